/*
 * Pins down the text form in which positions are saved. Save_Tileinfo.VectorText rounds each
 * number to one decimal, and NumberHelper reads such text back, so the two must agree on every
 * position that a save has to restore exactly.
 */
using System.Numerics;
using Quillary.Board;

namespace Quillary.Tests.Save;

public sealed class VectorTextTests
{
    [Theory]
    [InlineData(1.2345f, 0f, 0f, "(1.2, 0.0, 0.0)")]
    [InlineData(1.5f, 0f, -3f, "(1.5, 0.0, -3.0)")]
    [InlineData(-0.04f, 12345.67f, 0.06f, "(0.0, 12345.7, 0.1)")]
    [InlineData(-0f, -1.26f, 100f, "(0.0, -1.3, 100.0)")]
    public void A_vector_is_written_with_one_decimal_digit(float x, float y, float z, string expected) =>
        Assert.Equal(expected, Save_Tileinfo.VectorText(new Vector3(x, y, z)));

    /// <summary>
    /// The reader is looser than the writer: spaces, doubled brackets, a missing opening bracket,
    /// an exponent and a fourth number are accepted.
    /// </summary>
    [Theory]
    [InlineData("(1.5, 0.0, -3.0)", 1.5f, 0f, -3f)]
    [InlineData("(1.2, 0.0, 0.0)", 1.2f, 0f, 0f)]
    [InlineData("  ( 2 ,-0.5,  7 )  ", 2f, -0.5f, 7f)]
    [InlineData("((1.0, 2.0, 3.0, 4.0))", 1f, 2f, 3f)]
    [InlineData("1e1, 2, 3)", 10f, 2f, 3f)]
    public void A_vector_text_reads_its_first_three_numbers(string text, float x, float y, float z) =>
        Assert.Equal(new Vector3(x, y, z), NumberHelper.Parse(text));

    [Theory]
    [InlineData("(1.0, 2.0)")]
    [InlineData("(1,5; 2,0; 3,0)")]
    [InlineData("(a, b, c)")]
    [InlineData("(1.0, , 3.0)")]
    [InlineData("")]
    public void A_text_that_is_no_vector_is_reported(string text)
    {
        // TryParse answers false where Parse throws, so both must refuse the same texts.
        Assert.False(NumberHelper.TryParse(text, out _));
        Assert.Throws<FormatException>(() => NumberHelper.Parse(text));
    }

    [Fact]
    public void A_position_off_the_tenth_grid_no_longer_names_its_cell_while_half_steps_restore_exactly()
    {
        var offGrid = new Vector3(1.2345f, 0, 0);
        Assert.NotEqual(offGrid, NumberHelper.Parse(Save_Tileinfo.VectorText(offGrid)));

        // Multiples of 0.5 need one decimal digit and are exact in binary, so -9.5 survives the
        // trip unchanged.
        for (int x = -20; x <= 20; x++)
        {
            for (int z = -20; z <= 20; z++)
            {
                var cell = new Vector3(x * 0.5f, 0.5f, z * 0.5f);
                Assert.Equal(cell, NumberHelper.Parse(Save_Tileinfo.VectorText(cell)));
            }
        }
    }
}
