/*
 * Drives the game in a raylib window. Run prepares folders, window, sound and world, calls the
 * boot callback, where render passes can be added, and then repeats window polling, input polling,
 * a script step and World.Tick until the window closes or a quit is requested. The loop has no
 * drawing call of its own: DrawFrame is handed to the world as its renderer. A screenshot
 * therefore takes two stages, the loop leaving a file name in _pendingShot and DrawFrame saving
 * it. Resources that need the window or the sound device are released before those close.
 */
using System.Numerics;
using Quillary.Engine;
using Quillary.Engine.Audio;
using Quillary.Engine.Content;
using Quillary.Engine.Hosting;
using Quillary.Engine.Platform;
using Quillary.Engine.Scene;
using Quillary.Engine.Timing;
using Raylib_cs;

namespace Quillary.Desktop.Hosting;

/// <summary>A pass of the frame's drawing (3D, then UI), called between begin and end of drawing.</summary>
public interface IRenderPass
{
    /// <summary>
    /// Called after the background is cleared, with the current screen size, so a pass must not
    /// begin or end the drawing itself.
    /// </summary>
    void Draw(World world, int width, int height);
}

/// <summary>
/// The game in a native window: owns the raylib window on the main thread, feeds mouse and keys to
/// the world, runs one world frame per displayed frame and draws it through the render passes.
/// Minimising and restoring are reported as application pause; closing as quit.
/// </summary>
public sealed class DesktopHost
{
    private static readonly (KeyboardKey Native, Key Key)[] KeyMap = BuildKeyMap();
    private readonly DesktopOptions _options;
    private readonly List<IRenderPass> _passes = [];
    /// <summary>
    /// File for the next drawn frame to be saved to; DrawFrame clears it, so one request gives one
    /// picture.
    /// </summary>
    private string? _pendingShot;
    /// <summary>
    /// Set for the --screenshot picture but not for a script's "screenshot" step, which lets the
    /// script go on afterwards.
    /// </summary>
    private bool _quitAfterShot;
    private bool _minimised;
    private RaylibAudio? _audio;

    public DesktopHost(DesktopOptions options) => _options = options;

    /// <summary>
    /// Null until Run creates it, shortly before the boot callback.
    /// </summary>
    public World World { get; private set; } = null!;
    public bool AudioAvailable { get; private set; }

    /// <summary>
    /// Passes draw in the order they were added, so a later one paints over an earlier one.
    /// </summary>
    public void AddPass(IRenderPass pass) => _passes.Add(pass);

    /// <summary>Opens the window and runs until the player closes it or the game quits. Returns the exit code.</summary>
    public int Run(Func<DesktopHost, World, IDisposable?> boot)
    {
        (string data, string config) = DesktopPaths.Resolve(_options.DataDir);
        Directory.CreateDirectory(data);
        Directory.CreateDirectory(config);
        Application.PersistentDataPath = data;
        Application.ConfigPath = config;
        Application.IsHeadless = false;
        Application.UrlOpener = UrlOpener.Open;
        Preferences.Current = FilePreferenceStore.InFolder(config);

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Flags must be set before InitWindow, since multisampling is chosen when the window is
        // created.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | ConfigFlags.VSyncHint);
        Raylib.InitWindow(_options.Width, _options.Height, "Quillary");
        Raylib.SetWindowMinSize(480, 480);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key
        Raylib.SetTargetFPS(60);
        if (_options.Fullscreen) Raylib.ToggleBorderlessWindowed();

        if (!_options.NoAudio)
        {
            Raylib.InitAudioDevice();
            AudioAvailable = Raylib.IsAudioDeviceReady();
            if (AudioAvailable) AudioOutput.Backend = _audio = new RaylibAudio();
            else Log.Info("No sound device; playing silently.");
        }

        World = new World(Clock.Current) { SceneSource = Resources.LoadScene };
        World.Current = World;
        // Set before boot so that the first scene is loaded against the real window size.
        World.ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        World.Renderer = DrawFrame;
        DemoScript? script = _options.Script is { } s ? DemoScript.Load(s) : null;
        // A script that could not be read counts as no script here, so the screenshot timer then
        // starts at once.
        if (_options.Screenshot is { } shot && script is null)
        {
            _shotAt = _options.After;
            _shotFile = shot;
        }

        IDisposable? booted = null;
        try
        {
            booted = boot(this, World);
            while (true)
            {
                if (Raylib.WindowShouldClose()) break;
                float dt = Raylib.GetFrameTime();
                PollWindow();
                PollInput();
                // Runs after PollInput, so on the frame of a scripted click the script's pointer
                // position replaces the real mouse's.
                if (script is not null)
                {
                    string? file = script.Advance(World.Input, dt, out bool quit);
                    if (file is not null) _pendingShot = file;
                    if (quit) World.QuitRequested = true;
                    // With a script, the wait counts from its end: finished at 5 s with After = 2,
                    // the picture is due at 7 s. The null check keeps the due time from being
                    // pushed back on each following frame.
                    if (script.Finished && _options.Screenshot is { } last && _shotFile is null)
                    {
                        _shotFile = last;
                        _shotAt = World.TimeState.UnscaledTime + _options.After;
                    }
                }
                if (_shotFile is not null && World.TimeState.UnscaledTime >= _shotAt)
                {
                    _pendingShot = _shotFile;
                    _shotFile = null;
                    _quitAfterShot = true;
                }
                // A minimised window passes zero time to the world, while the script above still
                // receives the real frame time.
                World.Tick(_minimised ? 0f : dt);
                // Checked after the tick, so a quit raised by the script, the game or DrawFrame
                // still lets the current frame complete.
                if (World.QuitRequested) break;
            }
            World.BroadcastQuit();
        }
        finally
        {
            // Textures and other GPU resources need a live window, and sounds a live device, so
            // both are released before the closing calls. booted is null when boot threw or
            // returned nothing.
            booted?.Dispose();
            _audio?.Dispose();
            AudioOutput.Backend = new SilentAudioBackend();
            if (AudioAvailable) Raylib.CloseAudioDevice();
            Raylib.CloseWindow();
        }
        return 0;
    }

    private string? _shotFile;
    private double _shotAt;

    /// <summary>
    /// Reports a pause or resume on the change alone, not on each frame spent minimised, and
    /// rereads the size so that a resize reaches the world before its next tick.
    /// </summary>
    private void PollWindow()
    {
        bool minimised = Raylib.IsWindowMinimized();
        if (minimised != _minimised)
        {
            _minimised = minimised;
            World.BroadcastPause(minimised);
        }
        if (Raylib.IsKeyPressed(KeyboardKey.F11)) Raylib.ToggleBorderlessWindowed();
        World.ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    private void PollInput()
    {
        InputState input = World.Input;
        Vector2 mouse = Raylib.GetMousePosition();
        input.SetPointer(mouse);
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) input.PressButton(0);
        if (Raylib.IsMouseButtonReleased(MouseButton.Left)) input.ReleaseButton(0);
        if (Raylib.IsMouseButtonPressed(MouseButton.Right)) input.PressButton(1);
        if (Raylib.IsMouseButtonReleased(MouseButton.Right)) input.ReleaseButton(1);
        // Assigned rather than added up, so a frame without wheel movement resets it to zero.
        input.ScrollDelta = Raylib.GetMouseWheelMove();
        foreach ((KeyboardKey native, Key key) in KeyMap)
        {
            if (Raylib.IsKeyPressed(native)) input.PressKey(key);
            if (Raylib.IsKeyReleased(native)) input.ReleaseKey(key);
        }
    }

    private void DrawFrame(World world)
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(24, 28, 40, 255));
        foreach (IRenderPass pass in _passes) pass.Draw(world, w, h);
        if (_pendingShot is { } file)
        {
            // Read the back buffer before the swap: a capture after it can be stale.
            _pendingShot = null;
            Rlgl.DrawRenderBatchActive(); // flush batched 2D (text, sprites) into the buffer first
            Screenshot.Save(file);
            // Run sees this after the tick returns, by which time the picture has been handled.
            if (_quitAfterShot) world.QuitRequested = true;
        }
        Raylib.EndDrawing();
    }

    private static (KeyboardKey, Key)[] BuildKeyMap()
    {
        var map = new List<(KeyboardKey, Key)>
        {
            (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.Space, Key.Space),
            (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Tab, Key.Tab),
            (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
            (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift),
            (KeyboardKey.LeftControl, Key.LeftControl), (KeyboardKey.RightControl, Key.RightControl),
            (KeyboardKey.LeftAlt, Key.LeftAlt), (KeyboardKey.RightAlt, Key.RightAlt),
        };
        // These loops rely on both enums numbering each run of keys consecutively: i = 11 pairs
        // KeyboardKey.F12 with Key.F1 + 11.
        for (int i = 0; i < 12; i++) map.Add((KeyboardKey.F1 + i, Key.F1 + i));
        for (int i = 0; i < 26; i++) map.Add((KeyboardKey.A + i, Key.A + i));
        for (int i = 0; i < 10; i++) map.Add((KeyboardKey.Zero + i, Key.D0 + i));
        return [.. map];
    }
}

/// <summary>Writes the current back buffer to a PNG file.</summary>
public static class Screenshot
{
    public static void Save(string file)
    {
        // A bare name such as shot.png has an empty directory part, which CreateDirectory rejects;
        // the full path supplies the current folder.
        string full = Path.GetFullPath(file);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        Image image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, full)) Log.Error($"Screenshot could not be written to '{full}'.");
            else Log.Info($"Screenshot written to '{full}'.");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}

/// <summary>Opens an address with the desktop's opener, the address passed as one argument (never through a shell).</summary>
public static class UrlOpener
{
    /// <summary>
    /// True means that the opener process was started, not that the address was shown. A missing
    /// opener program raises Win32Exception, which becomes a warning and false. Disposing the
    /// process object frees the handle and leaves the program running.
    /// </summary>
    public static bool Open(string url)
    {
        try
        {
            var info = new System.Diagnostics.ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : OperatingSystem.IsWindows() ? "explorer" : "xdg-open")
            {
                UseShellExecute = false,
            };
            info.ArgumentList.Add(url);
            using var p = System.Diagnostics.Process.Start(info);
            return p is not null;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            Log.Warning($"Could not open '{url}': {e.Message}");
            return false;
        }
    }
}
