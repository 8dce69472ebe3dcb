using System.Numerics;
using Quillary.Engine.Scene;

namespace Quillary.Engine.Rendering;

/// <summary>A light from infinitely far away, shining along its object's forward axis (+z).</summary>
public sealed class DirectionalLight : Behaviour
{
    public Color Color = new(1f, 0.96f, 0.9f);
    public float Intensity = 1f;

    /// <summary>The direction the light travels, in world space (unit length).</summary>
    public Vector3 Direction
    {
        get
        {
            Vector3 f = Transform.Forward;
            return f.LengthSquared() > 1e-12f ? Vector3.Normalize(f) : -Vector3.UnitY;
        }
    }

    protected internal override void OnEnable() => RenderRegistry.Add(this);
    protected internal override void OnDisable() => RenderRegistry.Remove(this);
    protected internal override void OnDestroy() => RenderRegistry.Remove(this);
}
