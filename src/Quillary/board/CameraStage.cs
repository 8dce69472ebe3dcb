using System.Numerics;
using Quillary.Engine.Rendering;
using Quillary.Engine.Scene;

namespace Quillary.Board;

/// <summary>
/// The camera that shows the stage's diorama: it orbits a target point of the diorama at a
/// distance, with a tilt and a yaw, framed by each stage's set-up.
/// </summary>
public sealed class CameraStage : Behaviour
{
    public Camera? myCamera;
    public Interval zoomLevelBoundaries = new();
    [NonSerialized] private bool topView;
    [NonSerialized] private Vector3 _targetPosition;
    [NonSerialized] private SceneObject? _go_Rotation;
    [NonSerialized] private float cameraXInput;
    [NonSerialized] private float cameraYInput;
    [NonSerialized] private float zoomLevel;

    public Vector3 targetPosition => _targetPosition;

    [Transient]
    public SceneObject? go_Rotation
    {
        get => _go_Rotation;
        set => _go_Rotation = value;
    }

    public bool isTopView() => topView;

    /// <summary>Switches the top view on or off.</summary>
    public void SetTopView(bool value) => topView = value;

    /// <summary>Frames the stage: orbit the centre object at the zoom's far distance with the stage's tilt and yaw.</summary>
    public void CamSetting(SceneObject? center, SceneObject? _go_rotation, Interval zoom, float init_tilt, float init_rot)
    {
        myCamera = GetComponent<Camera>();
        zoomLevelBoundaries = zoom;
        zoomLevel = zoom.max;
        _targetPosition = center != null ? center.Transform.LocalPosition : Vector3.Zero;
        _go_Rotation = _go_rotation;
        cameraYInput = init_tilt;
        cameraXInput = MathX.Wrap360(init_rot);
        topView = false;
        PlaceOnOrbit();
    }

    /// <summary>Where the orbit puts the camera: back from the target along the turned forward axis.</summary>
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
}
