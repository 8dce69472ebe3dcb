using System.Numerics;
using System.Threading;

namespace Quillary.Engine.Rendering.Meshes;

/// <summary>Width of the indices a mesh needs.</summary>
public enum IndexFormat
{
    /// <summary>16-bit indices: at most 65 536 vertices.</summary>
    UInt16,
    /// <summary>32-bit indices.</summary>
    UInt32,
}

/// <summary>
/// An indexed triangle mesh: positions, normals, optional per-vertex colours and texture
/// coordinates. Triangles are index triples; a triangle's front side is the one its
/// <c>cross(b − a, c − a)</c> points to (out of a closed shape).
/// A mesh is immutable once made, so one instance can be shared by every renderer that draws it
/// (the procedural cache relies on that); make a changed copy with <see cref="MeshBuilder"/>.
/// </summary>
public sealed class MeshData
{
    private static long _nextId;

    private readonly Vector3[] _positions;
    private readonly Vector3[] _normals;
    private readonly Color[]? _colors;
    private readonly Vector2[]? _uvs;
    private readonly int[] _indices;

    /// <summary>
    /// Makes a mesh from the given arrays (taken over, not copied). Normals must match the positions
    /// one for one, as must colours and UVs when given; indices come in triples within the vertex range.
    /// </summary>
    public MeshData(Vector3[] positions, Vector3[] normals, int[] indices, Color[]? colors = null, Vector2[]? uvs = null, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(positions);
        ArgumentNullException.ThrowIfNull(normals);
        ArgumentNullException.ThrowIfNull(indices);
        if (normals.Length != positions.Length) throw new ArgumentException("One normal per position is needed.", nameof(normals));
        if (colors is not null && colors.Length != positions.Length) throw new ArgumentException("One colour per position is needed.", nameof(colors));
        if (uvs is not null && uvs.Length != positions.Length) throw new ArgumentException("One texture coordinate per position is needed.", nameof(uvs));
        if (indices.Length % 3 != 0) throw new ArgumentException("Indices come in triangles (multiples of three).", nameof(indices));
        foreach (int i in indices)
        {
            if ((uint)i >= (uint)positions.Length) throw new ArgumentOutOfRangeException(nameof(indices), $"Index {i} is outside the {positions.Length} vertices.");
        }
        _positions = positions;
        _normals = normals;
        _colors = colors;
        _uvs = uvs;
        _indices = indices;
        Name = name ?? "mesh";
        Bounds = Bounds.Of(positions);
        Id = Interlocked.Increment(ref _nextId);
    }

    /// <summary>A process-unique number; backends key their uploaded copies on it.</summary>
    public long Id { get; }

    public string Name { get; }
    public Bounds Bounds { get; }
    public int VertexCount => _positions.Length;
    public int TriangleCount => _indices.Length / 3;

    public ReadOnlySpan<Vector3> Positions => _positions;
    public ReadOnlySpan<Vector3> Normals => _normals;
    public ReadOnlySpan<int> Indices => _indices;
    public bool HasColors => _colors is not null;
    public bool HasUVs => _uvs is not null;

    /// <summary>Per-vertex colours; empty when the mesh has none.</summary>
    public ReadOnlySpan<Color> Colors => _colors;

    /// <summary>Per-vertex texture coordinates; empty when the mesh has none.</summary>
    public ReadOnlySpan<Vector2> UVs => _uvs;

    /// <summary>16-bit when every index fits in 16 bits, else 32-bit.</summary>
    public IndexFormat IndexFormat => _positions.Length <= 65536 ? IndexFormat.UInt16 : IndexFormat.UInt32;

    /// <summary>Copies the indices as 16-bit values; only for a mesh whose <see cref="IndexFormat"/> is 16-bit.</summary>
    public void CopyIndices16(Span<ushort> destination)
    {
        if (IndexFormat != IndexFormat.UInt16) throw new InvalidOperationException($"Mesh '{Name}' has {VertexCount} vertices; its indices need 32 bits.");
        if (destination.Length < _indices.Length) throw new ArgumentException("Destination too short.", nameof(destination));
        for (int i = 0; i < _indices.Length; i++) destination[i] = (ushort)_indices[i];
    }

    public override string ToString() => $"{Name} ({VertexCount} vertices, {TriangleCount} triangles)";
}
