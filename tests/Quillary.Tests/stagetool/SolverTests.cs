/*
 * Tests the solver, its lower bound, the dealer and the reachability rule on 3 by 3 boards. Space
 * turns a few lines of tile codes into a SolverSpace without any files. On boards this small the
 * solver can record the distance of every reachable state, and that table serves as the truth for
 * the other parts. Replay plays a solution back slide by slide, so a length is accepted only with
 * a path that really ends solved.
 */
using Quillary.StageTool;

namespace Quillary.Tests.Stages;

/// <summary>The solver on small boards, where the whole state space can be walked to check it.</summary>
public sealed class SolverTests
{
    /// <summary>
    /// Resolves the codes into a plan and a model. Problems are checked before the plan is used, as
    /// Resolve may return null.
    /// </summary>
    private static SolverSpace Space(params string[] grid)
    {
        var problems = new Problems();
        StagePlan? plan = StagePlan.Resolve("test", new StageDescription { Grid = [.. grid] }, problems);
        Assert.Empty(problems.Errors);
        return new SolverSpace(PuzzleModel.FromPlan(plan!));
    }

    // A road round three sides, every piece but the two straights distinct.
    private static readonly string[] Loop = ["r╔    r═    r╗", "r║    .     r║", "r╵!   .*    r╵"];

    // A road and a river, no two movable tiles alike: only half the arrangements can be reached.
    private static readonly string[] Distinct = ["v╷~   r╶    r╗", "v║    .     r║", "v╵    .*    r╵!"];

    [Fact]
    public void Whole_space_distances_step_by_one_and_their_paths_end_solved()
    {
        SolverSpace space = Space(Loop);
        var solver = new Solver(space);
        // Distances is read just below and relied on to cover the whole space, so the search must
        // have been exhaustive.
        Assert.True(solver.IsExhaustive);
        IReadOnlyDictionary<UInt128, byte> dist = solver.Distances!;
        Assert.Equal(0, dist[space.Authored]);
        var random = new Random(3);
        UInt128[] states = [.. dist.Keys];
        for (int i = 0; i < 300; i++)
        {
            UInt128 s = states[random.Next(states.Length)];
            Assert.Equal(dist[s] == 0, space.IsGoal(s));
            int hole = space.HoleOf(s);
            foreach (int from in space.Neighbours[hole])
            {
                // A slide can be taken back by the opposite slide, so the distances of
                // neighbouring states differ by at most one.
                Assert.InRange(dist[space.Slide(s, hole, from)] - dist[s], -1, 1);
            }
            // Ties the table to the path: playing the solution must take exactly as many taps as
            // the recorded distance.
            Assert.Equal(dist[s], Replay(space, s, solver.Solve(s)));
        }
    }

    [Fact]
    public void A_star_finds_the_proven_optimum_of_the_whole_space_search()
    {
        SolverSpace space = Space(Loop);
        var exhaustive = new Solver(space);
        // A limit of zero states turns the whole-space search off and leaves A* to do the work,
        // with ample time so that it can finish its proof.
        var astar = new Solver(space, SolveLimits.Default with { ExhaustiveStates = 0, Seconds = 20 });
        Assert.False(astar.IsExhaustive);
        var dealer = new Dealer(space, 11);
        for (int i = 0; i < 25; i++)
        {
            UInt128 deal = dealer.Next()!.Value;
            Solution s = astar.Solve(deal);
            Assert.True(s.Optimal);
            // Both solvers may choose different paths, so the lengths are compared and not the
            // tapped cells.
            Assert.Equal(exhaustive.Distances![deal], s.Length);
            Assert.InRange(s.LowerBound, 0, s.Length);
            Assert.Equal(s.Length, Replay(space, deal, s));
        }
    }

    [Fact]
    public void The_bound_never_overestimates_the_fewest_slides()
    {
        SolverSpace space = Space(Distinct);
        var exhaustive = new Solver(space);
        var bound = new Heuristic(space);
        // A* can promise the fewest slides only while its estimate is never above the true
        // distance. The first 20,000 states are tried to keep the test short.
        foreach ((UInt128 state, byte d) in exhaustive.Distances!.Take(20_000)) Assert.True(bound.Estimate(state) <= d);
    }

    [Fact]
    public void The_parity_test_admits_exactly_the_arrangements_slides_reach()
    {
        SolverSpace space = Space(Distinct);
        IReadOnlyDictionary<UInt128, byte> reached = new Solver(space).Distances!;
        Assert.True(space.RegionIsOpen(out _));
        int[] labels = new int[space.SlotCount];
        // Shuffling the authored labels keeps the same pieces and the single hole, so only their
        // order varies.
        space.Unpack(space.Authored, labels);
        var random = new Random(5);
        int yes = 0, no = 0;
        for (int i = 0; i < 2000; i++)
        {
            random.Shuffle(labels);
            UInt128 s = space.Pack(labels);
            bool reachable = space.Reachable(s);
            // The rule must agree with the search both ways: a state it admits was reached, and
            // one it refuses was not.
            Assert.Equal(reached.ContainsKey(s), reachable);
            if (reachable) yes++;
            else no++;
        }
        // A rule that gave the same answer to everything must not pass unnoticed.
        Assert.True(yes > 0 && no > 0);
    }

    [Fact]
    public void Deals_are_the_same_for_a_seed_reachable_and_leave_every_group_unsolved()
    {
        SolverSpace space = Space(Distinct);
        var first = new Dealer(space, 9);
        var second = new Dealer(space, 9);
        for (int i = 0; i < 50; i++)
        {
            UInt128 d = first.Next()!.Value;
            // Both dealers advance together, so the whole sequence has to match and not merely the
            // first deal.
            Assert.Equal(d, second.Next()!.Value);
            Assert.True(space.Reachable(d));
            Assert.False(space.AnyGroupSolved(d));
        }
    }

    /// <summary>
    /// In the first board the fixed piece at the left leaves the top left cell joined to the rest
    /// by the top middle cell alone. In the second the fixed centre leaves a ring of eight cells,
    /// round which tiles can circulate but not change their order.
    /// </summary>
    [Theory]
    [InlineData(new[] { ".     .     .", "r╶!   r╴    .", ".*    .     ." }, "the movable cells hang together only through")]
    [InlineData(new[] { ".     .     .", ".     .!    .", ".*    .     ." }, "single ring")]
    public void Boards_the_tiles_cannot_slide_round_are_told_apart(string[] grid, string why)
    {
        SolverSpace space = Space(grid);
        Assert.False(space.RegionIsOpen(out string? reason));
        Assert.Contains(why, reason);
    }

    /// <summary>Plays a solution's taps on a state; returns its length after checking it ends solved.</summary>
    private static int Replay(SolverSpace space, UInt128 start, Solution solution)
    {
        UInt128 s = start;
        foreach (int cell in solution.TappedCells)
        {
            int hole = space.HoleOf(s);
            // Solutions name board cells while states are indexed by slot, hence the conversion.
            int from = space.CellSlot[cell];
            // A tap is legal only beside the hole as it stands now, so the hole is found again
            // before each slide.
            Assert.Contains(from, space.Neighbours[hole]);
            s = space.Slide(s, hole, from);
        }
        Assert.True(space.IsGoal(s));
        return solution.TappedCells.Count;
    }
}
