using System.Numerics;
using System.Runtime.InteropServices;
using Quillary.Engine.Rendering;
using Quillary.Engine.Scene;

namespace Quillary.Engine.UI;

/// <summary>How a canvas relates to the cameras: drawn over everything, or through a UI camera stacked on the main camera.</summary>
public enum CanvasRenderMode
{
    ScreenSpaceOverlay,
    ScreenSpaceCamera,
}

/// <summary>
/// The root of a UI tree. Its rectangle is the screen seen through the reference-resolution scaler:
/// in portrait the canvas fills the window and one canvas unit is (window width ÷ reference width)
/// pixels, or less when the window is shorter than the reference shape; in landscape it is a column
/// of the reference size, fitted to the window's height and centred, with the 3D view filling the
/// whole window behind it. Canvases draw in order of <see cref="SortingOrder"/>; inside a canvas,
/// objects draw in hierarchy order, later siblings on top.
/// </summary>
public sealed class Canvas : Behaviour
{
    public CanvasRenderMode RenderMode = CanvasRenderMode.ScreenSpaceOverlay;

    /// <summary>The UI camera of a camera-space canvas (none for an overlay canvas).</summary>
    public Camera? WorldCamera;

    public int SortingOrder;

    /// <summary>The design size of the UI: 1080 × 1920 portrait.</summary>
    public Vector2 ReferenceResolution = new(1080f, 1920f);

    /// <summary>Keep the reference-width column in a landscape window (else the canvas spans the window).</summary>
    public bool ColumnInLandscape = true;

    internal readonly List<UiDrawItem> Items = new(256);
    internal readonly List<UiRect> Clips = new(16);
    internal int Order; // registration order, to keep the sort stable

    /// <summary>Canvas units to pixels.</summary>
    public float ScaleFactor { get; internal set; } = 1f;

    /// <summary>The canvas's rectangle on the screen, in pixels from the top-left corner.</summary>
    [Transient]
    public UiRect ScreenRect { get; internal set; }

    /// <summary>Canvas space (y up, origin at the canvas's centre) to screen pixels.</summary>
    public Matrix3x2 CanvasToScreen { get; internal set; } = Matrix3x2.Identity;

    /// <summary>The graphics of this canvas in drawing order, as of the last layout pass.</summary>
    public ReadOnlySpan<UiDrawItem> DrawItems => CollectionsMarshal.AsSpan(Items);

    /// <summary>Screen-space clip rectangles referenced by <see cref="UiDrawItem.Clip"/>.</summary>
    public ReadOnlySpan<UiRect> ClipRects => CollectionsMarshal.AsSpan(Clips);

    public RectTransform RectTransform => GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    protected internal override void Awake()
    {
        if (GetComponent<RectTransform>() is null) SceneObject.AddComponent<RectTransform>();
    }

    protected internal override void OnEnable()
    {
        if (SceneObject.World is { } world) UiSystem.Ensure(world).AddCanvas(this);
    }

    protected internal override void OnDisable()
    {
        if (SceneObject.World is { } world) UiSystem.Find(world)?.RemoveCanvas(this);
        Items.Clear();
    }

    /// <summary>Works out the scale and the screen rectangle of a canvas for a screen size.</summary>
    public static (float Scale, Vector2 CanvasSize, UiRect ScreenRect) Fit(Vector2 screen, Vector2 reference, bool columnInLandscape)
    {
        if (!(reference.X > 0f) || !(reference.Y > 0f)) reference = new Vector2(1080f, 1920f);
        if (!(screen.X > 0f) || !(screen.Y > 0f)) screen = reference;
        float scale = MathF.Min(screen.X / reference.X, screen.Y / reference.Y);
        var size = new Vector2(screen.X / scale, screen.Y / scale);
        if (columnInLandscape && screen.X > screen.Y) size.X = reference.X;
        float w = size.X * scale, h = size.Y * scale;
        return (scale, size, new UiRect((screen.X - w) * 0.5f, (screen.Y - h) * 0.5f, w, h));
    }
}

/// <summary>Fades a subtree and switches its interaction and hit-testing as a whole.</summary>
public sealed class CanvasGroup : Behaviour
{
    public float Alpha = 1f;
    public bool Interactable = true;
    public bool BlocksRaycasts = true;
    public bool IgnoreParentGroups;
}

/// <summary>Clips everything below it to its rectangle (drawing and hit-testing).</summary>
public sealed class RectMask : Behaviour;

/// <summary>One graphic to draw, with everything the host needs: its local-to-screen matrix, its local rectangle, the inherited alpha and the clip.</summary>
public readonly struct UiDrawItem
{
    internal UiDrawItem(Graphic graphic, RectTransform rect, Matrix3x2 toScreen, UiRect local, float alpha, int clip, bool raycast)
    {
        Graphic = graphic;
        RectTransform = rect;
        ToScreen = toScreen;
        Local = local;
        Alpha = alpha;
        Clip = clip;
        Raycast = raycast;
    }

    public Graphic Graphic { get; }
    public RectTransform RectTransform { get; }

    /// <summary>Local (y up, origin at the pivot) to screen pixels (y down).</summary>
    public Matrix3x2 ToScreen { get; }

    /// <summary>The graphic's rectangle in local units.</summary>
    public UiRect Local { get; }

    /// <summary>Product of the enclosing canvas groups' alpha.</summary>
    public float Alpha { get; }

    /// <summary>Index into <see cref="Canvas.ClipRects"/>, or -1 when not clipped.</summary>
    public int Clip { get; }

    /// <summary>Whether the pointer can hit it.</summary>
    public bool Raycast { get; }

    /// <summary>Pixels per local unit along x and y (the scale of the matrix).</summary>
    public Vector2 PixelScale => new(MathF.Sqrt((ToScreen.M11 * ToScreen.M11) + (ToScreen.M12 * ToScreen.M12)), MathF.Sqrt((ToScreen.M21 * ToScreen.M21) + (ToScreen.M22 * ToScreen.M22)));

    /// <summary>Whether the matrix turns the rectangle (so it is not axis-aligned on screen).</summary>
    public bool IsRotated => MathF.Abs(ToScreen.M12) > 1e-4f || MathF.Abs(ToScreen.M21) > 1e-4f;

    /// <summary>The axis-aligned screen rectangle of a local rectangle (exact when not rotated).</summary>
    public UiRect ToScreenRect(UiRect r)
    {
        Vector2 a = Vector2.Transform(new Vector2(r.X, r.Y), ToScreen);
        Vector2 b = Vector2.Transform(new Vector2(r.XMax, r.YMax), ToScreen);
        Vector2 c = Vector2.Transform(new Vector2(r.X, r.YMax), ToScreen);
        Vector2 d = Vector2.Transform(new Vector2(r.XMax, r.Y), ToScreen);
        return UiRect.MinMax(MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)),
            MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)), MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y)));
    }
}
