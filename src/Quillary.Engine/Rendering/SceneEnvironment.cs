using Quillary.Engine.Scene;

namespace Quillary.Engine.Rendering;

/// <summary>
/// Scene-file form of the world's lighting and fog: when enabled, copies its values into the
/// world's <see cref="RenderSettings"/>. Scenes and showcase files carry one; the game's own
/// stage set-up writes the settings from code instead.
/// </summary>
public sealed class SceneEnvironment : Behaviour
{
    public AmbientSource AmbientSource = AmbientSource.Gradient;
    public Color AmbientSkyColor = new(0.62f, 0.68f, 0.78f);
    public Color AmbientEquatorColor = new(0.48f, 0.50f, 0.52f);
    public Color AmbientGroundColor = new(0.30f, 0.28f, 0.26f);
    public float AmbientIntensity = 1f;
    public DirectionalLight? Sun;
    public bool Fog;
    public FogMode FogMode = FogMode.Linear;
    public Color FogColor = new(0.75f, 0.80f, 0.86f);
    public float FogDensity = 0.01f;
    public float FogStartDistance;
    public float FogEndDistance = 300f;

    protected internal override void OnEnable() => Apply();

    public void Apply()
    {
        RenderSettings s = SceneObject.World is { } w ? RenderSettings.Of(w) : RenderSettings.Current;
        s.AmbientSource = AmbientSource;
        s.AmbientSkyColor = AmbientSkyColor;
        s.AmbientEquatorColor = AmbientEquatorColor;
        s.AmbientGroundColor = AmbientGroundColor;
        s.AmbientIntensity = AmbientIntensity;
        if (Sun is not null) s.Sun = Sun;
        s.Fog = Fog;
        s.FogMode = FogMode;
        s.FogColor = FogColor;
        s.FogDensity = FogDensity;
        s.FogStartDistance = FogStartDistance;
        s.FogEndDistance = FogEndDistance;
    }
}
