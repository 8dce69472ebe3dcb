using Quillary.Board;
using Quillary.Engine.Platform;
using Quillary.Flow;
using Quillary.Tables;

namespace Quillary.Save;

/// <summary>
/// The player's progress service: owns the record <see cref="saveInfo"/>, answers scores and star
/// counts, and writes the record whole to "saveInfo" at the fixed moments (application pause and
/// quit here; the game's exit, a rewarded video's reward and the re-initialisation call
/// <see cref="Save"/> themselves). Changes between those moments live in memory only.
/// </summary>
public sealed partial class SaveManager : TMonoSingleton<SaveManager>
{
    /// <summary>The progress record's file in the save folder.</summary>
    public const string FileName = "saveInfo";

    /// <summary>The day boundary of the game: every day mark is a date at this hour.</summary>
    public const int DayStartHour = 5;

    /// <summary>The current progress record; none until the first <see cref="Load"/>.</summary>
    public static SaveInfo? saveInfo;

    static SaveManager() => SingletonRegistry.Register(static () => saveInfo = null);

    private SaveManager() { }

    /// <summary>The service takes over the board's progress calls from the board's in-memory stand-ins.</summary>
    protected override void Awake()
    {
        base.Awake();
        BoardLinks.Get_Score = static (mode, number) => Instance.Get_Score(mode, number);
        BoardLinks.Set_Score = static (mode, number, score) => Instance.Set_Score(mode, number, score);
        BoardLinks.Clear_Star_Group = static (mode, number) => Instance.Clear_Star_Group(mode, number);
        BoardLinks.Set_buy_Skin = static index => Instance.Set_buy_Skin(index);
        BoardLinks.Set_New_Skin = static index => Instance.Set_New_Skin(index);
        BoardLinks.Refund_Star = static stars => Instance.Refund_Star(stars);
    }

    /// <summary>The date of <paramref name="time"/> at 05:00:00.</summary>
    public static DateTime Day_Mark(DateTime time) => time.Date.AddHours(DayStartHour);

    // ------------------------------------------------------------------ counters

    /// <summary>Hint items held.</summary>
    public int hint_count
    {
        get => saveInfo is null ? 0 : SecureConverter.SecureInt(saveInfo.hint_count);
        set { if (saveInfo is not null) saveInfo.hint_count = SecureConverter.SecureInt(value); }
    }

    /// <summary>Tile-change items held.</summary>
    public int change_count
    {
        get => saveInfo is null ? 0 : SecureConverter.SecureInt(saveInfo.change_count);
        set { if (saveInfo is not null) saveInfo.change_count = SecureConverter.SecureInt(value); }
    }

    /// <summary>Stars spent on skins.</summary>
    public int used_star
    {
        get => saveInfo is null ? 0 : SecureConverter.SecureInt(saveInfo.used_star);
        set { if (saveInfo is not null) saveInfo.used_star = SecureConverter.SecureInt(value); }
    }

    /// <summary>Stars won in the stage bonus and the roulette.</summary>
    public int bonus_star
    {
        get => saveInfo is null ? 0 : SecureConverter.SecureInt(saveInfo.bonus_star);
        set { if (saveInfo is not null) saveInfo.bonus_star = SecureConverter.SecureInt(value); }
    }

    // ------------------------------------------------------------------ record

    /// <summary>Reads the record from its file, or starts a new one, and completes any missing collection.</summary>
    public void Load()
    {
        AtomicFile.DeleteStaleTemporaries(Path.Combine(LocalSave_Binary.tile_path, FileName));
        SaveInfo info = LocalSave_Binary.Load<SaveInfo>(FileName) ?? new SaveInfo();
        info.scores ??= [];
        info.get_poem_group_reward ??= [];
        info.star_group_infos ??= [];
        info.newModes ??= [];
        info.apply_skin ??= [];
        info.buy_skin ??= [];
        info.new_skin ??= [];
        if (info.daily_puzzle is null)
        {
            info.daily_puzzle = new Daily_Puzzle();
            info.daily_puzzle.Init();
        }
        saveInfo = info;
    }

    /// <summary>Writes the record to its file when one is loaded.</summary>
    public void Save()
    {
        if (saveInfo is not null) LocalSave_Binary.Save(saveInfo, FileName);
    }

    /// <summary>
    /// The full reset: every file of the save folder goes (the record and every stage snapshot),
    /// the settings record is emptied, and a new record is made. Nothing is written until the next save.
    /// </summary>
    public void Clear()
    {
        LocalSave_Binary.Clear();
        LocalSaveInfo.Clear();
        // The offers belonged to the record just erased.
        show_star_groups.Clear();
        saveInfo = null;
        Load();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) Save();
    }

    protected override void OnApplicationQuit() => Save();

    // ------------------------------------------------------------------ scores

    /// <summary>Stores <paramref name="score"/> when the stage has none or a lower one.</summary>
    public void Set_Score(StageMode mode, int index, int score)
    {
        if (saveInfo is null) return;
        Dictionary<StageMode, Dictionary<int, int>> scores = saveInfo.scores ??= [];
        if (scores.TryGetValue(mode, out Dictionary<int, int>? stages))
        {
            if (!stages.TryGetValue(index, out int stored) || stored < score) stages[index] = score;
        }
        else
        {
            scores[mode] = new Dictionary<int, int> { [index] = score };
        }
    }

    /// <summary>The stage's score; -1 when it has none; 0 when no record or score map is loaded.</summary>
    public int Get_Score(StageMode mode, int index)
    {
        if (saveInfo?.scores is not { } scores) return 0;
        return scores.TryGetValue(mode, out Dictionary<int, int>? stages) && stages.TryGetValue(index, out int score) ? score : -1;
    }

    /// <summary>Deletes the stage's score, and the mode's map when that leaves it empty.</summary>
    public void Remove_Scroe(StageMode mode, int index)
    {
        if (saveInfo?.scores is not { } scores || !scores.TryGetValue(mode, out Dictionary<int, int>? stages)) return;
        stages.Remove(index);
        if (stages.Count == 0) scores.Remove(mode);
    }

    /// <summary>The stage has been cleared (score above 1).</summary>
    public bool isClear_Stage(StageMode mode, int index) => Get_Score(mode, index) > 1;

    /// <summary>Cleared stages of the mode.</summary>
    public int Get_Mode_Score_count(StageMode mode) =>
        saveInfo?.scores is { } scores && scores.TryGetValue(mode, out Dictionary<int, int>? stages) ? ClearedIn(stages) : 0;

    /// <summary>Cleared stages over every mode.</summary>
    public int Get_Total_Count()
    {
        if (saveInfo?.scores is not { } scores) return 0;
        int total = 0;
        foreach (Dictionary<int, int> stages in scores.Values) total += ClearedIn(stages);
        return total;
    }

    /// <summary>Modes that hold scores.</summary>
    public int Get_Scores_Count() => saveInfo?.scores?.Count ?? 0;

    /// <summary>The sum of the mode's raw scores.</summary>
    public int Get_TotalScore(StageMode mode)
    {
        if (saveInfo?.scores is not { } scores || !scores.TryGetValue(mode, out Dictionary<int, int>? stages)) return 0;
        int total = 0;
        foreach (int score in stages.Values) total += score;
        return total;
    }

    private static int ClearedIn(Dictionary<int, int> stages)
    {
        int count = 0;
        foreach (int score in stages.Values)
        {
            if (score > 1) count++;
        }
        return count;
    }

    // ------------------------------------------------------------------ stars

    /// <summary>
    /// Every star earned: one per cleared stage, the rewards of the poem groups taken, the star
    /// groups' stars, the daily puzzle's stars and the bonus stars. Spending never lowers it.
    /// </summary>
    public int Get_Star_Count()
    {
        if (saveInfo is null) return 0;
        int stars = Get_Total_Count();
        if (saveInfo.get_poem_group_reward is { } rewards)
        {
            foreach ((StageMode mode, bool taken) in rewards)
            {
                if (taken && TblStageCategory.Instance.GetTable(mode) is { } row) stars += row.reward_start;
            }
        }
        stars += Get_Star_Group_Count();
        stars += Get_Daily_Star_ount();
        stars += bonus_star;
        return stars;
    }

    /// <summary>Stars that can still be spent.</summary>
    public int Get_Star_Use_Count() => Get_Star_Count() - used_star;

    // ------------------------------------------------------------------ new modes

    /// <summary>Marks the mode newly opened, as the most recent one.</summary>
    public void Set_NewMode(StageMode mode)
    {
        if (saveInfo is null) return;
        List<StageMode> modes = saveInfo.newModes ??= [];
        modes.Remove(mode);
        modes.Add(mode);
    }

    /// <summary>Removes the mode's first new marker.</summary>
    public void Delete_NewMode(StageMode mode) => saveInfo?.newModes?.Remove(mode);

    public bool isNewMode(StageMode mode) => saveInfo?.newModes?.Contains(mode) ?? false;

    // ------------------------------------------------------------------ poem group rewards

    /// <summary>The poem group's reward has been taken.</summary>
    public bool isGroup_Reward(StageMode mode) => saveInfo?.get_poem_group_reward?.GetValueOrDefault(mode) ?? false;

    public void Set_Group_Reward(StageMode mode, bool state)
    {
        if (saveInfo is null) return;
        (saveInfo.get_poem_group_reward ??= [])[mode] = state;
    }
}
