/*
 * Runs a scene frame by frame: it holds the root objects and a flat list of behaviours, and Tick
 * drives both through a fixed order of phases. Objects enter through AddRoot or Adopt, which lead
 * to registration, then Awake and OnEnable, then a queue that delivers Start at a later RunStarts.
 * Changes made by callbacks are deferred: registrations wait until the walk over behaviours ends,
 * and queued destruction waits for FlushDestroyed at the end of the frame. Exceptions from
 * behaviour callbacks and systems are collected in Errors, so one failing script does not stop the
 * frame.
 */
using Quillary.Engine.Timing;
using Quillary.Engine.Tweening;

namespace Quillary.Engine.Scene;

/// <summary>Where a world system runs in the frame.</summary>
public enum FramePhase
{
    /// <summary>After the host has delivered input: pointer dispatch.</summary>
    Input,
    /// <summary>After tweens: animators, particles.</summary>
    Animation,
    /// <summary>Timeline directors.</summary>
    Directors,
    /// <summary>After LateUpdate: UI layout.</summary>
    Layout,
}

/// <summary>A piece of the engine that runs once a frame at a fixed phase (event system, timeline, layout).</summary>
public interface IWorldSystem
{
    /// <summary>
    /// An exception thrown here is reported by the world, and the remaining systems of the phase
    /// still run.
    /// </summary>
    void Run(World world);
}

/// <summary>
/// The running scene: every live object, the frame loop, routines, tweens and scene loading.
/// Frame order of <see cref="Tick"/>: scene switch → input → fixed steps → Start → Update →
/// routines → tweens → animation → directors → LateUpdate → layout → render → end-of-frame
/// routines → deferred destruction.
/// </summary>
public sealed class World
{
    private static World? _current;

    private readonly List<SceneObject> _roots = [];
    /// <summary>
    /// Walked by index in registration order. It neither grows nor shrinks during a walk;
    /// ApplyRegistrations brings it up to date afterwards.
    /// </summary>
    private readonly List<Behaviour> _behaviours = [];
    private readonly List<Behaviour> _registerLater = [];
    /// <summary>
    /// Behaviours waiting for Start. RunStarts moves them to _startWalk first, so a Start that
    /// enables another behaviour can add to this list during the loop.
    /// </summary>
    private readonly List<Behaviour> _startQueue = [];
    private readonly List<Behaviour> _startWalk = [];
    /// <summary>
    /// Holds both SceneObject and Component entries in the order they were queued; FlushDestroyed
    /// tells them apart by type.
    /// </summary>
    private readonly List<object> _destroyQueue = [];
    /// <summary>
    /// Holds root objects. Lookup uses Equals and the instance id rather than the overloaded ==, so
    /// a destroyed object can still be found and removed.
    /// </summary>
    private readonly HashSet<SceneObject> _persistent = [];
    private readonly Dictionary<FramePhase, List<IWorldSystem>> _systems = [];
    private readonly List<Exception> _errors = [];
    private readonly Action _resumeFrame;
    private readonly Action _resumeEndOfFrame;
    private readonly Action _advanceTweens;
    private readonly Action _render;
    private bool _walkingBehaviours;
    /// <summary>
    /// Null when no load is pending. A second request before the next frame replaces the first.
    /// </summary>
    private string? _pendingScene;

    public World(IClock? clock = null)
    {
        Clock = clock ?? Timing.Clock.Current;
        Routines = new RoutineRunner(TimeState);
        Tweens = new TweenRunner(TimeState);
        TimeState.RealTime = Clock.RealSeconds;
        // Cached once so a frame allocates nothing.
        _resumeFrame = Routines.ResumeFrame;
        _resumeEndOfFrame = Routines.ResumeEndOfFrame;
        _advanceTweens = Tweens.Advance;
        // Reads Renderer on each call, so the host may set or replace it after the world is built.
        _render = () => Renderer?.Invoke(this);
        // Gives each phase a list up front, so AddSystem and RunSystems can index without checking
        // for a missing key.
        foreach (FramePhase p in Enum.GetValues<FramePhase>()) _systems[p] = [];
    }

    /// <summary>The running world (hosts set it; one at a time per process).</summary>
    public static World? Current
    {
        get => _current;
        set => _current = value;
    }

    public IClock Clock { get; }
    public TimeState TimeState { get; } = new();
    public RoutineRunner Routines { get; }
    public TweenRunner Tweens { get; }
    public InputState Input { get; } = new();

    /// <summary>Screen size in pixels, as the host reports it.</summary>
    public System.Numerics.Vector2 ScreenSize { get; set; } = new(540, 960);

    /// <summary>The device's safe area in pixels (x, y from top-left, width, height); the whole screen on the desktop.</summary>
    public System.Numerics.Vector4? SafeArea { get; set; }

    /// <summary>Draws the frame; set by the host (the headless host leaves it empty).</summary>
    public Action<World>? Renderer { get; set; }

    /// <summary>Reads a scene by name and returns its root templates (set by the content layer).</summary>
    public Func<string, IReadOnlyList<SceneObject>?>? SceneSource { get; set; }

    public string ActiveSceneName { get; private set; } = "";
    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>Exceptions thrown by game callbacks this session (logged as they happen). The headless harness rethrows them.</summary>
    public IReadOnlyList<Exception> Errors => _errors;
    public void ClearErrors() => _errors.Clear();

    /// <summary>Set when the game asked to quit.</summary>
    public bool QuitRequested { get; set; }

    public void AddSystem(FramePhase phase, IWorldSystem system)
    {
        // Adding a system twice to one phase has no effect, but the same system added to two
        // phases runs once in each.
        if (!_systems[phase].Contains(system)) _systems[phase].Add(system);
    }

    public T? GetSystem<T>() where T : class, IWorldSystem
    {
        foreach (List<IWorldSystem> list in _systems.Values)
        {
            foreach (IWorldSystem s in list)
            {
                if (s is T t) return t;
            }
        }
        return null;
    }

    // ------------------------------------------------------------------ frame

    /// <summary>Runs one frame of <paramref name="realDelta"/> seconds (capped at the maximum step).</summary>
    public void Tick(float realDelta)
    {
        // Kept so that ticking one world from inside another, or while a different one is current,
        // puts the earlier world back even after an exception.
        World? previous = _current;
        _current = this;
        try
        {
            // Runs before time advances, so Awake in the new scene still sees the previous frame's
            // time values, while its Start and first Update come later in this same frame.
            if (_pendingScene is not null) SwitchScene();

            TimeState t = TimeState;
            t.RealTime = Clock.RealSeconds;
            // A negative delta becomes 0 and a long stall is cut to the maximum step. Scaled time
            // derives from this value, so a TimeScale of 0 stops Time while UnscaledTime goes on.
            t.UnscaledDeltaTime = Math.Clamp(realDelta, 0f, t.MaximumDeltaTime);
            t.DeltaTime = t.UnscaledDeltaTime * t.TimeScale;
            t.UnscaledTime += t.UnscaledDeltaTime;
            t.Time += t.DeltaTime;
            t.FrameCount++;

            RunSystems(FramePhase.Input);
            FixedSteps();
            RunStarts();
            WalkBehaviours(UpdateKind.Update);
            Guard(_resumeFrame);
            Guard(_advanceTweens);
            RunSystems(FramePhase.Animation);
            RunSystems(FramePhase.Directors);
            WalkBehaviours(UpdateKind.Late);
            RunSystems(FramePhase.Layout);
            if (Renderer is not null) Guard(_render);
            Guard(_resumeEndOfFrame);
            // Comes after the end-of-frame routines, so whatever they destroy is also finished in
            // this frame.
            FlushDestroyed();
            Input.EndFrame();
        }
        finally
        {
            _current = previous;
        }
    }

    private void RunSystems(FramePhase phase)
    {
        List<IWorldSystem> list = _systems[phase];
        // The count is read on each pass, so a system added to this phase by another one still
        // runs this frame.
        for (int i = 0; i < list.Count; i++)
        {
            try { list[i].Run(this); }
            catch (Exception e) { Report(e); }
        }
    }

    private void Guard(Action action)
    {
        try { action(); }
        catch (Exception e) { Report(e); }
    }

    internal void Report(Exception e)
    {
        _errors.Add(e);
        Log.Error(e.ToString());
    }

    private void FixedSteps()
    {
        TimeState t = TimeState;
        t.FixedAccumulator += t.DeltaTime;
        int steps = 0;
        // Spends scaled time in whole steps and carries the rest over. With a step of 0.02 and
        // 0.05 accumulated, two steps run and about 0.01 waits for the next frame.
        while (t.FixedAccumulator >= t.FixedDeltaTime && steps < 8)
        {
            t.FixedAccumulator -= t.FixedDeltaTime;
            t.FixedTime += t.FixedDeltaTime;
            t.InFixedStep = true;
            try { WalkBehaviours(UpdateKind.Fixed); }
            finally { t.InFixedStep = false; }
            steps++;
        }
        // At the limit of eight steps the remaining time is dropped, so a slow frame does not
        // leave a backlog that makes later frames slow too.
        if (steps == 8) t.FixedAccumulator = 0;
    }

    private void RunStarts()
    {
        if (_startQueue.Count == 0) return;
        _startWalk.AddRange(_startQueue);
        _startQueue.Clear();
        foreach (Behaviour b in _startWalk)
        {
            // Cleared before the checks, so a behaviour skipped because it is disabled or inactive
            // can be queued again when it is next enabled.
            b.StartQueued = false;
            if (b.Started || b.IsDestroyed || !b.Enabled || !b.SceneObject.IsLive) continue;
            // Set before the call, so a Start that throws is not repeated and the behaviour still
            // receives updates.
            b.Started = true;
            try { b.Start(); }
            catch (Exception e) { Report(e); }
        }
        _startWalk.Clear();
    }

    private enum UpdateKind { Update, Late, Fixed }

    private void WalkBehaviours(UpdateKind kind)
    {
        // While this is set, RegisterComponent adds to _registerLater and UnregisterComponent only
        // clears a flag, which keeps the indexes of the loop below valid.
        _walkingBehaviours = true;
        try
        {
            for (int i = 0; i < _behaviours.Count; i++)
            {
                Behaviour b = _behaviours[i];
                // Tested just before each call, because an earlier callback in the same walk may
                // have disabled, deactivated or destroyed this behaviour.
                if (!b.IsRegistered || !b.Started || !b.Enabled || b.IsDestroyed || !b.SceneObject.ActiveInHierarchy) continue;
                try
                {
                    switch (kind)
                    {
                        case UpdateKind.Update: b.Update(); break;
                        case UpdateKind.Late: b.LateUpdate(); break;
                        default: b.FixedUpdate(); break;
                    }
                }
                catch (Exception e) { Report(e); }
            }
        }
        finally
        {
            _walkingBehaviours = false;
            ApplyRegistrations();
        }
    }

    private void ApplyRegistrations()
    {
        _behaviours.RemoveAll(static b => !b.IsRegistered);
        if (_registerLater.Count > 0)
        {
            foreach (Behaviour b in _registerLater)
            {
                // A behaviour registered and then destroyed within one walk has lost its flag by
                // now and is never added.
                if (b.IsRegistered) _behaviours.Add(b);
            }
            _registerLater.Clear();
        }
    }

    // ------------------------------------------------------------------ roots and registration

    internal void AddRoot(SceneObject o)
    {
        if (!_roots.Contains(o)) _roots.Add(o);
    }

    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);
    internal int RootIndexOf(SceneObject o) => _roots.IndexOf(o);

    internal void RegisterComponent(Component c)
    {
        // Only behaviours receive frame callbacks, so other components are not tracked. The flag
        // keeps a behaviour from being listed twice.
        if (c is not Behaviour b || b.IsRegistered) return;
        b.IsRegistered = true;
        if (_walkingBehaviours) _registerLater.Add(b);
        else _behaviours.Add(b);
    }

    private void UnregisterComponent(Component c)
    {
        if (c is Behaviour b) b.IsRegistered = false;
        if (!_walkingBehaviours) ApplyRegistrations();
    }

    /// <summary>Places a detached tree (a fresh copy of a template) into this world and wakes it.</summary>
    internal void Adopt(SceneObject root, Transform? parent, bool keepWorld)
    {
        // Done while the tree has no world, so SetParent neither touches the root list nor
        // triggers activation. The whole tree is then registered before ActivateTree calls the
        // first Awake.
        if (parent is not null) root.Transform.SetParent(parent, keepWorld);
        AssignWorld(root);
        if (parent is null) AddRoot(root);
        if (root.ActiveInHierarchy) ActivateTree(root);
    }

    private void AssignWorld(SceneObject o)
    {
        // Components are registered only when the object is new to this world. Parents come before
        // children, which also sets the order of their updates.
        bool first = o.World != this;
        o.World = this;
        if (first)
        {
            foreach (Component c in o.ComponentList) RegisterComponent(c);
        }
        foreach (Transform child in o.Transform.Children) AssignWorld(child.SceneObject);
    }

    // ------------------------------------------------------------------ activation

    internal void ActivateTree(SceneObject o)
    {
        if (!o.ActiveInHierarchy) return;
        // Components can be added from Awake; walk a snapshot by index.
        for (int i = 0; i < o.ComponentList.Count; i++)
        {
            // Awake or OnEnable may deactivate or destroy the object; the rest of its components
            // and its children are then left alone.
            if (!o.ActiveInHierarchy) return;
            ActivateComponent(o.ComponentList[i]);
        }
        for (int i = 0; i < o.Transform.ChildCount; i++)
        {
            SceneObject child = o.Transform.GetChild(i).SceneObject;
            if (child.ActiveSelf) ActivateTree(child);
        }
    }

    internal void ActivateComponent(Component c)
    {
        if (c is not Behaviour b || b.IsDestroyed) return;
        if (!b.Awoken)
        {
            // Set before the call, so Awake runs once even if it throws. Later activations go
            // straight to OnEnable.
            b.Awoken = true;
            try { b.Awake(); }
            catch (Exception e) { Report(e); }
            // If Awake switched its own object off, OnEnable is held back until the next
            // activation.
            if (b.IsDestroyed || !b.SceneObject.ActiveInHierarchy) return;
        }
        // A disabled behaviour on an active object gets Awake but neither OnEnable nor Start until
        // it is enabled.
        if (b.Enabled) EnableBehaviour(b);
    }

    internal void EnableBehaviour(Behaviour b)
    {
        try { b.OnEnable(); }
        catch (Exception e) { Report(e); }
        // Start is only queued here. A behaviour enabled during Update therefore starts in the
        // next frame, before its first Update.
        if (!b.Started && !b.StartQueued)
        {
            b.StartQueued = true;
            _startQueue.Add(b);
        }
    }

    internal void DisableBehaviour(Behaviour b)
    {
        try { b.OnDisable(); }
        catch (Exception e) { Report(e); }
    }

    internal void DeactivateTree(SceneObject o)
    {
        // o has just become inactive in the hierarchy; tell every behaviour that was live below it.
        Routines.StopAllOn(o);
        foreach (Component c in o.ComponentList)
        {
            if (c is Behaviour { Awoken: true, Enabled: true, IsDestroyed: false } b) DisableBehaviour(b);
        }
        foreach (Transform child in o.Transform.Children)
        {
            // A child that is switched off itself was already inactive, so descending into it
            // would send OnDisable a second time.
            if (child.SceneObject.ActiveSelf) DeactivateTree(child.SceneObject);
        }
    }

    // ------------------------------------------------------------------ destruction

    internal void Destroy(SceneObject o)
    {
        if (o.IsDestroyed || o.DestroyQueued) return;
        // Must be read before marking, since ActiveInHierarchy is false once IsDestroyed is set.
        bool wasLive = o.ActiveInHierarchy;
        MarkDestroyed(o, wasLive);
        _destroyQueue.Add(o);
    }

    /// <summary>
    /// Marks the subtree destroyed without running OnDisable or OnDestroy. PendingDisable records
    /// which behaviours are owed an OnDisable, because that can no longer be worked out from the
    /// active state afterwards.
    /// </summary>
    private void MarkDestroyed(SceneObject o, bool wasLive)
    {
        o.DestroyQueued = true;
        Routines.StopAllOn(o);
        foreach (Component c in o.ComponentList)
        {
            if (c is Behaviour b) b.PendingDisable = wasLive && b.Awoken && b.Enabled && !b.IsDestroyed;
        }
        // Liveness is passed down: below an active root, a child that is switched off passes false
        // to its whole subtree, so none of its behaviours get OnDisable.
        foreach (Transform child in o.Transform.Children) MarkDestroyed(child.SceneObject, wasLive && child.SceneObject.ActiveSelf);
        o.IsDestroyed = true;
    }

    internal void Destroy(Component c)
    {
        if (c.IsDestroyed) return;
        if (c is Behaviour b)
        {
            b.PendingDisable = b.Awoken && b.Enabled && b.SceneObject.ActiveInHierarchy;
            Routines.StopAll(b);
        }
        // Takes effect at once, so GetComponent skips it, though it stays in the object's list
        // until the flush.
        c.IsDestroyed = true;
        _destroyQueue.Add(c);
    }

    /// <summary>Destroys an object and its subtree at once (scene switches, immediate destruction).</summary>
    internal void DestroyNow(SceneObject o)
    {
        // An object queued by Destroy is already marked. Marking it again would see it as inactive
        // and lose the pending OnDisable calls.
        if (!o.DestroyQueued) MarkDestroyed(o, o.ActiveInHierarchy);
        // Runs before detaching, so OnDisable and OnDestroy handlers still see the object under
        // its parent.
        Finish(o);
        if (o.Transform.Parent is null) RemoveRoot(o);
        o.Transform.DetachForDestroy();
        _persistent.Remove(o);
    }

    private void Finish(SceneObject o)
    {
        // Children finish before their parent, so OnDestroy runs from the leaves upwards.
        foreach (Transform child in o.Transform.Children) Finish(child.SceneObject);
        foreach (Component c in o.ComponentList) FinishComponent(c);
    }

    private void FinishComponent(Component c)
    {
        c.IsDestroyed = true;
        if (c is Behaviour b)
        {
            if (b.PendingDisable)
            {
                b.PendingDisable = false;
                DisableBehaviour(b);
            }
            // A behaviour that never awoke gets no OnDestroy. DestroyCalled covers repeat visits,
            // as when an object is queued by Destroy, then destroyed immediately, and met again by
            // the flush.
            if (b.Awoken && !b.DestroyCalled)
            {
                b.DestroyCalled = true;
                try { b.OnDestroy(); }
                catch (Exception e) { Report(e); }
            }
        }
        UnregisterComponent(c);
    }

    private void FlushDestroyed()
    {
        // Destroying can destroy more (OnDestroy handlers); loop until quiet.
        while (_destroyQueue.Count > 0)
        {
            // Handlers may queue more items during the loop; those go into the emptied queue and
            // are handled by the next pass in the same frame.
            object[] batch = [.. _destroyQueue];
            _destroyQueue.Clear();
            foreach (object item in batch)
            {
                if (item is SceneObject o) DestroyNow(o);
                else if (item is Component c)
                {
                    FinishComponent(c);
                    if (c.IsAttached) c.SceneObject.RemoveComponentNow(c);
                }
            }
        }
    }

    // ------------------------------------------------------------------ scenes

    internal void MarkPersistent(SceneObject o)
    {
        // Climbs to the root because SwitchScene tests only roots, so marking any object keeps the
        // whole tree it belongs to.
        SceneObject root = o;
        while (root.Transform.Parent is { } p) root = p.SceneObject;
        _persistent.Add(root);
    }

    /// <summary>
    /// True only for the marked root itself, not for objects below it.
    /// </summary>
    public bool IsPersistent(SceneObject o) => _persistent.Contains(o);

    /// <summary>Replaces every object not kept across loads with the named scene, at the start of the next frame.</summary>
    public void LoadScene(string name) => _pendingScene = name;

    public bool IsSceneLoadPending => _pendingScene is not null;

    private void SwitchScene()
    {
        string name = _pendingScene!;
        // Cleared before any callback runs, so a LoadScene call from OnDestroy or Awake during the
        // switch is kept for the next frame.
        _pendingScene = null;
        // Iterates over a copy because DestroyNow removes entries from _roots.
        foreach (SceneObject root in _roots.ToArray())
        {
            if (!_persistent.Contains(root)) DestroyNow(root);
        }
        // Set between the two halves of the switch: old objects see the old name in OnDestroy, new
        // ones see the new name in Awake.
        ActiveSceneName = name;
        IReadOnlyList<SceneObject>? templates = SceneSource?.Invoke(name);
        if (templates is null)
        {
            Log.Warning($"Scene '{name}' was not found; the scene is empty.");
            return;
        }
        foreach (SceneObject template in templates) Cloner.Instantiate(template, this, null, false);
    }

    // ------------------------------------------------------------------ lookups

    public SceneObject? Find(string nameOrPath)
    {
        // A slash selects lookup by path from the roots. "/UI/Panel/Ok" looks for a root "UI" and
        // then "Panel/Ok" below it, while "/UI" matches roots only and plain "UI" searches the
        // whole tree.
        if (nameOrPath.Contains('/'))
        {
            string path = nameOrPath.TrimStart('/');
            int slash = path.IndexOf('/');
            string rootName = slash < 0 ? path : path[..slash];
            foreach (SceneObject root in _roots)
            {
                if (root.IsDestroyed || root.Name != rootName) continue;
                Transform? t = slash < 0 ? root.Transform : root.Transform.Find(path[(slash + 1)..]);
                // A match that is inactive does not end the search; another root of the same name
                // may hold an active one.
                if (t is not null && t.SceneObject.ActiveInHierarchy) return t.SceneObject;
            }
            return null;
        }
        foreach (SceneObject root in _roots)
        {
            SceneObject? found = FindByName(root, nameOrPath);
            if (found is not null) return found;
        }
        return null;
    }

    private static SceneObject? FindByName(SceneObject o, string name)
    {
        // Stopping at a switched-off object skips its subtree, so a match is active all the way up
        // to its root.
        if (o.IsDestroyed || !o.ActiveSelf) return null;
        if (o.Name == name) return o;
        foreach (Transform child in o.Transform.Children)
        {
            SceneObject? found = FindByName(child.SceneObject, name);
            if (found is not null) return found;
        }
        return null;
    }

    public SceneObject? FindWithTag(string tag)
    {
        foreach (SceneObject o in AllObjects(includeInactive: false))
        {
            if (o.Tag == tag) return o;
        }
        return null;
    }

    public SceneObject[] FindObjectsWithTag(string tag) => [.. AllObjects(false).Where(o => o.Tag == tag)];

    public T? FindObjectOfType<T>(bool includeInactive) where T : Component
    {
        foreach (SceneObject o in AllObjects(includeInactive))
        {
            T? c = o.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (SceneObject o in AllObjects(includeInactive)) o.GetComponents(list);
        return list;
    }

    /// <summary>Every object of the world, depth first in sibling order.</summary>
    public IEnumerable<SceneObject> AllObjects(bool includeInactive)
    {
        var stack = new Stack<SceneObject>();
        // Pushed in reverse so the first sibling is popped first: roots A and B, with a1 and a2
        // under A, come out as A, a1, a2, B.
        for (int i = _roots.Count - 1; i >= 0; i--) stack.Push(_roots[i]);
        while (stack.Count > 0)
        {
            SceneObject o = stack.Pop();
            if (o.IsDestroyed || (!includeInactive && !o.ActiveSelf)) continue;
            yield return o;
            // Children are read only when the caller asks for the next object, so changes made to
            // this one in between are seen.
            for (int i = o.Transform.ChildCount - 1; i >= 0; i--) stack.Push(o.Transform.GetChild(i).SceneObject);
        }
    }

    // ------------------------------------------------------------------ application events

    /// <summary>Tells every live behaviour the application was paused or resumed.</summary>
    public void BroadcastPause(bool paused)
    {
        // Uses a copy because no walk is in progress here, so handlers that add or destroy
        // behaviours change the list at once. Enabled is not tested, so disabled behaviours are
        // told too.
        foreach (Behaviour b in _behaviours.ToArray())
        {
            if (!b.IsRegistered || b.IsDestroyed || !b.Awoken || !b.SceneObject.ActiveInHierarchy) continue;
            try { b.OnApplicationPause(paused); }
            catch (Exception e) { Report(e); }
        }
    }

    /// <summary>Tells every live behaviour the application is quitting.</summary>
    public void BroadcastQuit()
    {
        foreach (Behaviour b in _behaviours.ToArray())
        {
            // Same conditions as for pausing: the behaviour must have awoken and its object must
            // be active, but it may be disabled.
            if (!b.IsRegistered || b.IsDestroyed || !b.Awoken || !b.SceneObject.ActiveInHierarchy) continue;
            try { b.OnApplicationQuit(); }
            catch (Exception e) { Report(e); }
        }
    }
}
