using System.Globalization;
using Quillary.Engine.Scene;
using Quillary.Engine.UI;

namespace Quillary.UI;

/// <summary>
/// Base of every screen and popup: a behaviour on the root of a window template. The manager
/// creates it (<see cref="OnCreate"/>, once), opens it (<see cref="OnOpen"/> then
/// <see cref="OnRefresh"/>, again on every re-open) and closes it (<see cref="OnClose"/>, then the
/// object is destroyed).
/// </summary>
public abstract class UIWindow : Behaviour
{
    /// <summary>The back key may close this window (set in the template).</summary>
    public bool CloseWithEsc;

    /// <summary>The window closes when a scene stage ends (set in the template).</summary>
    public bool HideWhenStageChanged;

    public bool CanCloseWithEsc => CloseWithEsc;

    public bool CanHideWhenStageChanged => HideWhenStageChanged;

    /// <summary>Set while the window is being closed; cleared when it is (re)opened.</summary>
    public bool IsClosing { get; internal set; }

    /// <summary>The creation callback: a window's set-up runs once, before its first open.</summary>
    protected sealed override void Awake() => OnCreate();

    /// <summary>Once, when the window's object is created: connect buttons, find controls.</summary>
    public abstract void OnCreate();

    /// <summary>On every open, with the object given to <c>Open</c> (cast it to the window's own parameter class).</summary>
    public abstract void OnOpen(object? param);

    /// <summary>Redraws the window's contents; called after every open and by the window itself after a change.</summary>
    public abstract void OnRefresh();

    /// <summary>Before the window's object is destroyed: release or hand over what the window started.</summary>
    public abstract void OnClose();

    /// <summary>Asks the manager to close this window.</summary>
    public void Close() => UIManager.Instance.Close(this);

    /// <summary>Attaches a pointer-click listener to the child of <paramref name="goRoot"/> at the slash-separated path <paramref name="controlName"/>.</summary>
    public void Regist_OnPointerClick(SceneObject? goRoot, string controlName, Action<PointerEventData> listener)
    {
        if (!UsesCanvas() || goRoot is null || goRoot.IsDestroyed) return;
        Transform? child = goRoot.Transform.Find(controlName);
        if (child is null) return;
        Regist_OnPointerClick(child.SceneObject, listener);
    }

    /// <summary>Attaches a pointer-click listener to <paramref name="goRoot"/> (through its event trigger, added if missing).</summary>
    public void Regist_OnPointerClick(SceneObject? goRoot, Action<PointerEventData> listener)
    {
        if (!UsesCanvas() || goRoot is null || goRoot.IsDestroyed) return;
        EventTrigger trigger = goRoot.GetComponent<EventTrigger>() ?? goRoot.AddComponent<EventTrigger>();
        UIWindowExtensions.AddListener(trigger, EventTriggerType.PointerClick, listener);
    }

    private static bool UsesCanvas() => !UIManager.HasInstance || UIManager.Instance.UseCanvas;

    /// <summary>The first component of the type on a descendant named <paramref name="name"/> (inactive ones included), depth first.</summary>
    protected T? FindControl<T>(string name) where T : class => FindControl<T>(Transform, name);

    private static T? FindControl<T>(Transform t, string name) where T : class
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            Transform child = t.GetChild(i);
            if (child.SceneObject.IsDestroyed) continue;
            if (child.Name == name && child.SceneObject.GetComponent<T>() is { } found) return found;
            if (FindControl<T>(child, name) is { } deeper) return deeper;
        }
        return null;
    }
}

/// <summary>Short forms every window can use.</summary>
public static class UIWindowExtensions
{
    /// <summary>(Re)opens an existing window object.</summary>
    public static UIWindow? Open(this UIWindow obj, object? param) => UIManager.Instance.Open(obj, param);

    /// <summary>Closes a window.</summary>
    public static void Close(this UIWindow obj) => UIManager.Instance.Close(obj);

    /// <summary>Appends to <paramref name="trigger"/> a new entry for <paramref name="eventTriggerType"/> that passes the event on to <paramref name="listener"/>.</summary>
    public static void AddListener(this EventTrigger trigger, EventTriggerType eventTriggerType, Action<PointerEventData> listener)
    {
        var entry = new EventTrigger.Entry { EventID = eventTriggerType };
        entry.Callback.AddListener(listener);
        trigger.Triggers.Add(entry);
    }

    /// <summary>The number with its thousands grouped by commas and no decimals: 1234567 gives "1,234,567", -1000 gives "-1,000".</summary>
    public static string ConvertToComma(this UIWindow? obj, long number)
    {
        _ = obj;
        return string.Format(CultureInfo.InvariantCulture, "{0:#,##0}", number);
    }
}
