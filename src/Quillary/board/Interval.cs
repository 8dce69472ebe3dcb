/*
 * Holds two mutable bounds and computes size, midpoint and relative position from them on each
 * read, without checking their order.
 */
namespace Quillary.Board;

/// <summary>A range of floats between <see cref="min"/> and <see cref="max"/>.</summary>
public sealed class Interval
{
    public float min;
    public float max;

    public Interval() { }

    public Interval(float min, float max)
    {
        this.min = min;
        this.max = max;
    }

    public float Min => min;
    public float Max => max;
    public float Size => max - min;
    public float Mid => min + ((max - min) * 0.5f);

    /// <summary>
    /// Not limited to 0..1: with bounds 2 and 6, 5 gives 0.75 but 8 gives 1.5.
    /// </summary>
    public float Normalize(float value) => (value - min) / (max - min);

    public float NormalizeClamped(float value) => Math.Clamp(Normalize(value), 0f, 1f);
}
