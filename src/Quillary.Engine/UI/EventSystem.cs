using System.Numerics;
using Quillary.Engine.Scene;

namespace Quillary.Engine.UI;

/// <summary>
/// Finds the 3D object under a screen point. The renderer or the board registers one with
/// <see cref="EventSystem.AddRaycaster"/>, so that a click that hits nothing in the UI reaches the
/// nearest 3D object's pointer handlers.
/// </summary>
public interface IRaycaster3D
{
    /// <summary>The nearest hit object under <paramref name="screenPoint"/> (pixels, top-left origin) and its distance.</summary>
    bool Raycast(Vector2 screenPoint, out SceneObject? hit, out float distance);
}

/// <summary>
/// Turns the pointer into events (the Input phase of the frame). Each event goes to the topmost UI
/// graphic under the pointer that the pointer can hit, or, when the UI has none there, to the
/// nearest object of the 3D raycasters; from the hit object it bubbles up to the first ancestor
/// with a handler for it. A press followed by a release on the same handler is a click; moving
/// the pointer further than <see cref="DragThreshold"/> pixels while pressed starts a drag, which
/// cancels the click.
/// </summary>
public sealed class EventSystem : IWorldSystem
{
    private readonly List<IRaycaster3D> _raycasters = [];
    private readonly PointerEventData _data = new();
    private List<SceneObject> _hovered = new(16);
    private List<SceneObject> _chain = new(16);
    private bool _eligibleForClick;
    private bool _useThreshold = true;
    private Vector2 _lastPosition;
    private bool _hasLast;

    private EventSystem() { }

    /// <summary>The world's event system, created on first use.</summary>
    public static EventSystem Ensure(World world)
    {
        EventSystem? s = world.GetSystem<EventSystem>();
        if (s is null)
        {
            s = new EventSystem();
            world.AddSystem(FramePhase.Input, s);
        }
        return s;
    }

    /// <summary>The running world's event system, if it has one.</summary>
    public static EventSystem? Current => World.Current?.GetSystem<EventSystem>();

    /// <summary>Pixels the pointer must move while pressed before a drag starts.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>Whether the pointer was over a UI graphic at the last event.</summary>
    public bool IsPointerOverUI { get; private set; }

    /// <summary>The object the pointer was over at the last event (UI or 3D).</summary>
    public SceneObject? PointerTarget { get; private set; }

    /// <summary>The pointer's event data (press, drag and position state).</summary>
    public PointerEventData Pointer => _data;

    public void AddRaycaster(IRaycaster3D raycaster)
    {
        if (!_raycasters.Contains(raycaster)) _raycasters.Add(raycaster);
    }

    public void RemoveRaycaster(IRaycaster3D raycaster) => _raycasters.Remove(raycaster);

    public void Run(World world)
    {
        InputState input = world.Input;
        Vector2 pos = input.PointerPosition;
        bool down = input.GetButtonDown(0), up = input.GetButtonUp(0);
        float scroll = input.ScrollDelta;
        bool moved = !_hasLast || pos != _lastPosition;
        if (!down && !up && !moved && scroll == 0f) return;

        // Rectangles as they are now: windows opened since the last frame's layout can be hit.
        UiSystem.Find(world)?.Layout(world);

        _data.Delta = _hasLast ? pos - _lastPosition : Vector2.Zero;
        _data.Position = pos;
        _lastPosition = pos;
        _hasLast = true;

        SceneObject? hit = Raycast(world, pos, out bool overUI);
        IsPointerOverUI = overUI;
        PointerTarget = hit;

        UpdateHover(hit);
        if (down) Press(hit);
        if (moved || down) Drag(moved);
        if (up) Release(hit);
        if (scroll != 0f && hit is not null) Scroll(hit, scroll);
    }

    // ------------------------------------------------------------------ hit testing

    /// <summary>The object under a screen point: the topmost UI graphic, else the nearest 3D hit.</summary>
    public SceneObject? Raycast(World world, Vector2 screen, out bool overUI)
    {
        SceneObject? ui = RaycastUI(world, screen);
        overUI = ui is not null;
        if (ui is not null) return ui;
        SceneObject? best = null;
        float bestDistance = float.PositiveInfinity;
        for (int i = 0; i < _raycasters.Count; i++)
        {
            if (_raycasters[i].Raycast(screen, out SceneObject? o, out float d) && o is not null && !o.IsDestroyed && d < bestDistance)
            {
                best = o;
                bestDistance = d;
            }
        }
        return best;
    }

    /// <summary>The topmost UI graphic's object under a screen point, as of the last layout.</summary>
    public static SceneObject? RaycastUI(World world, Vector2 screen)
    {
        UiSystem? ui = UiSystem.Find(world);
        if (ui is null) return null;
        ReadOnlySpan<Canvas> canvases = ui.Canvases;
        for (int c = canvases.Length - 1; c >= 0; c--)
        {
            Canvas canvas = canvases[c];
            if (!canvas.IsActiveAndEnabled) continue;
            ReadOnlySpan<UiDrawItem> items = canvas.DrawItems;
            ReadOnlySpan<UiRect> clips = canvas.ClipRects;
            for (int i = items.Length - 1; i >= 0; i--)
            {
                ref readonly UiDrawItem item = ref items[i];
                if (!item.Raycast || item.Graphic.IsDestroyed || !item.Graphic.IsActiveAndEnabled) continue;
                if (item.Clip >= 0 && !clips[item.Clip].Contains(screen)) continue;
                Vector2 local = Vector2.Transform(screen, item.RectTransform.InverseScreen);
                if (item.Local.Contains(local)) return item.Graphic.SceneObject;
            }
        }
        return null;
    }

    // ------------------------------------------------------------------ dispatch

    private static bool IsLive(Component c) => c is Behaviour b ? b.IsActiveAndEnabled : !c.IsDestroyed;

    private static bool Takes(Component c, EventTriggerType type) => c is not IPointerEventFilter f || f.Handles(type);

    private static bool Has<T>(SceneObject o, EventTriggerType type) where T : class
    {
        IReadOnlyList<Component> comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            Component c = comps[i];
            if (c is T && IsLive(c) && Takes(c, type)) return true;
        }
        return false;
    }

    /// <summary>The first object from <paramref name="start"/> up that handles the event.</summary>
    public static SceneObject? FindHandler<T>(SceneObject? start, EventTriggerType type) where T : class
    {
        for (Transform? t = start?.Transform; t is not null; t = t.Parent)
        {
            SceneObject o = t.SceneObject;
            if (o.IsDestroyed) return null;
            if (Has<T>(o, type)) return o;
        }
        return null;
    }

    /// <summary>Calls every live handler of the event on one object. Returns whether there was one.</summary>
    private bool Execute<T>(SceneObject? target, EventTriggerType type, Action<T, PointerEventData> call) where T : class
    {
        if (target is null || target.IsDestroyed) return false;
        IReadOnlyList<Component> comps = target.Components;
        bool any = false;
        int count = comps.Count;
        for (int i = 0; i < count && i < comps.Count; i++)
        {
            Component c = comps[i];
            if (c is T handler && IsLive(c) && Takes(c, type))
            {
                any = true;
                call(handler, _data);
            }
        }
        return any;
    }

    private SceneObject? ExecuteUp<T>(SceneObject? start, EventTriggerType type, Action<T, PointerEventData> call) where T : class
    {
        SceneObject? target = FindHandler<T>(start, type);
        if (target is not null) Execute(target, type, call);
        return target;
    }

    private void UpdateHover(SceneObject? hit)
    {
        _chain.Clear();
        for (Transform? t = hit?.Transform; t is not null; t = t.Parent) _chain.Add(t.SceneObject);
        for (int i = 0; i < _hovered.Count; i++)
        {
            SceneObject o = _hovered[i];
            if (!o.IsDestroyed && !_chain.Contains(o)) Execute<IPointerExitHandler>(o, EventTriggerType.PointerExit, static (h, d) => h.OnPointerExit(d));
        }
        for (int i = _chain.Count - 1; i >= 0; i--)
        {
            SceneObject o = _chain[i];
            if (!_hovered.Contains(o)) Execute<IPointerEnterHandler>(o, EventTriggerType.PointerEnter, static (h, d) => h.OnPointerEnter(d));
        }
        (_hovered, _chain) = (_chain, _hovered);
    }

    private void Press(SceneObject? hit)
    {
        _data.PressPosition = _data.Position;
        _data.Dragging = false;
        _data.Used = false;
        _data.ClickCount = 1;
        _data.PointerPress = null;
        _data.PointerDrag = null;
        _eligibleForClick = hit is not null;
        if (hit is null) return;
        SceneObject? press = ExecuteUp<IPointerDownHandler>(hit, EventTriggerType.PointerDown, static (h, d) => h.OnPointerDown(d));
        press ??= FindHandler<IPointerClickHandler>(hit, EventTriggerType.PointerClick);
        _data.PointerPress = press;
        SceneObject? drag = FindHandler<IDragHandler>(hit, EventTriggerType.Drag);
        _data.PointerDrag = drag;
        if (drag is not null)
        {
            _useThreshold = !Has<IImmediateDragHandler>(drag, EventTriggerType.Drag);
            Execute<IInitializePotentialDragHandler>(drag, EventTriggerType.Drag, static (h, d) => h.OnInitializePotentialDrag(d));
        }
    }

    private void Drag(bool moved)
    {
        SceneObject? drag = _data.PointerDrag;
        if (drag is null || drag.IsDestroyed) return;
        if (!_data.Dragging)
        {
            bool far = Vector2.Distance(_data.Position, _data.PressPosition) >= DragThreshold;
            if (_useThreshold && !far) return;
            Execute<IBeginDragHandler>(drag, EventTriggerType.BeginDrag, static (h, d) => h.OnBeginDrag(d));
            _data.Dragging = true;
            // A drag is no click: the pressed control lets go.
            if (_data.PointerPress is { } press && press != drag)
            {
                Execute<IPointerUpHandler>(press, EventTriggerType.PointerUp, static (h, d) => h.OnPointerUp(d));
                _data.PointerPress = null;
            }
            _eligibleForClick = false;
        }
        if (moved || !_useThreshold) Execute<IDragHandler>(drag, EventTriggerType.Drag, static (h, d) => h.OnDrag(d));
    }

    private void Release(SceneObject? hit)
    {
        SceneObject? press = _data.PointerPress;
        if (press is not null) Execute<IPointerUpHandler>(press, EventTriggerType.PointerUp, static (h, d) => h.OnPointerUp(d));
        SceneObject? clickTarget = FindHandler<IPointerClickHandler>(hit, EventTriggerType.PointerClick);
        if (_eligibleForClick && press is not null && clickTarget is not null && press == clickTarget)
            Execute<IPointerClickHandler>(press, EventTriggerType.PointerClick, static (h, d) => h.OnPointerClick(d));
        if (_data.Dragging && _data.PointerDrag is { } drag)
            Execute<IEndDragHandler>(drag, EventTriggerType.EndDrag, static (h, d) => h.OnEndDrag(d));
        _data.PointerPress = null;
        _data.PointerDrag = null;
        _data.Dragging = false;
        _eligibleForClick = false;
    }

    private void Scroll(SceneObject hit, float amount)
    {
        SceneObject? target = FindHandler<IScrollHandler>(hit, EventTriggerType.Scroll);
        if (target is null) return;
        IReadOnlyList<Component> comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is IScrollHandler h && IsLive(comps[i]) && Takes(comps[i], EventTriggerType.Scroll)) h.OnScroll(_data, new Vector2(0f, amount));
        }
    }
}
