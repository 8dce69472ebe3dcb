using System.Numerics;
using Quillary.Art;
using Quillary.Engine.Rendering;
using Quillary.Engine.Rendering.Meshes;
using Quillary.Engine.Scene;

namespace Quillary.Tests.Art;

/// <summary>Reading built models back: their meshes in the model's frame, their bounds, their open sides.</summary>
internal static class ArtTestSupport
{
    /// <summary>
    /// Every vertex of every mesh below <paramref name="root"/> (inactive parts too), in the frame of
    /// the root's parent. Reading leaves the tree as it was (it still writes the same template).
    /// </summary>
    public static List<Vector3> Vertices(SceneObject root, Func<MeshRenderer, bool>? which = null)
    {
        var points = new List<Vector3>();
        foreach (MeshRenderer r in root.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            if (which is not null && !which(r)) continue;
            MeshData? mesh = ModelMesh.MeshOf(r);
            if (mesh is null) continue;
            Matrix4x4 m = r.Transform.LocalToWorld;
            foreach (Vector3 p in mesh.Positions) points.Add(Vector3.Transform(p, m));
        }
        return points;
    }

    public static Bounds BoundsOf(SceneObject root) => Bounds.Of([.. Vertices(root)]);

    public static int VertexCount(SceneObject root) =>
        root.GetComponentsInChildren<MeshRenderer>(includeInactive: true).Sum(r => ModelMesh.MeshOf(r)?.VertexCount ?? 0);

    /// <summary>
    /// The sides a tile's piece reaches, read from its geometry: something standing above the grass
    /// on the cell's edge, spanning the edge's middle (from one side of it to the other).
    /// </summary>
    public static TileSides OpenSides(SceneObject tile)
    {
        var low = new Dictionary<TileSides, float>();
        var high = new Dictionary<TileSides, float>();
        void Note(TileSides s, float lateral)
        {
            if (MathF.Abs(lateral) > 0.3f) return;
            low[s] = MathF.Min(low.GetValueOrDefault(s, float.MaxValue), lateral);
            high[s] = MathF.Max(high.GetValueOrDefault(s, float.MinValue), lateral);
        }
        foreach (Vector3 p in Vertices(tile))
        {
            if (p.Y <= 0.004f) continue;
            if (MathF.Abs(p.X + 0.5f) < 0.01f) Note(TileSides.Left, p.Z);
            if (MathF.Abs(p.X - 0.5f) < 0.01f) Note(TileSides.Right, p.Z);
            if (MathF.Abs(p.Z - 0.5f) < 0.01f) Note(TileSides.Up, p.X);
            if (MathF.Abs(p.Z + 0.5f) < 0.01f) Note(TileSides.Down, p.X);
        }
        TileSides open = TileSides.None;
        foreach (TileSides s in Sides.Each)
        {
            if (low.TryGetValue(s, out float lo) && lo < -0.05f && high[s] > 0.05f) open |= s;
        }
        return open;
    }

    /// <summary>
    /// The board's reading of a turned tile: its own left, back, right and forward turned into the
    /// board, truncated to whole numbers, compared exactly with (−1, 0, 0); the first match decides.
    /// Null when none matches.
    /// </summary>
    public static TileSides? BoardSides(Transform tile, TileSides own)
    {
        bool l = own.Has(TileSides.Left), r = own.Has(TileSides.Right), u = own.Has(TileSides.Up), d = own.Has(TileSides.Down);
        (Vector3 Dir, TileSides Sides)[] rows =
        [
            (-Vector3.UnitX, Sides.Of(l, r, u, d)),
            (-Vector3.UnitZ, Sides.Of(d, u, l, r)),
            (Vector3.UnitX, Sides.Of(r, l, d, u)),
            (Vector3.UnitZ, Sides.Of(u, d, r, l)),
        ];
        foreach (var (dir, sides) in rows)
        {
            Vector3 t = Vector3.Transform(dir, tile.LocalRotation);
            var whole = new Vector3(MathF.Truncate(t.X), MathF.Truncate(t.Y), MathF.Truncate(t.Z));
            if (whole == new Vector3(-1f, 0f, 0f)) return sides;
        }
        return null;
    }

    public static IEnumerable<TileSides> AllSideSets()
    {
        for (int i = 0; i < 16; i++) yield return (TileSides)i;
    }

    /// <summary>Builds a tile of a kind ("road", "river", "wall") opening the given sides.</summary>
    public static SceneObject PieceTile(string kind, TileSides sides, int seed = 0) => kind switch
    {
        "road" => Roads.Tile(sides, seed),
        "river" => Rivers.Tile(sides, seed),
        "wall" => Walls.Tile(sides, seed),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    public static SceneObject PieceTile(string kind, PieceShape shape, int turns, int seed = 0) => kind switch
    {
        "road" => Roads.Tile(shape, turns, seed),
        "river" => Rivers.Tile(shape, turns, seed),
        "wall" => Walls.Tile(shape, turns, seed),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };
}
