using System.Numerics;
using Quillary.Engine.Scene;
using Quillary.Engine.UI;

namespace Quillary.UI;

/// <summary>
/// A bar that fills upward by a percentage, with an optional cap riding on its top edge. The bar
/// is a tiled image whose pivot sits at its bottom; the cap shares its parent.
/// </summary>
public sealed class Gold_Progress : Behaviour
{
    public Image? progressbar;
    public SceneObject? top;

    /// <summary>The filled share, 0 to 1.</summary>
    public float percent;

    /// <summary>The bar's full size, taken at start.</summary>
    [Transient]
    public Vector2 size_progressbar;

    private bool measured;

    protected override void Start() => Measure();

    private void Measure()
    {
        if (measured) return;
        measured = true;
        if (progressbar is not null && progressbar.Type == ImageType.Tiled && progressbar.GetComponent<RectTransform>() is { } rt)
            size_progressbar = rt.SizeDelta;
    }

    public void setPercent(float parcent)
    {
        percent = parcent;
        Redraw();
    }

    private void Redraw()
    {
        // A percentage set before the bar started: take the full size now.
        Measure();
        if (progressbar is null || progressbar.GetComponent<RectTransform>() is not { } bar) return;
        Vector2 full = size_progressbar;
        bar.SizeDelta = new Vector2(full.X, full.Y * percent);
        if (top is null || top.GetComponent<RectTransform>() is not { } cap) return;
        float barY = bar.Transform.LocalPosition.Y;
        float pivotHeight = cap.Pivot.Y * cap.SizeDelta.Y * cap.Transform.LocalScale.Y;
        float y = barY + (full.Y * percent);
        float lo = barY + pivotHeight, hi = barY + full.Y - pivotHeight;
        y = hi >= lo ? Math.Clamp(y, lo, hi) : lo;
        Vector3 p = top.Transform.LocalPosition;
        top.Transform.LocalPosition = new Vector3(p.X, y, p.Z);
    }
}
