using System.Numerics;
using Quillary.Engine.Rendering.Meshes;
using Quillary.Engine.Scene;
using Quillary.Engine.UI;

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
/// The event system's 3D hit test over drawn meshes: the nearest mesh under the pointer as seen
/// by the main camera (or the given one). Pointer events then bubble from the mesh's object up
/// to the first ancestor with a handler, such as a board tile.
/// </summary>
public sealed class MeshRaycaster : IRaycaster3D
{
    /// <summary>The camera looked through; the main camera when none is set.</summary>
    public Camera? Camera { get; set; }

    public bool Raycast(Vector2 screenPoint, out SceneObject? hit, out float distance)
    {
        hit = null;
        distance = 0f;
        Camera? camera = Camera != null ? Camera : Camera.Main;
        if (camera is null) return false;
        MeshRenderer? r = Picking.PickRenderer(camera, screenPoint, out distance);
        if (r is null) return false;
        hit = r.SceneObject;
        return true;
    }
}
