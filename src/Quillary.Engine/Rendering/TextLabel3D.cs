using Quillary.Engine.Scene;

namespace Quillary.Engine.Rendering;

public enum TextAnchor
{
    Left,
    Center,
    Right,
}

/// <summary>
/// Text placed in the 3D scene at its object: one world unit per 10 points of font size.
/// A billboard label always faces the camera; otherwise it lies in its object's XY plane, read from −z.
/// </summary>
public sealed class TextLabel3D : Behaviour, IAnimatedColor
{
    /// <summary>World units per point of font size.</summary>
    public const float UnitsPerPoint = 0.1f;

    public string Text = "";
    public float FontSize = 14f;
    public Color Color = Color.White;
    public bool Billboard = true;
    public bool Bold;
    public TextAnchor Alignment = TextAnchor.Center;
    /// <summary>Wrap width in world units; 0 for no wrapping.</summary>
    public float MaxWidth;
    public float LineSpacing = 1f;

    /// <summary>Line height in world units at this label's size (before the object's scale).</summary>
    public float WorldFontSize => MathF.Max(0f, FontSize) * UnitsPerPoint;

    [Transient]
    public Color AnimatedColor
    {
        get => Color;
        set => Color = value;
    }

    protected internal override void OnEnable() => RenderRegistry.Add(this);
    protected internal override void OnDisable() => RenderRegistry.Remove(this);
    protected internal override void OnDestroy() => RenderRegistry.Remove(this);
}
