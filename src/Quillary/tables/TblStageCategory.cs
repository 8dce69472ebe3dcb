namespace Quillary.Tables;

/// <summary>The story books and poem groups, one row per mode.</summary>
public sealed class TblStageCategory : RowTableReader<TblStageCategory, TblStageCategory.DataTable>
{
    public const string FileName = "Tbl_Stage_Category";

    /// <summary>One book or poem group.</summary>
    public sealed class DataTable
    {
        public StageMode mode;
        public Category category;
        public int show;
        public Category_Open open;
        public int number;
        public StageMode req_mode;
        public int req_stage;
        public int req_ads;
        public int reward_start;
        public string group_profile = "";
        public string group_title = "";
        public int reward_skin;
    }

    private readonly Dictionary<StageMode, DataTable> _rows = [];
    private readonly List<DataTable> _ordered = [];

    private TblStageCategory() { }

    public override string GetFilename() => FileName;

    protected override void Store(List<DataTable>? rows)
    {
        if (rows is null) return;
        foreach (DataTable row in rows)
        {
            if (AddUnique(_rows, row.mode, row)) _ordered.Add(row);
        }
    }

    public DataTable? GetTable(StageMode mode) => _rows.GetValueOrDefault(mode);

    public int GetCount() => _rows.Count;

    /// <summary>Every row, in file order.</summary>
    public List<DataTable> GetList() => [.. _ordered];

    /// <summary>The rows of one category, by <c>show</c> ascending; empty when none match.</summary>
    public List<DataTable> GetList(Category category)
    {
        List<DataTable> list = _ordered.FindAll(row => row.category == category);
        list.Sort(static (a, b) => a.show.CompareTo(b.show));
        return list;
    }
}
