using System.Numerics;
using Quillary.Board;
using Quillary.Engine.Content;
using Quillary.Engine.Scene;

namespace Quillary.Tests.Board;

/// <summary>
/// A content root of its own for one test: the shipped dioramas and build settings, plus small
/// dioramas sketched by the test, so stage rows can load them through the board.
/// </summary>
public sealed class StageFiles : IDisposable
{
    private readonly string _previousRoot;
    private readonly string _root;

    public StageFiles()
    {
        _previousRoot = Resources.Root;
        _root = Path.Combine(Path.GetTempPath(), "quillary-stages-" + Guid.NewGuid().ToString("N"));
        string shipped = Path.Combine(AppContext.BaseDirectory, "content");
        string stageMap = Path.Combine(_root, TileManager.StageMapFolder);
        Directory.CreateDirectory(stageMap);
        foreach (string file in Directory.EnumerateFiles(Path.Combine(shipped, TileManager.StageMapFolder)))
        {
            File.Copy(file, Path.Combine(stageMap, Path.GetFileName(file)));
        }
        foreach (string file in Directory.EnumerateFiles(shipped, "*.json"))
        {
            File.Copy(file, Path.Combine(_root, Path.GetFileName(file)));
        }
        Resources.Root = _root;
    }

    /// <summary>Writes a sketched diorama as "StageMap/<paramref name="name"/>".</summary>
    public void Add(string name, DioramaSketch sketch) =>
        File.WriteAllText(Path.Combine(_root, TileManager.StageMapFolder, name + ".json"), Template.Write(sketch.Root));

    public void Dispose()
    {
        Resources.Root = _previousRoot;
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>A small diorama laid out outside the world, the way the shipped ones are: a root with the set-up, a tile layer, groups and tiles.</summary>
public sealed class DioramaSketch
{
    private readonly int _size;

    public DioramaSketch(int size = 3, float tilt = 60f, float distance = 9f)
    {
        _size = size;
        Root = new SceneObject("diorama", null);
        Setting = Root.AddComponent<StageSetting>();
        Setting.cam_setting.init_Tilte = tilt;
        Setting.cam_setting.init_Distance = distance;
        Setting.go_rotation = Root;
        Layer = Child(Root, "Tiles");
    }

    public SceneObject Root { get; }
    public StageSetting Setting { get; }
    public SceneObject Layer { get; }

    public Vector3 Cell(int x, int z) => BoardBuilder.Cell(_size, x, z);

    public TileGroup Group(Check_Type type, string name = "group")
    {
        TileGroup g = Child(Layer, name).AddComponent<TileGroup>();
        g.puzzle_check_type = type;
        return g;
    }

    /// <summary>A tile at grid cell (x, z) with openings drawn as letters of "LRUD"; the empty cell's tile gets its start and end effects.</summary>
    public TileInfo Tile(int x, int z, string open = "", TileGroup? group = null, Tile_Property property = Tile_Property.None)
    {
        SceneObject o = Child(group?.SceneObject ?? Layer, $"Tile_{x}_{z}");
        o.Transform.LocalPosition = Cell(x, z);
        TileInfo t = o.AddComponent<TileInfo>();
        t.tile_Property = property;
        t.tile_direction.Left = open.Contains('L');
        t.tile_direction.Right = open.Contains('R');
        t.tile_direction.Up = open.Contains('U');
        t.tile_direction.Down = open.Contains('D');
        Child(o, "ground");
        Child(o, "piece");
        if (property == Tile_Property.Clear)
        {
            Child(o, "Fx_clear_start").AddComponent<Engine.Rendering.ParticleEmitter>().Loop = false;
            Child(o, "Fx_clear_end").AddComponent<Engine.Rendering.ParticleEmitter>().Loop = false;
        }
        return t;
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name, null);
        o.Transform.SetParent(parent.Transform, keepWorld: false);
        return o;
    }
}

/// <summary>The play screen as a test of the opening sees it.</summary>
internal sealed class OpeningScreen : IBoardPlayScreen
{
    public readonly List<bool> Titles = [];
    public readonly List<GameMode> Modes = [];
    public int Rebuilt;

    public void change_toggle_completes(int index, bool state) { }
    public void SetGameMode(GameMode mode) => Modes.Add(mode);
    public void Show_replace(bool state) { }
    public void Tutorial_Fail_Dialogue() { }
    public void Title_Ani(bool state) => Titles.Add(state);
    public void init_Completes() => Rebuilt++;

    /// <summary>Installs the screen as not open yet: the opening opens it for the title card.</summary>
    public static OpeningScreen Install()
    {
        var screen = new OpeningScreen();
        bool open = false;
        BoardLinks.isRoot = () => true;
        BoardLinks.FindPlay = () => open ? screen : null;
        BoardLinks.OpenPlay = () =>
        {
            open = true;
            return screen;
        };
        return screen;
    }
}

/// <summary>
/// Every arrangement a small board can reach by slides from its authored one, found by visiting
/// them all: the judge of the board's own test of solvability.
/// </summary>
internal static class SlideOracle
{
    /// <summary>
    /// The arrangements (cell index → tile index, the empty cell's tile included) reachable from
    /// <paramref name="start"/> over the cells of <paramref name="cells"/>, joined one grid step apart.
    /// </summary>
    public static HashSet<string> Reachable(IReadOnlyList<Vector3> cells, int[] start, int blankTile, float step)
    {
        var index = new Dictionary<Vector3, int>();
        for (int i = 0; i < cells.Count; i++) index[cells[i]] = i;
        var near = new List<int>[cells.Count];
        for (int i = 0; i < cells.Count; i++)
        {
            near[i] = [];
            foreach (Vector3 d in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ })
            {
                if (index.TryGetValue(cells[i] + (d * step), out int j)) near[i].Add(j);
            }
        }
        var seen = new HashSet<string> { Key(start) };
        var queue = new Queue<int[]>();
        queue.Enqueue(start);
        while (queue.Count > 0)
        {
            int[] state = queue.Dequeue();
            int blank = Array.IndexOf(state, blankTile);
            foreach (int j in near[blank])
            {
                int[] next = (int[])state.Clone();
                (next[blank], next[j]) = (next[j], next[blank]);
                if (seen.Add(Key(next))) queue.Enqueue(next);
            }
        }
        return seen;
    }

    public static string Key(int[] state) => string.Join(',', state);
}
