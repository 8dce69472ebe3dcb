using Quillary.Engine.Hosting;

namespace Quillary.Flow;

/// <summary>
/// Every static instance holder of the game (services, plain singletons, tables) registers here
/// the first time it is touched, so a host that starts the game afresh in the same process can
/// drop all of them at once. The host's static reset runs <see cref="ResetAll"/>.
/// </summary>
public static class SingletonRegistry
{
    private static readonly List<Action> Resets = [];
    private static readonly object Gate = new();

    static SingletonRegistry() => HostReset.Register(ResetAll);

    /// <summary>Adds an action that clears one static instance.</summary>
    public static void Register(Action reset)
    {
        lock (Gate) Resets.Add(reset);
    }

    /// <summary>Clears every registered instance. The next <c>Instance</c> access creates a fresh one.</summary>
    public static void ResetAll()
    {
        Action[] actions;
        lock (Gate) actions = [.. Resets];
        foreach (Action reset in actions) reset();
    }
}
