using System.Numerics;
using Quillary.Engine.Scene;
using Quillary.Engine.UI;

namespace Quillary.UI;

/// <summary>
/// Fits its control's rectangle to the device's safe area: anchors = safe-area rectangle ÷ screen
/// size, offsets left as they are. Fits when the control starts, and once more on the next frame
/// whenever <see cref="updateOnce"/> is set.
/// </summary>
public sealed class UISafeArea : Behaviour
{
    /// <summary>Fit again on the next frame (cleared when done).</summary>
    public bool updateOnce;

    protected override void Start()
    {
        if (GetComponent<RectTransform>() is { } rt) FitToSafeArea(rt);
    }

    protected override void Update()
    {
        if (!updateOnce) return;
        updateOnce = false;
        if (GetComponent<RectTransform>() is { } rt) FitToSafeArea(rt);
    }

    /// <summary>The safe area in pixels (x, y from the top-left, width, height): the whole screen when the host reports none.</summary>
    public static Vector4 SafeArea(World? world)
    {
        Vector2 screen = world?.ScreenSize ?? new Vector2(1080, 1920);
        return world?.SafeArea ?? new Vector4(0f, 0f, screen.X, screen.Y);
    }

    /// <summary>
    /// Sets a rectangle's anchors to the safe area. The "screen" is the canvas's rectangle on the
    /// screen, which is the whole window in portrait and the centred column in landscape, so a
    /// window fills exactly the part of its canvas that is safe.
    /// </summary>
    public static void FitToSafeArea(RectTransform rt)
    {
        World? world = rt.SceneObject.World ?? World.Current;
        Vector2 screen = world?.ScreenSize ?? new Vector2(1080, 1920);
        Vector4 safe = SafeArea(world);
        UiRect area = new(0f, 0f, screen.X, screen.Y);
        if (rt.GetComponentInParent<Canvas>() is { } canvas)
            area = Canvas.Fit(screen, canvas.ReferenceResolution, canvas.ColumnInLandscape).ScreenRect;
        if (!(area.Width > 0f) || !(area.Height > 0f)) return;
        // Safe area in the canvas rectangle's fractions, y up.
        float x0 = (safe.X - area.X) / area.Width;
        float x1 = (safe.X + safe.Z - area.X) / area.Width;
        float y0 = (area.YMax - (safe.Y + safe.W)) / area.Height;
        float y1 = (area.YMax - safe.Y) / area.Height;
        rt.AnchorMin = new Vector2(Math.Clamp(x0, 0f, 1f), Math.Clamp(y0, 0f, 1f));
        rt.AnchorMax = new Vector2(Math.Clamp(x1, 0f, 1f), Math.Clamp(y1, 0f, 1f));
    }

    /// <summary>The height of the unsafe band at the top of the screen in pixels (0 when the safe area is as tall as the screen).</summary>
    public static int GetTopOffsetY()
    {
        World? world = World.Current;
        Vector2 screen = world?.ScreenSize ?? new Vector2(1080, 1920);
        Vector4 safe = SafeArea(world);
        if (safe.W == screen.Y) return 0;
        float bottomUpY = screen.Y - (safe.Y + safe.W);
        return (int)screen.Y - (int)safe.W - (int)bottomUpY;
    }

    /// <summary>The height of the unsafe band at the bottom of the screen in pixels (0 when the safe area is as tall as the screen).</summary>
    public static int GetBottomOffsetY()
    {
        World? world = World.Current;
        Vector2 screen = world?.ScreenSize ?? new Vector2(1080, 1920);
        Vector4 safe = SafeArea(world);
        if (safe.W == screen.Y) return 0;
        return (int)(screen.Y - (safe.Y + safe.W));
    }
}
