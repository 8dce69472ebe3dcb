using Quillary.Engine.Timing;
using System.Collections;

namespace Quillary.Engine.Scene;

/// <summary>
/// A component with per-frame callbacks and timed routines. <see cref="Awake"/> runs when the
/// object is first active, <see cref="Start"/> before the first <see cref="Update"/>. Routines stop
/// when the object is deactivated or destroyed; disabling the component alone does not stop them.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    internal bool Awoken;
    internal bool Started;
    internal bool StartQueued;
    internal bool IsRegistered;
    internal bool PendingDisable;
    internal bool DestroyCalled;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsAttached && SceneObject.World is { } world && SceneObject.ActiveInHierarchy && Awoken)
            {
                if (value) world.EnableBehaviour(this);
                else world.DisableBehaviour(this);
            }
        }
    }

    /// <summary>True when the component is enabled and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && IsAttached && SceneObject.ActiveInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>Starts a routine on this behaviour; it runs at once up to its first wait.</summary>
    public RoutineHandle StartRoutine(IEnumerator routine)
    {
        World world = SceneObject.World ?? throw new InvalidOperationException("Routines run only on objects in a world.");
        if (!SceneObject.ActiveInHierarchy)
        {
            Log.Warning($"Routine not started: '{SceneObject.Name}' is inactive.");
            return RoutineHandle.Finished;
        }
        return world.Routines.Start(this, routine);
    }

    public void StopRoutine(RoutineHandle? handle)
    {
        if (handle is not null) SceneObject.World?.Routines.Stop(handle);
    }

    public void StopAllRoutines() => SceneObject.World?.Routines.StopAll(this);
}

/// <summary>Receives pointer events from the event system (UI hit or 3D pick).</summary>
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }

/// <summary>One pointer event, in screen pixels (origin top-left, y down).</summary>
public sealed class PointerEventData
{
    public System.Numerics.Vector2 Position;
    public System.Numerics.Vector2 PressPosition;
    public System.Numerics.Vector2 Delta;
    public SceneObject? PointerPress;
    public SceneObject? PointerDrag;
    public bool Dragging;
    public bool Used;
    public int ClickCount;

    public void Use() => Used = true;
}
