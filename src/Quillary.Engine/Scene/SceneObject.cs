namespace Quillary.Engine.Scene;

/// <summary>
/// A node of the scene: a name, tag, layer, active flag, transform and components. Objects made
/// with <c>new</c> join the current world as roots; template objects live outside any world until
/// instantiated. A destroyed object compares equal to null, like a missing one.
/// </summary>
public sealed class SceneObject
{
    private static int _nextId;
    internal readonly List<Component> ComponentList = [];
    private bool _activeSelf = true;

    /// <summary>Creates an object in the current world, as a root.</summary>
    public SceneObject(string name = "Object") : this(name, World.Current) { }

    /// <summary>Creates an object in the given world (null: a detached template object).</summary>
    public SceneObject(string name, World? world)
    {
        Name = name;
        InstanceId = Interlocked.Increment(ref _nextId);
        Transform = new Transform(this);
        if (world is not null)
        {
            World = world;
            world.AddRoot(this);
        }
    }

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }
    public int InstanceId { get; }
    public Transform Transform { get; }
    public World? World { get; internal set; }
    public bool IsDestroyed { get; internal set; }
    internal bool DestroyQueued { get; set; }

    /// <summary>True when the object has been destroyed or never existed (use instead of == null when a plain null check is meant).</summary>
    public static bool IsNullOrDestroyed([System.Diagnostics.CodeAnalysis.NotNullWhen(false)] SceneObject? o) => o is null || o.IsDestroyed;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            if (IsDestroyed) return false;
            for (Transform? t = Transform; t is not null; t = t.Parent)
            {
                if (!t.SceneObject._activeSelf) return false;
            }
            return true;
        }
    }

    /// <summary>Whether the object takes part in a world's callbacks (in a world, active in the hierarchy).</summary>
    internal bool IsLive => World is not null && ActiveInHierarchy;

    public IReadOnlyList<Component> Components => ComponentList;

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        bool was = ActiveInHierarchy;
        _activeSelf = value;
        OnHierarchyActiveMaybeChanged(was);
    }

    internal void OnHierarchyActiveMaybeChanged(bool wasActive)
    {
        if (World is null) return;
        bool now = ActiveInHierarchy;
        if (now == wasActive) return;
        if (now) World.ActivateTree(this);
        else World.DeactivateTree(this);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type.", nameof(type));
        var component = ComponentFactory.Create(type);
        AttachComponent(component);
        return component;
    }

    internal void AttachComponent(Component component)
    {
        component.Attach(this);
        ComponentList.Add(component);
        if (World is not null)
        {
            World.RegisterComponent(component);
            if (ActiveInHierarchy) World.ActivateComponent(component);
        }
    }

    internal void RemoveComponentNow(Component component) => ComponentList.Remove(component);

    public T? GetComponent<T>() where T : class
    {
        foreach (Component c in ComponentList)
        {
            if (c is T t && !c.IsDestroyed) return t;
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (Component c in ComponentList)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        }
        return null;
    }

    public bool TryGetComponent<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? component) where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (Component c in ComponentList)
        {
            if (c is T t && !c.IsDestroyed) results.Add(t);
        }
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return [.. list];
    }

    /// <summary>First component of the type on this object or a descendant, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        T? own = GetComponent<T>();
        if (own is not null) return own;
        foreach (Transform child in Transform.Children)
        {
            SceneObject o = child.SceneObject;
            if (o.IsDestroyed) continue;
            if (!includeInactive && !o._activeSelf) continue;
            T? found = o.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Every component of the type on this object and its descendants, depth first in sibling order.</summary>
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        if (IsDestroyed || (!includeInactive && !ActiveInHierarchy)) return;
        CollectInChildren(includeInactive, results);
    }

    private void CollectInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        GetComponents(results);
        foreach (Transform child in Transform.Children)
        {
            SceneObject o = child.SceneObject;
            if (o.IsDestroyed) continue;
            if (!includeInactive && !o._activeSelf) continue;
            o.CollectInChildren(includeInactive, results);
        }
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(includeInactive, list);
        return [.. list];
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            T? c = t.SceneObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    // ---- static conveniences over the current world ----

    /// <summary>An active object by name, or by a "root/child/grandchild" path. Null when absent.</summary>
    public static SceneObject? Find(string nameOrPath) => World.Current?.Find(nameOrPath);

    public static SceneObject? FindWithTag(string tag) => World.Current?.FindWithTag(tag);

    public static SceneObject[] FindObjectsWithTag(string tag) => World.Current?.FindObjectsWithTag(tag) ?? [];

    /// <summary>Every live component of the type in the current world (active objects only unless asked).</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : Component => World.Current?.FindObjectOfType<T>(includeInactive);

    public static void Destroy(SceneObject? obj) => obj?.World?.Destroy(obj);
    public static void Destroy(Component? component) => component?.SceneObject?.World?.Destroy(component);

    /// <summary>Destroys at once, without waiting for the end of the frame (editor tools and tests).</summary>
    public static void DestroyImmediate(SceneObject? obj)
    {
        if (obj is null) return;
        if (obj.World is not null) obj.World.DestroyNow(obj);
        else obj.IsDestroyed = true;
    }

    public static void DontDestroyOnLoad(SceneObject obj) => obj.World?.MarkPersistent(obj);

    /// <summary>Deep-copies a template (or live object) into the current world, under a parent or as a root.</summary>
    public static SceneObject Instantiate(SceneObject template, Transform? parent = null, bool keepWorld = false) =>
        Cloner.Instantiate(template, World.Current ?? throw new InvalidOperationException("No world is running."), parent, keepWorld);

    public static T Instantiate<T>(T templateComponent, Transform? parent = null) where T : Component
    {
        SceneObject copy = Instantiate(templateComponent.SceneObject, parent);
        int index = templateComponent.SceneObject.ComponentList.IndexOf(templateComponent);
        return (T)copy.ComponentList[index];
    }

    public override string ToString() => $"{Name} ({InstanceId})";

    public static bool operator ==(SceneObject? a, SceneObject? b)
    {
        bool aNull = a is null || a.IsDestroyed;
        bool bNull = b is null || b.IsDestroyed;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(SceneObject? a, SceneObject? b) => !(a == b);
    public override bool Equals(object? obj) => ReferenceEquals(this, obj);
    public override int GetHashCode() => InstanceId;
}
