using System.Numerics;
using System.Text;

namespace Quillary.Engine.Rendering.Text;

/// <summary>One laid-out line: a range of the source string (without the break) and its width.</summary>
public readonly record struct TextLine(int Start, int Length, float Width);

/// <summary>
/// Line breaking shared by every host, so what is measured is what is drawn. Lines break at '\n',
/// and, when a width is given, at spaces and between CJK characters (not before closing
/// punctuation); a word wider than the line is broken between characters. Spaces at a soft break
/// are dropped. Korean breaks at spaces, as it is written with them.
/// </summary>
public static class TextLayout
{
    private enum Kind { Space, Word, Wide }

    public static Vector2 Measure(ITextMeasurer measurer, string text, float fontSize, float maxWidth = float.PositiveInfinity, float lineSpacing = 1f, bool bold = false)
    {
        if (string.IsNullOrEmpty(text) || !(fontSize > 0f)) return Vector2.Zero;
        var lines = new List<TextLine>();
        Wrap(measurer, text, fontSize, maxWidth, bold, lines);
        float width = 0f;
        foreach (TextLine line in lines) width = MathF.Max(width, line.Width);
        return new Vector2(width, Height(measurer, lines.Count, fontSize, lineSpacing));
    }

    /// <summary>Height of <paramref name="lineCount"/> lines: one line height plus the spaced distance for each further line.</summary>
    public static float Height(ITextMeasurer measurer, int lineCount, float fontSize, float lineSpacing = 1f) =>
        lineCount <= 0 ? 0f : measurer.LineHeight(fontSize) * (1f + ((lineCount - 1) * lineSpacing));

    /// <summary>Breaks <paramref name="text"/> into lines, appended to <paramref name="lines"/>.</summary>
    public static void Wrap(ITextMeasurer measurer, string text, float fontSize, float maxWidth, bool bold, List<TextLine> lines)
    {
        ArgumentNullException.ThrowIfNull(measurer);
        ArgumentNullException.ThrowIfNull(lines);
        if (string.IsNullOrEmpty(text)) return;
        bool wrap = maxWidth > 0f && float.IsFinite(maxWidth);
        int paragraphStart = 0;
        while (true)
        {
            int end = text.IndexOf('\n', paragraphStart);
            int paragraphEnd = end < 0 ? text.Length : end;
            int trimmedEnd = paragraphEnd > paragraphStart && text[paragraphEnd - 1] == '\r' ? paragraphEnd - 1 : paragraphEnd;
            if (wrap) WrapParagraph(measurer, text, paragraphStart, trimmedEnd, fontSize, maxWidth, bold, lines);
            else lines.Add(new TextLine(paragraphStart, trimmedEnd - paragraphStart, measurer.MeasureLine(text.AsSpan(paragraphStart, trimmedEnd - paragraphStart), fontSize, bold)));
            if (end < 0) break;
            paragraphStart = end + 1;
        }
    }

    private static void WrapParagraph(ITextMeasurer m, string text, int start, int end, float size, float maxWidth, bool bold, List<TextLine> lines)
    {
        int lineStart = start;   // first character of the current line
        int lineEnd = start;     // end of the last word placed on it (spaces after it are pending)
        float lineWidth = 0f;    // width up to lineEnd
        bool hasContent = false;
        int i = start;
        while (i < end)
        {
            int tokenEnd = NextToken(text, i, end, out Kind kind);
            if (kind == Kind.Space)
            {
                if (!hasContent) lineStart = tokenEnd; // spaces at the start of a wrapped line are dropped
                i = tokenEnd;
                continue;
            }
            float spaceWidth = hasContent && i > lineEnd ? m.MeasureLine(text.AsSpan(lineEnd, i - lineEnd), size, bold) : 0f;
            float tokenWidth = m.MeasureLine(text.AsSpan(i, tokenEnd - i), size, bold);
            if (hasContent && lineWidth + spaceWidth + tokenWidth > maxWidth)
            {
                Emit(m, text, lineStart, lineEnd, size, bold, lines);
                lineStart = i;
                hasContent = false;
                lineWidth = 0f;
                spaceWidth = 0f;
            }
            if (!hasContent && tokenWidth > maxWidth)
            {
                // A word wider than the line: as many characters as fit on each line, at least one.
                int p = i;
                while (p < tokenEnd)
                {
                    int q = NextRune(text, p, tokenEnd);
                    while (q < tokenEnd)
                    {
                        int next = NextRune(text, q, tokenEnd);
                        if (m.MeasureLine(text.AsSpan(p, next - p), size, bold) > maxWidth) break;
                        q = next;
                    }
                    if (q < tokenEnd)
                    {
                        Emit(m, text, p, q, size, bold, lines);
                        p = q;
                    }
                    else
                    {
                        lineStart = p;
                        lineEnd = tokenEnd;
                        lineWidth = m.MeasureLine(text.AsSpan(p, tokenEnd - p), size, bold);
                        hasContent = true;
                        p = tokenEnd;
                    }
                }
                i = tokenEnd;
                continue;
            }
            lineWidth += spaceWidth + tokenWidth;
            lineEnd = tokenEnd;
            hasContent = true;
            i = tokenEnd;
        }
        // The last line (empty for an empty or all-space paragraph, which still takes a line).
        Emit(m, text, lineStart, hasContent ? lineEnd : lineStart, size, bold, lines);
    }

    private static void Emit(ITextMeasurer m, string text, int start, int end, float size, bool bold, List<TextLine> lines) =>
        lines.Add(new TextLine(start, end - start, end > start ? m.MeasureLine(text.AsSpan(start, end - start), size, bold) : 0f));

    private static int NextRune(string text, int i, int end) =>
        i + 1 < end && char.IsHighSurrogate(text[i]) && char.IsLowSurrogate(text[i + 1]) ? i + 2 : i + 1;

    /// <summary>The end of the token at <paramref name="i"/>: a run of spaces, a run of word characters, or one wide character with its closing punctuation.</summary>
    private static int NextToken(string text, int i, int end, out Kind kind)
    {
        Rune.DecodeFromUtf16(text.AsSpan(i, end - i), out Rune r, out int n);
        if (IsBreakingSpace(r.Value))
        {
            kind = Kind.Space;
            int j = i + n;
            while (j < end && IsBreakingSpace(text[j])) j++;
            return j;
        }
        if (BreaksAnywhere(r.Value))
        {
            kind = Kind.Wide;
            int j = i + n;
            while (j < end)
            {
                Rune.DecodeFromUtf16(text.AsSpan(j, end - j), out Rune next, out int nn);
                if (!IsClosingPunctuation(next.Value)) break;
                j += nn;
            }
            return j;
        }
        kind = Kind.Word;
        int k = i + n;
        while (k < end)
        {
            Rune.DecodeFromUtf16(text.AsSpan(k, end - k), out Rune next, out int nn);
            if (IsBreakingSpace(next.Value) || BreaksAnywhere(next.Value)) break;
            k += nn;
        }
        return k;
    }

    private static bool IsBreakingSpace(int c) => c is ' ' or '\t' or '\u3000' or '\u2002' or '\u2003' or '\u2009';

    /// <summary>Characters set full width, each a possible line break: CJK ideographs, kana, Hangul, full-width forms.</summary>
    public static bool IsWide(int c) =>
        (c >= 0x1100 && c <= 0x115F) || (c >= 0x2E80 && c <= 0x303E) || (c >= 0x3041 && c <= 0x33FF) ||
        (c >= 0x3400 && c <= 0x4DBF) || (c >= 0x4E00 && c <= 0x9FFF) || (c >= 0xA960 && c <= 0xA97F) ||
        (c >= 0xAC00 && c <= 0xD7A3) || (c >= 0xF900 && c <= 0xFAFF) || (c >= 0xFE30 && c <= 0xFE4F) ||
        (c >= 0xFF00 && c <= 0xFF60) || (c >= 0xFFE0 && c <= 0xFFE6) || (c >= 0x20000 && c <= 0x3FFFD);

    /// <summary>Wide characters a line may break between: Han, kana and full-width forms. Korean, written with spaces, breaks at them like Latin.</summary>
    public static bool BreaksAnywhere(int c) => IsWide(c) && !IsHangul(c);

    private static bool IsHangul(int c) =>
        (c >= 0x1100 && c <= 0x11FF) || (c >= 0x3131 && c <= 0x318E) || (c >= 0xA960 && c <= 0xA97F) || (c >= 0xAC00 && c <= 0xD7AF);

    /// <summary>Punctuation that never starts a line.</summary>
    private static bool IsClosingPunctuation(int c) =>
        c is '、' or '。' or '，' or '．' or '！' or '？' or '：' or '；' or '）' or '」' or '』' or '】' or '〉' or '》' or '〕'
            or 'ー' or 'ゃ' or 'ゅ' or 'ょ' or 'っ' or 'ャ' or 'ュ' or 'ョ' or 'ッ' or '…' or ',' or '.' or '!' or '?' or ')' or '"';
}
