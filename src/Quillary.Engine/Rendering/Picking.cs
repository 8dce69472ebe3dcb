using System.Numerics;
using Quillary.Engine.Rendering.Meshes;
using Quillary.Engine.Scene;

namespace Quillary.Engine.Rendering;

/// <summary>
/// Picking of 3D objects under a screen point: a ray from the camera through the point, tested
/// against the boxes of the meshes that are drawn, each box turned and scaled with its object.
/// </summary>
public static class Picking
{
    /// <summary>
    /// Where a ray meets a box given in its own space and placed in the world by
    /// <paramref name="boxToWorld"/> (row-vector convention). The distance is along the ray, in
    /// world units; a ray that starts inside the box meets it at distance 0.
    /// </summary>
    public static bool RayBox(Ray ray, Matrix4x4 boxToWorld, Bounds box, out float distance)
    {
        distance = 0f;
        if (box.IsEmpty || !Matrix4x4.Invert(boxToWorld, out Matrix4x4 worldToBox)) return false;
        Vector3 origin = Vector3.Transform(ray.Origin, worldToBox);
        Vector3 dir = Vector3.TransformNormal(ray.Direction, worldToBox);

        // Slabs in the box's own space; the ray parameter t is the same in both spaces.
        float tMin = 0f, tMax = float.PositiveInfinity;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = Component(origin, axis), d = Component(dir, axis);
            float lo = Component(box.Min, axis), hi = Component(box.Max, axis);
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < lo || o > hi) return false;
                continue;
            }
            float t1 = (lo - o) / d, t2 = (hi - o) / d;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax) return false;
        }
        distance = tMin * ray.Direction.Length();
        return true;
    }

    private static float Component(Vector3 v, int axis) => axis switch
    {
        0 => v.X,
        1 => v.Y,
        _ => v.Z,
    };

    /// <summary>The nearest drawn mesh under a screen point (pixels from the top-left) seen by the camera, or none.</summary>
    public static MeshRenderer? PickRenderer(Camera camera, Vector2 screenPoint, out float distance)
    {
        Ray ray = camera.ScreenPointToRay(screenPoint);
        MeshRenderer? best = null;
        distance = float.PositiveInfinity;
        IReadOnlyList<MeshRenderer> renderers = RenderRegistry.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            MeshRenderer r = renderers[i];
            if (!r.IsActiveAndEnabled || !camera.DrawsLayer(r.SceneObject.Layer)) continue;
            if (r.SceneObject.World != camera.SceneObject.World) continue;
            MeshData? mesh = r.GetMesh();
            if (mesh is null) continue;
            if (RayBox(ray, r.WorldMatrix, mesh.Bounds, out float d) && d < distance)
            {
                distance = d;
                best = r;
            }
        }
        return best;
    }

    /// <summary>The object that takes a click at a screen point: the nearest mesh's first ancestor (or itself) with a click handler.</summary>
    public static SceneObject? PickClickTarget(Camera camera, Vector2 screenPoint)
    {
        MeshRenderer? hit = PickRenderer(camera, screenPoint, out _);
        if (hit is null) return null;
        for (Transform? t = hit.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<IPointerClickHandler>() is not null) return t.SceneObject;
        }
        return null;
    }
}

/// <summary>
/// Delivers pointer clicks to 3D objects: a press and a release over the same object, without
/// dragging further than <see cref="DragThreshold"/> pixels, call its click handlers. Runs in the
/// input phase of the frame and sees through the main camera.
/// </summary>
public sealed class PickClickSystem : IWorldSystem
{
    private SceneObject? _pressed;
    private Vector2 _pressPosition;

    /// <summary>Pixels the pointer may move between press and release for a click.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>When set and true for a screen point, the point belongs to something drawn over the world (the UI) and is not picked.</summary>
    public Func<Vector2, bool>? IsBlocked { get; set; }

    /// <summary>Adds the system to a world once.</summary>
    public static PickClickSystem Install(World world)
    {
        PickClickSystem? existing = world.GetSystem<PickClickSystem>();
        if (existing is not null) return existing;
        var system = new PickClickSystem();
        world.AddSystem(FramePhase.Input, system);
        return system;
    }

    public void Run(World world)
    {
        InputState input = world.Input;
        if (input.GetButtonDown(0))
        {
            _pressPosition = input.PointerPosition;
            _pressed = Target(input.PointerPosition);
        }
        if (!input.GetButtonUp(0)) return;
        SceneObject? pressed = _pressed;
        _pressed = null;
        if (SceneObject.IsNullOrDestroyed(pressed)) return;
        Vector2 at = input.PointerPosition;
        if (Vector2.Distance(at, _pressPosition) > DragThreshold) return;
        if (Target(at) != pressed) return;
        var e = new PointerEventData { Position = at, PressPosition = _pressPosition, PointerPress = pressed, ClickCount = 1 };
        foreach (IPointerClickHandler handler in pressed.GetComponents<IPointerClickHandler>())
        {
            if (handler is Behaviour { IsActiveAndEnabled: false }) continue;
            handler.OnPointerClick(e);
        }
    }

    private SceneObject? Target(Vector2 point)
    {
        if (IsBlocked?.Invoke(point) == true) return null;
        Camera? camera = Camera.Main;
        return camera is null ? null : Picking.PickClickTarget(camera, point);
    }
}
