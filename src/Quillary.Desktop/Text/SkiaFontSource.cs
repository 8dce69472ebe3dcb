/*
 * Turns font files into the glyph ids, metrics, kerning and coverage bitmaps that FontStashSharp
 * asks for through its font source interface. A loader or factory method opens a Skia typeface and
 * hands it to a source, which owns it until disposal. Metrics and drawing share one mutable font
 * object, so its size must be set before anything is measured or drawn. Drawing measures the glyph
 * again, which keeps the bitmap's origin in step with the box reported earlier.
 */
using FontStashSharp.Interfaces;
using SkiaSharp;

namespace Quillary.Desktop.Text;

/// <summary>Loads font files for the glyph atlas, rasterising with Skia.</summary>
public sealed class SkiaFontLoader : IFontLoader
{
    public IFontSource Load(byte[] data) => SkiaFontSource.FromData(data, 0) ?? throw new ArgumentException("Not a font file.", nameof(data));
}

/// <summary>
/// One font face as a glyph source: metrics, glyph lookup, kerning and anti-aliased coverage
/// bitmaps, all in whole pixels at the requested size. Optional synthetic bold for faces without a bold cut.
/// </summary>
public sealed class SkiaFontSource : IFontSource
{
    private readonly SKTypeface _typeface;
    private readonly SKFont _font;
    private readonly bool _embolden;
    /// <summary>
    /// Keyed by codepoint alone, since glyph ids do not depend on size; a stored null remembers a
    /// miss, so it is not looked up again.
    /// </summary>
    private readonly Dictionary<int, int?> _glyphs = [];
    private float _fontSize = -1f;

    private SkiaFontSource(SKTypeface typeface, bool embolden, string name)
    {
        _typeface = typeface;
        _embolden = embolden;
        Name = name;
        _font = new SKFont(typeface)
        {
            Edging = SKFontEdging.Antialias,
            Hinting = SKFontHinting.Slight,
            Subpixel = false,
        };
    }

    public string Name { get; }

    /// <summary>A face of a font file; none when the file is missing or is no font.</summary>
    public static SkiaFontSource? FromFile(FontFace face, bool embolden = false)
    {
        if (!File.Exists(face.File)) return null;
        SKTypeface? t = SKTypeface.FromFile(face.File, face.Index);
        // A typeface without glyphs counts as unreadable, so callers get null instead of a source
        // that can draw nothing.
        return t is null || t.GlyphCount == 0 ? null : new SkiaFontSource(t, embolden, $"{Path.GetFileName(face.File)}#{face.Index}");
    }

    public static SkiaFontSource? FromData(byte[] data, int index, bool embolden = false, string name = "font")
    {
        using SKData skData = SKData.CreateCopy(data);
        SKTypeface? t = SKTypeface.FromData(skData, index);
        return t is null || t.GlyphCount == 0 ? null : new SkiaFontSource(t, embolden, name);
    }

    private void Size(float fontSize)
    {
        if (fontSize == _fontSize) return;
        _fontSize = fontSize;
        _font.Size = fontSize;
    }

    public void GetMetricsForSize(float fontSize, out int ascent, out int descent, out int lineHeight)
    {
        Size(fontSize);
        SKFontMetrics m = _font.Metrics;
        // Skia's y axis points down, so ascent is negative and is negated here. Line height rounds
        // the sum once: ascent -14.2, descent 3.6 and no leading give 15, 4 and 18, not 19.
        ascent = (int)MathF.Ceiling(-m.Ascent);
        descent = (int)MathF.Ceiling(m.Descent);
        lineHeight = (int)MathF.Ceiling(-m.Ascent + m.Descent + MathF.Max(0f, m.Leading));
    }

    public int? GetGlyphId(int codepoint)
    {
        if (_glyphs.TryGetValue(codepoint, out int? cached)) return cached;
        ushort id = _font.GetGlyph(codepoint);
        // Glyph 0 is the font's missing-glyph shape; null reports that this face lacks the
        // character.
        int? result = id == 0 ? null : id;
        _glyphs[codepoint] = result;
        return result;
    }

    public void GetGlyphMetrics(int glyphId, float fontSize, out int advance, out int x0, out int y0, out int x1, out int y1)
    {
        Size(fontSize);
        ReadOnlySpan<ushort> glyph = [(ushort)glyphId];
        Span<float> widths = stackalloc float[1];
        Span<SKRect> bounds = stackalloc SKRect[1];
        _font.GetGlyphWidths(glyph, widths, bounds, null);
        SKRect b = bounds[0];
        float grow = _embolden ? BoldStroke(fontSize) : 0f;
        advance = (int)MathF.Round(widths[0] + (grow * 2f));
        // A blank glyph such as a space keeps its advance but gets an empty box.
        if (b.IsEmpty)
        {
            x0 = y0 = x1 = y1 = 0;
            return;
        }
        // Rounds outward, then adds a pixel per side for anti-aliased edges: without bold, 0.3 to
        // 7.2 becomes -1 to 9.
        x0 = (int)MathF.Floor(b.Left - grow) - 1;
        y0 = (int)MathF.Floor(b.Top - grow) - 1;
        x1 = (int)MathF.Ceiling(b.Right + grow) + 1;
        y1 = (int)MathF.Ceiling(b.Bottom + grow) + 1;
    }

    /// <summary>
    /// Stroke width grows with size but stays at least half a pixel: 12 gives 0.5, 56 gives 2.
    /// </summary>
    private static float BoldStroke(float fontSize) => MathF.Max(0.5f, fontSize / 28f);

    public void RasterizeGlyphBitmap(int glyphId, float fontSize, byte[] buffer, int startIndex, int outWidth, int outHeight, int outStride)
    {
        if (outWidth <= 0 || outHeight <= 0) return;
        // Also sets the font size that the path below is taken at.
        GetGlyphMetrics(glyphId, fontSize, out _, out int x0, out int y0, out _, out _);
        using SKPath? path = _font.GetGlyphPath((ushort)glyphId);
        if (path is null) return;
        var info = new SKImageInfo(outWidth, outHeight, SKColorType.Alpha8, SKAlphaType.Premul);
        using var bitmap = new SKBitmap(info);
        bitmap.Erase(SKColors.Transparent);
        using (var canvas = new SKCanvas(bitmap))
        using (var paint = new SKPaint { IsAntialias = true, Color = SKColors.White })
        {
            if (_embolden)
            {
                paint.Style = SKPaintStyle.StrokeAndFill;
                paint.StrokeWidth = BoldStroke(fontSize);
                paint.StrokeJoin = SKStrokeJoin.Round;
            }
            // Moves the box's top left corner to pixel (0, 0); without this, parts left of the
            // origin or above the baseline would be cut off.
            canvas.Translate(-x0, -y0);
            canvas.DrawPath(path, paint);
        }
        ReadOnlySpan<byte> pixels = bitmap.GetPixelSpan();
        int rowBytes = bitmap.RowBytes;
        for (int y = 0; y < outHeight; y++)
        {
            // Copied row by row because the bitmap's row length and the caller's stride can
            // differ.
            pixels.Slice(y * rowBytes, outWidth).CopyTo(buffer.AsSpan(startIndex + (y * outStride), outWidth));
        }
    }

    public int GetGlyphKernAdvance(int previousGlyphId, int glyphId, float fontSize)
    {
        if (!_typeface.HasGetKerningPairAdjustments) return 0;
        ReadOnlySpan<ushort> pair = [(ushort)previousGlyphId, (ushort)glyphId];
        Span<int> adjust = stackalloc int[2];
        if (!_typeface.GetKerningPairAdjustments(pair, adjust)) return 0;
        // Adjustments come in design units: -100 at size 20 with 1000 units per em gives -2
        // pixels.
        return (int)MathF.Round(adjust[0] * fontSize / MathF.Max(1, _typeface.UnitsPerEm));
    }

    public void Dispose()
    {
        _font.Dispose();
        _typeface.Dispose();
    }
}
