using System.Numerics;
using Quillary.Art;
using Quillary.Engine.Rendering;
using Quillary.Engine.Rendering.Meshes;
using Quillary.Engine.Scene;

namespace Quillary.StageTool;

/// <summary>
/// Props that stand on a tile (and move with it), by their letter in a description's "decor":
/// t round tree, p pine, b birch, a apple tree, u bush, k rocks, f flowers, y hay bale,
/// n fence along the tile's closed edges that face the board's rim, s signpost, l lantern post.
/// Props find their own spots on the tile, clear of its road, river or wall.
/// </summary>
public static class Props
{
    public static readonly IReadOnlyDictionary<char, string> Letters = new Dictionary<char, string>
    {
        ['t'] = "tree",
        ['p'] = "pine",
        ['b'] = "birch",
        ['a'] = "apple tree",
        ['u'] = "bush",
        ['k'] = "rocks",
        ['f'] = "flowers",
        ['y'] = "hay bale",
        ['n'] = "fence",
        ['s'] = "signpost",
        ['l'] = "lantern post",
    };

    public static string Legend => string.Join(", ", Letters.Select(kv => $"{kv.Key} {kv.Value}"));

    /// <summary>Spots a prop may take on a cell: the four corners first, then the edges' middles, then the centre.</summary>
    private static readonly Vector2[] Spots =
    [
        new(-0.3f, 0.3f), new(0.3f, -0.3f), new(0.3f, 0.3f), new(-0.3f, -0.3f),
        new(0f, 0.31f), new(0.31f, 0f), new(0f, -0.31f), new(-0.31f, 0f),
        new(0f, 0f),
    ];

    /// <summary>Whether a spot of a tile opening <paramref name="sides"/> (on the board) stays clear of the piece.</summary>
    public static bool Free(TileSides sides, Vector2 spot, float band = 0.27f)
    {
        if (sides == TileSides.None) return true;
        if (spot.LengthSquared() < 0.3f * 0.3f) return false;
        foreach (TileSides s in Sides.Each)
        {
            if (!sides.Has(s)) continue;
            Vector3 n = Sides.Offset(s);
            var dir = new Vector2(n.X, n.Z);
            float along = Vector2.Dot(spot, dir);
            float across = MathF.Abs((spot.X * dir.Y) - (spot.Y * dir.X));
            if (along > -0.1f && across < band) return false;
        }
        // The inside of a curve is taken by its bend.
        if (Sides.ShapeOf(sides) == PieceShape.Curve)
        {
            Vector2 inner = Vector2.Zero;
            foreach (TileSides s in Sides.Each)
            {
                if (sides.Has(s)) inner += new Vector2(Sides.Offset(s).X, Sides.Offset(s).Z);
            }
            if (Vector2.Dot(Vector2.Normalize(inner), spot) > 0.3f) return false;
        }
        return true;
    }

    /// <summary>Puts the props of a cell's decor on its tile.</summary>
    public static void Place(StagePlan plan, PlanTile t, SceneObject tile, int seed)
    {
        if (t.Decor.Length == 0 || t.Code.Kind == TileKind.Picture) return;
        var rng = new ArtRandom(seed, 83);
        // Props are placed in the tile's own frame; the tile may be turned.
        float yaw = MathX.ToEuler(tile.Transform.LocalRotation).Y;
        Quaternion back = Nodes.Euler(0f, -yaw, 0f);
        var free = Spots.Where(s => Free(t.Code.Sides, s)).ToList();
        // A little shuffle of the corners so neighbouring tiles do not look alike.
        for (int i = Math.Min(4, free.Count) - 1; i > 0; i--)
        {
            int k = rng.Range(0, i + 1);
            (free[i], free[k]) = (free[k], free[i]);
        }
        int next = 0;
        int n = 0;
        foreach (char letter in t.Decor)
        {
            int propSeed = ArtRandom.Combine(seed, 97, n++);
            if (letter == 'n')
            {
                TileSides edges = RimEdges(plan, t);
                if (edges == TileSides.None) edges = TileSides.Up & ~t.Code.Sides;
                if (edges == TileSides.None) continue;
                TileSides own = TurnBack(edges, yaw);
                TileModels.Place(tile, Scenery.FenceEdges(own, propSeed, "fence"), 0f, 0f);
                continue;
            }
            if (next >= free.Count) break;
            Vector2 spot = free[next++];
            Vector3 local = Vector3.Transform(new Vector3(spot.X + rng.Jitter(0.03f), 0f, spot.Y + rng.Jitter(0.03f)), back);
            float turn = rng.Range(0f, 360f);
            SceneObject? prop = letter switch
            {
                't' => Scenery.Tree(TreeKind.Round, propSeed, "tree"),
                'p' => Scenery.Tree(TreeKind.Pine, propSeed, "pine"),
                'b' => Scenery.Tree(TreeKind.Birch, propSeed, "birch"),
                'a' => Scenery.Tree(TreeKind.Apple, propSeed, "apple_tree"),
                'u' => Scenery.Bush(propSeed, "bush"),
                'k' => Scenery.Rocks(propSeed, 0.26f, "rocks"),
                'f' => Scenery.Flowers(propSeed, 6, "flowers"),
                'y' => Scenery.HayBale(propSeed, "hay"),
                's' => Signpost(),
                'l' => Lantern(),
                _ => null,
            };
            if (prop is null) continue;
            float scale = letter is 't' or 'p' or 'b' or 'a' ? rng.Range(0.85f, 1.1f) : 1f;
            if (letter is 's' or 'l') turn = -yaw + (spot.X < 0 ? 20f : -20f);
            TileModels.Place(tile, prop, local.X, local.Z, turn, scale);
        }
    }

    /// <summary>The closed sides of a tile that lie on the rim of the board in its authored cell.</summary>
    private static TileSides RimEdges(StagePlan plan, PlanTile t)
    {
        TileSides edges = TileSides.None;
        if (t.X == 0) edges |= TileSides.Left;
        if (t.X == plan.Width - 1) edges |= TileSides.Right;
        if (t.Z == 0) edges |= TileSides.Down;
        if (t.Z == plan.Depth - 1) edges |= TileSides.Up;
        return edges & ~t.Code.Sides;
    }

    /// <summary>Board sides as the tile's own sides, for a tile turned by <paramref name="yaw"/> degrees.</summary>
    private static TileSides TurnBack(TileSides board, float yaw)
    {
        int quarters = (int)MathF.Round(MathX.Wrap360(yaw) / 90f) % 4;
        return Sides.Rotate(board, 4 - quarters);
    }

    private static SceneObject Part(string name, SceneObject parent, MeshShape shape, Vector3 size, Vector3 at, Material material)
    {
        SceneObject o = Nodes.Node(name, parent, at);
        MeshRenderer r = o.AddComponent<MeshRenderer>();
        r.Shape = shape;
        r.Size = size;
        r.Bevel = 0.012f;
        r.Segments = shape is MeshShape.Cylinder or MeshShape.Cone ? 8 : shape == MeshShape.RoundedBox ? 2 : 0;
        r.Material = material;
        return o;
    }

    /// <summary>A wooden signpost with two arms.</summary>
    private static SceneObject Signpost()
    {
        SceneObject root = Nodes.Node("signpost");
        Part("post", root, MeshShape.RoundedBox, new Vector3(0.035f, 0.34f, 0.035f), new Vector3(0f, 0.17f, 0f), new Material(Palette.WoodDark));
        SceneObject a = Part("arm_a", root, MeshShape.RoundedBox, new Vector3(0.2f, 0.06f, 0.02f), new Vector3(0.05f, 0.28f, 0f), new Material(Palette.WoodLight));
        a.Transform.LocalRotation = Nodes.Euler(0f, 0f, 4f);
        SceneObject b = Part("arm_b", root, MeshShape.RoundedBox, new Vector3(0.18f, 0.055f, 0.02f), new Vector3(-0.04f, 0.2f, 0.012f), new Material(Palette.Wood));
        b.Transform.LocalRotation = Nodes.Euler(0f, 25f, -5f);
        return root;
    }

    /// <summary>A lantern on a post, its glass lit warm.</summary>
    private static SceneObject Lantern()
    {
        SceneObject root = Nodes.Node("lantern");
        Part("post", root, MeshShape.Cylinder, new Vector3(0.03f, 0.4f, 0.03f), new Vector3(0f, 0.2f, 0f), new Material(Palette.Timber));
        Part("glass", root, MeshShape.RoundedBox, new Vector3(0.07f, 0.08f, 0.07f), new Vector3(0f, 0.44f, 0f), new Material(Palette.WindowGlow) { Emission = Palette.WindowGlow.WithAlpha(1f) });
        Part("cap", root, MeshShape.Cone, new Vector3(0.11f, 0.06f, 0.11f), new Vector3(0f, 0.51f, 0f), new Material(Palette.RoofDark));
        return root;
    }
}
