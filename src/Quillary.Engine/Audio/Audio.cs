using Quillary.Engine.Content;
using Quillary.Engine.Hosting;
using Quillary.Engine.Scene;

namespace Quillary.Engine.Audio;

/// <summary>
/// What actually makes sound. The desktop plays through its sound device; with no device (or in
/// the headless host) the silent backend is used and the engine keeps the same timing, so
/// "is playing" and clip lengths behave alike everywhere.
/// </summary>
public interface IAudioBackend
{
    /// <summary>Starts a voice; returns its handle.</summary>
    int Play(AudioClip clip, float volume, bool loop);
    void Stop(int voice);
    void SetVolume(int voice, float volume);
    /// <summary>Called once a frame (streams refill here).</summary>
    void Update();
}

public sealed class SilentAudioBackend : IAudioBackend
{
    private int _next;
    public int Play(AudioClip clip, float volume, bool loop) => ++_next;
    public void Stop(int voice) { }
    public void SetVolume(int voice, float volume) { }
    public void Update() { }
}

/// <summary>The audio backend in force and the master volume of the one listener.</summary>
public static class AudioOutput
{
    private static IAudioBackend _backend = new SilentAudioBackend();

    static AudioOutput() => HostReset.Register(static () =>
    {
        _backend = new SilentAudioBackend();
        ListenerVolume = 1f;
    });

    public static IAudioBackend Backend
    {
        get => _backend;
        set => _backend = value ?? new SilentAudioBackend();
    }

    /// <summary>The listener's volume, 0 to 1, applied on top of every source.</summary>
    public static float ListenerVolume { get; set; } = 1f;
}

/// <summary>The scene's one listener (the sound's point of view; volume is global).</summary>
public sealed class AudioListener : Behaviour
{
    public float volume = 1f;
    protected internal override void OnEnable() => AudioOutput.ListenerVolume = Math.Clamp(volume, 0f, 1f);
}

/// <summary>
/// Plays a clip, looping or once, at a volume. <see cref="IsPlaying"/> follows the clip's length
/// on unscaled time whether or not a sound device exists. One-shots overlap the main voice.
/// </summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? clip;
    public float volume = 1f;
    public bool loop;
    public bool playOnAwake;
    public bool mute;

    private int _voice;
    private double _endsAt = double.NegativeInfinity;
    private readonly List<(int Voice, double EndsAt)> _oneShots = [];

    public bool IsPlaying => _voice != 0 && (loop || Now < _endsAt);
    public float Time => clip is null || _voice == 0 ? 0f : (float)(Now - (_endsAt - clip.Length));

    private static double Now => World.Current?.TimeState.UnscaledTime ?? 0;

    protected internal override void Awake()
    {
        if (playOnAwake) Play();
    }

    protected internal override void OnEnable() => AudioSystem.For(SceneObject.World).Add(this);

    protected internal override void OnDisable()
    {
        Stop();
        AudioSystem.For(SceneObject.World).Remove(this);
    }

    public void Play()
    {
        Stop();
        if (clip is null) return;
        _voice = AudioOutput.Backend.Play(clip, EffectiveVolume(volume), loop);
        _endsAt = Now + clip.Length;
    }

    public void Stop()
    {
        if (_voice != 0) AudioOutput.Backend.Stop(_voice);
        _voice = 0;
        foreach ((int v, _) in _oneShots) AudioOutput.Backend.Stop(v);
        _oneShots.Clear();
    }

    public void PlayOneShot(AudioClip? shot, float volumeScale = 1f)
    {
        if (shot is null) return;
        int v = AudioOutput.Backend.Play(shot, EffectiveVolume(volume * volumeScale), loop: false);
        _oneShots.Add((v, Now + shot.Length));
    }

    /// <summary>Applies a changed volume or mute to the playing voice.</summary>
    public void RefreshVolume()
    {
        if (_voice != 0) AudioOutput.Backend.SetVolume(_voice, EffectiveVolume(volume));
    }

    private float EffectiveVolume(float v) => mute ? 0f : Math.Clamp(v, 0f, 1f) * AudioOutput.ListenerVolume;

    internal void Tick()
    {
        double now = Now;
        if (_voice != 0 && !loop && now >= _endsAt) _voice = 0;
        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            if (now >= _oneShots[i].EndsAt) _oneShots.RemoveAt(i);
        }
    }
}

/// <summary>Keeps the sources' playback state in step with time and lets the backend refill its streams.</summary>
internal sealed class AudioSystem : IWorldSystem
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<World, AudioSystem> Systems = new();
    private static readonly AudioSystem Detached = new();
    private readonly List<AudioSource> _sources = [];

    public static AudioSystem For(World? world)
    {
        if (world is null) return Detached;
        AudioSystem s = Systems.GetValue(world, _ => new AudioSystem());
        world.AddSystem(FramePhase.Animation, s);
        return s;
    }

    public void Add(AudioSource s)
    {
        if (!_sources.Contains(s)) _sources.Add(s);
    }

    public void Remove(AudioSource s) => _sources.Remove(s);

    public void Run(World world)
    {
        for (int i = 0; i < _sources.Count; i++) _sources[i].Tick();
        AudioOutput.Backend.Update();
    }
}
