using System.Collections.Concurrent;
using System.Reflection;
using Quillary.Engine.Scene;

namespace Quillary.Engine.Content;

/// <summary>Finds component and record types by the names templates use.</summary>
public static class TemplateTypes
{
    private static readonly ConcurrentDictionary<string, Type?> ByName = new(StringComparer.Ordinal);
    private static readonly HashSet<Assembly> Scanned = [];
    private static readonly Dictionary<string, Type> Known = new(StringComparer.Ordinal);
    private static readonly object Gate = new();

    /// <summary>
    /// Makes sure an assembly's component and record types are known to templates, whether or not
    /// anything has touched it yet (hosts name the game's assembly at start).
    /// </summary>
    public static void Include(Assembly assembly)
    {
        _ = assembly.GetTypes().Length;
        lock (Gate) Scanned.Remove(assembly);
        ByName.Clear();
        Rescan();
    }

    /// <summary>The name a type is written under: its short name, or its full name when the short one is taken.</summary>
    public static string NameOf(Type type)
    {
        Rescan();
        lock (Gate)
        {
            return Known.TryGetValue(type.Name, out Type? t) && t == type ? type.Name : type.FullName ?? type.Name;
        }
    }

    /// <summary>A type by short or full name (components and saved records of every loaded assembly).</summary>
    public static Type? Find(string name)
    {
        if (ByName.TryGetValue(name, out Type? cached) && cached is not null) return cached;
        Rescan();
        lock (Gate)
        {
            if (Known.TryGetValue(name, out Type? t)) return ByName[name] = t;
        }
        foreach (Assembly a in AppDomain.CurrentDomain.GetAssemblies())
        {
            Type? t = a.GetType(name, throwOnError: false);
            if (t is not null) return ByName[name] = t;
        }
        return null;
    }

    private static void Rescan()
    {
        lock (Gate)
        {
            foreach (Assembly a in AppDomain.CurrentDomain.GetAssemblies())
            {
                if (a.IsDynamic || !Scanned.Add(a)) continue;
                if (!References(a, typeof(Component).Assembly)) continue;
                Type[] types;
                try { types = a.GetTypes(); }
                catch (ReflectionTypeLoadException e) { types = [.. e.Types.OfType<Type>()]; }
                foreach (Type t in types)
                {
                    if (t.IsAbstract || t.IsGenericTypeDefinition || t.Name.Contains('<', StringComparison.Ordinal)) continue;
                    if (!Known.ContainsKey(t.Name)) Known[t.Name] = t;
                    if (t.FullName is { } full) Known[full] = t;
                }
            }
        }
    }

    private static bool References(Assembly a, Assembly engine) =>
        a == engine || a.GetReferencedAssemblies().Any(r => r.Name == engine.GetName().Name);
}
