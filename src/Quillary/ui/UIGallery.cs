using System.Globalization;
using Quillary.Engine.Content;
using Quillary.Engine.Scene;
using Quillary.Engine.UI;
using Quillary.Tables;

namespace Quillary.UI;

/// <summary>
/// Drives the widget gallery scene ("scene_gallery"): a live preview of the message box, the
/// language tabs that change its text, the slider that fills the gauges, the star counter that
/// rolls, and a button that opens the real message box.
/// </summary>
public sealed class UIGallery : Behaviour
{
    /// <summary>The question of the quit box in English, Korean, Japanese and Russian.</summary>
    public static readonly string[] Questions = ["Quit the game?", "게임을 종료할까요?", "ゲームを終了しますか？", "Выйти из игры?"];

    /// <summary>Where the message box preview is built (a copy of its template, without the backdrop).</summary>
    public SceneObject? go_msg_preview;

    /// <summary>Scale of the preview box.</summary>
    public float previewScale = 0.5f;

    public Toggle[] toggle_lang = [];
    public Slider? slider_volume;
    public Text? txt_volume;
    public Image[] img_gauges = [];

    /// <summary>Bars whose right end follows the slider (their anchors).</summary>
    public RectTransform[] gauge_fills = [];
    public Gold_Progress? gold_progress;
    public RollingNumbers? rolling_stars;
    public Button? btn_show_msg;
    public Button? btn_add_stars;
    public Toggle? toggle_state;
    public UIButtonState? state_button;

    /// <summary>Open the real message box as soon as the gallery starts.</summary>
    public bool openMessageBox;

    private UIPopupMsg? preview;
    private int language;
    private long stars = 1250;

    protected override void Start()
    {
        BuildPreview();
        for (int i = 0; i < toggle_lang.Length; i++)
        {
            int at = i;
            toggle_lang[i]?.OnValueChanged.AddListener(on =>
            {
                if (on) SetLanguage(at);
            });
        }
        if (slider_volume is not null)
        {
            slider_volume.OnValueChanged.AddListener(ShowVolume);
            ShowVolume(slider_volume.Value);
        }
        rolling_stars?.InitValue(0, stars);
        btn_add_stars?.OnClick.AddListener(() =>
        {
            stars += 250;
            rolling_stars?.MoveToTime(0, stars);
        });
        btn_show_msg?.OnClick.AddListener(ShowMessageBox);
        toggle_state?.OnValueChanged.AddListener(on => state_button?.setState(on));
        if (openMessageBox) ShowMessageBox();
    }

    private void ShowMessageBox() => UIPopupMsg.ShowOkCancel(Questions[language], null, null);

    private void BuildPreview()
    {
        if (go_msg_preview is null || Resources.LoadTemplate(GamePath.UI + "/" + UIManager.ToPrefabStyleName(nameof(UIPopupMsg))) is not { } template) return;
        SceneObject copy = SceneObject.Instantiate(template, go_msg_preview.Transform, keepWorld: false);
        copy.Name = "msg_preview";
        copy.Transform.LocalScale = new System.Numerics.Vector3(previewScale, previewScale, 1f);
        copy.Transform.Find("img_dim")?.SceneObject.SetActive(false);
        preview = copy.GetComponent<UIPopupMsg>();
        if (preview is null) return;
        // A preview, not a window: its buttons open the real box instead of closing it.
        foreach (Button? b in new[] { preview.btn_ok, preview.btn_cancel, preview.btn_confirm, preview.btn_top_cancel })
        {
            b?.OnClick.RemoveAllListeners();
            b?.OnClick.AddListener(ShowMessageBox);
        }
        SetLanguage(language);
    }

    private void SetLanguage(int index)
    {
        language = Math.Clamp(index, 0, Questions.Length - 1);
        if (preview is null) return;
        preview.OnOpen(new UIPopupMsg.Param(UIPopupMsg.MsgBoxType.OkCancel, null, null, null, Questions[language]));
        preview.OnRefresh();
    }

    private void ShowVolume(float value)
    {
        if (txt_volume is not null) txt_volume.Value = string.Format(CultureInfo.InvariantCulture, "{0:0}%", value * 100f);
        foreach (Image g in img_gauges)
        {
            if (g is not null) g.FillAmount = value;
        }
        foreach (RectTransform fill in gauge_fills)
        {
            if (fill is not null) fill.AnchorMax = fill.AnchorMax with { X = value };
        }
        gold_progress?.setPercent(value);
    }
}
