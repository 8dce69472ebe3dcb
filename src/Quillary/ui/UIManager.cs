using Quillary.Engine.Content;
using Quillary.Engine.Hosting;
using Quillary.Engine.Rendering;
using Quillary.Engine.Scene;
using Quillary.Engine.UI;
using Quillary.Flow;
using Quillary.Tables;

namespace Quillary.UI;

/// <summary>
/// The window manager: builds windows from their templates in "ui", keeps the list of open
/// windows in the order they were first opened, finds them by type, closes one, all, or those
/// marked for the back key or for a change of scene stage, and turns the back key into closing
/// the latest window that allows it, or, when none does, into the question whether to quit.
/// </summary>
public sealed partial class UIManager : TMonoSingleton<UIManager>
{
    /// <summary>The name of the scene object that holds the canvas every window is parented to.</summary>
    public const string RootName = "UIRoot";

    /// <summary>Tag of an object whose children (windows laid out for editing) never survive into play.</summary>
    public const string EditorRootTag = "ui_editor_root";

    /// <summary>Tag of the inactive holder where list screens park recycled items.</summary>
    public const string GarbagesTag = "gabages";

    /// <summary>The UI lives on a canvas; when false the canvas lookup and click registration are skipped.</summary>
    public bool UseCanvas = true;

    private readonly List<UIWindow> windows = new(64);
    private readonly List<UIWindow> tmpList = new(64);
    private bool started;

    /// <summary>Runs when the player confirms leaving the game from the back key's question. The application object sets it to its exit (save, then quit).</summary>
    public static Action? ExitGame { get; set; }

    static UIManager() => SingletonRegistry.Register(static () => ExitGame = null);

    private UIManager() { }

    public SceneObject? Root { get; private set; }
    public Canvas? Canvas { get; private set; }
    public RectTransform? CanvasRect { get; private set; }
    public Transform? RootContents { get; private set; }
    public SceneObject? Garbages { get; private set; }

    /// <summary>The open windows, in the order they were first opened.</summary>
    public IReadOnlyList<UIWindow> Windows => windows;

    /// <summary>The canvas's UI camera (none without a canvas or camera).</summary>
    public Camera? ui_cam => Canvas != null ? Canvas.WorldCamera : null;

    public float ContentWidth => CanvasRect != null ? CanvasRect.Rect.Width : 0f;
    public float ContentHeight => CanvasRect != null ? CanvasRect.Rect.Height : 0f;

    /// <summary>Whether the UI root was found at start (the board and the puzzle scene skip their UI work otherwise).</summary>
    public bool isRoot() => RootContents != null;

    protected override void Awake()
    {
        base.Awake();
        if (started) return;
        started = true;
        StartUp();
    }

    private void StartUp()
    {
        Root = SceneObject.Find(RootName);
        if (UseCanvas)
        {
            if (Root is null) return;
            Canvas = Root.GetComponent<Canvas>();
            CanvasRect = Root.GetComponent<RectTransform>();
        }
        SceneObject? editorRoot = SceneObject.FindWithTag(EditorRootTag);
        if (editorRoot is not null)
        {
            for (int i = editorRoot.Transform.ChildCount - 1; i >= 0; i--) SceneObject.Destroy(editorRoot.Transform.GetChild(i).SceneObject);
        }
        Garbages = SceneObject.FindWithTag(GarbagesTag);
        Garbages?.SetActive(false);
        if (Root is not null)
        {
            RootContents = Root.Transform;
            SceneObject.DontDestroyOnLoad(Root);
        }
    }

    // ------------------------------------------------------------------ resource names

    /// <summary>
    /// The template name of a window class: "_" before every capital that is not the first
    /// character and is followed by a small letter, and before every capital that follows a small
    /// letter; then all in lower case ("UIPopupGDPR" gives "ui_popup_gdpr").
    /// </summary>
    public static string ToPrefabStyleName(string className)
    {
        var sb = new System.Text.StringBuilder(className.Length + 8);
        for (int i = 0; i < className.Length; i++)
        {
            char c = className[i];
            if (char.IsUpper(c) && i > 0)
            {
                bool beforeLower = i + 1 < className.Length && char.IsLower(className[i + 1]);
                bool afterLower = char.IsLower(className[i - 1]);
                if (beforeLower || afterLower) sb.Append('_');
            }
            sb.Append(c);
        }
        return sb.ToString().ToLowerInvariant();
    }

    // ------------------------------------------------------------------ opening

    /// <summary>Opens the window of class T from "ui" under its resource name; none when the template is missing.</summary>
    public T? Open<T>(object? param = null) where T : UIWindow => Open<T>(GamePath.UI, ToPrefabStyleName(typeof(T).Name), param);

    /// <summary>Opens the window of class T from an explicit folder and resource name, reusing an open one.</summary>
    public T? Open<T>(string path, string name, object? param) where T : UIWindow
    {
        T? window = Find<T>();
        if (window is null)
        {
            SceneObject? template = Resources.LoadTemplate(path.TrimEnd('/') + "/" + name);
            if (template is null) return null;
            SceneObject go = SceneObject.Instantiate(template, RootContents, keepWorld: false);
            if (!go.ActiveSelf) go.SetActive(true);
            go.Name = name;
            window = go.GetComponent<T>() ?? (T)go.AddComponent(typeof(T));
        }
        return Open(window, param);
    }

    /// <summary>(Re)opens an existing window: it keeps its place in the list, and gets OnOpen, OnRefresh and the safe-area fit.</summary>
    public T? Open<T>(T? window, object? param) where T : UIWindow
    {
        if (window == null) return null;
        window.IsClosing = false;
        if (IndexOf(window.SceneObject.InstanceId) < 0) windows.Add(window);
        window.OnOpen(param);
        window.OnRefresh();
        if (window.GetComponent<RectTransform>() is { } rect) UISafeArea.FitToSafeArea(rect);
        return window;
    }

    private int IndexOf(int instanceId)
    {
        for (int i = 0; i < windows.Count; i++)
        {
            UIWindow w = windows[i];
            if (w.SceneObject.InstanceId == instanceId) return i;
        }
        return -1;
    }

    // ------------------------------------------------------------------ finding

    /// <summary>The first open window whose class is T or derives from T.</summary>
    public T? Find<T>() where T : class
    {
        for (int i = 0; i < windows.Count; i++)
        {
            UIWindow w = windows[i];
            if (w is T t && w != null) return t;
        }
        return null;
    }

    /// <summary>The first open window with the scene object instance id <paramref name="id"/>, if it is a T.</summary>
    public T? Find<T>(int id) where T : class
    {
        for (int i = 0; i < windows.Count; i++)
        {
            UIWindow w = windows[i];
            if (w != null && w.SceneObject.InstanceId == id) return w as T;
        }
        return null;
    }

    /// <summary>A window of class T is open and its behaviour is active and enabled.</summary>
    public bool IsOpened<T>() where T : class => Find<T>() is UIWindow { IsActiveAndEnabled: true };

    // ------------------------------------------------------------------ closing

    public void Close<T>() where T : class
    {
        if (Find<T>() is UIWindow w) Close(w);
    }

    /// <summary>Closes a window: OnClose while it is still listed, then it leaves the list and its object is destroyed. A second close while closing is ignored.</summary>
    public void Close(UIWindow? window)
    {
        if (window is null || window.IsClosing) return;
        window.IsClosing = true;
        try
        {
            if (window != null) window.OnClose();
        }
        finally
        {
            DestroyUI(window);
        }
    }

    /// <summary>Removes the window from the list and destroys its object, without the close hook.</summary>
    public void DestroyUI(UIWindow? window)
    {
        if (window is null) return;
        windows.Remove(window);
        SceneObject.Destroy(window.SceneObject);
    }

    /// <summary>Closes the latest open window that is active, enabled and allows the back key.</summary>
    public bool HideUIByEsc()
    {
        for (int i = windows.Count - 1; i >= 0; i--)
        {
            UIWindow w = windows[i];
            if (w != null && w.IsActiveAndEnabled && w.CloseWithEsc)
            {
                Close(w);
                return true;
            }
        }
        return false;
    }

    /// <summary>Closes, in list order, every window that passes both filters; true when at least one was selected.</summary>
    public bool CloseUIs(bool escKey, bool stageChanged)
    {
        tmpList.Clear();
        foreach (UIWindow w in windows)
        {
            if (w != null && (!escKey || w.CloseWithEsc) && (!stageChanged || w.HideWhenStageChanged)) tmpList.Add(w);
        }
        foreach (UIWindow w in tmpList) Close(w);
        bool any = tmpList.Count > 0;
        tmpList.Clear();
        return any;
    }

    /// <summary>Closes every open window, in list order.</summary>
    public void CloseAll()
    {
        tmpList.Clear();
        foreach (UIWindow w in windows)
        {
            if (w != null) tmpList.Add(w);
        }
        foreach (UIWindow w in tmpList) Close(w);
        tmpList.Clear();
    }

    // ------------------------------------------------------------------ back key

    protected override void Update()
    {
        if (!Input.GetKeyDown(Key.Escape)) return;
        if (HideUIByEsc()) return;
        if (Find<UIPopupMsg>() is not null) return;
        UIPopupMsg.ShowOkCancel(Tm.Text("T_UI_MSG_EXIT_GAME"), OnExitConfirmed, null);
    }

    private static void OnExitConfirmed()
    {
        if (ExitGame is { } exit) exit();
        else Application.Quit();
    }
}
