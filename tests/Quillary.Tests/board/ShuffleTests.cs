/*
 * Tests how a board is dealt, opened, hinted and replayed. Small boards come from BoardBuilder and
 * are dealt directly; whole stages are loaded from table rows, sketches or shipped dioramas and
 * then stepped through their opening. A deal works on hash_tiles, which maps a cell to its tile,
 * and on each tile's change_pos, and the two have to agree; org_pos stays the authored cell.
 * Solvability is checked against SlideOracle, which supplies the set of reachable arrangements.
 * Table rows, the recording screen and the stage camera have to be in place before a stage is
 * loaded.
 */
using System.Numerics;
using Quillary.Board;
using Quillary.Engine.Rendering;
using Quillary.Engine.Scene;
using Quillary.Engine.Timeline;
using Quillary.Engine.Timing;
using Quillary.Tables;

namespace Quillary.Tests.Board;

/// <summary>The deal, its solvability, the opening, the hint and their timing.</summary>
public sealed class ShuffleTests : IDisposable
{
    private readonly BoardScope _scope = new();
    private readonly StageFiles _files = new();

    public void Dispose()
    {
        _files.Dispose();
        _scope.Dispose();
    }

    private TileManager Board => _scope.Board;

    /// <summary>
    /// Fills the stage table from JSON; a test calls it before it loads a stage by index.
    /// </summary>
    private static void Rows(string json) => TblStage.Instance.LoadDatas(json);

    /// <summary>
    /// Pairs cells and tiles by position, which relies on Keys and Values walking the map in the
    /// same order.
    /// </summary>
    private static IEnumerable<KeyValuePair<Vector3, TileInfo>> Entries(TileManager board) =>
        board.hash_tiles.Keys.Zip(board.hash_tiles.Values, (k, v) => new KeyValuePair<Vector3, TileInfo>(k, v));

    // ------------------------------------------------------------------ helpers

    [Theory]
    [InlineData(2f, 6f, 4f, 4f, 3f, 0.25f, 0.25f)]
    [InlineData(2f, 6f, 4f, 4f, 8f, 1.5f, 1f)]
    [InlineData(-1f, 1f, 2f, 0f, -3f, -1f, 0f)]
    public void An_interval_knows_its_size_middle_and_where_a_value_lies(float min, float max, float size, float mid, float value, float normalized, float clamped)
    {
        var range = new Interval(min, max);
        Assert.Equal(size, range.Size);
        Assert.Equal(mid, range.Mid);
        Assert.Equal(min, range.Min);
        Assert.Equal(max, range.Max);
        // Normalize is (value - min) / size and may leave 0 to 1: 8 in the range 2 to 6 gives 1.5,
        // which the clamped form cuts to 1.
        Assert.Equal(normalized, range.Normalize(value));
        Assert.Equal(clamped, range.NormalizeClamped(value));
    }

    [Fact]
    public void The_list_shuffle_deals_every_order_about_equally_and_keeps_the_elements()
    {
        var counts = new Dictionary<string, int>();
        // Three elements have six orders, so 6000 shuffles give about 1000 each. The band of 150
        // either way is some five standard deviations wide, so chance alone hardly ever fails it.
        for (int i = 0; i < 6000; i++)
        {
            var list = new List<int> { 1, 2, 3 };
            NumberHelper.Shuffle(list);
            string order = string.Join("", list);
            counts[order] = counts.GetValueOrDefault(order) + 1;
        }
        Assert.Equal(6, counts.Count);
        Assert.All(counts.Values, n => Assert.InRange(n, 850, 1150));

        // Each call draws a fresh generator from the game's random source, so a seeded source repeats a shuffle.
        RandomSource.Current = new SystemRandomSource(7);
        var first = Enumerable.Range(0, 20).ToList();
        NumberHelper.Shuffle(first);
        // The first shuffle has drawn from the source, so the seed has to be set again for the
        // same order to come out.
        RandomSource.Current = new SystemRandomSource(7);
        var again = Enumerable.Range(0, 20).ToList();
        NumberHelper.Shuffle(again);
        Assert.Equal(first, again);
        // Sorted, the shuffled list is 0 to 19 again: nothing was lost or doubled.
        Assert.Equal(Enumerable.Range(0, 20), first.Order());
    }

    [Fact]
    public void A_blocked_opening_test_fails_when_the_tile_would_meet_a_fixed_road_and_tries_every_direction()
    {
        var b = new BoardBuilder();
        TileInfo tile = b.Tile(1, 1, "LU");
        b.Register();
        // Entries are matched against the opposite opening of the tile: Right meets its left side
        // and Down its up side, so this tile clashes with both.
        var maps = new Dictionary<Vector3, List<Road_Direction>> { [b.Cell(1, 1)] = [Road_Direction.Right, Road_Direction.Down] };

        // With no map at all, or no entry for the cell, nothing can clash and the tile is
        // accepted.
        Assert.True(Board.isChange_Road_Tile(null, b.Cell(1, 1), tile));
        Assert.True(Board.isChange_Road_Tile(maps, b.Cell(0, 0), tile));
        int before = tile.getCheck_Tiles().Length;
        Assert.False(Board.isChange_Road_Tile(maps, b.Cell(1, 1), tile));
        // Both directions were tried: the left and the up entries were both taken.
        Assert.Equal(before - 2, tile.getCheck_Tiles().Length);

        var closed = new Dictionary<Vector3, List<Road_Direction>> { [b.Cell(1, 1)] = [Road_Direction.Left] };
        // The failed test used up the tile's left and up entries, so its directions are set up
        // again before the next one.
        tile.init_Dir(false);
        Assert.True(Board.isChange_Road_Tile(closed, b.Cell(1, 1), tile)); // nothing of the tile faces right
    }

    // ------------------------------------------------------------------ the group re-shuffle

    [Fact]
    public void A_group_left_solved_is_rearranged_among_its_own_cells_and_its_effect_goes_off()
    {
        // With two tiles and two cells there is just one other arrangement, so the result can be
        // checked exactly although the shuffle is random.
        var b = new BoardBuilder();
        TileGroup fix = b.Group(Check_Type.Fix);
        TileInfo first = b.Tile(0, 0, group: fix);
        TileInfo second = b.Tile(1, 0, group: fix);
        var effect = new SceneObject("effect");
        fix.go_ClearEffect = effect;
        b.Register();
        fix.On_Effect();

        // True means the group stood solved and was rearranged. The move is on working cells:
        // change_pos changes, and the tiles trade places there.
        Assert.True(fix.Shuffle_Tile());
        Assert.False(effect.ActiveSelf);
        Assert.Equal(b.Cell(1, 0), first.change_pos);
        Assert.Equal(b.Cell(0, 0), second.change_pos);

        // Unsolved: left as it is, but its effect goes off all the same.
        fix.On_Effect();
        Assert.False(fix.Shuffle_Tile());
        Assert.False(effect.ActiveSelf);
        Assert.Equal(b.Cell(1, 0), first.change_pos);
    }

    [Fact]
    public void The_group_re_shuffle_leaves_an_immovable_tile_of_the_group_in_its_cell()
    {
        var b = new BoardBuilder();
        TileGroup road = b.Group(Check_Type.Road);
        TileInfo end = b.Tile(0, 0, "R", road, Tile_Property.Unable_Move); // first among the group's tiles
        TileInfo middle = b.Tile(1, 0, "LR", road);
        TileInfo straight = b.Tile(2, 0, "LR", road);
        TileInfo other = b.Tile(0, 1, "LR", road);
        b.Register();
        // Repeated because the rearrangement is random: in a single round the immovable end could
        // keep its cell by luck.
        for (int i = 0; i < 30; i++)
        {
            // Each round starts from the authored cells again, since the round before left the
            // tiles rearranged.
            foreach (TileInfo t in road.tiles) t.change_pos = t.org_pos;
            // A solved arrangement of the group on working cells: a straight road of pieces that all join.
            other.change_pos = b.Cell(0, 1);
            road.Shuffle_Tile();
            Assert.Equal(b.Cell(0, 0), end.change_pos);
            // Sorting both sides compares the cells as a set: the three movable tiles have to
            // share the other three cells, in whatever order.
            Assert.Equal(
                new[] { b.Cell(1, 0), b.Cell(2, 0), b.Cell(0, 1) }.OrderBy(v => v.X).ThenBy(v => v.Z),
                new[] { middle.change_pos, straight.change_pos, other.change_pos }.OrderBy(v => v.X).ThenBy(v => v.Z));
        }
    }

    // ------------------------------------------------------------------ the deal

    /// <summary>
    /// A 3×3 board with a fixed road end in a corner pointing right into the next cell, where a
    /// one-way piece ends the road; a loose crossing piece would meet the fixed road if it were dealt there.
    /// </summary>
    private (BoardBuilder B, TileInfo Crossing) FixedEndBoard()
    {
        var b = new BoardBuilder();
        TileGroup road = b.Group(Check_Type.Road, "road");
        TileInfo end = b.Tile(0, 0, "R", property: Tile_Property.Unable_Move);
        // The end tile is no child of the group, so it is handed to the road here; this is set
        // before Register runs.
        road.fix_free_tiles = [end];
        b.Tile(1, 0, "L", road);
        // In cell (1, 0) its left opening would face the right opening of the end in (0, 0).
        TileInfo crossing = b.Tile(1, 1, "LU");
        b.Tile(2, 2, property: Tile_Property.Clear);
        // Plain tiles for the five cells left, so that the board has all nine.
        foreach ((int x, int z) in new[] { (2, 0), (0, 1), (2, 1), (0, 2), (1, 2) }) b.Tile(x, z);
        b.Register();
        return (b, crossing);
    }

    [Fact]
    public void The_cell_of_a_one_way_piece_is_never_dealt_a_tile_that_meets_the_fixed_road_there()
    {
        (BoardBuilder b, TileInfo crossing) = FixedEndBoard();
        // The tiles are copied out because the loop below writes to the same map. It sets each of
        // the nine cells, so nothing of the last deal stays in the map.
        TileInfo[] all = [.. Board.hash_tiles.Values];
        for (int deal = 0; deal < 300; deal++)
        {
            // Dealt from the authored board, with the one-way piece standing against the fixed road.
            foreach (TileInfo t in all) Board.hash_tiles[t.org_pos] = t;
            Board.Deal();
            Assert.NotSame(crossing, Board.hash_tiles[b.Cell(1, 0)]);
            Assert.DoesNotContain(Board.tile_groups, g => g.Check_Puzzle(true));
            // After a deal the map and the tiles agree: the key a tile is stored under is its
            // change_pos.
            Assert.All(Entries(Board), e => Assert.Equal(e.Key, e.Value.change_pos));
        }
    }

    /// <summary>
    /// A 3×3 board of one fixed arrangement of pieces and the empty cell, where no two tiles may
    /// trade places: open, a ring round an immovable middle, or a corridor round two immovable cells.
    /// </summary>
    private BoardBuilder AllDistinct(string shape)
    {
        bool ring = shape == "ring";
        bool corridor = shape == "corridor";
        var b = new BoardBuilder();
        TileGroup fix = b.Group(Check_Type.Fix);
        for (int z = 0; z < 3; z++)
        {
            for (int x = 0; x < 3; x++)
            {
                // The tests go from special to general, so the corner is the empty cell in each
                // shape. The group gets 8 pieces when open, 7 in the ring and 6 in the corridor.
                if (x == 2 && z == 2) b.Tile(x, z, property: Tile_Property.Clear);
                else if ((ring || corridor) && x == 1 && z == 1) b.Tile(x, z, property: Tile_Property.Unable_Move);
                else if (corridor && x == 1 && z == 0) b.Tile(x, z, property: Tile_Property.Unable_Move);
                else b.Tile(x, z, group: fix);
            }
        }
        b.Register();
        return b;
    }

    /// <summary>
    /// Gives the cells that take part in slides, the tile at home in each and the keys of the
    /// arrangements slides can reach from the authored one. Immovable tiles are left out, so the
    /// blank cannot pass through their cells. The board needs a Clear tile to serve as the blank.
    /// </summary>
    private (List<Vector3> Cells, List<TileInfo> Tiles, HashSet<string> Reachable) Oracle()
    {
        var cells = new List<Vector3>();
        var tiles = new List<TileInfo>();
        foreach (KeyValuePair<Vector3, TileInfo> e in Entries(Board))
        {
            if (e.Value.tile_Property == Tile_Property.Unable_Move) continue;
            cells.Add(e.Value.org_pos);
            tiles.Add(e.Value);
        }
        // Position i stands for cells[i] and number i for tiles[i], so 0, 1, 2 and so on is each
        // tile at home.
        int[] authored = [.. Enumerable.Range(0, cells.Count)];
        int blank = tiles.FindIndex(t => t.tile_Property == Tile_Property.Clear);
        return (cells, tiles, SlideOracle.Reachable(cells, authored, blank, Board.tile_size));
    }

    /// <summary>
    /// Writes the board as one tile number per cell. Cells and tiles have to come from the same
    /// call of Oracle, or the numbers would not match its keys.
    /// </summary>
    private static int[] Arrangement(TileManager board, List<Vector3> cells, List<TileInfo> tiles) =>
        [.. cells.Select(c => tiles.IndexOf(board.hash_tiles[c]))];

    [Theory]
    [InlineData("open")]
    [InlineData("ring")]
    [InlineData("corridor")]
    public void The_boards_own_solvability_test_agrees_with_a_visit_of_every_reachable_arrangement(string shape)
    {
        BoardBuilder b = AllDistinct(shape);
        (List<Vector3> cells, List<TileInfo> tiles, HashSet<string> reachable) = Oracle();
        // A fixed seed gives the same 200 orders on each run, so a failure can be repeated.
        var random = new Random(3);
        int yes = 0, no = 0;
        for (int i = 0; i < 200; i++)
        {
            int[] order = [.. Enumerable.Range(0, tiles.Count).OrderBy(_ => random.Next())];
            for (int c = 0; c < cells.Count; c++)
            {
                // Both records of the arrangement are written, the map and the tile's change_pos,
                // as a deal leaves them.
                Board.hash_tiles[cells[c]] = tiles[order[c]];
                tiles[order[c]].change_pos = cells[c];
            }
            bool expected = reachable.Contains(SlideOracle.Key(Arrangement(Board, cells, tiles)));
            // The board has to commit itself to Yes or No on boards this small, and to the same
            // answer as the full visit.
            Assert.Equal(expected ? Reach.Yes : Reach.No, Board.Can_Solve_By_Slides());
            if (expected) yes++;
            else no++;
        }
        // Both answers come up: about half on the open board, nearly always "no" on the others.
        Assert.True(no > 0);
        // Only the open board has to produce a "yes"; on the other shapes 200 random orders may
        // well miss the few reachable ones.
        Assert.True(yes > 0 || shape != "open");
        Assert.Equal(b.Cell(0, 0), cells[0]);
    }

    [Theory]
    [InlineData("open")]
    [InlineData("ring")]
    [InlineData("corridor")]
    public void Every_deal_of_a_board_without_interchangeable_tiles_can_be_solved_by_slides(string shape)
    {
        AllDistinct(shape);
        (List<Vector3> cells, List<TileInfo> tiles, HashSet<string> reachable) = Oracle();
        for (int deal = 0; deal < 150; deal++)
        {
            Board.Deal();
            // No piece can stand in for another here, so membership in the reachable set is the
            // exact condition for a solvable deal.
            Assert.Contains(SlideOracle.Key(Arrangement(Board, cells, tiles)), reachable);
            Assert.DoesNotContain(Board.tile_groups, g => g.Check_Puzzle(true));
        }
    }

    [Fact]
    public void A_board_whose_only_movable_tile_is_the_empty_cells_keeps_its_cells_and_still_opens_with_camera_and_title()
    {
        var sketch = new DioramaSketch(2);
        TileGroup road = sketch.Group(Check_Type.Road);
        sketch.Tile(0, 0, property: Tile_Property.Clear);
        sketch.Tile(1, 0, "R", road, Tile_Property.Unable_Move); // a road into nowhere: never solved
        sketch.Tile(0, 1, property: Tile_Property.Unable_Move);
        sketch.Tile(1, 1, property: Tile_Property.Unable_Move);
        _files.Add("only_empty", sketch);
        Rows("""[{"index": 5, "Mode": "Chapter1", "Number": 5, "Prepab": "only_empty", "DownPos": -2, "MinDownTime": 0.2, "MaxDownTime": 0.2, "MinUpTime": 0.2, "MaxUpTime": 0.2}]""");
        TblConst.Instance.LoadDatas("""[{"Index": "STORY_START_DELAY", "Value": "1.5"}]""");
        // Installed before the stage loads, so that it notes the title going up and down from the
        // start.
        OpeningScreen screen = OpeningScreen.Install();
        CameraStage camera = StageCamera();

        Board.LoadStage(5);
        // Taken right after loading and compared once the opening is over: cells and tiles have to
        // come out in the same order.
        Vector3[] cells = [.. Board.hash_tiles.Keys];
        TileInfo[] tiles = [.. Board.hash_tiles.Values];
        Assert.Equal(CameraStage.OpeningTilt, camera.CameraYInput);
        // The title is up by 2.05 s. A further 1.5 s, the length of the configured delay, brings
        // the time to 3.55 s, and the title has gone.
        _scope.Host.Wait(2.05f);
        Assert.Equal([true], screen.Titles);
        _scope.Host.Wait(1.5f);
        Assert.Equal([true, false], screen.Titles);
        _scope.RunOpening();

        Assert.Equal(cells, Board.hash_tiles.Keys);
        Assert.Equal(tiles, Board.hash_tiles.Values);
        // With nothing to trade places with, each tile has to end at its authored cell, height
        // included.
        Assert.All(tiles, t => Assert.Equal(t.org_pos, t.Transform.LocalPosition));
        TileInfo empty = tiles.Single(t => t.tile_Property == Tile_Property.Clear);
        Assert.Equal(empty.org_pos, Board.empty_pos);
        Assert.False(empty.isVisible);
        Assert.Equal(GameMode.Play, Board.gameMode);
        Assert.Equal(1, screen.Rebuilt);
    }

    /// <summary>The scene's stage camera and puzzle manager, started (a manager that starts clears its slot).</summary>
    private CameraStage StageCamera()
    {
        var cameraObject = new SceneObject("camera");
        cameraObject.AddComponent<Camera>();
        CameraStage camera = cameraObject.AddComponent<CameraStage>();
        var holder = new SceneObject("puzzle") { Tag = PuzzleManager.ManagerTag };
        PuzzleManager puzzle = holder.AddComponent<PuzzleManager>();
        puzzle.puzzle_parent = new SceneObject("slot");
        puzzle.puzzle_camera = camera;
        // Lets the manager start now, while its slot is empty. Started after a stage was loaded,
        // it would clear that stage away, so this helper runs before LoadStage.
        _scope.Host.Step();
        return camera;
    }

    /// <summary>Steps through the opening, noting the lowest any tile has stood.</summary>
    private float LowestDuringOpening()
    {
        float lowest = float.MaxValue;
        // The condition also does the measuring. Heights are read before the opening is tested, so
        // the last frame counts too.
        _scope.Host.RunUntil(() =>
        {
            foreach (TileInfo t in Board.hash_tiles.Values) lowest = MathF.Min(lowest, t.Transform.LocalPosition.Y);
            return !Board.isOpening;
        }, 3000);
        return lowest;
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void The_first_tutorial_stage_is_dealt_but_no_tile_dives_and_the_opening_goes_from_the_camera_to_the_empty_cell(int number, bool dives)
    {
        // The two cases differ only in the row's Number: Tutorial 1 keeps its tiles up, Tutorial 2
        // lets them dive to -2.
        Rows($$"""[{"index": 1, "Mode": "Tutorial", "Number": {{number}}, "Prepab": "board_road_3x3", "DownPos": -2, "MinDownTime": 0.2, "MaxDownTime": 0.3, "MinUpTime": 0.2, "MaxUpTime": 0.3, "MinIntervelTime": 0.05, "MaxIntervelTime": 0.05}]""");
        StageCamera();
        Board.LoadStage(1);
        // At least one tile is stored away from its authored cell, so the deal took place even
        // where nothing dives.
        Assert.Contains(Entries(Board), e => e.Key != e.Value.org_pos);
        TileInfo empty = Board.empty_tile!;

        _scope.Host.Wait(2f);
        _scope.Host.Step();
        // With no dive the empty cell's start effect follows the camera's two seconds directly;
        // otherwise it is still waiting for the tiles.
        Assert.Equal(!dives, empty.particle_start!.SceneObject.ActiveSelf);
        float lowest = LowestDuringOpening();

        // A dive goes down to -2, so -1 tells the two cases apart, and the next check allows 0.01
        // below the target for rounding.
        Assert.Equal(dives, lowest < -1f);
        Assert.True(lowest > -2.01f);
        Assert.All(Entries(Board), e => Assert.Equal(e.Key, e.Value.Transform.LocalPosition));
        // Child 1 is the piece; 0.98 is its size during play.
        Assert.All(Board.hash_tiles.Values, t => Assert.Equal(0.98f, t.Transform.GetChild(1).LocalScale.X));
        Assert.Equal(empty.change_pos, Board.empty_pos);
        Assert.False(empty.isVisible);
        Assert.Equal(GameMode.Play, Board.gameMode);
    }

    [Fact]
    public void The_opening_plays_the_empty_cells_start_effect_hides_the_tile_and_lets_the_held_timeline_go_on()
    {
        var sketch = new DioramaSketch();
        TileGroup road = sketch.Group(Check_Type.Road);
        // The empty cell's tile is the road's left end, so the road is complete only with that
        // tile in place.
        sketch.Tile(0, 0, "R", road, Tile_Property.Clear);
        sketch.Tile(1, 0, "LR", road);
        sketch.Tile(2, 0, "L", road);
        for (int z = 1; z < 3; z++)
        {
            for (int x = 0; x < 3; x++) sketch.Tile(x, z);
        }
        PlayableDirector director = sketch.Root.AddComponent<PlayableDirector>();
        // A director with a timeline on the root makes this a stage whose start is held: its speed
        // stays 0 until the opening is over.
        director.asset = new TimelineAsset();
        sketch.Setting.Start_Shuffle_Setting.down_pos = -1f;
        sketch.Setting.Start_Shuffle_Setting.down_time = new Interval(0.1f, 0.1f);
        sketch.Setting.Start_Shuffle_Setting.up_time = new Interval(0.1f, 0.1f);
        _files.Add("timeline_board", sketch);

        // Loaded by name, so no stage row supplies the timing and the short intervals set on the
        // sketch apply.
        Board.LoadStage("timeline_board");
        PlayableDirector held = Board.activeDirector!;
        Assert.Equal(0, held.speed);
        Assert.Equal(GameMode.None, Board.gameMode);
        TileInfo empty = Board.empty_tile!;
        // Stops at the moment the effect shows, to prove that the opening is still going and the
        // timeline still held by then.
        _scope.Host.RunUntil(() => empty.particle_start!.SceneObject.ActiveSelf, 300);
        Assert.True(Board.isOpening);
        Assert.Equal(0, held.speed);
        _scope.RunOpening();
        Assert.Equal(1, held.speed);
        Assert.False(empty.isVisible);
        Assert.Equal(empty.Transform.LocalPosition, Board.empty_pos);
        Assert.Equal(GameMode.None, Board.gameMode); // the timeline, not the board, hands the stage over
    }

    [Fact]
    public void Tapping_the_title_card_skips_to_the_tiles_at_once()
    {
        Rows("""[{"index": 7, "Mode": "Poem_01", "Number": 7, "Prepab": "board_road_3x3", "DownPos": -2, "MinDownTime": 0.3, "MaxDownTime": 0.3, "MinUpTime": 0.3, "MaxUpTime": 0.3}]""");
        TblConst.Instance.LoadDatas("""[{"Index": "POEM_START_DELAY", "Value": "4"}]""");
        OpeningScreen screen = OpeningScreen.Install();
        StageCamera();
        Board.LoadStage(7);
        // At 2.5 s the title has come up, and the delay of 4 s is far from over, so without a skip
        // no tile would move yet.
        _scope.Host.Wait(2.5f);
        Assert.Equal([true], screen.Titles);
        Assert.DoesNotContain(Board.hash_tiles.Values, t => t.Transform.LocalPosition.Y < 0f);

        // Takes the title down within the call itself; the board is not in play yet, as the tiles
        // still have to dive and rise.
        Board.Skip_Delay_Start();
        Assert.Equal([true, false], screen.Titles);
        Assert.Equal(GameMode.None, Board.gameMode);
        // Two thirds into a 0.3 s dive to -2, some tile has to be well below -0.5.
        _scope.Host.Wait(0.2f);
        Assert.Contains(Board.hash_tiles.Values, t => t.Transform.LocalPosition.Y < -0.5f);
        _scope.RunOpening(200);
        Assert.Equal(GameMode.Play, Board.gameMode);
    }

    [Fact]
    public void Ending_the_opening_at_once_puts_the_empty_cells_tile_away_and_hands_the_board_over()
    {
        TileManager board = BoardDemo.Boot(_scope.World, BoardDioramas.Road3);
        // Called with no frame stepped since the boot, so the end has to put everything in order
        // by itself.
        board.Shuffle_AniTile_End();
        TileInfo empty = board.hash_tiles.Values.Single(t => t.tile_Property == Tile_Property.Clear);
        // The tile's whole object is switched off here. After an opening that runs through,
        // followed by a hint, the object is active and the tile merely not visible.
        Assert.False(empty.SceneObject.ActiveSelf);
        Assert.Same(empty, board.hash_tiles[board.empty_pos]);
        Assert.Equal(GameMode.Play, board.gameMode);
        Assert.False(board.isOpening);
    }

    [Fact]
    public void The_timing_comes_from_the_stage_row_else_from_the_diorama_else_it_is_zero()
    {
        Rows("""[{"index": 3, "Mode": "Daily", "Number": 3, "Prepab": "board_road_3x3", "MinIntervelTime": 0.1, "MaxIntervelTime": 0.2, "MinDownTime": 0.3, "MaxDownTime": 0.4, "MinUpDelay": 0.5, "MaxUpDelay": 0.6, "MinUpTime": 0.7, "MaxUpTime": 0.8, "DownPos": -3}]""");
        TblConst.Instance.LoadDatas("""[{"Index": "POEM_START_DELAY", "Value": "2.5"}, {"Index": "STORY_START_DELAY", "Value": "9"}]""");
        // Before a stage is loaded there is neither row nor diorama to read, so the timings are 0
        // instead of failing.
        Assert.Equal(0f, Board.Start_Delay);
        Assert.Equal(0f, Board.Shuffle_UpTime);
        Assert.Equal(0f, Board.Shuffle_DonwPos);

        Board.LoadStage(3);
        // A Daily stage takes its delay from POEM_START_DELAY, 2.5, and not from the 9 given for
        // stories.
        Assert.Equal(2.5f, Board.Start_Delay);
        Assert.Equal(-3f, Board.Shuffle_DonwPos);
        AssertDraws(() => Board.Shuffle_IntervelTime, 0.1f, 0.2f);
        AssertDraws(() => Board.Shuffle_DownTime, 0.3f, 0.4f);
        AssertDraws(() => Board.Shuffle_UpDelay, 0.5f, 0.6f);
        AssertDraws(() => Board.Shuffle_UpTime, 0.7f, 0.8f);

        Board.Clear();
        // Loaded by name after the clear: the row's values must not linger, so the delay is 0 and
        // the intervals are the diorama's own.
        Board.LoadStage(BoardDioramas.Mixed4);
        Assert.Equal(0f, Board.Start_Delay);
        Assert.Equal(-2f, Board.Shuffle_DonwPos);
        AssertDraws(() => Board.Shuffle_IntervelTime, 0.04f, 0.09f);
        AssertDraws(() => Board.Shuffle_UpTime, 0.28f, 0.38f);
    }

    /// <summary>
    /// Reads a property forty times: each value has to lie in the range and at least two have to
    /// differ. Code that needs the same time twice therefore has to keep the value it read.
    /// </summary>
    private static void AssertDraws(Func<float> read, float min, float max)
    {
        float[] draws = [.. Enumerable.Range(0, 40).Select(_ => read())];
        Assert.All(draws, v => Assert.InRange(v, min, max));
        Assert.True(draws.Distinct().Count() > 1, "every read draws anew");
    }

    // ------------------------------------------------------------------ the hint and the replay

    [Fact]
    public void The_hint_shows_every_tile_in_its_solved_cell_and_then_returns_each_to_its_cell()
    {
        TileManager board = BoardDemo.Boot(_scope.World, BoardDioramas.Mixed4);
        _scope.RunOpening();
        // Plays one slide first, with the first ordinary neighbour of the empty cell, so that the
        // move count is 1 and a change made by the hint would show.
        foreach (Vector3 d in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ })
        {
            if (board.hash_tiles.TryGetValue(board.empty_pos + d, out TileInfo? t) && t.tile_Property == Tile_Property.None)
            {
                t.OnTap();
                _scope.Host.Step(BoardScope.SlideFrames);
                break;
            }
        }
        Assert.Equal(1, board.moveCount);
        // Remembers the cell of each tile after the slide; this is where the hint has to bring it
        // back to.
        var cells = Entries(board).ToDictionary(e => e.Value, e => e.Key);
        TileInfo hole = board.hash_tiles[board.empty_pos];
        var shown = new List<bool>();
        bool solvedShown = false;

        RoutineHandle hint = board.StartRoutine(board.Hint_AniTile(0.5f, 0.01f, 0.03f, 0.1f, 0.2f, 0f, 0.1f, 0.1f, 0.2f, state =>
        {
            shown.Add(state);
            if (!state) return;
            // Looked at inside the callback, because the solved picture is gone once the tiles
            // travel back. Positions have to match exactly, and the empty cell's tile has to be
            // showing.
            solvedShown = board.hash_tiles.Values.All(t => t.Transform.LocalPosition == t.org_pos) && hole.isVisible;
        }));
        _scope.Host.RunUntil(() => hint.IsDone, 600);

        // The callback comes twice: true when the solved board is shown, false for the way back.
        Assert.Equal([true, false], shown);
        Assert.True(solvedShown);
        Assert.All(cells, e => Assert.Equal(e.Value, e.Key.Transform.LocalPosition));
        Assert.False(hole.isVisible);
        Assert.True(hole.SceneObject.ActiveSelf);
        Assert.Equal(GameMode.Play, board.gameMode);
        Assert.Equal(1, board.moveCount);
    }

    [Fact]
    public void A_stage_row_opens_in_the_bare_stage_scene_where_the_key_H_plays_the_hint()
    {
        Rows("""[{"index": 42, "Mode": "Poem_01", "Number": 42, "Prepab": "board_road_3x3", "DownPos": -2, "MinDownTime": 0.2, "MaxDownTime": 0.2, "MinUpTime": 0.2, "MaxUpTime": 0.2}]""");
        TileManager board = BoardDemo.Boot(_scope.World, 42);
        Assert.Equal(42, board.tbl_Stage!.index);
        _scope.RunOpening();
        Assert.Equal(GameMode.Play, board.gameMode);
        // Opening the stage is enough to leave a 1 for it in the fresh save; no move has been
        // played.
        Assert.Equal(1, Quillary.Save.SaveManager.Instance.Get_Score(StageMode.Poem_01, 42));

        var cells = Entries(board).ToDictionary(e => e.Value, e => e.Key);
        TileInfo hole = board.hash_tiles[board.empty_pos];
        _scope.Host.PressKey(Key.H);
        bool shown = false;
        // The flag is set in the first frame where the solved picture is complete, and that ends
        // the wait.
        _scope.Host.RunUntil(() => shown |= hole.isVisible && board.hash_tiles.Values.All(t => t.Transform.LocalPosition == t.org_pos), 300);
        _scope.Host.RunUntil(() => !hole.isVisible, 600);
        // Half a second more after the tile has hidden, for the hint to finish before the cells
        // are compared.
        _scope.Host.Step(30);
        Assert.All(cells, e => Assert.Equal(e.Value, e.Key.Transform.LocalPosition));
    }

    [Fact]
    public void A_replay_after_a_played_clear_deals_from_where_the_tiles_stand()
    {
        TileManager board = BoardDemo.Boot(_scope.World, BoardDioramas.Road3, solve: true);
        // Waits for the clear and for the end of the played-back slides, so that the replay starts
        // from a board at rest.
        _scope.Host.RunUntil(() => board.hash_tiles[board.empty_pos].isVisible && !board.IsMoveSequenceSet, 4000);

        board.Replay();
        _scope.RunOpening();
        Assert.Equal(GameMode.Play, board.gameMode);
        Assert.All(Entries(board), e => Assert.Equal(e.Key, e.Value.Transform.LocalPosition));
        // As many different positions as tiles means that no two tiles share a cell.
        Assert.Equal(board.hash_tiles.Count, board.hash_tiles.Values.Select(t => t.Transform.LocalPosition).Distinct().Count());
        Assert.DoesNotContain(board.tile_groups, g => g.Check_Puzzle(false));
        Assert.False(board.hash_tiles[board.empty_pos].isVisible);
        // An unsolved board with a list of slides to play: the new deal can be solved from where
        // it stands.
        Assert.NotEmpty(board.Solution_Cells());
    }
}
