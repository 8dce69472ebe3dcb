/*
 * Exercises the UI toolkit on a headless 1080 × 1920 host: canvas scaling, anchors, pointer
 * routing, widgets, scrolling, layout groups and text fitting. Apart from the pure scale
 * calculation, a test builds a small tree with the UiBuild helpers, calls _host.Step() so that
 * rectangles are worked out, then sends pointer input or reads results back. The Step has to come
 * first, because hits and expected rectangles both depend on placed elements. Input points go
 * through Screen, which turns centre-based, y-up canvas units into y-down pixels. Counters and
 * lists captured by listeners record which object received an event.
 */
using System.Numerics;
using Quillary.Engine.Hosting;
using Quillary.Engine.Rendering.Text;
using Quillary.Engine.Scene;
using Quillary.Engine.Tweening;
using Quillary.Engine.UI;
using static Quillary.Engine.Tests.UI.UiBuild;

namespace Quillary.Engine.Tests.UI;

public sealed class UiToolkitTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so a case gets its own host
    /// and no objects carry over. At this size the canvas scale is 1, which lets expected pixels be
    /// written as canvas units.
    /// </summary>
    private readonly HeadlessHost _host = new(1080, 1920);
    /// <summary>
    /// xUnit calls this after each case, also when an assertion failed, so one host is released
    /// before the next case starts.
    /// </summary>
    public void Dispose() => _host.Dispose();

    // Canvas units equal pixels at 1080 × 1920; canvas (0, 0) is the screen's centre, y up.
    private static Vector2 Screen(float x, float y) => new(540f + x, 960f - y);

    /// <summary>
    /// The scale is width / 1080 in portrait and height / 1920 in landscape. For 540 × 1200 that is
    /// 0.5, and 1200 / 0.5 gives 2400 units of height. For 1280 × 720 it is 720 / 1920 = 0.375; the
    /// column is then 1080 × 0.375 = 405 pixels wide, and (1280 − 405) / 2 = 437.5 is left on
    /// either side.
    /// </summary>
    [Theory]
    // portrait at the reference shape: the whole window, half scale
    [InlineData(540, 960, 0.5f, 1080f, 1920f, 0f, 0f)]
    // a taller portrait window: full width, more canvas height
    [InlineData(540, 1200, 0.5f, 1080f, 2400f, 0f, 0f)]
    // landscape: a column of the reference width fitted to the height, centred
    [InlineData(1280, 720, 0.375f, 1080f, 1920f, 437.5f, 0f)]
    public void Canvas_fits_the_reference_resolution(int w, int h, float scale, float cw, float ch, float x, float y)
    {
        (float s, Vector2 size, UiRect screen) = Engine.UI.Canvas.Fit(new Vector2(w, h), new Vector2(1080, 1920), columnInLandscape: true);
        Assert.Equal(scale, s, 4);
        Assert.Equal(cw, size.X, 2);
        Assert.Equal(ch, size.Y, 2);
        Assert.Equal(x, screen.X, 2);
        Assert.Equal(y, screen.Y, 2);
    }

    [Fact]
    public void Anchors_pivot_and_offsets_place_the_rectangle_on_screen()
    {
        Canvas canvas = Canvas();
        // Stretched over the top half with a 20-unit margin.
        RectTransform top = Rect(canvas, "top", Vector2.Zero, new Vector2(-40, -40));
        // On stretched axes the size is added to the anchored span: 1080 − 40 = 1040 wide and 960
        // − 40 = 920 high. The missing 40 is split into 20 on either side, which puts the corner
        // at (20, 20).
        top.AnchorMin = new Vector2(0, 0.5f);
        top.AnchorMax = new Vector2(1, 1);
        // A 100 × 50 box in the top panel's lower-right corner, pivot at its lower-right.
        RectTransform box = Rect(top, "box", new Vector2(-10, 10), new Vector2(100, 50));
        // Anchors that meet in one point switch stretching off, so the size is used as given. The
        // point here is the panel's lower-right corner, at pixel (20 + 1040, 20 + 920) = (1060,
        // 940).
        box.AnchorMin = box.AnchorMax = new Vector2(1, 0);
        // With the pivot on the same corner, the offset (−10, 10) moves that corner 10 left and 10
        // up: right edge 1050, bottom edge 930, hence left 950 and top 880.
        box.Pivot = new Vector2(1, 0);
        _host.Step();

        Assert.Equal(new UiRect(20, 20, 1040, 920), top.ScreenRect);
        Assert.Equal(new UiRect(1060 - 10 - 100, 940 - 10 - 50, 100, 50), box.ScreenRect);
    }

    /// <summary>
    /// Covers both directions of the link: a tween that writes the transform must show up in
    /// AnchoredPosition, and a later anchor change must move the transform while AnchoredPosition
    /// stays.
    /// </summary>
    [Fact]
    public void Moving_the_transform_moves_the_rectangle_and_its_anchored_position()
    {
        Canvas canvas = Canvas();
        RectTransform box = Rect(canvas, "box", new Vector2(0, 0), new Vector2(100, 100));
        _host.Step();
        _host.World.Tweens.MoveLocal(box.Transform, new Vector3(200, -100, 0), 0.1f);
        // Waits twice the tween's 0.1 seconds, since the equality below is exact and would fail on
        // a position part of the way.
        _host.Wait(0.2f);
        Assert.Equal(new Vector2(200, -100), box.AnchoredPosition);
        Assert.Equal(Screen(200, -100), box.ScreenCenter);

        // The anchored position stays when the parent changes size; the transform follows.
        box.AnchorMin = box.AnchorMax = new Vector2(1, 1);
        _host.Step();
        Assert.Equal(new Vector2(200, -100), box.AnchoredPosition);
        // The anchors now sit on the canvas's upper-right corner, 540 right of and 960 above its
        // centre, so the unchanged offset (200, −100) gives local (740, 860).
        Assert.Equal(new Vector3(540 + 200, 960 - 100, 0), box.Transform.LocalPosition);
    }

    [Fact]
    public void A_click_reaches_only_the_topmost_of_two_overlapping_buttons()
    {
        Canvas canvas = Canvas();
        int below = 0, above = 0;
        // This button spans x from −150 to 150 and the next one from −50 to 250, so they share −50
        // to 150.
        Button(canvas, "below", new Vector2(0, 0), new Vector2(300, 300), () => below++);
        Button(canvas, "above", new Vector2(100, 0), new Vector2(300, 300), () => above++);
        _host.Step();

        _host.Click(Screen(50, 0));   // both overlap here; the later sibling is on top
        _host.Click(Screen(-120, 0)); // only the lower one is here
        Assert.Equal(1, above);
        // This would be 2 if the click at x = 50 had also passed through to the lower button.
        Assert.Equal(1, below);
    }

    [Fact]
    public void Clicks_bubble_to_the_first_ancestor_that_handles_them_and_skip_non_targets()
    {
        Canvas canvas = Canvas();
        int clicks = 0;
        Button button = Button(canvas, "button", Vector2.Zero, new Vector2(400, 200), () => clicks++);
        // The icon has no click handler of its own, so a click on it has to climb to its parent
        // button.
        Image icon = Image(button, "icon", Vector2.Zero, new Vector2(80, 80));
        Image overlay = Image(canvas, "glow", Vector2.Zero, new Vector2(600, 600));
        // The overlay is a later sibling that covers the whole button. If it took raycasts it
        // would be hit first, and since the button is not its ancestor the click would never be
        // counted.
        overlay.RaycastTarget = false;
        _host.Step();

        // The hit is the icon although the button gets the click: finding the topmost object and
        // finding its handler are separate steps.
        Assert.Equal(icon.SceneObject, UiTesting.HitAt(_host.World, Screen(0, 0)));
        _host.Click(Screen(0, 0));
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// The counters are never reset, so each expected pair includes the clicks of the steps before
    /// it.
    /// </summary>
    [Fact]
    public void Canvas_groups_block_and_disable_their_subtree()
    {
        Canvas canvas = Canvas();
        int below = 0, above = 0;
        Button(canvas, "below", Vector2.Zero, new Vector2(300, 300), () => below++);
        RectTransform panel = Stretch(canvas, "panel");
        CanvasGroup group = panel.SceneObject.AddComponent<CanvasGroup>();
        Button top = Button(panel, "above", Vector2.Zero, new Vector2(300, 300), () => above++);
        _host.Step();

        // A group that is not interactable still blocks: the click stops at the disabled button,
        // and the one below gets nothing.
        group.Interactable = false;
        _host.Click(Screen(0, 0));
        Assert.Equal((0, 0), (below, above));
        Assert.Equal(SelectionState.Disabled, top.CurrentState);

        // Now the pointer ignores the panel's subtree, so the same click falls through to the
        // lower button.
        group.BlocksRaycasts = false;
        _host.Click(Screen(0, 0));
        Assert.Equal((1, 0), (below, above));

        group.Interactable = group.BlocksRaycasts = true;
        // Disabling the button itself behaves like the group's flag: it takes no click but still
        // covers the button below.
        top.Interactable = false;
        _host.Click(Screen(0, 0));
        Assert.Equal((1, 0), (below, above));
        top.Interactable = true;
        _host.Click(Screen(0, 0));
        Assert.Equal((1, 1), (below, above));
    }

    [Fact]
    public void A_mask_clips_hits_to_its_rectangle()
    {
        Canvas canvas = Canvas();
        // The view spans x from −100 to 100, its button child from −400 to 400. The click at 300
        // is therefore on the button but outside the mask, and the one at 50 is inside both.
        RectTransform view = Rect(canvas, "view", Vector2.Zero, new Vector2(200, 200));
        view.SceneObject.AddComponent<RectMask>();
        int clicks = 0;
        Button(view, "wide", Vector2.Zero, new Vector2(800, 100), () => clicks++);
        _host.Step();

        _host.Click(Screen(300, 0));
        Assert.Equal(0, clicks);
        _host.Click(Screen(50, 0));
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// Reports Target for whatever screen point is asked, at a fixed distance of 5, and a miss when
    /// Target is null. Because it claims points over the button too, the test can tell that UI wins
    /// over 3D.
    /// </summary>
    private sealed class Pick3D : IRaycaster3D
    {
        public SceneObject? Target;
        public bool Raycast(Vector2 screenPoint, out SceneObject? hit, out float distance)
        {
            hit = Target;
            distance = 5f;
            return Target is not null;
        }
    }

    /// <summary>
    /// Counts the clicks delivered to an object that is not part of the canvas.
    /// </summary>
    private sealed class ClickCounter : Behaviour, IPointerClickHandler
    {
        public int Clicks;
        public void OnPointerClick(PointerEventData e) => Clicks++;
    }

    [Fact]
    public void A_click_on_no_UI_reaches_the_3D_object_under_the_pointer()
    {
        Canvas canvas = Canvas();
        int ui = 0;
        // The button spans y from 400 to 600, so the click at the centre has no UI under it and
        // the one at 500 does.
        Button(canvas, "button", new Vector2(0, 500), new Vector2(200, 200), () => ui++);
        var tile = new SceneObject("tile");
        ClickCounter counter = tile.AddComponent<ClickCounter>();
        EventSystem.Ensure(_host.World).AddRaycaster(new Pick3D { Target = tile });
        _host.Step();

        _host.Click(Screen(0, 0));
        _host.Click(Screen(0, 500));
        // This would be 2 if the click on the button had gone on to the 3D object.
        Assert.Equal(1, counter.Clicks);
        Assert.Equal(1, ui);
    }

    /// <summary>
    /// Logs the callbacks in the order they arrive, so a test can check that a drag opens with
    /// "begin" and closes with "end".
    /// </summary>
    private sealed class DragProbe : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public List<string> Log = [];
        public void OnBeginDrag(PointerEventData e) => Log.Add("begin");
        public void OnDrag(PointerEventData e) => Log.Add("drag");
        public void OnEndDrag(PointerEventData e) => Log.Add("end");
    }

    [Fact]
    public void A_drag_past_the_threshold_cancels_the_click_of_the_pressed_button()
    {
        Canvas canvas = Canvas();
        RectTransform list = Rect(canvas, "list", Vector2.Zero, new Vector2(600, 600));
        // The probe sits on the list and not on the button, so drag events have to climb from the
        // pressed item to its parent.
        DragProbe probe = list.SceneObject.AddComponent<DragProbe>();
        int clicks = 0;
        Button(list, "item", Vector2.Zero, new Vector2(200, 200), () => clicks++);
        _host.Step();

        // A wobble under the threshold is still a click, and no drag.
        _host.Drag(Screen(0, 0), Screen(4, 3), frames: 3);
        // The pointer travelled √(4² + 3²) = 5 pixels, which stays under the threshold.
        Assert.Equal(1, clicks);
        Assert.Empty(probe.Log);

        _host.Drag(Screen(0, 0), Screen(0, 80), frames: 4);
        // The release at y = 80 is still over the button, which reaches up to 100. The click is
        // missing because of the drag, not because the pointer left the button.
        Assert.Equal(1, clicks);
        Assert.Equal("begin", probe.Log[0]);
        Assert.Equal("end", probe.Log[^1]);
        // The number of "drag" entries depends on how the movement is split into frames, so only
        // their presence is checked.
        Assert.Contains("drag", probe.Log);
    }

    [Fact]
    public void Event_triggers_take_only_their_listed_events()
    {
        Canvas canvas = Canvas();
        RectTransform list = Rect(canvas, "list", Vector2.Zero, new Vector2(600, 600));
        DragProbe probe = list.SceneObject.AddComponent<DragProbe>();
        Image card = Image(list, "card", Vector2.Zero, new Vector2(200, 200));
        var seen = new List<EventTriggerType>();
        EventTrigger trigger = card.SceneObject.AddComponent<EventTrigger>();
        // No drag event is in this list, which is what lets the later drag pass the card and reach
        // the list behind it.
        foreach (EventTriggerType t in new[] { EventTriggerType.PointerDown, EventTriggerType.PointerUp, EventTriggerType.PointerClick, EventTriggerType.PointerEnter })
        {
            EventTriggerType type = t;
            trigger.AddListener(type, _ => seen.Add(type));
        }
        _host.Step();

        _host.Click(Screen(0, 0));
        // The comparison includes the order: enter comes before the press, and up before click.
        Assert.Equal([EventTriggerType.PointerEnter, EventTriggerType.PointerDown, EventTriggerType.PointerUp, EventTriggerType.PointerClick], seen);
        // The drag goes past the trigger to the list.
        _host.Drag(Screen(0, 0), Screen(0, 90), frames: 3);
        Assert.Contains("begin", probe.Log);
    }

    [Fact]
    public void Toggles_in_a_group_keep_one_on_and_report_changes()
    {
        Canvas canvas = Canvas();
        ToggleGroup group = Stretch(canvas, "group").SceneObject.AddComponent<ToggleGroup>();
        var toggles = new Toggle[3];
        var changes = new List<(int, bool)>();
        for (int i = 0; i < 3; i++)
        {
            Image bg = Image(group, "toggle" + i, new Vector2(-300 + (i * 300), 0), new Vector2(200, 200));
            Image mark = Image(bg, "mark", Vector2.Zero, new Vector2(100, 100));
            Toggle t = bg.SceneObject.AddComponent<Toggle>();
            t.Graphic = mark;
            t.Group = group;
            // The listener needs a copy for each pass. A for loop has a single i, so capturing it
            // directly would make all three listeners report 3.
            int at = i;
            t.OnValueChanged.AddListener(v => changes.Add((at, v)));
            toggles[i] = t;
        }
        // Gives the group a known start. The list is cleared after the step so that a notification
        // from this line does not count as a result of the click.
        toggles[0].IsOn = true;
        _host.Step();
        changes.Clear();

        _host.Click(Screen(300, 0));
        Assert.Equal([false, false, true], toggles.Select(t => t.IsOn));
        // The order matters: the old toggle reports off before the new one reports on. The middle
        // toggle did not change, so it reports nothing.
        Assert.Equal([(0, false), (2, true)], changes);
        // The mark follows the value, so a toggle switched off by its group must hide its graphic
        // as well.
        Assert.False(toggles[0].Graphic!.Enabled);
        // Pressing the one that is on keeps it on.
        _host.Click(Screen(300, 0));
        Assert.True(toggles[2].IsOn);
        // With switching off allowed, the same click on the lit toggle turns it off and leaves the
        // group with none on.
        group.AllowSwitchOff = true;
        _host.Click(Screen(300, 0));
        Assert.False(group.AnyTogglesOn());
    }

    [Fact]
    public void A_slider_takes_the_value_under_the_pointer()
    {
        Canvas canvas = Canvas();
        RectTransform track = Rect(canvas, "slider", Vector2.Zero, new Vector2(1000, 60));
        Slider slider = track.SceneObject.AddComponent<Slider>();
        RectTransform fillArea = Stretch(track, "fill area");
        RectTransform fill = Stretch(fillArea, "fill");
        fill.SceneObject.AddComponent<Image>();
        slider.FillRect = fill;
        slider.MinValue = 0;
        slider.MaxValue = 10;
        slider.WholeNumbers = true;
        track.SceneObject.AddComponent<Image>();
        // −1 lies outside the range 0 to 10, so the 8 checked below can only have come from the
        // listener.
        float reported = -1;
        slider.OnValueChanged.AddListener(v => reported = v);
        _host.Step();

        _host.Click(Screen(250, 0)); // three quarters along
        // On a track from −500 to 500, x = 250 is 750 / 1000 = 0.75 of the way. That makes 7.5 in
        // the range 0 to 10, which WholeNumbers turns into 8.
        Assert.Equal(8f, slider.Value);
        Assert.Equal(8f, reported);
        // The fill follows the rounded value, 8 / 10, and not the pointer's 0.75.
        Assert.Equal(0.8f, fill.AnchorMax.X, 4);
        _host.Drag(Screen(250, 0), Screen(-500, 0), frames: 5);
        Assert.Equal(0f, slider.Value);
    }

    /// <summary>
    /// Builds a 600 × 800 masked view with a column of 100-high items, 20 apart, as its scroll
    /// content. Callers must step the host before they read the content's height.
    /// </summary>
    private static (ScrollRect, RectTransform) VerticalList(Component parent, MovementType movement, int items = 20)
    {
        RectTransform view = Rect(parent, "scroll", Vector2.Zero, new Vector2(600, 800));
        view.SceneObject.AddComponent<Image>();
        view.SceneObject.AddComponent<RectMask>();
        ScrollRect scroll = view.SceneObject.AddComponent<ScrollRect>();
        RectTransform content = Rect(view, "content", Vector2.Zero, new Vector2(0, 0));
        // Hanging the content from the view's top edge by a top pivot makes AnchoredPosition.Y the
        // scroll distance: 0 shows the top, and larger values move the content up to show later
        // items.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        VerticalLayoutGroup layout = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 20;
        layout.ChildControlWidth = true;
        // The content starts with height 0 and gets the layout's preferred height: 20 × 100 + 19 ×
        // 20 = 2380 for twenty items, 3 × 100 + 2 × 20 = 340 for three.
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        for (int i = 0; i < items; i++) Image(content, "item" + i, Vector2.Zero, new Vector2(100, 100));
        scroll.Content = content;
        scroll.Horizontal = false;
        scroll.MovementType = movement;
        return (scroll, content);
    }

    [Theory]
    [InlineData(MovementType.Elastic)]
    [InlineData(MovementType.Clamped)]
    public void A_scroll_drag_coasts_with_inertia_and_settles_inside_its_bounds(MovementType movement)
    {
        (ScrollRect scroll, RectTransform content) = VerticalList(Canvas(), movement);
        _host.Step();
        Assert.Equal(20 * 100 + 19 * 20, content.Rect.Height);

        // A fast flick upward: the content keeps moving after release, then comes to rest.
        _host.Drag(Screen(0, -300), Screen(0, 300), frames: 4);
        // Read as soon as the drag returns, so that movement during the next five steps can only
        // be coasting.
        float atRelease = content.AnchoredPosition.Y;
        Assert.NotEqual(Vector2.Zero, scroll.Velocity);
        _host.Step(5);
        Assert.True(content.AnchoredPosition.Y > atRelease);
        _host.RunUntil(() => scroll.Velocity == Vector2.Zero, 600);
        // The furthest valid scroll is 2380 − 800 = 1580; the extra 0.01 below allows for float
        // rounding.
        float maxScroll = content.Rect.Height - 800;
        Assert.InRange(content.AnchoredPosition.Y, 0f, maxScroll + 0.01f);

        // Pulled down past the top, it ends at the top edge.
        content.AnchoredPosition = new Vector2(0, 100);
        _host.Step();
        // Pulls 400 units down from a scroll of 100, so following the pointer exactly would end at
        // −300, well past the top.
        _host.Drag(Screen(0, 200), Screen(0, -200), frames: 20);
        // Clamped content stops at the edge during the drag itself. Elastic content overshoots and
        // comes back only after the release, so the final check waits for the velocity to reach
        // zero.
        if (movement == MovementType.Clamped) Assert.Equal(0f, content.AnchoredPosition.Y, 2);
        else Assert.True(content.AnchoredPosition.Y < -50);
        _host.RunUntil(() => scroll.Velocity == Vector2.Zero, 600);
        Assert.Equal(0f, content.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void An_unrestricted_scroll_view_lets_the_content_go_past_its_edges()
    {
        (ScrollRect scroll, RectTransform content) = VerticalList(Canvas(), MovementType.Unrestricted, items: 3);
        // With inertia the speed at release would carry the content on, and its final position
        // would not equal the drag distance.
        scroll.Inertia = false;
        _host.Step();
        _host.Drag(Screen(0, 0), Screen(0, 250), frames: 10);
        _host.Step(30);
        // Three items are 340 high in an 800-high view, so there is nothing to scroll and all 250
        // units lie past the edge. The thirty steps before this give a spring-back time to show
        // itself.
        Assert.Equal(250f, content.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void Layout_groups_place_children_with_spacing_and_padding()
    {
        Canvas canvas = Canvas();
        RectTransform row = Rect(canvas, "row", Vector2.Zero, new Vector2(1000, 200));
        var h = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        h.Spacing = 10;
        h.Padding = new RectOffset(20, 20, 30, 30);
        h.ChildAlignment = TextAnchor.MiddleCenter;
        // The widths differ (100, 150, 200), so an offset taken from the wrong cell would show up
        // in the positions.
        RectTransform[] cells = [.. Enumerable.Range(0, 3).Select(i => Rect(row, "c" + i, Vector2.Zero, new Vector2(100 + (i * 50), 60)))];

        RectTransform column = Rect(canvas, "column", Vector2.Zero, new Vector2(400, 1000));
        var v = column.SceneObject.AddComponent<VerticalLayoutGroup>();
        v.Spacing = 15;
        // The values run left, right, top, bottom: the column's inner width is 400 − 20 = 380 and
        // its first row starts 40 down.
        v.Padding = new RectOffset(10, 10, 40, 0);
        v.ChildControlWidth = true;
        v.ChildForceExpandWidth = true;
        RectTransform[] rows = [.. Enumerable.Range(0, 3).Select(i => Rect(column, "r" + i, Vector2.Zero, new Vector2(50, 100)))];
        Rect(column, "hidden", Vector2.Zero, new Vector2(50, 100)).SceneObject.SetActive(false);

        RectTransform grid = Rect(canvas, "grid", Vector2.Zero, new Vector2(700, 700));
        var g = grid.SceneObject.AddComponent<GridLayoutGroup>();
        g.CellSize = new Vector2(200, 150);
        g.Spacing = new Vector2(25, 35);
        g.Padding = new RectOffset(10, 10, 10, 10);
        // The tiles start at 1 × 1, so the 200 × 150 expected below can only come from CellSize.
        RectTransform[] tiles = [.. Enumerable.Range(0, 5).Select(i => Rect(grid, "t" + i, Vector2.Zero, new Vector2(1, 1)))];
        _host.Step();

        // Row: 100 + 150 + 200 + 2 × 10 = 470 wide, centred in 960 inner width; vertically centred.
        UiRect r = row.ScreenRect;
        float x0 = r.X + 20 + ((960 - 470) / 2f);
        // The inner height is 200 − 30 − 30 = 140. A 60-high cell leaves 80, half of it above, and
        // 30 + 40 = 70.
        Assert.Equal(new UiRect(x0, r.Y + 70, 100, 60), cells[0].ScreenRect);
        Assert.Equal(new UiRect(x0 + 110, r.Y + 70, 150, 60), cells[1].ScreenRect);
        // Each start adds the previous width and the spacing: 100 + 10 = 110, then 110 + 150 + 10
        // = 270.
        Assert.Equal(new UiRect(x0 + 270, r.Y + 70, 200, 60), cells[2].ScreenRect);

        // Column: stacked from the top padding, widths stretched to the inner width, the inactive child skipped.
        UiRect c = column.ScreenRect;
        // Rows are 100 + 15 = 115 apart.
        for (int i = 0; i < 3; i++) Assert.Equal(new UiRect(c.X + 10, c.Y + 40 + (i * 115), 380, 100), rows[i].ScreenRect);

        // Grid: three 200-wide cells fit in 680 (200 × 3 + 25 × 2 = 650); five children make two rows.
        UiRect q = grid.ScreenRect;
        Assert.Equal(new UiRect(q.X + 10, q.Y + 10, 200, 150), tiles[0].ScreenRect);
        Assert.Equal(new UiRect(q.X + 10 + 450, q.Y + 10, 200, 150), tiles[2].ScreenRect);
        // Index 4 is the second column of the second row: 200 + 25 = 225 to the right and 150 + 35
        // = 185 down. A fourth column would need 875 units, more than the 680 available.
        Assert.Equal(new UiRect(q.X + 10 + 225, q.Y + 10 + 185, 200, 150), tiles[4].ScreenRect);
    }

    [Fact]
    public void Best_fit_shrinks_text_until_it_fits_its_rectangle()
    {
        Canvas canvas = Canvas();
        Text label = Rect(canvas, "label", Vector2.Zero, new Vector2(300, 100)).SceneObject.AddComponent<Text>();
        label.Value = "Приключение начинается в старом саду";
        label.FontSize = 60;
        label.MinSize = 10;
        label.BestFit = true;
        _host.Step();
        var m = new ApproximateTextMeasurer();
        // Layout returns the font size it settled on and leaves Lines and TextSize on the label
        // for the checks that follow.
        float size = label.Layout(300, 100, m);
        Assert.True(size < 60);
        Assert.True(label.TextSize.Y <= 100 && label.TextSize.X <= 300);
        // One size larger would not fit.
        Assert.True(TextLayout.Measure(m, label.Value, size + 1, 300).Y > 100 || TextLayout.Measure(m, label.Value, size + 1, 300).X > 300);

        // A word is shrunk to fit its line rather than broken across two.
        label.Value = "Locked";
        float wordSize = label.Layout(120, 100, m);
        // A single line shows the word was not split. Its width is then measured with the same
        // measurer that the layout used.
        Assert.Single(label.Lines);
        Assert.True(wordSize < 60);
        Assert.True(m.MeasureLine("Locked", wordSize) <= 120);
    }
}
