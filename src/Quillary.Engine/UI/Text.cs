using System.Numerics;
using Quillary.Engine.Content;
using Quillary.Engine.Rendering.Text;

namespace Quillary.Engine.UI;

public enum HorizontalWrapMode
{
    /// <summary>Lines break at the rectangle's width.</summary>
    Wrap,
    /// <summary>Lines run on past the edge.</summary>
    Overflow,
}

public enum VerticalWrapMode
{
    /// <summary>Lines that do not fit the height are not drawn.</summary>
    Truncate,
    /// <summary>Lines run on past the bottom.</summary>
    Overflow,
}

/// <summary>
/// A text label: size, bold, colour, alignment, wrapping and line spacing. With
/// <see cref="BestFit"/> the size shrinks (down to <see cref="MinSize"/>) until the text fits the
/// rectangle, so the same label holds its text in every language. Lines are broken by the shared
/// line breaker with the host's measurer, so what is measured is what is drawn.
/// </summary>
public sealed class Text : Graphic
{
    private string _value = "";

    /// <summary>The font: none means the default font chain of the host.</summary>
    public FontAsset? Font;

    /// <summary>Size in canvas units (the em size).</summary>
    public float FontSize = 40f;

    public bool Bold;

    public TextAnchor Alignment = TextAnchor.UpperLeft;

    public HorizontalWrapMode HorizontalOverflow = HorizontalWrapMode.Wrap;

    public VerticalWrapMode VerticalOverflow = VerticalWrapMode.Overflow;

    /// <summary>Distance between baselines as a multiple of the font's line height.</summary>
    public float LineSpacing = 1f;

    /// <summary>Shrink the size until the text fits the rectangle.</summary>
    public bool BestFit;

    /// <summary>The smallest size best fit may choose.</summary>
    public float MinSize = 18f;

    // Cached layout.
    private readonly List<TextLine> _lines = new(4);
    private string? _cText;
    private float _cWidth = float.NaN, _cHeight = float.NaN, _cSize, _cSpacing;
    private bool _cBold, _cFit, _cWrap;
    private float _cMin;
    private float _cScale = 1f;
    private ITextMeasurer? _cMeasurer;
    private float _usedSize;
    private Vector2 _textSize;
    private string? _pText;
    private float _pSize = float.NaN, _pWidth = float.NaN;
    private bool _pBold;
    private ITextMeasurer? _pMeasurer;
    private Vector2 _preferred;

    /// <summary>The text shown.</summary>
    public string Value
    {
        get => _value;
        set => _value = value ?? "";
    }

    /// <summary>The size the last layout drew with (smaller than <see cref="FontSize"/> after best fit).</summary>
    public float UsedFontSize => _usedSize;

    /// <summary>The lines of the last layout.</summary>
    public IReadOnlyList<TextLine> Lines => _lines;

    /// <summary>Width and height the text takes in its rectangle at the used size.</summary>
    public Vector2 TextSize => _textSize;

    /// <summary>Line height at the used size and spacing.</summary>
    public float LineAdvance(ITextMeasurer m) => m.LineHeight(_usedSize) * Spacing;

    private float Spacing => LineSpacing > 0f ? LineSpacing : 1f;

    /// <summary>
    /// Breaks the text into lines for a rectangle, once per change of text, size or rectangle, and
    /// returns the font size used. <paramref name="scale"/> is the units of the rectangle per canvas
    /// unit: a host lays out in pixels (the rectangle's pixel size, the canvas scale) so what it
    /// measures is what it draws; widths, heights and the size returned are then in pixels too.
    /// </summary>
    public float Layout(float width, float height, ITextMeasurer? measurer = null, float scale = 1f)
    {
        ITextMeasurer m = measurer ?? TextMeasure.Current;
        bool wrap = HorizontalOverflow == HorizontalWrapMode.Wrap;
        if (!(scale > 0f) || !float.IsFinite(scale)) scale = 1f;
        if (ReferenceEquals(_cText, _value) && _cWidth == width && _cHeight == height && _cSize == FontSize && _cBold == Bold
            && _cSpacing == LineSpacing && _cFit == BestFit && _cMin == MinSize && _cWrap == wrap && _cScale == scale && ReferenceEquals(_cMeasurer, m))
            return _usedSize;
        _cText = _value;
        _cWidth = width;
        _cHeight = height;
        _cSize = FontSize;
        _cBold = Bold;
        _cSpacing = LineSpacing;
        _cFit = BestFit;
        _cMin = MinSize;
        _cWrap = wrap;
        _cScale = scale;
        _cMeasurer = m;

        float maxWidth = wrap ? MathF.Max(1f, width) : float.PositiveInfinity;
        float size = MathF.Max(1f, MathF.Round(FontSize * scale));
        Break(m, size, maxWidth);
        if (BestFit && !Fits(width, height))
        {
            // Largest whole size that fits, between the minimum and the set size.
            float lo = MathF.Max(1f, MathF.Min(MathF.Round(MinSize * scale), size)), hi = size;
            Break(m, lo, maxWidth);
            if (Fits(width, height))
            {
                while (hi - lo > 0.5f)
                {
                    float mid = MathF.Floor((lo + hi) * 0.5f);
                    if (mid <= lo) break;
                    Break(m, mid, maxWidth);
                    if (Fits(width, height)) lo = mid;
                    else hi = mid;
                }
            }
            size = lo;
            Break(m, size, maxWidth);
        }
        _usedSize = size;
        return size;
    }

    private void Break(ITextMeasurer m, float size, float maxWidth)
    {
        _lines.Clear();
        if (_value.Length > 0) TextLayout.Wrap(m, _value, size, maxWidth, Bold, _lines);
        float w = 0f;
        for (int i = 0; i < _lines.Count; i++) w = MathF.Max(w, _lines[i].Width);
        _textSize = new Vector2(w, TextLayout.Height(m, _lines.Count, size, Spacing));
    }

    /// <summary>Whether the lines just broken fit the rectangle, with no word broken across two lines.</summary>
    private bool Fits(float width, float height) => _textSize.Y <= height + 0.01f && _textSize.X <= width + 0.01f && !BreaksAWord();

    private bool BreaksAWord()
    {
        for (int i = 0; i + 1 < _lines.Count; i++)
        {
            int end = _lines[i].Start + _lines[i].Length;
            if (end <= 0 || end >= _value.Length) continue;
            char before = _value[end - 1], after = _value[end];
            if (char.IsWhiteSpace(before) || char.IsWhiteSpace(after)) continue;
            if (TextLayout.BreaksAnywhere(before) || TextLayout.BreaksAnywhere(after)) continue;
            return true;
        }
        return false;
    }

    /// <summary>How many of the laid-out lines are drawn in a rectangle of the given height.</summary>
    public int VisibleLineCount(float height, ITextMeasurer m)
    {
        if (VerticalOverflow == VerticalWrapMode.Overflow) return _lines.Count;
        int n = 0;
        while (n < _lines.Count && TextLayout.Height(m, n + 1, _usedSize, Spacing) <= height + 0.5f) n++;
        return n;
    }

    /// <summary>Unwrapped width and wrapped height at the set size.</summary>
    public override Vector2 PreferredSize(float width)
    {
        ITextMeasurer m = TextMeasure.Current;
        if (ReferenceEquals(_pText, _value) && _pSize == FontSize && _pWidth == width && _pBold == Bold && ReferenceEquals(_pMeasurer, m)) return _preferred;
        _pMeasurer = m;
        _pText = _value;
        _pSize = FontSize;
        _pWidth = width;
        _pBold = Bold;
        float size = MathF.Max(1f, FontSize);
        Vector2 free = TextLayout.Measure(m, _value, size, float.PositiveInfinity, Spacing, Bold);
        float h = free.Y;
        if (HorizontalOverflow == HorizontalWrapMode.Wrap && width > 0f && float.IsFinite(width) && free.X > width)
            h = TextLayout.Measure(m, _value, size, width, Spacing, Bold).Y;
        _preferred = new Vector2(free.X, h);
        return _preferred;
    }

    /// <summary>
    /// Where line <paramref name="index"/> of the last layout starts, from the top-left corner of its
    /// box (x right, y down, the layout's units): the left end of the line and the top of its line box.
    /// </summary>
    public Vector2 LineOffset(int index, float boxWidth, float boxHeight, ITextMeasurer m, int visibleLines)
    {
        TextLine line = _lines[index];
        float blockHeight = TextLayout.Height(m, visibleLines, _usedSize, Spacing);
        int column = (int)Alignment % 3, row = (int)Alignment / 3;
        float x = column switch
        {
            0 => 0f,
            1 => (boxWidth - line.Width) * 0.5f,
            _ => boxWidth - line.Width,
        };
        float top = row switch
        {
            0 => 0f,
            1 => (boxHeight - blockHeight) * 0.5f,
            _ => boxHeight - blockHeight,
        };
        return new Vector2(x, top + (index * m.LineHeight(_usedSize) * Spacing));
    }
}
