/*
 * Checks stage content in stages of rising cost and gathers what it finds in one list of problems.
 * The constructor loads the stage and text tables once; Run then checks the descriptions and, if
 * no names were given, also the dioramas without a description and the table's rows. For one
 * description the path goes from the plan to a board model, through the board and story checks,
 * then to the generated diorama, the table row and the move budget. Later steps are skipped once
 * earlier ones have found something, so the solver is spared boards known to be broken.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Quillary.Art;
using Quillary.Board;
using Quillary.Engine.Content;
using Quillary.Engine.Scene;
using Quillary.Tables;

namespace Quillary.StageTool;

/// <summary>
/// Checks stage content:
/// <list type="bullet">
/// <item>every description reads and resolves (codes, shapes, pictures, groups, characters, light, story);</item>
/// <item>its authored board solves every group: every open side meets a matching side of its own
/// group (a tile of the group or an immovable piece in its fix_free_tiles); exactly one empty
/// cell's tile; no group without children; a spring in every river; room to slide;</item>
/// <item>its diorama exists and is what generating makes; its row names it, with its timing;</item>
/// <item>the move budget (<c>ClearPoint</c>) admits a solution for dealt boards;</item>
/// <item>every text key the stage shows exists in all twelve languages;</item>
/// <item>every diorama in StageMap has a sound board, and every stage row's diorama exists.</item>
/// </list>
/// </summary>
public sealed class Validator
{
    private readonly StageContent _stages;
    private readonly StageTable? _table;
    private readonly Dictionary<string, TblText.DataTable>? _texts;

    /// <summary>Deals solved per stage for the budget check on boards the solver cannot walk whole.</summary>
    public int BudgetDeals { get; init; } = 12;

    public SolveLimits Limits { get; init; } = SolveLimits.Quick;

    public Problems Problems { get; } = new();

    /// <summary>
    /// A table that cannot be loaded is reported once here and stays null. The checks that need it
    /// then return without a word, so its absence is not repeated for every stage.
    /// </summary>
    public Validator(StageContent stages)
    {
        _stages = stages;
        _table = StageTable.Load(stages.Root, out string? tableError);
        if (tableError is not null) Problems.Add("Tbl_Stage", tableError);
        _texts = LoadTexts(stages.Root, Problems);
    }

    /// <summary>Checks everything: the named descriptions (all when none), every diorama and every row.</summary>
    public void Run(IReadOnlyList<string>? names = null, bool parallel = true)
    {
        IReadOnlyList<string> descriptions = names is { Count: > 0 } ? names : _stages.DescriptionNames();
        // ForEach returns when the last stage is done, so the steps below start with the stage
        // results complete.
        if (parallel) Parallel.ForEach(descriptions, name => CheckStage(name));
        else
        {
            foreach (string name in descriptions) CheckStage(name);
        }
        // Diorama and row checks concern the content as a whole and are left out when stages are
        // named.
        if (names is { Count: > 0 }) return;
        var described = descriptions.ToHashSet(StringComparer.Ordinal);
        // Dioramas with a description have already been through CheckStage, which compares them
        // with what the description makes.
        foreach (string diorama in _stages.DioramaNames().Where(d => !described.Contains(d))) CheckDiorama(diorama);
        CheckRows(descriptions);
    }

    /// <summary>One stage: description, board, diorama, row, budget, texts.</summary>
    public void CheckStage(string name)
    {
        // Problems are gathered per stage and handed over at the end. The conditions below ask
        // whether this stage has any, which the shared list could not answer while other stages
        // add to it.
        var local = new Problems();
        StagePlan? plan = _stages.ReadPlan(name, local);
        if (plan is not null)
        {
            // The board is checked even when other parts of the description are broken.
            PuzzleModel model = PuzzleModel.FromPlan(plan);
            CheckBoard(name, model, plan, local);
            CheckStory(name, plan, local);
            // A diorama built from a faulty description would just repeat its faults, so this
            // waits for a clean board and story; the row and budget check waits for this one in
            // turn.
            if (!local.Any) CheckGenerated(name, plan, model, local);
            if (!local.Any) CheckRow(name, plan, model, local);
        }
        Problems.AddRange(local.Errors);
    }

    // ------------------------------------------------------------------ the board

    /// <summary>The authored board's own checks, with cells named as the designer wrote them.</summary>
    public static void CheckBoard(string name, PuzzleModel model, StagePlan? plan, Problems problems)
    {
        Problems.Scope p = problems.For(name);
        // Names a tile by the designer's own code where there is a plan, and by the model's name
        // and cell for a diorama without one.
        string Tile(int t)
        {
            ModelTile m = model.Tiles[t];
            PlanTile? pt = plan?.At(m.X, m.Z);
            return pt is not null ? pt.ToString() : $"{m.Name} ({m.Cell})";
        }

        int empties = model.Tiles.Count(t => t.Property == Tile_Property.Clear);
        if (empties != 1) p.Add($"the board has {empties} empty cell's tiles: it needs exactly one");

        // tileAt gives the tile in a cell and cellOf the cell of a tile; both describe the
        // authored arrangement and are indexed by the model's numbers.
        int[] tileAt = model.AuthoredTileAt();
        int[] cellOf = new int[model.Tiles.Length];
        for (int t = 0; t < model.Tiles.Length; t++) cellOf[t] = model.CellIndex(model.Tiles[t].X, model.Tiles[t].Z);

        for (int g = 0; g < model.Groups.Length; g++)
        {
            ModelGroup group = model.Groups[g];
            if (group.Members.Length == 0) p.Add($"group {group.Name} has no tiles");
            if (group.Connects)
            {
                foreach (int m in group.Members)
                {
                    foreach (TileSides s in Sides.Each)
                    {
                        if (!model.Tiles[m].Sides.Has(s)) continue;
                        // Step gives a negative number when the side leads off the board. That
                        // case must be left with continue, since n is used as an index just below.
                        int n = model.Step(cellOf[m], s);
                        string side = s.ToString();
                        if (n < 0)
                        {
                            p.Add($"{Tile(m)} of {group.Name}: its {side} opening faces the edge of the board (close it, or end it on an immovable piece)");
                            continue;
                        }
                        int far = tileAt[n];
                        // An opening must pass two tests: the neighbour belongs to this group, and
                        // it opens back. A road piece open to the right beside a member open just
                        // up and down passes the first and fails the second.
                        if (!model.IsMember(g, far))
                        {
                            string what = model.Tiles[far].Movable ? "a tile outside the group" : "an immovable piece that is not in the group's fix_free_tiles";
                            p.Add($"{Tile(m)} of {group.Name}: its {side} opening faces {Tile(far)}, {what}");
                        }
                        else if (!model.Tiles[far].Sides.Has(Sides.Opposite(s)))
                        {
                            p.Add($"{Tile(m)} of {group.Name}: its {side} opening faces {Tile(far)}, which has no {Sides.Opposite(s)} opening to meet it");
                        }
                    }
                }
                if (group.Type == Check_Type.River && !group.Members.Any(m => model.Tiles[m].Source))
                    p.Add($"river {group.Name} has no spring (~): its water would never show");
                // Tiles without openings make no complaint in the loop above, so a group made up
                // of them would pass unnoticed.
                if (group.Members.All(m => model.Tiles[m].Sides == TileSides.None))
                    p.Add($"group {group.Name} has no openings at all: it is solved wherever its tiles stand");
            }
            else if (group.Type == Check_Type.Fix && !model.GroupSolved(g, cellOf, tileAt))
            {
                p.Add($"group {group.Name} is not in its authored arrangement");
            }
        }

        for (int t = 0; t < model.Tiles.Length; t++)
        {
            ModelTile tile = model.Tiles[t];
            // An immovable piece's openings are looked at through a group; without membership the
            // loop above would not reach them.
            bool inGroup = Enumerable.Range(0, model.Groups.Length).Any(g => model.IsMember(g, t));
            if (!tile.Movable && tile.Sides != TileSides.None && !inGroup)
                p.Add($"{Tile(t)} is immovable and has openings but belongs to no group's fix_free_tiles, so nothing checks it");
        }
        // The solver's checks need a sound board with one empty cell. Running them on a board
        // already reported would add follow-on messages.
        if (empties != 1 || p.Count > 0) return;

        SolverSpace? space = SolverSpace.TryCreate(model, out string? why);
        if (space is null)
        {
            p.Add($"the solver cannot take this board: {why}");
            return;
        }
        if (!space.RegionIsOpen(out string? region)) p.Add($"the tiles cannot slide freely: {region}");
        // Asks the solver's own goal test about the authored board, so that the rules used in
        // solving and the checks above are seen to agree.
        if (!space.IsGoal(space.Authored)) p.Add("the authored board does not pass its own groups' checks");
    }

    private void CheckStory(string name, StagePlan plan, Problems problems)
    {
        Problems.Scope p = problems.For(name);
        for (int i = 0; i < plan.Story.Count; i++)
        {
            StoryStep s = plan.Story[i];
            if (s.Do == "say" && s.Key is { Length: > 0 } key) CheckText(p, key, $"story step {i + 1}");
            foreach (string place in (s.Path ?? []).Append(s.To ?? "").Where(x => x.Length > 0))
            {
                // Allows two cells beyond the board on every side: for a width of 5, x may run
                // from -2 to 6. Places that do not parse as a cell are passed over here.
                if (Cells.TryParse(place, out float x, out float z) && (x < -2 || z < -2 || x > plan.Width + 1 || z > plan.Depth + 1))
                    p.Add($"story step {i + 1} ({s.Do}): {place} lies too far off the board to be seen");
            }
        }
    }

    private void CheckText(Problems.Scope p, string key, string where)
    {
        if (_texts is null) return;
        if (!_texts.TryGetValue(key, out TblText.DataTable? row))
        {
            p.Add($"{where}: the text key {key} is not in Tbl_Text");
            return;
        }
        // Blank text counts as missing, and the languages concerned are listed in one message.
        var missing = Enum.GetValues<TblText.TextColumn>().Where(c => string.IsNullOrWhiteSpace(row.Column(c))).ToList();
        if (missing.Count > 0) p.Add($"{where}: the text {key} has no {string.Join(", ", missing)} text");
    }

    // ------------------------------------------------------------------ diorama and row

    private void CheckGenerated(string name, StagePlan plan, PuzzleModel model, Problems problems)
    {
        Problems.Scope p = problems.For(name);
        string? shipped = _stages.ReadDiorama(name);
        if (shipped is null)
        {
            p.Add($"there is no diorama StageMap/{name}.json (run generate)");
            return;
        }
        // The comparison is exact, character by character, so a change in what the builder writes
        // is reported for each affected stage until generate is run again.
        if (shipped != DioramaBuilder.Text(plan))
        {
            p.Add($"StageMap/{name}.json is not what its description makes (run generate)");
            return;
        }
        SceneObject? root = Template.Read(shipped, name);
        if (root is null)
        {
            p.Add("the diorama is not a readable template");
            return;
        }
        // The diorama is read back the way a hand-made one is and compared as a board. This
        // catches tiles or groups lost between the plan and the file, which equal texts cannot
        // show.
        PuzzleModel? read = PuzzleModel.FromDiorama(name, root, problems);
        if (read is not null && !SameBoard(model, read)) p.Add("the diorama's board, as the game registers it, differs from its description's");
    }

    /// <summary>Same tiles in the same cells with the same kinds and sides, and the same groups.</summary>
    public static bool SameBoard(PuzzleModel a, PuzzleModel b)
    {
        if (a.Width != b.Width || a.Depth != b.Depth || a.Tiles.Length != b.Tiles.Length || a.Groups.Length != b.Groups.Length) return false;
        // Tiles may be numbered differently in the two boards, so they are paired by cell. The
        // second board must have one tile per cell, as ToDictionary throws on a repeated key.
        var byCell = b.Tiles.Select((t, i) => (t, i)).ToDictionary(x => (x.t.X, x.t.Z), x => x.i);
        var map = new int[a.Tiles.Length];
        for (int i = 0; i < a.Tiles.Length; i++)
        {
            ModelTile t = a.Tiles[i];
            if (!byCell.TryGetValue((t.X, t.Z), out int j)) return false;
            ModelTile u = b.Tiles[j];
            if (u.Property != t.Property || u.Sides != t.Sides) return false;
            map[i] = j;
        }
        for (int g = 0; g < a.Groups.Length; g++)
        {
            ModelGroup x = a.Groups[g], y = b.Groups[g];
            // Members are translated to the other board's numbers before comparing. Groups and
            // their members must come in the same order: members 0 and 3 that map to 5 and 2 match
            // a list of 5, 2 but not 2, 5.
            if (x.Type != y.Type || x.Name != y.Name || !x.Members.Select(m => map[m]).SequenceEqual(y.Members)) return false;
            // A spring counts in a river; water elsewhere (a bridge's stream) only shows.
            if (x.Type == Check_Type.River && x.Members.Any(m => a.Tiles[m].Source != b.Tiles[map[m]].Source)) return false;
        }
        return true;
    }

    private void CheckRow(string name, StagePlan plan, PuzzleModel model, Problems problems)
    {
        Problems.Scope p = problems.For(name);
        // A description without a row number has nothing to compare, and without a table there is
        // nothing to compare it with.
        if (plan.Row is not int index || _table is null) return;
        StageTable.Row? row = _table.Find(index);
        if (row is null)
        {
            p.Add($"names stage row {index}, which Tbl_Stage does not have");
            return;
        }
        if (row.Prepab != name) p.Add($"row {index} names the diorama \"{row.Prepab}\", not {name} (run generate)");
        foreach ((string field, object value) in GenerateCommand.RowValues(plan))
        {
            // Just float values are compared here. The tolerance is needed because a float widened
            // to double is not the decimal in the file: 0.1f differs from 0.1 by about 1.5e-9. A
            // field missing from the row is reported as NaN.
            if (value is float f && (!row.Numbers.TryGetValue(field, out double v) || Math.Abs(v - f) > 1e-4))
                p.Add($"row {index}: {field} is {(row.Numbers.TryGetValue(field, out double w) ? w : double.NaN)}, the description says {f} (run generate)");
        }
        foreach ((string field, string key) in (ReadOnlySpan<(string, string)>)[("TitleAct", row.TitleAct), ("TitleNumber", row.TitleNumber), ("Mission", row.Mission)])
        {
            if (key.Length > 0) CheckText(p, key, $"row {index} {field}");
        }
        CheckBudget(name, plan, model, row, problems);
    }

    /// <summary>The budget must admit a solution for dealt boards: no deal may need more than <c>ClearPoint</c> slides.</summary>
    private void CheckBudget(string name, StagePlan plan, PuzzleModel model, StageTable.Row row, Problems problems)
    {
        Problems.Scope p = problems.For(name);
        // A ClearPoint of zero or less is not checked against any solution.
        if (row.ClearPoint <= 0) return;
        SolverSpace? space = SolverSpace.TryCreate(model, out _);
        if (space is null) return;
        var solver = new Solver(space, Limits);
        // When the solver holds distances for the whole board, the budget is measured over all
        // possible deals and the answer is exact. Otherwise a sample of BudgetDeals boards is
        // solved below.
        if (solver.Distances is not null)
        {
            Distribution all = Budget.Measure(solver, 0, 0, parallel: false);
            if (all.Deals == 0)
            {
                p.Add("no deal leaves every group unsolved, so the board cannot be shuffled");
                return;
            }
            long over = all.Over(row.ClearPoint);
            if (over > 0)
                p.Add($"ClearPoint {row.ClearPoint} of row {row.Index} is too small: {over} of the {all.Deals} possible deals need more slides (up to {all.Max}); solve --apply sets it");
            return;
        }
        // The seed comes from the stage's name, so repeated runs deal the same boards and a
        // reported problem can be reproduced.
        var dealer = new Dealer(space, StagePlan.StableHash("validate:" + name));
        for (int i = 0; i < BudgetDeals; i++)
        {
            UInt128? deal = dealer.Next();
            if (deal is null)
            {
                // No deal at the first try means there is none to be had; running out later just
                // ends the sample.
                if (i == 0) p.Add("no deal leaves every group unsolved, so the board cannot be shuffled");
                return;
            }
            Solution s = solver.Solve(deal.Value);
            if (!s.Found)
            {
                p.Add($"a dealt board found no solution within the solver's limits (it needs at least {s.LowerBound} slides)");
                return;
            }
            if (s.Length > row.ClearPoint)
            {
                // A solution not proven shortest is reported as "up to" its length, together with
                // the lower bound: with a budget of 20, a solution of 23 and a bound of 19, the
                // true need lies between 19 and 23. The first failing deal ends the check.
                p.Add($"ClearPoint {row.ClearPoint} of row {row.Index} is too small: a dealt board needs {(s.Optimal ? "" : "up to ")}{s.Length} slides (at least {s.LowerBound}); solve --apply sets it");
                return;
            }
        }
    }

    /// <summary>A diorama without a description (made by hand or by other code): its board alone.</summary>
    private void CheckDiorama(string name)
    {
        var local = new Problems();
        string? text = _stages.ReadDiorama(name);
        // A diorama that cannot be read at all and one that is no template both end as a null root
        // and share one message.
        SceneObject? root = text is null ? null : Template.Read(text, name);
        if (root is null) local.Add($"StageMap/{name}", "the diorama is not a readable template");
        else if (PuzzleModel.FromDiorama($"StageMap/{name}", root, local) is { } model && !local.Any) CheckBoard($"StageMap/{name}", model, null, local);
        Problems.AddRange(local.Errors);
    }

    private void CheckRows(IReadOnlyList<string> descriptions)
    {
        if (_table is null) return;
        var dioramas = _stages.DioramaNames().ToHashSet(StringComparer.Ordinal);
        foreach (StageTable.Row row in _table.Rows)
        {
            // The set compares names by exact characters, so a difference in case counts as a
            // missing diorama.
            if (!dioramas.Contains(row.Prepab)) Problems.Add("Tbl_Stage", $"row {row.Index} ({row.Mode} {row.Number}) names the diorama \"{row.Prepab}\", which StageMap does not have");
        }
        var claims = new Dictionary<int, string>();
        foreach (string name in descriptions)
        {
            string path = _stages.DescriptionPath(name);
            if (!File.Exists(path)) continue;
            // The reason for a failed parse is dropped, because CheckStage has already read the
            // same description and reported it.
            StageDescription? d = StageDescription.Parse(File.ReadAllText(path, Encoding.UTF8), out _);
            if (d?.Row is not int index) continue;
            // The first description to claim a row keeps it; each later one is reported along with
            // the first one's name.
            if (claims.TryGetValue(index, out string? other)) Problems.Add(name, $"claims stage row {index}, which {other} claims too");
            else claims[index] = name;
        }
    }

    // ------------------------------------------------------------------ texts

    private static Dictionary<string, TblText.DataTable>? LoadTexts(string root, Problems problems)
    {
        string path = Path.Combine(root, "table", "Tbl_Text.json");
        if (!File.Exists(path))
        {
            problems.Add("Tbl_Text", $"there is no text table {path}");
            return null;
        }
        try
        {
            // The serializer fills properties alone by default; this makes it fill public fields
            // too.
            var options = new JsonSerializerOptions { IncludeFields = true };
            List<TblText.DataTable>? rows = JsonSerializer.Deserialize<List<TblText.DataTable>>(TableReader<TblText>.DecodeBody(File.ReadAllBytes(path)), options);
            var map = new Dictionary<string, TblText.DataTable>(StringComparer.Ordinal);
            // When a key occurs twice the first row wins, and a file holding just null gives an
            // empty map.
            foreach (TblText.DataTable row in rows ?? []) map.TryAdd(row.TextKey, row);
            return map;
        }
        catch (JsonException e)
        {
            problems.Add("Tbl_Text", $"the text table is not readable: {e.Message}");
            return null;
        }
    }

    /// <summary>Runs and times a whole check.</summary>
    public static (Problems Problems, TimeSpan Time) Check(StageContent stages, IReadOnlyList<string>? names = null)
    {
        // The clock starts before the constructor, so the time includes loading both tables.
        var clock = Stopwatch.StartNew();
        var v = new Validator(stages);
        v.Run(names);
        return (v.Problems, clock.Elapsed);
    }
}
