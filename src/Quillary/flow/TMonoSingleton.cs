using Quillary.Engine.Scene;

namespace Quillary.Flow;

/// <summary>
/// Base of a service that lives on a scene object and survives scene loads. Reaching
/// <see cref="Instance"/> finds the service in the loaded scene or creates an object named after
/// the class to carry it.
/// </summary>
public abstract class TMonoSingleton<T> : Behaviour where T : TMonoSingleton<T>
{
    private static T? instance;

    static TMonoSingleton() => SingletonRegistry.Register(static () => instance = null);

    /// <summary>The live instance, found or created on first access.</summary>
    public static T Instance => instance == null ? CreateInstance() : instance;

    /// <summary>Whether a live instance exists (does not create one).</summary>
    public static bool HasInstance => instance != null;

    public static T CreateInstance()
    {
        if (instance != null) return instance;

        T? found = World.Current?.FindObjectOfType<T>(includeInactive: false);
        if (found is not null && instance == null) instance = found;

        if (instance == null)
        {
            var carrier = new SceneObject(typeof(T).Name);
            // Adding the component wakes it, and its creation hook may already register it.
            var added = (T)carrier.AddComponent(typeof(T));
            if (instance == null) instance = added;
        }

        SceneObject.DontDestroyOnLoad(instance!.SceneObject);
        return instance;
    }

    /// <summary>Creation hook: a service placed in a scene registers itself. Derived classes call the base first.</summary>
    protected override void Awake() => CreateInstance();

    /// <summary>Destroys the service's object, when it still exists, and forgets it.</summary>
    public virtual void Destory()
    {
        if (instance != null) SceneObject.Destroy(instance.SceneObject);
        instance = null;
    }
}
