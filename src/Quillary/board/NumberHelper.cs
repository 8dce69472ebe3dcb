using System.Globalization;
using System.Numerics;

namespace Quillary.Board;

/// <summary>Small number helpers shared by the board and the menus.</summary>
public static partial class NumberHelper
{
    /// <summary>
    /// Reads a vector text such as "(1.5, 0.0, -3.0)": every "(" is dropped, every ")" becomes a
    /// space, the text is split at "," and the first three parts are read as decimal numbers
    /// ("." as decimal mark, surrounding spaces ignored).
    /// </summary>
    /// <exception cref="FormatException">The text has fewer than three parts, or one of them is no number.</exception>
    public static Vector3 Parse(string str) =>
        TryParse(str, out Vector3 value) ? value : throw new FormatException($"'{str}' is not a vector text.");

    /// <summary>Like <see cref="Parse"/>, but reports a text that is no vector with false.</summary>
    public static bool TryParse(string? str, out Vector3 value)
    {
        value = default;
        if (str is null) return false;
        string[] parts = str.Replace("(", "", StringComparison.Ordinal).Replace(')', ' ').Split(',');
        if (parts.Length < 3) return false;
        if (!float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float x)) return false;
        if (!float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float y)) return false;
        if (!float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out float z)) return false;
        value = new Vector3(x, y, z);
        return true;
    }
}
