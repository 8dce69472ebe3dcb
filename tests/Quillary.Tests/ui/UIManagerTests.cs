/*
 * Checks the window manager: how it finds its root, names and builds windows, reuses them, closes
 * them and answers the back key. Most tests open a UiScope, take its Manager, open small test
 * windows and then read two records: m.Windows, the ordered list of open windows, and
 * TestWindow.Journal, the hooks that ran. The journal is static, so tests clear it after their
 * set-up to see just the calls that matter. Key presses and clicks go through the scope's headless
 * host. The class shares the GameStatics collection because tables, services and hooks such as
 * UIManager.ExitGame are static.
 */
using System.Numerics;
using Quillary.Engine.Scene;
using Quillary.Engine.UI;
using Quillary.Tests.Tables;
using Quillary.UI;

namespace Quillary.Tests.UI;

[Collection(GameStatics.Name)]
public sealed class UIManagerTests
{
    /// <summary>
    /// A capital starts a new word, but a run of capitals stays together: UI is one word and so is
    /// GDPR. Addturn has one capital and becomes addturn, not add_turn, so the spelling of a class
    /// name decides which resource is loaded.
    /// </summary>
    [Theory]
    [InlineData("UIPlay", "ui_play")]
    [InlineData("UILobby", "ui_lobby")]
    [InlineData("UIPopupMsg", "ui_popup_msg")]
    [InlineData("UIPopupGDPR", "ui_popup_gdpr")]
    [InlineData("UIPopupGroupOpen", "ui_popup_group_open")]
    [InlineData("UIPopupAddturn", "ui_popup_addturn")]
    [InlineData("UIEndingcredit", "ui_endingcredit")]
    [InlineData("UITessan", "ui_tessan")]
    public void Window_classes_map_to_their_resource_names(string className, string resource) =>
        Assert.Equal(resource, UIManager.ToPrefabStyleName(className));

    [Fact]
    public void Start_up_finds_the_root_clears_the_editor_root_and_parks_the_garbage_holder()
    {
        using var scope = new UiScope();
        // The tagged objects are made before the manager is read here, since it is at start-up
        // that it looks for them.
        var editor = new SceneObject("editor") { Tag = UIManager.EditorRootTag };
        new SceneObject("laid out for editing").Transform.SetParent(editor.Transform);
        var garbage = new SceneObject("holder") { Tag = UIManager.GarbagesTag };

        UIManager m = scope.Manager;
        Assert.True(m.isRoot());
        Assert.Same(scope.Root, m.Root);
        Assert.NotNull(m.Canvas);
        // A destroyed child may still hang under its parent, so the count goes through the helper
        // that leaves such children out.
        Assert.Equal(0, editor.Transform.ChildCount(includeDestroyed: false));
        Assert.False(garbage.ActiveSelf);
        Assert.Same(garbage, m.Garbages);
        Assert.True(scope.World.IsPersistent(scope.Root));
    }

    [Fact]
    public void Without_a_root_the_manager_stays_rootless()
    {
        using var scope = new UiScope();
        // Immediate destruction makes the root disappear before the next line reads the manager;
        // no frame is stepped in between.
        SceneObject.DestroyImmediate(scope.Root);
        Assert.False(scope.Manager.isRoot());
        // Windows still open (as roots of the scene), so callers never meet a missing manager.
        Assert.NotNull(scope.Manager.Open<UITestA>());
    }

    [Fact]
    public void Opening_builds_the_window_from_its_template_under_the_root()
    {
        using var scope = new UiScope();
        UITestA? a = scope.Manager.Open<UITestA>("first");
        Assert.NotNull(a);
        Assert.Equal("ui_test_a", a.Name);
        Assert.Same(scope.Root.Transform, a.Transform.Parent);
        Assert.Equal(["UITestA.OnCreate", "UITestA.OnOpen", "UITestA.OnRefresh"], TestWindow.Journal);
        Assert.Equal(["first"], a.Params);
        // A window without a template gives null and is not added to the list, so callers of Open
        // have to allow for null.
        Assert.Null(scope.Manager.Open<UIMissingWindow>());
        Assert.Single(scope.Manager.Windows);
    }

    public sealed class UIMissingWindow : TestWindow;

    [Fact]
    public void Reopening_reuses_the_window_keeps_its_place_and_runs_open_and_refresh_again()
    {
        using var scope = new UiScope();
        UIManager m = scope.Manager;
        UITestA a = m.Open<UITestA>(1)!;
        UITestB b = m.Open<UITestB>(2)!;
        TestWindow.Journal.Clear();

        Assert.Same(a, m.Open<UITestA>(3));
        Assert.Equal([a, b], m.Windows);
        Assert.Equal(["UITestA.OnOpen", "UITestA.OnRefresh"], TestWindow.Journal);
        // The window sees the parameters of both calls, 1 and then 3, though OnCreate ran just for
        // the first. One-time set-up belongs in OnCreate, and whatever depends on the parameters
        // in OnOpen or OnRefresh.
        Assert.Equal([1, 3], a.Params);
        Assert.Single(scope.World.FindObjectsOfType<UITestA>(includeInactive: true));
    }

    [Fact]
    public void Every_open_fits_the_window_to_the_safe_area()
    {
        using var scope = new UiScope();
        // A notch of 120 pixels at the top and a bar of 60 at the bottom.
        scope.World.SafeArea = new Vector4(0, 120, 1080, 1920 - 180);
        UITestA a = scope.Manager.Open<UITestA>()!;
        RectTransform rt = a.GetComponent<RectTransform>()!;
        Assert.Equal(new Vector2(0, 60f / 1920f), rt.AnchorMin);
        Assert.Equal(new Vector2(1, 1800f / 1920f), rt.AnchorMax);

        // The anchors are spoiled on purpose, so that the next open has to fit the window again
        // and cannot pass on the earlier values.
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        scope.Manager.Open(a, null);
        Assert.Equal(new Vector2(0, 60f / 1920f), rt.AnchorMin);
    }

    [Fact]
    public void Closing_runs_the_hook_while_listed_then_destroys_and_ignores_a_second_close()
    {
        using var scope = new UiScope();
        UIManager m = scope.Manager;
        UITestA a = m.Open<UITestA>()!;
        TestWindow.Journal.Clear();

        m.Close(a);
        m.Close(a);
        // The window was still in the list when its hook ran, so code in OnClose can find it
        // there. The journal holds one entry, so the second Close did not run the hook again.
        Assert.True(a.WasListedOnClose);
        Assert.Equal(["UITestA.OnClose"], TestWindow.Journal);
        Assert.Empty(m.Windows);
        // The variable still refers to an object; == reports a destroyed component as null, which
        // a plain reference check would not do.
        Assert.True(a == null);
        Assert.False(m.IsOpened<UITestA>());
        // A fresh open builds a new object.
        Assert.NotSame(a, m.Open<UITestA>());
    }

    [Theory]
    [InlineData("inactive")]
    [InlineData("disabled")]
    public void The_back_key_closes_only_the_latest_closable_window_skipping_inactive_ones(string how)
    {
        using var scope = new UiScope();
        UIManager m = scope.Manager;
        UITestA a = m.Open<UITestA>()!;
        UITestB b = m.Open<UITestB>()!;
        UITestC c = m.Open<UITestC>()!;
        a.CloseWithEsc = b.CloseWithEsc = c.CloseWithEsc = true;
        scope.Host.Step();

        // All three windows allow the key, but one press closes just the latest, c.
        scope.Host.PressKey(Key.Escape);
        Assert.Equal([a, b], m.Windows);

        if (how == "inactive") b.SceneObject.SetActive(false);
        else b.Enabled = false;
        scope.Host.PressKey(Key.Escape);
        // Now b is the latest but is inactive or disabled, so the key passes over it and closes a.
        // As a window was closed, the question about quitting does not appear.
        Assert.Equal([b], m.Windows);
        Assert.Equal(0, scope.MessageBoxCount());
    }

    [Fact]
    public void With_nothing_to_close_the_back_key_asks_whether_to_quit()
    {
        using var scope = new UiScope();
        UiScope.LoadTexts(10);
        int exits = 0;
        // The exit action is replaced by a counter, so confirming can be observed without ending
        // the test process.
        UIManager.ExitGame = () => exits++;
        UIManager m = scope.Manager;
        m.Open<UITestA>(); // does not allow the back key
        scope.Host.Step();

        scope.Host.PressKey(Key.Escape);
        UIPopupMsg box = m.Find<UIPopupMsg>()!;
        Assert.Equal("Quit the game?", box.lbl_result!.Value);
        Assert.Equal(UIPopupMsg.MsgBoxType.OkCancel, box.Current!.MsgBoxType);

        scope.Host.Click("UIRoot/ui_popup_msg/go_box/btn_ok");
        Assert.Equal(1, exits);
        Assert.Null(m.Find<UIPopupMsg>());
    }

    [Fact]
    public void The_back_key_does_nothing_while_a_message_box_is_open_unless_the_box_allows_it()
    {
        using var scope = new UiScope();
        int exits = 0;
        UIManager.ExitGame = () => exits++;
        UIManager m = scope.Manager;
        scope.Host.Step();
        scope.Host.PressKey(Key.Escape);
        UIPopupMsg box = m.Find<UIPopupMsg>()!;

        // The first press found nothing to close and opened the box. With the key refused, a
        // second press must neither close it nor stack another box on top.
        box.CloseWithEsc = false;
        scope.Host.PressKey(Key.Escape);
        Assert.Same(box, m.Find<UIPopupMsg>());
        Assert.Equal(1, scope.MessageBoxCount());

        // The shipped box allows the back key: it closes, and no function runs.
        box.CloseWithEsc = true;
        scope.Host.PressKey(Key.Escape);
        Assert.Null(m.Find<UIPopupMsg>());
        Assert.Equal(0, exits);
    }

    [Fact]
    public void Closing_on_a_stage_change_takes_exactly_the_marked_windows()
    {
        using var scope = new UiScope();
        UIManager m = scope.Manager;
        UITestA a = m.Open<UITestA>()!;
        UITestB b = m.Open<UITestB>()!;
        UITestC c = m.Open<UITestC>()!;
        a.HideWhenStageChanged = c.HideWhenStageChanged = true;
        b.CloseWithEsc = true;
        TestWindow.Journal.Clear();

        // The first argument selects by CloseWithEsc and the second by HideWhenStageChanged; the
        // result says whether anything was closed. That takes a and c here, and the same call
        // again finds nothing and returns false.
        Assert.True(m.CloseUIs(false, true));
        Assert.Equal([b], m.Windows);
        Assert.Equal(["UITestA.OnClose", "UITestC.OnClose"], TestWindow.Journal);
        Assert.False(m.CloseUIs(false, true));
        // Window b has CloseWithEsc but not the other mark, and it stays, so asking for both marks
        // means a window must carry both.
        Assert.False(m.CloseUIs(true, true));
        Assert.True(m.CloseUIs(true, false));
        Assert.Empty(m.Windows);
    }

    [Fact]
    public void Close_all_closes_in_list_order_and_keeps_a_successor_opened_while_closing()
    {
        using var scope = new UiScope();
        UIManager m = scope.Manager;
        m.Open<UITestA>();
        UITestB b = m.Open<UITestB>()!;
        // The closing hook of b opens another window while CloseAll is still at work. That
        // newcomer must survive, so CloseAll may close just the windows that were open when it
        // began.
        b.OnClosing = () => m.Open<UITestC>();
        TestWindow.Journal.Clear();

        m.CloseAll();
        Assert.Equal(["UITestA.OnClose", "UITestB.OnClose", "UITestC.OnCreate", "UITestC.OnOpen", "UITestC.OnRefresh"], TestWindow.Journal);
        Assert.Single(m.Windows);
        Assert.IsType<UITestC>(m.Windows[0]);
    }

    [Fact]
    public void Find_by_a_base_class_returns_the_first_window_of_any_derived_class_in_list_order()
    {
        using var scope = new UiScope();
        UIManager m = scope.Manager;
        m.Open<UITestA>();
        UITestRight right = m.Open<UITestRight>()!;
        UITestLeft left = m.Open<UITestLeft>()!;

        // UITestA is first in the list but does not derive from UITestBase, so the search passes
        // it and returns the right window, opened before the left one.
        Assert.Same(right, m.Find<UITestBase>());
        Assert.Same(left, m.Find<UITestLeft>());
        Assert.Same(left, m.Find<UITestBase>(left.SceneObject.InstanceId));
        // An instance id does not override the type: the id is that of the left window, so asking
        // for UITestRight gives null.
        Assert.Null(m.Find<UITestRight>(left.SceneObject.InstanceId));
        Assert.True(m.IsOpened<UITestBase>());
        right.Enabled = false;
        Assert.False(m.IsOpened<UITestRight>());
        // IsOpened ignores the disabled right window, but Close by type still takes it as the
        // first match, which is why the left one remains. The two calls can therefore disagree
        // about the same window.
        m.Close<UITestBase>();
        Assert.Same(left, m.Find<UITestBase>());
    }

    /// <summary>
    /// The minus sign does not count as a digit, so -1000 gets one comma, and 999 is too short for
    /// any. The extension is called with a null window, so its result must rest on the number
    /// alone.
    /// </summary>
    [Theory]
    [InlineData(-1000L, "-1,000")]
    [InlineData(1234567L, "1,234,567")]
    [InlineData(0L, "0")]
    [InlineData(999L, "999")]
    public void Numbers_are_grouped_by_commas(long number, string text) => Assert.Equal(text, UIWindowExtensions.ConvertToComma(null, number));

    [Fact]
    public void Pointer_click_listeners_go_on_the_named_child()
    {
        using var scope = new UiScope();
        UITestA a = scope.Manager.Open<UITestA>()!;
        int clicks = 0;
        a.Regist_OnPointerClick(a.SceneObject, "img_bg", _ => clicks++);
        // A path that leads to no child must be ignored without an exception. Its listener would
        // add 100, so a total of exactly 1 shows that it was not attached to the window or another
        // object instead.
        a.Regist_OnPointerClick(a.SceneObject, "no/such/child", _ => clicks += 100);
        scope.Host.Step();
        scope.Host.Click("UIRoot/ui_test_a/img_bg");
        Assert.Equal(1, clicks);
        Assert.NotNull(a.Transform.Find("img_bg")!.SceneObject.GetComponent<EventTrigger>());
    }
}

internal static class TransformTestExtensions
{
    /// <summary>
    /// Shares its name with the ChildCount property: a call with an argument binds to this method,
    /// while the bare name inside reads the property, so it does not call itself. Without destroyed
    /// children it walks the indexes and skips those whose object is already marked destroyed.
    /// </summary>
    public static int ChildCount(this Transform t, bool includeDestroyed) =>
        includeDestroyed ? t.ChildCount : Enumerable.Range(0, t.ChildCount).Count(i => !t.GetChild(i).SceneObject.IsDestroyed);
}
