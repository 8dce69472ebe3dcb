namespace Quillary.Engine.Hosting;

/// <summary>Application services the game may call; hosts fill them in at start.</summary>
public static class Application
{
    /// <summary>The writable folder for the player's files (saves, snapshots, local service data).</summary>
    public static string PersistentDataPath { get; set; } = Path.Combine(Path.GetTempPath(), "Quillary");

    /// <summary>The folder of the preference store.</summary>
    public static string ConfigPath { get; set; } = Path.Combine(Path.GetTempPath(), "Quillary");

    /// <summary>The application's version text, e.g. "1.0.0".</summary>
    public static string Version { get; set; } =
        typeof(Application).Assembly.GetName().Version is { } v ? $"{v.Major}.{v.Minor}.{v.Build}" : "1.0.0";

    /// <summary>True in the headless host (tests and tools), where nothing is drawn.</summary>
    public static bool IsHeadless { get; set; }

    /// <summary>Opens an address with the desktop's opener; hosts set it. Returns false when it could not.</summary>
    public static Func<string, bool> UrlOpener { get; set; } = _ => false;

    public static bool OpenUrl(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp) && UrlOpener(uri.AbsoluteUri);

    /// <summary>Asks the host to end the application after this frame.</summary>
    public static void Quit()
    {
        if (Scene.World.Current is { } w) w.QuitRequested = true;
    }
}

/// <summary>
/// Everything static that must be cleared between two runs of the game in one process (tests boot
/// the game many times). Subsystems register their reset once, at type initialisation.
/// </summary>
public static class HostReset
{
    private static readonly List<Action> Resets = [];
    private static readonly object Gate = new();

    public static void Register(Action reset)
    {
        lock (Gate)
        {
            if (!Resets.Contains(reset)) Resets.Add(reset);
        }
    }

    public static void ResetAll()
    {
        Action[] all;
        lock (Gate) all = [.. Resets];
        foreach (Action a in all) a();
        Log.ResetOnce();
        Content.Resources.ClearCache();
    }
}
