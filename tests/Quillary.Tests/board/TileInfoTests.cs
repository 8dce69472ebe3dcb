/*
 * Checks how a board tile turns what was authored on it into board-side openings, facing entries,
 * road flags and visibility. Each test lays out tiles with a BoardBuilder and then calls Register,
 * which computes the state under test, so rotation, scale and child effects must be set before
 * that call and results read after it. xUnit creates the class anew for each test case, so a fresh
 * BoardScope surrounds every case and is disposed with it.
 */
using System.Numerics;
using Quillary.Board;
using Quillary.Engine.Rendering;
using Quillary.Engine.Scene;

namespace Quillary.Tests.Board;

public sealed class TileInfoTests : IDisposable
{
    private readonly BoardScope _scope = new();
    public void Dispose() => _scope.Dispose();

    /// <summary>
    /// Writes the open sides in the fixed order L, R, U, D, so expected strings must follow it: a
    /// tile open down and right reads "RD".
    /// </summary>
    private static string Openings(TileInfo t) =>
        (t.Left ? "L" : "") + (t.Right ? "R" : "") + (t.Up ? "U" : "") + (t.Down ? "D" : "");

    /// <summary>
    /// A quarter turn moves each side on by one: left to up, up to right, right to down, down to
    /// left. "LU" at 90 therefore opens up and right, written "RU". The -90 row checks that a
    /// negative yaw works like 270.
    /// </summary>
    [Theory]
    [InlineData(0f, "LU", "LU")]
    [InlineData(90f, "LU", "RU")]  // own left turns to the board's up, own up to its right
    [InlineData(180f, "LU", "RD")]
    [InlineData(270f, "LU", "LD")]
    [InlineData(90f, "D", "L")]
    [InlineData(-90f, "R", "U")]
    public void Board_openings_follow_the_tiles_turn(float yaw, string authored, string expected)
    {
        var b = new BoardBuilder();
        TileInfo t = b.Tile(0, 0, authored, yaw: yaw);
        b.Register();
        Assert.Equal(expected, Openings(t));
    }

    public static TheoryData<Quaternion> UnrecognisedTurns() =>
    [
        MathX.FromEuler(0f, 45f, 0f),
        // A quarter turn whose turned sides come out as 0.99999994: truncated to 0, no row matches.
        new Quaternion(0f, 0.70710677f, 0f, 0.70710677f),
    ];

    [Theory]
    [MemberData(nameof(UnrecognisedTurns))]
    public void A_turn_that_matches_no_row_keeps_the_designers_board_openings(Quaternion turn)
    {
        var b = new BoardBuilder();
        TileInfo t = b.Tile(0, 0, "LRUD");
        t.Transform.LocalRotation = turn;
        // All four sides are authored open, so any matching row would give "LRUD". Getting "U"
        // alone shows that Register left the stored openings as they were.
        t.Up = true; // stored by the designer
        b.Register();
        Assert.Equal("U", Openings(t));
    }

    [Fact]
    public void A_passed_opening_test_consumes_the_facing_entry_until_the_next_rebuild()
    {
        var b = new BoardBuilder();
        TileInfo t = b.Tile(1, 1, "LR");
        // The scale sets how far the entries reach: 2 to either side of the tile.
        t.Transform.LocalScale = new Vector3(2f, 1f, 2f);
        b.Register();
        Assert.Equal([new Vector3(-2f, 0f, 0f), new Vector3(2f, 0f, 0f)], t.getCheck_Tiles().Select(e => e.pos));

        Assert.False(t.Check_Diraction(Road_Direction.Up));     // needs a Down opening
        Assert.False(t.Check_Diraction(Road_Direction.Count));
        Assert.Equal(2, t.getCheck_Tiles().Length);
        Assert.True(t.Check_Diraction(Road_Direction.Right));   // reached from the left: its Left side answers
        Assert.Equal([Road_Direction.Right], t.getCheck_Tiles().Select(e => e.start_dir));

        t.Transform.LocalPosition = new Vector3(4f, 0f, 0f);
        t.init_Dir(false);
        // Right survived the passed test and keeps its place, and the rebuild adds Left behind it.
        // Positions start from the new place: 4 + 2 = 6 and 4 - 2 = 2.
        Assert.Equal([Road_Direction.Right, Road_Direction.Left], t.getCheck_Tiles().Select(e => e.start_dir));
        Assert.Equal([new Vector3(6f, 0f, 0f), new Vector3(2f, 0f, 0f)], t.getCheck_Tiles().Select(e => e.pos));

        t.change_pos = new Vector3(0f, 0f, 10f);
        // With true the entries are measured from change_pos instead of the transform, hence z =
        // 10.
        t.init_Dir(true);
        Assert.Contains(t.getCheck_Tiles(), e => e.pos == new Vector3(-2f, 0f, 10f));
    }

    /// <summary>
    /// One open side makes a road, and exactly one makes it one-way. Each open side has one facing
    /// entry.
    /// </summary>
    [Theory]
    [InlineData("", false, false)]
    [InlineData("D", true, true)]
    [InlineData("LR", true, false)]
    [InlineData("LRUD", true, false)]
    public void Road_and_one_way(string open, bool road, bool oneWay)
    {
        var b = new BoardBuilder();
        TileInfo t = b.Tile(0, 0, open);
        b.Register();
        Assert.Equal(road, t.isRoad());
        Assert.Equal(oneWay, t.isOneWay());
        Assert.Equal(open.Length, t.getCheck_Tiles().Length);
    }

    [Fact]
    public void Registration_puts_away_the_clear_effects_and_shows_only_a_sources_water()
    {
        var b = new BoardBuilder();
        TileInfo plain = b.Tile(0, 0, "R", water: true);
        TileInfo source = b.Tile(1, 0, "L", source: true);
        var start = new SceneObject("Fx_clear_start");
        start.Transform.SetParent(plain.Transform, false);
        ParticleEmitter startFx = start.AddComponent<ParticleEmitter>();
        var end = new SceneObject("Fx_clear_end");
        end.Transform.SetParent(plain.Transform, false);
        ParticleEmitter endFx = end.AddComponent<ParticleEmitter>();
        b.Register();

        Assert.Same(startFx, plain.particle_start);
        Assert.Same(endFx, plain.particle_end);
        Assert.False(start.ActiveSelf);
        Assert.False(end.ActiveSelf);
        Assert.False(plain.go_water!.ActiveSelf);
        Assert.True(source.go_water!.ActiveSelf);
        // Water and effects are not among the visibles.
        Assert.Equal(["ground", "piece"], plain.list_visibles.Select(o => o.Name));
        Assert.Equal(plain.Transform.LocalPosition, plain.org_pos);
        Assert.Equal(plain.org_pos, plain.change_pos);
        Assert.True(plain.isVisible);

        // A source keeps its water even when told to hide it.
        source.Show_water(false);
        plain.Show_water(true);
        Assert.True(source.go_water.ActiveSelf);
        Assert.True(plain.go_water.ActiveSelf);
    }

    [Fact]
    public void Hiding_leaves_the_tile_active_and_showing_wakes_a_deactivated_tile()
    {
        var b = new BoardBuilder();
        TileInfo t = b.Tile(0, 0);
        b.Register();

        t.setVisble(false);
        Assert.True(t.SceneObject.ActiveSelf);
        Assert.All(t.list_visibles, o => Assert.False(o.ActiveSelf));

        t.SceneObject.SetActive(false);
        t.setVisble(true);
        Assert.True(t.SceneObject.ActiveSelf);
        Assert.All(t.list_visibles, o => Assert.True(o.ActiveSelf));
    }

    [Fact]
    public void The_piece_scales_across_the_board_and_selection_remembers_where_it_started()
    {
        var b = new BoardBuilder();
        TileInfo t = b.Tile(2, 2);
        b.Register();
        t.Set_Play_Scale();
        Assert.Equal(new Vector3(0.98f, 0.98f, 1f), t.Transform.GetChild(1).LocalScale);
        Assert.Equal(Vector3.One, t.Transform.GetChild(0).LocalScale);

        t.Select_Tile(true);
        Assert.True(t.select);
        Assert.Equal(b.Cell(2, 2), t.Change_Org_Pos);
        // Raised by one while already selected: recording again here would make the raised spot
        // the place to return to.
        t.Transform.LocalPosition += Vector3.UnitY;
        t.Select_Tile(true);
        Assert.Equal(b.Cell(2, 2), t.Change_Org_Pos);
    }
}
