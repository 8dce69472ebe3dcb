/*
 * Checks that MeshBuilder merges, transforms and flattens triangle meshes without spoiling their
 * normals or winding. The tests fill a builder with parts, call Build, or hand a mesh to the
 * static Flatten, and inspect the MeshData that comes out. Indices are read three to a triangle,
 * and the cross product of two edges gives the side that triangle faces.
 */
using System.Numerics;
using Quillary.Engine.Rendering;
using Quillary.Engine.Rendering.Meshes;

namespace Quillary.Engine.Tests.Rendering;

public class MeshBuilderTests
{
    [Fact]
    public void Merged_parts_are_placed_by_their_matrices_and_keep_their_own_triangles()
    {
        var builder = new MeshBuilder();
        MeshData box = ProceduralMesh.Box(1f);
        builder.Add(box, Matrix4x4.CreateTranslation(2f, 0f, 0f));
        builder.Add(ProceduralMesh.Cone(0.5f, 1f, 8), new Vector3(0f, 1f, 0f), Quaternion.Identity, new Vector3(2f, 1f, 2f), Color.Red);
        MeshData merged = builder.Build("house");

        Assert.Equal("house", merged.Name);
        Assert.Equal(box.VertexCount + ProceduralMesh.Cone(0.5f, 1f, 8).VertexCount, merged.VertexCount);
        // The box spans x 1.5 to 2.5 and y −0.5 to 0.5. The cone, doubled in width and lifted by
        // 1, spans x and z −1 to 1 and y 0.5 to 1.5. The bounds are the union of both.
        Assert.True(Vector3.Distance(new Vector3(-1f, -0.5f, -1f), merged.Bounds.Min) < 1e-5f);
        Assert.True(Vector3.Distance(new Vector3(2.5f, 1.5f, 1f), merged.Bounds.Max) < 1e-5f);
        // The cone's indices must be shifted past the box's vertices, without running over the
        // end.
        foreach (int i in merged.Indices) Assert.InRange(i, 0, merged.VertexCount - 1);
        // The untinted box becomes white, the tinted cone red.
        Assert.True(merged.HasColors);
        Assert.Equal(Color.White, merged.Colors[0]);
        Assert.Equal(Color.Red, merged.Colors[^1]);
    }

    [Fact]
    public void Rotated_scaled_and_mirrored_parts_keep_unit_normals_that_agree_with_their_winding()
    {
        var builder = new MeshBuilder();
        MeshData sphere = ProceduralMesh.Sphere(0.5f, 8, 6);
        // Uneven scale tilts and stretches normals that are transformed like positions, so they
        // need their own transform and a new length of 1.
        builder.Add(sphere, Vector3.Zero, Quaternion.CreateFromYawPitchRoll(0.7f, 0.3f, 0.1f), new Vector3(3f, 0.5f, 1f));
        // Mirroring turns triangles inside out unless their index order is swapped. The matrices
        // apply left to right: mirror first, then move.
        builder.Add(sphere, Matrix4x4.CreateScale(-1f, 1f, 1f) * Matrix4x4.CreateTranslation(5f, 0f, 0f));
        MeshData merged = builder.Build();

        ReadOnlySpan<Vector3> p = merged.Positions;
        ReadOnlySpan<Vector3> n = merged.Normals;
        ReadOnlySpan<int> idx = merged.Indices;
        for (int v = 0; v < n.Length; v++) Assert.InRange(n[v].Length(), 0.999f, 1.001f);
        for (int t = 0; t < idx.Length; t += 3)
        {
            Vector3 face = Vector3.Cross(p[idx[t + 1]] - p[idx[t]], p[idx[t + 2]] - p[idx[t]]);
            Assert.True(Vector3.Dot(face, n[idx[t]]) > 0f, $"triangle {t / 3} winds against its normal");
            // Parts keep the order they were added in, so the first sphere.Indices.Length indices
            // belong to the copy at the origin and the rest to the one at x = 5.
            Vector3 center = t < sphere.Indices.Length ? Vector3.Zero : new Vector3(5f, 0f, 0f);
            Assert.True(Vector3.Dot(face, p[idx[t]] - center) > 0f, $"triangle {t / 3} faces inwards");
        }
    }

    [Fact]
    public void Flat_triangles_and_quads_get_face_normals_and_degenerate_ones_are_dropped()
    {
        var builder = new MeshBuilder();
        // In this corner order the first edge is +Z and the next leads to +X; Z × X is +Y, the
        // normal expected below.
        builder.AddFlatQuad(new Vector3(0, 0, 0), new Vector3(0, 0, 1), new Vector3(1, 0, 1), new Vector3(1, 0, 0));
        // Three points on one line span no area and have no normal, so the count stays at the
        // quad's two triangles.
        builder.AddFlatTriangle(Vector3.Zero, Vector3.UnitX, Vector3.UnitX * 2f);
        MeshData mesh = builder.Build();
        Assert.Equal(2, mesh.TriangleCount);
        Assert.All(mesh.Normals.ToArray(), n => Assert.Equal(Vector3.UnitY, n));
        Assert.True(mesh.HasUVs);
        Assert.False(mesh.HasColors);
        Assert.Throws<ArgumentOutOfRangeException>(() => builder.AddTriangle(0, 1, 99));
    }

    [Fact]
    public void Flatten_gives_every_triangle_its_own_vertices()
    {
        MeshData smooth = ProceduralMesh.Sphere(0.5f, 8, 4, smooth: true);
        MeshData flat = MeshBuilder.Flatten(smooth);
        Assert.Equal(smooth.TriangleCount, flat.TriangleCount);
        // No corner is shared, so neighbouring triangles can carry different normals. Positions
        // don't move, hence the equal bounds.
        Assert.Equal(flat.TriangleCount * 3, flat.VertexCount);
        Assert.Equal(smooth.Bounds, flat.Bounds);
    }
}
