namespace Quillary.StageTool;

/// <summary>
/// Deals boards the way the game's opening shuffle leaves them: the movable tiles, the empty cell's
/// tile among them, in a uniformly random arrangement that slides can still solve and that leaves
/// no group solved. Deals come from a seeded generator, so a stage's deals are the same on every run.
/// </summary>
public sealed class Dealer(SolverSpace space, int seed)
{
    private readonly Random _random = new(seed);

    /// <summary>Tries at most this many shuffles for one deal (a board every arrangement of which solves a group has none).</summary>
    public const int Attempts = 20_000;

    /// <summary>A deal, or none when no arrangement within the attempts qualifies.</summary>
    public UInt128? Next()
    {
        int slots = space.SlotCount;
        int[] labels = new int[slots];
        space.Unpack(space.Authored, labels);
        for (int attempt = 0; attempt < Attempts; attempt++)
        {
            for (int n = slots; n > 1; n--)
            {
                int k = _random.Next(n);
                (labels[k], labels[n - 1]) = (labels[n - 1], labels[k]);
            }
            UInt128 state = space.Pack(labels);
            if (!space.Reachable(state) || space.AnyGroupSolved(state)) continue;
            return state;
        }
        return null;
    }

    /// <summary>Whether a state is one the shuffle could deal.</summary>
    public static bool IsDeal(SolverSpace space, UInt128 state) => !space.AnyGroupSolved(state);
}
