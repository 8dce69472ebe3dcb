using System.Numerics;
using Quillary.Engine.Rendering;
using Quillary.Engine.Rendering.Meshes;
using Quillary.Engine.Scene;

namespace Quillary.Art;

/// <summary>The fixed pieces: models spanning several cells, one part per tile.</summary>
public enum FixedKind
{
    /// <summary>A cottage over 2 × 1 cells: timber frame, tiled roof, chimney, door and flower box.</summary>
    House,
    /// <summary>A stone bridge over 3 × 1 cells: a road rises over a river that runs through the middle cell.</summary>
    Bridge,
    /// <summary>A windmill farm over 2 × 2 cells: the mill with turning sails, wheat, sacks, hay and a path.</summary>
    Windmill,
    /// <summary>A framed picture of a sunflower over 2 × 2 cells.</summary>
    Sunflower,
    /// <summary>A framed picture of hills, a house and the sun over 3 × 2 cells.</summary>
    Landscape,
}

/// <summary>
/// A fixed-piece set: its tiles by cell, <c>Tiles[i, j]</c> with i along +x and j along +z. Each
/// tile is a whole tile of <see cref="TileModels"/> (soil, piece, model) centred on its own
/// origin; put tile (i, j) at <see cref="CellOffset"/> from the set's centre to assemble it.
/// </summary>
public sealed record FixedSet(FixedKind Kind, int Width, int Depth, SceneObject[,] Tiles)
{
    public Vector3 CellOffset(int i, int j) => new(i - ((Width - 1) * 0.5f), 0f, j - ((Depth - 1) * 0.5f));
}

/// <summary>
/// Builds fixed-piece sets. A part seen alone is closed and readable (half a house, a span of
/// bridge); only in its place beside the others does the whole show. The windmill's sails are
/// "piece/model/sail" of their tile, turning by their animator's "turn" state; the bridge's middle
/// tile has its river water at "piece/model/water".
/// </summary>
public static class FixedSets
{
    public const string SailName = "sail";
    public const string TurnState = "turn";

    public static (int Width, int Depth) SizeOf(FixedKind kind) => kind switch
    {
        FixedKind.House => (2, 1),
        FixedKind.Bridge => (3, 1),
        FixedKind.Windmill => (2, 2),
        FixedKind.Sunflower => (2, 2),
        _ => (3, 2),
    };

    public static FixedSet Build(FixedKind kind, int seed = 0)
    {
        var (w, d) = SizeOf(kind);
        var tiles = new SceneObject[w, d];
        for (int i = 0; i < w; i++)
        {
            for (int j = 0; j < d; j++)
            {
                SceneObject tile = TileModels.Tile($"{kind}_{i}_{j}", MeshRecipes.Make("set", kind, i, j, seed), ArtRandom.Combine(seed, i, j));
                tiles[i, j] = tile;
            }
        }
        if (kind == FixedKind.Bridge) Rivers.AddWater(TileModels.Model(tiles[1, 0]), TileSides.Up | TileSides.Down, seed);
        if (kind == FixedKind.Windmill) AddSail(TileModels.Model(tiles[0, 1]), Windmill(seed).Hub);
        return new FixedSet(kind, w, d, tiles);
    }

    /// <summary>The whole set assembled under one object (tiles placed at their cells).</summary>
    public static SceneObject Assemble(FixedSet set, string? name = null)
    {
        SceneObject root = Nodes.Node(name ?? set.Kind.ToString());
        for (int i = 0; i < set.Width; i++)
        {
            for (int j = 0; j < set.Depth; j++)
            {
                SceneObject t = set.Tiles[i, j];
                t.Transform.SetParent(root.Transform, keepWorld: false);
                t.Transform.LocalPosition = set.CellOffset(i, j);
            }
        }
        return root;
    }

    internal static MeshData PartMesh(FixedKind kind, int i, int j, int seed)
    {
        SetBuilder set = kind switch
        {
            FixedKind.House => House(seed),
            FixedKind.Bridge => Bridge(seed),
            FixedKind.Windmill => Windmill(seed).Set,
            _ => Pictures.Build(kind, seed),
        };
        var b = new MeshBuilder();
        var (w, d) = SizeOf(kind);
        i = Math.Clamp(i, 0, w - 1);
        j = Math.Clamp(j, 0, d - 1);
        int cellSeed = ArtRandom.Combine(seed, i, j);
        if (kind == FixedKind.Bridge && i == 1)
        {
            b.Add(Rivers.Mesh(TileSides.Up | TileSides.Down, cellSeed), Matrix4x4.Identity);
        }
        else if (kind is not (FixedKind.Sunflower or FixedKind.Landscape))
        {
            TileModels.Grass(b, cellSeed, GroundKind.Grass, p => set.IsFree(i, j, p), tufts: 3, cells: 2);
        }
        set.Cell(i, j, b);
        return b.Build($"{kind}_{i}_{j}");
    }

    // ------------------------------------------------------------------ the cottage

    private static Vector2[] Quad(float a0, float b0, float a1, float b1, float a2, float b2, float a3, float b3) => [new(a0, b0), new(a1, b1), new(a2, b2), new(a3, b3)];

    private static SetBuilder House(int seed)
    {
        var s = new SetBuilder(2, 1);
        var rng = new ArtRandom(seed, 61);
        const float hx = 0.74f, hz = 0.27f, eaves = 0.44f, ridge = 0.78f;
        // Walls, with a stone plinth.
        s.Box(new(-hx, TileModels.InlayBottom, -hz), new(hx, eaves, hz), Palette.Plaster, Palette.Plaster);
        s.Box(new(-hx - 0.015f, TileModels.InlayBottom, -hz - 0.015f), new(hx + 0.015f, 0.06f, hz + 0.015f), Palette.StoneLight, Palette.Stone);
        // Gables under the roof.
        s.PrismX([new(-hz, eaves), new(hz, eaves), new(0f, ridge - 0.05f)], -hx, hx, [Palette.Plaster, Palette.PlasterShade, Palette.PlasterShade], Palette.Plaster);
        // Timber frame on the long sides.
        foreach (float z in (ReadOnlySpan<float>)[-hz - 0.008f, hz + 0.008f])
        {
            float z0 = MathF.Min(z, z + (MathF.Sign(z) * 0.012f)), z1 = MathF.Max(z, z + (MathF.Sign(z) * 0.012f));
            s.Box(new(-hx, 0.27f, z0), new(hx, 0.3f, z1), Palette.Timber);
            s.Box(new(-hx, eaves - 0.03f, z0), new(hx, eaves, z1), Palette.Timber);
            foreach (float x in (ReadOnlySpan<float>)[-hx, -0.02f, hx - 0.04f]) s.Box(new(x, 0.06f, z0), new(x + 0.04f, eaves, z1), Palette.Timber);
        }
        // The roof: three rows of tiles on each side and a ridge.
        const float over = 0.12f, thick = 0.045f;
        for (int side = -1; side <= 1; side += 2)
        {
            for (int row = 0; row < 3; row++)
            {
                float t0 = row / 3f, t1 = (row + 1) / 3f;
                float zA = side * (hz + over) * (1f - t0), zB = side * (hz + over) * (1f - t1);
                float yA = eaves - 0.06f + ((ridge - eaves + 0.06f) * t0), yB = eaves - 0.06f + ((ridge - eaves + 0.06f) * t1);
                Color c = row % 2 == 0 ? Palette.Roof : Palette.RoofLight;
                Vector2[] profile = side < 0
                    ? Quad(zA, yA, zA, yA + thick, zB, yB + thick, zB, yB)
                    : Quad(zB, yB, zB, yB + thick, zA, yA + thick, zA, yA);
                s.PrismX(profile, -hx - 0.08f, hx + 0.08f, [Palette.RoofDark, c, Palette.RoofDark, Palette.RoofDark], Palette.RoofDark);
            }
        }
        s.Box(new(-hx - 0.09f, ridge - 0.01f, -0.035f), new(hx + 0.09f, ridge + 0.04f, 0.035f), Palette.RoofDark);
        // Chimney on the right half.
        s.Box(new(0.36f, 0.55f, 0.05f), new(0.48f, 0.92f, 0.17f), Palette.Brick, Palette.Shade(Palette.Brick, -0.1f));
        s.Box(new(0.345f, 0.92f, 0.035f), new(0.495f, 0.95f, 0.185f), Palette.StoneLight, Palette.Stone);
        // Door on the left half, windows with shutters and a flower box on the right.
        float zf = -hz - 0.012f;
        s.Box(new(-0.47f, 0.06f, zf - 0.006f), new(-0.31f, 0.31f, zf), Palette.Door, Palette.Shade(Palette.Door, -0.15f));
        s.Box(new(-0.49f, 0.31f, zf - 0.012f), new(-0.29f, 0.335f, zf), Palette.Timber);
        s.Piece(new(-0.34f, 0.18f, zf), b => MeshKit.Sphere(b, new Vector3(-0.34f, 0.18f, zf - 0.012f), 0.011f, Palette.FlowerYellow, 5, 3));
        foreach (float x in (ReadOnlySpan<float>)[-0.62f, 0.4f])
        {
            s.Box(new(x - 0.075f, 0.15f, zf - 0.006f), new(x + 0.075f, 0.25f, zf), Palette.Window, Palette.Timber);
            s.Box(new(x - 0.005f, 0.15f, zf - 0.01f), new(x + 0.005f, 0.25f, zf), Palette.Timber);
            s.Box(new(x - 0.11f, 0.14f, zf - 0.01f), new(x - 0.08f, 0.26f, zf), Palette.LeafDark);
            s.Box(new(x + 0.08f, 0.14f, zf - 0.01f), new(x + 0.11f, 0.26f, zf), Palette.LeafDark);
        }
        s.Box(new(0.31f, 0.1f, zf - 0.05f), new(0.49f, 0.14f, zf), Palette.Wood, Palette.WoodDark);
        s.Piece(new(0.4f, 0.15f, zf - 0.03f), b =>
        {
            for (int k = 0; k < 5; k++) MeshKit.Sphere(b, new Vector3(0.33f + (k * 0.035f), 0.155f, zf - 0.025f), 0.018f, Palette.Flowers[k % Palette.Flowers.Length], 5, 3);
        });
        // Back windows.
        float zb = hz + 0.012f;
        foreach (float x in (ReadOnlySpan<float>)[-0.4f, 0.4f]) s.Box(new(x - 0.07f, 0.15f, zb), new(x + 0.07f, 0.25f, zb + 0.006f), Palette.Window, Palette.Timber);
        // Stepping stones from the door to the front edge, a bush by the wall.
        for (int k = 0; k < 3; k++)
        {
            float z = -0.33f - (k * 0.055f);
            s.Flat(MeshKit.Circle(new Vector2(-0.39f + rng.Jitter(0.015f), z), 0.028f, 6, rng.Range(0f, 1f)), TileModels.Top + 0.004f, rng.Vary(Palette.StoneLight, 0.05f));
        }
        s.Piece(new(0.7f, 0f, -0.33f), b => Scenery.BushInto(b, new Vector3(0.7f, 0f, -0.33f), ArtRandom.Combine(seed, 7)));
        s.Piece(new(-0.75f, 0f, -0.36f), b => Scenery.FlowerClump(b, new Vector3(-0.78f, 0f, -0.38f), 4, ArtRandom.Combine(seed, 8)));
        s.KeepFree(-hx - 0.1f, -hz - 0.14f, hx + 0.1f, hz + 0.14f);
        return s;
    }

    // ------------------------------------------------------------------ the bridge

    private static SetBuilder Bridge(int seed)
    {
        var s = new SetBuilder(3, 1);
        const float half = Roads.HalfWidth + Roads.CurbWidth, top = 0.3f, deck = 0.05f, foot = 1.32f, span = 0.47f, rail = 0.06f;
        Color stone = Palette.Stone, light = Palette.StoneLight, warm = Palette.StoneWarm;
        // Road stubs meeting the outer edges, then ramps rising to the span.
        foreach (int sx in (ReadOnlySpan<int>)[-1, 1])
        {
            float e0 = sx * 1.5f, e1 = sx * foot;
            s.Box(new(MathF.Min(e0, e1), TileModels.InlayBottom, -Roads.HalfWidth), new(MathF.Max(e0, e1), Roads.SurfaceTop, Roads.HalfWidth), Palette.Road, Palette.RoadSide);
            foreach (int sz in (ReadOnlySpan<int>)[-1, 1])
            {
                float z0 = sz * Roads.HalfWidth, z1 = sz * half;
                s.Box(new(MathF.Min(e0, e1), TileModels.InlayBottom, MathF.Min(z0, z1)), new(MathF.Max(e0, e1), Roads.CurbTop, MathF.Max(z0, z1)), Palette.Curb, Palette.CurbSide);
            }
            Vector2[] ramp = sx < 0
                ? [new(-foot, TileModels.InlayBottom), new(-foot, 0.012f), new(-span, top), new(-span, TileModels.InlayBottom)]
                : [new(span, TileModels.InlayBottom), new(span, top), new(foot, 0.012f), new(foot, TileModels.InlayBottom)];
            s.PrismZ(ramp, -half, half, [warm, Palette.Road, warm, warm], warm);
            // Low parapets along the ramp.
            foreach (int sz in (ReadOnlySpan<int>)[-1, 1])
            {
                float z0 = sz * (half - 0.03f), z1 = sz * half;
                Vector2[] wall = sx < 0
                    ? [new(-foot, 0.012f), new(-foot, 0.012f + rail), new(-span, top + rail), new(-span, top)]
                    : [new(span, top), new(span, top + rail), new(foot, 0.012f + rail), new(foot, 0.012f)];
                s.PrismZ(wall, z0, z1, [light, light, light, light], light);
            }
        }
        // The span: a thin deck on a stone arch, the river free below it.
        s.Box(new(-span, top - deck, -half), new(span, top, half), Palette.Road, light);
        const int segments = 8;
        const float cy = -0.02f, rIn = 0.25f, rOut = top - deck - cy;
        for (int k = 0; k < segments; k++)
        {
            float a0 = k * MathF.PI / segments, a1 = (k + 1) * MathF.PI / segments;
            Vector2[] voussoir =
            [
                new(MathF.Cos(a0) * rIn, cy + (MathF.Sin(a0) * rIn)), new(MathF.Cos(a0) * rOut, cy + (MathF.Sin(a0) * rOut)),
                new(MathF.Cos(a1) * rOut, cy + (MathF.Sin(a1) * rOut)), new(MathF.Cos(a1) * rIn, cy + (MathF.Sin(a1) * rIn)),
            ];
            Color c = k % 2 == 0 ? light : stone;
            s.PrismZ(voussoir, -half + 0.01f, half - 0.01f, [c, c, c, c], c);
        }
        foreach (int sx in (ReadOnlySpan<int>)[-1, 1])
        {
            float x0 = sx * (rIn + 0.02f), x1 = sx * span;
            s.Box(new(MathF.Min(x0, x1), TileModels.InlayBottom, -half + 0.005f), new(MathF.Max(x0, x1), 0.06f, half - 0.005f), light, stone);
        }
        foreach (int sz in (ReadOnlySpan<int>)[-1, 1])
        {
            float z0 = sz * (half - 0.03f), z1 = sz * half;
            s.Box(new(-span, top, MathF.Min(z0, z1)), new(span, top + rail, MathF.Max(z0, z1)), light, light);
        }
        // Lamps at the span's corners.
        foreach (int sx in (ReadOnlySpan<int>)[-1, 1])
        {
            foreach (int sz in (ReadOnlySpan<int>)[-1, 1])
            {
                var at = new Vector3(sx * (span - 0.02f), top + rail, sz * (half - 0.015f));
                s.Piece(at, b =>
                {
                    MeshKit.Stick(b, at, 0.011f, 0.13f, Palette.WoodDark, 5);
                    MeshKit.Sphere(b, at + new Vector3(0f, 0.15f, 0f), 0.028f, Palette.WindowGlow, 6, 4);
                });
            }
        }
        Lane(s, -1.45f, -foot);
        Lane(s, foot, 1.45f);
        s.KeepFree(-1.5f, -half - 0.06f, 1.5f, half + 0.06f);
        _ = seed;
        return s;
    }

    private static void Lane(SetBuilder s, float x0, float x1)
    {
        float x = (x0 + x1) * 0.5f;
        s.Flat(MeshKit.Rect(x - 0.045f, -0.013f, x + 0.045f, 0.013f), Roads.SurfaceTop + 0.0015f, Palette.LaneMark);
    }

    // ------------------------------------------------------------------ the windmill farm

    private static (SetBuilder Set, Vector3 Hub) Windmill(int seed)
    {
        var s = new SetBuilder(2, 2);
        var rng = new ArtRandom(seed, 71);
        Vector3 mill = s.CellCenter(0, 1) + new Vector3(0f, 0f, 0.06f);
        const float towerH = 0.78f;
        var hub = mill + new Vector3(0f, towerH + 0.02f, -0.27f);
        s.Piece(mill, b =>
        {
            MeshKit.Stick(b, mill + new Vector3(0f, TileModels.InlayBottom, 0f), 0.27f, towerH - TileModels.InlayBottom, Palette.Plaster, 8, null, cap: false, topRadius: 0.18f);
            MeshKit.Stick(b, mill + new Vector3(0f, TileModels.InlayBottom, 0f), 0.285f, 0.12f - TileModels.InlayBottom, Palette.Stone, 8, null, cap: false, topRadius: 0.28f);
            MeshKit.Cone(b, mill + new Vector3(0f, towerH - 0.01f, 0f), 0.22f, 0.26f, Palette.Roof, 8);
            MeshKit.Cylinder(b, mill + new Vector3(0f, towerH - 0.03f, 0f), 0.215f, 0.04f, Palette.RoofDark, 8);
            // Door, windows and the sail's axle.
            MeshKit.Block(b, mill + new Vector3(0f, 0.13f, -0.255f), new Vector3(0.11f, 0.2f, 0.03f), MeshKit.Euler(-6f, 0f, 0f), Palette.Door);
            MeshKit.Block(b, mill + new Vector3(0f, 0.45f, -0.215f), new Vector3(0.07f, 0.09f, 0.03f), MeshKit.Euler(-6f, 0f, 0f), Palette.Window);
            MeshKit.Block(b, mill + new Vector3(0.2f, 0.33f, -0.12f), new Vector3(0.03f, 0.08f, 0.06f), MeshKit.Euler(0f, -30f, 0f), Palette.Window);
            MeshKit.Cylinder(b, hub + new Vector3(0f, 0f, 0.12f), 0.025f, 0.12f, Palette.WoodDark, 6, MeshKit.Euler(-90f, 0f, 0f));
        });
        // Wheat on the back right.
        Vector3 field = s.CellCenter(1, 1);
        for (int r = 0; r < 4; r++)
        {
            for (int k = 0; k < 5; k++)
            {
                var at = field + new Vector3(-0.32f + (k * 0.16f) + rng.Jitter(0.02f), 0f, -0.3f + (r * 0.19f) + rng.Jitter(0.02f));
                float h = rng.Range(0.16f, 0.22f);
                Color c = rng.Vary(Palette.Wheat, 0.06f);
                s.Piece(at, b =>
                {
                    MeshKit.Stick(b, at, 0.035f, h * 0.7f, Palette.WheatDark, 5, null, cap: false, topRadius: 0.04f);
                    MeshKit.Cone(b, at + new Vector3(0f, h * 0.7f, 0f), 0.04f, h * 0.4f, c, 5);
                });
            }
        }
        // A fence along the back and the right.
        var back = new Vector3(-0.95f, 0f, 0.93f);
        s.Piece(new(0.5f, 0f, 0.93f), b => Scenery.Fence(b, new Vector3(0.05f, 0f, 0.93f), Vector3.UnitX, 0.9f, ArtRandom.Combine(seed, 1)));
        s.Piece(new(0.93f, 0f, 0.5f), b => Scenery.Fence(b, new Vector3(0.93f, 0f, 0.07f), Vector3.UnitZ, 0.84f, ArtRandom.Combine(seed, 2)));
        _ = back;
        // A dirt path from the mill's door down to the front and round to the right.
        s.Flat(MeshKit.Rect(-0.62f, -0.06f, -0.38f, mill.Z - 0.2f), TileModels.Top + 0.003f, Palette.Path);
        s.Flat(MeshKit.Rect(-0.62f, -0.62f, -0.38f, 0.0f), TileModels.Top + 0.003f, Palette.Path);
        s.Flat(MeshKit.Rect(-0.38f, -0.62f, 0.0f, -0.38f), TileModels.Top + 0.003f, Palette.Path);
        s.Flat(MeshKit.Rect(0.0f, -0.62f, 0.8f, -0.38f), TileModels.Top + 0.003f, Palette.Path);
        // Flour sacks by the path, hay on the front right.
        for (int k = 0; k < 3; k++)
        {
            var at = new Vector3(-0.82f + (k * 0.09f), 0f, -0.22f + rng.Jitter(0.03f));
            s.Piece(at, b =>
            {
                MeshKit.Sphere(b, at + new Vector3(0f, 0.05f, 0f), new Vector3(0.045f, 0.055f, 0.04f), Palette.Canvas, 6, 4);
                MeshKit.Cylinder(b, at + new Vector3(0f, 0.095f, 0f), 0.018f, 0.025f, Palette.WheatDark, 5);
            });
        }
        foreach (Vector3 at in (Vector3[])[new(0.3f, 0f, -0.2f), new(0.62f, 0f, -0.16f), new(0.48f, 0f, -0.78f)])
        {
            s.Piece(at, b => b.Add(Scenery.HayMesh(ArtRandom.Combine(seed, (int)(at.X * 100))), Matrix4x4.CreateTranslation(at)));
        }
        s.KeepFree(-0.62f, -0.62f, 0.8f, -0.38f);
        s.KeepFree(-0.62f, -0.62f, -0.38f, 0.5f);
        s.KeepFree(-0.8f, 0.2f, -0.2f, 0.8f);
        s.KeepFree(0.1f, 0.1f, 0.9f, 0.9f);
        return (s, hub);
    }

    /// <summary>Four latticed sails on a hub, as their own object turning about its forward axis.</summary>
    private static void AddSail(SceneObject model, Vector3 hubInSet)
    {
        // The sail's tile is cell (0, 1) of a 2 × 2 set, whose centre is (−0.5, 0, 0.5).
        Vector3 local = hubInSet - new Vector3(-0.5f, 0f, 0.5f);
        SceneObject sail = Nodes.Mesh(SailName, model, MeshRecipes.Make("sail"), local);
        Animator a = sail.AddComponent<Animator>();
        a.States.Add(new AnimatorState
        {
            Name = TurnState,
            Length = 9f,
            Loop = true,
            Tracks = [new AnimationTrack("", AnimatedChannel.RotationZ, AnimationCurve.Ramp(-40f))],
        });
        a.DefaultState = TurnState;
    }

    internal static MeshData SailMesh()
    {
        var b = new MeshBuilder();
        MeshKit.Sphere(b, new Vector3(0f, 0f, -0.02f), 0.04f, Palette.WoodDark, 6, 4);
        for (int k = 0; k < 4; k++)
        {
            Quaternion r = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (k * MathF.PI * 0.5f) + 0.4f);
            Vector3 Along(float x, float y, float z) => Vector3.Transform(new Vector3(x, y, z), r);
            MeshKit.Block(b, Along(0f, 0.2f, -0.03f), new Vector3(0.022f, 0.4f, 0.02f), r, Palette.Wood);
            // The canvas on one side of the spar, with two slats across it.
            MeshKit.Block(b, Along(0.045f, 0.25f, -0.028f), new Vector3(0.07f, 0.28f, 0.008f), r, Palette.Sail);
            foreach (float y in (ReadOnlySpan<float>)[0.16f, 0.3f])
            {
                MeshKit.Block(b, Along(0.045f, y, -0.034f), new Vector3(0.08f, 0.01f, 0.01f), r, Palette.WoodLight);
            }
        }
        return b.Build("sail");
    }
}
