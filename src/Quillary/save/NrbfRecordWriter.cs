/*
 * Turns a RecordObject graph with declared types into payload bytes. A Session writes the header
 * and then works through a queue: each object taken from it is written as a class or array record,
 * and the objects it refers to are given ids and queued in turn. Enumerations, key-value pairs,
 * primitives and new strings go straight into the record that holds them. Tables of libraries,
 * layouts and strings ensure that each is defined once, ahead of its first use by id, so the order
 * of the writes is part of the format. Bytes leave as they are produced, and a mismatch found
 * midway leaves a partial payload in the caller's stream.
 */
using System.Globalization;
using System.Text;

namespace Quillary.Save;

/// <summary>
/// Writes an object graph (<see cref="RecordObject"/> and friends) in the .NET Remoting Binary
/// Format, MS-NRBF, laid out the way the .NET binary serializer lays out the same classes: a
/// serialization header, a library record before the first class of each library, one class
/// record with member names and types per class (later instances of the same layout refer to
/// it), generic lists and dictionaries in their own serialized members (a list's "_items",
/// "_size", "_version"; a dictionary's "Version", "Comparer", "HashSize", "KeyValuePairs"),
/// enumerations and key-value pairs inline, other objects by reference in breadth-first order,
/// strings once each, and the message end.
/// </summary>
public static class NrbfRecordWriter
{
    /// <summary>
    /// The first byte of each record, by which a reader knows the shape of what follows.
    /// </summary>
    private const byte SerializedStreamHeader = 0;
    private const byte ClassWithId = 1;
    private const byte SystemClassWithMembersAndTypes = 4;
    private const byte ClassWithMembersAndTypes = 5;
    private const byte BinaryObjectString = 6;
    private const byte BinaryArray = 7;
    private const byte MemberReference = 9;
    private const byte ObjectNull = 10;
    private const byte MessageEnd = 11;
    private const byte BinaryLibrary = 12;
    private const byte ObjectNullMultiple256 = 13;
    private const byte ObjectNullMultiple = 14;
    private const byte ArraySinglePrimitive = 15;
    private const byte ArraySingleString = 17;

    /// <summary>
    /// The kind byte of a member or array element. It decides what additional info a reader
    /// expects, so BinaryTypeOf and WriteAdditionalInfo must agree for every type.
    /// </summary>
    private const byte TypePrimitive = 0;
    private const byte TypeString = 1;
    private const byte TypeSystemClass = 3;
    private const byte TypeClass = 4;
    private const byte TypeStringArray = 6;
    private const byte TypePrimitiveArray = 7;

    /// <summary>The payload for <paramref name="root"/>.</summary>
    /// <exception cref="ArgumentException">A value does not match its declared type.</exception>
    public static byte[] Write(RecordObject root)
    {
        using var stream = new MemoryStream(1024);
        Write(stream, root);
        return stream.ToArray();
    }

    /// <inheritdoc cref="Write(RecordObject)"/>
    public static void Write(Stream stream, RecordObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        // The bytes are chosen by declared types, not by the values found, so a root without a
        // type gives the session nothing to go by.
        if (root.Type is null) throw new ArgumentException("Only a graph with declared types can be written.", nameof(root));
        // Disposing the writer flushes it but leaves the caller's stream open.
        using var writer = new BinaryWriter(stream, new UTF8Encoding(false), leaveOpen: true);
        new Session(writer).Run(root);
    }

    /// <summary>
    /// State for one payload; ids and tables start afresh with each session.
    /// </summary>
    private sealed class Session(BinaryWriter output)
    {
        /// <summary>
        /// Library name to the id of the library record already written for it.
        /// </summary>
        private readonly Dictionary<string, int> _libraries = new(StringComparer.Ordinal);
        /// <summary>
        /// Layout to the id of the first object written with it, which later objects name instead
        /// of repeating the description.
        /// </summary>
        private readonly Dictionary<Layout, int> _layouts = [];
        /// <summary>
        /// Text to the id of its first occurrence.
        /// </summary>
        private readonly Dictionary<string, int> _strings = new(StringComparer.Ordinal);
        /// <summary>
        /// Objects that have been referred to but not yet written, together with the ids promised
        /// to them.
        /// </summary>
        private readonly Queue<(int Id, RecordType Type, object Value)> _pending = new();
        /// <summary>
        /// One counter serves objects, strings and libraries, so their ids cannot collide.
        /// </summary>
        private int _nextId = 1;

        /// <summary>
        /// Writes the header with root id 1, header id -1 and format version 1.0, then the objects.
        /// Writing an object may add to the queue, so the loop ends only when everything reachable
        /// has been written, level by level.
        /// </summary>
        public void Run(RecordObject root)
        {
            int rootId = _nextId++;
            output.Write(SerializedStreamHeader);
            output.Write(rootId);
            output.Write(-1);
            output.Write(1);
            output.Write(0);

            _pending.Enqueue((rootId, root.Type!, root));
            while (_pending.TryDequeue(out var next))
            {
                WriteObject(next.Id, next.Type, next.Value);
            }
            output.Write(MessageEnd);
        }

        /// <summary>
        /// Matches the declared type with the kind of value and reduces lists and dictionaries to a
        /// class with named members, so that WriteClass need not know them.
        /// </summary>
        private void WriteObject(int id, RecordType type, object value)
        {
            switch (type)
            {
                case ClassRecordType when value is RecordObject record:
                    WriteClass(id, type, [.. record.Members.Select(m => (m.Name, m.Type!, m.Value))]);
                    break;
                case ListRecordType list when value is RecordList items:
                    // The backing array is written without spare slots: a list of three items gets
                    // three slots, _size 3 and _version 3. An empty list still refers to an array,
                    // of length 0.
                    WriteClass(id, type,
                    [
                        ("_items", RecordType.Array(list.Element), new RecordArray(list.Element, items.Items)),
                        ("_size", RecordType.Int32, items.Items.Count),
                        ("_version", RecordType.Int32, items.Items.Count),
                    ]);
                    break;
                case DictionaryRecordType dictionary when value is RecordDictionary entries:
                    WriteDictionary(id, dictionary, entries);
                    break;
                case ComparerRecordType:
                    WriteClass(id, type, []);
                    break;
                case ArrayRecordType array when value is RecordArray items:
                    WriteArray(id, array.Element, items.Items);
                    break;
                default:
                    throw Mismatch(type, value);
            }
        }

        /// <summary>
        /// All three numbers come from the entry count: five entries give Version 5 and HashSize 5,
        /// while eight give Version 8 and HashSize 11.
        /// </summary>
        private void WriteDictionary(int id, DictionaryRecordType type, RecordDictionary entries)
        {
            int count = entries.Entries.Count;
            var members = new List<(string, RecordType, object?)>
            {
                ("Version", RecordType.Int32, count),
                ("Comparer", new ComparerRecordType(type.Key), Comparer.Instance),
                ("HashSize", RecordType.Int32, count == 0 ? 0 : PrimeAtLeast(count)),
            };
            // Without entries the member is left out altogether, which the reader takes as empty.
            // An empty and a filled dictionary of one type therefore have different layouts, and
            // each gets its own description.
            if (count > 0)
            {
                var pair = new KeyValuePairRecordType(type.Key, type.Value);
                members.Add(("KeyValuePairs", RecordType.Array(pair), new RecordArray(pair, entries.Entries.Select(e => (object?)new Pair(e.Key, e.Value)))));
            }
            WriteClass(id, type, members);
        }

        /// <summary>
        /// Writes one class record, in full for a new layout and in short form otherwise, followed
        /// by the values in member order. It serves queued objects as well as inline enumerations
        /// and pairs.
        /// </summary>
        private void WriteClass(int id, RecordType type, IReadOnlyList<(string Name, RecordType Type, object? Value)> members)
        {
            int? libraryId = type.Library is { } library ? LibraryId(library) : null;
            // Must happen before the first byte of the class record, because declaring a library
            // writes a record of its own, which would otherwise land in the middle of this one.
            foreach (var member in members) DeclareLibraryOf(member.Type);

            var key = new Layout(type, members);
            if (_layouts.TryGetValue(key, out int metadataId))
            {
                // Suppose the first pair got id -5 and a full description. The next pair of the
                // same layout is then just this tag, its own id and -5, followed by its values.
                output.Write(ClassWithId);
                output.Write(id);
                output.Write(metadataId);
            }
            else
            {
                // The object that carries the description lends its id to it, so no separate id is
                // spent on the layout.
                _layouts[key] = id;
                // A type without a library needs no library id, and the tag tells a reader whether
                // one follows the description.
                output.Write(libraryId is null ? SystemClassWithMembersAndTypes : ClassWithMembersAndTypes);
                output.Write(id);
                output.Write(type.FullName);
                output.Write(members.Count);
                // The format wants all names, then all kind bytes, then all additional info, hence
                // three passes over the same members.
                foreach (var member in members) output.Write(member.Name);
                foreach (var member in members) output.Write(BinaryTypeOf(member.Type));
                foreach (var member in members) WriteAdditionalInfo(member.Type);
                if (libraryId is { } lib) output.Write(lib);
            }

            foreach (var member in members) WriteValue(member.Type, member.Value);
        }

        /// <summary>
        /// Picks the most compact record for the element type: raw primitives, strings, or a
        /// general array that describes its elements.
        /// </summary>
        private void WriteArray(int id, RecordType element, IReadOnlyList<object?> items)
        {
            // Primitive elements follow each other without tags, so there is no way to mark a
            // null; WritePrimitive refuses one.
            if (element is PrimitiveRecordType primitive)
            {
                output.Write(ArraySinglePrimitive);
                output.Write(id);
                output.Write(items.Count);
                output.Write((byte)primitive.Primitive);
                foreach (object? item in items) WritePrimitive(primitive, item);
                return;
            }

            // As in WriteClass, the library record has to come before the array record begins.
            DeclareLibraryOf(element);
            if (element is StringRecordType)
            {
                output.Write(ArraySingleString);
                output.Write(id);
                output.Write(items.Count);
            }
            else
            {
                output.Write(BinaryArray);
                output.Write(id);
                // Array kind 0, a single dimension starting at index 0, and then the rank of 1.
                output.Write((byte)0);
                output.Write(1);
                output.Write(items.Count);
                output.Write(BinaryTypeOf(element));
                WriteAdditionalInfo(element);
            }

            // Nulls are counted and written as one record when the run ends. For a, null, null,
            // null, b the output is a, a run of 3, then b.
            int nulls = 0;
            foreach (object? item in items)
            {
                if (item is null)
                {
                    nulls++;
                    continue;
                }
                WriteNulls(nulls);
                nulls = 0;
                WriteValue(element, item);
            }
            // Nulls at the end have no item after them to trigger the write; without this call the
            // array would have fewer elements than its count says.
            WriteNulls(nulls);
        }

        /// <summary>
        /// Takes the shortest form for the run: one byte for a single null, two bytes for 2 to 255,
        /// five bytes from 256 on. A count of 0 writes nothing.
        /// </summary>
        private void WriteNulls(int count)
        {
            if (count == 0) return;
            if (count == 1)
            {
                output.Write(ObjectNull);
            }
            else if (count < 256)
            {
                output.Write(ObjectNullMultiple256);
                output.Write((byte)count);
            }
            else
            {
                output.Write(ObjectNullMultiple);
                output.Write(count);
            }
        }

        /// <summary>
        /// Writes one member or element by its declared type. Primitives carry no tag, while
        /// everything else starts with a record tag, even when it is null.
        /// </summary>
        private void WriteValue(RecordType type, object? value)
        {
            switch (type)
            {
                case PrimitiveRecordType primitive:
                    WritePrimitive(primitive, value);
                    return;
                case StringRecordType:
                    if (value is null) output.Write(ObjectNull);
                    else if (value is string text) WriteString(text);
                    else throw Mismatch(type, value);
                    return;
            }

            // Comes after the primitives, for which null is an error, and before the type checks,
            // which expect a value.
            if (value is null)
            {
                output.Write(ObjectNull);
                return;
            }

            switch (type)
            {
                case EnumRecordType:
                    // A RecordEnum must name the declared type. The number is written as a 32-bit
                    // integer, and one outside that range throws an OverflowException instead of
                    // being cut.
                    long number = value switch
                    {
                        RecordEnum e when e.TypeName == type.FullName => e.Value,
                        Enum e => Convert.ToInt64(e, CultureInfo.InvariantCulture),
                        _ => throw Mismatch(type, value),
                    };
                    // Inline values are never referred to as objects, so they take negative ids:
                    // with the counter at 8 the id is -8 and the counter moves to 9.
                    WriteClass(-_nextId++, type, [("value__", RecordType.Int32, checked((int)number))]);
                    return;
                case KeyValuePairRecordType pair when value is Pair entry:
                    WriteClass(-_nextId++, type, [("key", pair.Key, entry.Key), ("value", pair.Value, entry.Value)]);
                    return;
            }

            // Checked here rather than when the object is dequeued, so a wrong value fails at the
            // member holding it, before an id is spent. Lists and dictionaries that declare no
            // element or key type are accepted and written with the member's declared type.
            bool matches = type switch
            {
                ClassRecordType => value is RecordObject o && type.Equals(o.Type),
                ListRecordType => value is RecordList l && (l.ElementType is null || l.ElementType.Equals(((ListRecordType)type).Element)),
                DictionaryRecordType d => value is RecordDictionary r && (r.KeyType is null || (r.KeyType.Equals(d.Key) && r.ValueType!.Equals(d.Value))),
                ArrayRecordType => value is RecordArray,
                ComparerRecordType => value is Comparer,
                _ => false,
            };
            if (!matches) throw Mismatch(type, value);

            // Only the reference is written now; the object follows under this id when its turn
            // comes. Each occurrence takes a new id, so an object held by two members is written
            // twice and reads back as two objects.
            int id = _nextId++;
            output.Write(MemberReference);
            output.Write(id);
            _pending.Enqueue((id, type, value));
        }

        /// <summary>
        /// The first occurrence writes the text with a new id and later ones only a reference to
        /// it. The lookup is ordinal, so texts that differ in case are separate strings.
        /// </summary>
        private void WriteString(string text)
        {
            if (_strings.TryGetValue(text, out int existing))
            {
                output.Write(MemberReference);
                output.Write(existing);
                return;
            }
            int id = _nextId++;
            // Ids are handed out at the moment of writing, so a reference to a string points
            // backwards in the payload.
            _strings[text] = id;
            output.Write(BinaryObjectString);
            output.Write(id);
            output.Write(text);
        }

        private void WritePrimitive(PrimitiveRecordType type, object? value)
        {
            // The value's runtime type must be exactly the declared one. An int for an Int64
            // member is refused, since it would write four bytes where a reader takes eight.
            // Decimals are written as text, with the invariant culture keeping 1.5 from becoming
            // "1,5" on some systems.
            switch (type.Primitive, value)
            {
                case (RecordPrimitive.Boolean, bool v): output.Write(v); break;
                case (RecordPrimitive.Byte, byte v): output.Write(v); break;
                case (RecordPrimitive.SByte, sbyte v): output.Write(v); break;
                case (RecordPrimitive.Char, char v): output.Write(v); break;
                case (RecordPrimitive.Int16, short v): output.Write(v); break;
                case (RecordPrimitive.UInt16, ushort v): output.Write(v); break;
                case (RecordPrimitive.Int32, int v): output.Write(v); break;
                case (RecordPrimitive.UInt32, uint v): output.Write(v); break;
                case (RecordPrimitive.Int64, long v): output.Write(v); break;
                case (RecordPrimitive.UInt64, ulong v): output.Write(v); break;
                case (RecordPrimitive.Single, float v): output.Write(v); break;
                case (RecordPrimitive.Double, double v): output.Write(v); break;
                case (RecordPrimitive.Decimal, decimal v): output.Write(v.ToString(CultureInfo.InvariantCulture)); break;
                case (RecordPrimitive.TimeSpan, TimeSpan v): output.Write(v.Ticks); break;
                case (RecordPrimitive.DateTime, DateTime v): output.Write(DateTimeData(v)); break;
                default: throw Mismatch(type, value);
            }
        }

        // The date's ticks in the low 62 bits and its kind (unspecified 0, UTC 1, local 2) in the top two.
        private static ulong DateTimeData(DateTime value) => (ulong)value.Ticks | ((ulong)value.Kind << 62);

        /// <summary>
        /// Passes over types whose additional info names no library. For the rest the id must exist
        /// before WriteAdditionalInfo looks it up, as that method does not add missing ones.
        /// </summary>
        private void DeclareLibraryOf(RecordType type)
        {
            if (type is PrimitiveRecordType or StringRecordType) return;
            if (type is ArrayRecordType { Element: PrimitiveRecordType or StringRecordType }) return;
            if (type.Library is { } library) LibraryId(library);
        }

        /// <summary>
        /// The first call for a name writes its library record at once, so it may only be made
        /// between records, not inside one.
        /// </summary>
        private int LibraryId(string library)
        {
            if (_libraries.TryGetValue(library, out int id)) return id;
            id = _nextId++;
            _libraries[library] = id;
            output.Write(BinaryLibrary);
            output.Write(id);
            output.Write(library);
            return id;
        }

        /// <summary>
        /// The order of the arms matters: arrays of primitives and strings have kinds of their own
        /// and must be caught before the library decides between the two class kinds.
        /// </summary>
        private static byte BinaryTypeOf(RecordType type) => type switch
        {
            PrimitiveRecordType => TypePrimitive,
            StringRecordType => TypeString,
            ArrayRecordType { Element: PrimitiveRecordType } => TypePrimitiveArray,
            ArrayRecordType { Element: StringRecordType } => TypeStringArray,
            _ when type.Library is null => TypeSystemClass,
            _ => TypeClass,
        };

        /// <summary>
        /// Completes the kind byte from BinaryTypeOf: the primitive's code for primitives and their
        /// arrays, nothing for strings and their arrays, and otherwise the type name, followed by a
        /// library id if there is one.
        /// </summary>
        private void WriteAdditionalInfo(RecordType type)
        {
            switch (type)
            {
                case PrimitiveRecordType primitive:
                    output.Write((byte)primitive.Primitive);
                    break;
                case StringRecordType:
                case ArrayRecordType { Element: StringRecordType }:
                    break;
                case ArrayRecordType { Element: PrimitiveRecordType element }:
                    output.Write((byte)element.Primitive);
                    break;
                default:
                    output.Write(type.FullName);
                    if (type.Library is { } library) output.Write(_libraries[library]);
                    break;
            }
        }

        /// <summary>
        /// Returns the exception instead of throwing it, so callers can use it in throw
        /// expressions, where the compiler sees that the path ends.
        /// </summary>
        private static ArgumentException Mismatch(RecordType type, object? value) =>
            new($"A value of {RecordValue.Describe(value)} cannot be written as '{type.FullName}'.");

        /// <summary>
        /// Tries odd numbers from n upwards, and from 3 at the least: 1 gives 3, 4 gives 5, and 8
        /// starts at 9, which 3 divides, and ends at 11.
        /// </summary>
        private static int PrimeAtLeast(int n)
        {
            for (int candidate = Math.Max(3, n | 1); ; candidate += 2)
            {
                bool prime = true;
                // Even divisors need no test because candidates are odd, and a composite number
                // has a divisor no larger than its square root.
                for (int d = 3; d * d <= candidate; d += 2)
                {
                    if (candidate % d == 0)
                    {
                        prime = false;
                        break;
                    }
                }
                if (prime) return candidate;
            }
        }
    }

    /// <summary>A class description: its type and its members' names and types. Instances of one layout share one description.</summary>
    private sealed class Layout : IEquatable<Layout>
    {
        private readonly RecordType _type;
        private readonly (string Name, RecordType Type)[] _members;
        /// <summary>
        /// Computed once, as the fields never change after construction and the layout is used as a
        /// dictionary key.
        /// </summary>
        private readonly int _hash;

        /// <summary>
        /// Copies names and types but not values, so two objects with different contents can share
        /// a layout.
        /// </summary>
        public Layout(RecordType type, IReadOnlyList<(string Name, RecordType Type, object? Value)> members)
        {
            _type = type;
            _members = new (string, RecordType)[members.Count];
            var hash = new HashCode();
            hash.Add(type);
            for (int i = 0; i < members.Count; i++)
            {
                _members[i] = (members[i].Name, members[i].Type);
                // Hashed ordinally to agree with the ordinal comparison in Equals; equal layouts
                // must have equal hashes.
                hash.Add(members[i].Name, StringComparer.Ordinal);
                hash.Add(members[i].Type);
            }
            _hash = hash.ToHashCode();
        }

        public bool Equals(Layout? other)
        {
            // The stored hash rules out most different layouts before the members are compared.
            // Member order counts, because values are written by position.
            if (other is null || other._hash != _hash || !other._type.Equals(_type) || other._members.Length != _members.Length) return false;
            for (int i = 0; i < _members.Length; i++)
            {
                if (!string.Equals(_members[i].Name, other._members[i].Name, StringComparison.Ordinal) || !_members[i].Type.Equals(other._members[i].Type)) return false;
            }
            return true;
        }

        public override bool Equals(object? obj) => obj is Layout other && Equals(other);

        public override int GetHashCode() => _hash;
    }

    /// <summary>
    /// Stands in the "Comparer" member of a dictionary. It has no data, but being non-null it makes
    /// WriteValue refer to an object, which is later written as a class without members.
    /// </summary>
    private sealed class Comparer
    {
        public static readonly Comparer Instance = new();
    }

    /// <summary>
    /// Carries a dictionary entry to WriteValue, whose pair case accepts this type alone and writes
    /// the key and value inline.
    /// </summary>
    private sealed record Pair(object Key, object? Value);
}
