namespace Quillary.Board;

public static partial class NumberHelper
{
    /// <summary>
    /// Shuffles a list in place, every order equally likely (Fisher–Yates from the end), with a
    /// generator of its own seeded from the game's random source.
    /// </summary>
    public static void Shuffle<T>(IList<T> list)
    {
        var random = new Random(Engine.Timing.RandomSource.Current.NextSeed());
        int n = list.Count;
        while (n > 1)
        {
            int k = random.Next(n);
            n--;
            (list[k], list[n]) = (list[n], list[k]);
        }
    }

    /// <summary>An angle in degrees wrapped into [0, 360); a value already inside is returned as it is.</summary>
    public static float Angle(float value)
    {
        if (value >= 360f || value < 0f) return value - (MathF.Floor(value / 360f) * 360f);
        return value;
    }
}
