using System.Globalization;
using System.Numerics;

namespace Quillary.StageTool;

/// <summary>
/// Cell names and board positions. Cell (x, z) has x counted from the left and z from the near
/// edge; its name is a column letter and a row number ("a1" near left). On the board a cell's
/// tile stands at (x − (W − 1) / 2, 0, z − (D − 1) / 2) in the tile layer, one unit apart.
/// </summary>
public static class Cells
{
    public static string Name(int x, int z) =>
        x is >= 0 and < 26 && z >= 0 ? $"{(char)('a' + x)}{z + 1}" : $"{x},{z}";

    /// <summary>Reads "b2" (on the board) or "x,z" (whole or half cells, anywhere); false when it is neither.</summary>
    public static bool TryParse(string? text, out float x, out float z)
    {
        x = z = 0f;
        if (string.IsNullOrWhiteSpace(text)) return false;
        string t = text.Trim();
        int comma = t.IndexOf(',', StringComparison.Ordinal);
        if (comma > 0)
        {
            return float.TryParse(t[..comma], NumberStyles.Float, CultureInfo.InvariantCulture, out x)
                && float.TryParse(t[(comma + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out z)
                && float.IsFinite(x) && float.IsFinite(z);
        }
        if (t.Length < 2 || t[0] is < 'a' or > 'z') return false;
        if (!int.TryParse(t.AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture, out int row) || row < 1) return false;
        x = t[0] - 'a';
        z = row - 1;
        return true;
    }

    /// <summary>Reads a cell that must be a whole cell on a board of <paramref name="width"/> × <paramref name="depth"/>.</summary>
    public static bool TryParseOnBoard(string? text, int width, int depth, out int x, out int z)
    {
        x = z = -1;
        if (!TryParse(text, out float fx, out float fz)) return false;
        if (fx != MathF.Floor(fx) || fz != MathF.Floor(fz)) return false;
        x = (int)fx;
        z = (int)fz;
        return x >= 0 && x < width && z >= 0 && z < depth;
    }

    /// <summary>The tile layer's position of a cell (fractions and cells off the board allowed).</summary>
    public static Vector3 Position(float x, float z, int width, int depth) =>
        new(x - ((width - 1) * 0.5f), 0f, z - ((depth - 1) * 0.5f));

    /// <summary>The object name of the tile in a cell.</summary>
    public static string TileName(int x, int z) => $"Tile_{x}_{z}";
}
