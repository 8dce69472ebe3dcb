/*
 * Tests two small text formats of the stage tool: the tile codes of a grid, and the in-place
 * editing of the stage table. Parsing a code gives either a value or an error text, never both.
 * Editing the table must leave everything but the changed values as it was, down to the mark at
 * the start of the file.
 */
using Quillary.Art;
using Quillary.StageTool;

namespace Quillary.Tests.Stages;

public sealed class TileCodeTests
{
    /// <summary>
    /// A code is a kind, with a group label where it has one, then open sides and flags. In "v2╗~"
    /// the label is v2, the glyph opens Left and Down, and ~ makes it a source. Letters can replace
    /// the glyph, as in "rUD".
    /// </summary>
    [Theory]
    [InlineData("r═", TileKind.Road, "r", TileSides.Left | TileSides.Right, false, false, false)]
    [InlineData("rUD", TileKind.Road, "r", TileSides.Up | TileSides.Down, false, false, false)]
    [InlineData("v2╗~", TileKind.River, "v2", TileSides.Left | TileSides.Down, false, false, true)]
    [InlineData("w╶!", TileKind.Wall, "w", TileSides.Right, false, true, false)]
    [InlineData(",*", TileKind.Ground, "", TileSides.None, true, false, false)]
    [InlineData("B!", TileKind.Picture, "B", TileSides.None, false, true, false)]
    public void Codes_read_as_their_kind_group_sides_and_flags(string text, TileKind kind, string group, TileSides sides, bool empty, bool immovable, bool source)
    {
        TileCode? code = TileCode.Parse(text, out string? error);
        Assert.Null(error);
        Assert.Equal((kind, group, sides, empty, immovable, source), (code!.Kind, code.Group, code.Sides, code.Empty, code.Immovable, code.Source));
    }

    [Theory]
    [InlineData("rLL", "named twice")]
    [InlineData(".**", "given twice")]
    [InlineData(".*!", "cannot be immovable")]
    [InlineData("x", "begins no tile code")]
    [InlineData(".?", "is not a flag")]
    public void Broken_codes_say_why(string text, string why)
    {
        Assert.Null(TileCode.Parse(text, out string? error));
        Assert.Contains(why, error);
    }

    [Fact]
    public void Editing_a_row_changes_only_its_values_and_keeps_the_mark()
    {
        // A folder with a random name, so that parallel runs do not edit the same table.
        string root = Path.Combine(Path.GetTempPath(), "quillary-table-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "table"));
        string path = Path.Combine(root, "table", StageTable.FileName);
        string body = "[\n  {\"index\": 7, \"Prepab\": \"old\", \"ClearPoint\": 14, \"DownPos\": -2.0},\n  {\"index\": 8, \"Prepab\": \"x\", \"ClearPoint\": 14, \"DownPos\": -2.0}\n]\n";
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. System.Text.Encoding.UTF8.GetBytes(body)]);
        try
        {
            StageTable table = StageTable.Load(root, out string? error)!;
            Assert.Null(error);
            // Set returns the names of the columns it changed. DownPos is given as -2 and already
            // holds -2.0, so it is not listed and its text stays as written.
            Assert.Equal(["Prepab", "ClearPoint"], table.Set(7, new Dictionary<string, object> { ["Prepab"] = "stage_a", ["ClearPoint"] = 40, ["DownPos"] = -2f }));
            Assert.True(table.Save());
            byte[] bytes = File.ReadAllBytes(path);
            Assert.Equal([0xEF, 0xBB, 0xBF], bytes[..3]);
            // The pattern includes "old", which occurs only in row 7, so this also proves that row
            // 8 with the same ClearPoint was left alone.
            Assert.Equal(body.Replace("\"old\", \"ClearPoint\": 14", "\"stage_a\", \"ClearPoint\": 40"), System.Text.Encoding.UTF8.GetString(bytes, 3, bytes.Length - 3));
            // Loads the file anew, so the value comes from the disk and not from the edited
            // object.
            Assert.Equal(40, StageTable.Load(root, out _)!.Find(7)!.ClearPoint);
            // Setting a row that does not exist throws instead of adding one.
            Assert.Throws<InvalidOperationException>(() => table.Set(9, new Dictionary<string, object> { ["ClearPoint"] = 1 }));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
