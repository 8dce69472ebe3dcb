/*
 * Checks font lookup, text measuring and SVG rasterising by calling the desktop classes directly.
 * The parsing and language tests need only their inline data, while the system font test skips
 * itself where the needed fonts are missing. The remaining tests use an empty font list, a
 * temporary folder they delete again, or the star sprite from the build's content folder.
 */
using Quillary.Desktop.Sprites;
using Quillary.Desktop.Text;
using Quillary.Engine.Rendering.Text;

namespace Quillary.Desktop.Tests.Rendering;

/// <summary>Font discovery, text measuring and SVG rasterising: no window needed.</summary>
public sealed class TextAndSpriteTests
{
    /// <summary>
    /// A line is a path, then optionally a bar and a face number. Without the bar the face is 0; a
    /// trailing newline, spaces in the path and an upper-case extension are accepted.
    /// </summary>
    [Theory]
    [InlineData("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf|0", "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", 0)]
    [InlineData("/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc|2\n", "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc", 2)]
    [InlineData("/opt/fonts/My Font.OTF", "/opt/fonts/My Font.OTF", 0)]
    public void Fontconfig_lines_give_a_file_and_face(string line, string file, int index)
    {
        Assert.Equal(new FontFace(file, index), FontLocator.ParseLine(line));
    }

    /// <summary>
    /// Each row breaks a different rule: no text, a relative path, no font extension, a negative
    /// face, a face number too high, a face that is no number, and a control character in the path.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("relative/font.ttf|0")]
    [InlineData("/etc/passwd|0")]
    [InlineData("/usr/share/fonts/a.ttf|-1")]
    [InlineData("/usr/share/fonts/a.ttf|9999")]
    [InlineData("/usr/share/fonts/a.ttf|x")]
    [InlineData("/usr/share/fonts/a\u0007.ttf|0")]
    public void Anything_else_fontconfig_prints_is_refused(string line)
    {
        Assert.Null(FontLocator.ParseLine(line));
    }

    /// <summary>
    /// Underscore and hyphen both separate the region, and either TW or Hant selects zh-tw. A
    /// language without CJK forms, or no language, gives null.
    /// </summary>
    [Theory]
    [InlineData("ja_JP.UTF-8", "ja")]
    [InlineData("ko-KR", "ko")]
    [InlineData("zh_TW.UTF-8", "zh-tw")]
    [InlineData("zh-Hant", "zh-tw")]
    [InlineData("zh_CN.UTF-8", "zh-cn")]
    [InlineData("ru_RU.UTF-8", null)]
    [InlineData(null, null)]
    public void The_players_language_picks_which_cjk_forms_come_first(string? culture, string? cjk)
    {
        Assert.Equal(cjk, FontLocator.CjkFor(culture));
        IReadOnlyList<string> order = FontLocator.Languages(cjk);
        Assert.Equal(["en", "ru"], order.Take(2));
        if (cjk is not null) Assert.Equal(cjk, order[2]);
        // Six distinct languages must remain whatever the preference, so moving one form up to
        // third place may not drop another.
        Assert.Equal(6, order.Distinct().Count());
    }

    [SkippableFact]
    public void System_fonts_cover_every_script_the_game_speaks_and_measure_cjk_a_full_em()
    {
        using TextRenderer text = TextRenderer.Load(null);
        Skip.IfNot(text.HasFonts, "no system fonts are installed");
        // The samples include Korean, Japanese and Chinese, so having some font installed is not
        // enough to run this test.
        Skip.IfNot(File.Exists("/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc"), "fonts-noto-cjk is not installed");
        foreach (string sample in new[] { "Slide the tiles", "Передвигайте плитки", "타일을 밀어", "タイルを動かそう", "移动方块", "移動方塊", "Ünïcödé ñ" })
        {
            Assert.True(text.CanDraw(sample), $"no font draws '{sample}'");
            Assert.True(text.CanDraw(sample, bold: true), $"no bold font draws '{sample}'");
        }
        // Two full-width characters at size 20 should measure about 2 * 20 = 40. The Hangul range
        // starts lower, at 36, which allows 18 for each syllable.
        Assert.InRange(text.MeasureLine("漢字", 20f), 38f, 42f);
        Assert.InRange(text.MeasureLine("한글", 20f), 36f, 42f);
        float latin = text.MeasureLine("Hello", 20f);
        Assert.InRange(latin, 40f, 70f);
        Assert.Equal(latin, text.MeasureLine("Hello", 20f));
        // Doubling the size should about double the width; the factor 1.8 leaves some slack.
        Assert.True(text.MeasureLine("Hello", 40f) > latin * 1.8f);
        Assert.True(text.LineHeight(20f) >= 20f);
        // Wrapping goes through the shared layout with the real widths.
        var size = ((ITextMeasurer)text).Measure("Slide the tiles until the roads join up.", 20f, 150f);
        // The text must wrap to three lines or more within 150 pixels; the 0.01 absorbs float
        // rounding.
        Assert.True(size.X <= 150f && size.Y >= 3f * text.LineHeight(20f) - 0.01f);
    }

    [Fact]
    public void A_renderer_without_fonts_measures_approximately_and_never_throws()
    {
        using var text = new TextRenderer([]);
        Assert.False(text.HasFonts);
        Assert.False(text.CanDraw("a"));
        // Without fonts the width must equal the approximate measurer's exactly, so text can still
        // be laid out.
        Assert.Equal(new ApproximateTextMeasurer().MeasureLine("日本", 10f), text.MeasureLine("日本", 10f));
        Assert.Empty(FontLocator.FolderFaces("/nonexistent/folder"));
    }

    [Fact]
    public void Fonts_dropped_into_the_content_folder_are_found_and_junk_is_skipped()
    {
        string dir = Path.Combine(Path.GetTempPath(), "quillary-fonts-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            File.WriteAllText(Path.Combine(dir, "broken.ttf"), "not a font");
            File.WriteAllText(Path.Combine(dir, "readme.txt"), "hello");
            // The folder scan goes by file name: broken.ttf is listed although it holds plain
            // text, and readme.txt is not. Unreadable fonts are dropped only on loading.
            Assert.Equal([Path.Combine(dir, "broken.ttf")], FontLocator.FolderFaces(dir).Select(f => f.File));
            using TextRenderer text = TextRenderer.Load(dir); // the broken file is skipped, not fatal
            // Checking names instead of expecting an empty list lets the test pass when fonts from
            // elsewhere are loaded too.
            Assert.DoesNotContain(text.FontNames, n => n.StartsWith("broken", StringComparison.Ordinal));
        }
        finally
        {
            // The renderer is disposed at the end of the try block, before its folder is deleted.
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Svg_sprites_rasterise_fitted_into_the_asked_size()
    {
        string file = Path.Combine(AppContext.BaseDirectory, "content", "ui", "sprites", "demo_star.svg");
        byte[] svg = File.ReadAllBytes(file);
        // Fitted by height into 64 x 32, a square picture covers 32 x 32, centred from x = 16 to
        // 47. So (32, 16) is its middle and (8, 16) lies beside it.
        byte[] pixels = SpriteCache.RasteriseSvgPixels(svg, 64, 32)!;
        Assert.Equal(64 * 32 * 4, pixels.Length);
        Assert.True(Alpha(pixels, 64, 32, 16) > 200, "the star's middle is filled");
        Assert.Equal(0, Alpha(pixels, 64, 2, 2)); // a corner stays clear
        Assert.Equal(0, Alpha(pixels, 64, 8, 16)); // fitted by height: the sides of a wide box stay clear
        // Broken markup and bytes that are no text must both give null, not an exception.
        Assert.Null(SpriteCache.RasteriseSvgPixels("<svg nonsense"u8.ToArray(), 16, 16));
        Assert.Null(SpriteCache.RasteriseSvgPixels([0, 1, 2, 3], 16, 16));
    }

    /// <summary>
    /// Alpha is the fourth byte of a pixel: (32, 16) at width 64 reads byte (16 * 64 + 32) * 4 + 3
    /// = 4227.
    /// </summary>
    private static int Alpha(byte[] rgba, int width, int x, int y) => rgba[(((y * width) + x) * 4) + 3];
}
