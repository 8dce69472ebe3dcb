using System.Text;

namespace Quillary.Engine.Rendering.Text;

/// <summary>
/// Measures without any font: a fixed advance per character class, in ems (CJK and Hangul one em,
/// Latin and Cyrillic about half). The same text always measures the same on every machine, which
/// is what the headless host needs; the figures are near a typical sans-serif face.
/// </summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    /// <summary>Baseline distance in ems.</summary>
    public const float LineHeightEm = 1.2f;

    /// <summary>Extra width of bold text.</summary>
    public const float BoldFactor = 1.06f;

    public float LineHeight(float fontSize) => fontSize > 0f ? fontSize * LineHeightEm : 0f;

    public float MeasureLine(ReadOnlySpan<char> text, float fontSize, bool bold = false)
    {
        if (!(fontSize > 0f)) return 0f;
        float em = 0f;
        foreach (Rune r in text.EnumerateRunes()) em += AdvanceEm(r.Value);
        return em * fontSize * (bold ? BoldFactor : 1f);
    }

    /// <summary>Advance of one character in ems.</summary>
    public static float AdvanceEm(int c)
    {
        if (c is '\n' or '\r' || (c < 0x20) || c is 0x200B or 0xFEFF or 0x200D) return 0f;
        if (TextLayout.IsWide(c)) return 1f;
        if (c == '\t') return 1.12f;
        return c switch
        {
            ' ' => 0.32f,
            'i' or 'j' or 'l' or 'I' or '!' or '|' or '\'' or '.' or ',' or ':' or ';' => 0.28f,
            'f' or 't' or 'r' or '(' or ')' or '[' or ']' or '-' or '"' => 0.38f,
            'm' or 'w' or 'M' or 'W' or '@' or '%' => 0.86f,
            >= 'A' and <= 'Z' => 0.68f,
            >= '0' and <= '9' => 0.57f,
            >= 0x0410 and <= 0x042F => 0.70f, // Cyrillic capitals
            _ => 0.55f,
        };
    }
}
