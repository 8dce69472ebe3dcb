using System.Numerics;
using Quillary.Engine;
using Quillary.Engine.Content;
using Quillary.Engine.Hosting;
using Quillary.Engine.Scene;
using Quillary.Engine.UI;
using Quillary.Flow;
using Quillary.Platform;
using Quillary.Save;
using Quillary.Tables;
using Quillary.UI;

namespace Quillary.Tests.UI;

/// <summary>A window of the tests: records its hooks and the parameters it was opened with.</summary>
public abstract class TestWindow : UIWindow
{
    public static readonly List<string> Journal = [];
    public List<object?> Params = [];

    private string Tag2 => GetType().Name;

    public override void OnCreate() => Journal.Add(Tag2 + ".OnCreate");

    public override void OnOpen(object? param)
    {
        Params.Add(param);
        Journal.Add(Tag2 + ".OnOpen");
    }

    public override void OnRefresh() => Journal.Add(Tag2 + ".OnRefresh");

    /// <summary>Whether the window was still in the manager's list when its close hook ran.</summary>
    public bool WasListedOnClose;

    /// <summary>Runs inside the close hook (a window opening its successor).</summary>
    public Action? OnClosing;

    public override void OnClose()
    {
        Journal.Add(Tag2 + ".OnClose");
        WasListedOnClose = UIManager.Instance.Windows.Contains(this);
        OnClosing?.Invoke();
    }
}

public sealed class UITestA : TestWindow;
public sealed class UITestB : TestWindow;
public sealed class UITestC : TestWindow;

public abstract class UITestBase : TestWindow;
public sealed class UITestLeft : UITestBase;
public sealed class UITestRight : UITestBase;

/// <summary>
/// One test's headless game with a content root of its own: the shipped window templates and
/// tables, plus templates for the test windows; a "UIRoot" canvas; every singleton dropped again at
/// the end.
/// </summary>
public sealed class UiScope : IDisposable
{
    private readonly string _previousRoot;
    private readonly string _root;

    public UiScope(int width = 1080, int height = 1920)
    {
        _previousRoot = Resources.Root;
        string shipped = Path.Combine(AppContext.BaseDirectory, "content");
        _root = Path.Combine(Path.GetTempPath(), "quillary-ui-" + Guid.NewGuid().ToString("N"));
        CopyFolder(Path.Combine(shipped, "ui"), Path.Combine(_root, "ui"));
        CopyFolder(Path.Combine(shipped, "table"), Path.Combine(_root, "table"));
        string settings = Path.Combine(shipped, GameSettings.ResourceName + ".json");
        if (File.Exists(settings)) File.Copy(settings, Path.Combine(_root, GameSettings.ResourceName + ".json"));
        foreach (Type t in new[] { typeof(UITestA), typeof(UITestB), typeof(UITestC), typeof(UITestLeft), typeof(UITestRight) })
            WriteWindowTemplate(t.Name);
        Resources.Root = _root;
        GameSettings.Reload();
        Host = new HeadlessHost(width, height);
        SingletonRegistry.ResetAll();
        LocalSaveInfo.Initialize();
        TestWindow.Journal.Clear();
        Root = new SceneObject(UIManager.RootName);
        Root.AddComponent<RectTransform>();
        Root.AddComponent<Canvas>();
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public SceneObject Root { get; }
    public UIManager Manager => UIManager.Instance;

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        if (!Directory.Exists(from)) return;
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    /// <summary>A stretched window template for a test window class, under its resource name.</summary>
    public void WriteWindowTemplate(string className)
    {
        string name = UIManager.ToPrefabStyleName(className);
        string json = $$"""
            { "name": "{{name}}", "components": [
                { "type": "RectTransform", "fields": { "AnchorMin": [0, 0], "AnchorMax": [1, 1], "SizeDelta": [0, 0] } },
                { "type": "{{className}}" } ],
              "children": [ { "name": "img_bg", "components": [ { "type": "RectTransform", "fields": { "SizeDelta": [400, 400] } }, { "type": "Image" } ] } ] }
            """;
        File.WriteAllText(Path.Combine(_root, "ui", name + ".json"), json);
    }

    /// <summary>Loads the text table in a language (10 English, 23 Korean, 22 Japanese, 30 Russian).</summary>
    public static void LoadTexts(int languageCode)
    {
        LocalSaveInfo.LanguageCode = languageCode;
        TblText.Instance.Load(TblText.FileName, true);
    }

    /// <summary>The open message boxes in the world (live objects, whatever the manager's list says).</summary>
    public int MessageBoxCount() => World.FindObjectsOfType<UIPopupMsg>(includeInactive: true).Count;

    public void Dispose()
    {
        Host.Dispose();
        SingletonRegistry.ResetAll();
        LocalSaveInfo.Initialize();
        Resources.Root = _previousRoot;
        GameSettings.Reload();
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
    }

    public static Vector2 Center(World world, string path) => UiTesting.ScreenCenter(world, path);
}
