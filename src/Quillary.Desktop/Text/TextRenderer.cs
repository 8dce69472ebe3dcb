using System.Numerics;
using System.Text;
using FontStashSharp.Interfaces;
using Quillary.Engine;
using Quillary.Engine.Rendering;
using Quillary.Engine.Rendering.Text;
using Raylib_cs;
using EColor = Quillary.Engine.Rendering.Color;
using RColor = Raylib_cs.Color;

namespace Quillary.Desktop.Text;

/// <summary>
/// Measures and draws text through a chain of fonts: each character comes from the first font that
/// has it, so one string can mix Latin, Cyrillic, Hangul, kana and Han characters. Glyphs are
/// rasterised once per pixel size into a shared atlas. Sizes are em sizes in pixels, rounded to whole
/// pixels. With no font at all nothing is drawn (one log line) and measuring is approximate.
/// Main thread only, like all raylib calls.
/// </summary>
public sealed class TextRenderer : ITextMeasurer, IDisposable
{
    /// <summary>Receives one glyph: its atlas page, the part of the page, and where it goes in pixels (top-left origin, y down).</summary>
    public delegate void GlyphVisitor(Texture2D page, Rectangle source, Rectangle destination);

    private readonly record struct GlyphKey(int Source, int Glyph, int Size);

    private readonly record struct Glyph(int Page, Rectangle Rect, int X0, int Y0);

    private readonly List<IFontSource> _regular;
    private readonly List<IFontSource> _bold;
    private readonly GlyphAtlas _atlas = new();
    private readonly Dictionary<GlyphKey, Glyph?> _glyphs = [];
    private readonly Dictionary<(int Codepoint, bool Bold), (int Source, int Glyph)> _lookup = [];
    private readonly Dictionary<(int Source, int Glyph, int Size), int> _advances = [];
    private readonly Dictionary<int, (int Ascent, int LineHeight)> _metrics = [];
    private readonly ApproximateTextMeasurer _fallback = new();
    private readonly List<TextLine> _lines = [];
    private byte[] _scratch = new byte[64 * 64];
    private bool _warned;

    /// <param name="regular">Faces in fallback order.</param>
    /// <param name="bold">Bold faces tried first for bold text; the regular ones follow.</param>
    public TextRenderer(IReadOnlyList<IFontSource> regular, IReadOnlyList<IFontSource>? bold = null)
    {
        _regular = [.. regular];
        _bold = [.. bold ?? []];
        FontNames = [.. _regular.Concat(_bold).Select(s => s is SkiaFontSource k ? k.Name : s.GetType().Name)];
    }

    /// <summary>
    /// The usual chain: fonts in <paramref name="userFontFolder"/> (content/Font/), then the system's
    /// faces for Latin, Cyrillic and the CJK scripts, the one of <paramref name="preferredCjk"/> first.
    /// </summary>
    public static TextRenderer Load(string? userFontFolder, string? preferredCjk = null)
    {
        var regular = new List<IFontSource>();
        var bold = new List<IFontSource>();
        foreach (FontFace f in FontLocator.FolderFaces(userFontFolder))
        {
            try
            {
                if (SkiaFontSource.FromFile(f) is { } s) regular.Add(s);
                else Log.Warning($"'{f.File}' is not a font; skipped.");
            }
            catch (Exception e) when (e is IOException or ArgumentException)
            {
                Log.Warning($"Font '{f.File}' could not be read: {e.Message}");
            }
        }
        foreach (FontFace f in FontLocator.SystemChain(bold: false, preferredCjk))
        {
            if (SkiaFontSource.FromFile(f) is { } s) regular.Add(s);
        }
        foreach (FontFace f in FontLocator.SystemChain(bold: true, preferredCjk))
        {
            if (SkiaFontSource.FromFile(f) is { } s) bold.Add(s);
        }
        var renderer = new TextRenderer(regular, bold);
        if (regular.Count == 0) renderer.WarnNoFont();
        else Log.Info($"Fonts: {string.Join(", ", renderer.FontNames)}");
        return renderer;
    }

    public bool HasFonts => _regular.Count > 0;

    /// <summary>True when some font of the chain has a glyph for <paramref name="codepoint"/>.</summary>
    public bool HasGlyph(int codepoint, bool bold = false) => HasFonts && Find(codepoint, bold).Source >= 0;

    /// <summary>True when every character of <paramref name="text"/> (line breaks aside) has a glyph.</summary>
    public bool CanDraw(string text, bool bold = false)
    {
        foreach (Rune r in text.EnumerateRunes())
        {
            if (r.Value is not ('\n' or '\r') && !HasGlyph(r.Value, bold)) return false;
        }
        return true;
    }
    public IReadOnlyList<string> FontNames { get; }

    private void WarnNoFont()
    {
        if (_warned) return;
        _warned = true;
        Log.Warning("No font was found (install fonts-dejavu-core and fonts-noto-cjk, or put a .ttf into content/Font/); text is not drawn.");
    }

    private static int Pixels(float size) => Math.Clamp((int)MathF.Round(size), 1, 512);

    private IFontSource Source(int index) => index < _regular.Count ? _regular[index] : _bold[index - _regular.Count];

    private (int Source, int Glyph) Find(int codepoint, bool bold)
    {
        if (_lookup.TryGetValue((codepoint, bold), out var found)) return found;
        found = (-1, 0);
        if (bold)
        {
            for (int i = 0; i < _bold.Count && found.Source < 0; i++)
            {
                if (_bold[i].GetGlyphId(codepoint) is int g) found = (_regular.Count + i, g);
            }
        }
        for (int i = 0; i < _regular.Count && found.Source < 0; i++)
        {
            if (_regular[i].GetGlyphId(codepoint) is int g) found = (i, g);
        }
        _lookup[(codepoint, bold)] = found;
        return found;
    }

    private (int Ascent, int LineHeight) Metrics(int px)
    {
        if (!_metrics.TryGetValue(px, out var m))
        {
            _regular[0].GetMetricsForSize(px, out int ascent, out _, out int lineHeight);
            m = (ascent, Math.Max(lineHeight, px));
            _metrics[px] = m;
        }
        return m;
    }

    private int Advance(int source, int glyph, int px)
    {
        if (!_advances.TryGetValue((source, glyph, px), out int a))
        {
            Source(source).GetGlyphMetrics(glyph, px, out a, out _, out _, out _, out _);
            _advances[(source, glyph, px)] = a;
        }
        return a;
    }

    public float LineHeight(float fontSize)
    {
        if (!(fontSize > 0f)) return 0f;
        return HasFonts ? Metrics(Pixels(fontSize)).LineHeight : _fallback.LineHeight(fontSize);
    }

    public float MeasureLine(ReadOnlySpan<char> text, float fontSize, bool bold = false)
    {
        if (!(fontSize > 0f)) return 0f;
        if (!HasFonts) return _fallback.MeasureLine(text, fontSize, bold);
        int px = Pixels(fontSize);
        int width = 0, prevSource = -1, prevGlyph = 0;
        foreach (Rune r in text.EnumerateRunes())
        {
            if (r.Value is '\n' or '\r') continue;
            var (source, glyph) = Find(r.Value, bold);
            if (source < 0)
            {
                width += px / 2;
                prevSource = -1;
                continue;
            }
            if (source == prevSource) width += Source(source).GetGlyphKernAdvance(prevGlyph, glyph, px);
            width += Advance(source, glyph, px);
            prevSource = source;
            prevGlyph = glyph;
        }
        return width;
    }

    private Glyph? Rasterise(int source, int glyph, int px)
    {
        var key = new GlyphKey(source, glyph, px);
        if (_glyphs.TryGetValue(key, out Glyph? g)) return g;
        IFontSource font = Source(source);
        font.GetGlyphMetrics(glyph, px, out _, out int x0, out int y0, out int x1, out int y1);
        int w = x1 - x0, h = y1 - y0;
        g = null;
        if (w > 0 && h > 0)
        {
            if (_scratch.Length < w * h) _scratch = new byte[w * h];
            Array.Clear(_scratch, 0, w * h);
            font.RasterizeGlyphBitmap(glyph, px, _scratch, 0, w, h, w);
            if (_atlas.Add(w, h, _scratch.AsSpan(0, w * h), out int page, out Rectangle rect)) g = new Glyph(page, rect, x0, y0);
        }
        _glyphs[key] = g;
        return g;
    }

    /// <summary>Draws one line with its top-left corner at <paramref name="topLeft"/>; returns its width.</summary>
    public float DrawLine(ReadOnlySpan<char> text, Vector2 topLeft, float fontSize, EColor color, bool bold = false)
    {
        var (r8, g8, b8, a8) = color.ToBytes();
        var tint = new RColor(r8, g8, b8, a8);
        return WalkLine(text, topLeft, fontSize, bold, a8 == 0 ? null : (page, src, dst) => Raylib.DrawTexturePro(page, src, dst, Vector2.Zero, 0f, tint));
    }

    /// <summary>Lays out one line with its top-left corner at <paramref name="topLeft"/>, handing each visible glyph to <paramref name="visit"/>; returns its width.</summary>
    public float WalkLine(ReadOnlySpan<char> text, Vector2 topLeft, float fontSize, bool bold, GlyphVisitor? visit)
    {
        if (!(fontSize > 0f) || text.IsEmpty) return 0f;
        if (!HasFonts)
        {
            WarnNoFont();
            return _fallback.MeasureLine(text, fontSize, bold);
        }
        int px = Pixels(fontSize);
        var (ascent, _) = Metrics(px);
        float baseline = MathF.Round(topLeft.Y) + ascent;
        int pen = 0, prevSource = -1, prevGlyph = 0;
        float left = MathF.Round(topLeft.X);
        foreach (Rune r in text.EnumerateRunes())
        {
            if (r.Value is '\n' or '\r') continue;
            var (source, glyph) = Find(r.Value, bold);
            if (source < 0)
            {
                pen += px / 2;
                prevSource = -1;
                continue;
            }
            if (source == prevSource) pen += Source(source).GetGlyphKernAdvance(prevGlyph, glyph, px);
            if (visit is not null && Rasterise(source, glyph, px) is { } g)
            {
                visit(_atlas.Pages[g.Page], g.Rect, new Rectangle(left + pen + g.X0, baseline + g.Y0, g.Rect.Width, g.Rect.Height));
            }
            pen += Advance(source, glyph, px);
            prevSource = source;
            prevGlyph = glyph;
        }
        return pen;
    }

    /// <summary>
    /// Draws wrapped text in a box starting at <paramref name="origin"/> (its top-left corner), lines
    /// aligned within <paramref name="boxWidth"/> (or within the widest line when it is not positive).
    /// Returns the size the text took.
    /// </summary>
    public Vector2 Draw(string text, Vector2 origin, float fontSize, EColor color, TextAnchor alignment = TextAnchor.Left,
        float boxWidth = 0f, float lineSpacing = 1f, bool bold = false, bool wrap = true)
    {
        var (r8, g8, b8, a8) = color.ToBytes();
        var tint = new RColor(r8, g8, b8, a8);
        return Walk(text, origin, fontSize, alignment, boxWidth, lineSpacing, bold, wrap,
            a8 == 0 ? null : (page, src, dst) => Raylib.DrawTexturePro(page, src, dst, Vector2.Zero, 0f, tint));
    }

    /// <summary>Lays out wrapped, aligned text as <see cref="Draw"/> does, handing each glyph to <paramref name="visit"/>; returns the size.</summary>
    public Vector2 Walk(string text, Vector2 origin, float fontSize, TextAnchor alignment, float boxWidth, float lineSpacing, bool bold, bool wrap, GlyphVisitor? visit)
    {
        if (string.IsNullOrEmpty(text) || !(fontSize > 0f)) return Vector2.Zero;
        _lines.Clear();
        TextLayout.Wrap(this, text, fontSize, wrap && boxWidth > 0f ? boxWidth : float.PositiveInfinity, bold, _lines);
        float widest = 0f;
        foreach (TextLine line in _lines) widest = MathF.Max(widest, line.Width);
        float box = boxWidth > 0f ? boxWidth : widest;
        float step = LineHeight(fontSize) * lineSpacing;
        int count = _lines.Count;
        for (int i = 0; i < count; i++)
        {
            TextLine line = _lines[i];
            float x = alignment switch
            {
                TextAnchor.Center => origin.X + ((box - line.Width) * 0.5f),
                TextAnchor.Right => origin.X + box - line.Width,
                _ => origin.X,
            };
            WalkLine(text.AsSpan(line.Start, line.Length), new Vector2(x, origin.Y + (i * step)), fontSize, bold, visit);
        }
        return new Vector2(widest, TextLayout.Height(this, count, fontSize, lineSpacing));
    }

    public void Dispose()
    {
        _atlas.Dispose();
        foreach (IFontSource s in _regular) s.Dispose();
        foreach (IFontSource s in _bold) s.Dispose();
    }
}
