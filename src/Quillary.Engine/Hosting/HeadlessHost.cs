using System.Numerics;
using Quillary.Engine.Content;
using Quillary.Engine.Scene;
using Quillary.Engine.Timing;

namespace Quillary.Engine.Hosting;

/// <summary>
/// The game without a window: fixed time step, injected pointer and keys, a virtual screen, a
/// manual clock and a seeded random source, a fresh temporary data folder. Tests drive it frame by
/// frame; an exception thrown by game code during a frame is rethrown from <see cref="Step"/>.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly bool _ownsData;

    public HeadlessHost(int width = 1080, int height = 1920, string? dataDir = null, int seed = 12345, DateTime? start = null, string? contentRoot = null)
    {
        HostReset.ResetAll();
        Application.IsHeadless = true;
        if (contentRoot is not null) Resources.Root = contentRoot;
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "quillary-test-" + Guid.NewGuid().ToString("N"));
        _ownsData = dataDir is null;
        Directory.CreateDirectory(DataDir);
        Application.PersistentDataPath = DataDir;
        Application.ConfigPath = Path.Combine(DataDir, "config");
        Platform.Preferences.Current = Platform.FilePreferenceStore.InFolder(Application.ConfigPath);
        Clock = new ManualClock(start ?? new DateTime(2026, 3, 10, 12, 0, 0, DateTimeKind.Local));
        Timing.Clock.Current = Clock;
        Random = new SystemRandomSource(seed);
        RandomSource.Current = Random;
        World = new World(Clock) { ScreenSize = new Vector2(width, height), SceneSource = Resources.LoadScene };
        World.Current = World;
        Created?.Invoke(this);
    }

    /// <summary>Runs for every new host (the game installs its platform services here).</summary>
    public static event Action<HeadlessHost>? Created;

    public World World { get; }
    public ManualClock Clock { get; }
    public SystemRandomSource Random { get; }
    public string DataDir { get; }

    /// <summary>Seconds of one frame.</summary>
    public float FrameTime { get; set; } = 1f / 60f;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Clock.Advance(FrameTime);
            World.Current = World;
            World.Tick(FrameTime);
            if (World.Errors.Count > 0)
            {
                Exception first = World.Errors[0];
                World.ClearErrors();
                throw new InvalidOperationException($"Game code failed in frame {World.TimeState.FrameCount}: {first.Message}", first);
            }
        }
    }

    /// <summary>Steps until the predicate holds; fails when it does not within <paramref name="maxFrames"/> frames.</summary>
    public int RunUntil(Func<bool> predicate, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (predicate()) return i;
            Step();
        }
        if (predicate()) return maxFrames;
        throw new TimeoutException($"Condition not met within {maxFrames} frames.");
    }

    /// <summary>Steps for a number of seconds of game time.</summary>
    public void Wait(float seconds) => Step(Math.Max(1, (int)MathF.Ceiling(seconds / FrameTime)));

    /// <summary>Presses and releases the pointer at a screen position (two frames).</summary>
    public void Click(Vector2 position)
    {
        World.Input.SetPointer(position);
        World.Input.PressButton(0);
        Step();
        World.Input.ReleaseButton(0);
        Step();
    }

    /// <summary>Drags the pointer from one point to another over a number of frames.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 10)
    {
        World.Input.SetPointer(from);
        World.Input.PressButton(0);
        Step();
        for (int i = 1; i <= frames; i++)
        {
            World.Input.SetPointer(Vector2.Lerp(from, to, i / (float)frames));
            Step();
        }
        World.Input.ReleaseButton(0);
        Step();
    }

    public void PressKey(Key key)
    {
        World.Input.PressKey(key);
        Step();
        World.Input.ReleaseKey(key);
        Step();
    }

    public void Dispose()
    {
        try
        {
            World.BroadcastQuit();
        }
        finally
        {
            if (World.Current == World) World.Current = null;
            HostReset.ResetAll();
            Timing.Clock.Current = new SystemClock();
            RandomSource.Current = new SystemRandomSource();
            if (_ownsData)
            {
                try { Directory.Delete(DataDir, recursive: true); }
                catch (IOException) { }
                catch (UnauthorizedAccessException) { }
            }
        }
    }
}
