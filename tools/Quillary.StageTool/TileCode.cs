using Quillary.Art;

namespace Quillary.StageTool;

/// <summary>What a cell of the board carries.</summary>
public enum TileKind
{
    Ground,
    Road,
    River,
    Wall,
    Picture,
}

/// <summary>
/// One cell's tile code. A code is a base and any flags after it:
/// <list type="bullet">
/// <item>plain ground: "." grass, "," meadow, "=" field, ":" sand;</item>
/// <item>a road, river or wall piece: the kind letter "r", "v" or "w", an optional group number
/// ("r2" is another road group than "r"), then its open sides, either as a box-drawing glyph
/// (═ ║ ╔ ╗ ╚ ╝ ╠ ╣ ╦ ╩ ╬, and the dead ends ╴ ╶ ╵ ╷ that open left, right, up, down) or as
/// letters of "LRUD" (Left, Right, Up = away from the camera, Down = towards it);</item>
/// <item>a part of a fixed-piece picture: the picture's capital letter ("A").</item>
/// </list>
/// Flags: "*" the empty cell's tile (hidden while playing, revealed at the clear), "!" an immovable
/// tile, "~" a river's spring (its water always shows).
/// Examples: "r═", "rLR", "v╗~", "w2║", "r╶!", ".", ",*", "A".
/// </summary>
public sealed record TileCode(string Text, TileKind Kind, string Group, TileSides Sides, GroundKind Ground, bool Empty, bool Immovable, bool Source)
{
    /// <summary>The box-drawing glyphs and the sides they open.</summary>
    public static readonly IReadOnlyDictionary<char, TileSides> Glyphs = new Dictionary<char, TileSides>
    {
        ['═'] = TileSides.Left | TileSides.Right,
        ['║'] = TileSides.Up | TileSides.Down,
        ['╔'] = TileSides.Right | TileSides.Down,
        ['╗'] = TileSides.Left | TileSides.Down,
        ['╚'] = TileSides.Right | TileSides.Up,
        ['╝'] = TileSides.Left | TileSides.Up,
        ['╠'] = TileSides.Up | TileSides.Down | TileSides.Right,
        ['╣'] = TileSides.Up | TileSides.Down | TileSides.Left,
        ['╦'] = TileSides.Left | TileSides.Right | TileSides.Down,
        ['╩'] = TileSides.Left | TileSides.Right | TileSides.Up,
        ['╬'] = TileSides.All,
        ['╴'] = TileSides.Left,
        ['╶'] = TileSides.Right,
        ['╵'] = TileSides.Up,
        ['╷'] = TileSides.Down,
    };

    private static readonly Dictionary<char, GroundKind> Grounds = new()
    {
        ['.'] = GroundKind.Grass,
        [','] = GroundKind.Meadow,
        ['='] = GroundKind.Field,
        [':'] = GroundKind.Sand,
    };

    /// <summary>Reads one code; none and a reason when it is not one.</summary>
    public static TileCode? Parse(string text, out string? error)
    {
        error = null;
        if (string.IsNullOrEmpty(text))
        {
            error = "an empty code";
            return null;
        }
        int i = 0;
        TileKind kind;
        string group = "";
        TileSides sides = TileSides.None;
        GroundKind ground = GroundKind.Grass;
        char first = text[0];
        if (Grounds.TryGetValue(first, out GroundKind g))
        {
            kind = TileKind.Ground;
            ground = g;
            i = 1;
        }
        else if (first is 'r' or 'v' or 'w')
        {
            kind = first switch { 'r' => TileKind.Road, 'v' => TileKind.River, _ => TileKind.Wall };
            i = 1;
            while (i < text.Length && char.IsAsciiDigit(text[i])) i++;
            group = text[..i];
            if (i < text.Length && Glyphs.TryGetValue(text[i], out TileSides glyph))
            {
                sides = glyph;
                i++;
            }
            else
            {
                while (i < text.Length && text[i] is 'L' or 'R' or 'U' or 'D')
                {
                    TileSides s = Art.Sides.Parse(text[i].ToString());
                    if (sides.Has(s))
                    {
                        error = $"the side {text[i]} is named twice";
                        return null;
                    }
                    sides |= s;
                    i++;
                }
            }
            if (sides == TileSides.None)
            {
                error = $"a {kind.ToString().ToLowerInvariant()} piece needs its open sides (a glyph such as ═ or letters of LRUD) after \"{group}\"";
                return null;
            }
        }
        else if (char.IsAsciiLetterUpper(first))
        {
            kind = TileKind.Picture;
            group = first.ToString();
            i = 1;
        }
        else
        {
            error = $"'{first}' begins no tile code (ground is one of . , = :, pieces begin with r, v or w, pictures with a capital letter)";
            return null;
        }

        bool empty = false, immovable = false, source = false;
        for (; i < text.Length; i++)
        {
            char f = text[i];
            ref bool flag = ref empty;
            switch (f)
            {
                case '*': flag = ref empty; break;
                case '!': flag = ref immovable; break;
                case '~': flag = ref source; break;
                default:
                    error = $"'{f}' is not a flag (flags are * empty cell, ! immovable, ~ spring)";
                    return null;
            }
            if (flag)
            {
                error = $"the flag {f} is given twice";
                return null;
            }
            flag = true;
        }
        if (source && kind != TileKind.River)
        {
            error = "only a river piece can be a spring (~)";
            return null;
        }
        if (empty && immovable)
        {
            error = "the empty cell's tile (*) cannot be immovable (!)";
            return null;
        }
        return new TileCode(text, kind, group, sides, ground, empty, immovable, source);
    }

    /// <summary>The board check the kind belongs to, as the group type's name.</summary>
    public string CheckType => Kind switch
    {
        TileKind.Road => "Road",
        TileKind.River => "River",
        TileKind.Wall => "Wall",
        TileKind.Picture => "Fix",
        _ => "",
    };
}
