/*
 * Checks the stage camera by framing it on a target and reading its tilt, position and flags while
 * the headless host steps time. Framed builds the camera for the tests of the bare component; the
 * last test takes the camera of a booted board instead. A tilt moves on with the host's frames, so
 * a test has to wait through the host before it reads a new value. Tilts are compared exactly once
 * they have ended and within a band while they run.
 */
using System.Numerics;
using Quillary.Board;
using Quillary.Engine.Rendering;
using Quillary.Engine.Scene;
using Quillary.Engine.Tweening;

namespace Quillary.Tests.Board;

/// <summary>The stage camera's orbit, its opening tilt and the top view.</summary>
public sealed class CameraStageTests : IDisposable
{
    private readonly BoardScope _scope = new();
    public void Dispose() => _scope.Dispose();

    private readonly SceneObject _rotation = new("rotation");

    /// <summary>
    /// The zoom range runs from 0 to the distance, and the camera starts at its far end: a distance
    /// of 10 reads back as a ZoomLevel of 10.
    /// </summary>
    private CameraStage Framed(float tilt, float yaw = 0f, float distance = 10f, Vector3 target = default)
    {
        var cameraObject = new SceneObject("camera");
        cameraObject.AddComponent<Camera>();
        CameraStage camera = cameraObject.AddComponent<CameraStage>();
        var center = new SceneObject("center");
        center.Transform.LocalPosition = target;
        camera.CamSetting(center, _rotation, new Interval(0f, distance), tilt, yaw);
        return camera;
    }

    private static float Tilt(CameraStage camera) => camera.CameraYInput;

    [Fact]
    public void Framing_puts_the_camera_on_its_orbit_looking_at_the_target()
    {
        var target = new Vector3(1f, 0f, 2f);
        CameraStage camera = Framed(tilt: 60f, yaw: 30f, distance: 10f, target);

        Vector3 at = camera.Transform.Position;
        Assert.Equal(10f, Vector3.Distance(at, target), 3);
        // The tilt is the angle above the ground, so the height is distance times sine: 10 × sin
        // 60° is about 8.66 over a target at height 0.
        Assert.Equal(10f * MathF.Sin(60f * MathF.PI / 180f), at.Y, 3);
        Vector3 towards = Vector3.Normalize(target - at);
        Assert.True(Vector3.Dot(towards, camera.Transform.Forward) > 0.9999f);
        // Seen from above, the camera stands back along the turned forward axis: yaw 30 puts it south-south-west of the target.
        Assert.True(at.X < target.X && at.Z < target.Z);
        Assert.Same(camera.GetComponent<Camera>(), camera.myCamera);
        Assert.Equal(10f, camera.ZoomLevel);
        Assert.False(camera.isTopView());
    }

    [Theory]
    [InlineData(60f)]
    [InlineData(10f)]
    [InlineData(85f)]
    public void The_opening_tilt_starts_at_15_degrees_and_rises_to_the_stages_tilt_with_the_default_ease(float tilt)
    {
        // The 10 degree case lies below the opening's 15, so there the same movement runs
        // downwards.
        CameraStage camera = Framed(tilt);
        camera.Start_Cam_Ani(2f);
        Assert.Equal(CameraStage.OpeningTilt, Tilt(camera));
        Assert.True(camera.Dragging);

        _scope.Host.Wait(1f);
        // OutQuad gives 0.75 at half time, so a stage tilted 60 stands near 15 + 45 × 0.75 =
        // 48.75. The half degree either way leaves room for whole frames.
        float expected = 15f + ((tilt - 15f) * Easing.Evaluate(Ease.OutQuad, 0.5f));
        Assert.InRange(Tilt(camera), expected - 0.5f, expected + 0.5f);

        // Together with the first second this makes 2.1 s, just past the end of the 2 s tilt,
        // where the value has to be exact.
        _scope.Host.Wait(1.1f);
        Assert.Equal(tilt, Tilt(camera));
        Assert.False(camera.Dragging);
        Assert.False(camera.IsTilting);
    }

    [Fact]
    public void The_orbit_follows_the_tilt_at_every_physics_step_and_turns_the_rotation_object()
    {
        CameraStage camera = Framed(60f);
        Vector3 framed = camera.Transform.Position;
        camera.Target_rot_y = -90f;
        // The setter wraps the angle: -90 is kept as 270.
        Assert.Equal(270f, camera.Target_rot_y);
        camera.Start_Cam_Ani(2f);
        _scope.Host.Step(3);
        Assert.True(camera.Transform.Position.Y < framed.Y);
        // The rotation object turns by the negative of the camera's yaw. A quaternion and its
        // negation are the same rotation, hence the absolute value of the dot product.
        Quaternion yaw = MathX.FromEuler(0f, -270f, 0f);
        Assert.True(MathF.Abs(Quaternion.Dot(yaw, _rotation.Transform.LocalRotation)) > 0.9999f);

        // Without a rotation object the camera stays where it is.
        _scope.Host.Wait(2.1f);
        // The opening tilt has run out by now, so a change of position could come only from the
        // top view.
        camera.go_Rotation = null;
        Vector3 still = camera.Transform.Position;
        camera.SetTopView(true);
        _scope.Host.Wait(0.5f);
        Assert.Equal(still, camera.Transform.Position);
    }

    [Fact]
    public void The_top_view_tilts_in_0_8_seconds_and_ignores_a_request_while_its_own_tilt_runs()
    {
        CameraStage camera = Framed(60f);
        camera.SetTopView(true);
        Assert.True(camera.isTopView());
        Assert.True(camera.IsTilting);

        _scope.Host.Wait(0.4f);
        // Half of the 0.8 s has passed. The request is dropped, not queued: after the tilt has
        // ended the view is still the top view.
        camera.SetTopView(false);
        Assert.True(camera.isTopView());
        float halfway = Tilt(camera);
        Assert.InRange(halfway, 70f, 84.9f);

        _scope.Host.Wait(0.45f);
        Assert.Equal(camera.TopTilt, Tilt(camera));
        Assert.False(camera.IsTilting);

        camera.SetTopView(false);
        Assert.False(camera.isTopView());
        _scope.Host.Wait(0.85f);
        Assert.Equal(60f, Tilt(camera));
        Assert.False(camera.Dragging);
    }

    [Fact]
    public void A_stage_tilted_85_switches_the_top_view_without_moving_the_camera()
    {
        // The stage already stands at the top view's tilt, so only the flag changes. With no tilt
        // running, the request to switch back a moment later is not ignored.
        CameraStage camera = Framed(85f);
        Vector3 at = camera.Transform.Position;
        camera.SetTopView(true);
        Assert.True(camera.isTopView());
        Assert.False(camera.IsTilting);
        _scope.Host.Step(5);
        camera.SetTopView(false);
        Assert.False(camera.isTopView());
        Assert.False(camera.IsTilting);
        _scope.Host.Step(5);
        Assert.Equal(at, camera.Transform.Position);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-20f)]
    public void A_stage_tilted_0_or_less_never_tilts_back_from_the_top_view(float tilt)
    {
        CameraStage camera = Framed(tilt);
        camera.SetTopView(true);
        _scope.Host.Wait(0.85f);
        Assert.Equal(camera.TopTilt, Tilt(camera));

        // The flag clears at once, but no tilt starts: after more than 0.8 s the camera still
        // stands at TopTilt.
        camera.SetTopView(false);
        Assert.False(camera.isTopView());
        Assert.False(camera.IsTilting);
        _scope.Host.Wait(0.85f);
        Assert.Equal(camera.TopTilt, Tilt(camera));
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(359.5f, 359.5f)]
    [InlineData(360f, 0f)]
    [InlineData(370f, 10f)]
    [InlineData(-10f, 350f)]
    [InlineData(-720f, 0f)]
    [InlineData(1085f, 5f)]
    public void Angles_wrap_into_0_to_360(float value, float wrapped)
    {
        // Whole turns are added or taken away: 1085 - 3 × 360 = 5 and -10 + 360 = 350. The upper
        // end is excluded, so 360 gives 0.
        Assert.Equal(wrapped, NumberHelper.Angle(value), 3);
    }

    [Fact]
    public void In_the_bare_stage_scene_the_key_T_switches_the_top_view()
    {
        TileManager board = BoardDemo.Boot(_scope.World, BoardDioramas.Road3);
        _scope.RunOpening();
        CameraStage camera = PuzzleHelper.puzzleManager!.puzzle_camera!;
        _scope.Host.PressKey(Key.T);
        Assert.True(camera.isTopView());
        // Outlasts the 0.8 s tilt; a second key press during it would be ignored.
        _scope.Host.Wait(0.9f);
        _scope.Host.PressKey(Key.T);
        Assert.False(camera.isTopView());
        Assert.Equal(9, board.hash_tiles.Count);
    }
}
