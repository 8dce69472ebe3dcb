/*
 * Defines the command line of the validate verb and turns its result into output and an exit code.
 * Validator does the checking; an empty list of names makes it check everything.
 */
using System.CommandLine;

namespace Quillary.StageTool;

/// <summary>The "validate" verb: checks every description, diorama and stage row (see <see cref="Validator"/>).</summary>
public static class ValidateCommand
{
    public static Command Command()
    {
        var names = new Argument<string[]>("stages") { Description = "Stage names (default: all content, dioramas and rows too).", Arity = ArgumentArity.ZeroOrMore };
        var content = new Option<string?>("--content") { Description = "The content folder (default: the repository's)." };
        var cmd = new Command("validate", "Check stage descriptions, dioramas, budgets and texts.") { names, content };
        cmd.SetAction(r =>
        {
            var stages = new StageContent(Commands.ContentRoot(r.GetValue(content)));
            // Names may be given as file paths: folder and extension are cut off before checking.
            string[] given = r.GetValue(names) ?? [];
            (Problems problems, TimeSpan time) = Validator.Check(stages, [.. given.Select(n => Path.GetFileNameWithoutExtension(n))]);
            // Stages are checked in parallel and finish in any order, so sorting keeps the output
            // the same from run to run.
            foreach (string e in problems.Errors.Order(StringComparer.Ordinal)) Console.Error.WriteLine(e);
            int count = given.Length > 0 ? given.Length : stages.DescriptionNames().Count;
            Console.WriteLine($"{count} stages checked in {SolveCommand.Seconds(time)}: {(problems.Any ? $"{problems.Count} problems" : "all good")}");
            // The returned number becomes the exit code, so scripts can stop on 1.
            return problems.Any ? 1 : 0;
        });
        return cmd;
    }
}
