namespace Quillary.StageTool;

/// <summary>
/// Props that stand on a tile (and move with it), by their letter in a description's "decor":
/// t round tree, p pine, b birch, a apple tree, u bush, k rocks, f flowers, y hay bale,
/// n fence along the tile's free edges, h cottage, s signpost, l lamp post, c cart.
/// </summary>
public static class Props
{
    public static readonly IReadOnlyDictionary<char, string> Letters = new Dictionary<char, string>
    {
        ['t'] = "tree",
        ['p'] = "pine",
        ['b'] = "birch",
        ['a'] = "apple tree",
        ['u'] = "bush",
        ['k'] = "rocks",
        ['f'] = "flowers",
        ['y'] = "hay bale",
        ['n'] = "fence",
        ['h'] = "cottage",
        ['s'] = "signpost",
        ['l'] = "lamp post",
        ['c'] = "cart",
    };

    public static string Legend => string.Join(", ", Letters.Select(kv => $"{kv.Key} {kv.Value}"));
}

/// <summary>The story's animals.</summary>
public enum Animal
{
    Pig,
    Wolf,
    Owl,
    Cow,
    Hen,
    Fox,
    Sheep,
}
