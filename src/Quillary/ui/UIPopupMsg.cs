using Quillary.Engine.UI;

namespace Quillary.UI;

/// <summary>
/// The game's one message box: a text and either one confirm button or OK and Cancel, running
/// the caller's function for the button pressed. Showing a new box closes the open one without
/// running any of its functions, so at most one box exists; a button's function may itself show
/// the next box.
/// </summary>
public sealed class UIPopupMsg : UIWindow
{
    public enum MsgBoxType
    {
        Confirm = 0,
        OkCancel = 1,
    }

    /// <summary>The box's open parameter: which buttons, their functions and the (already localized) text.</summary>
    public sealed class Param
    {
        public Param(MsgBoxType msgBoxType, Action? fnOk, Action? fnCancel, Action? fnConfirm, string msg) => Set(msgBoxType, fnOk, fnCancel, fnConfirm, msg);

        public MsgBoxType MsgBoxType { get; private set; }
        public Action? FnOk { get; private set; }
        public Action? FnCancel { get; private set; }
        public Action? FnConfirm { get; private set; }
        public string Msg { get; private set; } = "";

        public void Set(MsgBoxType msgBoxType, Action? fnOk, Action? fnCancel, Action? fnConfirm, string msg)
        {
            MsgBoxType = msgBoxType;
            FnOk = fnOk;
            FnCancel = fnCancel;
            FnConfirm = fnConfirm;
            Msg = msg ?? "";
        }
    }

    public Button? btn_ok;
    public Button? btn_cancel;
    public Button? btn_confirm;

    /// <summary>The close button in the box's corner: the same as Cancel.</summary>
    public Button? btn_top_cancel;

    public Text? lbl_result;

    private Param? param;

    /// <summary>The parameter of the current opening (none when opened without one).</summary>
    public Param? Current => param;

    /// <summary>Asks a yes / no question: OK runs <paramref name="fnOk"/>, Cancel and the corner button run <paramref name="fnCancel"/>.</summary>
    public static UIPopupMsg? ShowOkCancel(string msg, Action? fnOk, Action? fnCancel)
    {
        var p = new Param(MsgBoxType.OkCancel, fnOk, fnCancel, null, msg);
        UIManager.Instance.Close<UIPopupMsg>();
        return UIManager.Instance.Open<UIPopupMsg>(p);
    }

    /// <summary>Tells the player something: the one button runs <paramref name="fnConfirm"/>.</summary>
    public static UIPopupMsg? ShowConfirm(string msg, Action? fnConfirm)
    {
        var p = new Param(MsgBoxType.Confirm, null, null, fnConfirm, msg);
        UIManager.Instance.Close<UIPopupMsg>();
        return UIManager.Instance.Open<UIPopupMsg>(p);
    }

    public override void OnCreate()
    {
        btn_ok ??= FindControl<Button>(nameof(btn_ok));
        btn_cancel ??= FindControl<Button>(nameof(btn_cancel));
        btn_confirm ??= FindControl<Button>(nameof(btn_confirm));
        btn_top_cancel ??= FindControl<Button>(nameof(btn_top_cancel));
        lbl_result ??= FindControl<Text>(nameof(lbl_result));
        btn_ok?.OnClick.AddListener(OnClick_OK);
        btn_cancel?.OnClick.AddListener(OnClick_Cancel);
        btn_confirm?.OnClick.AddListener(OnClick_Confirm);
        btn_top_cancel?.OnClick.AddListener(OnClick_Cancel);
    }

    public override void OnOpen(object? param) => this.param = param as Param;

    public override void OnRefresh()
    {
        bool okCancel = param?.MsgBoxType == MsgBoxType.OkCancel;
        btn_confirm?.SceneObject.SetActive(!okCancel);
        btn_ok?.SceneObject.SetActive(okCancel);
        btn_cancel?.SceneObject.SetActive(okCancel);
        if (lbl_result is not null) lbl_result.Value = param?.Msg ?? "";
    }

    public override void OnClose() { }

    public void OnClick_OK()
    {
        param?.FnOk?.Invoke();
        Close();
    }

    public void OnClick_Cancel()
    {
        param?.FnCancel?.Invoke();
        Close();
    }

    public void OnClick_Confirm()
    {
        param?.FnConfirm?.Invoke();
        Close();
    }
}
