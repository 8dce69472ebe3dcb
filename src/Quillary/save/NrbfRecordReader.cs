/*
 * Turns payload bytes into the RecordObject graph in two steps. NrbfDecoder first parses the
 * complete stream into untyped records, then a Session made for this one call walks them
 * recursively from the root and builds the matching record objects, lists, dictionaries, arrays
 * and enumerations. The session remembers results by record id, so shared objects stay shared and
 * cycles are refused. Apart from running out of memory, failures leave as RecordFormatException,
 * which LocalSave_Binary.LoadRecord takes as its signal to delete the file.
 */
using System.Formats.Nrbf;
using System.Reflection.Metadata;

namespace Quillary.Save;

/// <summary>
/// Reads an MS-NRBF payload into the object graph model with the safe decoder of
/// System.Formats.Nrbf. Records are mapped by their type names only: lists and dictionaries by
/// their generic definitions, enumerations by their single "value__" member, every other class
/// to a <see cref="RecordObject"/>. No type named by the payload is ever loaded or instantiated.
/// </summary>
public static class NrbfRecordReader
{
    /// <summary>Arrays longer than this are not records of this game.</summary>
    public const int MaxElements = 1 << 20;

    /// <summary>Object graphs nested deeper than this are not records of this game.</summary>
    public const int MaxDepth = 64;

    /// <summary>
    /// Caps how many parts one type name may consist of, so a payload with an endlessly nested
    /// generic name is refused while its names are parsed.
    /// </summary>
    private static readonly PayloadOptions Options = new()
    {
        TypeNameParseOptions = new TypeNameParseOptions { MaxNodes = 256 },
    };

    /// <summary>The root class of <paramref name="payload"/>, which must be exactly one whole payload.</summary>
    /// <exception cref="RecordFormatException">The bytes are not such a payload, or use records this game does not write.</exception>
    public static RecordObject Read(ReadOnlyMemory<byte> payload)
    {
        SerializationRecord root;
        using (var stream = new ReadOnlyMemoryStream(payload))
        {
            try
            {
                // The stream stays open because its position is still needed below to tell how
                // much the decoder consumed.
                root = NrbfDecoder.Decode(stream, Options, leaveOpen: true);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                throw new RecordFormatException($"Not a sound payload: {e.Message}", e);
            }
            // The decoder stops at the message end. A file whose trailer magic is damaged arrives
            // here as a bare payload, with the 40 trailer bytes still unread, and is refused by
            // this test.
            if (stream.Position != payload.Length) throw new RecordFormatException("Bytes follow the end of the payload.");
        }
        try
        {
            // A root that converts to a list, dictionary, array, enumeration or plain value fails
            // the cast and is refused like damaged content.
            return new Session().Convert(root, 0) as RecordObject
                ?? throw new RecordFormatException("The payload's root is not a record class.");
        }
        catch (RecordFormatException)
        {
            // Rethrown as it is, so that the clause below does not wrap a message that already
            // says what is wrong.
            throw;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Covers what the decoder's records throw when they are queried, for instance while an
            // array is materialized.
            throw new RecordFormatException($"Unusable payload: {e.Message}", e);
        }
    }

    /// <summary>
    /// Holds the state of one conversion. Record ids mean something only within their own payload,
    /// so a session must not be used for a second one.
    /// </summary>
    private sealed class Session
    {
        /// <summary>
        /// Finished results by record id; a second reference to the same id gets the same instance.
        /// </summary>
        private readonly Dictionary<SerializationRecordId, object?> _done = [];
        /// <summary>
        /// Ids whose conversion has begun but not ended, which are the ancestors of the record at
        /// hand.
        /// </summary>
        private readonly HashSet<SerializationRecordId> _open = [];

        /// <summary>
        /// The root has depth 0 and depth 64 is still accepted. Containers use up more than one
        /// level: the elements of a list at depth 3 are converted at depth 5, because the list's
        /// backing array counts as depth 4.
        /// </summary>
        public object? Convert(object? raw, int depth)
        {
            if (depth > MaxDepth) throw new RecordFormatException("The graph is nested too deeply.");
            return raw switch
            {
                null => null,
                string or bool or byte or sbyte or char or short or ushort or int or uint or long or ulong
                    or float or double or decimal or DateTime or TimeSpan => raw,
                ClassRecord record => Remember(record, depth, ConvertClass),
                ArrayRecord array => Remember(array, depth, ConvertArray),
                PrimitiveTypeRecord primitive => primitive.Value,
                _ => throw new RecordFormatException($"Unsupported value of {raw.GetType().Name}."),
            };
        }

        /// <summary>
        /// Converts a record at most once. If id 7 is held by two members, the first converts it
        /// and the second finds it in _done; if a member inside 7 refers to 7 again, the id is
        /// still in _open and the graph is refused instead of recursing without end.
        /// </summary>
        private object? Remember<TRecord>(TRecord record, int depth, Func<TRecord, int, object?> convert) where TRecord : SerializationRecord
        {
            SerializationRecordId id = record.Id;
            if (_done.TryGetValue(id, out object? known)) return known;
            if (!_open.Add(id)) throw new RecordFormatException("The graph refers to itself.");
            object? value = convert(record, depth);
            _open.Remove(id);
            _done[id] = value;
            return value;
        }

        /// <summary>
        /// Chooses the result by type name and member names. A key-value pair matches none of the
        /// special cases and becomes an ordinary RecordObject, which ConvertDictionary relies on.
        /// </summary>
        private object? ConvertClass(ClassRecord record, int depth)
        {
            TypeName type = record.TypeName;
            if (type.IsConstructedGenericType)
            {
                // The definition's name carries no type arguments, so lists of every element type
                // meet in one case.
                string definition = type.GetGenericTypeDefinition().FullName;
                switch (definition)
                {
                    case "System.Collections.Generic.List`1":
                        return ConvertList(record, depth);
                    case "System.Collections.Generic.Dictionary`2":
                        return ConvertDictionary(record, depth);
                }
            }

            string[] names = [.. record.MemberNames];
            // Only a class whose sole member is "value__" counts as an enumeration. The value is
            // widened to long, so an int 2 and a byte 2 give the same number.
            if (names is ["value__"])
            {
                long number = record.GetRawValue("value__") switch
                {
                    int i => i,
                    long l => l,
                    short s => s,
                    sbyte sb => sb,
                    byte b => b,
                    ushort us => us,
                    uint ui => ui,
                    _ => throw new RecordFormatException($"Enumeration '{type.FullName}' holds no integer."),
                };
                return new RecordEnum(type.FullName, number);
            }

            var result = new RecordObject(type.FullName);
            foreach (string name in names)
            {
                result.AddRead(name, Convert(record.GetRawValue(name), depth + 1));
            }
            return result;
        }

        /// <summary>
        /// The backing array may have spare slots. With _size 3 and four slots, the first three
        /// items are kept and the fourth is dropped.
        /// </summary>
        private RecordList ConvertList(ClassRecord record, int depth)
        {
            if (!record.HasMember("_items") || !record.HasMember("_size")) throw new RecordFormatException("A list without its items.");
            int size = record.GetRawValue("_size") is int s ? s : throw new RecordFormatException("A list size that is no integer.");
            object? items = record.GetRawValue("_items");
            if (items is null)
            {
                // Missing items are accepted for an empty list only; any other size would promise
                // elements that do not exist.
                if (size != 0) throw new RecordFormatException("A list of missing items.");
                return new RecordList([]);
            }
            if (items is not ArrayRecord array) throw new RecordFormatException("List items that are no array.");
            var all = (RecordArray)Remember(array, depth + 1, ConvertArray)!;
            // Checked before GetRange, so a negative or too large size is reported as a format
            // error with both numbers.
            if (size < 0 || size > all.Items.Count) throw new RecordFormatException($"A list size of {size} for {all.Items.Count} slots.");
            return new RecordList(all.Items.GetRange(0, size));
        }

        /// <summary>
        /// Uses only the "KeyValuePairs" member. Its absence means an empty dictionary, which is
        /// how NrbfRecordWriter writes one; the version, comparer and hash size are ignored.
        /// </summary>
        private RecordDictionary ConvertDictionary(ClassRecord record, int depth)
        {
            var entries = new List<KeyValuePair<object, object?>>();
            if (!record.HasMember("KeyValuePairs")) return new RecordDictionary(entries);
            object? pairs = record.GetRawValue("KeyValuePairs");
            if (pairs is null) return new RecordDictionary(entries);
            if (pairs is not ArrayRecord array) throw new RecordFormatException("Dictionary entries that are no array.");

            var seen = new HashSet<object>();
            foreach (object? item in ((RecordArray)Remember(array, depth + 1, ConvertArray)!).Items)
            {
                if (item is not RecordObject pair || !pair.Has("key") || !pair.Has("value"))
                {
                    throw new RecordFormatException("A dictionary entry that is no key-value pair.");
                }
                object key = pair["key"] ?? throw new RecordFormatException("A dictionary entry without a key.");
                // Keys are compared after conversion, and a repeated key makes the payload
                // unusable rather than letting one entry win.
                if (!seen.Add(key)) throw new RecordFormatException($"The dictionary key {key} occurs twice.");
                entries.Add(new KeyValuePair<object, object?>(key, pair["value"]));
            }
            return new RecordDictionary(entries);
        }

        /// <summary>
        /// Flattens each supported array kind to a list of objects, with every element passed
        /// through Convert one level deeper.
        /// </summary>
        private RecordArray ConvertArray(ArrayRecord array, int depth)
        {
            if (array.Rank != 1) throw new RecordFormatException("Multi-dimensional arrays are not records of this game.");
            // Tested before GetArray allocates the elements, because a run of nulls can claim a
            // huge length in a few bytes. 1,048,576 elements pass and one more is refused.
            if (array.Lengths[0] > MaxElements) throw new RecordFormatException($"An array of {array.Lengths[0]} elements.");
            // Arrays of reference types already are sequences of objects; arrays of value types
            // are not, so those need the boxing Cast.
            IEnumerable<object?> items = array switch
            {
                SZArrayRecord<SerializationRecord> records => records.GetArray(),
                SZArrayRecord<object> objects => objects.GetArray(),
                SZArrayRecord<string> strings => strings.GetArray(),
                SZArrayRecord<int> v => v.GetArray().Cast<object?>(),
                SZArrayRecord<long> v => v.GetArray().Cast<object?>(),
                SZArrayRecord<bool> v => v.GetArray().Cast<object?>(),
                SZArrayRecord<byte> v => v.GetArray().Cast<object?>(),
                SZArrayRecord<sbyte> v => v.GetArray().Cast<object?>(),
                SZArrayRecord<char> v => v.GetArray().Cast<object?>(),
                SZArrayRecord<short> v => v.GetArray().Cast<object?>(),
                SZArrayRecord<ushort> v => v.GetArray().Cast<object?>(),
                SZArrayRecord<uint> v => v.GetArray().Cast<object?>(),
                SZArrayRecord<ulong> v => v.GetArray().Cast<object?>(),
                SZArrayRecord<float> v => v.GetArray().Cast<object?>(),
                SZArrayRecord<double> v => v.GetArray().Cast<object?>(),
                SZArrayRecord<decimal> v => v.GetArray().Cast<object?>(),
                SZArrayRecord<DateTime> v => v.GetArray().Cast<object?>(),
                SZArrayRecord<TimeSpan> v => v.GetArray().Cast<object?>(),
                _ => throw new RecordFormatException("An array of a kind this game does not write."),
            };
            var result = new List<object?>(array.Lengths[0]);
            foreach (object? item in items) result.Add(Convert(item, depth + 1));
            return new RecordArray(result);
        }
    }

    /// <summary>A read-only, seekable stream over memory, without copying it.</summary>
    private sealed class ReadOnlyMemoryStream(ReadOnlyMemory<byte> memory) : Stream
    {
        /// <summary>
        /// Stays within 0 and the memory's length, because the setter clamps and Read advances no
        /// further than what is left.
        /// </summary>
        private int _position;

        public override bool CanRead => true;
        public override bool CanSeek => true;
        public override bool CanWrite => false;
        public override long Length => memory.Length;

        public override long Position
        {
            get => _position;
            // In a stream of 40 bytes, setting 50 gives 40 and setting -1 gives 0, so the
            // remaining length in Read cannot be negative.
            set => _position = (int)Math.Clamp(value, 0, memory.Length);
        }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            // At the end this is 0, which tells the caller that the stream is exhausted.
            int n = Math.Min(buffer.Length, memory.Length - _position);
            memory.Span.Slice(_position, n).CopyTo(buffer);
            _position += n;
            return n;
        }

        public override long Seek(long offset, SeekOrigin origin)
        {
            // The last arm serves SeekOrigin.End, where offsets are normally negative: length 40
            // and offset -8 give 32.
            Position = origin switch
            {
                SeekOrigin.Begin => offset,
                SeekOrigin.Current => _position + offset,
                _ => memory.Length + offset,
            };
            return _position;
        }

        public override void Flush()
        {
        }

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
