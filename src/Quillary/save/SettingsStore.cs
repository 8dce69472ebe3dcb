using System.Globalization;
using System.Numerics;
using System.Text;
using Quillary.Engine.Platform;
using Quillary.Engine.Rendering;

namespace Quillary.Save;

/// <summary>
/// Typed front of the preference store. Every key and every value is enciphered with
/// <see cref="Encryption"/> before it reaches the store, so the store holds no readable key name
/// or value. Values are written as invariant text (decimal digits, "." as decimal mark,
/// "True"/"False", an enumeration's member name, arrays joined by ",").
/// </summary>
public static class SettingsStore
{
    private static readonly StringBuilder builder = new(512);
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    private static IPreferenceStore Store => Preferences.Current;

    // ---- writing -------------------------------------------------------------------------

    /// <summary>Writes the value's text; an enumeration is written as its member name. A null value writes nothing.</summary>
    public static void SetData<T>(string key, T value)
    {
        if (value is null) return;
        string? text = value switch
        {
            Enum e => e.ToString(),
            IFormattable f => f.ToString(null, Invariant),
            _ => value.ToString(),
        };
        Write(key, text);
    }

    public static void SetData(string key, float value) => Write(key, value.ToString(Invariant));

    public static void SetData(string key, int value) => Write(key, value.ToString(Invariant));

    public static void SetData(string key, long value) => Write(key, value.ToString(Invariant));

    public static void SetData(string key, bool value) => Write(key, value ? bool.TrueString : bool.FalseString);

    /// <summary>Writes the text itself; a null text writes nothing (the empty text is stored).</summary>
    public static void SetData(string key, string? value) => Write(key, value);

    /// <summary>A non-empty array is written comma-joined; a null or empty array deletes the key.</summary>
    public static void SetData(string key, int[]? value)
    {
        if (value is null || value.Length == 0)
        {
            DeleteKey(key);
            return;
        }
        Write(key, FromArrayToString(value, ','));
    }

    /// <inheritdoc cref="SetData(string, int[])"/>
    public static void SetData(string key, long[]? value)
    {
        if (value is null || value.Length == 0)
        {
            DeleteKey(key);
            return;
        }
        Write(key, FromArrayToString(value, ','));
    }

    /// <summary>Writes red, green, blue, alpha joined by ",".</summary>
    public static void SetData(string key, Color value) => Write(key, FromArrayToString([value.R, value.G, value.B, value.A], ','));

    /// <summary>Writes x, y, z joined by ",".</summary>
    public static void SetData(string key, Vector3 value) => Write(key, FromArrayToString([value.X, value.Y, value.Z], ','));

    // ---- reading -------------------------------------------------------------------------

    /// <summary>The deciphered stored text, or null when nothing (or nothing readable) is stored.</summary>
    public static string? GetData(string key)
    {
        string? storedKey = Encryption.Encrypt(key);
        if (string.IsNullOrEmpty(storedKey)) return null;
        string? stored = Store.GetString(storedKey);
        if (string.IsNullOrEmpty(stored)) return null;
        return Encryption.Decrypt(stored);
    }

    public static float GetFloat(string key, float defaultValue) =>
        float.TryParse(GetData(key), NumberStyles.Float, Invariant, out float value) ? value : defaultValue;

    public static int GetInt(string key, int defaultValue) =>
        int.TryParse(GetData(key), NumberStyles.Integer, Invariant, out int value) ? value : defaultValue;

    public static long GetInt64(string key, long defaultValue) =>
        long.TryParse(GetData(key), NumberStyles.Integer, Invariant, out long value) ? value : defaultValue;

    public static byte GetByte(string key, byte defaultValue) =>
        byte.TryParse(GetData(key), NumberStyles.Integer, Invariant, out byte value) ? value : defaultValue;

    /// <summary>"True" or "False" in any letter case; anything else gives the default.</summary>
    public static bool GetBool(string key, bool defaultValue) =>
        bool.TryParse(GetData(key), out bool value) ? value : defaultValue;

    /// <summary>The stored text (the empty text included), or the default when none is stored.</summary>
    public static string? GetString(string key, string? defaultValue) => GetData(key) ?? defaultValue;

    /// <summary>
    /// The enumeration member named by the stored text, ignoring case; the default when the text is
    /// absent, empty or names no member (a number is not a name), and always for a type that is not an enumeration.
    /// </summary>
    public static T GetData<T>(string key, T defaultValue)
    {
        if (!typeof(T).IsEnum) return defaultValue;
        string? text = GetData(key);
        return string.IsNullOrEmpty(text) ? defaultValue : ParseMemberName(text, defaultValue);
    }

    /// <summary>Reads four numbers red, green, blue, alpha into <paramref name="value"/>; false (and no change) when there are fewer or they do not parse.</summary>
    public static bool GetColor(string key, ref Color value)
    {
        float[]? numbers = TryGetFloats(key);
        if (numbers is null || numbers.Length < 4) return false;
        value = new Color(numbers[0], numbers[1], numbers[2], numbers[3]);
        return true;
    }

    /// <summary>Reads three numbers x, y, z into <paramref name="value"/>; false (and no change) when there are fewer or they do not parse.</summary>
    public static bool GetVector3(string key, ref Vector3 value)
    {
        float[]? numbers = TryGetFloats(key);
        if (numbers is null || numbers.Length < 3) return false;
        value = new Vector3(numbers[0], numbers[1], numbers[2]);
        return true;
    }

    /// <summary>The stored array, or null when nothing is stored.</summary>
    /// <exception cref="FormatException">A piece of the stored text is not a 32-bit integer.</exception>
    public static int[]? GetIntArray(string key) => GetIntArray(GetData(key), ',');

    /// <summary>The stored array, or null when nothing is stored.</summary>
    /// <exception cref="FormatException">A piece of the stored text is not a 64-bit integer.</exception>
    public static long[]? GetInt64Array(string key) => GetStringToInt64Array(GetData(key), ',');

    /// <summary>The stored text split at <paramref name="delimiter"/>, or null when nothing is stored.</summary>
    public static string[]? GetStringArray(string key, char delimiter) => GetData(key)?.Split(delimiter);

    /// <exception cref="FormatException">A piece is not a 32-bit integer.</exception>
    public static int[]? GetIntArray(string? data, char delimiter) =>
        ParseArray(data, delimiter, static piece => int.Parse(piece, NumberStyles.Integer, Invariant));

    /// <exception cref="FormatException">A piece is not a 64-bit integer.</exception>
    public static long[]? GetStringToInt64Array(string? data, char delimiter) =>
        ParseArray(data, delimiter, static piece => long.Parse(piece, NumberStyles.Integer, Invariant));

    /// <exception cref="FormatException">A piece is not a number.</exception>
    public static float[]? GetFloatArray(string? data, char delimiter) =>
        ParseArray(data, delimiter, static piece => float.Parse(piece, NumberStyles.Float, Invariant));

    /// <summary>The elements' texts joined by <paramref name="delimiter"/>; the empty text for a null or empty array. Not reentrant.</summary>
    public static string FromArrayToString<T>(T[]? array, char delimiter)
    {
        builder.Clear();
        if (array is null || array.Length == 0) return string.Empty;
        for (int i = 0; i < array.Length; i++)
        {
            if (i > 0) builder.Append(delimiter);
            T item = array[i];
            builder.Append(item is IFormattable f ? f.ToString(null, Invariant) : item?.ToString());
        }
        return builder.ToString();
    }

    // ---- keys ----------------------------------------------------------------------------

    /// <summary>True when a non-empty text is stored under <paramref name="key"/>.</summary>
    public static bool HasKey(string key) => !string.IsNullOrEmpty(GetData(key));

    public static void DeleteKey(string key)
    {
        string? storedKey = Encryption.Encrypt(key);
        if (string.IsNullOrEmpty(storedKey)) return;
        Store.DeleteKey(storedKey);
    }

    /// <summary>Empties the whole store, including entries this game did not write.</summary>
    public static void DeleteAll() => Store.DeleteAll();

    // ---- helpers -------------------------------------------------------------------------

    private static void Write(string key, string? text)
    {
        if (text is null) return;
        string? storedKey = Encryption.Encrypt(key);
        if (string.IsNullOrEmpty(storedKey)) return;
        string? storedValue = Encryption.Encrypt(text);
        if (storedValue is null) return;
        Store.SetString(storedKey, storedValue);
    }

    internal static T ParseMemberName<T>(string text, T defaultValue)
    {
        foreach (string name in Enum.GetNames(typeof(T)))
        {
            if (string.Equals(name, text, StringComparison.OrdinalIgnoreCase)) return (T)Enum.Parse(typeof(T), name);
        }
        return defaultValue;
    }

    private static float[]? TryGetFloats(string key)
    {
        try
        {
            return GetFloatArray(GetData(key), ',');
        }
        catch (FormatException)
        {
            return null;
        }
    }

    private static TValue[]? ParseArray<TValue>(string? data, char delimiter, Func<string, TValue> parse)
    {
        if (string.IsNullOrEmpty(data)) return null;
        string[] pieces = data.Split(delimiter);
        var values = new TValue[pieces.Length];
        for (int i = 0; i < pieces.Length; i++)
        {
            try
            {
                values[i] = parse(pieces[i]);
            }
            catch (OverflowException e)
            {
                throw new FormatException($"'{pieces[i]}' is out of range.", e);
            }
        }
        return values;
    }
}
