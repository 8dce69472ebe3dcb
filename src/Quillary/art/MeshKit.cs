using System.Numerics;
using Quillary.Engine.Rendering;
using Quillary.Engine.Rendering.Meshes;

namespace Quillary.Art;

/// <summary>Faces of an axis-aligned box.</summary>
[Flags]
public enum BoxFaces
{
    None = 0,
    Top = 1,
    Bottom = 2,
    Left = 4,
    Right = 8,
    Front = 16,
    Back = 32,
    Sides = Left | Right | Front | Back,
    NoBottom = Top | Sides,
    All = Top | Bottom | Sides,
}

/// <summary>
/// Flat-shaded, vertex-coloured building blocks on a <see cref="MeshBuilder"/>: boxes, prisms over
/// ground polygons, arcs, spheres, cylinders, cones and jittered blobs. Ground polygons are given
/// as (x, z) pairs in <see cref="Vector2"/> (X is x, Y is z). Every model is made of these, then
/// drawn with a white material so the vertex colours show as they are.
/// </summary>
public static class MeshKit
{
    public static Vector3 At(Vector2 p, float y) => new(p.X, y, p.Y);

    /// <summary>A flat quad turned so its front faces along <paramref name="outward"/>.</summary>
    public static void Quad(MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Color color, Vector3 outward)
    {
        Vector3 n = Vector3.Cross(p1 - p0, p2 - p0) + Vector3.Cross(p2 - p0, p3 - p0);
        if (Vector3.Dot(n, outward) < 0f) b.AddFlatQuad(p3, p2, p1, p0, color, withUVs: false);
        else b.AddFlatQuad(p0, p1, p2, p3, color, withUVs: false);
    }

    /// <summary>A flat triangle turned so its front faces along <paramref name="outward"/>.</summary>
    public static void Tri(MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2, Color color, Vector3 outward)
    {
        Vector3 n = Vector3.Cross(p1 - p0, p2 - p0);
        if (Vector3.Dot(n, outward) < 0f) b.AddFlatTriangle(p2, p1, p0, color);
        else b.AddFlatTriangle(p0, p1, p2, color);
    }

    /// <summary>An axis-aligned box from <paramref name="min"/> to <paramref name="max"/>, the top in its own colour.</summary>
    public static void Box(MeshBuilder b, Vector3 min, Vector3 max, Color top, Color side, BoxFaces faces = BoxFaces.NoBottom, Color? bottom = null)
    {
        if (!(max.X > min.X && max.Y > min.Y && max.Z > min.Z)) return;
        float x0 = min.X, y0 = min.Y, z0 = min.Z, x1 = max.X, y1 = max.Y, z1 = max.Z;
        if (faces.HasFlag(BoxFaces.Top)) Quad(b, new(x0, y1, z0), new(x0, y1, z1), new(x1, y1, z1), new(x1, y1, z0), top, Vector3.UnitY);
        if (faces.HasFlag(BoxFaces.Bottom)) Quad(b, new(x0, y0, z0), new(x1, y0, z0), new(x1, y0, z1), new(x0, y0, z1), bottom ?? side, -Vector3.UnitY);
        if (faces.HasFlag(BoxFaces.Left)) Quad(b, new(x0, y0, z0), new(x0, y0, z1), new(x0, y1, z1), new(x0, y1, z0), side, -Vector3.UnitX);
        if (faces.HasFlag(BoxFaces.Right)) Quad(b, new(x1, y0, z0), new(x1, y1, z0), new(x1, y1, z1), new(x1, y0, z1), side, Vector3.UnitX);
        if (faces.HasFlag(BoxFaces.Front)) Quad(b, new(x0, y0, z0), new(x0, y1, z0), new(x1, y1, z0), new(x1, y0, z0), side, -Vector3.UnitZ);
        if (faces.HasFlag(BoxFaces.Back)) Quad(b, new(x0, y0, z1), new(x1, y0, z1), new(x1, y1, z1), new(x0, y1, z1), side, Vector3.UnitZ);
    }

    public static void Box(MeshBuilder b, Vector3 min, Vector3 max, Color color, BoxFaces faces = BoxFaces.NoBottom) => Box(b, min, max, color, color, faces);

    /// <summary>A box of a size centred at a point, turned by a rotation (all six faces).</summary>
    public static void Block(MeshBuilder b, Vector3 center, Vector3 size, Quaternion rotation, Color color) =>
        b.Add(ProceduralMesh.Box(Vector3.One), Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(center), color);

    /// <summary>
    /// A straight prism over a ground polygon, from <paramref name="y0"/> up to <paramref name="y1"/>.
    /// The polygon must be convex, or star-shaped round <paramref name="hub"/> when one is given.
    /// </summary>
    public static void Prism(MeshBuilder b, ReadOnlySpan<Vector2> polygon, float y0, float y1, Color top, Color side, bool withSides = true, Vector2? hub = null, bool withBottom = false)
    {
        int n = polygon.Length;
        if (n < 3 || !(y1 >= y0)) return;
        Vector2 center = hub ?? Centroid(polygon);
        {
            // Top: a fan round the hub (or the first corner of a convex polygon).
            if (hub is { } h)
            {
                for (int i = 0; i < n; i++) Tri(b, At(h, y1), At(polygon[i], y1), At(polygon[(i + 1) % n], y1), top, Vector3.UnitY);
            }
            else
            {
                int first = -1;
                var up = Vector3.UnitY;
                bool flip = SignedArea(polygon) > 0f;
                for (int i = 0; i < n; i++)
                {
                    int k = flip ? n - 1 - i : i;
                    int v = b.AddVertex(At(polygon[k], y1), up, null, top);
                    if (first < 0) first = v;
                }
                for (int i = 1; i < n - 1; i++) b.AddTriangle(first, first + i, first + i + 1);
            }
            if (withBottom)
            {
                for (int i = 1; i < n - 1; i++) Tri(b, At(polygon[0], y0), At(polygon[i], y0), At(polygon[i + 1], y0), side, -Vector3.UnitY);
            }
        }
        if (!withSides || !(y1 > y0)) return;
        for (int i = 0; i < n; i++)
        {
            Vector2 p = polygon[i], q = polygon[(i + 1) % n];
            if (Vector2.DistanceSquared(p, q) < 1e-12f) continue;
            Vector2 mid = (p + q) * 0.5f;
            Vector2 edge = q - p;
            var normal = new Vector2(edge.Y, -edge.X);
            if (Vector2.Dot(normal, mid - center) < 0f) normal = -normal;
            Quad(b, At(p, y0), At(p, y1), At(q, y1), At(q, y0), side, new Vector3(normal.X, 0f, normal.Y));
        }
    }

    public static void Prism(MeshBuilder b, Vector2[] polygon, float y0, float y1, Color top, Color side, bool withSides = true, Vector2? hub = null, bool withBottom = false) =>
        Prism(b, polygon.AsSpan(), y0, y1, top, side, withSides, hub, withBottom);

    /// <summary>A ground rectangle from corner to corner as a polygon.</summary>
    public static Vector2[] Rect(float x0, float z0, float x1, float z1) =>
        [new(MathF.Min(x0, x1), MathF.Min(z0, z1)), new(MathF.Min(x0, x1), MathF.Max(z0, z1)), new(MathF.Max(x0, x1), MathF.Max(z0, z1)), new(MathF.Max(x0, x1), MathF.Min(z0, z1))];

    /// <summary>A regular polygon round a centre (a disc for round things).</summary>
    public static Vector2[] Circle(Vector2 center, float radius, int segments, float startAngle = 0f)
    {
        var points = new Vector2[segments];
        for (int i = 0; i < segments; i++)
        {
            float a = startAngle + (i * MathF.Tau / segments);
            points[i] = center + new Vector2(MathF.Cos(a) * radius, MathF.Sin(a) * radius);
        }
        return points;
    }

    /// <summary>
    /// A ring sector on the ground between radii <paramref name="r0"/> and <paramref name="r1"/>,
    /// angles <paramref name="a0"/> to <paramref name="a1"/> (radians, x towards z), raised from y0 to y1.
    /// </summary>
    public static void Arc(MeshBuilder b, Vector2 center, float r0, float r1, float a0, float a1, int segments, float y0, float y1, Color top, Color side, bool innerWall = true, bool outerWall = true, bool ends = true)
    {
        segments = Math.Max(1, segments);
        for (int i = 0; i < segments; i++)
        {
            float t0 = a0 + ((a1 - a0) * i / segments), t1 = a0 + ((a1 - a0) * (i + 1) / segments);
            Vector2 d0 = new(MathF.Cos(t0), MathF.Sin(t0)), d1 = new(MathF.Cos(t1), MathF.Sin(t1));
            Vector2 i0 = center + (d0 * r0), i1 = center + (d1 * r0), o0 = center + (d0 * r1), o1 = center + (d1 * r1);
            Quad(b, At(i0, y1), At(o0, y1), At(o1, y1), At(i1, y1), top, Vector3.UnitY);
            if (y1 <= y0) continue;
            Vector2 dm = (d0 + d1) * 0.5f;
            if (outerWall) Quad(b, At(o0, y0), At(o0, y1), At(o1, y1), At(o1, y0), side, new Vector3(dm.X, 0f, dm.Y));
            if (innerWall && r0 > 1e-5f) Quad(b, At(i0, y0), At(i0, y1), At(i1, y1), At(i1, y0), side, new Vector3(-dm.X, 0f, -dm.Y));
        }
        if (!ends || y1 <= y0) return;
        Vector2 e0 = new(MathF.Cos(a0), MathF.Sin(a0)), e1 = new(MathF.Cos(a1), MathF.Sin(a1));
        float sign = a1 > a0 ? 1f : -1f;
        Vector2 n0 = new Vector2(e0.Y, -e0.X) * sign, n1 = new Vector2(-e1.Y, e1.X) * sign;
        Quad(b, At(center + (e0 * r0), y0), At(center + (e0 * r0), y1), At(center + (e0 * r1), y1), At(center + (e0 * r1), y0), side, new Vector3(n0.X, 0f, n0.Y));
        Quad(b, At(center + (e1 * r0), y0), At(center + (e1 * r0), y1), At(center + (e1 * r1), y1), At(center + (e1 * r1), y0), side, new Vector3(n1.X, 0f, n1.Y));
    }

    /// <summary>A shape from the procedural cache placed by position, rotation and scale, in one colour.</summary>
    public static void Part(MeshBuilder b, MeshData mesh, Vector3 position, Quaternion rotation, Vector3 scale, Color color) =>
        b.Add(mesh, Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position), color);

    /// <summary>An ellipsoid with the given radii round a centre.</summary>
    public static void Sphere(MeshBuilder b, Vector3 center, Vector3 radii, Color color, int segments = 8, int rings = 6, Quaternion? rotation = null) =>
        Part(b, ProceduralMesh.Sphere(0.5f, segments, rings), center, rotation ?? Quaternion.Identity, radii * 2f, color);

    public static void Sphere(MeshBuilder b, Vector3 center, float radius, Color color, int segments = 8, int rings = 6) =>
        Sphere(b, center, new Vector3(radius), color, segments, rings);

    /// <summary>A cylinder standing on <paramref name="baseCenter"/> (or turned by <paramref name="rotation"/> round its base).</summary>
    public static void Cylinder(MeshBuilder b, Vector3 baseCenter, float radius, float height, Color color, int segments = 8, Quaternion? rotation = null, float radiusZ = -1f)
    {
        Quaternion r = rotation ?? Quaternion.Identity;
        Vector3 up = Vector3.Transform(new Vector3(0f, height * 0.5f, 0f), r);
        Part(b, ProceduralMesh.Cylinder(0.5f, 1f, segments), baseCenter + up, r, new Vector3(radius * 2f, height, (radiusZ > 0f ? radiusZ : radius) * 2f), color);
    }

    /// <summary>A cone standing on <paramref name="baseCenter"/>, apex up (or along the turned up axis).</summary>
    public static void Cone(MeshBuilder b, Vector3 baseCenter, float radius, float height, Color color, int segments = 8, Quaternion? rotation = null, float radiusZ = -1f)
    {
        Quaternion r = rotation ?? Quaternion.Identity;
        Vector3 up = Vector3.Transform(new Vector3(0f, height * 0.5f, 0f), r);
        Part(b, ProceduralMesh.Cone(0.5f, 1f, segments), baseCenter + up, r, new Vector3(radius * 2f, height, (radiusZ > 0f ? radiusZ : radius) * 2f), color);
    }

    /// <summary>
    /// A thin post: an n-sided prism from its foot along its (turned) up axis, with a top cap and no
    /// bottom. Cheaper than a cylinder for stems, reeds and poles.
    /// </summary>
    public static void Stick(MeshBuilder b, Vector3 foot, float radius, float height, Color color, int sides = 4, Quaternion? rotation = null, bool cap = true, float topRadius = -1f)
    {
        Quaternion r = rotation ?? Quaternion.Identity;
        float rt = topRadius >= 0f ? topRadius : radius;
        Vector3 up = Vector3.Transform(new Vector3(0f, height, 0f), r);
        Span<Vector3> low = stackalloc Vector3[Math.Clamp(sides, 3, 16)];
        Span<Vector3> high = stackalloc Vector3[low.Length];
        for (int i = 0; i < low.Length; i++)
        {
            float a = (i + 0.5f) * MathF.Tau / low.Length;
            var d = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            low[i] = foot + Vector3.Transform(d * radius, r);
            high[i] = foot + up + Vector3.Transform(d * rt, r);
        }
        for (int i = 0; i < low.Length; i++)
        {
            int j = (i + 1) % low.Length;
            Vector3 mid = ((low[i] + low[j] + high[i] + high[j]) * 0.25f) - (foot + (up * 0.5f));
            Quad(b, low[i], high[i], high[j], low[j], color, mid);
        }
        if (!cap || rt <= 0f) return;
        Vector3 n = Vector3.Normalize(up);
        int first = b.VertexCount;
        for (int i = 0; i < high.Length; i++) b.AddVertex(high[i], n, null, color);
        bool flip = Vector3.Dot(Vector3.Cross(high[1] - high[0], high[2] - high[0]), n) < 0f;
        for (int i = 1; i < high.Length - 1; i++)
        {
            if (flip) b.AddTriangle(first, first + i + 1, first + i);
            else b.AddTriangle(first, first + i, first + i + 1);
        }
    }

    /// <summary>A small stone: a cheap lumpy half-buried ellipsoid.</summary>
    public static void Pebble(MeshBuilder b, Vector3 center, Vector3 radii, Color color, int seed, float groundY) =>
        Blob(b, center, radii, color, seed, 0.22f, 5, 3, flattenBelow: groundY);

    /// <summary>A flat stone lying on a surface: a five-sided top only.</summary>
    public static void FlatStone(MeshBuilder b, Vector3 center, float radius, Color color, float turn)
    {
        Vector2[] poly = Circle(new Vector2(center.X, center.Z), radius, 5, turn);
        Prism(b, poly, center.Y, center.Y, color, color, withSides: false);
    }

    /// <summary>
    /// A lumpy ellipsoid (foliage, rocks): a low sphere whose corners are pushed in or out by up to
    /// <paramref name="jitter"/> of the radius, the same for a corner shared by several faces.
    /// </summary>
    public static void Blob(MeshBuilder b, Vector3 center, Vector3 radii, Color color, int seed, float jitter = 0.18f, int segments = 7, int rings = 5, float flattenBelow = float.NegativeInfinity, Func<Vector3, Color>? colorAt = null)
    {
        MeshData sphere = ProceduralMesh.Sphere(0.5f, segments, rings);
        ReadOnlySpan<Vector3> p = sphere.Positions;
        ReadOnlySpan<int> idx = sphere.Indices;
        Span<Vector3> tri = stackalloc Vector3[3];
        for (int t = 0; t < idx.Length; t += 3)
        {
            for (int k = 0; k < 3; k++)
            {
                Vector3 unit = p[idx[t + k]] * 2f;
                float n = ArtRandom.Noise(unit, seed);
                Vector3 q = center + (unit * radii * (1f + (n * jitter)));
                if (q.Y < flattenBelow) q.Y = flattenBelow;
                tri[k] = q;
            }
            Color c = colorAt?.Invoke((tri[0] + tri[1] + tri[2]) / 3f) ?? color;
            b.AddFlatTriangle(tri[0], tri[1], tri[2], c);
        }
    }

    /// <summary>
    /// A flat outline shape made solid: the polygon (in the x–y plane, star-shaped round
    /// <paramref name="hub"/>) extruded from z = −depth/2 to +depth/2, then placed by a matrix.
    /// Emotion icons and signs are made this way.
    /// </summary>
    public static void Plate(MeshBuilder b, ReadOnlySpan<Vector2> outline, Vector2 hub, float depth, Color front, Color side, Matrix4x4 place)
    {
        var local = new MeshBuilder();
        // Build on the ground (x, z) then stand it up: ground z becomes height y, ground y becomes depth.
        Prism(local, outline, -depth * 0.5f, depth * 0.5f, front, side, withSides: true, hub: hub, withBottom: false);
        for (int i = 0; i < outline.Length; i++)
        {
            Vector2 p = outline[i], q = outline[(i + 1) % outline.Length];
            Tri(local, At(hub, -depth * 0.5f), At(p, -depth * 0.5f), At(q, -depth * 0.5f), front, -Vector3.UnitY);
        }
        // Ground (x, y, z) → plate (x, z, −y): the ground top faces the plate's −z, its front.
        var stand = new Matrix4x4(
            1, 0, 0, 0,
            0, 0, -1, 0,
            0, 1, 0, 0,
            0, 0, 0, 1);
        b.Add(local.Build(), stand * place);
    }

    /// <summary>A thick stroke along a polyline in the x–y plane, as a list of quads (for marks such as "?" and "!").</summary>
    public static void Stroke(MeshBuilder b, ReadOnlySpan<Vector2> points, float width, float depth, Color color, Matrix4x4 place)
    {
        for (int i = 0; i + 1 < points.Length; i++)
        {
            Vector2 p = points[i], q = points[i + 1];
            Vector2 d = q - p;
            float len = d.Length();
            if (len < 1e-6f) continue;
            d /= len;
            // Round the joints a little by overlapping each segment by half the width.
            Vector2 a = p - (d * width * 0.35f), c = q + (d * width * 0.35f);
            Vector2 n = new Vector2(-d.Y, d.X) * (width * 0.5f);
            Vector2[] quad = [a - n, c - n, c + n, a + n];
            Plate(b, quad, (a + c) * 0.5f, depth, color, Palette.Shade(color, -0.12f), place);
        }
    }

    public static float SignedArea(ReadOnlySpan<Vector2> polygon)
    {
        float a = 0f;
        for (int i = 0; i < polygon.Length; i++)
        {
            Vector2 p = polygon[i], q = polygon[(i + 1) % polygon.Length];
            a += (p.X * q.Y) - (q.X * p.Y);
        }
        return a * 0.5f;
    }

    public static Vector2 Centroid(ReadOnlySpan<Vector2> polygon)
    {
        Vector2 sum = Vector2.Zero;
        foreach (Vector2 p in polygon) sum += p;
        return polygon.Length > 0 ? sum / polygon.Length : Vector2.Zero;
    }

    /// <summary>A rotation about +y by degrees.</summary>
    public static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);

    /// <summary>Rotation from Euler degrees, the way transforms take them (z, then x, then y).</summary>
    public static Quaternion Euler(float x, float y, float z) => Quillary.Engine.Scene.MathX.FromEuler(x, y, z);
}
