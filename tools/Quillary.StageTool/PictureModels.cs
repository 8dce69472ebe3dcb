namespace Quillary.StageTool;

/// <summary>The fixed-piece pictures a stage can lay over a rectangle of its cells.</summary>
public static class PictureModels
{
    /// <summary>A picture model: its footprint in cells at no turn (width along x, depth along z).</summary>
    public sealed record Model(string Name, int Width, int Depth, string What);

    public static readonly IReadOnlyDictionary<string, Model> Models = new Dictionary<string, Model>(StringComparer.Ordinal)
    {
        ["house"] = new("house", 2, 1, "a long farmhouse with a red roof"),
        ["barn"] = new("barn", 2, 2, "a big barn with a hay loft"),
        ["windmill"] = new("windmill", 2, 2, "a windmill on a stone base with turning sails"),
        ["bridge"] = new("bridge", 3, 1, "a stone bridge over a stream"),
        ["well"] = new("well", 1, 2, "a well with a roof and a bucket on a paved yard"),
        ["garden"] = new("garden", 3, 2, "a flower garden laid out as a picture"),
        ["tower"] = new("tower", 2, 2, "an old watchtower"),
    };
}
