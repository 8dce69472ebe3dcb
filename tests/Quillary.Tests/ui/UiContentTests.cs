/*
 * Checks the packaged UI content by loading it for real and failing on any log line above Info.
 * One test reads the templates and sprites one by one; the other loads the gallery scene and works
 * its tabs, slider and preview buttons. Both install a capturing log sink after the UiScope is
 * built, restore the old sink in a finally block, and then assert that the captured list is empty.
 */
using Quillary.Engine;
using Quillary.Engine.Content;
using Quillary.Engine.Scene;
using Quillary.Engine.UI;
using Quillary.Tests.Tables;
using Quillary.UI;

namespace Quillary.Tests.UI;

[Collection(GameStatics.Name)]
public sealed class UiContentTests
{
    /// <summary>
    /// Swaps the static Log.Sink for one that fills the returned list and does not pass lines on.
    /// The caller must invoke restore even on failure, or later tests would keep logging into this
    /// list.
    /// </summary>
    private static List<string> CaptureWarnings(out Action restore)
    {
        var lines = new List<string>();
        Action<Log.Level, string>? previous = Log.Sink;
        Log.ResetOnce();
        Log.Sink = (level, text) =>
        {
            // The lock guards the list in case lines are logged from several threads at once.
            if (level != Log.Level.Info) lock (lines) lines.Add(text);
        };
        restore = () => Log.Sink = previous;
        return lines;
    }

    [Fact]
    public void Every_window_template_and_sprite_reads_cleanly()
    {
        using var scope = new UiScope();
        List<string> warnings = CaptureWarnings(out Action restore);
        try
        {
            // The scope's root holds copies of the shipped templates plus those written for the
            // test windows, so both kinds are read here.
            foreach (string name in Resources.List("ui"))
            {
                if (name == "README") continue;
                Assert.NotNull(Resources.LoadTemplate("ui/" + name));
            }
            foreach (string name in Resources.List("ui/sprites"))
            {
                Sprite? sprite = Resources.LoadSprite("ui/sprites/" + name);
                Assert.NotNull(sprite);
                Assert.True(sprite.Width > 0 && sprite.Height > 0, name);
            }
        }
        finally
        {
            restore();
        }
        Assert.Empty(warnings);
    }

    [Fact]
    public void The_gallery_scene_shows_the_widgets_and_a_live_message_box()
    {
        using var scope = new UiScope();
        List<string> warnings = CaptureWarnings(out Action restore);
        try
        {
            // The scope's own canvas has the name that the paths below start with, so it goes
            // first and those paths can lead only to the scene's objects.
            SceneObject.DestroyImmediate(scope.Root);
            // The scope copies the ui and table folders and the settings but no scene, so the load
            // needs the shipped content folder. Dispose puts the earlier root back.
            Resources.Root = Path.Combine(AppContext.BaseDirectory, "content");
            scope.World.LoadScene("scene_gallery");
            scope.Host.Step(3);
        }
        finally
        {
            restore();
        }
        Assert.Empty(warnings);
        World w = scope.World;
        Text question = UiTesting.Require(w, "UIRoot/ui_gallery/go_lists/go_msg_preview/msg_preview/go_box/lbl_result").GetComponent<Text>()!;
        Assert.Equal("Quit the game?", question.Value);

        // The language tabs change the preview's text.
        scope.Host.Click("UIRoot/ui_gallery/go_controls/go_tabs/toggle_ru");
        Assert.Equal("Выйти из игры?", question.Value);

        // The slider fills the gauges.
        Image ring = UiTesting.Require(w, "UIRoot/ui_gallery/go_controls/img_ring_bg/img_ring").GetComponent<Image>()!;
        RectTransform bar = UiTesting.Require(w, "UIRoot/ui_gallery/go_controls/img_gauge_track/go_gauge_area/img_gauge").GetComponent<RectTransform>()!;
        scope.Host.Click(UiTesting.ScreenCenter(w, "UIRoot/ui_gallery/go_controls/slider_volume"));
        // A click at the slider's centre should give about 0.5. Precision 1 rounds to one decimal,
        // so 0.46 passes and 0.56 fails.
        Assert.Equal(0.5f, ring.FillAmount, 1);
        Assert.Equal(0.5f, bar.AnchorMax.X, 1);

        // The preview's buttons open the real box.
        scope.Host.Click("UIRoot/ui_gallery/go_lists/go_msg_preview/msg_preview/go_box/btn_ok");
        UIPopupMsg box = UIManager.Instance.Find<UIPopupMsg>()!;
        Assert.Equal("Выйти из игры?", box.lbl_result!.Value);
        scope.Host.Click("UIRoot/ui_popup_msg/go_box/btn_top_cancel");
        Assert.Null(UIManager.Instance.Find<UIPopupMsg>());
    }
}
