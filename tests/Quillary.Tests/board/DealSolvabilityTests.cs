using System.Numerics;
using Quillary.Board;
using Quillary.Engine.Content;
using Quillary.Engine.Scene;

namespace Quillary.Tests.Board;

/// <summary>Every board the deal hands out can be solved by slides, and none starts solved.</summary>
public sealed class DealSolvabilityTests : IDisposable
{
    private readonly BoardScope _scope = new();
    public void Dispose() => _scope.Dispose();

    public static TheoryData<string> Shipped() => [.. BoardDioramas.All.Select(d => d.Name)];

    /// <summary>
    /// Deals a shipped diorama a thousand times; each deal is solved by a search of slides, the
    /// slides are played on the working arrangement and the groups' own check must find it solved.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shipped))]
    public void Over_a_thousand_deals_of_a_shipped_diorama_every_board_solves_by_slides_and_none_starts_solved(string name)
    {
        TileManager board = _scope.Board;
        SceneObject stage = SceneObject.Instantiate(Resources.LoadTemplate(TileManager.StageMapFolder + "/" + name)!);
        stage.GetComponent<StageSetting>()!.Init(false);
        for (int deal = 0; deal < 1000; deal++)
        {
            board.Deal();
            Assert.DoesNotContain(board.tile_groups, g => g.Check_Puzzle(true));

            List<Vector3>? cells = new BoardReach(board).Solve(board, 2_000_000, weight: 5);
            Assert.NotNull(cells);
            Vector3 hole = board.empty_tile!.change_pos;
            foreach (Vector3 cell in cells)
            {
                Assert.Equal(board.tile_size, Vector3.Distance(cell, hole), 4);
                board.Change_Tile(cell, hole);
                hole = cell;
            }
            Assert.All(board.tile_groups, g => Assert.True(g.Check_Puzzle(true)));
        }
    }
}
