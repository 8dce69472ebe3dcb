using Quillary.Engine.Scene;

namespace Quillary.Engine.Timeline;

public enum DirectorWrapMode
{
    /// <summary>At the end the play head stays on the last frame and keeps evaluating.</summary>
    Hold,
    /// <summary>At the end the timeline stops and its graph is torn down.</summary>
    None,
    /// <summary>At the end the play head returns to the start.</summary>
    Loop,
}

public enum PlayState { Paused, Playing }

/// <summary>
/// Plays a timeline on its object. <see cref="Play"/> builds the graph (clip behaviours and track
/// mixers); each frame the play head advances by scaled time × <see cref="speed"/> (0 holds it)
/// and every track's mixer is given its clips with their weights. Clip behaviours are told when
/// their clip starts and stops playing.
/// </summary>
public sealed class PlayableDirector : Behaviour
{
    public TimelineAsset? asset;
    public bool playOnAwake;
    public DirectorWrapMode extrapolationMode = DirectorWrapMode.Hold;

    [Transient] public double time;
    [Transient] public double speed = 1;

    private Graph? _graph;
    private DirectorContext? _context;

    public PlayState State { get; private set; } = PlayState.Paused;

    /// <summary>True while the timeline's graph is built and alive.</summary>
    public bool GraphExists => _graph is not null;

    public double Duration => asset?.Duration ?? 0;

    private sealed class Graph
    {
        public readonly List<(TimelineTrack Track, TrackMixer Mixer, List<MixerInput> Inputs)> Tracks = [];
    }

    protected internal override void Awake()
    {
        if (playOnAwake) Play();
    }

    protected internal override void OnEnable()
    {
        if (SceneObject.World is { } world)
        {
            DirectorSystem system = DirectorSystem.For(world);
            world.AddSystem(FramePhase.Directors, system);
            system.Add(this);
        }
    }

    protected internal override void OnDisable()
    {
        if (SceneObject.World is { } world) DirectorSystem.For(world).Remove(this);
    }

    protected internal override void OnDestroy() => Stop();

    /// <summary>Builds the graph when needed and plays from the current time.</summary>
    public void Play()
    {
        if (asset is null) return;
        if (_graph is null) Build();
        State = PlayState.Playing;
        Evaluate();
    }

    /// <summary>Pauses: clips under the play head are told they stopped; the graph stays.</summary>
    public void Pause()
    {
        if (State == PlayState.Paused) return;
        State = PlayState.Paused;
        if (_graph is null) return;
        foreach (var (_, _, inputs) in _graph.Tracks)
        {
            foreach (MixerInput input in inputs)
            {
                if (!input.Playing) continue;
                input.Playing = false;
                input.Behaviour.OnBehaviourPause(_context!);
            }
        }
    }

    public void Resume()
    {
        if (_graph is null) Play();
        else
        {
            State = PlayState.Playing;
            Evaluate();
        }
    }

    /// <summary>Tears the graph down; the play head returns to 0.</summary>
    public void Stop()
    {
        if (_graph is null) return;
        Pause();
        Graph g = _graph;
        _graph = null;
        foreach (var (track, mixer, inputs) in g.Tracks)
        {
            foreach (MixerInput input in inputs) input.Behaviour.OnGraphStop(_context!);
            mixer.OnGraphStop(_context!, track.binding);
        }
        time = 0;
        State = PlayState.Paused;
    }

    private void Build()
    {
        _context ??= new DirectorContext(this);
        var g = new Graph();
        _graph = g;
        foreach (TimelineTrack track in asset!.tracks)
        {
            if (track.muted) continue;
            var inputs = new List<MixerInput>();
            foreach (TimelineClip clip in track.clips)
            {
                ClipBehaviour behaviour = clip.settings?.CreateBehaviour(clip, _context) ?? EmptyClip.Instance;
                inputs.Add(new MixerInput(clip, behaviour));
            }
            TrackMixer mixer = track.CreateMixer(_context);
            g.Tracks.Add((track, mixer, inputs));
            mixer.OnGraphStart(_context);
        }
    }

    /// <summary>Evaluates the timeline at its current time without advancing it.</summary>
    public void Evaluate()
    {
        if (_graph is null || _context is null) return;
        bool playing = State == PlayState.Playing;
        foreach (var (track, mixer, inputs) in _graph.Tracks)
        {
            foreach (MixerInput input in inputs)
            {
                input.Weight = input.Clip.WeightAt(time);
                bool under = playing && time >= input.Clip.start && time < input.Clip.End;
                if (under && !input.Playing)
                {
                    input.Playing = true;
                    input.Behaviour.OnBehaviourPlay(_context);
                }
                else if (!under && input.Playing)
                {
                    input.Playing = false;
                    input.Behaviour.OnBehaviourPause(_context);
                }
                if (input.Playing) input.Behaviour.ProcessFrame(_context, input.Weight);
            }
            if (_graph is null) return; // a clip stopped the timeline
            mixer.ProcessFrame(_context, track.binding, inputs);
        }
    }

    internal void Advance(float deltaTime)
    {
        if (_graph is null || State != PlayState.Playing || !IsActiveAndEnabled) return;
        double duration = Duration;
        time += deltaTime * speed;
        if (time >= duration)
        {
            switch (extrapolationMode)
            {
                case DirectorWrapMode.Loop:
                    time = duration > 0 ? time % duration : 0;
                    break;
                case DirectorWrapMode.None:
                    time = duration;
                    Evaluate();
                    Stop();
                    return;
                default:
                    time = duration;
                    break;
            }
        }
        Evaluate();
    }

    private sealed class EmptyClip : ClipBehaviour
    {
        public static readonly EmptyClip Instance = new();
    }
}

/// <summary>Advances every enabled director of a world once a frame.</summary>
internal sealed class DirectorSystem : IWorldSystem
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<World, DirectorSystem> Systems = new();
    private readonly List<PlayableDirector> _directors = [];
    private readonly List<PlayableDirector> _walk = [];

    public static DirectorSystem For(World world) => Systems.GetValue(world, _ => new DirectorSystem());

    public void Add(PlayableDirector d)
    {
        if (!_directors.Contains(d)) _directors.Add(d);
    }

    public void Remove(PlayableDirector d) => _directors.Remove(d);

    public void Run(World world)
    {
        if (_directors.Count == 0) return;
        _walk.Clear();
        _walk.AddRange(_directors);
        float dt = world.TimeState.DeltaTime;
        foreach (PlayableDirector d in _walk) d.Advance(dt);
    }
}
