/*
 * Checks the generated art content against the files in the repository and then brings it to life
 * in a headless world. The first test compares text only; the others load templates or a scene,
 * instantiate objects and step the host until emitters, animators and meshes have started.
 * Instantiate is given no world, so new objects join the engine's current one, and the host has to
 * exist before it is called. RepositoryContent finds the folder that the file comparison reads
 * and, on request, writes.
 */
using System.Text;
using Quillary.Art;
using Quillary.Engine.Content;
using Quillary.Engine.Hosting;
using Quillary.Engine.Rendering;
using Quillary.Engine.Scene;

namespace Quillary.Tests.Art;

/// <summary>The packaged effects and the showcase: generated from the library, loadable, alive in a world.</summary>
public sealed class ArtContentTests : IDisposable
{
    /// <summary>
    /// Created before the test body runs, so that instantiated objects have a world to live in.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The shipped files equal what the library makes. Set QUILLARY_WRITE_ART=1 to rewrite them in
    /// the repository's content folder first (after changing a model).
    /// </summary>
    [Fact]
    public void Shipped_effects_and_showcase_are_generated_from_the_library()
    {
        // Writing happens before the comparison, so a rewriting run also checks that the new files
        // read back exactly as generated.
        if (Environment.GetEnvironmentVariable("QUILLARY_WRITE_ART") == "1") ArtContent.Write(RepositoryContent());
        foreach ((string path, string text) in ArtContent.Files())
        {
            string shipped = Path.Combine(RepositoryContent(), path);
            Assert.True(File.Exists(shipped), $"{path} is missing; regenerate with QUILLARY_WRITE_ART=1.");
            Assert.True(text == File.ReadAllText(shipped, Encoding.UTF8), $"{path} differs from the library; regenerate with QUILLARY_WRITE_ART=1.");
        }
    }

    /// <summary>
    /// Gives one test case per effect template, so a new effect is covered without a change here.
    /// xUnit reads this static member without an instance of the class, so the names are collected
    /// without this class's host.
    /// </summary>
    public static TheoryData<string> EffectNames() => new(Effects.Templates().Select(t => t.Name));

    [Theory]
    [MemberData(nameof(EffectNames))]
    public void Each_effect_loads_from_the_effects_folder_with_its_emitter_on_its_root(string name)
    {
        SceneObject? template = Resources.LoadTemplate(Effects.Folder + "/" + name);
        Assert.NotNull(template);
        Assert.Equal(name, template.Name);
        Assert.NotNull(template.GetComponent<ParticleEmitter>());

        SceneObject live = SceneObject.Instantiate(template);
        // The root emitter must still be playing after 0.4 seconds, so a shorter effect would
        // fail. Living particles are summed over the children too, since they need not come from
        // the root.
        _host.Wait(0.4f);
        Assert.True(live.GetComponent<ParticleEmitter>()!.IsPlaying);
        Assert.True(live.GetComponentsInChildren<ParticleEmitter>().Sum(e => e.AliveCount) > 0);
    }

    [Fact]
    public void The_tile_markers_are_the_five_colours_and_pulse_inside_the_cell()
    {
        // The order of the names is part of this check, not just the set.
        Assert.Equal(["Fx_tile_red", "Fx_tile_blue", "Fx_tile_green", "Fx_tile_purple", "Fx_tile_yellow"], Effects.MarkerNames);
        foreach (string name in Effects.MarkerNames)
        {
            SceneObject live = SceneObject.Instantiate(Resources.LoadTemplate(Effects.Folder + "/" + name)!);
            _host.Step(2);
            Animator pulse = live.GetComponentInChildren<Animator>()!;
            Assert.Equal(Effects.PulseState, pulse.CurrentStateName);
            var b = ArtTestSupport.BoundsOf(live);
            // A cell reaches 0.5 from its centre on X and Z; height is left free. The bounds are
            // taken two steps into the pulse.
            Assert.True(b.Min.X >= -0.5f && b.Max.X <= 0.5f && b.Min.Z >= -0.5f && b.Max.Z <= 0.5f, b.ToString());
        }
    }

    [Fact]
    public void A_recipe_mesh_is_made_when_its_object_wakes_in_a_world()
    {
        // Writing and reading the template passes the tile through its text form, so the live
        // object has only what was stored there to make its mesh from.
        SceneObject template = Template.Read(Template.Write(Roads.Tile(TileSides.Up | TileSides.Down, 3)))!;
        SceneObject live = SceneObject.Instantiate(template);
        _host.Step();
        MeshRenderer model = TileModels.Model(live).GetComponent<MeshRenderer>()!;
        Assert.NotNull(model.GetMesh());
        Assert.False(model.WorldBounds.IsEmpty);

        // A hidden water wakes with its first showing.
        SceneObject river = SceneObject.Instantiate(Template.Read(Template.Write(Rivers.Tile(TileSides.Left, 1)))!);
        SceneObject water = TileModels.Water(river)!;
        // Hidden before the first step, so the water gets its mesh and starts its flow animation
        // only after it is shown.
        water.SetActive(false);
        _host.Step();
        water.SetActive(true);
        _host.Step();
        Assert.NotNull(water.GetComponent<MeshRenderer>()!.GetMesh());
        Assert.Equal(Rivers.FlowState, water.GetComponent<Animator>()!.CurrentStateName);
    }

    [Fact]
    public void The_showcase_scene_loads_with_its_camera_sun_and_every_exhibit()
    {
        _host.World.LoadScene(Showcase.SceneName);
        _host.Step(2);
        Assert.NotNull(Camera.Main);
        Assert.True(RenderSettings.Current.Fog);
        SceneObject stand = SceneObject.Find("Showcase")!;
        // The expected number comes from the showcase's own rows, so adding an exhibit needs no
        // change here.
        int exhibits = Showcase.Rows().Sum(r => r.Count);
        Assert.Equal(exhibits, stand.Transform.Children.Count(t => t.Name.StartsWith("Exhibit ", StringComparison.Ordinal)));
        Assert.DoesNotContain(_host.World.FindObjectsOfType<MeshRenderer>(), r => r.Shape == Engine.Rendering.Meshes.MeshShape.Custom && r.GetMesh() is null);
    }

    /// <summary>
    /// Climbs from the test's output folder to the first folder that holds Quillary.slnx and
    /// returns its content folder. GetDirectoryName gives null at the root, which ends the loop;
    /// the engine's resource root is then used instead.
    /// </summary>
    private static string RepositoryContent()
    {
        for (string? dir = AppContext.BaseDirectory; dir is not null; dir = Path.GetDirectoryName(dir))
        {
            if (File.Exists(Path.Combine(dir, "Quillary.slnx"))) return Path.Combine(dir, "content");
        }
        return Resources.Root;
    }
}
