using System.Numerics;
using Quillary.Engine.Rendering;
using Quillary.Engine.Rendering.Meshes;
using Quillary.Engine.Scene;

namespace Quillary.Art;

/// <summary>
/// River tiles, the same shapes as roads: a sandy bed between raised banks with stones and reeds,
/// and a separate see-through water surface ("piece/model/water", with its "foam") that the board
/// shows or hides. A dead end is a round pond with a spring of rocks at its back.
/// </summary>
public static class Rivers
{
    public const float HalfWidth = 0.2f;
    public const float BankWidth = 0.085f;
    public const float BedTop = 0.006f;
    public const float BankTop = 0.05f;
    public const float WaterTop = 0.034f;
    public const float EndRadius = 0.27f;

    /// <summary>Name of the water's looping animator state.</summary>
    public const string FlowState = "flow";

    /// <summary>A river tile opening exactly <paramref name="sides"/> in its own frame, its water showing.</summary>
    public static SceneObject Tile(TileSides sides, int seed = 0, string name = "Tile")
    {
        SceneObject tile = TileModels.Tile(name, MeshRecipes.Make("river", sides, seed), seed);
        AddWater(TileModels.Model(tile), sides, seed);
        return tile;
    }

    /// <summary>A river tile of a shape at its turn-free opening, turned by quarter turns about +y.</summary>
    public static SceneObject Tile(PieceShape shape, int quarterTurns, int seed = 0, string name = "Tile")
    {
        SceneObject tile = Tile(Sides.Canonical(shape), seed, name);
        return TileModels.Turn(tile, quarterTurns);
    }

    /// <summary>The water surface of a channel as its own object under <paramref name="parent"/>.</summary>
    public static SceneObject AddWater(SceneObject parent, TileSides sides, int seed)
    {
        SceneObject water = Nodes.Mesh(TileModels.WaterName, parent, MeshRecipes.Make("water", sides), material: Nodes.Clear(Palette.Water));
        Nodes.Mesh("foam", water, MeshRecipes.Make("foam", sides, seed), material: Nodes.Clear(Palette.Foam));
        var animator = water.AddComponent<Animator>();
        animator.States.Add(new AnimatorState
        {
            Name = FlowState,
            Length = 6f,
            Loop = true,
            Tracks =
            [
                new AnimationTrack("", AnimatedChannel.PositionY, AnimationCurve.Sine(0.0025f, 1f / 3f)),
                new AnimationTrack("", AnimatedChannel.ColorG, AnimationCurve.Sine(0.035f, 0.5f)),
                new AnimationTrack("", AnimatedChannel.ColorA, AnimationCurve.Sine(0.04f, 1f / 3f, 0.25f)),
                new AnimationTrack("foam", AnimatedChannel.ColorA, AnimationCurve.Sine(0.3f, 0.5f)),
                new AnimationTrack("foam", AnimatedChannel.Scale, AnimationCurve.Sine(0.015f, 0.5f, 0.25f)),
            ],
        });
        animator.DefaultState = FlowState;
        return water;
    }

    internal static ChannelLayout Layout(TileSides sides) => ChannelLayout.Build(sides, HalfWidth, BankWidth, EndRadius);

    internal static MeshData Mesh(TileSides sides, int seed)
    {
        var b = new MeshBuilder();
        ChannelLayout plan = Layout(sides);
        TileModels.Grass(b, seed, GroundKind.Grass, p => !plan.Covers(p, 0.05f), tufts: 2, cells: 2);
        foreach (Strip s in plan.Surface) s.Extrude(b, BedTop, BedTop, Palette.RiverBed, Palette.RiverBedDark, walls: false);
        plan.EndFaces(b, TileModels.InlayBottom, BedTop, Palette.RiverBedDark);
        foreach (Strip s in plan.Edges) s.Extrude(b, TileModels.InlayBottom, BankTop, Palette.Bank, Palette.BankSide);
        var rng = new ArtRandom(seed, 31);
        // Pebbles on the bed, stones and reeds on the banks.
        for (int k = 0, tries = 0; k < 5 && tries < 40; tries++)
        {
            var p = new Vector2(rng.Range(-0.48f, 0.48f), rng.Range(-0.48f, 0.48f));
            if (!OnAny(plan.Surface, p, -0.03f)) continue;
            k++;
            MeshKit.FlatStone(b, MeshKit.At(p, BedTop + 0.002f), rng.Range(0.018f, 0.032f), rng.Vary(Palette.RiverBedDark, 0.1f), rng.Range(0f, 6.28f));
        }
        for (int k = 0, tries = 0; k < 2 && tries < 60; tries++)
        {
            var p = new Vector2(rng.Range(-0.47f, 0.47f), rng.Range(-0.47f, 0.47f));
            if (!OnAny(plan.Edges, p, -0.01f)) continue;
            k++;
            if (k == 0) Reeds(b, MeshKit.At(p, BankTop), ref rng);
            else
            {
                float r = rng.Range(0.025f, 0.04f);
                MeshKit.Pebble(b, MeshKit.At(p, BankTop), new Vector3(r, r * 0.75f, r), rng.Vary(Palette.Rock, 0.08f), ArtRandom.Combine(seed, 91, k), BankTop - 0.005f);
            }
        }
        if (plan.Shape == PieceShape.DeadEnd) Spring(b, plan, seed);
        return b.Build("river");
    }

    private static bool OnAny(List<Strip> strips, Vector2 p, float margin)
    {
        foreach (Strip s in strips) if (s.Covers(p, margin)) return true;
        return false;
    }

    private static void Reeds(MeshBuilder b, Vector3 at, ref ArtRandom rng)
    {
        int n = 2;
        for (int i = 0; i < n; i++)
        {
            var off = new Vector3(rng.Jitter(0.02f), 0f, rng.Jitter(0.02f));
            float h = rng.Range(0.1f, 0.16f);
            Quaternion lean = MeshKit.Euler(rng.Jitter(10f), 0f, rng.Jitter(10f));
            MeshKit.Stick(b, at + off, 0.007f, h - 0.035f, Palette.Reed, 3, lean, cap: false);
            Vector3 top = at + off + Vector3.Transform(new Vector3(0, h - 0.035f, 0), lean);
            MeshKit.Stick(b, top, 0.012f, 0.035f, Palette.ReedHead, 4, lean, topRadius: 0.006f);
        }
    }

    /// <summary>Rocks at the closed back of a pond, where its water springs.</summary>
    private static void Spring(MeshBuilder b, ChannelLayout plan, int seed)
    {
        Vector2 n = ChannelLayout.Normal(plan.Sides);
        Vector2 back = -n * (EndRadius + (BankWidth * 0.5f));
        var side = new Vector2(-n.Y, n.X);
        var rng = new ArtRandom(seed, 33);
        for (int k = 0; k < 2; k++)
        {
            Vector2 p = back + (side * ((k - 0.4f) * 0.08f)) - (n * rng.Range(0f, 0.03f));
            float r = k == 0 ? 0.06f : rng.Range(0.035f, 0.045f);
            MeshKit.Blob(b, MeshKit.At(p, BankTop - 0.01f), new Vector3(r, r * 0.85f, r), rng.Vary(Palette.Rock, 0.06f), ArtRandom.Combine(seed, 95, k), 0.22f, 5, 3, BankTop - 0.01f);
        }
    }

    /// <summary>The water surface: the channel's plan at water height, with end faces on the open sides.</summary>
    internal static MeshData WaterMesh(TileSides sides)
    {
        var b = new MeshBuilder();
        ChannelLayout plan = Layout(sides);
        foreach (Strip s in plan.Surface) s.Extrude(b, WaterTop, WaterTop, Palette.Water, Palette.Water, walls: false);
        plan.EndFaces(b, BedTop, WaterTop, Palette.Water);
        return b.Build("water");
    }

    /// <summary>Little ripples on the water along its centre line.</summary>
    internal static MeshData FoamMesh(TileSides sides, int seed)
    {
        var b = new MeshBuilder();
        ChannelLayout plan = Layout(sides);
        var rng = new ArtRandom(seed, 37);
        foreach (var (at, dir) in plan.Marks)
        {
            Vector2 side = new(-dir.Y, dir.X);
            Vector2 p = at + (side * rng.Jitter(0.08f));
            Roads.Dash(b, p, dir, rng.Range(0.05f, 0.08f), 0.014f, WaterTop + 0.002f, Palette.Foam);
        }
        if (plan.Shape == PieceShape.DeadEnd)
        {
            for (int k = 0; k < 3; k++)
            {
                float a = rng.Range(0f, MathF.Tau);
                Vector2 p = new Vector2(MathF.Cos(a), MathF.Sin(a)) * rng.Range(0.05f, 0.16f);
                Roads.Dash(b, p, new Vector2(-MathF.Sin(a), MathF.Cos(a)), 0.05f, 0.012f, WaterTop + 0.002f, Palette.Foam);
            }
        }
        return b.Build("foam");
    }
}
