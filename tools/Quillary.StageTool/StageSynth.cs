/*
 * Builds a content folder of random stages to measure the tool against. The command resolves the
 * output folder, has Write fill it, then runs the generator over the names Write returns, so the
 * descriptions and tables must be on disk first. Write keeps calling Make until it holds the
 * requested number of stages, and Make returns null for a board that fails the checks. One Random,
 * seeded once, passes through Make and Walk, so the order of its draws decides the content: adding
 * or moving a draw changes the stages that follow for the same seed.
 */
using System.CommandLine;
using System.Text;
using System.Text.Json;
using Quillary.Art;

namespace Quillary.StageTool;

/// <summary>
/// Makes sound random stages, many at once, for measuring the pipeline on a large content set:
/// 3 × 3 and 4 × 4 boards with one to three road, river or wall runs laid as random walks (a
/// spring at each river's head, sometimes an immovable end in a corner), now and then a cottage
/// or sunflower picture, and the empty cell somewhere movable. Each comes with a stage row of a
/// wide budget in a stage table of its own, beside a copy of the text table.
/// </summary>
public static class StageSynth
{
    public static Command Command()
    {
        var count = new Option<int>("--count") { Description = "How many stages.", DefaultValueFactory = _ => 300 };
        var output = new Option<string>("--out") { Description = "The content folder to make (its stages, table, StageMap).", Required = true };
        var seed = new Option<int>("--seed") { Description = "Seed of the stages.", DefaultValueFactory = _ => 1 };
        var cmd = new Command("synth", "Make a content folder of random sound stages and generate them (for measuring validate).") { count, output, seed };
        cmd.SetAction(r =>
        {
            string root = Path.GetFullPath(r.GetValue(output)!);
            IReadOnlyList<string> names = Write(root, r.GetValue(count), r.GetValue(seed), Commands.ContentRoot(null));
            var problems = new Problems();
            GenerateCommand.Run(new StageContent(root), names, problems, write: true);
            foreach (string e in problems.Errors) Console.Error.WriteLine(e);
            Console.WriteLine($"made {names.Count} stages in {root}; check them with: validate --content {root}");
            // Problems reported by the generator become exit code 1, although the files Write made
            // stay in the folder.
            return problems.Any ? 1 : 0;
        });
        return cmd;
    }

    /// <summary>Writes the stages' descriptions, a stage table with a row each and the text table; returns the stage names.</summary>
    public static IReadOnlyList<string> Write(string root, int count, int seed, string shippedContent)
    {
        var stages = new StageContent(root);
        Directory.CreateDirectory(stages.StagesFolder);
        Directory.CreateDirectory(stages.TableFolder);
        File.Copy(Path.Combine(shippedContent, "table", "Tbl_Text.json"), Path.Combine(stages.TableFolder, "Tbl_Text.json"), overwrite: true);
        var names = new List<string>();
        // The byte order mark is part of the text itself, because the encoding used to save the
        // table adds none. Changing that encoding to one that emits a mark would put two at the
        // start.
        var rows = new StringBuilder("\uFEFF[\n");
        var random = new Random(seed);
        // The loop ends on stages kept, not on tries, so i bounds nothing. A rejected board uses
        // up random draws but no number: names and rows stay contiguous, the first kept stage
        // being stage_synth_001 with row 20001.
        for (int i = 0; names.Count < count; i++)
        {
            string name = $"stage_synth_{names.Count + 1:D3}";
            StageDescription? d = Make(random, 20000 + names.Count + 1);
            if (d is null) continue;
            File.WriteAllText(stages.DescriptionPath(name), JsonSerializer.Serialize(d, StageDescription.Json), new UTF8Encoding(false));
            // The comma goes before each row except the first, so the array has no trailing comma
            // whatever the count.
            if (names.Count > 0) rows.Append(",\n");
            rows.Append($"  {{\"index\": {d.Row}, \"Mode\": \"Daily\", \"Prepab\": \"{name}\", \"Number\": {names.Count + 1}, \"TitleAct\": \"T_ACT_DAILY\", \"TitleNumber\": \"T_STAGE_NUM_01\", \"Mission\": \"T_MISSION_ALL\", \"MinIntervelTime\": 0.05, \"MaxIntervelTime\": 0.1, \"MinDownTime\": 0.2, \"MaxDownTime\": 0.3, \"MinUpDelay\": 0.05, \"MaxUpDelay\": 0.15, \"MinUpTime\": 0.2, \"MaxUpTime\": 0.3, \"DownPos\": -2.0, \"ClearPoint\": 400, \"AddCount\": 5}}");
            names.Add(name);
        }
        rows.Append("\n]\n");
        File.WriteAllText(Path.Combine(stages.TableFolder, StageTable.FileName), rows.ToString(), new UTF8Encoding(false));
        return names;
    }

    /// <summary>
    /// Inverts the glyph table so that a set of open sides finds its character. ToDictionary throws
    /// if two glyphs share the same sides, so the table must stay one to one.
    /// </summary>
    private static readonly Dictionary<TileSides, char> GlyphOf = TileCode.Glyphs.ToDictionary(kv => kv.Value, kv => kv.Key);

    /// <summary>One random stage that passes the board's own checks, or none when this try came out unsound.</summary>
    public static StageDescription? Make(Random random, int row)
    {
        int size = random.Next(2) == 0 ? 3 : 4;
        var codes = new string[size, size];
        var sides = new TileSides[size, size];
        var kind = new char[size, size];
        for (int x = 0; x < size; x++)
        {
            for (int z = 0; z < size; z++) codes[x, z] = ".";
        }
        bool pinned = false;
        // A 3 × 3 board tries one or two runs, a 4 × 4 board one to three. This is an upper limit,
        // since a repeated kind or a failed walk is skipped below.
        int runs = 1 + random.Next(size == 3 ? 2 : 3);
        var used = new HashSet<char>();
        for (int r = 0; r < runs; r++)
        {
            char k = "rvw"[random.Next(3)];
            if (!used.Add(k)) continue;
            var path = Walk(random, size, kind, 2 + random.Next(size == 3 ? 3 : 5));
            if (path is null) continue;
            // Each cell opens towards its neighbours on the path, so ends get one side and inner
            // cells two. For (0,0), (1,0), (1,1) the sides are Right, then Left with Up, then
            // Down.
            for (int i = 0; i < path.Count; i++)
            {
                (int x, int z) = path[i];
                TileSides s = TileSides.None;
                if (i > 0) s |= Toward(path[i], path[i - 1]);
                if (i < path.Count - 1) s |= Toward(path[i], path[i + 1]);
                sides[x, z] = s;
                kind[x, z] = k;
                codes[x, z] = $"{k}{GlyphOf[s]}";
            }
            (int hx, int hz) = path[0];
            if (k == 'v') codes[hx, hz] += "~";
            bool corner = (hx == 0 || hx == size - 1) && (hz == 0 || hz == size - 1);
            // Only the first cell of a run can be pinned, and at most one per stage. That also
            // guarantees that the search for the empty cell below finds a candidate.
            if (corner && !pinned && random.Next(2) == 0)
            {
                codes[hx, hz] += "!";
                pinned = true;
            }
        }
        var pictures = new Dictionary<string, PictureDescription>();
        if (size == 4 && random.Next(3) == 0)
        {
            (string model, int w, int d) = random.Next(2) == 0 ? ("house", 2, 1) : ("sunflower", 2, 2);
            // Tries up to 20 random positions and goes without a picture if none is free. The
            // bounds keep it on the board: a width of 2 on size 4 gives x0 from 0 to 2.
            for (int tries = 0; tries < 20; tries++)
            {
                int x0 = random.Next(size - w + 1), z0 = random.Next(size - d + 1);
                bool free = true;
                for (int x = x0; x < x0 + w; x++)
                {
                    for (int z = z0; z < z0 + d; z++) free &= kind[x, z] == '\0';
                }
                if (!free) continue;
                for (int x = x0; x < x0 + w; x++)
                {
                    for (int z = z0; z < z0 + d; z++)
                    {
                        codes[x, z] = "A";
                        kind[x, z] = 'A';
                    }
                }
                pictures["A"] = new PictureDescription { Model = model };
                break;
            }
        }
        var candidates = new List<(int, int)>();
        for (int x = 0; x < size; x++)
        {
            for (int z = 0; z < size; z++)
            {
                if (!codes[x, z].Contains('!', StringComparison.Ordinal)) candidates.Add((x, z));
            }
        }
        (int ex, int ez) = candidates[random.Next(candidates.Count)];
        codes[ex, ez] += "*";

        var grid = new List<string>();
        // Rows are written from the highest z down, so the first grid line is the top of the
        // board, matching Toward, where a greater z is Up.
        for (int z = size - 1; z >= 0; z--)
        {
            grid.Add(string.Join(' ', Enumerable.Range(0, size).Select(x => codes[x, z].PadRight(5))).TrimEnd());
        }
        string[] themes = StagePlan.Themes;
        var description = new StageDescription
        {
            Row = row,
            Grid = grid,
            Pictures = pictures.Count > 0 ? pictures : null,
            Environment = new EnvironmentDescription { Preset = Environments.Names.ElementAt(random.Next(Environments.Names.Count())) },
            Surround = new SurroundDescription { Theme = themes[random.Next(themes.Length)] },
        };
        // Keep only stages that pass the board's own checks.
        var problems = new Problems();
        // These problems are local to the try, so a rejected board leaves no error with the
        // caller. The board check needs a resolved plan, hence the early return.
        StagePlan? plan = StagePlan.Resolve("synth", description, problems);
        if (plan is null || problems.Any) return null;
        Validator.CheckBoard("synth", PuzzleModel.FromPlan(plan), plan, problems);
        return problems.Any ? null : description;
    }

    /// <summary>
    /// Expects two cells one step apart; x is compared first, and equal cells would fall through to
    /// Down.
    /// </summary>
    private static TileSides Toward((int X, int Z) from, (int X, int Z) to) =>
        to.X < from.X ? TileSides.Left : to.X > from.X ? TileSides.Right : to.Z > from.Z ? TileSides.Up : TileSides.Down;

    /// <summary>A random self-avoiding walk of free cells, or none when it got stuck too short.</summary>
    private static List<(int X, int Z)>? Walk(Random random, int size, char[,] kind, int length)
    {
        var free = new List<(int, int)>();
        for (int x = 0; x < size; x++)
        {
            for (int z = 0; z < size; z++)
            {
                if (kind[x, z] == '\0') free.Add((x, z));
            }
        }
        // A run needs two cells, since a lone cell would have no side to open.
        if (free.Count < 2) return null;
        var path = new List<(int X, int Z)> { free[random.Next(free.Count)] };
        var on = new HashSet<(int, int)>(path);
        while (path.Count < length)
        {
            (int x, int z) = path[^1];
            var next = new List<(int, int)>();
            foreach ((int dx, int dz) in (ReadOnlySpan<(int, int)>)[(-1, 0), (1, 0), (0, 1), (0, -1)])
            {
                int nx = x + dx, nz = z + dz;
                // Skips cells off the board, taken by earlier runs or already on this path; the
                // bounds tests must come first because they guard the array access.
                if (nx < 0 || nz < 0 || nx >= size || nz >= size || kind[nx, nz] != '\0' || on.Contains((nx, nz))) continue;
                next.Add((nx, nz));
            }
            if (next.Count == 0) break;
            (int, int) step = next[random.Next(next.Count)];
            path.Add(step);
            on.Add(step);
        }
        // A walk that got stuck early is still used if it has two cells, so length is a maximum.
        return path.Count >= 2 ? path : null;
    }
}
