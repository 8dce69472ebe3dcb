using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quillary.Board;
using Quillary.Engine.Hosting;
using Quillary.Engine.Scene;
using Quillary.Flow;

namespace Quillary.Bench;

/// <summary>
/// The deal of a 5×5 board: the working shuffle (one-way placement, the rest, the group
/// re-shuffle) and the test that the dealt board can be solved by slides, with the mend when it
/// cannot. "mixed" is a stage-like board (road with a fixed end, river with its spring, wall, a
/// two-piece house, meadow); "distinct" is one fixed arrangement of 24 pieces, where no two tiles
/// may trade places, so about every other deal needs its mend.
/// </summary>
[MemoryDiagnoser]
public class ShuffleBench
{
    private HeadlessHost _host = null!;
    private TileManager _board = null!;

    [Params("mixed", "distinct")]
    public string Board { get; set; } = "mixed";

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        SingletonRegistry.ResetAll();
        var root = new SceneObject("stage");
        StageSetting setting = root.AddComponent<StageSetting>();
        var layer = new SceneObject("Tiles");
        layer.Transform.SetParent(root.Transform, keepWorld: false);
        if (Board == "mixed") Mixed(layer);
        else Distinct(layer);
        setting.Init(false);
        _board = TileManager.Instance;
        _board.Deal();
        if (_board.Can_Solve_By_Slides() != Reach.Yes) throw new InvalidOperationException("The bench deal must be solvable.");
    }

    private static void Mixed(SceneObject layer)
    {
        TileGroup road = Group(layer, Check_Type.Road);
        TileInfo end = Tile(layer, 0, 0, "R", property: Tile_Property.Unable_Move);
        road.fix_free_tiles = [end];
        Tile(road.SceneObject, 1, 0, "LR");
        Tile(road.SceneObject, 2, 0, "LU");
        Tile(road.SceneObject, 2, 1, "DU");
        Tile(road.SceneObject, 2, 2, "D");
        TileGroup river = Group(layer, Check_Type.River);
        Tile(river.SceneObject, 4, 4, "L", source: true);
        Tile(river.SceneObject, 3, 4, "RD");
        Tile(river.SceneObject, 3, 3, "UD");
        Tile(river.SceneObject, 3, 2, "U");
        TileGroup wall = Group(layer, Check_Type.Wall);
        Tile(wall.SceneObject, 4, 0, "U");
        Tile(wall.SceneObject, 4, 1, "UD");
        Tile(wall.SceneObject, 4, 2, "D");
        TileGroup house = Group(layer, Check_Type.Fix);
        Tile(house.SceneObject, 0, 4, "");
        Tile(house.SceneObject, 1, 4, "");
        var used = new HashSet<(int, int)> { (0, 0), (1, 0), (2, 0), (2, 1), (2, 2), (4, 4), (3, 4), (3, 3), (3, 2), (4, 0), (4, 1), (4, 2), (0, 4), (1, 4) };
        for (int z = 0; z < 5; z++)
        {
            for (int x = 0; x < 5; x++)
            {
                if (used.Contains((x, z))) continue;
                Tile(layer, x, z, "", property: (x, z) == (0, 3) ? Tile_Property.Clear : Tile_Property.None);
            }
        }
    }

    private static void Distinct(SceneObject layer)
    {
        TileGroup fix = Group(layer, Check_Type.Fix);
        for (int z = 0; z < 5; z++)
        {
            for (int x = 0; x < 5; x++)
            {
                if ((x, z) == (4, 4)) Tile(layer, x, z, "", property: Tile_Property.Clear);
                else Tile(fix.SceneObject, x, z, "");
            }
        }
    }

    private static TileGroup Group(SceneObject layer, Check_Type type)
    {
        var o = new SceneObject(type.ToString());
        o.Transform.SetParent(layer.Transform, keepWorld: false);
        TileGroup g = o.AddComponent<TileGroup>();
        g.puzzle_check_type = type;
        return g;
    }

    private static TileInfo Tile(SceneObject parent, int x, int z, string open, bool source = false, Tile_Property property = Tile_Property.None)
    {
        var o = new SceneObject($"Tile_{x}_{z}");
        o.Transform.SetParent(parent.Transform, keepWorld: false);
        o.Transform.LocalPosition = new Vector3(x - 2f, 0f, z - 2f);
        TileInfo t = o.AddComponent<TileInfo>();
        t.tile_Property = property;
        t.tile_direction.Left = open.Contains('L');
        t.tile_direction.Right = open.Contains('R');
        t.tile_direction.Up = open.Contains('U');
        t.tile_direction.Down = open.Contains('D');
        t.start_water = source;
        new SceneObject("ground").Transform.SetParent(o.Transform, keepWorld: false);
        new SceneObject("piece").Transform.SetParent(o.Transform, keepWorld: false);
        return t;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        SingletonRegistry.ResetAll();
    }

    /// <summary>One deal: the working shuffle and the solvability test (and its mend), from the last deal's arrangement.</summary>
    [Benchmark]
    public Vector3 Deal()
    {
        _board.Deal();
        return _board.empty_tile!.change_pos;
    }
}
