using System.Collections;
using System.Numerics;
using Quillary.Engine;
using Quillary.Engine.Timing;
using Quillary.Tables;

namespace Quillary.Board;

// The deal and the opening: the working arrangement is rearranged (grid map and working cells
// only), so that one-way pieces do not rest against the roads of immovable tiles, no group stays
// solved and the board can still be solved by slides; then the camera rises, the title shows and
// every tile dives away and rises in its new cell. The hint plays the same dive-and-rise to show
// the solved board for a while.
public sealed partial class TileManager
{
    /// <summary>Whole deals tried, from the authored arrangement again, before one is accepted as it is.</summary>
    internal const int MaxDealTries = 12;

    /// <summary>
    /// On a board that is no plain 2-connected region (a ring, corridors, parts cut off), where a
    /// random deal can seldom be solved and every test is a search: the deals tried, and the pairs
    /// of tiles tried in each, before the board is dealt by slides.
    /// </summary>
    internal const int MaxSearchedDeals = 2;
    internal const int MaxExchangeTries = 4;

    /// <summary>States a search of a board that is no plain 2-connected region may visit before it gives up.</summary>
    internal const int MaxReachStates = 200_000;

    /// <summary>States the played-back solve may visit.</summary>
    internal const int MaxSolveStates = 1_500_000;

    /// <summary>Seconds of the camera's opening move.</summary>
    public const float OpeningCameraTime = 2f;

    [NonSerialized] private RoutineHandle? _opening;
    [NonSerialized] private BoardReach? _reach;
    [NonSerialized] private readonly Dictionary<Vector3, List<Road_Direction>> _blocked = [];

    // ------------------------------------------------------------------ timing

    /// <summary>Seconds the title card shows before the tiles move: by the stage's kind, none without a row.</summary>
    public float Start_Delay => _tbl_Stage is { } row ? TblConst.Instance.GetStartDelay(row) : 0f;

    /// <summary>Seconds between two tiles setting off (drawn anew at every read).</summary>
    public float Shuffle_IntervelTime => _tbl_Stage is { } row
        ? Draw(row.MinIntervelTime, row.MaxIntervelTime)
        : Draw(stageSetting?.Start_Shuffle_Setting.interval_time);

    /// <summary>Seconds a tile takes to dive (drawn anew at every read).</summary>
    public float Shuffle_DownTime => _tbl_Stage is { } row
        ? Draw(row.MinDownTime, row.MaxDownTime)
        : Draw(stageSetting?.Start_Shuffle_Setting.down_time);

    /// <summary>Seconds a tile stays under before it rises (drawn anew at every read).</summary>
    public float Shuffle_UpDelay => _tbl_Stage is { } row
        ? Draw(row.MinUpDelay, row.MaxUpDelay)
        : Draw(stageSetting?.Start_Shuffle_Setting.up_delay);

    /// <summary>Seconds a tile takes to rise (drawn anew at every read).</summary>
    public float Shuffle_UpTime => _tbl_Stage is { } row
        ? Draw(row.MinUpTime, row.MaxUpTime)
        : Draw(stageSetting?.Start_Shuffle_Setting.up_time);

    /// <summary>How far on y a tile dives (negative: below the board).</summary>
    public float Shuffle_DonwPos => _tbl_Stage is { } row ? row.DownPos : stageSetting?.Start_Shuffle_Setting.down_pos ?? 0f;

    private static float Draw(Interval? range) => range is null ? 0f : Draw(range.min, range.max);

    private static float Draw(float min, float max) => RandomSource.Current.Range(min, max);

    // ------------------------------------------------------------------ the working shuffle

    /// <summary>Deals the board in its working arrangement and starts the opening.</summary>
    public void Shuffle_Tile()
    {
        StopOpening();
        Deal();
        _opening = StartRoutine(Shuffle_AniTile(false));
    }

    /// <summary>
    /// The working arrangement: every tile's working cell follows the grid first (slides leave
    /// working cells behind), then deals are tried until one leaves no group solved, lets every
    /// one-way piece find a place and can be solved by slides.
    /// </summary>
    internal void Deal()
    {
        empty_tile = null;
        for (int i = 0; i < hash_tiles.Count; i++) hash_tiles.ValueAt(i).change_pos = hash_tiles.KeyAt(i);
        if (_reach is null || !_reach.Fits(this)) _reach = new BoardReach(this);

        // A deal that could be solved and leaves no group solved, though a piece found no safe cell.
        TileInfo[]? fallback = null;
        Reach reach = Reach.Unknown;
        int attempts = _reach.ByParity || _reach.Blank is null ? MaxDealTries : MaxSearchedDeals;
        for (int attempt = 0; attempt < attempts; attempt++)
        {
            if (attempt > 0) Back_To_Authored();
            bool placed = Shuffle_Working();
            reach = Mend_Reach();
            if (reach != Reach.Yes || AnyGroupSolvedOnWorkingCells()) continue;
            if (placed) return;
            fallback ??= [.. hash_tiles.Values];
        }
        if (fallback is not null)
        {
            for (int i = 0; i < fallback.Length; i++)
            {
                hash_tiles[hash_tiles.KeyAt(i)] = fallback[i];
                fallback[i].change_pos = hash_tiles.KeyAt(i);
            }
            return;
        }
        // A board whose groups cannot all be unsolved keeps its last deal, when that can be solved.
        if (reach == Reach.Yes) return;
        // No deal of the rule could be solved by slides: deal by slides instead, which always can be.
        Log.Info("The board's deal could not be solved by slides; dealt by slides instead.");
        Deal_By_Slides();
    }

    /// <summary>
    /// One deal as the rule goes: every tile but the immovable ones in a random cell, one-way
    /// pieces first, kept off the roads of immovable tiles; groups left solved rearranged among
    /// their own cells. False when a one-way piece or a group found no other cell.
    /// </summary>
    private bool Shuffle_Working()
    {
        var positions = new List<Vector3>(hash_tiles.Count);
        var free = new List<Vector3>(hash_tiles.Count);
        var tileList = new List<TileInfo>(hash_tiles.Count);
        var oneWay = new List<TileInfo>();
        var severalWay = new List<TileInfo>();
        _blocked.Clear();
        // Checks leave their joints struck off the tiles' openings; the deal reads them whole, from the working cells.
        for (int i = 0; i < hash_tiles.Count; i++) hash_tiles.ValueAt(i).init_Dir(true);
        for (int i = 0; i < hash_tiles.Count; i++)
        {
            Vector3 key = hash_tiles.KeyAt(i);
            TileInfo tile = hash_tiles.ValueAt(i);
            if (tile.tile_Property == Tile_Property.Clear) empty_tile = tile;
            if (tile.tile_Property == Tile_Property.Unable_Move)
            {
                foreach (check_tile_info entry in tile.getCheck_Tiles()) Block(entry);
                continue;
            }
            positions.Add(key);
            free.Add(key);
            tileList.Add(tile);
            if (tile.isOneWay()) oneWay.Add(tile);
            else if (tile.isRoad()) severalWay.Add(tile);
        }

        NumberHelper.Shuffle(tileList);

        bool placed = true;
        for (int w = oneWay.Count - 1; w >= 0; w--)
        {
            TileInfo one = oneWay[w];
            Vector3 c = one.change_pos;
            TileInfo? partner = null;
            foreach (TileInfo t in tileList)
            {
                if (t.change_pos == c) continue;
                if (t.isRoad() && !isChange_Road_Tile(_blocked, c, t)) continue;
                if (!isChange_Road_Tile(_blocked, t.change_pos, one)) continue;
                partner = t;
                break;
            }
            if (partner is null)
            {
                // Nowhere safe for this piece in this deal: it stays where it is.
                placed = false;
                continue;
            }
            Change_Tile(c, partner.change_pos);
            free.Remove(c);
            tileList.Remove(partner);
            foreach (check_tile_info entry in one.getCheck_Tiles()) Block(entry);
        }

        int rest = Math.Min(tileList.Count, free.Count);
        for (int i = 0; i < rest; i++) Change_Tile(free[i], tileList[i].change_pos);

        bool regrouped = false;
        foreach (TileGroup group in tile_groups)
        {
            regrouped |= group.Shuffle_Tile();
            if (group.shuffle_stuck) placed = false;
        }
        if (regrouped)
        {
            foreach (Vector3 k in positions)
            {
                if (hash_tiles.TryGetValue(k, out TileInfo? at) && at.change_pos != k) Change_Tile(k, at.change_pos);
            }
        }
        return placed;
    }

    private void Block(check_tile_info entry)
    {
        if (!_blocked.TryGetValue(entry.pos, out List<Road_Direction>? list)) _blocked[entry.pos] = list = [];
        list.Add(entry.start_dir);
    }

    /// <summary>
    /// True when <paramref name="info"/> standing in <paramref name="change_pos"/> would meet none of
    /// the openings that point into that cell from fixed pieces. Every listed direction is tried.
    /// </summary>
    public bool isChange_Road_Tile(Dictionary<Vector3, List<Road_Direction>>? maps, Vector3 change_pos, TileInfo info)
    {
        if (maps is null || !maps.TryGetValue(change_pos, out List<Road_Direction>? directions)) return true;
        bool meets = false;
        foreach (Road_Direction d in directions) meets |= info.Check_Diraction(d);
        return !meets;
    }

    /// <summary>Every tile back in its authored cell, in the grid and in its working cell.</summary>
    private void Back_To_Authored()
    {
        var all = new TileInfo[hash_tiles.Count];
        for (int i = 0; i < all.Length; i++) all[i] = hash_tiles.ValueAt(i);
        foreach (TileInfo t in all)
        {
            if (!hash_tiles.ContainsKey(t.org_pos)) continue;
            hash_tiles[t.org_pos] = t;
            t.change_pos = t.org_pos;
        }
    }

    /// <summary>
    /// When no solved arrangement can be reached by slides from the deal, two movable tiles (not
    /// the empty cell's) trade working cells, preferring a pair that leaves no group solved and
    /// keeps one-way pieces off fixed roads.
    /// </summary>
    private Reach Mend_Reach()
    {
        BoardReach reach = _reach!;
        if (reach.Blank is null) return Reach.Yes; // nothing slides on such a board
        Reach now = reach.Reachable(this, MaxReachStates);
        if (now == Reach.Yes) return now;

        var movable = new List<TileInfo>();
        for (int i = 0; i < hash_tiles.Count; i++)
        {
            TileInfo t = hash_tiles.ValueAt(i);
            if (t.tile_Property == Tile_Property.None) movable.Add(t);
        }
        var pairs = new List<(TileInfo A, TileInfo B)>();
        for (int i = 0; i < movable.Count; i++)
        {
            for (int j = i + 1; j < movable.Count; j++) pairs.Add((movable[i], movable[j]));
        }
        NumberHelper.Shuffle(pairs);

        (TileInfo A, TileInfo B)? fallback = null;
        int tries = 0;
        foreach ((TileInfo a, TileInfo b) in pairs)
        {
            if (!reach.ByParity && tries++ >= MaxExchangeTries) break;
            Change_Tile(a.change_pos, b.change_pos);
            Reach after = reach.Reachable(this, MaxReachStates / 10);
            if (after == Reach.Yes)
            {
                if (!AnyGroupSolvedOnWorkingCells() && Off_Fixed_Roads(a) && Off_Fixed_Roads(b)) return Reach.Yes;
                fallback ??= (a, b);
            }
            Change_Tile(a.change_pos, b.change_pos);
        }
        if (fallback is { } pair)
        {
            Change_Tile(pair.A.change_pos, pair.B.change_pos);
            return Reach.Yes;
        }
        return now;
    }

    private bool Off_Fixed_Roads(TileInfo tile) => !tile.isOneWay() || isChange_Road_Tile(_blocked, tile.change_pos, tile);

    private bool AnyGroupSolvedOnWorkingCells()
    {
        foreach (TileGroup group in tile_groups)
        {
            if (group.Check_Puzzle(true)) return true;
        }
        return false;
    }

    /// <summary>
    /// The last resort of the deal: from the authored arrangement, the empty cell wanders by legal
    /// slides in the working arrangement (a board dealt so can always be solved), until no group is
    /// solved or the rounds run out.
    /// </summary>
    private void Deal_By_Slides()
    {
        Back_To_Authored();
        TileInfo? empty = _reach?.Blank;
        if (empty is null) return;
        empty_tile = empty;
        int movable = 0;
        for (int i = 0; i < hash_tiles.Count; i++)
        {
            if (hash_tiles.ValueAt(i).tile_Property != Tile_Property.Unable_Move) movable++;
        }
        if (movable < 2) return;

        IRandomSource random = RandomSource.Current;
        Vector3 hole = empty.change_pos;
        Vector3 previous = hole;
        Span<Vector3> options = stackalloc Vector3[4];
        int slides = movable * 8;
        for (int round = 0; round < MaxDealTries; round++)
        {
            for (int s = 0; s < slides; s++)
            {
                int n = 0;
                foreach (Vector3 d in Neighbours)
                {
                    Vector3 cell = hole + (d * tile_size);
                    if (cell == previous) continue;
                    if (hash_tiles.TryGetValue(cell, out TileInfo? t) && t.tile_Property != Tile_Property.Unable_Move) options[n++] = cell;
                }
                if (n == 0)
                {
                    if (previous == hole) break;
                    options[n++] = previous;
                }
                Vector3 next = options[random.Range(0, n)];
                Change_Tile(next, hole);
                previous = hole;
                hole = next;
            }
            if (!AnyGroupSolvedOnWorkingCells()) break;
        }
    }

    // ------------------------------------------------------------------ solving

    /// <summary>
    /// The cells to tap, in order, to bring the board to a solved arrangement by slides (for demos
    /// and play-backs); empty when it is solved or no way was found. A short way is looked for
    /// first, then, on a board too large for that, any way.
    /// </summary>
    public IReadOnlyList<Vector3> Solution_Cells()
    {
        if (_reach is null || !_reach.Fits(this)) _reach = new BoardReach(this);
        return _reach.Solve(this, MaxSolveStates / 5, weight: 2) ?? _reach.Solve(this, MaxSolveStates, weight: 6) ?? [];
    }

    /// <summary>Whether the board's present arrangement can be brought to solved by slides.</summary>
    internal Reach Can_Solve_By_Slides()
    {
        if (_reach is null || !_reach.Fits(this)) _reach = new BoardReach(this);
        return _reach.Reachable(this, MaxReachStates);
    }

    // ------------------------------------------------------------------ the opening

    private void StopOpening()
    {
        if (_opening is not null) StopRoutine(_opening);
        _opening = null;
    }

    /// <summary>The opening is playing.</summary>
    public bool isOpening => _opening is { IsDone: false };

    /// <summary>
    /// The opening: the camera's rise and the title card (unless <paramref name="skip"/>), then
    /// every tile dives away and rises in its working cell at drawn intervals, the empty cell's tile
    /// last of all is hidden, the board is checked and the timeline goes on.
    /// </summary>
    public IEnumerator Shuffle_AniTile(bool skip)
    {
        IBoardPlayScreen? play = BoardLinks.FindPlay();
        if (!skip)
        {
            PuzzleHelper.puzzleManager?.puzzle_camera?.Start_Cam_Ani(OpeningCameraTime);
            yield return new WaitForSeconds(OpeningCameraTime);
            float delay = Start_Delay;
            if (delay > 0f)
            {
                if (_tbl_Stage is not null)
                {
                    play ??= BoardLinks.OpenPlay();
                    play?.Title_Ani(true);
                }
                yield return new WaitForSeconds(delay);
            }
        }
        if (play is not null && Start_Delay > 0f) play.Title_Ani(false);

        _gameMode = GameMode.None;
        var order = new List<TileInfo>(hash_tiles.Values);
        NumberHelper.Shuffle(order);

        TblStage.DataTable? row = _tbl_Stage;
        if (row is not null && row.Mode == StageMode.Tutorial && row.Number == 1)
        {
            // The first tutorial stage shows no shuffle: the tiles stand in their working cells at once.
            foreach (TileInfo tile in order)
            {
                tile.Set_Play_Scale();
                if (tile.tile_Property != Tile_Property.Unable_Move) tile.update_tile_pos();
            }
        }
        else
        {
            for (int i = 0; i < order.Count; i++)
            {
                if (i > 0) yield return new WaitForSeconds(Shuffle_IntervelTime);
                TileInfo tile = order[i];
                tile.Set_Play_Scale();
                RoutineHandle move = tile.StartRoutine(tile.MoveToPos(false, Shuffle_DonwPos, Shuffle_DownTime, Shuffle_UpDelay, Shuffle_UpTime));
                if (i == order.Count - 1) yield return move;
            }
        }

        TileInfo? empty = empty_tile;
        if (empty == null)
        {
            _opening = null;
            Check_Puzzle();
            ResumeTimeline();
            BoardLinks.FindPlay()?.init_Completes();
            yield break;
        }
        if (empty.particle_start != null)
        {
            empty.particle_start.SceneObject.SetActive(true);
            empty.particle_start.Play();
            yield return new WaitForSeconds(0.5f);
        }
        while (empty.Transform.LocalPosition.Y != empty.org_pos.Y) yield return null;
        yield return null;

        empty_pos = empty.Transform.LocalPosition;
        empty.setVisble(false);
        _opening = null;
        Check_Puzzle();
        ResumeTimeline();
        BoardLinks.FindPlay()?.init_Completes();
    }

    /// <summary>The title card was tapped: the board's sequences stop (the tiles' go on) and the opening plays on without the camera move and the title.</summary>
    public void Skip_Delay_Start()
    {
        StopAllRoutines();
        corutine_Moving_tile = null;
        _opening = StartRoutine(Shuffle_AniTile(true));
    }

    /// <summary>Ends the opening at once: the empty cell is where its tile stands, the tile is put away, the timeline goes on.</summary>
    public void Shuffle_AniTile_End()
    {
        StopOpening();
        for (int i = 0; i < hash_tiles.Count; i++)
        {
            TileInfo tile = hash_tiles.ValueAt(i);
            if (tile.tile_Property != Tile_Property.Clear) continue;
            empty_pos = hash_tiles.KeyAt(i);
            tile.SceneObject.SetActive(false);
        }
        ResumeTimeline();
    }

    // ------------------------------------------------------------------ the hint

    /// <summary>
    /// The hint: every tile, the empty cell's piece included, dives and rises in its solved cell;
    /// after <paramref name="hint_wait"/> seconds they all go back to the cells they came from and
    /// the empty cell's piece is hidden again. <paramref name="time_visible"/> hears when the solved
    /// board is up (true) and when it goes (false).
    /// </summary>
    public IEnumerator Hint_AniTile(float hint_wait, float minIntervelTime, float maxIntervelTime, float minDownTime, float maxDownTime,
        float minUpDelay, float maxUpDelay, float minUpTime, float maxUptime, Action<bool>? time_visible)
    {
        TileInfo? hole = TileAtEmpty;
        if (hole != null) hole.SceneObject.SetActive(true);

        var order = new List<TileInfo>(hash_tiles.Values);
        NumberHelper.Shuffle(order);

        yield return Hint_Walk(order, true, false);
        time_visible?.Invoke(true);
        yield return new WaitForSeconds(hint_wait);
        time_visible?.Invoke(false);
        yield return Hint_Walk(order, false, true);

        if (hole != null) hole.setVisble(false);
        SetGameMode(GameMode.Play);

        IEnumerator Hint_Walk(List<TileInfo> tiles, bool toSolved, bool recollect)
        {
            for (int i = 0; i < tiles.Count; i++)
            {
                if (i > 0) yield return new WaitForSeconds(Draw(minIntervelTime, maxIntervelTime));
                TileInfo tile = tiles[i];
                if (recollect) tile.Set_list_visible();
                RoutineHandle move = tile.StartRoutine(tile.MoveToPos(toSolved, Shuffle_DonwPos,
                    Draw(minDownTime, maxDownTime), Draw(minUpDelay, maxUpDelay), Draw(minUpTime, maxUptime)));
                if (i == tiles.Count - 1) yield return move;
            }
        }
    }
}
