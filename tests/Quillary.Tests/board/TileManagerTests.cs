/*
 * Drives the sliding board the way a player would: tap a tile, step the headless host through its
 * frames, then compare the transforms, the grid in hash_tiles and the empty cell. RoadBoard lays
 * out the stage used by most tests, and Slide performs one tap with its full animation. What the
 * board tells its play screen is read from FakePlayScreen, which is reached through the static
 * delegates of BoardLinks and so has to be hooked up before the action it should witness.
 */
using System.Numerics;
using Quillary.Board;
using Quillary.Engine.Rendering;
using Quillary.Engine.Scene;
using Quillary.Engine.Timeline;
using Quillary.Tables;

namespace Quillary.Tests.Board;

/// <summary>The play screen as a test sees it: what the board told it.</summary>
internal sealed class FakePlayScreen : IBoardPlayScreen
{
    /// <summary>
    /// Keeps the latest state reported for each group index. A missing key means the group was
    /// never reported.
    /// </summary>
    public readonly Dictionary<int, bool> Completes = [];
    /// <summary>
    /// Keeps every call in order, so a test can also prove that a mode was not passed on.
    /// </summary>
    public readonly List<GameMode> Modes = [];
    public readonly List<bool> Replace = [];
    public int TutorialFails;

    public void change_toggle_completes(int index, bool state) => Completes[index] = state;
    public void SetGameMode(GameMode mode) => Modes.Add(mode);
    public void Show_replace(bool state) => Replace.Add(state);
    public void Tutorial_Fail_Dialogue() => TutorialFails++;
    public void Title_Ani(bool state) { }
    public void init_Completes() { }

    /// <summary>
    /// Sets both links, because the board tells the screen of a mode only when isRoot returns true.
    /// Tests that need one link without the other set them by hand.
    /// </summary>
    public static FakePlayScreen Install()
    {
        var screen = new FakePlayScreen();
        BoardLinks.isRoot = () => true;
        BoardLinks.FindPlay = () => screen;
        return screen;
    }
}

public sealed class TileManagerTests : IDisposable
{
    private readonly BoardScope _scope = new();
    public void Dispose() => _scope.Dispose();

    private TileManager Board => _scope.Board;

    /// <summary>
    /// A 3×3 board: along the bottom row a road of three pieces whose left end, the empty cell's
    /// tile, is missing; meadow above, one tile of it immovable.
    /// </summary>
    private (BoardBuilder B, TileInfo Empty, TileInfo Middle, TileInfo RightEnd) RoadBoard(bool grouped = true)
    {
        var b = new BoardBuilder();
        // Without a group the same tiles are laid out but there is nothing to solve.
        TileGroup? g = grouped ? b.Group(Check_Type.Road) : null;
        // The tile with the Clear property marks the gap: its cell is the starting empty_pos, and
        // the tile stays hidden until the stage is solved.
        TileInfo empty = b.Tile(0, 0, "R", g, Tile_Property.Clear);
        var fx = new SceneObject("Fx_clear_end");
        fx.Transform.SetParent(empty.Transform, false);
        fx.AddComponent<ParticleEmitter>();
        TileInfo middle = b.Tile(1, 0, "LR", g);
        TileInfo right = b.Tile(2, 0, "L", g);
        for (int z = 1; z < 3; z++)
        {
            // The immovable tile sits in the far corner (2, 2), where the empty cell must be led
            // before a tap on it means anything.
            for (int x = 0; x < 3; x++) b.Tile(x, z, property: x == 2 && z == 2 ? Tile_Property.Unable_Move : Tile_Property.None);
        }
        b.Register();
        // Has to follow Register, which fills the grid. The tiles keep their authored cells, so
        // the gap starts at (0, 0) and the road is whole but for its hidden left end.
        BoardBuilder.PlayAsAuthored(Board);
        return (b, empty, middle, right);
    }

    /// <summary>
    /// Looks the tile up by the grid, not by transform, so the answer changes with each slide: once
    /// the middle piece has moved, (1, 0) holds the empty tile.
    /// </summary>
    private TileInfo At(BoardBuilder b, int x, int z) => Board.hash_tiles[b.Cell(x, z)];

    /// <summary>
    /// Steps the same number of frames whether or not the tap is accepted, so a refused tap simply
    /// leaves the board unchanged.
    /// </summary>
    private void Slide(TileInfo tile)
    {
        tile.OnTap();
        _scope.Host.Step(BoardScope.SlideFrames);
    }

    // ------------------------------------------------------------------ slides

    [Theory]
    [InlineData(1, 0, true)]
    [InlineData(0, 1, true)]
    [InlineData(1, 1, false)] // diagonal
    [InlineData(2, 0, false)] // two cells away
    [InlineData(2, 1, false)]
    public void Only_a_tile_across_a_side_of_the_empty_cell_slides_in(int x, int z, bool slides)
    {
        (BoardBuilder b, TileInfo empty, _, _) = RoadBoard();
        // Fetched before the slide, since afterwards the same cell holds the empty tile.
        TileInfo tapped = At(b, x, z);
        Slide(tapped);

        Assert.Equal(slides ? 1 : 0, Board.Get_MoveCount());
        Assert.Equal(slides ? b.Cell(0, 0) : b.Cell(x, z), tapped.Transform.LocalPosition);
        Assert.Equal(slides ? b.Cell(x, z) : b.Cell(0, 0), Board.empty_pos);
        // Grid, transforms and empty_pos must agree after a slide. Tapping (1, 0) puts that tile
        // at (0, 0) and the empty one at (1, 0), while a refused tap leaves all three alone.
        Assert.Same(tapped, Board.hash_tiles[slides ? b.Cell(0, 0) : b.Cell(x, z)]);
        Assert.Same(empty, Board.hash_tiles[Board.empty_pos]);
        Assert.Equal(Board.empty_pos, empty.Transform.LocalPosition);
    }

    [Fact]
    public void The_slide_takes_its_time_and_refuses_taps_and_checks_meanwhile()
    {
        (BoardBuilder b, _, TileInfo middle, _) = RoadBoard();
        middle.OnTap();
        // Two frames are fewer than a slide needs, so the tile is caught strictly between the two
        // cells.
        _scope.Host.Step(2);
        float x = middle.Transform.LocalPosition.X;
        Assert.InRange(x, b.Cell(0, 0).X + 0.01f, b.Cell(1, 0).X - 0.01f);

        At(b, 1, 1).OnTap();  // now next to the empty cell, but the slide still runs
        At(b, 2, 0).OnTap();
        // A check during the slide answers false whatever the layout.
        Assert.False(Board.Check_Puzzle());
        _scope.Host.Step(BoardScope.SlideFrames);

        // Only the first tap counted: a second accepted one would give 2 and move the empty cell
        // away from (1, 0).
        Assert.Equal(1, Board.Get_MoveCount());
        Assert.Equal(b.Cell(0, 0), middle.Transform.LocalPosition);
        Assert.Equal(b.Cell(1, 0), Board.empty_pos);
    }

    [Theory]
    [InlineData(GameMode.Play, true)]
    [InlineData(GameMode.Tutorial, true)]
    [InlineData(GameMode.Dailogue, false)]
    [InlineData(GameMode.Clear, false)]
    [InlineData(GameMode.Fail, false)]
    [InlineData(GameMode.Replay, false)]
    public void Taps_count_in_play_and_tutorial_only(GameMode mode, bool slides)
    {
        (_, _, TileInfo middle, _) = RoadBoard();
        Board.SetGameMode(mode);
        Slide(middle);
        Assert.Equal(slides ? 1 : 0, Board.moveCount);
    }

    [Fact]
    public void The_empty_cells_tile_and_an_immovable_tile_ignore_taps()
    {
        (BoardBuilder b, TileInfo empty, TileInfo middle, _) = RoadBoard();
        Slide(middle);                  // the empty cell is now at (1, 0)
        Slide(At(b, 1, 1));             // ... and now at (1, 1)
        Slide(At(b, 2, 1));             // ... and now at (2, 1), below the immovable tile
        Assert.Equal(b.Cell(2, 1), Board.empty_pos);
        // This tile is next to the empty cell, so only its Unable_Move property can refuse the
        // tap.
        Slide(At(b, 2, 2));
        Slide(empty);
        // The three slides that led the gap here are the whole count. The two refused taps add
        // nothing.
        Assert.Equal(3, Board.moveCount);
        Assert.Equal(b.Cell(2, 1), Board.empty_pos);
    }

    [Fact]
    public void The_grid_keeps_its_order_when_tiles_trade_cells()
    {
        (BoardBuilder b, _, TileInfo middle, _) = RoadBoard();
        Vector3[] keys = [.. Board.hash_tiles.Keys];
        // Starts at (1, 1) and can slide down only after the middle piece has vacated (1, 0).
        TileInfo above = At(b, 1, 1);
        Slide(middle);
        Slide(above);

        // Compares the keys in sequence, so a trade has to swap the tiles held under the cells and
        // leave the cells in their order.
        Assert.Equal(keys, Board.hash_tiles.Keys);
        Assert.Same(middle, Board.hash_tiles[b.Cell(0, 0)]);
        Assert.Same(above, Board.hash_tiles[b.Cell(1, 0)]);
    }

    // ------------------------------------------------------------------ checks and the clear

    [Fact]
    public void One_slide_breaks_the_road_and_the_slide_back_clears_the_stage()
    {
        // Installed before the first slide, because each finished slide runs a check whose report
        // the test reads.
        FakePlayScreen screen = FakePlayScreen.Install();
        (_, TileInfo empty, TileInfo middle, TileInfo right) = RoadBoard();
        Slide(middle);
        Assert.False(screen.Completes[0]);
        Assert.False(empty.isVisible);

        // The gap is now at (1, 0), so tapping the same piece again takes it home and completes
        // the road.
        Slide(middle);
        Assert.True(screen.Completes[0]);
        _scope.Host.Step();
        Assert.True(empty.isVisible);
        Assert.True(empty.particle_end!.SceneObject.ActiveSelf);
        Assert.True(empty.particle_end.IsPlaying);
        // Full size, not the 0.98 that Set_Play_Scale gives a piece in play.
        Assert.Equal(Vector3.One, right.Transform.GetChild(1).LocalScale);
        Assert.False(Board.IsMoveSequenceSet);
        Assert.Equal(2, Board.moveCount);
    }

    [Fact]
    public void Every_group_is_checked_and_reported_even_after_one_fails()
    {
        FakePlayScreen screen = FakePlayScreen.Install();
        var b = new BoardBuilder();
        // Reports use the order in which groups were made: the broken one is 0, the other 1. A
        // left opening with no tile beside it cannot form a road.
        TileGroup broken = b.Group(Check_Type.Road, "broken");
        b.Tile(0, 0, "L", broken);
        TileGroup fine = b.Group(Check_Type.Fix, "fine");
        var effect = new SceneObject("fx");
        // Switched off first, so finding it active later proves that the solved group turned it
        // on.
        effect.SetActive(false);
        fine.go_ClearEffect = effect;
        b.Tile(1, 1, "", fine);
        b.Register();

        Assert.False(Board.Check_Puzzle());
        // Key 1 would be missing if the check stopped at the first failure. The overall answer is
        // false even though group 1 passed.
        Assert.Equal(new Dictionary<int, bool> { [0] = false, [1] = true }, screen.Completes);
        Assert.True(effect.ActiveSelf);
    }

    [Fact]
    public void A_stage_without_groups_clears_at_the_first_check()
    {
        (_, TileInfo empty, _, _) = RoadBoard(grouped: false);
        Assert.Empty(Board.tile_groups);
        // With no group there is nothing that can fail, so the check passes and the clear shows
        // the empty tile.
        Assert.True(Board.Check_Puzzle());
        Assert.True(empty.isVisible);
    }

    [Fact]
    public void Cheat_clear_puts_tiles_home_and_checks_without_touching_the_grid()
    {
        (BoardBuilder b, TileInfo empty, TileInfo middle, _) = RoadBoard();
        Slide(middle);
        Vector3[] keys = [.. Board.hash_tiles.Keys];
        Board.Cheat_Clear();
        Assert.Equal(b.Cell(1, 0), middle.Transform.LocalPosition);
        Assert.Equal(keys, Board.hash_tiles.Keys);
        // The transform is back at (1, 0) while the grid still lists the piece at (0, 0). After
        // this call the two disagree, so cell lookups no longer tell where a tile stands.
        Assert.Same(middle, Board.hash_tiles[b.Cell(0, 0)]);
        Assert.True(empty.isVisible);
    }

    // ------------------------------------------------------------------ change mode

    [Fact]
    public void A_second_tap_on_the_pick_lowers_it_and_leaves_no_pick()
    {
        (BoardBuilder b, _, _, _) = RoadBoard();
        TileInfo t = At(b, 1, 1);
        Board.isChangeMode = true;
        t.OnTap();
        // Eight frames are enough for the lift of 0.5, and again for the way down.
        _scope.Host.Step(8);
        Assert.True(t.select);
        Assert.Equal(b.Cell(1, 1) + new Vector3(0f, 0.5f, 0f), t.Transform.LocalPosition);

        t.OnTap();
        _scope.Host.Step(8);
        Assert.False(t.select);
        Assert.Null(Board.change_tile1);
        Assert.Equal(b.Cell(1, 1), t.Transform.LocalPosition);
        // Dropping the pick costs no move and leaves change mode on, so another tile can be
        // picked.
        Assert.True(Board.isChangeMode);
        Assert.Equal(0, Board.moveCount);
    }

    [Fact]
    public void Picking_two_tiles_swaps_them_for_one_move_and_leaves_change_mode()
    {
        FakePlayScreen screen = FakePlayScreen.Install();
        (BoardBuilder b, _, _, _) = RoadBoard();
        // Both tiles are meadow pieces, so the swap leaves the road as it was.
        TileInfo first = At(b, 0, 2);
        TileInfo second = At(b, 1, 1);
        Board.isChangeMode = true;
        first.OnTap();
        _scope.Host.Step(8);
        second.OnTap();
        _scope.Host.Step(8);
        // The move is counted when the second tile is picked, before the swap has run. From then
        // on IsMoveSequenceSet is true and taps are refused.
        Assert.Equal(1, Board.moveCount);
        Assert.True(Board.IsMoveSequenceSet);
        At(b, 1, 0).OnTap(); // refused while the swap runs

        // Waits for the state and not for a fixed time. The 200 bounds the frames, so a swap that
        // never ends cannot hang the test.
        _scope.Host.RunUntil(() => !Board.IsMoveSequenceSet, 200);
        Assert.Equal(b.Cell(1, 1), first.Transform.LocalPosition);
        Assert.Equal(b.Cell(0, 2), second.Transform.LocalPosition);
        Assert.Same(first, Board.hash_tiles[b.Cell(1, 1)]);
        Assert.Same(second, Board.hash_tiles[b.Cell(0, 2)]);
        Assert.False(first.select || second.select);
        Assert.False(Board.isChangeMode);
        Assert.Equal(1, Board.moveCount);
        // One single call with false: the replace display is closed once, when change mode ends.
        Assert.Equal([false], screen.Replace);
        // The swap ends with a check like a slide does, and the untouched road passes it.
        Assert.True(screen.Completes[0]);
    }

    [Fact]
    public void Swapped_tiles_dive_under_the_board_on_their_way()
    {
        (BoardBuilder b, _, _, _) = RoadBoard();
        TileInfo first = At(b, 0, 2);
        Board.isChangeMode = true;
        first.OnTap();
        _scope.Host.Step(8);
        At(b, 1, 1).OnTap();
        float lowest = float.MaxValue;
        for (int i = 0; i < 120; i++)
        {
            _scope.Host.Step();
            // Sampled after each frame, because the dive is over by the end and the final position
            // would not show it.
            lowest = MathF.Min(lowest, first.Transform.LocalPosition.Y);
        }
        Assert.True(lowest < -2f, $"lowest point {lowest}");
    }

    // ------------------------------------------------------------------ modes, timeline, characters

    [Fact]
    public void Mode_switches_reach_the_play_screen_only_with_a_window_root_and_not_for_play_in_review()
    {
        (_, _, _, _) = RoadBoard();
        // Not installed through Install, because the first half needs a screen without a window
        // root.
        var screen = new FakePlayScreen();
        BoardLinks.FindPlay = () => screen;
        Board.SetGameMode(GameMode.Dailogue);
        Assert.Equal(GameMode.Dailogue, Board.gameMode);
        Assert.Empty(screen.Modes);

        BoardLinks.isRoot = () => true;
        // Passing through None first makes the next call a real change of mode.
        Board.SetGameMode(GameMode.None);
        Board.SetGameMode(GameMode.Dailogue);
        Assert.Equal(GameMode.Dailogue, Board.gameMode);
        Board.review = true;
        Board.SetGameMode(GameMode.Play);
        Board.SetGameMode(GameMode.Fail);
        // Fail is the whole list: None and Dailogue are not passed on even with a root, and review
        // holds back Play.
        Assert.Equal([GameMode.Fail], screen.Modes);
        Assert.Equal(GameMode.Fail, Board.gameMode);
    }

    [Fact]
    public void The_board_opens_the_play_screen_when_it_is_not_open()
    {
        var screen = new FakePlayScreen();
        BoardLinks.isRoot = () => true;
        // FindPlay is not set here, so the board has to get its screen from OpenPlay.
        BoardLinks.OpenPlay = () => screen;
        Board.SetGameMode(GameMode.Play);
        Assert.Equal([GameMode.Play], screen.Modes);
    }

    [Fact]
    public void A_playing_timeline_is_held_and_let_go_and_without_one_the_player_gets_the_board()
    {
        var holder = new SceneObject("timeline");
        PlayableDirector director = holder.AddComponent<PlayableDirector>();
        director.asset = new TimelineAsset();
        director.Play();

        // Holding means speed 0 on the director, and letting go means speed 1. The board's mode
        // stays None, since the timeline remains in charge.
        Board.PauseTimeline(director);
        Assert.Equal(0, director.speed);
        Board.ResumeTimeline();
        Assert.Equal(1, director.speed);
        Assert.Equal(GameMode.None, Board.gameMode);

        // This director never plays, so there is nothing to hold, and resuming hands the board to
        // the player by setting Play.
        var idle = new SceneObject("idle").AddComponent<PlayableDirector>();
        Board.PauseTimeline(idle);
        Board.ResumeTimeline();
        Assert.Equal(GameMode.Play, Board.gameMode);

        // In review the request is ignored, so the playing director keeps its speed of 1.
        Board.review = true;
        Board.PauseTimeline(director);
        Assert.Equal(1, director.speed);
    }

    [Fact]
    public void Characters_are_found_by_name_and_outlined_one_at_a_time()
    {
        var b = new BoardBuilder();
        CharacterInfo[] cast = new CharacterInfo[2];
        string[] names = ["fox", "owl"];
        for (int i = 0; i < 2; i++)
        {
            var c = new SceneObject(names[i]);
            c.Transform.SetParent(b.Root.Transform, false);
            var body = new SceneObject("body");
            body.Transform.SetParent(c.Transform, false);
            // Starts disabled, so an enabled outline later can only come from the lookup.
            body.AddComponent<Outline>().Enabled = false;
            cast[i] = c.AddComponent<CharacterInfo>();
            cast[i].character = body.AddComponent<Animator>();
        }
        // A second "fox" without an animator: registration must accept it, and the lookup must
        // still return the first one.
        var twin = new SceneObject("fox");
        twin.Transform.SetParent(b.Root.Transform, false);
        twin.AddComponent<CharacterInfo>();
        b.Tile(0, 0);
        b.Register();

        Assert.Same(cast[1], Board.find_Chareacter("owl", false));
        Assert.Null(Board.find_Chareacter("hare", false));
        Assert.Same(cast[0], Board.find_Chareacter("fox", true));
        Assert.True(cast[0].outline!.Enabled);
        Assert.False(cast[1].outline!.Enabled);
        // An empty name finds nobody, but with the flag set it still clears the outline left by
        // the lookup before.
        Assert.Null(Board.find_Chareacter("", true));
        Assert.False(cast[0].outline!.Enabled);
    }

    [Fact]
    public void A_clear_in_top_view_leaves_it_and_waits_a_second_before_the_timeline_goes_on()
    {
        var cameraObject = new SceneObject("camera");
        cameraObject.AddComponent<Camera>();
        CameraStage camera = cameraObject.AddComponent<CameraStage>();
        PuzzleManager puzzle = new SceneObject("puzzle").AddComponent<PuzzleManager>();
        puzzle.puzzle_camera = camera;
        // The board reaches the camera through this static link, so it is set before any slide
        // that could clear the stage.
        PuzzleHelper.puzzleManager = puzzle;
        (_, _, TileInfo middle, _) = RoadBoard();
        PlayableDirector director = new SceneObject("timeline").AddComponent<PlayableDirector>();
        director.asset = new TimelineAsset();
        director.Play();
        // Breaks the road before the timeline is held, so that the next slide is the one that
        // solves it.
        Slide(middle);
        Board.PauseTimeline(director);
        camera.SetTopView(true);
        _scope.Host.Wait(CameraStage.TopViewTime); // the top view ignores a request while its own tilt runs

        Slide(middle);
        Assert.False(camera.isTopView());
        // The sequence stays set through the pause, which keeps taps out until the timeline runs
        // again.
        Assert.True(Board.IsMoveSequenceSet);
        // The two waits bracket the second: after 0.8 the director is still held, after 1.1 in all
        // it runs.
        _scope.Host.Wait(0.8f);
        Assert.Equal(0, director.speed);
        _scope.Host.Wait(0.3f);
        Assert.Equal(1, director.speed);
        Assert.False(Board.IsMoveSequenceSet);
    }

    [Fact]
    public void A_dive_to_the_solved_cell_remembers_where_the_tile_stood_and_the_way_back_returns_it()
    {
        (BoardBuilder b, TileInfo empty, TileInfo middle, _) = RoadBoard();
        Slide(middle);
        // With true the tile goes to its authored cell (1, 0) and stores the cell it left, (0, 0),
        // in change_pos. With false it returns to that stored cell.
        middle.StartRoutine(middle.MoveToPos(true, -2f, 0.2f, 0.1f, 0.2f));
        _scope.Host.Step(4);
        Assert.True(middle.Transform.LocalPosition.Y < -0.1f);
        // The last three arguments add up to 0.5, so 0.6 sees the whole move through.
        _scope.Host.Wait(0.6f);
        Assert.Equal(b.Cell(1, 0), middle.Transform.LocalPosition);
        Assert.Equal(b.Cell(0, 0), middle.change_pos);

        middle.StartRoutine(middle.MoveToPos(false, -2f, 0.2f, 0.1f, 0.2f));
        _scope.Host.Wait(0.6f);
        Assert.Equal(b.Cell(0, 0), middle.Transform.LocalPosition);

        // A hidden tile is shown and rises at once.
        empty.StartRoutine(empty.MoveToPos(true, -2f, 0.2f, 0.1f, 0.2f));
        Assert.True(empty.isVisible);
        // Half the earlier wait is enough, because a hidden tile skips the way down.
        _scope.Host.Wait(0.3f);
        Assert.Equal(b.Cell(0, 0), empty.Transform.LocalPosition);
    }

    [Fact]
    public void Clear_forgets_the_stage_and_destroys_its_diorama()
    {
        (BoardBuilder b, _, TileInfo middle, _) = RoadBoard();
        middle.OnTap();
        // Called in mid-slide on purpose. The frames stepped afterwards must not let the old slide
        // finish, count a move or put tiles back into the grid.
        Board.Clear();
        _scope.Host.Step(BoardScope.SlideFrames);

        Assert.Equal(0, Board.hash_tiles.Count);
        Assert.Empty(Board.tile_groups);
        Assert.Equal(0, Board.moveCount);
        Assert.Equal(GameMode.None, Board.gameMode);
        Assert.False(Board.IsMoveSequenceSet);
        Assert.True(b.Root.IsDestroyed);
        Assert.Equal(1f, Board.tile_size);
    }
}
