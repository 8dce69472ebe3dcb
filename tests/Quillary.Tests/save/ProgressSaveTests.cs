/*
 * Checks the player's progress record: what SaveManager answers about scores, stars, counters,
 * skins and new modes, and how the record survives being written to its file and read back. A test
 * opens a ProgressScope, or two HeadlessHosts in turn on one folder, changes progress through
 * SaveManager and inspects the static SaveManager.saveInfo behind it. The fault tests fill a
 * record with SaveFullRecord, damage its bytes, and run them through Decode, which needs no file,
 * and through the real save file and SaveManager.Load. Whole records are compared as the bytes
 * NrbfRecordWriter gives for them, so a difference in any written field shows.
 */
using Quillary.Board;
using Quillary.Engine.Hosting;
using Quillary.Engine.Platform;
using Quillary.Save;
using Quillary.Tests.Tables;

namespace Quillary.Tests.Save;

/// <summary>
/// SaveManager.saveInfo is static and each test replaces it, so these tests must not overlap with
/// others that use it. xUnit runs the tests of one collection one after another.
/// </summary>
[Collection(GameStatics.Name)]
public sealed class ProgressSaveTests
{
    /// <summary>
    /// Worked out on each use, so it follows the value tile_path has at that moment. Use it only
    /// while a test's host is open.
    /// </summary>
    private static string SaveFile => Path.Combine(LocalSave_Binary.tile_path, SaveManager.FileName);

    /// <summary>
    /// A loaded record without a score for a stage answers -1, which callers can tell apart from 0,
    /// the answer when no record is loaded at all.
    /// </summary>
    [Fact]
    public void A_new_record_has_no_stars_no_scores_and_every_collection()
    {
        // The clock is set to 03:30 so that the start time can be told apart from the current
        // time: the record must hold 05:00 of the same date.
        using var scope = new ProgressScope(new DateTime(2026, 3, 10, 3, 30, 0, DateTimeKind.Local));
        SaveManager save = scope.Manager;
        SaveInfo info = ProgressScope.Record;

        Assert.Equal(0, save.Get_Star_Count());
        Assert.Equal(-1, save.Get_Score(StageMode.Poem_01, 1));
        Assert.False(save.isClear_Stage(StageMode.Poem_01, 1));
        Assert.Equal(new DateTime(2026, 3, 10, 5, 0, 0), info.start_time);
        Assert.NotNull(info.scores);
        Assert.NotNull(info.get_poem_group_reward);
        Assert.NotNull(info.star_group_infos);
        Assert.NotNull(info.newModes);
        Assert.NotNull(info.apply_skin);
        Assert.NotNull(info.buy_skin);
        Assert.NotNull(info.new_skin);
        Assert.NotNull(info.daily_puzzle);
        // DateTime equality compares ticks and ignores the Kind, so the expected values here and
        // above need not name one.
        Assert.Equal(DateTime.MinValue, info.daily_puzzle.show_date);
        Assert.Equal(0, info.daily_puzzle.Daily_index);
    }

    [Fact]
    public void Without_a_loaded_record_scores_read_zero_and_saving_writes_nothing()
    {
        using var scope = new ProgressScope();
        // Loading in the scope's constructor has already made a record, so it is dropped by hand
        // to reach the state before any load. Set_Score and Save must then do nothing rather than
        // fail or create a file.
        SaveManager.saveInfo = null;

        Assert.Equal(0, scope.Manager.Get_Score(StageMode.Poem_01, 1));
        Assert.Equal(0, scope.Manager.Get_Star_Count());
        scope.Manager.Set_Score(StageMode.Poem_01, 1, 5);
        scope.Manager.Save();

        Assert.False(File.Exists(SaveFile));
    }

    /// <summary>
    /// A stage counts as cleared from a score of 2 upwards, while 1 only marks it as entered. In
    /// the first case 1 is raised to 7 and the later 5 is ignored; in the last, 4 stays when 1
    /// follows. One cleared stage is worth one star whatever its score.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 7, 5 }, 7, true)]
    [InlineData(new[] { 1 }, 1, false)]
    [InlineData(new[] { 3, 2 }, 3, true)]
    [InlineData(new[] { 4, 1 }, 4, true)]
    public void A_score_only_grows(int[] sequence, int expected, bool cleared)
    {
        using var scope = new ProgressScope();
        SaveManager save = scope.Manager;

        foreach (int score in sequence) save.Set_Score(StageMode.Poem_01, 3, score);

        Assert.Equal(expected, save.Get_Score(StageMode.Poem_01, 3));
        Assert.Equal(cleared, save.isClear_Stage(StageMode.Poem_01, 3));
        Assert.Equal(cleared ? 1 : 0, save.Get_Star_Count());
    }

    [Fact]
    public void Mode_counts_and_totals_count_cleared_stages_only()
    {
        using var scope = new ProgressScope();
        SaveManager save = scope.Manager;
        save.Set_Score(StageMode.Poem_01, 1, 4);
        save.Set_Score(StageMode.Poem_01, 2, 1);
        save.Set_Score(StageMode.Poem_01, 3, 2);
        save.Set_Score(StageMode.Chapter1, 1, 9);

        // Poem_01 holds 4, 1 and 2, of which two are cleared, and Chapter1 adds a third to the
        // total count. Get_Scores_Count gives the number of modes that have scores, here 2, and
        // Get_TotalScore sums the uncleared 1 as well: 4 + 1 + 2 = 7.
        Assert.Equal(2, save.Get_Mode_Score_count(StageMode.Poem_01));
        Assert.Equal(0, save.Get_Mode_Score_count(StageMode.Poem_02));
        Assert.Equal(3, save.Get_Total_Count());
        Assert.Equal(2, save.Get_Scores_Count());
        Assert.Equal(7, save.Get_TotalScore(StageMode.Poem_01));
        Assert.Equal(0, save.Get_TotalScore(StageMode.Poem_02));
    }

    [Fact]
    public void Removing_the_last_score_of_a_mode_removes_the_mode()
    {
        using var scope = new ProgressScope();
        SaveManager save = scope.Manager;
        save.Set_Score(StageMode.Poem_01, 1, 4);
        save.Set_Score(StageMode.Poem_01, 2, 1);
        save.Set_Score(StageMode.Chapter1, 1, 2);

        save.Remove_Scroe(StageMode.Poem_01, 1);
        // Stage 2 still has a score, so Poem_01 keeps its entry and both modes are counted. Only
        // the removal of stage 2 empties the inner dictionary and takes the mode out with it.
        Assert.Equal(2, save.Get_Scores_Count());
        Assert.Equal(-1, save.Get_Score(StageMode.Poem_01, 1));

        save.Remove_Scroe(StageMode.Poem_01, 2);
        Assert.Equal(1, save.Get_Scores_Count());
        Assert.False(ProgressScope.Record.scores!.ContainsKey(StageMode.Poem_01));

        // Nothing to remove: no change, no failure.
        save.Remove_Scroe(StageMode.Poem_05, 1);
        // The mode exists here but the stage does not, whereas Poem_05 above has no entry at all;
        // both lookups must cope with a missing key.
        save.Remove_Scroe(StageMode.Chapter1, 7);
        Assert.Equal(1, save.Get_Scores_Count());
    }

    /// <summary>
    /// Each block adds one term to the running total, so a wrong term shows at the first assertion
    /// after it: 2 cleared, + 3 group reward, + 3 star groups, + 9 daily, + 7 bonus = 24.
    /// </summary>
    [Fact]
    public void The_star_count_adds_its_five_terms_and_spending_never_lowers_it()
    {
        using var scope = new ProgressScope();
        SaveManager save = scope.Manager;
        SaveInfo info = ProgressScope.Record;

        // Cleared stages: one star each; an entered stage adds none.
        save.Set_Score(StageMode.Poem_01, 1, 3);
        save.Set_Score(StageMode.Chapter1, 1, 2);
        save.Set_Score(StageMode.Chapter1, 2, 1);
        Assert.Equal(2, save.Get_Star_Count());

        // Poem group rewards taken: the category's reward_start; a group without a row adds nothing.
        save.Set_Group_Reward(StageMode.Poem_01, true);
        // Poem_02 has a category row worth 4, but its reward is recorded as not taken, so it adds
        // nothing. Poem_09 is taken but has no row in the fixture table. Only Poem_01's
        // reward_start of 3 counts.
        save.Set_Group_Reward(StageMode.Poem_02, false);
        save.Set_Group_Reward(StageMode.Poem_09, true);
        Assert.True(save.isGroup_Reward(StageMode.Poem_01));
        Assert.False(save.isGroup_Reward(StageMode.Poem_02));
        Assert.False(save.isGroup_Reward(StageMode.Poem_03));
        Assert.Equal(2 + 3, save.Get_Star_Count());

        // Star groups: their clear counts.
        info.star_group_infos![1] = new Star_Group_Info { tbl_index = 1, clear_count = 2 };
        info.star_group_infos[2] = new Star_Group_Info { tbl_index = 2, clear_count = 1 };
        Assert.Equal(5 + 3, save.Get_Star_Count());

        // The daily puzzle: banked stars and the current row's reward when taken.
        info.daily_puzzle!.star_count = 4;
        // Row 1 of the daily fixture has a RewardStar of 5, which counts because isReward is set;
        // the 4 banked stars are added beside it.
        info.daily_puzzle.Daily_index = 1;
        info.daily_puzzle.isReward = true;
        Assert.Equal(8 + 4 + 5, save.Get_Star_Count());

        // Bonus stars.
        save.bonus_star = 7;
        Assert.Equal(17 + 7, save.Get_Star_Count());

        // Spending is kept as its own counter, so the earned total stays at 24 and the spendable
        // balance is 24 - 20 = 4.
        save.used_star = 20;
        Assert.Equal(24, save.Get_Star_Count());
        Assert.Equal(4, save.Get_Star_Use_Count());
    }

    [Fact]
    public void New_modes_keep_one_entry_each_with_the_latest_last()
    {
        using var scope = new ProgressScope();
        SaveManager save = scope.Manager;

        save.Set_NewMode(StageMode.Poem_02);
        save.Set_NewMode(StageMode.Poem_03);
        save.Set_NewMode(StageMode.Poem_02);
        // Setting Poem_02 a second time moves it to the end instead of adding a duplicate, so the
        // last element is the mode set most recently.
        Assert.Equal([StageMode.Poem_03, StageMode.Poem_02], ProgressScope.Record.newModes!);

        save.Set_NewMode(StageMode.Poem_03);
        Assert.Equal([StageMode.Poem_02, StageMode.Poem_03], ProgressScope.Record.newModes!);
        Assert.True(save.isNewMode(StageMode.Poem_03));

        save.Delete_NewMode(StageMode.Poem_03);
        Assert.False(save.isNewMode(StageMode.Poem_03));
        Assert.True(save.isNewMode(StageMode.Poem_02));
    }

    /// <summary>
    /// The SaveManager properties convert on the way in and out, so code that reaches into SaveInfo
    /// directly sees the value XORed with SecureConverter.xorCode and must convert it itself.
    /// </summary>
    [Theory]
    [InlineData(5)]
    [InlineData(-3)]
    [InlineData(int.MaxValue)]
    public void Counters_read_back_while_the_record_holds_them_obscured(int value)
    {
        using var scope = new ProgressScope();
        SaveManager save = scope.Manager;
        SaveInfo info = ProgressScope.Record;

        save.hint_count = value;
        save.change_count = value;
        save.used_star = value;
        save.bonus_star = value;

        Assert.Equal([value, value, value, value], new[] { save.hint_count, save.change_count, save.used_star, save.bonus_star });
        Assert.Equal(value ^ SecureConverter.xorCode, info.hint_count);
        Assert.NotEqual(value, info.hint_count);
        // The same code is used for each counter, so equal values are held as equal numbers.
        Assert.Equal(info.hint_count, info.bonus_star);

        save.hint_count = 0;
        // Zero is the exception to the XOR: it is held as plain zero, so a counter left at its
        // default reads back as 0.
        Assert.Equal(0, info.hint_count);
        Assert.Equal(0, save.hint_count);
    }

    /// <summary>
    /// Two hosts open one after the other on the same folder stand for two runs of the game. The
    /// first must be disposed before the second opens, because its quit is what writes the file;
    /// the test makes no call to Save.
    /// </summary>
    [Fact]
    public void Progress_saved_by_one_run_loads_alike_in_the_next_run_on_the_same_data_folder()
    {
        using var folder = new TempFolder();
        byte[] written;
        using (var first = new HeadlessHost(dataDir: folder.Path))
        {
            ProgressScope.LoadTables();
            SaveManager save = SaveManager.Instance;
            save.Load();
            save.Set_Score(StageMode.Poem_01, 1, 6);
            save.Set_Score(StageMode.Daily, 2, 1);
            save.Set_Group_Reward(StageMode.Poem_01, true);
            save.Set_NewMode(StageMode.Poem_02);
            save.hint_count = 3;
            save.change_count = 2;
            save.bonus_star = 4;
            save.Set_buy_Skin(1);
            save.Set_New_Skin(11);
            save.Set_Apply_Skin(UI_Skin.sky, 1);
            SaveInfo info = SaveManager.saveInfo!;
            info.star_group_infos![2] = new Star_Group_Info
            {
                tbl_index = 2, select_mode = StageMode.Poem_01, select_number = 5, isShow = true, clear_count = 1,
                show_date = new DateTime(2026, 3, 9, 5, 0, 0, DateTimeKind.Local),
            };
            info.daily_puzzle = new Daily_Puzzle { Daily_index = 2, isReward = true, star_count = 6, show_date = new DateTime(2026, 3, 10, 5, 0, 0, DateTimeKind.Local) };
            // Taken before the host closes, as the reference for what the quit has to write and
            // the second run has to read.
            written = NrbfRecordWriter.Write(info.ToRecord());
            // Quitting saves.
        }

        using var second = new HeadlessHost(dataDir: folder.Path);
        ProgressScope.LoadTables();
        // Proves that no record was carried over in the static field, so whatever is seen after
        // Load came from the disk.
        Assert.Null(SaveManager.saveInfo);
        SaveManager.Instance.Load();

        Assert.Equal(written, NrbfRecordWriter.Write(SaveManager.saveInfo!.ToRecord()));
        SaveManager again = SaveManager.Instance;
        Assert.Equal(6, again.Get_Score(StageMode.Poem_01, 1));
        Assert.Equal(3, again.hint_count);
        // The terms are one cleared stage (Daily 2 has score 1 and adds none), Poem_01's reward of
        // 3, one star group clear, 6 banked daily stars, 2 for daily row 2, and 4 bonus stars. The
        // two table values are why LoadTables is called again for this host.
        Assert.Equal(1 + 3 + 1 + 6 + 2 + 4, again.Get_Star_Count());
        Assert.True(again.isBuy_Skin(1));
        Assert.True(again.isNew_Skin_index(11));
        Assert.Equal(1, again.Get_Apply_Skin(UI_Skin.sky));
    }

    [Fact]
    public void The_boards_progress_calls_reach_the_record_once_the_service_exists()
    {
        using var scope = new ProgressScope();
        SaveManager save = scope.Manager;
        // Skin 11 costs 30 stars in the fixture table, so the bonus exactly pays for it and leaves
        // a balance of 0.
        save.bonus_star = 30;
        Assert.True(save.Buy_Skin(11));

        BoardLinks.Set_Score(StageMode.Poem_01, 2, 1);
        BoardLinks.Set_Score(StageMode.Poem_01, 2, 6);
        // This answers true for the skin already bought and, below, false for skin 1, although the
        // refund has by then left enough stars to pay for it. Neither call changes the balance.
        Assert.True(BoardLinks.Set_buy_Skin(11));
        BoardLinks.Refund_Star(30);
        Assert.False(BoardLinks.Set_buy_Skin(1));
        BoardLinks.Set_New_Skin(1);

        Assert.Equal(6, save.Get_Score(StageMode.Poem_01, 2));
        Assert.Equal(6, BoardLinks.Get_Score(StageMode.Poem_01, 2));
        Assert.Equal(-1, BoardLinks.Get_Score(StageMode.Poem_01, 3));
        Assert.False(BoardLinks.Clear_Star_Group(StageMode.Poem_01, 2));
        // The total is 30 bonus stars plus one for the cleared stage, and the refund has brought
        // the 30 spent back to 0, so 31 can be spent.
        Assert.Equal(31, save.Get_Star_Use_Count());
        Assert.True(save.isNew_Skin_index(1));
    }

    [Fact]
    public void Pausing_and_quitting_save_while_resuming_does_not()
    {
        using var scope = new ProgressScope();
        scope.Manager.Set_Score(StageMode.Poem_01, 1, 2);

        // The argument is true for a pause and false for a resume; the resume is sent first, while
        // no file exists that could hide an unwanted save.
        scope.Host.World.BroadcastPause(false);
        Assert.False(File.Exists(SaveFile));

        scope.Host.World.BroadcastPause(true);
        Assert.True(File.Exists(SaveFile));

        // The file written by the pause is removed, so the one read next can only come from the
        // quit. It is loaded through LocalSave_Binary because the manager would answer from
        // memory.
        File.Delete(SaveFile);
        scope.Host.World.BroadcastQuit();
        Assert.Equal(2, LocalSave_Binary.Load<SaveInfo>(SaveManager.FileName)!.scores![StageMode.Poem_01][1]);
    }

    /// <summary>
    /// Builds a record by hand with three fields only, as a file may lack the others. Loading must
    /// fill the gaps with empty collections, since the code that adds scores, skins or modes
    /// expects them to be there.
    /// </summary>
    [Fact]
    public void A_record_written_without_some_collections_loads_with_them_empty()
    {
        using var scope = new ProgressScope();
        RecordType mode = RecordType.Enum<StageMode>();
        var older = new RecordObject(RecordType.Class("SaveInfo"))
            .Add("scores", RecordType.Dictionary(mode, RecordType.Dictionary(RecordType.Int32, RecordType.Int32)),
                new RecordDictionary(mode, RecordType.Dictionary(RecordType.Int32, RecordType.Int32),
                    [new(StageMode.Chapter1, new RecordDictionary(RecordType.Int32, RecordType.Int32, [new(1, 5)]))]))
            .Add("hint_count", RecordType.Int32, SecureConverter.SecureInt(2))
            .Add("start_time", RecordType.DateTime, new DateTime(2025, 12, 1, 5, 0, 0, DateTimeKind.Local));
        // SaveRecord writes the hand-made record as it is, which is why hint_count above had to be
        // passed through SecureInt first: the manager converts it again on reading and gets 2.
        Assert.True(LocalSave_Binary.SaveRecord(older, SaveManager.FileName));

        scope.Manager.Load();

        SaveInfo info = ProgressScope.Record;
        Assert.Equal(5, scope.Manager.Get_Score(StageMode.Chapter1, 1));
        Assert.Equal(2, scope.Manager.hint_count);
        Assert.Equal(new DateTime(2025, 12, 1, 5, 0, 0), info.start_time);
        Assert.Empty(info.get_poem_group_reward!);
        Assert.Empty(info.star_group_infos!);
        Assert.Empty(info.newModes!);
        Assert.Empty(info.apply_skin!);
        Assert.Empty(info.buy_skin!);
        Assert.Empty(info.new_skin!);
        Assert.Equal(0, info.daily_puzzle!.Daily_index);
        Assert.Equal(DateTime.MinValue, info.daily_puzzle.show_date);
    }

    [Fact]
    public void Clear_empties_the_save_folder_and_the_settings_and_starts_a_new_record()
    {
        using var scope = new ProgressScope();
        SaveManager save = scope.Manager;
        save.Set_Score(StageMode.Chapter1, 1, 3);
        save.bonus_star = 5;
        save.Save();
        // A stage's own save file lies in the same folder, so the check for an empty folder covers
        // more than the progress file.
        Assert.True(LocalSave_Binary.Save(new Save_Tileinfo { clear_count = 1 }, "stage_c1_01"));
        LocalSaveInfo.SoundOn = false;
        LocalSaveInfo.LanguageCode = 23;

        save.Clear();

        Assert.Equal(0, save.Get_Star_Count());
        Assert.Equal(-1, save.Get_Score(StageMode.Chapter1, 1));
        // The new record exists in memory only at this point; Clear leaves no file, not even one
        // for the fresh record.
        Assert.Empty(Directory.GetFiles(LocalSave_Binary.tile_path));
        Assert.True(LocalSaveInfo.SoundOn);
        Assert.Equal(0, LocalSaveInfo.LanguageCode);
        Assert.NotNull(ProgressScope.Record.daily_puzzle);
    }

    [Fact]
    public void A_save_whose_rename_fails_leaves_the_previous_save_readable()
    {
        using var scope = new ProgressScope();
        SaveManager save = scope.Manager;
        save.Set_Score(StageMode.Chapter1, 1, 3);
        save.Save();

        save.Set_Score(StageMode.Chapter1, 2, 4);
        // Renames fail only until the returned object is disposed, so the scope encloses just the
        // one save.
        using (AtomicFile.FailRenames())
        {
            save.Save();
        }

        // Memory still holds the second score after the failed save. Loading again replaces it
        // with what is on disk, where only the first save arrived.
        save.Load();
        Assert.Equal(3, save.Get_Score(StageMode.Chapter1, 1));
        Assert.Equal(-1, save.Get_Score(StageMode.Chapter1, 2));
        // The exact list also shows that the failed save left no temporary file behind.
        Assert.Equal([SaveManager.FileName], Directory.GetFiles(LocalSave_Binary.tile_path).Select(Path.GetFileName));
    }

    /// <summary>A record with something in every field, saved to its file; returns the file's bytes.</summary>
    private static byte[] SaveFullRecord(SaveManager save)
    {
        // Stage 1's score of 6 doubles as the marker AssertLoadsFreshOrIntact looks for, so keep
        // it if the record is changed.
        save.Set_Score(StageMode.Poem_01, 1, 6);
        save.Set_Score(StageMode.Chapter1, 2, 1);
        save.Set_Group_Reward(StageMode.Poem_01, true);
        save.Set_NewMode(StageMode.Poem_02);
        save.hint_count = 3;
        save.used_star = 10;
        save.Set_buy_Skin(1);
        save.Set_New_Skin(2);
        save.Set_Apply_Skin(UI_Skin.sky, 1);
        SaveManager.saveInfo!.star_group_infos![1] = new Star_Group_Info { tbl_index = 1, select_mode = StageMode.Poem_01, select_number = 2, clear_count = 1 };
        SaveManager.saveInfo.daily_puzzle!.Daily_index = 1;
        save.Save();
        return File.ReadAllBytes(SaveFile);
    }

    /// <summary>The record the bytes of a save file give, or none when the store would discard them.</summary>
    private static SaveInfo? Decode(byte[] bytes)
    {
        try
        {
            // Follows the steps from bytes to record without touching a file or static record, so
            // it can run on several threads. Only RecordFormatException is turned into null; any
            // other exception passes through and fails the test that called it.
            return SaveInfo.FromRecord(SaveInfo.Checked(LocalSave_Binary.Decode(bytes), SaveInfo.RecordName));
        }
        catch (RecordFormatException)
        {
            return null;
        }
    }

    /// <summary>Writes the bytes as the save file and loads them through the service: a fresh record (file deleted) or the intact one.</summary>
    private static void AssertLoadsFreshOrIntact(SaveManager save, byte[] bytes, byte[] intact, string what)
    {
        File.WriteAllBytes(SaveFile, bytes);
        save.Load();
        // The full record has a score for this stage and a fresh one has none, so -1 tells which
        // of the two was loaded. Anything that is not fresh must match the intact record byte for
        // byte.
        if (save.Get_Score(StageMode.Poem_01, 1) == -1)
        {
            Assert.False(File.Exists(SaveFile), what);
            Assert.Equal(0, save.Get_Star_Count());
        }
        else
        {
            Assert.Equal(intact, NrbfRecordWriter.Write(ProgressScope.Record.ToRecord()));
        }
    }

    [Fact]
    public void A_save_file_cut_at_any_length_loads_as_a_fresh_record_or_the_intact_one()
    {
        using var scope = new ProgressScope();
        SaveManager save = scope.Manager;
        byte[] bytes = SaveFullRecord(save);
        byte[] intact = NrbfRecordWriter.Write(ProgressScope.Record.ToRecord());

        // Every length through the decoder (side-effect free, so spread over the cores)...
        Parallel.For(0, bytes.Length, length =>
        {
            // Being rejected is a valid outcome at any length. The range expression copies the
            // array, so each parallel step works on bytes of its own.
            if (Decode(bytes[..length]) is not { } decoded) return;
            // Only a cut into the checksum trailer leaves the whole record.
            Assert.True(length >= bytes.Length - 40, $"length {length}");
            Assert.Equal(intact, NrbfRecordWriter.Write(decoded.ToRecord()));
        });

        // ...and a sample of them, with every cut near the end, through the file and the service.
        for (int length = 0; length < bytes.Length; length += length >= bytes.Length - 64 ? 1 : 16)
        {
            // The step is 16 until 64 bytes or fewer remain, then 1. For a file of 1000 bytes the
            // lengths are 0, 16, up to 944, then 945 to 999.
            AssertLoadsFreshOrIntact(save, bytes[..length], intact, $"length {length}");
        }
    }

    [Fact]
    public void Random_damage_to_a_save_file_loads_as_a_fresh_record_or_the_intact_one()
    {
        using var scope = new ProgressScope();
        SaveManager save = scope.Manager;
        byte[] bytes = SaveFullRecord(save);
        byte[] intact = NrbfRecordWriter.Write(ProgressScope.Record.ToRecord());
        // The fixed seed repeats the same damage in each run, so the index in a failure message
        // leads back to the same bytes.
        var random = new Random(5150);
        // The damage is prepared before the parallel loop because a seeded Random must not be
        // shared between threads. Mutate copies its input, so each case is one change to the
        // intact file and changes do not pile up.
        byte[][] damaged = [.. Enumerable.Range(0, 10_000).Select(_ => Damage.Mutate(bytes, random))];
        // Read before any damaged input is decoded and compared at the end, so a single instance
        // created in between fails the test.
        int created = InstantiationCanary.Created;

        Parallel.For(0, damaged.Length, i =>
        {
            if (Decode(damaged[i]) is { } decoded) Assert.Equal(intact, NrbfRecordWriter.Write(decoded.ToRecord()));
        });
        for (int i = 0; i < damaged.Length; i += 25)
        {
            // Each 25th case, 400 in all, also goes through the disk. These run in sequence
            // because they share one save file and one static record.
            AssertLoadsFreshOrIntact(save, damaged[i], intact, $"mutation {i}");
        }
        Assert.Equal(created, InstantiationCanary.Created);
    }

    [Fact]
    public void Random_damage_to_a_record_without_its_checksum_never_escapes_the_load()
    {
        using var scope = new ProgressScope();
        SaveManager save = scope.Manager;
        // Called only to fill the record; the returned file bytes are not used, as this test
        // damages the payload without its trailer.
        SaveFullRecord(save);
        // A file from before the checksum trailer: the bare payload, read as it stands.
        byte[] payload = NrbfRecordWriter.Write(ProgressScope.Record.ToRecord());
        var random = new Random(8086);
        byte[][] damaged = [.. Enumerable.Range(0, 10_000).Select(_ => Damage.Mutate(payload, random))];
        int created = InstantiationCanary.Created;

        // Only the format's own failure may come out of decoding; any record it gives must be usable.
        Parallel.For(0, damaged.Length, i => Decode(damaged[i])?.ToRecord());
        for (int i = 0; i < damaged.Length; i += 25)
        {
            File.WriteAllBytes(SaveFile, damaged[i]);
            save.Load();
            // With no checksum, damage can yield a well-formed record with other values, so
            // nothing is compared with the intact one. The record only has to be complete enough
            // to count stars and be saved again.
            Assert.NotNull(ProgressScope.Record.daily_puzzle);
            save.Get_Star_Count();
            save.Save();
        }
        Assert.Equal(created, InstantiationCanary.Created);
    }
}
