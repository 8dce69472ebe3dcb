using Quillary.Art;
using Quillary.Board;

namespace Quillary.StageTool;

/// <summary>
/// A lower bound on the slides still needed, for the A* search. Every group is looked at on its
/// own: each of its possible solved placements (where its tiles could stand with the group solved,
/// ignoring the other groups) gives a sum of the distances its tiles still have to go, and the
/// group needs at least the smallest of those sums. A slide moves one tile one cell, so the sum
/// over the groups (each tile counted in one group only, the empty cell's tile in none) never
/// overestimates, and it changes by at most one per slide.
/// </summary>
public sealed class Heuristic : IBound
{
    /// <summary>Placements beyond this many make a group count for nothing in the bound.</summary>
    public const int PlacementCap = 4000;

    private readonly SolverSpace _space;
    private readonly int[] _owner;
    private readonly GroupTable[] _groups;

    private sealed class GroupTable(int group, int placements, short[] distance)
    {
        public int Group { get; } = group;
        public int Placements { get; } = placements;

        /// <summary>[placement][class][slot] → distance to the nearest cell of that class in the placement.</summary>
        public short[] Distance { get; } = distance;
    }

    /// <summary>Placements found per group (−1 where the cap was passed), for reports.</summary>
    public int[] PlacementCounts { get; }

    public Heuristic(SolverSpace space)
    {
        _space = space;
        PuzzleModel model = space.Model;
        int classes = space.ClassCount;
        _owner = new int[classes];
        Array.Fill(_owner, -1);
        for (int t = 0; t < model.Tiles.Length; t++)
        {
            if (!model.Tiles[t].Movable || t == model.EmptyTile) continue;
            int c = space.ClassOfTile[t];
            if (_owner[c] >= 0) continue;
            for (int g = 0; g < model.Groups.Length; g++)
            {
                ModelGroup grp = model.Groups[g];
                bool counts = grp.Connects ? space.ClassSides[c] != TileSides.None && model.IsMember(g, t) : grp.Type == Check_Type.Fix && model.IsMember(g, t);
                if (counts)
                {
                    _owner[c] = g;
                    break;
                }
            }
        }
        // The empty cell's tile never counts (a slide also moves the hole): its class is owned only
        // when other tiles share it, and the hole mark is never looked up.

        var tables = new List<GroupTable>();
        PlacementCounts = new int[model.Groups.Length];
        for (int g = 0; g < model.Groups.Length; g++)
        {
            if (!_owner.Contains(g)) continue;
            List<int[]>? placements = model.Groups[g].Connects ? ConnectPlacements(g) : FixPlacements(g);
            if (placements is null)
            {
                PlacementCounts[g] = -1;
                continue;
            }
            PlacementCounts[g] = placements.Count;
            if (placements.Count == 0) continue;
            int slots = space.SlotCount;
            var d = new short[placements.Count * classes * slots];
            for (int p = 0; p < placements.Count; p++)
            {
                int[] cellClass = placements[p];
                for (int c = 0; c < classes; c++)
                {
                    if (_owner[c] != g) continue;
                    for (int s = 0; s < slots; s++)
                    {
                        (int x, int z) = model.CellOf(space.SlotCell[s]);
                        int best = short.MaxValue;
                        for (int cell = 0; cell < cellClass.Length; cell++)
                        {
                            if (cellClass[cell] != c) continue;
                            (int tx, int tz) = model.CellOf(cell);
                            best = Math.Min(best, Math.Abs(tx - x) + Math.Abs(tz - z));
                        }
                        d[(((p * classes) + c) * slots) + s] = (short)(best == short.MaxValue ? 0 : best);
                    }
                }
            }
            tables.Add(new GroupTable(g, placements.Count, d));
        }
        _groups = [.. tables];
    }

    /// <summary>The bound for a state.</summary>
    public int Estimate(UInt128 state)
    {
        int slots = _space.SlotCount;
        Span<int> labels = stackalloc int[slots];
        _space.Unpack(state, labels);
        int classes = _space.ClassCount;
        int hole = _space.Hole;
        int total = 0;
        foreach (GroupTable t in _groups)
        {
            int best = int.MaxValue;
            short[] d = t.Distance;
            for (int p = 0; p < t.Placements && best > 0; p++)
            {
                int sum = 0;
                int baseIndex = p * classes;
                for (int s = 0; s < slots; s++)
                {
                    int l = labels[s];
                    if (l == hole || _owner[l] != t.Group) continue;
                    sum += d[((baseIndex + l) * slots) + s];
                    if (sum >= best) break;
                }
                if (sum < best) best = sum;
            }
            total += best == int.MaxValue ? 0 : best;
        }
        return total;
    }

    // ------------------------------------------------------------------ placements

    /// <summary>Where a fixed-piece group can stand: every shift of its authored arrangement that keeps its tiles on movable cells (none for an immovable member).</summary>
    private List<int[]> FixPlacements(int g)
    {
        PuzzleModel model = _space.Model;
        ModelGroup grp = model.Groups[g];
        var result = new List<int[]>();
        bool anchored = grp.Members.Any(m => !model.Tiles[m].Movable);
        for (int dz = -model.Depth; dz <= model.Depth; dz++)
        {
            for (int dx = -model.Width; dx <= model.Width; dx++)
            {
                if (anchored && (dx != 0 || dz != 0)) continue;
                int[] cellClass = new int[model.CellCount];
                Array.Fill(cellClass, -1);
                bool fits = true;
                foreach (int m in grp.Members)
                {
                    ModelTile t = model.Tiles[m];
                    int x = t.X + dx, z = t.Z + dz;
                    if (x < 0 || z < 0 || x >= model.Width || z >= model.Depth)
                    {
                        fits = false;
                        break;
                    }
                    int cell = model.CellIndex(x, z);
                    if (t.Movable && _space.CellSlot[cell] < 0)
                    {
                        fits = false;
                        break;
                    }
                    cellClass[cell] = _space.ClassOfTile[m];
                }
                if (fits) result.Add(cellClass);
            }
        }
        return result;
    }

    /// <summary>
    /// Every arrangement of a road-like group's tiles on the board in which all its open sides meet,
    /// the group looked at alone; none when there are more than <see cref="PlacementCap"/>.
    /// </summary>
    private List<int[]>? ConnectPlacements(int g)
    {
        PuzzleModel model = _space.Model;
        ModelGroup grp = model.Groups[g];
        int[] assigned = new int[model.CellCount];
        Array.Fill(assigned, -1);
        var remaining = new int[_space.ClassCount];
        foreach (int m in grp.Members)
        {
            ModelTile t = model.Tiles[m];
            if (t.Sides == TileSides.None) continue;
            if (!t.Movable) assigned[model.CellIndex(t.X, t.Z)] = _space.ClassOfTile[m];
            else remaining[_space.ClassOfTile[m]]++;
        }
        var found = new List<int[]>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        bool overflow = false;
        Recurse();
        return overflow ? null : found;

        void Recurse()
        {
            if (overflow) return;
            int demandCell = -1;
            TileSides need = TileSides.None;
            for (int c = 0; c < assigned.Length; c++)
            {
                int cls = assigned[c];
                if (cls < 0) continue;
                TileSides sides = _space.ClassSides[cls];
                foreach (TileSides s in Sides.Each)
                {
                    if (!sides.Has(s)) continue;
                    int n = model.Step(c, s);
                    if (n < 0) return;
                    if (assigned[n] >= 0)
                    {
                        if (!_space.ClassSides[assigned[n]].Has(Sides.Opposite(s))) return;
                        continue;
                    }
                    if (_space.CellSlot[n] < 0) return;
                    if (demandCell < 0) demandCell = n;
                    if (n == demandCell) need |= Sides.Opposite(s);
                }
            }
            if (demandCell >= 0)
            {
                for (int cls = 0; cls < remaining.Length; cls++)
                {
                    if (remaining[cls] == 0 || (_space.ClassSides[cls] & need) != need) continue;
                    // Sides of the new tile must not point at a placed tile that has no side back.
                    if (!FitsNeighbours(demandCell, cls)) continue;
                    assigned[demandCell] = cls;
                    remaining[cls]--;
                    Recurse();
                    remaining[cls]++;
                    assigned[demandCell] = -1;
                }
                return;
            }
            int next = Array.FindIndex(remaining, r => r > 0);
            if (next < 0)
            {
                string key = string.Join(',', assigned);
                if (seen.Add(key))
                {
                    found.Add((int[])assigned.Clone());
                    if (found.Count > PlacementCap) overflow = true;
                }
                return;
            }
            for (int cell = 0; cell < assigned.Length && !overflow; cell++)
            {
                if (assigned[cell] >= 0 || _space.CellSlot[cell] < 0 || !FitsNeighbours(cell, next)) continue;
                assigned[cell] = next;
                remaining[next]--;
                Recurse();
                remaining[next]++;
                assigned[cell] = -1;
            }
        }

        bool FitsNeighbours(int cell, int cls)
        {
            TileSides sides = _space.ClassSides[cls];
            foreach (TileSides s in Sides.Each)
            {
                int n = model.Step(cell, s);
                if (n < 0)
                {
                    if (sides.Has(s)) return false;
                    continue;
                }
                if (assigned[n] < 0) continue;
                bool mine = sides.Has(s), theirs = _space.ClassSides[assigned[n]].Has(Sides.Opposite(s));
                if (mine != theirs) return false;
            }
            return true;
        }
    }
}

/// <summary>An estimate of the slides left from a state.</summary>
public interface IBound
{
    int Estimate(UInt128 state);
}

/// <summary>
/// The distance of every tile from its cell in the authored board (the nearest such cell for
/// interchangeable tiles): a strong guide towards one particular solution, used to find a first
/// solution fast. It may overestimate the way to another solved arrangement, so it proves nothing.
/// </summary>
public sealed class TargetBound : IBound
{
    private readonly SolverSpace _space;
    private readonly short[] _distance;
    private readonly int _classes;

    public TargetBound(SolverSpace space)
    {
        _space = space;
        PuzzleModel model = space.Model;
        int slots = space.SlotCount;
        _classes = space.ClassCount;
        _distance = new short[_classes * slots];
        Span<int> authored = stackalloc int[slots];
        space.Unpack(space.Authored, authored);
        for (int c = 0; c < _classes; c++)
        {
            for (int s = 0; s < slots; s++)
            {
                (int x, int z) = model.CellOf(space.SlotCell[s]);
                int best = 0;
                bool any = false;
                for (int t = 0; t < slots; t++)
                {
                    if (authored[t] != c) continue;
                    (int tx, int tz) = model.CellOf(space.SlotCell[t]);
                    int d = Math.Abs(tx - x) + Math.Abs(tz - z);
                    if (!any || d < best) best = d;
                    any = true;
                }
                _distance[(c * slots) + s] = (short)best;
            }
        }
    }

    public int Estimate(UInt128 state)
    {
        int slots = _space.SlotCount;
        int hole = _space.Hole;
        int total = 0;
        for (int s = 0; s < slots; s++)
        {
            int l = _space.Label(state, s);
            if (l != hole) total += _distance[(l * slots) + s];
        }
        return total;
    }
}
