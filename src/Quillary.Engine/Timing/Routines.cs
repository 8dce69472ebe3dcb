using System.Collections;
using Quillary.Engine.Scene;

namespace Quillary.Engine.Timing;

/// <summary>A custom wait: the routine resumes on the first frame this reports false.</summary>
public interface IYieldInstruction
{
    bool KeepWaiting { get; }
}

/// <summary>Waits a number of seconds of scaled game time.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits a number of seconds of real time, unaffected by the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resumes after the frame has been drawn.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Waits until the predicate is true (checked once a frame).</summary>
public sealed class WaitUntil(Func<bool> predicate) : IYieldInstruction
{
    public bool KeepWaiting => !predicate();
}

/// <summary>Waits while the predicate is true (checked once a frame).</summary>
public sealed class WaitWhile(Func<bool> predicate) : IYieldInstruction
{
    public bool KeepWaiting => predicate();
}

/// <summary>A running routine. Yield it from another routine to wait for it.</summary>
public sealed class RoutineHandle
{
    internal static readonly RoutineHandle Finished = new() { IsDone = true };
    internal readonly Stack<IEnumerator> Stack = new();
    internal Behaviour? Owner;
    internal WaitKind Wait;
    internal double WaitUntilTime;
    internal IYieldInstruction? Instruction;
    internal RoutineHandle? Awaited;

    /// <summary>True once the routine has finished or was stopped.</summary>
    public bool IsDone { get; internal set; }

    internal enum WaitKind { NextFrame, ScaledTime, RealTime, EndOfFrame, Instruction, Routine }
}

/// <summary>Runs the routines of one world. The world resumes them at fixed points of its frame.</summary>
public sealed class RoutineRunner
{
    private readonly List<RoutineHandle> _running = [];
    private readonly List<RoutineHandle> _added = [];
    private readonly TimeState _time;
    private bool _walking;

    internal RoutineRunner(TimeState time) => _time = time;

    public int Count => _running.Count + _added.Count;

    internal RoutineHandle Start(Behaviour owner, IEnumerator routine)
    {
        var handle = new RoutineHandle { Owner = owner };
        handle.Stack.Push(routine);
        // Runs at once up to the first wait, as a designer expects of a freshly started sequence.
        Advance(handle);
        if (!handle.IsDone)
        {
            if (_walking) _added.Add(handle);
            else _running.Add(handle);
        }
        return handle;
    }

    internal void Stop(RoutineHandle handle) => handle.IsDone = true;

    internal void StopAll(Behaviour owner)
    {
        foreach (RoutineHandle h in _running)
        {
            if (h.Owner == (object)owner) h.IsDone = true;
        }
        foreach (RoutineHandle h in _added)
        {
            if (h.Owner == (object)owner) h.IsDone = true;
        }
    }

    /// <summary>Stops every routine of behaviours on this object (deactivation or destruction).</summary>
    internal void StopAllOn(SceneObject obj)
    {
        foreach (RoutineHandle h in _running)
        {
            if (h.Owner is { } o && ReferenceEquals(o.SceneObject, obj)) h.IsDone = true;
        }
        foreach (RoutineHandle h in _added)
        {
            if (h.Owner is { } o && ReferenceEquals(o.SceneObject, obj)) h.IsDone = true;
        }
    }

    /// <summary>Resumes routines waiting for the next frame, a time, an instruction or another routine.</summary>
    internal void ResumeFrame() => Walk(endOfFrame: false);

    /// <summary>Resumes routines waiting for the end of the frame.</summary>
    internal void ResumeEndOfFrame() => Walk(endOfFrame: true);

    private void Walk(bool endOfFrame)
    {
        _walking = true;
        try
        {
            for (int i = 0; i < _running.Count; i++)
            {
                RoutineHandle h = _running[i];
                if (h.IsDone) continue;
                if (endOfFrame != (h.Wait == RoutineHandle.WaitKind.EndOfFrame)) continue;
                if (!Ready(h)) continue;
                Advance(h);
            }
        }
        finally
        {
            _walking = false;
            _running.RemoveAll(static h => h.IsDone);
            if (_added.Count > 0)
            {
                _running.AddRange(_added);
                _added.Clear();
            }
        }
    }

    private bool Ready(RoutineHandle h) => h.Wait switch
    {
        RoutineHandle.WaitKind.NextFrame or RoutineHandle.WaitKind.EndOfFrame => true,
        RoutineHandle.WaitKind.ScaledTime => _time.Time >= h.WaitUntilTime,
        RoutineHandle.WaitKind.RealTime => _time.RealTime >= h.WaitUntilTime,
        RoutineHandle.WaitKind.Instruction => h.Instruction is null || !h.Instruction.KeepWaiting,
        RoutineHandle.WaitKind.Routine => h.Awaited is null || h.Awaited.IsDone,
        _ => true,
    };

    private void Advance(RoutineHandle h)
    {
        while (!h.IsDone)
        {
            if (h.Stack.Count == 0)
            {
                h.IsDone = true;
                return;
            }
            IEnumerator top = h.Stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch
            {
                h.IsDone = true;
                throw;
            }
            if (h.IsDone) return; // stopped from inside
            if (!more)
            {
                h.Stack.Pop();
                continue;
            }
            object? yielded = top.Current;
            switch (yielded)
            {
                case null:
                    h.Wait = RoutineHandle.WaitKind.NextFrame;
                    return;
                case WaitForSeconds s:
                    h.Wait = RoutineHandle.WaitKind.ScaledTime;
                    h.WaitUntilTime = _time.Time + s.Seconds;
                    return;
                case WaitForSecondsRealtime r:
                    h.Wait = RoutineHandle.WaitKind.RealTime;
                    h.WaitUntilTime = _time.RealTime + r.Seconds;
                    return;
                case WaitForEndOfFrame:
                    h.Wait = RoutineHandle.WaitKind.EndOfFrame;
                    return;
                case IYieldInstruction instruction:
                    h.Wait = RoutineHandle.WaitKind.Instruction;
                    h.Instruction = instruction;
                    if (!instruction.KeepWaiting) continue;
                    return;
                case RoutineHandle other:
                    h.Wait = RoutineHandle.WaitKind.Routine;
                    h.Awaited = other;
                    if (other.IsDone) continue;
                    return;
                case IEnumerator nested:
                    // A nested sequence runs inside this one; the outer resumes when it ends.
                    h.Stack.Push(nested);
                    continue;
                default:
                    h.Wait = RoutineHandle.WaitKind.NextFrame;
                    return;
            }
        }
    }
}
