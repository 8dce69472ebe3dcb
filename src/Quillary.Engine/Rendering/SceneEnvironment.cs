using Quillary.Engine.Scene;

namespace Quillary.Engine.Rendering;

/// <summary>
/// Scene-file form of the world's lighting and fog: when enabled, its settings become the world's
/// <see cref="RenderSettings"/>. Scenes and showcase files carry one; the game's stage set-up
/// writes the settings from code instead.
/// </summary>
public sealed class SceneEnvironment : Behaviour
{
    public RenderSettings Settings = new();

    protected internal override void OnEnable() => Apply();

    public void Apply() => (SceneObject.World is { } w ? RenderSettings.Of(w) : RenderSettings.Current).CopyFrom(Settings);
}
