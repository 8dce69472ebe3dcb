using System.Text;
using Quillary.Engine;
using Quillary.Engine.Content;
using Quillary.Engine.Hosting;
using Quillary.Engine.Scene;
using Quillary.Engine.Timing;
using Quillary.Flow;
using Quillary.Platform;
using Quillary.Save;
using Quillary.Tables;

namespace Quillary.Tests.Tables;

/// <summary>The game's tables and services are static: these tests run alone, one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameStatics
{
    public const string Name = "Game statics";
}

/// <summary>
/// One test's headless game host with a resource root of its own (or the shipped content),
/// captured log lines, a fresh settings record, and every singleton dropped again at the end.
/// </summary>
public sealed class TableScope : IDisposable
{
    private static readonly byte[] Bom = [0xEF, 0xBB, 0xBF];
    private readonly string _previousRoot;
    private readonly Action<Log.Level, string>? _previousSink;
    private readonly string? _tempRoot;

    public TableScope(bool shippedContent = false)
    {
        _previousRoot = Resources.Root;
        _previousSink = Log.Sink;
        Log.Sink = (level, text) => { lock (Lines) Lines.Add((level, text)); };
        if (!shippedContent)
        {
            _tempRoot = Path.Combine(Path.GetTempPath(), "quillary-tables-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(Path.Combine(_tempRoot, "table"));
            // The build settings (the settings cipher among them) come with the content; keep them.
            string shipped = Path.Combine(AppContext.BaseDirectory, "content", GameSettings.ResourceName + ".json");
            if (File.Exists(shipped)) File.Copy(shipped, Path.Combine(_tempRoot, GameSettings.ResourceName + ".json"));
            Resources.Root = _tempRoot;
        }
        else
        {
            Resources.Root = Path.Combine(AppContext.BaseDirectory, "content");
        }
        ForgetBuildSettings();
        Host = new HeadlessHost();
        SingletonRegistry.ResetAll();
        LocalSaveInfo.Initialize();
    }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    /// <summary>Stores the player's language code in the settings record, as the logo stage does.</summary>
    public static void SetLanguage(int code) => LocalSaveInfo.LanguageCode = code;

    public List<(Log.Level Level, string Text)> Lines { get; } = [];

    public IEnumerable<string> Errors => Lines.Where(l => l.Level == Log.Level.Error).Select(l => l.Text);

    public IEnumerable<string> Warnings => Lines.Where(l => l.Level == Log.Level.Warning).Select(l => l.Text);

    /// <summary>Writes a table file behind a byte-order mark.</summary>
    public void WriteTable(string name, string json) => WriteRaw(name, [.. Bom, .. Encoding.UTF8.GetBytes(json)]);

    public void WriteRaw(string name, byte[] bytes) =>
        File.WriteAllBytes(Path.Combine(_tempRoot ?? throw new InvalidOperationException("shipped content is read-only"), "table", name + ".json"), bytes);

    /// <summary>A text asset as the resource loader hands it over: mark first, then the JSON.</summary>
    public static TextAsset Asset(string json) => new("test", [.. Bom, .. Encoding.UTF8.GetBytes(json)]);

    /// <summary>Runs <see cref="Tm.Load"/> on the table manager to its end and returns the frames it took.</summary>
    public int LoadAllTables(int maxFrames = 100)
    {
        RoutineHandle handle = Tm.Instance.StartRoutine(Tm.Instance.Load());
        int frames = 0;
        while (!handle.IsDone)
        {
            if (frames++ >= maxFrames) throw new InvalidOperationException("The table load did not end.");
            Host.Step();
        }
        return frames;
    }

    /// <summary>The build settings and the cipher are read once from the content root; read them again after a change of root.</summary>
    private static void ForgetBuildSettings()
    {
        GameSettings.Reload();
        Encryption.Configure(null, null);
    }

    public void Dispose()
    {
        Host.Dispose();
        SingletonRegistry.ResetAll();
        LocalSaveInfo.Initialize();
        Log.Sink = _previousSink;
        Resources.Root = _previousRoot;
        ForgetBuildSettings();
        if (_tempRoot is not null)
        {
            try { Directory.Delete(_tempRoot, recursive: true); }
            catch (IOException) { }
        }
    }
}
