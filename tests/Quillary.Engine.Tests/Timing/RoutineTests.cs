/*
 * Verifies when routines resume, stop and fail, using a host that advances 0.1 seconds per step.
 * Each test starts local iterator functions on a Runner component, steps the host, then compares
 * frame numbers or counters. StartRoutine runs an iterator up to its first yield immediately, so
 * work before that yield happens before any Step.
 */
using System.Collections;
using Quillary.Engine.Hosting;
using Quillary.Engine.Scene;
using Quillary.Engine.Timing;

namespace Quillary.Engine.Tests.Timing;

public sealed class RoutineTests : IDisposable
{
    private readonly HeadlessHost _host = new() { FrameTime = 0.1f };
    private readonly Runner _runner;

    public RoutineTests() => _runner = new SceneObject("r").AddComponent<Runner>();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// An empty behaviour, needed only as an owner on which routines can be started and stopped.
    /// </summary>
    public sealed class Runner : Behaviour;

    [Fact]
    public void Waits_resume_at_the_right_frames()
    {
        var log = new List<string>();
        IEnumerator Inner()
        {
            log.Add("inner@" + Time.FrameCount);
            yield return null;
            log.Add("inner-end@" + Time.FrameCount);
        }
        IEnumerator Main()
        {
            log.Add("start@" + Time.FrameCount);
            yield return new WaitForSeconds(0.25f);
            log.Add("seconds@" + Time.FrameCount);
            yield return Inner();
            log.Add("after-inner@" + Time.FrameCount);
            yield return new WaitForEndOfFrame();
            log.Add("eof@" + Time.FrameCount);
            bool flag = false;
            _runner.StartRoutine(SetLater(() => flag = true));
            yield return new WaitUntil(() => flag);
            log.Add("until@" + Time.FrameCount);
        }
        IEnumerator SetLater(Action a)
        {
            yield return null;
            yield return null;
            a();
        }
        _runner.StartRoutine(Main());
        _host.Step(10);
        // A wait of 0.25 seconds ends on frame 3, the first with at least 0.25 elapsed (0.3). The
        // nested iterator starts in that same frame, yields once and hands back to Main on frame
        // 4, whose end also satisfies the end-of-frame wait.
        Assert.Equal(["start@0", "seconds@3", "inner@3", "inner-end@4", "after-inner@4", "eof@4", "until@7"], log);
    }

    [Fact]
    public void Time_scale_slows_scaled_waits_but_not_real_ones()
    {
        // Each 0.1 second frame now counts as 0.05 scaled seconds, so a 0.2 second wait takes four
        // frames when scaled and two in real time.
        Time.TimeScale = 0.5f;
        // Minus one marks a wait that never finished, as no frame number is negative.
        int scaledAt = -1, realAt = -1;
        IEnumerator Scaled() { yield return new WaitForSeconds(0.2f); scaledAt = Time.FrameCount; }
        IEnumerator Real() { yield return new WaitForSecondsRealtime(0.2f); realAt = Time.FrameCount; }
        _runner.StartRoutine(Scaled());
        _runner.StartRoutine(Real());
        _host.Step(6);
        Assert.Equal(2, realAt);
        Assert.Equal(4, scaledAt);
    }

    [Fact]
    public void Handles_stop_one_or_all_and_can_be_awaited()
    {
        int a = 0, b = 0;
        IEnumerator Loop(Action tick) { while (true) { tick(); yield return null; } }
        RoutineHandle ha = _runner.StartRoutine(Loop(() => a++));
        _runner.StartRoutine(Loop(() => b++));
        _runner.StopRoutine(ha);
        Assert.True(ha.IsDone);
        _host.Step(2);
        // Loop a ticked once on starting and was stopped before any frame; b has that first tick
        // plus two frames, 3.
        Assert.Equal(1, a);
        Assert.Equal(3, b);
        _runner.StopAllRoutines();
        _host.Step(2);
        Assert.Equal(3, b);

        bool waited = false;
        IEnumerator Short() { yield return null; }
        // Yielding a handle suspends the waiter until the routine behind it is done.
        IEnumerator Waiter(RoutineHandle h) { yield return h; waited = true; }
        RoutineHandle s = _runner.StartRoutine(Short());
        _runner.StartRoutine(Waiter(s));
        _host.Step(2);
        Assert.True(waited);
    }

    [Fact]
    public void Frame_step_is_capped()
    {
        // A five-second tick must count as only 0.1 seconds, so a long stall cannot make time
        // leap.
        _host.World.Tick(5f);
        Assert.Equal(0.1f, Time.UnscaledDeltaTime, 5);
    }

    [Fact]
    public void Exceptions_in_routines_surface_from_the_host_step()
    {
        // Yielding first moves the throw out of StartRoutine and into the next Step, where the
        // test expects it.
        IEnumerator Boom() { yield return null; throw new InvalidOperationException("boom"); }
        _runner.StartRoutine(Boom());
        var e = Assert.Throws<InvalidOperationException>(() => _host.Step());
        Assert.Contains("boom", e.Message);
    }
}
