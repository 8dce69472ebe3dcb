using System.Globalization;
using Quillary.Engine;

namespace Quillary.Tables;

/// <summary>The star groups: poem stages that offer an extra star on certain days.</summary>
public sealed class TblStargroup : RowTableReader<TblStargroup, TblStargroup.DataTable>
{
    public const string FileName = "Tbl_Stargroup";

    /// <summary>One star group.</summary>
    public sealed class DataTable
    {
        public int Index;
        public StageMode Mode;
        public string Stage_Numbers = "";
        public int RespawnStart;

        /// <summary><c>Stage_Numbers</c> as integers, in order; filled when the table loads.</summary>
        [System.Text.Json.Serialization.JsonIgnore]
        public List<int> list_indexs = [];
    }

    private readonly Dictionary<int, DataTable> _rows = [];

    private TblStargroup() { }

    public override string GetFilename() => FileName;

    protected override void Store(List<DataTable>? rows)
    {
        if (rows is null) return;
        var parsed = new Dictionary<int, DataTable>();
        foreach (DataTable row in rows)
        {
            if (!AddUnique(parsed, row.Index, row)) continue;
            row.list_indexs = [];
            if (string.IsNullOrEmpty(row.Stage_Numbers)) continue;
            foreach (string part in row.Stage_Numbers.Split(';', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
            {
                if (!int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out int number))
                {
                    // One bad entry fails the whole file, like any unreadable cell.
                    Log.Error($"Table '{FileName}' could not be read: group {row.Index} lists '{part}', which is not a stage number.");
                    Loaded = false;
                    return;
                }
                row.list_indexs.Add(number);
            }
        }
        foreach (KeyValuePair<int, DataTable> pair in parsed) _rows[pair.Key] = pair.Value;
    }

    public DataTable? GetTable(int index) => _rows.GetValueOrDefault(index);

    /// <summary>The number of groups.</summary>
    public int Count => _rows.Count;

    /// <summary>Every group by its index.</summary>
    public IReadOnlyDictionary<int, DataTable> Products() => _rows;
}
