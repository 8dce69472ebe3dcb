using System.Diagnostics;
using System.Globalization;

namespace Quillary.StageTool;

/// <summary>The solver's numbers over a stage's dealt boards.</summary>
public sealed class Distribution
{
    /// <summary>The fewest (or best found) slides of each deal, sorted.</summary>
    public required int[] Lengths { get; init; }

    /// <summary>How many deals of each length (exact boards: over every possible deal).</summary>
    public required SortedDictionary<int, long> Histogram { get; init; }

    public long Deals { get; init; }
    public long Proven { get; init; }
    public int Unsolved { get; init; }

    /// <summary>Every possible deal was counted, each with its proven optimum.</summary>
    public bool Exact { get; init; }

    public TimeSpan Slowest { get; init; }

    /// <summary>The longest wait for a deal's first solution.</summary>
    public TimeSpan SlowestFirst { get; init; }
    public TimeSpan Total { get; init; }

    public int Percentile(double q)
    {
        if (Deals == 0) return 0;
        long rank = (long)Math.Ceiling(q * Deals);
        long seen = 0;
        foreach ((int length, long count) in Histogram)
        {
            seen += count;
            if (seen >= rank) return length;
        }
        return Histogram.Keys.Last();
    }

    public int Max => Histogram.Count == 0 ? 0 : Histogram.Keys.Last();
    public int Min => Histogram.Count == 0 ? 0 : Histogram.Keys.First();

    public double Mean
    {
        get
        {
            if (Deals == 0) return 0;
            double sum = 0;
            foreach ((int length, long count) in Histogram) sum += (double)length * count;
            return sum / Deals;
        }
    }

    /// <summary>Deals over the stage's budget.</summary>
    public long Over(int clearPoint) => Histogram.Where(kv => kv.Key > clearPoint).Sum(kv => kv.Value);

    public string Summary()
    {
        string kind = Exact ? FormattableString.Invariant($"all {Deals:N0} possible deals, each proven") : FormattableString.Invariant($"{Deals} deals, {Proven} proven optimal");
        string unsolved = Unsolved > 0 ? FormattableString.Invariant($"; {Unsolved} deals unsolved within the limits") : "";
        string slowest = Exact ? "" : FormattableString.Invariant($"; longest wait for a first solution {SlowestFirst.TotalMilliseconds:0} ms, slowest search {Slowest.TotalMilliseconds:0} ms");
        return FormattableString.Invariant($"{kind}: fewest slides min {Min}, median {Percentile(0.5)}, mean {Mean:0.0}, 95th percentile {Percentile(0.95)}, max {Max}") + unsolved + slowest;
    }

    /// <summary>A text bar chart of the histogram.</summary>
    public IEnumerable<string> Chart(int width = 40)
    {
        long top = Histogram.Count == 0 ? 1 : Histogram.Values.Max();
        foreach ((int length, long count) in Histogram)
        {
            int bar = (int)Math.Ceiling(count * (double)width / top);
            yield return FormattableString.Invariant($"{length,4} {new string('#', bar),-40} {count}");
        }
    }
}

/// <summary>
/// Deals a stage many times and solves each deal; sets the move budget from the numbers: the
/// 95th percentile of the fewest slides, with room for a player who does not play perfectly,
/// and never below what the hardest deal seen needs.
/// </summary>
public static class Budget
{
    /// <summary>Room per difficulty: budget = ⌈p95 × factor⌉ + extra.</summary>
    public static (double Factor, int Extra) Margin(string difficulty) => difficulty switch
    {
        "tutorial" => (3.0, 10),
        "gentle" => (2.2, 8),
        "tight" => (1.4, 4),
        _ => (1.8, 6),
    };

    public static int ClearPoint(Distribution d, string difficulty)
    {
        (double factor, int extra) = Margin(difficulty);
        int p95 = d.Percentile(0.95);
        int budget = (int)Math.Ceiling((p95 * factor) + extra);
        return Math.Max(budget, d.Max + 2);
    }

    /// <summary>
    /// The distribution over a stage's deals: exact over every deal on boards the solver walks
    /// whole, else over <paramref name="deals"/> seeded deals (in parallel when asked).
    /// </summary>
    public static Distribution Measure(Solver solver, int deals, int seed, bool parallel = true)
    {
        var clock = Stopwatch.StartNew();
        SolverSpace space = solver.Space;
        if (solver.Distances is { } all)
        {
            var histogram = new SortedDictionary<int, long>();
            long total = 0;
            foreach ((UInt128 state, byte d) in all)
            {
                if (!Dealer.IsDeal(space, state)) continue;
                histogram[d] = histogram.GetValueOrDefault(d) + 1;
                total++;
            }
            return new Distribution { Lengths = [], Histogram = histogram, Deals = total, Proven = total, Exact = true, Total = clock.Elapsed };
        }

        var dealer = new Dealer(space, seed);
        var starts = new List<UInt128>();
        for (int i = 0; i < deals; i++)
        {
            UInt128? s = dealer.Next();
            if (s is null) break;
            starts.Add(s.Value);
        }
        var results = new Solution[starts.Count];
        if (parallel) Parallel.For(0, starts.Count, i => results[i] = solver.Solve(starts[i]));
        else
        {
            for (int i = 0; i < starts.Count; i++) results[i] = solver.Solve(starts[i]);
        }
        var hist = new SortedDictionary<int, long>();
        foreach (Solution r in results.Where(r => r.Found)) hist[r.Length] = hist.GetValueOrDefault(r.Length) + 1;
        return new Distribution
        {
            Lengths = [.. results.Where(r => r.Found).Select(r => r.Length).Order()],
            Histogram = hist,
            Deals = results.Count(r => r.Found),
            Proven = results.Count(r => r.Found && r.Optimal),
            Unsolved = results.Count(r => !r.Found),
            Exact = false,
            Slowest = results.Length == 0 ? TimeSpan.Zero : results.Max(r => r.Time),
            SlowestFirst = results.Length == 0 ? TimeSpan.Zero : results.Max(r => r.FirstFound),
            Total = clock.Elapsed,
        };
    }
}
