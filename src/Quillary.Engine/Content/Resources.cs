using System.Text;

namespace Quillary.Engine.Content;

/// <summary>A packaged text or binary file, with its raw bytes kept as stored (byte-order mark included).</summary>
public sealed class TextAsset
{
    public TextAsset(string name, byte[] bytes)
    {
        Name = name;
        Bytes = bytes;
    }

    public string Name { get; }
    public byte[] Bytes { get; }

    /// <summary>The bytes decoded as UTF-8 (a leading byte-order mark is dropped by the decoder).</summary>
    public string Text => Encoding.UTF8.GetString(Bytes).TrimStart('\uFEFF');
}

/// <summary>
/// Packaged resources, addressed by folder and name below the content root ("table/Tbl_Stage",
/// "StageMap/stage_01"). A missing resource gives null, never an exception.
/// </summary>
public static partial class Resources
{
    private static string? _root;

    /// <summary>The content root; by default the "content" folder beside the executable.</summary>
    public static string Root
    {
        get => _root ??= Path.Combine(AppContext.BaseDirectory, "content");
        set { _root = value; ClearCache(); }
    }

    private static readonly string[] TextExtensions = [".json", ".txt", ".bytes", ".csv", ""];

    /// <summary>Finds the file for a resource path, trying the given extensions in order. Null when absent or outside the root.</summary>
    public static string? Resolve(string path, ReadOnlySpan<string> extensions)
    {
        if (string.IsNullOrWhiteSpace(path)) return null;
        string relative = path.Replace('\\', '/').TrimStart('/');
        foreach (string segment in relative.Split('/'))
        {
            if (segment is ".." or ".") return null;
        }
        string root = Path.GetFullPath(Root);
        foreach (string ext in extensions)
        {
            string candidate = Path.GetFullPath(Path.Combine(root, relative + ext));
            if (!candidate.StartsWith(root, StringComparison.Ordinal)) return null;
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>Loads a text asset; null when there is none.</summary>
    public static TextAsset? LoadText(string path)
    {
        string? file = Resolve(path, TextExtensions);
        if (file is null) return null;
        try
        {
            return new TextAsset(Path.GetFileNameWithoutExtension(file), File.ReadAllBytes(file));
        }
        catch (IOException e)
        {
            Log.Warning($"Resource '{path}' could not be read: {e.Message}");
            return null;
        }
        catch (UnauthorizedAccessException e)
        {
            Log.Warning($"Resource '{path}' could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>Names (without extension) of the files directly in a resource folder, sorted.</summary>
    public static IReadOnlyList<string> List(string folder)
    {
        string? dir = ResolveFolder(folder);
        if (dir is null) return [];
        var names = Directory.GetFiles(dir).Select(Path.GetFileNameWithoutExtension).OfType<string>().Distinct().ToList();
        names.Sort(StringComparer.Ordinal);
        return names;
    }

    private static string? ResolveFolder(string folder)
    {
        string relative = folder.Replace('\\', '/').Trim('/');
        if (relative.Split('/').Any(s => s is ".." or ".")) return null;
        string full = Path.GetFullPath(Path.Combine(Root, relative));
        return Directory.Exists(full) ? full : null;
    }

    static partial void ClearCacheImpl();

    public static void ClearCache() => ClearCacheImpl();
}
