/*
 * Pins down how JSON table cells, given as numbers, strings, literals or null, become bool,
 * numeric and enum fields, and how they are written back. Most tests go through Read, which
 * deserializes one small object into Cells with the shared Options. The last two load whole tables
 * through the TblStage singleton, each inside a TableScope that also collects the logged errors.
 * Because that singleton is shared, the class belongs to the GameStatics collection, whose test
 * classes xUnit does not run in parallel with each other.
 */
using System.Globalization;
using System.Text.Json;
using Quillary.Tables;

namespace Quillary.Tests.Tables;

[Collection(GameStatics.Name)]
public sealed class JsonEnumConverterTests
{
    public sealed class Cells
    {
        public bool Flag;
        public int Count;
        public long Ticks;
        public float Delay;
        public StageMode Mode;
        public Stage_Open Open;
        public string Name = "";
    }

    /// <summary>
    /// IncludeFields is required because Cells exposes public fields, which System.Text.Json skips
    /// by default; without it the values would stay at their defaults. Key matching keeps its
    /// case-sensitive default, which the exact-name test relies on.
    /// </summary>
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        Converters = { new JsonEnumConverter() },
    };

    /// <summary>
    /// Deserialize returns null only for a bare JSON null, and the callers pass objects, hence the
    /// null-forgiving mark.
    /// </summary>
    private static Cells Read(string json) => JsonSerializer.Deserialize<Cells>(json, Options)!;

    /// <summary>
    /// The cell is raw JSON, so 1 and "1" exercise the number and string paths separately. Only 1
    /// and "true" in any casing give true; other integers such as 2 or -1 read as false instead of
    /// failing.
    /// </summary>
    [Theory]
    [InlineData("1", true)]
    [InlineData("\"1\"", true)]
    [InlineData("\"TRUE\"", true)]
    [InlineData("\"tRuE\"", true)]
    [InlineData("true", true)]
    [InlineData("\"False\"", false)]
    [InlineData("false", false)]
    [InlineData("0", false)]
    [InlineData("2", false)]
    [InlineData("\"-1\"", false)]
    [InlineData("null", false)]
    [InlineData("\"\"", false)]
    public void Bool_cells_read_their_text_form(string cell, bool expected) =>
        Assert.Equal(expected, Read($"{{\"Flag\":{cell}}}").Flag);

    /// <summary>
    /// Null and "" both give zero, the same result as an absent key. 9000000000 does not fit an
    /// int, so it proves Ticks is read as a long.
    /// </summary>
    [Theory]
    [InlineData("{\"Count\":42}", 42, 0L, 0f)]
    [InlineData("{\"Count\":\"42\",\"Ticks\":\"638000000000000000\"}", 42, 638000000000000000L, 0f)]
    [InlineData("{\"Count\":-7,\"Ticks\":9000000000}", -7, 9000000000L, 0f)]
    [InlineData("{\"Delay\":1.5}", 0, 0L, 1.5f)]
    [InlineData("{\"Delay\":\"0.25\"}", 0, 0L, 0.25f)]
    [InlineData("{\"Delay\":\"1e2\"}", 0, 0L, 100f)]
    [InlineData("{\"Count\":null,\"Ticks\":\"\",\"Delay\":null}", 0, 0L, 0f)]
    [InlineData("{}", 0, 0L, 0f)]
    public void Number_cells_read_numbers_and_numeric_strings(string json, int count, long ticks, float delay)
    {
        Cells cells = Read(json);
        Assert.Equal(count, cells.Count);
        Assert.Equal(ticks, cells.Ticks);
        Assert.Equal(delay, cells.Delay);
    }

    [Fact]
    public void Numbers_ignore_the_machine_culture()
    {
        CultureInfo previous = CultureInfo.CurrentCulture;
        // German uses the comma as decimal sign and the dot for grouping, so a culture-bound parse
        // would turn "2.5" into 25. "2,5" has to throw, not slip through as 2.5 or 25.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            Assert.Equal(2.5f, Read("{\"Delay\":\"2.5\"}").Delay);
            Assert.Throws<JsonException>(() => Read("{\"Delay\":\"2,5\"}"));
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    /// <summary>
    /// Name, number and quoted number lead to the same member: "Chapter1", 1 and "1" all match.
    /// Null and "" fall back to None.
    /// </summary>
    [Theory]
    [InlineData("\"Chapter1\"", StageMode.Chapter1)]
    [InlineData("1", StageMode.Chapter1)]
    [InlineData("\"1\"", StageMode.Chapter1)]
    [InlineData("\"Poem_00\"", StageMode.Poem_00)]
    [InlineData("16", StageMode.Poem_00)]
    [InlineData("null", StageMode.None)]
    [InlineData("\"\"", StageMode.None)]
    public void Enum_cells_read_a_member_name_or_a_number(string cell, StageMode expected) =>
        Assert.Equal(expected, Read($"{{\"Mode\":{cell}}}").Mode);

    [Fact]
    public void An_enum_number_without_a_member_name_is_kept()
    {
        // Story rows carry the opening value 3, which has no name.
        Assert.Equal((Stage_Open)3, Read("{\"Open\":3}").Open);
        Assert.Equal(Stage_Open.Stage_Clear, Read("{\"Open\":\"Stage_Clear\"}").Open);
    }

    /// <summary>
    /// Assert.Throws wants exactly JsonException, so a leaked FormatException or OverflowException
    /// fails the test. 2147483648 and 9223372036854775808 are one above the int and long maximum.
    /// Enum names are case-sensitive, unlike bool text, so "chapter1" is refused.
    /// </summary>
    [Theory]
    [InlineData("{\"Flag\":\"yes\"}")]
    [InlineData("{\"Flag\":1.0}")]
    [InlineData("{\"Count\":\"ten\"}")]
    [InlineData("{\"Count\":1.5}")]
    [InlineData("{\"Count\":2147483648}")]
    [InlineData("{\"Ticks\":\"9223372036854775808\"}")]
    [InlineData("{\"Delay\":\"fast\"}")]
    [InlineData("{\"Mode\":\"chapter1\"}")]
    [InlineData("{\"Mode\":\"Chapter9\"}")]
    [InlineData("{\"Mode\":true}")]
    [InlineData("{\"Count\":[1]}")]
    [InlineData("{\"Mode\":{\"a\":1}}")]
    public void Unreadable_cells_fail(string json) =>
        Assert.Throws<JsonException>(() => Read(json));

    [Fact]
    public void Keys_that_match_no_field_are_ignored_and_names_are_exact()
    {
        // Lower-case "count" is treated as an unknown key, so Count keeps 0 and the 5 is dropped
        // without an error.
        Cells cells = Read("{\"count\":5,\"Unknown\":\"x\",\"Name\":\"kept\"}");
        Assert.Equal(0, cells.Count);
        Assert.Equal("kept", cells.Name);
    }

    [Fact]
    public void Cells_are_written_as_strings_of_their_text_form()
    {
        string json = JsonSerializer.Serialize(new Cells { Flag = true, Count = 3, Ticks = 4, Delay = 0.5f, Mode = StageMode.Daily, Open = (Stage_Open)3, Name = "n" }, Options);
        // Open holds 3, which has no member name, so its number is written as text; reading it
        // back below restores the same value.
        Assert.Equal("{\"Flag\":\"True\",\"Count\":\"3\",\"Ticks\":\"4\",\"Delay\":\"0.5\",\"Mode\":\"Daily\",\"Open\":\"3\",\"Name\":\"n\"}", json);
        Cells back = Read(json);
        Assert.True(back.Flag);
        Assert.Equal(StageMode.Daily, back.Mode);
        Assert.Equal((Stage_Open)3, back.Open);
    }

    [Fact]
    public void One_unreadable_cell_leaves_the_whole_table_empty_and_is_logged()
    {
        using var scope = new TableScope();
        TblStage table = TblStage.Instance;
        // The first row is valid and the second has text in a number column. Loading does not
        // throw: the good row is discarded with the bad one and the error is logged under the
        // table's name.
        table.LoadDatas("""
            [
              {"index": 1, "Mode": "Chapter1", "Number": 1},
              {"index": 2, "Mode": "Chapter1", "Number": 2, "ClearPoint": "yes"}
            ]
            """);
        Assert.False(table.Loaded);
        Assert.Equal(0, table.Count());
        Assert.Null(table.GetTable(1));
        Assert.Contains(scope.Errors, e => e.Contains("Tbl_Stage", StringComparison.Ordinal));
    }

    [Fact]
    public void A_row_with_one_and_true_forms_loads_in_a_table()
    {
        using var scope = new TableScope();
        TblStage table = TblStage.Instance;
        // Quoted and plain forms are mixed on purpose: Mode 1 and Number "3" must end up under the
        // lookup key (Chapter1, 3). Mission is left out and has to stay an empty string.
        table.LoadDatas("""[{"index": "7", "Mode": 1, "Number": "3", "ClearPoint": 12, "MinDownTime": "0.4", "Open": "All"}]""");
        TblStage.DataTable row = Assert.IsType<TblStage.DataTable>(table.GetTable(StageMode.Chapter1, 3));
        Assert.Equal(7, row.index);
        Assert.Equal(12, row.ClearPoint);
        Assert.Equal(0.4f, row.MinDownTime);
        Assert.Equal(Stage_Open.All, row.Open);
        Assert.Equal("", row.Mission);
        Assert.True(table.Loaded);
    }
}
