using System.Numerics;
using Quillary.Engine.Rendering;
using Quillary.Engine.Rendering.Meshes;

namespace Quillary.Art;

/// <summary>One flat piece of a channel's plan: a rectangle, a ring sector or a disc.</summary>
internal readonly record struct Strip(Strip.Kinds Kind, Vector2 Min, Vector2 Max, Vector2 Center, float R0, float R1, float A0, float A1, int Segments)
{
    internal enum Kinds { Rect, Arc, Disc }

    public static Strip Rect(Vector2 a, Vector2 b) => new(Kinds.Rect, Vector2.Min(a, b), Vector2.Max(a, b), default, 0, 0, 0, 0, 0);
    public static Strip Arc(Vector2 center, float r0, float r1, float a0, float a1, int segments) => new(Kinds.Arc, default, default, center, r0, r1, a0, a1, segments);
    public static Strip Disc(Vector2 center, float radius, int segments) => new(Kinds.Disc, default, default, center, 0, radius, 0, MathF.Tau, segments);

    /// <summary>Raises the strip into a solid from y0 to y1 (sides too when <paramref name="walls"/>).</summary>
    public void Extrude(MeshBuilder b, float y0, float y1, Color top, Color side, bool walls = true)
    {
        switch (Kind)
        {
            case Kinds.Rect:
                MeshKit.Prism(b, MeshKit.Rect(Min.X, Min.Y, Max.X, Max.Y), y0, y1, top, side, walls);
                break;
            case Kinds.Arc:
                MeshKit.Arc(b, Center, R0, R1, A0, A1, Segments, y0, y1, top, side, walls, walls, walls);
                break;
            default:
                MeshKit.Prism(b, MeshKit.Circle(Center, R1, Segments), y0, y1, top, side, walls);
                break;
        }
    }

    /// <summary>True when a point lies on the strip or within <paramref name="margin"/> of it.</summary>
    public bool Covers(Vector2 p, float margin)
    {
        switch (Kind)
        {
            case Kinds.Rect:
                return p.X >= Min.X - margin && p.X <= Max.X + margin && p.Y >= Min.Y - margin && p.Y <= Max.Y + margin;
            case Kinds.Disc:
                return Vector2.Distance(p, Center) <= R1 + margin;
            default:
                Vector2 d = p - Center;
                float r = d.Length();
                if (r < R0 - margin || r > R1 + margin) return false;
                float a = MathF.Atan2(d.Y, d.X);
                float lo = MathF.Min(A0, A1), hi = MathF.Max(A0, A1);
                float pad = r > 1e-4f ? margin / r : MathF.PI;
                for (int k = -1; k <= 1; k++)
                {
                    float t = a + (k * MathF.Tau);
                    if (t >= lo - pad && t <= hi + pad) return true;
                }
                return false;
        }
    }
}

/// <summary>
/// The plan of a road or river over one cell: the flat surface between the edges, the edge strips
/// (curbs or banks), and where the centre marks go. Shapes follow the open sides: a straight,
/// a quarter curve round the corner between two neighbouring sides, a T, a cross, or a dead end
/// that widens into a round end of radius <c>endRadius</c>.
/// </summary>
internal sealed class ChannelLayout
{
    public readonly List<Strip> Surface = [];
    public readonly List<Strip> Edges = [];
    /// <summary>Centre marks: a point and the direction of travel there.</summary>
    public readonly List<(Vector2 At, Vector2 Direction)> Marks = [];
    public TileSides Sides;
    public PieceShape Shape;
    public float HalfWidth, EdgeWidth, EndRadius;

    /// <summary>Upright faces closing the surface where it meets the cell's edge on each open side.</summary>
    public void EndFaces(MeshBuilder b, float y0, float y1, Color color)
    {
        foreach (TileSides s in Art.Sides.Each)
        {
            if (!Sides.Has(s)) continue;
            Vector2 n = Normal(s), t = Lateral(n);
            Vector2 a = (n * 0.5f) - (t * HalfWidth), c = (n * 0.5f) + (t * HalfWidth);
            MeshKit.Quad(b, MeshKit.At(a, y0), MeshKit.At(a, y1), MeshKit.At(c, y1), MeshKit.At(c, y0), color, new Vector3(n.X, 0f, n.Y));
        }
    }

    public bool Covers(Vector2 p, float margin)
    {
        foreach (Strip s in Surface) if (s.Covers(p, margin)) return true;
        foreach (Strip s in Edges) if (s.Covers(p, margin)) return true;
        return false;
    }

    public static Vector2 Normal(TileSides side) => side switch
    {
        TileSides.Left => new Vector2(-1f, 0f),
        TileSides.Right => new Vector2(1f, 0f),
        TileSides.Up => new Vector2(0f, 1f),
        _ => new Vector2(0f, -1f),
    };

    private static Vector2 Lateral(Vector2 n) => new(-n.Y, n.X);

    /// <summary>The rectangle of points n·d + t·l for d in [d0, d1], l in [l0, l1] (axis-aligned for the four sides).</summary>
    private static Strip Along(Vector2 n, float d0, float d1, float l0, float l1)
    {
        Vector2 t = Lateral(n);
        return Strip.Rect((n * d0) + (t * l0), (n * d1) + (t * l1));
    }

    public static ChannelLayout Build(TileSides sides, float halfWidth, float edgeWidth, float endRadius, int arcSegments = 6)
    {
        sides &= TileSides.All;
        var c = new ChannelLayout { Sides = sides, Shape = Art.Sides.ShapeOf(sides), HalfWidth = halfWidth, EdgeWidth = edgeWidth, EndRadius = endRadius };
        float w = halfWidth, e = edgeWidth;
        const float h = 0.5f;
        switch (c.Shape)
        {
            case PieceShape.None:
                break;
            case PieceShape.Curve:
            {
                float sx = sides.Has(TileSides.Left) ? -1f : 1f, sz = sides.Has(TileSides.Down) ? -1f : 1f;
                var corner = new Vector2(sx * h, sz * h);
                float a0 = MathF.Atan2(0f, -sx), a1 = MathF.Atan2(-sz, 0f);
                if (a1 - a0 > MathF.PI) a1 -= MathF.Tau;
                if (a1 - a0 < -MathF.PI) a1 += MathF.Tau;
                c.Surface.Add(Strip.Arc(corner, h - w, h + w, a0, a1, arcSegments));
                c.Edges.Add(Strip.Arc(corner, h - w - e, h - w, a0, a1, arcSegments));
                c.Edges.Add(Strip.Arc(corner, h + w, h + w + e, a0, a1, arcSegments));
                foreach (float f in (ReadOnlySpan<float>)[1f / 6f, 0.5f, 5f / 6f])
                {
                    float a = a0 + ((a1 - a0) * f);
                    var radial = new Vector2(MathF.Cos(a), MathF.Sin(a));
                    c.Marks.Add((corner + (radial * h), new Vector2(-radial.Y, radial.X)));
                }
                break;
            }
            case PieceShape.DeadEnd:
            {
                TileSides open = sides;
                Vector2 n = Normal(open), t = Lateral(n);
                float r = MathF.Max(endRadius, w);
                c.Surface.Add(Along(n, 0f, h, -w, w));
                c.Surface.Add(Strip.Disc(Vector2.Zero, r, 10));
                float mid = (w + (e * 0.5f)) / (r + (e * 0.5f));
                float phi = MathF.Asin(Math.Clamp(mid, -1f, 1f));
                float meet = MathF.Sqrt(MathF.Max(0f, ((r + (e * 0.5f)) * (r + (e * 0.5f))) - ((w + (e * 0.5f)) * (w + (e * 0.5f)))));
                c.Edges.Add(Along(n, meet, h, w, w + e));
                c.Edges.Add(Along(n, meet, h, -w - e, -w));
                float an = MathF.Atan2(n.Y, n.X);
                c.Edges.Add(Strip.Arc(Vector2.Zero, r, r + e, an + phi, an + MathF.Tau - phi, 7));
                c.Marks.Add((n * 0.375f, n));
                _ = t;
                break;
            }
            default:
            {
                c.Surface.Add(Strip.Rect(new Vector2(-w, -w), new Vector2(w, w)));
                foreach (TileSides s in Art.Sides.Each)
                {
                    Vector2 n = Normal(s);
                    if (sides.Has(s))
                    {
                        c.Surface.Add(Along(n, w, h, -w, w));
                        c.Edges.Add(Along(n, w + e, h, w, w + e));
                        c.Edges.Add(Along(n, w + e, h, -w - e, -w));
                        c.Marks.Add((n * 0.375f, n));
                        if (c.Shape == PieceShape.Straight) c.Marks.Add((n * 0.125f, n));
                    }
                    else
                    {
                        c.Edges.Add(Along(n, w, w + e, -w, w));
                    }
                }
                foreach (Vector2 q in (ReadOnlySpan<Vector2>)[new(-1, -1), new(-1, 1), new(1, -1), new(1, 1)])
                {
                    c.Edges.Add(Strip.Rect(q * w, q * (w + e)));
                }
                break;
            }
        }
        return c;
    }
}
