/*
 * Moves transforms and drives numbers over time. A TweenRunner creates each Tween, keeps it in a
 * list and, on every Advance, turns the world's scaled frame time into eased progress, which the
 * tween writes to its target or setter. A tween ends through Finish when its progress reaches 1,
 * or earlier through Kill; both only mark it inactive, and the sweep at the end of Advance drops
 * it from the list. Callbacks may start or kill tweens in the middle of a pass, so new ones wait
 * in a second list until the pass is over.
 */
using System.Numerics;
using Quillary.Engine.Scene;
using Quillary.Engine.Timing;

namespace Quillary.Engine.Tweening;

/// <summary>
/// A running tween. Configure it fluently right after creating it; it starts on the next advance
/// (after its delay) from the target's value at that moment. <see cref="OnComplete"/> runs when it
/// reaches its end; <see cref="OnKill"/> runs whenever it stops, completed or killed.
/// </summary>
public sealed class Tween
{
    internal enum Kind { Position, Path, Float }

    internal Kind TweenKind;
    internal Transform? Target;
    internal Vector3 From;
    internal Vector3 To;
    internal Vector3[]? Samples;
    /// <summary>
    /// Running length of the path up to the sample with the same index, starting at 0 and never
    /// falling; SamplePath's search relies on that order.
    /// </summary>
    internal float[]? SampleDistance;
    internal float FromValue;
    internal float ToValue;
    internal Action<float>? Setter;
    internal bool FromGiven;
    private Action? _onComplete;
    private Action? _onKill;

    internal Tween() { }

    public float Duration { get; internal set; }
    public float Delay { get; private set; }
    public Ease Ease { get; private set; } = Ease.Default;
    /// <summary>Seconds of the tween played, not counting the delay.</summary>
    public float Elapsed { get; internal set; }
    internal float DelayLeft;
    internal bool Started;
    public bool IsActive { get; internal set; } = true;
    public bool IsComplete { get; internal set; }

    public Tween SetEase(Ease ease) { Ease = ease; return this; }
    /// <summary>
    /// DelayLeft is what Advance counts down, while Delay keeps the value that was set. On a tween
    /// already under way this holds it in place for that long.
    /// </summary>
    public Tween SetDelay(float seconds) { Delay = seconds; DelayLeft = seconds; return this; }
    public Tween OnComplete(Action action) { _onComplete += action; return this; }
    public Tween OnKill(Action action) { _onKill += action; return this; }

    /// <summary>Stops the tween where it is (or, with <paramref name="complete"/>, jumps to its end first).</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete)
        {
            // A tween killed before its first advance has not read its start value yet.
            if (!Started) Begin();
            Apply(1f);
            IsComplete = true;
            // Cleared before the callback, so that a Kill called from OnComplete returns at once.
            IsActive = false;
            _onComplete?.Invoke();
        }
        IsActive = false;
        // Detached before the call, so the kill handlers cannot run a second time.
        Action? kill = _onKill;
        _onKill = null;
        kill?.Invoke();
    }

    internal void Begin()
    {
        Started = true;
        // Read as late as possible, so a move made during the delay, or by an earlier tween,
        // becomes the starting point instead of causing a jump.
        if (TweenKind == Kind.Position && !FromGiven && Target is not null) From = Target.LocalPosition;
    }

    internal void Apply(float eased)
    {
        switch (TweenKind)
        {
            case Kind.Position:
                if (Target is not null) Target.LocalPosition = Vector3.Lerp(From, To, eased);
                break;
            case Kind.Path:
                if (Target is not null) Target.LocalPosition = SamplePath(eased);
                break;
            case Kind.Float:
                Setter?.Invoke(FromValue + (ToValue - FromValue) * eased);
                break;
        }
    }

    /// <summary>
    /// Finds the point at a fraction of the path's length rather than of its sample count, which
    /// keeps the speed even when samples are unevenly spaced.
    /// </summary>
    private Vector3 SamplePath(float t)
    {
        Vector3[] s = Samples!;
        float[] d = SampleDistance!;
        float total = d[^1];
        // A path of one point, or of coinciding points, has no length and stays at its first
        // sample.
        if (total <= 0f || t <= 0f) return s[0];
        if (t >= 1f) return s[^1];
        float target = t * total;
        int lo = 0, hi = d.Length - 1;
        // Binary search that keeps d[lo] <= target < d[hi] until the two are neighbours. With
        // distances 0, 1, 3 and t = 0.5 the target is 1.5, so lo = 1, hi = 2 and f = 0.5 / 2 =
        // 0.25.
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (d[mid] <= target) lo = mid; else hi = mid;
        }
        float span = d[hi] - d[lo];
        float f = span <= 0 ? 0 : (target - d[lo]) / span;
        return Vector3.Lerp(s[lo], s[hi], f);
    }

    internal void Finish()
    {
        IsComplete = true;
        IsActive = false;
        _onComplete?.Invoke();
        Action? kill = _onKill;
        _onKill = null;
        kill?.Invoke();
    }
}

public enum PathKind { Linear, CatmullRom }

/// <summary>Advances the tweens of one world on scaled time, once a frame.</summary>
public sealed class TweenRunner
{
    private readonly List<Tween> _tweens = [];
    /// <summary>
    /// Tweens created during a pass; Advance merges them once it has finished, so they first move
    /// on the following advance.
    /// </summary>
    private readonly List<Tween> _added = [];
    private readonly TimeState _time;
    private bool _walking;

    internal TweenRunner(TimeState time) => _time = time;

    /// <summary>The ease of tweens that do not choose one.</summary>
    public Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>
    /// Counts by flag because killed tweens stay listed until the next sweep.
    /// </summary>
    public int ActiveCount => _tweens.Count(t => t.IsActive) + _added.Count(t => t.IsActive);

    private Tween Add(Tween t)
    {
        if (_walking) _added.Add(t);
        else _tweens.Add(t);
        return t;
    }

    /// <summary>Moves a transform's local position to <paramref name="to"/>.</summary>
    public Tween MoveLocal(Transform target, Vector3 to, float duration) =>
        Add(new Tween { TweenKind = Tween.Kind.Position, Target = target, To = to, Duration = duration });

    /// <summary>Moves a transform's local position along the points in order, sampled per segment, at even speed.</summary>
    public Tween MoveLocalPath(Transform target, IReadOnlyList<Vector3> points, float duration, int samplesPerSegment = 10, PathKind kind = PathKind.Linear)
    {
        if (points.Count == 0) throw new ArgumentException("A path needs at least one point.", nameof(points));
        samplesPerSegment = Math.Max(1, samplesPerSegment);
        // The first point is added once and each segment then contributes its samples from k = 1,
        // so shared points are not doubled: 3 points at 10 samples give 1 + 2 * 10 = 21.
        var samples = new List<Vector3> { points[0] };
        for (int seg = 0; seg + 1 < points.Count; seg++)
        {
            for (int k = 1; k <= samplesPerSegment; k++)
            {
                float u = k / (float)samplesPerSegment;
                samples.Add(kind == PathKind.Linear
                    ? Vector3.Lerp(points[seg], points[seg + 1], u)
                    : CatmullRom(points[Math.Max(seg - 1, 0)], points[seg], points[seg + 1], points[Math.Min(seg + 2, points.Count - 1)], u));
            }
        }
        var distance = new float[samples.Count];
        for (int i = 1; i < samples.Count; i++) distance[i] = distance[i - 1] + Vector3.Distance(samples[i - 1], samples[i]);
        return Add(new Tween { TweenKind = Tween.Kind.Path, Target = target, Samples = [.. samples], SampleDistance = distance, Duration = duration });
    }

    /// <summary>Tweens a number from <paramref name="from"/> to <paramref name="to"/>, handing each value to the setter.</summary>
    public Tween Float(float from, float to, float duration, Action<float> setter) =>
        Add(new Tween { TweenKind = Tween.Kind.Float, FromValue = from, ToValue = to, Duration = duration, Setter = setter });

    /// <summary>Kills every tween of a transform.</summary>
    public int KillAll(Transform target, bool complete = false)
    {
        int n = 0;
        // Works on a copy, since kill and completion callbacks may add tweens to these lists.
        // Number tweens have no target and are never matched.
        foreach (Tween t in _tweens.Concat(_added).ToArray())
        {
            if (t.IsActive && ReferenceEquals(t.Target, target)) { t.Kill(complete); n++; }
        }
        return n;
    }

    public void KillAll()
    {
        // Tweens started by a kill callback are not in the copy and survive.
        foreach (Tween t in _tweens.Concat(_added).ToArray()) t.Kill();
    }

    internal void Advance()
    {
        float dt = _time.DeltaTime;
        _walking = true;
        try
        {
            for (int i = 0; i < _tweens.Count; i++)
            {
                Tween t = _tweens[i];
                if (!t.IsActive) continue;
                // Nothing is left to move, so it is killed without completing: OnKill runs,
                // OnComplete does not.
                if (t.Target is not null && t.Target.SceneObject.IsDestroyed)
                {
                    t.Kill();
                    continue;
                }
                float step = dt;
                if (t.DelayLeft > 0f)
                {
                    t.DelayLeft -= step;
                    if (t.DelayLeft > 0f) continue;
                    // Time beyond the delay counts as play time: with 0.03 s left and a 0.05 s
                    // frame, DelayLeft becomes -0.02 and the tween plays 0.02 s.
                    step = -t.DelayLeft;
                    t.DelayLeft = 0f;
                }
                if (!t.Started) t.Begin();
                t.Elapsed += step;
                // A zero or negative duration finishes on the first step and avoids the division.
                float progress = t.Duration <= 0f ? 1f : Math.Min(1f, t.Elapsed / t.Duration);
                t.Apply(Easing.Evaluate(t.Ease == Ease.Default ? DefaultEase : t.Ease, progress));
                if (progress >= 1f) t.Finish();
            }
        }
        finally
        {
            // Done in a finally block so that a throwing callback or setter cannot leave the
            // runner in walking state, with new tweens stuck in the waiting list.
            _walking = false;
            _tweens.RemoveAll(static t => !t.IsActive);
            if (_added.Count > 0)
            {
                _tweens.AddRange(_added);
                _added.Clear();
            }
        }
    }

    /// <summary>
    /// Cubic through p1 at t = 0 and p2 at t = 1, with p0 and p3 shaping the tangents. At the ends
    /// of a path the caller repeats the end point as the missing neighbour.
    /// </summary>
    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (-p0 + p2) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (-p0 + 3f * p1 - 3f * p2 + p3) * t3);
    }
}

/// <summary>Tweens in the running world.</summary>
public static class Tweens
{
    private static TweenRunner Runner => World.Current?.Tweens ?? throw new InvalidOperationException("No world is running.");

    public static Tween MoveLocal(Transform target, Vector3 to, float duration) => Runner.MoveLocal(target, to, duration);
    public static Tween MoveLocalPath(Transform target, IReadOnlyList<Vector3> points, float duration, int samplesPerSegment = 10, PathKind kind = PathKind.Linear) =>
        Runner.MoveLocalPath(target, points, duration, samplesPerSegment, kind);
    public static Tween Float(float from, float to, float duration, Action<float> setter) => Runner.Float(from, to, duration, setter);
    /// <summary>
    /// Accepts null, so a caller can pass a tween field it may never have set; it needs no running
    /// world.
    /// </summary>
    public static void Kill(Tween? tween, bool complete = false) => tween?.Kill(complete);
}
