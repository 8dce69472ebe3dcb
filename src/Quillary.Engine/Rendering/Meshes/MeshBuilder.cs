using System.Numerics;

namespace Quillary.Engine.Rendering.Meshes;

/// <summary>
/// Collects vertices and triangles, or whole meshes placed by a matrix, into one new mesh.
/// Roads, houses and trees are built this way from procedural parts: one mesh, one draw.
/// Vertex colours and UVs are kept when any part has them; parts without get white and (0, 0).
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _positions = [];
    private readonly List<Vector3> _normals = [];
    private readonly List<Color> _colors = [];
    private readonly List<Vector2> _uvs = [];
    private readonly List<int> _indices = [];
    private bool _anyColor;
    private bool _anyUV;

    public int VertexCount => _positions.Count;
    public int TriangleCount => _indices.Count / 3;

    /// <summary>Adds one vertex and returns its index.</summary>
    public int AddVertex(Vector3 position, Vector3 normal, Vector2? uv = null, Color? color = null)
    {
        _positions.Add(position);
        _normals.Add(normal);
        _uvs.Add(uv ?? Vector2.Zero);
        _colors.Add(color ?? Color.White);
        _anyUV |= uv.HasValue;
        _anyColor |= color.HasValue;
        return _positions.Count - 1;
    }

    /// <summary>Adds a triangle over three vertices already added (front side by <c>cross(b − a, c − a)</c>).</summary>
    public void AddTriangle(int a, int b, int c)
    {
        int n = _positions.Count;
        if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n)
            throw new ArgumentOutOfRangeException(nameof(a), "Triangle refers to a vertex not yet added.");
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    /// <summary>
    /// Adds a triangle with its own three vertices and its face normal, so it shades flat.
    /// A degenerate (zero-area) triangle is left out.
    /// </summary>
    public void AddFlatTriangle(Vector3 a, Vector3 b, Vector3 c, Color? color = null, Vector2? uvA = null, Vector2? uvB = null, Vector2? uvC = null)
    {
        Vector3 cross = Vector3.Cross(b - a, c - a);
        float length = cross.Length();
        if (!(length > 1e-12f)) return;
        Vector3 n = cross / length;
        int i = AddVertex(a, n, uvA, color);
        AddVertex(b, n, uvB, color);
        AddVertex(c, n, uvC, color);
        AddTriangle(i, i + 1, i + 2);
    }

    /// <summary>
    /// Adds a flat quad a-b-c-d (corners in order around it; front side by <c>cross(b − a, c − a)</c>)
    /// as two triangles sharing one face normal. UVs run (0,0) at a, (1,0) at b, (1,1) at c, (0,1) at d.
    /// </summary>
    public void AddFlatQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color? color = null, bool withUVs = true)
    {
        Vector3 cross = Vector3.Cross(b - a, c - a) + Vector3.Cross(c - a, d - a);
        float length = cross.Length();
        if (!(length > 1e-12f)) return;
        Vector3 n = cross / length;
        Vector2? u0 = withUVs ? new Vector2(0, 0) : null, u1 = withUVs ? new Vector2(1, 0) : null;
        Vector2? u2 = withUVs ? new Vector2(1, 1) : null, u3 = withUVs ? new Vector2(0, 1) : null;
        int i = AddVertex(a, n, u0, color);
        AddVertex(b, n, u1, color);
        AddVertex(c, n, u2, color);
        AddVertex(d, n, u3, color);
        AddTriangle(i, i + 1, i + 2);
        AddTriangle(i, i + 2, i + 3);
    }

    /// <summary>
    /// Adds a whole mesh placed by <paramref name="transform"/> (row-vector convention, as the
    /// scene's matrices). Normals follow the inverse transpose; a mirroring transform turns the
    /// triangles round so their front stays outside. <paramref name="tint"/> multiplies the part's
    /// vertex colours (white when it has none).
    /// </summary>
    public void Add(MeshData part, Matrix4x4 transform, Color? tint = null)
    {
        ArgumentNullException.ThrowIfNull(part);
        Matrix4x4 normalMatrix = Matrix4x4.Invert(transform, out Matrix4x4 inverse) ? Matrix4x4.Transpose(inverse) : transform;
        bool mirrored = transform.GetDeterminant() < 0f;
        int start = _positions.Count;
        ReadOnlySpan<Vector3> positions = part.Positions;
        ReadOnlySpan<Vector3> normals = part.Normals;
        ReadOnlySpan<Color> colors = part.Colors;
        ReadOnlySpan<Vector2> uvs = part.UVs;
        for (int i = 0; i < positions.Length; i++)
        {
            _positions.Add(Vector3.Transform(positions[i], transform));
            Vector3 n = Vector3.TransformNormal(normals[i], normalMatrix);
            float len = n.Length();
            _normals.Add(len > 1e-12f ? n / len : normals[i]);
            Color c = part.HasColors ? colors[i] : Color.White;
            _colors.Add(tint.HasValue ? c * tint.Value : c);
            _uvs.Add(part.HasUVs ? uvs[i] : Vector2.Zero);
        }
        _anyColor |= part.HasColors || tint.HasValue;
        _anyUV |= part.HasUVs;
        ReadOnlySpan<int> indices = part.Indices;
        for (int t = 0; t < indices.Length; t += 3)
        {
            if (mirrored)
            {
                _indices.Add(start + indices[t]);
                _indices.Add(start + indices[t + 2]);
                _indices.Add(start + indices[t + 1]);
            }
            else
            {
                _indices.Add(start + indices[t]);
                _indices.Add(start + indices[t + 1]);
                _indices.Add(start + indices[t + 2]);
            }
        }
    }

    /// <summary>Adds a mesh placed by position, rotation and scale.</summary>
    public void Add(MeshData part, Vector3 position, Quaternion rotation, Vector3 scale, Color? tint = null) =>
        Add(part, Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position), tint);

    /// <summary>Makes the mesh of everything added so far. The builder can go on being used afterwards.</summary>
    public MeshData Build(string? name = null) =>
        new([.. _positions], [.. _normals], [.. _indices], _anyColor ? [.. _colors] : null, _anyUV ? [.. _uvs] : null, name);

    public void Clear()
    {
        _positions.Clear();
        _normals.Clear();
        _colors.Clear();
        _uvs.Clear();
        _indices.Clear();
        _anyColor = false;
        _anyUV = false;
    }

    /// <summary>A copy of <paramref name="mesh"/> with every triangle on its own vertices and its face normal.</summary>
    public static MeshData Flatten(MeshData mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var builder = new MeshBuilder();
        ReadOnlySpan<Vector3> p = mesh.Positions;
        ReadOnlySpan<int> idx = mesh.Indices;
        ReadOnlySpan<Color> colors = mesh.Colors;
        ReadOnlySpan<Vector2> uvs = mesh.UVs;
        for (int t = 0; t < idx.Length; t += 3)
        {
            int a = idx[t], b = idx[t + 1], c = idx[t + 2];
            builder.AddFlatTriangle(p[a], p[b], p[c], mesh.HasColors ? colors[a] : null,
                mesh.HasUVs ? uvs[a] : null, mesh.HasUVs ? uvs[b] : null, mesh.HasUVs ? uvs[c] : null);
        }
        return builder.Build(mesh.Name);
    }
}
