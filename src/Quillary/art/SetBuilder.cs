using System.Numerics;
using Quillary.Engine.Rendering;
using Quillary.Engine.Rendering.Meshes;

namespace Quillary.Art;

/// <summary>
/// Builds a model that spans several cells and cuts it into one closed part per cell. Coordinates
/// are the set's: cell (i, j) covers x in [i − W/2, i + 1 − W/2] and z in [j − D/2, j + 1 − D/2].
/// Boxes and straight prisms are cut along the cell edges and closed at the cut, so a part seen
/// alone still looks solid and two parts side by side look whole; other pieces go whole into the
/// cell that holds their anchor point.
/// </summary>
internal sealed class SetBuilder(int width, int depth)
{
    public int Width { get; } = width;
    public int Depth { get; } = depth;

    private readonly List<(Vector3 Min, Vector3 Max, Color Top, Color Side)> _boxes = [];
    private readonly List<Prism> _prisms = [];
    private readonly List<(Vector2[] Polygon, float Y, Color Color)> _flats = [];
    private readonly List<(Vector3 Anchor, Action<MeshBuilder> Draw)> _pieces = [];

    /// <summary>A straight prism: a convex profile across an axis, swept along it from <c>From</c> to <c>To</c>.</summary>
    private sealed record Prism(bool AlongX, Vector2[] Profile, Color[] EdgeColors, Color Cap, float From, float To);

    /// <summary>The cell range of x of column <paramref name="i"/> (and likewise z of row j).</summary>
    public (float Min, float Max) CellX(int i) => (i - (Width * 0.5f), i + 1 - (Width * 0.5f));
    public (float Min, float Max) CellZ(int j) => (j - (Depth * 0.5f), j + 1 - (Depth * 0.5f));

    /// <summary>The centre of cell (i, j) in the set's coordinates.</summary>
    public Vector3 CellCenter(int i, int j) => new((CellX(i).Min + CellX(i).Max) * 0.5f, 0f, (CellZ(j).Min + CellZ(j).Max) * 0.5f);

    private readonly List<(float X0, float Z0, float X1, float Z1)> _busy = [];

    /// <summary>Marks ground the set covers, where no grass tuft should grow.</summary>
    public void KeepFree(float x0, float z0, float x1, float z1) => _busy.Add((MathF.Min(x0, x1), MathF.Min(z0, z1), MathF.Max(x0, x1), MathF.Max(z0, z1)));

    /// <summary>True when a point of cell (i, j), in the cell's own coordinates, is free ground.</summary>
    public bool IsFree(int i, int j, Vector2 p)
    {
        Vector3 c = CellCenter(i, j);
        float x = p.X + c.X, z = p.Y + c.Z;
        foreach (var (x0, z0, x1, z1) in _busy)
        {
            if (x >= x0 - 0.04f && x <= x1 + 0.04f && z >= z0 - 0.04f && z <= z1 + 0.04f) return false;
        }
        return true;
    }

    public void Box(Vector3 min, Vector3 max, Color top, Color side) => _boxes.Add((Vector3.Min(min, max), Vector3.Max(min, max), top, side));

    public void Box(Vector3 min, Vector3 max, Color color) => Box(min, max, color, color);

    /// <summary>A prism along x: the profile is in (z, y), convex, its edges coloured one by one.</summary>
    public void PrismX(Vector2[] profileZY, float x0, float x1, Color[] edgeColors, Color cap) => _prisms.Add(new Prism(true, profileZY, edgeColors, cap, MathF.Min(x0, x1), MathF.Max(x0, x1)));

    /// <summary>A prism along z: the profile is in (x, y), convex, its edges coloured one by one.</summary>
    public void PrismZ(Vector2[] profileXY, float z0, float z1, Color[] edgeColors, Color cap) => _prisms.Add(new Prism(false, profileXY, edgeColors, cap, MathF.Min(z0, z1), MathF.Max(z0, z1)));

    /// <summary>A flat convex shape lying at height <paramref name="y"/> (pictures, paths), cut per cell.</summary>
    public void Flat(Vector2[] polygonXZ, float y, Color color) => _flats.Add((polygonXZ, y, color));

    /// <summary>A piece drawn whole, in set coordinates, into the cell that holds <paramref name="anchor"/>.</summary>
    public void Piece(Vector3 anchor, Action<MeshBuilder> draw) => _pieces.Add((anchor, draw));

    /// <summary>The part of cell (i, j), moved so the cell's centre is the origin.</summary>
    public void Cell(int i, int j, MeshBuilder into)
    {
        var (x0, x1) = CellX(i);
        var (z0, z1) = CellZ(j);
        Vector3 c = CellCenter(i, j);
        var local = new MeshBuilder();
        foreach (var (min, max, top, side) in _boxes)
        {
            Vector3 a = new(MathF.Max(min.X, x0), min.Y, MathF.Max(min.Z, z0));
            Vector3 b = new(MathF.Min(max.X, x1), max.Y, MathF.Min(max.Z, z1));
            if (b.X - a.X < 1e-4f || b.Z - a.Z < 1e-4f) continue;
            MeshKit.Box(local, a, b, top, side, BoxFaces.All, Palette.Shade(side, -0.2f));
        }
        foreach (Prism p in _prisms) Cut(local, p, x0, x1, z0, z1);
        foreach (var (polygon, y, color) in _flats)
        {
            Vector2[] clipped = ClipRect(polygon, x0, z0, x1, z1);
            if (clipped.Length >= 3) MeshKit.Prism(local, clipped, y, y, color, color, withSides: false);
        }
        foreach (var (anchor, draw) in _pieces)
        {
            if (anchor.X >= x0 && anchor.X < x1 && anchor.Z >= z0 && anchor.Z < z1) draw(local);
        }
        into.Add(local.Build(), Matrix4x4.CreateTranslation(-c));
    }

    private static void Cut(MeshBuilder b, Prism p, float x0, float x1, float z0, float z1)
    {
        // Along its axis the prism is cut to the cell's range; across it its profile is clipped.
        float from = MathF.Max(p.From, p.AlongX ? x0 : z0), to = MathF.Min(p.To, p.AlongX ? x1 : z1);
        if (to - from < 1e-4f) return;
        float lo = p.AlongX ? z0 : x0, hi = p.AlongX ? z1 : x1;
        var (profile, colors) = ClipProfile(p.Profile, p.EdgeColors, lo, hi, p.Cap);
        if (profile.Length < 3) return;
        Vector3 At(Vector2 q, float u) => p.AlongX ? new Vector3(u, q.Y, q.X) : new Vector3(q.X, q.Y, u);
        Vector3 axis = p.AlongX ? Vector3.UnitX : Vector3.UnitZ;
        Vector2 center = MeshKit.Centroid(profile);
        for (int k = 0; k < profile.Length; k++)
        {
            Vector2 q0 = profile[k], q1 = profile[(k + 1) % profile.Length];
            if (Vector2.DistanceSquared(q0, q1) < 1e-12f) continue;
            Vector2 e = q1 - q0;
            var n2 = new Vector2(e.Y, -e.X);
            if (Vector2.Dot(n2, ((q0 + q1) * 0.5f) - center) < 0f) n2 = -n2;
            Vector3 n = p.AlongX ? new Vector3(0f, n2.Y, n2.X) : new Vector3(n2.X, n2.Y, 0f);
            MeshKit.Quad(b, At(q0, from), At(q1, from), At(q1, to), At(q0, to), colors[k], n);
        }
        for (int k = 1; k + 1 < profile.Length; k++)
        {
            MeshKit.Tri(b, At(profile[0], from), At(profile[k], from), At(profile[k + 1], from), p.Cap, -axis);
            MeshKit.Tri(b, At(profile[0], to), At(profile[k], to), At(profile[k + 1], to), p.Cap, axis);
        }
    }

    /// <summary>Clips a convex profile to lo ≤ first coordinate ≤ hi, keeping edge colours (new cut edges take the cap colour).</summary>
    private static (Vector2[] Points, Color[] Colors) ClipProfile(Vector2[] profile, Color[] colors, float lo, float hi, Color cap)
    {
        var pts = new List<Vector2>(profile);
        var cols = new List<Color>(profile.Length);
        for (int i = 0; i < profile.Length; i++) cols.Add(colors.Length == 0 ? cap : colors[Math.Min(i, colors.Length - 1)]);
        (pts, cols) = ClipHalf(pts, cols, q => q.X - lo, cap);
        (pts, cols) = ClipHalf(pts, cols, q => hi - q.X, cap);
        return ([.. pts], [.. cols]);
    }

    /// <summary>One step of polygon clipping against f(q) ≥ 0; edge i runs from point i to i + 1.</summary>
    private static (List<Vector2>, List<Color>) ClipHalf(List<Vector2> pts, List<Color> cols, Func<Vector2, float> f, Color cut)
    {
        var outP = new List<Vector2>();
        var outC = new List<Color>();
        int n = pts.Count;
        for (int i = 0; i < n; i++)
        {
            Vector2 a = pts[i], b = pts[(i + 1) % n];
            float fa = f(a), fb = f(b);
            if (fa >= 0f)
            {
                outP.Add(a);
                outC.Add(cols[i]);
                if (fb < 0f)
                {
                    outP.Add(Vector2.Lerp(a, b, fa / (fa - fb)));
                    outC.Add(cut);
                }
            }
            else if (fb >= 0f)
            {
                outP.Add(Vector2.Lerp(a, b, fa / (fa - fb)));
                outC.Add(cols[i]);
            }
        }
        return (outP, outC);
    }

    /// <summary>Clips a convex ground polygon (x, z) to a rectangle.</summary>
    internal static Vector2[] ClipRect(Vector2[] polygon, float x0, float z0, float x1, float z1)
    {
        var pts = new List<Vector2>(polygon);
        var cols = Enumerable.Repeat(Color.White, pts.Count).ToList();
        (pts, cols) = ClipHalf(pts, cols, q => q.X - x0, Color.White);
        (pts, cols) = ClipHalf(pts, cols, q => x1 - q.X, Color.White);
        (pts, cols) = ClipHalf(pts, cols, q => q.Y - z0, Color.White);
        (pts, _) = ClipHalf(pts, cols, q => z1 - q.Y, Color.White);
        return [.. pts];
    }
}
