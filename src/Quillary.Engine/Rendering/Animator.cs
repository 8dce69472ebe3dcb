using System.Numerics;
using Quillary.Engine.Scene;
using Quillary.Engine.Timing;

namespace Quillary.Engine.Rendering;

/// <summary>What an animation track moves. Offsets are relative to the target's rest pose.</summary>
public enum AnimatedChannel
{
    PositionX, PositionY, PositionZ,
    /// <summary>Degrees, applied in the target's own frame.</summary>
    RotationX, RotationY, RotationZ,
    /// <summary>Relative: 0 keeps the rest scale, 0.5 makes it 1.5 times as large.</summary>
    ScaleX, ScaleY, ScaleZ,
    /// <summary>Relative scale on all three axes at once.</summary>
    Scale,
    /// <summary>Added to the rest colour of the target's coloured components.</summary>
    ColorR, ColorG, ColorB, ColorA,
}

/// <summary>One curve driving one channel of one object below the animator ("" is the animator's own object).</summary>
public sealed class AnimationTrack
{
    public string Path = "";
    public AnimatedChannel Channel;
    public AnimationCurve Curve = new();

    public AnimationTrack() { }

    public AnimationTrack(string path, AnimatedChannel channel, AnimationCurve curve)
    {
        Path = path;
        Channel = channel;
        Curve = curve;
    }
}

/// <summary>A named animation: tracks over a length in seconds, looping or holding its last frame.</summary>
public sealed class AnimatorState
{
    public string Name = "";
    public float Length = 1f;
    public bool Loop;
    public float Speed = 1f;
    /// <summary>State played when a non-looping state reaches its end; empty to hold the last frame.</summary>
    public string NextState = "";
    public List<AnimationTrack> Tracks = [];
}

/// <summary>
/// Plays named states of procedural curves on its object and the objects below it. The engine
/// evaluates enabled animators once a frame after tweens (scaled time unless <see cref="UnscaledTime"/>).
/// Objects a state moves return to their rest pose when a state that does not move them plays.
/// </summary>
public sealed class Animator : Behaviour
{
    public List<AnimatorState> States = [];
    /// <summary>Played when the animator is enabled with no state playing.</summary>
    public string DefaultState = "";
    public float Speed = 1f;
    public bool UnscaledTime;

    private sealed class Target
    {
        public required Transform Transform;
        public Vector3 RestPosition;
        public Quaternion RestRotation;
        public Vector3 RestScale;
        public IAnimatedColor[] Colors = [];
        public Color[] RestColors = [];
        public Vector3 Position, Rotation, Scale;
        public Vector4 Color;
        public bool TouchesColor;
    }

    private readonly record struct Binding(int Target, AnimatedChannel Channel, AnimationCurve Curve);

    [NonSerialized] private readonly List<Target> _targets = [];
    [NonSerialized] private readonly Dictionary<AnimatorState, Binding[]> _bindings = [];
    [NonSerialized] private AnimatorState? _current;
    [NonSerialized] private float _time;
    [NonSerialized] private bool _fresh;

    /// <summary>The state playing, or none.</summary>
    public AnimatorState? CurrentState => _current;
    public string CurrentStateName => _current?.Name ?? "";

    public bool IsInState(string name) => _current is not null && _current.Name == name;

    public bool HasState(string name) => FindState(name) is not null;

    /// <summary>Seconds into the current state (not wrapped for a looping one).</summary>
    public float StateTime => _time;

    /// <summary>Time in the current state over its length: 0 at the start, 1 at the end, 2.5 halfway through a loop's third round.</summary>
    public float NormalizedTime => _current is null ? 0f : _time / MathF.Max(_current.Length, 1e-6f);

    /// <summary>Length in seconds of the current state (0 when none plays).</summary>
    public float CurrentLength => _current?.Length ?? 0f;

    public AnimatorState? FindState(string name)
    {
        foreach (AnimatorState s in States)
        {
            if (s.Name == name) return s;
        }
        return null;
    }

    /// <summary>Plays a state from its start (or from <paramref name="normalizedTime"/> of its length). An unknown name changes nothing.</summary>
    public void Play(string name, float normalizedTime = 0f)
    {
        AnimatorState? state = FindState(name);
        if (state is null)
        {
            Log.WarningOnce($"Animator on '{(IsAttached ? SceneObject.Name : "?")}' has no state '{name}'.");
            return;
        }
        _current = state;
        _time = MathF.Max(0f, normalizedTime) * MathF.Max(state.Length, 0f);
        _fresh = true;
        if (IsAttached) Bind(state);
        AnimationSystem.Track(this);
    }

    /// <summary>Puts every object the animator has moved back to its rest pose and forgets the state.</summary>
    public void Rebind()
    {
        foreach (Target t in _targets)
        {
            if (t.Transform.SceneObject.IsDestroyed) continue;
            t.Transform.LocalPosition = t.RestPosition;
            t.Transform.LocalRotation = t.RestRotation;
            t.Transform.LocalScale = t.RestScale;
            for (int i = 0; i < t.Colors.Length; i++) t.Colors[i].AnimatedColor = t.RestColors[i];
        }
        _targets.Clear();
        _bindings.Clear();
        _current = null;
        _time = 0f;
    }

    protected internal override void OnEnable()
    {
        AnimationSystem.Track(this);
        if (_current is null && DefaultState.Length > 0 && HasState(DefaultState)) Play(DefaultState);
    }

    protected internal override void OnDisable() => AnimationSystem.Untrack(this);
    protected internal override void OnDestroy() => AnimationSystem.Untrack(this);

    internal float DeltaFor(TimeState time) => UnscaledTime ? time.UnscaledDeltaTime : time.DeltaTime;

    /// <summary>Advances by <paramref name="dt"/> seconds and poses the targets; the engine calls this once a frame.
    /// The first evaluation after <see cref="Play"/> shows the state's start.</summary>
    public void Evaluate(float dt)
    {
        AnimatorState? state = _current;
        if (state is null) return;
        if (_fresh) _fresh = false;
        else if (dt > 0f) _time += dt * Speed * state.Speed;
        float length = MathF.Max(state.Length, 0f);
        if (!state.Loop && _time >= length)
        {
            if (state.NextState.Length > 0 && FindState(state.NextState) is { } next && next != state)
            {
                float over = _time - length;
                Play(next.Name);
                _time = MathF.Min(over, MathF.Max(next.Length, 0f));
                _fresh = false;
                Evaluate(0f);
                return;
            }
        }
        float sample = state.Loop && length > 0f ? _time % length : MathF.Min(_time, length);
        Pose(state, sample);
    }

    private void Pose(AnimatorState state, float t)
    {
        foreach (Target target in _targets)
        {
            target.Position = Vector3.Zero;
            target.Rotation = Vector3.Zero;
            target.Scale = Vector3.Zero;
            target.Color = Vector4.Zero;
        }
        foreach (Binding b in Bind(state))
        {
            Target target = _targets[b.Target];
            float v = b.Curve.Evaluate(t);
            switch (b.Channel)
            {
                case AnimatedChannel.PositionX: target.Position.X += v; break;
                case AnimatedChannel.PositionY: target.Position.Y += v; break;
                case AnimatedChannel.PositionZ: target.Position.Z += v; break;
                case AnimatedChannel.RotationX: target.Rotation.X += v; break;
                case AnimatedChannel.RotationY: target.Rotation.Y += v; break;
                case AnimatedChannel.RotationZ: target.Rotation.Z += v; break;
                case AnimatedChannel.ScaleX: target.Scale.X += v; break;
                case AnimatedChannel.ScaleY: target.Scale.Y += v; break;
                case AnimatedChannel.ScaleZ: target.Scale.Z += v; break;
                case AnimatedChannel.Scale: target.Scale += new Vector3(v); break;
                case AnimatedChannel.ColorR: target.Color.X += v; break;
                case AnimatedChannel.ColorG: target.Color.Y += v; break;
                case AnimatedChannel.ColorB: target.Color.Z += v; break;
                case AnimatedChannel.ColorA: target.Color.W += v; break;
            }
        }
        foreach (Target target in _targets)
        {
            if (target.Transform.SceneObject.IsDestroyed) continue;
            target.Transform.LocalPosition = target.RestPosition + target.Position;
            target.Transform.LocalRotation = target.Rotation == Vector3.Zero ? target.RestRotation : Quaternion.Normalize(target.RestRotation * MathX.FromEuler(target.Rotation));
            target.Transform.LocalScale = target.RestScale * (Vector3.One + target.Scale);
            if (!target.TouchesColor) continue;
            for (int i = 0; i < target.Colors.Length; i++)
            {
                Color rest = target.RestColors[i];
                target.Colors[i].AnimatedColor = new Color(rest.R + target.Color.X, rest.G + target.Color.Y, rest.B + target.Color.Z, rest.A + target.Color.W);
            }
        }
    }

    /// <summary>The state's tracks resolved to targets, made once per state; new targets get their rest pose taken now.</summary>
    private Binding[] Bind(AnimatorState state)
    {
        if (_bindings.TryGetValue(state, out Binding[]? done)) return done;
        var list = new List<Binding>(state.Tracks.Count);
        foreach (AnimationTrack track in state.Tracks)
        {
            if (track?.Curve is null) continue;
            Transform? t = string.IsNullOrEmpty(track.Path) ? Transform : Transform.Find(track.Path);
            if (t is null)
            {
                Log.WarningOnce($"Animator on '{SceneObject.Name}', state '{state.Name}': no object at '{track.Path}'.");
                continue;
            }
            int index = _targets.FindIndex(x => x.Transform == t);
            if (index < 0)
            {
                IAnimatedColor[] colors = t.SceneObject.GetComponents<IAnimatedColor>();
                _targets.Add(new Target
                {
                    Transform = t,
                    RestPosition = t.LocalPosition,
                    RestRotation = t.LocalRotation,
                    RestScale = t.LocalScale,
                    Colors = colors,
                    RestColors = [.. colors.Select(c => c.AnimatedColor)],
                });
                index = _targets.Count - 1;
            }
            if (track.Channel >= AnimatedChannel.ColorR) _targets[index].TouchesColor = true;
            list.Add(new Binding(index, track.Channel, track.Curve));
        }
        Binding[] result = [.. list];
        _bindings[state] = result;
        return result;
    }
}
