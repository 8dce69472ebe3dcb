using System.Numerics;

namespace Quillary.Engine.Rendering.Text;

/// <summary>
/// Measures text for layout. The desktop host measures with the fonts it draws with; the headless
/// host uses <see cref="ApproximateTextMeasurer"/>. Sizes are in pixels; the font size is the em size.
/// </summary>
public interface ITextMeasurer
{
    /// <summary>Distance between two baselines at line spacing 1.</summary>
    float LineHeight(float fontSize);

    /// <summary>Width of <paramref name="text"/> laid out on one line (no breaks, '\n' counts as nothing).</summary>
    float MeasureLine(ReadOnlySpan<char> text, float fontSize, bool bold = false);

    /// <summary>Width and height of <paramref name="text"/>, wrapped at <paramref name="maxWidth"/> (no wrapping when not positive or infinite).</summary>
    Vector2 Measure(string text, float fontSize, float maxWidth = float.PositiveInfinity, float lineSpacing = 1f, bool bold = false) =>
        TextLayout.Measure(this, text, fontSize, maxWidth, lineSpacing, bold);
}

/// <summary>Where the text measurer of the running host is found.</summary>
public static class TextMeasure
{
    private static ITextMeasurer _current = new ApproximateTextMeasurer();

    /// <summary>The measurer in force; hosts install theirs at start (the approximate one until then).</summary>
    public static ITextMeasurer Current
    {
        get => _current;
        set => _current = value ?? new ApproximateTextMeasurer();
    }
}
