/*
 * Checks how board tiles are wired: the TileInfo that BoardTiles attaches must agree with the
 * model's openings, water, piece and outline. The tests build tiles directly and read the
 * components back, with no host or stepping. One of them also sends a tile through a template, to
 * show that its references survive.
 */
using Quillary.Art;
using Quillary.Board;
using Quillary.Engine.Content;
using Quillary.Engine.Rendering;
using Quillary.Engine.Scene;

namespace Quillary.Tests.Art;

public sealed class BoardTileTests
{
    [Fact]
    public void A_wired_turned_tile_keeps_its_own_openings_and_the_turned_ones_as_the_designers()
    {
        SceneObject tile = Roads.Tile(PieceShape.Curve, 1, 4);
        // The tile is built already turned, while Wire gets the unturned openings and the number
        // of turns. It keeps both: tile_direction holds the openings as designed, and the fields
        // directly on TileInfo hold them rotated by one quarter.
        TileInfo info = BoardTiles.Wire(tile, Sides.Canonical(PieceShape.Curve), quarterTurns: 1);
        Assert.Equal(Sides.Canonical(PieceShape.Curve), Sides.Of(info.tile_direction.Left, info.tile_direction.Right, info.tile_direction.Up, info.tile_direction.Down));
        Assert.Equal(Sides.Rotate(Sides.Canonical(PieceShape.Curve), 1), Sides.Of(info.Left, info.Right, info.Up, info.Down));
        Assert.Equal([TileModels.Piece(tile)], info.outlines);
        // A road has no water object, so the reference stays null.
        Assert.Null(info.go_water);
    }

    [Fact]
    public void A_wired_river_source_shows_its_water_and_keeps_it_through_a_template()
    {
        SceneObject tile = Rivers.Tile(TileSides.Down, 2, "Spring");
        TileInfo info = BoardTiles.Wire(tile, TileSides.Down, waterSource: true);
        Assert.Same(TileModels.Water(tile), info.go_water);
        Assert.True(info.start_water);

        SceneObject loaded = Template.Read(Template.Write(tile))!;
        TileInfo back = loaded.GetComponent<TileInfo>()!;
        // The references must point into the loaded tree. A link that still led to the first
        // tile's water or piece would fail these identity checks.
        Assert.Same(TileModels.Water(loaded), back.go_water);
        Assert.Same(TileModels.Piece(loaded), back.outlines.Single());
        Assert.True(back.start_water);
    }

    [Fact]
    public void The_empty_cell_carries_both_clear_effects_as_direct_children()
    {
        SceneObject tile = BoardTiles.EmptyCell(GroundKind.Meadow, 3);
        Assert.Equal(Tile_Property.Clear, tile.GetComponent<TileInfo>()!.tile_Property);
        foreach (string name in (string[])[Effects.ClearStart, Effects.ClearEnd])
        {
            Transform fx = Assert.IsType<Transform>(tile.Transform.Find(name));
            // Checks the parent as well as the name, so an effect nested deeper in the tile would
            // not pass.
            Assert.Same(tile.Transform, fx.Parent);
            Assert.NotNull(fx.SceneObject.GetComponent<ParticleEmitter>());
        }
        // The position among the children matters here too: the piece has to be the second child.
        Assert.Equal(TileModels.PieceName, tile.Transform.GetChild(1).Name);
    }

    [Fact]
    public void A_group_outline_takes_the_groups_colour_and_a_light_fill()
    {
        SceneObject tile = Walls.Tile(TileSides.Left | TileSides.Right, 1);
        TileInfo info = BoardTiles.Wire(tile, TileSides.Left | TileSides.Right);
        BoardTiles.OutlineFor(info, "Wall");
        Outline o = TileModels.Piece(tile).GetComponent<Outline>()!;
        // The comparison is exact, so the constants are written at float precision: 125 / 255 and
        // 50 / 255. The fill repeats the colour with an alpha of 0.35.
        Assert.Equal(new Color(0.49019608f, 0.19607843f, 1f), o.OutlineColor);
        Assert.Equal(new Color(0.49019608f, 0.19607843f, 1f, 0.35f), o.FillColor);
        // The outline is prepared but stays switched off after OutlineFor.
        Assert.False(o.Enabled);
        // A group name without a colour of its own falls back to white.
        Assert.Equal(Color.White, Effects.GroupColor("Other"));
    }
}
