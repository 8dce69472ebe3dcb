/*
 * Checks single tiles: ground, road, river and wall. Most tests build a tile from a set of open
 * sides or from a shape with a number of quarter turns, then read the result back through its
 * openings, bounds, vertices or template text and compare that with what was asked for. The rest
 * cover the side arithmetic that links shapes to turns, the river's separate water, and recipes
 * that cannot be read.
 */
using System.Numerics;
using Quillary.Art;
using Quillary.Engine.Content;
using Quillary.Engine.Rendering;
using Quillary.Engine.Rendering.Meshes;
using Quillary.Engine.Scene;
using static Quillary.Tests.Art.ArtTestSupport;

namespace Quillary.Tests.Art;

public sealed class TileModelTests
{
    /// <summary>
    /// Pairs each of the three piece kinds with each set of sides. The sides travel as an int and
    /// the tests cast them back.
    /// </summary>
    public static TheoryData<string, int> PiecesAndSides()
    {
        var data = new TheoryData<string, int>();
        foreach (string kind in (string[])["road", "river", "wall"])
        {
            foreach (TileSides s in AllSideSets()) data.Add(kind, (int)s);
        }
        return data;
    }

    /// <summary>
    /// Three kinds, five shapes and four quarter turns give 60 cases, with the turn running from 0
    /// to 3.
    /// </summary>
    public static TheoryData<string, PieceShape, int> PiecesShapesTurns()
    {
        var data = new TheoryData<string, PieceShape, int>();
        foreach (string kind in (string[])["road", "river", "wall"])
        {
            foreach (PieceShape shape in (PieceShape[])[PieceShape.DeadEnd, PieceShape.Straight, PieceShape.Curve, PieceShape.Tee, PieceShape.Cross])
            {
                for (int q = 0; q < 4; q++) data.Add(kind, shape, q);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(PiecesAndSides))]
    public void A_piece_opens_exactly_the_sides_asked(string kind, int sides)
    {
        // The side set doubles as the seed, so the openings are checked across different seeds as
        // well.
        SceneObject tile = PieceTile(kind, (TileSides)sides, seed: sides);
        Assert.Equal((TileSides)sides, OpenSides(tile));
    }

    [Theory]
    [MemberData(nameof(PiecesShapesTurns))]
    public void A_turned_piece_opens_the_sides_the_board_reads_from_its_turn(string kind, PieceShape shape, int turns)
    {
        SceneObject tile = PieceTile(kind, shape, turns);
        TileSides expected = Sides.Rotate(Sides.Canonical(shape), turns);
        Assert.Equal(expected, OpenSides(tile));
        // The expected sides are reached in two ways: OpenSides is given the tile, while
        // BoardSides gets just its transform and the unturned sides and has to work out the turn
        // from them.
        Assert.Equal(expected, BoardSides(tile.Transform, Sides.Canonical(shape)));

        // The board reads the same after the tile went through a template.
        SceneObject loaded = Template.Read(Template.Write(tile))!;
        Assert.Equal(expected, BoardSides(loaded.Transform, Sides.Canonical(shape)));
    }

    [Fact]
    public void Every_set_of_sides_has_a_shape_and_a_turn_that_make_it()
    {
        foreach (TileSides s in AllSideSets())
        {
            var (shape, turns) = Sides.Classify(s);
            // Classify must be undone by Canonical followed by Rotate: Left and Right has to come
            // back as those two sides, whatever turn was chosen for it.
            Assert.Equal(s, Sides.Rotate(Sides.Canonical(shape), turns));
            Assert.Equal(Sides.Count(s), Sides.Count(Sides.Canonical(shape)));
            Assert.Equal(s, Sides.Parse(Sides.Code(s)));
        }
        // Two open sides can make either of two shapes: adjacent ones a curve, opposite ones a
        // straight.
        Assert.Equal(PieceShape.Curve, Sides.ShapeOf(TileSides.Up | TileSides.Right));
        Assert.Equal(PieceShape.Straight, Sides.ShapeOf(TileSides.Up | TileSides.Down));
    }

    [Theory]
    [MemberData(nameof(PiecesAndSides))]
    public void A_piece_tile_stays_inside_its_cell_and_the_vertex_budget(string kind, int sides)
    {
        SceneObject tile = PieceTile(kind, (TileSides)sides, seed: 7);
        Bounds b = BoundsOf(tile);
        // Each range stops at 0, so together they also demand that the tile reaches its own
        // centre; one shifted wholly to one side fails even if it is small enough.
        Assert.InRange(b.Min.X, -0.5001f, 0f);
        Assert.InRange(b.Max.X, 0f, 0.5001f);
        Assert.InRange(b.Min.Z, -0.5001f, 0f);
        Assert.InRange(b.Max.Z, 0f, 0.5001f);
        Assert.InRange(b.Min.Y, TileModels.Bottom - 0.0001f, TileModels.Bottom + 0.0001f);
        Assert.InRange(b.Max.Y, 0f, 0.8f);
        // About 600 vertices a tile at most (the busiest, a stone wall crossing, comes closest).
        Assert.InRange(VertexCount(tile), 1, 680);
    }

    [Theory]
    [InlineData(GroundKind.Grass)]
    [InlineData(GroundKind.Meadow)]
    [InlineData(GroundKind.Field)]
    [InlineData(GroundKind.Sand)]
    public void A_ground_tile_fills_its_cell_with_its_top_at_zero(GroundKind kind)
    {
        SceneObject tile = TileModels.Ground(kind, 3);
        Bounds b = BoundsOf(tile);
        // A ground tile must reach its cell's edges to five decimals, where a piece tile is just
        // kept from crossing them. A shorter ground tile would leave gaps between cells.
        Assert.Equal(-0.5f, b.Min.X, 5);
        Assert.Equal(-0.5f, b.Min.Z, 5);
        Assert.Equal(TileModels.Bottom, b.Min.Y, 5);
        Assert.Equal(0.5f, b.Max.X, 5);
        Assert.Equal(0.5f, b.Max.Z, 5);
        Assert.InRange(b.Max.Y, 0f, 0.15f);
        Assert.Equal(TileSides.None, OpenSides(tile));
        // About 600 vertices a tile at most (the busiest, a stone wall crossing, comes closest).
        Assert.InRange(VertexCount(tile), 1, 680);
    }

    [Fact]
    public void The_piece_is_the_second_child_and_its_board_scale_narrows_it_on_the_ground_only()
    {
        SceneObject tile = Rivers.Tile(TileSides.Left | TileSides.Up, 2);
        Assert.Equal(TileModels.SoilName, tile.Transform.GetChild(0).Name);
        Transform piece = tile.Transform.GetChild(1);
        Assert.Same(TileModels.Piece(tile).Transform, piece);
        Bounds before = BoundsOf(piece.SceneObject);
        // The piece's local y runs along the board's depth and its local z points up. Scaling x
        // and y by 0.98 therefore narrows width and depth, and leaving z at 1 keeps the height and
        // the foot where they were.
        piece.LocalScale = new Vector3(0.98f, 0.98f, 1f);
        Bounds after = BoundsOf(piece.SceneObject);
        Assert.Equal(before.Size.X * 0.98f, after.Size.X, 4);
        Assert.Equal(before.Size.Z * 0.98f, after.Size.Z, 4);
        Assert.Equal(before.Size.Y, after.Size.Y, 4);
        Assert.Equal(before.Min.Y, after.Min.Y, 4);
    }

    [Fact]
    public void River_water_is_its_own_animated_see_through_object_and_roads_have_none()
    {
        SceneObject river = Rivers.Tile(TileSides.Left | TileSides.Right, 1);
        // IsType also fails on null, so the water can be used below without another check.
        SceneObject water = Assert.IsType<SceneObject>(TileModels.Water(river));
        Assert.True(water.GetComponent<MeshRenderer>()!.Material.IsBlended);
        Animator animator = water.GetComponent<Animator>()!;
        Assert.Equal(Rivers.FlowState, animator.DefaultState);
        Assert.True(animator.FindState(Rivers.FlowState)!.Loop);
        // Hiding the water leaves the river bed: the tile still opens its sides without it.
        water.SetActive(false);
        Assert.Equal(TileSides.Left | TileSides.Right, OpenSides(river));
        Assert.Null(TileModels.Water(Roads.Tile(TileSides.Left | TileSides.Right)));
    }

    [Fact]
    public void Building_twice_gives_the_same_template_and_the_same_meshes()
    {
        SceneObject[] Build() =>
        [
            Roads.Tile(TileSides.Left | TileSides.Down, 4),
            Rivers.Tile(PieceShape.Tee, 1, 5),
            Walls.Tile(TileSides.All, 6),
            TileModels.Ground(GroundKind.Meadow, 7),
        ];
        // Both sets are built from the same seeds before any mesh is compared.
        SceneObject[] first = Build(), second = Build();
        for (int i = 0; i < first.Length; i++)
        {
            Assert.Equal(Template.Write(first[i]), Template.Write(second[i]));
            List<Vector3> a = Vertices(first[i]);
            // Without this the second tile could be handed meshes cached for the first, and the
            // comparison would say nothing about building them again.
            MeshRecipes.ClearCache();
            List<Vector3> b = Vertices(second[i]);
            Assert.Equal(a, b);
        }
    }

    [Fact]
    public void Seeds_vary_the_stones_and_the_grass()
    {
        // Sides and kind stay the same within each pair, so a difference can come from the seed
        // alone.
        Assert.NotEqual(Vertices(Walls.Tile(TileSides.Left | TileSides.Right, 1)), Vertices(Walls.Tile(TileSides.Left | TileSides.Right, 2)));
        Assert.NotEqual(Vertices(TileModels.Ground(GroundKind.Meadow, 1)), Vertices(TileModels.Ground(GroundKind.Meadow, 2)));
    }

    [Fact]
    public void A_tile_read_back_from_its_template_draws_the_same_meshes()
    {
        SceneObject tile = Rivers.Tile(PieceShape.DeadEnd, 2, 9);
        SceneObject loaded = Template.Read(Template.Write(tile))!;
        // Equal vertex counts and bounds stand in for comparing the vertices one by one. The
        // bounds' corners may drift by less than 0.00001 through the text.
        Assert.Equal(VertexCount(tile), VertexCount(loaded));
        Bounds a = BoundsOf(tile), b = BoundsOf(loaded);
        Assert.True(Vector3.Distance(a.Min, b.Min) < 1e-5f && Vector3.Distance(a.Max, b.Max) < 1e-5f, $"{a} / {b}");
    }

    [Fact]
    public void An_unknown_recipe_draws_nothing_and_does_not_fail()
    {
        // The kind stands before the first bar of a recipe. Resolving must pass over a kind it
        // does not know and leave the renderer without a mesh, instead of throwing.
        SceneObject o = Nodes.Mesh("x", null, "no_such_kind|1");
        ModelMesh.ResolveAll(o);
        Assert.Null(o.GetComponent<MeshRenderer>()!.GetMesh());
        Assert.Null(MeshRecipes.Get(""));
        // Unreadable arguments fall back to defaults.
        Assert.NotNull(MeshRecipes.Get("road|LR|not-a-number"));
    }
}
