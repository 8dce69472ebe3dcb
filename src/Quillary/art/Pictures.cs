using System.Numerics;
using Quillary.Engine.Rendering;

namespace Quillary.Art;

/// <summary>
/// Pictures for fixed-piece sets: a painting lying on the ground in a wooden frame, cut into one
/// part per tile. Only the frame's outer edge runs round the whole set, so a single tile shows a
/// clipped piece of the painting and its place in the frame.
/// </summary>
internal static class Pictures
{
    private const float Canvas = 0.02f;
    private const float Frame = 0.07f;

    internal static SetBuilder Build(FixedKind kind, int seed)
    {
        var (w, d) = FixedSets.SizeOf(kind);
        var s = new SetBuilder(w, d);
        float hx = w * 0.5f, hz = d * 0.5f;
        // The canvas covers every cell to its edges, set into the tile like a road.
        s.Box(new(-hx + Frame, TileModels.InlayBottom, -hz + Frame), new(hx - Frame, Canvas, hz - Frame), Palette.Canvas, Palette.PlasterShade);
        // The frame round the whole set.
        Color wood = Palette.Wood, dark = Palette.WoodDark;
        s.Box(new(-hx, TileModels.InlayBottom, -hz), new(hx, Canvas + 0.04f, -hz + Frame), Palette.WoodLight, wood);
        s.Box(new(-hx, TileModels.InlayBottom, hz - Frame), new(hx, Canvas + 0.04f, hz), Palette.WoodLight, wood);
        s.Box(new(-hx, TileModels.InlayBottom, -hz + Frame), new(-hx + Frame, Canvas + 0.04f, hz - Frame), Palette.WoodLight, wood);
        s.Box(new(hx - Frame, TileModels.InlayBottom, -hz + Frame), new(hx, Canvas + 0.04f, hz - Frame), Palette.WoodLight, wood);
        _ = dark;
        float y = Canvas + 0.001f;
        if (kind == FixedKind.Sunflower) Sunflower(s, hx - Frame, hz - Frame, y, seed);
        else Landscape(s, hx - Frame, hz - Frame, y, seed);
        return s;
    }

    private static Vector2[] Ellipse(Vector2 c, float rx, float rz, float turn, int n = 10)
    {
        var p = new Vector2[n];
        float cs = MathF.Cos(turn), sn = MathF.Sin(turn);
        for (int i = 0; i < n; i++)
        {
            float a = i * MathF.Tau / n;
            var q = new Vector2(MathF.Cos(a) * rx, MathF.Sin(a) * rz);
            p[i] = c + new Vector2((q.X * cs) - (q.Y * sn), (q.X * sn) + (q.Y * cs));
        }
        return p;
    }

    /// <summary>A sunflower with leaves on a sky of two blues, seen from the front (−z) side of the set.</summary>
    private static void Sunflower(SetBuilder s, float hx, float hz, float y, int seed)
    {
        var rng = new ArtRandom(seed, 81);
        s.Flat(MeshKit.Rect(-hx, -hz, hx, hz), y, Palette.Shade(Palette.SkyTop, 0.15f));
        s.Flat(MeshKit.Rect(-hx, -hz, hx, -hz + 0.45f), y + 0.001f, Palette.GrassLight);
        // Stem and leaves.
        s.Flat(MeshKit.Rect(-0.035f, -hz, 0.035f, 0.05f), y + 0.002f, Palette.Stem);
        s.Flat(Ellipse(new(-0.2f, -0.35f), 0.2f, 0.07f, 0.5f), y + 0.003f, Palette.LeafLight);
        s.Flat(Ellipse(new(0.2f, -0.5f), 0.2f, 0.07f, -0.5f), y + 0.003f, Palette.Leaf);
        // Petals round the heart, then the heart with its seeds.
        var c = new Vector2(0f, 0.2f);
        for (int k = 0; k < 14; k++)
        {
            float a = k * MathF.Tau / 14f;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            s.Flat(Ellipse(c + (dir * 0.36f), 0.17f, 0.075f, a), y + 0.004f + (k % 2 * 0.0005f), k % 2 == 0 ? Palette.FlowerYellow : Palette.WheatDark);
        }
        s.Flat(MeshKit.Circle(c, 0.27f, 14), y + 0.006f, Palette.Trunk);
        for (int k = 0; k < 12; k++)
        {
            float a = rng.Range(0f, MathF.Tau), r = MathF.Sqrt(rng.Next()) * 0.2f;
            s.Flat(MeshKit.Circle(c + new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r), 0.025f, 5), y + 0.007f, Palette.WoodDark);
        }
        // A little sun in the corner.
        s.Flat(MeshKit.Circle(new Vector2(hx - 0.25f, hz - 0.25f), 0.13f, 12), y + 0.002f, Palette.FlowerOrange);
    }

    /// <summary>Hills, a red-roofed house, a tree and the sun, bottom of the picture at −z.</summary>
    private static void Landscape(SetBuilder s, float hx, float hz, float y, int seed)
    {
        var rng = new ArtRandom(seed, 82);
        s.Flat(MeshKit.Rect(-hx, -hz, hx, hz), y, Palette.SkyTop);
        s.Flat(MeshKit.Rect(-hx, hz - 0.35f, hx, hz), y + 0.0005f, Palette.Shade(Palette.SkyTop, -0.12f));
        s.Flat(MeshKit.Circle(new Vector2(hx - 0.45f, hz - 0.4f), 0.22f, 14), y + 0.001f, Palette.FlowerYellow);
        // Clouds.
        foreach (Vector2 c in (Vector2[])[new(-0.9f, 0.6f), new(0.1f, 0.72f)])
        {
            for (int k = 0; k < 3; k++) s.Flat(MeshKit.Circle(c + new Vector2((k - 1) * 0.12f, k == 1 ? 0.04f : 0f), k == 1 ? 0.11f : 0.08f, 10), y + 0.0015f, Palette.FlowerWhite);
        }
        // Hills, back to front.
        s.Flat(Ellipse(new(-0.7f, -0.9f), 1.1f, 0.85f, 0f, 16), y + 0.002f, Palette.GrassDark);
        s.Flat(Ellipse(new(0.8f, -1.0f), 1.2f, 0.8f, 0f, 16), y + 0.003f, Palette.Grass);
        s.Flat(MeshKit.Rect(-hx, -hz, hx, -hz + 0.18f), y + 0.004f, Palette.GrassLight);
        // The house.
        var h = new Vector2(0.35f, -0.3f);
        s.Flat(MeshKit.Rect(h.X - 0.2f, h.Y - 0.18f, h.X + 0.2f, h.Y + 0.1f), y + 0.005f, Palette.Plaster);
        s.Flat([new(h.X - 0.26f, h.Y + 0.1f), new(h.X, h.Y + 0.32f), new(h.X + 0.26f, h.Y + 0.1f)], y + 0.005f, Palette.Roof);
        s.Flat(MeshKit.Rect(h.X - 0.05f, h.Y - 0.18f, h.X + 0.05f, h.Y - 0.02f), y + 0.006f, Palette.Door);
        s.Flat(MeshKit.Rect(h.X + 0.09f, h.Y - 0.06f, h.X + 0.16f, h.Y + 0.02f), y + 0.006f, Palette.Window);
        // The tree.
        var t = new Vector2(-0.55f, -0.25f);
        s.Flat(MeshKit.Rect(t.X - 0.03f, t.Y - 0.3f, t.X + 0.03f, t.Y), y + 0.005f, Palette.Trunk);
        s.Flat(MeshKit.Circle(t + new Vector2(0f, 0.08f), 0.2f, 12), y + 0.006f, Palette.LeafDark);
        // Flowers in the grass.
        for (int k = 0; k < 8; k++)
        {
            var p = new Vector2(rng.Range(-hx + 0.1f, hx - 0.1f), -hz + rng.Range(0.05f, 0.15f));
            s.Flat(MeshKit.Circle(p, 0.03f, 6), y + 0.007f, rng.Pick(Palette.Flowers));
        }
    }
}
