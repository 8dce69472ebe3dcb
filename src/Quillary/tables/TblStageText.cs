/*
 * Keeps dialogue presentation rows in a dictionary keyed by exact, case-sensitive text key. The
 * base class parses the file and calls Store, which fills the dictionary that the lookups read.
 */
namespace Quillary.Tables;

/// <summary>How each line of dialogue is presented, by its text key.</summary>
public sealed class TblStageText : RowTableReader<TblStageText, TblStageText.DataTable>
{
    public const string FileName = "Tbl_StageText";

    /// <summary>The presentation of one dialogue line.</summary>
    public sealed class DataTable
    {
        public string TextKey = "";
        public DialogType DialogType;
        public string ProfileIcon = "";
        public int FontSize;
        public string FontColor = "";
        public float FontBold;
    }

    private readonly Dictionary<string, DataTable> _rows = new(StringComparer.Ordinal);

    private TblStageText() { }

    public override string GetFilename() => FileName;

    protected override void Store(List<DataTable>? rows)
    {
        if (rows is null) return;
        foreach (DataTable row in rows)
        {
            // Rows with a null or empty key are dropped silently, while a repeated key is logged
            // by AddUnique and the first row stays.
            if (!string.IsNullOrEmpty(row.TextKey)) AddUnique(_rows, row.TextKey, row);
        }
    }

    /// <summary>
    /// The dictionary throws on a null key, so null is answered here like a missing one.
    /// </summary>
    public DataTable? GetTable(string key) => key is null ? null : _rows.GetValueOrDefault(key);

    public int Count() => _rows.Count;

    /// <summary>Every stored line.</summary>
    public IEnumerable<DataTable> Rows() => _rows.Values;
}
