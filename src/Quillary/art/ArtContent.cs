using System.Text;
using Quillary.Engine.Platform;

namespace Quillary.Art;

/// <summary>
/// The packaged files the model library generates: the effect templates of "Fx_prefab" and the
/// model showcase scene. <see cref="Write"/> puts them under a content folder; a content test
/// checks the shipped files equal <see cref="Files"/>, so they never drift from the code.
/// </summary>
public static class ArtContent
{
    /// <summary>Every generated file as (path below the content folder, text).</summary>
    public static IReadOnlyList<(string Path, string Text)> Files()
    {
        var files = new List<(string, string)>();
        foreach ((string name, Func<Engine.Scene.SceneObject> build) in Effects.Templates())
        {
            files.Add(($"{Effects.Folder}/{name}.json", Engine.Content.Template.Write(build())));
        }
        files.Add(($"scenes/{Showcase.SceneName}.json", Showcase.Build()));
        return files;
    }

    /// <summary>Writes every generated file under <paramref name="contentRoot"/> (each atomically); returns the paths written.</summary>
    public static IReadOnlyList<string> Write(string contentRoot)
    {
        var written = new List<string>();
        foreach ((string path, string text) in Files())
        {
            string full = Path.Combine(contentRoot, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            AtomicFile.WriteAllBytes(full, Encoding.UTF8.GetBytes(text));
            written.Add(full);
        }
        return written;
    }
}
