/*
 * Builds small props for tiles as merged low-poly meshes, varied by a seed. The public methods
 * pass a recipe name with its arguments to MeshRecipes and wrap the result in a parentless scene
 * object, while the internal mesh methods hold the geometry. Each mesh method fills its own
 * MeshBuilder and starts its own ArtRandom from the seed and a fixed second number, so no state is
 * shared between calls. Random draws come from one running sequence: adding, removing or
 * reordering a draw changes the values of those after it. BushInto, FlowerClump and Fence let
 * other models reuse the same shapes.
 */
using System.Numerics;
using Quillary.Engine.Rendering;
using Quillary.Engine.Rendering.Meshes;
using Quillary.Engine.Scene;

namespace Quillary.Art;

/// <summary>
/// Picks the branch in TreeMesh. Round and Apple share its default branch, so a value without its
/// own case is drawn there as a tree with Leaf crowns and no apples.
/// </summary>
public enum TreeKind
{
    /// <summary>A round leafy tree of three lumpy crowns.</summary>
    Round,
    /// <summary>A pine of three stacked cones.</summary>
    Pine,
    /// <summary>A slim white birch with light crowns.</summary>
    Birch,
    /// <summary>A round tree hung with red apples.</summary>
    Apple,
}

/// <summary>
/// Props that stand on a tile (their origin at their foot, y 0 the grass top): trees, bushes,
/// fences, rocks, flowers, hay bales. Each is one object drawing one merged mesh; the seed varies
/// its size, lean and shades.
/// </summary>
public static class Scenery
{
    /// <summary>
    /// Only the kind and seed go into the recipe; the name labels the scene object and has no
    /// effect on the shape.
    /// </summary>
    public static SceneObject Tree(TreeKind kind = TreeKind.Round, int seed = 0, string name = "Tree") =>
        Nodes.Mesh(name, null, MeshRecipes.Make("tree", kind, seed));

    public static SceneObject Bush(int seed = 0, string name = "Bush") => Nodes.Mesh(name, null, MeshRecipes.Make("bush", seed));

    /// <summary>A clump of rocks about <paramref name="size"/> across.</summary>
    public static SceneObject Rocks(int seed = 0, float size = 0.3f, string name = "Rocks") => Nodes.Mesh(name, null, MeshRecipes.Make("rocks", size, seed));

    /// <summary>A clump of flowers about 0.3 across.</summary>
    public static SceneObject Flowers(int seed = 0, int count = 5, string name = "Flowers") => Nodes.Mesh(name, null, MeshRecipes.Make("flowers", count, seed));

    /// <summary>A post-and-rail fence from x 0 to x <paramref name="length"/>.</summary>
    public static SceneObject Fence(float length = 1f, int seed = 0, string name = "Fence") => Nodes.Mesh(name, null, MeshRecipes.Make("fence", length, seed));

    /// <summary>Fences along the chosen edges of a cell, just inside it (centred on the cell).</summary>
    public static SceneObject FenceEdges(TileSides edges, int seed = 0, string name = "Fence") => Nodes.Mesh(name, null, MeshRecipes.Make("fence_edges", edges, seed));

    public static SceneObject HayBale(int seed = 0, string name = "HayBale") => Nodes.Mesh(name, null, MeshRecipes.Make("hay", seed));

    // ------------------------------------------------------------------ meshes

    /// <summary>A bush drawn into another model at a point.</summary>
    internal static void BushInto(MeshBuilder b, Vector3 at, int seed) => b.Add(BushMesh(seed), Matrix4x4.CreateTranslation(at));

    /// <summary>A clump of flowers drawn into another model at a point.</summary>
    internal static void FlowerClump(MeshBuilder b, Vector3 at, int count, int seed) => b.Add(FlowersMesh(count, seed), Matrix4x4.CreateTranslation(at));

    /// <summary>
    /// Draws the overall scale first, then builds the chosen kind from the foot at the origin
    /// upwards. Lumpy crowns take their own seeds from ArtRandom.Combine, with a different number
    /// for each crown so that they don't share one seed.
    /// </summary>
    internal static MeshData TreeMesh(TreeKind kind, int seed)
    {
        var b = new MeshBuilder();
        var rng = new ArtRandom(seed, 51);
        float s = rng.Range(0.88f, 1.12f);
        switch (kind)
        {
            case TreeKind.Pine:
            {
                MeshKit.Cylinder(b, Vector3.Zero, 0.04f * s, 0.16f * s, Palette.Trunk, 6);
                // The lowest cone starts below the trunk's top (0.1 against 0.16, both times s),
                // which hides the joint.
                float y = 0.1f * s;
                float[] radii = [0.23f, 0.18f, 0.125f];
                for (int i = 0; i < 3; i++)
                {
                    float r = radii[i] * s, h = 0.25f * s;
                    Color c = rng.Vary(i % 2 == 0 ? Palette.Pine : Palette.PineLight, 0.05f);
                    MeshKit.Cone(b, new Vector3(0, y, 0), r, h, c, 7, MeshKit.Yaw(rng.Range(0f, 60f)));
                    // Each cone starts 55% of the way up the one below, so they overlap. At s = 1
                    // the bases lie at 0.1, 0.2375 and 0.375, and the tip reaches 0.625.
                    y += h * 0.55f;
                }
                break;
            }
            case TreeKind.Birch:
            {
                float h = 0.36f * s;
                // The tilt turns about the foot. The bark marks and the crown anchor go through
                // the same rotation, or they would drift off the leaning trunk.
                Quaternion lean = MeshKit.Euler(rng.Jitter(4f), 0f, rng.Jitter(4f));
                MeshKit.Cylinder(b, Vector3.Zero, 0.03f * s, h, Palette.BirchBark, 6, lean);
                for (int i = 0; i < 3; i++)
                {
                    // The range ends below the trunk height of 0.36, so marks stay on the bark
                    // whatever the scale.
                    float y = rng.Range(0.06f, 0.3f) * s;
                    Vector3 at = Vector3.Transform(new Vector3(0, y, 0), lean);
                    // The block is slightly wider than the trunk's diameter (0.066 against 0.06,
                    // times s), so the mark shows outside the bark.
                    MeshKit.Block(b, at, new Vector3(0.066f * s, 0.012f, 0.066f * s), lean * MeshKit.Yaw(rng.Range(0f, 90f)), Palette.BirchMark);
                }
                Vector3 top = Vector3.Transform(new Vector3(0, h, 0), lean);
                MeshKit.Blob(b, top + new Vector3(0, 0.05f * s, 0), new Vector3(0.14f, 0.2f, 0.14f) * s, rng.Vary(Palette.Birch, 0.05f), ArtRandom.Combine(seed, 1), 0.16f);
                MeshKit.Blob(b, top + new Vector3(0.07f, -0.07f, 0.03f) * s, new Vector3(0.1f, 0.12f, 0.1f) * s, rng.Vary(Palette.BirchLight, 0.05f), ArtRandom.Combine(seed, 2), 0.16f, 6, 4);
                break;
            }
            // Round and Apple trees: they differ in the leaf shade and in the apples, which are
            // drawn last so that both kinds use the same random values up to there.
            default:
            {
                MeshKit.Cylinder(b, Vector3.Zero, 0.045f * s, 0.24f * s, Palette.Trunk, 6);
                MeshKit.Cylinder(b, new Vector3(0, 0.14f * s, 0), 0.018f * s, 0.1f * s, Palette.Trunk, 5, MeshKit.Euler(0f, rng.Range(0f, 360f), 50f));
                Color leaf = kind == TreeKind.Apple ? Palette.LeafDark : Palette.Leaf;
                // The main crown's centre, from which the other crowns and the apples are placed.
                // With a half-height of 0.19 its underside is near 0.19, below the trunk's top at
                // 0.24 (times s), so the two join.
                Vector3 c0 = new(0, 0.38f * s, 0);
                MeshKit.Blob(b, c0, new Vector3(0.22f, 0.19f, 0.22f) * s, rng.Vary(leaf, 0.04f), ArtRandom.Combine(seed, 1), 0.17f);
                Vector3 c1 = c0 + (new Vector3(rng.Jitter(0.1f), 0.13f, rng.Jitter(0.1f)) * s);
                MeshKit.Blob(b, c1, new Vector3(0.15f, 0.13f, 0.15f) * s, rng.Vary(Palette.LeafLight, 0.04f), ArtRandom.Combine(seed, 2), 0.17f, 6, 4);
                Vector3 c2 = c0 + (new Vector3(rng.Jitter(0.14f), -0.05f, rng.Jitter(0.14f)) * s);
                MeshKit.Blob(b, c2, new Vector3(0.14f, 0.12f, 0.14f) * s, rng.Vary(leaf, 0.06f), ArtRandom.Combine(seed, 3), 0.17f, 6, 4);
                if (kind == TreeKind.Apple)
                {
                    for (int i = 0; i < 6; i++)
                    {
                        float a = (i * MathF.Tau / 6f) + rng.Jitter(0.3f);
                        float y = rng.Range(-0.08f, 0.1f);
                        // Radius of the crown's ellipse at height y, so apples follow its curve:
                        // 0.2 at y = 0 and about 0.17 at y = 0.1. The 0.2 is a little less than
                        // the crown's 0.22, which sinks each apple partly into the leaves. The
                        // range of y must stay within ±0.19, or the root is of a negative number.
                        float r = 0.2f * MathF.Sqrt(1f - ((y / 0.19f) * (y / 0.19f)));
                        Vector3 at = c0 + (new Vector3(MathF.Cos(a) * r, y, MathF.Sin(a) * r) * s);
                        MeshKit.Sphere(b, at, 0.028f * s, rng.Vary(Palette.Apple, 0.06f), 5, 4);
                    }
                }
                break;
            }
        }
        return b.Build("tree");
    }

    /// <summary>
    /// Merges a few overlapping lumps and, about half the time, adds three pink dots. The dots are
    /// drawn after the lumps, so they don't disturb the lumps' random values.
    /// </summary>
    internal static MeshData BushMesh(int seed)
    {
        var b = new MeshBuilder();
        var rng = new ArtRandom(seed, 52);
        int n = rng.Range(2, 4);
        for (int i = 0; i < n; i++)
        {
            float r = rng.Range(0.08f, 0.12f);
            var at = new Vector3(rng.Jitter(0.08f), r * 0.7f, rng.Jitter(0.08f));
            // A lump's centre is at 0.7 r and its half-height is 0.85 r, so it would reach 0.15 r
            // below the ground; flattenBelow cuts in at y 0. This works in the bush's own space,
            // before BushInto moves the mesh.
            MeshKit.Blob(b, at, new Vector3(r, r * 0.85f, r), rng.Vary(Palette.Bush, 0.07f), ArtRandom.Combine(seed, i), 0.2f, 6, 4, flattenBelow: 0f);
        }
        if (rng.Chance(0.5f))
        {
            for (int i = 0; i < 3; i++)
            {
                float a = rng.Range(0f, MathF.Tau);
                MeshKit.Sphere(b, new Vector3(MathF.Cos(a) * 0.09f, rng.Range(0.08f, 0.14f), MathF.Sin(a) * 0.09f), 0.018f, Palette.FlowerPink, 5, 3);
            }
        }
        return b.Build("bush");
    }

    /// <summary>
    /// Every radius and offset scales with size. The first rock is the largest and sits at the
    /// centre; the rest are smaller and scattered around it.
    /// </summary>
    internal static MeshData RocksMesh(float size, int seed)
    {
        var b = new MeshBuilder();
        var rng = new ArtRandom(seed, 53);
        int n = rng.Range(1, 4);
        for (int i = 0; i < n; i++)
        {
            float r = size * (i == 0 ? 0.32f : rng.Range(0.14f, 0.22f));
            Vector3 at = i == 0 ? Vector3.Zero : new Vector3(rng.Jitter(size * 0.32f), 0f, rng.Jitter(size * 0.32f));
            Color col = rng.Vary(rng.Chance(0.5f) ? Palette.Rock : Palette.RockDark, 0.05f);
            // The centre is raised by less than the half-height, so the rock is sunk into the
            // ground. Points higher than 0.75 r get a lighter shade: with size 0.3 the first rock
            // has r = 0.096, so the change comes at 0.072.
            MeshKit.Blob(b, at + new Vector3(0, r * 0.45f, 0), new Vector3(r, r * 0.75f, r * rng.Range(0.8f, 1.1f)), col, ArtRandom.Combine(seed, i), 0.25f, 6, 4, flattenBelow: -0.01f,
                colorAt: p => p.Y > at.Y + (r * 0.75f) ? Palette.Shade(col, 0.08f) : col);
        }
        return b.Build("rocks");
    }

    internal static MeshData FlowersMesh(int count, int seed)
    {
        var b = new MeshBuilder();
        var rng = new ArtRandom(seed, 54);
        Color main = rng.Pick(Palette.Flowers);
        // The clamp gives at least one flower, even for a zero or negative count, and caps the
        // mesh at 24.
        for (int i = 0; i < Math.Clamp(count, 1, 24); i++)
        {
            var at = new Vector3(rng.Jitter(0.14f), 0f, rng.Jitter(0.14f));
            // About 70% take the clump's main colour; the others pick again from the full palette
            // and may land on the same one.
            GroundTuftOrFlower(b, at, rng.Chance(0.7f) ? main : rng.Pick(Palette.Flowers), rng.Range(0.85f, 1.25f), ref rng);
        }
        return b.Build("flowers");
    }

    /// <summary>
    /// Draws the flower every time and a grass tuft beside it about half the time. The generator
    /// comes by ref so that its draws advance the caller's sequence.
    /// </summary>
    private static void GroundTuftOrFlower(MeshBuilder b, Vector3 at, Color color, float scale, ref ArtRandom rng)
    {
        SmallFlower(b, at, color, scale);
        if (rng.Chance(0.5f)) TileModels.Tuft(b, at + new Vector3(0.03f, 0f, 0.02f), 0.8f, rng.Range(0f, 6.28f), Palette.GrassTuft);
    }

    /// <summary>One little flower: a three-sided stem, a six-petal head and a yellow heart.</summary>
    internal static void SmallFlower(MeshBuilder b, Vector3 at, Color color, float scale)
    {
        float h = 0.075f * scale, w = 0.007f * scale;
        // Corners of an equilateral triangle round the stem's axis: 0.5 and 0.87 are the cosine
        // and sine of 60 degrees, rounded.
        Vector3 p0 = at + new Vector3(w, 0, 0), p1 = at + new Vector3(-w * 0.5f, 0, w * 0.87f), p2 = at + new Vector3(-w * 0.5f, 0, -w * 0.87f);
        Vector3 up = new(0, h, 0);
        // The last argument points from the axis to the middle of this side, which is the outward
        // direction; the next two sides do likewise.
        MeshKit.Quad(b, p0, p0 + up, p1 + up, p1, Palette.Stem, (p0 + p1) * 0.5f - at);
        MeshKit.Quad(b, p1, p1 + up, p2 + up, p2, Palette.Stem, (p1 + p2) * 0.5f - at);
        MeshKit.Quad(b, p2, p2 + up, p0 + up, p0, Palette.Stem, (p2 + p0) * 0.5f - at);
        Vector3 head = at + up;
        Vector2[] petals = MeshKit.Circle(new Vector2(head.X, head.Z), 0.028f * scale, 6, 0.3f);
        MeshKit.Prism(b, petals, head.Y, head.Y + 0.006f, color, Palette.Shade(color, -0.15f), withSides: true);
        // The heart lies 0.004 above the petals' top so that the two faces don't coincide. These
        // thicknesses stay the same at every scale.
        MeshKit.Prism(b, MeshKit.Circle(new Vector2(head.X, head.Z), 0.011f * scale, 5), head.Y + 0.006f, head.Y + 0.01f, Palette.FlowerHeart, Palette.FlowerHeart, withSides: false);
    }

    internal static MeshData FenceMesh(float length, int seed)
    {
        var b = new MeshBuilder();
        // The minimum of 0.1 keeps zero or negative lengths from collapsing the fence or running
        // it backwards.
        Fence(b, Vector3.Zero, Vector3.UnitX, MathF.Max(0.1f, length), seed);
        return b.Build("fence");
    }

    /// <summary>
    /// Runs one fence per chosen side, each from corner to corner of a square reaching 0.43 from
    /// the centre, so fences on neighbouring sides meet in a shared corner. With no sides chosen
    /// the mesh stays empty.
    /// </summary>
    internal static MeshData FenceEdgesMesh(TileSides edges, int seed)
    {
        var b = new MeshBuilder();
        const float inset = 0.43f;
        int k = 0;
        foreach (TileSides s in Sides.Each)
        {
            if (!edges.Has(s)) continue;
            Vector3 n = Sides.Offset(s);
            var along = new Vector3(-n.Z, 0f, n.X);
            // The counter moves on only for chosen sides, so a side's variation depends on how
            // many chosen sides come before it.
            Fence(b, (n * inset) - (along * inset), along, inset * 2f, ArtRandom.Combine(seed, k++));
        }
        return b.Build("fence");
    }

    /// <summary>Posts about every 0.24 with two rails between them.</summary>
    internal static void Fence(MeshBuilder b, Vector3 start, Vector3 dir, float length, int seed)
    {
        var rng = new ArtRandom(seed, 55);
        // At least two posts, which also keeps the division by posts - 1 valid. A length of 1
        // gives round(4.17) + 1 = 5 posts, 0.25 apart; 0.86 also gives 5, 0.215 apart.
        int posts = Math.Max(2, (int)MathF.Round(length / 0.24f) + 1);
        // Turns the x axis onto dir, with Z negated because a positive turn about +y carries +x
        // towards -z. The direction must be level and of unit length, since positions multiply it
        // by length.
        Quaternion turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(-dir.Z, dir.X));
        for (int i = 0; i < posts; i++)
        {
            Vector3 at = start + (dir * (length * i / (posts - 1)));
            float h = 0.2f + rng.Jitter(0.012f);
            MeshKit.Block(b, at + new Vector3(0, h * 0.5f, 0), new Vector3(0.04f, h, 0.04f), turn * MeshKit.Euler(rng.Jitter(3f), 0f, rng.Jitter(3f)), rng.Vary(Palette.Wood, 0.05f));
            // The cap rests on the post's nominal top and takes only the fence's turn, not the
            // post's small random tilt.
            MeshKit.Block(b, at + new Vector3(0, h + 0.008f, 0), new Vector3(0.05f, 0.016f, 0.05f), turn, Palette.WoodDark);
        }
        foreach (float y in (ReadOnlySpan<float>)[0.08f, 0.155f])
        {
            // Each rail is a single block centred on the run, so its ends fall at the centres of
            // the first and last posts.
            Vector3 mid = start + (dir * (length * 0.5f)) + new Vector3(0, y, 0);
            MeshKit.Block(b, mid, new Vector3(length, 0.028f, 0.02f), turn, rng.Vary(Palette.WoodLight, 0.04f));
        }
    }

    internal static MeshData HayMesh(int seed)
    {
        var b = new MeshBuilder();
        var rng = new ArtRandom(seed, 56);
        Quaternion lie = MeshKit.Euler(0f, rng.Range(0f, 180f), 90f);
        // The cylinder grows from its base, so going back half its 0.18 length along the turned
        // axis centres it at height 0.09. That equals its radius, so the bale rests on the ground.
        MeshKit.Cylinder(b, new Vector3(0, 0.09f, 0) - Vector3.Transform(new Vector3(0, 0.09f, 0), lie), 0.09f, 0.18f, rng.Vary(Palette.Wheat, 0.04f), 8, lie);
        // Two bands, spanning 0.01 to 0.03 on either side of the middle; their radius is 0.003
        // larger so that they show over the straw.
        MeshKit.Cylinder(b, new Vector3(0, 0.09f, 0) - Vector3.Transform(new Vector3(0, 0.03f, 0), lie), 0.093f, 0.02f, Palette.WheatDark, 8, lie);
        MeshKit.Cylinder(b, new Vector3(0, 0.09f, 0) + Vector3.Transform(new Vector3(0, 0.01f, 0), lie), 0.093f, 0.02f, Palette.WheatDark, 8, lie);
        return b.Build("hay");
    }
}
