using System.Text;
using Quillary.Engine.Content;
using Quillary.Engine.Platform;

namespace Quillary.StageTool;

/// <summary>Where stage files live below a content folder, and reading them.</summary>
public sealed class StageContent(string root)
{
    public string Root { get; } = root;
    public string StagesFolder => Path.Combine(Root, "stages");
    public string StageMapFolder => Path.Combine(Root, "StageMap");
    public string TableFolder => Path.Combine(Root, "table");

    public string DescriptionPath(string name) => Path.Combine(StagesFolder, name + ".json");
    public string DioramaPath(string name) => Path.Combine(StageMapFolder, name + ".json");

    /// <summary>The stage names of every description, in name order.</summary>
    public IReadOnlyList<string> DescriptionNames() =>
        Directory.Exists(StagesFolder)
            ? [.. Directory.EnumerateFiles(StagesFolder, "*.json").Select(Path.GetFileNameWithoutExtension).OfType<string>().Order(StringComparer.Ordinal)]
            : [];

    /// <summary>The names of every diorama in StageMap (subfolders too, as "folder/name").</summary>
    public IReadOnlyList<string> DioramaNames() =>
        Directory.Exists(StageMapFolder)
            ? [.. Directory.EnumerateFiles(StageMapFolder, "*.json", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(StageMapFolder, f).Replace('\\', '/')[..^5]).Order(StringComparer.Ordinal)]
            : [];

    /// <summary>The names asked for, or all descriptions when none are; a name may be given as a path.</summary>
    public IReadOnlyList<string> Select(IEnumerable<string>? names)
    {
        var list = names?.Select(n => Path.GetFileNameWithoutExtension(n.Replace('\\', '/'))).Where(n => n.Length > 0).ToList();
        return list is { Count: > 0 } ? list : DescriptionNames();
    }

    public StagePlan? ReadPlan(string name, Problems problems)
    {
        string path = DescriptionPath(name);
        if (!File.Exists(path))
        {
            problems.Add(name, $"there is no description {Path.GetRelativePath(Root, path)}");
            return null;
        }
        return StagePlan.Read(name, File.ReadAllText(path, Encoding.UTF8), problems);
    }

    public string? ReadDiorama(string name) => File.Exists(DioramaPath(name)) ? File.ReadAllText(DioramaPath(name), Encoding.UTF8) : null;

    /// <summary>Writes a file when its text differs; true when it was written.</summary>
    public static bool WriteIfChanged(string path, string text)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) return false;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        AtomicFile.WriteAllBytes(path, bytes);
        return true;
    }

    /// <summary>Points the engine's resource loading at this content folder.</summary>
    public void UseForResources() => Resources.Root = Root;
}
