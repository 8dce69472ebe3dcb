using System.Numerics;

namespace Quillary.Board;

/// <summary>What a reachability test found out.</summary>
internal enum Reach
{
    /// <summary>A solved arrangement can be reached by slides.</summary>
    Yes,
    /// <summary>No solved arrangement can be reached by slides.</summary>
    No,
    /// <summary>The search gave up before it knew.</summary>
    Unknown,
}

/// <summary>
/// Whether, and how, a board can be brought back to solved by slides alone.
/// <para>
/// The free cells (every cell whose tile may move, the empty cell's tile included) form a graph
/// whose edges join cells one grid step apart. Tiles that can trade places without any group
/// noticing (two tiles of no group; two tiles of the same road, wall or river groups with the same
/// openings) are one class: the board is solved when every cell holds a tile of the class
/// authored there.
/// </para>
/// <para>
/// On a grid the graph is bipartite. When it is 2-connected and not a single ring, every
/// arrangement with the same invariant — the sign of the permutation from the authored cells,
/// times −1 for each change of colour of the empty cell — can be reached, and no other; when two
/// tiles of a class can trade places (or the empty cell's tile with a tile of its class on a cell
/// of the same colour), solved arrangements of both invariants exist and every arrangement can be
/// solved. Rings, corridors and split regions are searched state by state instead.
/// </para>
/// </summary>
internal sealed class BoardReach
{
    private const int MaxPackedBits = 128;

    private readonly Vector3[] _cells;
    private readonly Dictionary<Vector3, int> _index;
    private readonly int[][] _adjacent;
    private readonly int[] _colour;
    private readonly Dictionary<TileInfo, int> _classOf;
    private readonly int[] _targetClass;
    private readonly int _classCount;
    private readonly int _blankClass;
    private readonly int[][] _distance; // class → cell → steps to the nearest cell of that class
    private readonly int _bits;
    private readonly TileInfo? _firstTile;

    /// <summary>The board is 2-connected and no ring: the invariant decides.</summary>
    public bool ByParity { get; }

    /// <summary>Solved arrangements of both invariants exist.</summary>
    public bool Flexible { get; }

    /// <summary>The empty cell's tile; without one nothing can slide and nothing is tested.</summary>
    public TileInfo? Blank { get; }

    /// <summary>The grid reads as one board: a blank, and the authored cells are exactly the free cells.</summary>
    public bool Valid { get; }

    private readonly int _tileCount;
    private readonly int _groupCount;

    public BoardReach(TileManager board)
    {
        OrderedMap<Vector3, TileInfo> grid = board.hash_tiles;
        _tileCount = grid.Count;
        _groupCount = board.tile_groups.Count;
        _firstTile = grid.Count > 0 ? grid.ValueAt(0) : null;

        var cells = new List<Vector3>(grid.Count);
        var tiles = new List<TileInfo>(grid.Count);
        for (int i = 0; i < grid.Count; i++)
        {
            TileInfo t = grid.ValueAt(i);
            if (t.tile_Property == Tile_Property.Unable_Move) continue;
            cells.Add(grid.KeyAt(i));
            tiles.Add(t);
            if (t.tile_Property == Tile_Property.Clear && Blank is null) Blank = t;
        }
        _cells = [.. cells];
        _index = new Dictionary<Vector3, int>(_cells.Length);
        for (int i = 0; i < _cells.Length; i++) _index[_cells[i]] = i;

        float step = board.tile_size;
        var directions = new[] { new Vector3(-1f, 0f, 0f), new Vector3(1f, 0f, 0f), new Vector3(0f, 0f, 1f), new Vector3(0f, 0f, -1f) };
        _adjacent = new int[_cells.Length][];
        var near = new List<int>(4);
        for (int i = 0; i < _cells.Length; i++)
        {
            near.Clear();
            foreach (Vector3 d in directions)
            {
                if (_index.TryGetValue(_cells[i] + (d * step), out int j) && j != i && !near.Contains(j)) near.Add(j);
            }
            _adjacent[i] = [.. near];
        }
        // Adjacency by exact float steps need not be symmetric on odd layouts: keep only mutual edges.
        for (int i = 0; i < _adjacent.Length; i++) _adjacent[i] = [.. _adjacent[i].Where(j => _adjacent[j].Contains(i))];

        _colour = TwoColour(_adjacent);
        ByParity = IsTwoConnected(_adjacent) && !IsRing(_adjacent);

        (_classOf, _classCount) = Classes(board, tiles);
        _blankClass = Blank is not null && _classOf.TryGetValue(Blank, out int bc) ? bc : -1;
        _targetClass = new int[_cells.Length];
        bool valid = Blank is not null;
        var authored = new bool[_cells.Length];
        foreach (TileInfo t in tiles)
        {
            if (!_index.TryGetValue(t.org_pos, out int at) || authored[at]) { valid = false; continue; }
            authored[at] = true;
            _targetClass[at] = _classOf[t];
        }
        Valid = valid;

        _distance = new int[_classCount][];
        for (int k = 0; k < _classCount; k++) _distance[k] = Distances(k);

        // Bits per cell for the packed search state: the classes and one more value for the blank.
        int values = _classCount + 1;
        _bits = 1;
        while ((1 << _bits) < values) _bits++;

        Flexible = valid && ComputeFlexible(tiles);
    }

    /// <summary>The board still has the tiles and groups this was built from.</summary>
    public bool Fits(TileManager board) =>
        board.hash_tiles.Count == _tileCount && board.tile_groups.Count == _groupCount
        && (_tileCount == 0 || ReferenceEquals(board.hash_tiles.ValueAt(0), _firstTile));

    // ------------------------------------------------------------------ classes and shape

    private static (Dictionary<TileInfo, int>, int) Classes(TileManager board, List<TileInfo> tiles)
    {
        var groupsOf = new Dictionary<TileInfo, List<int>>();
        var inFix = new HashSet<TileInfo>();
        for (int g = 0; g < board.tile_groups.Count; g++)
        {
            TileGroup group = board.tile_groups[g];
            foreach (TileInfo? t in group.tiles)
            {
                if (t is null) continue;
                if (group.puzzle_check_type == Check_Type.Fix) inFix.Add(t);
                if (!groupsOf.TryGetValue(t, out List<int>? list)) groupsOf[t] = list = [];
                if (!list.Contains(g)) list.Add(g);
            }
        }
        var bySignature = new Dictionary<string, int>(StringComparer.Ordinal);
        var classOf = new Dictionary<TileInfo, int>(tiles.Count);
        int count = 0;
        foreach (TileInfo t in tiles)
        {
            string signature;
            if (inFix.Contains(t))
            {
                // A piece of a fixed arrangement is itself.
                signature = "#" + count;
            }
            else if (!groupsOf.TryGetValue(t, out List<int>? groups))
            {
                signature = "free";
            }
            else
            {
                groups.Sort();
                signature = string.Join(',', groups) + "|" + (t.Left ? "L" : "") + (t.Right ? "R" : "") + (t.Up ? "U" : "") + (t.Down ? "D" : "");
            }
            if (!bySignature.TryGetValue(signature, out int k))
            {
                k = count++;
                bySignature[signature] = k;
            }
            classOf[t] = k;
        }
        return (classOf, count);
    }

    private bool ComputeFlexible(List<TileInfo> tiles)
    {
        var seen = new HashSet<int>();
        foreach (TileInfo t in tiles)
        {
            if (t == Blank) continue;
            if (!seen.Add(_classOf[t])) return true;
        }
        // The empty cell's tile may trade places with a tile of its class on a cell of its own colour.
        int blankCell = _index[Blank!.org_pos];
        foreach (TileInfo t in tiles)
        {
            if (t == Blank || _classOf[t] != _blankClass) continue;
            if (_colour[_index[t.org_pos]] == _colour[blankCell]) return true;
        }
        return false;
    }

    private static int[] TwoColour(int[][] adjacent)
    {
        var colour = new int[adjacent.Length];
        Array.Fill(colour, -1);
        var queue = new Queue<int>();
        for (int s = 0; s < adjacent.Length; s++)
        {
            if (colour[s] >= 0) continue;
            colour[s] = 0;
            queue.Enqueue(s);
            while (queue.Count > 0)
            {
                int v = queue.Dequeue();
                foreach (int w in adjacent[v])
                {
                    if (colour[w] >= 0) continue;
                    colour[w] = 1 - colour[v];
                    queue.Enqueue(w);
                }
            }
        }
        return colour;
    }

    /// <summary>Connected, at least three cells, and no single cell whose removal splits it.</summary>
    private static bool IsTwoConnected(int[][] adjacent)
    {
        int n = adjacent.Length;
        if (n < 3) return false;
        var depth = new int[n];
        var low = new int[n];
        Array.Fill(depth, -1);
        // Iterative depth-first walk from cell 0, looking for cut cells.
        var stack = new Stack<(int Cell, int Parent, int Next)>();
        depth[0] = 0;
        low[0] = 0;
        stack.Push((0, -1, 0));
        int rootChildren = 0;
        int visited = 1;
        while (stack.Count > 0)
        {
            (int v, int parent, int next) = stack.Pop();
            if (next < adjacent[v].Length)
            {
                stack.Push((v, parent, next + 1));
                int w = adjacent[v][next];
                if (w == parent) continue;
                if (depth[w] < 0)
                {
                    depth[w] = low[w] = depth[v] + 1;
                    visited++;
                    if (v == 0) rootChildren++;
                    stack.Push((w, v, 0));
                }
                else
                {
                    low[v] = Math.Min(low[v], depth[w]);
                }
                continue;
            }
            if (parent < 0) continue;
            low[parent] = Math.Min(low[parent], low[v]);
            if (parent != 0 && low[v] >= depth[parent]) return false;
        }
        return visited == n && rootChildren == 1;
    }

    private static bool IsRing(int[][] adjacent) => adjacent.All(a => a.Length == 2);

    private int[] Distances(int k)
    {
        var distance = new int[_cells.Length];
        Array.Fill(distance, int.MaxValue);
        var queue = new Queue<int>();
        for (int i = 0; i < _cells.Length; i++)
        {
            if (_targetClass[i] != k) continue;
            distance[i] = 0;
            queue.Enqueue(i);
        }
        while (queue.Count > 0)
        {
            int v = queue.Dequeue();
            foreach (int w in _adjacent[v])
            {
                if (distance[w] != int.MaxValue) continue;
                distance[w] = distance[v] + 1;
                queue.Enqueue(w);
            }
        }
        // Cells from which the class cannot be reached count as far away, not as impossible.
        for (int i = 0; i < distance.Length; i++)
        {
            if (distance[i] == int.MaxValue) distance[i] = _cells.Length;
        }
        return distance;
    }

    // ------------------------------------------------------------------ tests

    /// <summary>
    /// Whether a solved arrangement can be reached by slides from the board's arrangement (each
    /// tile at its key, the empty cell's tile included). A state search stops after
    /// <paramref name="maxStates"/> states.
    /// </summary>
    public Reach Reachable(TileManager board, int maxStates)
    {
        if (!Valid) return Reach.Unknown;
        if (ByParity)
        {
            if (Flexible) return Reach.Yes;
            return Invariant(board) == 1 ? Reach.Yes : Reach.No;
        }
        Search search = Run(board, maxStates, weight: 1);
        return search.Found >= 0 ? Reach.Yes : search.Exhausted ? Reach.No : Reach.Unknown;
    }

    /// <summary>
    /// The invariant of the arrangement relative to the authored one: +1 when the authored
    /// arrangement can be reached on a 2-connected board, −1 when it cannot.
    /// </summary>
    internal int Invariant(TileManager board)
    {
        int n = _cells.Length;
        Span<int> to = n <= 64 ? stackalloc int[n] : new int[n];
        int blankAt = -1;
        for (int i = 0; i < n; i++)
        {
            TileInfo t = board.hash_tiles[_cells[i]];
            to[i] = _index[t.org_pos];
            if (t == Blank) blankAt = i;
        }
        Span<bool> done = n <= 64 ? stackalloc bool[n] : new bool[n];
        done.Clear();
        int cycles = 0;
        for (int i = 0; i < n; i++)
        {
            if (done[i]) continue;
            cycles++;
            for (int j = i; !done[j]; j = to[j]) done[j] = true;
        }
        int sign = ((n - cycles) & 1) == 0 ? 1 : -1;
        int moved = _colour[blankAt] != _colour[_index[Blank!.org_pos]] ? -1 : 1;
        return sign * moved;
    }

    /// <summary>
    /// The cells to tap, in order, to bring the board to a solved arrangement by slides; none when
    /// it is solved, null when no way was found within <paramref name="maxStates"/> states.
    /// </summary>
    public List<Vector3>? Solve(TileManager board, int maxStates, int weight = 2)
    {
        if (!Valid) return null;
        Search search = Run(board, maxStates, weight);
        if (search.Found < 0) return null;
        var cells = new List<Vector3>();
        for (int node = search.Found; search.Parent[node] >= 0; node = search.Parent[node]) cells.Add(_cells[search.BlankCell[node]]);
        cells.Reverse();
        return cells;
    }

    private sealed class Search
    {
        public readonly List<int> Parent = [];
        public readonly List<byte> BlankCell = [];
        public int Found = -1;
        public bool Exhausted;
    }

    private Search Run(TileManager board, int maxStates, int weight)
    {
        var search = new Search();
        int n = _cells.Length;
        if (n * _bits > MaxPackedBits || n > byte.MaxValue) return search;

        int blankValue = _classCount;
        UInt128 mask = (UInt128.One << _bits) - 1;
        UInt128 start = UInt128.Zero;
        int blank = -1, h = 0, wrong = 0;
        for (int i = 0; i < n; i++)
        {
            TileInfo t = board.hash_tiles[_cells[i]];
            int k = _classOf[t];
            if (t == Blank)
            {
                blank = i;
                start |= (UInt128)(uint)blankValue << (i * _bits);
                if (_blankClass != _targetClass[i]) wrong++;
            }
            else
            {
                start |= (UInt128)(uint)k << (i * _bits);
                h += _distance[k][i];
                if (k != _targetClass[i]) wrong++;
            }
        }
        if (blank < 0) return search;

        var states = new List<UInt128> { start };
        var g = new List<int> { 0 };
        var hs = new List<int> { h };
        var wrongs = new List<int> { wrong };
        search.Parent.Add(-1);
        search.BlankCell.Add((byte)blank);
        var seen = new Dictionary<UInt128, int> { [start] = 0 };
        var open = new PriorityQueue<int, long>();
        open.Enqueue(0, Priority(0, h, weight));

        while (open.Count > 0)
        {
            int node = open.Dequeue();
            if (wrongs[node] == 0)
            {
                search.Found = node;
                return search;
            }
            UInt128 state = states[node];
            int b = search.BlankCell[node];
            int parentBlank = search.Parent[node] >= 0 ? search.BlankCell[search.Parent[node]] : -1;
            foreach (int from in _adjacent[b])
            {
                if (from == parentBlank) continue;
                int k = (int)(uint)((state >> (from * _bits)) & mask);
                // The tile at `from` slides into the blank at `b`; the blank moves to `from`.
                UInt128 next = state;
                next &= ~(mask << (from * _bits));
                next &= ~(mask << (b * _bits));
                next |= (UInt128)(uint)blankValue << (from * _bits);
                next |= (UInt128)(uint)k << (b * _bits);
                if (seen.ContainsKey(next)) continue;
                if (states.Count >= maxStates) return search;

                int nh = hs[node] - _distance[k][from] + _distance[k][b];
                int nw = wrongs[node]
                    - (k != _targetClass[from] ? 1 : 0) - (_blankClass != _targetClass[b] ? 1 : 0)
                    + (_blankClass != _targetClass[from] ? 1 : 0) + (k != _targetClass[b] ? 1 : 0);
                int child = states.Count;
                states.Add(next);
                g.Add(g[node] + 1);
                hs.Add(nh);
                wrongs.Add(nw);
                search.Parent.Add(node);
                search.BlankCell.Add((byte)from);
                seen[next] = child;
                open.Enqueue(child, Priority(g[node] + 1, nh, weight));
            }
        }
        search.Exhausted = true;
        return search;
    }

    private static long Priority(int g, int h, int weight) => (((long)g + ((long)weight * h)) << 16) + h;
}
