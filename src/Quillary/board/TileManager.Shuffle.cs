using Quillary.Engine.Timing;
using System.Numerics;

namespace Quillary.Board;

// The opening shuffle in its plain form: the empty cell wanders the grid by legal slides in the
// working arrangement, so every dealt board can be solved, then the tiles take their new cells
// at once and the board is handed on.
public sealed partial class TileManager
{
    /// <summary>Slides made per movable tile when dealing a board.</summary>
    internal const int ShuffleSlidesPerTile = 5;

    /// <summary>The cells the empty cell has passed through since the deal, while only slides were made.</summary>
    [NonSerialized] internal readonly List<Vector3> hole_path = [];
    [NonSerialized] internal bool hole_path_known;

    /// <summary>Deals the board: rearranges the working arrangement so that no group stays solved, then opens the stage.</summary>
    public void Shuffle_Tile()
    {
        empty_tile = null;
        hole_path.Clear();
        hole_path_known = false;
        for (int i = 0; i < hash_tiles.Count; i++)
        {
            TileInfo tile = hash_tiles.ValueAt(i);
            if (tile.tile_Property == Tile_Property.Clear)
            {
                empty_tile = tile;
                break;
            }
        }
        if (empty_tile is not null)
        {
            hole_path.Add(empty_tile.change_pos);
            hole_path_known = true;
            Deal(empty_tile);
        }
        Shuffle_AniTile_Place();
    }

    private void Deal(TileInfo empty)
    {
        int movable = 0;
        for (int i = 0; i < hash_tiles.Count; i++)
        {
            if (hash_tiles.ValueAt(i).tile_Property != Tile_Property.Unable_Move) movable++;
        }
        if (movable < 2) return;

        IRandomSource random = RandomSource.Current;
        Vector3 hole = empty.change_pos;
        Vector3 previous = hole;
        Span<Vector3> options = stackalloc Vector3[4];
        int slides = movable * ShuffleSlidesPerTile;
        // Keep dealing while a group still comes out solved, within a bound for boards that cannot be unsolved.
        for (int round = 0; round < 8; round++)
        {
            for (int s = 0; s < slides; s++)
            {
                int n = 0;
                foreach (Vector3 d in Neighbours)
                {
                    Vector3 cell = hole + (d * tile_size);
                    if (cell == previous) continue;
                    if (hash_tiles.TryGetValue(cell, out TileInfo? t) && t.tile_Property != Tile_Property.Unable_Move) options[n++] = cell;
                }
                if (n == 0)
                {
                    // A dead end: the only way out is back.
                    if (previous == hole) break;
                    options[n++] = previous;
                }
                Vector3 next = options[random.Range(0, n)];
                Change_Tile(next, hole);
                previous = hole;
                hole = next;
                Note_Hole(hole);
            }
            if (!AnyGroupSolvedOnWorkingCells()) break;
        }
    }

    /// <summary>Follows the empty cell; a step straight back cancels the last one.</summary>
    private void Note_Hole(Vector3 cell)
    {
        if (!hole_path_known) return;
        if (hole_path.Count >= 2 && hole_path[^2] == cell) hole_path.RemoveAt(hole_path.Count - 1);
        else hole_path.Add(cell);
    }

    /// <summary>
    /// The cells to tap, in order, to bring the board back to its solved arrangement by slides; none
    /// when the board was not dealt by slides or a swap has been made since.
    /// </summary>
    public IReadOnlyList<Vector3> Solution_Cells()
    {
        if (!hole_path_known) return [];
        var cells = new List<Vector3>(hole_path.Count);
        for (int i = hole_path.Count - 2; i >= 0; i--) cells.Add(hole_path[i]);
        return cells;
    }

    private bool AnyGroupSolvedOnWorkingCells()
    {
        foreach (TileGroup group in tile_groups)
        {
            if (group.Check_Puzzle(true)) return true;
        }
        return false;
    }

    /// <summary>The end of the opening: tiles in their working cells at play scale, the empty cell's tile hidden, the board checked and handed on.</summary>
    private void Shuffle_AniTile_Place()
    {
        _gameMode = GameMode.None;
        for (int i = 0; i < hash_tiles.Count; i++)
        {
            TileInfo tile = hash_tiles.ValueAt(i);
            tile.Set_Play_Scale();
            tile.update_tile_pos();
        }
        if (empty_tile is not null)
        {
            empty_pos = empty_tile.Transform.LocalPosition;
            empty_tile.setVisble(false);
        }
        Check_Puzzle();
        ResumeTimeline();
    }
}
