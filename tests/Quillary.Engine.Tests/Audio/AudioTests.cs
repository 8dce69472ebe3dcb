/*
 * Checks that an AudioSource times its clip by the host's frames and passes volume, play and stop
 * on to the backend. A recorder stands in for real sound and writes each call down as text, which
 * the test compares after stepping the headless host.
 */
using Quillary.Engine.Audio;
using Quillary.Engine.Content;
using Quillary.Engine.Hosting;
using Quillary.Engine.Scene;

namespace Quillary.Engine.Tests.Audio;

public sealed class AudioTests : IDisposable
{
    private readonly HeadlessHost _host = new() { FrameTime = 0.1f };
    public void Dispose() => _host.Dispose();

    private sealed class Recorder : IAudioBackend
    {
        public readonly List<string> Calls = [];
        private int _n;
        /// <summary>
        /// Voices are numbered from 1 in order of play, so the second Play gets voice 2.
        /// </summary>
        public int Play(AudioClip clip, float volume, bool loop) { Calls.Add($"play {clip.Name} {volume:0.00} {loop}"); return ++_n; }
        public void Stop(int voice) => Calls.Add($"stop {voice}");
        public void SetVolume(int voice, float volume) => Calls.Add($"volume {voice} {volume:0.00}");
        public void Update() { }
    }

    [Fact]
    public void Silent_playback_keeps_clip_timing_and_volumes_reach_the_backend()
    {
        var backend = new Recorder();
        AudioOutput.Backend = backend;
        AudioOutput.ListenerVolume = 0.5f;
        var source = new SceneObject("s").AddComponent<AudioSource>();
        source.clip = new AudioClip("sound/sfx/pop", [], 0.35f);
        source.volume = 0.8f;
        source.Play();
        Assert.True(source.IsPlaying);
        // The clip lasts 0.35 seconds: three frames of 0.1 leave it playing, the fourth passes its
        // end.
        _host.Step(3);
        Assert.True(source.IsPlaying);
        _host.Step(1);
        Assert.False(source.IsPlaying);
        // The volume is source times listener, 0.8 * 0.5 = 0.40.
        Assert.Equal("play pop 0.40 False", backend.Calls[0]);

        source.loop = true;
        source.Play();
        // Ten frames are a full second, well past the clip's end, so only looping keeps it
        // playing.
        _host.Step(10);
        Assert.True(source.IsPlaying);
        source.SceneObject.SetActive(false);
        Assert.False(source.IsPlaying);
        Assert.Contains("stop 2", backend.Calls);
    }
}
