using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Quillary.Engine.Content;
using Quillary.StageTool;

namespace Quillary.Bench;

/// <summary>
/// The stage solver walking a shipped 3 × 3 stage's whole state space, which proves the optimum
/// of every possible deal at once.
/// </summary>
[MemoryDiagnoser]
public class SolverBench
{
    private SolverSpace _space3 = null!;

    [GlobalSetup]
    public void Setup() => _space3 = new SolverSpace(DealtBoardBench.Model("stage_c1_04"));

    /// <summary>Every state of a 3 × 3 stage with its proven fewest slides.</summary>
    [Benchmark]
    public int WholeSpace3x3() => new Solver(_space3).Distances!.Count;
}

/// <summary>
/// The stage solver on dealt boards of shipped 4 × 4 stages: the first solution (the quick look
/// the validator takes) and the best one within the default limits (what solve reports).
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class DealtBoardBench
{
    private Solver _quick4 = null!;
    private Solver _full4 = null!;
    private UInt128[] _deals4 = [];

    [Params("stage_c1_08", "stage_c1_12")]
    public string Stage { get; set; } = "";

    [Params(0, 1, 2)]
    public int Deal { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var space4 = new SolverSpace(Model(Stage));
        _quick4 = new Solver(space4, SolveLimits.Quick);
        _full4 = new Solver(space4, SolveLimits.Default);
        var dealer = new Dealer(space4, 7);
        _deals4 = [.. Enumerable.Range(0, 3).Select(_ => dealer.Next()!.Value)];
    }

    internal static PuzzleModel Model(string name)
    {
        var stages = new StageContent(Path.Combine(AppContext.BaseDirectory, "content"));
        return PuzzleModel.FromDiorama(name, Template.Read(stages.ReadDiorama(name)!, name)!, new Problems())!;
    }

    /// <summary>A first solution of a dealt 4 × 4 (the quick look the validator takes).</summary>
    [Benchmark]
    public int FirstSolution4x4() => _quick4.Solve(_deals4[Deal]).Length;

    /// <summary>The best solution within the default limits (what solve reports), with the search for its proof.</summary>
    [Benchmark]
    public int BestSolution4x4() => _full4.Solve(_deals4[Deal]).Length;
}

/// <summary>
/// The whole validation of 300 generated stages (half 3 × 3, half 4 × 4; descriptions, boards,
/// dioramas, rows, budgets by the solver and text keys), as <c>validate</c> runs it.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 3)]
public class ContentValidationBench
{
    private string _root = "";
    private StageContent _stages = null!;

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "quillary-validate-bench-" + Guid.NewGuid().ToString("N"));
        IReadOnlyList<string> names = StageSynth.Write(_root, 300, 1, Path.Combine(AppContext.BaseDirectory, "content"));
        _stages = new StageContent(_root);
        GenerateCommand.Run(_stages, names, new Problems(), write: true);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_root, recursive: true);

    [Benchmark]
    public int Validate300Stages()
    {
        var v = new Validator(_stages);
        v.Run();
        return v.Problems.Count;
    }
}
