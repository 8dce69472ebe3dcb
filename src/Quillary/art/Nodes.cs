using System.Numerics;
using Quillary.Engine.Rendering;
using Quillary.Engine.Rendering.Meshes;
using Quillary.Engine.Scene;

namespace Quillary.Art;

/// <summary>Small helpers that make the detached objects models are built of.</summary>
public static class Nodes
{
    /// <summary>A new object outside any world, under <paramref name="parent"/> when given.</summary>
    public static SceneObject Node(string name, SceneObject? parent = null, Vector3 position = default, Quaternion? rotation = null, Vector3? scale = null)
    {
        var o = new SceneObject(name, null);
        if (parent is not null) o.Transform.SetParent(parent.Transform, keepWorld: false);
        o.Transform.LocalPosition = position;
        o.Transform.LocalRotation = rotation ?? Quaternion.Identity;
        o.Transform.LocalScale = scale ?? Vector3.One;
        return o;
    }

    /// <summary>An object drawing the mesh of a recipe (vertex colours under a white material unless another is given).</summary>
    public static SceneObject Mesh(string name, SceneObject? parent, string recipe, Vector3 position = default, Quaternion? rotation = null, Vector3? scale = null, Material? material = null)
    {
        SceneObject o = Node(name, parent, position, rotation, scale);
        AddMesh(o, recipe, material);
        return o;
    }

    /// <summary>Puts a recipe mesh renderer on an existing object.</summary>
    public static MeshRenderer AddMesh(SceneObject o, string recipe, Material? material = null)
    {
        MeshRenderer r = o.AddComponent<MeshRenderer>();
        r.Shape = MeshShape.Custom;
        r.Material = material ?? Painted();
        o.AddComponent<ModelMesh>().Recipe = recipe;
        return r;
    }

    /// <summary>The material of vertex-coloured models: white, lit, opaque.</summary>
    public static Material Painted() => new(Color.White);

    /// <summary>A see-through lit material (water, glass).</summary>
    public static Material Clear(Color color) => new(color, transparent: true);

    /// <summary>A glowing material that ignores light (markers, sparkles).</summary>
    public static Material Glow(Color color, bool transparent = true) => new(color, transparent) { Unlit = true, DoubleSided = true };

    /// <summary>Euler degrees as a rotation (z, then x, then y, as transforms read them).</summary>
    public static Quaternion Euler(float x, float y, float z) => MathX.FromEuler(x, y, z);
}
