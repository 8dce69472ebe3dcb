/*
 * Checks the models that span several cells, such as a house or a bridge. FixedSets.Build hands
 * back a grid of tiles indexed by column and row, and the tests look at those tiles singly first:
 * their bounds, their child order and the cut where two of them meet. FixedSets.Assemble then
 * joins a set under one root, which is compared as template text, measured, or instantiated in a
 * headless host to see an animation run.
 */
using System.Numerics;
using Quillary.Art;
using Quillary.Engine.Hosting;
using Quillary.Engine.Rendering;
using Quillary.Engine.Rendering.Meshes;
using Quillary.Engine.Scene;
using static Quillary.Tests.Art.ArtTestSupport;

namespace Quillary.Tests.Art;

public sealed class FixedSetTests
{
    /// <summary>
    /// Taken from the enum itself, so a newly added kind runs through the cell test without a
    /// change here.
    /// </summary>
    public static TheoryData<FixedKind> Kinds() => new(Enum.GetValues<FixedKind>());

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_part_of_a_set_is_a_tile_that_keeps_inside_its_cell(FixedKind kind)
    {
        FixedSet set = FixedSets.Build(kind, 3);
        var (w, d) = FixedSets.SizeOf(kind);
        Assert.Equal((w, d), (set.Width, set.Depth));
        Assert.True(w * d >= 2);
        for (int i = 0; i < w; i++)
        {
            for (int j = 0; j < d; j++)
            {
                SceneObject tile = set.Tiles[i, j];
                Assert.Equal(TileModels.PieceName, tile.Transform.GetChild(1).Name);
                Bounds b = BoundsOf(tile);
                // The tile has not been placed yet, so its cell runs from -0.5 to 0.5 around its
                // own origin; the extra 0.0001 absorbs float rounding.
                Assert.True(b.Min.X >= -0.5001f && b.Max.X <= 0.5001f && b.Min.Z >= -0.5001f && b.Max.Z <= 0.5001f, $"{kind} {i},{j}: {b}");
                Assert.InRange(b.Min.Y, TileModels.Bottom - 0.0001f, TileModels.Bottom + 0.0001f);
                Assert.True(b.Max.Y > 0f);
            }
        }
    }

    [Theory]
    [InlineData(FixedKind.House)]
    [InlineData(FixedKind.Bridge)]
    [InlineData(FixedKind.Landscape)]
    [InlineData(FixedKind.Sunflower)]
    public void Neighbouring_parts_meet_in_the_same_cut(FixedKind kind)
    {
        // What one part shows on its cell's right edge, its right-hand neighbour shows on its left edge.
        FixedSet set = FixedSets.Build(kind, 2);
        for (int j = 0; j < set.Depth; j++)
        {
            for (int i = 0; i + 1 < set.Width; i++)
            {
                var right = EdgePoints(set.Tiles[i, j], 0.5f);
                var left = EdgePoints(set.Tiles[i + 1, j], -0.5f);
                // Two empty sets would compare equal, so the seam must have points before the
                // comparison means anything.
                Assert.NotEmpty(right);
                Assert.Equal(right, left);
            }
        }
    }

    /// <summary>Points of the piece above the grass lying on the plane x = <paramref name="x"/>, as rounded (y, z).</summary>
    private static SortedSet<(int, int)> EdgePoints(SceneObject tile, float x)
    {
        var set = new SortedSet<(int, int)>();
        foreach (Vector3 p in Vertices(TileModels.Piece(tile), r => r.Name == TileModels.ModelName))
        {
            // The height limit drops points at grass level. Rounding to thousandths turns y =
            // 0.1234 into 123, which hides small float differences between the two tiles, and
            // points that coincide merge in the set.
            if (MathF.Abs(p.X - x) < 1e-4f && p.Y > 0.005f) set.Add(((int)MathF.Round(p.Y * 1000f), (int)MathF.Round(p.Z * 1000f)));
        }
        return set;
    }

    [Fact]
    public void The_parts_of_a_set_differ_and_the_same_seed_builds_the_same_set()
    {
        FixedSet a = FixedSets.Build(FixedKind.House, 5), b = FixedSets.Build(FixedKind.House, 5);
        Assert.NotEqual(Vertices(a.Tiles[0, 0]), Vertices(a.Tiles[1, 0]));
        Assert.Equal(Engine.Content.Template.Write(FixedSets.Assemble(a)), Engine.Content.Template.Write(FixedSets.Assemble(b)));
    }

    [Fact]
    public void Assembling_puts_each_tile_on_its_cell()
    {
        FixedSet set = FixedSets.Build(FixedKind.Landscape);
        SceneObject whole = FixedSets.Assemble(set);
        Assert.Equal(6, whole.Transform.ChildCount);
        // The 3 by 2 set is centred on the origin: column i lies at x = i - 1 and row j at z = j -
        // 0.5, so tile 2, 1 sits at (1, 0, 0.5).
        Assert.Equal(new Vector3(-1f, 0f, -0.5f), set.Tiles[0, 0].Transform.LocalPosition);
        Assert.Equal(new Vector3(1f, 0f, 0.5f), set.Tiles[2, 1].Transform.LocalPosition);
        Bounds b = BoundsOf(whole);
        Assert.Equal(3f, b.Size.X, 3);
        Assert.Equal(2f, b.Size.Z, 3);
    }

    [Fact]
    public void The_bridge_carries_water_and_the_windmill_sails_turn()
    {
        FixedSet bridge = FixedSets.Build(FixedKind.Bridge);
        Assert.NotNull(TileModels.Water(bridge.Tiles[1, 0]));
        Assert.Null(TileModels.Water(bridge.Tiles[0, 0]));

        using var host = new HeadlessHost();
        FixedSet mill = FixedSets.Build(FixedKind.Windmill);
        SceneObject live = SceneObject.Instantiate(FixedSets.Assemble(mill));
        // The path starts with the tile's name, made of kind, column and row, so renaming any step
        // of it breaks this lookup.
        Transform sail = live.Transform.Find("Windmill_0_1/piece/model/" + FixedSets.SailName)!;
        Quaternion before = sail.LocalRotation;
        host.Wait(0.5f);
        Assert.Equal(FixedSets.TurnState, sail.SceneObject.GetComponent<Animator>()!.CurrentStateName);
        Assert.NotEqual(before, sail.LocalRotation);
    }
}
