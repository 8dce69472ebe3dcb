using System.Text;
using Quillary.Engine.Scene;
using Quillary.Engine.UI;

namespace Quillary.UI;

/// <summary>Small static UI operations (the play screen adds the replay cursor to this class).</summary>
public static partial class UIHelper
{
    /// <summary>Whether the pointer is over a UI graphic (the event system's last test).</summary>
    public static bool isOverUI => EventSystem.Current?.IsPointerOverUI ?? false;

    /// <summary>The name of the topmost ancestor of <paramref name="go"/> (its own name without a parent); "" for none.</summary>
    public static string GetRootUIName(SceneObject? go)
    {
        if (go is null || go.IsDestroyed) return "";
        Transform t = go.Transform;
        while (t.Parent is not null) t = t.Parent;
        return t.Name;
    }

    /// <summary>Sets the rendering layer of an object and of all its descendants, depth first.</summary>
    public static void SetLayerRecursively(Transform? parent, int layer)
    {
        if (parent is null) return;
        parent.SceneObject.Layer = layer;
        for (int i = 0; i < parent.ChildCount; i++) SetLayerRecursively(parent.GetChild(i), layer);
    }

    /// <summary>The text with a line break after every <paramref name="maxSize"/> characters, also after the last group when the length is a multiple of it.</summary>
    public static string GetNstring(string? str, int maxSize)
    {
        if (string.IsNullOrEmpty(str)) return str ?? "";
        if (maxSize <= 0) return str;
        var sb = new StringBuilder(str.Length + (str.Length / maxSize) + 1);
        for (int i = 0; i < str.Length; i++)
        {
            sb.Append(str[i]);
            if ((i + 1) % maxSize == 0) sb.Append('\n');
        }
        return sb.ToString();
    }
}
