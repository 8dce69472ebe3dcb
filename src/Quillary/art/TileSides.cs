using System.Numerics;

namespace Quillary.Art;

/// <summary>
/// Sides of a tile that carry a road, river or wall, in the tile's own frame: Left −x, Right +x,
/// Up +z, Down −z.
/// </summary>
[Flags]
public enum TileSides
{
    None = 0,
    Left = 1,
    Right = 2,
    Up = 4,
    Down = 8,
    All = Left | Right | Up | Down,
}

/// <summary>The five shapes a set of open sides makes.</summary>
public enum PieceShape
{
    /// <summary>No side open: plain ground.</summary>
    None,
    /// <summary>One side open.</summary>
    DeadEnd,
    /// <summary>Two opposite sides open.</summary>
    Straight,
    /// <summary>Two neighbouring sides open.</summary>
    Curve,
    /// <summary>Three sides open.</summary>
    Tee,
    /// <summary>All four sides open.</summary>
    Cross,
}

/// <summary>
/// Open sides, shapes and turns of tiles. A tile turned a quarter turn (90° about +y) shows its own
/// Down side to the board's Left, Up to Right, Left to Up and Right to Down; two and three quarter
/// turns follow. At no turn the shapes open: dead end Down; straight Left and Right; curve Left and
/// Down; T Left, Right and Down; cross all four.
/// </summary>
public static class Sides
{
    /// <summary>The unit step on the board of each side.</summary>
    public static Vector3 Offset(TileSides side) => side switch
    {
        TileSides.Left => new Vector3(-1f, 0f, 0f),
        TileSides.Right => new Vector3(1f, 0f, 0f),
        TileSides.Up => new Vector3(0f, 0f, 1f),
        TileSides.Down => new Vector3(0f, 0f, -1f),
        _ => Vector3.Zero,
    };

    public static TileSides Of(Road_Direction direction) => direction switch
    {
        Road_Direction.Left => TileSides.Left,
        Road_Direction.Right => TileSides.Right,
        Road_Direction.Up => TileSides.Up,
        Road_Direction.Down => TileSides.Down,
        _ => TileSides.None,
    };

    public static TileSides Of(bool left, bool right, bool up, bool down) =>
        (left ? TileSides.Left : 0) | (right ? TileSides.Right : 0) | (up ? TileSides.Up : 0) | (down ? TileSides.Down : 0);

    public static bool Has(this TileSides sides, TileSides side) => (sides & side) == side && side != TileSides.None;

    /// <summary>The four sides one by one, in the order Left, Right, Up, Down.</summary>
    public static readonly TileSides[] Each = [TileSides.Left, TileSides.Right, TileSides.Up, TileSides.Down];

    public static int Count(TileSides sides) => BitOperations.PopCount((uint)(sides & TileSides.All));

    public static TileSides Opposite(TileSides side) => side switch
    {
        TileSides.Left => TileSides.Right,
        TileSides.Right => TileSides.Left,
        TileSides.Up => TileSides.Down,
        TileSides.Down => TileSides.Up,
        _ => TileSides.None,
    };

    /// <summary>The board's open sides of a tile whose own sides are <paramref name="own"/>, turned by quarter turns about +y.</summary>
    public static TileSides Rotate(TileSides own, int quarterTurns)
    {
        TileSides s = own & TileSides.All;
        for (int i = 0; i < (((quarterTurns % 4) + 4) % 4); i++)
        {
            // One quarter turn: own Down faces Left, own Up faces Right, own Left faces Up, own Right faces Down.
            s = Of(s.Has(TileSides.Down), s.Has(TileSides.Up), s.Has(TileSides.Left), s.Has(TileSides.Right));
        }
        return s;
    }

    /// <summary>The open sides of a shape at no turn.</summary>
    public static TileSides Canonical(PieceShape shape) => shape switch
    {
        PieceShape.DeadEnd => TileSides.Down,
        PieceShape.Straight => TileSides.Left | TileSides.Right,
        PieceShape.Curve => TileSides.Left | TileSides.Down,
        PieceShape.Tee => TileSides.Left | TileSides.Right | TileSides.Down,
        PieceShape.Cross => TileSides.All,
        _ => TileSides.None,
    };

    /// <summary>The shape of a set of open sides.</summary>
    public static PieceShape ShapeOf(TileSides sides)
    {
        sides &= TileSides.All;
        return Count(sides) switch
        {
            0 => PieceShape.None,
            1 => PieceShape.DeadEnd,
            2 => sides is (TileSides.Left | TileSides.Right) or (TileSides.Up | TileSides.Down) ? PieceShape.Straight : PieceShape.Curve,
            3 => PieceShape.Tee,
            _ => PieceShape.Cross,
        };
    }

    /// <summary>
    /// The shape and the fewest quarter turns that open exactly <paramref name="sides"/>:
    /// <c>Rotate(Canonical(shape), turns) == sides</c>.
    /// </summary>
    public static (PieceShape Shape, int QuarterTurns) Classify(TileSides sides)
    {
        PieceShape shape = ShapeOf(sides);
        TileSides canonical = Canonical(shape);
        for (int q = 0; q < 4; q++)
        {
            if (Rotate(canonical, q) == (sides & TileSides.All)) return (shape, q);
        }
        return (shape, 0);
    }

    /// <summary>Yaw in degrees of a number of quarter turns (90 each), in [0, 360).</summary>
    public static float Yaw(int quarterTurns) => (((quarterTurns % 4) + 4) % 4) * 90f;

    /// <summary>Short text of a set of sides ("LRUD" letters, "-" for none), as used in mesh recipes.</summary>
    public static string Code(TileSides sides)
    {
        if ((sides & TileSides.All) == 0) return "-";
        Span<char> s = stackalloc char[4];
        int n = 0;
        if (sides.Has(TileSides.Left)) s[n++] = 'L';
        if (sides.Has(TileSides.Right)) s[n++] = 'R';
        if (sides.Has(TileSides.Up)) s[n++] = 'U';
        if (sides.Has(TileSides.Down)) s[n++] = 'D';
        return new string(s[..n]);
    }

    public static TileSides Parse(string code)
    {
        TileSides s = TileSides.None;
        foreach (char c in code)
        {
            s |= c switch { 'L' => TileSides.Left, 'R' => TileSides.Right, 'U' => TileSides.Up, 'D' => TileSides.Down, _ => TileSides.None };
        }
        return s;
    }
}
