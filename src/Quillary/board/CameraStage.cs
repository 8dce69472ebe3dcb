using System.Numerics;
using Quillary.Engine.Rendering;
using Quillary.Engine.Scene;
using Quillary.Engine.Tweening;

namespace Quillary.Board;

/// <summary>
/// The camera that shows the stage's diorama: it orbits a target point of the diorama at a
/// distance, with a tilt (pitch about x) and a yaw (about y), framed by each stage's set-up. It
/// rises from a low angle when a stage opens and tilts to a near-vertical top view and back on
/// request. The player cannot drag, turn or zoom it.
/// </summary>
public sealed class CameraStage : Behaviour
{
    /// <summary>Seconds the tilt takes to reach or leave the top view.</summary>
    public const float TopViewTime = 0.8f;

    /// <summary>The tilt the opening move starts from, in degrees.</summary>
    public const float OpeningTilt = 15f;

    public Camera? myCamera;
    public Interval zoomLevelBoundaries = new();

    // Bookkeeping of the drag and pinch controls a stage camera could offer; the stage offers none.
    [NonSerialized] public bool touchStarted;
    [NonSerialized] public Vector2 firstTouchPos;
    [NonSerialized] public int dragFingerId = -1;
    [NonSerialized] public Vector2[] newZoomPositions = new Vector2[2];
    [NonSerialized] public Vector2[] lastZoomPositions = new Vector2[2];
    public float moveSpeed = 1f;
    [NonSerialized] public float zoomInput;
    [NonSerialized] public float angle1;
    [NonSerialized] public float angle2;
    [NonSerialized] public float angle3;
    [NonSerialized] public float angle4;

    [NonSerialized] private bool drag;
    [NonSerialized] private Tween? tween_tilt;
    [NonSerialized] private bool topView;
    [NonSerialized] private Vector3 _targetPosition;
    [NonSerialized] private SceneObject? _go_Rotation;
    [NonSerialized] private float target_rot_y;
    [NonSerialized] private float cameraXInput;
    [NonSerialized] private float cameraYInput;
    [NonSerialized] private float initTilt;
    [NonSerialized] private float initRot;
    [NonSerialized] private float topTiilt = 85f;
    [NonSerialized] private float zoomLevel;

    /// <summary>The orbit's target point, in the diorama's local frame.</summary>
    public Vector3 targetPosition => _targetPosition;

    /// <summary>The diorama's rotation object; cleared when the diorama goes, after which the per-step update does nothing.</summary>
    [Transient]
    public SceneObject? go_Rotation
    {
        get => _go_Rotation;
        set => _go_Rotation = value;
    }

    /// <summary>Yaw given to the rotation object (negated); setting it wraps it into [0, 360).</summary>
    [Transient]
    public float Target_rot_y
    {
        get => target_rot_y;
        set => target_rot_y = NumberHelper.Angle(value);
    }

    /// <summary>The orbit's yaw in degrees; setting it wraps it into [0, 360).</summary>
    [Transient]
    public float CameraXInput
    {
        get => cameraXInput;
        set => cameraXInput = NumberHelper.Angle(value);
    }

    /// <summary>The orbit's tilt (pitch) in degrees.</summary>
    [Transient]
    public float CameraYInput
    {
        get => cameraYInput;
        set => cameraYInput = value;
    }

    /// <summary>The orbit's distance.</summary>
    [Transient]
    public float ZoomLevel
    {
        get => zoomLevel;
        set => zoomLevel = value;
    }

    /// <summary>The stage's own tilt and yaw, as framed.</summary>
    public float InitTilt => initTilt;
    public float InitRot => initRot;

    /// <summary>The top view's tilt.</summary>
    public float TopTilt => topTiilt;

    /// <summary>While set, the orbit is put on the camera at every physics step.</summary>
    public bool Dragging => drag;

    /// <summary>A tilt animation (the opening move or a top-view change) is running.</summary>
    public bool IsTilting => tween_tilt is not null;

    public bool isTopView() => topView;

    /// <summary>
    /// Frames the stage: orbit <paramref name="center"/>'s local position at the zoom's far
    /// distance with the stage's tilt and yaw, top view off.
    /// </summary>
    public void CamSetting(SceneObject? center, SceneObject? _go_rotation, Interval zoom, float init_tilt, float init_rot)
    {
        myCamera = GetComponent<Camera>();
        zoomLevelBoundaries = zoom;
        zoomLevel = zoom.max;
        _targetPosition = center != null ? center.Transform.LocalPosition : Vector3.Zero;
        _go_Rotation = _go_rotation;
        initTilt = init_tilt;
        cameraYInput = init_tilt;
        initRot = init_rot;
        CameraXInput = init_rot;
        topView = false;
        PlaceOnOrbit();
    }

    /// <summary>Where the orbit puts the camera: back from the target along the forward axis turned by tilt and yaw.</summary>
    public Vector3 CalcCameraPos()
    {
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, MathX.FromEuler(cameraYInput, cameraXInput, 0f));
        return _targetPosition - (forward * zoomLevel);
    }

    private void PlaceOnOrbit()
    {
        Vector3 at = CalcCameraPos();
        Transform.Position = at;
        if (at != _targetPosition) Transform.LookAt(_targetPosition);
    }

    protected override void FixedUpdate()
    {
        if (!drag || _go_Rotation == null) return;
        PlaceOnOrbit();
        _go_Rotation.Transform.LocalRotation = MathX.FromEuler(0f, -target_rot_y, 0f);
    }

    /// <summary>
    /// The opening move: the camera drops to a low tilt and rises back to the stage's tilt over
    /// <paramref name="time"/> seconds with the tweens' default easing.
    /// </summary>
    public void Start_Cam_Ani(float time)
    {
        float goal = cameraYInput;
        cameraYInput = OpeningTilt;
        TiltTo(goal, time, Ease.Default);
    }

    /// <summary>
    /// Turns the top view on or off. Ignored when already in that state or while a tilt runs; the
    /// tilt only animates when it has somewhere to go and the goal is above 0.
    /// </summary>
    public void SetTopView(bool value)
    {
        angle1 = 0f;
        angle2 = 90f;
        angle3 = 180f;
        angle4 = 270f;
        if (topView == value || tween_tilt is not null) return;
        topView = value;
        float goal = value ? topTiilt : initTilt;
        if (cameraYInput == goal) return;
        if (goal <= 0f) return;
        TiltTo(goal, TopViewTime, Ease.OutCubic);
    }

    private void TiltTo(float goal, float time, Ease ease)
    {
        drag = true;
        Tween tween = Tweens.Float(cameraYInput, goal, time, v => cameraYInput = v).SetEase(ease);
        tween_tilt = tween;
        tween.OnKill(() =>
        {
            if (tween_tilt != tween) return;
            drag = false;
            tween_tilt = null;
        });
    }
}
