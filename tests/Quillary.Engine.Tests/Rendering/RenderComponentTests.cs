/*
 * Checks the components that describe what is drawn: cameras, lights, mesh renderers, outlines and
 * background gradients, together with the fog and ambient settings. Components join shared lookups
 * such as RenderRegistry, Camera.Main and ActiveSun while they are enabled on an active object,
 * and the tests read them back from there. RenderSettings.Current belongs to the host's world. No
 * test steps a frame, so all results must be ready as soon as a property is set or a method
 * called.
 */
using System.Numerics;
using Quillary.Engine.Content;
using Quillary.Engine.Hosting;
using Quillary.Engine.Rendering;
using Quillary.Engine.Rendering.Meshes;
using Quillary.Engine.Scene;

namespace Quillary.Engine.Tests.Rendering;

public sealed class RenderComponentTests : IDisposable
{
    /// <summary>
    /// 1000 × 500 puts the screen centre at (500, 250), the numbers the projection tests expect.
    /// </summary>
    private readonly HeadlessHost _host = new(1000, 500);
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The tag is what lets Camera.Main find this camera. With a vertical view of 90° the visible
    /// half height equals the distance, as tan 45° is 1.
    /// </summary>
    private static Camera MakeCamera(Vector3 position)
    {
        var o = new SceneObject("cam") { Tag = Camera.MainCameraTag };
        o.Transform.LocalPosition = position;
        var c = o.AddComponent<Camera>();
        c.FieldOfView = 90f;
        return c;
    }

    [Fact]
    public void Cameras_project_forward_points_to_the_screen_with_y_down_and_rays_come_back()
    {
        Camera cam = MakeCamera(new Vector3(0f, 0f, -10f));
        Assert.Same(cam, Camera.Main);
        // Z is not a pixel value but the distance ahead of the camera, here from −10 to 0.
        Assert.Equal(new Vector3(500f, 250f, 10f), cam.WorldToScreenPoint(Vector3.Zero));
        Vector3 right = cam.WorldToScreenPoint(new Vector3(1f, 0f, 0f));
        Vector3 up = cam.WorldToScreenPoint(new Vector3(0f, 1f, 0f));
        Assert.True(right.X > 500f && MathF.Abs(right.Y - 250f) < 1e-3f);
        Assert.True(up.Y < 250f);
        // 90° vertical view: a point as far up as it is ahead sits on the top edge.
        Assert.Equal(0f, cam.WorldToScreenPoint(new Vector3(0f, 10f, 0f)).Y, 3);

        Vector3 world = new(3f, -2f, 5f);
        Vector3 screen = cam.WorldToScreenPoint(world);
        Ray ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        // The dot product is a distance along the ray because Direction has length 1, so this is
        // the ray's nearest point to the world position, not merely one at the same depth.
        Vector3 closest = ray.GetPoint(Vector3.Dot(world - ray.Origin, ray.Direction));
        Assert.True(Vector3.Distance(world, closest) < 1e-3f);
        // ScreenToWorldPoint takes the depth from Z, so a projected point can be passed back
        // unchanged.
        Assert.True(Vector3.Distance(world, cam.ScreenToWorldPoint(screen)) < 1e-3f);
    }

    [Fact]
    public void A_turned_camera_looks_along_its_forward_axis_and_clip_depth_spans_near_to_far()
    {
        Camera cam = MakeCamera(Vector3.Zero);
        cam.Transform.LocalEulerAngles = new Vector3(0f, 90f, 0f); // looking along +x
        Assert.Equal(500f, cam.WorldToScreenPoint(new Vector3(5f, 0f, 0f)).X, 3);
        // Points behind the camera still get a result; the negative Z is what tells them apart.
        Assert.True(cam.WorldToScreenPoint(new Vector3(-5f, 0f, 0f)).Z < 0f);

        cam.NearClip = 1f;
        cam.FarClip = 100f;
        // Clip depth runs from −1 at the near plane to 1 at the far plane, after the division by
        // W. A renderer that expects 0 to 1 would have to convert it.
        Matrix4x4 p = cam.ProjectionMatrix(2f);
        Vector4 near = Vector4.Transform(new Vector4(0f, 0f, 1f, 1f), p);
        Vector4 far = Vector4.Transform(new Vector4(0f, 0f, 100f, 1f), p);
        Assert.Equal(-1f, near.Z / near.W, 4);
        Assert.Equal(1f, far.Z / far.W, 4);
    }

    [Fact]
    public void Disabled_cameras_lights_and_renderers_leave_the_registry()
    {
        Camera cam = MakeCamera(Vector3.Zero);
        var lightObject = new SceneObject("sun");
        var light = lightObject.AddComponent<DirectionalLight>();
        var box = new SceneObject("box").AddComponent<MeshRenderer>();
        Assert.Contains(box, RenderRegistry.Renderers);
        Assert.Same(light, RenderSettings.Current.ActiveSun);
        // Covers both ways out, disabling the component and deactivating its object. The lookups
        // must then give null and not the last known camera or light.
        box.Enabled = false;
        lightObject.SetActive(false);
        cam.SceneObject.SetActive(false);
        Assert.DoesNotContain(box, RenderRegistry.Renderers);
        Assert.Null(RenderSettings.Current.ActiveSun);
        Assert.Null(Camera.Main);
    }

    [Fact]
    public void Lights_shine_along_their_forward_axis()
    {
        var light = new SceneObject("sun").AddComponent<DirectionalLight>();
        // A positive turn about X tips the forward axis from +Z down to −Y.
        light.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f); // pitched down
        Assert.True(Vector3.Distance(-Vector3.UnitY, light.Direction) < 1e-5f);
    }

    [Fact]
    public void Renderers_resolve_their_shape_through_the_cache()
    {
        var r = new SceneObject("tile").AddComponent<MeshRenderer>();
        r.Shape = MeshShape.Cylinder;
        r.Size = new Vector3(1f, 0.2f, 1f);
        r.Segments = 8;
        // The same instance is expected, so renderers with equal settings share one mesh.
        Assert.Same(ProceduralMesh.Get(new ShapeParams(MeshShape.Cylinder, new Vector3(1f, 0.2f, 1f), 0f, 8)), r.GetMesh());
        r.Transform.LocalPosition = new Vector3(0f, 5f, 0f);
        // Half the height of 0.2 above y = 5.
        Assert.Equal(5.1f, r.WorldBounds.Max.Y, 4);
        r.Shape = MeshShape.Custom;
        Assert.Null(r.GetMesh());
    }

    /// <summary>
    /// Linear fog is (distance − start) / (end − start), (15 − 10) / 10 = 0.5, held within 0 and 1.
    /// Exponential is 1 − e^(−density × distance), at 10 that is 1 − e^−1 ≈ 0.632. The squared mode
    /// squares the exponent: the two agree at 10, where it is 1, and at 5 it gives 1 − e^−0.25 ≈
    /// 0.221.
    /// </summary>
    [Theory]
    [InlineData(FogMode.Linear, 15f, 0.5f)]
    [InlineData(FogMode.Linear, 5f, 0f)]
    [InlineData(FogMode.Linear, 40f, 1f)]
    [InlineData(FogMode.Exponential, 10f, 0.63212f)]
    [InlineData(FogMode.ExponentialSquared, 10f, 0.63212f)]
    [InlineData(FogMode.ExponentialSquared, 5f, 0.22120f)]
    public void Fog_covers_by_distance_in_each_mode(FogMode mode, float distance, float expected)
    {
        RenderSettings s = RenderSettings.Current;
        s.Fog = true;
        s.FogMode = mode;
        s.FogStartDistance = 10f;
        s.FogEndDistance = 20f;
        s.FogDensity = 0.1f;
        Assert.Equal(expected, s.FogFactor(distance), 4);
        s.Fog = false;
        // Switching fog off overrides the mode and the distances, which keep their values.
        Assert.Equal(0f, s.FogFactor(distance));
    }

    [Fact]
    public void Ambient_light_follows_its_source()
    {
        RenderSettings s = RenderSettings.Current;
        s.AmbientSkyColor = Color.Blue;
        s.AmbientEquatorColor = Color.Green;
        s.AmbientGroundColor = Color.Red;
        s.AmbientSource = AmbientSource.Gradient;
        // The gradient goes by the direction's height: up takes the sky colour, level the equator,
        // down the ground.
        Assert.Equal(Color.Blue, s.AmbientFor(Vector3.UnitY));
        Assert.Equal(Color.Green, s.AmbientFor(Vector3.UnitX));
        Assert.Equal(Color.Red, s.AmbientFor(-Vector3.UnitY));
        s.AmbientSource = AmbientSource.Color;
        // A single-colour source uses the sky colour whatever the direction, even downwards.
        Assert.Equal(Color.Blue, s.AmbientFor(-Vector3.UnitY));
        s.AmbientSource = AmbientSource.Skybox;
        s.AmbientIntensity = 0.5f;
        // Intensity scales all four channels, so alpha drops to 0.5 along with blue.
        Assert.Equal(new Color(0f, 0f, 0.5f, 0.5f), s.AmbientFor(Vector3.UnitY));
    }

    [Fact]
    public void Each_world_has_its_own_settings()
    {
        RenderSettings mine = RenderSettings.Current;
        mine.Fog = true;
        var other = new World();
        Assert.NotSame(mine, RenderSettings.Of(other));
        // Fog was switched on in the host's world alone, so the new world still has its default of
        // off.
        Assert.False(RenderSettings.Of(other).Fog);
        Assert.Same(mine, RenderSettings.Of(_host.World));
    }

    [Fact]
    public void Background_gradients_blend_bottom_to_top_round_their_midpoint()
    {
        var g = new SceneObject("back").AddComponent<BackgroundGradient>();
        g.Top = Color.White;
        g.Bottom = Color.Black;
        g.Midpoint = 0.25f;
        Assert.Equal(Color.Black, g.Evaluate(0f));
        Assert.Equal(Color.White, g.Evaluate(1f));
        // The midpoint is the height at which the blend is half done, here a quarter of the way up
        // and not the middle.
        Assert.Equal(0.5f, g.Evaluate(0.25f).R, 4);
        Assert.Same(g, BackgroundGradient.Active);
    }

    [Fact]
    public void Outlines_take_the_renderers_below_them()
    {
        var root = new SceneObject("house");
        var wall = new SceneObject("wall");
        var roof = new SceneObject("roof");
        wall.Transform.SetParent(root.Transform);
        roof.Transform.SetParent(root.Transform);
        var r1 = wall.AddComponent<MeshRenderer>();
        var r2 = roof.AddComponent<MeshRenderer>();
        roof.SetActive(false);
        var outline = root.AddComponent<Outline>();
        outline.CollectRenderers();
        // Collecting includes the wall and the roof, although the roof is inactive.
        Assert.Equal([r1, r2], outline.Renderers);
        var targets = new List<MeshRenderer>();
        outline.Renderers.Clear();
        // GetTargets fills the caller's list. With Renderers empty it searches the tree itself and
        // leaves out the inactive roof.
        outline.GetTargets(targets);
        Assert.Equal([r1], targets); // when none are listed: the active ones below
    }

    [Fact]
    public void Rendering_components_round_trip_through_templates_with_hex_colours()
    {
        RenderingTemplates.Register();
        var root = new SceneObject("lamp", null);
        var r = root.AddComponent<MeshRenderer>();
        r.Shape = MeshShape.RoundedBox;
        r.Bevel = 0.05f;
        // The colour has an alpha pair, CC, and the emission has none, so both lengths of hex text
        // are covered.
        r.Material = new Material(Color.Parse("#336699CC"), transparent: true) { Emission = Color.Parse("#102030") };
        var a = root.AddComponent<Animator>();
        // The curve is procedural and must travel as its kind and parameters, since it has no keys
        // to write.
        a.States = [new AnimatorState { Name = "glow", Length = 2f, Loop = true, Tracks = [new AnimationTrack("", AnimatedChannel.ColorR, AnimationCurve.Sine(0.2f, 0.5f))] }];
        string json = Template.Write(root);
        Assert.Contains("#336699CC", json, StringComparison.Ordinal);

        SceneObject copy = Template.Read(json)!;
        MeshRenderer r2 = copy.GetComponent<MeshRenderer>()!;
        Assert.Equal(MeshShape.RoundedBox, r2.Shape);
        Assert.Equal(r.Material.Color, r2.Material.Color);
        Assert.Equal(r.Material.Emission, r2.Material.Emission);
        Assert.True(r2.Material.Transparent);
        AnimatorState glow = copy.GetComponent<Animator>()!.FindState("glow")!;
        Assert.Equal(CurveKind.Sine, glow.Tracks[0].Curve.Kind);
        Assert.Equal(0.5f, glow.Tracks[0].Curve.Frequency);

        // Three numbers are enough for a colour; the missing alpha counts as opaque.
        Assert.Equal(Color.Parse("#FF0000"), RenderingTemplates.ReadColor(System.Text.Json.JsonDocument.Parse("[1, 0, 0]").RootElement));
        // A string that is no hex colour falls back to white instead of throwing, so one bad value
        // does not stop a template from loading.
        Assert.Equal(Color.White, RenderingTemplates.ReadColor(System.Text.Json.JsonDocument.Parse("\"teal\"").RootElement));
    }
}
