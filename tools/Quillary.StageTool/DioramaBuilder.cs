using System.Numerics;
using Quillary.Art;
using Quillary.Board;
using Quillary.Engine.Content;
using Quillary.Engine.Rendering;
using Quillary.Engine.Rendering.Meshes;
using Quillary.Engine.Scene;

namespace Quillary.StageTool;

/// <summary>
/// Builds a stage's diorama template from its plan, out of the model library:
/// <code>
/// stage_NAME            StageSetting (camera framing, fallback shuffle timing, centre, rotation)
/// ├─ center             the point the camera orbits
/// ├─ Tiles              the tile layer: every tile's local position is its board cell
/// │  ├─ Group_Road …    a TileGroup per group: its movable tiles, then its clear effect (off)
/// │  └─ Tile_x_z …      plain ground and immovable tiles (listed in their group's fix_free_tiles)
/// ├─ Characters         characters that stand off the board (those on a tile ride it)
/// ├─ Scenery            the plinth and the land round the board
/// └─ Environment        the lighting and fog (Environment_Setting), the sun, the sky gradient
/// </code>
/// Each tile is a library tile (soil, then the piece the board scales) with its TileInfo; the
/// empty cell's tile carries "Fx_clear_start" and "Fx_clear_end". The same plan always gives the
/// same text.
/// </summary>
public static class DioramaBuilder
{
    public const string CenterName = "center";
    public const string LayerName = "Tiles";
    public const string CharactersName = "Characters";
    public const string SceneryName = "Scenery";
    public const string EnvironmentName = "Environment";

    /// <summary>Characters stand a little larger than the library makes them, so they read on a phone.</summary>
    public const float CharacterScale = 1.25f;

    /// <summary>How far the land round the board sits below the tiles' tops.</summary>
    public const float RimDrop = 0.3f;

    /// <summary>The diorama template's text.</summary>
    public static string Text(StagePlan plan) => Template.Write(Build(plan));

    public static SceneObject Build(StagePlan plan)
    {
        SceneObject root = Nodes.Node(plan.Name);
        StageSetting setting = root.AddComponent<StageSetting>();
        setting.cam_setting.init_Tilte = plan.Camera.Tilt;
        setting.cam_setting.init_Rotation = plan.Camera.Rotation;
        setting.cam_setting.init_Distance = plan.Camera.Distance;
        PlanShuffle s = plan.Shuffle;
        setting.Start_Shuffle_Setting.interval_time = new Interval(s.Interval[0], s.Interval[1]);
        setting.Start_Shuffle_Setting.down_time = new Interval(s.Down[0], s.Down[1]);
        setting.Start_Shuffle_Setting.up_delay = new Interval(s.UpDelay[0], s.UpDelay[1]);
        setting.Start_Shuffle_Setting.up_time = new Interval(s.Up[0], s.Up[1]);
        setting.Start_Shuffle_Setting.down_pos = s.DownPos;
        setting.go_center = Nodes.Node(CenterName, root);
        setting.go_rotation = root;

        SceneObject layer = Nodes.Node(LayerName, root);
        var tiles = new Dictionary<PlanTile, SceneObject>();
        var groupObjects = new Dictionary<PlanGroup, SceneObject>();
        foreach (PlanGroup g in plan.Groups)
        {
            SceneObject o = Nodes.Node(g.ObjectName, layer);
            o.AddComponent<TileGroup>().puzzle_check_type = g.Type;
            groupObjects[g] = o;
        }
        foreach (PlanTile t in plan.AllTiles())
        {
            SceneObject parent = t.Parent is { } g ? groupObjects[g] : layer;
            SceneObject tile = Tile(plan, t);
            tile.Transform.SetParent(parent.Transform, keepWorld: false);
            tile.Transform.LocalPosition = Cells.Position(t.X, t.Z, plan.Width, plan.Depth);
            tiles[t] = tile;
        }
        foreach (PlanGroup g in plan.Groups)
        {
            TileGroup group = groupObjects[g].GetComponent<TileGroup>()!;
            group.fix_free_tiles = [.. g.FixFree.Select(t => tiles[t].GetComponent<TileInfo>())];
            string checkType = g.Type.ToString();
            foreach (PlanTile m in g.Members) BoardTiles.OutlineFor(tiles[m].GetComponent<TileInfo>()!, checkType);
            if (g.ClearEffect)
            {
                SceneObject fx = Effects.GroupClear(checkType);
                Vector3 mid = Vector3.Zero;
                foreach (PlanTile m in g.Members) mid += Cells.Position(m.X, m.Z, plan.Width, plan.Depth);
                mid /= Math.Max(1, g.Members.Count());
                fx.Transform.SetParent(groupObjects[g].Transform, keepWorld: false);
                fx.Transform.LocalPosition = mid + fx.Transform.LocalPosition;
                fx.SetActive(false);
                group.go_ClearEffect = fx;
            }
        }

        SceneObject cast = Nodes.Node(CharactersName, root);
        foreach (PlanCharacter c in plan.Characters)
        {
            CharacterModel model = Characters.Build(c.Species, c.Id);
            if (c.Anim != "idle") model.BodyAnimator.DefaultState = c.Anim;
            Transform t = model.Root.Transform;
            t.LocalScale = new Vector3(CharacterScale);
            if (c.Tile is { } on)
            {
                Transform tile = tiles[on].Transform;
                t.SetParent(tile, keepWorld: false);
                t.LocalPosition = Vector3.Zero;
                float tileYaw = MathX.ToEuler(tile.LocalRotation).Y;
                t.LocalRotation = Nodes.Euler(0f, c.Facing - tileYaw, 0f);
            }
            else
            {
                t.SetParent(cast.Transform, keepWorld: false);
                t.LocalPosition = Cells.Position(c.X, c.Z, plan.Width, plan.Depth) + new Vector3(0f, OffBoardHeight(plan, c.X, c.Z), 0f);
                t.LocalRotation = Nodes.Euler(0f, c.Facing, 0f);
            }
        }

        SceneObject scenery = Nodes.Node(SceneryName, root);
        Surroundings.Build(plan, scenery);
        Environment(plan, root);
        return root;
    }

    /// <summary>The ground height where an off-board character stands: the land round the board, or a tile's top on the board.</summary>
    private static float OffBoardHeight(StagePlan plan, float x, float z) =>
        x >= -0.5f && z >= -0.5f && x <= plan.Width - 0.5f && z <= plan.Depth - 0.5f ? 0f : -RimDrop;

    /// <summary>One tile: its library model, turned to its sides, with its TileInfo and props.</summary>
    private static SceneObject Tile(StagePlan plan, PlanTile t)
    {
        TileCode code = t.Code;
        int seed = ArtRandom.Combine(plan.Seed, t.X, t.Z);
        string name = t.ObjectName;
        SceneObject tile;
        TileInfo info;
        switch (code.Kind)
        {
            case TileKind.Road:
            case TileKind.River:
            case TileKind.Wall:
            {
                (PieceShape shape, int turns) = Sides.Classify(code.Sides);
                tile = code.Kind switch
                {
                    TileKind.Road => Roads.Tile(shape, turns, seed, name),
                    TileKind.River => Rivers.Tile(shape, turns, seed, name),
                    _ => Walls.Tile(shape, turns, seed, name),
                };
                info = BoardTiles.Wire(tile, Sides.Canonical(shape), t.Property, code.Source, turns);
                break;
            }
            case TileKind.Picture:
            {
                PlanPicture pic = plan.Pictures[code.Group];
                PictureModels.Model model = PictureModels.Models[pic.Model];
                (int i, int j) = PictureModels.SetCell(model, pic.Turn, t.X - pic.MinX, t.Z - pic.MinZ);
                FixedSet set = FixedSets.Build(model.Kind, ArtRandom.Combine(plan.Seed, code.Group[0]));
                tile = set.Tiles[i, j];
                tile.Name = name;
                if (pic.Turn != 0) TileModels.Turn(tile, pic.Turn);
                info = BoardTiles.Wire(tile, TileSides.None, t.Property, quarterTurns: pic.Turn);
                // Water on a picture (the bridge's stream) is not part of a river: it always shows.
                info.start_water = info.go_water is not null;
                break;
            }
            default:
                tile = TileModels.Ground(code.Ground, seed, name);
                info = BoardTiles.Wire(tile, TileSides.None, t.Property);
                break;
        }
        if (code.Immovable) Pinned(tile, seed);
        if (code.Empty) BoardTiles.AddClearEffects(tile);
        Props.Place(plan, t, tile, seed);
        return tile;
    }

    /// <summary>Marks an immovable tile: four small corner stones set into its soil, darker and fixed.</summary>
    private static void Pinned(SceneObject tile, int seed)
    {
        SceneObject model = TileModels.Model(tile);
        var rng = new ArtRandom(seed, 71);
        int k = 0;
        foreach ((float x, float z) in (ReadOnlySpan<(float, float)>)[(-0.43f, -0.43f), (0.43f, -0.43f), (-0.43f, 0.43f), (0.43f, 0.43f)])
        {
            SceneObject stone = Nodes.Node($"pin_{k++}", model, new Vector3(x, 0.01f, z), Nodes.Euler(0f, rng.Range(0f, 90f), 0f));
            MeshRenderer r = stone.AddComponent<MeshRenderer>();
            r.Shape = MeshShape.RoundedBox;
            r.Size = new Vector3(0.1f, 0.05f, 0.1f);
            r.Bevel = 0.02f;
            r.Segments = 2;
            r.Material = new Material(Palette.StoneDark);
        }
    }

    /// <summary>The sun, the sky gradient behind the diorama, and the lighting and fog of the stage.</summary>
    private static void Environment(StagePlan plan, SceneObject root)
    {
        PlanEnvironment e = plan.Environment;
        SceneObject env = Nodes.Node(EnvironmentName, root);
        SceneObject sunObject = Nodes.Node("Sun", env, rotation: Nodes.Euler(e.Sun.Pitch, e.Sun.Yaw, 0f));
        DirectionalLight sun = sunObject.AddComponent<DirectionalLight>();
        sun.Color = e.Sun.Color;
        sun.Intensity = e.Sun.Intensity;
        EnvironmentSetting.Add(env, e, sun);
        // The sky behind the diorama, copied onto the scene's own when the stage is framed.
        SceneObject back = Nodes.Node("back_color", env);
        BackgroundGradient sky = back.AddComponent<BackgroundGradient>();
        sky.Top = e.BackgroundTop;
        sky.Bottom = e.BackgroundBottom;
        sky.Midpoint = 0.45f;
        back.SetActive(false);
    }
}
