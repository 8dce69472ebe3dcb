/*
 * Turns the JSON text of a stage description into a checked StagePlan of tiles, groups, pictures,
 * characters, look and story. Read parses the text and hands it to Resolve, which builds the tile
 * grid first and then runs the Resolve steps in a fixed order over the same plan. Pictures come
 * before groups because a picture letter without an accepted picture gets no group, and characters
 * come before the story because its steps look up their ids. Faults are added to the shared
 * Problems scope instead of thrown, and many leave the plan standing, so a returned plan may still
 * have problems recorded against it.
 */
using Quillary.Art;
using Quillary.Board;
using Quillary.Engine.Rendering;

namespace Quillary.StageTool;

/// <summary>A tile of the plan: its cell, its code and the props on it.</summary>
public sealed class PlanTile(int x, int z, TileCode code, string decor)
{
    public int X { get; } = x;
    public int Z { get; } = z;
    public TileCode Code { get; } = code;
    public string Decor { get; } = decor;
    public string Cell => Cells.Name(X, Z);
    public string ObjectName => Cells.TileName(X, Z);
    /// <summary>
    /// The empty mark is tested first, so a code that is both empty and immovable counts as Clear.
    /// </summary>
    public Tile_Property Property => Code.Empty ? Tile_Property.Clear : Code.Immovable ? Tile_Property.Unable_Move : Tile_Property.None;

    /// <summary>The group whose child the tile is (none for ground and for immovable tiles).</summary>
    public PlanGroup? Parent { get; set; }

    /// <summary>
    /// Problem messages interpolate tiles directly, so this text is what the reader of a report
    /// sees.
    /// </summary>
    public override string ToString() => $"{Cell} ({Code.Text})";
}

/// <summary>A group of the plan.</summary>
public sealed class PlanGroup(string label, Check_Type type, string objectName)
{
    public string Label { get; } = label;
    public Check_Type Type { get; } = type;
    /// <summary>
    /// Starts as the name made by DefaultName and is replaced when the description gives the group
    /// a name that is not blank.
    /// </summary>
    public string ObjectName { get; set; } = objectName;
    public bool ClearEffect { get; set; } = true;

    /// <summary>The group object's children, in board reading order.</summary>
    public List<PlanTile> Children { get; } = [];

    /// <summary>The tiles that take part without being children.</summary>
    public List<PlanTile> FixFree { get; } = [];

    /// <summary>
    /// Evaluated anew on each enumeration, so it follows later additions to either list; the
    /// children come first.
    /// </summary>
    public IEnumerable<PlanTile> Members => Children.Concat(FixFree);
}

/// <summary>A picture's model laid over a rectangle of cells.</summary>
public sealed record PlanPicture(string Label, string Model, int Turn, int MinX, int MinZ, int Width, int Depth);

/// <summary>A character at its first place.</summary>
public sealed record PlanCharacter(string Id, Species Species, float X, float Z, float Facing, string Anim)
{
    /// <summary>The tile it stands on, when it stands on one.</summary>
    public PlanTile? Tile { get; init; }
}

public sealed record PlanSun(Color Color, float Intensity, float Pitch, float Yaw);

public sealed record PlanFog(bool On, Color Color, FogMode Mode, float Start, float End);

public sealed record PlanEnvironment(string Preset, PlanSun Sun, string Ambient, Color Sky, Color Equator, Color Ground, PlanFog Fog, Color BackgroundTop, Color BackgroundBottom);

public sealed record PlanCamera(float Tilt, float Rotation, float Distance);

/// <summary>
/// Each array is a [min, max] pair in seconds, as Range enforces for given values; DownPos is a
/// single value and is not checked.
/// </summary>
public sealed record PlanShuffle(float[] Interval, float[] Down, float[] UpDelay, float[] Up, float DownPos);

/// <summary>
/// A stage description read, resolved and checked: every cell's code, the groups with their
/// children and <c>fix_free_tiles</c>, pictures, characters, camera, light, timing and story. The
/// diorama and the solver's model are both made from it.
/// </summary>
public sealed class StagePlan
{
    public required string Name { get; init; }
    public StageDescription Description { get; init; } = new();
    public int? Row { get; init; }
    public int Width { get; init; }
    public int Depth { get; init; }
    public int Seed { get; init; }
    /// <summary>
    /// Indexed [x, z] with z = 0 for the last row of the grid text. Resolve returns a plan only
    /// when every entry is filled.
    /// </summary>
    public PlanTile[,] Tiles { get; init; } = new PlanTile[0, 0];
    public List<PlanGroup> Groups { get; } = [];
    /// <summary>
    /// Holds only pictures that passed every check ending in a skip in ResolvePictures;
    /// ResolveGroups relies on a missing key to pass over the others.
    /// </summary>
    public Dictionary<string, PlanPicture> Pictures { get; } = new(StringComparer.Ordinal);
    public List<PlanCharacter> Characters { get; } = [];
    /// <summary>
    /// This and the other settable values below are starting values that ResolveLook replaces.
    /// </summary>
    public PlanCamera Camera { get; set; } = new(58f, 0f, 10f);
    public PlanEnvironment Environment { get; set; } = Environments.Preset("morning");
    public PlanShuffle Shuffle { get; set; } = Defaults.Shuffle;
    public string Difficulty { get; set; } = "normal";

    /// <summary>The row's budget is kept as set by hand.</summary>
    public bool KeepBudget { get; set; }
    public string Surround { get; set; } = "meadow";
    public List<StoryStep> Story { get; } = [];

    /// <summary>
    /// Yields the highest z first and x rising within a row, which is the order of the grid text.
    /// ResolveGroups fills each group's children in this order, so changing it would reorder them.
    /// </summary>
    public IEnumerable<PlanTile> AllTiles()
    {
        for (int z = Depth - 1; z >= 0; z--)
        {
            for (int x = 0; x < Width; x++) yield return Tiles[x, z];
        }
    }

    /// <summary>
    /// Gives null off the board instead of throwing, which lets characters stand beyond the edge.
    /// </summary>
    public PlanTile? At(int x, int z) => x >= 0 && x < Width && z >= 0 && z < Depth ? Tiles[x, z] : null;

    public static class Defaults
    {
        /// <summary>
        /// Range returns these very arrays when a description gives none, so plans share them and
        /// their elements must not be changed.
        /// </summary>
        public static readonly PlanShuffle Shuffle = new([0.05f, 0.1f], [0.2f, 0.3f], [0.05f, 0.15f], [0.2f, 0.3f], -2f);
    }

    /// <summary>
    /// Serves both a character's first state and the story's "anim" steps.
    /// </summary>
    public static readonly string[] CharacterAnims = ["idle", "dialog", "noise", "sweat", "surprise", "question"];
    /// <summary>
    /// The empty entry must stay first: it lets a step hide the emotion, and the problem message
    /// skips one entry to leave it out of the printed list.
    /// </summary>
    public static readonly string[] EmotionAnims = ["", "e_idle", "e_dialog", "e_noise", "e_sweat", "e_surprise", "e_question"];
    public static readonly string[] Difficulties = ["tutorial", "gentle", "normal", "tight"];
    public static readonly string[] Themes = ["meadow", "forest", "farm", "riverside", "village", "stone"];

    // ------------------------------------------------------------------ reading

    /// <summary>Reads and checks a description; the plan is none when the board itself cannot be made.</summary>
    public static StagePlan? Read(string name, string json, Problems problems)
    {
        Problems.Scope p = problems.For(name);
        StageDescription? d = StageDescription.Parse(json, out string? error);
        if (d is null)
        {
            p.Add(error ?? "unreadable");
            return null;
        }
        return Resolve(name, d, problems);
    }

    /// <summary>
    /// Returns null only when the grid is missing, uneven, outside 2 to 8 cells each way, or holds
    /// an unreadable code. Any other fault is reported and the plan is still returned.
    /// </summary>
    public static StagePlan? Resolve(string name, StageDescription d, Problems problems)
    {
        Problems.Scope p = problems.For(name);
        int before = p.Count;
        if (d.Grid is not { Count: > 0 })
        {
            p.Add("there is no grid: \"grid\" must list the board's rows of tile codes, far row first");
            return null;
        }
        // A null row becomes a row of no codes, and runs of spaces count as one separator, so
        // columns may be padded for alignment.
        var rows = d.Grid.Select(r => (r ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries)).ToList();
        int width = rows[0].Length;
        int depth = rows.Count;
        for (int r = 0; r < rows.Count; r++)
        {
            if (rows[r].Length != width)
            {
                p.Add($"grid row {r + 1} has {rows[r].Length} codes where row 1 has {width}: every row needs one code per column");
                return null;
            }
        }
        // An empty first row gives width 0 and, if the other rows are empty too, gets past the
        // comparison above and is caught here.
        if (width < 2 || depth < 2 || width > 8 || depth > 8)
        {
            p.Add($"the board is {width} × {depth} cells; it must be from 2 to 8 cells each way");
            return null;
        }

        List<string[]>? decor = null;
        if (d.Decor is not null)
        {
            // Decor that does not match the grid's shape is reported and then dropped whole, so
            // the cell loop below can index it with the grid's own r and x.
            decor = d.Decor.Select(r => (r ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries)).ToList();
            if (decor.Count != depth || decor.Any(r => r.Length != width))
            {
                p.Add($"\"decor\" must have the grid's shape ({depth} rows of {width} entries)");
                decor = null;
            }
        }

        var tiles = new PlanTile[width, depth];
        // Set instead of returning at once, so that one pass reports every bad code on the board.
        bool broken = false;
        for (int r = 0; r < depth; r++)
        {
            // The text lists the far row first while z grows away from the near edge: with depth
            // 4, row 0 becomes z = 3 and row 3 becomes z = 0.
            int z = depth - 1 - r;
            for (int x = 0; x < width; x++)
            {
                string text = rows[r][x];
                TileCode? code = TileCode.Parse(text, out string? why);
                if (code is null)
                {
                    p.Add($"cell {Cells.Name(x, z)} (grid row {r + 1}, column {x + 1}): \"{text}\" is not a tile code: {why}");
                    broken = true;
                    continue;
                }
                // Entries are split on spaces, so a cell without props needs a mark to hold its
                // column; "." is that mark and becomes an empty string.
                string props = decor is null ? "" : decor[r][x] == "." ? "" : decor[r][x];
                // An unknown letter is reported but stays in the tile's decor text.
                foreach (char c in props)
                {
                    if (!Props.Letters.ContainsKey(c)) p.Add($"cell {Cells.Name(x, z)}: decor letter '{c}' is not a prop ({Props.Legend})");
                }
                tiles[x, z] = new PlanTile(x, z, code, props);
            }
        }
        // Cells with bad codes are still null in the array, and the steps below read every tile,
        // so the plan must stop here.
        if (broken) return null;

        // Without a seed in the description the stage name supplies it, so renaming such a stage
        // changes its seed.
        string seedText = name;
        var plan = new StagePlan
        {
            Name = name,
            Description = d,
            Row = d.Row,
            Width = width,
            Depth = depth,
            Seed = d.Seed ?? StableHash(seedText),
            Tiles = tiles,
        };

        ResolveEmpty(plan, p);
        ResolvePictures(plan, d, p);
        ResolveGroups(plan, d, p);
        ResolveCharacters(plan, d, p);
        ResolveLook(plan, d, p);
        ResolveStory(plan, d, p);
        return plan;
    }

    /// <summary>A hash of a text that is the same on every run and machine.</summary>
    public static int StableHash(string text)
    {
        // FNV-1a with 32 bits, taken over the UTF-16 units of the text. It counts on uint
        // multiplication wrapping around. string.GetHashCode would not do, as it differs from one
        // process to the next.
        uint h = 2166136261;
        foreach (char c in text)
        {
            h ^= c;
            h *= 16777619;
        }
        // Clearing the top bit keeps the result from 0 to int.MaxValue, so it is never negative.
        return (int)(h & 0x7FFFFFFF);
    }

    private static void ResolveEmpty(StagePlan plan, Problems.Scope p)
    {
        // Zero or several marks are only reported; the tiles stay as they are.
        var empties = plan.AllTiles().Where(t => t.Code.Empty).ToList();
        if (empties.Count == 0) p.Add("no cell is the empty cell's tile: mark exactly one tile with *");
        else if (empties.Count > 1) p.Add($"{empties.Count} cells are marked as the empty cell's tile ({string.Join(", ", empties.Select(t => t.Cell))}): mark exactly one with *");
    }

    private static void ResolvePictures(StagePlan plan, StageDescription d, Problems.Scope p)
    {
        // Works from the letters found in the grid, so a picture's place and size come from its
        // cells, and the description only adds the model and the turn.
        var byLetter = plan.AllTiles().Where(t => t.Code.Kind == TileKind.Picture).GroupBy(t => t.Code.Group).ToDictionary(g => g.Key, g => g.ToList(), StringComparer.Ordinal);
        Dictionary<string, PictureDescription> given = d.Pictures ?? [];
        foreach (string letter in given.Keys)
        {
            if (!byLetter.ContainsKey(letter)) p.Add($"picture {letter} is described but no cell of the grid carries its letter");
        }
        foreach ((string letter, List<PlanTile> cells) in byLetter.OrderBy(k => k.Key, StringComparer.Ordinal))
        {
            if (!given.TryGetValue(letter, out PictureDescription? pd))
            {
                p.Add($"cells {string.Join(", ", cells.Select(c => c.Cell))} carry the picture letter {letter}, but \"pictures\" does not describe {letter}");
                continue;
            }
            int minX = cells.Min(c => c.X), maxX = cells.Max(c => c.X), minZ = cells.Min(c => c.Z), maxZ = cells.Max(c => c.Z);
            int w = maxX - minX + 1, dz = maxZ - minZ + 1;
            // The cells are distinct and lie within their bounding box, so the count equals the
            // area only when the box is full. Three cells in an L span 2 × 2 = 4, and 3 ≠ 4
            // refuses them.
            if (cells.Count != w * dz)
            {
                p.Add($"picture {letter} must fill a rectangle of cells, but its {cells.Count} cells ({string.Join(", ", cells.Select(c => c.Cell))}) leave gaps in {Cells.Name(minX, minZ)}–{Cells.Name(maxX, maxZ)}");
                continue;
            }
            if (!PictureModels.Models.TryGetValue(pd.Model ?? "", out PictureModels.Model? model))
            {
                p.Add($"picture {letter}: \"{pd.Model}\" is not a picture model ({string.Join(", ", PictureModels.Models.Keys)})");
                continue;
            }
            // Brings the turn into 0 to 3. C#'s % keeps the sign, so −1 gives −1 + 4 = 3, while 5
            // gives 1. An odd turn swaps the model's width and depth for the comparison below.
            int turn = ((pd.Turn % 4) + 4) % 4;
            (int mw, int md) = turn % 2 == 0 ? (model.Width, model.Depth) : (model.Depth, model.Width);
            if (mw != w || md != dz)
            {
                p.Add($"picture {letter} ({pd.Model}) covers {mw} × {md} cells, but its letter covers {w} × {dz}");
                continue;
            }
            // Reported without a skip, so a one-cell picture still enters the plan and gets its
            // group.
            if (cells.Count < 2) p.Add($"picture {letter} has one cell: a fixed piece alone is solved wherever it stands");
            plan.Pictures[letter] = new PlanPicture(letter, pd.Model!, turn, minX, minZ, w, dz);
        }
    }

    /// <summary>
    /// Pictures take the fallback and become Fix groups. Ground would land there too, but
    /// ResolveGroups passes over ground before asking.
    /// </summary>
    private static Check_Type TypeOf(TileKind kind) => kind switch
    {
        TileKind.Road => Check_Type.Road,
        TileKind.River => Check_Type.River,
        TileKind.Wall => Check_Type.Wall,
        _ => Check_Type.Fix,
    };

    private static int KindOrder(TileKind kind) => kind switch { TileKind.Road => 0, TileKind.River => 1, TileKind.Wall => 2, _ => 3 };

    /// <summary>
    /// For kinds other than pictures the label's first character gives way to the type's name, so a
    /// road labelled "R2" would become "Group_Road2". The label must not be empty, or the slice
    /// throws.
    /// </summary>
    private static string DefaultName(TileKind kind, string label) => kind switch
    {
        TileKind.Picture => "Group_Picture_" + label,
        _ => "Group_" + TypeOf(kind) + label[1..],
    };

    private static void ResolveGroups(StagePlan plan, StageDescription d, Problems.Scope p)
    {
        var groups = new Dictionary<string, PlanGroup>(StringComparer.Ordinal);
        var kinds = new Dictionary<string, TileKind>(StringComparer.Ordinal);
        foreach (PlanTile t in plan.AllTiles())
        {
            if (t.Code.Kind == TileKind.Ground) continue;
            // The letter's fault was reported by ResolvePictures already, so its cells are left
            // without a group and without a second message.
            if (t.Code.Kind == TileKind.Picture && !plan.Pictures.ContainsKey(t.Code.Group)) continue;
            if (!groups.TryGetValue(t.Code.Group, out PlanGroup? g))
            {
                // The first tile met in reading order settles the group's type and default name
                // for all later tiles with the same label.
                g = new PlanGroup(t.Code.Group, TypeOf(t.Code.Kind), DefaultName(t.Code.Kind, t.Code.Group));
                groups[t.Code.Group] = g;
                kinds[t.Code.Group] = t.Code.Kind;
            }
            // An immovable tile takes part in the group but does not become a child, so its Parent
            // stays null.
            if (t.Code.Immovable) g.FixFree.Add(t);
            else
            {
                g.Children.Add(t);
                t.Parent = g;
            }
        }

        // Descriptions only refine groups that the grid has already made; they cannot create one.
        foreach (GroupDescription gd in d.Groups ?? [])
        {
            if (!groups.TryGetValue(gd.Id ?? "", out PlanGroup? g))
            {
                p.Add($"group \"{gd.Id}\" is described but no tile of the grid carries its label, so it would have no children");
                continue;
            }
            if (!string.IsNullOrWhiteSpace(gd.Name)) g.ObjectName = gd.Name;
            if (gd.ClearEffect is bool effect) g.ClearEffect = effect;
            foreach (string cell in gd.FixFree ?? [])
            {
                if (!Cells.TryParseOnBoard(cell, plan.Width, plan.Depth, out int x, out int z))
                {
                    p.Add($"group {g.Label}: fixFree names \"{cell}\", which is not a cell of the {plan.Width} × {plan.Depth} board");
                    continue;
                }
                PlanTile t = plan.Tiles[x, z];
                // PlanTile is compared by reference, and the test covers children and earlier
                // fixFree entries, so a cell named twice is reported the second time. Only this
                // group is searched, so the tile may belong to another group as well.
                if (g.Members.Contains(t))
                {
                    p.Add($"group {g.Label}: fixFree names {t}, which is in the group already");
                    continue;
                }
                g.FixFree.Add(t);
            }
        }

        // Fixes the index of each group in the plan: roads, rivers, walls, then pictures, with
        // labels in ordinal order inside a kind, where "R10" sorts before "R2".
        foreach (PlanGroup g in groups.Values.OrderBy(g => KindOrder(kinds[g.Label])).ThenBy(g => g.Label, StringComparer.Ordinal))
        {
            plan.Groups.Add(g);
            // Such a group is reported but stays in the plan's list.
            if (g.Children.Count == 0)
            {
                p.Add($"group {g.Label} has no movable tile: its object would have no children and the board would leave it out");
            }
        }
        // Checked last, since a name from the description can collide with a default name or with
        // another given one.
        var names = plan.Groups.GroupBy(g => g.ObjectName, StringComparer.Ordinal).Where(n => n.Count() > 1);
        foreach (var n in names) p.Add($"groups {string.Join(", ", n.Select(g => g.Label))} share the object name {n.Key}");
    }

    private static void ResolveCharacters(StagePlan plan, StageDescription d, Problems.Scope p)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (CharacterDescription c in d.Characters ?? [])
        {
            string id = c.Id ?? "";
            if (id.Length == 0 || id.Any(ch => !char.IsAsciiLetterOrDigit(ch) && ch != '_'))
            {
                p.Add($"a character needs an id of letters, digits and _ (its object name and speaker id), not \"{id}\"");
                continue;
            }
            // The id is taken before the model and place are checked, so a second entry with the
            // same id is refused even when the first one is dropped further down. Ids differing
            // only in letter case count as different.
            if (!seen.Add(id))
            {
                p.Add($"character {id} is listed twice (the board keeps the first of a name)");
                continue;
            }
            // Enum.TryParse also accepts numbers. IsDefined refuses values with no name, but a
            // number that matches a species would pass both tests, so the int.TryParse test is
            // what refuses it.
            if (!Enum.TryParse(c.Model ?? "", ignoreCase: true, out Species species) || !Enum.IsDefined(species) || int.TryParse(c.Model, out _))
            {
                p.Add($"character {id}: \"{c.Model}\" is not an animal ({string.Join(", ", Enum.GetNames<Species>().Select(s => s.ToLowerInvariant()))})");
                continue;
            }
            if (!Cells.TryParse(c.At, out float x, out float z))
            {
                p.Add($"character {id}: \"{c.At}\" is not a place (a cell such as \"b2\", or \"x,z\" in cells)");
                continue;
            }
            // The last cell is Width − 1, so Width + 1 is two cells past it: on a board 4 wide, x
            // may run from −2 to 5.
            if (x < -2 || z < -2 || x > plan.Width + 1 || z > plan.Depth + 1)
            {
                p.Add($"character {id} stands at {c.At}, too far from the board to be seen (at most two cells off its edge)");
                continue;
            }
            string anim = string.IsNullOrEmpty(c.Anim) ? "idle" : c.Anim;
            // An unknown state is reported, yet the character is added with it.
            if (!CharacterAnims.Contains(anim)) p.Add($"character {id}: \"{anim}\" is not a body state ({string.Join(", ", CharacterAnims)})");
            // Only whole coordinates on the board give a tile; a character at x = 2.5 or off the
            // edge has none.
            PlanTile? tile = x == MathF.Floor(x) && z == MathF.Floor(z) ? plan.At((int)x, (int)z) : null;
            if (tile is { Code.Empty: true }) p.Add($"character {id} stands on {tile}, the empty cell's tile, which is hidden while the board is played");
            plan.Characters.Add(new PlanCharacter(id, species, x, z, c.Facing, anim) { Tile = tile });
        }
    }

    private static void ResolveLook(StagePlan plan, StageDescription d, Problems.Scope p)
    {
        int size = Math.Max(plan.Width, plan.Depth);
        CameraDescription cam = d.Camera ?? new CameraDescription();
        // The longer side sets the default distance: a 4 × 3 board has size 4, so 3.1 × 4 + 1.2 =
        // 13.6.
        plan.Camera = new PlanCamera(cam.Tilt ?? 58f, cam.Rotation ?? 0f, cam.Distance ?? DefaultDistance(size));
        if (plan.Camera.Tilt is <= 0f or > 89f) p.Add($"camera tilt {plan.Camera.Tilt} must be above 0 and at most 89 degrees");
        if (plan.Camera.Distance is < 2f or > 60f) p.Add($"camera distance {plan.Camera.Distance} must be from 2 to 60");

        plan.Environment = Environments.Resolve(d.Environment, p);

        ShuffleDescription s = d.Shuffle ?? new ShuffleDescription();
        PlanShuffle def = Defaults.Shuffle;
        plan.Shuffle = new PlanShuffle(
            Range(s.Interval, def.Interval, "interval", p),
            Range(s.Down, def.Down, "down", p),
            Range(s.UpDelay, def.UpDelay, "upDelay", p),
            Range(s.Up, def.Up, "up", p),
            s.DownPos ?? def.DownPos);

        string difficulty = d.Budget?.Difficulty ?? "normal";
        if (!Difficulties.Contains(difficulty)) p.Add($"budget difficulty \"{difficulty}\" is not one of {string.Join(", ", Difficulties)}");
        // Stored even when it was just reported as unknown, as is the theme below, so the plan can
        // hold a word outside the lists.
        plan.Difficulty = difficulty;
        plan.KeepBudget = d.Budget?.Keep ?? false;
        string theme = d.Surround?.Theme ?? "meadow";
        if (!Themes.Contains(theme)) p.Add($"surround theme \"{theme}\" is not one of {string.Join(", ", Themes)}");
        plan.Surround = theme;
    }

    /// <summary>The orbit distance that frames a board of <paramref name="size"/> cells in a portrait window.</summary>
    public static float DefaultDistance(int size) => MathF.Round((3.1f * size) + 1.2f, 1);

    /// <summary>
    /// Returns the given array itself, not a copy, or the shared fallback when it is absent or
    /// malformed. Equal ends are allowed, for a fixed time.
    /// </summary>
    private static float[] Range(float[]? given, float[] fallback, string what, Problems.Scope p)
    {
        if (given is null) return fallback;
        // NaN makes the comparisons false, so the IsFinite test is needed to refuse it.
        if (given.Length != 2 || given[0] < 0f || given[1] < given[0] || given.Any(v => !float.IsFinite(v)))
        {
            p.Add($"shuffle {what} must be [min, max] seconds with 0 ≤ min ≤ max");
            return fallback;
        }
        return given;
    }

    /// <summary>
    /// The words in these lists are matched exactly as spelt, letter case included, so "play" is
    /// not accepted for "Play".
    /// </summary>
    private static readonly string[] StepKinds = ["place", "walk", "anim", "emote", "say", "mode", "highlight", "ui", "wait"];
    private static readonly string[] Modes = ["Play", "Tutorial", "Dailogue", "Clear", "Fail", "Replay"];
    private static readonly string[] HighlightTiles = ["none", "move", "road", "fix", "unable_move", "possible_move", "fix_road"];
    private static readonly string[] HighlightColors = ["red", "blue", "green", "purple", "yellow"];
    private static readonly string[] UiEffects = ["none", "turn_count", "add_turn", "hint", "change_tile", "fix_obj", "road_obj", "wall_obj", "river_obj", "fix_obj_click"];

    private static void ResolveStory(StagePlan plan, StageDescription d, Problems.Scope p)
    {
        // Holds only characters that ResolveCharacters accepted, so steps naming a refused one are
        // reported as well.
        var who = plan.Characters.Select(c => c.Id).ToHashSet(StringComparer.Ordinal);
        // Becomes true at the first Play or Tutorial step and stays so, which makes the order of
        // the mode steps matter.
        bool handedOver = false;
        for (int i = 0; i < (d.Story?.Count ?? 0); i++)
        {
            StoryStep s = d.Story![i];
            string at = $"story step {i + 1} ({s.Do})";
            if (!StepKinds.Contains(s.Do))
            {
                p.Add($"story step {i + 1}: \"{s.Do}\" is not a step ({string.Join(", ", StepKinds)})");
                // Only an unknown kind of step is dropped; steps with other faults are reported
                // and still added at the end of the loop. Messages count steps by their place in
                // the description, which can then differ from the index in the plan.
                continue;
            }
            // A missing wait does not match the pattern and passes.
            if (s.Wait is < 0f) p.Add($"{at}: wait must not be negative");
            bool needsWho = s.Do is "place" or "walk" or "anim" or "emote";
            if (needsWho && (s.Who is null || !who.Contains(s.Who))) p.Add($"{at}: \"{s.Who}\" is not a character of the stage");
            switch (s.Do)
            {
                case "place":
                    if (!Cells.TryParse(s.To, out _, out _)) p.Add($"{at}: \"{s.To}\" is not a place");
                    break;
                case "walk":
                    if (s.Path is not { Count: > 0 }) p.Add($"{at}: a walk needs a path of cells");
                    else
                    {
                        foreach (string c in s.Path)
                        {
                            if (!Cells.TryParse(c, out _, out _)) p.Add($"{at}: \"{c}\" is not a place");
                        }
                    }
                    // The pattern also fails for a missing time, so null, 0 and negative values
                    // are all reported.
                    if (s.Time is not > 0f) p.Add($"{at}: a walk needs a time above 0 seconds");
                    break;
                case "anim":
                    if (!CharacterAnims.Contains(s.Anim ?? "")) p.Add($"{at}: \"{s.Anim}\" is not a body state ({string.Join(", ", CharacterAnims)})");
                    break;
                case "emote":
                    // A missing emotion is read as the empty entry and accepted, which means
                    // hiding it.
                    if (!EmotionAnims.Contains(s.Emotion ?? "")) p.Add($"{at}: \"{s.Emotion}\" is not an emotion ({string.Join(", ", EmotionAnims.Skip(1))}, or empty to hide)");
                    break;
                case "say":
                    if (string.IsNullOrWhiteSpace(s.Key)) p.Add($"{at}: a line needs its text key");
                    break;
                case "mode":
                    if (!Modes.Contains(s.Mode ?? "")) p.Add($"{at}: \"{s.Mode}\" is not a board mode ({string.Join(", ", Modes)})");
                    if (s.Mode is "Play" or "Tutorial") handedOver = true;
                    // Looks only at steps already passed, so a Play step after the Clear does not
                    // satisfy it.
                    if (s.Mode == "Clear" && !handedOver) p.Add($"{at}: the clear comes before the board is handed to the player (a Play or Tutorial step)");
                    break;
                case "highlight":
                    if (!HighlightTiles.Contains(s.Tiles ?? "")) p.Add($"{at}: \"{s.Tiles}\" is not a tile selection ({string.Join(", ", HighlightTiles)})");
                    // Taking the markers away needs no colour; any other selection, even an
                    // unknown one, has its colour checked too.
                    if (s.Tiles != "none" && !HighlightColors.Contains(s.Color ?? "")) p.Add($"{at}: \"{s.Color}\" is not a marker colour ({string.Join(", ", HighlightColors)})");
                    break;
                case "ui":
                    if (!UiEffects.Contains(s.Effect ?? "")) p.Add($"{at}: \"{s.Effect}\" is not a play-screen effect ({string.Join(", ", UiEffects)})");
                    break;
            }
            plan.Story.Add(s);
        }
        // A stage without story steps is accepted as it is; the rule holds only once at least one
        // step was kept.
        if (plan.Story.Count > 0 && !handedOver) p.Add("the story never hands the board to the player (a mode step with Play or Tutorial)");
    }
}
