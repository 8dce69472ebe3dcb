/*
 * Measures the UI system on one large screen that is built once. Setup creates the tree with the
 * helpers Rect and Add, steps three frames so that the layout has run, then finds the UiSystem and
 * checks the element count. LayoutAndHitTest calls the layout and the raycast directly at a fixed
 * point, while FrameWithPointer moves that point and runs the whole frame. Both work on the same
 * host and share the _point field.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quillary.Engine.Hosting;
using Quillary.Engine.Scene;
using Quillary.Engine.UI;

namespace Quillary.Bench;

/// <summary>
/// Layout and hit-testing of a screen of 300 UI elements: a window with a header, a scroll list of
/// cards (background, picture, title, star count, button with an icon) in a vertical layout with
/// a size fitter, a grid of icons, and a bottom bar of toggles.
/// </summary>
[MemoryDiagnoser]
public class UiBench
{
    private HeadlessHost _host = null!;
    private UiSystem _ui = null!;
    private int _elements;
    private Vector2 _point;

    /// <summary>
    /// Takes any Component as parent, so the canvas and other rects can both be passed. The object
    /// is attached before its position and size are set, as these are relative to the parent.
    /// </summary>
    private static RectTransform Rect(Component parent, string name, Vector2 pos, Vector2 size)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, keepWorld: false);
        RectTransform rt = o.AddComponent<RectTransform>();
        rt.AnchoredPosition = pos;
        rt.SizeDelta = size;
        return rt;
    }

    private static T Add<T>(RectTransform rt) where T : Component, new() => rt.SceneObject.AddComponent<T>();

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(1080, 1920);
        var root = new SceneObject("UIRoot");
        root.AddComponent<RectTransform>();
        Canvas canvas = root.AddComponent<Canvas>();
        RectTransform window = Rect(canvas, "ui_bench", Vector2.Zero, Vector2.Zero);
        window.Stretch();
        Add<Image>(window);

        RectTransform header = Rect(window, "go_header", new Vector2(0, -80), new Vector2(1000, 160));
        // Anchored to the middle of the top edge, so y = -80 lowers the header by half its height
        // of 160. The bottom bar mirrors this with y = 80 at the lower edge.
        header.AnchorMin = header.AnchorMax = new Vector2(0.5f, 1f);
        Add<Image>(header);
        Add<Text>(Rect(header, "txt_title", Vector2.Zero, new Vector2(600, 100))).Value = "Chapter 1";
        Add<Button>(Rect(header, "btn_close", new Vector2(430, 0), new Vector2(100, 100)));

        RectTransform view = Rect(window, "scroll", new Vector2(0, 100), new Vector2(1000, 1300));
        Add<Image>(view);
        Add<RectMask>(view);
        ScrollRect scroll = Add<ScrollRect>(view);
        RectTransform content = Rect(view, "content", Vector2.Zero, Vector2.Zero);
        // The content spans the view's full width and hangs from its top edge, so it grows
        // downwards as the fitter sets its height.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1f);
        var layout = Add<VerticalLayoutGroup>(content);
        layout.Spacing = 16;
        // The cards are created 100 wide, and the layout then sets their width. Their height stays
        // 180.
        layout.ChildControlWidth = true;
        Add<ContentSizeFitter>(content).VerticalFit = FitMode.PreferredSize;
        scroll.Content = content;
        // 44 cards of 180 with 43 gaps of 16 need 8,608 units, far more than the view's 1,300, so
        // most cards lie outside the mask. Each card adds six elements, 264 in all.
        for (int i = 0; i < 44; i++)
        {
            RectTransform card = Rect(content, "item" + i, Vector2.Zero, new Vector2(100, 180));
            Add<Image>(card);
            Add<Image>(Rect(card, "img_profile", new Vector2(-380, 0), new Vector2(150, 150)));
            Add<Text>(Rect(card, "txt_name", new Vector2(0, 30), new Vector2(400, 60))).Value = "Stage " + i;
            Add<Text>(Rect(card, "txt_star", new Vector2(0, -40), new Vector2(400, 50))).Value = "★ " + i;
            RectTransform btn = Rect(card, "btn_play", new Vector2(360, 0), new Vector2(180, 100));
            Add<Image>(btn);
            Add<Button>(btn);
            Add<Image>(Rect(btn, "icon", Vector2.Zero, new Vector2(60, 60)));
        }

        RectTransform grid = Rect(window, "go_grid", new Vector2(0, -650), new Vector2(1000, 200));
        var g = Add<GridLayoutGroup>(grid);
        g.CellSize = new Vector2(90, 90);
        g.Spacing = new Vector2(10, 10);
        // The size of one is only a placeholder, since the grid gives each icon its 90 × 90 cell.
        // With gaps of 10, ten fit across the width of 1000, making two rows.
        for (int i = 0; i < 20; i++) Add<Image>(Rect(grid, "icon" + i, Vector2.Zero, Vector2.One));

        RectTransform bar = Rect(window, "go_bottom", new Vector2(0, 80), new Vector2(1080, 160));
        bar.AnchorMin = bar.AnchorMax = new Vector2(0.5f, 0f);
        var h = Add<HorizontalLayoutGroup>(bar);
        h.Spacing = 10;
        h.ChildAlignment = TextAnchor.MiddleCenter;
        // All five toggles join this one group, and each has its own mark as the graphic.
        ToggleGroup group = Add<ToggleGroup>(bar);
        for (int i = 0; i < 5; i++)
        {
            RectTransform t = Rect(bar, "toggle" + i, Vector2.Zero, new Vector2(180, 140));
            Add<Image>(t);
            Image mark = Add<Image>(Rect(t, "mark", Vector2.Zero, new Vector2(80, 80)));
            Toggle toggle = Add<Toggle>(t);
            toggle.Graphic = mark;
            toggle.Group = group;
            Add<Text>(Rect(t, "label", new Vector2(0, -50), new Vector2(170, 40))).Value = "Tab " + i;
        }
        _host.Step(3);
        _ui = UiSystem.Find(_host.World)!;
        // The tree above holds 308 elements, so the check guards against a change that shrinks the
        // screen below the stated load.
        _elements = _host.World.AllObjects(false).Count(o => o.GetComponent<RectTransform>() is not null);
        if (_elements < 300) throw new InvalidOperationException($"Only {_elements} elements.");
        // Gives (900, 300), with y counted from the top. The view's centre is at 960 - 100 = 860,
        // its top edge 650 higher at 210, and the first card's centre 90 below that. The button
        // sits 360 right of the middle, 540.
        _point = new Vector2(540 + 360, 960 - 100 - 650 + 90); // over a card's button
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>One layout pass and one hit test, as a frame with pointer activity does.</summary>
    [Benchmark]
    public SceneObject? LayoutAndHitTest()
    {
        _ui.Layout(_host.World);
        // Returning the hit object keeps the raycast's result in use.
        return EventSystem.RaycastUI(_host.World, _point);
    }

    /// <summary>A whole headless frame with the pointer moving over the screen.</summary>
    [Benchmark]
    public void FrameWithPointer()
    {
        // Sweeps x in steps of 7 from 900 to 907, then back to 200 and up again. The next jump
        // back comes only after x has passed 900, so the pointer has moved on every frame.
        _point.X = _point.X > 900 ? 200 : _point.X + 7;
        _host.World.Input.SetPointer(_point);
        _host.Step();
    }
}
