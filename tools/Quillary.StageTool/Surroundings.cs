/*
 * Builds the scenery round a board of w by d cells: a plinth under everything, a timber frame at
 * the board's edge, and a rim of land cells from column -1 to w and row -1 to d + 1. Build lets
 * Landmark go first, which places the theme's large pieces and records their cells in a shared
 * set; the loop then fills the cells that are left with ground and props. Random choices come from
 * generators seeded from the plan's seed, with a separate seed for each rim cell, so a change in
 * one cell's draws does not disturb its neighbours.
 */
using System.Numerics;
using Quillary.Art;
using Quillary.Engine.Rendering;
using Quillary.Engine.Rendering.Meshes;
using Quillary.Engine.Scene;

namespace Quillary.StageTool;

/// <summary>
/// The land round the board, a little lower than the tiles so the board reads as a raised plot:
/// one row of cells in front and one column at each side, two rows behind, dressed by the stage's
/// theme — only low things in front so the board stays in view, trees at the sides, and behind the
/// board the theme's landmark (cottages for a village, a windmill for a farm, a stream for a
/// riverside, an old wall for stone country, deep woods for a forest) — all on a wooden plinth.
/// </summary>
public static class Surroundings
{
    public static void Build(StagePlan plan, SceneObject scenery)
    {
        int w = plan.Width, d = plan.Depth;
        float drop = DioramaBuilder.RimDrop;
        Vector3 nearLeft = Cells.Position(-1, -1, w, d), farRight = Cells.Position(w, d + 1, w, d);
        Vector3 middle = (nearLeft + farRight) * 0.5f;
        // Positions are cell centres, so half a cell is added at both ends. With w = 4 the columns
        // run from -1 to 4: the centres lie 5 apart and the land is 6 wide.
        Vector3 span = farRight - nearLeft + new Vector3(1f, 0f, 1f);
        Box(scenery, "plinth", new Vector3(middle.X, -0.5f - drop - 0.14f, middle.Z), new Vector3(span.X + 0.24f, 0.28f, span.Z + 0.24f), 0.08f, Palette.WoodDark);
        // The trim reaches from 0.05 below the plinth's top to 0.01 above it, and sits 0.06 inside
        // the plinth's edge on each side, so both woods show as steps.
        Box(scenery, "plinth_trim", new Vector3(middle.X, -0.5f - drop - 0.02f, middle.Z), new Vector3(span.X + 0.12f, 0.06f, span.Z + 0.12f), 0.025f, Palette.WoodLight);

        Frame(scenery, w, d);
        SceneObject rim = Nodes.Node("rim", scenery);
        var taken = new HashSet<(int, int)>();
        // This must come before the loop, which reads the set to avoid laying ordinary ground on a
        // landmark's cell.
        Landmark(plan, rim, taken);
        for (int z = -1; z <= d + 1; z++)
        {
            for (int x = -1; x <= w; x++)
            {
                if ((x >= 0 && x < w && z >= 0 && z < d) || taken.Contains((x, z))) continue;
                // Adding 1000 keeps both coordinates positive in the seed, as they start at -1.
                // The ground draws use stream 5 and Dress uses stream 9 of the same seed.
                int seed = ArtRandom.Combine(plan.Seed, 1000 + x, 1000 + z);
                var rng = new ArtRandom(seed, 5);
                SceneObject cell = TileModels.Ground(Ground(plan.Surround, z > d, ref rng), seed, $"rim_{x + 1}_{z + 1}");
                Put(rim, cell, plan, x, z);
                // Both rows behind the board count as Back, while the ground choice above treats
                // just the last one, d + 1, as far.
                Row row = z < 0 ? Row.Front : z >= d ? Row.Back : Row.Side;
                Dress(plan.Surround, cell, row, (x == -1 || x == w) && (z == -1 || z >= d), seed);
            }
        }
    }

    private enum Row { Front, Side, Back }

    /// <summary>A low wooden frame round the board, so the played plot stands apart from the land.</summary>
    private static void Frame(SceneObject scenery, int w, int d)
    {
        const float t = 0.1f, top = -0.02f, bottom = -DioramaBuilder.RimDrop - 0.02f;
        // The height comes out as RimDrop exactly, since both ends are lowered by the same 0.02.
        float h = top - bottom, y = (top + bottom) * 0.5f;
        float hw = w * 0.5f, hd = d * 0.5f;
        SceneObject frame = Nodes.Node("frame", scenery);
        // The near and far bars run past the board by their thickness at both ends and so cover
        // the ends of the side bars, which are just d long. For w = 4 they measure 4.21, the last
        // 0.01 keeping their end faces off the side bars' outer faces.
        Box(frame, "near", new Vector3(0f, y, -hd - (t * 0.5f)), new Vector3((w + (2 * t)) + 0.01f, h, t), 0.03f, Palette.Timber);
        Box(frame, "far", new Vector3(0f, y, hd + (t * 0.5f)), new Vector3((w + (2 * t)) + 0.01f, h, t), 0.03f, Palette.Timber);
        Box(frame, "left", new Vector3(-hw - (t * 0.5f), y, 0f), new Vector3(t, h, d), 0.03f, Palette.Timber);
        Box(frame, "right", new Vector3(hw + (t * 0.5f), y, 0f), new Vector3(t, h, d), 0.03f, Palette.Timber);
    }

    private static void Put(SceneObject rim, SceneObject cell, StagePlan plan, int x, int z)
    {
        cell.Transform.SetParent(rim.Transform, keepWorld: false);
        cell.Transform.LocalPosition = Cells.Position(x, z, plan.Width, plan.Depth) + new Vector3(0f, -DioramaBuilder.RimDrop, 0f);
    }

    private static void Box(SceneObject parent, string name, Vector3 at, Vector3 size, float bevel, Color color)
    {
        SceneObject o = Nodes.Node(name, parent, at);
        MeshRenderer r = o.AddComponent<MeshRenderer>();
        r.Shape = MeshShape.RoundedBox;
        r.Size = size;
        r.Bevel = bevel;
        r.Segments = 2;
        r.Material = new Material(color);
    }

    private static GroundKind Ground(string theme, bool far, ref ArtRandom rng) => theme switch
    {
        "farm" => rng.Chance(far ? 0.6f : 0.3f) ? GroundKind.Field : GroundKind.Meadow,
        "riverside" => rng.Chance(0.5f) ? GroundKind.Grass : GroundKind.Meadow,
        "forest" => rng.Chance(0.5f) ? GroundKind.Grass : GroundKind.Meadow,
        "stone" => GroundKind.Grass,
        _ => rng.Chance(0.55f) ? GroundKind.Meadow : GroundKind.Grass,
    };

    /// <summary>The theme's landmark in the rows behind the board.</summary>
    private static void Landmark(StagePlan plan, SceneObject rim, HashSet<(int, int)> taken)
    {
        int w = plan.Width, d = plan.Depth;
        var rng = new ArtRandom(plan.Seed, 61);
        switch (plan.Surround)
        {
            case "village":
            {
                // Cottages along the far row, as many as fit.
                for (int x = -1 + rng.Range(0, 2); x + 1 <= w; x += 3)
                {
                    // A cottage takes two cells, and the step of 3 leaves one free between
                    // neighbours. With w = 4 and a start at -1, cottages stand on columns -1 and
                    // 0, then 2 and 3; a start at 0 gives 0 and 1, then 3 and 4.
                    FixedSet house = FixedSets.Build(FixedKind.House, ArtRandom.Combine(plan.Seed, 62, x));
                    for (int i = 0; i < 2; i++)
                    {
                        SceneObject t = house.Tiles[i, 0];
                        t.Name = $"cottage_{x + 1}_{i}";
                        Put(rim, t, plan, x + i, d + 1);
                        taken.Add((x + i, d + 1));
                    }
                }
                break;
            }
            // If the board's own pictures already include a windmill, no case matches and the back
            // rows stay ordinary land. Otherwise the mill fills both back rows at one end, on
            // columns -1 and 0 or w - 1 and w.
            case "farm" when !plan.Pictures.Values.Any(p => p.Model == "windmill"):
            {
                int x0 = rng.Chance(0.5f) ? -1 : w - 1;
                FixedSet mill = FixedSets.Build(FixedKind.Windmill, ArtRandom.Combine(plan.Seed, 63));
                for (int i = 0; i < 2; i++)
                {
                    for (int j = 0; j < 2; j++)
                    {
                        SceneObject t = mill.Tiles[i, j];
                        t.Name = $"windmill_{i}_{j}";
                        Put(rim, t, plan, x0 + i, d + j);
                        taken.Add((x0 + i, d + j));
                    }
                }
                break;
            }
            case "riverside":
            {
                // A stream running across behind the board, into a pond at one end.
                bool pondLeft = rng.Chance(0.5f);
                for (int x = -1; x <= w; x++)
                {
                    bool end = pondLeft ? x == -1 : x == w;
                    // The pond's end tile opens towards the stream alone. The tile at the other
                    // end keeps both openings, so the water runs on to the edge of the land.
                    TileSides sides = end ? (pondLeft ? TileSides.Right : TileSides.Left) : TileSides.Left | TileSides.Right;
                    SceneObject t = Rivers.Tile(sides, ArtRandom.Combine(plan.Seed, 64, x), $"stream_{x + 1}");
                    Put(rim, t, plan, x, d + 1);
                    taken.Add((x, d + 1));
                }
                break;
            }
            case "stone":
            {
                // The old wall behind the board, broken in one place.
                int gap = rng.Range(0, w);
                for (int x = -1; x <= w; x++)
                {
                    if (x == gap) continue;
                    TileSides sides = TileSides.None;
                    if (x > -1 && x - 1 != gap) sides |= TileSides.Left;
                    if (x < w && x + 1 != gap) sides |= TileSides.Right;
                    // A piece cut off by the gap has nothing to join and is left out. With gap 0,
                    // column -1 has no neighbour on either side, so the wall starts at column 1.
                    // Skipped cells are not recorded as taken and get ordinary ground and props.
                    if (sides == TileSides.None) continue;
                    SceneObject t = Walls.Tile(sides, ArtRandom.Combine(plan.Seed, 65, x), $"old_wall_{x + 1}");
                    Put(rim, t, plan, x, d + 1);
                    taken.Add((x, d + 1));
                }
                break;
            }
        }
    }

    /// <summary>Props of a rim cell: low ones in front, trees at the sides and behind.</summary>
    private static void Dress(string theme, SceneObject cell, Row row, bool corner, int seed)
    {
        var rng = new ArtRandom(seed, 9);
        int n = 0;
        // Props get their seeds by order of creation, so adding one before others in a cell
        // changes the look of those after it.
        int Seed() => ArtRandom.Combine(seed, 7, n++);
        void Place(SceneObject prop, float scale = 1f)
        {
            var at = new Vector2(rng.Range(-0.28f, 0.28f), rng.Range(-0.28f, 0.28f));
            TileModels.Place(cell, prop, at.X, at.Y, rng.Range(0f, 360f), scale);
        }
        // The front row leaves here, before any tree is drawn, so corner has no effect on it.
        if (row == Row.Front)
        {
            if (rng.Chance(0.6f)) Place(Scenery.Flowers(Seed(), 5, "flowers"));
            if (rng.Chance(theme == "stone" ? 0.6f : 0.25f)) Place(Scenery.Rocks(Seed(), 0.22f, "rocks"));
            if (theme == "farm" && rng.Chance(0.3f)) Place(Scenery.HayBale(Seed(), "hay"));
            if (theme == "village" && rng.Chance(0.2f)) Place(Scenery.Bush(Seed(), "bush"), 0.8f);
            return;
        }
        float trees = theme switch { "forest" => 1.7f, "farm" => 0.45f, "village" => 0.6f, "stone" => 0.6f, "riverside" => 0.7f, _ => 0.9f };
        if (corner) trees += 0.4f;
        if (row == Row.Back) trees += 0.3f;
        // The whole part of the figure is certain and the fraction is a chance of one more. A
        // forest corner behind the board has 1.7 + 0.4 + 0.3 = 2.4, so two trees and a 40% chance
        // of a third; a farm's side cell has 0.45, so one tree or none.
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
            Place(Scenery.Tree(kind, Seed(), "tree"), rng.Range(0.85f, 1.2f));
        }
        if (rng.Chance(0.45f)) Place(Scenery.Bush(Seed(), "bush"));
        if (rng.Chance(theme is "stone" or "riverside" ? 0.5f : 0.2f)) Place(Scenery.Rocks(Seed(), 0.26f, "rocks"));
        // The theme is tested first, so other themes make no draw here and their later draws do
        // not shift.
        if (theme is "meadow" or "village" && rng.Chance(0.35f)) Place(Scenery.Flowers(Seed(), 6, "flowers"));
        if (theme == "farm" && rng.Chance(0.35f)) Place(Scenery.HayBale(Seed(), "hay"));
    }
}
