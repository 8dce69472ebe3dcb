using System.Numerics;
using Quillary.Engine.Rendering;
using Quillary.Engine.Rendering.Meshes;
using Quillary.Engine.Scene;

namespace Quillary.Art;

/// <summary>
/// Road tiles: a warm sand road set into the grass, cream curbs on both edges and dashed centre
/// marks, shaped by the open sides (see <see cref="Sides"/> for the shapes and turns). The road
/// meets the middle of each open side with the same width, so any two road tiles join.
/// </summary>
public static class Roads
{
    /// <summary>Half the width of the driven surface.</summary>
    public const float HalfWidth = 0.19f;
    public const float CurbWidth = 0.045f;
    public const float SurfaceTop = 0.012f;
    public const float CurbTop = 0.045f;
    /// <summary>Radius of the round end of a dead end.</summary>
    public const float EndRadius = 0.25f;

    /// <summary>A road tile opening exactly <paramref name="sides"/> in its own frame (no sides: plain grass).</summary>
    public static SceneObject Tile(TileSides sides, int seed = 0, string name = "Tile") =>
        TileModels.Tile(name, MeshRecipes.Make("road", sides, seed), seed);

    /// <summary>
    /// A road tile of a shape at its turn-free opening (see <see cref="Sides.Canonical"/>), turned
    /// by quarter turns about +y so the board reads <c>Sides.Rotate(Canonical(shape), quarterTurns)</c>.
    /// </summary>
    public static SceneObject Tile(PieceShape shape, int quarterTurns, int seed = 0, string name = "Tile")
    {
        SceneObject tile = Tile(Sides.Canonical(shape), seed, name);
        return TileModels.Turn(tile, quarterTurns);
    }

    internal static ChannelLayout Layout(TileSides sides) => ChannelLayout.Build(sides, HalfWidth, CurbWidth, EndRadius);

    internal static MeshData Mesh(TileSides sides, int seed)
    {
        var b = new MeshBuilder();
        ChannelLayout plan = Layout(sides);
        TileModels.Grass(b, seed, GroundKind.Grass, p => !plan.Covers(p, 0.05f), tufts: 3, cells: 2);
        // The surface's own sides hide under the curbs; only its ends at the open edges show.
        foreach (Strip s in plan.Surface) s.Extrude(b, SurfaceTop, SurfaceTop, Palette.Road, Palette.RoadSide, walls: false);
        plan.EndFaces(b, TileModels.InlayBottom, SurfaceTop, Palette.RoadSide);
        foreach (Strip s in plan.Edges) s.Extrude(b, TileModels.InlayBottom, CurbTop, Palette.Curb, Palette.CurbSide);
        foreach (var (at, dir) in plan.Marks) Dash(b, at, dir, 0.095f, 0.026f, SurfaceTop + 0.0015f, Palette.LaneMark);
        if (plan.Shape == PieceShape.DeadEnd) DeadEndPost(b, plan);
        return b.Build("road");
    }

    /// <summary>A flat mark on a surface: a rectangle centred at a point, long along a direction.</summary>
    internal static void Dash(MeshBuilder b, Vector2 at, Vector2 dir, float length, float width, float y, Color color)
    {
        dir = Vector2.Normalize(dir);
        var side = new Vector2(-dir.Y, dir.X);
        Vector2 a = at - (dir * length * 0.5f) - (side * width * 0.5f);
        Vector2 c = at + (dir * length * 0.5f) - (side * width * 0.5f);
        Vector2 d = at + (dir * length * 0.5f) + (side * width * 0.5f);
        Vector2 e = at - (dir * length * 0.5f) + (side * width * 0.5f);
        MeshKit.Quad(b, MeshKit.At(a, y), MeshKit.At(c, y), MeshKit.At(d, y), MeshKit.At(e, y), color, Vector3.UnitY);
    }

    /// <summary>A little striped post at the closed end of a dead end.</summary>
    private static void DeadEndPost(MeshBuilder b, ChannelLayout plan)
    {
        Vector2 n = ChannelLayout.Normal(plan.Sides);
        Vector3 foot = MeshKit.At(-n * (EndRadius + CurbWidth + 0.08f), TileModels.Top);
        const float h = 0.2f;
        for (int k = 0; k < 4; k++)
        {
            MeshKit.Stick(b, foot + new Vector3(0, k * h / 4f, 0), 0.028f, h / 4f, k % 2 == 0 ? Palette.FlowerWhite : Palette.FlowerRed, 6, cap: k == 3);
        }
    }
}
