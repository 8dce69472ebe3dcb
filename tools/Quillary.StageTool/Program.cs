using System.CommandLine;

namespace Quillary.StageTool;

public static class Program
{
    public static int Main(string[] args)
    {
        var root = new RootCommand("Quillary content tool: build, check and preview the game's scenes and stages.");
        foreach (Command command in Commands.All()) root.Subcommands.Add(command);
        return root.Parse(args).Invoke();
    }
}

/// <summary>The tool's verbs. Each lives in its own file and adds itself here.</summary>
public static partial class Commands
{
    public static IEnumerable<Command> All()
    {
        yield return SampleScene.Command();
        yield return GenerateCommand.Command();
        yield return ValidateCommand.Command();
        yield return SolveCommand.Command();
        yield return PreviewCommand.Command();
        yield return StageSynth.Command();
    }

    /// <summary>The repository's content folder (the tool runs from the repository or its output folder).</summary>
    public static string ContentRoot(string? given)
    {
        if (given is not null) return Path.GetFullPath(given);
        for (string? dir = Environment.CurrentDirectory; dir is not null; dir = Path.GetDirectoryName(dir))
        {
            if (File.Exists(Path.Combine(dir, "Quillary.slnx"))) return Path.Combine(dir, "content");
        }
        return Path.Combine(AppContext.BaseDirectory, "content");
    }
}
