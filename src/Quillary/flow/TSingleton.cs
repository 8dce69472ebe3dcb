using System.Reflection;

namespace Quillary.Flow;

/// <summary>Builds single instances through their hidden parameterless constructor.</summary>
internal static class SingletonFactory
{
    public static T Construct<T>() where T : class
    {
        Type type = typeof(T);
        if (type.GetConstructors(BindingFlags.Instance | BindingFlags.Public).Length > 0)
            throw new InvalidOperationException(type.FullName + " shouldn't have public constructor.");

        ConstructorInfo ctor = type.GetConstructor(BindingFlags.Instance | BindingFlags.NonPublic, null, Type.EmptyTypes, null)
            ?? throw new InvalidOperationException(type.FullName + " should have private or protected constructor");

        try
        {
            return (T)ctor.Invoke(null);
        }
        catch (TargetInvocationException e)
        {
            throw new InvalidOperationException(
                "The singleton couldn't be constructed, check if " + type.FullName + " has a default constructor",
                e.InnerException ?? e);
        }
    }
}

/// <summary>
/// Base of a service that is a plain object. The derived class hides its constructor; the one
/// instance is made on the first <see cref="Instance"/> access.
/// </summary>
public abstract class TSingleton<T> where T : TSingleton<T>
{
    private static T? instance;

    static TSingleton() => SingletonRegistry.Register(static () => instance = null);

    /// <summary>The single instance, created on first access.</summary>
    public static T Instance => instance ?? CreateInstance();

    /// <summary>Whether the instance exists already (does not create it).</summary>
    public static bool HasInstance => instance is not null;

    public static T CreateInstance()
    {
        if (instance is not null) return instance;
        instance = SingletonFactory.Construct<T>();
        return instance;
    }

    /// <summary>Per-frame hook for the derived service.</summary>
    public virtual void Update() { }

    public virtual void Reset() { }

    public virtual void Destory() { }
}
