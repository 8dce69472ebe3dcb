/*
 * Builds the command and carries out its run. The action picks the game assembly and the stages,
 * then calls Render for several of them in parallel; each call starts one game process and returns
 * null or an error text. Results are collected first and reported afterwards, and the pictures
 * that succeeded can go on to ContactSheet, which chains two ImageMagick programs through Run.
 * Failures travel as returned strings rather than exceptions where a program cannot be started, so
 * one bad stage does not stop the others.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;

namespace Quillary.StageTool;

/// <summary>
/// The "preview" verb: renders dioramas to PNG files through the desktop game. Each diorama is
/// opened on the board with the desktop's --stage (played back to solved unless --dealt is
/// given) and screenshot after a few seconds; without a display the game runs under xvfb-run.
/// With --sheet the pictures are put together into one contact sheet (ImageMagick's montage).
/// </summary>
public static class PreviewCommand
{
    public static Command Command()
    {
        var names = new Argument<string[]>("stages") { Description = "Stage names (default: every description).", Arity = ArgumentArity.ZeroOrMore };
        var content = new Option<string?>("--content") { Description = "The content folder (default: the repository's)." };
        var output = new Option<string>("--out") { Description = "Folder for the PNG files.", DefaultValueFactory = _ => Path.Combine(Path.GetTempPath(), "quillary-previews") };
        var after = new Option<float>("--after") { Description = "Seconds of play before the screenshot.", DefaultValueFactory = _ => 9f };
        var window = new Option<string>("--window") { Description = "Window size WIDTHxHEIGHT.", DefaultValueFactory = _ => "540x960" };
        var desktop = new Option<string?>("--desktop") { Description = "Path of Quillary.Desktop.dll (default: the repository's newest build)." };
        var dealt = new Option<bool>("--dealt") { Description = "Show the board as dealt instead of solved." };
        var sheet = new Option<string?>("--sheet") { Description = "Also write a contact sheet of all pictures to this PNG file." };
        var columns = new Option<int>("--columns") { Description = "Pictures per row of the contact sheet.", DefaultValueFactory = _ => 5 };
        var jobs = new Option<int>("--jobs") { Description = "Games rendering at once.", DefaultValueFactory = _ => 3 };
        var byRow = new Option<bool>("--row") { Description = "Open each stage by its table row (--stage-index), as the game does, instead of by its diorama." };
        var cmd = new Command("preview", "Render dioramas to PNG files through the desktop game.") { names, content, output, after, window, desktop, dealt, sheet, columns, jobs, byRow };
        cmd.SetAction(r =>
        {
            var stages = new StageContent(Commands.ContentRoot(r.GetValue(content)));
            // An explicit --desktop wins over the search, and the File.Exists test below covers
            // both, so a mistyped path ends with exit code 1 before any folder is made.
            string? dll = r.GetValue(desktop) ?? FindDesktop(stages.Root);
            if (dll is null || !File.Exists(dll))
            {
                Console.Error.WriteLine("Quillary.Desktop.dll was not found: build src/Quillary.Desktop or pass --desktop.");
                return 1;
            }
            string outDir = Path.GetFullPath(r.GetValue(output)!);
            Directory.CreateDirectory(outDir);
            IReadOnlyList<string> selected = stages.Select(r.GetValue(names));
            // One slot per selected stage: each parallel iteration writes only its own index, so
            // no lock is needed and the report keeps the order of selection, whichever game
            // finishes first.
            var done = new (string Name, string File, string? Error)[selected.Count];
            // Math.Max keeps --jobs 0 from throwing and -1 from meaning "no limit", as
            // ParallelOptions would take them.
            Parallel.For(0, selected.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, r.GetValue(jobs)) }, i =>
            {
                string png = Path.Combine(outDir, selected[i] + ".png");
                // A null row, from a missing --row or a stage without a readable row, makes Render
                // open the stage by its diorama path.
                int? row = r.GetValue(byRow) ? RowOf(stages, selected[i]) : null;
                done[i] = (selected[i], png, Render(stages, dll, selected[i], png, r.GetValue(after), r.GetValue(window)!, !r.GetValue(dealt), row));
            });
            var pictures = new List<(string Name, string File)>();
            int failures = 0;
            foreach ((string name, string png, string? error) in done)
            {
                if (error is not null)
                {
                    Console.Error.WriteLine($"{name}: {error}");
                    failures++;
                    continue;
                }
                Console.WriteLine($"wrote {png}");
                pictures.Add((name, png));
            }
            // Only pictures that were written reach the sheet, so it may hold fewer than were
            // selected; with none at all it is skipped.
            if (r.GetValue(sheet) is { } sheetPath && pictures.Count > 0)
            {
                string? error = ContactSheet(pictures, Path.GetFullPath(sheetPath), r.GetValue(columns));
                if (error is not null)
                {
                    Console.Error.WriteLine(error);
                    failures++;
                }
                else
                {
                    Console.WriteLine($"wrote {sheetPath}");
                }
            }
            // One failed stage or a failed sheet is enough for exit code 1, although the other
            // pictures stay on disk.
            return failures > 0 ? 1 : 0;
        });
        return cmd;
    }

    /// <summary>The newest Quillary.Desktop.dll built in the repository that holds the content folder.</summary>
    public static string? FindDesktop(string contentRoot)
    {
        // The repository is taken to be the parent of the content folder, so a content folder
        // elsewhere finds no build unless the same src layout lies beside it.
        string repo = Path.GetDirectoryName(Path.GetFullPath(contentRoot))!;
        string bin = Path.Combine(repo, "src", "Quillary.Desktop", "bin");
        if (!Directory.Exists(bin)) return null;
        // Build configurations and target frameworks compete by write time alone; null when
        // nothing has been built.
        return Directory.EnumerateFiles(bin, "Quillary.Desktop.dll", SearchOption.AllDirectories)
            .OrderByDescending(File.GetLastWriteTimeUtc).FirstOrDefault();
    }

    /// <summary>
    /// The row written in the stage's description; null when the file is missing, does not parse or
    /// names no row.
    /// </summary>
    private static int? RowOf(StageContent stages, string name)
    {
        string path = stages.DescriptionPath(name);
        return File.Exists(path) ? StageDescription.Parse(File.ReadAllText(path), out _)?.Row : null;
    }

    /// <summary>
    /// Renders one diorama, by its path or, given <paramref name="row"/>, by its stage row; the
    /// error text, or none when the picture was written.
    /// </summary>
    public static string? Render(StageContent stages, string dll, string name, string png, float after, string window, bool solve, int? row = null)
    {
        string? diorama = stages.ReadDiorama(name);
        if (diorama is null) return $"there is no diorama StageMap/{name}.json (run generate)";
        // The game reads the content copied beside it: bring the diorama there.
        string gameContent = Path.Combine(Path.GetDirectoryName(dll)!, "content");
        StageContent.WriteIfChanged(Path.Combine(gameContent, "StageMap", name + ".json"), diorama);
        // Needed only when opening by row, so that the index is looked up in the current table.
        // File.Copy creates no folders: the table folder must already exist beside the game.
        if (row is not null && File.Exists(Path.Combine(stages.TableFolder, StageTable.FileName)))
            File.Copy(Path.Combine(stages.TableFolder, StageTable.FileName), Path.Combine(gameContent, "table", StageTable.FileName), overwrite: true);
        // An older picture must go first, because the file's existence after the run is what
        // counts as success below.
        if (File.Exists(png)) File.Delete(png);

        var args = new List<string> { dll };
        // Numbers are written in the invariant culture, so 9.5 does not become "9,5" on a machine
        // with a decimal comma.
        args.AddRange(row is int index ? ["--stage-index", index.ToString(CultureInfo.InvariantCulture)] : ["--stage", "StageMap/" + name]);
        args.AddRange(["--screenshot", png, "--after", after.ToString(CultureInfo.InvariantCulture), "--window", window, "--no-audio"]);
        if (solve) args.Add("--solve");
        var start = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            start.FileName = "xvfb-run";
            // The -a switch lets xvfb-run pick a free display number, which games running side by
            // side need. "dotnet" comes last, so the dll and its arguments follow it just as in
            // the other branch.
            foreach (string a in (string[])["-a", "-s", "-screen 0 1920x1080x24", "dotnet"]) start.ArgumentList.Add(a);
        }
        else
        {
            start.FileName = "dotnet";
        }
        foreach (string a in args) start.ArgumentList.Add(a);
        try
        {
            using Process p = Process.Start(start) ?? throw new InvalidOperationException("the game did not start");
            // Both pipes are drained while the game runs; if they were read only after the wait, a
            // full pipe buffer could block the game until the timeout.
            Task<string> err = p.StandardError.ReadToEndAsync();
            Task<string> outText = p.StandardOutput.ReadToEndAsync();
            // The limit grows with the delay before the screenshot: the default of 9 seconds
            // allows 99 in total.
            if (!p.WaitForExit(TimeSpan.FromSeconds(after + 90)))
            {
                // The whole tree is killed because under xvfb-run the game is a descendant of the
                // started process, not that process itself.
                p.Kill(entireProcessTree: true);
                return "the game did not finish in time";
            }
            // The exit code is only reported, not judged: a picture on disk is a success even
            // after a nonzero exit.
            if (!File.Exists(png)) return $"the game wrote no picture (exit {p.ExitCode}): {Last(err.Result + outText.Result)}";
            return null;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return $"could not run {start.FileName}: {e.Message}";
        }
    }

    /// <summary>
    /// Squeezes the last four non-empty lines into one for an error message. The caller puts
    /// standard output after standard error, so error lines show only when output has fewer than
    /// four.
    /// </summary>
    private static string Last(string text)
    {
        string[] lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        return string.Join(" | ", lines.TakeLast(4));
    }

    /// <summary>
    /// Puts the pictures into one labelled sheet with ImageMagick's montage, then stores it in a
    /// palette of 256 colours without dithering, which keeps the sheet small and its colours true.
    /// </summary>
    public static string? ContactSheet(IReadOnlyList<(string Name, string File)> pictures, string sheet, int columns)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(sheet)!);
        // The random name keeps runs at the same time from sharing the intermediate sheet.
        string full = Path.Combine(Path.GetTempPath(), $"quillary-sheet-{Guid.NewGuid():N}.png");
        var args = new List<string> { "-background", "#F4ECDC", "-fill", "#4A3B2C", "-font", "DejaVu-Sans", "-pointsize", "18" };
        foreach ((string name, string file) in pictures) args.AddRange(["-label", name, file]);
        // Division rounded up: 7 pictures in 5 columns give 11 / 5 = 2 rows.
        int rows = (pictures.Count + columns - 1) / columns;
        args.AddRange(["-tile", $"{columns}x{rows}", "-geometry", "240x427+6+6", full]);
        try
        {
            // Run returns null on success, so ?? goes on to convert only after montage has worked;
            // otherwise montage's error is returned at once.
            return Run("montage", args) ?? Run("convert", [full, "+dither", "-colors", "256", "PNG8:" + sheet]);
        }
        finally
        {
            if (File.Exists(full)) File.Delete(full);
        }
    }

    /// <summary>
    /// Runs a program to its end, without a time limit; null on exit code 0, otherwise an error
    /// text.
    /// </summary>
    private static string? Run(string program, IEnumerable<string> args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in args) start.ArgumentList.Add(a);
        try
        {
            using Process p = Process.Start(start) ?? throw new InvalidOperationException($"{program} did not start");
            // Read to the end before waiting, so that a long error output cannot fill the pipe and
            // stall the program. Standard output is not redirected and needs no reader.
            string err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0 ? null : $"{program} failed: {err.Trim()}";
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return $"could not run {program} (install ImageMagick): {e.Message}";
        }
    }
}
