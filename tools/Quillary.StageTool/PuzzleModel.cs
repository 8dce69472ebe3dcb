using System.Numerics;
using Quillary.Art;
using Quillary.Board;
using Quillary.Engine.Scene;

namespace Quillary.StageTool;

/// <summary>One tile of the compact board.</summary>
public sealed record ModelTile(string Name, int X, int Z, Tile_Property Property, TileSides Sides, bool Source)
{
    public string Cell => Cells.Name(X, Z);
    public bool Movable => Property != Tile_Property.Unable_Move;
}

/// <summary>One group of the compact board: its rule and its members, in the order of the group's <c>tiles</c>.</summary>
public sealed record ModelGroup(string Name, Check_Type Type, int[] Members)
{
    public bool Connects => Type is Check_Type.Road or Check_Type.Wall or Check_Type.River;
}

/// <summary>
/// A board reduced to what its solve check reads: a grid of cells, each tile's authored cell,
/// kind and open sides on the board, and the groups. It is made from a stage plan or read from a
/// diorama template, and it checks an arrangement exactly as the tile groups do: a road, wall or
/// river group is solved when every open side of every member faces a member of the same group
/// with the facing side open; a fixed-piece group when its members keep their authored offsets.
/// </summary>
public sealed class PuzzleModel
{
    public required string Name { get; init; }
    public int Width { get; init; }
    public int Depth { get; init; }
    public required ModelTile[] Tiles { get; init; }
    public required ModelGroup[] Groups { get; init; }

    public int CellCount => Width * Depth;
    public int CellIndex(int x, int z) => (z * Width) + x;
    public (int X, int Z) CellOf(int index) => (index % Width, index / Width);

    /// <summary>The tile standing in each cell in the authored board (−1 for a cell without a tile).</summary>
    public int[] AuthoredTileAt()
    {
        int[] at = new int[CellCount];
        Array.Fill(at, -1);
        for (int i = 0; i < Tiles.Length; i++) at[CellIndex(Tiles[i].X, Tiles[i].Z)] = i;
        return at;
    }

    public int EmptyTile => Array.FindIndex(Tiles, t => t.Property == Tile_Property.Clear);

    /// <summary>The cell one step through <paramref name="side"/>, or −1 off the board.</summary>
    public int Step(int cell, TileSides side)
    {
        (int x, int z) = CellOf(cell);
        switch (side)
        {
            case TileSides.Left: x--; break;
            case TileSides.Right: x++; break;
            case TileSides.Up: z++; break;
            case TileSides.Down: z--; break;
        }
        return x >= 0 && x < Width && z >= 0 && z < Depth ? CellIndex(x, z) : -1;
    }

    /// <summary>
    /// Whether group <paramref name="g"/> is solved when tile t stands in cell <c>cellOf[t]</c>
    /// (<paramref name="tileAt"/> is the inverse).
    /// </summary>
    public bool GroupSolved(int g, int[] cellOf, int[] tileAt)
    {
        ModelGroup group = Groups[g];
        if (group.Connects)
        {
            foreach (int m in group.Members)
            {
                TileSides sides = Tiles[m].Sides;
                if (sides == TileSides.None) continue;
                int cell = cellOf[m];
                foreach (TileSides s in Art.Sides.Each)
                {
                    if (!sides.Has(s)) continue;
                    int n = Step(cell, s);
                    if (n < 0) return false;
                    int far = tileAt[n];
                    if (far < 0 || !IsMember(g, far) || !Tiles[far].Sides.Has(Art.Sides.Opposite(s))) return false;
                }
            }
            return true;
        }
        if (group.Type == Check_Type.Fix)
        {
            if (group.Members.Length == 0) return true;
            int first = group.Members[0];
            (int ax, int az) = CellOf(cellOf[first]);
            int dx = ax - Tiles[first].X, dz = az - Tiles[first].Z;
            for (int i = 1; i < group.Members.Length; i++)
            {
                int m = group.Members[i];
                (int x, int z) = CellOf(cellOf[m]);
                if (x - Tiles[m].X != dx || z - Tiles[m].Z != dz) return false;
            }
            return true;
        }
        return true;
    }

    private bool[,]? _member;

    public bool IsMember(int group, int tile)
    {
        if (_member is null)
        {
            var m = new bool[Groups.Length, Tiles.Length];
            for (int g = 0; g < Groups.Length; g++)
            {
                foreach (int t in Groups[g].Members) m[g, t] = true;
            }
            _member = m;
        }
        return _member[group, tile];
    }

    public bool AllSolved(int[] cellOf, int[] tileAt)
    {
        for (int g = 0; g < Groups.Length; g++)
        {
            if (!GroupSolved(g, cellOf, tileAt)) return false;
        }
        return true;
    }

    // ------------------------------------------------------------------ making

    public static PuzzleModel FromPlan(StagePlan plan)
    {
        var tiles = new List<ModelTile>();
        var index = new Dictionary<PlanTile, int>();
        foreach (PlanTile t in plan.AllTiles())
        {
            index[t] = tiles.Count;
            tiles.Add(new ModelTile(t.ObjectName, t.X, t.Z, t.Property, t.Code.Sides, t.Code.Source));
        }
        var groups = plan.Groups.Select(g => new ModelGroup(g.ObjectName, g.Type, [.. g.Members.Select(m => index[m])])).ToArray();
        return new PuzzleModel { Name = plan.Name, Width = plan.Width, Depth = plan.Depth, Tiles = [.. tiles], Groups = groups };
    }

    /// <summary>
    /// Reads the board of a diorama template the way the stage set-up registers it: groups that
    /// have children, tiles by their local position (the first on a cell keeps it), each tile's
    /// board sides from its turn, each group's children followed by its <c>fix_free_tiles</c>.
    /// </summary>
    public static PuzzleModel? FromDiorama(string name, SceneObject root, Problems problems)
    {
        Problems.Scope p = problems.For(name);
        if (root.GetComponent<StageSetting>() is null) p.Add("the diorama's root carries no StageSetting");
        var infos = root.GetComponentsInChildren<TileInfo>(includeInactive: true).ToList();
        if (infos.Count == 0)
        {
            p.Add("the diorama has no tiles");
            return null;
        }
        var positions = new List<Vector3>();
        var kept = new List<TileInfo>();
        foreach (TileInfo t in infos)
        {
            Vector3 pos = t.Transform.LocalPosition;
            if (t.Transform.LocalScale.X != 1f) p.Add($"{t.SceneObject.Name} is scaled {t.Transform.LocalScale.X} across: every tile must be one unit wide");
            Transform? parent = t.Transform.Parent;
            if (parent is not null && (parent.LocalRotation != Quaternion.Identity || parent.LocalScale != Vector3.One))
                p.Add($"{t.SceneObject.Name}'s parent {parent.Name} is turned or scaled, so its tiles' positions are not board cells");
            if (positions.Contains(pos))
            {
                p.Add($"{t.SceneObject.Name} stands on a cell that another tile took first");
                continue;
            }
            positions.Add(pos);
            kept.Add(t);
        }
        float[] xs = [.. positions.Select(v => v.X).Distinct().Order()];
        float[] zs = [.. positions.Select(v => v.Z).Distinct().Order()];
        int width = xs.Length, depth = zs.Length;
        float half = (width - 1) * 0.5f, halfZ = (depth - 1) * 0.5f;
        for (int i = 0; i < width; i++)
        {
            if (xs[i] != i - half)
            {
                p.Add($"the tiles' x positions ({string.Join(", ", xs)}) are not a centred grid one unit apart");
                return null;
            }
        }
        for (int i = 0; i < depth; i++)
        {
            if (zs[i] != i - halfZ)
            {
                p.Add($"the tiles' z positions ({string.Join(", ", zs)}) are not a centred grid one unit apart");
                return null;
            }
        }
        if (kept.Count != width * depth) p.Add($"the board has {kept.Count} tiles on a {width} × {depth} grid: a cell has no tile");
        if (positions.Any(v => v.Y != 0f)) p.Add("a tile does not stand at height 0");

        var tiles = new List<ModelTile>();
        var index = new Dictionary<TileInfo, int>();
        for (int i = 0; i < kept.Count; i++)
        {
            TileInfo t = kept[i];
            index[t] = i;
            int x = (int)(positions[i].X + half), z = (int)(positions[i].Z + halfZ);
            tiles.Add(new ModelTile(t.SceneObject.Name, x, z, t.tile_Property, BoardSides(t), t.start_water));
        }

        var groups = new List<ModelGroup>();
        foreach (TileGroup g in root.GetComponentsInChildren<TileGroup>(includeInactive: true))
        {
            if (g.Transform.ChildCount == 0)
            {
                p.Add($"group {g.SceneObject.Name} has no children, so the board leaves it out");
                continue;
            }
            if (g.Transform.LocalPosition != Vector3.Zero || g.Transform.LocalRotation != Quaternion.Identity)
                p.Add($"group {g.SceneObject.Name} is moved or turned: its tiles' positions would not be board cells");
            var members = new List<int>();
            foreach (Transform child in g.Transform.Children)
            {
                TileInfo? t = child.SceneObject.GetComponent<TileInfo>();
                if (t is not null && index.TryGetValue(t, out int m)) members.Add(m);
            }
            foreach (TileInfo? extra in g.fix_free_tiles)
            {
                if (extra is null) continue;
                if (!index.TryGetValue(extra, out int m)) continue;
                if (members.Contains(m)) p.Add($"group {g.SceneObject.Name} lists {extra.SceneObject.Name} twice");
                else members.Add(m);
            }
            groups.Add(new ModelGroup(g.SceneObject.Name, g.puzzle_check_type, [.. members]));
        }
        return new PuzzleModel { Name = name, Width = width, Depth = depth, Tiles = [.. tiles], Groups = [.. groups] };
    }

    /// <summary>
    /// A tile's open sides on the board from its turn, as registration works them out: the first of
    /// its own left, back, right and forward that turns onto the board's left (after truncation to
    /// whole numbers) decides; with none, the stored board sides stay.
    /// </summary>
    public static TileSides BoardSides(TileInfo t)
    {
        Quaternion turn = t.Transform.LocalRotation;
        TileInfo.Tile_Direction d = t.tile_direction;
        static bool ToLeft(Vector3 own, Quaternion q)
        {
            Vector3 v = Vector3.Transform(own, q);
            return new Vector3(MathF.Truncate(v.X), MathF.Truncate(v.Y), MathF.Truncate(v.Z)) == new Vector3(-1f, 0f, 0f);
        }
        if (ToLeft(new Vector3(-1f, 0f, 0f), turn)) return Art.Sides.Of(d.Left, d.Right, d.Up, d.Down);
        if (ToLeft(new Vector3(0f, 0f, -1f), turn)) return Art.Sides.Of(d.Down, d.Up, d.Left, d.Right);
        if (ToLeft(new Vector3(1f, 0f, 0f), turn)) return Art.Sides.Of(d.Right, d.Left, d.Down, d.Up);
        if (ToLeft(new Vector3(0f, 0f, 1f), turn)) return Art.Sides.Of(d.Up, d.Down, d.Right, d.Left);
        return Art.Sides.Of(t.Left, t.Right, t.Up, t.Down);
    }
}
