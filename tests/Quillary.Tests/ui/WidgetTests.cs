/*
 * Tests the UI helpers and small widgets one at a time. Most tests open a UiScope, build a control
 * under its canvas, set the widget's fields, and then step or wait so that the widget acts on them
 * before its visible result is read. Field values are set before the first Step because that is
 * when the widgets first run. The scope also gives each test its own content folder, so files
 * written there do not reach the next test.
 */
using System.Numerics;
using Quillary.Engine.Content;
using Quillary.Engine.Scene;
using Quillary.Engine.UI;
using Quillary.Save;
using Quillary.Tests.Tables;
using Quillary.UI;

namespace Quillary.Tests.UI;

[Collection(GameStatics.Name)]
public sealed class WidgetTests
{
    /// <summary>
    /// Builds an object directly under the scope's canvas and returns the new T. The RectTransform
    /// is added before T, so a layout rectangle is already there when the widget arrives.
    /// </summary>
    private static T Control<T>(UiScope scope, string name) where T : Component, new()
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(scope.Root.Transform, keepWorld: false);
        o.AddComponent<RectTransform>();
        return o.AddComponent<T>();
    }

    [Fact]
    public void Get_n_string_breaks_after_every_group_including_the_last()
    {
        Assert.Equal("abc\ndef\n", UIHelper.GetNstring("abcdef", 3));
        // The last group, "e", is shorter than two characters and gets no break; in the case
        // above, the full group "def" does.
        Assert.Equal("ab\ncd\ne", UIHelper.GetNstring("abcde", 2));
        Assert.Equal("", UIHelper.GetNstring("", 3));
    }

    [Fact]
    public void Root_names_and_layers_follow_the_hierarchy()
    {
        using var scope = new UiScope();
        var a = new SceneObject("window");
        var b = new SceneObject("panel");
        var c = new SceneObject("icon");
        b.Transform.SetParent(a.Transform);
        c.Transform.SetParent(b.Transform);
        Assert.Equal("window", UIHelper.GetRootUIName(c));
        Assert.Equal("window", UIHelper.GetRootUIName(a));
        Assert.Equal("", UIHelper.GetRootUIName(null));
        UIHelper.SetLayerRecursively(b.Transform, 5);
        // The change starts at b and runs down to c, so the parent a keeps layer 0.
        Assert.Equal((0, 5, 5), (a.Layer, b.Layer, c.Layer));
    }

    [Fact]
    public void Move_to_time_with_the_current_target_returns_false_and_keeps_the_roll_going()
    {
        using var scope = new UiScope();
        Text label = Control<Text>(scope, "txt_star");
        RollingNumbers rolling = label.SceneObject.AddComponent<RollingNumbers>();
        rolling.m_Label = [label];
        rolling.m_During = 1f;
        scope.Host.Step();
        rolling.InitValue(0, 1000);
        // Read with no Step in between: InitValue writes the label at once, with thousands
        // separators.
        Assert.Equal("1,000", label.Value);

        Assert.True(rolling.MoveToTime(0, 7000));
        scope.Host.Wait(0.5f);
        string midway = label.Value;
        long shown = long.Parse(midway.Replace(",", "", StringComparison.Ordinal), System.Globalization.CultureInfo.InvariantCulture);
        // Halfway through a one-second roll from 1000 to 7000, an even pace gives 4000. The range
        // leaves 1000 either way for frame timing.
        Assert.InRange(shown, 3000, 5000);

        // The same target again: no restart (a restart would begin from the shown value and take another full second).
        Assert.False(rolling.MoveToTime(0, 7000));
        // The two waits add up to 1.05 s, just past the one-second roll. Had the second call
        // restarted it, 0.55 s would leave the label short of 7,000.
        scope.Host.Wait(0.55f);
        Assert.Equal("7,000", label.Value);
    }

    [Fact]
    public void A_new_target_stops_the_running_roll_where_it_stood()
    {
        using var scope = new UiScope();
        Text first = Control<Text>(scope, "txt_a");
        Text second = Control<Text>(scope, "txt_b");
        RollingNumbers rolling = first.SceneObject.AddComponent<RollingNumbers>();
        rolling.m_Label = [first, second];
        scope.Host.Step();
        rolling.InitValue(0, 0);
        rolling.InitValue(1, 0);
        rolling.MoveToTime(0, 100);
        scope.Host.Wait(0.3f);
        string stopped = first.Value;
        // One component rolls both labels, picked by index. Starting index 1 must freeze index 0
        // at its text of that moment, neither letting it run on nor jumping it to 100.
        Assert.True(rolling.MoveToTime(1, 50));
        scope.Host.Wait(1.2f);
        Assert.Equal(stopped, first.Value);
        Assert.Equal("50", second.Value);
    }

    /// <summary>
    /// Three outcomes for a key: an empty one blanks the label, an unknown one is shown as it is,
    /// and a known one gives the text of the loaded language, here Russian.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("NO_SUCH_TEXT_KEY", "NO_SUCH_TEXT_KEY")]
    [InlineData("T_UI_MSG_EXIT_GAME", "Выйти из игры?")]
    public void Language_labels_show_the_localized_text_of_their_key(string key, string shown)
    {
        using var scope = new UiScope();
        UiScope.LoadTexts(30);
        Text label = Control<Text>(scope, "txt_label");
        label.Value = "placeholder";
        // Starts from a value the widget has to change, so that the 1 expected for the empty key
        // cannot be a leftover.
        label.LineSpacing = 0;
        label.SceneObject.AddComponent<UILanguage>().textKey = key;
        scope.Host.Step();
        Assert.Equal(shown, label.Value);
        if (key.Length == 0) Assert.Equal(1f, label.LineSpacing);
    }

    [Theory]
    [InlineData(23, true)]
    [InlineData(10, false)]
    public void Korean_labels_take_the_korean_font_when_it_is_packaged(int language, bool korean)
    {
        using var scope = new UiScope();
        string fontFolder = Path.Combine(Resources.Root, "Font");
        Directory.CreateDirectory(fontFolder);
        // The file is there for both languages, so the language code alone decides the result. The
        // asserts read just the font's presence and name, and the folder goes away with the scope.
        File.WriteAllBytes(Path.Combine(fontFolder, "Font_k.ttf"), [0, 1, 0, 0]);
        LocalSaveInfo.LanguageCode = language;
        Text label = Control<Text>(scope, "txt_label");
        label.SceneObject.AddComponent<UIFontChange>();
        scope.Host.Step();
        Assert.Equal(korean, label.Font is not null);
        if (korean) Assert.Equal("Font_k", label.Font!.Name);
    }

    [Fact]
    public void Safe_area_offsets_and_anchors()
    {
        using var scope = new UiScope(1080, 1920);
        Assert.Equal((0, 0), (UISafeArea.GetTopOffsetY(), UISafeArea.GetBottomOffsetY()));
        scope.World.SafeArea = new Vector4(0, 100, 1080, 1760); // 100 at the top, 60 at the bottom
        Assert.Equal((100, 60), (UISafeArea.GetTopOffsetY(), UISafeArea.GetBottomOffsetY()));

        UISafeArea fit = Control<UISafeArea>(scope, "go_safe");
        scope.Host.Step();
        RectTransform rt = fit.GetComponent<RectTransform>()!;
        // The safe area counts y from the top, but anchors count from the bottom. The lower anchor
        // is therefore 60/1920 and the upper one (1920 - 100)/1920 = 1820/1920.
        Assert.Equal(new Vector2(0, 60f / 1920f), rt.AnchorMin);
        Assert.Equal(new Vector2(1, 1820f / 1920f), rt.AnchorMax);

        scope.World.SafeArea = null;
        // Setting updateOnce asks for a new fit on the next step, after which the widget sets it
        // back to false. With no safe area given, the anchors span the whole screen.
        fit.updateOnce = true;
        scope.Host.Step();
        Assert.Equal(Vector2.Zero, rt.AnchorMin);
        Assert.Equal(Vector2.One, rt.AnchorMax);
        Assert.False(fit.updateOnce);
    }

    [Fact]
    public void Button_state_shows_one_look_at_a_time()
    {
        using var scope = new UiScope();
        UIButtonState state = Control<UIButtonState>(scope, "btn_play");
        state.go_nomal = new SceneObject("normal");
        state.go_disable = new SceneObject("disabled");
        state.state = false;
        scope.Host.Step();
        Assert.Equal((false, true), (state.go_nomal.ActiveSelf, state.go_disable.ActiveSelf));
        // Unlike the state field, which was set before the first Step, setState switches the two
        // objects at once.
        state.setState(true);
        Assert.Equal((true, false), (state.go_nomal.ActiveSelf, state.go_disable.ActiveSelf));
    }

    [Theory]
    [InlineData(0.5f, 150f)]
    [InlineData(0f, 20f)]   // held above the bottom by the cap's pivot height
    [InlineData(1f, 280f)]  // and below the top
    public void The_gold_bar_fills_upward_with_its_cap_on_the_top_edge(float percent, float capY)
    {
        using var scope = new UiScope();
        RectTransform holder = Control<RectTransform>(scope, "go_gauge");
        holder.SizeDelta = new Vector2(200, 400);
        var bar = new SceneObject("progressbar");
        bar.Transform.SetParent(holder.Transform, keepWorld: false);
        RectTransform barRect = bar.AddComponent<RectTransform>();
        // With the pivot on the bottom edge, the bar grows upward and its local position marks its
        // foot, from which the cap's height is measured below.
        barRect.Pivot = new Vector2(0.5f, 0f);
        barRect.SizeDelta = new Vector2(60, 300);
        Image image = bar.AddComponent<Image>();
        image.Type = ImageType.Tiled;
        var cap = new SceneObject("top");
        cap.Transform.SetParent(holder.Transform, keepWorld: false);
        RectTransform capRect = cap.AddComponent<RectTransform>();
        capRect.SizeDelta = new Vector2(80, 40);
        Gold_Progress gauge = holder.SceneObject.AddComponent<Gold_Progress>();
        gauge.progressbar = image;
        gauge.top = cap;
        // These steps run while the bar still has its full height of 300, the height that the
        // percentages below are shares of.
        scope.Host.Step(2);

        gauge.setPercent(percent);
        scope.Host.Step();
        Assert.Equal(new Vector2(60, 300 * percent), barRect.SizeDelta);
        // Both objects share a parent, so the difference is the cap's height above the bar's foot.
        // It is 300 × percent held between 20 and 280, where 20 is half the cap's height of 40:
        // 0.5 gives 150, 0 is raised to 20, and 1 is lowered from 300 to 280. The bar's own size
        // is not held and does reach 0.
        Assert.Equal(capY, cap.Transform.LocalPosition.Y - bar.Transform.LocalPosition.Y, 3);
    }
}
