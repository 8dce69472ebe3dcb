/*
 * Measures how many moves dealt boards of each chosen stage need and turns that into a suggested
 * move budget. For each name the command's action calls Analyse, which picks the board, checks
 * that it can be solved at all and measures the deals, then prints the result and compares it with
 * the stage's table row. With --apply, new budgets are first set in the loaded table and saved
 * once after the loop. One Problems list is shared by the whole run; it is printed at the end and,
 * with the failure count, decides the exit code.
 */
using System.CommandLine;
using System.Globalization;
using Quillary.Engine.Content;
using Quillary.Engine.Scene;

namespace Quillary.StageTool;

/// <summary>
/// The "solve" verb: deals each stage many times, finds the fewest slides of every deal, prints
/// the distribution and the move budget it suggests, and with --apply writes that budget into the
/// stage's row (<c>ClearPoint</c>).
/// </summary>
public static class SolveCommand
{
    public static Command Command()
    {
        var names = new Argument<string[]>("stages") { Description = "Stage names (default: every description).", Arity = ArgumentArity.ZeroOrMore };
        var content = new Option<string?>("--content") { Description = "The content folder (default: the repository's)." };
        var deals = new Option<int>("--deals") { Description = "Deals per stage on boards too big to walk whole.", DefaultValueFactory = _ => 200 };
        var seconds = new Option<double>("--seconds") { Description = "Time for one deal's solve.", DefaultValueFactory = _ => SolveLimits.Default.Seconds };
        var apply = new Option<bool>("--apply") { Description = "Write the suggested ClearPoint into each stage's row." };
        var chart = new Option<bool>("--chart") { Description = "Print the histogram of each stage." };
        var serial = new Option<bool>("--serial") { Description = "Solve one deal at a time (for timing each solve)." };
        var cmd = new Command("solve", "Solve dealt boards of stages and set their move budgets.") { names, content, deals, seconds, apply, chart, serial };
        cmd.SetAction(r =>
        {
            var stages = new StageContent(Commands.ContentRoot(r.GetValue(content)));
            var problems = new Problems();
            // A table that fails to load does not stop the run: the stages are still solved, each
            // row lookup gives null, and nothing is applied or saved.
            StageTable? table = StageTable.Load(stages.Root, out string? tableError);
            if (table is null) Console.Error.WriteLine(tableError);
            // Only the time limit is replaced; the other limits keep their defaults.
            var limits = SolveLimits.Default with { Seconds = r.GetValue(seconds) };
            int failures = 0;
            foreach (string name in stages.Select(r.GetValue(names)))
            {
                StageReport? report = Analyse(stages, name, limits, r.GetValue(deals), problems, parallel: !r.GetValue(serial));
                // Analyse has already put the reason in problems, which is printed after the loop,
                // so the stage is only counted here and the next one goes on.
                if (report is null)
                {
                    failures++;
                    continue;
                }
                Console.WriteLine($"{name} ({report.Model.Width}×{report.Model.Depth}, {report.Solver.Space.SlotCount} movable cells, {report.Solver.Space.ClassCount} kinds of tile{(report.Solver.IsExhaustive ? ", walked whole" : "")}):");
                Console.WriteLine("  " + report.Distribution.Summary());
                if (r.GetValue(chart))
                {
                    foreach (string line in report.Distribution.Chart()) Console.WriteLine("  " + line);
                }
                // A stage with a diorama but no description has no difficulty or row to work from,
                // so it shows its distribution only and does not count as a failure.
                if (report.Plan is null) continue;
                // This must come before the budget is worked out, since there would be no solved
                // deal to base it on.
                if (report.Distribution.Deals == 0)
                {
                    Console.WriteLine("  no budget: no deal was solved");
                    failures++;
                    continue;
                }
                int suggested = Budget.ClearPoint(report.Distribution, report.Plan.Difficulty);
                // The row is null when the plan names none, when the table did not load or when
                // the index is not found. The later branches test for it before they write.
                StageTable.Row? row = report.Plan.Row is int index ? table?.Find(index) : null;
                string current = row is null ? "no stage row" : $"row {row.Index} has ClearPoint {row.ClearPoint}";
                Console.WriteLine(FormattableString.Invariant($"  budget ({report.Plan.Difficulty}): {suggested} moves; {current}"));
                // A budget marked as kept wins over --apply: the suggestion is printed, but the
                // row is left alone.
                if (report.Plan.KeepBudget && row is not null) Console.WriteLine($"  the row's budget is kept as set by hand ({row.ClearPoint} moves, {report.Distribution.Over(row.ClearPoint)} deals over it)");
                else if (r.GetValue(apply) && row is not null && table is not null)
                {
                    // This changes the table in memory only. An empty result means nothing
                    // changed, and then no message is printed.
                    IReadOnlyList<string> changed = table.Set(row.Index, new Dictionary<string, object> { ["ClearPoint"] = suggested });
                    if (changed.Count > 0) Console.WriteLine($"  set ClearPoint of row {row.Index} to {suggested}");
                }
            }
            // Saving once after the loop puts the changes of all stages into a single write.
            // Without --apply the test stops before Save is called.
            if (r.GetValue(apply) && table is not null && table.Save()) Console.WriteLine($"wrote {Path.Combine(stages.TableFolder, StageTable.FileName)}");
            foreach (string e in problems.Errors) Console.Error.WriteLine(e);
            // Any recorded problem gives exit code 1, even when its stage was solved. A diorama
            // with a moved group, for instance, adds a problem yet still yields a model and a
            // budget.
            return failures > 0 || problems.Any ? 1 : 0;
        });
        return cmd;
    }

    /// <summary>A stage's board, solver and distribution.</summary>
    public sealed record StageReport(string Name, StagePlan? Plan, PuzzleModel Model, Solver Solver, Distribution Distribution);

    /// <summary>
    /// Solves a stage: the board is read from its diorama (what the game plays) when there is one,
    /// else from its description.
    /// </summary>
    public static StageReport? Analyse(StageContent stages, string name, SolveLimits limits, int deals, Problems problems, bool parallel = true)
    {
        // The plan is read even when a diorama supplies the board, because the caller takes the
        // difficulty, the row and the kept-budget mark from it.
        StagePlan? plan = File.Exists(stages.DescriptionPath(name)) ? stages.ReadPlan(name, problems) : null;
        PuzzleModel? model = null;
        string? diorama = stages.ReadDiorama(name);
        if (diorama is not null)
        {
            SceneObject? root = Template.Read(diorama, name);
            // An unreadable diorama leaves the model null. There is no fallback to the
            // description, which could describe a different board from the one in the diorama.
            if (root is null) problems.Add(name, "the diorama is not a readable template");
            else model = PuzzleModel.FromDiorama(name, root, problems);
        }
        else if (plan is not null)
        {
            model = PuzzleModel.FromPlan(plan);
        }
        else if (!problems.Errors.Any(e => e.StartsWith(name + ":", StringComparison.Ordinal)))
        {
            // Reached only if no recorded error starts with this name and a colon, so a
            // description that exists but failed to read is not also reported as missing.
            problems.Add(name, "there is neither a description nor a diorama of this name");
        }
        if (model is null) return null;
        SolverSpace? space = SolverSpace.TryCreate(model, out string? why);
        if (space is null)
        {
            problems.Add(name, $"the solver cannot take this board: {why}");
            return null;
        }
        // The authored arrangement must itself count as a goal. Testing it first gives a clear
        // message at once instead of a long run of deals that all fail.
        if (!space.IsGoal(space.Authored))
        {
            problems.Add(name, "the authored board does not pass its own groups' checks, so no deal can be solved (validate tells where)");
            return null;
        }
        var solver = new Solver(space, limits);
        // The hash depends on the stage name alone, so repeated runs pass the same number to
        // Measure, while other stages normally get a different one.
        Distribution d = Budget.Measure(solver, deals, StagePlan.StableHash("deal:" + name), parallel);
        return new StageReport(name, plan, model, solver, d);
    }

    /// <summary>
    /// The invariant culture keeps the decimal point whatever the machine's language: 1.5 seconds
    /// gives "1.50 s".
    /// </summary>
    internal static string Seconds(TimeSpan t) => t.TotalSeconds.ToString("0.00", CultureInfo.InvariantCulture) + " s";
}
