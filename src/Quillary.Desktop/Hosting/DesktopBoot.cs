using Quillary.Board;
using Quillary.Desktop.Rendering;
using Quillary.Desktop.Sprites;
using Quillary.Desktop.Text;
using Quillary.Desktop.UI;
using Quillary.Engine;
using Quillary.Engine.Content;
using Quillary.Engine.Rendering.Text;
using Quillary.Engine.Scene;

namespace Quillary.Desktop.Hosting;

/// <summary>What the window opens with, and the passes that draw it.</summary>
public static class DesktopBoot
{
    /// <summary>The scene shown when nothing else is asked for.</summary>
    public const string DefaultScene = "scene_sample";

    /// <summary>Runs once the window exists: fonts, sprites, the passes, then the first scene.</summary>
    public static IDisposable Start(DesktopHost host, World world, DesktopOptions options)
    {
        // Scenes and dioramas name the game's components: make them known before any is read.
        TemplateTypes.Include(typeof(TileManager).Assembly);
        var text = TextRenderer.Load(Path.Combine(Resources.Root, "Font"), FontLocator.CjkFor(options.Language ?? System.Globalization.CultureInfo.CurrentUICulture.Name));
        if (!text.HasFonts) Log.Warning("No fonts were found; text will not be drawn.");
        TextMeasure.Current = text;
        var sprites = new SpriteCache();
        var scene = new ScenePass(sprites, text);
        host.AddPass(scene);
        var ui = new UiRenderer(sprites, text);
        host.AddPass(ui);

        if (options.Stage is { } stage)
        {
            string path = BoardDemo.StagePath(stage);
            if (Resources.LoadTemplate(TileManager.StageMapFolder + "/" + path) is null) Log.Error($"There is no diorama '{stage}'.");
            Log.Info($"Opening the diorama '{path}'.");
            BoardDemo.Boot(world, path, options.Solve);
        }
        else if (options.StageIndex is { } index)
        {
            Log.Info($"Opening the stage of row {index}.");
            TileManager board = BoardDemo.Boot(world, index, options.Solve);
            if (string.IsNullOrEmpty(board.stage_path)) Log.Error($"There is no stage row {index}, or its diorama is missing.");
        }
        else
        {
            string name = options.Scene ?? DefaultScene;
            Log.Info($"Opening scene '{name}'.");
            world.LoadScene(name);
        }
        return new Owned(ui, scene, sprites, text);
    }

    private sealed class Owned(params IDisposable[] owned) : IDisposable
    {
        public void Dispose()
        {
            foreach (IDisposable d in owned) d.Dispose();
            TextMeasure.Current = new ApproximateTextMeasurer();
        }
    }
}
