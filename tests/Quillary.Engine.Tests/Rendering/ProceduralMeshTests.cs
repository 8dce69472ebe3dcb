/*
 * Checks the meshes that ProceduralMesh generates and the rules MeshData enforces on its arrays.
 * Shapes feeds one table of closed shapes to the theories on normals, winding and size, while
 * single facts cover index width, flat shading, caching and odd input. Winding is tested apart
 * from the stored normals: the cross product of a triangle's edges must point outwards as well.
 * Get returns a cached mesh for equal parameters, so several tests compare by reference.
 */
using System.Numerics;
using Quillary.Engine.Rendering;
using Quillary.Engine.Rendering.Meshes;

namespace Quillary.Engine.Tests.Rendering;

public class ProceduralMeshTests
{
    /// <summary>
    /// The name serves the failure messages. Odd step counts such as 5, 7 and 9 give outlines that
    /// differ between +x and −x, and the bevel of 0.5 on a unit cube rounds it into a ball.
    /// </summary>
    public static TheoryData<string, ShapeParams> Shapes() => new()
    {
        { "box", new(MeshShape.Box, new Vector3(1f, 2f, 3f)) },
        { "rounded flat", new(MeshShape.RoundedBox, new Vector3(1f, 0.5f, 2f), 0.2f, 3) },
        { "rounded smooth", new(MeshShape.RoundedBox, new Vector3(1f, 1f, 1f), 0.5f, 4, 0, true) },
        { "cylinder flat", new(MeshShape.Cylinder, new Vector3(1f, 2f, 1f), 0f, 7) },
        { "cylinder smooth", new(MeshShape.Cylinder, new Vector3(2f, 1f, 1f), 0f, 16, 0, true) },
        { "cone flat", new(MeshShape.Cone, new Vector3(1f, 1f, 1f), 0f, 5) },
        { "cone smooth", new(MeshShape.Cone, new Vector3(1f, 3f, 1f), 0f, 9, 0, true) },
        { "sphere flat", new(MeshShape.Sphere, new Vector3(1f, 1f, 1f), 0f, 10, 6) },
        { "sphere smooth", new(MeshShape.Sphere, new Vector3(1f, 2f, 1f), 0f, 12, 8, true) },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Closed_shapes_have_unit_outward_normals_and_faces_that_look_out(string name, ShapeParams shape)
    {
        // Get may return null, as it does for Custom, but no row of the table uses that shape.
        MeshData mesh = ProceduralMesh.Get(shape)!;
        Assert.True(mesh.TriangleCount > 0, name);
        ReadOnlySpan<Vector3> p = mesh.Positions;
        ReadOnlySpan<Vector3> n = mesh.Normals;
        ReadOnlySpan<int> idx = mesh.Indices;
        for (int v = 0; v < p.Length; v++)
        {
            Assert.InRange(n[v].Length(), 0.999f, 1.001f);
            // Every shape here is convex around the origin: a normal never points back inwards.
            Assert.True(Vector3.Dot(n[v], p[v]) > -1e-4f, $"{name}: normal {n[v]} at {p[v]} points inwards");
        }
        for (int t = 0; t < idx.Length; t += 3)
        {
            Vector3 a = p[idx[t]], b = p[idx[t + 1]], c = p[idx[t + 2]];
            Vector3 face = Vector3.Cross(b - a, c - a);
            // Sphere poles and cone tips are the likely places for triangles that collapse to a
            // line. Their zero cross product would fail the next checks too, with a misleading
            // message.
            Assert.True(face.LengthSquared() > 0f, $"{name}: degenerate triangle {t / 3}");
            Vector3 centroid = (a + b + c) / 3f;
            // The shapes are convex around the origin, so a triangle's centroid serves as its
            // outward direction.
            Assert.True(Vector3.Dot(face, centroid) > 0f, $"{name}: triangle {t / 3} faces inwards");
            // The winding agrees with the shading normals.
            Assert.True(Vector3.Dot(face, n[idx[t]]) > 0f, $"{name}: triangle {t / 3} winds against its normal");
        }
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Shapes_fill_their_size_centred_on_the_origin(string name, ShapeParams shape)
    {
        MeshData mesh = ProceduralMesh.Get(shape)!;
        Vector3 half = shape.Size * 0.5f;
        AssertNear(half.Y, mesh.Bounds.Max.Y, name);
        AssertNear(-half.Y, mesh.Bounds.Min.Y, name);
        // Round shapes have a corner exactly on +x. With 5 steps the far side reaches just cos 36°
        // ≈ 0.81 of the half size, which is why the −x check accepts anything beyond 0.75.
        AssertNear(half.X, mesh.Bounds.Max.X, name);
        // Round shapes with an odd number of steps reach −x only with a corner's projection.
        Assert.True(mesh.Bounds.Min.X >= -half.X - 1e-4f && mesh.Bounds.Min.X < -half.X * 0.75f, name);
        // Z gets an upper limit alone, since corners need not land on that axis: with 5 steps the
        // widest is sin 72° ≈ 0.95 of the half size.
        Assert.True(mesh.Bounds.Max.Z <= half.Z + 1e-4f && mesh.Bounds.Min.Z >= -half.Z - 1e-4f, name);
        foreach (Vector3 p in mesh.Positions) Assert.True(mesh.Bounds.Contains(p), name);
    }

    /// <summary>
    /// The tolerance is absolute, 1e-4 units. A NaN fails as well, because comparing with it gives
    /// false.
    /// </summary>
    private static void AssertNear(float expected, float actual, string name) =>
        Assert.True(MathF.Abs(expected - actual) < 1e-4f, $"{name}: expected {expected}, got {actual}");

    [Fact]
    public void Indices_stay_within_the_vertices_and_small_meshes_use_16_bits()
    {
        MeshData sphere = ProceduralMesh.Sphere(1f, 24, 12, smooth: true);
        foreach (int i in sphere.Indices) Assert.InRange(i, 0, sphere.VertexCount - 1);
        Assert.Equal(IndexFormat.UInt16, sphere.IndexFormat);
        var shorts = new ushort[sphere.Indices.Length];
        sphere.CopyIndices16(shorts);
        Assert.Equal(sphere.Indices[^1], shorts[^1]);

        MeshData big = ProceduralMesh.Plane(1f, 1f, 256); // 257 × 257 vertices
        // 257 × 257 = 66049 vertices, more than the 65536 that 16-bit indices can address.
        Assert.Equal(IndexFormat.UInt32, big.IndexFormat);
        // The target array is long enough, so the exception is about index width: copying must
        // refuse and not cut off the high bits.
        Assert.Throws<InvalidOperationException>(() => big.CopyIndices16(new ushort[big.Indices.Length]));
    }

    [Fact]
    public void Flat_faces_of_a_box_and_a_plane_point_along_the_axes()
    {
        MeshData box = ProceduralMesh.Box(2f);
        // Six faces with four corners each. Corners are not shared between faces because each face
        // needs its own normal there; two triangles a face make 12.
        Assert.Equal(24, box.VertexCount);
        Assert.Equal(12, box.TriangleCount);
        var directions = box.Normals.ToArray().Distinct().ToHashSet();
        Assert.Equal([Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ], directions.OrderBy(v => v.X).ThenBy(v => v.Y).ThenBy(v => v.Z).ToHashSet());

        MeshData plane = ProceduralMesh.Plane(4f, 2f, 3);
        // Three cells along a side need four vertices, so 4 × 4.
        Assert.Equal(16, plane.VertexCount);
        Assert.All(plane.Normals.ToArray(), n => Assert.Equal(Vector3.UnitY, n));
        AssertFacesAlong(plane, Vector3.UnitY);

        MeshData quad = ProceduralMesh.Quad(2f, 1f);
        // The quad faces −Z, towards a viewer who looks along +Z.
        AssertFacesAlong(quad, -Vector3.UnitZ);
        Assert.Equal(new Vector3(-1f, -0.5f, 0f), quad.Bounds.Min);
    }

    /// <summary>
    /// Goes by winding and ignores the stored normals, so it catches flipped triangles whose
    /// normals are right. The limit of 0.999 allows about 2.6 degrees, and a triangle without area
    /// normalises to NaN and fails.
    /// </summary>
    private static void AssertFacesAlong(MeshData mesh, Vector3 direction)
    {
        ReadOnlySpan<Vector3> p = mesh.Positions;
        ReadOnlySpan<int> idx = mesh.Indices;
        for (int t = 0; t < idx.Length; t += 3)
        {
            Vector3 face = Vector3.Normalize(Vector3.Cross(p[idx[t + 1]] - p[idx[t]], p[idx[t + 2]] - p[idx[t]]));
            Assert.True(Vector3.Dot(face, direction) > 0.999f);
        }
    }

    [Fact]
    public void Flat_curved_shapes_shade_each_facet_with_one_normal()
    {
        MeshData cylinder = ProceduralMesh.Cylinder(0.5f, 1f, 6);
        ReadOnlySpan<int> idx = cylinder.Indices;
        ReadOnlySpan<Vector3> n = cylinder.Normals;
        for (int t = 0; t < idx.Length; t += 3)
        {
            // Exact equality is meant: the three corners of a flat facet carry the same vector,
            // not three computed ones.
            Assert.Equal(n[idx[t]], n[idx[t + 1]]);
            Assert.Equal(n[idx[t]], n[idx[t + 2]]);
        }
        // Six side facets and two caps: exactly eight face directions.
        Assert.Equal(8, n.ToArray().Select(v => (MathF.Round(v.X, 4), MathF.Round(v.Y, 4), MathF.Round(v.Z, 4))).Distinct().Count());
    }

    [Fact]
    public void Equal_shapes_share_one_cached_mesh_and_different_ones_do_not()
    {
        MeshData a = ProceduralMesh.RoundedBox(new Vector3(1f, 0.3f, 1f), 0.1f, 2);
        MeshData b = ProceduralMesh.Get(new ShapeParams(MeshShape.RoundedBox, new Vector3(1f, 0.3f, 1f), 0.1f, 2))!;
        Assert.Same(a, b);
        // One segment more is a different shape and must not hit the cached entry.
        Assert.NotSame(a, ProceduralMesh.RoundedBox(new Vector3(1f, 0.3f, 1f), 0.1f, 3));
        // Parameters a shape does not use do not split the cache.
        Assert.Same(ProceduralMesh.Box(1f), ProceduralMesh.Get(new ShapeParams(MeshShape.Box, Vector3.One, 0.4f, 9, 3, true)));
        // The defaults of Cylinder and of ShapeParams must agree, or these two calls would make
        // separate cache entries.
        Assert.Same(ProceduralMesh.Cylinder(), ProceduralMesh.Get(new ShapeParams(MeshShape.Cylinder, Vector3.One)));
        Assert.Null(ProceduralMesh.Get(new ShapeParams(MeshShape.Custom, Vector3.One)));
    }

    /// <summary>
    /// NaN becomes 1, a negative size loses its sign, and zero is raised to a small thickness so
    /// that the box keeps some volume.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 1f)]
    [InlineData(-2f, 2f)]
    [InlineData(0f, 1e-4f)]
    public void Unusable_sizes_are_mended_not_thrown(float given, float expected)
    {
        MeshData box = ProceduralMesh.Box(new Vector3(given, 1f, 1f));
        AssertNear(expected, box.Bounds.Size.X, "box");
    }

    [Fact]
    public void A_bevel_larger_than_the_box_is_clamped_to_a_rounded_slab()
    {
        // The bevel of 5 is far beyond 0.2, half the thinnest side. The size wins: the extents
        // stay 1 and 0.2 and the bevel gives way.
        MeshData mesh = ProceduralMesh.RoundedBox(new Vector3(2f, 0.4f, 2f), 5f, 3, smooth: true);
        AssertNear(0.2f, mesh.Bounds.Max.Y, "slab");
        AssertNear(1f, mesh.Bounds.Max.X, "slab");
        foreach (Vector3 n in mesh.Normals) Assert.InRange(n.Length(), 0.999f, 1.001f);
    }

    [Fact]
    public void Mesh_rejects_inconsistent_arrays()
    {
        // Three vertices, so valid indices are 0 to 2. In turn the constructor must refuse one
        // normal for three positions, an index of 3, an index count that is no multiple of three,
        // and one colour for three vertices. The spread of p fills in as normals merely to get a
        // matching count.
        Vector3[] p = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY];
        Assert.Throws<ArgumentException>(() => new MeshData(p, [Vector3.UnitZ], [0, 1, 2]));
        Assert.Throws<ArgumentOutOfRangeException>(() => new MeshData(p, [.. p], [0, 1, 3]));
        Assert.Throws<ArgumentException>(() => new MeshData(p, [.. p], [0, 1]));
        Assert.Throws<ArgumentException>(() => new MeshData(p, [.. p], [0, 1, 2], colors: [Color.White]));
    }
}
