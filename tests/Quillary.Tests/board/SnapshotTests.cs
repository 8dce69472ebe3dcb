/*
 * Exercises what happens to a stage once it is cleared: the score and star saved, the snapshot of
 * tile positions, and the later resume, replay or review. The constructor loads two small tables
 * and routes achievements and leaderboard entries into lists, so a test can compare what was
 * reported. Tests then go through Load, which leaves a newly dealt stage ready to play, and clear
 * it either by solving it tile by tile or with Cheat_Clear. State lives in singletons and static
 * hooks, so a second Load in the same test sees what the first clear saved.
 */
using System.Numerics;
using Quillary.Board;
using Quillary.Engine.Timeline;
using Quillary.Save;
using Quillary.Tables;

namespace Quillary.Tests.Board;

/// <summary>The clear record, the story snapshot and the stage's resume, replay and review.</summary>
public sealed class SnapshotTests : IDisposable
{
    /// <summary>
    /// Both fields are built before the constructor body runs, which matters because StageFiles
    /// points Resources.Root at a temporary folder that the body then writes into.
    /// </summary>
    private readonly BoardScope _scope = new();
    private readonly StageFiles _files = new();

    /// <summary>
    /// Index 102 names a diorama inside a subfolder, while its snapshot is expected under the bare
    /// name board_mixed_4x4. 114, 201 and 901 share one diorama, so differences between their
    /// clears come from mode and number. The board_odd file does not exist until its test sketches
    /// it.
    /// </summary>
    private const string Rows = """
        [
          {"index": 101, "Mode": "Chapter1", "Number": 1, "Prepab": "board_fixed_3x3"},
          {"index": 102, "Mode": "Chapter1", "Number": 2, "Prepab": "maps/board_mixed_4x4"},
          {"index": 103, "Mode": "Chapter1", "Number": 3, "Prepab": "board_odd"},
          {"index": 114, "Mode": "Chapter1", "Number": 14, "Prepab": "board_road_3x3"},
          {"index": 201, "Mode": "Poem_02", "Number": 1, "Prepab": "board_road_3x3"},
          {"index": 901, "Mode": "Daily", "Number": 1, "Prepab": "board_road_3x3"}
        ]
        """;

    /// <summary>
    /// A book opens when the required stage is cleared: Chapter1 number 1 (row 101) opens Poem_01,
    /// and Poem_02 number 1 (row 201) opens Poem_03.
    /// </summary>
    private const string Categories = """
        [
          {"mode": "Poem_01", "category": "Poem", "req_mode": "Chapter1", "req_stage": 1},
          {"mode": "Poem_03", "category": "Poem", "req_mode": "Poem_02", "req_stage": 1}
        ]
        """;

    private readonly List<string> _achievements = [];
    private readonly List<(string Id, int Score)> _leaderboard = [];

    public SnapshotTests()
    {
        TblStage.Instance.LoadDatas(Rows);
        TblStageCategory.Instance.LoadDatas(Categories);
        Directory.CreateDirectory(Path.Combine(Resources_StageMap(), "maps"));
        // Gives row 102 a file at its nested path, since StageFiles copies the shipped dioramas
        // flat.
        File.Copy(Path.Combine(Resources_StageMap(), "board_mixed_4x4.json"), Path.Combine(Resources_StageMap(), "maps", "board_mixed_4x4.json"));
        BoardLinks.Clear_Achievement = _achievements.Add;
        BoardLinks.Add_Leaderboadrd = (id, score) => _leaderboard.Add((id, score));
    }

    /// <summary>
    /// Releases in reverse order of construction; disposing the files puts the previous content
    /// root back before deleting the temporary one.
    /// </summary>
    public void Dispose()
    {
        _files.Dispose();
        _scope.Dispose();
    }

    private static string Resources_StageMap() => Path.Combine(Engine.Content.Resources.Root, TileManager.StageMapFolder);

    private TileManager Board => _scope.Board;

    private SaveManager Save => SaveManager.Instance;

    private static string SnapshotFile(string name) => Path.Combine(LocalSave_Binary.tile_path, name);

    private void Load(int index)
    {
        Board.Clear();
        // Reset by hand so that a star earned earlier in the same test cannot satisfy, or spoil, a
        // later check of the flag.
        Board.getStart = false;
        Board.LoadStage(index);
        // A stage resumed from its snapshot has no opening, so running one is conditional.
        if (Board.isOpening) _scope.RunOpening();
    }

    /// <summary>Plays the dealt board back to solved, the way a player would, and waits for the clear.</summary>
    private void PlayToClear()
    {
        BoardDemo.StartSolve(Board);
        // The clear counts as finished when the tile at the empty position is visible and no move
        // sequence is still pending.
        _scope.Host.RunUntil(() => Board.hash_tiles[Board.empty_pos].isVisible && !Board.IsMoveSequenceSet, 6000);
    }

    [Theory]
    [InlineData(101, "board_fixed_3x3")]
    [InlineData(102, "board_mixed_4x4")]
    public void A_story_stage_cleared_and_reopened_shows_the_tiles_where_they_stood_with_its_effects_on_for_replay(int index, string file)
    {
        Load(index);
        PlayToClear();
        // Positions are copied out before the reload clears the board, and keyed by org_pos
        // because that key still matches a tile after loading again.
        var stood = Board.hash_tiles.Values.ToDictionary(t => t.org_pos, t => t.Transform.LocalPosition);
        Assert.True(File.Exists(SnapshotFile(file)));
        Assert.Equal(1, Board.Clear_Count());

        Load(index);
        Assert.Equal(GameMode.Replay, Board.gameMode);
        Assert.False(Board.isOpening);
        Assert.Equal(1, Board.Clear_Count());
        Assert.All(Board.hash_tiles.Values, t => Assert.Equal(stood[t.org_pos], t.Transform.LocalPosition));
        // Groups without a clear effect pass; those that have one must show it.
        Assert.All(Board.tile_groups, g => Assert.True(g.go_ClearEffect is null || g.go_ClearEffect.ActiveSelf));
        Assert.All(Board.tile_groups, g => Assert.True(g.Check_Puzzle(false)));

        // Replayed and cleared again: the snapshot counts two clears.
        Board.Replay();
        _scope.RunOpening();
        Assert.Equal(GameMode.Play, Board.gameMode);
        Assert.DoesNotContain(Board.tile_groups, g => g.Check_Puzzle(false));
        PlayToClear();
        Assert.Equal(2, Board.Clear_Count());
        Load(index);
        Assert.Equal(2, Board.Clear_Count());
    }

    [Fact]
    public void A_tile_at_1_2345_is_written_rounded_and_the_stage_then_starts_dealt()
    {
        var sketch = new DioramaSketch(2);
        TileGroup road = sketch.Group(Check_Type.Road);
        sketch.Tile(0, 0, "R", road, Tile_Property.Clear);
        TileInfo odd = sketch.Tile(1, 0, "L", road);
        // Snapshot keys are text with one decimal, so 1.2345 is written as 1.2 and no longer
        // matches this tile on the next load. The positions are then not restored, yet the clear
        // count of 1 still is.
        odd.Transform.LocalPosition = new Vector3(1.2345f, 0f, 0f);
        sketch.Tile(0, 1);
        sketch.Tile(1, 1);
        _files.Add("board_odd", sketch);

        Load(103);
        TileInfo tile = Board.hash_tiles[new Vector3(1.2345f, 0f, 0f)];
        tile.Transform.LocalPosition = new Vector3(-0.5f, 0f, 0.5f);
        Board.moveCount = 5;
        Board.Save_Tiles();
        Save_Tileinfo written = LocalSave_Binary.Load<Save_Tileinfo>("board_odd")!;
        Assert.Equal("(-0.5, 0.0, 0.5)", written.tiles["(1.2, 0.0, 0.0)"]);

        Load(103);
        Assert.True(Board.isOpening || Board.gameMode == GameMode.Play);
        Assert.NotEqual(GameMode.Replay, Board.gameMode);
        Assert.Equal(1, Board.Clear_Count());
    }

    [Fact]
    public void A_corrupt_snapshot_is_gone_after_its_stage_starts_and_the_stage_starts_dealt()
    {
        Directory.CreateDirectory(LocalSave_Binary.tile_path);
        File.WriteAllBytes(SnapshotFile("board_fixed_3x3"), [0x00, 0x01, 0x02, 0xFF, 0x13, 0x37]);
        // Called directly instead of through Load, which would run the opening before isOpening
        // could be checked.
        Board.LoadStage(101);
        Assert.False(File.Exists(SnapshotFile("board_fixed_3x3")));
        Assert.True(Board.isOpening);
        Assert.Equal(0, Board.Clear_Count());
        _scope.RunOpening();
        Assert.Equal(GameMode.Play, Board.gameMode);
    }

    [Theory]
    [InlineData("board_road_3x3", true)]
    [InlineData("stage.v2", true)]
    [InlineData("", false)]
    [InlineData("..", false)]
    [InlineData("../saveInfo", false)]
    [InlineData("a..b", false)]
    [InlineData("maps/board", false)]
    [InlineData("maps\\board", false)]
    [InlineData("/etc/passwd", false)]
    public void A_snapshot_name_that_could_leave_the_save_folder_means_the_stage_has_no_snapshot(string name, bool safe)
    {
        // A single dot is accepted, as in "stage.v2", but two in a row are refused even inside a
        // name, as in "a..b". Both slash directions and the empty name are refused too.
        Assert.Equal(safe, TileManager.IsSnapshotName(name));
    }

    [Fact]
    public void A_first_clear_in_no_moves_stores_a_clear_and_earns_the_star()
    {
        Load(114);
        Board.moveCount = 0;
        Board.Cheat_Clear();
        Assert.True(Board.bFirst);
        Assert.True(Board.getStart);
        // Zero moves is not saved as 0: the score reads back as 2, whereas the poem test's 7 moves
        // read back as 7.
        Assert.Equal(2, Save.Get_Score(StageMode.Chapter1, 14));
    }

    [Fact]
    public void The_first_story_stage_opens_the_first_poem_book()
    {
        Load(101);
        Board.Cheat_Clear();
        Assert.Equal(StageMode.Poem_01, Board.newopen_stagemode);
        Assert.True(Save.isNewMode(StageMode.Poem_01));
        Assert.Empty(_achievements); // the first poem book has no act achievement
    }

    [Fact]
    public void A_poem_clear_that_opens_a_book_marks_it_new_and_unlocks_its_act_signed_in_or_not()
    {
        Load(201);
        Board.moveCount = 7;
        Board.Cheat_Clear();
        Assert.Equal(StageMode.Poem_03, Board.newopen_stagemode);
        Assert.True(Save.isNewMode(StageMode.Poem_03));
        Assert.Equal(["achievement_unlock_act_3_of_poem_mod"], _achievements);
        // Sign-in is not switched on here, so the achievement arrives while the leaderboard stays
        // empty.
        Assert.Empty(_leaderboard);
        Assert.Equal(7, Save.Get_Score(StageMode.Poem_02, 1));
        Assert.False(File.Exists(SnapshotFile("board_road_3x3")));
    }

    [Fact]
    public void A_daily_clear_opens_nothing_and_writes_no_snapshot()
    {
        Load(901);
        Board.Cheat_Clear();
        Assert.True(Board.bFirst);
        Assert.Equal(StageMode.None, Board.newopen_stagemode);
        // The folder may never have been created, and enumerating a missing directory throws, so
        // existence is tested first.
        Assert.False(Directory.Exists(LocalSave_Binary.tile_path) && Directory.EnumerateFiles(LocalSave_Binary.tile_path).Any());
    }

    [Fact]
    public void A_signed_in_clear_that_earns_a_star_reports_the_total_and_the_achievements_it_meets_exactly()
    {
        BoardLinks.isSignin = () => true;
        // Numbers 20 to 23 stay clear of stage 14, whose own star then brings the total to the
        // expected 5.
        for (int n = 20; n < 24; n++) Save.Set_Score(StageMode.Chapter1, n, 3); // four stars already
        Load(114);
        Board.Cheat_Clear();
        Assert.Equal([(ClearReports.leaderboard_star, 5)], _leaderboard);
        Assert.Equal(["achievement_lets_collect_stars_1", "achievement_pig_and_wolf___act_1_completed"], _achievements);

        // Cleared again: no star, nothing reported.
        Load(114);
        Board.Replay();
        _scope.RunOpening();
        Board.Cheat_Clear();
        Assert.False(Board.getStart);
        // The one entry is the first clear's; a second report would make two.
        Assert.Single(_leaderboard);
    }

    [Fact]
    public void A_poem_replayed_from_its_star_offer_withdraws_the_offer_and_earns_the_star_when_cleared()
    {
        // A score saved beforehand makes the coming clear a repeat, which is why bFirst ends false
        // while the star is still earned.
        Save.Set_Score(StageMode.Poem_02, 1, 4);
        var offer = new Star_Group_Info { select_mode = StageMode.Poem_02, select_number = 1, isShow = true };
        // The list holds this same object, so changes the board makes to the offer show through
        // the local variable.
        Save.show_star_groups.Add(offer);
        Load(201);
        Board.Replay();
        Assert.False(offer.isShow);
        _scope.RunOpening();
        Board.Cheat_Clear();
        Assert.False(Board.bFirst);
        Assert.True(Board.getStart);
        Assert.True(offer.isClear);
    }

    [Fact]
    public void A_review_lets_the_timeline_run_and_the_board_no_longer_holds_it_in_play()
    {
        Load(101);
        PlayableDirector director = new Engine.Scene.SceneObject("timeline").AddComponent<PlayableDirector>();
        director.asset = new TimelineAsset();
        director.Play();
        Board.PauseTimeline(director);
        Assert.Equal(0, director.speed);

        Board.Review();
        Assert.True(Board.review);
        Assert.Equal(1, director.speed);
        // With the mode back in Play, where the timeline was held at speed 0 before, the speed
        // staying at 1 shows that the review decides, not the mode.
        Board.SetGameMode(GameMode.Play);
        Board.PauseTimeline(director);
        Assert.Equal(1, director.speed);
    }
}
