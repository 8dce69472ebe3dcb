using System.Globalization;

namespace Quillary.Save;

/// <summary>
/// A record the store (<see cref="LocalSave_Binary"/>) can write and read.
/// </summary>
/// <remarks>
/// <para>
/// Records are mapped by hand onto a small object model that stands for the binary object graph:
/// <see cref="RecordObject"/> (a class: its type name and its members in order, each with a
/// declared <see cref="RecordType"/> and a value), <see cref="RecordList"/> (a generic list),
/// <see cref="RecordDictionary"/> (a generic dictionary), <see cref="RecordArray"/> (an array),
/// <see cref="RecordEnum"/> (an enumeration value) and the plain values: null, <c>bool</c>,
/// the integer and floating-point types, <c>decimal</c>, <c>char</c>, <see cref="DateTime"/>,
/// <see cref="TimeSpan"/> and <c>string</c>. A CLR enumeration value may be given wherever an
/// enumeration is declared.
/// </para>
/// <para>
/// Writing: <see cref="ToRecord"/> builds the graph with declared types, for example
/// <code>
/// new RecordObject(RecordType.Class("SaveInfo"))
///     .Add("scores", RecordType.Dictionary(RecordType.Enum&lt;StageMode&gt;(), RecordType.Dictionary(RecordType.Int32, RecordType.Int32)),
///          RecordDictionary.From(..., scores, key =&gt; key, inner =&gt; RecordDictionary.From(RecordType.Int32, RecordType.Int32, inner)))
///     .Add("hint_count", RecordType.Int32, hint_count)
///     .Add("start_time", RecordType.DateTime, start_time)
///     .Add("newModes", RecordType.List(RecordType.Enum&lt;StageMode&gt;()), RecordList.From(RecordType.Enum&lt;StageMode&gt;(), newModes))
///     .Add("daily_puzzle", RecordType.Class("Daily_Puzzle"), daily_puzzle?.ToRecord());
/// </code>
/// </para>
/// <para>
/// Reading: <see cref="FromRecord"/> gets the graph as read from a file, with plain values as
/// above, classes as <see cref="RecordObject"/> (types are names only; nothing named by a file is
/// ever instantiated), lists, dictionaries, arrays and enumerations as their model classes. Use
/// <see cref="RecordObject.Get{T}(string, T)"/>, <see cref="RecordObject.GetEnum{TEnum}(string, TEnum)"/>,
/// <see cref="RecordValue.As{T}(object?)"/> and <see cref="RecordValue.ToEnum{TEnum}(object?)"/>:
/// a member that is absent gives the fallback (a record written by an older version), a member of
/// another kind throws <see cref="RecordFormatException"/>, and so does anything else that makes
/// the record unusable; the store then deletes the file and reports no record.
/// </para>
/// </remarks>
public interface IBinaryRecord<TSelf> where TSelf : class, IBinaryRecord<TSelf>
{
    /// <summary>The class name written for the record and required on reading, e.g. "Save_Tileinfo".</summary>
    static abstract string RecordName { get; }

    /// <summary>The record as an object graph with declared types.</summary>
    RecordObject ToRecord();

    /// <summary>The record from a graph read from a file (its type name already checked).</summary>
    /// <exception cref="RecordFormatException">The graph does not make a sound record.</exception>
    static abstract TSelf FromRecord(RecordObject record);
}

/// <summary>The bytes or the object graph do not form a record this game can use.</summary>
public sealed class RecordFormatException : Exception
{
    public RecordFormatException()
    {
    }

    public RecordFormatException(string message) : base(message)
    {
    }

    public RecordFormatException(string message, Exception inner) : base(message, inner)
    {
    }
}

/// <summary>The primitive types of the binary format, numbered as the format numbers them.</summary>
public enum RecordPrimitive : byte
{
    Boolean = 1,
    Byte = 2,
    Char = 3,
    Decimal = 5,
    Double = 6,
    Int16 = 7,
    Int32 = 8,
    Int64 = 9,
    SByte = 10,
    Single = 11,
    TimeSpan = 12,
    DateTime = 13,
    UInt16 = 14,
    UInt32 = 15,
    UInt64 = 16,
}

/// <summary>
/// A declared type in the object graph: what a class description says a member holds. Types are
/// compared by their assembly-qualified name.
/// </summary>
public abstract class RecordType : IEquatable<RecordType>
{
    /// <summary>The library that system types (strings, lists, dictionaries) are written as belonging to.</summary>
    public const string SystemLibrary = "mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089";

    /// <summary>The library the game's own record types are written as belonging to.</summary>
    public const string GameLibrary = "Quillary, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";

    private protected RecordType()
    {
    }

    /// <summary>The full type name, e.g. "System.Int32", "Save_Tileinfo" or a generic name with qualified arguments.</summary>
    public abstract string FullName { get; }

    /// <summary>The library of a game type; null for a system type.</summary>
    public virtual string? Library => null;

    /// <summary>Written inline where it occurs (enumerations and key-value pairs), not by reference.</summary>
    public virtual bool IsValueType => false;

    private string? _qualifiedName;
    private int _hash;

    public string QualifiedName => _qualifiedName ??= FullName + ", " + (Library ?? SystemLibrary);

    public static RecordType Boolean { get; } = new PrimitiveRecordType(RecordPrimitive.Boolean, "System.Boolean");
    public static RecordType Byte { get; } = new PrimitiveRecordType(RecordPrimitive.Byte, "System.Byte");
    public static RecordType SByte { get; } = new PrimitiveRecordType(RecordPrimitive.SByte, "System.SByte");
    public static RecordType Char { get; } = new PrimitiveRecordType(RecordPrimitive.Char, "System.Char");
    public static RecordType Int16 { get; } = new PrimitiveRecordType(RecordPrimitive.Int16, "System.Int16");
    public static RecordType UInt16 { get; } = new PrimitiveRecordType(RecordPrimitive.UInt16, "System.UInt16");
    public static RecordType Int32 { get; } = new PrimitiveRecordType(RecordPrimitive.Int32, "System.Int32");
    public static RecordType UInt32 { get; } = new PrimitiveRecordType(RecordPrimitive.UInt32, "System.UInt32");
    public static RecordType Int64 { get; } = new PrimitiveRecordType(RecordPrimitive.Int64, "System.Int64");
    public static RecordType UInt64 { get; } = new PrimitiveRecordType(RecordPrimitive.UInt64, "System.UInt64");
    public static RecordType Single { get; } = new PrimitiveRecordType(RecordPrimitive.Single, "System.Single");
    public static RecordType Double { get; } = new PrimitiveRecordType(RecordPrimitive.Double, "System.Double");
    public static RecordType Decimal { get; } = new PrimitiveRecordType(RecordPrimitive.Decimal, "System.Decimal");
    public static RecordType DateTime { get; } = new PrimitiveRecordType(RecordPrimitive.DateTime, "System.DateTime");
    public static RecordType TimeSpan { get; } = new PrimitiveRecordType(RecordPrimitive.TimeSpan, "System.TimeSpan");
    public static RecordType String { get; } = new StringRecordType();

    /// <summary>One of the game's record classes, by name (no namespace, as the game's files name them).</summary>
    public static RecordType Class(string name, string? library = null) => new ClassRecordType(name, library ?? GameLibrary);

    /// <summary>One of the game's enumerations (32-bit), by name.</summary>
    public static RecordType Enum(string name, string? library = null) => new EnumRecordType(name, library ?? GameLibrary);

    /// <summary>The game enumeration <typeparamref name="TEnum"/>, named by its simple name.</summary>
    public static RecordType Enum<TEnum>() where TEnum : struct, System.Enum => Enum(typeof(TEnum).Name);

    /// <summary>System.Collections.Generic.List of <paramref name="element"/>.</summary>
    public static RecordType List(RecordType element) => new ListRecordType(element);

    /// <summary>System.Collections.Generic.Dictionary of <paramref name="key"/> to <paramref name="value"/>.</summary>
    public static RecordType Dictionary(RecordType key, RecordType value) => new DictionaryRecordType(key, value);

    /// <summary>A one-dimensional array of <paramref name="element"/>.</summary>
    public static RecordType Array(RecordType element) => new ArrayRecordType(element);

    public bool Equals(RecordType? other) =>
        ReferenceEquals(this, other) || (other is not null && GetHashCode() == other.GetHashCode() && string.Equals(QualifiedName, other.QualifiedName, StringComparison.Ordinal));

    public override bool Equals(object? obj) => obj is RecordType other && Equals(other);

    public override int GetHashCode()
    {
        if (_hash == 0) _hash = StringComparer.Ordinal.GetHashCode(QualifiedName) | 1;
        return _hash;
    }

    public override string ToString() => FullName;

    internal static string Generic(string definition, params RecordType[] arguments) =>
        definition + "[" + string.Join(",", arguments.Select(a => "[" + a.QualifiedName + "]")) + "]";
}

public sealed class PrimitiveRecordType : RecordType
{
    internal PrimitiveRecordType(RecordPrimitive primitive, string fullName)
    {
        Primitive = primitive;
        FullName = fullName;
    }

    public RecordPrimitive Primitive { get; }
    public override string FullName { get; }
    public override bool IsValueType => true;
}

public sealed class StringRecordType : RecordType
{
    internal StringRecordType()
    {
    }

    public override string FullName => "System.String";
}

/// <summary>A class of the game, written by reference.</summary>
public sealed class ClassRecordType : RecordType
{
    internal ClassRecordType(string name, string library)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        FullName = name;
        Library = library;
    }

    public override string FullName { get; }
    public override string Library { get; }
}

/// <summary>An enumeration of the game: written inline as a class with the one member "value__".</summary>
public sealed class EnumRecordType : RecordType
{
    internal EnumRecordType(string name, string library)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        FullName = name;
        Library = library;
    }

    public override string FullName { get; }
    public override string Library { get; }
    public override bool IsValueType => true;
}

public sealed class ListRecordType : RecordType
{
    internal ListRecordType(RecordType element)
    {
        Element = element;
        FullName = Generic("System.Collections.Generic.List`1", element);
    }

    public RecordType Element { get; }
    public override string FullName { get; }
}

public sealed class DictionaryRecordType : RecordType
{
    internal DictionaryRecordType(RecordType key, RecordType value)
    {
        Key = key;
        Value = value;
        FullName = Generic("System.Collections.Generic.Dictionary`2", key, value);
    }

    public RecordType Key { get; }
    public RecordType Value { get; }
    public override string FullName { get; }
}

public sealed class ArrayRecordType : RecordType
{
    internal ArrayRecordType(RecordType element)
    {
        Element = element;
        FullName = element.FullName + "[]";
    }

    public RecordType Element { get; }
    public override string FullName { get; }
    public override string? Library => Element.Library;
}

/// <summary>The dictionary's stored entry: a value type with the members "key" and "value".</summary>
internal sealed class KeyValuePairRecordType : RecordType
{
    internal KeyValuePairRecordType(RecordType key, RecordType value)
    {
        Key = key;
        Value = value;
        FullName = Generic("System.Collections.Generic.KeyValuePair`2", key, value);
    }

    public RecordType Key { get; }
    public RecordType Value { get; }
    public override string FullName { get; }
    public override bool IsValueType => true;
}

/// <summary>The dictionary's default equality comparer, a class with no members.</summary>
internal sealed class ComparerRecordType : RecordType
{
    internal ComparerRecordType(RecordType key)
    {
        string definition = key is PrimitiveRecordType or StringRecordType
            ? "System.Collections.Generic.GenericEqualityComparer`1"
            : "System.Collections.Generic.ObjectEqualityComparer`1";
        FullName = Generic(definition, key);
    }

    public override string FullName { get; }
}

/// <summary>One member of a <see cref="RecordObject"/>; <see cref="Type"/> is null for a graph read from a file.</summary>
public readonly record struct RecordMember(string Name, RecordType? Type, object? Value);

/// <summary>An instance of a class: its type name and its members in order.</summary>
public sealed class RecordObject
{
    private readonly List<RecordMember> _members = [];
    private Dictionary<string, int>? _index;

    /// <summary>A class instance to write, of the declared class <paramref name="type"/>.</summary>
    public RecordObject(RecordType type)
    {
        if (type is not ClassRecordType) throw new ArgumentException($"'{type}' is not a record class.", nameof(type));
        Type = type;
        TypeName = type.FullName;
    }

    internal RecordObject(string typeName) => TypeName = typeName;

    /// <summary>The declared class; null for a graph read from a file.</summary>
    public RecordType? Type { get; }

    /// <summary>The full type name (for the game's records, their simple class name).</summary>
    public string TypeName { get; }

    public IReadOnlyList<RecordMember> Members => _members;

    /// <summary>Appends a member; returns this object, so members chain.</summary>
    public RecordObject Add(string name, RecordType type, object? value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(type);
        AddMember(new RecordMember(name, type, value));
        return this;
    }

    internal void AddRead(string name, object? value) => AddMember(new RecordMember(name, null, value));

    public bool Has(string name) => Index().ContainsKey(name);

    /// <summary>The member's value; null when the member is absent or holds null.</summary>
    public object? this[string name] => Index().TryGetValue(name, out int i) ? _members[i].Value : null;

    /// <summary>The member's value as <typeparamref name="T"/>; <paramref name="fallback"/> when absent or null.</summary>
    /// <exception cref="RecordFormatException">The member holds a value of another kind.</exception>
    public T Get<T>(string name, T fallback)
    {
        if (!Index().TryGetValue(name, out int i)) return fallback;
        object? value = _members[i].Value;
        if (value is null) return fallback;
        return value is T typed ? typed : throw new RecordFormatException($"Member '{name}' of '{TypeName}' holds {RecordValue.Describe(value)}, not {typeof(T).Name}.");
    }

    /// <summary>The member's value as a reference type; null when absent or null.</summary>
    /// <exception cref="RecordFormatException">The member holds a value of another kind.</exception>
    public T? Get<T>(string name) where T : class => Get<T?>(name, null);

    /// <summary>The member's enumeration value; <paramref name="fallback"/> when absent.</summary>
    /// <exception cref="RecordFormatException">The member holds no enumeration value.</exception>
    public TEnum GetEnum<TEnum>(string name, TEnum fallback) where TEnum : struct, System.Enum =>
        Index().TryGetValue(name, out int i) && _members[i].Value is { } value ? RecordValue.ToEnum<TEnum>(value) : fallback;

    private void AddMember(RecordMember member)
    {
        if (Index().ContainsKey(member.Name)) throw new ArgumentException($"'{TypeName}' already has a member '{member.Name}'.", nameof(member));
        _index![member.Name] = _members.Count;
        _members.Add(member);
    }

    private Dictionary<string, int> Index() => _index ??= new Dictionary<string, int>(StringComparer.Ordinal);
}

/// <summary>An enumeration value: the enumeration's type name and the number it holds.</summary>
public sealed class RecordEnum : IEquatable<RecordEnum>
{
    public RecordEnum(RecordType type, long value)
    {
        if (type is not EnumRecordType) throw new ArgumentException($"'{type}' is not an enumeration.", nameof(type));
        Type = type;
        TypeName = type.FullName;
        Value = value;
    }

    internal RecordEnum(string typeName, long value)
    {
        TypeName = typeName;
        Value = value;
    }

    public RecordType? Type { get; }
    public string TypeName { get; }
    public long Value { get; }

    public bool Equals(RecordEnum? other) => other is not null && other.Value == Value && string.Equals(other.TypeName, TypeName, StringComparison.Ordinal);

    public override bool Equals(object? obj) => obj is RecordEnum other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(StringComparer.Ordinal.GetHashCode(TypeName), Value);

    public override string ToString() => $"{TypeName}({Value})";
}

/// <summary>A generic list.</summary>
public sealed class RecordList
{
    public RecordList(RecordType elementType, IEnumerable<object?>? items = null)
    {
        ElementType = elementType ?? throw new ArgumentNullException(nameof(elementType));
        Items = items is null ? [] : [.. items];
    }

    internal RecordList(List<object?> items) => Items = items;

    /// <summary>Null for a list read from a file.</summary>
    public RecordType? ElementType { get; }

    public List<object?> Items { get; }

    public static RecordList From<T>(RecordType elementType, IEnumerable<T> items, Func<T, object?>? map = null) =>
        new(elementType, items.Select(item => map is null ? item : map(item)));
}

/// <summary>A generic dictionary; entries keep their order.</summary>
public sealed class RecordDictionary
{
    public RecordDictionary(RecordType keyType, RecordType valueType, IEnumerable<KeyValuePair<object, object?>>? entries = null)
    {
        KeyType = keyType ?? throw new ArgumentNullException(nameof(keyType));
        ValueType = valueType ?? throw new ArgumentNullException(nameof(valueType));
        Entries = entries is null ? [] : [.. entries];
    }

    internal RecordDictionary(List<KeyValuePair<object, object?>> entries) => Entries = entries;

    /// <summary>Null for a dictionary read from a file.</summary>
    public RecordType? KeyType { get; }

    /// <summary>Null for a dictionary read from a file.</summary>
    public RecordType? ValueType { get; }

    public List<KeyValuePair<object, object?>> Entries { get; }

    public static RecordDictionary From<TKey, TValue>(
        RecordType keyType,
        RecordType valueType,
        IEnumerable<KeyValuePair<TKey, TValue>> entries,
        Func<TKey, object>? key = null,
        Func<TValue, object?>? value = null) where TKey : notnull =>
        new(keyType, valueType, entries.Select(e => new KeyValuePair<object, object?>(key is null ? e.Key : key(e.Key), value is null ? e.Value : value(e.Value))));

    /// <summary>The entries as a typed dictionary.</summary>
    /// <exception cref="RecordFormatException">A key or value cannot be converted, or two keys convert alike.</exception>
    public Dictionary<TKey, TValue> ToDictionary<TKey, TValue>(Func<object, TKey> key, Func<object?, TValue> value) where TKey : notnull
    {
        var result = new Dictionary<TKey, TValue>(Entries.Count);
        foreach ((object k, object? v) in Entries)
        {
            if (!result.TryAdd(key(k), value(v))) throw new RecordFormatException($"The key {k} occurs twice.");
        }
        return result;
    }
}

/// <summary>A one-dimensional array.</summary>
public sealed class RecordArray
{
    public RecordArray(RecordType elementType, IEnumerable<object?>? items = null)
    {
        ElementType = elementType ?? throw new ArgumentNullException(nameof(elementType));
        Items = items is null ? [] : [.. items];
    }

    internal RecordArray(List<object?> items) => Items = items;

    /// <summary>Null for an array read from a file.</summary>
    public RecordType? ElementType { get; }

    public List<object?> Items { get; }
}

/// <summary>Strict conversions of values read from a file.</summary>
public static class RecordValue
{
    /// <summary>The value as <typeparamref name="T"/>.</summary>
    /// <exception cref="RecordFormatException">It is null or of another kind.</exception>
    public static T As<T>(object? value) =>
        value is T typed ? typed : throw new RecordFormatException($"Expected {typeof(T).Name}, found {Describe(value)}.");

    /// <summary>An enumeration value (as the format writes it, or a plain integer) as <typeparamref name="TEnum"/>.</summary>
    /// <exception cref="RecordFormatException">The value is no enumeration value or integer.</exception>
    public static TEnum ToEnum<TEnum>(object? value) where TEnum : struct, Enum
    {
        long number = value switch
        {
            RecordEnum e => e.Value,
            TEnum e => Convert.ToInt64(e, CultureInfo.InvariantCulture),
            int i => i,
            long l => l,
            short s => s,
            byte b => b,
            sbyte sb => sb,
            ushort us => us,
            uint ui => ui,
            _ => throw new RecordFormatException($"Expected {typeof(TEnum).Name}, found {Describe(value)}."),
        };
        return (TEnum)Enum.ToObject(typeof(TEnum), number);
    }

    internal static string Describe(object? value) => value switch
    {
        null => "null",
        RecordObject o => $"an object of '{o.TypeName}'",
        RecordEnum e => $"an enumeration value of '{e.TypeName}'",
        RecordList => "a list",
        RecordDictionary => "a dictionary",
        RecordArray => "an array",
        _ => $"a {value.GetType().Name}",
    };
}
