using System.Collections;
using System.Numerics;
using Quillary.Engine.Content;
using Quillary.Engine.Scene;
using Quillary.Engine.Timeline;
using Quillary.Engine.Timing;
using Quillary.Engine.Tweening;
using Quillary.Flow;
using Quillary.Save;
using Quillary.Tables;

namespace Quillary.Board;

/// <summary>
/// The board: loads a stage's diorama, keeps the map from grid cell to tile, slides tapped tiles
/// into the empty cell, swaps two picked tiles in change mode, counts moves against the stage's
/// budget, checks every group after each move, runs the clear and owns the in-stage mode and the
/// hand-offs with the stage's cutscene timeline.
/// </summary>
public sealed partial class TileManager : TMonoSingleton<TileManager>
{
    /// <summary>Resource folder of the dioramas.</summary>
    public const string StageMapFolder = "StageMap";

    /// <summary>Seconds a tapped tile takes to slide into the empty cell.</summary>
    public const float SlideTime = 0.15f;

    private static readonly Vector3[] Neighbours =
    [
        new(-1f, 0f, 0f),
        new(1f, 0f, 0f),
        new(0f, 0f, 1f),
        new(0f, 0f, -1f),
    ];

    [NonSerialized] internal readonly OrderedMap<Vector3, TileInfo> hash_tiles = new();
    [NonSerialized] internal readonly OrderedMap<string, CharacterInfo> has_Characters = new();
    [NonSerialized] internal Vector3 empty_pos;
    [NonSerialized] internal TileInfo? empty_tile;
    public float tile_size;
    [NonSerialized] public List<TileGroup> tile_groups = [];
    [NonSerialized] internal TileInfo? moving_tile;
    [NonSerialized] public RoutineHandle? corutine_Moving_tile;
    [NonSerialized] public RoutineHandle? corutine_Indecate;
    [NonSerialized] public StageSetting? stageSetting;
    [NonSerialized] private string _stage_path = "";
    [NonSerialized] private bool changeMode;
    [NonSerialized] internal TileInfo? change_tile1;
    [NonSerialized] internal TileInfo? change_tile2;
    [NonSerialized] private GameMode _gameMode;
    [NonSerialized] internal PlayableDirector? activeDirector;
    [NonSerialized] private TblStage.DataTable? _tbl_Stage;
    [NonSerialized] internal Save_Tileinfo? save_tiles;
    [NonSerialized] internal bool review;
    [NonSerialized] public bool getStart;
    [NonSerialized] public StageMode newopen_stagemode;
    [NonSerialized] public bool isInterstitalAd;
    [NonSerialized] internal int moveCount;
    [NonSerialized] internal int show_addPopup;
    [NonSerialized] internal bool bFirst;
    [NonSerialized] internal Tutorial_Tile cur_tutorial_tile = Tutorial_Tile.none;
    [NonSerialized] internal Tutorial_Tile_Color cur_tutorial_tile_color = Tutorial_Tile_Color.max;
    [NonSerialized] internal List<TileInfo> tiles = [];
    [NonSerialized] internal int select_group_index = -1;

    [NonSerialized] private Tween? _slideTween;

    /// <summary>Resource path of the loaded diorama, inside the "StageMap" folder.</summary>
    public string stage_path => _stage_path;

    /// <summary>The in-stage mode.</summary>
    public GameMode gameMode => _gameMode;

    /// <summary>The stage row; none for a diorama loaded by path.</summary>
    public TblStage.DataTable? tbl_Stage => _tbl_Stage;

    /// <summary>Change mode: the next two taps pick the tiles to swap. Setting it, either way, drops both picks.</summary>
    [Transient]
    public bool isChangeMode
    {
        get => changeMode;
        set
        {
            changeMode = value;
            change_tile1 = null;
            change_tile2 = null;
        }
    }

    /// <summary>True while a slide, a pick, a swap or the clear runs: taps and board checks wait.</summary>
    internal bool IsMoveSequenceSet => corutine_Moving_tile is { IsDone: false };

    /// <summary>The tile standing in the empty cell's place (hidden while the board is played).</summary>
    internal TileInfo? TileAtEmpty => hash_tiles.TryGetValue(empty_pos, out TileInfo? t) ? t : null;

    /// <summary>The grid in its order: cell → tile.</summary>
    internal OrderedMap<Vector3, TileInfo> Grid => hash_tiles;

    // ------------------------------------------------------------------ loading

    /// <summary>Loads the stage of a table row: its diorama under the puzzle slot, registered and started.</summary>
    public void LoadStage(int tbl_index)
    {
        FindPuzzleManager();
        PuzzleHelper.puzzleManager?.Clear_Puzzle();
        _gameMode = GameMode.None;
        _tbl_Stage = TblStage.Instance.GetTable(tbl_index);
        if (_tbl_Stage is null) return;
        string path = _tbl_Stage.path_prepab;
        if (!InstantiateStage(path)) return;
        _stage_path = path;
        StartGame();
    }

    /// <summary>Loads a diorama by its path inside "StageMap", without a stage row.</summary>
    public void LoadStage(string path)
    {
        _gameMode = GameMode.None;
        _tbl_Stage = null;
        if (!InstantiateStage(path)) return;
        _stage_path = path;
        StartGame();
    }

    private static void FindPuzzleManager()
    {
        if (PuzzleHelper.puzzleManager != null) return;
        SceneObject? holder = SceneObject.FindWithTag(PuzzleManager.ManagerTag);
        if (holder is not null) PuzzleHelper.puzzleManager = holder.GetComponent<PuzzleManager>();
    }

    private static bool InstantiateStage(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) return false;
        SceneObject? template = Resources.LoadTemplate(StageMapFolder + "/" + path);
        if (template is null) return false;
        SceneObject stage = SceneObject.Instantiate(template);
        if (!stage.ActiveSelf) stage.SetActive(true);
        stage.GetComponent<StageSetting>()?.Init(false);
        return true;
    }

    // ------------------------------------------------------------------ registration

    public void AddTileGroup(TileGroup tg) => tile_groups.Add(tg);

    /// <summary>Keys a tile by its local position; the first tile on a cell keeps it.</summary>
    public void AddTile(TileInfo tile)
    {
        Vector3 key = tile.Transform.LocalPosition;
        if (hash_tiles.ContainsKey(key)) return;
        if (tile_size == 0f) tile_size = tile.Transform.LocalScale.X;
        hash_tiles.Add(key, tile);
    }

    /// <summary>Keys a character by its object's name; a name already taken is ignored.</summary>
    public void AddCharactor(CharacterInfo character) => has_Characters.TryAdd(character.SceneObject.Name, character);

    // ------------------------------------------------------------------ start

    /// <summary>Decides how the loaded stage starts: shuffled, resumed from its snapshot, or shown solved.</summary>
    public void StartGame()
    {
        isInterstitalAd = false;
        moveCount = 0;
        show_addPopup = 0;
        if (hash_tiles.Count == 0) return;

        bFirst = false;
        review = false;
        moving_tile = null;
        StopMoveSequence();
        StopIndication();
        StopOpening();

        if (stageSetting != null) stageSetting.SetCener(Vector3.Zero);
        isChangeMode = false;

        TblStage.DataTable? row = _tbl_Stage;
        if (row is null)
        {
            Shuffle_Tile();
            return;
        }

        BoardLinks.PlayBGM(row.StageBgm ?? "");

        switch (row.StageType)
        {
            case Stage_Type.Story:
                if (Restore_Tiles())
                {
                    On_Effects();
                    SetGameMode(GameMode.Replay);
                }
                else
                {
                    Shuffle_Tile();
                }
                return;
            case Stage_Type.Poem:
                LocalSaveInfo.Select_Group = row.Mode;
                break;
            case Stage_Type.Tutorial:
                Shuffle_Tile();
                return;
        }

        int score = BoardLinks.Get_Score(row.Mode, row.Number);
        if (score < 1)
        {
            BoardLinks.Set_Score(row.Mode, row.Number, 1);
            isInterstitalAd = row.Req_Ads < 1;
            Shuffle_Tile();
            return;
        }
        isInterstitalAd = !(row.Req_Ads >= 1 && score == 1);
        if (BoardLinks.isShow_replay_roulette())
        {
            On_Effects();
            SetGameMode(GameMode.Replay);
        }
        else
        {
            Shuffle_Tile();
        }
    }

    private void On_Effects()
    {
        foreach (TileGroup group in tile_groups) group.On_Effect();
    }

    private void StopMoveSequence()
    {
        if (corutine_Moving_tile is not null) StopRoutine(corutine_Moving_tile);
        corutine_Moving_tile = null;
    }

    private void StopIndication()
    {
        if (corutine_Indecate is not null) StopRoutine(corutine_Indecate);
        corutine_Indecate = null;
        select_group_index = -1;
    }

    /// <summary>Starts a sequence as the move sequence; one that ends at once leaves whatever it set behind.</summary>
    private void StartMoveSequence(IEnumerator sequence)
    {
        RoutineHandle handle = StartRoutine(sequence);
        if (!handle.IsDone) corutine_Moving_tile = handle;
    }

    // ------------------------------------------------------------------ slides

    /// <summary>Slides a tapped tile into the empty cell when it touches it across a side.</summary>
    public void Move_Tile(SceneObject go)
    {
        if (IsMoveSequenceSet) return;
        Vector3 key = go.Transform.LocalPosition;
        if (!hash_tiles.TryGetValue(key, out TileInfo? tile) || tile.tile_Property == Tile_Property.Unable_Move) return;
        if (!TouchesEmpty(key)) return;

        Change_Tile(key, empty_pos, true);
        empty_pos = key;
        PuzzleHelper.puzzleManager?.Play_Sound_Tile();
        if (_gameMode == GameMode.Tutorial) ResumeTimeline();
    }

    private bool TouchesEmpty(Vector3 key)
    {
        foreach (Vector3 d in Neighbours)
        {
            if (key == empty_pos + (d * tile_size)) return true;
        }
        return false;
    }

    /// <summary>
    /// Exchanges the tiles of two cells. With <paramref name="moving_ani"/> the tile of
    /// <paramref name="key1"/> slides to <paramref name="key2"/> and the move counts; without it only
    /// the map and the tiles' working cells change.
    /// </summary>
    private void Change_Tile(Vector3 key1, Vector3 key2, bool moving_ani)
    {
        hash_tiles.TryGetValue(key1, out TileInfo? tile1);
        hash_tiles.TryGetValue(key2, out TileInfo? tile2);
        if (tile1 is null && tile2 is null) return;
        if (tile1 is not null && tile2 is not null)
        {
            hash_tiles[key1] = tile2;
            hash_tiles[key2] = tile1;
        }
        else if (tile1 is not null)
        {
            hash_tiles.Remove(key1);
            hash_tiles[key2] = tile1;
        }
        else
        {
            hash_tiles.Remove(key2);
            hash_tiles[key1] = tile2!;
        }

        if (moving_ani)
        {
            moving_tile = tile1;
            if (tile2 is not null) tile2.Transform.LocalPosition = key1;
            StartMoveSequence(Moving_Tile(key2, SlideTime));
            moveCount++;
        }
        else
        {
            if (tile1 is not null) tile1.change_pos = key2;
            if (tile2 is not null) tile2.change_pos = key1;
        }
    }

    /// <summary>Working swap of two cells (map and working cells only), for the shuffle and the hint.</summary>
    internal void Change_Tile(Vector3 key1, Vector3 key2) => Change_Tile(key1, key2, false);

    private IEnumerator Moving_Tile(Vector3 end, float duration)
    {
        TileInfo? tile = moving_tile;
        if (tile != null)
        {
            _slideTween = Tweens.MoveLocal(tile.Transform, end, duration).SetEase(Ease.OutCubic);
            yield return new WaitForSeconds(duration);
            _slideTween.Kill();
            _slideTween = null;
            if (tile != null) tile.Transform.LocalPosition = end;
        }
        moving_tile = null;
        corutine_Moving_tile = null;
        isChangeMode = false;
        Check_Puzzle();
    }

    // ------------------------------------------------------------------ change mode

    /// <summary>A tap in change mode: the first tap picks and raises a tile, a second tap on it drops it, a tap on another swaps the two.</summary>
    public void Set_ChangeTiles(TileInfo tile)
    {
        if (IsMoveSequenceSet) return;
        bool raise;
        if (change_tile1 == null)
        {
            change_tile1 = tile;
            tile.Select_Tile(true);
            raise = true;
        }
        else if (change_tile1 == tile)
        {
            change_tile1 = null;
            tile.Select_Tile(false);
            raise = false;
        }
        else
        {
            change_tile2 = tile;
            tile.Select_Tile(true);
            raise = true;
        }
        StartMoveSequence(Select_Tile_Ani(tile, raise));
        PuzzleHelper.puzzleManager?.Play_Sound_Tile();
    }

    private IEnumerator Select_Tile_Ani(TileInfo select_tile, bool select)
    {
        const float pickTime = 0.1f;
        float lift = tile_size * 0.5f * (select ? 1f : -1f);
        Vector3 to = select_tile.Transform.LocalPosition + new Vector3(0f, lift, 0f);
        Tweens.MoveLocal(select_tile.Transform, to, pickTime).SetEase(Ease.OutCubic);
        yield return new WaitForSeconds(pickTime);

        if (change_tile1 != null && change_tile2 != null)
        {
            moveCount++;
            corutine_Moving_tile = null;
            StartMoveSequence(Chnage_Tile(change_tile1, change_tile2, 1.5f, 0.2f, 0.2f));
        }
        else
        {
            corutine_Moving_tile = null;
        }
    }

    /// <summary>The two picks dive three tiles under the board, cross, and rise in each other's cell.</summary>
    private IEnumerator Chnage_Tile(TileInfo change1, TileInfo change2, float duration, float delay1, float delay2)
    {
        yield return new WaitForSeconds(delay1);

        Vector3 here1 = change1.Transform.LocalPosition;
        Vector3 here2 = change2.Transform.LocalPosition;
        var key1 = new Vector3(here1.X, change1.org_pos.Y, here1.Z);
        var key2 = new Vector3(here2.X, change2.org_pos.Y, here2.Z);
        hash_tiles[key1] = change2;
        hash_tiles[key2] = change1;

        float depth = 3f * tile_size;
        Vector3[] path1 =
        [
            key1,
            new(key1.X, key1.Y - depth, key1.Z),
            new(key2.X, key1.Y - depth, key2.Z),
            key2,
        ];
        Vector3[] path2 =
        [
            key2,
            new(key2.X, key2.Y - depth, key2.Z),
            new(key1.X, key2.Y - depth, key1.Z),
            key1,
        ];
        Tween dive1 = Tweens.MoveLocalPath(change1.Transform, path1, duration, 10).SetEase(Ease.OutQuint);
        change1.Select_Tile(false);
        Tween dive2 = Tweens.MoveLocalPath(change2.Transform, path2, duration, 10).SetEase(Ease.OutQuint).SetDelay(delay2);
        change2.Select_Tile(false);

        yield return new WaitForSeconds(duration + delay2);

        SetGameMode(GameMode.Play);
        dive1.Kill();
        dive2.Kill();
        change1.Transform.LocalPosition = key2;
        change2.Transform.LocalPosition = key1;
        BoardLinks.FindPlay()?.Show_replace(false);
        change1.Select_Tile(false);
        change2.Select_Tile(false);
        yield return WaitForEndOfFrame.Instance;

        isChangeMode = false;
        corutine_Moving_tile = null;
        Check_Puzzle();
    }

    // ------------------------------------------------------------------ the check

    /// <summary>Checks every group, reports each to the play screen, and starts the clear when all are solved.</summary>
    public bool Check_Puzzle()
    {
        if (IsMoveSequenceSet) return false;
        IBoardPlayScreen? play = BoardLinks.FindPlay();
        bool all = true;
        for (int i = 0; i < tile_groups.Count; i++)
        {
            bool state = tile_groups[i].Check_Puzzle(false);
            play?.change_toggle_completes(i, state);
            all &= state;
        }
        if (all)
        {
            StartMoveSequence(Clear_Ani());
            return true;
        }

        TblStage.DataTable? row = _tbl_Stage;
        if (row is not null && row.ClearPoint > 0 && row.ClearPoint - moveCount <= 0)
        {
            if (row.StageType != Stage_Type.Tutorial)
            {
                if (show_addPopup == 0)
                {
                    show_addPopup++;
                    BoardLinks.OpenAddturn();
                }
                else
                {
                    SetGameMode(GameMode.Fail);
                }
            }
            else
            {
                play?.Tutorial_Fail_Dialogue();
            }
        }
        return false;
    }

    /// <summary>The clear: gaps close, the clear is recorded, the missing piece appears and the timeline goes on.</summary>
    private IEnumerator Clear_Ani()
    {
        for (int i = 0; i < hash_tiles.Count; i++) hash_tiles.ValueAt(i).Set_Scale(1f);
        Save_Tiles();

        TileInfo? last = TileAtEmpty;
        if (last == null)
        {
            corutine_Moving_tile = null;
            yield break;
        }
        if (last.particle_end != null)
        {
            last.particle_end.SceneObject.SetActive(true);
            last.particle_end.Play();
        }
        last.setVisble(true);

        CameraStage? camera = PuzzleHelper.puzzleManager?.puzzle_camera;
        if (camera != null && camera.isTopView())
        {
            camera.SetTopView(false);
            yield return new WaitForSeconds(1f);
        }

        ResumeTimeline();
        corutine_Moving_tile = null;
    }

    // ------------------------------------------------------------------ mode and timeline

    /// <summary>Switches the in-stage mode and tells the play screen; a first clear that earned a star also gives the stage's reward skin.</summary>
    public void SetGameMode(GameMode mode)
    {
        if (mode == GameMode.None || mode == _gameMode) return;
        _gameMode = mode;
        if (!BoardLinks.isRoot()) return;

        IBoardPlayScreen? play = BoardLinks.FindPlay() ?? BoardLinks.OpenPlay();
        if (mode == GameMode.Clear && getStart && bFirst) Give_RewardSkin();
        if (mode == GameMode.Play && review) return;
        play?.SetGameMode(mode);
    }

    private void Give_RewardSkin()
    {
        if (_tbl_Stage is null) return;
        TblSkin.DataTable? skin = TblSkin.Instance.GetTable(_tbl_Stage.RewardSkin);
        if (skin is null) return;
        BoardLinks.ShowSkinPopup(skin.index);
        if (BoardLinks.Set_buy_Skin(skin.index)) BoardLinks.Refund_Star(skin.req_star);
        else BoardLinks.Set_New_Skin(skin.index);
    }

    /// <summary>Holds a playing timeline at its current time and remembers it; a timeline that is not playing is forgotten.</summary>
    public void PauseTimeline(PlayableDirector? whichOne)
    {
        if (review && _gameMode == GameMode.Play) return;
        if (whichOne != null && whichOne.GraphExists)
        {
            activeDirector = whichOne;
            whichOne.speed = 0;
        }
        else
        {
            activeDirector = null;
        }
    }

    /// <summary>Lets the held timeline play on; without one, hands the board to the player.</summary>
    public void ResumeTimeline()
    {
        if (activeDirector == null) SetGameMode(GameMode.Play);
        else activeDirector.speed = 1;
    }

    // ------------------------------------------------------------------ budget, characters, shortcuts

    /// <summary>The move counter: moves left against the budget, or moves made when there is none.</summary>
    public int Get_MoveCount()
    {
        TblStage.DataTable? row = _tbl_Stage;
        if (row is null) return moveCount;
        return row.ClearPoint > 0 ? Math.Max(0, row.ClearPoint - moveCount) : moveCount;
    }

    /// <summary>An extra turn: gives back the stage's <c>AddCount</c> moves (the argument is not used).</summary>
    public void Add_MoveCount(int Add)
    {
        if (_tbl_Stage is not null) moveCount -= _tbl_Stage.AddCount;
    }

    /// <summary>A character by name; with <paramref name="show_outline"/> it is outlined and every other one is not.</summary>
    public CharacterInfo? find_Chareacter(string? id, bool show_outline)
    {
        if (!show_outline)
        {
            return !string.IsNullOrEmpty(id) && has_Characters.TryGetValue(id, out CharacterInfo? found) ? found : null;
        }
        CharacterInfo? result = null;
        for (int i = 0; i < has_Characters.Count; i++)
        {
            CharacterInfo c = has_Characters.ValueAt(i);
            if (!string.IsNullOrEmpty(id) && has_Characters.KeyAt(i) == id)
            {
                c.show_outline();
                result = c;
            }
            else
            {
                c.hide_outline();
            }
        }
        return result;
    }

    /// <summary>Developer's shortcut: every tile stands in its solved cell, then the board is checked (the map stays).</summary>
    public void Cheat_Clear()
    {
        for (int i = 0; i < hash_tiles.Count; i++) hash_tiles.ValueAt(i).Cheat_Clear();
        Check_Puzzle();
    }

    // ------------------------------------------------------------------ reset

    /// <summary>Leaves the stage: the board forgets it and its diorama is destroyed.</summary>
    public void Clear()
    {
        isInterstitalAd = false;
        moveCount = 0;
        show_addPopup = 0;
        newopen_stagemode = StageMode.None;
        hash_tiles.Clear();
        _reach = null;
        StopOpening();
        tile_groups.Clear();
        has_Characters.Clear();
        moving_tile = null;
        StopMoveSequence();
        StopIndication();
        if (stageSetting != null)
        {
            stageSetting.Clear();
            SceneObject.Destroy(stageSetting.SceneObject);
        }
        isChangeMode = false;
        save_tiles = null;
        review = false;
        _gameMode = GameMode.None;
        bFirst = false;
    }
}
