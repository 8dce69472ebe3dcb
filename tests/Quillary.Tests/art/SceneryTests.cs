/*
 * Holds the loose scenery props to the space of one cell, and checks that a prop placed on a tile
 * ends up under that tile's piece. Builders are kept by name: the theory receives a name, looks up
 * its builder and measures what it makes for six seeds.
 */
using Quillary.Art;
using Quillary.Engine.Rendering.Meshes;
using Quillary.Engine.Scene;
using static Quillary.Tests.Art.ArtTestSupport;

namespace Quillary.Tests.Art;

public sealed class SceneryTests
{
    public static TheoryData<string> Props() => new(PropBuilders().Keys);

    private static Dictionary<string, Func<int, SceneObject>> PropBuilders() => new()
    {
        ["round tree"] = s => Scenery.Tree(TreeKind.Round, s),
        ["pine tree"] = s => Scenery.Tree(TreeKind.Pine, s),
        ["birch tree"] = s => Scenery.Tree(TreeKind.Birch, s),
        ["apple tree"] = s => Scenery.Tree(TreeKind.Apple, s),
        ["bush"] = s => Scenery.Bush(s),
        ["rocks"] = s => Scenery.Rocks(s),
        ["flowers"] = s => Scenery.Flowers(s, 9),
        ["fence"] = s => Scenery.Fence(0.8f, s),
        ["fence edges"] = s => Scenery.FenceEdges(TileSides.All, s),
        ["hay"] = s => Scenery.HayBale(s),
    };

    [Theory]
    [MemberData(nameof(Props))]
    public void A_prop_stands_on_the_grass_inside_one_cell(string prop)
    {
        for (int seed = 0; seed < 6; seed++)
        {
            Bounds b = BoundsOf(PropBuilders()[prop](seed));
            // A prop's foot may sink 0.02 into the grass or float 0.01 above it, but no more.
            Assert.InRange(b.Min.Y, -0.02f, 0.01f);
            Assert.InRange(b.Max.Y, 0.02f, 1f);
            // The fence alone may run past the right edge, up to x = 0.85.
            Assert.True(b.Min.X >= -0.5f && b.Max.X <= 0.5f + (prop == "fence" ? 0.35f : 0f), $"{prop} {seed}: {b}");
            Assert.True(b.Min.Z >= -0.5f && b.Max.Z <= 0.5f, $"{prop} {seed}: {b}");
        }
    }

    [Fact]
    public void Props_placed_on_a_tile_go_into_its_piece()
    {
        SceneObject tile = TileModels.Ground(GroundKind.Grass, 1);
        SceneObject tree = TileModels.Place(tile, Scenery.Tree(TreeKind.Pine, 2), 0.2f, -0.1f, 90f);
        Assert.True(tree.Transform.IsChildOf(TileModels.Piece(tile).Transform));
        Bounds b = BoundsOf(tile);
        // Ground tiles are held to a top of 0.15 at most, so a tile that reaches above 0.4 must be
        // carrying the tree.
        Assert.True(b.Max.Y > 0.4f);
    }
}
