using Quillary.Engine.Content;
using Quillary.Engine.Scene;

namespace Quillary.Tables;

/// <summary>
/// Packaged resources by folder and name, as the game reaches them everywhere. A missing resource
/// gives none; nothing here throws for a missing file.
/// </summary>
public static class ResourcesEx
{
    /// <summary>The resource path of a name in a folder (the name alone when the folder is empty).</summary>
    public static string Join(string path, string name)
    {
        if (string.IsNullOrEmpty(path)) return name ?? "";
        return path.EndsWith('/') ? path + name : path + "/" + name;
    }

    /// <summary>
    /// Loads the resource at the folder and name as a <typeparamref name="T"/>, or gives none: a text
    /// asset, a sprite, a sound, a font, a template object, or a component on a template's root.
    /// </summary>
    public static T? Load<T>(string path, string name) where T : class
    {
        string full = Join(path, name);
        if (string.IsNullOrEmpty(full)) return null;
        Type type = typeof(T);
        if (type == typeof(TextAsset)) return Resources.LoadText(full) as T;
        if (type == typeof(Sprite)) return Resources.LoadSprite(full) as T;
        if (type == typeof(AudioClip)) return Resources.LoadAudio(full) as T;
        if (type == typeof(FontAsset)) return Resources.LoadFont(full) as T;
        SceneObject? template = Resources.LoadTemplate(full);
        if (template is null) return null;
        if (type == typeof(SceneObject)) return template as T;
        return template.GetComponent<T>();
    }

    /// <summary>Loads a template and places a new copy of it in the scene; none when the resource is missing.</summary>
    public static T? Create<T>(string path, string name) where T : class
    {
        SceneObject? template = Load<SceneObject>(path, name);
        if (template is null) return null;
        SceneObject copy = SceneObject.Instantiate(template);
        if (typeof(T) == typeof(SceneObject)) return copy as T;
        return copy.GetComponent<T>();
    }

    /// <summary>Destroys an object when it exists.</summary>
    public static void Destroy(SceneObject? go)
    {
        if (go != null) SceneObject.Destroy(go);
    }
}
