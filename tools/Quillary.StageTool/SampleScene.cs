/*
 * Builds a fixed demo scene in memory and saves it as JSON in the content folder's scenes
 * directory. The command's action resolves that folder, calls Build for the text and overwrites
 * the file. Build collects root objects in a list, in the order camera, sun, environment, board,
 * title and star, and hands the list to Template.WriteScene. Part makes a single coloured mesh
 * object; Tile, House and Tree assemble their shapes from it, and Build hangs the results under
 * the board. Apart from the read-only palette no state is shared, and nothing is random, so the
 * layout is the same on each run.
 */
using System.CommandLine;
using System.Numerics;
using Quillary.Engine.Content;
using Quillary.Engine.Rendering;
using Quillary.Engine.Rendering.Meshes;
using Quillary.Engine.Scene;

namespace Quillary.StageTool;

/// <summary>
/// Writes content/scenes/scene_sample.json: a small lit, fogged board of raised tiles with a road
/// strip, a river with clear water, a house and trees, a title in three scripts and a sprite.
/// The window opens it until the game's own flow takes over.
/// </summary>
public static class SampleScene
{
    public static Command Command()
    {
        var content = new Option<string?>("--content") { Description = "The content folder (default: the repository's)." };
        var cmd = new Command("sample-scene", "Write the sample scene shown by the window.") { content };
        cmd.SetAction(r =>
        {
            // Without --content the option yields null, which ContentRoot turns into the default
            // folder. The path always ends in scenes/scene_sample.json, so GetDirectoryName cannot
            // return null on the next line.
            string path = Path.Combine(Commands.ContentRoot(r.GetValue(content)), "scenes", "scene_sample.json");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, Build());
            Console.WriteLine($"wrote {path}");
            return 0;
        });
        return cmd;
    }

    private static readonly Color Grass = Color.Parse("#7CC46A");
    private static readonly Color GrassDark = Color.Parse("#5FA453");
    private static readonly Color Soil = Color.Parse("#A07452");
    private static readonly Color Sand = Color.Parse("#E9D3A2");
    private static readonly Color Lane = Color.Parse("#FFF6DC");
    /// <summary>
    /// The one palette entry with eight digits: the extra pair B8 goes with the transparent flag
    /// that Tile passes for the water, which lets the river bed show through.
    /// </summary>
    private static readonly Color Water = Color.Parse("#46B5D9B8");
    private static readonly Color Bed = Color.Parse("#3C7FA6");
    private static readonly Color Wall = Color.Parse("#F3E6CF");
    private static readonly Color Roof = Color.Parse("#D9674E");
    private static readonly Color Wood = Color.Parse("#8A5A3C");
    private static readonly Color Leaf = Color.Parse("#4E9F58");

    /// <summary>
    /// Only root objects go into the list; tiles, house and trees are reached through the board's
    /// transform. Heights have to agree across the helpers: the grass top lies at 0.05, and
    /// whatever stands on a tile starts there.
    /// </summary>
    public static string Build()
    {
        var objects = new List<SceneObject>();

        var camera = new SceneObject("Main Camera", null) { Tag = Camera.MainCameraTag };
        // The view line meets height 0 near the board's centre: 6.9 / tan 44° is about 7.15, and
        // -7.2 + 7.15 is about -0.05. Changing the height, the distance or the pitch alone moves
        // the board out of the middle.
        camera.Transform.LocalPosition = new Vector3(0, 6.9f, -7.2f);
        camera.Transform.LocalEulerAngles = new Vector3(44, 0, 0);
        var cam = camera.AddComponent<Camera>();
        cam.FieldOfView = 45;
        cam.NearClip = 0.3f;
        cam.FarClip = 60;
        objects.Add(camera);

        var sun = new SceneObject("Sun", null);
        sun.Transform.LocalEulerAngles = new Vector3(52, -35, 0);
        var light = sun.AddComponent<DirectionalLight>();
        light.Color = Color.Parse("#FFF1DC");
        light.Intensity = 0.72f;
        objects.Add(sun);

        var env = new SceneObject("Environment", null);
        RenderSettings e = env.AddComponent<SceneEnvironment>().Settings;
        e.AmbientSource = AmbientSource.Gradient;
        e.AmbientSkyColor = Color.Parse("#7F93AA");
        e.AmbientEquatorColor = Color.Parse("#8C8474");
        e.AmbientGroundColor = Color.Parse("#4A4236");
        e.Fog = true;
        e.FogMode = FogMode.Linear;
        e.FogColor = Color.Parse("#F3E5CF");
        // The board's centre is about 9.9 units from the camera (6.9 / sin 44°), so it is already
        // some 29 % into the fog: (9.9 - 7.5) / (16 - 7.5). Moving the camera changes how faded
        // the board looks.
        e.FogStartDistance = 7.5f;
        e.FogEndDistance = 16f;
        var gradient = env.AddComponent<BackgroundGradient>();
        gradient.Top = Color.Parse("#8EC5EC");
        gradient.Bottom = Color.Parse("#F6E7CF");
        objects.Add(env);

        var board = new SceneObject("Board", null);
        for (int z = 0; z < 4; z++)
        {
            for (int x = 0; x < 4; x++)
            {
                bool road = z == 1;
                // The road takes row z = 1 whole, so the river in column x = 2 skips that row and
                // no tile gets both strips.
                bool river = x == 2 && z != 1;
                // Neighbouring tiles differ by one in x + z, so the two grass shades alternate
                // like a chessboard.
                SceneObject tile = Tile($"Tile_{x}_{z}", road, river, (x + z) % 2 == 0);
                // Subtracting 1.5 centres four one-unit cells on the origin: indices 0 to 3 become
                // -1.5, -0.5, 0.5 and 1.5. With keepWorld false the value stays the tile's offset
                // within the board.
                tile.Transform.LocalPosition = new Vector3(x - 1.5f, 0, z - 1.5f);
                tile.Transform.SetParent(board.Transform, keepWorld: false);
            }
        }
        SceneObject house = House();
        // This is the centre of tile (0, 3), written in the board's centred coordinates.
        house.Transform.LocalPosition = new Vector3(-1.5f, 0, 1.5f);
        house.Transform.SetParent(board.Transform, keepWorld: false);
        // The trees stand on tiles (1, 3), (0, 0), (3, 0) and (3, 3), which are clear of the
        // house, the road row and the river column. A change to the grid or the strips means
        // checking these by hand.
        foreach (Vector3 at in new[] { new Vector3(-0.5f, 0, 1.5f), new Vector3(-1.5f, 0, -1.5f), new Vector3(1.5f, 0, -1.5f), new Vector3(1.5f, 0, 1.5f) })
        {
            SceneObject tree = Tree();
            tree.Transform.LocalPosition = at;
            tree.Transform.SetParent(board.Transform, keepWorld: false);
        }
        objects.Add(board);

        var title = new SceneObject("Title", null);
        title.Transform.LocalPosition = new Vector3(0, 2.6f, 2.2f);
        var label = title.AddComponent<TextLabel3D>();
        // The label needs glyphs for Latin, Cyrillic and Hangul, so it also shows whether the font
        // covers all three.
        label.Text = "Quillary\nКвиллари · 퀼러리";
        label.FontSize = 3.2f;
        label.Bold = true;
        label.Color = Color.Parse("#3D3A52");
        objects.Add(title);

        var star = new SceneObject("Star", null);
        star.Transform.LocalPosition = new Vector3(0.5f, 1.3f, 1.5f);
        star.Transform.LocalScale = new Vector3(0.8f, 0.8f, 0.8f);
        var sprite = star.AddComponent<MeshRenderer>();
        sprite.Shape = MeshShape.Quad;
        // The texture is only named here and must already exist in the content. Unlit keeps the
        // sun from shading the sprite, and DoubleSided keeps it visible from behind.
        sprite.Material = new Material { Texture = "ui/sprites/demo_star", Transparent = true, Unlit = true, DoubleSided = true };
        objects.Add(star);

        return Template.WriteScene(objects);
    }

    /// <summary>
    /// Makes an unparented object whose position becomes its offset once the caller attaches it
    /// with keepWorld false. The position is the shape's centre, so a part resting on height h
    /// needs h plus half its height: the walls use 0.05 + 0.42 / 2 = 0.26.
    /// </summary>
    private static SceneObject Part(string name, MeshShape shape, Vector3 size, Vector3 at, Color color, bool transparent = false)
    {
        var o = new SceneObject(name, null);
        o.Transform.LocalPosition = at;
        var r = o.AddComponent<MeshRenderer>();
        r.Shape = shape;
        r.Size = size;
        r.Bevel = shape == MeshShape.RoundedBox ? 0.06f : 0.1f;
        // Rounded boxes get 2 segments, cylinders and cones 10, and other shapes 0. A caller
        // wanting another count sets it afterwards, as House does for the roof.
        r.Segments = shape == MeshShape.RoundedBox ? 2 : shape is MeshShape.Cylinder or MeshShape.Cone ? 10 : 0;
        r.Material = new Material { Color = color, Transparent = transparent };
        return o;
    }

    /// <summary>
    /// The origin is the tile's centre, and the grass spans -0.09 to 0.05, overlapping the soil's
    /// top at -0.05 so no gap shows between them. Build never sets road and river together; with
    /// both, the water would cover the lane.
    /// </summary>
    private static SceneObject Tile(string name, bool road, bool river, bool light)
    {
        var tile = new SceneObject(name, null);
        Part("soil", MeshShape.Box, new Vector3(0.94f, 0.3f, 0.94f), new Vector3(0, -0.2f, 0), Soil).Transform.SetParent(tile.Transform, false);
        Part("grass", MeshShape.RoundedBox, new Vector3(0.96f, 0.14f, 0.96f), new Vector3(0, -0.02f, 0), light ? Grass : GrassDark).Transform.SetParent(tile.Transform, false);
        if (road)
        {
            // The road runs along x and is 0.98 long, so neighbouring strips nearly touch. It
            // spans 0.045 to 0.075, sunk slightly into the grass, and the lane mark begins exactly
            // at its top, which avoids two surfaces at the same height.
            Part("road", MeshShape.Box, new Vector3(0.98f, 0.03f, 0.46f), new Vector3(0, 0.06f, 0), Sand).Transform.SetParent(tile.Transform, false);
            Part("lane", MeshShape.Box, new Vector3(0.3f, 0.01f, 0.05f), new Vector3(0, 0.08f, 0), Lane).Transform.SetParent(tile.Transform, false);
        }
        if (river)
        {
            Part("bed", MeshShape.Box, new Vector3(0.44f, 0.03f, 0.98f), new Vector3(0, 0.045f, 0), Bed).Transform.SetParent(tile.Transform, false);
            // The water spans 0.055 to 0.105, starting just below the bed's top at 0.06, and is a
            // little wider than the bed so that it covers the bed's edges.
            Part("water", MeshShape.Box, new Vector3(0.46f, 0.05f, 0.98f), new Vector3(0, 0.08f, 0), Water, transparent: true).Transform.SetParent(tile.Transform, false);
        }
        return tile;
    }

    private static SceneObject House()
    {
        var house = new SceneObject("House", null);
        Part("walls", MeshShape.RoundedBox, new Vector3(0.56f, 0.42f, 0.5f), new Vector3(0, 0.26f, 0), Wall).Transform.SetParent(house.Transform, false);
        SceneObject roof = Part("roof", MeshShape.Cone, new Vector3(0.78f, 0.36f, 0.7f), new Vector3(0, 0.65f, 0), Roof);
        // Four segments turn the cone into a pyramid, replacing the 10 that Part gave it. The 45°
        // turn below is half the 90° between its corners.
        roof.GetComponent<MeshRenderer>()!.Segments = 4;
        roof.Transform.LocalEulerAngles = new Vector3(0, 45, 0);
        roof.Transform.SetParent(house.Transform, false);
        // The front wall lies at z = -0.25, on the camera's side. The door spans -0.265 to -0.245,
        // so it stands 0.015 proud of the wall instead of being hidden in it.
        Part("door", MeshShape.Box, new Vector3(0.14f, 0.22f, 0.02f), new Vector3(0, 0.16f, -0.255f), Wood).Transform.SetParent(house.Transform, false);
        Part("window", MeshShape.Box, new Vector3(0.12f, 0.1f, 0.02f), new Vector3(0.17f, 0.3f, -0.255f), Color.Parse("#9AD3F0")).Transform.SetParent(house.Transform, false);
        return house;
    }

    private static SceneObject Tree()
    {
        var tree = new SceneObject("Tree", null);
        Part("trunk", MeshShape.Cylinder, new Vector3(0.09f, 0.3f, 0.09f), new Vector3(0, 0.2f, 0), Wood).Transform.SetParent(tree.Transform, false);
        // The crown starts at 0.345, just under the trunk's top at 0.35, so the two join without a
        // gap.
        Part("crown", MeshShape.Cone, new Vector3(0.4f, 0.55f, 0.4f), new Vector3(0, 0.62f, 0), Leaf).Transform.SetParent(tree.Transform, false);
        return tree;
    }
}
