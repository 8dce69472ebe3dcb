using System.Numerics;
using Quillary.Engine.Scene;

namespace Quillary.Engine.Rendering;

/// <summary>What a camera does to the picture before it draws.</summary>
public enum CameraClearFlags
{
    /// <summary>Clears to the sky: the scene's background gradient when there is one, else the background colour.</summary>
    Skybox,
    /// <summary>Clears to <see cref="Camera.BackgroundColor"/>.</summary>
    SolidColor,
    /// <summary>Keeps the colour, clears depth only.</summary>
    Depth,
    /// <summary>Clears nothing.</summary>
    Nothing,
}

/// <summary>A base camera draws the scene; an overlay camera draws over a base camera that lists it in its stack.</summary>
public enum CameraRenderType
{
    Base,
    Overlay,
}

/// <summary>A ray from a point along a unit direction.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + (Direction * distance);
}

/// <summary>
/// A perspective (or orthographic) camera looking along its object's forward axis (+z), with +y up
/// and +x to the right of the picture. Base cameras draw in order of <see cref="Depth"/>; each then
/// draws the overlay cameras of its <see cref="Stack"/> over its picture (the UI camera goes there).
/// Screen points are in pixels from the top-left corner, y down, as the pointer reports them.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;
    public float NearClip = 0.3f;
    public float FarClip = 1000f;
    public bool Orthographic;
    /// <summary>Half the picture's height in world units, for an orthographic camera.</summary>
    public float OrthographicSize = 5f;
    public CameraClearFlags ClearFlags = CameraClearFlags.Skybox;
    public Color BackgroundColor = new(0.19f, 0.30f, 0.47f);
    /// <summary>Draw order of base cameras: lower first.</summary>
    public float Depth;
    public CameraRenderType RenderType = CameraRenderType.Base;
    /// <summary>Overlay cameras drawn over this one, in order.</summary>
    public List<Camera> Stack = [];
    /// <summary>Layers drawn: bit n set draws objects of layer n.</summary>
    public int CullingMask = -1;

    /// <summary>The first enabled camera tagged "MainCamera", or none.</summary>
    public static Camera? Main
    {
        get
        {
            foreach (Camera c in RenderRegistry.Cameras)
            {
                if (c.CompareTag(MainCameraTag) && c.IsActiveAndEnabled) return c;
            }
            return null;
        }
    }

    /// <summary>Every enabled camera on an active object.</summary>
    public static IReadOnlyList<Camera> AllCameras => RenderRegistry.Cameras;

    /// <summary>Screen size the picture is drawn at; the world's screen when none is set.</summary>
    [Transient]
    public Vector2 ScreenSize => SceneObjectOrNull()?.World?.ScreenSize ?? World.Current?.ScreenSize ?? new Vector2(540, 960);

    public float Aspect
    {
        get
        {
            Vector2 s = ScreenSize;
            return s.Y > 0f ? s.X / s.Y : 1f;
        }
    }

    public bool DrawsLayer(int layer) => layer is >= 0 and < 32 && (CullingMask & (1 << layer)) != 0;

    protected internal override void OnEnable() => RenderRegistry.Add(this);
    protected internal override void OnDisable() => RenderRegistry.Remove(this);
    protected internal override void OnDestroy() => RenderRegistry.Remove(this);

    private SceneObject? SceneObjectOrNull()
    {
        try { return SceneObject; }
        catch (InvalidOperationException) { return null; }
    }

    /// <summary>World to camera space (row-vector convention): the camera at the origin looking along +z. Scale is ignored.</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            Matrix4x4 world = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            return Matrix4x4.Invert(world, out Matrix4x4 view) ? view : Matrix4x4.Identity;
        }
    }

    /// <summary>Camera space to clip space (row-vector convention; depth −1 at the near plane, +1 at the far one).</summary>
    public Matrix4x4 ProjectionMatrix(float aspect)
    {
        float n = MathF.Max(NearClip, 1e-4f), f = MathF.Max(FarClip, n + 1e-3f);
        aspect = aspect > 0f && float.IsFinite(aspect) ? aspect : 1f;
        if (Orthographic)
        {
            float h = MathF.Max(OrthographicSize, 1e-4f), w = h * aspect;
            return new Matrix4x4(
                1f / w, 0, 0, 0,
                0, 1f / h, 0, 0,
                0, 0, 2f / (f - n), 0,
                0, 0, -(f + n) / (f - n), 1);
        }
        float y = 1f / MathF.Tan(Math.Clamp(FieldOfView, 1f, 179f) * MathF.PI / 360f);
        return new Matrix4x4(
            y / aspect, 0, 0, 0,
            0, y, 0, 0,
            0, 0, (f + n) / (f - n), 1,
            0, 0, -2f * f * n / (f - n), 0);
    }

    public Matrix4x4 ViewProjection(float aspect) => ViewMatrix * ProjectionMatrix(aspect);

    /// <summary>
    /// The screen point of a world position: x, y in pixels from the top-left, z the distance in
    /// front of the camera (negative behind it).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        Vector2 screen = ScreenSize;
        Vector3 view = Vector3.Transform(world, ViewMatrix);
        Vector4 clip = Vector4.Transform(new Vector4(view, 1f), ProjectionMatrix(Aspect));
        float w = MathF.Abs(clip.W) > 1e-6f ? clip.W : 1e-6f;
        float nx = clip.X / w, ny = clip.Y / w;
        return new Vector3((nx + 1f) * 0.5f * screen.X, (1f - ny) * 0.5f * screen.Y, view.Z);
    }

    /// <summary>The ray from the camera through a screen point (pixels from the top-left).</summary>
    public Ray ScreenPointToRay(Vector2 screenPoint)
    {
        Vector2 screen = ScreenSize;
        float nx = screen.X > 0 ? (screenPoint.X / screen.X * 2f) - 1f : 0f;
        float ny = screen.Y > 0 ? 1f - (screenPoint.Y / screen.Y * 2f) : 0f;
        Quaternion rotation = Transform.Rotation;
        if (Orthographic)
        {
            float h = OrthographicSize, w = h * Aspect;
            Vector3 origin = Transform.Position + Vector3.Transform(new Vector3(nx * w, ny * h, NearClip), rotation);
            return new Ray(origin, Vector3.Normalize(Vector3.Transform(Vector3.UnitZ, rotation)));
        }
        float tan = MathF.Tan(Math.Clamp(FieldOfView, 1f, 179f) * MathF.PI / 360f);
        var dir = new Vector3(nx * tan * Aspect, ny * tan, 1f);
        return new Ray(Transform.Position, Vector3.Normalize(Vector3.Transform(dir, rotation)));
    }

    /// <summary>A world position from a screen point (pixels from the top-left) and a distance in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screenPoint)
    {
        Ray ray = ScreenPointToRay(new Vector2(screenPoint.X, screenPoint.Y));
        if (Orthographic) return ray.Origin + (ray.Direction * (screenPoint.Z - NearClip));
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, Transform.Rotation);
        float along = Vector3.Dot(ray.Direction, forward);
        return ray.GetPoint(along > 1e-6f ? screenPoint.Z / along : screenPoint.Z);
    }
}
