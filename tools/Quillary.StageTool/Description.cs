using System.Text.Json;
using System.Text.Json.Serialization;

namespace Quillary.StageTool;

/// <summary>
/// One stage as a designer writes it (content/stages/NAME.json; the diorama is StageMap/NAME).
/// The board is a grid of tile codes read like the camera sees it: the first row is the far edge,
/// the last row the near edge, columns run left to right. Cells are named like a chess board:
/// "a1" is the near left cell, "b1" the one to its right, "a2" the one behind it. See
/// <see cref="TileCode"/> for the codes and <c>content/stages/README.md</c> for the whole format.
/// </summary>
public sealed class StageDescription
{
    /// <summary>The stage row (its <c>index</c> in Tbl_Stage) this diorama serves; none for a diorama without a row.</summary>
    public int? Row { get; set; }

    /// <summary>What the stage is about, for the designer.</summary>
    public string? Note { get; set; }

    /// <summary>Seed of the art's small variations (defaults to one made from the stage's name).</summary>
    public int? Seed { get; set; }

    /// <summary>Tile codes, far row first, codes separated by spaces.</summary>
    public List<string>? Grid { get; set; }

    /// <summary>Props on the tiles, same shape as the grid: letters per cell (see <see cref="Props"/>), "." for none.</summary>
    public List<string>? Decor { get; set; }

    /// <summary>Fixed-piece pictures by their letter in the grid.</summary>
    public Dictionary<string, PictureDescription>? Pictures { get; set; }

    /// <summary>Settings of groups by their label in the grid ("r", "v2", "A"…); groups not listed take the defaults.</summary>
    public List<GroupDescription>? Groups { get; set; }

    public List<CharacterDescription>? Characters { get; set; }

    public CameraDescription? Camera { get; set; }

    public EnvironmentDescription? Environment { get; set; }

    public ShuffleDescription? Shuffle { get; set; }

    public BudgetDescription? Budget { get; set; }

    /// <summary>The land around the board (trees, fields, water) and the plinth.</summary>
    public SurroundDescription? Surround { get; set; }

    /// <summary>The stage's story, step by step, for its cutscene timeline.</summary>
    public List<StoryStep>? Story { get; set; }

    internal static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        WriteIndented = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>Reads a description; a broken file gives none and a message naming the place.</summary>
    public static StageDescription? Parse(string json, out string? error)
    {
        error = null;
        try
        {
            StageDescription? d = JsonSerializer.Deserialize<StageDescription>(json, Json);
            if (d is null) error = "the file holds no stage (it is empty or null)";
            return d;
        }
        catch (JsonException e)
        {
            string where = e.LineNumber is long line ? $" (line {line + 1}{(e.Path is { Length: > 0 } p ? ", at " + p : "")})" : "";
            error = $"the file is not a readable stage description{where}: {FirstSentence(e.Message)}";
            return null;
        }
    }

    private static string FirstSentence(string message)
    {
        int cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        return cut > 0 ? message[..cut].TrimEnd('.', ' ') : message.TrimEnd('.', ' ');
    }
}

/// <summary>A picture of fixed pieces: a model laid over the cells that carry its letter.</summary>
public sealed class PictureDescription
{
    /// <summary>The model (see <see cref="PictureModels.Models"/>): "house", "windmill", "bridge", "barn", "well", "garden"…</summary>
    public string Model { get; set; } = "";

    /// <summary>Turn of the whole picture in quarter turns (its front faces the camera at 0).</summary>
    public int Turn { get; set; }
}

/// <summary>Overrides of one group.</summary>
public sealed class GroupDescription
{
    /// <summary>The group's label in the grid: a kind letter and optional digits ("r", "v2", "w"), or a picture letter.</summary>
    public string Id { get; set; } = "";

    /// <summary>The group object's name (default "Group_Road", "Group_River2", "Group_Picture_A"…).</summary>
    public string? Name { get; set; }

    /// <summary>More tiles, by cell, that take part in the group's check without being its children (immovable pieces of the group's own label always do).</summary>
    public List<string>? FixFree { get; set; }

    /// <summary>Whether the group carries its sparkling clear effect (default yes).</summary>
    public bool? ClearEffect { get; set; }
}

public sealed class CharacterDescription
{
    /// <summary>The character's object name, which is also its speaker id in the dialogue table ("oren", "mira").</summary>
    public string Id { get; set; } = "";

    /// <summary>The animal: "pig", "wolf", "owl", "cow", "hen", "fox", "sheep".</summary>
    public string Model { get; set; } = "";

    /// <summary>Where it stands: a cell name ("a1") or "x,z" in cells, which may lie off the board ("-1,0").</summary>
    public string At { get; set; } = "";

    /// <summary>Which way it looks, in degrees about the vertical (0 faces the camera, 90 its left, 180 away).</summary>
    public float Facing { get; set; }

    /// <summary>Body state it starts in (default "idle").</summary>
    public string? Anim { get; set; }
}

public sealed class CameraDescription
{
    public float? Tilt { get; set; }
    public float? Rotation { get; set; }
    public float? Distance { get; set; }
}

public sealed class EnvironmentDescription
{
    /// <summary>A named light of day: "morning", "noon", "afternoon", "evening", "dusk", "overcast".</summary>
    public string? Preset { get; set; }

    public SunDescription? Sun { get; set; }

    /// <summary>"Gradient", "Color" or "Skybox".</summary>
    public string? Ambient { get; set; }

    public string? SkyColor { get; set; }
    public string? EquatorColor { get; set; }
    public string? GroundColor { get; set; }
    public FogDescription? Fog { get; set; }
    public BackgroundDescription? Background { get; set; }
}

public sealed class SunDescription
{
    public string? Color { get; set; }
    public float? Intensity { get; set; }

    /// <summary>Height of the sun in degrees above the horizon.</summary>
    public float? Pitch { get; set; }

    /// <summary>Direction the sunlight comes from, in degrees about the vertical.</summary>
    public float? Yaw { get; set; }
}

public sealed class FogDescription
{
    public bool? On { get; set; }
    public string? Color { get; set; }

    /// <summary>"Linear", "Exponential" or "ExponentialSquared".</summary>
    public string? Mode { get; set; }

    /// <summary>Linear fog: how far before the framed distance it starts; exponential: the density.</summary>
    public float? Start { get; set; }

    /// <summary>Linear fog: how far beyond the framed distance it is whole.</summary>
    public float? End { get; set; }
}

public sealed class BackgroundDescription
{
    public string? Top { get; set; }
    public string? Bottom { get; set; }
}

/// <summary>Timing of the opening shuffle: each range in seconds, <c>DownPos</c> in world units.</summary>
public sealed class ShuffleDescription
{
    public float[]? Interval { get; set; }
    public float[]? Down { get; set; }
    public float[]? UpDelay { get; set; }
    public float[]? Up { get; set; }
    public float? DownPos { get; set; }
}

/// <summary>How the move budget (<c>ClearPoint</c>) is set from the solver's numbers.</summary>
public sealed class BudgetDescription
{
    /// <summary>"tutorial", "gentle", "normal" or "tight" (see <see cref="Budget"/>).</summary>
    public string? Difficulty { get; set; }

    /// <summary>The row's budget is set by hand: solve --apply leaves it, validate still checks that it admits the deals.</summary>
    public bool Keep { get; set; }
}

public sealed class SurroundDescription
{
    /// <summary>"meadow", "forest", "farm", "riverside", "village", "stone" (default "meadow").</summary>
    public string? Theme { get; set; }
}

/// <summary>
/// One step of the story. Steps run one after another; <c>Wait</c> seconds pass before a step.
/// <list type="bullet">
/// <item>"place": <c>Who</c> stands at <c>To</c> (a cell or "x,z") facing <c>Facing</c>, at once.</item>
/// <item>"walk": <c>Who</c> walks along <c>Path</c> (cells) over <c>Time</c> seconds, riding each tile it passes.</item>
/// <item>"anim": <c>Who</c>'s body plays <c>Anim</c> ("idle", "dialog", "noise", "sweat", "surprise", "question").</item>
/// <item>"emote": <c>Who</c>'s bubble plays <c>Emotion</c> ("e_idle" … "e_question"; empty hides it).</item>
/// <item>"say": the dialogue line <c>Key</c> shows and waits for the next button.</item>
/// <item>"mode": the board switches to <c>Mode</c> ("Play", "Tutorial", "Dailogue", "Clear", "Fail");
/// "Play" and "Tutorial" hand the board to the player and wait.</item>
/// <item>"highlight": colour markers (<c>Color</c>) under the tiles of <c>Tiles</c> ("move",
/// "road", "fix", "unable_move", "possible_move", "fix_road"), or off with "none".</item>
/// <item>"ui": a glow on a part of the play screen (<c>Effect</c>: "turn_count", "add_turn",
/// "hint", "change_tile", "fix_obj", "road_obj", "wall_obj", "river_obj", "fix_obj_click"), or
/// off with "none".</item>
/// <item>"wait": nothing but the wait.</item>
/// </list>
/// </summary>
public sealed class StoryStep
{
    public string Do { get; set; } = "";
    public float? Wait { get; set; }
    public string? Who { get; set; }
    public string? To { get; set; }
    public List<string>? Path { get; set; }
    public float? Time { get; set; }
    public float? Facing { get; set; }
    public string? Anim { get; set; }
    public string? Emotion { get; set; }
    public string? Key { get; set; }
    public string? Mode { get; set; }
    public string? Tiles { get; set; }
    public string? Color { get; set; }
    public string? Effect { get; set; }
}
