/*
 * Turns the command line into an immutable record that the start-up code reads. Parse declares the
 * options, lets System.CommandLine match them, and then checks the window size itself. A null
 * result means that the game should not start, and the exit code tells why: 2 for input that was
 * not understood, or the result of the help or version action. A new option has to be declared,
 * listed in the root command and copied into the record.
 */
using System.CommandLine;
using System.Globalization;

namespace Quillary.Desktop.Hosting;

/// <summary>What the player (or a test) asked for on the command line.</summary>
public sealed record DesktopOptions
{
    public string? DataDir { get; init; }
    public string? Language { get; init; }
    /// <summary>
    /// The default size and the default After are written here and again in Parse, so a change has
    /// to be made in both places.
    /// </summary>
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public bool Fullscreen { get; init; }
    public string? Screenshot { get; init; }
    public float After { get; init; } = 2f;
    public string? Script { get; init; }
    public bool NoAudio { get; init; }
    public string? Scene { get; init; }
    /// <summary>
    /// DesktopBoot tries Stage first, then StageIndex, then Scene, so the earlier one wins when
    /// several are given.
    /// </summary>
    public string? Stage { get; init; }
    /// <summary>
    /// Nullable so that row 0 can be told apart from no row given.
    /// </summary>
    public int? StageIndex { get; init; }
    public string? RenderDemo { get; init; }
    /// <summary>
    /// Passed on for both Stage and StageIndex, but without effect when a scene is opened.
    /// </summary>
    public bool Solve { get; init; }

    /// <summary>Parses the command line; null (with the errors written to stderr) when it is not understood.</summary>
    public static DesktopOptions? Parse(string[] args, out int exitCode)
    {
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for saves and settings (default: the XDG folders)." };
        var lang = new Option<string?>("--lang") { Description = "Language to start in (a language code such as en, ko, ja)." };
        var window = new Option<string?>("--window") { Description = "Window size as WIDTHxHEIGHT (default 540x960)." };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Start in full screen (F11 toggles)." };
        var screenshot = new Option<string?>("--screenshot") { Description = "Write a PNG of the window to this file, then quit." };
        var after = new Option<float>("--after") { Description = "Seconds of play before the screenshot.", DefaultValueFactory = _ => 2f };
        var script = new Option<string?>("--script") { Description = "A file of clicks and waits to play (demos and smoke tests)." };
        var noAudio = new Option<bool>("--no-audio") { Description = "Do not open the sound device." };
        var scene = new Option<string?>("--scene") { Description = "Open a scene file from content/scenes/." };
        var stage = new Option<string?>("--stage") { Description = "Load a diorama by resource path (e.g. StageMap/board_road_3x3)." };
        var stageIndex = new Option<int?>("--stage-index") { Description = "Load a stage by its table row index." };
        var solve = new Option<bool>("--solve") { Description = "With --stage: the board plays itself back to solved (demos)." };
        var demo = new Option<string?>("--render-demo") { Description = "Draw the renderer's demo diorama to a PNG and quit." };

        var root = new RootCommand("Quillary — a story puzzle game of sliding tiles.")
        {
            dataDir, lang, window, fullscreen, screenshot, after, script, noAudio, scene, stage, stageIndex, solve, demo,
        };
        ParseResult result = root.Parse(args);
        if (result.Errors.Count > 0)
        {
            foreach (var error in result.Errors) Console.Error.WriteLine(error.Message);
            exitCode = 2;
            return null;
        }
        // Help and version come with RootCommand, and Invoke prints them. Null is returned here
        // too, although nothing went wrong.
        if (args.Any(a => a is "--help" or "-h" or "-?" or "--version"))
        {
            exitCode = result.Invoke();
            return null;
        }
        int width = 540, height = 960;
        if (result.GetValue(window) is { } size)
        {
            // "800X600" becomes "800" and "600", while "800x600x2" gives three parts and is
            // refused. NumberStyles.None rejects signs and spaces, and each side must lie within
            // 320 to 8192 inclusive. The tests run left to right, so the range is checked after
            // both numbers have been parsed.
            string[] parts = size.ToLowerInvariant().Split('x');
            if (parts.Length != 2
                || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
                || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
                || width < 320 || height < 320 || width > 8192 || height > 8192)
            {
                Console.Error.WriteLine($"--window wants WIDTHxHEIGHT, e.g. 540x960 (got '{size}').");
                exitCode = 2;
                return null;
            }
        }
        exitCode = 0;
        // A negative --after is raised to zero, which makes the screenshot due at once.
        return new DesktopOptions
        {
            DataDir = result.GetValue(dataDir),
            Language = result.GetValue(lang),
            Width = width,
            Height = height,
            Fullscreen = result.GetValue(fullscreen),
            Screenshot = result.GetValue(screenshot),
            After = Math.Max(0f, result.GetValue(after)),
            Script = result.GetValue(script),
            NoAudio = result.GetValue(noAudio),
            Scene = result.GetValue(scene),
            Stage = result.GetValue(stage),
            StageIndex = result.GetValue(stageIndex),
            RenderDemo = result.GetValue(demo),
            Solve = result.GetValue(solve),
        };
    }
}
