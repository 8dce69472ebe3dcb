using System.Numerics;
using Quillary.Engine.Scene;

namespace Quillary.Board;

/// <summary>The rule a tile group is solved by.</summary>
public enum Check_Type
{
    /// <summary>Every opening meets a facing opening of the group.</summary>
    Road = 0,
    /// <summary>The tiles stand in their authored arrangement, wherever it lies on the grid.</summary>
    Fix = 1,
    Wall = 2,
    /// <summary>Like a road; water also flows from the source tiles along the joints that are made.</summary>
    River = 3,
}

/// <summary>
/// The tiles of one rule: the group object's children that carry a tile, plus designer-listed
/// tiles elsewhere on the board (immovable road ends, pieces of a fixed arrangement).
/// </summary>
public sealed partial class TileGroup : Behaviour
{
    public Check_Type puzzle_check_type;
    public TileInfo?[] fix_free_tiles = [];
    public SceneObject? go_ClearEffect;

    [NonSerialized] public List<TileInfo> tiles = [];
    [NonSerialized] public List<Vector3>? org_pos;
    [NonSerialized] public OrderedMap<Vector3, TileInfo>? hash_road_tiles;

    // Scratch state of one check, kept so a check allocates nothing once warmed up.
    [NonSerialized] private readonly List<TileInfo> _sources = [];
    [NonSerialized] private readonly List<check_tile_info[]> _entryBuffers = [];
    private static int _waterStamp;

    /// <summary>Registers the group with the board, before the tiles register. A group without children takes no part.</summary>
    public void Set_TileManager()
    {
        if (Transform.ChildCount == 0) return;
        TileManager.Instance.AddTileGroup(this);
        bool fix = puzzle_check_type == Check_Type.Fix;
        if (fix) org_pos ??= [];
        foreach (Transform child in Transform.Children)
        {
            TileInfo? tile = child.SceneObject.GetComponent<TileInfo>();
            if (tile is null) continue;
            tiles.Add(tile);
            if (fix) org_pos!.Add(child.LocalPosition);
        }
        // Only set entries join: an empty slot would put the tiles and their authored cells out of step.
        foreach (TileInfo? extra in fix_free_tiles)
        {
            if (extra == null) continue;
            if (fix) org_pos!.Add(extra.Transform.LocalPosition);
            tiles.Add(extra);
        }
        if (puzzle_check_type is Check_Type.Road or Check_Type.Wall or Check_Type.River)
            hash_road_tiles = new OrderedMap<Vector3, TileInfo>(tiles.Count);
    }

    public Check_Type Get_Check_Type() => puzzle_check_type;

    public void On_Effect()
    {
        if (go_ClearEffect != null) go_ClearEffect.SetActive(true);
    }

    public void Off_Effect()
    {
        if (go_ClearEffect != null) go_ClearEffect.SetActive(false);
    }

    /// <summary>The group's solve check, on where the tiles stand (false) or on their working cells (true).</summary>
    public bool Check_Puzzle(bool check_Change_Pos) => puzzle_check_type switch
    {
        Check_Type.Road or Check_Type.Wall or Check_Type.River => Check_Road(check_Change_Pos),
        Check_Type.Fix => Check_Fix(check_Change_Pos),
        _ => true,
    };

    private static Vector3 PositionOf(TileInfo tile, bool check_Change_Pos) =>
        check_Change_Pos ? tile.change_pos : tile.Transform.LocalPosition;

    private bool Check_Road(bool check_Change_Pos)
    {
        hash_road_tiles ??= new OrderedMap<Vector3, TileInfo>(tiles.Count);
        OrderedMap<Vector3, TileInfo> hash = hash_road_tiles;
        hash.Clear();
        _sources.Clear();
        bool result = true;
        // Water is worked out first and shown once at the end, so water that stays does not flicker off and on.
        int wet = ++_waterStamp;

        for (int i = 0; i < tiles.Count; i++)
        {
            TileInfo tile = tiles[i];
            if (tile == null) continue;
            // Two tiles of the group on one cell can never be a solved board.
            if (!hash.TryAdd(PositionOf(tile, check_Change_Pos), tile)) result = false;
            if (!check_Change_Pos && tile.start_water) _sources.Add(tile);
            tile.init_Dir(check_Change_Pos);
        }

        check_tile_info[] entries = EntryBuffer(0);
        for (int t = 0; t < hash.Count && result; t++)
        {
            TileInfo tile = hash.ValueAt(t);
            int n = tile.CopyCheck_Tiles(entries);
            for (int e = 0; e < n; e++)
            {
                check_tile_info entry = entries[e];
                if (!hash.TryGetValue(entry.pos, out TileInfo? far) || !far.Check_Diraction(entry.start_dir))
                {
                    result = false;
                    break;
                }
            }
        }

        if (_sources.Count > 0)
        {
            for (int i = 0; i < tiles.Count; i++)
            {
                if (tiles[i] != null) tiles[i].init_Dir(false);
            }
            for (int i = 0; i < _sources.Count; i++) check_water(_sources[i], 0, wet);
        }
        for (int i = 0; i < tiles.Count; i++)
        {
            if (tiles[i] != null) tiles[i].Show_water(tiles[i].WetStamp == wet);
        }
        return result;
    }

    /// <summary>Lets water flow on from a tile across every made joint, depth first; each joint is crossed once.</summary>
    private void check_water(TileInfo tile, int depth, int wet)
    {
        OrderedMap<Vector3, TileInfo> hash = hash_road_tiles!;
        check_tile_info[] entries = EntryBuffer(depth);
        int n = tile.CopyCheck_Tiles(entries);
        for (int e = 0; e < n; e++)
        {
            check_tile_info entry = entries[e];
            if (hash.TryGetValue(entry.pos, out TileInfo? next) && next.Check_Diraction(entry.start_dir))
            {
                tile.checked_dir(entry.start_dir);
                next.WetStamp = wet;
                check_water(next, depth + 1, wet);
            }
        }
    }

    private check_tile_info[] EntryBuffer(int depth)
    {
        while (_entryBuffers.Count <= depth) _entryBuffers.Add(new check_tile_info[4]);
        return _entryBuffers[depth];
    }

    private bool Check_Fix(bool check_Change_Pos)
    {
        bool result = true;
        int n = tiles.Count;
        List<Vector3>? authored = org_pos;
        if (n > 0 && authored is not null && authored.Count >= n)
        {
            Vector3 offset = authored[0] - PositionOf(tiles[0], check_Change_Pos);
            for (int i = 1; i < n; i++)
            {
                Vector3 expected = authored[i] - offset;
                if (expected != PositionOf(tiles[i], check_Change_Pos))
                {
                    result = false;
                    break;
                }
            }
        }
        else if (n > 0)
        {
            result = false;
        }

        if (check_Change_Pos) return result;

        if (go_ClearEffect != null) go_ClearEffect.SetActive(result);
        float scale = result ? 1f : 0.98f;
        for (int i = 0; i < n; i++) tiles[i].Set_Scale(scale);
        return result;
    }
}
