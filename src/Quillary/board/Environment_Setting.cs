using Quillary.Engine.Rendering;
using Quillary.Engine.Scene;

namespace Quillary.Board;

/// <summary>
/// A diorama's lighting and fog: its sky, its sun, where ambient light comes from, and a fog laid
/// around the distance at which the stage camera frames the diorama.
/// </summary>
public sealed class Environment_Setting : Behaviour
{
    /// <summary>Where the scene's ambient light comes from.</summary>
    public enum LightMode
    {
        Skybox = 0,
        Gradient = 1,
        Color = 2,
    }

    /// <summary>The lighting of a diorama.</summary>
    public sealed class Environment
    {
        public Material? skybox_Material;
        public DirectionalLight? sun_Source;
        /// <summary>Kept with the lighting; the scene takes no shadow colour from it.</summary>
        public Color Realtime_Shadow_Color = new(0.42f, 0.48f, 0.63f);
        public LightMode Lighting_Source = LightMode.Gradient;
        public Color skyColor = new(0.62f, 0.68f, 0.78f);
        public Color equatorColor = new(0.48f, 0.50f, 0.52f);
        public Color groundColor = new(0.30f, 0.28f, 0.26f);
        public float sky_intensity = 1f;
    }

    /// <summary>The fog of a diorama. Linear fog spans from <see cref="Start"/> before to <see cref="End"/> beyond the framed distance.</summary>
    public sealed class Fog
    {
        public bool fog;
        public Color color = new(0.75f, 0.80f, 0.86f);
        public FogMode Mode = FogMode.Linear;
        public float Start;
        public float End;
    }

    public Environment environment = new();
    public Fog fog = new();

    [NonSerialized] private float _cam_distace;

    /// <summary>The camera's distance used for linear fog, set when the stage is framed.</summary>
    [Transient]
    public float cam_distace
    {
        get => _cam_distace;
        set => _cam_distace = value;
    }

    /// <summary>Applies the lighting and the fog to the scene's render settings.</summary>
    public void Setting()
    {
        RenderSettings scene = SceneObject.World is { } world ? RenderSettings.Of(world) : RenderSettings.Current;
        Environment env = environment;
        scene.Skybox = env.skybox_Material;
        scene.Sun = env.sun_Source;

        switch (env.Lighting_Source)
        {
            case LightMode.Skybox when env.skybox_Material is not null:
                scene.AmbientSource = AmbientSource.Skybox;
                scene.AmbientIntensity = env.sky_intensity;
                break;
            case LightMode.Gradient:
                scene.AmbientSource = AmbientSource.Gradient;
                scene.AmbientSkyColor = env.skyColor;
                scene.AmbientEquatorColor = env.equatorColor;
                scene.AmbientGroundColor = env.groundColor;
                break;
            default:
                // A flat colour, or a sky without its material.
                scene.AmbientSource = env.Lighting_Source == LightMode.Skybox ? AmbientSource.Skybox : AmbientSource.Color;
                scene.AmbientLight = env.skyColor;
                break;
        }

        scene.Fog = fog.fog;
        if (!fog.fog) return;
        scene.FogMode = fog.Mode;
        scene.FogColor = fog.color;
        if (fog.Start > fog.End) fog.End = fog.Start + 0.01f;
        if (fog.Mode == FogMode.Linear)
        {
            scene.FogStartDistance = _cam_distace - fog.Start;
            scene.FogEndDistance = _cam_distace + fog.End;
        }
        else
        {
            scene.FogDensity = fog.Start;
        }
    }
}
