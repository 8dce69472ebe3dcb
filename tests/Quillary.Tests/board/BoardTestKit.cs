using System.Numerics;
using Quillary.Board;
using Quillary.Engine.Hosting;
using Quillary.Engine.Rendering;
using Quillary.Engine.Rendering.Meshes;
using Quillary.Engine.Scene;
using Quillary.Flow;
using Quillary.Save;

namespace Quillary.Tests.Board;

/// <summary>A headless game with a fresh board for one test; every static the board touches is dropped again at the end.</summary>
public sealed class BoardScope : IDisposable
{
    public BoardScope()
    {
        Host = new HeadlessHost();
        SingletonRegistry.ResetAll();
        BoardLinks.Reset();
        LocalSaveInfo.Initialize();
        // Clears are recorded in the progress save: a fresh record in the host's own data folder.
        SaveManager.Instance.Load();
    }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public TileManager Board => TileManager.Instance;

    /// <summary>Frames of the 0.15 s slide at the host's 60 frames a second, with one to spare.</summary>
    public const int SlideFrames = 10;

    /// <summary>Steps until the stage's opening (camera rise, title, tiles diving and rising) has handed the board over.</summary>
    public void RunOpening(int maxFrames = 3000) => Host.RunUntil(() => !Board.isOpening, maxFrames);

    public void Dispose()
    {
        Host.Dispose();
        SingletonRegistry.ResetAll();
        BoardLinks.Reset();
        LocalSaveInfo.Initialize();
    }
}

/// <summary>
/// Builds a small board in the running world the way a diorama is laid out: a root with the
/// stage set-up, a tile layer, groups and tiles (soil as child 0, the piece as child 1).
/// </summary>
public sealed class BoardBuilder
{
    private readonly int _size;

    public BoardBuilder(int size = 3)
    {
        _size = size;
        Root = new SceneObject("stage");
        Setting = Root.AddComponent<StageSetting>();
        Layer = new SceneObject("Tiles");
        Layer.Transform.SetParent(Root.Transform, keepWorld: false);
    }

    public SceneObject Root { get; }
    public StageSetting Setting { get; }
    public SceneObject Layer { get; }

    public static Vector3 Cell(int size, int x, int z)
    {
        float half = (size - 1) * 0.5f;
        return new Vector3(x - half, 0f, z - half);
    }

    public Vector3 Cell(int x, int z) => Cell(_size, x, z);

    public TileGroup Group(Check_Type type, string name = "group")
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(Layer.Transform, keepWorld: false);
        TileGroup g = o.AddComponent<TileGroup>();
        g.puzzle_check_type = type;
        return g;
    }

    /// <summary>A tile at grid cell (x, z) with openings drawn as letters of "LRUD".</summary>
    public TileInfo Tile(int x, int z, string open = "", TileGroup? group = null, Tile_Property property = Tile_Property.None,
        float yaw = 0f, bool water = false, bool source = false)
    {
        var o = new SceneObject($"Tile_{x}_{z}");
        o.Transform.SetParent((group?.SceneObject ?? Layer).Transform, keepWorld: false);
        o.Transform.LocalPosition = Cell(x, z);
        if (yaw != 0f) o.Transform.LocalEulerAngles = new Vector3(0f, yaw, 0f);
        TileInfo t = o.AddComponent<TileInfo>();
        t.tile_Property = property;
        t.tile_direction.Left = open.Contains('L');
        t.tile_direction.Right = open.Contains('R');
        t.tile_direction.Up = open.Contains('U');
        t.tile_direction.Down = open.Contains('D');
        t.start_water = source;

        var ground = new SceneObject("ground");
        ground.Transform.SetParent(o.Transform, keepWorld: false);
        MeshRenderer soil = ground.AddComponent<MeshRenderer>();
        soil.Shape = MeshShape.Box;
        soil.Size = new Vector3(0.96f, 0.3f, 0.96f);
        var piece = new SceneObject("piece");
        piece.Transform.SetParent(o.Transform, keepWorld: false);
        if (water || source)
        {
            var w = new SceneObject("water");
            w.Transform.SetParent(piece.Transform, keepWorld: false);
            t.go_water = w;
        }
        return t;
    }

    /// <summary>Registers everything through the stage set-up, as a loaded diorama does.</summary>
    public BoardBuilder Register()
    {
        Setting.Init(false);
        return this;
    }

    /// <summary>
    /// Hands the board to the player as authored (solved), with the empty cell at the tile marked
    /// <see cref="Tile_Property.Clear"/>: what the opening does after a deal, without the deal.
    /// </summary>
    public static void PlayAsAuthored(TileManager board)
    {
        foreach (TileInfo t in board.hash_tiles.Values)
        {
            t.Set_Play_Scale();
            if (t.tile_Property != Tile_Property.Clear) continue;
            board.empty_tile = t;
            board.empty_pos = t.Transform.LocalPosition;
            t.setVisble(false);
        }
        board.SetGameMode(GameMode.Play);
    }
}
