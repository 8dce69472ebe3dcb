using System.Numerics;
using Quillary.Engine.Rendering;
using Quillary.Engine.Scene;
using Quillary.Engine.Timeline;

namespace Quillary.Board;

/// <summary>
/// The set-up at a diorama's root: how the camera frames the stage, the shuffle timing used
/// without a stage row, the centre and rotation objects, the stage's cutscene timeline, and the
/// lighting, fog and background gradient found inside the diorama.
/// </summary>
public sealed class StageSetting : Behaviour
{
    /// <summary>Near clip distances from this one on are taken as a far-reaching camera when the fog distance is worked out.</summary>
    private const float FarNearClip = 10f;

    /// <summary>Camera framing of a stage, in degrees and world units.</summary>
    public sealed class Camera_Setting
    {
        public float init_Tilte;
        public float init_Rotation;
        public float init_Distance;
    }

    /// <summary>Timing of the opening shuffle when the board has no stage row.</summary>
    public sealed class Shuffle_Setting
    {
        public Interval interval_time = new();
        public Interval down_time = new();
        public Interval up_delay = new();
        public Interval up_time = new();
        public float down_pos;
    }

    public Camera_Setting cam_setting = new();
    public Shuffle_Setting Start_Shuffle_Setting = new();
    public SceneObject? go_center;
    public SceneObject? go_rotation;
    public PlayableDirector? playableDirector;
    public bool isUI;
    [NonSerialized] public BackgroundGradient? back_color;
    [NonSerialized] public Environment_Setting? environment;

    /// <summary>
    /// Wires a freshly loaded diorama into the board: under the puzzle slot, groups then tiles then
    /// characters registered (inactive ones too), its gradient and environment found, and the stage
    /// timeline started and held at its start. A diorama shown as a picture only stores the flag.
    /// </summary>
    public void Init(bool _isUI)
    {
        isUI = _isUI;
        if (_isUI) return;
        TileManager board = TileManager.Instance;
        board.stageSetting = this;

        PuzzleManager? puzzle = PuzzleHelper.puzzleManager;
        if (puzzle != null && puzzle.puzzle_parent != null)
            Transform.SetParent(puzzle.puzzle_parent.Transform, keepWorld: false);

        foreach (TileGroup group in GetComponentsInChildren<TileGroup>(includeInactive: true)) group.Set_TileManager();
        foreach (TileInfo tile in GetComponentsInChildren<TileInfo>(includeInactive: true)) tile.Set_TileManager();
        foreach (CharacterInfo character in GetComponentsInChildren<CharacterInfo>(includeInactive: true)) character.Set_TileManager();

        back_color = GetComponentInChildren<BackgroundGradient>(includeInactive: true);
        environment = GetComponentInChildren<Environment_Setting>(includeInactive: true);

        if (playableDirector == null) playableDirector = GetComponent<PlayableDirector>();
        if (playableDirector != null)
        {
            playableDirector.Play();
            board.PauseTimeline(playableDirector);
        }
    }

    /// <summary>
    /// Frames the stage camera on this diorama, lays the fog around the framed distance and puts the
    /// diorama's gradient behind it; runs at every stage start (the argument is not used).
    /// </summary>
    public void SetCener(Vector3 center)
    {
        PuzzleManager? puzzle = PuzzleHelper.puzzleManager;
        CameraStage? stageCamera = puzzle?.puzzle_camera;
        if (stageCamera != null)
        {
            float distance = cam_setting.init_Distance;
            stageCamera.CamSetting(go_center, go_rotation, new Interval(0f, distance), cam_setting.init_Tilte, cam_setting.init_Rotation);
            if (environment != null)
            {
                environment.cam_distace = FogDistance(stageCamera, distance);
                environment.Setting();
            }
            // The renderer keeps no shadow distance of its own: nothing to set for it.
        }
        puzzle?.SetBack_Colr(back_color);
    }

    /// <summary>How far the fog's middle lies from the camera's target, from the near clip and the framed distance.</summary>
    internal static float FogDistance(CameraStage stageCamera, float distance)
    {
        Camera? camera = stageCamera.myCamera ?? stageCamera.GetComponent<Camera>();
        float near = camera?.NearClip ?? 0f;
        if (near >= FarNearClip) near = near - 0.9f + 19f;
        Vector3 target = stageCamera.targetPosition;
        Vector3 turned = Vector3.Transform(new Vector3(target.X, distance - near, target.Z), stageCamera.Transform.Rotation);
        return Vector3.Distance(target, turned);
    }

    /// <summary>Lets go of the camera before the board destroys the diorama.</summary>
    public void Clear()
    {
        CameraStage? camera = PuzzleHelper.puzzleManager?.puzzle_camera;
        if (camera != null) camera.go_Rotation = null;
    }
}
