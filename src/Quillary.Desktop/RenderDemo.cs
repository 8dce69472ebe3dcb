/*
 * Renders one fixed picture without the game loop. Run opens a window, fills a fresh world through
 * BuildScene, ticks it for a moment and draws two frames, saving the second. BuildScene makes its
 * objects through Place and Shape, which set positions relative to a parent, and later looks tiles
 * up by the names it gave them. DrawOverlay then paints the title and language card in window
 * pixels over the 3D pass. The current world is swapped for the duration and put back at the end.
 */
using System.Numerics;
using Quillary.Desktop.Rendering;
using Quillary.Desktop.Sprites;
using Quillary.Desktop.Text;
using Quillary.Engine;
using Quillary.Engine.Content;
using Quillary.Engine.Rendering;
using Quillary.Engine.Rendering.Meshes;
using Quillary.Engine.Rendering.Text;
using Quillary.Engine.Scene;
using Raylib_cs;
using Camera = Quillary.Engine.Rendering.Camera;
using Transform = Quillary.Engine.Scene.Transform;
using Material = Quillary.Engine.Rendering.Material;
using EColor = Quillary.Engine.Rendering.Color;

namespace Quillary.Desktop;

/// <summary>
/// A picture of everything the drawing layer does, written to a PNG: a lit, fogged little diorama of
/// procedural shapes over a gradient sky (transparent water, an outlined house, sparkles, a 3D label),
/// text in Latin, Cyrillic, Korean, Japanese and Chinese, and an SVG sprite.
/// </summary>
public static class RenderDemo
{
    /// <summary>
    /// Resource path of the star; when the sprite cache returns null for it, the overlay is drawn
    /// without the star.
    /// </summary>
    public const string SpritePath = "ui/sprites/demo_star";

    /// <summary>Opens a window of the given size, draws the demo and writes the frame to <paramref name="pngPath"/>. Main thread only.</summary>
    public static int Run(string pngPath, int width, int height)
    {
        width = Math.Clamp(width, 64, 8192);
        height = Math.Clamp(height, 64, 8192);
        var world = new World();
        World? previous = World.Current;
        // Set before BuildScene, because Place creates its objects without naming a world.
        World.Current = world;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(width, height, "Quillary render demo");
        try
        {
            world.ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            RenderingTemplates.Register();
            // These three are disposed in reverse order on leaving the try block, which happens
            // before the finally block closes the window they depend on.
            using var sprites = new SpriteCache();
            using TextRenderer text = TextRenderer.Load(Path.Combine(Resources.Root, "Font"), FontLocator.CjkFor(Environment.GetEnvironmentVariable("LANG")));
            using var pass = new ScenePass(sprites, text);
            TextMeasure.Current = text;
            BuildScene(world);
            // Let the sparkles and the bobbing label run for a moment.
            for (int i = 0; i < 45; i++) world.Tick(1f / 30f);

            string full = Path.GetFullPath(pngPath);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            // Stays false unless the export succeeds, and so decides between exit code 0 and 1.
            bool written = false;
            // Two frames: the first warms the glyph atlas and sprite cache, the second is captured.
            for (int frame = 0; frame < 2; frame++)
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Raylib_cs.Color(24, 28, 40, 255));
                int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
                pass.Draw(world, w, h);
                // Drawn after the 3D pass so that it lies on top of the scene.
                DrawOverlay(text, sprites, w, h);
                if (frame == 1)
                {
                    // Read the back buffer before the swap (a capture after it can be stale), once
                    // raylib's batch of 2D quads has been drawn into it.
                    Rlgl.DrawRenderBatchActive();
                    Image image = Raylib.LoadImageFromScreen();
                    written = Raylib.ExportImage(image, full);
                    Raylib.UnloadImage(image);
                }
                Raylib.EndDrawing();
            }
            // Replaced while the text renderer is still alive, so that measuring does not go to a
            // disposed object afterwards.
            TextMeasure.Current = new ApproximateTextMeasurer();
            if (!written)
            {
                Log.Error($"The demo picture could not be written to '{full}'.");
                return 1;
            }
            Log.Info($"Demo picture written to '{full}'.");
            return 0;
        }
        finally
        {
            RenderRegistry.Clear();
            Raylib.CloseWindow();
            World.Current = previous;
        }
    }

    /// <summary>
    /// Accepts six digits, or eight with the opacity last: in #3E9BE0A0 the A0 is 160 of 255, about
    /// 63 percent.
    /// </summary>
    private static EColor Hex(string hex) => EColor.Parse(hex);

    /// <summary>
    /// The parent is attached before the position is set, so the position counts from the parent's
    /// origin; without a parent it is a world position.
    /// </summary>
    private static SceneObject Place(string name, Vector3 position, Transform? parent = null)
    {
        var o = new SceneObject(name);
        if (parent is not null) o.Transform.SetParent(parent, keepWorld: false);
        o.Transform.LocalPosition = position;
        return o;
    }

    /// <summary>
    /// Gives each shape a material of its own, so a caller can change the returned renderer's
    /// material without touching other shapes.
    /// </summary>
    private static MeshRenderer Shape(string name, MeshShape shape, Vector3 position, Vector3 size, EColor color, Transform? parent = null, float bevel = 0f, int segments = 0, bool smooth = false)
    {
        MeshRenderer r = Place(name, position, parent).AddComponent<MeshRenderer>();
        r.Shape = shape;
        r.Size = size;
        r.Bevel = bevel;
        r.Segments = segments;
        r.Smooth = smooth;
        r.Material = new Material(color);
        return r;
    }

    /// <summary>A 4 × 4 board of raised grass tiles with a road, a river with clear water, a house and trees.</summary>
    private static void BuildScene(World world)
    {
        RenderSettings settings = RenderSettings.Of(world);
        settings.AmbientSource = AmbientSource.Gradient;
        settings.AmbientSkyColor = Hex("#7F8AA0");
        settings.AmbientEquatorColor = Hex("#77736F");
        settings.AmbientGroundColor = Hex("#5E544B");
        settings.Fog = true;
        settings.FogMode = FogMode.Linear;
        settings.FogColor = Hex("#EDE3D6");
        // The camera stands about 12.5 units from the point it looks at, so linear fog there is
        // (12.5 - 10) / (26 - 10), roughly 16 percent.
        settings.FogStartDistance = 10f;
        settings.FogEndDistance = 26f;

        SceneObject gradientObject = Place("background", Vector3.Zero);
        BackgroundGradient gradient = gradientObject.AddComponent<BackgroundGradient>();
        gradient.Top = Hex("#8FC3E8");
        gradient.Bottom = Hex("#F4E6D3");
        gradient.Midpoint = 0.45f;

        SceneObject camObject = Place("Main Camera", new Vector3(0f, 8.2f, -8.6f));
        camObject.Tag = Camera.MainCameraTag;
        // Must follow the position, since the aim is worked out from where the camera stands.
        camObject.Transform.LookAt(new Vector3(0f, -0.6f, 0.3f));
        Camera camera = camObject.AddComponent<Camera>();
        camera.FieldOfView = 42f;
        camera.NearClip = 0.3f;
        camera.FarClip = 100f;

        SceneObject sunObject = Place("Sun", new Vector3(0f, 10f, 0f));
        sunObject.Transform.LocalEulerAngles = new Vector3(52f, 35f, 0f);
        DirectionalLight sun = sunObject.AddComponent<DirectionalLight>();
        sun.Color = Hex("#FFF3E0");
        sun.Intensity = 0.72f;
        settings.Sun = sun;

        Transform board = Place("board", Vector3.Zero).Transform;
        // Its top lies at -0.45 + 0.25 = -0.2. The tiles reach down to -0.26, so they sit slightly
        // sunk into it with no gap showing.
        Shape("ground", MeshShape.RoundedBox, new Vector3(0f, -0.45f, 0f), new Vector3(4.7f, 0.5f, 4.7f), Hex("#C8B594"), board, 0.18f, 3);

        // Tiles are 1 wide, which leaves gaps of 0.08. Four of them span 3 × 1.08 + 1 = 4.24,
        // inside the 4.7 of the ground.
        const float pitch = 1.08f;
        (int X, int Z) empty = (3, 0);
        for (int x = 0; x < 4; x++)
        {
            for (int z = 0; z < 4; z++)
            {
                // No tile is made for (3, 0), so tile_3_0 does not exist and must not be looked up
                // below.
                if ((x, z) == empty) continue;
                // Subtracting 1.5 centres the board on its parent: x = 0 gives -1.62 and x = 3
                // gives 1.62.
                var at = new Vector3((x - 1.5f) * pitch, 0f, (z - 1.5f) * pitch);
                bool river = x == 1;
                // Column 1 is river; elsewhere an even or odd x + z picks the lighter or darker
                // green, as on a chessboard.
                EColor top = river ? Hex("#7FA8B8") : ((x + z) % 2 == 0 ? Hex("#8DC46C") : Hex("#7FB862"));
                // The lookups further down depend on this name pattern; a change here would make
                // them return null.
                Transform tile = Place($"tile_{x}_{z}", at, board).Transform;
                Shape("base", MeshShape.RoundedBox, new Vector3(0f, -0.08f, 0f), new Vector3(1f, 0.36f, 1f), top, tile, 0.08f, 2);
                if (river)
                {
                    // Spans heights 0.02 to 0.12, so it shows 0.02 above the tile's top at 0.10.
                    MeshRenderer water = Shape("water", MeshShape.Box, new Vector3(0f, 0.07f, 0f), new Vector3(0.9f, 0.1f, 1.0f), Hex("#3E9BE0A0"), tile);
                    water.Material.Transparent = true;
                }
                else if (z == 2)
                {
                    Shape("road", MeshShape.Box, new Vector3(0f, 0.11f, 0f), new Vector3(1f, 0.03f, 0.42f), Hex("#8E8B8F"), tile);
                    // Reaches up to 0.14 against the road's 0.125, so the two surfaces do not
                    // coincide and flicker.
                    Shape("line", MeshShape.Box, new Vector3(0f, 0.13f, 0f), new Vector3(0.34f, 0.02f, 0.05f), Hex("#F6F1E4"), tile);
                }
            }
        }
        // The river's bridge over the road.
        Transform bridgeTile = board.Find("tile_1_2")!;
        // Starts at 0.12, exactly on the water's surface, and at 0.5 is a little wider than the
        // 0.42 road it carries on.
        Shape("bridge", MeshShape.RoundedBox, new Vector3(0f, 0.16f, 0f), new Vector3(1f, 0.08f, 0.5f), Hex("#B88A5E"), bridgeTile, 0.03f, 1);

        // A house merged from parts into one mesh: walls, roof, door, chimney.
        var builder = new MeshBuilder();
        builder.Add(ProceduralMesh.Box(new Vector3(0.62f, 0.46f, 0.5f)), Matrix4x4.CreateTranslation(0f, 0.23f, 0f), Hex("#F3E7D3"));
        // Four segments make the cone a pyramid. The matrices apply from left to right: scale, a
        // 45 degree turn to line its sides up with the walls, then the lift. Centred at 0.65 with
        // height 0.38, its base meets the wall tops at 0.46.
        builder.Add(ProceduralMesh.Cone(0.5f, 0.38f, 4), Matrix4x4.CreateScale(1.02f, 1f, 0.86f) * Matrix4x4.CreateRotationY(MathF.PI / 4f) * Matrix4x4.CreateTranslation(0f, 0.65f, 0f), Hex("#D46A55"));
        // The front wall ends at z = -0.25 and the door at -0.265, so it stands out by 0.015 on
        // the side that faces the camera.
        builder.Add(ProceduralMesh.Box(new Vector3(0.14f, 0.24f, 0.02f)), Matrix4x4.CreateTranslation(0f, 0.12f, -0.255f), Hex("#8A5A3C"));
        builder.Add(ProceduralMesh.Box(new Vector3(0.1f, 0.22f, 0.1f)), Matrix4x4.CreateTranslation(0.16f, 0.7f, 0.08f), Hex("#B9745E"));
        builder.Add(ProceduralMesh.Box(new Vector3(0.12f, 0.12f, 0.02f)), Matrix4x4.CreateTranslation(-0.18f, 0.28f, -0.255f), Hex("#9FD0EE"));
        MeshData houseMesh = builder.Build("house");
        Transform houseTile = board.Find("tile_2_3")!;
        MeshRenderer house = Place("house", new Vector3(0f, 0.1f, 0f), houseTile).AddComponent<MeshRenderer>();
        house.Shape = MeshShape.Custom;
        house.Mesh = houseMesh;
        // White, so that the colours given to the builder's parts are not tinted.
        house.Material = new Material(EColor.White);
        // Because the house is one mesh on one object, a single outline component covers all its
        // parts.
        Outline outline = house.SceneObject.AddComponent<Outline>();
        outline.OutlineColor = Hex("#FFD45C");
        outline.FillColor = Hex("#FFD45C").WithAlpha(0.18f);
        outline.Width = 3f;

        // Trees: trunks and faceted crowns.
        foreach (var (tileName, offset, scale) in new[] { ("tile_0_0", new Vector3(-0.2f, 0f, 0.15f), 1f), ("tile_2_0", new Vector3(0.2f, 0f, -0.1f), 0.8f), ("tile_3_3", new Vector3(0f, 0f, 0f), 1.1f), ("tile_0_3", new Vector3(0.15f, 0f, 0.1f), 0.9f) })
        {
            Transform t = Place("tree", offset + new Vector3(0f, 0.1f, 0f), board.Find(tileName)!).Transform;
            // Scales the trunk and both crowns together, as they are children of this transform.
            t.LocalScale = new Vector3(scale);
            Shape("trunk", MeshShape.Cylinder, new Vector3(0f, 0.12f, 0f), new Vector3(0.1f, 0.24f, 0.1f), Hex("#8B623F"), t, 0f, 6);
            // The crown begins at 0.22, just below the trunk's top at 0.24, and the upper cone
            // begins inside the crown, so no gaps open between them.
            Shape("crown", MeshShape.Cone, new Vector3(0f, 0.5f, 0f), new Vector3(0.46f, 0.56f, 0.46f), Hex("#5E9E62"), t, 0f, 7);
            Shape("crown_top", MeshShape.Cone, new Vector3(0f, 0.74f, 0f), new Vector3(0.32f, 0.38f, 0.32f), Hex("#6DB070"), t, 0f, 7);
        }
        // The bush and the rock start a little below the tile's top at 0.10, which hides their
        // rounded undersides.
        Shape("bush", MeshShape.Sphere, new Vector3(0.3f, 0.2f, 0.25f), new Vector3(0.32f, 0.24f, 0.3f), Hex("#7DB86A"), board.Find("tile_3_1")!, 0f, 7);
        Shape("rock", MeshShape.Sphere, new Vector3(-0.25f, 0.15f, -0.2f), new Vector3(0.24f, 0.16f, 0.2f), Hex("#A7A3A0"), board.Find("tile_2_1")!, 0f, 6);

        // Sparkles over the empty cell, and a label that bobs above the house.
        var emptyAt = new Vector3((empty.X - 1.5f) * pitch, -0.15f, (empty.Z - 1.5f) * pitch);
        ParticleEmitter sparkles = Place("sparkles", emptyAt, board).AddComponent<ParticleEmitter>();
        sparkles.Rate = 24f;
        // Run advances the world by 45 / 30 = 1.5 seconds, slightly longer than this lifetime, so
        // the picture shows particles of every age.
        sparkles.Lifetime = 1.3f;
        sparkles.Speed = 0.9f;
        sparkles.Spread = 30f;
        sparkles.Radius = 0.35f;
        sparkles.StartSize = 0.2f;
        sparkles.EndSize = 0.04f;
        sparkles.StartColor = Hex("#FFF6C8");
        sparkles.EndColor = Hex("#FFD06000");
        sparkles.Gravity = new Vector3(0f, -0.3f, 0f);
        sparkles.Seed = 11;

        // Attached to the tile rather than the house; at 1.25 it clears the roof's tip, which is
        // at 0.1 + 0.84 = 0.94.
        SceneObject labelObject = Place("label", new Vector3(0f, 1.25f, 0f), houseTile);
        TextLabel3D label = labelObject.AddComponent<TextLabel3D>();
        label.Text = "Home";
        label.FontSize = 2.6f;
        label.Color = Hex("#4A3B2F");
        label.Bold = true;
        Animator bob = labelObject.AddComponent<Animator>();
        bob.States = [new AnimatorState { Name = "bob", Length = 2f, Loop = true, Tracks = [new AnimationTrack("", AnimatedChannel.PositionY, AnimationCurve.Sine(0.06f, 0.5f))] }];
        bob.Play("bob");

        // A label painted on the front of the board, lying in its object's plane.
        TextLabel3D sign = Place("sign", new Vector3(0f, -0.41f, -2.362f), board).AddComponent<TextLabel3D>();
        sign.Text = "Chapter 1 · 第一章";
        sign.FontSize = 2.2f;
        sign.Color = Hex("#5A4330");
        // Turned off so that the text stays flat against the ground's front face. That face is at
        // z = -2.35 and the sign at -2.362, just far enough in front not to flicker.
        sign.Billboard = false;
        _ = world;
    }

    /// <summary>
    /// Drawn from top to bottom in this order; the card grows with the number of entries.
    /// </summary>
    private static readonly (string Language, string Text)[] Samples =
    [
        ("English", "Slide the tiles until the roads join up."),
        ("Русский", "Передвигайте плитки, пока дороги не сойдутся."),
        ("한국어", "길이 이어질 때까지 타일을 밀어 보세요."),
        ("日本語", "道がつながるまでタイルを動かそう。"),
        ("简体中文", "移动方块，直到道路连在一起。"),
        ("繁體中文", "移動方塊，直到道路連在一起。"),
    ];

    private static void DrawOverlay(TextRenderer text, SpriteCache sprites, int width, int height)
    {
        // Scales the layout by the shorter side: 1 for 540 × 960 and 2 for 1080 × 1920. Sizes
        // below are written for the 540 case.
        float unit = MathF.Min(width, height) / 540f;
        float margin = 22f * unit;
        float titleSize = 46f * unit;
        Texture2D? star = sprites.Get(SpritePath, (int)(60 * unit), (int)(60 * unit));
        float titleY = 30f * unit;
        if (star is { } s)
        {
            Raylib.DrawTexture(s, (int)margin, (int)(titleY - (4f * unit)), Raylib_cs.Color.White);
        }
        // The 72 units for the star are kept free even when it is missing, so the title does not
        // shift.
        float titleX = margin + (72f * unit);
        // The shadow goes first, two units down and right, so that the title covers it.
        text.Draw("Quillary", new Vector2(titleX + (2f * unit), titleY + (2f * unit)), titleSize, Hex("#00000030"), bold: true);
        text.Draw("Quillary", new Vector2(titleX, titleY), titleSize, Hex("#3E4A63"), bold: true);
        text.Draw("Сказка · 이야기 · 物語 · 故事", new Vector2(titleX + (2f * unit), titleY + (52f * unit)), 18f * unit, Hex("#52607A"));

        // The language card: along the bottom of a tall window, down the left of a wide one.
        float size = 17f * unit;
        float line = text.LineHeight(size) * 1.25f;
        bool wide = width > height;
        float cardWidth = wide ? MathF.Min(width * 0.31f, 520f * unit) : width - (2f * margin);
        // Must equal the wrap width passed to Draw below, or the measured rows would not match the
        // drawn ones. At 540 × 960 it is 496 - 96 - 28 = 372.
        float textWidth = cardWidth - (96f * unit) - (28f * unit);
        // Starts with the padding, 14 units above the rows and 14 below.
        float cardHeight = 28f * unit;
        // Measured before drawing, because the card hangs from the bottom margin and its top
        // depends on the total. With line height L, a one-line sample takes 1.25 L and a two-line
        // one 2.25 L.
        foreach (var (_, sample) in Samples)
            cardHeight += MathF.Max(line, TextLayout.Measure(text, sample, size, textWidth).Y + (line - text.LineHeight(size)));
        var card = new Rectangle(margin, height - cardHeight - margin, cardWidth, cardHeight);
        Raylib.DrawRectangleRounded(card, 0.12f, 8, new Raylib_cs.Color(255, 252, 245, 215));
        Raylib.DrawRectangleRoundedLinesEx(card, 0.12f, 8, 2f * unit, new Raylib_cs.Color(196, 178, 150, 255));
        float y = card.Y + (14f * unit);
        float labelWidth = 96f * unit;
        foreach (var (language, sample) in Samples)
        {
            text.Draw(language, new Vector2(card.X + (16f * unit), y), size * 0.82f, Hex("#9A7B55"), bold: true);
            Vector2 used = text.Draw(sample, new Vector2(card.X + (16f * unit) + labelWidth, y), size, Hex("#3B3A45"), TextAnchor.Left, card.Width - labelWidth - (28f * unit));
            // The same row formula as in the measuring loop; the two must change together or the
            // text would run out of the card.
            y += MathF.Max(line, used.Y + (line - text.LineHeight(size)));
        }
        if (star is { } small)
        {
            var src = new Rectangle(0, 0, small.Width, small.Height);
            float d = 34f * unit;
            // Turned by 12 degrees about its top left corner, as the origin is zero, and raised by
            // 55 percent of its size so that it overlaps the card's upper edge.
            Raylib.DrawTexturePro(small, src, new Rectangle(card.X + card.Width - d - (8f * unit), card.Y - (d * 0.55f), d, d), Vector2.Zero, 12f, Raylib_cs.Color.White);
        }
    }
}
