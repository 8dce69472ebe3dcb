/*
 * Loads sprites, sounds and fonts by resource path and keeps each result, so repeated loads share
 * one instance. A load looks in its cache first; on a miss, Guarded finds the file through Resolve
 * and passes it to the type's loader. A null result is cached too, so a file added later is not
 * seen until ClearCache runs, which setting Root also does.
 */
using System.Collections.Concurrent;

namespace Quillary.Engine.Content;

public static partial class Resources
{
    private static readonly ConcurrentDictionary<string, Sprite?> Sprites = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, AudioClip?> Clips = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, FontAsset?> Fonts = new(StringComparer.Ordinal);
    /// <summary>
    /// Order is priority: Resolve returns the first file that exists, so star.svg hides star.png.
    /// </summary>
    private static readonly string[] SpriteExtensions = [".svg", ".png"];
    private static readonly string[] AudioExtensions = [".wav", ".ogg"];
    private static readonly string[] FontExtensions = [".ttf", ".otf", ".ttc"];

    /// <summary>A sprite ("ui/sprites/star"), SVG before PNG; null when missing.</summary>
    public static Sprite? LoadSprite(string path) => Sprites.GetOrAdd(path, p => Guarded(p, SpriteExtensions, Sprite.FromFile));

    /// <summary>A sound ("sound/sfx/slide"); null when missing.</summary>
    public static AudioClip? LoadAudio(string path) => Clips.GetOrAdd(path, p => Guarded(p, AudioExtensions, AudioClip.FromFile));

    /// <summary>A font file ("Font/MyFont"); null when missing.</summary>
    public static FontAsset? LoadFont(string path) => Fonts.GetOrAdd(path, p => Guarded(p, FontExtensions, (q, f) => new FontAsset(q, File.ReadAllBytes(f))));

    /// <summary>
    /// A loader that returns null ends the search; the remaining extensions are not tried.
    /// </summary>
    private static T? Guarded<T>(string path, string[] extensions, Func<string, string, T?> load) where T : class
    {
        string? file = Resolve(path, extensions);
        if (file is null) return null;
        try
        {
            return load(path, file);
        }
        catch (IOException e)
        {
            Log.Warning($"Resource '{path}' could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Called by ClearCacheImpl. Assets already handed out stay usable, but the next load of the
    /// same path builds a new instance.
    /// </summary>
    private static void ClearAssetCaches()
    {
        Sprites.Clear();
        Clips.Clear();
        Fonts.Clear();
    }
}
