/*
 * Runs a small two-clip timeline on a headless host and checks when clips play and pause, how
 * their weights blend, and how the director reacts to speed, seeking, pausing and destruction.
 * NoteTrack and NoteClip are the test doubles: their behaviours and mixer write to one static
 * journal, and the mixer also puts the summed weight in the bound object's name. Diorama builds
 * the stage as an unwoken template, which tests either instantiate and play or write to JSON and
 * read back.
 */
using Quillary.Engine.Content;
using Quillary.Engine.Hosting;
using Quillary.Engine.Scene;
using Quillary.Engine.Timeline;

namespace Quillary.Engine.Tests.Timeline;

/// <summary>A test track: records what its clips and mixer are told.</summary>
public sealed class NoteTrack : TimelineTrack
{
    /// <summary>
    /// Static because the director creates the mixer and clip behaviours itself, leaving tests no
    /// instance to read from. The test class constructor empties it, so entries do not carry over
    /// between tests.
    /// </summary>
    public static readonly List<string> Journal = [];
    public override TrackMixer CreateMixer(DirectorContext context) => new Mixer();

    private sealed class Mixer : TrackMixer
    {
        public override void ProcessFrame(DirectorContext context, SceneObject? binding, IReadOnlyList<MixerInput> inputs)
        {
            float sum = 0;
            foreach (MixerInput i in inputs) sum += i.Weight;
            // The name doubles as an output channel: two half-weighted clips show up as "w1.00".
            // Without a binding nothing is written.
            if (binding is not null) binding.Name = $"w{sum:0.00}";
        }

        public override void OnGraphStop(DirectorContext context, SceneObject? binding) => Journal.Add("stop");
    }
}

public sealed class NoteClip : ClipSettings
{
    public string note = "";
    public override ClipBehaviour CreateBehaviour(TimelineClip clip, DirectorContext context) => new Behaviour(note);

    private sealed class Behaviour(string note) : ClipBehaviour
    {
        public override void OnBehaviourPlay(DirectorContext context) => NoteTrack.Journal.Add($"play {note}@{context.Time:0.00}");
        public override void OnBehaviourPause(DirectorContext context) => NoteTrack.Journal.Add($"pause {note}@{context.Time:0.00}");
    }
}

public sealed class TimelineTests : IDisposable
{
    /// <summary>
    /// Steps of 0.1 land on each clip edge used below: 0.2, 0.4, 0.6 and 0.8.
    /// </summary>
    private readonly HeadlessHost _host = new() { FrameTime = 0.1f };
    public TimelineTests() => NoteTrack.Journal.Clear();
    public void Dispose() => _host.Dispose();

    private static SceneObject Diorama()
    {
        var root = new SceneObject("stage", null);
        var actor = new SceneObject("actor", null);
        actor.Transform.SetParent(root.Transform);
        var director = root.AddComponent<PlayableDirector>();
        // Clip a covers 0.2 to 0.6 and clip b 0.4 to 0.8. They overlap for 0.2, exactly the length
        // of a's blendOut and b's blendIn, so their weights sum to 1 across the crossfade.
        director.asset = new TimelineAsset
        {
            tracks =
            [
                new NoteTrack
                {
                    binding = actor,
                    clips =
                    [
                        new TimelineClip { start = 0.2, duration = 0.4, blendOut = 0.2, settings = new NoteClip { note = "a" } },
                        new TimelineClip { start = 0.4, duration = 0.4, blendIn = 0.2, settings = new NoteClip { note = "b" } },
                    ],
                },
            ],
        };
        return root;
    }

    [Fact]
    public void Clips_play_and_stop_with_the_play_head_and_blend_by_weight()
    {
        SceneObject stage = SceneObject.Instantiate(Diorama());
        var director = stage.GetComponent<PlayableDirector>()!;
        // Looked up in the instantiated copy, so the name check also depends on the track's
        // binding being remapped to the copy's actor.
        SceneObject actor = stage.Transform.Find("actor")!.SceneObject;
        director.Play();
        Assert.True(director.GraphExists);
        _host.Step(5); // t = 0.5: a fading out (0.5), b fading in (0.5)
        Assert.Equal("w1.00", actor.Name);
        _host.Step(5); // t = 1.0 (held at the end, 0.8)
        Assert.Equal(["play a@0.20", "play b@0.40", "pause a@0.60", "pause b@0.80"], NoteTrack.Journal);
    }

    [Fact]
    public void Speed_zero_holds_pause_notifies_and_time_can_be_set()
    {
        SceneObject stage = SceneObject.Instantiate(Diorama());
        var director = stage.GetComponent<PlayableDirector>()!;
        director.Play();
        _host.Step(3);
        director.speed = 0;
        _host.Step(5);
        // Three steps bring the head to 0.3; the five at speed 0 add nothing, and no clip is
        // paused by them.
        Assert.Equal(0.3, director.time, 5);
        director.Pause();
        Assert.Equal(["play a@0.20", "pause a@0.30"], NoteTrack.Journal);
        // At 0.7 clip a is over and only b is active, so Resume reports b alone, at the new time.
        director.time = 0.7;
        director.speed = 1;
        director.Resume();
        Assert.Equal("play b@0.70", NoteTrack.Journal[^1]);
        SceneObject.Destroy(stage);
        _host.Step();
        Assert.Equal("stop", NoteTrack.Journal[^1]);
    }

    [Fact]
    public void Timeline_survives_the_template_round_trip()
    {
        string json = Template.Write(Diorama());
        SceneObject back = Template.Read(json)!;
        var d = back.GetComponent<PlayableDirector>()!;
        var track = Assert.IsType<NoteTrack>(d.asset!.tracks[0]);
        // The binding must resolve to the actor of the tree just read, which shows it is stored as
        // a reference within the template.
        Assert.Same(back.Transform.Find("actor")!.SceneObject, track.binding);
        Assert.Equal("b", Assert.IsType<NoteClip>(track.clips[1].settings).note);
        Assert.Equal(0.2, track.clips[1].blendIn);
    }
}
