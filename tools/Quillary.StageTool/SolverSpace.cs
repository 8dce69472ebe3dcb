using Quillary.Art;
using Quillary.Board;

namespace Quillary.StageTool;

/// <summary>
/// The states the solver walks. Only the cells of movable tiles ("slots") change; each holds a
/// class label, tiles of one class being interchangeable for every group check (same open sides
/// in the same road-like groups, no fixed-piece part), or the hole mark where the empty cell is.
/// A state packs the labels of all slots into one 128-bit number.
/// </summary>
public sealed class SolverSpace
{
    public PuzzleModel Model { get; }

    /// <summary>Board cell of each slot.</summary>
    public int[] SlotCell { get; }

    /// <summary>Slot of each board cell, −1 for an immovable tile's cell.</summary>
    public int[] CellSlot { get; }

    public int[][] Neighbours { get; }

    /// <summary>Class of each tile (immovable tiles have classes of their own that never move).</summary>
    public int[] ClassOfTile { get; }

    public int ClassCount { get; }

    /// <summary>The class of the empty cell's tile.</summary>
    public int HoleClass { get; }

    public int Hole { get; }
    public int Bits { get; }
    public int SlotCount => SlotCell.Length;

    /// <summary>Sides of each class that count in its road-like groups (none for free classes).</summary>
    internal readonly TileSides[] ClassSides;

    /// <summary>Road-like groups of each class as a bit mask over group indices.</summary>
    internal readonly ulong[] ClassConnect;

    /// <summary>Per fixed-piece group, the class of each member (unique classes).</summary>
    internal readonly int[][] FixMemberClass;

    /// <summary>The immovable tiles' classes in their cells (−1 for slots).</summary>
    internal readonly int[] FixedCellClass;

    /// <summary>How many tiles each class has.</summary>
    public int[] ClassSize { get; }

    /// <summary>The slot of the empty cell in the authored board.</summary>
    public int AuthoredHole { get; }

    public UInt128 Authored { get; }

    private readonly UInt128 _mask;
    private readonly bool _anyDuplicate;

    /// <summary>A board the solver can take: every tile's class fits the packing and at most 128 bits.</summary>
    public static SolverSpace? TryCreate(PuzzleModel model, out string? reason)
    {
        reason = null;
        try
        {
            return new SolverSpace(model);
        }
        catch (NotSupportedException e)
        {
            reason = e.Message;
            return null;
        }
    }

    public SolverSpace(PuzzleModel model)
    {
        Model = model;
        int empty = model.EmptyTile;
        if (empty < 0) throw new NotSupportedException("the board has no empty cell's tile");
        var slots = new List<int>();
        CellSlot = new int[model.CellCount];
        Array.Fill(CellSlot, -1);
        int[] tileAt = model.AuthoredTileAt();
        for (int c = 0; c < model.CellCount; c++)
        {
            int t = tileAt[c];
            if (t < 0) throw new NotSupportedException($"cell {Cells.Name(c % model.Width, c / model.Width)} has no tile");
            if (!model.Tiles[t].Movable) continue;
            CellSlot[c] = slots.Count;
            slots.Add(c);
        }
        SlotCell = [.. slots];
        Neighbours = new int[SlotCell.Length][];
        for (int s = 0; s < SlotCell.Length; s++)
        {
            var n = new List<int>(4);
            foreach (TileSides side in Sides.Each)
            {
                int cell = model.Step(SlotCell[s], side);
                if (cell >= 0 && CellSlot[cell] >= 0) n.Add(CellSlot[cell]);
            }
            Neighbours[s] = [.. n];
        }

        // Classes: a key of what the checks see of a tile.
        int groups = model.Groups.Length;
        if (groups > 64) throw new NotSupportedException("the board has more than 64 groups");
        var keys = new Dictionary<string, int>(StringComparer.Ordinal);
        ClassOfTile = new int[model.Tiles.Length];
        var sides = new List<TileSides>();
        var connect = new List<ulong>();
        var fixOf = new Dictionary<int, List<(int Group, int Index)>>();
        for (int g = 0; g < groups; g++)
        {
            ModelGroup grp = model.Groups[g];
            if (grp.Type != Check_Type.Fix) continue;
            for (int i = 0; i < grp.Members.Length; i++)
            {
                if (!fixOf.TryGetValue(grp.Members[i], out var list)) fixOf[grp.Members[i]] = list = [];
                list.Add((g, i));
            }
        }
        // Classes of the movable tiles come first; the empty cell's own class and the immovable
        // tiles' classes last, so their numbers are never packed.
        var order = Enumerable.Range(0, model.Tiles.Length).OrderBy(t => !model.Tiles[t].Movable ? 2 : t == empty ? 1 : 0).ToArray();
        foreach (int t in order)
        {
            ModelTile tile = model.Tiles[t];
            ulong mask = 0;
            for (int g = 0; g < groups; g++)
            {
                if (model.Groups[g].Connects && model.IsMember(g, t)) mask |= 1UL << g;
            }
            TileSides s = mask == 0 ? TileSides.None : tile.Sides;
            if (s == TileSides.None) mask = 0;
            string key;
            if (!tile.Movable || fixOf.ContainsKey(t)) key = "#" + t;
            else key = $"{(int)s}:{mask}";
            if (!keys.TryGetValue(key, out int cls))
            {
                cls = keys.Count;
                keys[key] = cls;
                sides.Add(s);
                connect.Add(mask);
            }
            ClassOfTile[t] = cls;
        }
        ClassCount = keys.Count;
        ClassSides = [.. sides];
        ClassConnect = [.. connect];
        ClassSize = new int[ClassCount];
        foreach (int c in ClassOfTile) ClassSize[c]++;
        HoleClass = ClassOfTile[empty];

        FixMemberClass = new int[groups][];
        for (int g = 0; g < groups; g++)
        {
            ModelGroup grp = model.Groups[g];
            FixMemberClass[g] = grp.Type == Check_Type.Fix ? [.. grp.Members.Select(m => ClassOfTile[m])] : [];
        }
        FixedCellClass = new int[model.CellCount];
        for (int c = 0; c < model.CellCount; c++) FixedCellClass[c] = CellSlot[c] < 0 ? ClassOfTile[tileAt[c]] : -1;

        // Packing: classes that appear in slots (the hole-only class never does) plus the hole mark.
        int packed = 0;
        for (int c = 0; c < ClassCount; c++)
        {
            bool onSlot = false;
            for (int t = 0; t < model.Tiles.Length; t++)
            {
                if (ClassOfTile[t] == c && model.Tiles[t].Movable && t != empty) onSlot = true;
            }
            if (onSlot) packed = Math.Max(packed, c + 1);
        }
        Bits = packed + 1 <= 16 ? 4 : packed + 1 <= 32 ? 5 : packed + 1 <= 64 ? 6 : 8;
        Hole = (1 << Bits) - 1;
        if (Bits * SlotCell.Length > 128) throw new NotSupportedException($"the board's {SlotCell.Length} movable cells of {packed} kinds do not fit the solver's 128-bit states");
        _mask = (UInt128.One << Bits) - 1;

        for (int c = 0; c < ClassCount; c++)
        {
            if (c != HoleClass && ClassSize[c] >= 2 && IsMovableClass(c)) _anyDuplicate = true;
            if (c == HoleClass && ClassSize[c] >= 3) _anyDuplicate = true;
        }

        int[] labels = new int[SlotCell.Length];
        for (int s = 0; s < SlotCell.Length; s++)
        {
            int t = tileAt[SlotCell[s]];
            labels[s] = t == empty ? Hole : ClassOfTile[t];
        }
        AuthoredHole = CellSlot[model.CellIndex(model.Tiles[empty].X, model.Tiles[empty].Z)];
        Authored = Pack(labels);
    }

    private bool IsMovableClass(int c)
    {
        for (int t = 0; t < Model.Tiles.Length; t++)
        {
            if (ClassOfTile[t] == c) return Model.Tiles[t].Movable;
        }
        return false;
    }

    // ------------------------------------------------------------------ packing

    public UInt128 Pack(ReadOnlySpan<int> labels)
    {
        UInt128 v = UInt128.Zero;
        for (int s = labels.Length - 1; s >= 0; s--) v = (v << Bits) | (uint)labels[s];
        return v;
    }

    public void Unpack(UInt128 state, Span<int> labels)
    {
        for (int s = 0; s < labels.Length; s++)
        {
            labels[s] = (int)(uint)(state & _mask);
            state >>= Bits;
        }
    }

    public int Label(UInt128 state, int slot) => (int)(uint)((state >> (slot * Bits)) & _mask);

    public int HoleOf(UInt128 state)
    {
        for (int s = 0; s < SlotCell.Length; s++)
        {
            if (Label(state, s) == Hole) return s;
        }
        return -1;
    }

    /// <summary>The state after the tile in slot <paramref name="from"/> slides into the hole at <paramref name="hole"/>.</summary>
    public UInt128 Slide(UInt128 state, int hole, int from)
    {
        UInt128 label = (state >> (from * Bits)) & _mask;
        state &= ~(_mask << (hole * Bits));
        state |= label << (hole * Bits);
        state |= _mask << (from * Bits);
        return state;
    }

    // ------------------------------------------------------------------ the check

    /// <summary>The class in each board cell for a state (the hole shows the empty cell's tile's class).</summary>
    public void ClassesByCell(UInt128 state, Span<int> cellClass)
    {
        for (int c = 0; c < cellClass.Length; c++) cellClass[c] = FixedCellClass[c];
        for (int s = 0; s < SlotCell.Length; s++)
        {
            int l = Label(state, s);
            cellClass[SlotCell[s]] = l == Hole ? HoleClass : l;
        }
    }

    public bool IsGoal(UInt128 state)
    {
        Span<int> cells = stackalloc int[Model.CellCount];
        ClassesByCell(state, cells);
        for (int g = 0; g < Model.Groups.Length; g++)
        {
            if (!GroupSolved(g, cells)) return false;
        }
        return true;
    }

    /// <summary>Whether any group stands solved (a deal must leave none).</summary>
    public bool AnyGroupSolved(UInt128 state)
    {
        Span<int> cells = stackalloc int[Model.CellCount];
        ClassesByCell(state, cells);
        for (int g = 0; g < Model.Groups.Length; g++)
        {
            if (CanBeBroken(g) && GroupSolved(g, cells)) return true;
        }
        return false;
    }

    private bool[]? _breakable;

    /// <summary>A group that no arrangement can leave unsolved (all its tiles without sides, or one fixed piece) does not hold a deal back.</summary>
    public bool CanBeBroken(int g)
    {
        if (_breakable is null)
        {
            var b = new bool[Model.Groups.Length];
            for (int i = 0; i < b.Length; i++)
            {
                ModelGroup grp = Model.Groups[i];
                b[i] = grp.Connects
                    ? grp.Members.Any(m => Model.Tiles[m].Sides != TileSides.None)
                    : grp.Type == Check_Type.Fix && grp.Members.Count(m => Model.Tiles[m].Movable) >= 1 && grp.Members.Length >= 2;
            }
            _breakable = b;
        }
        return _breakable[g];
    }

    public bool GroupSolved(int g, ReadOnlySpan<int> cellClass)
    {
        ModelGroup grp = Model.Groups[g];
        if (grp.Connects)
        {
            ulong bit = 1UL << g;
            for (int c = 0; c < cellClass.Length; c++)
            {
                int cls = cellClass[c];
                if ((ClassConnect[cls] & bit) == 0) continue;
                TileSides sides = ClassSides[cls];
                foreach (TileSides s in Sides.Each)
                {
                    if (!sides.Has(s)) continue;
                    int n = Model.Step(c, s);
                    if (n < 0) return false;
                    int far = cellClass[n];
                    if ((ClassConnect[far] & bit) == 0 || !ClassSides[far].Has(Sides.Opposite(s))) return false;
                }
            }
            return true;
        }
        if (grp.Type == Check_Type.Fix)
        {
            int[] members = FixMemberClass[g];
            if (members.Length == 0) return true;
            int dx = 0, dz = 0;
            for (int i = 0; i < members.Length; i++)
            {
                int at = cellClass.IndexOf(members[i]);
                if (at < 0) return false;
                ModelTile tile = Model.Tiles[grp.Members[i]];
                int x = at % Model.Width, z = at / Model.Width;
                if (i == 0)
                {
                    dx = x - tile.X;
                    dz = z - tile.Z;
                }
                else if (x - tile.X != dx || z - tile.Z != dz)
                {
                    return false;
                }
            }
            return true;
        }
        return true;
    }

    // ------------------------------------------------------------------ reachability

    /// <summary>
    /// Whether slides can bring <paramref name="state"/> back to the authored board. On a movable
    /// region that is 2-connected and not a single ring, every arrangement is reachable when two
    /// non-hole tiles are interchangeable, and otherwise those whose tile permutation has the
    /// parity of the hole's distance.
    /// </summary>
    public bool Reachable(UInt128 state)
    {
        if (_anyDuplicate) return true;
        Span<int> labels = stackalloc int[SlotCell.Length];
        Span<int> authored = stackalloc int[SlotCell.Length];
        Unpack(state, labels);
        Unpack(Authored, authored);
        // With all labels distinct the arrangement is a permutation of the authored one.
        Span<int> perm = stackalloc int[SlotCell.Length];
        for (int s = 0; s < labels.Length; s++)
        {
            perm[s] = -1;
            for (int a = 0; a < authored.Length; a++)
            {
                if (authored[a] == labels[s]) perm[s] = a;
            }
            if (perm[s] < 0) return false;
        }
        int swaps = 0;
        Span<bool> seen = stackalloc bool[SlotCell.Length];
        for (int s = 0; s < perm.Length; s++)
        {
            if (seen[s]) continue;
            int len = 0;
            for (int k = s; !seen[k]; k = perm[k])
            {
                seen[k] = true;
                len++;
            }
            swaps += len - 1;
        }
        int hole = HoleOf(state);
        (int hx, int hz) = Model.CellOf(SlotCell[hole]);
        (int ax, int az) = Model.CellOf(SlotCell[AuthoredHole]);
        int colour = (hx + hz + ax + az) & 1;
        return (swaps & 1) == colour;
    }

    /// <summary>
    /// Whether the movable cells leave room for slides to reach the arrangements the parity test
    /// admits: connected, without a cut cell, and not a single ring.
    /// </summary>
    public bool RegionIsOpen(out string? why)
    {
        why = null;
        int n = SlotCell.Length;
        if (n < 3)
        {
            why = $"only {n} cells move";
            return false;
        }
        if (!Connected(-1))
        {
            why = "the movable cells fall apart into separate parts";
            return false;
        }
        for (int cut = 0; cut < n; cut++)
        {
            if (!Connected(cut))
            {
                (int x, int z) = Model.CellOf(SlotCell[cut]);
                why = $"the movable cells hang together only through {Cells.Name(x, z)}";
                return false;
            }
        }
        if (Neighbours.All(a => a.Length == 2))
        {
            why = "the movable cells form a single ring, round which the tiles can only turn";
            return false;
        }
        return true;
    }

    private bool Connected(int without)
    {
        int n = SlotCell.Length;
        int start = without == 0 ? 1 : 0;
        var seen = new bool[n];
        var stack = new Stack<int>();
        stack.Push(start);
        seen[start] = true;
        int count = 1;
        while (stack.Count > 0)
        {
            int s = stack.Pop();
            foreach (int m in Neighbours[s])
            {
                if (m == without || seen[m]) continue;
                seen[m] = true;
                count++;
                stack.Push(m);
            }
        }
        return count == n - (without >= 0 ? 1 : 0);
    }

    /// <summary>How many distinct states there are (slots over classes, with the hole), or −1 beyond a billion.</summary>
    public long StateCount()
    {
        var counts = new int[ClassCount];
        for (int t = 0; t < Model.Tiles.Length; t++)
        {
            if (Model.Tiles[t].Movable && t != Model.EmptyTile) counts[ClassOfTile[t]]++;
        }
        double total = 1;
        int placed = 0;
        // Multinomial: n! / (c1! c2! … 1!) built up class by class.
        int n = SlotCell.Length;
        double Choose(int a, int b)
        {
            double r = 1;
            for (int i = 1; i <= b; i++) r = r * (a - b + i) / i;
            return r;
        }
        foreach (int c in counts.Append(1))
        {
            if (c == 0) continue;
            total *= Choose(n - placed, c);
            placed += c;
        }
        return total > 1e9 ? -1 : (long)Math.Round(total);
    }
}
