using Quillary.Board;
using Quillary.Engine.Rendering;
using Quillary.Engine.Scene;

namespace Quillary.Art;

/// <summary>
/// Makes library tiles into board tiles: the board's <see cref="TileInfo"/> with the tile's own
/// openings, its kind, its water and the parts its group outline covers, and the empty cell's tile
/// with its two clear effects as direct children.
/// </summary>
public static class BoardTiles
{
    /// <summary>
    /// Adds a <see cref="TileInfo"/> to a library tile. <paramref name="own"/> are the openings in
    /// the tile's own frame (what its piece was built with); the board openings the designer keeps
    /// for a turn the board does not recognise are those same sides turned by the tile's quarter
    /// turns. A river tile's water becomes <c>go_water</c>; the piece is the outlined part.
    /// </summary>
    public static TileInfo Wire(SceneObject tile, TileSides own, Tile_Property property = Tile_Property.None, bool waterSource = false, int quarterTurns = 0)
    {
        TileInfo info = tile.GetComponent<TileInfo>() ?? tile.AddComponent<TileInfo>();
        info.tile_direction = new TileInfo.Tile_Direction { Left = own.Has(TileSides.Left), Right = own.Has(TileSides.Right), Up = own.Has(TileSides.Up), Down = own.Has(TileSides.Down) };
        TileSides board = Sides.Rotate(own, quarterTurns);
        info.Left = board.Has(TileSides.Left);
        info.Right = board.Has(TileSides.Right);
        info.Up = board.Has(TileSides.Up);
        info.Down = board.Has(TileSides.Down);
        info.tile_Property = property;
        info.go_water = TileModels.Water(tile);
        info.start_water = waterSource && info.go_water is not null;
        info.outlines = [TileModels.Piece(tile)];
        return info;
    }

    /// <summary>Adds the clear effects to a tile as direct children named "Fx_clear_start" and "Fx_clear_end".</summary>
    public static SceneObject AddClearEffects(SceneObject tile)
    {
        foreach (SceneObject fx in (SceneObject[])[Effects.ClearStartEffect(), Effects.ClearEndEffect()])
        {
            fx.Transform.SetParent(tile.Transform, keepWorld: false);
        }
        return tile;
    }

    /// <summary>The empty cell's tile: plain ground that carries both clear effects, marked <c>Clear</c>.</summary>
    public static SceneObject EmptyCell(GroundKind ground = GroundKind.Grass, int seed = 0, string name = "Tile_Empty")
    {
        SceneObject tile = AddClearEffects(TileModels.Ground(ground, seed, name));
        Wire(tile, TileSides.None, Tile_Property.Clear);
        return tile;
    }

    /// <summary>The outline preset of a group (by its check type's name) on each of a tile's outlined parts.</summary>
    public static void OutlineFor(TileInfo tile, string checkType, bool enabled = false)
    {
        foreach (SceneObject part in tile.outlines)
        {
            if (part is not null) Effects.AddOutline(part, Effects.GroupColor(checkType), enabled);
        }
    }
}
