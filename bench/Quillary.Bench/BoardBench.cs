/*
 * Measures one call of the win check on a board that is built once. Setup makes the groups and
 * tiles through Group and Tile, hands the whole tree to StageSetting.Init, then swaps two pieces
 * and confirms that the check still returns false. The benchmark calls the check on that same
 * board each time, so its cost holds no building work. Cleanup disposes the host and resets the
 * singleton registry, through which the board was reached.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quillary.Board;
using Quillary.Engine.Hosting;
using Quillary.Engine.Scene;
using Quillary.Flow;

namespace Quillary.Bench;

/// <summary>
/// The board check after a move on a 7×7 board of four groups: a road, a river with its source
/// (water flowing the whole way), a wall and a fixed six-piece arrangement with its last two
/// pieces swapped, so every group is checked in full and the board stays unsolved.
/// </summary>
[MemoryDiagnoser]
public class BoardBench
{
    private HeadlessHost _host = null!;
    private TileManager _board = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        SingletonRegistry.ResetAll();
        var root = new SceneObject("stage");
        StageSetting setting = root.AddComponent<StageSetting>();
        var layer = new SceneObject("Tiles");
        layer.Transform.SetParent(root.Transform, keepWorld: false);

        TileGroup road = Group(layer, Check_Type.Road);
        TileGroup river = Group(layer, Check_Type.River);
        TileGroup wall = Group(layer, Check_Type.Wall);
        TileGroup fix = Group(layer, Check_Type.Fix);
        var filled = new HashSet<(int, int)>();
        foreach ((TileGroup g, int z) in new[] { (road, 0), (river, 2), (wall, 4) })
        {
            for (int x = 0; x < 7; x++)
            {
                // The end tiles open only inwards, so each row is a closed line: x = 0 opens
                // right, x = 6 opens left, and the five between open both ways.
                string open = x == 0 ? "R" : x == 6 ? "L" : "LR";
                Tile(g.SceneObject, x, z, open, water: g == river, source: g == river && x == 0);
                filled.Add((x, z));
            }
        }
        // Filled row by row, so the last two entries are the tiles at (1, 6) and (2, 6), which are
        // swapped after Init.
        var pieces = new List<TileInfo>();
        for (int z = 5; z < 7; z++)
        {
            for (int x = 0; x < 3; x++)
            {
                pieces.Add(Tile(fix.SceneObject, x, z, ""));
                filled.Add((x, z));
            }
        }
        // The three rows and six pieces cover 27 of the 49 cells. The other 22 get plain tiles,
        // with the Clear one at (6, 6).
        for (int z = 0; z < 7; z++)
        {
            for (int x = 0; x < 7; x++)
            {
                if (filled.Contains((x, z))) continue;
                Tile(layer, x, z, "", property: x == 6 && z == 6 ? Tile_Property.Clear : Tile_Property.None);
            }
        }
        // Init must see every tile at its built place. The swap comes after it, so the two pieces
        // then differ from the arrangement Init was given.
        setting.Init(false);
        _board = TileManager.Instance;
        (pieces[^1].Transform.LocalPosition, pieces[^2].Transform.LocalPosition) = (pieces[^2].Transform.LocalPosition, pieces[^1].Transform.LocalPosition);
        // The benchmark repeats the check on one board, so the result has to stay false over many
        // calls and not just on the first.
        for (int i = 0; i < 100; i++)
        {
            if (_board.Check_Puzzle()) throw new InvalidOperationException("The bench board must stay unsolved.");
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

    private static TileInfo Tile(SceneObject parent, int x, int z, string open, bool water = false, bool source = false, Tile_Property property = Tile_Property.None)
    {
        var o = new SceneObject($"Tile_{x}_{z}");
        o.Transform.SetParent(parent.Transform, keepWorld: false);
        // Centres the board on its parent: cells 0 to 6 become -3 to 3.
        o.Transform.LocalPosition = new Vector3(x - 3f, 0f, z - 3f);
        TileInfo t = o.AddComponent<TileInfo>();
        t.tile_Property = property;
        t.tile_direction.Left = open.Contains('L');
        t.tile_direction.Right = open.Contains('R');
        t.start_water = source;
        new SceneObject("ground").Transform.SetParent(o.Transform, keepWorld: false);
        var piece = new SceneObject("piece");
        piece.Transform.SetParent(o.Transform, keepWorld: false);
        if (water)
        {
            var w = new SceneObject("water");
            w.Transform.SetParent(piece.Transform, keepWorld: false);
            t.go_water = w;
        }
        return t;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        SingletonRegistry.ResetAll();
    }

    [Benchmark]
    public bool Check_Puzzle() => _board.Check_Puzzle();
}
