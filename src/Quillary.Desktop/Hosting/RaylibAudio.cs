/*
 * Plays clips through raylib and hands out a voice number for each play. Play files a voice under
 * _aliases or _music, and Stop and SetVolume look it up in both. Update has to run regularly to
 * refill streams and release finished aliases, and Dispose must come before the audio device
 * closes.
 */
using Quillary.Engine;
using Quillary.Engine.Audio;
using Quillary.Engine.Content;
using Raylib_cs;

namespace Quillary.Desktop.Hosting;

/// <summary>
/// Sound through raylib's device: one-shot and short clips as sounds (each play an alias, so they
/// overlap), looping clips as music streams refilled every frame.
/// </summary>
public sealed class RaylibAudio : IAudioBackend
{
    /// <summary>
    /// Keyed by object identity, so a clip is decoded once per AudioClip instance and kept until
    /// Dispose.
    /// </summary>
    private readonly Dictionary<AudioClip, Sound> _sounds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, Sound> _aliases = [];
    private readonly Dictionary<int, (Music Music, System.Runtime.InteropServices.GCHandle Pin)> _music = [];
    /// <summary>
    /// Shared by both kinds of voice, so a number belongs to one map at most; the first voice is 1.
    /// </summary>
    private int _next;

    /// <summary>
    /// A voice is returned even when playing failed; it is then in neither map, and Stop and
    /// SetVolume ignore it.
    /// </summary>
    public int Play(AudioClip clip, float volume, bool loop)
    {
        int voice = ++_next;
        try
        {
            if (loop)
            {
                // The stream decodes from the clip's bytes as it plays: keep them from moving.
                var pin = System.Runtime.InteropServices.GCHandle.Alloc(clip.Bytes, System.Runtime.InteropServices.GCHandleType.Pinned);
                Music music = Raylib.LoadMusicStreamFromMemory("." + clip.Format, clip.Bytes);
                music.Looping = true;
                Raylib.SetMusicVolume(music, volume);
                Raylib.PlayMusicStream(music);
                // Stored after Looping is set, because Music is a struct and the map keeps a copy.
                _music[voice] = (music, pin);
            }
            else
            {
                if (!_sounds.TryGetValue(clip, out Sound sound))
                {
                    Wave wave = Raylib.LoadWaveFromMemory("." + clip.Format, clip.Bytes);
                    sound = Raylib.LoadSoundFromWave(wave);
                    // The sound has its own copy of the samples, so the wave can go.
                    Raylib.UnloadWave(wave);
                    _sounds[clip] = sound;
                }
                Sound alias = Raylib.LoadSoundAlias(sound);
                Raylib.SetSoundVolume(alias, volume);
                Raylib.PlaySound(alias);
                _aliases[voice] = alias;
            }
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            Log.WarningOnce($"Sound '{clip.Path}' could not be played: {e.Message}");
        }
        return voice;
    }

    public void Stop(int voice)
    {
        if (_aliases.Remove(voice, out Sound alias))
        {
            Raylib.StopSound(alias);
            Raylib.UnloadSoundAlias(alias);
        }
        if (_music.Remove(voice, out var m))
        {
            Raylib.StopMusicStream(m.Music);
            Raylib.UnloadMusicStream(m.Music);
            // Unpinned last, since the stream reads these bytes until it is unloaded.
            m.Pin.Free();
        }
    }

    public void SetVolume(int voice, float volume)
    {
        if (_aliases.TryGetValue(voice, out Sound alias)) Raylib.SetSoundVolume(alias, volume);
        if (_music.TryGetValue(voice, out var m)) Raylib.SetMusicVolume(m.Music, volume);
    }

    public void Update()
    {
        foreach (var (music, _) in _music.Values) Raylib.UpdateMusicStream(music);
        // Finished one-shot aliases are released as they end.
        foreach (int voice in _aliases.Where(a => !Raylib.IsSoundPlaying(a.Value)).Select(a => a.Key).ToArray())
        {
            Raylib.UnloadSoundAlias(_aliases[voice]);
            _aliases.Remove(voice);
        }
    }

    public void Dispose()
    {
        // Copied to an array because Stop removes entries. Aliases share their source's samples,
        // so they go before the sounds.
        foreach (int v in _aliases.Keys.Concat(_music.Keys).ToArray()) Stop(v);
        foreach (Sound s in _sounds.Values) Raylib.UnloadSound(s);
        _sounds.Clear();
    }
}
