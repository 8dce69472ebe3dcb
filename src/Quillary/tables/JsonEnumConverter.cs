using System.Numerics;
using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Quillary.Tables;

/// <summary>
/// Reads the table cells of type bool, int, long, float and every enumeration. A cell is taken in
/// its text form first, so 3 and "3" are the same cell. Null, an absent cell or "" give the type's
/// default; bools read "true"/"false" in any case or an integer (1 is true); numbers read in the
/// invariant culture; enumerations read a member name (exact case) or a number. Anything else fails
/// the file. Cells are written back as strings of their text form.
/// </summary>
public sealed class JsonEnumConverter : JsonConverterFactory
{
    public override bool CanConvert(Type typeToConvert) =>
        typeToConvert == typeof(bool) || typeToConvert == typeof(int) || typeToConvert == typeof(long)
        || typeToConvert == typeof(float) || typeToConvert.IsEnum;

    public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options)
    {
        if (typeToConvert == typeof(bool)) return new BoolCell();
        if (typeToConvert == typeof(int)) return new NumberCell<int>(NumberStyles.Integer);
        if (typeToConvert == typeof(long)) return new NumberCell<long>(NumberStyles.Integer);
        if (typeToConvert == typeof(float)) return new NumberCell<float>(NumberStyles.Float);
        return (JsonConverter)Activator.CreateInstance(typeof(EnumCell<>).MakeGenericType(typeToConvert))!;
    }

    /// <summary>Cells longer than this are read through a heap string; every real cell is far shorter.</summary>
    private const int ShortCell = 128;

    /// <summary>
    /// Writes the cell as text into <paramref name="buffer"/> and gives its length, or gives it in
    /// <paramref name="heap"/> when it does not fit: nothing for null, the raw digits of a number,
    /// the literal of true/false, a string's content.
    /// </summary>
    internal static int ReadText(ref Utf8JsonReader reader, scoped Span<char> buffer, out string? heap)
    {
        heap = null;
        switch (reader.TokenType)
        {
            case JsonTokenType.Null:
                return 0;
            case JsonTokenType.True:
                heap = "true";
                return 0;
            case JsonTokenType.False:
                heap = "false";
                return 0;
            case JsonTokenType.String when reader.ValueIsEscaped || reader.HasValueSequence:
                heap = reader.GetString();
                return 0;
            case JsonTokenType.Number when reader.HasValueSequence:
                heap = Encoding.UTF8.GetString(reader.ValueSequence.ToArray());
                return 0;
            case JsonTokenType.String:
            case JsonTokenType.Number:
                ReadOnlySpan<byte> raw = reader.ValueSpan;
                if (raw.Length > buffer.Length)
                {
                    heap = Encoding.UTF8.GetString(raw);
                    return 0;
                }
                return Encoding.UTF8.GetChars(raw, buffer);
            default:
                throw new JsonException($"Expected a single value, found {reader.TokenType}.");
        }
    }

    private static JsonException Unreadable(ReadOnlySpan<char> text, Type type) =>
        new($"'{text}' cannot be read as {type.Name}.");

    private sealed class BoolCell : JsonConverter<bool>
    {
        public override bool HandleNull => true;

        public override bool Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            Span<char> buffer = stackalloc char[ShortCell];
            int length = ReadText(ref reader, buffer, out string? heap);
            ReadOnlySpan<char> text = heap ?? (ReadOnlySpan<char>)buffer[..length];
            if (text.IsEmpty) return false;
            if (text.Equals("true", StringComparison.OrdinalIgnoreCase)) return true;
            if (text.Equals("false", StringComparison.OrdinalIgnoreCase)) return false;
            if (long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long n)) return n == 1;
            throw Unreadable(text, typeof(bool));
        }

        public override void Write(Utf8JsonWriter writer, bool value, JsonSerializerOptions options) =>
            writer.WriteStringValue(value.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>An integer or float cell: a JSON number or numeric text in the invariant culture; empty is 0.</summary>
    private sealed class NumberCell<T>(NumberStyles styles) : JsonConverter<T> where T : struct, INumber<T>
    {
        public override bool HandleNull => true;

        public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            Span<char> buffer = stackalloc char[ShortCell];
            int length = ReadText(ref reader, buffer, out string? heap);
            ReadOnlySpan<char> text = heap ?? (ReadOnlySpan<char>)buffer[..length];
            if (text.IsEmpty) return T.Zero;
            return T.TryParse(text, styles, CultureInfo.InvariantCulture, out T n) ? n : throw Unreadable(text, typeof(T));
        }

        public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options) =>
            writer.WriteStringValue(value.ToString(null, CultureInfo.InvariantCulture));
    }

    private sealed class EnumCell<TEnum> : JsonConverter<TEnum> where TEnum : struct, Enum
    {
        private static readonly Dictionary<string, TEnum> ByName = BuildNames();
        private static readonly Dictionary<string, TEnum>.AlternateLookup<ReadOnlySpan<char>> ByNameSpan = ByName.GetAlternateLookup<ReadOnlySpan<char>>();
        private static readonly Type Underlying = Enum.GetUnderlyingType(typeof(TEnum));

        public override bool HandleNull => true;

        private static Dictionary<string, TEnum> BuildNames()
        {
            var map = new Dictionary<string, TEnum>(StringComparer.Ordinal);
            foreach (TEnum value in Enum.GetValues<TEnum>()) map.TryAdd(Enum.GetName(value)!, value);
            return map;
        }

        public override TEnum Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            Span<char> buffer = stackalloc char[ShortCell];
            int length = ReadText(ref reader, buffer, out string? heap);
            ReadOnlySpan<char> text = heap ?? (ReadOnlySpan<char>)buffer[..length];
            if (text.IsEmpty) return default;
            if (ByNameSpan.TryGetValue(text, out TEnum named)) return named;
            if (long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long n))
            {
                try
                {
                    object raw = Convert.ChangeType(n, Underlying, CultureInfo.InvariantCulture);
                    return (TEnum)Enum.ToObject(typeof(TEnum), raw);
                }
                catch (OverflowException)
                {
                    throw Unreadable(text, typeof(TEnum));
                }
            }
            throw Unreadable(text, typeof(TEnum));
        }

        public override void Write(Utf8JsonWriter writer, TEnum value, JsonSerializerOptions options) =>
            writer.WriteStringValue(value.ToString());
    }
}
