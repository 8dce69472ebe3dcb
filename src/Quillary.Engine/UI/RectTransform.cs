using System.Numerics;
using Quillary.Engine.Scene;

namespace Quillary.Engine.UI;

/// <summary>
/// The rectangle of a UI object, beside its transform. Canvas units, y up. The rectangle is placed
/// relative to its parent's rectangle by anchors (fractions of the parent, (0,0) its lower-left
/// corner, (1,1) its upper-right), the pivot (a fraction of its own rectangle), the anchored
/// position (pivot relative to the anchors' reference point) and the size delta (size beyond the
/// anchors' span). The layout pass writes the pivot's position into <see cref="Transform.LocalPosition"/>
/// (relative to the parent's pivot), so moving the transform (a tween, an animator) moves the
/// rectangle, and <see cref="AnchoredPosition"/> follows.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 SizeDelta = new(100f, 100f);

    private Vector2 _anchoredPosition;

    // Layout results (canvas units unless noted).
    private bool _laidOut;
    private Vector2 _offset;          // local position minus anchored position, at the last layout
    private Vector2 _writtenLocal;    // the local position the layout wrote
    internal UiRect LocalRect;        // own rectangle, origin at the pivot
    internal Matrix3x2 WorldMatrix = Matrix3x2.Identity;   // local to canvas space
    internal Matrix3x2 ScreenMatrix = Matrix3x2.Identity;  // local to screen pixels
    internal Matrix3x2 InverseScreen = Matrix3x2.Identity; // screen pixels to local
    internal Canvas? LaidOutCanvas;
    internal int LayoutFrame = -1;
    internal float PressScale = 1f;   // extra visual scale of a pressed button

    /// <summary>The pivot's position relative to the anchors' reference point.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            SyncFromTransform();
            return _anchoredPosition;
        }
        set
        {
            _anchoredPosition = value;
            if (_laidOut && IsAttached)
            {
                Vector3 p = Transform.LocalPosition;
                _writtenLocal = value + _offset;
                Transform.LocalPosition = new Vector3(_writtenLocal, p.Z);
            }
        }
    }

    /// <summary>Sets all four anchors to one point.</summary>
    public void SetAnchors(Vector2 min, Vector2 max)
    {
        AnchorMin = min;
        AnchorMax = max;
    }

    /// <summary>Anchors stretched over the whole parent with zero offsets.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
    }

    /// <summary>The rectangle as last laid out, relative to the pivot (x, y of the lower-left corner).</summary>
    public UiRect Rect => LocalRect;

    public float Width => LocalRect.Width;
    public float Height => LocalRect.Height;

    /// <summary>Offset of the lower-left corner from the anchor minimum.</summary>
    [Transient]
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - (SizeDelta * Pivot);
        set
        {
            Vector2 offset = value - (AnchoredPosition - (SizeDelta * Pivot));
            SizeDelta -= offset;
            AnchoredPosition += offset * (Vector2.One - Pivot);
        }
    }

    /// <summary>Offset of the upper-right corner from the anchor maximum.</summary>
    [Transient]
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + (SizeDelta * (Vector2.One - Pivot));
        set
        {
            Vector2 offset = value - (AnchoredPosition + (SizeDelta * (Vector2.One - Pivot)));
            SizeDelta += offset;
            AnchoredPosition += offset * Pivot;
        }
    }

    /// <summary>Sets the size along one axis (0 x, 1 y) from the anchors' span, as a layout would.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        Vector2 parentSize = ParentSize();
        if (axis == 0) SizeDelta = SizeDelta with { X = size - ((AnchorMax.X - AnchorMin.X) * parentSize.X) };
        else SizeDelta = SizeDelta with { Y = size - ((AnchorMax.Y - AnchorMin.Y) * parentSize.Y) };
    }

    private Vector2 ParentSize()
    {
        RectTransform? parent = Transform.Parent?.SceneObject.GetComponent<RectTransform>();
        return parent is null ? Vector2.Zero : parent.LocalRect.Size;
    }

    /// <summary>Whether the object has been through a layout pass since it was created.</summary>
    public bool IsLaidOut => _laidOut;

    /// <summary>The four corners in screen pixels (lower-left, upper-left, upper-right, lower-right of the rectangle).</summary>
    public void GetScreenCorners(Span<Vector2> corners)
    {
        UiRect r = LocalRect;
        corners[0] = Vector2.Transform(new Vector2(r.X, r.Y), ScreenMatrix);
        corners[1] = Vector2.Transform(new Vector2(r.X, r.YMax), ScreenMatrix);
        corners[2] = Vector2.Transform(new Vector2(r.XMax, r.YMax), ScreenMatrix);
        corners[3] = Vector2.Transform(new Vector2(r.XMax, r.Y), ScreenMatrix);
    }

    /// <summary>The axis-aligned bounds of the rectangle in screen pixels (origin top-left, y down).</summary>
    public UiRect ScreenRect
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetScreenCorners(c);
            float x0 = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
            float x1 = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
            float y0 = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
            float y1 = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
            return UiRect.MinMax(x0, y0, x1, y1);
        }
    }

    /// <summary>The screen point of the rectangle's centre.</summary>
    public Vector2 ScreenCenter => Vector2.Transform(LocalRect.Center, ScreenMatrix);

    /// <summary>A screen point (pixels, top-left origin) in this rectangle's local space (origin at the pivot, y up).</summary>
    public Vector2 ScreenToLocal(Vector2 screen) => Vector2.Transform(screen, InverseScreen);

    /// <summary>A local point in screen pixels.</summary>
    public Vector2 LocalToScreen(Vector2 local) => Vector2.Transform(local, ScreenMatrix);

    /// <summary>Whether a screen point falls inside the rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screen) => LocalRect.Contains(ScreenToLocal(screen));

    // ------------------------------------------------------------------ layout

    /// <summary>Picks up a move of the transform made since the last layout (tweens, animators, game code).</summary>
    private void SyncFromTransform()
    {
        if (!_laidOut || !IsAttached) return;
        Vector3 p = Transform.LocalPosition;
        if (p.X != _writtenLocal.X || p.Y != _writtenLocal.Y)
        {
            _writtenLocal = new Vector2(p.X, p.Y);
            _anchoredPosition = _writtenLocal - _offset;
        }
    }

    /// <summary>Computes the rectangle inside a parent rectangle (parent-local, origin at the parent's pivot) and writes the local position.</summary>
    internal void Place(UiRect parent)
    {
        SyncFromTransform();
        float ax0 = parent.X + (AnchorMin.X * parent.Width);
        float ay0 = parent.Y + (AnchorMin.Y * parent.Height);
        float ax1 = parent.X + (AnchorMax.X * parent.Width);
        float ay1 = parent.Y + (AnchorMax.Y * parent.Height);
        float w = ax1 - ax0 + SizeDelta.X;
        float h = ay1 - ay0 + SizeDelta.Y;
        var reference = new Vector2(ax0 + ((ax1 - ax0) * Pivot.X), ay0 + ((ay1 - ay0) * Pivot.Y));
        _offset = reference;
        Vector2 local = reference + _anchoredPosition;
        LocalRect = new UiRect(-Pivot.X * w, -Pivot.Y * h, w, h);
        Vector3 p = Transform.LocalPosition;
        if (p.X != local.X || p.Y != local.Y) Transform.LocalPosition = new Vector3(local, p.Z);
        _writtenLocal = local;
        _laidOut = true;
    }

    /// <summary>Places a canvas's root rectangle: centred on canvas space's origin.</summary>
    internal void PlaceAsRoot(Vector2 size)
    {
        LocalRect = new UiRect(-Pivot.X * size.X, -Pivot.Y * size.Y, size.X, size.Y);
        _offset = Vector2.Zero;
        _writtenLocal = Vector2.Zero;
        _laidOut = true;
    }

    /// <summary>The local matrix from the transform's position, z rotation and scale.</summary>
    internal Matrix3x2 LocalMatrix()
    {
        Transform t = Transform;
        Vector3 s = t.LocalScale;
        Vector3 p = t.LocalPosition;
        float sx = s.X * PressScale, sy = s.Y * PressScale;
        Quaternion q = t.LocalRotation;
        if (q == Quaternion.Identity) return new Matrix3x2(sx, 0, 0, sy, p.X, p.Y);
        // Rotation about z only: the image of the x axis gives the angle.
        Vector3 x = Vector3.Transform(Vector3.UnitX, q);
        float angle = MathF.Atan2(x.Y, x.X);
        float c = MathF.Cos(angle), n = MathF.Sin(angle);
        return new Matrix3x2(sx * c, sx * n, -sy * n, sy * c, p.X, p.Y);
    }
}
