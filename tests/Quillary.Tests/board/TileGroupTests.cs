/*
 * Checks when a tile group counts as solved, and what a check does to the scene. Each test lays
 * out tiles with BoardBuilder and registers them, then moves transforms directly instead of
 * tapping, and calls Check_Puzzle. Passing false reads the tiles' present positions and updates
 * water, effects and scales; passing true judges the working cells kept at registration, which
 * moving a transform does not alter. Road, Wall and River groups are judged by openings that must
 * face each other, Fix groups by the layout of their tiles relative to one another.
 */
using System.Numerics;
using Quillary.Board;
using Quillary.Engine.Scene;

namespace Quillary.Tests.Board;

public sealed class TileGroupTests : IDisposable
{
    private readonly BoardScope _scope = new();
    public void Dispose() => _scope.Dispose();

    [Theory]
    [InlineData(Check_Type.Road)]
    [InlineData(Check_Type.Wall)]
    [InlineData(Check_Type.River)]
    public void Facing_openings_solve_and_one_cell_apart_they_do_not(Check_Type type)
    {
        var b = new BoardBuilder();
        TileGroup g = b.Group(type);
        b.Tile(0, 0, "R", g);
        TileInfo right = b.Tile(1, 0, "L", g);
        b.Register();
        Assert.True(g.Check_Puzzle(false));

        // Only the transform moves, leaving cell (1, 0) empty, so the right opening at (0, 0)
        // faces nothing.
        right.Transform.LocalPosition = b.Cell(2, 0);
        Assert.False(g.Check_Puzzle(false));
        Assert.True(g.Check_Puzzle(true)); // working cells still the authored ones
    }

    [Fact]
    public void An_opening_to_the_border_or_to_a_closed_side_fails_and_tiles_without_openings_pass()
    {
        var b = new BoardBuilder();
        TileGroup road = b.Group(Check_Type.Road, "road");
        // At column 0 a left opening points off the board, where no tile can answer it.
        b.Tile(0, 0, "L", road);
        TileGroup closed = b.Group(Check_Type.Road, "closed");
        // The right opening at (0, 1) does have a neighbour at (1, 1), but that tile opens only
        // upwards, so having a neighbour is not enough.
        b.Tile(0, 1, "R", closed);
        b.Tile(1, 1, "U", closed);
        TileGroup meadow = b.Group(Check_Type.Road, "meadow");
        b.Tile(2, 2, "", meadow);
        b.Tile(1, 2, "", meadow);
        b.Register();

        Assert.False(road.Check_Puzzle(false));
        Assert.False(closed.Check_Puzzle(false));
        Assert.True(meadow.Check_Puzzle(false));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void An_immovable_end_closes_a_road_when_listed_in_fix_free_tiles(bool listed, bool solved)
    {
        var b = new BoardBuilder();
        // The end tile is made before the group and outside it, so it can count for the group only
        // through fix_free_tiles.
        TileInfo end = b.Tile(0, 0, "R", property: Tile_Property.Unable_Move);
        TileGroup g = b.Group(Check_Type.Road);
        if (listed) g.fix_free_tiles = [null, end]; // an empty slot is skipped
        b.Tile(1, 0, "L", g);
        b.Register();
        // The null slot adds nothing: listing gives the child and the end, 2 tiles, and without
        // listing the child's left opening has no partner within the group.
        Assert.Equal(listed ? 2 : 1, g.tiles.Count);
        Assert.Equal(solved, g.Check_Puzzle(false));
    }

    [Fact]
    public void A_fixed_group_moved_as_a_whole_is_solved_and_with_two_swapped_it_is_not()
    {
        var b = new BoardBuilder(4);
        TileGroup g = b.Group(Check_Type.Fix);
        var effect = new SceneObject("effect");
        effect.SetActive(false);
        g.go_ClearEffect = effect;
        TileInfo a = b.Tile(0, 0, "", g);
        TileInfo c = b.Tile(1, 0, "", g);
        TileInfo d = b.Tile(0, 1, "", g);
        b.Register();
        // Tiles are put at the slightly smaller play scale first, so that solving visibly brings
        // child 1 back to full size.
        foreach (TileInfo t in g.tiles) t.Set_Play_Scale();

        // The same step for all three keeps their relative layout, which is all a Fix group
        // compares; the absolute cells have changed.
        var step = new Vector3(2f, 0f, 1f);
        foreach (TileInfo t in g.tiles) t.Transform.LocalPosition += step;
        Assert.True(g.Check_Puzzle(false));
        Assert.True(effect.ActiveSelf);
        Assert.All(g.tiles, t => Assert.Equal(new Vector3(1f, 1f, 1f), t.Transform.GetChild(1).LocalScale));

        (c.Transform.LocalPosition, d.Transform.LocalPosition) = (d.Transform.LocalPosition, c.Transform.LocalPosition);
        // Two tiles trading places keep the same set of cells occupied, so this fails only because
        // the check knows which tile belongs where.
        Assert.False(g.Check_Puzzle(false));
        Assert.False(effect.ActiveSelf);
        Assert.All(g.tiles, t => Assert.Equal(new Vector3(0.98f, 0.98f, 1f), t.Transform.GetChild(1).LocalScale));

        // On working cells the check changes neither the effect nor the scales.
        Assert.True(g.Check_Puzzle(true));
        Assert.False(effect.ActiveSelf);
        Assert.Equal(0.98f, a.Transform.GetChild(1).LocalScale.X);
    }

    [Fact]
    public void A_fixed_group_of_one_is_always_solved()
    {
        var b = new BoardBuilder();
        TileGroup g = b.Group(Check_Type.Fix);
        TileInfo t = b.Tile(0, 0, "", g);
        b.Register();
        // A lone tile has no other tile to be out of place with, so even a position off the board
        // passes.
        t.Transform.LocalPosition = new Vector3(7f, 0f, -3f);
        Assert.True(g.Check_Puzzle(false));
    }

    [Fact]
    public void Water_flows_from_the_source_along_made_joints_and_drains_when_one_breaks()
    {
        var b = new BoardBuilder(4);
        TileGroup g = b.Group(Check_Type.River);
        // The course runs right from (0, 0) to (1, 0), then up through (1, 1) to (1, 2). The
        // second coordinate grows upwards, so an U opening meets the D of the next row.
        TileInfo spring = b.Tile(0, 0, "R", g, source: true);
        TileInfo bend = b.Tile(1, 0, "LU", g, water: true);
        TileInfo straight = b.Tile(1, 1, "UD", g, water: true);
        TileInfo pond = b.Tile(1, 2, "D", g, water: true);
        TileInfo stray = b.Tile(3, 3, "L", g, water: true);
        b.Register();

        Assert.False(g.Check_Puzzle(false)); // the stray piece faces nothing
        // Water follows the joints that are made even while the group as a whole is unsolved.
        Assert.True(spring.go_water!.ActiveSelf);
        Assert.All([bend, straight, pond], t => Assert.True(t.go_water!.ActiveSelf));
        Assert.False(stray.go_water!.ActiveSelf);

        // Break the joint between the bend and the straight: water stops at the bend.
        straight.Transform.LocalPosition = b.Cell(2, 1);
        // The result is dropped: the check is called for its effect of flooding and draining the
        // tiles. The pond has not moved, yet it dries because its only way to the spring is cut.
        g.Check_Puzzle(false);
        Assert.True(bend.go_water!.ActiveSelf);
        Assert.False(straight.go_water!.ActiveSelf);
        Assert.False(pond.go_water!.ActiveSelf);

        // A source whose neighbour's facing side is closed waters nothing.
        bend.Transform.LocalPosition = b.Cell(3, 0);
        // The bend now stands at (3, 0), out of reach of the spring's opening towards (1, 0). The
        // spring itself stays wet, as a source needs no inflow.
        g.Check_Puzzle(false);
        Assert.False(bend.go_water!.ActiveSelf);
        Assert.True(spring.go_water.ActiveSelf);

        // Join everything again: the water comes back all the way.
        bend.Transform.LocalPosition = b.Cell(1, 0);
        straight.Transform.LocalPosition = b.Cell(1, 1);
        g.Check_Puzzle(false);
        Assert.All([bend, straight, pond], t => Assert.True(t.go_water!.ActiveSelf));
    }

    [Fact]
    public void Water_in_a_closed_loop_crosses_every_joint_once()
    {
        var b = new BoardBuilder();
        TileGroup g = b.Group(Check_Type.River);
        // Each tile opens to the next and the last leads back to the source, so the flow must stop
        // at tiles it has already reached or the check would not end.
        TileInfo[] loop =
        [
            b.Tile(0, 0, "RU", g, source: true),
            b.Tile(1, 0, "LU", g, water: true),
            b.Tile(1, 1, "LD", g, water: true),
            b.Tile(0, 1, "RD", g, water: true),
        ];
        b.Register();
        Assert.True(g.Check_Puzzle(false));
        Assert.All(loop, t => Assert.True(t.go_water!.ActiveSelf));
    }

    [Fact]
    public void A_group_without_children_does_not_register()
    {
        var b = new BoardBuilder();
        TileGroup empty = b.Group(Check_Type.Road, "empty");
        TileGroup full = b.Group(Check_Type.Road, "full");
        b.Tile(0, 0, "", full);
        b.Register();
        // Only the group with a tile under it is listed, so code that walks tile_groups does not
        // meet the empty one.
        Assert.Equal([full], _scope.Board.tile_groups);
        Assert.Empty(empty.tiles);
    }

    [Fact]
    public void A_fixed_group_records_authored_cells_of_children_then_listed_tiles()
    {
        var b = new BoardBuilder();
        TileInfo outside = b.Tile(2, 2);
        TileGroup g = b.Group(Check_Type.Fix);
        // The listed tile was created before the group's own children, yet it comes last in
        // org_pos and tiles. The two lists must keep the same order, since each authored cell
        // belongs to the tile at the same index.
        g.fix_free_tiles = [outside];
        b.Tile(0, 0, "", g);
        b.Tile(1, 0, "", g);
        b.Register();
        Assert.Equal([b.Cell(0, 0), b.Cell(1, 0), b.Cell(2, 2)], g.org_pos);
        Assert.Same(outside, g.tiles[^1]);
        // A Fix group compares layouts, not openings, so no road lookup is built for it.
        Assert.Null(g.hash_road_tiles);
    }
}
