/*
 * Drives the message box through a headless game: each test opens a UiScope, shows a box with
 * ShowOkCancel or ShowConfirm, steps the world and clicks buttons by hierarchy path. The functions
 * passed in append to a list or raise a counter, so the asserts can tell which of them ran.
 * MessageBoxCount looks at live objects in the world and Manager.Windows at the manager's list, so
 * a box must leave both. The shared collection keeps xUnit from running these tests in parallel
 * over the same static managers.
 */
using Quillary.Engine.UI;
using Quillary.Tests.Tables;
using Quillary.UI;

namespace Quillary.Tests.UI;

[Collection(GameStatics.Name)]
public sealed class UIPopupMsgTests
{
    private const string Box = "UIRoot/ui_popup_msg/go_box/";

    [Fact]
    public void An_ok_cancel_box_shows_two_buttons_and_runs_the_pressed_one()
    {
        using var scope = new UiScope();
        var ran = new List<string>();
        UIPopupMsg.ShowOkCancel("Watch a video for a hint?", () => ran.Add("ok"), () => ran.Add("cancel"));
        scope.Host.Step();
        UIPopupMsg box = scope.Manager.Find<UIPopupMsg>()!;
        Assert.True(box.btn_ok!.SceneObject.ActiveSelf);
        Assert.True(box.btn_cancel!.SceneObject.ActiveSelf);
        Assert.False(box.btn_confirm!.SceneObject.ActiveSelf);
        Assert.Equal("Watch a video for a hint?", box.lbl_result!.Value);

        scope.Host.Click(Box + "btn_cancel");
        Assert.Equal(["cancel"], ran);
        // No Step follows the click, so the box must already be gone from the world when Click
        // returns.
        Assert.Equal(0, scope.MessageBoxCount());
    }

    [Fact]
    public void Show_confirm_replaces_an_open_ok_cancel_box_without_running_its_functions()
    {
        using var scope = new UiScope();
        var ran = new List<string>();
        UIPopupMsg first = UIPopupMsg.ShowOkCancel("first", () => ran.Add("ok"), () => ran.Add("cancel"))!;
        UIPopupMsg second = UIPopupMsg.ShowConfirm("second", () => ran.Add("confirm"))!;
        scope.Host.Step();

        // Compared with ==, which honours an operator the type may define, whereas Assert.Null
        // would look at the bare reference. The first box has to count as null once the second has
        // replaced it.
        Assert.True(first == null);
        Assert.Empty(ran);
        Assert.Equal(1, scope.MessageBoxCount());
        Assert.False(second.btn_ok!.SceneObject.ActiveSelf);
        Assert.True(second.btn_confirm!.SceneObject.ActiveSelf);

        scope.Host.Click(Box + "btn_confirm");
        Assert.Equal(["confirm"], ran);
        Assert.Equal(0, scope.MessageBoxCount());
    }

    [Fact]
    public void An_ok_function_that_shows_a_new_box_leaves_exactly_one_box_the_new_one()
    {
        using var scope = new UiScope();
        int confirmed = 0;
        // The ok function opens the second box while the first is still handling its click. A
        // count of 0 afterwards would mean that closing the old box took the new one with it, and
        // 2 that the old one stayed.
        UIPopupMsg.ShowOkCancel("Watch a video?", () => UIPopupMsg.ShowConfirm("No video is ready.", () => confirmed++), null);
        scope.Host.Step();

        scope.Host.Click(Box + "btn_ok");
        Assert.Equal(1, scope.MessageBoxCount());
        UIPopupMsg box = scope.Manager.Find<UIPopupMsg>()!;
        Assert.Equal("No video is ready.", box.lbl_result!.Value);
        Assert.Single(scope.Manager.Windows);

        scope.Host.Click(Box + "btn_confirm");
        Assert.Equal(1, confirmed);
        Assert.Equal(0, scope.MessageBoxCount());
    }

    /// <summary>
    /// A confirm box has no cancel function, so its top button must close it and run nothing: the
    /// joined list is then empty, and "confirm" in it would fail the case.
    /// </summary>
    [Theory]
    [InlineData(UIPopupMsg.MsgBoxType.OkCancel, "cancel")]
    [InlineData(UIPopupMsg.MsgBoxType.Confirm, "")]
    public void The_top_close_button_acts_as_cancel(UIPopupMsg.MsgBoxType type, string expected)
    {
        using var scope = new UiScope();
        var ran = new List<string>();
        if (type == UIPopupMsg.MsgBoxType.OkCancel) UIPopupMsg.ShowOkCancel("?", () => ran.Add("ok"), () => ran.Add("cancel"));
        else UIPopupMsg.ShowConfirm("!", () => ran.Add("confirm"));
        scope.Host.Step();

        scope.Host.Click(Box + "btn_top_cancel");
        Assert.Equal(expected, string.Join(",", ran));
        Assert.Equal(0, scope.MessageBoxCount());
    }

    [Fact]
    public void A_box_with_no_functions_closes_on_its_button()
    {
        using var scope = new UiScope();
        UIPopupMsg.ShowConfirm("Something went wrong.", null);
        scope.Host.Step();
        scope.Host.Click(Box + "btn_confirm");
        Assert.Equal(0, scope.MessageBoxCount());
        Assert.Empty(scope.Manager.Windows);
    }

    [Fact]
    public void The_box_covers_the_screen_so_clicks_behind_it_are_taken()
    {
        using var scope = new UiScope();
        UITestA a = scope.Manager.Open<UITestA>()!;
        int clicks = 0;
        a.Regist_OnPointerClick(a.SceneObject, "img_bg", _ => clicks++);
        UIPopupMsg.ShowConfirm("modal", null);
        scope.Host.Step();
        // The click is given as a screen point, the centre of the window's image, so whatever lies
        // on top there receives it. The box must take the click and also stay open.
        scope.Host.Click(UiScope.Center(scope.World, "UIRoot/ui_test_a/img_bg"));
        Assert.Equal(0, clicks);
        Assert.Equal(1, scope.MessageBoxCount());
    }
}
