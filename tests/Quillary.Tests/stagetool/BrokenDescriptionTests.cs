/*
 * Checks that the validator finds and names faults in a stage. The constructor builds a temporary
 * content folder from two shipped tables and the fixture description, then generates the diorama,
 * so each test starts from a stage without errors. A test then spoils one thing, the description,
 * a table or the diorama file, and calls Validate, which reads the folder again and returns the
 * errors. Dispose removes the folder afterwards.
 */
using System.Text;
using System.Text.RegularExpressions;
using Quillary.StageTool;

namespace Quillary.Tests.Stages;

/// <summary>
/// A small sound stage in a content folder of its own, made once and then broken one way at a
/// time: the validator names each kind of fault with its own message.
/// </summary>
public sealed partial class BrokenDescriptionTests : IDisposable
{
    private const string Name = "stage_fixture";

    /// <summary>
    /// The edits in Kinds and the GridBlock pattern find their places by exact text, spacing
    /// included. Changing the layout here can make an edit miss its target, which the
    /// broken-description test then reports.
    /// </summary>
    private const string Fixture = """
        {
          "row": 1,
          "grid": [
            ".     r╷    v╷~",
            ".*    r║    v║",
            "r╶!   r╝    v╵"
          ],
          "decor": [
            "t     .     .",
            ".     .     .",
            ".     .     f"
          ],
          "characters": [ { "id": "oren", "model": "pig", "at": "a1" } ],
          "environment": { "preset": "morning" },
          "story": [
            { "do": "say", "key": "TUT_S01_D01" },
            { "do": "mode", "mode": "Play" },
            { "do": "mode", "mode": "Clear" }
          ]
        }
        """;

    private readonly string _root;
    private readonly StageContent _stages;

    /// <summary>
    /// xUnit makes a new instance for each test case, so this runs before every one and no breakage
    /// carries over to the next.
    /// </summary>
    public BrokenDescriptionTests()
    {
        // The random part of the name keeps test cases and parallel runs out of each other's
        // folders.
        _root = Path.Combine(Path.GetTempPath(), "quillary-stagetool-" + Guid.NewGuid().ToString("N"));
        string shipped = Path.Combine(AppContext.BaseDirectory, "content", "table");
        Directory.CreateDirectory(Path.Combine(_root, "table"));
        foreach (string table in (string[])["Tbl_Stage.json", "Tbl_Text.json"]) File.Copy(Path.Combine(shipped, table), Path.Combine(_root, "table", table));
        Directory.CreateDirectory(Path.Combine(_root, "stages"));
        // WriteDescription gets its path from this object, so it must exist before the description
        // is written.
        _stages = new StageContent(_root);
        // Gives row 1 a budget large enough for the fixture's deals. The outer pattern picks the
        // row and the inner one the value, so the ClearPoint of other rows stays as shipped.
        EditTable("Tbl_Stage.json", t => RowOne().Replace(t, m => ClearPoint().Replace(m.Value, "\"ClearPoint\": 200")));
        WriteDescription(Fixture);
        var problems = new Problems();
        // The description must already be on disk, because the diorama is made from it. Writing is
        // on, so that the later checks have a diorama to compare with.
        GenerateCommand.Run(_stages, [Name], problems, write: true);
        // Stops here if the fixture is unsound; otherwise each later test would find errors it did
        // not cause.
        Assert.Empty(problems.Errors);
    }

    public void Dispose()
    {
        // A folder that is still in use must not fail a test that has already given its result, so
        // an IOException is swallowed and the folder stays behind.
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Matches from the start of row 1 to the end of its line. The comma after the 1 keeps rows
    /// such as 10 or 12 out, and the match relies on the table holding one row per line.
    /// </summary>
    [GeneratedRegex("\\{\"index\": 1,[^\\n]*")]
    private static partial Regex RowOne();

    [GeneratedRegex("\"ClearPoint\": \\d+")]
    private static partial Regex ClearPoint();

    /// <summary>
    /// Runs to the first closing bracket, which ends the grid because no tile code of the fixture
    /// contains one. The trailing comma goes too, so the description stays valid JSON without its
    /// grid.
    /// </summary>
    [GeneratedRegex("\"grid\": \\[[^\\]]*\\],")]
    private static partial Regex GridBlock();
    private void WriteDescription(string json) => File.WriteAllText(_stages.DescriptionPath(Name), json, new UTF8Encoding(false));

    /// <summary>
    /// Applies an edit to the text of a table in the temporary folder. An edit that matches nothing
    /// writes the same text back without complaint, so callers check its effect through the errors
    /// or the file.
    /// </summary>
    private void EditTable(string file, Func<string, string> edit)
    {
        string path = Path.Combine(_root, "table", file);
        byte[] bytes = File.ReadAllBytes(path);
        // Skips the three bytes of the UTF-8 mark, which the file must therefore begin with; they
        // are put back when it is written.
        string text = Encoding.UTF8.GetString(bytes, 3, bytes.Length - 3);
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(edit(text))]);
    }

    /// <summary>
    /// Makes a new Validator for every call, so that files changed since the last call are read
    /// again. By default just the fixture is validated; with everything set, null is passed in
    /// place of the name list and the rows of Tbl_Stage are checked against the dioramas as well.
    /// </summary>
    private IReadOnlyList<string> Validate(bool everything = false)
    {
        var v = new Validator(_stages);
        v.Run(everything ? null : [Name], parallel: false);
        return v.Problems.Errors;
    }

    [Fact]
    public void The_fixture_itself_is_sound()
    {
        Assert.Empty(Validate());
    }

    /// <summary>Each kind of broken description: how the fixture is broken, and a piece of the message it must give.</summary>
    private static readonly Dictionary<string, (Func<string, string> Break, string Message)> Kinds = new()
    {
        ["not JSON"] = (s => s[..40], "is not a readable stage description"),
        ["misspelt key"] = (s => s.Replace("\"decor\"", "\"decro\""), "is not a readable stage description"),
        ["no grid"] = (s => GridBlock().Replace(s, ""), "there is no grid"),
        ["ragged grid"] = (s => s.Replace("\".*    r║    v║\"", "\".*    r║\""), "codes where row 1 has 3"),
        ["unknown tile code"] = (s => s.Replace("r║    v║", "q║    v║"), "is not a tile code"),
        ["sides missing"] = (s => s.Replace("r║    v║", "r     v║"), "needs its open sides"),
        ["spring on a road"] = (s => s.Replace("r╷    v╷~", "r╷~   v╷~"), "only a river piece can be a spring"),
        ["no empty cell"] = (s => s.Replace(".*", ". "), "no cell is the empty cell's tile"),
        ["two empty cells"] = (s => s.Replace("\".     r╷", "\".*    r╷"), "cells are marked as the empty cell's tile"),
        ["opening to the edge"] = (s => s.Replace("v╷~", "v║~"), "faces the edge of the board"),
        ["opening to another group"] = (s => s.Replace(".*    r║    v║", ".*    r╠    v║"), "a tile outside the group"),
        ["opening not met"] = (s => s.Replace("r╝", "r╴"), "which has no Up opening"),
        ["opening to a foreign immovable"] = (s => s.Replace("r╶!", ".! "), "an immovable piece that is not in the group's fix_free_tiles"),
        ["group without children"] = (s => s.Replace("\"environment\"", "\"groups\": [ { \"id\": \"w\" } ],\n  \"environment\""), "no tile of the grid carries its label"),
        ["group of immovable tiles only"] = (s => s.Replace(".     r╷    v╷~", "w╶!   w╴!   v╷~"), "has no movable tile"),
        ["river without a spring"] = (s => s.Replace("v╷~", "v╷ "), "has no spring"),
        ["picture not described"] = (s => s.Replace("\".*    r║", "\"A*    r║").Replace("\"t     .", "\"A     .").Replace("\".     r╷", "\"A     r╷"), "does not describe A"),
        ["picture of the wrong size"] = (s => s.Replace("\".*    r║", "\"A*    r║").Replace("\".     r╷", "\"A     r╷").Replace("\"environment\"", "\"pictures\": { \"A\": { \"model\": \"windmill\" } },\n  \"environment\""), "covers 2 × 2 cells, but its letter covers 1 × 2"),
        ["unknown picture model"] = (s => s.Replace("\".*    r║", "\"A*    r║").Replace("\".     r╷", "\"A     r╷").Replace("\"environment\"", "\"pictures\": { \"A\": { \"model\": \"castle\" } },\n  \"environment\""), "is not a picture model"),
        ["tiles cannot slide"] = (s => s.Replace("\".*    r║    v║\"", "\".*    r║!   v║\"").Replace("r╝    v╵", "r╝!   v╵"), "the tiles cannot slide freely"),
        ["decor of the wrong shape"] = (s => s.Replace("\".     .     f\"", "\".     .\""), "\"decor\" must have the grid's shape"),
        ["unknown prop"] = (s => s.Replace("\"t     .", "\"x     ."), "is not a prop"),
        ["unknown animal"] = (s => s.Replace("\"pig\"", "\"dragon\""), "is not an animal"),
        ["character on the empty cell"] = (s => s.Replace("\"at\": \"a1\"", "\"at\": \"a2\""), "the empty cell's tile, which is hidden"),
        ["bad colour"] = (s => s.Replace("{ \"preset\": \"morning\" }", "{ \"preset\": \"morning\", \"skyColor\": \"sky blue\" }"), "is not a colour"),
        ["unknown light"] = (s => s.Replace("\"morning\"", "\"midnight\""), "environment preset \"midnight\" is not one of"),
        ["story of a stranger"] = (s => s.Replace("{ \"do\": \"mode\", \"mode\": \"Play\" }", "{ \"do\": \"anim\", \"who\": \"bob\", \"anim\": \"idle\" },\n    { \"do\": \"mode\", \"mode\": \"Play\" }"), "\"bob\" is not a character of the stage"),
        ["unknown story step"] = (s => s.Replace("\"do\": \"say\"", "\"do\": \"sing\""), "\"sing\" is not a step"),
        ["story never hands over"] = (s => s.Replace("{ \"do\": \"mode\", \"mode\": \"Play\" },", ""), "the clear comes before the board is handed to the player"),
        ["unknown text key"] = (s => s.Replace("TUT_S01_D01", "TUT_NO_SUCH_LINE"), "the text key TUT_NO_SUCH_LINE is not in Tbl_Text"),
        ["unknown row"] = (s => s.Replace("\"row\": 1,", "\"row\": 999,"), "names stage row 999, which Tbl_Stage does not have"),
        ["stale diorama"] = (s => s.Replace("\"t     .     .\"", "\"p     .     .\""), "is not what its description makes (run generate)"),
    };

    /// <summary>
    /// Hands out the names alone; the test looks up the edit and the message by name, since a
    /// delegate would make a poor label for a test case.
    /// </summary>
    public static TheoryData<string> KindNames() => [.. Kinds.Keys];

    [Theory]
    [MemberData(nameof(KindNames))]
    public void A_broken_description_fails_with_its_message(string kind)
    {
        (Func<string, string> breakIt, string message) = Kinds[kind];
        // For "ragged grid" the second row loses its last code and keeps two, so the message must
        // contain "codes where row 1 has 3".
        string broken = breakIt(Fixture);
        // Replace returns its input when nothing matches. Without this check an edit that no
        // longer fits the fixture would go on with a sound description and fail later with a
        // misleading message.
        Assert.NotEqual(Fixture, broken);
        // The diorama is not generated again and still shows the sound fixture. For "stale
        // diorama" that mismatch is the fault itself; for other kinds it may add errors of its
        // own.
        WriteDescription(broken);
        IReadOnlyList<string> errors = Validate();
        // One matching error is enough, because a single edit can break several rules at once. The
        // text of the failure lists what was reported instead.
        Assert.True(errors.Any(e => e.Contains(message, StringComparison.Ordinal)), $"expected \"{message}\" among: {string.Join(" | ", errors)}");
        // Every error must begin with the stage's name, so that a reader of a long list knows
        // which description to open.
        Assert.All(errors, e => Assert.StartsWith(Name + ":", e));
    }

    [Fact]
    public void A_budget_too_small_for_the_deals_fails()
    {
        // Replaces the 200 set by the constructor with 6. The description and diorama stay
        // untouched, so the budget alone causes the error.
        EditTable("Tbl_Stage.json", t => RowOne().Replace(t, m => ClearPoint().Replace(m.Value, "\"ClearPoint\": 6")));
        Assert.Contains(Validate(), e => e.Contains("ClearPoint 6 of row 1 is too small", StringComparison.Ordinal));
    }

    [Fact]
    public void A_line_missing_in_one_language_fails()
    {
        // Moves the Korean text under the key "Old" and leaves one space in its place. The line
        // stays valid JSON, and the case shows that a text of nothing but white space counts as
        // missing.
        EditTable("Tbl_Text.json", t => t.Replace("{\"TextKey\": \"TUT_S01_D01\", \"Korean\": \"빈칸", "{\"TextKey\": \"TUT_S01_D01\", \"Korean\": \" \", \"Old\": \"빈칸", StringComparison.Ordinal));
        // Proves that the replacement found its text; a reworded line in the shipped table fails
        // here first.
        Assert.Contains("\"Old\":", File.ReadAllText(Path.Combine(_root, "table", "Tbl_Text.json")));
        Assert.Contains(Validate(), e => e.Contains("the text TUT_S01_D01 has no Korean text", StringComparison.Ordinal));
    }

    [Fact]
    public void A_row_whose_diorama_is_missing_fails()
    {
        // Removes the fixture's diorama but keeps its description and table row, so the row now
        // points at nothing.
        File.Delete(_stages.DioramaPath(Name));
        IReadOnlyList<string> errors = Validate(everything: true);
        Assert.Contains(errors, e => e.Contains($"there is no diorama StageMap/{Name}.json", StringComparison.Ordinal));
        // Row 2 comes from the shipped table, while the temporary folder was given no diorama but
        // the fixture's, so the full run must report this row as well.
        Assert.Contains(errors, e => e.StartsWith("Tbl_Stage: row 2 (Tutorial 2) names the diorama \"stage_tutorial_02\", which StageMap does not have", StringComparison.Ordinal));
    }
}
