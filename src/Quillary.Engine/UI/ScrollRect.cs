/*
 * Moves a content rectangle inside a view rectangle in response to drags, the wheel, scrollbars
 * and code. OnBeginDrag records where pointer and content started, and OnDrag places the content
 * from those starts. LateUpdate then does the per-frame work: spring-back or coasting when no drag
 * is on, speed measurement during one, and finally the scrollbars and OnValueChanged if the
 * position differs from the last frame. CalculateOffset is the shared edge test for dragging,
 * wheel and motion, and ContentBounds supplies the rectangle it and the normalized positions use.
 * Nearly every step first asks Ready, so nothing moves before layout has run.
 */
using System.Numerics;
using Quillary.Engine.Scene;

namespace Quillary.Engine.UI;

/// <summary>How far the content may move past the edges of the view.</summary>
public enum MovementType
{
    /// <summary>No limit.</summary>
    Unrestricted,
    /// <summary>Past the edge with resistance, springing back on release.</summary>
    Elastic,
    /// <summary>Never past the edge.</summary>
    Clamped,
}

/// <summary>
/// A scroll view: dragging moves the content inside the viewport (which clips it, with a
/// <see cref="RectMask"/>), with inertia after release, elastic, clamped or unrestricted edges, the
/// mouse wheel, and optional scrollbars kept in step. The content's position is its anchored
/// position; for a vertical list, anchor the content to the viewport's top.
/// </summary>
public sealed class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public RectTransform? Content;

    /// <summary>The visible window; the scroll view's own rectangle when none is set.</summary>
    public RectTransform? Viewport;

    /// <summary>
    /// A switched-off axis is held by SetContentPosition and gets no edge correction from
    /// CalculateOffset.
    /// </summary>
    public bool Horizontal = true;
    public bool Vertical = true;
    public MovementType MovementType = MovementType.Elastic;

    /// <summary>Seconds the content takes to spring back from past an edge.</summary>
    public float Elasticity = 0.1f;

    /// <summary>
    /// When off, dragging does not measure a speed and LateUpdate drops any speed left over; the
    /// elastic spring still works.
    /// </summary>
    public bool Inertia = true;

    /// <summary>The share of its speed the content keeps after one second of coasting.</summary>
    public float DecelerationRate = 0.135f;

    /// <summary>Canvas units moved per notch of the mouse wheel.</summary>
    public float ScrollSensitivity = 60f;

    /// <summary>
    /// Assign it before the component is enabled: the listener is attached in OnEnable, while
    /// LateUpdate reads this field directly when it updates the handle.
    /// </summary>
    public Scrollbar? HorizontalScrollbar;
    public Scrollbar? VerticalScrollbar;

    /// <summary>
    /// Raised from LateUpdate, so several moves within one frame give one call, with the normalized
    /// position. The first pass after enabling only sets the baseline and raises nothing.
    /// </summary>
    [Transient]
    public UIEvent<Vector2> OnValueChanged = new();

    /// <summary>
    /// Shared by the drag measurement, the spring and the coasting. A press, StopMovement,
    /// disabling or a jump through SetNormalized clears it.
    /// </summary>
    private Vector2 _velocity;
    private bool _dragging;
    /// <summary>
    /// Pointer position at the press, in the viewport's local space; paired with _contentStart,
    /// which is in anchored-position units.
    /// </summary>
    private Vector2 _pointerStart;
    private Vector2 _contentStart;
    /// <summary>
    /// Content position seen by the last LateUpdate; meaningful only while _hasPrevious is true.
    /// </summary>
    private Vector2 _previousPosition;
    private bool _hasPrevious;
    /// <summary>
    /// The bars actually subscribed to, kept apart from the public fields so that unhooking reaches
    /// the right bar even after those fields are reassigned.
    /// </summary>
    private Scrollbar? _hookedH, _hookedV;
    private Action<float>? _onH, _onV;
    /// <summary>
    /// True while UpdateScrollbars writes to the bars; SetNormalized then returns at once, so a bar
    /// cannot push the content back.
    /// </summary>
    private bool _updatingBars;

    /// <summary>Content speed in the content parent's units per second.</summary>
    [Transient]
    public Vector2 Velocity
    {
        get => _velocity;
        set => _velocity = value;
    }

    public bool IsDragging => _dragging;

    private RectTransform? ViewRect => Viewport ?? GetComponent<RectTransform>();

    protected internal override void Awake()
    {
        // ViewRect falls back to this object's own rectangle, so one has to exist.
        if (GetComponent<RectTransform>() is null) SceneObject.AddComponent<RectTransform>();
    }

    protected internal override void OnEnable()
    {
        HookScrollbars();
        // Forgets the old position, so a move made while disabled is not reported as a change or
        // measured as drag speed.
        _hasPrevious = false;
    }

    protected internal override void OnDisable()
    {
        // Later drag events of the same gesture are ignored until a new OnBeginDrag.
        _dragging = false;
        _velocity = Vector2.Zero;
        UnhookScrollbars();
    }

    private void HookScrollbars()
    {
        // Detaches first, so that enabling again cannot leave the same listener attached twice.
        UnhookScrollbars();
        if (HorizontalScrollbar is not null)
        {
            // The delegate is created once and reused, because RemoveListener needs the same one
            // that was added.
            _onH ??= v => SetNormalized(0, v);
            HorizontalScrollbar.OnValueChanged.AddListener(_onH);
            _hookedH = HorizontalScrollbar;
        }
        if (VerticalScrollbar is not null)
        {
            _onV ??= v => SetNormalized(1, v);
            VerticalScrollbar.OnValueChanged.AddListener(_onV);
            _hookedV = VerticalScrollbar;
        }
    }

    private void UnhookScrollbars()
    {
        if (_hookedH is not null && _onH is not null) _hookedH.OnValueChanged.RemoveListener(_onH);
        if (_hookedV is not null && _onV is not null) _hookedV.OnValueChanged.RemoveListener(_onV);
        _hookedH = _hookedV = null;
    }

    /// <summary>Stops any coasting.</summary>
    public void StopMovement() => _velocity = Vector2.Zero;

    /// <summary>
    /// The out values may be null when this returns false, so use them only after a true result.
    /// Both rectangles must be laid out, since all the edge arithmetic depends on their sizes.
    /// </summary>
    private bool Ready(out RectTransform content, out RectTransform view)
    {
        content = Content!;
        view = ViewRect!;
        return IsActiveAndEnabled && content is not null && !content.IsDestroyed && view is not null && content.IsLaidOut && view.IsLaidOut;
    }

    // ------------------------------------------------------------------ pointer

    public void OnInitializePotentialDrag(PointerEventData e) => _velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData e)
    {
        if (!Ready(out RectTransform content, out RectTransform view)) return;
        // From the press point: the content stays under the finger, the drag threshold included.
        _pointerStart = view.ScreenToLocal(e.PressPosition);
        _contentStart = content.AnchoredPosition;
        _dragging = true;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!_dragging || !Ready(out RectTransform content, out RectTransform view)) return;
        Vector2 pointer = view.ScreenToLocal(e.Position);
        // Worked from the starting positions rather than added up event by event, so rounding and
        // edge resistance do not build up: dragging back to the press point restores the starting
        // position.
        Vector2 position = _contentStart + ToContentParent(pointer - _pointerStart, content, view);
        Vector2 offset = CalculateOffset(position - content.AnchoredPosition, content, view);
        // This puts the content exactly on the edge. Elastic movement then gives back a reduced
        // part of the overshoot, by subtracting because the offset points inward.
        position += offset;
        if (MovementType == MovementType.Elastic)
        {
            Vector2 viewSize = view.Rect.Size;
            if (offset.X != 0f) position.X -= RubberDelta(offset.X, viewSize.X);
            if (offset.Y != 0f) position.Y -= RubberDelta(offset.Y, viewSize.Y);
        }
        SetContentPosition(content, position);
    }

    public void OnEndDrag(PointerEventData e) => _dragging = false;

    public void OnScroll(PointerEventData e, Vector2 delta)
    {
        if (!Ready(out RectTransform content, out RectTransform view)) return;
        // Wheel up shows what is above: the content moves down.
        Vector2 d = delta;
        // With one axis enabled, the stronger wheel direction drives it, so a plain vertical wheel
        // also scrolls a horizontal list. For a vertical list, a delta of (0, 1) moves the content
        // 60 units down at the default sensitivity.
        if (Vertical && !Horizontal) d = new Vector2(0f, MathF.Abs(d.Y) > MathF.Abs(d.X) ? d.Y : d.X);
        else if (Horizontal && !Vertical) d = new Vector2(MathF.Abs(d.X) > MathF.Abs(d.Y) ? d.X : d.Y, 0f);
        Vector2 position = content.AnchoredPosition + new Vector2(d.X, -d.Y) * ScrollSensitivity;
        // Only clamped movement is corrected here; in elastic mode the wheel may overshoot, and
        // LateUpdate springs the content back.
        if (MovementType == MovementType.Clamped) position += CalculateOffset(position - content.AnchoredPosition, content, view);
        SetContentPosition(content, position);
    }

    // ------------------------------------------------------------------ motion

    protected internal override void LateUpdate()
    {
        if (!Ready(out RectTransform content, out RectTransform view)) return;
        float dt = Scene.World.Current?.TimeState.UnscaledDeltaTime ?? 0f;
        // Also keeps the speed measurement below from dividing by zero.
        if (!(dt > 0f)) return;
        // A zero delta asks whether the content is out of bounds where it stands, which can also
        // happen after a resize.
        Vector2 offset = CalculateOffset(Vector2.Zero, content, view);
        if (!_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero))
        {
            Vector2 position = content.AnchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float off = axis == 0 ? offset.X : offset.Y;
                float v = axis == 0 ? _velocity.X : _velocity.Y;
                float p = axis == 0 ? position.X : position.Y;
                if (MovementType == MovementType.Elastic && off != 0f)
                {
                    float edge = p + off;
                    // The floor on Elasticity keeps SmoothDamp from dividing by zero; a value of 0
                    // becomes an almost immediate return.
                    p = SmoothDamp(p, edge, ref v, MathF.Max(Elasticity, 0.0001f), dt);
                    // Slow and close: settle exactly on the edge.
                    if (MathF.Abs(v) < 1f && MathF.Abs(edge - p) < 1f)
                    {
                        p = edge;
                        v = 0f;
                    }
                }
                else if (Inertia)
                {
                    // Raising the rate to dt makes the slowdown independent of frame rate: at
                    // 0.135, a speed of 500 falls to 67.5 after one second, however many frames
                    // that took. Speeds under 1 are cut to zero so coasting ends.
                    v *= MathF.Pow(Math.Clamp(DecelerationRate, 0f, 1f), dt);
                    if (MathF.Abs(v) < 1f) v = 0f;
                    p += v * dt;
                }
                else
                {
                    v = 0f;
                }
                if (axis == 0)
                {
                    position.X = p;
                    _velocity.X = v;
                }
                else
                {
                    position.Y = p;
                    _velocity.Y = v;
                }
            }
            if (MovementType == MovementType.Clamped)
            {
                // Tests the position about to be written, not the current one. An axis that hit
                // its edge loses its speed, or it would keep pushing against the edge.
                Vector2 clamp = CalculateOffset(position - content.AnchoredPosition, content, view);
                position += clamp;
                if (clamp.X != 0f) _velocity.X = 0f;
                if (clamp.Y != 0f) _velocity.Y = 0f;
            }
            SetContentPosition(content, position);
        }
        // Read after the motion above, so the speed, the bars and the event all use this frame's
        // final position.
        Vector2 now = content.AnchoredPosition;
        if (_dragging && Inertia && _hasPrevious)
        {
            Vector2 measured = (now - _previousPosition) / dt;
            // Blends towards the newest measurement to smooth out uneven pointer events: at 60
            // frames per second each frame contributes about a sixth.
            _velocity = Vector2.Lerp(_velocity, measured, MathF.Min(1f, dt * 10f));
        }
        if (!_hasPrevious || now != _previousPosition)
        {
            UpdateScrollbars(content, view);
            // Comes after UpdateScrollbars has cleared its guard, so a listener may set the
            // normalized position. Such a move is noticed in the next frame, because `now` was
            // read before it.
            if (_hasPrevious) OnValueChanged.Invoke(NormalizedPosition);
        }
        _previousPosition = now;
        _hasPrevious = true;
    }

    private void SetContentPosition(RectTransform content, Vector2 position)
    {
        Vector2 current = content.AnchoredPosition;
        if (!Horizontal) position.X = current.X;
        if (!Vertical) position.Y = current.Y;
        if (position != current) content.AnchoredPosition = position;
    }

    /// <summary>A vector in the viewport's space expressed in the content parent's space.</summary>
    private static Vector2 ToContentParent(Vector2 v, RectTransform content, RectTransform view)
    {
        Transform? parent = content.Transform.Parent;
        if (parent is null || parent == view.Transform) return v;
        RectTransform? p = parent.SceneObject.GetComponent<RectTransform>();
        if (p is null || !Matrix3x2.Invert(p.WorldMatrix, out Matrix3x2 inv)) return v;
        // TransformNormal leaves out translation, as this is a displacement and not a point. With
        // the view at world scale 1 and the parent at 2, a pointer move of 100 becomes 50.
        return Vector2.TransformNormal(Vector2.TransformNormal(v, view.WorldMatrix), inv);
    }

    /// <summary>The content's rectangle in the viewport's space, from the content's current position.</summary>
    private static UiRect ContentBounds(RectTransform content, RectTransform view)
    {
        // Maps content to its parent, which is enough when the parent is the viewport; otherwise
        // the matrix continues through world space into the viewport's. Sorting the two
        // transformed corners keeps min below max under a negative scale.
        Matrix3x2 m = content.LocalMatrix();
        Transform? parent = content.Transform.Parent;
        if (parent is not null && parent != view.Transform)
        {
            RectTransform? p = parent.SceneObject.GetComponent<RectTransform>();
            if (p is not null && Matrix3x2.Invert(view.WorldMatrix, out Matrix3x2 inv)) m = m * p.WorldMatrix * inv;
        }
        UiRect r = content.Rect;
        Vector2 a = Vector2.Transform(r.Min, m), b = Vector2.Transform(r.Max, m);
        return UiRect.MinMax(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }

    /// <summary>How far the content, moved by <paramref name="delta"/>, would have to move back to sit inside the view.</summary>
    private Vector2 CalculateOffset(Vector2 delta, RectTransform content, RectTransform view)
    {
        if (MovementType == MovementType.Unrestricted) return Vector2.Zero;
        UiRect c = ContentBounds(content, view);
        UiRect v = view.Rect;
        // Content smaller than the view settles by its pivot.
        Vector2 min = c.Min, max = c.Max;
        // Positive when the view is larger. The bounds are then widened to the view's size, so
        // just one position fits: a content height of 100 in a view of 300 with pivot Y 1 extends
        // 200 downwards, which holds its top at the view's top.
        Vector2 excess = v.Size - c.Size;
        Vector2 pivot = content.Pivot;
        if (excess.X > 0f)
        {
            min.X -= excess.X * pivot.X;
            max.X += excess.X * (1f - pivot.X);
        }
        if (excess.Y > 0f)
        {
            min.Y -= excess.Y * pivot.Y;
            max.Y += excess.Y * (1f - pivot.Y);
        }
        min += delta;
        max += delta;
        Vector2 offset = Vector2.Zero;
        if (Horizontal)
        {
            // For a view from 0 to 200 and content from 0 to 1000, a delta of 50 puts the left
            // edge at 50, giving an offset of -50.
            if (min.X > v.X) offset.X = v.X - min.X;
            else if (max.X < v.XMax) offset.X = v.XMax - max.X;
        }
        if (Vertical)
        {
            if (max.Y < v.YMax) offset.Y = v.YMax - max.Y;
            else if (min.Y > v.Y) offset.Y = v.Y - min.Y;
        }
        return offset;
    }

    /// <summary>
    /// Turns overshoot into a visible stretch that grows ever more slowly and stays below the
    /// view's size. With a view of 200, an overshoot of 100 shows as about 43. The sign follows the
    /// offset.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0f ? 0f : (1f - (1f / ((MathF.Abs(overStretching) * 0.55f / viewSize) + 1f))) * viewSize * MathF.Sign(overStretching);

    /// <summary>A critically damped approach of <paramref name="target"/> in about <paramref name="smoothTime"/> seconds.</summary>
    internal static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float decay = 1f / (1f + x + (0.48f * x * x) + (0.235f * x * x * x));
        float change = current - target;
        float temp = (velocity + (omega * change)) * dt;
        velocity = (velocity - (omega * temp)) * decay;
        float result = target + ((change + temp) * decay);
        // Never pass the target.
        if ((target - current > 0f) == (result > target))
        {
            result = target;
            velocity = 0f;
        }
        return result;
    }

    // ------------------------------------------------------------------ normalized position

    /// <summary>0 at the left / bottom end of the content, 1 at the right / top end.</summary>
    [Transient]
    public Vector2 NormalizedPosition
    {
        get => new(GetNormalized(0), GetNormalized(1));
        set
        {
            SetNormalized(0, value.X);
            SetNormalized(1, value.Y);
        }
    }

    [Transient]
    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(0, value);
    }

    [Transient]
    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(1, value);
    }

    /// <summary>
    /// Not clamped, so an elastic stretch can give values below 0 or above 1. Content of 1000 in a
    /// view of 200, with its left edge 300 before the view's, gives 300 / 800 = 0.375.
    /// </summary>
    private float GetNormalized(int axis)
    {
        if (!Ready(out RectTransform content, out RectTransform view)) return 0f;
        UiRect c = ContentBounds(content, view);
        UiRect v = view.Rect;
        float cs = axis == 0 ? c.Width : c.Height, vs = axis == 0 ? v.Width : v.Height;
        float cMin = axis == 0 ? c.X : c.Y, vMin = axis == 0 ? v.X : v.Y;
        // There is no scroll range here, and dividing by it could mean dividing by zero, so the
        // answer is one end or the other.
        if (cs <= vs) return vMin > cMin ? 1f : 0f;
        return (vMin - cMin) / (cs - vs);
    }

    private void SetNormalized(int axis, float value)
    {
        if (_updatingBars || !Ready(out RectTransform content, out RectTransform view)) return;
        UiRect c = ContentBounds(content, view);
        UiRect v = view.Rect;
        float cs = axis == 0 ? c.Width : c.Height, vs = axis == 0 ? v.Width : v.Height;
        float cMin = axis == 0 ? c.X : c.Y, vMin = axis == 0 ? v.X : v.Y;
        // The inverse of GetNormalized: with the same sizes, 0.375 asks for a content edge 300
        // before the view's.
        float wanted = vMin - (value * (cs - vs));
        float shift = wanted - cMin;
        // Ignoring tiny shifts also leaves any coasting undisturbed; a real jump stops it on both
        // axes.
        if (MathF.Abs(shift) < 0.001f) return;
        Vector2 p = content.AnchoredPosition;
        if (axis == 0) p.X += shift;
        else p.Y += shift;
        content.AnchoredPosition = p;
        _velocity = Vector2.Zero;
    }

    private void UpdateScrollbars(RectTransform content, RectTransform view)
    {
        _updatingBars = true;
        try
        {
            UiRect c = ContentBounds(content, view);
            UiRect v = view.Rect;
            if (HorizontalScrollbar is not null && !HorizontalScrollbar.IsDestroyed)
            {
                // Empty space shown past an edge is taken off, so the handle shrinks while
                // stretched: a view of 200 over content of 1000 gives 0.2, but 0.15 when pulled 50
                // past the edge.
                HorizontalScrollbar.Size = c.Width > 0f ? Math.Clamp((v.Width - OutsideX(c, v)) / c.Width, 0f, 1f) : 1f;
                HorizontalScrollbar.SetValueWithoutNotify(GetNormalized(0));
            }
            if (VerticalScrollbar is not null && !VerticalScrollbar.IsDestroyed)
            {
                VerticalScrollbar.Size = c.Height > 0f ? Math.Clamp((v.Height - OutsideY(c, v)) / c.Height, 0f, 1f) : 1f;
                VerticalScrollbar.SetValueWithoutNotify(GetNormalized(1));
            }
        }
        finally
        {
            // Cleared even if a bar throws, otherwise SetNormalized would ignore every later call.
            _updatingBars = false;
        }
    }

    /// <summary>
    /// Sums the gaps at both ends, so content smaller than the view still gives a full handle: 100
    /// in a view of 300 leaves 200 outside, and (300 - 200) / 100 = 1.
    /// </summary>
    private static float OutsideX(UiRect c, UiRect v) => MathF.Max(0f, c.X - v.X) + MathF.Max(0f, v.XMax - c.XMax);
    private static float OutsideY(UiRect c, UiRect v) => MathF.Max(0f, c.Y - v.Y) + MathF.Max(0f, v.YMax - c.YMax);
}
