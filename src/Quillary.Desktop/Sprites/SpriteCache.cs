using Quillary.Engine;
using Quillary.Engine.Content;
using Raylib_cs;
using SkiaSharp;
using Svg.Skia;

namespace Quillary.Desktop.Sprites;

/// <summary>
/// Sprites as raylib textures. An SVG is rasterised once for each pixel size it is drawn at (kept
/// sharp at any scale), fitted into the size with its proportions kept and centred; a PNG is loaded
/// once, with mipmaps for drawing it smaller. A sprite that cannot be read gives none, once logged.
/// Main thread only.
/// </summary>
public sealed class SpriteCache : IDisposable
{
    /// <summary>Largest side a sprite is rasterised at.</summary>
    public const int MaxSide = 4096;

    private readonly Dictionary<(string Path, int Width, int Height), Texture2D?> _svg = [];
    private readonly Dictionary<string, Texture2D?> _png = [];

    public int Count => _svg.Count + _png.Count;

    /// <summary>The texture of a sprite resource ("ui/sprites/demo_star") at a pixel size; none when missing.</summary>
    public Texture2D? Get(string resourcePath, int width, int height)
    {
        Sprite? sprite = Resources.LoadSprite(resourcePath);
        return sprite is null ? null : Get(sprite, width, height);
    }

    public Texture2D? Get(Sprite sprite, int width, int height)
    {
        if (sprite.Format == SpriteFormat.Png)
        {
            if (!_png.TryGetValue(sprite.Path, out Texture2D? png))
            {
                png = LoadPng(sprite);
                _png[sprite.Path] = png;
            }
            return png;
        }
        width = Math.Clamp(width, 1, MaxSide);
        height = Math.Clamp(height, 1, MaxSide);
        var key = (sprite.Path, width, height);
        if (!_svg.TryGetValue(key, out Texture2D? texture))
        {
            texture = RasteriseSvg(sprite, width, height);
            _svg[key] = texture;
        }
        return texture;
    }

    private static Texture2D? LoadPng(Sprite sprite)
    {
        Image image = Raylib.LoadImageFromMemory(".png", sprite.Bytes);
        if (image.Width <= 0 || image.Height <= 0)
        {
            Log.WarningOnce($"Sprite '{sprite.Path}' is not a readable PNG.");
            return null;
        }
        Texture2D texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        return texture;
    }

    /// <summary>Rasterises SVG bytes to straight-alpha RGBA pixels, fitted and centred in width × height; none when unreadable.</summary>
    public static byte[]? RasteriseSvgPixels(byte[] svgBytes, int width, int height, string name = "sprite")
    {
        try
        {
            using var svg = new SKSvg();
            using var stream = new MemoryStream(svgBytes, writable: false);
            SKPicture? picture = svg.Load(stream);
            if (picture is null)
            {
                Log.WarningOnce($"Sprite '{name}' is not a readable SVG.");
                return null;
            }
            SKRect bounds = picture.CullRect;
            if (bounds.Width <= 0 || bounds.Height <= 0)
            {
                Log.WarningOnce($"Sprite '{name}' has no size.");
                return null;
            }
            var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            using var bitmap = new SKBitmap(info);
            bitmap.Erase(SKColors.Transparent);
            using (var canvas = new SKCanvas(bitmap))
            {
                float scale = MathF.Min(width / bounds.Width, height / bounds.Height);
                canvas.Translate((width - (bounds.Width * scale)) * 0.5f, (height - (bounds.Height * scale)) * 0.5f);
                canvas.Scale(scale);
                canvas.Translate(-bounds.Left, -bounds.Top);
                canvas.DrawPicture(picture);
            }
            return bitmap.GetPixelSpan().ToArray();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.WarningOnce($"Sprite '{name}' could not be drawn: {e.Message}");
            return null;
        }
    }

    private static unsafe Texture2D? RasteriseSvg(Sprite sprite, int width, int height)
    {
        byte[]? pixels = RasteriseSvgPixels(sprite.Bytes, width, height, sprite.Path);
        if (pixels is null) return null;
        Image image = Raylib.GenImageColor(width, height, new Color(0, 0, 0, 0));
        new ReadOnlySpan<byte>(pixels).CopyTo(new Span<byte>(image.Data, width * height * 4));
        Texture2D texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return texture;
    }

    public void Dispose()
    {
        foreach (Texture2D? t in _svg.Values) if (t is { } tex) Raylib.UnloadTexture(tex);
        foreach (Texture2D? t in _png.Values) if (t is { } tex) Raylib.UnloadTexture(tex);
        _svg.Clear();
        _png.Clear();
    }
}
