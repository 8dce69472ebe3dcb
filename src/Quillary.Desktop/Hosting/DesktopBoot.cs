using Quillary.Engine;
using Quillary.Engine.Scene;

namespace Quillary.Desktop.Hosting;

/// <summary>What the window opens with, and the passes that draw it.</summary>
public static class DesktopBoot
{
    /// <summary>The scene shown when nothing else is asked for.</summary>
    public const string DefaultScene = "scene_sample";

    public static void AddPasses(DesktopHost host)
    {
        _ = host;
    }

    public static void Boot(World world, DesktopOptions options)
    {
        string scene = options.Scene ?? DefaultScene;
        Log.Info($"Opening scene '{scene}'.");
        world.LoadScene(scene);
    }
}
