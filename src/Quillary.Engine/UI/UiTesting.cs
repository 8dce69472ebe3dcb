using System.Numerics;
using Quillary.Engine.Hosting;
using Quillary.Engine.Scene;

namespace Quillary.Engine.UI;

/// <summary>
/// Driving the UI from tests and scripts through the real pointer path: controls are found by
/// object path and clicked at the centre of their rectangle, so a covered control is not reached
/// (the cover takes the click, as it would for a player).
/// </summary>
public static class UiTesting
{
    /// <summary>Finds an active object by "root/child/…" path, or by name when the path has no slash.</summary>
    public static SceneObject Require(World world, string path) =>
        world.Find(path) ?? throw new InvalidOperationException($"No active object at '{path}'.");

    /// <summary>Lays the UI out now (as the frame would) so rectangles are current.</summary>
    public static void Layout(World world) => UiSystem.Find(world)?.Layout(world);

    /// <summary>The screen point (pixels, top-left origin) of the centre of an object's rectangle.</summary>
    public static Vector2 ScreenCenter(World world, SceneObject obj)
    {
        Layout(world);
        RectTransform rt = obj.GetComponent<RectTransform>() ?? throw new InvalidOperationException($"'{obj.Name}' has no rectangle.");
        if (!rt.IsLaidOut || rt.LaidOutCanvas is null) throw new InvalidOperationException($"'{rt.Transform.Path}' is not on an active canvas.");
        return rt.ScreenCenter;
    }

    public static Vector2 ScreenCenter(World world, string path) => ScreenCenter(world, Require(world, path));

    /// <summary>Clicks the centre of the control at <paramref name="path"/> (press, a frame, release, a frame).</summary>
    public static void Click(this HeadlessHost host, string path) => host.Click(ScreenCenter(host.World, path));

    /// <summary>Clicks the centre of a control.</summary>
    public static void Click(this HeadlessHost host, SceneObject control) => host.Click(ScreenCenter(host.World, control));

    /// <summary>Drags from the centre of a control by a screen offset (pixels, y down) over some frames.</summary>
    public static void DragBy(this HeadlessHost host, string path, Vector2 offset, int frames = 10)
    {
        Vector2 from = ScreenCenter(host.World, path);
        host.Drag(from, from + offset, frames);
    }

    /// <summary>The object a click at the centre of the control would reach first (null when nothing is hit).</summary>
    public static SceneObject? HitAt(World world, Vector2 screen)
    {
        Layout(world);
        return EventSystem.RaycastUI(world, screen);
    }
}
