using System.Collections;
using System.Numerics;
using Quillary.Engine.Rendering;
using Quillary.Engine.Scene;
using Quillary.Engine.Timing;
using Quillary.Engine.UI;
using Quillary.Save;
using Quillary.Tables;

namespace Quillary.Board;

/// <summary>
/// A bare stage scene for playing one diorama on its own: a camera framed by the diorama, a sun,
/// soft ambient light and a sky gradient, the puzzle slot, 3D clicks on the tiles and the board.
/// </summary>
public static class BoardDemo
{
    /// <summary>
    /// Builds the scene in <paramref name="world"/> and loads the diorama at <paramref name="path"/>
    /// ("StageMap/board_road_3x3" or "board_road_3x3"); with <paramref name="solve"/> the board then
    /// plays itself back to solved (<see cref="StartSolve"/>). When the world is about to switch
    /// scenes, all of it happens right after the switch, so the switch does not sweep it away.
    /// Returns the board; it holds no stage when the diorama could not be loaded.
    /// </summary>
    public static TileManager Boot(World world, string path, bool solve = false) => Boot(world, new Stage(path, 0), solve);

    /// <summary>
    /// Like <see cref="Boot(World, string, bool)"/> for the stage of a table row: the stage tables
    /// and the progress record are read first when they are not yet, then the row's stage is loaded
    /// through <see cref="TileManager.LoadStage(int)"/>.
    /// </summary>
    public static TileManager Boot(World world, int tbl_index, bool solve = false) => Boot(world, new Stage(null, tbl_index), solve);

    private readonly record struct Stage(string? Path, int Index);

    private static TileManager Boot(World world, Stage stage, bool solve)
    {
        World? previous = World.Current;
        World.Current = world;
        try
        {
            TileManager board = TileManager.Instance;
            if (world.IsSceneLoadPending) world.AddSystem(FramePhase.Input, new BootAfterSwitch(stage, solve));
            else Build(world, board, stage, solve);
            return board;
        }
        finally
        {
            World.Current = previous;
        }
    }

    private sealed class BootAfterSwitch(Stage stage, bool solve) : IWorldSystem
    {
        private bool _done;

        public void Run(World world)
        {
            if (_done) return;
            _done = true;
            Build(world, TileManager.Instance, stage, solve);
        }
    }

    private static void Build(World world, TileManager board, Stage stage, bool solve)
    {
        var cameraObject = new SceneObject("Main Camera", world) { Tag = Camera.MainCameraTag };
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 40f;
        camera.NearClip = 0.3f;
        camera.FarClip = 80f;
        camera.ClearFlags = CameraClearFlags.Skybox;
        camera.BackgroundColor = Color.Parse("#BFDDF2");
        CameraStage stageCamera = cameraObject.AddComponent<CameraStage>();
        stageCamera.myCamera = camera;
        cameraObject.Transform.LocalPosition = new Vector3(0f, 6f, -6f);
        cameraObject.Transform.LookAt(Vector3.Zero);

        var sunObject = new SceneObject("Sun", world);
        sunObject.Transform.LocalEulerAngles = new Vector3(50f, -30f, 0f);
        DirectionalLight sun = sunObject.AddComponent<DirectionalLight>();
        sun.Color = Color.Parse("#FFF1DC");
        sun.Intensity = 1.05f;

        var environmentObject = new SceneObject("Environment", world);
        RenderSettings environment = environmentObject.AddComponent<SceneEnvironment>().Settings;
        environment.AmbientSource = AmbientSource.Gradient;
        environment.AmbientSkyColor = Color.Parse("#B9D4F0");
        environment.AmbientEquatorColor = Color.Parse("#D8CDB8");
        environment.AmbientGroundColor = Color.Parse("#6E6250");
        environment.AmbientIntensity = 0.8f;
        environment.Sun = sun;
        BackgroundGradient sky = environmentObject.AddComponent<BackgroundGradient>();
        sky.Top = Color.Parse("#8EC5EC");
        sky.Bottom = Color.Parse("#F6E7CF");

        var managerObject = new SceneObject("PuzzleManager", world) { Tag = PuzzleManager.ManagerTag };
        var slot = new SceneObject("puzzle_parent", world);
        slot.Transform.SetParent(managerObject.Transform, keepWorld: false);
        PuzzleManager puzzle = managerObject.AddComponent<PuzzleManager>();
        puzzle.puzzle_parent = slot;
        puzzle.puzzle_camera = stageCamera;
        puzzle.back_color = sky;
        PuzzleHelper.puzzleManager = puzzle;
        cameraObject.AddComponent<StageDemoKeys>();

        EventSystem events = EventSystem.Ensure(world);
        events.AddRaycaster(new MeshRaycaster());

        if (stage.Path is { } path)
        {
            board.LoadStage(StagePath(path));
        }
        else
        {
            LoadTables();
            if (SaveManager.saveInfo is null) SaveManager.Instance.Load();
            board.LoadStage(stage.Index);
        }
        if (solve) StartSolve(board);
    }

    /// <summary>The tables a stage row needs, read from the packaged resources when they are not yet.</summary>
    private static void LoadTables()
    {
        if (!TblStage.Instance.Loaded) TblStage.Instance.Load(TblStage.FileName, true);
        if (!TblConst.Instance.Loaded) TblConst.Instance.Load(TblConst.FileName, true);
        if (!TblStageCategory.Instance.Loaded) TblStageCategory.Instance.Load(TblStageCategory.FileName, true);
        if (!TblSkin.Instance.Loaded) TblSkin.Instance.Load(TblSkin.FileName, true);
    }

    /// <summary>
    /// Plays the board back to solved: once the opening has handed the board over, the cells of
    /// <see cref="TileManager.Solution_Cells"/> are tapped one slide after another; the clear
    /// follows the last slide. Returns the running sequence.
    /// </summary>
    public static RoutineHandle StartSolve(TileManager board) => board.StartRoutine(Solve(board));

    private static IEnumerator Solve(TileManager board)
    {
        while (board.isOpening || board.IsMoveSequenceSet || !Playable(board)) yield return null;
        TileInfo? empty = board.TileAtEmpty;
        IReadOnlyList<Vector3> cells = board.Solution_Cells();
        foreach (Vector3 cell in cells)
        {
            // The clear shows the empty cell's piece: the board is solved, stop playing.
            if (empty != null && empty.isVisible) yield break;
            while (board.IsMoveSequenceSet || !Playable(board)) yield return null;
            if (empty != null && empty.isVisible) yield break;
            if (!board.Grid.TryGetValue(cell, out TileInfo? tile)) yield break;
            tile.OnTap();
            yield return null;
        }
    }

    private static bool Playable(TileManager board) => board.gameMode is GameMode.Play or GameMode.Tutorial;

    /// <summary>A diorama's path inside "StageMap", from a resource path or a bare name.</summary>
    public static string StagePath(string path)
    {
        string p = path.Replace('\\', '/').Trim();
        string prefix = TileManager.StageMapFolder + "/";
        if (p.StartsWith(prefix, StringComparison.Ordinal)) p = p[prefix.Length..];
        if (p.EndsWith(".json", StringComparison.OrdinalIgnoreCase)) p = p[..^5];
        return p;
    }
}

/// <summary>
/// In a stage scene without its play screen, keys stand in for its buttons: T turns the stage
/// camera's top view on and off, H plays the hint while the board is in play.
/// </summary>
public sealed class StageDemoKeys : Behaviour
{
    [NonSerialized] private RoutineHandle? _hint;

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.T))
        {
            CameraStage? camera = PuzzleHelper.puzzleManager?.puzzle_camera;
            if (camera != null) camera.SetTopView(!camera.isTopView());
        }
        if (Input.GetKeyDown(Key.H)) Hint();
    }

    private void Hint()
    {
        TileManager board = TileManager.Instance;
        if (_hint is { IsDone: false } || board.isOpening || board.IsMoveSequenceSet || board.gameMode != GameMode.Play) return;
        _hint = board.StartRoutine(board.Hint_AniTile(1.5f, 0.02f, 0.05f, 0.2f, 0.3f, 0f, 0.1f, 0.25f, 0.35f, null));
    }
}
