using System.Diagnostics;

namespace Quillary.StageTool;

/// <summary>A solve of one dealt board.</summary>
public sealed record Solution(int Length, bool Optimal, int LowerBound, IReadOnlyList<int> TappedCells, long Nodes, TimeSpan Time)
{
    /// <summary>When the first solution was in hand.</summary>
    public TimeSpan FirstFound { get; init; } = Time;

    /// <summary>No solution within the limits (or none at all).</summary>
    public bool Found => Length >= 0;
}

/// <summary>How hard to look.</summary>
public sealed record SolveLimits(long NodeLimit = 1_500_000, double Seconds = 1.8, double Weight = 2.5, long ExhaustiveStates = 600_000, bool Improve = true, bool Prove = true)
{
    public static readonly SolveLimits Default = new();

    /// <summary>
    /// Quick looks, for checking many stages: the first solution of the weighted search, bounded
    /// by nodes only, so the answer is the same on every machine.
    /// </summary>
    public static readonly SolveLimits Quick = new(NodeLimit: 400_000, Seconds: 600, Improve: false, Prove: false);
}

/// <summary>
/// Finds the fewest slides from a dealt board to any arrangement that passes every group's check.
/// <list type="bullet">
/// <item>Small boards (up to <see cref="SolveLimits.ExhaustiveStates"/> states, every 3 × 3):
/// a breadth-first search out of every solved arrangement at once gives the proven optimum of
/// every state, and so the exact distribution over every possible deal.</item>
/// <item>Larger boards up to 4 × 4: a weighted A* finds a solution fast, then A* with the
/// <see cref="Heuristic"/> bound looks for the optimum within the node and time limits.</item>
/// <item>Beyond 4 × 4: the weighted (bounded best-first) search alone.</item>
/// </list>
/// </summary>
public sealed class Solver
{
    public SolverSpace Space { get; }
    public SolveLimits Limits { get; }
    private readonly Heuristic? _heuristic;
    private Dictionary<UInt128, byte>? _distance;

    public Solver(SolverSpace space, SolveLimits? limits = null)
    {
        Space = space;
        Limits = limits ?? SolveLimits.Default;
        long states = space.StateCount();
        if (states >= 0 && states <= Limits.ExhaustiveStates) _distance = Exhaustive();
        else _heuristic = new Heuristic(space);
    }

    /// <summary>Every state's proven fewest slides, when the board is small enough to walk whole.</summary>
    public IReadOnlyDictionary<UInt128, byte>? Distances => _distance;

    public bool IsExhaustive => _distance is not null;

    public Heuristic? Bound => _heuristic;

    /// <summary>Breadth-first out of all solved arrangements over the whole state space.</summary>
    private Dictionary<UInt128, byte> Exhaustive()
    {
        var dist = new Dictionary<UInt128, byte>();
        var frontier = new List<UInt128>();
        int slots = Space.SlotCount;
        int[] counts = new int[Space.ClassCount];
        for (int t = 0; t < Space.Model.Tiles.Length; t++)
        {
            if (Space.Model.Tiles[t].Movable && t != Space.Model.EmptyTile) counts[Space.ClassOfTile[t]]++;
        }
        int[] labels = new int[slots];
        bool holePlaced = false;
        void Enumerate(int s)
        {
            if (s == slots)
            {
                UInt128 state = Space.Pack(labels);
                if (Space.IsGoal(state))
                {
                    dist[state] = 0;
                    frontier.Add(state);
                }
                return;
            }
            if (!holePlaced)
            {
                holePlaced = true;
                labels[s] = Space.Hole;
                Enumerate(s + 1);
                holePlaced = false;
            }
            for (int c = 0; c < counts.Length; c++)
            {
                if (counts[c] == 0) continue;
                counts[c]--;
                labels[s] = c;
                Enumerate(s + 1);
                counts[c]++;
            }
        }
        Enumerate(0);
        byte depth = 0;
        while (frontier.Count > 0 && depth < 254)
        {
            depth++;
            var next = new List<UInt128>();
            foreach (UInt128 state in frontier)
            {
                int hole = Space.HoleOf(state);
                foreach (int from in Space.Neighbours[hole])
                {
                    UInt128 child = Space.Slide(state, hole, from);
                    if (dist.TryAdd(child, depth)) next.Add(child);
                }
            }
            frontier = next;
        }
        return dist;
    }

    /// <summary>The fewest slides from <paramref name="start"/>, or the best found within the limits.</summary>
    public Solution Solve(UInt128 start)
    {
        var clock = Stopwatch.StartNew();
        if (_distance is not null)
        {
            if (!_distance.TryGetValue(start, out byte d)) return new Solution(-1, true, int.MaxValue, [], 0, clock.Elapsed);
            var taps = new List<int>(d);
            UInt128 state = start;
            for (int k = d; k > 0; k--)
            {
                int hole = Space.HoleOf(state);
                foreach (int from in Space.Neighbours[hole])
                {
                    UInt128 child = Space.Slide(state, hole, from);
                    if (_distance.TryGetValue(child, out byte cd) && cd == k - 1)
                    {
                        taps.Add(Space.SlotCell[from]);
                        state = child;
                        break;
                    }
                }
            }
            return new Solution(d, true, d, taps, 0, clock.Elapsed);
        }

        Heuristic h = _heuristic!;
        int bound = h.Estimate(start);
        if (Space.IsGoal(start)) return new Solution(0, true, 0, [], 1, clock.Elapsed);
        double seconds = Limits.Seconds;
        long nodes = 0;
        List<int>? best = null;
        int upper = int.MaxValue;
        TimeSpan first = TimeSpan.Zero;
        // A first solution, fast: weighted best-first towards the authored board; then shorter ones
        // while the time lasts.
        _target ??= new TargetBound(Space);
        // Beyond 4 × 4 the first look is greedier: a bounded best-first search close to pure guidance.
        double firstWeight = Space.SlotCount > 16 ? Math.Max(Limits.Weight, 6.0) : Limits.Weight;
        foreach ((double weight, double share) in (ReadOnlySpan<(double, double)>)[(firstWeight, 1.0), (Limits.Weight, 0.4), (1.6, 0.5), (1.25, 0.6)])
        {
            if (best is not null && (!Limits.Improve || clock.Elapsed.TotalSeconds > seconds * share * 0.5)) break;
            if (best is null && weight != firstWeight) break;
            Search run = Run(start, _target, weight, upper, admissible: false, Limits.NodeLimit, seconds * share, clock);
            nodes += run.Nodes;
            if (run.Path is not null && run.Path.Count < upper)
            {
                if (best is null) first = clock.Elapsed;
                best = run.Path;
                upper = run.Path.Count;
            }
        }
        if (!Limits.Prove)
        {
            return best is null
                ? new Solution(-1, false, bound, [], nodes, clock.Elapsed)
                : new Solution(best.Count, best.Count == bound, bound, best, nodes, clock.Elapsed) { FirstFound = first };
        }
        // Then the optimum, or as close as the limits allow.
        Search exact = Run(start, h, 1.0, upper, admissible: true, Limits.NodeLimit, seconds, clock);
        nodes += exact.Nodes;
        if (exact.Path is not null && exact.Path.Count <= upper)
        {
            if (best is null) first = clock.Elapsed;
            best = exact.Path;
            upper = exact.Path.Count;
        }
        bool optimal = exact.Complete;
        int lower = optimal ? upper : Math.Max(bound, exact.LowerBound);
        if (best is null) return new Solution(-1, optimal, lower, [], nodes, clock.Elapsed);
        return new Solution(best.Count, optimal, Math.Min(lower, best.Count), best, nodes, clock.Elapsed) { FirstFound = first };
    }

    private TargetBound? _target;

    private sealed record Search(List<int>? Path, bool Complete, int LowerBound, long Nodes);

    private readonly record struct Node(UInt128 Parent, int G, int H, int From);

    /// <summary>
    /// Best-first search on f = g + weight × h. With weight 1 the bound is consistent, so the first
    /// goal taken out is optimal and the f of each state taken out is a lower bound on every
    /// solution; a search that empties its queue below <paramref name="upper"/> proves that no
    /// shorter solution exists.
    /// </summary>
    private Search Run(UInt128 start, IBound h, double weight, int upper, bool admissible, long nodeLimit, double seconds, Stopwatch clock)
    {
        bool exact = weight == 1.0 && admissible;
        int h0 = h.Estimate(start);
        var nodes = new Dictionary<UInt128, Node>(1 << 16) { [start] = new Node(start, 0, h0, -1) };
        var open = new PriorityQueue<(UInt128 State, int G), long>();
        open.Enqueue((start, 0), Key(h0 * weight, 0, h0));
        long expanded = 0;
        int lower = h0;
        while (open.Count > 0)
        {
            (UInt128 state, int g) = open.Dequeue();
            Node here = nodes[state];
            if (here.G != g) continue;
            if (exact) lower = Math.Max(lower, g + here.H);
            if (Space.IsGoal(state)) return new Search(PathTo(nodes, state), exact, g, expanded);
            expanded++;
            if (expanded > nodeLimit || ((expanded & 1023) == 0 && clock.Elapsed.TotalSeconds > seconds))
            {
                return new Search(null, false, exact ? lower : 0, expanded);
            }
            int hole = Space.HoleOf(state);
            foreach (int from in Space.Neighbours[hole])
            {
                if (from == here.From) continue;
                UInt128 child = Space.Slide(state, hole, from);
                int cg = g + 1;
                if (nodes.TryGetValue(child, out Node seen) && seen.G <= cg) continue;
                int ch = h.Estimate(child);
                if ((admissible ? cg + ch : cg + 1) >= upper) continue;
                nodes[child] = new Node(state, cg, ch, hole);
                open.Enqueue((child, cg), Key(cg + (ch * weight), cg, ch));
            }
        }
        // The queue ran dry: nothing shorter than the upper bound exists.
        return new Search(null, exact, upper, expanded);
    }

    /// <summary>Queue order: lower f first, then deeper (fewer left to go).</summary>
    private static long Key(double f, int g, int h) => ((long)Math.Round(f * 64) << 20) + (h << 8) - Math.Min(g, 255);

    private List<int> PathTo(Dictionary<UInt128, Node> nodes, UInt128 goal)
    {
        var taps = new List<int>();
        UInt128 state = goal;
        while (true)
        {
            Node n = nodes[state];
            if (n.From < 0) break;
            // The tile that slid stood where this state's hole is.
            int movedFrom = Space.HoleOf(state);
            taps.Add(Space.SlotCell[movedFrom]);
            state = n.Parent;
        }
        taps.Reverse();
        return taps;
    }
}
