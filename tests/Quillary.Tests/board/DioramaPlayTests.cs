/*
 * Plays shipped dioramas from boot to clear on the headless host. Each test boots a board, lets
 * the opening run and then drives it by a played-back solution or by real pointer input through
 * the camera. The board's map is keyed by cell, so looking up empty_pos gives the hidden tile of
 * the empty cell, and that tile turning visible again is the sign of a clear.
 */
using System.Numerics;
using Quillary.Board;
using Quillary.Engine.Rendering;
using Quillary.Engine.Scene;

namespace Quillary.Tests.Board;

/// <summary>The shipped dioramas in the bare stage scene: loading, 3D clicks, a played-back solve.</summary>
public sealed class DioramaPlayTests : IDisposable
{
    private readonly BoardScope _scope = new();
    public void Dispose() => _scope.Dispose();

    [Theory]
    [InlineData("StageMap/board_road_3x3", 1, 9)]
    [InlineData("board_fixed_3x3", 1, 9)]
    [InlineData("board_mixed_4x4.json", 3, 16)]
    public void A_diorama_loads_dealt_and_the_played_back_solution_clears_it(string path, int groups, int tiles)
    {
        // The three paths differ in form: with the folder, bare, and with the .json ending. Each
        // has to load.
        TileManager board = BoardDemo.Boot(_scope.World, path);
        _scope.RunOpening();
        Assert.Equal(groups, board.tile_groups.Count);
        Assert.Equal(tiles, board.hash_tiles.Count);
        Assert.Equal(GameMode.Play, board.gameMode);
        Assert.Contains(board.tile_groups, g => !g.Check_Puzzle(false));
        TileInfo empty = board.hash_tiles[board.empty_pos];
        Assert.Equal(Tile_Property.Clear, empty.tile_Property);
        Assert.False(empty.isVisible);
        Assert.NotNull(Camera.Main);

        // Counted before the first slide, while the board stands as dealt. The count sets both the
        // frame limit and the highest move count allowed.
        int slides = board.Solution_Cells().Count;
        Assert.True(slides > 0);
        BoardDemo.StartSolve(board);
        // A 0.15 s slide takes 9 frames, so 12 a slide plus 60 leaves slack: 20 slides get 300
        // frames.
        _scope.Host.RunUntil(() => empty.isVisible, slides * 12 + 60);

        // A fixed arrangement counts wherever it stands, so the clear can come before the last slide.
        Assert.InRange(board.moveCount, 1, slides);
        _scope.Host.Step(BoardScope.SlideFrames * 2);
        Assert.True(empty.isVisible);
        Assert.All(board.tile_groups, g => Assert.True(g.Check_Puzzle(false)));
        // A cleared board shows its pieces at full size again; during play they stand at 0.98.
        Assert.All(board.hash_tiles.Values, t => Assert.Equal(1f, t.Transform.GetChild(1).LocalScale.X));
    }

    [Fact]
    public void Booting_while_a_scene_switch_is_due_waits_for_the_switch_and_can_solve_itself()
    {
        _scope.World.LoadScene("no_such_scene");
        TileManager board = BoardDemo.Boot(_scope.World, "board_road_3x3", solve: true);
        // The pending scene switch is carried out by the next step, so no tile is put down before
        // it; one step later the nine tiles are there.
        Assert.Equal(0, board.hash_tiles.Count);
        _scope.Host.Step();
        Assert.Equal(9, board.hash_tiles.Count);
        Assert.NotNull(Camera.Main);
        _scope.Host.RunUntil(() => board.hash_tiles[board.empty_pos].isVisible, 3000);
        Assert.All(board.tile_groups, g => Assert.True(g.Check_Puzzle(false)));
    }

    [Fact]
    public void The_solved_mixed_board_shows_water_on_every_river_tile_and_none_elsewhere()
    {
        TileManager board = BoardDemo.Boot(_scope.World, "board_mixed_4x4");
        _scope.RunOpening();
        TileGroup river = board.tile_groups.Single(g => g.puzzle_check_type == Check_Type.River);
        // Makes sure that some river tile without a source is dry before the solve, or the check
        // for water afterwards would prove nothing.
        Assert.Contains(river.tiles, t => !t.start_water && !t.go_water!.ActiveSelf);

        BoardDemo.StartSolve(board);
        // The clear can come while slides are still queued, so both the sequence and the
        // reappearing tile are waited for.
        _scope.Host.RunUntil(() => !board.IsMoveSequenceSet && board.hash_tiles[board.empty_pos].isVisible, 3000);
        Assert.All(river.tiles, t => Assert.True(t.go_water!.ActiveSelf, t.Name));
        Assert.All(board.hash_tiles.Values.Where(t => !river.tiles.Contains(t)), t => Assert.Null(t.go_water));
    }

    [Fact]
    public void A_click_on_a_tile_next_to_the_empty_cell_slides_it_through_the_3d_pick()
    {
        TileManager board = BoardDemo.Boot(_scope.World, "board_road_3x3");
        _scope.RunOpening();
        Camera camera = Camera.Main!;
        TileInfo? neighbour = null;
        // The last neighbour found is used; a cell of a 3×3 grid has at least two, whichever is
        // empty.
        foreach (Vector3 d in new[] { -Vector3.UnitX, Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ })
        {
            if (board.hash_tiles.TryGetValue(board.empty_pos + d, out TileInfo? t)) neighbour = t;
        }
        Assert.NotNull(neighbour);
        Vector3 from = neighbour.Transform.LocalPosition;

        Vector3 screen = camera.WorldToScreenPoint(neighbour.Transform.Position + new Vector3(0f, 0.05f, 0f));
        // Checks the pick by itself first, so that a failure tells a missed tile from a slide that
        // did not happen.
        Assert.Same(neighbour.SceneObject, Picking.PickClickTarget(camera, new Vector2(screen.X, screen.Y)));
        _scope.Host.Click(new Vector2(screen.X, screen.Y));
        _scope.Host.Step(BoardScope.SlideFrames);

        Assert.Equal(1, board.moveCount);
        // The slid tile and the empty cell have traded places, so the tile's old cell is now the
        // empty one.
        Assert.Equal(from, board.empty_pos);

        // A click on the sky or a drag does nothing.
        _scope.Host.Click(new Vector2(5f, 5f));
        Vector3 onTile = camera.WorldToScreenPoint(board.hash_tiles[board.empty_pos + new Vector3(0f, 0f, 0f)].Transform.Position);
        // Starts over the empty cell's tile and travels 200 pixels to the right; neither this nor
        // the click before it may add to the move count.
        _scope.Host.Drag(new Vector2(onTile.X, onTile.Y), new Vector2(onTile.X + 200f, onTile.Y), 5);
        _scope.Host.Step(BoardScope.SlideFrames);
        Assert.Equal(1, board.moveCount);
    }
}
