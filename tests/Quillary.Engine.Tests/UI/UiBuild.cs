/*
 * Builds the canvases, rectangles, images and buttons that UI tests need, each on a new scene
 * object. The helpers stack: Button starts from Image, which starts from Rect, so all of their
 * components share one object.
 */
using System.Numerics;
using Quillary.Engine.Scene;
using Quillary.Engine.UI;

namespace Quillary.Engine.Tests.UI;

/// <summary>Small builders for UI trees in tests.</summary>
internal static class UiBuild
{
    public static Canvas Canvas(string name = "Canvas")
    {
        var o = new SceneObject(name);
        o.AddComponent<RectTransform>();
        return o.AddComponent<Canvas>();
    }

    /// <summary>A child rectangle with point anchors at the parent's centre, positioned by its centre.</summary>
    public static RectTransform Rect(Component parent, string name, Vector2 position, Vector2 size)
    {
        var o = new SceneObject(name);
        // With keepWorld false the child takes its place relative to the parent, before its
        // rectangle is set up.
        o.Transform.SetParent(parent.Transform, keepWorld: false);
        RectTransform rt = o.AddComponent<RectTransform>();
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }

    public static RectTransform Stretch(Component parent, string name)
    {
        // Position and size are zero because Stretch then sets the layout, replacing the point
        // anchors Rect leaves.
        RectTransform rt = Rect(parent, name, Vector2.Zero, Vector2.Zero);
        rt.Stretch();
        return rt;
    }

    public static Image Image(Component parent, string name, Vector2 position, Vector2 size)
    {
        RectTransform rt = Rect(parent, name, position, size);
        return rt.SceneObject.AddComponent<Image>();
    }

    public static Button Button(Component parent, string name, Vector2 position, Vector2 size, Action? onClick = null)
    {
        Image image = Image(parent, name, position, size);
        Button b = image.SceneObject.AddComponent<Button>();
        // Without a callback the button simply gets no listener.
        if (onClick is not null) b.OnClick.AddListener(onClick);
        return b;
    }
}
