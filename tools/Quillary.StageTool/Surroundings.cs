using System.Numerics;
using Quillary.Art;
using Quillary.Engine.Rendering;
using Quillary.Engine.Rendering.Meshes;
using Quillary.Engine.Scene;

namespace Quillary.StageTool;

/// <summary>
/// The land round the board: a ring of ground cells a little lower than the tiles, dressed by the
/// stage's theme (tall trees behind and beside the board, only low things in front so the board
/// stays in view), on a wooden plinth.
/// </summary>
public static class Surroundings
{
    public static void Build(StagePlan plan, SceneObject scenery)
    {
        int w = plan.Width, d = plan.Depth;
        float drop = DioramaBuilder.RimDrop;
        SceneObject plinth = Nodes.Node("plinth", scenery, new Vector3(0f, -0.5f - drop - 0.13f, 0f));
        MeshRenderer r = plinth.AddComponent<MeshRenderer>();
        r.Shape = MeshShape.RoundedBox;
        r.Size = new Vector3(w + 2.24f, 0.26f, d + 2.24f);
        r.Bevel = 0.08f;
        r.Segments = 2;
        r.Material = new Material(Palette.WoodDark);
        SceneObject trim = Nodes.Node("plinth_trim", scenery, new Vector3(0f, -0.5f - drop - 0.02f, 0f));
        MeshRenderer tr = trim.AddComponent<MeshRenderer>();
        tr.Shape = MeshShape.RoundedBox;
        tr.Size = new Vector3(w + 2.12f, 0.06f, d + 2.12f);
        tr.Bevel = 0.025f;
        tr.Segments = 2;
        tr.Material = new Material(Palette.WoodLight);

        SceneObject rim = Nodes.Node("rim", scenery);
        for (int z = -1; z <= d; z++)
        {
            for (int x = -1; x <= w; x++)
            {
                if (x >= 0 && x < w && z >= 0 && z < d) continue;
                int seed = ArtRandom.Combine(plan.Seed, 1000 + x, 1000 + z);
                var rng = new ArtRandom(seed, 5);
                GroundKind ground = Ground(plan.Surround, ref rng);
                SceneObject cell = TileModels.Ground(ground, seed, $"rim_{x + 1}_{z + 1}");
                cell.Transform.SetParent(rim.Transform, keepWorld: false);
                cell.Transform.LocalPosition = Cells.Position(x, z, w, d) + new Vector3(0f, -drop, 0f);
                bool front = z == -1;
                bool corner = (x == -1 || x == w) && (z == -1 || z == d);
                Dress(plan.Surround, cell, front, corner, seed);
            }
        }
    }

    private static GroundKind Ground(string theme, ref ArtRandom rng) => theme switch
    {
        "farm" => rng.Chance(0.35f) ? GroundKind.Field : GroundKind.Meadow,
        "riverside" => rng.Chance(0.4f) ? GroundKind.Sand : GroundKind.Meadow,
        "forest" => rng.Chance(0.5f) ? GroundKind.Grass : GroundKind.Meadow,
        "stone" => GroundKind.Grass,
        _ => rng.Chance(0.55f) ? GroundKind.Meadow : GroundKind.Grass,
    };

    /// <summary>Props of a rim cell; the front row gets only low ones.</summary>
    private static void Dress(string theme, SceneObject cell, bool front, bool corner, int seed)
    {
        var rng = new ArtRandom(seed, 9);
        int n = 0;
        int Seed() => ArtRandom.Combine(seed, 7, n++);
        void Put(SceneObject prop, float scale = 1f)
        {
            var at = new Vector2(rng.Range(-0.28f, 0.28f), rng.Range(-0.28f, 0.28f));
            TileModels.Place(cell, prop, at.X, at.Y, rng.Range(0f, 360f), scale);
        }
        if (front)
        {
            if (rng.Chance(0.55f)) Put(Scenery.Flowers(Seed(), 5, "flowers"));
            if (rng.Chance(theme == "stone" ? 0.6f : 0.25f)) Put(Scenery.Rocks(Seed(), 0.22f, "rocks"));
            if (theme == "farm" && rng.Chance(0.3f)) Put(Scenery.HayBale(Seed(), "hay"));
            return;
        }
        float trees = theme switch { "forest" => 1.6f, "farm" => 0.5f, "village" => 0.7f, "stone" => 0.6f, _ => 0.9f };
        if (corner) trees += 0.4f;
        int count = (int)trees + (rng.Chance(trees - (int)trees) ? 1 : 0);
        for (int i = 0; i < count; i++)
        {
            TreeKind kind = theme switch
            {
                "forest" => rng.Chance(0.6f) ? TreeKind.Pine : TreeKind.Round,
                "farm" => rng.Chance(0.5f) ? TreeKind.Apple : TreeKind.Round,
                "village" => rng.Chance(0.4f) ? TreeKind.Apple : TreeKind.Birch,
                "riverside" => rng.Chance(0.6f) ? TreeKind.Birch : TreeKind.Round,
                "stone" => TreeKind.Pine,
                _ => rng.Chance(0.7f) ? TreeKind.Round : TreeKind.Birch,
            };
            Put(Scenery.Tree(kind, Seed(), "tree"), rng.Range(0.85f, 1.2f));
        }
        if (rng.Chance(0.45f)) Put(Scenery.Bush(Seed(), "bush"));
        if (rng.Chance(theme is "stone" or "riverside" ? 0.5f : 0.2f)) Put(Scenery.Rocks(Seed(), 0.26f, "rocks"));
        if (theme is "meadow" or "village" && rng.Chance(0.35f)) Put(Scenery.Flowers(Seed(), 6, "flowers"));
        if (theme == "farm" && rng.Chance(0.35f)) Put(Scenery.HayBale(Seed(), "hay"));
    }
}
