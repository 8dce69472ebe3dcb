using System.Numerics;
using Quillary.Engine.Rendering;
using Quillary.Engine.Rendering.Meshes;
using Quillary.Engine.Scene;

namespace Quillary.Art;

/// <summary>
/// Dry-stone wall tiles: courses of grey-blue stones of seeded lengths and shades over a dark
/// mortar core, flat capstones (some mossy) on top, running from the middle of the cell to each
/// open side; a pillar stands in the middle of every shape but the straight one. The same open
/// sides and turns as roads.
/// </summary>
public static class Walls
{
    public const float HalfThickness = 0.085f;
    public const float Height = 0.3f;
    public const float PillarHalf = 0.11f;
    public const float PillarHeight = 0.4f;

    /// <summary>A wall tile opening exactly <paramref name="sides"/> in its own frame.</summary>
    public static SceneObject Tile(TileSides sides, int seed = 0, string name = "Tile") =>
        TileModels.Tile(name, MeshRecipes.Make("wall", sides, seed), seed);

    /// <summary>A wall tile of a shape at its turn-free opening, turned by quarter turns about +y.</summary>
    public static SceneObject Tile(PieceShape shape, int quarterTurns, int seed = 0, string name = "Tile")
    {
        SceneObject tile = Tile(Sides.Canonical(shape), seed, name);
        return TileModels.Turn(tile, quarterTurns);
    }

    internal static MeshData Mesh(TileSides sides, int seed)
    {
        sides &= TileSides.All;
        var b = new MeshBuilder();
        PieceShape shape = Sides.ShapeOf(sides);
        TileModels.Grass(b, seed, GroundKind.Grass, p => !Near(sides, shape, p), tufts: Sides.Count(sides) > 2 ? 1 : 3, cells: 2);
        var rng = new ArtRandom(seed, 41);
        if (shape == PieceShape.Straight)
        {
            Vector2 axis = sides.Has(TileSides.Left) ? Vector2.UnitX : Vector2.UnitY;
            Run(b, -axis * 0.5f, axis, 1f, ref rng, openStart: true);
        }
        else if (shape != PieceShape.None)
        {
            foreach (TileSides s in Sides.Each)
            {
                if (!sides.Has(s)) continue;
                Vector2 n = ChannelLayout.Normal(s);
                Run(b, n * PillarHalf, n, 0.5f - PillarHalf, ref rng, openStart: false);
            }
            Pillar(b, shape == PieceShape.DeadEnd, ref rng);
        }
        return b.Build("wall");
    }

    private static bool Near(TileSides sides, PieceShape shape, Vector2 p)
    {
        const float pad = HalfThickness + 0.05f;
        if (shape == PieceShape.None) return false;
        if (MathF.Abs(p.X) < PillarHalf + 0.05f && MathF.Abs(p.Y) < PillarHalf + 0.05f) return true;
        if ((sides.Has(TileSides.Left) && p.X < 0 && MathF.Abs(p.Y) < pad) || (sides.Has(TileSides.Right) && p.X > 0 && MathF.Abs(p.Y) < pad)) return true;
        return (sides.Has(TileSides.Down) && p.Y < 0 && MathF.Abs(p.X) < pad) || (sides.Has(TileSides.Up) && p.Y > 0 && MathF.Abs(p.X) < pad);
    }

    /// <summary>One straight run of wall from <paramref name="start"/> along <paramref name="dir"/> for <paramref name="length"/>.</summary>
    private static void Run(MeshBuilder b, Vector2 start, Vector2 dir, float length, ref ArtRandom rng, bool openStart)
    {
        var side = new Vector2(-dir.Y, dir.X);
        // Two courses of stones, then the capstones.
        float[] courses = [TileModels.InlayBottom, 0.075f, 0.19f];
        // The dark core shows in the joints between stones.
        Solid(b, start, dir, side, 0.01f, length - 0.01f, HalfThickness - 0.012f, courses[0], Height - 0.02f, Palette.Mortar, Palette.Mortar, false, false, withTop: false);
        for (int c = 0; c + 1 < courses.Length; c++)
        {
            float yb = courses[c], yt = courses[c + 1];
            float u = rng.Range(-0.07f, 0f);
            while (u < length)
            {
                float l = rng.Range(0.16f, 0.27f);
                float u0 = MathF.Max(0f, u), u1 = MathF.Min(length, u + l);
                if (u1 - u0 > 0.02f)
                {
                    float bulge = rng.Range(0f, 0.014f);
                    Color col = rng.Vary(rng.Chance(0.3f) ? Palette.StoneWarm : rng.Chance(0.35f) ? Palette.StoneDark : Palette.Stone, 0.07f);
                    // Ends at the tile's edge are kept: they close the wall when no neighbour continues it.
                    bool first = u0 <= 0f, last = u1 >= length;
                    Solid(b, start, dir, side, first && openStart ? u0 : u0 + 0.007f, last ? u1 : u1 - 0.007f, HalfThickness + bulge, yb + 0.004f, yt - 0.004f, Palette.Shade(col, 0.06f), col,
                        first && openStart, last);
                }
                u += l;
            }
        }
        float cu = 0f;
        while (cu < length)
        {
            float l = rng.Range(0.22f, 0.34f);
            float u0 = cu, u1 = MathF.Min(length, cu + l);
            if (u1 - u0 > 0.03f)
            {
                Color top = rng.Chance(0.3f) ? rng.Vary(Palette.Moss, 0.06f) : rng.Vary(Palette.Stone, 0.06f);
                bool first = u0 <= 0f, last = u1 >= length;
                Solid(b, start, dir, side, first && openStart ? u0 : u0 + 0.004f, last ? u1 : u1 - 0.004f, HalfThickness + 0.02f, courses[^1], Height + rng.Range(0f, 0.015f), top, rng.Vary(Palette.Stone, 0.04f),
                    first, last);
            }
            cu += l;
        }
    }

    /// <summary>A block along a run: from u0 to u1 along it, ±half across, y0 to y1, with the chosen end faces.</summary>
    private static void Solid(MeshBuilder b, Vector2 start, Vector2 dir, Vector2 side, float u0, float u1, float half, float y0, float y1, Color top, Color face, bool startFace, bool endFace, bool withTop = true)
    {
        Vector2 a = start + (dir * u0), c = start + (dir * u1);
        Vector2 al = a - (side * half), ar = a + (side * half), cl = c - (side * half), cr = c + (side * half);
        Vector3 s3 = new(side.X, 0f, side.Y), d3 = new(dir.X, 0f, dir.Y);
        if (withTop) MeshKit.Quad(b, MeshKit.At(al, y1), MeshKit.At(cl, y1), MeshKit.At(cr, y1), MeshKit.At(ar, y1), top, Vector3.UnitY);
        MeshKit.Quad(b, MeshKit.At(al, y0), MeshKit.At(cl, y0), MeshKit.At(cl, y1), MeshKit.At(al, y1), face, -s3);
        MeshKit.Quad(b, MeshKit.At(ar, y0), MeshKit.At(cr, y0), MeshKit.At(cr, y1), MeshKit.At(ar, y1), Palette.Shade(face, -0.04f), s3);
        if (startFace) MeshKit.Quad(b, MeshKit.At(al, y0), MeshKit.At(ar, y0), MeshKit.At(ar, y1), MeshKit.At(al, y1), face, -d3);
        if (endFace) MeshKit.Quad(b, MeshKit.At(cl, y0), MeshKit.At(cr, y0), MeshKit.At(cr, y1), MeshKit.At(cl, y1), face, d3);
    }

    private static void Pillar(MeshBuilder b, bool finial, ref ArtRandom rng)
    {
        float p = PillarHalf;
        MeshKit.Box(b, new Vector3(-p, TileModels.InlayBottom, -p), new Vector3(p, PillarHeight, p), rng.Vary(Palette.Stone, 0.04f), rng.Vary(Palette.StoneWarm, 0.04f));
        float q = p + 0.02f;
        MeshKit.Box(b, new Vector3(-q, PillarHeight, -q), new Vector3(q, PillarHeight + 0.04f, q), rng.Vary(Palette.StoneLight, 0.04f), Palette.StoneDark);
        // A low stone pyramid on top.
        MeshKit.Cone(b, new Vector3(0f, PillarHeight + 0.04f, 0f), q * 1.3f, 0.07f, Palette.StoneDark, 4, MeshKit.Yaw(45f));
        if (finial) MeshKit.Sphere(b, new Vector3(0f, PillarHeight + 0.11f + 0.045f, 0f), 0.05f, Palette.StoneLight, 6, 4);
    }
}
