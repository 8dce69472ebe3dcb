using Quillary.Engine.Scene;

namespace Quillary.Engine.Timeline;

/// <summary>A cutscene: tracks of clips laid out in time. Saved inside the director that plays it.</summary>
public sealed class TimelineAsset
{
    public List<TimelineTrack> tracks = [];

    /// <summary>End of the last clip, in seconds.</summary>
    public double Duration
    {
        get
        {
            double end = 0;
            foreach (TimelineTrack t in tracks)
            {
                foreach (TimelineClip c in t.clips) end = Math.Max(end, c.start + c.duration);
            }
            return end;
        }
    }
}

/// <summary>One clip: where it sits, how it blends, and its settings (which make its behaviour).</summary>
public sealed class TimelineClip
{
    public string displayName = "";
    public double start;
    public double duration = 1;
    public double blendIn;
    public double blendOut;
    public ClipSettings? settings;

    public double End => start + duration;

    /// <summary>Weight at a time: 1 inside, ramping over the blends, 0 outside.</summary>
    public float WeightAt(double time)
    {
        if (time < start || time >= End) return 0f;
        double w = 1;
        if (blendIn > 0 && time < start + blendIn) w = (time - start) / blendIn;
        if (blendOut > 0 && time > End - blendOut) w = Math.Min(w, (End - time) / blendOut);
        return (float)Math.Clamp(w, 0, 1);
    }
}

/// <summary>The saved settings of a clip; each clip instance gets its own behaviour built from them.</summary>
public abstract class ClipSettings
{
    public abstract ClipBehaviour CreateBehaviour(TimelineClip clip, DirectorContext context);
}

/// <summary>The per-clip behaviour of a playing timeline.</summary>
public abstract class ClipBehaviour
{
    /// <summary>The clip has started playing (entered, or the timeline resumed on it).</summary>
    public virtual void OnBehaviourPlay(DirectorContext context) { }

    /// <summary>The clip has stopped playing (left, or the timeline paused or stopped on it).</summary>
    public virtual void OnBehaviourPause(DirectorContext context) { }

    /// <summary>Every evaluated frame while the clip is under the play head.</summary>
    public virtual void ProcessFrame(DirectorContext context, float weight) { }

    /// <summary>The timeline's graph is torn down.</summary>
    public virtual void OnGraphStop(DirectorContext context) { }
}

/// <summary>A track: a list of clips, an optional bound object, and a mixer that combines its clips each frame.</summary>
public abstract class TimelineTrack
{
    public string name = "";
    public bool muted;
    /// <summary>The object this track drives (an object or component of the diorama), if any.</summary>
    public SceneObject? binding;
    public List<TimelineClip> clips = [];

    public abstract TrackMixer CreateMixer(DirectorContext context);
}

/// <summary>Combines a track's clips every frame. Inputs hold every clip of the track with its weight now.</summary>
public abstract class TrackMixer
{
    public virtual void OnGraphStart(DirectorContext context) { }
    public abstract void ProcessFrame(DirectorContext context, SceneObject? binding, IReadOnlyList<MixerInput> inputs);
    public virtual void OnGraphStop(DirectorContext context, SceneObject? binding) { }
}

/// <summary>One clip as a mixer sees it.</summary>
public sealed class MixerInput(TimelineClip clip, ClipBehaviour behaviour)
{
    public TimelineClip Clip { get; } = clip;
    public ClipBehaviour Behaviour { get; } = behaviour;
    public float Weight { get; internal set; }
    internal bool Playing;
}

/// <summary>What clips and mixers may ask of the timeline that plays them.</summary>
public sealed class DirectorContext(PlayableDirector director)
{
    public PlayableDirector Director { get; } = director;
    public double Time => Director.time;
}
