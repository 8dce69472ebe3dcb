using Quillary.Engine.Hosting;
using Quillary.Save;
using Quillary.Tables;
using Quillary.Tests.Tables;
using Quillary.Tests.UI;

namespace Quillary.Tests.Save;

/// <summary>
/// One test's game with a loaded progress record: a headless host with its own data folder and
/// resource root (optionally the shipped windows), small stage, category, daily, star-group and skin tables, and the clock set to a
/// known moment (2026-03-10 12:00 unless told).
/// </summary>
public sealed class ProgressScope : IDisposable
{
    public const string Stages = """
        [
          {"index": 101, "Mode": "Chapter1", "Number": 1},
          {"index": 102, "Mode": "Chapter1", "Number": 2},
          {"index": 301, "Mode": "Poem_01", "Number": 1},
          {"index": 302, "Mode": "Poem_01", "Number": 2},
          {"index": 303, "Mode": "Poem_01", "Number": 3},
          {"index": 305, "Mode": "Poem_01", "Number": 5},
          {"index": 307, "Mode": "Poem_01", "Number": 7},
          {"index": 901, "Mode": "Daily", "Number": 1},
          {"index": 902, "Mode": "Daily", "Number": 2},
          {"index": 903, "Mode": "Daily", "Number": 3},
          {"index": 904, "Mode": "Daily", "Number": 4},
          {"index": 905, "Mode": "Daily", "Number": 5},
          {"index": 906, "Mode": "Daily", "Number": 6}
        ]
        """;

    public const string Categories = """
        [
          {"mode": "Poem_01", "category": "Poem", "show": 1, "reward_start": 3},
          {"mode": "Poem_02", "category": "Poem", "show": 2, "reward_start": 4}
        ]
        """;

    /// <summary>Two daily sets; the second one's third stage has no stage row.</summary>
    public const string Dailies = """
        [
          {"Index": 1, "Stage1": 901, "Stage2": 902, "Stage3": 903, "RewardStar": 5},
          {"Index": 2, "Stage1": 904, "Stage2": 905, "Stage3": 999, "RewardStar": 2}
        ]
        """;

    public const string Skins = """
        [
          {"index": 1, "skin_type": "sky", "req_star": 30},
          {"index": 2, "skin_type": "sky", "req_star": 10},
          {"index": 11, "skin_type": "house", "req_star": 30}
        ]
        """;

    public static readonly DateTime Start = new(2026, 3, 10, 12, 0, 0, DateTimeKind.Local);

    private readonly IDisposable _game;

    /// <param name="windows">Boot with the shipped window templates and a UI root, so message boxes really open.</param>
    public ProgressScope(DateTime? now = null, string? starGroups = null, bool windows = false)
    {
        if (windows)
        {
            var ui = new UiScope();
            (_game, Host) = (ui, ui.Host);
        }
        else
        {
            var tables = new TableScope();
            (_game, Host) = (tables, tables.Host);
        }
        Host.Clock.Now = now ?? Start;
        LoadTables(starGroups);
        Manager.Load();
    }

    public HeadlessHost Host { get; }

    public SaveManager Manager => SaveManager.Instance;

    public static SaveInfo Record => SaveManager.saveInfo ?? throw new InvalidOperationException("No record is loaded.");

    public DateTime Now
    {
        get => Host.Clock.Now;
        set => Host.Clock.Now = value;
    }

    /// <summary>Fills the tables from the fixtures above (and the given star groups).</summary>
    public static void LoadTables(string? starGroups = null)
    {
        TblStage.Instance.LoadDatas(Stages);
        TblStageCategory.Instance.LoadDatas(Categories);
        TblStageDaily.Instance.LoadDatas(Dailies);
        TblSkin.Instance.LoadDatas(Skins);
        if (starGroups is not null) TblStargroup.Instance.LoadDatas(starGroups);
    }

    public void Dispose() => _game.Dispose();
}
