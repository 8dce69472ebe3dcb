using System.Numerics;
using Quillary.Engine.Rendering.Meshes;
using Raylib_cs;

namespace Quillary.Desktop.Rendering;

/// <summary>
/// Uploaded copies of meshes on the GPU, one per mesh (and one more with smoothed normals for
/// outlines). Copies not drawn for a while are freed. Main thread only, like all raylib calls.
/// </summary>
internal sealed class MeshCache : IDisposable
{
    private sealed class Entry
    {
        public Mesh Mesh;
        public long LastFrame;
    }

    private readonly Dictionary<long, Entry> _meshes = [];
    private readonly Dictionary<long, Entry> _outlineMeshes = [];
    private readonly List<long> _stale = [];
    private long _frame;

    public int Count => _meshes.Count + _outlineMeshes.Count;

    /// <summary>Frames a copy may go undrawn before it is freed.</summary>
    public int KeepFrames { get; set; } = 600;

    public Mesh Get(MeshData data) => GetFrom(_meshes, data, smoothNormals: false);

    /// <summary>The mesh with normals averaged over vertices at the same place, so an inflated hull has no cracks at hard edges.</summary>
    public Mesh GetOutline(MeshData data) => GetFrom(_outlineMeshes, data, smoothNormals: true);

    private Mesh GetFrom(Dictionary<long, Entry> cache, MeshData data, bool smoothNormals)
    {
        if (!cache.TryGetValue(data.Id, out Entry? entry))
        {
            entry = new Entry { Mesh = Upload(data, smoothNormals) };
            cache[data.Id] = entry;
        }
        entry.LastFrame = _frame;
        return entry.Mesh;
    }

    /// <summary>Ends a frame: frees copies unused for <see cref="KeepFrames"/> frames.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 120 != 0) return;
        Trim(_meshes);
        Trim(_outlineMeshes);
    }

    private void Trim(Dictionary<long, Entry> cache)
    {
        _stale.Clear();
        foreach (var (id, e) in cache)
        {
            if (_frame - e.LastFrame > KeepFrames) _stale.Add(id);
        }
        foreach (long id in _stale)
        {
            Raylib.UnloadMesh(cache[id].Mesh);
            cache.Remove(id);
        }
    }

    public void Dispose()
    {
        foreach (Entry e in _meshes.Values) Raylib.UnloadMesh(e.Mesh);
        foreach (Entry e in _outlineMeshes.Values) Raylib.UnloadMesh(e.Mesh);
        _meshes.Clear();
        _outlineMeshes.Clear();
    }

    private static unsafe Mesh Upload(MeshData data, bool smoothNormals)
    {
        ReadOnlySpan<Vector3> positions = data.Positions;
        ReadOnlySpan<Vector3> normals = smoothNormals ? SmoothNormals(data) : data.Normals;
        ReadOnlySpan<int> indices = data.Indices;
        // raylib indexes with 16 bits; a larger mesh is sent as a plain triangle list.
        bool indexed = data.IndexFormat == IndexFormat.UInt16;
        int vertexCount = indexed ? data.VertexCount : indices.Length;
        var mesh = new Mesh(vertexCount, data.TriangleCount);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        if (data.HasColors) mesh.AllocColors();
        if (indexed) mesh.AllocIndices();

        Span<float> v = mesh.VerticesAs<float>();
        Span<float> n = mesh.NormalsAs<float>();
        Span<float> uv = mesh.TexCoordsAs<float>();
        Span<byte> c = data.HasColors ? mesh.ColorsAs<byte>() : default;
        ReadOnlySpan<Vector2> uvs = data.UVs;
        ReadOnlySpan<Engine.Rendering.Color> colors = data.Colors;
        for (int k = 0; k < vertexCount; k++)
        {
            int src = indexed ? k : indices[k];
            Vector3 p = positions[src], q = normals[src];
            v[(k * 3) + 0] = p.X; v[(k * 3) + 1] = p.Y; v[(k * 3) + 2] = p.Z;
            n[(k * 3) + 0] = q.X; n[(k * 3) + 1] = q.Y; n[(k * 3) + 2] = q.Z;
            Vector2 t = data.HasUVs ? uvs[src] : Vector2.Zero;
            uv[(k * 2) + 0] = t.X; uv[(k * 2) + 1] = t.Y;
            if (data.HasColors)
            {
                var (r, g, b, a) = colors[src].ToBytes();
                c[(k * 4) + 0] = r; c[(k * 4) + 1] = g; c[(k * 4) + 2] = b; c[(k * 4) + 3] = a;
            }
        }
        if (indexed) data.CopyIndices16(mesh.IndicesAs<ushort>());
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    private static Vector3[] SmoothNormals(MeshData data)
    {
        ReadOnlySpan<Vector3> positions = data.Positions;
        ReadOnlySpan<Vector3> normals = data.Normals;
        var sums = new Dictionary<Vector3, Vector3>();
        for (int i = 0; i < positions.Length; i++)
        {
            // Sum each distinct face direction once per place, so a corner with two triangles on one face does not lean.
            sums[positions[i]] = sums.TryGetValue(positions[i], out Vector3 s) ? (Contains(s, normals[i]) ? s : s + normals[i]) : normals[i];
        }
        var result = new Vector3[positions.Length];
        for (int i = 0; i < positions.Length; i++)
        {
            Vector3 s = sums[positions[i]];
            result[i] = s.LengthSquared() > 1e-12f ? Vector3.Normalize(s) : normals[i];
        }
        return result;

        // Cheap guard against adding the very same normal twice in a row (quads split in two).
        static bool Contains(Vector3 sum, Vector3 n) => Vector3.DistanceSquared(Vector3.Normalize(sum), n) < 1e-10f;
    }
}
