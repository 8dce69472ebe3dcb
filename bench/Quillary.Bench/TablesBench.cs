/*
 * Measures turning table text into table objects. Setup fills a dictionary of TextAssets keyed by
 * table file name: six are loaded from the content folder, while the stage and text tables are
 * generated as JSON by Stages and Texts and wrapped by Asset. ParseAllTables then runs Parse for
 * each table, which replaces the table's singleton and feeds it the prepared asset. Since the
 * assets stay in memory, every call parses the same input.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Quillary.Engine.Content;
using Quillary.Flow;
using Quillary.Tables;

namespace Quillary.Bench;

/// <summary>
/// Parsing all eight tables as the table manager does (mark skip, decoding, rows, maps), without the
/// file reads: the shipped constants, categories, dialogue styles, star groups, daily sets and skins,
/// with a generated stage table of 2,000 rows and a text table of 5,000 rows in twelve languages.
/// </summary>
[MemoryDiagnoser]
public class TablesBench
{
    private const int StageRows = 2000;
    private const int TextRows = 5000;
    private readonly Dictionary<string, TextAsset> _files = new(StringComparer.Ordinal);

    [GlobalSetup]
    public void Setup()
    {
        foreach (string name in new[] { TblConst.FileName, TblStageCategory.FileName, TblStageText.FileName, TblStargroup.FileName, TblStageDaily.FileName, TblSkin.FileName })
        {
            // A missing shipped table stops the setup at once, so the benchmark can't quietly
            // measure fewer tables.
            _files[name] = Resources.LoadText(GamePath.Table + "/" + name) ?? throw new InvalidOperationException($"{name} is not in the content folder");
        }
        _files[TblStage.FileName] = Asset(TblStage.FileName, Stages());
        _files[TblText.FileName] = Asset(TblText.FileName, Texts());
    }

    [GlobalCleanup]
    public void Cleanup() => SingletonRegistry.ResetAll();

    [Benchmark]
    public int ParseAllTables()
    {
        // The row counts are summed and returned so that the result of each parse is used.
        int rows = 0;
        rows += Parse<TblConst>(TblConst.FileName).Count();
        rows += Parse<TblStage>(TblStage.FileName).Count();
        rows += Parse<TblStageCategory>(TblStageCategory.FileName).GetCount();
        rows += Parse<TblStageText>(TblStageText.FileName).Count();
        rows += Parse<TblStargroup>(TblStargroup.FileName).Count;
        rows += Parse<TblStageDaily>(TblStageDaily.FileName).Count();
        rows += Parse<TblSkin>(TblSkin.FileName).Count();
        rows += Parse<TblText>(TblText.FileName).Count();
        return rows;
    }

    private T Parse<T>(string name) where T : TableReader<T>
    {
        // Instance is read again after Destroy instead of being kept from before it, so the rows
        // go into the table that is current afterwards. Without this step each call would parse
        // into the table left by the previous one.
        TableReader<T>.Instance.Destroy();
        T table = TableReader<T>.Instance;
        table.OnCompleted(_files[name]);
        return table;
    }

    /// <summary>
    /// Puts the UTF-8 byte order mark in front, because GetBytes doesn't write one and the parse
    /// should include skipping it.
    /// </summary>
    private static TextAsset Asset(string name, string json) => new(name, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(json)]);

    private static string Stages()
    {
        var rows = new List<Dictionary<string, object>>(StageRows);
        string[] modes = ["Chapter1", "Chapter2", "Poem_00", "Poem_01", "Poem_02", "Poem_03", "Daily"];
        // Rounded up so that the mode index stays in range: 2000 / 7 + 1 = 286, and the last row
        // gives 1999 / 286 = 6. With 285, row 1995 would ask for an eighth mode. The last mode
        // gets only 284 rows.
        int perMode = StageRows / modes.Length + 1;
        for (int i = 0; i < StageRows; i++)
        {
            string mode = modes[i / perMode];
            // Numbers restart at 1 in each mode: row 285 is Chapter1 number 286, and row 286 is
            // Chapter2 number 1.
            int number = i % perMode + 1;
            // The first stage of a mode is open with Req_Number 0, and each later one names the
            // number before it. ClearPoint runs from 10 to 39, and numbers divisible by 50 carry a
            // reward skin.
            rows.Add(new Dictionary<string, object>
            {
                ["index"] = 1000 + i, ["Mode"] = mode, ["Prepab"] = $"{mode}/stage_{i:0000}", ["Number"] = number,
                ["TitleAct"] = $"T_ACT_{mode}_{number / 10}", ["TitleNumber"] = $"T_STAGE_NUM_{number:000}", ["Mission"] = "T_MISSION_ROAD",
                ["MinIntervelTime"] = 0.05, ["MaxIntervelTime"] = 0.1, ["MinDownTime"] = 0.2, ["MaxDownTime"] = 0.3,
                ["MinUpDelay"] = 0.05, ["MaxUpDelay"] = 0.15, ["MinUpTime"] = 0.2, ["MaxUpTime"] = 0.3, ["DownPos"] = -2.0,
                ["ClearPoint"] = 10 + number % 30, ["AddCount"] = 5, ["Open"] = number == 1 ? "None" : "Stage_Clear",
                ["Req_Number"] = number - 1, ["Req_Ads"] = 0, ["RespawnStart"] = 0, ["StageStyle"] = (number % 5 == 0) ? "key" : "normal",
                ["Stageprofile"] = $"profile_{i:0000}", ["StageBgm"] = "bgm_story_1", ["RewardSkin"] = number % 50 == 0 ? 3 : 0,
            });
        }
        return JsonSerializer.Serialize(rows);
    }

    private static string Texts()
    {
        // Columns and samples are matched by position, so a language added to one needs its text
        // at the same place in the other.
        string[] columns = ["Korean", "English", "Japanese", "Russian", "French", "German", "Spanish", "Portuguese", "Turkish", "Indonesian", "Chinese_CN", "Chinese_TW"];
        string[] samples =
        [
            "빈칸 옆의 타일을 누르면 밀어서 옮길 수 있어요.", "Click a tile next to the empty space to slide it.",
            "空いたマスの隣のタイルをクリックすると、スライドします。", "Щёлкните по плитке рядом с пустой клеткой, чтобы сдвинуть её.",
            "Cliquez sur une tuile voisine de la case vide pour la faire glisser.", "Klicke auf eine Kachel neben dem leeren Feld, um sie zu verschieben.",
            "Haz clic en una ficha junto al hueco vacío para deslizarla.", "Clique numa peça ao lado do espaço vazio para deslizá-la.",
            "Kaydırmak için boş alanın yanındaki bir karoya tıklayın.", "Klik ubin di sebelah kotak kosong untuk menggesernya.",
            "点击空格旁边的方块，就能把它滑过去。", "點擊空格旁邊的方塊，就能把它滑過去。",
        ];
        var rows = new List<Dictionary<string, string>>(TextRows);
        for (int i = 0; i < TextRows; i++)
        {
            var row = new Dictionary<string, string> { ["TextKey"] = "C01_A01_S" + i.ToString("0000", CultureInfo.InvariantCulture) + "_D01" };
            // The row number at the end makes each text in a column different, so no two rows hold
            // equal strings.
            for (int c = 0; c < columns.Length; c++) row[columns[c]] = samples[c] + " " + i.ToString(CultureInfo.InvariantCulture);
            rows.Add(row);
        }
        return JsonSerializer.Serialize(rows, new JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
    }
}
