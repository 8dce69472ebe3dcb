/*
 * Checks easing curves and the life of tweens: delay, completion, killing, path movement and loss
 * of the target. The host advances 0.05 seconds per step, so expected values follow from the
 * number of steps taken. Callbacks append to a log or set a flag, which shows both whether and in
 * what order they ran.
 */
using System.Numerics;
using Quillary.Engine.Hosting;
using Quillary.Engine.Scene;
using Quillary.Engine.Tweening;

namespace Quillary.Engine.Tests.Timing;

public sealed class TweenTests : IDisposable
{
    private readonly HeadlessHost _host = new() { FrameTime = 0.05f };
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The InOut cases sit on either side of the middle: InOutCubic at 0.25 is 4 * 0.25^3 = 0.0625,
    /// and InOutQuad at 0.75 is 1 - 2 * 0.25^2 = 0.875.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.OutQuint, 0.5f, 0.96875f)]
    [InlineData(Ease.InQuint, 0.5f, 0.03125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InOutQuint, 0.5f, 0.5f)]
    public void Eases_map_progress(Ease ease, float t, float expected) => Assert.Equal(expected, Easing.Evaluate(ease, t), 5);

    [Fact]
    public void Move_with_delay_default_ease_and_callbacks()
    {
        var o = new SceneObject("o");
        var log = new List<string>();
        Tweens.MoveLocal(o.Transform, new Vector3(10, 0, 0), 0.2f).SetDelay(0.1f)
            .OnComplete(() => log.Add("complete")).OnKill(() => log.Add("kill"));
        // Two steps use up exactly the 0.1 second delay, so the object has not moved yet.
        _host.Step(2);
        Assert.Equal(Vector3.Zero, o.Transform.LocalPosition);
        _host.Step(2); // half way, quad-out default
        // Half progress under quad-out gives 1 - 0.5^2 = 0.75 of the 10 units.
        Assert.Equal(7.5f, o.Transform.LocalPosition.X, 3);
        _host.Step(2);
        Assert.Equal(new Vector3(10, 0, 0), o.Transform.LocalPosition);
        // A tween that finishes by itself reports completion first and then kill as well.
        Assert.Equal(["complete", "kill"], log);
    }

    [Fact]
    public void Kill_by_handle_stops_in_place_and_reports_kill_only()
    {
        var log = new List<string>();
        float value = 0;
        Tween t = Tweens.Float(0, 1, 1f, v => value = v).SetEase(Ease.Linear)
            .OnComplete(() => log.Add("complete")).OnKill(() => log.Add("kill"));
        _host.Step(4);
        Tweens.Kill(t);
        float at = value;
        _host.Step(4);
        // Four steps of a one-second linear tween reach 0.2; killing it neither jumps to the end
        // nor resets the value.
        Assert.Equal(0.2f, at, 4);
        Assert.Equal(at, value);
        Assert.Equal(["kill"], log);
    }

    [Fact]
    public void Path_moves_through_points_at_even_speed()
    {
        var o = new SceneObject("o");
        // Legs of 3, 2 and 3 units, 8 in total. Even speed means progress follows distance, not
        // the number of points.
        Vector3[] path = [new(0, 0, 0), new(0, -3, 0), new(2, -3, 0), new(2, 0, 0)];
        Tweens.MoveLocalPath(o.Transform, path, 0.8f).SetEase(Ease.Linear);
        _host.Step(5); // 0.25 s of 0.8 s: 5/16 of the 8-unit path
        Assert.True(MathX.Approximately(new Vector3(0, -2.5f, 0), o.Transform.LocalPosition));
        _host.Step(4);
        // After nine steps, 0.45 of 0.8 seconds covers 4.5 units: 3 down the first leg and 1.5
        // along the second.
        Assert.True(MathX.Approximately(new Vector3(1.5f, -3f, 0), o.Transform.LocalPosition));
        _host.Step(20);
        Assert.Equal(new Vector3(2, 0, 0), o.Transform.LocalPosition);
    }

    [Fact]
    public void Tween_of_destroyed_target_is_dropped()
    {
        var o = new SceneObject("o");
        bool killed = false;
        Tweens.MoveLocal(o.Transform, Vector3.One, 1f).OnKill(() => killed = true);
        // Nothing kills the tween explicitly; losing its target must still fire OnKill and remove
        // it from the active count.
        SceneObject.Destroy(o);
        _host.Step(2);
        Assert.True(killed);
        Assert.Equal(0, _host.World.Tweens.ActiveCount);
    }
}
