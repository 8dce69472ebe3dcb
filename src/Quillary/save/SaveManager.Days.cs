using Quillary.Engine.Timing;
using Quillary.Tables;

namespace Quillary.Save;

// The day rules: star groups and their daily offers, the daily puzzle and its rollover, and the
// start-of-day check of the settings record. A star group's game day runs from 05:00 to the next
// 05:00; the daily puzzle and the day check change with the calendar date.
public sealed partial class SaveManager
{
    private static readonly TimeSpan OneDay = TimeSpan.FromDays(1);

    /// <summary>The star groups on offer in this visit of the lobby (the same objects as in the record). Never saved.</summary>
    public List<Star_Group_Info> show_star_groups = [];

    // ------------------------------------------------------------------ star groups

    /// <summary>
    /// Opens every star group whose stages have all been entered at least once. The rows visited
    /// are 1 to one less than the table's row count.
    /// </summary>
    public void Set_Star_Group_Info()
    {
        if (saveInfo?.star_group_infos is not { } groups) return;
        TblStargroup table = TblStargroup.Instance;
        int n = table.Count;
        DateTime today = Day_Mark(Clock.Now);
        for (int index = 1; index < n; index++)
        {
            if (groups.ContainsKey(index) || table.GetTable(index) is not { } row) continue;
            if (!row.list_indexs.TrueForAll(number => Get_Score(row.Mode, number) >= 1)) continue;

            var info = new Star_Group_Info();
            info.Init();
            info.tbl_index = row.Index;
            info.select_mode = row.Mode;
            info.select_number = 0;
            info.isClear = false;
            info.clear_count = 0;
            info.show_date = today;
            groups[row.Index] = info;
        }
    }

    /// <summary>
    /// Rebuilds today's offers: opens new groups, then for each group whose respawn rule allows
    /// today draws a new stage when its last draw is a game day old, and offers every active one.
    /// Nothing is offered before one whole day has passed since the record was made.
    /// </summary>
    public void Check_Star_Group()
    {
        show_star_groups.Clear();
        Set_Star_Group_Info();
        if (saveInfo?.star_group_infos is not { } groups) return;

        DateTime now = Clock.Now;
        double elapsed = (now - saveInfo.start_time).TotalDays;
        int days = (int)Math.Clamp(Math.Truncate(elapsed), int.MinValue, int.MaxValue);
        if (days < 1) return;

        TblStargroup table = TblStargroup.Instance;
        foreach (Star_Group_Info group in groups.Values)
        {
            if (table.GetTable(group.tbl_index) is not { } row) continue;
            if (!Respawns(row.RespawnStart, days)) continue;

            TimeSpan since = now - group.show_date;
            if (since < TimeSpan.Zero) continue;
            if (since >= OneDay && row.list_indexs.Count > 0)
            {
                int at = RandomSource.Current.Range(0, row.list_indexs.Count);
                group.select_number = row.list_indexs[at];
                group.show_date = Day_Mark(now);
                group.isClear = false;
                group.isShow = true;
            }
            if (group.isShow) show_star_groups.Add(group);
        }
    }

    /// <summary>0 never, -1 every day, any other value on the days that are its multiples.</summary>
    private static bool Respawns(int respawnStart, int days) => respawnStart switch
    {
        0 => false,
        -1 => true,
        _ => days % respawnStart == 0,
    };

    /// <summary>Books the offered star of a stage played from its offer; true when a star was earned.</summary>
    public bool Clear_Star_Group(StageMode mode, int stage_num)
    {
        Star_Group_Info? group = FindOffer(mode, stage_num, static g => !g.isShow && !g.isClear);
        if (group is null) return false;
        group.isClear = true;
        group.clear_count++;
        show_star_groups.Remove(group);
        return true;
    }

    /// <summary>The offered stage is being played: the offer is no longer shown as active.</summary>
    public void Off_Star_Group(StageMode mode, int stage_num)
    {
        if (FindOffer(mode, stage_num, static g => g.isShow && !g.isClear) is { } group) group.isShow = false;
    }

    /// <summary>An offer that was played and not won is dropped until the group's next draw.</summary>
    public void Remove_Star_Group(StageMode mode, int stage_num)
    {
        if (FindOffer(mode, stage_num, static g => !g.isShow) is { } group) show_star_groups.Remove(group);
    }

    /// <summary>The stage carries an offered star not yet earned.</summary>
    public bool isNew_Star(StageMode mode, int stage_num) =>
        FindOffer(mode, stage_num, static _ => true) is { } group && !group.isClear;

    /// <summary>Offers of the mode whose star is still to be earned.</summary>
    public int Show_Star_Group_Count(StageMode mode)
    {
        int count = 0;
        foreach (Star_Group_Info group in show_star_groups)
        {
            if (group.select_mode == mode && !group.isClear) count++;
        }
        return count;
    }

    /// <summary>Stars earned from every star group.</summary>
    public int Get_Star_Group_Count()
    {
        if (saveInfo?.star_group_infos is not { } groups) return 0;
        int total = 0;
        foreach (Star_Group_Info group in groups.Values) total += group.clear_count;
        return total;
    }

    private Star_Group_Info? FindOffer(StageMode mode, int stage_num, Predicate<Star_Group_Info> state) =>
        show_star_groups.Find(g => g.select_mode == mode && g.select_number == stage_num && state(g));

    // ------------------------------------------------------------------ daily puzzle

    /// <summary>
    /// On the first visit of a new calendar date: banks the day that ends and makes the next daily
    /// row current. Otherwise notes whether the clock reads earlier than the current row's day.
    /// </summary>
    public void Check_Daily_Puzzle()
    {
        if (saveInfo?.daily_puzzle is not { } daily) return;
        DateTime mark = Day_Mark(Clock.Now);
        TimeSpan span = mark - daily.show_date;
        if (span < OneDay)
        {
            daily.isHack = span < TimeSpan.Zero;
            return;
        }

        int previous = daily.Daily_index;
        Init_Daily_Puzzle();
        daily.Init();
        daily.show_date = mark;
        if (TblStageDaily.Instance.Get_Next_Data(previous) is { } next) daily.Daily_index = next.Index;
    }

    /// <summary>
    /// Banks the ending day: a star for each of the row's three stages that was cleared, whose
    /// score is then removed so it is entered afresh next time, and the row's reward when taken.
    /// </summary>
    public void Init_Daily_Puzzle()
    {
        if (saveInfo?.daily_puzzle is not { } daily) return;
        if (TblStageDaily.Instance.GetTable(daily.Daily_index) is not { } row) return;
        foreach (int stageIndex in (ReadOnlySpan<int>)[row.Stage1, row.Stage2, row.Stage3])
        {
            if (TblStage.Instance.GetTable(stageIndex) is not { } stage) continue;
            if (Get_Score(stage.Mode, stage.Number) > 1) daily.star_count++;
            Remove_Scroe(stage.Mode, stage.Number);
        }
        if (daily.isReward) daily.star_count += row.RewardStar;
    }

    public Daily_Puzzle? GetDaily_Puzzle() => saveInfo?.daily_puzzle;

    /// <summary>The banked daily stars, plus today's reward when it was taken and the clock is not set back.</summary>
    public int Get_Daily_Star_ount()
    {
        if (saveInfo?.daily_puzzle is not { } daily) return 0;
        if (daily.isHack) return daily.star_count;
        int stars = daily.star_count;
        if (daily.isReward && TblStageDaily.Instance.GetTable(daily.Daily_index) is { } row) stars += row.RewardStar;
        return stars;
    }

    // ------------------------------------------------------------------ day check

    /// <summary>
    /// At the first start of a calendar date: stores the date and lets the update and notice
    /// popups show again. Always answers false.
    /// </summary>
    public bool Check_Day()
    {
        DateTime mark = Day_Mark(Clock.Now);
        long ticks = LocalSaveInfo.Last_Date;
        // A stored value that is no date (a damaged store) counts as a new install.
        DateTime last = ticks >= 0 && ticks <= DateTime.MaxValue.Ticks ? new DateTime(ticks) : DateTime.MinValue;
        if (mark - last >= OneDay)
        {
            LocalSaveInfo.Last_Date = mark.Ticks;
            LocalSaveInfo.Check_Version = false;
            LocalSaveInfo.Check_Notice = false;
        }
        return false;
    }
}
