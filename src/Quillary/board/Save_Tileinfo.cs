using System.Globalization;
using System.Numerics;
using Quillary.Save;

namespace Quillary.Board;

/// <summary>
/// The snapshot of a story stage at its last clear: how often it was cleared since the snapshot
/// was first written, and where every tile stood, keyed by the tile's authored cell. Both cell and
/// position are vector texts (<see cref="VectorText"/>).
/// </summary>
public sealed class Save_Tileinfo : IBinaryRecord<Save_Tileinfo>
{
    private static readonly RecordType TilesType = RecordType.Dictionary(RecordType.String, RecordType.String);

    public int clear_count;

    /// <summary>Authored cell → local position at the clear, in grid order.</summary>
    public Dictionary<string, string> tiles = [];

    public static string RecordName => "Save_Tileinfo";

    /// <summary>
    /// A vector as the snapshot writes it: "({0}, {1}, {2})" with each component in fixed point
    /// with one decimal digit, invariant ("." as decimal mark): (1.2345, 0, 0) is "(1.2, 0.0, 0.0)".
    /// </summary>
    public static string VectorText(Vector3 v) => $"({Component(v.X)}, {Component(v.Y)}, {Component(v.Z)})";

    public RecordObject ToRecord() =>
        new RecordObject(RecordType.Class(RecordName))
            .Add("clear_count", RecordType.Int32, clear_count)
            .Add("tiles", TilesType, RecordDictionary.From(RecordType.String, RecordType.String, tiles, key => key, value => value));

    public static Save_Tileinfo FromRecord(RecordObject record)
    {
        var info = new Save_Tileinfo { clear_count = record.Get("clear_count", 0) };
        if (record.Get<RecordDictionary>("tiles") is { } map)
        {
            info.tiles = map.ToDictionary(RecordValue.As<string>, RecordValue.As<string>);
        }
        return info;
    }

    // A value that rounds to zero is written "0.0", never "-0.0".
    private static string Component(float value)
    {
        string text = value.ToString("F1", CultureInfo.InvariantCulture);
        return text == "-0.0" ? "0.0" : text;
    }
}
