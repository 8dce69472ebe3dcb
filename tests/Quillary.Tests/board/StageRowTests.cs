/*
 * Plays table stages through the board and checks the move budget, the stored score and the reward
 * skin. The constructor loads the rows, and xUnit builds a new instance for each test, so each one
 * starts with its own BoardScope and freshly loaded rows. A test that plays a stage sets its
 * BoardLinks hooks first, then calls LoadStage and RunOpening, and only then slides tiles or
 * writes moveCount directly. Results are read from the board, from the lists and counters the
 * hooks fill, and from the fake play screen.
 */
using System.Numerics;
using Quillary.Board;
using Quillary.Save;
using Quillary.Tables;

namespace Quillary.Tests.Board;

/// <summary>Stages loaded by table row: how they start, the move budget, the clear record and its reward.</summary>
public sealed class StageRowTests : IDisposable
{
    private readonly BoardScope _scope = new();
    public void Dispose() => _scope.Dispose();

    private TileManager Board => _scope.Board;

    /// <summary>
    /// ClearPoint is the move budget, with 0 meaning none, and AddCount is what an extra turn gives
    /// back. Tests rely on these exact numbers: row 11 runs out after two slides and row 21 after
    /// one. Row 40 names a board that does not exist on purpose.
    /// </summary>
    private const string Rows = """
        [
          {"index": 11, "Mode": "Chapter1", "Number": 1, "Prepab": "board_mixed_4x4", "ClearPoint": 2, "AddCount": 1, "StageBgm": "BG_Stage"},
          {"index": 12, "Mode": "Chapter1", "Number": 2, "Prepab": "board_mixed_4x4", "ClearPoint": 10, "AddCount": 3},
          {"index": 13, "Mode": "Chapter1", "Number": 3, "Prepab": "board_mixed_4x4", "ClearPoint": 0},
          {"index": 21, "Mode": "Tutorial", "Number": 2, "Prepab": "board_mixed_4x4", "ClearPoint": 1},
          {"index": 31, "Mode": "Poem_02", "Number": 1, "Prepab": "board_road_3x3", "Req_Ads": 0, "RewardSkin": 7},
          {"index": 32, "Mode": "Poem_02", "Number": 2, "Prepab": "board_road_3x3", "Req_Ads": 1},
          {"index": 40, "Mode": "Daily", "Number": 1, "Prepab": "missing_board"}
        ]
        """;

    public StageRowTests() => TblStage.Instance.LoadDatas(Rows);

    /// <summary>Slides the first movable tile found next to the empty cell, other than <paramref name="not"/>.</summary>
    private TileInfo SlideAny(TileInfo? not = null)
    {
        // The directions are tried in a fixed order, one tile_size away from the empty cell, so
        // the same board yields the same slide.
        foreach (Vector3 d in new[] { -Vector3.UnitX, Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ })
        {
            // The tile that has just moved still borders the empty cell, so without the exclusion
            // the next call could pick it and merely undo the last slide.
            if (Board.hash_tiles.TryGetValue(Board.empty_pos + (d * Board.tile_size), out TileInfo? t)
                && t.tile_Property == Tile_Property.None && t != not)
            {
                t.OnTap();
                // The slide's frames are run before returning, so callers can assert on the
                // finished move.
                _scope.Host.Step(BoardScope.SlideFrames);
                return t;
            }
        }
        throw new InvalidOperationException("Nothing can slide.");
    }

    private bool Solved() => Board.tile_groups.All(g => g.Check_Puzzle(false));

    [Fact]
    public void A_spent_budget_offers_extra_turns_once_and_fails_the_stage_the_next_time()
    {
        int offers = 0;
        // Hooks go in before LoadStage, because the music name must be caught while the stage
        // loads and opens.
        BoardLinks.OpenAddturn = () => offers++;
        string? music = null;
        BoardLinks.PlayBGM = name => music = name;
        Board.LoadStage(11);
        _scope.RunOpening();
        Assert.Equal("BG_Stage", music);
        Assert.Equal(GameMode.Play, Board.gameMode);
        Assert.False(Solved());

        // Row 11 allows 2 moves: this slide leaves 1, and the next leaves 0 and triggers the
        // single offer.
        TileInfo t = SlideAny();
        Assert.Equal(1, Board.Get_MoveCount());
        Assert.Equal(0, offers);
        SlideAny(not: t);
        Assert.False(Solved());
        Assert.Equal(0, Board.Get_MoveCount());
        Assert.Equal(1, offers);
        Assert.Equal(GameMode.Play, Board.gameMode);

        // The argument 0 is ignored in favour of the row's AddCount of 1, so moves made drop from
        // 2 to 1 and one is left. Spending that one fails the stage, since the offer has already
        // been used.
        Board.Add_MoveCount(0);
        Assert.Equal(1, Board.Get_MoveCount());
        t = SlideAny();
        Assert.Equal(GameMode.Fail, Board.gameMode);
        Assert.Equal(1, offers);

        Vector3 hole = Board.empty_pos;
        // SlideAny still taps and returns a tile here; only the unchanged empty cell shows that
        // the tap did nothing.
        SlideAny(not: t);
        Assert.Equal(hole, Board.empty_pos); // no taps once the stage has failed
    }

    [Fact]
    public void A_tutorial_that_runs_out_of_moves_asks_for_its_failure_dialogue()
    {
        int offers = 0;
        BoardLinks.OpenAddturn = () => offers++;
        FakePlayScreen screen = FakePlayScreen.Install();
        Board.LoadStage(21);
        _scope.RunOpening();
        // With a ClearPoint of 1 a single slide spends the budget. A tutorial then calls the play
        // screen instead of offering turns, and stays in Play.
        SlideAny();
        Assert.Equal(1, screen.TutorialFails);
        Assert.Equal(0, offers);
        Assert.Equal(GameMode.Play, Board.gameMode);
    }

    /// <summary>
    /// Row 12 has a budget of 10: 10 - 3 shows 7, and 10 - 12 would be -2 but shows 0. Row 13 has
    /// no budget, so the 5 moves made are shown as they are.
    /// </summary>
    [Theory]
    [InlineData(12, 3, 7)]
    [InlineData(12, 12, 0)]
    [InlineData(13, 5, 5)]
    public void The_move_counter_shows_moves_left_never_below_zero_or_moves_made_without_a_budget(int row, int made, int shown)
    {
        Board.LoadStage(row);
        Board.moveCount = made;
        Assert.Equal(shown, Board.Get_MoveCount());
    }

    [Fact]
    public void An_extra_turn_gives_back_the_rows_AddCount_whatever_it_is_asked()
    {
        Board.LoadStage(12);
        Board.moveCount = 10;
        // Asked for 5, it gives the row's 3: moves made go from 10 to 7, which leaves 10 - 7 = 3.
        Board.Add_MoveCount(5);
        Assert.Equal(7, Board.moveCount);
        Assert.Equal(3, Board.Get_MoveCount());
    }

    [Fact]
    public void A_first_poem_start_marks_the_stage_entered_and_deals_the_board()
    {
        Board.LoadStage(31);
        _scope.RunOpening();
        // A score of 1 means entered but not cleared.
        Assert.Equal(1, BoardLinks.Get_Score(StageMode.Poem_02, 1));
        Assert.Equal(StageMode.Poem_02, LocalSaveInfo.Select_Group);
        Assert.True(Board.isInterstitalAd);
        Assert.Equal(GameMode.Play, Board.gameMode);
        Assert.False(Solved());

        Board.Clear();
        Board.LoadStage(32);
        Assert.False(Board.isInterstitalAd);
    }

    [Theory]
    [InlineData(true, GameMode.Replay)]
    [InlineData(false, GameMode.Play)]
    public void A_poem_played_before_opens_solved_or_dealt_as_the_replay_pacing_says(bool replay, GameMode mode)
    {
        // The stored 1 marks the stage as entered earlier, which is what lets the replay hook
        // decide between a solved and a dealt board.
        BoardLinks.Set_Score(StageMode.Poem_02, 2, 1);
        BoardLinks.isShow_replay_roulette = () => replay;
        Board.LoadStage(32);
        _scope.RunOpening();
        Assert.Equal(mode, Board.gameMode);
        Assert.Equal(replay, Solved());
        Assert.False(Board.isInterstitalAd); // Req_Ads 1 and score exactly 1
    }

    [Fact]
    public void A_missing_row_or_diorama_leaves_the_board_empty()
    {
        // Three separate misses: an index with no row, a row whose board is missing, and a board
        // name passed straight to the string overload.
        Board.LoadStage(999);
        Assert.Null(Board.tbl_Stage);
        Board.LoadStage(40);
        Assert.Equal(0, Board.hash_tiles.Count);
        Assert.Equal(GameMode.None, Board.gameMode);
        Board.LoadStage("no_such_board");
        Assert.Equal(0, Board.hash_tiles.Count);
    }

    [Fact]
    public void A_first_clear_earns_the_star_stores_the_moves_and_gives_the_reward_skin()
    {
        TblSkin.Instance.LoadDatas("""[{"index": 7, "skin_type": "tree", "req_star": 4}]""");
        var shown = new List<int>();
        var refunds = new List<int>();
        var fresh = new List<int>();
        BoardLinks.ShowSkinPopup = shown.Add;
        // False stands for a skin the player did not have yet, which leads to the popup and the
        // new-skin mark; true leads to the refund instead.
        BoardLinks.Set_buy_Skin = _ => false;
        BoardLinks.Refund_Star = refunds.Add;
        BoardLinks.Set_New_Skin = fresh.Add;
        FakePlayScreen screen = FakePlayScreen.Install();
        Board.getStart = false;
        Board.LoadStage(31);
        _scope.RunOpening();

        // Since 1 already means merely entered, a clear in one move is stored as 2. The later
        // clear in 9 moves is stored as 9, replacing the lower figure.
        Board.moveCount = 1;
        Board.Cheat_Clear();
        Assert.True(Board.bFirst);
        Assert.True(Board.getStart);
        Assert.Equal(2, BoardLinks.Get_Score(StageMode.Poem_02, 1)); // one move still counts as a clear

        Board.SetGameMode(GameMode.Clear);
        Assert.Equal([7], shown);
        Assert.Equal([7], fresh);
        Assert.Empty(refunds);
        Assert.Equal(GameMode.Clear, screen.Modes[^1]);

        // Cleared again: not the first, no skin.
        Board.Clear();
        // The first clear left getStart true, so it is lowered by hand to let the check below
        // speak for the second clear alone.
        Board.getStart = false;
        Board.LoadStage(31);
        _scope.RunOpening();
        Board.moveCount = 9;
        Board.Cheat_Clear();
        Assert.False(Board.bFirst);
        Assert.False(Board.getStart);
        Assert.Equal(9, BoardLinks.Get_Score(StageMode.Poem_02, 1));
    }

    [Fact]
    public void A_reward_skin_owned_already_gives_its_stars_back()
    {
        TblSkin.Instance.LoadDatas("""[{"index": 7, "skin_type": "tree", "req_star": 4}]""");
        var refunds = new List<int>();
        BoardLinks.Set_buy_Skin = _ => true;
        BoardLinks.Refund_Star = refunds.Add;
        FakePlayScreen.Install();
        Board.LoadStage(31);
        _scope.RunOpening();
        Board.Cheat_Clear();
        Board.SetGameMode(GameMode.Clear);
        // The 4 refunded is the req_star of skin 7, the RewardSkin of row 31.
        Assert.Equal([4], refunds);
    }
}
