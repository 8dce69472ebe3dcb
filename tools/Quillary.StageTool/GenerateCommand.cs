/*
 * Brings diorama files and Tbl_Stage rows into line with the stage descriptions, or only checks
 * that they are. Command parses the options and hands Run the selected names; Run plans each
 * stage, compares the built text with the stored diorama, then sets the row's fields in the loaded
 * table. Differences are gathered as stale entries whether or not writing is on, and the table is
 * saved once after the loop. Command turns the stale list and the problems into the exit code.
 */
using System.CommandLine;
using System.Globalization;

namespace Quillary.StageTool;

/// <summary>
/// The "generate" verb: turns stage descriptions into diorama templates in StageMap and fills
/// each stage row's <c>Prepab</c> and shuffle timing from its description. A description with
/// problems is reported and its diorama left as it was. Output depends on the descriptions only,
/// so generating again changes nothing.
/// </summary>
public static class GenerateCommand
{
    public static Command Command()
    {
        var names = new Argument<string[]>("stages") { Description = "Stage names (default: every description).", Arity = ArgumentArity.ZeroOrMore };
        var content = new Option<string?>("--content") { Description = "The content folder (default: the repository's)." };
        var check = new Option<bool>("--check") { Description = "Write nothing; fail when a diorama or row is not what generating would make it." };
        var cmd = new Command("generate", "Build dioramas from stage descriptions.") { names, content, check };
        cmd.SetAction(r =>
        {
            var stages = new StageContent(Commands.ContentRoot(r.GetValue(content)));
            var problems = new Problems();
            Result result = Run(stages, stages.Select(r.GetValue(names)), problems, write: !r.GetValue(check));
            foreach (string line in result.Log) Console.WriteLine(line);
            foreach (string e in problems.Errors) Console.Error.WriteLine(e);
            // Stale entries fail the run only under --check; in a writing run they name what was
            // just brought up to date.
            if (r.GetValue(check) && result.Stale.Count > 0)
            {
                foreach (string s in result.Stale) Console.Error.WriteLine($"{s}: not what generating makes (run generate)");
                return 1;
            }
            return problems.Any ? 1 : 0;
        });
        return cmd;
    }

    public sealed record Result(IReadOnlyList<string> Log, IReadOnlyList<string> Stale);

    /// <summary>Generates the named stages; with <paramref name="write"/> false only reports what would change.</summary>
    public static Result Run(StageContent stages, IReadOnlyList<string> names, Problems problems, bool write)
    {
        var log = new List<string>();
        var stale = new List<string>();
        StageTable? table = StageTable.Load(stages.Root, out string? tableError);
        // Without a table the dioramas are still generated; only the row updates are skipped.
        if (table is null && tableError is not null) problems.Add("Tbl_Stage", tableError);
        foreach (string name in names)
        {
            // Counting per stage keeps one stage's problems from blocking the stages after it.
            int before = problems.Count;
            StagePlan? plan = stages.ReadPlan(name, problems);
            if (plan is null || problems.Count > before) continue;
            string text = DioramaBuilder.Text(plan);
            string path = stages.DioramaPath(name);
            if (stages.ReadDiorama(name) != text)
            {
                stale.Add($"StageMap/{name}");
                if (write)
                {
                    StageContent.WriteIfChanged(path, text);
                    log.Add($"wrote StageMap/{name}.json");
                }
            }
            // A plan without a row is complete once its diorama is done.
            if (plan.Row is not int index || table is null) continue;
            if (table.Find(index) is null)
            {
                // The diorama has already been handled by this point, so a missing row loses only
                // the row update, though the run still exits with 1.
                problems.Add(name, $"names stage row {index}, which Tbl_Stage does not have");
                continue;
            }
            // Set works on the table in memory, also under --check, and returns the names of the
            // fields that changed; nothing reaches the file before Save.
            IReadOnlyList<string> changed = table.Set(index, RowValues(plan));
            if (changed.Count > 0)
            {
                stale.Add($"Tbl_Stage row {index} ({string.Join(", ", changed)})");
                log.Add($"row {index}: set {string.Join(", ", changed)}");
            }
        }
        // The order of the tests matters: with write off, Save is never called.
        if (write && table is not null && table.Save()) log.Add($"wrote table/{StageTable.FileName}");
        return new Result(log, stale);
    }

    /// <summary>The row fields a description decides: its diorama and its shuffle timing.</summary>
    public static Dictionary<string, object> RowValues(StagePlan plan)
    {
        // In each timing pair, element 0 is the minimum and element 1 the maximum.
        PlanShuffle s = plan.Shuffle;
        return new Dictionary<string, object>
        {
            ["Prepab"] = plan.Name,
            ["MinIntervelTime"] = s.Interval[0],
            ["MaxIntervelTime"] = s.Interval[1],
            ["MinDownTime"] = s.Down[0],
            ["MaxDownTime"] = s.Down[1],
            ["MinUpDelay"] = s.UpDelay[0],
            ["MaxUpDelay"] = s.UpDelay[1],
            ["MinUpTime"] = s.Up[0],
            ["MaxUpTime"] = s.Up[1],
            ["DownPos"] = s.DownPos,
        };
    }

    /// <summary>
    /// Gives at most three decimals and a point in every locale: 1.5 becomes "1.5", 2 becomes "2"
    /// and 0.12345 becomes "0.123".
    /// </summary>
    internal static string F(float f) => f.ToString("0.###", CultureInfo.InvariantCulture);
}
