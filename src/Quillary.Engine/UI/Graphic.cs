using System.Numerics;
using Quillary.Engine.Content;
using Quillary.Engine.Rendering;
using Quillary.Engine.Scene;

namespace Quillary.Engine.UI;

/// <summary>Something a canvas draws and the pointer can hit: an image or a text label.</summary>
public abstract class Graphic : Behaviour
{
    public Color Color = Color.White;

    /// <summary>Whether the pointer stops on this graphic (false: clicks pass through to what is below).</summary>
    public bool RaycastTarget = true;

    /// <summary>The look a button or toggle gives its target graphic (a colour multiplier).</summary>
    internal Color StateTint = Color.White;

    /// <summary>The colour's alpha.</summary>
    [Transient]
    public float Alpha
    {
        get => Color.A;
        set => Color = Color with { A = value };
    }

    public RectTransform? RectTransform => GetComponent<RectTransform>();

    /// <summary>The colour to draw with: own colour × the control's state tint × the inherited alpha.</summary>
    public Color DrawColor(float inheritedAlpha)
    {
        Color c = Color * StateTint;
        return c with { A = c.A * inheritedAlpha };
    }

    /// <summary>The size the graphic would like (a sprite's natural size, a text's unwrapped size), or zero.</summary>
    public virtual Vector2 PreferredSize(float width) => Vector2.Zero;

    protected internal override void Awake()
    {
        if (GetComponent<RectTransform>() is null) SceneObject.AddComponent<RectTransform>();
    }
}

public enum ImageType
{
    /// <summary>The sprite (or a solid rectangle) stretched over the rectangle.</summary>
    Simple,
    /// <summary>Nine-slice: corners kept at their size, edges and centre stretched.</summary>
    Sliced,
    /// <summary>The sprite repeated at its natural size.</summary>
    Tiled,
    /// <summary>Only a part drawn, by <see cref="Image.FillAmount"/> (gauges).</summary>
    Filled,
}

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>
/// An image: a sprite by resource name, or, with none, a solid rectangle (rounded by
/// <see cref="Image.CornerRadius"/>). Colour tint and alpha multiply the sprite.
/// </summary>
public sealed class Image : Graphic
{
    /// <summary>The picture ("ui/sprites/star" in templates); none draws a solid rectangle.</summary>
    public Sprite? Sprite;

    /// <summary>Shown instead of <see cref="Sprite"/> while set (a button's pressed look).</summary>
    [Transient]
    public Sprite? OverrideSprite { get; set; }

    public ImageType Type = ImageType.Simple;

    /// <summary>Corner radius of a solid rectangle, in canvas units.</summary>
    public float CornerRadius;

    /// <summary>Nine-slice borders in sprite units: left, bottom, right, top.</summary>
    public Vector4 Border;

    /// <summary>Scale of the nine-slice borders on screen relative to the sprite's own units.</summary>
    public float BorderScale = 1f;

    public FillMethod FillMethod = FillMethod.Horizontal;

    /// <summary>Where the fill starts: horizontal 0 left, 1 right; vertical 0 bottom, 1 top; radial 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int FillOrigin;

    /// <summary>The drawn part, 0 to 1.</summary>
    public float FillAmount = 1f;

    public bool FillClockwise = true;

    /// <summary>Keep the sprite's shape inside the rectangle (letterboxed) instead of stretching it.</summary>
    public bool PreserveAspect;

    /// <summary>The sprite that is drawn.</summary>
    public Sprite? ActiveSprite => OverrideSprite ?? Sprite;

    /// <summary>Sizes the rectangle to the sprite's natural size.</summary>
    public void SetNativeSize()
    {
        Sprite? s = ActiveSprite;
        RectTransform? rt = RectTransform;
        if (s is null || rt is null) return;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new Vector2(s.Width, s.Height);
    }

    /// <summary>Loads a sprite by resource path and shows it (none when missing).</summary>
    public void SetSprite(string path) => Sprite = string.IsNullOrEmpty(path) ? null : Resources.LoadSprite(path);

    public override Vector2 PreferredSize(float width) => ActiveSprite is { } s ? new Vector2(s.Width, s.Height) : Vector2.Zero;

    /// <summary>The rectangle the sprite fills inside <paramref name="r"/>, letterboxed when <see cref="PreserveAspect"/> is set.</summary>
    public UiRect DrawRect(UiRect r)
    {
        Sprite? s = ActiveSprite;
        if (!PreserveAspect || s is null || !(s.Width > 0f) || !(s.Height > 0f) || !(r.Width > 0f) || !(r.Height > 0f)) return r;
        float aspect = s.Width / s.Height;
        if (r.Width / r.Height > aspect)
        {
            float w = r.Height * aspect;
            return new UiRect(r.X + ((r.Width - w) * 0.5f), r.Y, w, r.Height);
        }
        float h = r.Width / aspect;
        return new UiRect(r.X, r.Y + ((r.Height - h) * 0.5f), r.Width, h);
    }
}

/// <summary>A drop shadow or an outline drawn behind the text (or image) on the same object.</summary>
public sealed class Shadow : Behaviour
{
    public Color EffectColor = new(0f, 0f, 0f, 0.35f);

    /// <summary>Offset in canvas units (x right, y up); for an outline, its thickness.</summary>
    public Vector2 EffectDistance = new(0f, -4f);

    /// <summary>Draw the offset copy in eight directions (an outline) instead of one.</summary>
    public bool Outline;
}
