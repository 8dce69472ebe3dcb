/*
 * Keeps sprites, sounds and fonts in memory as their undecoded file bytes, together with the few
 * facts that layout and timing need. The FromFile methods read a whole file and take a size or
 * length from its header or markup, without decoding the picture or sound. Resources calls them
 * through its Guarded helper, which turns an IOException into null, and caches what they return.
 * Since one cached instance serves many users and the byte arrays are handed out uncopied, treat
 * the arrays as read-only.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Quillary.Engine.Content;

public enum SpriteFormat { Svg, Png }

/// <summary>
/// An image resource: SVG (rasterised by the host at the size it is drawn) or PNG. Width and height
/// are its intrinsic size in pixels (an SVG's width/height or viewBox).
/// </summary>
[Scene.SharedAsset]
public sealed partial class Sprite
{
    public Sprite(string path, SpriteFormat format, byte[] bytes, float width, float height)
    {
        Path = path;
        Format = format;
        Bytes = bytes;
        Width = width;
        Height = height;
    }

    /// <summary>Resource path it was loaded from ("ui/sprites/star").</summary>
    public string Path { get; }
    public string Name => System.IO.Path.GetFileName(Path);
    public SpriteFormat Format { get; }
    public byte[] Bytes { get; }
    public float Width { get; }
    public float Height { get; }

    internal static Sprite? FromFile(string path, string file)
    {
        byte[] bytes = File.ReadAllBytes(file);
        if (file.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            // A PNG stores its width and height as big-endian integers at bytes 16 and 20, so 24
            // bytes is the least that holds both. Byte 0 is not looked at; the letters in bytes 1
            // to 3 decide.
            if (bytes.Length < 24 || bytes[1] != 'P' || bytes[2] != 'N' || bytes[3] != 'G')
            {
                Log.Warning($"Sprite '{path}' is not a PNG.");
                return null;
            }
            return new Sprite(path, SpriteFormat.Png, bytes, BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20)));
        }
        string text = System.Text.Encoding.UTF8.GetString(bytes);
        (float w, float h) = SvgSize(text);
        return new Sprite(path, SpriteFormat.Svg, bytes, w, h);
    }

    /// <summary>
    /// Tries width and height first, then the last two numbers of the viewBox, then falls back to
    /// 64 by 64. Both values of a pair must be above zero, or the next source is tried: width="32"
    /// without a height and viewBox="0 0 128 64" gives 128 by 64.
    /// </summary>
    private static (float, float) SvgSize(string svg)
    {
        Match root = SvgRoot().Match(svg);
        if (!root.Success) return (64, 64);
        string attrs = root.Groups[1].Value;
        float? w = Number(Attr(attrs, "width")), h = Number(Attr(attrs, "height"));
        if (w is > 0 && h is > 0) return (w.Value, h.Value);
        string? vb = Attr(attrs, "viewBox");
        if (vb is not null)
        {
            string[] p = vb.Split([' ', ','], StringSplitOptions.RemoveEmptyEntries);
            if (p.Length == 4 && Number(p[2]) is { } vw and > 0 && Number(p[3]) is { } vh and > 0) return (vw, vh);
        }
        return (64, 64);
    }

    private static string? Attr(string attrs, string name)
    {
        Match m = Regex.Match(attrs, "\\b" + name + "\\s*=\\s*\"([^\"]*)\"");
        return m.Success ? m.Groups[1].Value : null;
    }

    private static float? Number(string? s)
    {
        if (s is null) return null;
        // Takes the leading digits and dots, so "48px" gives 48. Text with no such start, such as
        // "auto" or "-5", leaves an empty match that fails to parse and gives null.
        string digits = NumberPart().Match(s).Value;
        return float.TryParse(digits, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) ? v : null;
    }

    [GeneratedRegex("<svg\\b([^>]*)>", RegexOptions.IgnoreCase)]
    private static partial Regex SvgRoot();

    [GeneratedRegex("^[0-9.]+")]
    private static partial Regex NumberPart();
}

/// <summary>A sound resource (WAV or OGG bytes) with its length in seconds.</summary>
[Scene.SharedAsset]
public sealed class AudioClip
{
    public AudioClip(string path, byte[] bytes, float length)
    {
        Path = path;
        Bytes = bytes;
        Length = length;
    }

    public string Path { get; }
    public string Name => System.IO.Path.GetFileName(Path);
    public byte[] Bytes { get; }
    /// <summary>
    /// AudioSource adds this to the unscaled time to decide when a voice that does not loop has
    /// ended.
    /// </summary>
    public float Length { get; }
    /// <summary>"wav" or "ogg".</summary>
    public string Format => Bytes.Length >= 4 && Bytes[0] == 'O' && Bytes[1] == 'g' ? "ogg" : "wav";

    internal static AudioClip FromFile(string path, string file)
    {
        byte[] bytes = File.ReadAllBytes(file);
        return new AudioClip(path, bytes, WavLength(bytes));
    }

    /// <summary>Seconds of a PCM WAV file from its header; 0 when it cannot tell.</summary>
    public static float WavLength(ReadOnlySpan<byte> wav)
    {
        if (wav.Length < 12 || wav[0] != 'R' || wav[1] != 'I' || wav[8] != 'W') return 0;
        // Chunks start after the 12-byte RIFF header. Each has a 4-byte id, a 4-byte size and then
        // its data.
        int pos = 12, byteRate = 0;
        while (pos + 8 <= wav.Length)
        {
            int size = BinaryPrimitives.ReadInt32LittleEndian(wav[(pos + 4)..]);
            if (size < 0) return 0;
            // The byte rate lies 8 bytes into the chunk's data, hence pos + 16, and takes 4 bytes,
            // hence the check on pos + 20.
            if (wav[pos] == 'f' && wav[pos + 1] == 'm' && pos + 20 <= wav.Length) byteRate = BinaryPrimitives.ReadInt32LittleEndian(wav[(pos + 16)..]);
            // Length is data size over byte rate: 352800 bytes at 176400 a second give 2 seconds.
            // The format chunk must come before the data chunk, or the rate is still 0 and so is
            // the result.
            if (wav[pos] == 'd' && wav[pos + 1] == 'a') return byteRate > 0 ? size / (float)byteRate : 0;
            // Chunks are padded to an even size, so one of 5 bytes moves the position on by 8 + 5
            // + 1 = 14.
            pos += 8 + size + (size & 1);
        }
        return 0;
    }
}

/// <summary>A font file dropped into content/Font/.</summary>
[Scene.SharedAsset]
public sealed class FontAsset(string path, byte[] bytes)
{
    public string Path { get; } = path;
    public string Name => System.IO.Path.GetFileName(Path);
    public byte[] Bytes { get; } = bytes;
}
