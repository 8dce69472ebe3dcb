/*
 * Checks line wrapping, text measuring and hex colour parsing against fixed expectations, with no
 * font or scene involved. The wrapping and layout tests feed TextLayout a fake measurer whose
 * widths are plain character counts, so a limit such as 8 means eight characters at size 1. The
 * approximate measurer is tested separately, partly by exact numbers and partly by comparing
 * widths. Colour tests parse text both ways and cover refused input with its fallback.
 */
using System.Numerics;
using Quillary.Engine.Rendering;
using Quillary.Engine.Rendering.Text;

namespace Quillary.Engine.Tests.Rendering;

public class TextLayoutTests
{
    /// <summary>Every character one unit wide at size 1, lines 2 high: widths are character counts.</summary>
    private sealed class MonoMeasurer : ITextMeasurer
    {
        /// <summary>
        /// Scales with size, so two lines at size 5 are 2 * (2 * 5) = 20 high, the height expected
        /// for "ab\ncd" below.
        /// </summary>
        public float LineHeight(float fontSize) => 2f * fontSize;
        public float MeasureLine(ReadOnlySpan<char> text, float fontSize, bool bold = false) => text.Length * fontSize;
    }

    private static List<string> Lines(string text, float maxWidth)
    {
        // Wrap fills this list with start and length ranges into the source text. Slicing the
        // source by them shows which characters each line keeps; spaces and newlines at a break
        // belong to no line.
        var lines = new List<TextLine>();
        TextLayout.Wrap(new MonoMeasurer(), text, 1f, maxWidth, false, lines);
        return lines.Select(l => text.Substring(l.Start, l.Length)).ToList();
    }

    [Theory]
    [InlineData("hello world", 100f, new[] { "hello world" })]
    [InlineData("hello world", 8f, new[] { "hello", "world" })]
    [InlineData("hello   world  again", 13f, new[] { "hello   world", "again" })]
    [InlineData("a\nb\n\nc", 100f, new[] { "a", "b", "", "c" })]
    [InlineData("abcdefghij", 4f, new[] { "abcd", "efgh", "ij" })]
    [InlineData("ab abcdefghij", 4f, new[] { "ab", "abcd", "efgh", "ij" })]
    [InlineData("日本語です。", 2f, new[] { "日本", "語で", "す。" })]
    [InlineData("你好世界", 3f, new[] { "你好世", "界" })]
    [InlineData("타일을 밀어 보세요", 6f, new[] { "타일을 밀어", "보세요" })]
    [InlineData("", 10f, new string[0])]
    [InlineData("one\r\ntwo", 0f, new[] { "one", "two" })]
    public void Lines_break_at_newlines_spaces_and_between_wide_characters(string text, float maxWidth, string[] expected)
    {
        Assert.Equal(expected, Lines(text, maxWidth));
    }

    [Fact]
    public void Measure_takes_the_widest_line_and_spaces_further_lines()
    {
        var m = new MonoMeasurer();
        Assert.Equal(new Vector2(5f, 2f), TextLayout.Measure(m, "hello", 1f));
        // Eight characters exceed the limit of 6, so the text splits into "hi" and "hello". The
        // width is the longer line, 5; the height is one full line plus a second scaled by the
        // spacing, 2 + 3 = 5.
        Assert.Equal(new Vector2(5f, 2f + 2f * 1.5f), TextLayout.Measure(m, "hi hello", 1f, 6f, 1.5f));
        Assert.Equal(Vector2.Zero, TextLayout.Measure(m, "", 1f));
        Assert.Equal(new Vector2(10f, 20f), ((ITextMeasurer)m).Measure("ab\ncd", 5f));
    }

    [Fact]
    public void Approximate_measurer_is_deterministic_and_sets_cjk_a_full_em_wide()
    {
        var m = new ApproximateTextMeasurer();
        Assert.Equal(4f * 20f, m.MeasureLine("한국어다", 20f));
        Assert.Equal(2f * 10f, m.MeasureLine("日本", 10f));
        float latin = m.MeasureLine("Hello", 20f);
        Assert.InRange(latin, 40f, 70f);
        Assert.Equal(latin, m.MeasureLine("Hello", 20f));
        Assert.True(m.MeasureLine("Hello", 20f, bold: true) > latin);
        Assert.True(m.MeasureLine("WWW", 10f) > m.MeasureLine("iii", 10f));
        Assert.Equal(0f, m.MeasureLine("abc", 0f));
        // A character outside the basic plane counts once, not per surrogate half.
        Assert.Equal(10f, m.MeasureLine("\U00020000", 10f));
        // The line height is 1.2 times the font size, here 1.2 * 20.
        Assert.Equal(24f, m.LineHeight(20f));
    }

    [Theory]
    [InlineData("#FF8000", 1f, 128f / 255f, 0f, 1f)]
    [InlineData("#ff800040", 1f, 128f / 255f, 0f, 64f / 255f)]
    [InlineData("00FF00", 0f, 1f, 0f, 1f)]
    public void Colours_parse_from_hex(string text, float r, float g, float b, float a)
    {
        Assert.True(Color.TryParse(text, out Color c));
        Assert.Equal(new Color(r, g, b, a), c);
        // Writing the colour out and parsing it again must give an equal value, alpha included, as
        // in the 64/255 case.
        Assert.Equal(c, Color.Parse(c.ToHex()));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("#FFF")]
    [InlineData("#GG0000")]
    [InlineData("#FF00001")]
    public void Text_that_is_no_colour_is_refused(string? text)
    {
        Assert.False(Color.TryParse(text, out _));
        // The overload with a second argument returns that fallback instead of failing.
        Assert.Equal(Color.Gray, Color.Parse(text, Color.Gray));
    }
}
