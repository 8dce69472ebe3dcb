using System.Collections.Concurrent;
using System.Reflection;

namespace Quillary.Engine.Scene;

/// <summary>Leaves a field or property out of templates and copies (runtime state).</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class TransientAttribute : Attribute;

/// <summary>One saved member of a component or plain record: a field or a read-write property.</summary>
public sealed class SavedMember
{
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;

    internal SavedMember(FieldInfo field)
    {
        _field = field;
        Name = field.Name;
        Type = field.FieldType;
    }

    internal SavedMember(PropertyInfo property)
    {
        _property = property;
        Name = property.Name;
        Type = property.PropertyType;
    }

    public string Name { get; }
    public Type Type { get; }

    public object? Get(object target) => _field is not null ? _field.GetValue(target) : _property!.GetValue(target);

    public void Set(object target, object? value)
    {
        if (_field is not null) _field.SetValue(target, value);
        else _property!.SetValue(target, value);
    }
}

/// <summary>
/// Which members of a type are saved: public fields, private fields marked
/// <see cref="SerializeFieldAttribute"/>, and public read-write auto-style properties, declared below
/// the engine's base classes; never [NonSerialized], [Transient], delegates or events.
/// </summary>
public static class SavedMembers
{
    private static readonly ConcurrentDictionary<Type, SavedMember[]> Cache = new();

    public static IReadOnlyList<SavedMember> Of(Type type) => Cache.GetOrAdd(type, Build);

    public static SavedMember? Find(Type type, string name)
    {
        foreach (SavedMember m in Of(type))
        {
            if (m.Name == name) return m;
        }
        return null;
    }

    private static SavedMember[] Build(Type type)
    {
        var result = new List<SavedMember>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var chain = new List<Type>();
        for (Type? t = type; t is not null && t != typeof(object) && t != typeof(Component) && t != typeof(Behaviour); t = t.BaseType)
            chain.Add(t);
        chain.Reverse(); // base members first, as declared
        foreach (Type t in chain)
        {
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            foreach (FieldInfo f in t.GetFields(flags))
            {
                if (f.IsInitOnly || f.IsLiteral || f.Name.Contains('<', StringComparison.Ordinal)) continue;
                if (f.IsDefined(typeof(NonSerializedAttribute)) || f.IsDefined(typeof(TransientAttribute))) continue;
                if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                if (!f.IsPublic && !f.IsDefined(typeof(SerializeFieldAttribute))) continue;
                if (seen.Add(f.Name)) result.Add(new SavedMember(f));
            }
            foreach (PropertyInfo p in t.GetProperties(flags))
            {
                if (p.GetIndexParameters().Length > 0) continue;
                if (p.GetMethod is not { IsPublic: true } || p.SetMethod is not { IsPublic: true }) continue;
                if (p.IsDefined(typeof(TransientAttribute))) continue;
                if (typeof(Delegate).IsAssignableFrom(p.PropertyType)) continue;
                if (seen.Add(p.Name)) result.Add(new SavedMember(p));
            }
        }
        return [.. result];
    }
}
