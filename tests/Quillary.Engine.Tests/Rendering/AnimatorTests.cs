/*
 * Checks how Animator moves scene objects through its states over time, and how AnimationCurve
 * turns a time into a value. Most tests take the rig from Character, call Play, advance the host
 * by whole frames and read the transforms. A frame lasts 0.1 s and the first one after Play shows
 * time 0, so n frames reach (n − 1) × 0.1 s. Track values are offsets on the rest pose, which
 * returns when a state without that track takes over or on Rebind.
 */
using System.Numerics;
using Quillary.Engine.Hosting;
using Quillary.Engine.Rendering;
using Quillary.Engine.Scene;

namespace Quillary.Engine.Tests.Rendering;

public sealed class AnimatorTests : IDisposable
{
    private readonly HeadlessHost _host = new() { FrameTime = 0.1f };
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Two linear keys, from 0 at time 0 to the given value at the given second: Ramp(90, 0.4)
    /// gives 45 at 0.2 s.
    /// </summary>
    private static AnimationCurve Ramp(float to, float seconds) =>
        AnimationCurve.FromKeys(CurveInterpolation.Linear, new Keyframe(0f, 0f), new Keyframe(seconds, to));

    /// <summary>
    /// Tracks name their target by path from the animator's object, and an empty path means that
    /// object itself. The four states cover looping, going on to a next state, having no tracks,
    /// and holding the end.
    /// </summary>
    private static (SceneObject Root, SceneObject Body, Animator Animator) Character()
    {
        var root = new SceneObject("character");
        var body = new SceneObject("body");
        body.Transform.SetParent(root.Transform, keepWorld: false);
        // A rest X other than 0 lets the tests tell an untouched channel from one that was reset
        // to zero.
        body.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
        var animator = root.AddComponent<Animator>();
        animator.States =
        [
            new AnimatorState
            {
                Name = "idle", Length = 1f, Loop = true,
                Tracks = [new AnimationTrack("body", AnimatedChannel.PositionY, Ramp(1f, 1f))],
            },
            new AnimatorState
            {
                Name = "jump", Length = 0.5f, NextState = "land",
                Tracks = [new AnimationTrack("body", AnimatedChannel.Scale, Ramp(1f, 0.5f))],
            },
            new AnimatorState { Name = "land", Length = 1f },
            new AnimatorState
            {
                Name = "end", Length = 0.4f,
                Tracks = [new AnimationTrack("", AnimatedChannel.RotationY, Ramp(90f, 0.4f))],
            },
        ];
        return (root, body, animator);
    }

    [Fact]
    public void A_state_plays_from_its_start_and_loops_by_its_length()
    {
        var (_, body, animator) = Character();
        animator.Play("idle");
        _host.Step(1); // the first frame shows the start
        Assert.True(animator.IsInState("idle"));
        Assert.Equal(0f, body.Transform.LocalPosition.Y, 4);
        _host.Step(5);
        Assert.Equal(0.5f, body.Transform.LocalPosition.Y, 4);
        Assert.Equal(0.5f, animator.NormalizedTime, 4);
        _host.Step(7); // 1.2 s: into the second round
        Assert.Equal(0.2f, body.Transform.LocalPosition.Y, 4);
        // The pose wraps to 0.2 s of the one-second loop, while NormalizedTime keeps counting
        // rounds: 1.2 / 1 = 1.2.
        Assert.Equal(1.2f, animator.NormalizedTime, 4);
        Assert.Equal(1f, body.Transform.LocalPosition.X); // the rest of the pose is untouched
        animator.Play("idle"); // again from the start
        _host.Step(1);
        Assert.Equal(0f, animator.NormalizedTime);
    }

    [Fact]
    public void A_state_that_does_not_loop_holds_its_end_or_goes_on_to_its_next_state()
    {
        var (root, body, animator) = Character();
        animator.Play("end");
        // Ten frames reach 0.9 s, well past the state's 0.4 s. With no loop and no next state it
        // stays current and keeps the last key's 90 degrees.
        _host.Step(10);
        Assert.True(animator.IsInState("end"));
        Assert.Equal(90f, root.Transform.LocalEulerAngles.Y, 2);
        Assert.Equal(0.4f, animator.CurrentLength);

        animator.Play("jump");
        _host.Step(4); // 0.3 s
        // The ramp is at 0.3 / 0.5 = 0.6, added to the rest scale of 1.
        Assert.Equal(1.6f, body.Transform.LocalScale.X, 4);
        _host.Step(3); // past 0.5 s: on to "land", which leaves the body at rest
        Assert.True(animator.IsInState("land"));
        Assert.Equal(Vector3.One, body.Transform.LocalScale);
        Assert.Equal(0f, root.Transform.LocalEulerAngles.Y, 2); // "end" no longer turns the root
    }

    [Fact]
    public void Unknown_states_change_nothing()
    {
        var (_, _, animator) = Character();
        animator.Play("idle");
        // Asking for a missing state neither throws nor stops the current one; HasState is the way
        // to find out beforehand.
        animator.Play("nonexistent");
        Assert.True(animator.IsInState("idle"));
        Assert.False(animator.HasState("nonexistent"));
        Assert.Equal("idle", animator.CurrentStateName);
    }

    [Fact]
    public void A_disabled_animator_holds_and_rebind_restores_the_rest_pose()
    {
        var (_, body, animator) = Character();
        animator.Play("idle");
        _host.Step(4);
        float y = body.Transform.LocalPosition.Y;
        animator.Enabled = false;
        _host.Step(3);
        Assert.Equal(y, body.Transform.LocalPosition.Y);
        animator.Enabled = true;
        // One frame must carry on from the held time. A restart would show 0 here, which is below
        // the held 0.3.
        _host.Step(1);
        Assert.True(body.Transform.LocalPosition.Y > y);
        // No frame is stepped before the checks, so Rebind itself has to write the rest pose back
        // and clear the current state.
        animator.Rebind();
        Assert.Equal(new Vector3(1f, 0f, 0f), body.Transform.LocalPosition);
        Assert.Null(animator.CurrentState);
    }

    [Fact]
    public void The_default_state_starts_on_enable_and_colour_offsets_tint_renderers()
    {
        var o = new SceneObject("star");
        // Inactive while it is set up: on an active object the animator would be enabled as soon
        // as it is added, before DefaultState and States are filled in.
        o.SetActive(false);
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.Material.Color = new Color(0.5f, 0.5f, 0.5f, 1f);
        var animator = o.AddComponent<Animator>();
        animator.DefaultState = "fade";
        animator.States = [new AnimatorState { Name = "fade", Length = 1f, Tracks = [new AnimationTrack("", AnimatedChannel.ColorA, Ramp(-1f, 1f))] }];
        o.SetActive(true);
        Assert.True(animator.IsInState("fade"));
        _host.Step(6); // 0.5 s after the first frame
        // Alpha is 1 plus the ramp's −0.5. Red keeps its 0.5 because the track drives alpha alone.
        Assert.Equal(0.5f, renderer.Material.Color.A, 4);
        Assert.Equal(0.5f, renderer.Material.Color.R, 4);
    }

    [Fact]
    public void Scaled_time_drives_animators_unless_they_ask_for_real_time()
    {
        var (_, body, animator) = Character();
        animator.Play("idle");
        _host.Step(1);
        Quillary.Engine.Timing.Time.TimeScale = 0.5f;
        _host.Step(4);
        // The first frame counts as 0, then four frames add 0.1 × 0.5 each, giving 0.2 s. After
        // the switch to real time, two frames add the full 0.1 each and reach 0.4 without a
        // restart.
        Assert.Equal(0.2f, animator.StateTime, 4);
        animator.UnscaledTime = true;
        _host.Step(2);
        Assert.Equal(0.4f, animator.StateTime, 4);
        Assert.Equal(0.4f, body.Transform.LocalPosition.Y, 4);
    }

    /// <summary>
    /// With amplitude 2 and frequency 1, sine peaks at a quarter period and crosses zero at half of
    /// one. Linear is amplitude times time, 2 × 3 = 6, and so runs past the amplitude.
    /// </summary>
    [Theory]
    [InlineData(CurveKind.Sine, 0.25f, 2f)]
    [InlineData(CurveKind.Sine, 0.5f, 0f)]
    [InlineData(CurveKind.Bounce, 1.5f, 2f)]
    [InlineData(CurveKind.Linear, 3f, 6f)]
    public void Procedural_curves_evaluate(CurveKind kind, float t, float expected)
    {
        var curve = new AnimationCurve { Kind = kind, Amplitude = 2f, Frequency = 1f };
        Assert.Equal(expected, curve.Evaluate(t), 4);
    }

    /// <summary>
    /// Smooth eases with 3t² − 2t³, at 0.25 that is 0.1875 − 0.03125 = 0.15625. Step keeps the
    /// earlier key's value until the next key is reached. Times before the first key or after the
    /// last take that key's value.
    /// </summary>
    [Theory]
    [InlineData(CurveInterpolation.Linear, 0.25f, 0.25f)]
    [InlineData(CurveInterpolation.Smooth, 0.25f, 0.15625f)]
    [InlineData(CurveInterpolation.Step, 0.75f, 0f)]
    [InlineData(CurveInterpolation.Linear, -1f, 0f)]
    [InlineData(CurveInterpolation.Linear, 5f, 1f)]
    public void Key_curves_interpolate_between_keys_and_hold_outside(CurveInterpolation interpolation, float t, float expected)
    {
        AnimationCurve curve = AnimationCurve.FromKeys(interpolation, new Keyframe(0f, 0f), new Keyframe(1f, 1f));
        Assert.Equal(expected, curve.Evaluate(t), 5);
    }
}
