using System.Numerics;
using Quillary.Engine.Rendering;
using Quillary.Engine.Rendering.Meshes;
using Quillary.Engine.Scene;

namespace Quillary.Art;

/// <summary>The plain grounds a tile can have.</summary>
public enum GroundKind
{
    /// <summary>Short grass with a few tufts.</summary>
    Grass,
    /// <summary>Long grass with tufts and little flowers.</summary>
    Meadow,
    /// <summary>Tilled rows of soil with young crops.</summary>
    Field,
    /// <summary>Warm sand with pebbles.</summary>
    Sand,
}

/// <summary>
/// Tiles: one cell of 1 × 1 in x–z with its top at y 0 and its soil down to y −0.5.
/// <para>A tile's children, in order:</para>
/// <list type="number">
/// <item>"soil" — the layered earth under the cell, full size;</item>
/// <item>"piece" — the part the board scales by (s, s, 1) while the tile is played: it is turned
/// −90° about x so its own x–y plane lies on the ground and its own z is up, and its one child
/// "model" turns back, so everything below "model" is built with y up. "model" draws the grass
/// with its bevel and whatever the tile carries (road, river bed, wall, fixed piece) as one mesh;
/// a river's water is "model/water", a separate object the board shows or hides.</item>
/// </list>
/// </summary>
public static class TileModels
{
    /// <summary>Height of the grass top.</summary>
    public const float Top = 0f;
    /// <summary>Height of the soil's bottom.</summary>
    public const float Bottom = -0.5f;
    /// <summary>Width of the bevel round the grass top.</summary>
    public const float Bevel = 0.045f;
    /// <summary>Bottom of the grass slab (the soil shows below it).</summary>
    public const float GrassBottom = -0.14f;
    /// <summary>Top of the soil block, hidden under the grass except in the gaps between played tiles.</summary>
    public const float SoilTop = -0.1f;
    /// <summary>Where pieces set into the tile (road slabs, river beds, wall feet) start, below the bevel.</summary>
    public const float InlayBottom = -0.06f;

    public const string SoilName = "soil";
    public const string PieceName = "piece";
    public const string ModelName = "model";
    public const string WaterName = "water";

    /// <summary>A tile whose model draws the mesh of <paramref name="modelRecipe"/>.</summary>
    public static SceneObject Tile(string name, string modelRecipe, int seed)
    {
        SceneObject tile = Nodes.Node(name);
        Nodes.Mesh(SoilName, tile, MeshRecipes.Make("soil", seed));
        SceneObject piece = Nodes.Node(PieceName, tile, rotation: Nodes.Euler(-90f, 0f, 0f));
        Nodes.Mesh(ModelName, piece, modelRecipe, rotation: Nodes.Euler(90f, 0f, 0f));
        return tile;
    }

    /// <summary>The y-up node of a tile where its content is built ("piece/model").</summary>
    public static SceneObject Model(SceneObject tile) =>
        tile.Transform.Find(PieceName + "/" + ModelName)?.SceneObject ?? throw new ArgumentException($"'{tile.Name}' is not a tile of the model library.", nameof(tile));

    /// <summary>The tile's piece (its second child).</summary>
    public static SceneObject Piece(SceneObject tile) =>
        tile.Transform.Find(PieceName)?.SceneObject ?? throw new ArgumentException($"'{tile.Name}' is not a tile of the model library.", nameof(tile));

    /// <summary>The tile's water object, or none.</summary>
    public static SceneObject? Water(SceneObject tile) => tile.Transform.Find(PieceName + "/" + ModelName + "/" + WaterName)?.SceneObject;

    /// <summary>A plain ground tile.</summary>
    public static SceneObject Ground(GroundKind kind = GroundKind.Grass, int seed = 0, string name = "Tile") =>
        Tile(name, MeshRecipes.Make("ground", kind, seed), seed);

    /// <summary>
    /// Turns a tile by quarter turns about +y, through the Euler form templates use, so the turned
    /// sides come out as whole unit steps (a quarter turn made from an axis and angle leaves
    /// 0.99999994 where the board's opening test truncates to whole numbers).
    /// </summary>
    public static SceneObject Turn(SceneObject tile, int quarterTurns)
    {
        tile.Transform.LocalRotation = Nodes.Euler(0f, Sides.Yaw(quarterTurns), 0f);
        return tile;
    }

    /// <summary>Puts a prop (tree, rock…) on a tile's model at a spot of the cell, turned by <paramref name="yaw"/> degrees.</summary>
    public static SceneObject Place(SceneObject tile, SceneObject prop, float x, float z, float yaw = 0f, float scale = 1f)
    {
        Transform t = prop.Transform;
        t.SetParent(Model(tile).Transform, keepWorld: false);
        t.LocalPosition = new Vector3(x, Top, z);
        t.LocalRotation = MeshKit.Yaw(yaw);
        t.LocalScale = new Vector3(scale);
        return prop;
    }

    // ------------------------------------------------------------------ meshes

    /// <summary>The earth under a cell: three wavy layers and a few pebbles on each side, a dark top.</summary>
    internal static MeshData SoilMesh(int seed)
    {
        var b = new MeshBuilder();
        // A hair inside the cell, so the pebbles can stand proud of the sides and still keep inside it.
        const float h = 0.4985f;
        MeshKit.Box(b, new Vector3(-h, Bottom, -h), new Vector3(h, SoilTop, h), Palette.SoilTop, Palette.SoilTop, BoxFaces.Top | BoxFaces.Bottom);
        var rng = new ArtRandom(seed, 11);
        Color[] bands = [Palette.SoilTop, Palette.Soil, Palette.SoilDeep];
        float[] levels = [SoilTop, -0.2f, -0.37f, Bottom];
        const int columns = 2;
        foreach (TileSides side in Sides.Each)
        {
            Vector3 n = Sides.Offset(side);
            Vector3 along = new(-n.Z, 0f, n.X);
            Vector3 origin = n * h;
            // Each layer is one strip across the side, its wavy edges shared by its columns.
            bool flip = Vector3.Dot(Vector3.Cross(Vector3.UnitY, along), n) < 0f;
            for (int band = 0; band < 3; band++)
            {
                int first = b.VertexCount;
                for (int c = 0; c <= columns; c++)
                {
                    Vector3 p = origin + (along * (-h + (c * 2f * h / columns)));
                    b.AddVertex(p with { Y = Level(levels, band, p, seed) }, n, null, bands[band]);
                    b.AddVertex(p with { Y = Level(levels, band + 1, p, seed) }, n, null, bands[band]);
                }
                for (int c = 0; c < columns; c++)
                {
                    int t0 = first + (2 * c), b0 = t0 + 1, t1 = t0 + 2, b1 = t0 + 3;
                    if (flip)
                    {
                        b.AddTriangle(b0, t1, t0);
                        b.AddTriangle(b0, b1, t1);
                    }
                    else
                    {
                        b.AddTriangle(b0, t0, t1);
                        b.AddTriangle(b0, t1, b1);
                    }
                }
            }
            // Two pebbles per side, a little proud of the face.
            for (int k = 0; k < 1; k++)
            {
                float u = rng.Range(-0.38f, 0.38f), y = rng.Range(-0.44f, -0.24f), s = rng.Range(0.025f, 0.045f);
                Vector3 c0 = (n * 0.4995f) + (along * u) + new Vector3(0f, y, 0f);
                MeshKit.Quad(b, c0 + (along * -s) + new Vector3(0, -s * 0.6f, 0), c0 + (along * -s * 0.6f) + new Vector3(0, s * 0.7f, 0),
                    c0 + (along * s) + new Vector3(0, s * 0.5f, 0), c0 + (along * s * 0.7f) + new Vector3(0, -s * 0.7f, 0), Palette.SoilPebble, n);
            }
        }
        return b.Build("soil");
    }

    /// <summary>The height of a layer line at a corner; shared corners of two sides get the same wave.</summary>
    private static float Level(float[] levels, int index, Vector3 at, int seed)
    {
        if (index == 0 || index == levels.Length - 1) return levels[index];
        return levels[index] + (ArtRandom.Noise(at with { Y = index }, seed) * 0.035f);
    }

    /// <summary>
    /// The grass slab: a chequer of slightly varied greens on top, a bevel all round, short sides.
    /// Tufts (and flowers on a meadow) grow where <paramref name="free"/> allows.
    /// </summary>
    internal static void Grass(MeshBuilder b, int seed, GroundKind kind = GroundKind.Grass, Func<Vector2, bool>? free = null, int tufts = -1, int cells = 3)
    {
        const float h = 0.5f, inner = h - Bevel;
        var rng = new ArtRandom(seed, 3);
        Color baseTop = kind switch { GroundKind.Meadow => Palette.Meadow, GroundKind.Sand => Palette.Sand, GroundKind.Field => Palette.Grass, _ => Palette.Grass };
        Color edge = kind == GroundKind.Sand ? Palette.SandDark : Palette.GrassEdge;
        Color side = kind == GroundKind.Sand ? Palette.SandDark : Palette.GrassDark;
        float step = 2f * inner / cells;
        for (int i = 0; i < cells; i++)
        {
            for (int j = 0; j < cells; j++)
            {
                float x0 = -inner + (i * step), z0 = -inner + (j * step);
                MeshKit.Box(b, new Vector3(x0, Top - 0.01f, z0), new Vector3(x0 + step, Top, z0 + step), rng.Vary(baseTop, 0.035f), baseTop, BoxFaces.Top);
            }
        }
        // Bevel: four trapezoids from the top's edge down to the slab's side.
        float yb = Top - Bevel;
        foreach (TileSides s in Sides.Each)
        {
            Vector3 n = Sides.Offset(s);
            Vector3 along = new(-n.Z, 0f, n.X);
            Vector3 a = (n * inner) + (along * -inner) + new Vector3(0, Top, 0);
            Vector3 d = (n * inner) + (along * inner) + new Vector3(0, Top, 0);
            Vector3 bb = (n * h) + (along * -h) + new Vector3(0, yb, 0);
            Vector3 c = (n * h) + (along * h) + new Vector3(0, yb, 0);
            MeshKit.Quad(b, a, bb, c, d, edge, n + Vector3.UnitY);
            MeshKit.Quad(b, bb, bb with { Y = GrassBottom }, c with { Y = GrassBottom }, c, side, n);
        }
        if (kind == GroundKind.Field) Field(b, seed);
        if (kind == GroundKind.Sand) Pebbles(b, seed, free);
        int count = tufts >= 0 ? tufts : kind switch { GroundKind.Meadow => 7, GroundKind.Grass => 3, _ => 0 };
        for (int k = 0, tries = 0; k < count && tries < count * 6; tries++)
        {
            var p = new Vector2(rng.Range(-0.4f, 0.4f), rng.Range(-0.4f, 0.4f));
            if (free is not null && !free(p)) continue;
            k++;
            if (kind == GroundKind.Meadow && rng.Chance(0.45f)) Scenery.SmallFlower(b, MeshKit.At(p, Top), rng.Pick(Palette.Flowers), rng.Range(0.8f, 1.2f));
            else Tuft(b, MeshKit.At(p, Top), rng.Range(0.8f, 1.3f), rng.Range(0f, 6.28f), rng.Vary(Palette.GrassTuft, 0.08f));
        }
    }

    /// <summary>A grass tuft: two leaning blades, each seen from both sides.</summary>
    internal static void Tuft(MeshBuilder b, Vector3 at, float size, float turn, Color color)
    {
        for (int k = 0; k < 2; k++)
        {
            float a = turn + (k * MathF.PI * 0.5f);
            var dir = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            var side = new Vector3(-dir.Z, 0f, dir.X);
            float w = 0.022f * size, hgt = 0.075f * size;
            Vector3 tip = at + (dir * 0.025f * size) + new Vector3(0, hgt, 0);
            Vector3 l = at - (side * w), r = at + (side * w);
            Color c = k == 0 ? color : Palette.Shade(color, 0.08f);
            MeshKit.Tri(b, l, r, tip, c, -dir);
            MeshKit.Tri(b, l, r, tip, Palette.Shade(c, -0.08f), dir);
        }
    }

    private static void Field(MeshBuilder b, int seed)
    {
        var rng = new ArtRandom(seed, 5);
        const float inner = 0.5f - Bevel - 0.02f;
        for (int row = 0; row < 4; row++)
        {
            float z = -0.33f + (row * 0.22f);
            MeshKit.Box(b, new Vector3(-inner, Top, z - 0.07f), new Vector3(inner, Top + 0.03f, z + 0.07f), Palette.Tilled, Palette.TilledDark, BoxFaces.Top | BoxFaces.Front | BoxFaces.Back | BoxFaces.Left | BoxFaces.Right);
            for (int k = 0; k < 4; k++)
            {
                float x = -0.3f + (k * 0.2f) + rng.Jitter(0.02f);
                Vector3 at = new(x, Top + 0.03f, z);
                Tuft(b, at, rng.Range(1.1f, 1.5f), rng.Range(0f, 6.28f), rng.Vary(Palette.Crop, 0.08f));
            }
        }
    }

    private static void Pebbles(MeshBuilder b, int seed, Func<Vector2, bool>? free)
    {
        var rng = new ArtRandom(seed, 7);
        for (int k = 0; k < 5; k++)
        {
            var p = new Vector2(rng.Range(-0.38f, 0.38f), rng.Range(-0.38f, 0.38f));
            if (free is not null && !free(p)) continue;
            float r = rng.Range(0.02f, 0.04f);
            MeshKit.Pebble(b, MeshKit.At(p, Top), new Vector3(r, r * 0.6f, r * 0.9f), rng.Vary(Palette.StoneLight, 0.08f), ArtRandom.Combine(seed, k), Top);
        }
    }

    /// <summary>A plain ground cell.</summary>
    internal static MeshData GroundMesh(GroundKind kind, int seed)
    {
        var b = new MeshBuilder();
        Grass(b, seed, kind);
        return b.Build("ground");
    }
}
