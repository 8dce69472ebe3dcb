using System.Numerics;
using Quillary.Engine.Rendering.Meshes;
using Quillary.Engine.Scene;

namespace Quillary.Engine.Rendering;

/// <summary>A component whose colour an animator can offset (mesh renderers, and UI graphics that opt in).</summary>
public interface IAnimatedColor
{
    Color AnimatedColor { get; set; }
}

/// <summary>
/// Draws a mesh with a material at its object's place: a procedural shape (by
/// <see cref="Shape"/> and its parameters) or, with <see cref="MeshShape.Custom"/>, <see cref="Mesh"/>.
/// </summary>
public sealed class MeshRenderer : Behaviour, IAnimatedColor
{
    public MeshShape Shape = MeshShape.Box;
    /// <summary>The box the shape fills (see <see cref="ShapeParams"/>).</summary>
    public Vector3 Size = Vector3.One;
    /// <summary>Rounded box: radius of the rounded edges.</summary>
    public float Bevel = 0.1f;
    /// <summary>Rounded box: steps per edge; round shapes: steps around; plane: subdivisions.</summary>
    public int Segments;
    /// <summary>Sphere: steps from pole to pole.</summary>
    public int Rings;
    /// <summary>Round shapes: smooth instead of faceted.</summary>
    public bool Smooth;
    /// <summary>The mesh drawn when <see cref="Shape"/> is <see cref="MeshShape.Custom"/>.</summary>
    public MeshData? Mesh;
    public Material Material = new();
    /// <summary>Added to the transparent pass's distance to the camera, to order water under glass and the like.</summary>
    public float SortOffset;

    [NonSerialized] private MeshData? _resolved;
    [NonSerialized] private ShapeParams _resolvedFor;

    /// <summary>The shape's parameters as the cache keys them.</summary>
    public ShapeParams ShapeParams => new(Shape, Size, Bevel, Segments, Rings, Smooth);

    /// <summary>The mesh to draw now, or none.</summary>
    public MeshData? GetMesh()
    {
        if (Shape == MeshShape.Custom) return Mesh;
        ShapeParams p = ShapeParams;
        if (_resolved is null || _resolvedFor != p)
        {
            _resolved = ProceduralMesh.Get(p);
            _resolvedFor = p;
        }
        return _resolved;
    }

    /// <summary>Object to world matrix (row-vector convention).</summary>
    public Matrix4x4 WorldMatrix => Transform.LocalToWorld;

    /// <summary>The mesh's box in world space (empty without a mesh).</summary>
    public Bounds WorldBounds => GetMesh()?.Bounds.Transform(WorldMatrix) ?? Bounds.Empty;

    [Transient]
    public Color AnimatedColor
    {
        get => Material.Color;
        set => Material.Color = value;
    }

    protected internal override void OnEnable() => RenderRegistry.Add(this);
    protected internal override void OnDisable() => RenderRegistry.Remove(this);
    protected internal override void OnDestroy() => RenderRegistry.Remove(this);
}
