using System.Collections;
using System.Numerics;
using Quillary.Engine.Rendering;
using Quillary.Engine.Scene;
using Quillary.Engine.Timing;
using Quillary.Engine.Tweening;

namespace Quillary.Board;

/// <summary>What kind of tile a tile is.</summary>
public enum Tile_Property
{
    /// <summary>An ordinary movable tile.</summary>
    None = 0,
    /// <summary>The tile that stands for the empty cell: hidden while the board is played, shown at the clear.</summary>
    Clear = 1,
    /// <summary>A tile that never moves: it can neither be tapped nor shuffled.</summary>
    Unable_Move = 2,
}

/// <summary>One pending connection check of one open side of a tile.</summary>
public sealed class check_tile_info
{
    /// <summary>Board position of the neighbouring cell that the open side faces.</summary>
    public Vector3 pos;

    /// <summary>The side of the tile through which that neighbour is reached.</summary>
    public Road_Direction start_dir;

    public void SetPos(Vector3 pos) => this.pos = pos;
}

/// <summary>
/// One tile of a diorama's board: where it stands in the solved board and in the working
/// arrangement, which of its sides carry road, wall or river, and how it shows water, selection
/// and its gap scale. Its second child is the piece that scales.
/// </summary>
public sealed class TileInfo : Behaviour, IPointerClickHandler
{
    /// <summary>The openings as the designer drew them, in the tile's own, unturned orientation.</summary>
    public sealed class Tile_Direction
    {
        public bool Left;
        public bool Right;
        public bool Up;
        public bool Down;

        public void Copy(Tile_Direction copy)
        {
            Left = copy.Left;
            Right = copy.Right;
            Up = copy.Up;
            Down = copy.Down;
        }
    }

    /// <summary>Offset of the neighbouring cell through each side, in grid steps.</summary>
    internal static readonly Vector3[] SideOffsets =
    [
        new(-1f, 0f, 0f), // Left
        new(1f, 0f, 0f),  // Right
        new(0f, 0f, 1f),  // Up
        new(0f, 0f, -1f), // Down
    ];

    private static readonly Vector3 BoardLeft = new(-1f, 0f, 0f);

    public Tile_Direction tile_direction = new();
    public Tile_Property tile_Property;
    [NonSerialized] private bool _select;

    /// <summary>Openings on the board, after the tile's turn (the designer's values stay when the turn is not recognised).</summary>
    public bool Left;
    public bool Right;
    public bool Up;
    public bool Down;

    public ParticleEmitter? particle_start;
    public ParticleEmitter? particle_end;
    public SceneObject? go_water;
    public bool start_water;
    public List<SceneObject> outlines = [];

    [NonSerialized] public Vector3 change_pos;
    [NonSerialized] public Vector3 Change_Org_Pos;
    [NonSerialized] private Vector3 _org_pos;
    [NonSerialized] private bool _isVisible;
    [NonSerialized] private OrderedMap<Road_Direction, check_tile_info>? check_tiles;
    // The tile's own check entry of each side, kept for reuse when a consumed entry comes back.
    [NonSerialized] private readonly check_tile_info?[] _entries = new check_tile_info?[4];
    // Set by a river check on the tiles its water reaches (see TileGroup).
    [NonSerialized] internal int WetStamp;
    [NonSerialized] public List<SceneObject> list_visibles = [];
    [NonSerialized] public SceneObject?[] tutorial_colors = new SceneObject?[(int)Tutorial_Tile_Color.max];

    /// <summary>The tile is picked in change mode.</summary>
    public bool select => _select;

    /// <summary>The authored cell: the tile's cell in the solved board.</summary>
    public Vector3 org_pos => _org_pos;

    /// <summary>Whether the tile's visible parts are shown.</summary>
    public bool isVisible => _isVisible;

    // ------------------------------------------------------------------ registration

    /// <summary>Registers the tile with the board, after every group of the stage has registered.</summary>
    public void Set_TileManager()
    {
        _isVisible = true;
        _org_pos = Transform.LocalPosition;
        change_pos = _org_pos;

        if (particle_start == null)
        {
            particle_start = FindDirectChild("Fx_clear_start")?.GetComponent<ParticleEmitter>();
        }
        if (particle_start != null) particle_start.SceneObject.SetActive(false);

        if (particle_end == null)
        {
            SceneObject? fx = FindDirectChild("Fx_clear_end");
            if (fx is not null)
            {
                fx.SetActive(false);
                particle_end = fx.GetComponent<ParticleEmitter>();
            }
        }
        if (particle_end != null) particle_end.SceneObject.SetActive(false);

        if (go_water != null) go_water.SetActive(start_water);

        TileManager.Instance.AddTile(this);
        Set_RoadDirection();
        init_Dir(false);
        Set_list_visible();
    }

    private SceneObject? FindDirectChild(string name)
    {
        foreach (Transform child in Transform.Children)
        {
            if (!child.SceneObject.IsDestroyed && child.Name == name) return child.SceneObject;
        }
        return null;
    }

    /// <summary>
    /// Turns the authored openings into board openings by the tile's turn in the board's frame.
    /// A turned side counts only when it lands exactly on the board's left after truncation to
    /// whole numbers; with no such side the stored board openings stay as the designer left them.
    /// </summary>
    internal void Set_RoadDirection()
    {
        Quaternion turn = Transform.LocalRotation;
        Tile_Direction d = tile_direction;
        if (TurnsToBoardLeft(new Vector3(-1f, 0f, 0f), turn))
        {
            Left = d.Left; Right = d.Right; Up = d.Up; Down = d.Down;
        }
        else if (TurnsToBoardLeft(new Vector3(0f, 0f, -1f), turn))
        {
            Left = d.Down; Right = d.Up; Up = d.Left; Down = d.Right;
        }
        else if (TurnsToBoardLeft(new Vector3(1f, 0f, 0f), turn))
        {
            Left = d.Right; Right = d.Left; Up = d.Down; Down = d.Up;
        }
        else if (TurnsToBoardLeft(new Vector3(0f, 0f, 1f), turn))
        {
            Left = d.Up; Right = d.Down; Up = d.Right; Down = d.Left;
        }
    }

    private static bool TurnsToBoardLeft(Vector3 ownSide, Quaternion turn)
    {
        Vector3 turned = Vector3.Transform(ownSide, turn);
        var whole = new Vector3(MathF.Truncate(turned.X), MathF.Truncate(turned.Y), MathF.Truncate(turned.Z));
        return whole == BoardLeft;
    }

    // ------------------------------------------------------------------ openings and checks

    public bool isRoad() => Left || Right || Up || Down;

    public bool isOneWay() => (Left ? 1 : 0) + (Right ? 1 : 0) + (Up ? 1 : 0) + (Down ? 1 : 0) == 1;

    internal bool Opening(Road_Direction side) => side switch
    {
        Road_Direction.Left => Left,
        Road_Direction.Right => Right,
        Road_Direction.Up => Up,
        Road_Direction.Down => Down,
        _ => false,
    };

    /// <summary>(Re)builds the pending checks of the open sides, from the working cell or from where the tile stands.</summary>
    public void init_Dir(bool check_change_pos)
    {
        Vector3 basePos = check_change_pos ? change_pos : Transform.LocalPosition;
        float step = Transform.LocalScale.X;
        check_tiles ??= new OrderedMap<Road_Direction, check_tile_info>(4);
        for (int i = 0; i < 4; i++)
        {
            var side = (Road_Direction)i;
            if (!Opening(side)) continue;
            Vector3 pos = basePos + (SideOffsets[i] * step);
            if (check_tiles.TryGetValue(side, out check_tile_info? entry))
            {
                entry.SetPos(pos);
            }
            else
            {
                entry = _entries[i] ??= new check_tile_info { start_dir = side };
                entry.SetPos(pos);
                check_tiles.Add(side, entry);
            }
        }
    }

    /// <summary>A snapshot of the pending checks, in the map's order.</summary>
    public check_tile_info[] getCheck_Tiles()
    {
        if (check_tiles is null || check_tiles.Count == 0) return [];
        var result = new check_tile_info[check_tiles.Count];
        for (int i = 0; i < result.Length; i++) result[i] = check_tiles.ValueAt(i);
        return result;
    }

    /// <summary>Copies the pending checks into a buffer of at least four places; returns how many there are.</summary>
    internal int CopyCheck_Tiles(check_tile_info[] into)
    {
        if (check_tiles is null) return 0;
        int n = check_tiles.Count;
        for (int i = 0; i < n; i++) into[i] = check_tiles.ValueAt(i);
        return n;
    }

    /// <summary>
    /// The opening test asked of the neighbour that another tile reaches through <paramref name="start_dir"/>:
    /// the facing side must be open. A success removes that side's pending check so the joint is
    /// verified once.
    /// </summary>
    public bool Check_Diraction(Road_Direction start_dir)
    {
        Road_Direction facing;
        switch (start_dir)
        {
            case Road_Direction.Left: facing = Road_Direction.Right; break;
            case Road_Direction.Right: facing = Road_Direction.Left; break;
            case Road_Direction.Up: facing = Road_Direction.Down; break;
            case Road_Direction.Down: facing = Road_Direction.Up; break;
            default: return false;
        }
        if (!Opening(facing)) return false;
        checked_dir(facing);
        return true;
    }

    public void checked_dir(Road_Direction dir) => check_tiles?.Remove(dir);

    // ------------------------------------------------------------------ looks

    /// <summary>Recollects the tile's direct children that are active now as its visible parts.</summary>
    public void Set_list_visible()
    {
        list_visibles.Clear();
        foreach (Transform child in Transform.Children)
        {
            SceneObject o = child.SceneObject;
            if (!o.IsDestroyed && o.ActiveSelf) list_visibles.Add(o);
        }
    }

    public void setVisble(bool state)
    {
        if (_isVisible == state) return;
        _isVisible = state;
        foreach (SceneObject o in list_visibles)
        {
            if (o != null) o.SetActive(state);
        }
        if (state && !SceneObject.ActiveSelf) SceneObject.SetActive(true);
    }

    /// <summary>Shows or hides the water of a tile that is not a source (a source's water always shows).</summary>
    public void Show_water(bool state)
    {
        if (start_water || go_water == null) return;
        if (go_water.ActiveSelf != state) go_water.SetActive(state);
    }

    /// <summary>Scales the tile's piece (its second child) across the board.</summary>
    public void Set_Scale(float scale)
    {
        if (Transform.ChildCount < 2) return;
        Transform piece = Transform.GetChild(1);
        var target = new Vector3(scale, scale, 1f);
        if (piece.LocalScale != target) piece.LocalScale = target;
    }

    public void Set_Play_Scale() => Set_Scale(0.98f);

    // ------------------------------------------------------------------ taps and selection

    public void OnPointerClick(PointerEventData e) => OnTap();

    /// <summary>The player tapped the tile.</summary>
    internal void OnTap()
    {
        TileManager board = TileManager.Instance;
        if (board.gameMode != GameMode.Play && board.gameMode != GameMode.Tutorial) return;
        if (tile_Property is Tile_Property.Clear or Tile_Property.Unable_Move) return;
        if (board.isChangeMode) board.Set_ChangeTiles(this);
        else board.Move_Tile(SceneObject);
    }

    /// <summary>Marks or unmarks the tile as picked in change mode.</summary>
    public void Select_Tile(bool Select)
    {
        if (_select == Select) return;
        _select = Select;
        if (Select) Change_Org_Pos = Transform.LocalPosition;
    }

    // ------------------------------------------------------------------ moves

    /// <summary>
    /// Dives away and rises in the solved cell (<paramref name="isOrgPos"/>) or in the working cell.
    /// Going to the solved cell first records where the tile stands, so a later move back returns it there.
    /// </summary>
    public IEnumerator MoveToPos(bool isOrgPos, float downPos, float down_time, float up_delay, float up_time)
    {
        if (tile_Property == Tile_Property.Unable_Move) yield break;
        Vector3 target;
        if (isOrgPos)
        {
            Vector3 here = Transform.LocalPosition;
            change_pos = new Vector3(here.X, _org_pos.Y, here.Z);
            target = _org_pos;
        }
        else
        {
            target = change_pos;
        }
        if (_isVisible)
        {
            Vector3 from = Transform.LocalPosition;
            Tweens.MoveLocal(Transform, from + new Vector3(0f, downPos, 0f), down_time).SetEase(Ease.OutCubic);
            yield return new WaitForSeconds(down_time + up_delay);
        }
        else
        {
            setVisble(true);
        }
        Transform.LocalPosition = target + new Vector3(0f, downPos, 0f);
        Tweens.MoveLocal(Transform, target, up_time).SetEase(Ease.OutCubic);
        yield return new WaitForSeconds(up_time);
        Transform.LocalPosition = target;
    }

    /// <summary>Puts the tile where it stands in the solved board (developer's shortcut).</summary>
    public void Cheat_Clear() => Transform.LocalPosition = _org_pos;

    /// <summary>Puts the tile at its working cell.</summary>
    public void update_tile_pos() => Transform.LocalPosition = change_pos;
}
