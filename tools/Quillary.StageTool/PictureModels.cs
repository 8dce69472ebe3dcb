using Quillary.Art;

namespace Quillary.StageTool;

/// <summary>The fixed-piece pictures a stage can lay over a rectangle of its cells, by name.</summary>
public static class PictureModels
{
    /// <summary>A picture model: the set it is cut from and its footprint in cells at no turn (width along x, depth along z).</summary>
    public sealed record Model(string Name, FixedKind Kind, int Width, int Depth);

    public static readonly IReadOnlyDictionary<string, Model> Models = Make();

    private static Dictionary<string, Model> Make()
    {
        var models = new Dictionary<string, Model>(StringComparer.Ordinal);
        foreach (FixedKind kind in Enum.GetValues<FixedKind>())
        {
            (int w, int d) = FixedSets.SizeOf(kind);
            string name = kind.ToString().ToLowerInvariant();
            models[name] = new Model(name, kind, w, d);
        }
        return models;
    }

    /// <summary>
    /// The set cell (i, j) shown in the board cell (bx, bz) of a picture's rectangle when the
    /// picture is turned by <paramref name="turn"/> quarter turns.
    /// </summary>
    public static (int I, int J) SetCell(Model model, int turn, int bx, int bz) => (((turn % 4) + 4) % 4) switch
    {
        0 => (bx, bz),
        1 => (model.Width - 1 - bz, bx),
        2 => (model.Width - 1 - bx, model.Depth - 1 - bz),
        _ => (bz, model.Depth - 1 - bx),
    };
}
