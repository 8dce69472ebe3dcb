/*
 * Adds an Environment_Setting component to the given object and fills it field by field from the
 * plan's resolved light; DioramaBuilder calls it after building the sun, because the component has
 * to be handed that light.
 */
using Quillary.Board;
using Quillary.Engine.Rendering;
using Quillary.Engine.Scene;

namespace Quillary.StageTool;

/// <summary>The diorama's own lighting and fog, applied to the scene when the stage is framed.</summary>
internal static class EnvironmentSetting
{
    public static Environment_Setting Add(SceneObject env, PlanEnvironment e, DirectionalLight sun)
    {
        Environment_Setting lighting = env.AddComponent<Environment_Setting>();
        lighting.environment.sun_Source = sun;
        // Anything but "Color" and "Skybox" becomes Gradient, so an unknown name throws nothing
        // here; Environments.Resolve is where it gets reported.
        lighting.environment.Lighting_Source = e.Ambient switch
        {
            "Color" => Environment_Setting.LightMode.Color,
            "Skybox" => Environment_Setting.LightMode.Skybox,
            _ => Environment_Setting.LightMode.Gradient,
        };
        lighting.environment.skyColor = e.Sky;
        lighting.environment.equatorColor = e.Equator;
        lighting.environment.groundColor = e.Ground;
        lighting.fog.fog = e.Fog.On;
        lighting.fog.color = e.Fog.Color;
        lighting.fog.Mode = e.Fog.Mode;
        lighting.fog.Start = e.Fog.Start;
        lighting.fog.End = e.Fog.End;
        return lighting;
    }
}
