/*
 * Builds three boards in code and turns them into template text. Each builder calls Stage for the
 * root, camera, light and sky, and gets back the layer that holds the tiles. It then adds groups
 * and tiles from lists of TileSpec, and AddTile turns each entry into soil, an upright model and
 * its TileInfo. Parts such as arms, houses and trees all end in Child and Mesh, which set local
 * positions under their parent. Cells are one unit wide, x grows to the right and z up the board.
 */
using System.Numerics;
using Quillary.Board;
using Quillary.Engine.Content;
using Quillary.Engine.Rendering;
using Quillary.Engine.Rendering.Meshes;
using Quillary.Engine.Scene;

namespace Quillary.Tests.Board;

/// <summary>
/// Builds the three small board dioramas of content/StageMap. Each tile has its soil block as
/// child 0 and its piece as child 1; the piece is turned a quarter about x so that its gap scale
/// (x, y) spreads across the board, and holds a "model" turned back, in which grass, road, river,
/// wall and house parts are laid out upright. Run the tests with QUILLARY_WRITE_DIORAMAS=1 to
/// write the files again.
/// </summary>
public static class BoardDioramas
{
    public const string Road3 = "board_road_3x3";
    public const string Fixed3 = "board_fixed_3x3";
    public const string Mixed4 = "board_mixed_4x4";

    /// <summary>
    /// Holds the build methods without calling them. Static fields are set in the order they are
    /// written, so a board built here would find the colours below still unset.
    /// </summary>
    public static IReadOnlyList<(string Name, Func<SceneObject> Build)> All { get; } =
    [
        (Road3, BuildRoad3x3),
        (Fixed3, BuildFixed3x3),
        (Mixed4, BuildMixed4x4),
    ];

    private static readonly Color Grass = Color.Parse("#7CC46A");
    private static readonly Color GrassDark = Color.Parse("#6DB65D");
    private static readonly Color Soil = Color.Parse("#A07452");
    private static readonly Color SoilFixed = Color.Parse("#6F6A66");
    private static readonly Color Paved = Color.Parse("#C7BCA8");
    private static readonly Color Sand = Color.Parse("#C9A071");
    private static readonly Color Lane = Color.Parse("#F6EBD2");
    private static readonly Color Bed = Color.Parse("#3C7FA6");
    private static readonly Color Water = Color.Parse("#46B5D9C0");
    private static readonly Color Stone = Color.Parse("#9A948C");
    private static readonly Color StoneDark = Color.Parse("#6E6861");
    private static readonly Color HouseWall = Color.Parse("#F3E6CF");
    private static readonly Color Roof = Color.Parse("#D9674E");
    private static readonly Color Wood = Color.Parse("#8A5A3C");
    private static readonly Color Leaf = Color.Parse("#4E9F58");
    private static readonly Color Glass = Color.Parse("#9AD3F0");
    private static readonly Color Flower = Color.Parse("#F2C14E");
    private static readonly Color Sparkle = Color.Parse("#FFF3B0");

    /// <summary>Openings of a piece as drawn, before the tile's turn.</summary>
    [Flags]
    private enum Open
    {
        /// <summary>
        /// Each side has a bit of its own, so Open.L | Open.U is 1 + 4 = 5 and HasFlag can test the
        /// sides singly.
        /// </summary>
        None = 0,
        L = 1,
        R = 2,
        U = 4,
        D = 8,
    }

    /// <summary>
    /// Picks the parts AddTile lays on the grass. Grass has no case there, so it adds none.
    /// </summary>
    private enum Kind { Grass, Road, River, Wall }

    /// <summary>
    /// One cell of a board. X and Z count from 0 at the bottom left, Open gives the sides before
    /// Yaw is applied, and Yaw is in degrees. House, Trees and Decor work with any Kind; Decor is
    /// handed the upright model, so it places its parts in the cell's own coordinates.
    /// </summary>
    private sealed record TileSpec(int X, int Z, Kind Kind, Open Open, float Yaw = 0f, Tile_Property Property = Tile_Property.None,
        bool Source = false, bool House = false, bool Trees = false, Action<SceneObject>? Decor = null);

    // ------------------------------------------------------------------ the three boards

    /// <summary>A road that winds round the board's right half; the empty cell is its missing end at the bottom left.</summary>
    private static SceneObject BuildRoad3x3()
    {
        SceneObject root = Stage(Road3, 3, tilt: 60f, distance: 9.5f, Morning, out SceneObject layer);
        SceneObject group = Group(layer, "Group_Road", Check_Type.Road);
        // The seven cells form one path: right along the bottom row, up the right column and back
        // left along the top to the house. Each opening has to face an opening of the next cell,
        // the turned piece's after its turn.
        AddTiles(group, 3,
        [
            new(0, 0, Kind.Road, Open.R, Property: Tile_Property.Clear),
            new(1, 0, Kind.Road, Open.L | Open.R),
            new(2, 0, Kind.Road, Open.L | Open.U),
            new(2, 1, Kind.Road, Open.L | Open.R, Yaw: 90f), // a straight piece turned to run up the board
            new(2, 2, Kind.Road, Open.D | Open.L),
            new(1, 2, Kind.Road, Open.L | Open.R),
            new(0, 2, Kind.Road, Open.R, House: true),
        ]);
        // Scenery goes straight under the layer, so it is not a child of the road's group.
        AddTiles(layer, 3,
        [
            new(0, 1, Kind.Grass, Open.None, Trees: true),
            new(1, 1, Kind.Grass, Open.None, Decor: Flowers),
        ]);
        return root;
    }

    /// <summary>A long house over a fenced yard, four pieces that count only in their authored arrangement.</summary>
    private static SceneObject BuildFixed3x3()
    {
        SceneObject root = Stage(Fixed3, 3, tilt: 60f, distance: 9.5f, Noon, out SceneObject layer);
        SceneObject group = Group(layer, "Group_House", Check_Type.Fix);
        AddTiles(group, 3,
        [
            new(0, 2, Kind.Grass, Open.None, Decor: m => HouseHalf(m, left: true)),
            new(1, 2, Kind.Grass, Open.None, Decor: m => HouseHalf(m, left: false)),
            new(0, 1, Kind.Grass, Open.None, Decor: Fence),
            new(1, 1, Kind.Grass, Open.None, Decor: Well),
        ]);
        // The four tiles of the group lie at x = -1 and 0 and at z = 0 and 1, so (-0.5, 0.5) is
        // the middle of the house and yard. Move this point if the group's cells change.
        SceneObject effect = Effect(group, "Fx_group_clear", new Vector3(-0.5f, 1.3f, 0.5f), loop: true);
        // The emitter loops, so it is switched off here and stays hidden until something turns it
        // on through the group's reference.
        effect.SetActive(false);
        group.GetComponent<TileGroup>()!.go_ClearEffect = effect;
        AddTiles(layer, 3,
        [
            new(2, 2, Kind.Grass, Open.None, Trees: true),
            new(2, 1, Kind.Grass, Open.None),
            new(0, 0, Kind.Grass, Open.None, Decor: Flowers),
            new(1, 0, Kind.Grass, Open.None),
            new(2, 0, Kind.Grass, Open.None, Property: Tile_Property.Clear, Trees: true),
        ]);
        return root;
    }

    /// <summary>
    /// A road from a fixed end at the bottom left up to a house, a river from its spring at the top
    /// right down to a pond, a stone wall on the right edge, and meadow between.
    /// </summary>
    private static SceneObject BuildMixed4x4()
    {
        SceneObject root = Stage(Mixed4, 4, tilt: 62f, distance: 12f, Afternoon, out SceneObject layer);

        // The fixed end is a child of the layer, not of the road's group. It is built first
        // because the group needs its TileInfo for fix_free_tiles.
        SceneObject roadEnd = AddTile(layer, 4, new TileSpec(0, 0, Kind.Road, Open.R, Property: Tile_Property.Unable_Move));
        SceneObject road = Group(layer, "Group_Road", Check_Type.Road);
        road.GetComponent<TileGroup>()!.fix_free_tiles = [roadEnd.GetComponent<TileInfo>()];
        AddTiles(road, 4,
        [
            new(1, 0, Kind.Road, Open.L | Open.U),
            new(1, 1, Kind.Road, Open.L | Open.R, Yaw: 90f),
            new(1, 2, Kind.Road, Open.U | Open.D),
            new(1, 3, Kind.Road, Open.D, House: true),
        ]);

        SceneObject river = Group(layer, "Group_River", Check_Type.River);
        // The water's way runs from the spring at (3, 3) left to (2, 3), then down through (2, 2)
        // to the pond at (2, 1).
        AddTiles(river, 4,
        [
            new(3, 3, Kind.River, Open.L, Source: true),
            new(2, 3, Kind.River, Open.R | Open.D),
            new(2, 2, Kind.River, Open.U | Open.D),
            new(2, 1, Kind.River, Open.D, Yaw: 180f), // a pond end, turned so its mouth faces up the board
        ]);

        SceneObject wall = Group(layer, "Group_Wall", Check_Type.Wall);
        AddTiles(wall, 4,
        [
            new(3, 0, Kind.Wall, Open.U),
            new(3, 1, Kind.Wall, Open.U | Open.D),
            new(3, 2, Kind.Wall, Open.D),
        ]);

        // These four cells complete the 16 of the board: one fixed road end, four road, four river
        // and three wall tiles come before them. Nothing checks for a cell given twice or left
        // out.
        AddTiles(layer, 4,
        [
            new(2, 0, Kind.Grass, Open.None, Decor: Flowers),
            new(0, 1, Kind.Grass, Open.None, Trees: true),
            new(0, 2, Kind.Grass, Open.None),
            new(0, 3, Kind.Grass, Open.None, Property: Tile_Property.Clear, Trees: true),
        ]);
        return root;
    }

    // ------------------------------------------------------------------ stage and groups

    /// <summary>The light and sky of a diorama: sun, ambient gradient, haze and the background behind it.</summary>
    private sealed record Sky(string Sun, float SunIntensity, Vector3 SunTurn, string Above, string Around, string Below,
        string HazeColor, float HazeBefore, float HazeBeyond, string Top, string Bottom, float Midpoint);

    /// <summary>
    /// Arguments go by position, in the order of the record above. The colours stay text until
    /// Stage parses them, and SunTurn is in degrees.
    /// </summary>
    private static readonly Sky Morning = new("#FFE9CF", 1.05f, new Vector3(38f, -35f, 0f), "#B7D3F2", "#E2D2BA", "#6F6352",
        "#F4E6D2", 1.5f, 14f, "#8EC5EC", "#F8E6CC", 0.45f);
    private static readonly Sky Noon = new("#FFF5E6", 0.95f, new Vector3(58f, -25f, 0f), "#B4CFEA", "#D6CCB9", "#6A6152",
        "#E6EBE6", 1.5f, 22f, "#93CCF0", "#FBEEDB", 0.5f);
    private static readonly Sky Afternoon = new("#FFE2BF", 1.05f, new Vector3(42f, 30f, 0f), "#B3CDEB", "#E0CDB2", "#6B5D4C",
        "#F2DEC4", 1.5f, 20f, "#7FB8E6", "#F6DDBE", 0.42f);

    /// <summary>
    /// Makes everything but the tiles and returns the root; the caller fills the layer it gets
    /// through the out parameter.
    /// </summary>
    private static SceneObject Stage(string name, int size, float tilt, float distance, Sky sky, out SceneObject layer)
    {
        var root = new SceneObject(name, null);
        StageSetting setting = root.AddComponent<StageSetting>();
        setting.cam_setting.init_Tilte = tilt;
        setting.cam_setting.init_Rotation = 0f;
        setting.cam_setting.init_Distance = distance;
        // The opening without a stage row: tiles set off every 0.04 to 0.09 s, sink two tiles deep and come up in their cells.
        StageSetting.Shuffle_Setting shuffle = setting.Start_Shuffle_Setting;
        shuffle.interval_time = new Interval(0.04f, 0.09f);
        shuffle.down_time = new Interval(0.22f, 0.3f);
        shuffle.up_delay = new Interval(0.05f, 0.15f);
        shuffle.up_time = new Interval(0.28f, 0.38f);
        shuffle.down_pos = -2f;
        var center = Child(root, "center", Vector3.Zero);
        setting.go_center = center;
        // The root itself is the object to rotate, and the plinth, the tiles and the sun are all
        // below it.
        setting.go_rotation = root;
        layer = Child(root, "Tiles", Vector3.Zero);
        // A low plinth under the board so the tiles read as a diorama.
        Mesh(root, "plinth", MeshShape.RoundedBox, new Vector3(size + 0.4f, 0.3f, size + 0.4f), new Vector3(0f, -0.52f, 0f), Color.Parse("#8C6A4F"), bevel: 0.1f);

        SceneObject environment = Child(root, "Environment", Vector3.Zero);
        SceneObject sunObject = Child(environment, "Sun", Vector3.Zero);
        sunObject.Transform.LocalEulerAngles = sky.SunTurn;
        DirectionalLight sun = sunObject.AddComponent<DirectionalLight>();
        sun.Color = Color.Parse(sky.Sun);
        sun.Intensity = sky.SunIntensity;
        Environment_Setting lighting = environment.AddComponent<Environment_Setting>();
        // The lighting refers to the sun's component, so the sun has to be made before it.
        lighting.environment.sun_Source = sun;
        lighting.environment.Lighting_Source = Environment_Setting.LightMode.Gradient;
        lighting.environment.skyColor = Color.Parse(sky.Above);
        lighting.environment.equatorColor = Color.Parse(sky.Around);
        lighting.environment.groundColor = Color.Parse(sky.Below);
        lighting.fog.fog = true;
        lighting.fog.Mode = FogMode.Linear;
        lighting.fog.color = Color.Parse(sky.HazeColor);
        // The haze values go into the linear fog unchanged, as its start and end.
        lighting.fog.Start = sky.HazeBefore;
        lighting.fog.End = sky.HazeBeyond;

        // The background behind the diorama, copied onto the scene's own when the stage is framed.
        SceneObject back = Child(environment, "back_color", Vector3.Zero);
        BackgroundGradient gradient = back.AddComponent<BackgroundGradient>();
        gradient.Top = Color.Parse(sky.Top);
        gradient.Bottom = Color.Parse(sky.Bottom);
        gradient.Midpoint = sky.Midpoint;
        back.SetActive(false);
        return root;
    }

    /// <summary>
    /// The group sits at the layer's origin, so its tiles and the loose tiles share one grid and
    /// AddTile can work out positions the same way under either parent.
    /// </summary>
    private static SceneObject Group(SceneObject layer, string name, Check_Type type)
    {
        SceneObject group = Child(layer, name, Vector3.Zero);
        group.AddComponent<TileGroup>().puzzle_check_type = type;
        return group;
    }

    /// <summary>
    /// Drops the tiles it makes; call AddTile directly where the tile is needed afterwards, as for
    /// the fixed road end.
    /// </summary>
    private static void AddTiles(SceneObject parent, int size, IEnumerable<TileSpec> cells)
    {
        foreach (TileSpec cell in cells) AddTile(parent, size, cell);
    }

    private static SceneObject AddTile(SceneObject parent, int size, TileSpec cell)
    {
        // Centres the board on the origin. For size 3 this is 1 and the cells lie at -1, 0 and 1;
        // for size 4 it is 1.5 and they run from -1.5 to 1.5.
        float half = (size - 1) * 0.5f;
        var tile = new SceneObject($"Tile_{cell.X}_{cell.Z}", null);
        tile.Transform.SetParent(parent.Transform, keepWorld: false);
        tile.Transform.LocalPosition = new Vector3(cell.X - half, 0f, cell.Z - half);
        if (cell.Yaw != 0f) tile.Transform.LocalEulerAngles = new Vector3(0f, cell.Yaw, 0f);

        TileInfo info = tile.AddComponent<TileInfo>();
        info.tile_Property = cell.Property;
        // These are the sides as drawn, without the tile's turn. A straight piece turned by 90
        // degrees has Left and Right set although its road runs up the board, so anyone who needs
        // the board's sides must add the yaw.
        info.tile_direction.Left = cell.Open.HasFlag(Open.L);
        info.tile_direction.Right = cell.Open.HasFlag(Open.R);
        info.tile_direction.Up = cell.Open.HasFlag(Open.U);
        info.tile_direction.Down = cell.Open.HasFlag(Open.D);
        info.start_water = cell.Source;

        bool fixedTile = cell.Property == Tile_Property.Unable_Move;
        // Ground comes before piece because the child order matters: soil is child 0 and the piece
        // is child 1. Anything added to the tile itself belongs after these two.
        SceneObject ground = Child(tile, "ground", Vector3.Zero);
        // The soil is 0.94 wide under grass that is 1 wide, so it stands back 0.03 on each side.
        // Its top at -0.06 reaches into the grass slab, whose underside is at -0.08.
        Mesh(ground, "soil", MeshShape.Box, new Vector3(0.94f, 0.32f, 0.94f), new Vector3(0f, -0.22f, 0f), fixedTile ? SoilFixed : Soil);

        SceneObject piece = Child(tile, "piece", Vector3.Zero);
        piece.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
        SceneObject model = Child(piece, "model", Vector3.Zero);
        // Cancels the piece's quarter turn, so parts in the model are laid out with y up. Changing
        // one of the two angles alone would tip the whole model over.
        model.Transform.LocalEulerAngles = new Vector3(-90f, 0f, 0f);

        // Makes a chequerboard: cells whose x and z add up to an even number, such as (0, 0) and
        // (1, 1), are light. A fixed tile is paved whichever shade it would have had.
        bool light = (cell.X + cell.Z) % 2 == 0;
        Mesh(model, "grass", MeshShape.RoundedBox, new Vector3(1f, 0.12f, 1f), new Vector3(0f, -0.02f, 0f), fixedTile ? Paved : light ? Grass : GrassDark, bevel: 0.04f);
        switch (cell.Kind)
        {
            case Kind.Road:
                // The heights stack without gaps. The grass ends at 0.04, the sand fills 0.04 to
                // 0.07 and the lane 0.07 to 0.08, so a change to one height has to be carried into
                // the layers above it.
                Arms(model, "road", cell.Open, 0.46f, 0.03f, 0.055f, Sand);
                Arms(model, "lane", cell.Open, 0.05f, 0.01f, 0.075f, Lane, inset: 0.12f);
                break;
            case Kind.River:
                Arms(model, "bed", cell.Open, 0.44f, 0.03f, 0.05f, Bed);
                // The water parts get a parent of their own so that go_water can stand for them
                // all; the bed is outside it and stays when the water is hidden.
                SceneObject water = Child(model, "water", Vector3.Zero);
                Arms(water, "water", cell.Open, 0.42f, 0.05f, 0.08f, Water, transparent: true);
                info.go_water = water;
                // The source is tested first because a spring with one opening, as at (3, 3), is
                // also an end and would otherwise get a pond.
                if (cell.Source) Spring(model);
                else if (IsEnd(cell.Open)) Mesh(model, "pond", MeshShape.Cylinder, new Vector3(0.6f, 0.03f, 0.6f), new Vector3(0f, 0.05f, 0f), Bed, segments: 16);
                break;
            case Kind.Wall:
                Arms(model, "wall", cell.Open, 0.22f, 0.22f, 0.15f, Stone);
                // The post stands on the wall's middle at any opening. Both start on the grass at
                // 0.04; the wall ends at 0.26 and the post at 0.36.
                Mesh(model, "post", MeshShape.RoundedBox, new Vector3(0.3f, 0.32f, 0.3f), new Vector3(0f, 0.2f, 0f), StoneDark, bevel: 0.05f);
                break;
        }
        if (cell.House) House(model, cell.Open);
        if (cell.Trees) Trees(model);
        cell.Decor?.Invoke(model);

        if (cell.Property == Tile_Property.Clear)
        {
            // These two are children of the tile, not of the piece, so scaling the piece leaves
            // them alone. Unlike the group's effect they are left active.
            Effect(tile, "Fx_clear_start", new Vector3(0f, 0.2f, 0f), loop: false);
            Effect(tile, "Fx_clear_end", new Vector3(0f, 0.2f, 0f), loop: false);
        }
        return tile;
    }

    /// <summary>
    /// Matches the whole value, not single bits: L alone is an end, while L | R and None are not.
    /// </summary>
    private static bool IsEnd(Open open) => open is Open.L or Open.R or Open.U or Open.D;

    // ------------------------------------------------------------------ parts

    private static SceneObject Child(SceneObject parent, string name, Vector3 at)
    {
        // The position is set after the parent, and the parent is joined without keeping the world
        // place, so the given point is local to the parent.
        var o = new SceneObject(name, null);
        o.Transform.SetParent(parent.Transform, keepWorld: false);
        o.Transform.LocalPosition = at;
        return o;
    }

    /// <summary>
    /// Size is the full extent and the position is the middle of the shape, so a part that is to
    /// stand on the grass at 0.04 needs y = 0.04 plus half its height.
    /// </summary>
    private static SceneObject Mesh(SceneObject parent, string name, MeshShape shape, Vector3 size, Vector3 at, Color color,
        bool transparent = false, float bevel = 0.06f, int segments = 0)
    {
        SceneObject o = Child(parent, name, at);
        MeshRenderer r = o.AddComponent<MeshRenderer>();
        r.Shape = shape;
        r.Size = size;
        // The bevel argument counts for rounded boxes; other shapes get 0.1 whatever is passed.
        r.Bevel = shape == MeshShape.RoundedBox ? bevel : 0.1f;
        // Zero segments means the shape's default: 2 for a rounded box, 10 for a cylinder or cone,
        // and 0 for the rest. A sphere or a pyramid therefore has to pass its own count.
        r.Segments = segments != 0 ? segments : shape == MeshShape.RoundedBox ? 2 : shape is MeshShape.Cylinder or MeshShape.Cone ? 10 : 0;
        r.Material = new Material { Color = color, Transparent = transparent };
        return o;
    }

    /// <summary>A centre block and one arm to each open side, <paramref name="width"/> wide, standing at height <paramref name="y"/>.</summary>
    private static void Arms(SceneObject parent, string name, Open open, float width, float height, float y, Color color, bool transparent = false, float inset = 0f)
    {
        // The middle is laid even when no side is open. Here y is the middle of the block's
        // height, not its foot.
        Mesh(parent, name + "_mid", MeshShape.Box, new Vector3(width, height, width), new Vector3(0f, y, 0f), color, transparent);
        float reach = 0.5f - inset;
        // An arm runs from the middle block's edge to the cell's edge, less the inset. Sand of
        // width 0.46 gives a length of 0.27 centred at 0.365, so it covers 0.23 to 0.5. The lane,
        // 0.05 wide with an inset of 0.12, covers 0.025 to 0.38 and stops short of the edge.
        float length = reach - (width * 0.5f);
        float mid = (width * 0.5f) + (length * 0.5f);
        // With a width or inset this large the middle block already reaches as far as an arm
        // would, and going on would make boxes of zero or negative length.
        if (length <= 0f) return;
        // Left and right lie along x, up and down along z; the arm's length moves to the matching
        // axis of the box.
        if (open.HasFlag(Open.L)) Mesh(parent, name + "_left", MeshShape.Box, new Vector3(length, height, width), new Vector3(-mid, y, 0f), color, transparent);
        if (open.HasFlag(Open.R)) Mesh(parent, name + "_right", MeshShape.Box, new Vector3(length, height, width), new Vector3(mid, y, 0f), color, transparent);
        if (open.HasFlag(Open.U)) Mesh(parent, name + "_up", MeshShape.Box, new Vector3(width, height, length), new Vector3(0f, y, mid), color, transparent);
        if (open.HasFlag(Open.D)) Mesh(parent, name + "_down", MeshShape.Box, new Vector3(width, height, length), new Vector3(0f, y, -mid), color, transparent);
    }

    private static void House(SceneObject model, Open road)
    {
        // The house stands on the side away from its road.
        Vector3 at = road.HasFlag(Open.D) ? new Vector3(0f, 0f, 0.18f)
            : road.HasFlag(Open.R) ? new Vector3(-0.18f, 0f, 0f)
            : road.HasFlag(Open.L) ? new Vector3(0.18f, 0f, 0f)
            : new Vector3(0f, 0f, -0.18f);
        SceneObject house = Child(model, "house", at);
        Mesh(house, "walls", MeshShape.RoundedBox, new Vector3(0.46f, 0.36f, 0.4f), new Vector3(0f, 0.22f, 0f), HouseWall);
        // A cone of four segments is a pyramid. It spans 0.4 to 0.7 in height and so rests on the
        // walls, which end at 0.4.
        SceneObject roof = Mesh(house, "roof", MeshShape.Cone, new Vector3(0.66f, 0.3f, 0.58f), new Vector3(0f, 0.55f, 0f), Roof, segments: 4);
        roof.Transform.LocalEulerAngles = new Vector3(0f, 45f, 0f);
        // The wall's front is at -0.2, so a door 0.02 deep centred at -0.205 stands out by 0.015.
        // Flush with the wall, the two faces would flicker.
        Mesh(house, "door", MeshShape.Box, new Vector3(0.12f, 0.2f, 0.02f), new Vector3(0f, 0.14f, -0.205f), Wood);
        Mesh(house, "window", MeshShape.Box, new Vector3(0.1f, 0.09f, 0.02f), new Vector3(0.14f, 0.26f, -0.205f), Glass);
    }

    /// <summary>One half of the long house: walls flush with the inner edge so the halves meet.</summary>
    private static void HouseHalf(SceneObject model, bool left)
    {
        float side = left ? 1f : -1f;
        // Moves the half towards its partner. The walls are 0.88 wide, so on the left half they
        // reach 0.06 + 0.44 = 0.5, the shared edge, and leave 0.12 free on the outside. Changing
        // the width means changing this shift too.
        SceneObject house = Child(model, left ? "house_left" : "house_right", new Vector3(0.06f * side, 0f, 0.05f));
        Mesh(house, "walls", MeshShape.Box, new Vector3(0.88f, 0.4f, 0.56f), new Vector3(0f, 0.24f, 0f), HouseWall);
        // The two roof slabs tilt by 30 degrees in opposite ways, each rising towards the middle,
        // and cross there to form the ridge.
        SceneObject roof = Mesh(house, "roof", MeshShape.Box, new Vector3(0.9f, 0.08f, 0.5f), new Vector3(0f, 0.52f, -0.14f), Roof);
        roof.Transform.LocalEulerAngles = new Vector3(-30f, 0f, 0f);
        SceneObject back = Mesh(house, "roof_back", MeshShape.Box, new Vector3(0.9f, 0.08f, 0.5f), new Vector3(0f, 0.52f, 0.14f), Roof);
        back.Transform.LocalEulerAngles = new Vector3(30f, 0f, 0f);
        if (left)
        {
            Mesh(house, "door", MeshShape.Box, new Vector3(0.16f, 0.24f, 0.02f), new Vector3(-0.1f, 0.16f, -0.285f), Wood);
        }
        else
        {
            Mesh(house, "window", MeshShape.Box, new Vector3(0.16f, 0.12f, 0.02f), new Vector3(0.1f, 0.28f, -0.285f), Glass);
            Mesh(house, "chimney", MeshShape.Box, new Vector3(0.1f, 0.26f, 0.1f), new Vector3(0.22f, 0.62f, 0.1f), StoneDark);
        }
    }

    private static void Fence(SceneObject model)
    {
        for (int i = 0; i < 4; i++)
        {
            // The posts stand at x = -0.36, -0.12, 0.12 and 0.36, within the rail's span of -0.4
            // to 0.4.
            Mesh(model, $"fence_post_{i}", MeshShape.Box, new Vector3(0.05f, 0.2f, 0.05f), new Vector3(-0.36f + (i * 0.24f), 0.14f, -0.3f), Wood);
        }
        Mesh(model, "fence_rail", MeshShape.Box, new Vector3(0.8f, 0.04f, 0.03f), new Vector3(0f, 0.18f, -0.3f), Wood);
        // The yard gets the same three flowers as a meadow tile.
        Flowers(model);
    }

    private static void Well(SceneObject model)
    {
        Mesh(model, "well", MeshShape.Cylinder, new Vector3(0.34f, 0.2f, 0.34f), new Vector3(0.1f, 0.14f, 0.05f), Stone, segments: 12);
        // The well ends at 0.24 and the water disc spans 0.23 to 0.25, so it shows just above the
        // rim.
        Mesh(model, "well_water", MeshShape.Cylinder, new Vector3(0.26f, 0.02f, 0.26f), new Vector3(0.1f, 0.24f, 0.05f), Water, transparent: true, segments: 12);
        Mesh(model, "well_roof", MeshShape.Cone, new Vector3(0.42f, 0.16f, 0.42f), new Vector3(0.1f, 0.5f, 0.05f), Roof, segments: 4);
        // The post reaches from 0.19, inside the well, to 0.49, inside the roof that starts at
        // 0.42, so neither end hangs free.
        Mesh(model, "well_post", MeshShape.Box, new Vector3(0.03f, 0.3f, 0.03f), new Vector3(0.1f, 0.34f, 0.05f), Wood);
    }

    private static void Spring(SceneObject model)
    {
        Mesh(model, "spring_rock", MeshShape.Sphere, new Vector3(0.3f, 0.2f, 0.3f), new Vector3(0.22f, 0.1f, 0.16f), StoneDark, segments: 8);
        // The pool is wider than the water's middle block, 0.5 against 0.42, so a rim of it shows.
        // Both parts belong to the model and stay when the water is hidden.
        Mesh(model, "spring_pool", MeshShape.Cylinder, new Vector3(0.5f, 0.03f, 0.5f), new Vector3(0f, 0.06f, 0f), Bed, segments: 16);
    }

    private static void Trees(SceneObject model)
    {
        // The third number scales a tree's height and its crown; the trunk keeps its thickness.
        // Heights and centres shrink together, so the crown still overlaps the trunk: at 1 the
        // trunk ends at 0.28 and the crown starts at 0.26.
        foreach ((float x, float z, float s) in new[] { (-0.22f, 0.2f, 1f), (0.24f, -0.18f, 0.8f) })
        {
            SceneObject tree = Child(model, $"tree_{(x < 0 ? "a" : "b")}", new Vector3(x, 0f, z));
            Mesh(tree, "trunk", MeshShape.Cylinder, new Vector3(0.08f, 0.24f * s, 0.08f), new Vector3(0f, 0.16f * s, 0f), Wood);
            Mesh(tree, "crown", MeshShape.Cone, new Vector3(0.34f * s, 0.48f * s, 0.34f * s), new Vector3(0f, 0.5f * s, 0f), Leaf);
        }
    }

    private static void Flowers(SceneObject model)
    {
        foreach ((float x, float z) in new[] { (-0.25f, 0.1f), (0.05f, 0.28f), (0.3f, 0.05f) })
        {
            // The name comes from x with the fraction cut off: -0.25 gives 7.5 and so flower_7,
            // and 0.05 gives flower_10. Flowers whose x differ by less than 0.1 could end up with
            // the same name.
            Mesh(model, $"flower_{(int)((x + 1f) * 10f)}", MeshShape.Sphere, new Vector3(0.08f), new Vector3(x, 0.1f, z), Flower, segments: 6);
        }
    }

    /// <summary>
    /// Makes one of two emitters: a looping one that gives off a steady 12, or a single burst of 36
    /// with no steady rate. The other settings are shared, apart from the duration.
    /// </summary>
    private static SceneObject Effect(SceneObject parent, string name, Vector3 at, bool loop)
    {
        SceneObject o = Child(parent, name, at);
        ParticleEmitter p = o.AddComponent<ParticleEmitter>();
        p.Loop = loop;
        p.Rate = loop ? 12f : 0f;
        p.Burst = loop ? 0 : 36;
        p.Lifetime = 1.2f;
        p.Speed = 1.4f;
        p.Spread = 60f;
        p.Radius = 0.3f;
        p.StartSize = 0.1f;
        p.EndSize = 0.02f;
        p.StartColor = Sparkle;
        // The end colour is the start colour at zero alpha, so sparkles fade out without changing
        // hue.
        p.EndColor = Sparkle.WithAlpha(0f);
        p.Gravity = new Vector3(0f, -1.5f, 0f);
        p.Duration = loop ? 1f : 0.2f;
        return o;
    }

    /// <summary>The template text of a diorama, as written to content/StageMap.</summary>
    public static string Text(Func<SceneObject> build) => Template.Write(build());
}
