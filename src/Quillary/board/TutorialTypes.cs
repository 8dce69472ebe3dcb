namespace Quillary.Board;

/// <summary>Which tiles a tutorial step highlights.</summary>
public enum Tutorial_Tile
{
    none = 0,
    move = 1,
    road = 2,
    fix = 3,
    unable_move = 4,
    possible_move = 5,
    fix_road = 6,
}

/// <summary>Colour of a tutorial tile marker; <see cref="max"/> means none.</summary>
public enum Tutorial_Tile_Color
{
    red = 0,
    blue = 1,
    green = 2,
    purple = 3,
    yellow = 4,
    max = 5,
}
