/*
 * Starts the real game through GameProcess and judges it from outside, by exit code, printed text
 * and screenshots decoded with Png. Each test skips itself without xvfb-run, passes its arguments
 * to one run and then checks what that run left behind. Pictures are held to loose colour counts,
 * not compared with stored images.
 */
namespace Quillary.Desktop.Tests;

public sealed class WindowTests
{
    [SkippableTheory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void Sample_scene_renders_a_picture_of_the_window_size(int width, int height)
    {
        Skip.If(GameProcess.XvfbRun is null, "xvfb-run is not installed; window tests need it.");
        string shot = GameProcess.TempFile("sample.png");
        // The screenshot's new random folder is also the data folder, so no data from an earlier
        // run is found there.
        string data = Path.GetDirectoryName(shot)!;
        GameProcess.Result r = GameProcess.Run("--scene", "scene_sample", "--window", $"{width}x{height}",
            "--data-dir", data, "--no-audio", "--screenshot", shot, "--after", "2");
        // The exit code is checked first, with the game's output as the message, because a failed
        // run would otherwise show up only as a missing or odd picture.
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.True(File.Exists(shot), "no screenshot was written:\n" + r.Output);
        Png png = Png.Read(shot);
        Assert.Equal(width, png.Width);
        Assert.Equal(height, png.Height);
        // A blank frame has one colour. At 1280 x 720 the default step of 8 takes 160 * 90 = 14400
        // samples.
        Assert.True(png.DistinctColours() > 50, $"the picture is nearly flat ({png.DistinctColours()} colours)");
    }

    [SkippableFact]
    public void Bad_command_line_is_refused_without_opening_a_window()
    {
        Skip.If(GameProcess.XvfbRun is null, "xvfb-run is not installed; window tests need it.");
        GameProcess.Result r = GameProcess.Run("--window", "big");
        Assert.Equal(2, r.ExitCode);
        // Output joins both streams, so the hint about the format is found whichever one it was
        // printed to.
        Assert.Contains("WIDTHxHEIGHT", r.Output, StringComparison.Ordinal);
    }
}

public sealed class BoardWindowTests
{
    [SkippableFact]
    public void A_diorama_plays_itself_solved_in_the_window()
    {
        Skip.If(GameProcess.XvfbRun is null, "xvfb-run is not installed; window tests need it.");
        string shot = GameProcess.TempFile("solved.png");
        GameProcess.Result r = GameProcess.Run("--stage", "board_road_3x3", "--solve", "--window", "540x960",
            "--data-dir", Path.GetDirectoryName(shot)!, "--no-audio", "--screenshot", shot, "--after", "12");
        Assert.True(r.ExitCode == 0, r.Output);
        // An error logged during play fails the test even when the game exits with 0.
        Assert.DoesNotContain("[Error]", r.Output, StringComparison.Ordinal);
        Png png = Png.Read(shot);
        Assert.True(png.DistinctColours() > 50, "the picture is nearly flat");
    }
}

public sealed class GalleryWindowTests
{
    [SkippableTheory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void Widget_gallery_draws_its_canvas_over_the_sky(int width, int height)
    {
        Skip.If(GameProcess.XvfbRun is null, "xvfb-run is not installed; window tests need it.");
        string shot = GameProcess.TempFile("gallery.png");
        GameProcess.Result r = GameProcess.Run("--scene", "scene_gallery", "--window", $"{width}x{height}",
            "--data-dir", Path.GetDirectoryName(shot)!, "--no-audio", "--screenshot", shot, "--after", "1");
        Assert.True(r.ExitCode == 0, r.Output);
        Png png = Png.Read(shot);
        Assert.Equal((width, height), (png.Width, png.Height));
        // Behind the upper half is blue sky; the gallery's cream panels cover much of it.
        int panel = 0, samples = 0;
        // Samples run down the middle column from an eighth to half of the height: 90 of them at
        // 960 pixels, of which more than 30 must be panel, and 68 at 720.
        for (int y = height / 8; y < height / 2; y += 4)
        {
            samples++;
            var (red, _, blue) = png[width / 2, y];
            // Cream is bright in red and weaker in blue; blue sky and pure white both fail the
            // second condition.
            if (red > 225 && red > blue) panel++;
        }
        Assert.True(panel > samples / 3, $"only {panel} of {samples} samples show the UI");
    }
}

public sealed class ScriptWindowTests
{
    [SkippableFact]
    public void A_demo_script_clicks_presses_keys_takes_its_screenshots_and_quits()
    {
        Skip.If(GameProcess.XvfbRun is null, "xvfb-run is not installed; window tests need it.");
        // Only the folder of this path is used. It must be created here because the script is
        // written into it before the game starts.
        string dir = Path.GetDirectoryName(GameProcess.TempFile("x"))!;
        Directory.CreateDirectory(dir);
        string first = Path.Combine(dir, "first.png"), top = Path.Combine(dir, "top.png");
        string script = Path.Combine(dir, "demo.txt");
        // The first shot has to come before the click and the key, and the second after the wait
        // that follows them. This run gets no --after, so the script's own quit ends it.
        File.WriteAllLines(script,
        [
            "# a short look at a stage",
            "wait 1.5",
            $"screenshot {first}",
            "click 270 600",
            "key T",
            "wait 1.5",
            $"screenshot {top}",
            "wait 0.2",
            "quit",
        ]);
        GameProcess.Result r = GameProcess.Run("--stage", "board_road_3x3", "--window", "540x960",
            "--data-dir", dir, "--no-audio", "--script", script);
        Assert.True(r.ExitCode == 0, r.Output);
        // A script command the game cannot read is reported in its output, so that text is
        // searched for as well as the exit code.
        Assert.DoesNotContain("not understood", r.Output, StringComparison.Ordinal);
        Png a = Png.Read(first), b = Png.Read(top);
        Assert.Equal((540, 960), (b.Width, b.Height));
        // The stage's opening plays on between the two shots.
        int differing = 0;
        for (int y = 0; y < 960; y += 16)
        {
            for (int x = 0; x < 540; x += 16)
            {
                if (a[x, y] != b[x, y]) differing++;
            }
        }
        // The grid has 34 columns and 60 rows, 2040 samples, so roughly one in twenty must change.
        Assert.True(differing > 100, $"only {differing} samples changed between the shots");
    }
}
