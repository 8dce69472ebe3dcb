using System.Diagnostics;
using System.Globalization;
using Quillary.Engine;

namespace Quillary.Desktop.Text;

/// <summary>A face in a font file (collections such as .ttc hold several, by index).</summary>
public readonly record struct FontFace(string File, int Index);

/// <summary>
/// Finds the system fonts text falls back through: a Latin/Cyrillic face first, then CJK faces
/// (the one for the player's language ahead of the others), through fontconfig, with known
/// Debian paths as a last resort. Fonts a player puts in content/Font/ come before all of them.
/// </summary>
public static class FontLocator
{
    private static readonly string[] FontExtensions = [".ttf", ".otf", ".ttc", ".otc"];

    /// <summary>The languages asked of fontconfig, in fallback order: Latin and Cyrillic, then the CJK scripts.</summary>
    public static IReadOnlyList<string> Languages(string? preferredCjk)
    {
        var cjk = new List<string> { "zh-cn", "ja", "ko", "zh-tw" };
        if (preferredCjk is not null && cjk.Remove(preferredCjk)) cjk.Insert(0, preferredCjk);
        return ["en", "ru", .. cjk];
    }

    /// <summary>
    /// The CJK language whose glyph forms suit a UI language ("ja", "ko", "zh-tw" or "zh-cn"); none for other languages.
    /// </summary>
    public static string? CjkFor(string? cultureName)
    {
        if (string.IsNullOrEmpty(cultureName)) return null;
        string c = cultureName.Replace('_', '-').ToLowerInvariant();
        int cut = c.IndexOfAny(['.', '@']);
        if (cut >= 0) c = c[..cut];
        if (c.StartsWith("ja", StringComparison.Ordinal)) return "ja";
        if (c.StartsWith("ko", StringComparison.Ordinal)) return "ko";
        if (c.StartsWith("zh", StringComparison.Ordinal))
            return c.Contains("hant", StringComparison.Ordinal) || c.EndsWith("-tw", StringComparison.Ordinal) || c.EndsWith("-hk", StringComparison.Ordinal) || c.EndsWith("-mo", StringComparison.Ordinal) ? "zh-tw" : "zh-cn";
        return null;
    }

    /// <summary>The fallback chain of system faces, regular or bold, without duplicates.</summary>
    public static List<FontFace> SystemChain(bool bold, string? preferredCjk)
    {
        var chain = new List<FontFace>();
        foreach (string lang in Languages(preferredCjk))
        {
            FontFace? face = FcMatch($"sans-serif:lang={lang}{(bold ? ":bold" : "")}");
            if (face is { } f && !chain.Contains(f)) chain.Add(f);
        }
        foreach (FontFace f in KnownFaces(bold, preferredCjk))
        {
            if (!chain.Contains(f) && File.Exists(f.File)) chain.Add(f);
        }
        return chain;
    }

    /// <summary>Font files in a folder (a player's content/Font/), sorted by name; each file's first face.</summary>
    public static List<FontFace> FolderFaces(string? folder)
    {
        var result = new List<FontFace>();
        if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder)) return result;
        try
        {
            foreach (string file in Directory.GetFiles(folder).Order(StringComparer.Ordinal))
            {
                if (HasFontExtension(file)) result.Add(new FontFace(Path.GetFullPath(file), 0));
            }
        }
        catch (IOException e)
        {
            Log.Warning($"Fonts in '{folder}' could not be listed: {e.Message}");
        }
        catch (UnauthorizedAccessException e)
        {
            Log.Warning($"Fonts in '{folder}' could not be listed: {e.Message}");
        }
        return result;
    }

    /// <summary>Debian's usual places for DejaVu and Noto CJK (face indices of the Noto collection: JP 0, KR 1, SC 2, TC 3).</summary>
    public static IEnumerable<FontFace> KnownFaces(bool bold, string? preferredCjk)
    {
        yield return new FontFace(bold ? "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf" : "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", 0);
        string cjk = bold ? "/usr/share/fonts/opentype/noto/NotoSansCJK-Bold.ttc" : "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc";
        int first = preferredCjk switch { "ja" => 0, "ko" => 1, "zh-tw" => 3, _ => 2 };
        yield return new FontFace(cjk, first);
        foreach (int i in new[] { 2, 0, 1, 3 })
        {
            if (i != first) yield return new FontFace(cjk, i);
        }
        yield return new FontFace("/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf", 0);
    }

    /// <summary>Asks fontconfig for the best face for a pattern; none when fontconfig is missing or answers nothing usable.</summary>
    public static FontFace? FcMatch(string pattern)
    {
        string? output = Run("fc-match", ["-f", "%{file}|%{index}\\n", pattern]);
        if (output is null) return null;
        foreach (string line in output.Split('\n'))
        {
            if (ParseLine(line) is { } face && File.Exists(face.File)) return face;
        }
        return null;
    }

    /// <summary>
    /// Reads one "file|index" line of fontconfig's output. Only an absolute path to a font file
    /// (by extension, no control characters) and a small face index are accepted.
    /// </summary>
    public static FontFace? ParseLine(string? line)
    {
        if (string.IsNullOrWhiteSpace(line)) return null;
        line = line.Trim();
        int bar = line.LastIndexOf('|');
        string file = bar < 0 ? line : line[..bar];
        int index = 0;
        if (bar >= 0 && !int.TryParse(line[(bar + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out index)) return null;
        if (index is < 0 or > 255) return null;
        if (file.Length == 0 || file.Length > 4096 || !Path.IsPathFullyQualified(file)) return null;
        foreach (char c in file)
        {
            if (char.IsControl(c)) return null;
        }
        if (!HasFontExtension(file)) return null;
        return new FontFace(file, index);
    }

    private static bool HasFontExtension(string file)
    {
        string ext = Path.GetExtension(file);
        foreach (string e in FontExtensions)
        {
            if (string.Equals(ext, e, StringComparison.OrdinalIgnoreCase)) return true;
        }
        return false;
    }

    /// <summary>Runs a tool with separate arguments (no shell), a time limit and a cap on what it may print.</summary>
    private static string? Run(string tool, string[] args)
    {
        try
        {
            var info = new ProcessStartInfo(tool)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                CreateNoWindow = true,
            };
            foreach (string a in args) info.ArgumentList.Add(a);
            using Process? p = Process.Start(info);
            if (p is null) return null;
            p.StandardError.ReadToEndAsync();
            var buffer = new char[64 * 1024];
            Task<int> read = p.StandardOutput.ReadBlockAsync(buffer, 0, buffer.Length);
            if (!read.Wait(TimeSpan.FromSeconds(5)) || !p.WaitForExit(5000))
            {
                try { p.Kill(); } catch (InvalidOperationException) { }
                return null;
            }
            return p.ExitCode == 0 ? new string(buffer, 0, read.Result) : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null; // no fontconfig on this system
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }
}
