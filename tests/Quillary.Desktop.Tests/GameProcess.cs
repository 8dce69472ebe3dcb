/*
 * Runs the desktop build in a child process on a virtual X display and hands back its exit code
 * and printed text. A test checks XvfbRun to decide whether to skip, gets an output path from
 * TempFile, then calls Run, which blocks until the child exits or two minutes pass. Nothing is
 * kept between calls.
 */
using System.Diagnostics;

namespace Quillary.Desktop.Tests;

/// <summary>Starts the desktop build as a child process under Xvfb (raylib wants the process's main thread).</summary>
public static class GameProcess
{
    public static string? XvfbRun => FindOnPath("xvfb-run");

    public static string DesktopDll => Path.Combine(AppContext.BaseDirectory, "Quillary.Desktop.dll");

    public sealed record Result(int ExitCode, string Output);

    public static Result Run(params string[] args)
    {
        var info = new ProcessStartInfo(XvfbRun ?? throw new InvalidOperationException("xvfb-run is not installed"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        // The items before the DLL path are for xvfb-run: -a picks a free display number and -s
        // takes the next item, spaces included, as the X server's options.
        foreach (string a in new[] { "-a", "-s", "-screen 0 1920x1080x24", "dotnet", DesktopDll }) info.ArgumentList.Add(a);
        foreach (string a in args) info.ArgumentList.Add(a);
        info.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        using Process p = Process.Start(info)!;
        // Both pipes are read while the child runs, because a child that fills an unread pipe
        // blocks and would not exit.
        Task<string> stdout = p.StandardOutput.ReadToEndAsync();
        Task<string> stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the game did not exit within two minutes:\n" + stderr.Result);
        }
        return new Result(p.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>
    /// Gives a path in a new random folder but does not create that folder.
    /// </summary>
    public static string TempFile(string name) =>
        Path.Combine(Path.GetTempPath(), "quillary-desktop-tests", Guid.NewGuid().ToString("N"), name);

    private static string? FindOnPath(string exe)
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            string candidate = Path.Combine(dir, exe);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
