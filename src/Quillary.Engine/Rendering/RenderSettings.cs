using System.Numerics;
using System.Runtime.CompilerServices;
using Quillary.Engine.Hosting;
using Quillary.Engine.Scene;

namespace Quillary.Engine.Rendering;

/// <summary>Where ambient light comes from.</summary>
public enum AmbientSource
{
    /// <summary>From the sky: the three sky colours scaled by the ambient intensity.</summary>
    Skybox,
    /// <summary>A three-colour gradient by the surface's facing: sky above, equator at the sides, ground below.</summary>
    Gradient,
    /// <summary>One flat colour (<see cref="RenderSettings.AmbientSkyColor"/>).</summary>
    Color,
}

public enum FogMode
{
    /// <summary>From none at the start distance to full at the end distance.</summary>
    Linear,
    /// <summary>1 − e^(−density·d).</summary>
    Exponential,
    /// <summary>1 − e^(−(density·d)²).</summary>
    ExponentialSquared,
}

/// <summary>
/// Lighting and fog of a world: ambient source and colours, the sun, fog. One instance per world,
/// reached through <see cref="Current"/> (the running world's).
/// </summary>
public sealed class RenderSettings
{
    private static readonly ConditionalWeakTable<World, RenderSettings> PerWorld = [];
    private static RenderSettings _detached = new();

    static RenderSettings() => HostReset.Register(() => _detached = new RenderSettings());

    /// <summary>The settings of the running world (a shared default when no world runs).</summary>
    public static RenderSettings Current => World.Current is { } w ? Of(w) : _detached;

    public static RenderSettings Of(World world) => PerWorld.GetValue(world, static _ => new RenderSettings());

    public AmbientSource AmbientSource = AmbientSource.Gradient;
    public Color AmbientSkyColor = new(0.62f, 0.68f, 0.78f);
    public Color AmbientEquatorColor = new(0.48f, 0.50f, 0.52f);
    public Color AmbientGroundColor = new(0.30f, 0.28f, 0.26f);
    /// <summary>Scale of skybox ambient light.</summary>
    public float AmbientIntensity = 1f;
    /// <summary>The sky material; its colour tints skybox ambient light when set.</summary>
    public Material? Skybox;
    /// <summary>The sun; the first enabled directional light when not set.</summary>
    public DirectionalLight? Sun;

    public bool Fog;
    public FogMode FogMode = FogMode.Linear;
    public Color FogColor = new(0.75f, 0.80f, 0.86f);
    public float FogDensity = 0.01f;
    public float FogStartDistance;
    public float FogEndDistance = 300f;

    /// <summary>The flat ambient colour (the sky colour, as a flat source uses it).</summary>
    [Transient]
    public Color AmbientLight
    {
        get => AmbientSkyColor;
        set => AmbientSkyColor = value;
    }

    /// <summary>The light to shade with: <see cref="Sun"/> when enabled, else the first enabled directional light.</summary>
    public DirectionalLight? ActiveSun
    {
        get
        {
            if (Sun is not null && Sun.IsActiveAndEnabled) return Sun;
            foreach (DirectionalLight l in RenderRegistry.Lights)
            {
                if (l.IsActiveAndEnabled) return l;
            }
            return null;
        }
    }

    /// <summary>Takes every setting of another instance (a scene file's environment).</summary>
    public void CopyFrom(RenderSettings other)
    {
        foreach (SavedMember m in SavedMembers.Of(typeof(RenderSettings))) m.Set(this, m.Get(other));
    }

    /// <summary>The three ambient colours (sky, equator, ground) the shader blends by the surface's facing.</summary>
    public (Color Sky, Color Equator, Color Ground) AmbientColors()
    {
        switch (AmbientSource)
        {
            case AmbientSource.Gradient:
                return (AmbientSkyColor, AmbientEquatorColor, AmbientGroundColor);
            case AmbientSource.Color:
                return (AmbientSkyColor, AmbientSkyColor, AmbientSkyColor);
            default:
                float k = MathF.Max(0f, AmbientIntensity);
                Color tint = Skybox?.Color ?? Color.White;
                return (AmbientSkyColor * tint * k, AmbientEquatorColor * tint * k, AmbientGroundColor * tint * k);
        }
    }

    /// <summary>The ambient light a surface facing <paramref name="normal"/> gets (what the shader computes).</summary>
    public Color AmbientFor(Vector3 normal)
    {
        var (sky, equator, ground) = AmbientColors();
        float y = normal.LengthSquared() > 0f ? Vector3.Normalize(normal).Y : 0f;
        return y >= 0f ? Color.Lerp(equator, sky, y) : Color.Lerp(equator, ground, -y);
    }

    /// <summary>How much fog covers a point at <paramref name="distance"/> from the camera: 0 none, 1 all fog.</summary>
    public float FogFactor(float distance)
    {
        if (!Fog) return 0f;
        distance = MathF.Max(0f, distance);
        switch (FogMode)
        {
            case FogMode.Linear:
                float span = FogEndDistance - FogStartDistance;
                if (span <= 1e-6f) return distance >= FogEndDistance ? 1f : 0f;
                return Math.Clamp((distance - FogStartDistance) / span, 0f, 1f);
            case FogMode.Exponential:
                return 1f - MathF.Exp(-MathF.Max(0f, FogDensity) * distance);
            default:
                float d = MathF.Max(0f, FogDensity) * distance;
                return 1f - MathF.Exp(-(d * d));
        }
    }
}
