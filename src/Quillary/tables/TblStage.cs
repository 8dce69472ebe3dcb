/*
 * Turns the parsed stage rows into three collections that share the same row objects: one by
 * index, one by mode and then number, and one in file order. The base class parses the JSON and
 * passes the list to Store, which fills all three together; the lookups, counts and next-stage
 * search then only read them. Before a successful load they are empty, so lookups give null and
 * counts give 0.
 */
using Quillary.Engine;

namespace Quillary.Tables;

/// <summary>Every playable stage, by its index and by its mode and number.</summary>
public sealed class TblStage : RowTableReader<TblStage, TblStage.DataTable>
{
    public const string FileName = "Tbl_Stage";

    /// <summary>One stage.</summary>
    public sealed class DataTable
    {
        public int index;
        public StageMode Mode;
        public string Prepab = "";
        public int Number;
        public string TitleAct = "";
        public string TitleNumber = "";
        public string Mission = "";
        public float MinIntervelTime;
        public float MaxIntervelTime;
        public float MinDownTime;
        public float MaxDownTime;
        public float MinUpDelay;
        public float MaxUpDelay;
        public float MinUpTime;
        public float MaxUpTime;
        public float DownPos;
        public int ClearPoint;
        public int AddCount;
        public Stage_Open Open;
        public int Req_Number;
        public int Req_Ads;
        public int RespawnStart;
        public StageStyle StageStyle;
        public string Stageprofile = "";
        public string StageBgm = "";
        public int RewardSkin;

        /// <summary>The diorama's path inside "StageMap".</summary>
        public string path_prepab => Prepab ?? "";

        /// <summary>The diorama's own name: the part of <c>Prepab</c> after its last "/"; the board snapshot is stored under it.</summary>
        public string save_prepab
        {
            get
            {
                // A JSON null replaces the field's "" initializer, hence the fallback. "a/b" gives
                // "b", a name without a slash is returned whole, and "a/" gives "".
                string path = Prepab ?? "";
                int slash = path.LastIndexOf('/');
                return slash < 0 ? path : path[(slash + 1)..];
            }
        }

        /// <summary>
        /// Worked out from Mode on each read, so it cannot disagree with the row.
        /// </summary>
        public Stage_Type StageType => StageTypeOf(Mode);
    }

    private readonly Dictionary<int, DataTable> _rows = [];
    private readonly List<DataTable> _ordered = [];
    private readonly Dictionary<StageMode, Dictionary<int, DataTable>> _byMode = [];

    private TblStage() { }

    /// <summary>The kind of stage a mode holds.</summary>
    public static Stage_Type StageTypeOf(StageMode mode) => mode switch
    {
        StageMode.Chapter1 or StageMode.Chapter2 => Stage_Type.Story,
        StageMode.Poem_00 => Stage_Type.Poem,
        >= StageMode.Poem_01 and <= StageMode.Poem_11 => Stage_Type.Poem,
        StageMode.Daily => Stage_Type.Daily,
        StageMode.Tutorial => Stage_Type.Tutorial,
        _ => Stage_Type.None,
    };

    public override string GetFilename() => FileName;

    protected override void Store(List<DataTable>? rows)
    {
        if (rows is null) return;
        foreach (DataTable row in rows)
        {
            if (!_byMode.TryGetValue(row.Mode, out Dictionary<int, DataTable>? numbers))
            {
                numbers = [];
                _byMode[row.Mode] = numbers;
            }
            // Both keys are checked before anything is written, so a rejected row enters none of
            // the collections. If index 5 already holds Chapter1 number 3, a row with index 7 and
            // the same mode and number is skipped, and GetTable(7) stays null.
            if (_rows.ContainsKey(row.index) || numbers.ContainsKey(row.Number))
            {
                Log.Warning($"Table '{FileName}' repeats stage {row.index} ({row.Mode} {row.Number}); the first row is kept.");
                continue;
            }
            _rows[row.index] = row;
            numbers[row.Number] = row;
            _ordered.Add(row);
        }
    }

    public DataTable? GetTable(int index) => _rows.GetValueOrDefault(index);

    /// <summary>
    /// An unknown mode and an unknown number both give null. NextStageIndex relies on this, so a
    /// gap ends the sequence: with numbers 1, 2 and 4, the stage after 2 is reported as 0.
    /// </summary>
    public DataTable? GetTable(StageMode mode, int num) =>
        _byMode.TryGetValue(mode, out Dictionary<int, DataTable>? numbers) ? numbers.GetValueOrDefault(num) : null;

    public int Count() => _rows.Count;

    public int Count(StageMode mode) => _byMode.TryGetValue(mode, out Dictionary<int, DataTable>? numbers) ? numbers.Count : 0;

    /// <summary>The index of the stage after <paramref name="num"/> in the mode, or 0 when there is none.</summary>
    public int NextStageIndex(StageMode mode, int num) => GetTable(mode, num + 1)?.index ?? 0;

    /// <summary>Every stored stage, in file order.</summary>
    public IReadOnlyList<DataTable> Rows() => _ordered;
}
