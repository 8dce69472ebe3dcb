namespace Quillary.Tables;

/// <summary>The daily puzzle sets, which repeat in a cycle.</summary>
public sealed class TblStageDaily : RowTableReader<TblStageDaily, TblStageDaily.DataTable>
{
    public const string FileName = "Tbl_Stage_Daily";

    /// <summary>One day's set of three stages.</summary>
    public sealed class DataTable
    {
        public int Index;
        public int Stage1;
        public int Stage2;
        public int Stage3;
        public int RewardStar;
    }

    private readonly Dictionary<int, DataTable> _rows = [];

    private TblStageDaily() { }

    public override string GetFilename() => FileName;

    protected override void Store(List<DataTable>? rows)
    {
        if (rows is null) return;
        foreach (DataTable row in rows)
        {
            if (row.Index > 0) AddUnique(_rows, row.Index, row);
        }
    }

    public DataTable? GetTable(int index) => _rows.GetValueOrDefault(index);

    /// <summary>The set after <paramref name="index"/>; after the last one, set 1 again; none when neither exists.</summary>
    public DataTable? Get_Next_Data(int index) => GetTable(index + 1) ?? GetTable(1);

    public int Count() => _rows.Count;
}
