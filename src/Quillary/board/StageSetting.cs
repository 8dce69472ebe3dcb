using System.Numerics;
using Quillary.Engine.Rendering;
using Quillary.Engine.Scene;
using Quillary.Engine.Timeline;

namespace Quillary.Board;

/// <summary>
/// The set-up at a diorama's root: how the camera frames the stage, the shuffle timing used
/// without a stage row, the centre and rotation objects and the stage's cutscene timeline.
/// </summary>
public sealed class StageSetting : Behaviour
{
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

    /// <summary>
    /// Wires a freshly loaded diorama into the board: under the puzzle slot, groups then tiles then
    /// characters registered (inactive ones too), and the stage timeline started and held at its start.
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

        if (playableDirector == null) playableDirector = GetComponent<PlayableDirector>();
        if (playableDirector != null)
        {
            playableDirector.Play();
            board.PauseTimeline(playableDirector);
        }
    }

    /// <summary>Frames the stage camera on this diorama; runs at every stage start (the argument is not used).</summary>
    public void SetCener(Vector3 center)
    {
        CameraStage? camera = PuzzleHelper.puzzleManager?.puzzle_camera;
        if (camera == null) return;
        camera.CamSetting(go_center, go_rotation, new Interval(0f, cam_setting.init_Distance), cam_setting.init_Tilte, cam_setting.init_Rotation);
    }

    /// <summary>Lets go of the camera before the board destroys the diorama.</summary>
    public void Clear()
    {
        CameraStage? camera = PuzzleHelper.puzzleManager?.puzzle_camera;
        if (camera != null) camera.go_Rotation = null;
    }
}
