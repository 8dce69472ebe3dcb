/*
 * Exercises the parts of SaveManager that follow the clock: star groups, the daily puzzle and the
 * day check for popups. The tests move scope.Now, call the matching Check method and then read the
 * state it left. Two day borders are in play: star group offers turn at 05:00, while the daily
 * puzzle and the day check turn at midnight, though both store 05:00 of the date. An offer is put
 * up by Check_Star_Group, switched off by Off_Star_Group when played, and then ended by
 * Clear_Star_Group if won or Remove_Star_Group if not.
 */
using Quillary.Save;
using Quillary.Tests.Tables;

namespace Quillary.Tests.Save;

[Collection(GameStatics.Name)]
public sealed class StarGroupDailyTests
{
    // The record is made on 2026-03-10 at 12:00, so its days count from 2026-03-10 05:00.
    private static DateTime Day(int day, int hour, int minute = 0) => ProgressScope.Start.Date.AddDays(day).AddHours(hour).AddMinutes(minute);

    /// <summary>Star group 1 over the given Poem_01 stages; the table's last row is never opened, so a filler follows.</summary>
    private static string OneGroup(string stages, int respawn) => $$"""
        [
          {"Index": 1, "Mode": "Poem_01", "Stage_Numbers": "{{stages}}", "RespawnStart": {{respawn}}},
          {"Index": 2, "Mode": "Poem_01", "Stage_Numbers": "1", "RespawnStart": -1}
        ]
        """;

    /// <summary>
    /// Marks Poem_01 stages as entered by giving each a score of 1, which is enough for a group to
    /// count them; a higher score counts as well, as stage 5 shows below.
    /// </summary>
    private static void Enter(SaveManager save, params int[] stages)
    {
        foreach (int stage in stages) save.Set_Score(StageMode.Poem_01, stage, 1);
    }

    // ------------------------------------------------------------------ opening

    [Theory]
    [InlineData(new[] { 1, 2, 3, 4, 5 }, new[] { 1, 2, 3, 4 })]
    [InlineData(new[] { 1, 3, 4 }, new[] { 1 })]
    [InlineData(new[] { 2, 3 }, new int[0])]
    public void Groups_open_from_row_1_to_one_less_than_the_row_count(int[] rows, int[] opened)
    {
        // Each row asks only for stage 1, which is entered below, so nothing but the row numbers
        // decides which groups open.
        string table = "[" + string.Join(",", rows.Select(i => $$"""{"Index": {{i}}, "Mode": "Poem_01", "Stage_Numbers": "1", "RespawnStart": -1}""")) + "]";
        using var scope = new ProgressScope(starGroups: table);
        Enter(scope.Manager, 1);

        scope.Manager.Set_Star_Group_Info();

        // With rows 1, 3 and 4 the count is 3, so the range is 1 to 2: 1 opens, 2 has no row and 3
        // lies past the end. With rows 2 and 3 the range is just 1, which has no row, so nothing
        // opens.
        Assert.Equal(opened, ProgressScope.Record.star_group_infos!.Keys.Order());
    }

    [Fact]
    public void A_group_opens_once_every_stage_of_its_list_has_been_entered()
    {
        using var scope = new ProgressScope(Day(0, 3), OneGroup("2;5;7", -1));
        SaveManager save = scope.Manager;
        Enter(save, 2);
        save.Set_Score(StageMode.Poem_01, 5, 4);
        // Stage 7 is entered in the wrong mode here, so the Poem_01 list is still one stage short.
        save.Set_Score(StageMode.Poem_02, 7, 1);

        save.Set_Star_Group_Info();
        Assert.Empty(ProgressScope.Record.star_group_infos!);

        Enter(save, 7);
        save.Set_Star_Group_Info();
        Star_Group_Info group = Assert.Single(ProgressScope.Record.star_group_infos!).Value;
        Assert.Equal(1, group.tbl_index);
        Assert.Equal(StageMode.Poem_01, group.select_mode);
        Assert.Equal(0, group.select_number);
        // The clock stands at 03:00, yet the opening is stored as 05:00 of the same calendar date,
        // two hours ahead, and not as 05:00 of the day before.
        Assert.Equal(Day(0, 5), group.show_date);
        Assert.False(group.isShow);
        Assert.False(group.isClear);
        Assert.Equal(0, group.clear_count);

        // Opened once: entering more changes nothing.
        group.clear_count = 2;
        save.Set_Star_Group_Info();
        // Same compares the object itself, so a group built anew, which would lose the count of 2,
        // fails here.
        Assert.Same(group, ProgressScope.Record.star_group_infos![1]);
    }

    // ------------------------------------------------------------------ offers

    [Theory]
    [InlineData(3, new[] { 3, 6, 9 })]
    [InlineData(-1, new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 })]
    [InlineData(0, new int[0])]
    [InlineData(4, new[] { 4, 8 })]
    public void A_group_is_offered_on_the_game_days_its_respawn_allows(int respawn, int[] offeredDays)
    {
        using var scope = new ProgressScope(starGroups: OneGroup("1;2;3", respawn));
        SaveManager save = scope.Manager;
        Enter(save, 1, 2, 3);
        // This first check only opens the group. Nothing is offered on day 0, whatever the respawn
        // value.
        save.Check_Star_Group();
        Assert.Empty(save.show_star_groups);

        var offered = new List<int>();
        for (int day = 1; day <= 9; day++)
        {
            // 10:00 is past the 05:00 border, so each pass lands in the next game day.
            scope.Now = Day(day, 10);
            save.Check_Star_Group();
            if (save.show_star_groups.Count > 0) offered.Add(day);
        }

        // A positive respawn gives its multiples, -1 gives each day from day 1, and 0 gives none.
        // An offer left unplayed does not carry over: with 3, the offer of day 3 is gone on day 4.
        Assert.Equal(offeredDays, offered);
    }

    [Fact]
    public void Nothing_is_offered_before_a_whole_day_has_passed_since_the_record_was_made()
    {
        using var scope = new ProgressScope(starGroups: OneGroup("1", -1));
        SaveManager save = scope.Manager;
        Enter(save, 1);
        save.Check_Star_Group();

        // Days count from 05:00 of the first date and not from the noon at which the record was
        // made. 04:59 is therefore one minute short of a day, and 05:00 completes it after only 17
        // real hours.
        scope.Now = Day(1, 4, 59);
        save.Check_Star_Group();
        Assert.Empty(save.show_star_groups);

        scope.Now = Day(1, 5);
        save.Check_Star_Group();
        Assert.Single(save.show_star_groups);
    }

    [Fact]
    public void A_clock_turned_back_before_the_records_first_day_offers_nothing()
    {
        using var scope = new ProgressScope(Day(5, 12), OneGroup("1", -1));
        SaveManager save = scope.Manager;
        Enter(save, 1);
        // The group opens on day 0 although the record starts on day 5, so its show_date lies
        // before the record's own first day.
        scope.Now = Day(0, 12);
        save.Check_Star_Group();
        Assert.Equal(Day(0, 5), ProgressScope.Record.star_group_infos![1].show_date);

        // Two days after the group's opening, but still before the record's own start.
        scope.Now = Day(2, 10);
        save.Check_Star_Group();
        Assert.Empty(save.show_star_groups);
        // isShow stays false, so no draw took place at all; the offer is not merely missing from
        // the list.
        Assert.False(ProgressScope.Record.star_group_infos[1].isShow);

        // One whole day after the record's start at 05:00 on day 5, which is the earliest game day
        // with an offer.
        scope.Now = Day(6, 10);
        save.Check_Star_Group();
        Assert.Single(save.show_star_groups);
    }

    [Fact]
    public void Visits_within_one_game_day_draw_once_and_a_visit_at_04_59_belongs_to_the_day_before()
    {
        // With seven stages to draw from, an unwanted second draw would usually show up as a
        // changed number.
        using var scope = new ProgressScope(starGroups: OneGroup("1;2;3;4;5;6;7", -1));
        SaveManager save = scope.Manager;
        Enter(save, 1, 2, 3, 4, 5, 6, 7);
        save.Check_Star_Group();

        scope.Now = Day(1, 9);
        save.Check_Star_Group();
        Star_Group_Info group = Assert.Single(save.show_star_groups);
        // The offer list holds the very object kept in the record, so reading group below is
        // reading the saved state.
        Assert.Same(ProgressScope.Record.star_group_infos![1], group);
        int drawn = group.select_number;
        Assert.InRange(drawn, 1, 7);
        Assert.Equal(Day(1, 5), group.show_date);

        // Later the same game day: the active offer again, no new draw.
        scope.Now = Day(1, 23);
        save.Check_Star_Group();
        Assert.Same(group, Assert.Single(save.show_star_groups));
        Assert.Equal(drawn, group.select_number);

        // Won that day.
        save.Off_Star_Group(StageMode.Poem_01, drawn);
        Assert.True(save.Clear_Star_Group(StageMode.Poem_01, drawn));

        // 04:59 is still the same game day: no draw, so the won offer is not back.
        scope.Now = Day(2, 4, 59);
        save.Check_Star_Group();
        Assert.Empty(save.show_star_groups);
        Assert.True(group.isClear);
        Assert.Equal(Day(1, 5), group.show_date);

        // 05:00 starts the next one: a fresh draw.
        scope.Now = Day(2, 5);
        save.Check_Star_Group();
        Assert.Same(group, Assert.Single(save.show_star_groups));
        Assert.False(group.isClear);
        Assert.True(group.isShow);
        Assert.Equal(Day(2, 5), group.show_date);
        // The fresh draw resets isClear but has to keep clear_count, since the stars won from the
        // group are counted from it.
        Assert.Equal(1, group.clear_count);
    }

    [Fact]
    public void An_offer_is_played_then_won_and_books_its_star()
    {
        // With a single stage in the list the draw can only be 3, so the test can name the stage.
        using var scope = new ProgressScope(starGroups: OneGroup("3", -1));
        SaveManager save = scope.Manager;
        Enter(save, 3);
        save.Check_Star_Group();
        scope.Now = Day(1, 10);
        save.Check_Star_Group();

        Assert.True(save.isNew_Star(StageMode.Poem_01, 3));
        Assert.False(save.isNew_Star(StageMode.Poem_01, 2));
        Assert.Equal(1, save.Show_Star_Group_Count(StageMode.Poem_01));
        Assert.Equal(0, save.Show_Star_Group_Count(StageMode.Poem_02));

        // Not switched off by a replay: clearing earns nothing, and an active offer is not dropped.
        Assert.False(save.Clear_Star_Group(StageMode.Poem_01, 3));
        save.Remove_Star_Group(StageMode.Poem_01, 3);
        Star_Group_Info group = Assert.Single(save.show_star_groups);
        Assert.Equal(0, group.clear_count);
        Assert.False(group.isClear);

        // Marks the offer as played: isShow goes off, but the offer stays listed and the stage
        // still shows its star until the game is won or given up.
        save.Off_Star_Group(StageMode.Poem_01, 3);
        Assert.False(group.isShow);
        Assert.True(save.isNew_Star(StageMode.Poem_01, 3));

        // Taken just before the win, so the comparison below sees only the star booked by the
        // group.
        int before = save.Get_Star_Count();
        Assert.True(save.Clear_Star_Group(StageMode.Poem_01, 3));
        Assert.True(group.isClear);
        Assert.Equal(1, group.clear_count);
        Assert.Empty(save.show_star_groups);
        Assert.Equal(1, save.Get_Star_Group_Count());
        Assert.Equal(before + 1, save.Get_Star_Count());
        Assert.False(save.isNew_Star(StageMode.Poem_01, 3));
        // The offer has left the list, so a second win on the same stage books no further star.
        Assert.False(save.Clear_Star_Group(StageMode.Poem_01, 3));
    }

    [Fact]
    public void An_offer_played_and_not_won_is_gone_for_the_rest_of_the_game_day()
    {
        using var scope = new ProgressScope(starGroups: OneGroup("3", -1));
        SaveManager save = scope.Manager;
        Enter(save, 3);
        save.Check_Star_Group();
        scope.Now = Day(1, 10);
        save.Check_Star_Group();

        save.Off_Star_Group(StageMode.Poem_01, 3);
        // Takes effect only because Off_Star_Group came first; while isShow is still on, the same
        // call leaves the offer in place.
        save.Remove_Star_Group(StageMode.Poem_01, 3);

        Assert.False(save.isNew_Star(StageMode.Poem_01, 3));
        Assert.Equal(0, save.Show_Star_Group_Count(StageMode.Poem_01));
        // 04:00 on day 2 still belongs to the game day of day 1, so the check must not bring the
        // lost offer back. At 06:00 a new game day has begun and the stage is drawn again.
        scope.Now = Day(2, 4);
        save.Check_Star_Group();
        Assert.False(save.isNew_Star(StageMode.Poem_01, 3));
        Assert.Equal(0, save.Get_Star_Group_Count());

        scope.Now = Day(2, 6);
        save.Check_Star_Group();
        Assert.True(save.isNew_Star(StageMode.Poem_01, 3));
    }

    [Fact]
    public void A_group_whose_draw_lies_ahead_of_the_clock_is_not_offered()
    {
        using var scope = new ProgressScope(starGroups: OneGroup("3", -1));
        SaveManager save = scope.Manager;
        Enter(save, 3);
        save.Check_Star_Group();
        scope.Now = Day(3, 10);
        save.Check_Star_Group();
        Star_Group_Info group = Assert.Single(save.show_star_groups);

        // One hour before the border, so the clock now reads as game day 2 while the draw is dated
        // day 3 at 05:00.
        scope.Now = Day(3, 4);
        save.Check_Star_Group();
        Assert.Empty(save.show_star_groups);
        // Only the list is emptied. The draw keeps its date and its isShow flag, so the same offer
        // returns once the clock is past 05:00 again, without a new draw.
        Assert.True(group.isShow);
        Assert.Equal(Day(3, 5), group.show_date);

        scope.Now = Day(3, 6);
        save.Check_Star_Group();
        Assert.Same(group, Assert.Single(save.show_star_groups));
    }

    // ------------------------------------------------------------------ daily puzzle

    [Fact]
    public void The_daily_rows_change_with_the_calendar_date_and_run_in_a_cycle()
    {
        using var scope = new ProgressScope();
        SaveManager save = scope.Manager;
        // Fetched once and read after each check, so the test relies on Check_Daily_Puzzle
        // updating this object in place.
        Daily_Puzzle daily = save.GetDaily_Puzzle()!;

        save.Check_Daily_Puzzle();
        Assert.Equal(1, daily.Daily_index);
        Assert.Equal(Day(0, 5), daily.show_date);

        scope.Now = Day(0, 23, 59);
        save.Check_Daily_Puzzle();
        Assert.Equal(1, daily.Daily_index);

        // Half past midnight is enough for the next row, although it is still before 05:00; the
        // stored show_date then lies four and a half hours ahead of the clock.
        scope.Now = Day(1, 0, 30);
        save.Check_Daily_Puzzle();
        Assert.Equal(2, daily.Daily_index);
        Assert.Equal(Day(1, 5), daily.show_date);

        // The rows run 1, 2 and back to 1. The stored 05:00 is ahead of 00:01 here as well, and
        // that alone must not raise isHack.
        scope.Now = Day(2, 0, 1);
        save.Check_Daily_Puzzle();
        Assert.Equal(1, daily.Daily_index);
        Assert.False(daily.isHack);
    }

    [Theory]
    [InlineData(false, 2)]
    [InlineData(true, 2 + 5)]
    public void The_day_that_ends_banks_its_cleared_stages_and_taken_reward(bool rewardTaken, int banked)
    {
        using var scope = new ProgressScope();
        SaveManager save = scope.Manager;
        Daily_Puzzle daily = save.GetDaily_Puzzle()!;
        save.Check_Daily_Puzzle();
        save.Set_Score(StageMode.Daily, 1, 4);
        save.Set_Score(StageMode.Daily, 2, 2);
        save.Set_Score(StageMode.Daily, 3, 1);
        daily.isReward = rewardTaken;
        // Scores 4 and 2 give one star each and score 1 gives none, which makes 2; a taken reward
        // adds 5 and makes 7.
        Assert.Equal(banked, save.Get_Star_Count());

        scope.Now = Day(1, 0, 30);
        save.Check_Daily_Puzzle();

        // The stars move from the scores and the reward flag into star_count. Both sources have to
        // be cleared in the same step, or the total would count them twice instead of staying the
        // same.
        Assert.Equal(banked, daily.star_count);
        Assert.Equal(banked, save.Get_Daily_Star_ount());
        Assert.Equal(banked, save.Get_Star_Count());
        Assert.False(daily.isReward);
        // -1 is the reading of a stage that has no score, as distinct from 1 for a stage entered.
        Assert.Equal([-1, -1, -1], new[] { 1, 2, 3 }.Select(n => save.Get_Score(StageMode.Daily, n)));
        Assert.Equal(0, save.Get_Scores_Count());
    }

    [Fact]
    public void A_daily_stage_without_a_row_banks_nothing_and_the_others_still_bank()
    {
        // Starting a day earlier makes row 2 the one in play on day 0: the first check picks row 1
        // and the next calendar date moves on to row 2.
        using var scope = new ProgressScope(Day(-1, 12));
        SaveManager save = scope.Manager;
        save.Check_Daily_Puzzle();
        scope.Now = Day(0, 12);
        save.Check_Daily_Puzzle();
        Assert.Equal(2, save.GetDaily_Puzzle()!.Daily_index);
        save.Set_Score(StageMode.Daily, 4, 3);
        save.Set_Score(StageMode.Daily, 5, 3);

        scope.Now = Day(1, 12);
        save.Check_Daily_Puzzle();

        // Stages 4 and 5 bring one star each for their score of 3, and these 2 are banked when day
        // 1 ends row 2.
        Assert.Equal(2, save.GetDaily_Puzzle()!.star_count);
    }

    [Fact]
    public void The_clock_set_back_two_days_raises_isHack_and_leaves_out_the_taken_reward_until_set_right()
    {
        using var scope = new ProgressScope();
        SaveManager save = scope.Manager;
        Daily_Puzzle daily = save.GetDaily_Puzzle()!;
        save.Check_Daily_Puzzle();
        save.Set_Score(StageMode.Daily, 1, 3);
        daily.star_count = 4;
        daily.isReward = true;
        // One star from the score of 3, 4 banked earlier and 5 for the taken reward.
        Assert.Equal(1 + 4 + 5, save.Get_Star_Count());

        scope.Now = Day(-2, 12);
        save.Check_Daily_Puzzle();
        // Only the reward's 5 drop out, taking the total from 10 to 5. The row, the banked stars
        // and the scores stay as they were, because going back is not treated as the end of a day.
        Assert.True(daily.isHack);
        Assert.Equal(1, daily.Daily_index);
        Assert.Equal(4, save.Get_Daily_Star_ount());
        Assert.Equal(1 + 4, save.Get_Star_Count());

        // Back on the date that was stored, the flag clears and the reward counts again; the score
        // of 3 is still there, so nothing was banked or reset meanwhile.
        scope.Now = Day(0, 18);
        save.Check_Daily_Puzzle();
        Assert.False(daily.isHack);
        Assert.Equal(1 + 4 + 5, save.Get_Star_Count());
        Assert.Equal(3, save.Get_Score(StageMode.Daily, 1));
    }

    // ------------------------------------------------------------------ day check

    [Fact]
    public void The_day_check_lets_the_popups_show_again_once_per_calendar_date()
    {
        using var scope = new ProgressScope(Day(0, 10));
        SaveManager save = scope.Manager;
        // Both flags are set by hand, so finding them cleared proves that Check_Day did it.
        LocalSaveInfo.Check_Version = true;
        LocalSaveInfo.Check_Notice = true;

        // The result is false on a new date and on a repeated one alike, so it does not tell
        // whether the day changed; the flags and Last_Date do.
        Assert.False(save.Check_Day());
        Assert.False(LocalSaveInfo.Check_Version);
        Assert.False(LocalSaveInfo.Check_Notice);
        Assert.Equal(Day(0, 5).Ticks, LocalSaveInfo.Last_Date);

        LocalSaveInfo.Check_Version = true;
        LocalSaveInfo.Check_Notice = true;
        // Still the same calendar date, so the flags stay set and the popups stay quiet.
        scope.Now = Day(0, 23, 30);
        Assert.False(save.Check_Day());
        Assert.True(LocalSaveInfo.Check_Version);
        Assert.True(LocalSaveInfo.Check_Notice);

        // The date has changed, and that clears the flags even though 05:00 has not come yet.
        scope.Now = Day(1, 0, 30);
        Assert.False(save.Check_Day());
        Assert.False(LocalSaveInfo.Check_Version);
        Assert.False(LocalSaveInfo.Check_Notice);
        Assert.Equal(Day(1, 5).Ticks, LocalSaveInfo.Last_Date);
    }

    [Theory]
    [InlineData(-5L)]
    [InlineData(long.MaxValue)]
    public void A_stored_day_that_is_no_date_counts_as_a_new_install(long stored)
    {
        using var scope = new ProgressScope();
        // Both values lie outside the ticks a DateTime can hold, and its constructor throws for
        // them, so the stored number must be tested before it is turned into a date. The check
        // then goes on as if no day were stored: it clears the flag and writes today's 05:00 over
        // the bad value.
        LocalSaveInfo.Last_Date = stored;
        LocalSaveInfo.Check_Notice = true;

        Assert.False(scope.Manager.Check_Day());

        Assert.False(LocalSaveInfo.Check_Notice);
        Assert.Equal(Day(0, 5).Ticks, LocalSaveInfo.Last_Date);
    }
}
