using Quillary.Engine.Scene;

namespace Quillary.Engine.Content;

public static partial class Resources
{
    private static readonly Dictionary<string, SceneObject?> TemplateCache = new(StringComparer.Ordinal);
    private static readonly object TemplateGate = new();

    /// <summary>
    /// A template by resource path ("StageMap/stage_c1_01", "ui/ui_popup_msg"), parsed once and kept.
    /// The result is a detached tree: instantiate it to use it. Null when missing or unreadable.
    /// </summary>
    public static SceneObject? LoadTemplate(string path)
    {
        lock (TemplateGate)
        {
            if (TemplateCache.TryGetValue(path, out SceneObject? cached)) return cached;
        }
        TextAsset? text = LoadText(path);
        SceneObject? tree = text is null ? null : Template.Read(text.Text, path);
        lock (TemplateGate) TemplateCache[path] = tree;
        return tree;
    }

    /// <summary>The root templates of a scene file in "scenes/".</summary>
    public static IReadOnlyList<SceneObject>? LoadScene(string name)
    {
        TextAsset? text = LoadText("scenes/" + name);
        return text is null ? null : Template.ReadScene(text.Text, "scenes/" + name);
    }

    static partial void ClearCacheImpl()
    {
        lock (TemplateGate) TemplateCache.Clear();
        ClearAssetCaches();
    }
}
