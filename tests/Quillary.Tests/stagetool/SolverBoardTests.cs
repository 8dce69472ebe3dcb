/*
 * Holds the stage tool's solver to the behaviour of the real board. PuzzleModel reads a diorama,
 * and SolverSpace packs its arrangements into states of one label per slot. The first test moves
 * the registered tiles by hand and asks the real groups and both compact checks the same question
 * at each arrangement. The second lets the game deal, turns the dealt grid into a solver state and
 * taps the solution out on the board. Both rest on cell indices that count along x first, then z.
 */
using System.Numerics;
using Quillary.Art;
using Quillary.Board;
using Quillary.Engine.Content;
using Quillary.Engine.Scene;
using Quillary.StageTool;
using Quillary.Tests.Board;

namespace Quillary.Tests.Stages;

/// <summary>
/// The solver's compact board against the game's own: every generated diorama registered in the
/// headless host, its tiles moved through many arrangements (the solver's solutions among them),
/// each group's real check compared with the compact one; and a board dealt by the game solved
/// by tapping the solver's cells.
/// </summary>
public sealed class SolverBoardTests : IDisposable
{
    private readonly BoardScope _scope = new();
    public void Dispose() => _scope.Dispose();

    private static StageContent Shipped => new(Path.Combine(AppContext.BaseDirectory, "content"));

    public static TheoryData<string> Stages() => [.. Shipped.DescriptionNames()];

    /// <summary>
    /// Reads the shipped diorama into the solver's model. An error fails the test before the model
    /// is used, which is why the result may be taken as not null.
    /// </summary>
    private static PuzzleModel ModelOf(string name)
    {
        var problems = new Problems();
        SceneObject root = Template.Read(Shipped.ReadDiorama(name)!, name)!;
        PuzzleModel? model = PuzzleModel.FromDiorama(name, root, problems);
        Assert.Empty(problems.Errors);
        return model!;
    }

    /// <summary>The diorama registered with the board as a loaded stage is, without a deal.</summary>
    private TileManager Register(string name)
    {
        SceneObject template = Resources.LoadTemplate(TileManager.StageMapFolder + "/" + name)!;
        SceneObject stage = SceneObject.Instantiate(template);
        // Init registers the tiles and groups with the board, so it must run before the board's
        // collections are read.
        stage.GetComponent<StageSetting>()!.Init(false);
        return _scope.Board;
    }

    [Theory]
    [MemberData(nameof(Stages))]
    public void The_compact_check_agrees_with_the_groups_on_the_registered_diorama(string name)
    {
        PuzzleModel model = ModelOf(name);
        TileManager board = Register(name);
        var space = new SolverSpace(model);
        // Tiles are matched by object name, which must be unique within a stage: ToDictionary
        // throws on a duplicate.
        var byName = board.hash_tiles.Values.ToDictionary(t => t.SceneObject.Name);
        Assert.Equal(model.Tiles.Length, byName.Count);
        foreach (ModelTile t in model.Tiles)
        {
            TileInfo info = byName[t.Name];
            Assert.Equal(t.Sides, Sides.Of(info.Left, info.Right, info.Up, info.Down));
            Assert.Equal(Cells.Position(t.X, t.Z, model.Width, model.Depth), info.org_pos);
        }
        Assert.Equal(model.Groups.Select(g => g.Name), board.tile_groups.Select(g => g.SceneObject.Name));
        // The story's characters are registered under their ids, each with a body, a bubble and a speech point.
        var problems = new Problems();
        StagePlan plan = Shipped.ReadPlan(name, problems)!;
        Assert.Equal(plan.Characters.Select(c => c.Id).Order(), board.has_Characters.Keys.Order());
        Assert.All(board.has_Characters.Values, c => Assert.True(c.character != null && c.emotion != null && c.text_point != null, c.SceneObject.Name));
        for (int g = 0; g < model.Groups.Length; g++)
        {
            // Compares the members in order as well, not just as a set.
            Assert.Equal(model.Groups[g].Members.Select(m => model.Tiles[m].Name), board.tile_groups[g].tiles.Select(t => t.SceneObject.Name));
        }

        // Tiles by model index, and where each stands now.
        TileInfo[] tiles = [.. model.Tiles.Select(t => byName[t.Name])];
        // Cell of each tile by model index. It is the single record of the arrangement; Compare
        // derives the positions, the inverse table and the packed state from it.
        int[] cellOf = [.. model.Tiles.Select(t => model.CellIndex(t.X, t.Z))];
        int empty = model.EmptyTile;
        int checks = 0, solvedSeen = 0;

        // Puts the real tiles where cellOf says, then compares three answers for each group: the
        // game's check, the model's check on tile indices and the space's check on classes.
        void Compare()
        {
            // The inverse of cellOf: which tile stands in a given cell.
            int[] tileAt = new int[model.CellCount];
            for (int t = 0; t < tiles.Length; t++)
            {
                tileAt[cellOf[t]] = t;
                (int x, int z) = model.CellOf(cellOf[t]);
                // Sets the position directly instead of tapping, so arrangements can be tried that
                // no slide has led to.
                tiles[t].Transform.LocalPosition = Cells.Position(x, z, model.Width, model.Depth);
            }
            UInt128 state = StateOf(space, cellOf);
            Span<int> classes = stackalloc int[model.CellCount];
            space.ClassesByCell(state, classes);
            for (int g = 0; g < model.Groups.Length; g++)
            {
                bool real = board.tile_groups[g].Check_Puzzle(false);
                Assert.Equal(real, model.GroupSolved(g, cellOf, tileAt));
                Assert.Equal(real, space.GroupSolved(g, classes));
                if (real) solvedSeen++;
                checks++;
            }
        }

        // The authored arrangement comes first, before anything is shuffled.
        Compare();
        // Seeding from the stage's name gives a stage the same arrangements in every run, so a
        // failure can be repeated.
        var random = new Random(StagePlan.StableHash(name));
        var solver = new Solver(space, SolveLimits.Quick);
        int[] movable = [.. Enumerable.Range(0, tiles.Length).Where(t => model.Tiles[t].Movable)];
        for (int round = 0; round < 6; round++)
        {
            // A random arrangement of the movable tiles, solvable by slides.
            int[] cells = [.. movable.Select(t => cellOf[t])];
            UInt128 start;
            // Slides cannot reach every arrangement, so shuffling goes on until one passes the
            // Reachable test; the solver could not solve the others.
            do
            {
                random.Shuffle(cells);
                for (int i = 0; i < movable.Length; i++) cellOf[movable[i]] = cells[i];
                start = StateOf(space, cellOf);
            }
            while (!space.Reachable(start));
            Compare();
            Solution solution = solver.Solve(start);
            Assert.True(solution.Found, $"{name}: no solution for a deal");
            // Slide the tiles along the solution, comparing at every step; the last step solves all.
            foreach (int tapped in solution.TappedCells)
            {
                // Looked up again for each tap, because the swap below changes which tile stands
                // in a cell.
                int tile = Array.FindIndex(cellOf, c => c == tapped);
                Assert.True(Adjacent(model, cellOf[tile], cellOf[empty]), "the solver taps a tile next to the empty cell");
                (cellOf[tile], cellOf[empty]) = (cellOf[empty], cellOf[tile]);
                Compare();
            }
            Assert.All(board.tile_groups, g => Assert.True(g.Check_Puzzle(false)));
        }
        // Agreement means little if the answer was the same throughout, so the groups must have
        // been seen both solved and unsolved.
        Assert.True(solvedSeen > 0 && solvedSeen < checks);
    }

    private static bool Adjacent(PuzzleModel model, int a, int b)
    {
        (int ax, int az) = model.CellOf(a);
        (int bx, int bz) = model.CellOf(b);
        return Math.Abs(ax - bx) + Math.Abs(az - bz) == 1;
    }

    /// <summary>The solver's state for tiles standing in the given cells.</summary>
    private static UInt128 StateOf(SolverSpace space, int[] cellOf)
    {
        // One label per slot, not per tile. Tiles of the same class get the same label, so
        // exchanging two of them gives the same state.
        int[] labels = new int[space.SlotCount];
        for (int t = 0; t < cellOf.Length; t++)
        {
            int slot = space.CellSlot[cellOf[t]];
            // A cell with a negative slot has no place in the state, and its tile is left out.
            if (slot < 0) continue;
            labels[slot] = t == space.Model.EmptyTile ? space.Hole : space.ClassOfTile[t];
        }
        return space.Pack(labels);
    }

    [Theory]
    [InlineData("stage_c1_03")]
    [InlineData("stage_c1_10")]
    public void A_board_dealt_by_the_game_clears_when_the_solvers_cells_are_tapped(string name)
    {
        PuzzleModel model = ModelOf(name);
        var space = new SolverSpace(model);
        TileManager board = BoardDemo.Boot(_scope.World, "StageMap/" + name);
        // The grid is read only once the board is in play and no move sequence is running; earlier
        // it could still be changing under the deal.
        _scope.Host.RunUntil(() => board.gameMode == GameMode.Play && !board.IsMoveSequenceSet, 3000);
        // With every group already solved there would be nothing to tap.
        Assert.Contains(board.tile_groups, g => !g.Check_Puzzle(false));

        // The dealt board as the solver sees it.
        var index = model.Tiles.Select((t, i) => (t.Name, i)).ToDictionary(x => x.Name, x => x.i);
        int[] cellOf = new int[model.Tiles.Length];
        // Undoes the centring of the board on the origin. With a width of 4 half is 1.5, so the
        // key X values -1.5, -0.5, 0.5 and 1.5 give columns 0 to 3. These halves are exact in a
        // float, so the cast loses nothing.
        float half = (model.Width - 1) * 0.5f, halfZ = (model.Depth - 1) * 0.5f;
        foreach ((Vector3 key, TileInfo tile) in board.Grid)
        {
            cellOf[index[tile.SceneObject.Name]] = model.CellIndex((int)(key.X + half), (int)(key.Z + halfZ));
        }
        // Checks the conversion above against the board's own record of the empty cell before the
        // solver relies on it.
        Assert.Equal(board.empty_pos, Cells.Position(cellOf[model.EmptyTile] % model.Width, cellOf[model.EmptyTile] / model.Width, model.Width, model.Depth));

        Solution solution = new Solver(space, SolveLimits.Quick).Solve(StateOf(space, cellOf));
        Assert.True(solution.Found);
        // Fetched before the first tap and kept, so the same tile is watched throughout: it stays
        // hidden during play and appears when the board clears.
        TileInfo empty = board.hash_tiles[board.empty_pos];
        foreach (int cell in solution.TappedCells)
        {
            // A board that cleared early would mean that fewer taps were enough than the solver
            // gave.
            Assert.False(empty.isVisible, "the board cleared before the last tap");
            (int x, int z) = model.CellOf(cell);
            // The tile is looked up by position at each tap, since earlier taps have moved tiles
            // to other cells.
            board.Grid[Cells.Position(x, z, model.Width, model.Depth)].OnTap();
            // Lets the slide finish before the next tap.
            _scope.Host.Step(BoardScope.SlideFrames);
        }
        _scope.Host.RunUntil(() => empty.isVisible, 120);
        // Every tap must have counted as one move; a tap the board ignored would leave the count
        // short.
        Assert.Equal(solution.Length, board.moveCount);
        Assert.All(board.tile_groups, g => Assert.True(g.Check_Puzzle(false)));
    }
}
