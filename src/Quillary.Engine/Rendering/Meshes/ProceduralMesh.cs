/*
 * Turns a shape description into a triangle mesh that callers share. A request is first
 * normalised, the result serves as the cache key, and on a miss Generate picks the builder that
 * fills a fresh MeshBuilder. The builders do no range checks of their own: they count on the
 * non-zero sizes and minimum step counts that normalising guarantees, so they should be reached
 * only through Get. Each one must also order its corners so that cross(b − a, c − a) points out of
 * the shape, the front-side rule the meshes follow.
 */
using System.Collections.Concurrent;
using System.Numerics;

namespace Quillary.Engine.Rendering.Meshes;

/// <summary>The procedural shapes a mesh renderer can draw.</summary>
public enum MeshShape
{
    Box,
    RoundedBox,
    Cylinder,
    Cone,
    Sphere,
    /// <summary>A flat rectangle in the XZ plane facing up (+y).</summary>
    Plane,
    /// <summary>A flat rectangle in the XY plane facing −z (towards a camera that looks along +z).</summary>
    Quad,
    /// <summary>No procedural shape: the renderer's own mesh is drawn.</summary>
    Custom,
}

/// <summary>
/// A procedural shape and its parameters; the key of the mesh cache. Every shape is centred on the
/// origin and fills a box of <see cref="Size"/> (a cylinder's, cone's or sphere's diameters are
/// Size.X and Size.Z, its height Size.Y; a plane uses X and Z, a quad X and Y).
/// </summary>
/// <param name="Bevel">rounded box: the radius of its rounded edges.</param>
/// <param name="Segments">rounded box: steps per rounded edge; cylinder, cone, sphere: steps around; plane: subdivisions per side.</param>
/// <param name="Rings">sphere: steps from pole to pole.</param>
/// <param name="Smooth">curved shapes: shared smooth normals instead of flat facets.</param>
public readonly record struct ShapeParams(MeshShape Shape, Vector3 Size, float Bevel = 0f, int Segments = 0, int Rings = 0, bool Smooth = false)
{
    /// <summary>The same shape with parameters clamped to workable ranges and the unused ones zeroed,
    /// so equal shapes share one cache entry.</summary>
    public ShapeParams Normalized()
    {
        // Sizes come out positive and at least 0.0001, which keeps later divisions by a half size
        // finite: −2 becomes 2, 0 becomes 0.0001, and NaN or infinity becomes 1.
        Vector3 size = new(Dim(Size.X), Dim(Size.Y), Dim(Size.Z));
        // Zero segments or rings mean "use the default" for round shapes (12 around, 8 pole to
        // pole), while a negative count is clamped to the minimum. A rounded box or plane has no
        // such default, so 0 becomes 1. The bevel stops at half the shortest side: size (2, 1, 4)
        // with bevel 0.8 gets 0.5. A parameter that a new shape starts to use must be passed on
        // here, or its builder sees zero and differing requests share one mesh.
        return Shape switch
        {
            MeshShape.Box => new(Shape, size),
            MeshShape.RoundedBox => new(Shape, size, Math.Clamp(Finite(Bevel), 0f, MathF.Min(size.X, MathF.Min(size.Y, size.Z)) * 0.5f), Math.Clamp(Segments, 1, 16), 0, Smooth),
            MeshShape.Cylinder or MeshShape.Cone => new(Shape, size, 0f, Math.Clamp(Segments == 0 ? 12 : Segments, 3, 256), 0, Smooth),
            MeshShape.Sphere => new(Shape, size, 0f, Math.Clamp(Segments == 0 ? 12 : Segments, 3, 256), Math.Clamp(Rings == 0 ? 8 : Rings, 2, 128), Smooth),
            MeshShape.Plane => new(Shape, size with { Y = 0f }, 0f, Math.Clamp(Segments, 1, 256)),
            MeshShape.Quad => new(Shape, size with { Z = 0f }),
            _ => this,
        };

        static float Finite(float v) => float.IsFinite(v) ? v : 0f;
        static float Dim(float v) => float.IsFinite(v) ? MathF.Max(MathF.Abs(v), 1e-4f) : 1f;
    }
}

/// <summary>
/// Makes the low-poly shapes the dioramas are built from. Curved shapes come flat-shaded unless
/// asked to be smooth. Each distinct shape is made once and shared (meshes are immutable).
/// </summary>
public static class ProceduralMesh
{
    /// <summary>
    /// Keyed by normalised parameters only; a raw key would store equal shapes twice.
    /// </summary>
    private static readonly ConcurrentDictionary<ShapeParams, MeshData> Cache = new();

    /// <summary>How many distinct shapes are cached.</summary>
    public static int CacheCount => Cache.Count;

    /// <summary>
    /// Meshes already handed out stay usable, since their holders keep the reference. The next
    /// request for the same shape builds a new instance with a new Id.
    /// </summary>
    public static void ClearCache() => Cache.Clear();

    /// <summary>The cached mesh of a shape, made on first request. <see cref="MeshShape.Custom"/> has none.</summary>
    public static MeshData? Get(ShapeParams shape)
    {
        ShapeParams key = shape.Normalized();
        // Normalising passes Custom and undefined enum values through unchanged, so they are
        // turned away here before Generate would throw on them.
        if (key.Shape == MeshShape.Custom || !Enum.IsDefined(key.Shape)) return null;
        // Two threads missing at once may both run Generate, but GetOrAdd stores one result and
        // returns that one to both, so callers still share an instance.
        return Cache.GetOrAdd(key, static k => Generate(k));
    }

    /// <summary>
    /// The null-forgiving mark holds in these helpers because Get returns null only for Custom or
    /// an undefined shape, and each helper names a fixed procedural one.
    /// </summary>
    public static MeshData Box(Vector3 size) => Get(new(MeshShape.Box, size))!;
    public static MeshData Box(float size = 1f) => Box(new Vector3(size));
    public static MeshData RoundedBox(Vector3 size, float bevel, int segments = 2, bool smooth = false) => Get(new(MeshShape.RoundedBox, size, bevel, segments, 0, smooth))!;
    /// <summary>
    /// Radii are doubled because Size holds full diameters: radius 0.5 asks for a box 1 wide and 1
    /// deep.
    /// </summary>
    public static MeshData Cylinder(float radius = 0.5f, float height = 1f, int segments = 12, bool smooth = false) => Get(new(MeshShape.Cylinder, new Vector3(radius * 2f, height, radius * 2f), 0f, segments, 0, smooth))!;
    public static MeshData Cone(float radius = 0.5f, float height = 1f, int segments = 12, bool smooth = false) => Get(new(MeshShape.Cone, new Vector3(radius * 2f, height, radius * 2f), 0f, segments, 0, smooth))!;
    public static MeshData Sphere(float radius = 0.5f, int segments = 12, int rings = 8, bool smooth = false) => Get(new(MeshShape.Sphere, new Vector3(radius * 2f), 0f, segments, rings, smooth))!;
    public static MeshData Plane(float width = 1f, float depth = 1f, int subdivisions = 1) => Get(new(MeshShape.Plane, new Vector3(width, 0f, depth), 0f, subdivisions))!;
    public static MeshData Quad(float width = 1f, float height = 1f) => Get(new(MeshShape.Quad, new Vector3(width, height, 0f)))!;

    /// <summary>
    /// Expects normalised parameters. Builders receive half sizes because every shape is centred on
    /// the origin and spans −half to +half on each axis.
    /// </summary>
    private static MeshData Generate(ShapeParams p)
    {
        var b = new MeshBuilder();
        switch (p.Shape)
        {
            case MeshShape.Box: BuildBox(b, p.Size * 0.5f); break;
            case MeshShape.RoundedBox: BuildRoundedBox(b, p.Size * 0.5f, p.Bevel, p.Segments, p.Smooth); break;
            case MeshShape.Cylinder: BuildCylinder(b, p.Size * 0.5f, p.Segments, p.Smooth); break;
            case MeshShape.Cone: BuildCone(b, p.Size * 0.5f, p.Segments, p.Smooth); break;
            case MeshShape.Sphere: BuildSphere(b, p.Size * 0.5f, p.Segments, p.Rings, p.Smooth); break;
            case MeshShape.Plane: BuildPlane(b, p.Size * 0.5f, p.Segments); break;
            case MeshShape.Quad: BuildQuad(b, p.Size * 0.5f); break;
            default: throw new ArgumentOutOfRangeException(nameof(p));
        }
        return b.Build(p.Shape.ToString());
    }

    // The six outward face normals, each with the axis that runs "up" the face.
    private static readonly (Vector3 Normal, Vector3 Up)[] Faces =
    [
        (Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitX, Vector3.UnitY),
        (Vector3.UnitZ, Vector3.UnitY), (-Vector3.UnitZ, Vector3.UnitY),
        (Vector3.UnitY, Vector3.UnitZ), (-Vector3.UnitY, -Vector3.UnitZ),
    ];

    private static void BuildBox(MeshBuilder b, Vector3 half)
    {
        foreach (var (n, up) in Faces)
        {
            Vector3 right = Vector3.Cross(up, n); // cross(right, up) = n: the quad faces out
            // Multiplying by half component by component keeps the sign of each axis vector and
            // scales it to that side, so c is the face's centre and u and v reach from there to
            // its edges.
            Vector3 c = n * half, u = right * half, v = up * half;
            b.AddFlatQuad(c - u - v, c + u - v, c + u + v, c - u + v);
        }
    }

    /// <summary>
    /// Lays a grid over each flat face, then pulls every point onto the rounded surface: the
    /// nearest point of an inner box, shrunk by the radius, is found and the result placed one
    /// radius away from it. With half 1 and radius 0.2, the edge point (1, 1, 0) has core (0.8,
    /// 0.8, 0) and ends near (0.941, 0.941, 0). The neighbouring face computes the same position
    /// there, so the faces meet without a gap.
    /// </summary>
    private static void BuildRoundedBox(MeshBuilder b, Vector3 half, float radius, int segments, bool smooth)
    {
        Vector3 inner = half - new Vector3(radius);
        foreach (var (n, up) in Faces)
        {
            Vector3 right = Vector3.Cross(up, n);
            // The axis vectors have a single non-zero component of ±1, so the dot product with
            // their absolute value reads out the half size along that axis.
            float[] us = EdgeCoordinates(Vector3.Dot(Vector3.Abs(right), half), radius, segments);
            float[] vs = EdgeCoordinates(Vector3.Dot(Vector3.Abs(up), half), radius, segments);
            Vector3 face = n * Vector3.Dot(Vector3.Abs(n), half);
            var points = new Vector3[us.Length, vs.Length];
            var normals = new Vector3[us.Length, vs.Length];
            for (int i = 0; i < us.Length; i++)
            {
                for (int j = 0; j < vs.Length; j++)
                {
                    Vector3 p = face + (right * us[i]) + (up * vs[j]);
                    Vector3 core = Vector3.Clamp(p, -inner, inner);
                    Vector3 d = p - core;
                    // With a zero radius the point already lies on the inner box and has no offset
                    // to normalise, so the face normal stands in and the point stays where it is.
                    Vector3 dir = d.LengthSquared() > 1e-20f ? Vector3.Normalize(d) : n;
                    points[i, j] = core + (dir * radius);
                    normals[i, j] = dir;
                }
            }
            AddGrid(b, points, normals, smooth);
        }
    }

    /// <summary>Coordinates across one side of a rounded box: dense in the rounded edges, one span across the flat middle.</summary>
    private static float[] EdgeCoordinates(float half, float radius, int segments)
    {
        // For half 1, radius 0.2 and 2 segments the result is −1, −0.941, −0.8, 0.8, 0.941, 1:
        // three values per rounded edge and one wide span between them.
        float inner = half - radius;
        var list = new List<float>(2 * (segments + 1));
        // A sharp edge needs just the two ends; the loops below would repeat the same coordinate
        // for each step.
        if (radius <= 0f)
        {
            list.Add(-half);
            list.Add(half);
            return [.. list];
        }
        for (int k = 0; k <= segments; k++) list.Add(-inner - (radius * MathF.Cos(k * MathF.PI * 0.5f / segments)));
        for (int k = 0; k <= segments; k++)
        {
            float v = inner + (radius * MathF.Sin(k * MathF.PI * 0.5f / segments));
            // When the radius equals half the side there is no flat middle, and both loops produce
            // a value at about 0. Skipping near-equal values avoids a zero-width strip.
            if (v > list[^1] + 1e-6f) list.Add(v);
        }
        // Pins both ends to the exact half size, so rounding in the sine and cosine cannot shift a
        // face's border away from its neighbour's.
        list[0] = -half;
        list[^1] = half;
        return [.. list];
    }

    /// <summary>Adds a grid of points whose increasing first and second indices run so the front faces out.</summary>
    private static void AddGrid(MeshBuilder b, Vector3[,] points, Vector3[,] normals, bool smooth)
    {
        int nu = points.GetLength(0), nv = points.GetLength(1);
        // Flat shading ignores the given normals: AddFlatQuad works out one per cell and gives
        // each cell its own vertices.
        if (!smooth)
        {
            for (int i = 0; i < nu - 1; i++)
            {
                for (int j = 0; j < nv - 1; j++)
                {
                    b.AddFlatQuad(points[i, j], points[i + 1, j], points[i + 1, j + 1], points[i, j + 1], withUVs: false);
                }
            }
            return;
        }
        // Smooth shading adds one vertex per grid point and remembers its index, so neighbouring
        // cells share vertices and normals.
        var index = new int[nu, nv];
        for (int i = 0; i < nu; i++)
        {
            for (int j = 0; j < nv; j++) index[i, j] = b.AddVertex(points[i, j], normals[i, j]);
        }
        for (int i = 0; i < nu - 1; i++)
        {
            for (int j = 0; j < nv - 1; j++)
            {
                AddSmoothTriangle(b, points, index, (i, j), (i + 1, j), (i + 1, j + 1));
                AddSmoothTriangle(b, points, index, (i, j), (i + 1, j + 1), (i, j + 1));
            }
        }
    }

    private static void AddSmoothTriangle(MeshBuilder b, Vector3[,] points, int[,] index, (int I, int J) a, (int I, int J) c1, (int I, int J) c2)
    {
        Vector3 pa = points[a.I, a.J], pb = points[c1.I, c1.J], pc = points[c2.I, c2.J];
        // Drops triangles whose corners have collapsed together, as happens along a sphere's pole
        // rows. Their vertices stay in the mesh.
        if (Vector3.Cross(pb - pa, pc - pa).LengthSquared() <= 1e-20f) return;
        b.AddTriangle(index[a.I, a.J], index[c1.I, c1.J], index[c2.I, c2.J]);
    }

    /// <summary>
    /// Angles run from +x towards +z, which is clockwise seen from above; the corner orders in the
    /// cap and side builders depend on it.
    /// </summary>
    private static Vector3 Ring(Vector3 half, float angle, float y) => new(half.X * MathF.Cos(angle), y, half.Z * MathF.Sin(angle));

    /// <summary>
    /// The cap gets its own rim vertices instead of reusing the side's, because its normals point
    /// straight up or down and a shared vertex could hold only one normal.
    /// </summary>
    private static void AddCap(MeshBuilder b, Vector3 half, int segments, float y, bool top)
    {
        var n = new Vector3(0f, top ? 1f : -1f, 0f);
        int center = b.AddVertex(new Vector3(0f, y, 0f), n, new Vector2(0.5f, 0.5f));
        int first = b.VertexCount;
        for (int k = 0; k < segments; k++)
        {
            float a = k * MathF.Tau / segments;
            b.AddVertex(Ring(half, a, y), n, new Vector2(0.5f + (0.5f * MathF.Cos(a)), 0.5f - (0.5f * MathF.Sin(a))));
        }
        for (int k = 0; k < segments; k++)
        {
            // The remainder closes the fan: with 12 segments, k = 11 joins rim vertex 11 back to
            // vertex 0.
            int i0 = first + k, i1 = first + ((k + 1) % segments);
            // Going round by increasing angle faces down, so the top cap swaps its two rim corners
            // to face up.
            if (top) b.AddTriangle(center, i1, i0);
            else b.AddTriangle(center, i0, i1);
        }
    }

    private static Vector3 EllipseNormal(Vector3 half, float angle, float ny)
    {
        // On an ellipse the outward normal is not the direction from the centre; dividing by each
        // half axis gives the right one. ny then tilts it upwards, 0 for an upright wall.
        var n = new Vector3(MathF.Cos(angle) / half.X, 0f, MathF.Sin(angle) / half.Z);
        n = Vector3.Normalize(n);
        return Vector3.Normalize(n + new Vector3(0f, ny, 0f));
    }

    private static void BuildCylinder(MeshBuilder b, Vector3 half, int segments, bool smooth)
    {
        float y0 = -half.Y, y1 = half.Y;
        for (int k = 0; k < segments; k++)
        {
            float a0 = k * MathF.Tau / segments, a1 = (k + 1) * MathF.Tau / segments;
            Vector3 p00 = Ring(half, a0, y0), p01 = Ring(half, a0, y1), p11 = Ring(half, a1, y1), p10 = Ring(half, a1, y0);
            if (smooth)
            {
                // Each segment has its own four vertices, but both sides of a shared edge compute
                // the same normal, so shading stays continuous. Separate vertices let u reach 1 at
                // the last edge instead of falling back to 0.
                Vector3 n0 = EllipseNormal(half, a0, 0f), n1 = EllipseNormal(half, a1, 0f);
                float u0 = (float)k / segments, u1 = (float)(k + 1) / segments;
                int i = b.AddVertex(p00, n0, new Vector2(u0, 1f));
                b.AddVertex(p01, n0, new Vector2(u0, 0f));
                b.AddVertex(p11, n1, new Vector2(u1, 0f));
                b.AddVertex(p10, n1, new Vector2(u1, 1f));
                b.AddTriangle(i, i + 1, i + 2);
                b.AddTriangle(i, i + 2, i + 3);
            }
            else
            {
                // Here each facet carries the whole 0 to 1 UV square, unlike the smooth branch,
                // where u runs once round the side.
                b.AddFlatQuad(p00, p01, p11, p10);
            }
        }
        AddCap(b, half, segments, y1, top: true);
        AddCap(b, half, segments, y0, top: false);
    }

    private static void BuildCone(MeshBuilder b, Vector3 half, int segments, bool smooth)
    {
        float y0 = -half.Y;
        var apex = new Vector3(0f, half.Y, 0f);
        // Radius over height, the upward part of the side's normal: radius 0.5 and height 1 give
        // 0.5, and (1, 0.5) is perpendicular to the slant (−0.5, 1). For an elliptical base the
        // larger radius is used all the way round.
        float slope = MathF.Max(half.X, half.Z) / (2f * half.Y);
        for (int k = 0; k < segments; k++)
        {
            float a0 = k * MathF.Tau / segments, a1 = (k + 1) * MathF.Tau / segments;
            Vector3 p0 = Ring(half, a0, y0), p1 = Ring(half, a1, y0);
            if (smooth)
            {
                // The tip has no single normal, so each segment adds its own apex vertex with the
                // normal of its middle angle.
                float am = (a0 + a1) * 0.5f;
                int i = b.AddVertex(p0, EllipseNormal(half, a0, slope), new Vector2((float)k / segments, 1f));
                b.AddVertex(apex, EllipseNormal(half, am, slope), new Vector2((k + 0.5f) / segments, 0f));
                b.AddVertex(p1, EllipseNormal(half, a1, slope), new Vector2((float)(k + 1) / segments, 1f));
                b.AddTriangle(i, i + 1, i + 2);
            }
            else
            {
                b.AddFlatTriangle(p0, apex, p1, null, new Vector2(0f, 1f), new Vector2(0.5f, 0f), new Vector2(1f, 1f));
            }
        }
        AddCap(b, half, segments, y0, top: false);
    }

    private static Vector3 SpherePoint(Vector3 half, float theta, float phi) =>
        new(half.X * MathF.Sin(phi) * MathF.Cos(theta), half.Y * MathF.Cos(phi), half.Z * MathF.Sin(phi) * MathF.Sin(theta));

    private static void BuildSphere(MeshBuilder b, Vector3 half, int segments, int rings, bool smooth)
    {
        if (smooth)
        {
            // One extra column repeats the first column's positions at the seam with u = 1, so the
            // texture does not run backwards across the last segment.
            var index = new int[segments + 1, rings + 1];
            var points = new Vector3[segments + 1, rings + 1];
            for (int k = 0; k <= segments; k++)
            {
                for (int j = 0; j <= rings; j++)
                {
                    float theta = k * MathF.Tau / segments, phi = j * MathF.PI / rings;
                    Vector3 p = SpherePoint(half, theta, phi);
                    // Poles are set exactly because the float sine of π is not quite zero. The
                    // coinciding points let AddSmoothTriangle drop one triangle per segment at
                    // each pole: 12 segments by 8 rings give 192 − 24 = 168.
                    if (j == 0) p = new Vector3(0f, half.Y, 0f);
                    if (j == rings) p = new Vector3(0f, -half.Y, 0f);
                    points[k, j] = p;
                    // The normal follows the gradient of the ellipsoid's equation, each coordinate
                    // over its squared half axis, which stays correct when the sphere is
                    // stretched.
                    Vector3 n = Vector3.Normalize(new Vector3(p.X / (half.X * half.X), p.Y / (half.Y * half.Y), p.Z / (half.Z * half.Z)));
                    index[k, j] = b.AddVertex(p, n, new Vector2((float)k / segments, (float)j / rings));
                }
            }
            for (int k = 0; k < segments; k++)
            {
                for (int j = 0; j < rings; j++)
                {
                    // (k, j+1) below, (k, j) above, (k+1, j) above and round: front faces out.
                    AddSmoothTriangle(b, points, index, (k, j + 1), (k, j), (k + 1, j));
                    AddSmoothTriangle(b, points, index, (k, j + 1), (k + 1, j), (k + 1, j + 1));
                }
            }
            return;
        }
        for (int k = 0; k < segments; k++)
        {
            float t0 = k * MathF.Tau / segments, t1 = (k + 1) * MathF.Tau / segments;
            for (int j = 0; j < rings; j++)
            {
                float f0 = j * MathF.PI / rings, f1 = (j + 1) * MathF.PI / rings;
                Vector3 a = SpherePoint(half, t0, f1), bb = SpherePoint(half, t0, f0), c = SpherePoint(half, t1, f0), d = SpherePoint(half, t1, f1);
                // Pole cells have only three distinct corners, so they become single triangles
                // using the exact pole point. At least 2 rings are needed, or one cell would have
                // to touch both poles.
                if (j == 0) b.AddFlatTriangle(a, new Vector3(0f, half.Y, 0f), d);
                else if (j == rings - 1) b.AddFlatTriangle(new Vector3(0f, -half.Y, 0f), bb, c);
                else b.AddFlatQuad(a, bb, c, d);
            }
        }
    }

    private static void BuildPlane(MeshBuilder b, Vector3 half, int subdivisions)
    {
        int n = subdivisions;
        int start = b.VertexCount;
        for (int i = 0; i <= n; i++)
        {
            for (int j = 0; j <= n; j++)
            {
                float u = (float)i / n, v = (float)j / n;
                // The vertical texture coordinate is flipped so that v = 0 lies at the +z edge.
                b.AddVertex(new Vector3(-half.X + (2f * half.X * u), 0f, -half.Z + (2f * half.Z * v)), Vector3.UnitY, new Vector2(u, 1f - v));
            }
        }
        for (int i = 0; i < n; i++)
        {
            for (int j = 0; j < n; j++)
            {
                // Vertices were added in columns of n + 1, so a + 1 is one step along +z and a + n
                // + 1 one step along +x. With n = 2, cell (1, 0) has a = 3, bb = 4, d = 6 and c =
                // 7; the order a, bb, c faces up.
                int a = start + (i * (n + 1)) + j, bb = a + 1, d = a + n + 1, c = d + 1;
                b.AddTriangle(a, bb, c);
                b.AddTriangle(a, c, d);
            }
        }
    }

    private static void BuildQuad(MeshBuilder b, Vector3 half)
    {
        // Vertices are added directly, not through AddFlatQuad, whose fixed UV order would put (0,
        // 0) at the bottom left instead of the top left.
        var n = -Vector3.UnitZ;
        // Seen from the front (from −z): a bottom left, b top left, c top right, d bottom right.
        int i = b.AddVertex(new Vector3(-half.X, -half.Y, 0f), n, new Vector2(0f, 1f));
        b.AddVertex(new Vector3(-half.X, half.Y, 0f), n, new Vector2(0f, 0f));
        b.AddVertex(new Vector3(half.X, half.Y, 0f), n, new Vector2(1f, 0f));
        b.AddVertex(new Vector3(half.X, -half.Y, 0f), n, new Vector2(1f, 1f));
        b.AddTriangle(i, i + 1, i + 2);
        b.AddTriangle(i, i + 2, i + 3);
    }
}
