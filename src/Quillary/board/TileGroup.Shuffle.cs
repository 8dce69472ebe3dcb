using System.Numerics;
using Quillary.Engine.Scene;

namespace Quillary.Board;

public sealed partial class TileGroup
{
    /// <summary>The last <see cref="Shuffle_Tile"/> left a tile in its own cell: it found no other cell for it.</summary>
    [NonSerialized] internal bool shuffle_stuck;

    /// <summary>
    /// Rearranges a group that the board's deal left solved, among the working cells of its own
    /// movable tiles, and switches its clear effect off. True when the group was rearranged.
    /// Immovable tiles of the group keep their cells.
    /// </summary>
    public bool Shuffle_Tile()
    {
        shuffle_stuck = false;
        Off_Effect();
        if (!Check_Puzzle(true)) return false;

        var movable = new List<TileInfo>(tiles.Count);
        var cells = new List<Vector3>(tiles.Count);
        foreach (TileInfo tile in tiles)
        {
            if (tile == null || tile.tile_Property == Tile_Property.Unable_Move) continue;
            movable.Add(tile);
            cells.Add(tile.change_pos);
        }
        if (cells.Count < 2) return false;

        NumberHelper.Shuffle(cells);
        for (int a = movable.Count; a >= 1; a--)
        {
            TileInfo tile = movable[a - 1];
            int pick = -1;
            for (int i = 0; i < cells.Count; i++)
            {
                if (!MathX.Approximately(cells[i], tile.change_pos))
                {
                    pick = i;
                    break;
                }
            }
            if (pick < 0)
            {
                // Only its own cell is left: the tile stays where it is.
                shuffle_stuck = true;
                pick = 0;
            }
            tile.change_pos = cells[pick];
            cells.RemoveAt(pick);
        }
        return true;
    }
}
