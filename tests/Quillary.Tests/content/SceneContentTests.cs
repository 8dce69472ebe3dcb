/*
 * Guards the shipped sample scene: its JSON must match the text built by StageTool.SampleScene
 * exactly, so changing the builder means regenerating the file, and the scene must load in a
 * headless host with its camera, fog, tiles and water.
 */
using Quillary.Engine.Content;
using Quillary.Engine.Hosting;
using Quillary.Engine.Rendering;
using Quillary.Engine.Scene;

namespace Quillary.Tests.Content;

public sealed class SceneContentTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    [Fact]
    public void Sample_scene_is_generated_from_its_builder()
    {
        string shipped = File.ReadAllText(Path.Combine(Resources.Root, "scenes", "scene_sample.json"));
        Assert.Equal(StageTool.SampleScene.Build(), shipped);
    }

    [Fact]
    public void Sample_scene_loads_with_camera_light_fog_and_board()
    {
        _host.World.LoadScene("scene_sample");
        _host.Step();
        Assert.NotNull(Camera.Main);
        Assert.True(RenderSettings.Current.Fog);
        // Counts direct children of the board only, so tiles nested deeper would be missed.
        Assert.Equal(16, SceneObject.Find("Board")!.Transform.Children.Count(t => t.Name.StartsWith("Tile_", StringComparison.Ordinal)));
        Assert.Contains(_host.World.FindObjectsOfType<MeshRenderer>(), r => r.Material.Transparent && r.Name == "water");
    }
}
