using System.Collections;
using System.Reflection;
using System.Text;
using Quillary.Engine.Scene;
using Quillary.Engine.Timing;

namespace Quillary.Flow;

/// <summary>
/// A behaviour driven by an enumeration of states. Writing <see cref="currentState"/> switches the
/// per-frame and contact callbacks to the methods named after the state: "{state}_Update",
/// "{state}_LateUpdate", "{state}_FixedUpdate", "{state}_OnTriggerEnter2D" and so on, plus the
/// routines "{state}_Enter" and "{state}_Exit". A state may define any of them or none.
/// </summary>
public abstract class MnFsmBase : Behaviour
{
    private const BindingFlags StateMethodFlags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    private static readonly Action DoNothing = static () => { };
    private static readonly Action<Collider2D> DoNothingCollider = static _ => { };
    private static readonly Action<Collision2D> DoNothingCollision = static _ => { };
    private static readonly Func<IEnumerator> DoNothingRoutineFactory = DoNothingRoutine;

    public Action DoFixedUpdate = DoNothing;
    public Action<Collider2D> DoOnTriggerEnter2D = DoNothingCollider;
    public Action<Collider2D> DoOnTriggerStay2D = DoNothingCollider;
    public Action<Collider2D> DoOnTriggerExit2D = DoNothingCollider;
    public Action<Collision2D> DoOnCollisionEnter2D = DoNothingCollision;
    public Action<Collision2D> DoOnCollisionStay2D = DoNothingCollision;
    public Action<Collision2D> DoOnCollisionExit2D = DoNothingCollision;
    public Action DoUpdate = DoNothing;
    public Action DoLateUpdate = DoNothing;
    public Func<IEnumerator> ExitState = DoNothingRoutineFactory;

    private Enum? _currentState;
    private Enum? _nextState;
    private bool _exiting;
    private readonly StringBuilder sb = new(256);

    /// <summary>True once the current state's enter routine has finished.</summary>
    public bool Entered { get; private set; }

    /// <summary>The current state. Writing it starts a transition that completes over one or more frames.</summary>
    public Enum? currentState
    {
        get => _currentState;
        set
        {
            if (value is null) return;
            StartRoutine(ConfigureCurrentState(value));
        }
    }

    /// <summary>True while the old state's exit is being started for a requested state.</summary>
    public bool IsExiting() => _exiting;

    /// <summary>The state being entered (the same as the current one once the callbacks are rebound).</summary>
    protected Enum? nextState => _nextState;

    /// <summary>The do-nothing routine: waits one frame and ends.</summary>
    protected static IEnumerator DoNothingRoutine()
    {
        yield return null;
    }

    private IEnumerator ConfigureCurrentState(Enum next)
    {
        _nextState = next;
        _exiting = true;
        try
        {
            // The old state's exit is started, not awaited: only its part up to its first wait runs here.
            if (ExitState is not null) StartRoutine(ExitState());
        }
        finally
        {
            _exiting = false;
        }

        _currentState = next;
        Entered = false;
        _nextState = next;

        DoFixedUpdate = Bind("FixedUpdate", DoNothing);
        DoOnTriggerEnter2D = Bind("OnTriggerEnter2D", DoNothingCollider);
        DoOnTriggerStay2D = Bind("OnTriggerStay2D", DoNothingCollider);
        DoOnTriggerExit2D = Bind("OnTriggerExit2D", DoNothingCollider);
        DoOnCollisionEnter2D = Bind("OnCollisionEnter2D", DoNothingCollision);
        DoOnCollisionStay2D = Bind("OnCollisionStay2D", DoNothingCollision);
        DoOnCollisionExit2D = Bind("OnCollisionExit2D", DoNothingCollision);
        DoUpdate = Bind("Update", DoNothing);
        DoLateUpdate = Bind("LateUpdate", DoNothing);
        ExitState = Bind("Exit", DoNothingRoutineFactory);

        Func<IEnumerator> enter = Bind("Enter", DoNothingRoutineFactory);
        yield return StartRoutine(enter());

        Entered = true;
    }

    /// <summary>Binds the method "{state}_{root}" of this object's class, or gives the default.</summary>
    private TDelegate Bind<TDelegate>(string root, TDelegate fallback) where TDelegate : Delegate
    {
        sb.Clear();
        sb.AppendFormat(System.Globalization.CultureInfo.InvariantCulture, "{0}_{1}", _currentState, root);
        MethodInfo? method = GetType().GetMethod(sb.ToString(), StateMethodFlags);
        if (method is null) return fallback;
        // A method of the right name with another signature cannot be bound and throws here.
        return (TDelegate)Delegate.CreateDelegate(typeof(TDelegate), this, method);
    }

    protected override void FixedUpdate() => DoFixedUpdate();

    public virtual void OnTriggerEnter2D(Collider2D other) => DoOnTriggerEnter2D(other);

    public virtual void OnTriggerStay2D(Collider2D other) => DoOnTriggerStay2D(other);

    public virtual void OnTriggerExit2D(Collider2D other) => DoOnTriggerExit2D(other);

    public virtual void OnCollisionEnter2D(Collision2D collision) => DoOnCollisionEnter2D(collision);

    public virtual void OnCollisionStay2D(Collision2D collision) => DoOnCollisionStay2D(collision);

    public virtual void OnCollisionExit2D(Collision2D collision) => DoOnCollisionExit2D(collision);

    protected override void Update() => DoUpdate();

    protected override void LateUpdate() => DoLateUpdate();
}
