using System.Numerics;
using Quillary.Engine.Rendering;

namespace Quillary.Art;

/// <summary>
/// The models' own seeded numbers (a 32-bit xorshift with a mixed seed). The same seed gives the
/// same sequence on every run and every machine; the game's random source is never touched.
/// </summary>
public struct ArtRandom
{
    private uint _state;

    public ArtRandom(int seed, int stream = 0)
    {
        uint s = Mix((uint)seed ^ Mix((uint)stream + 0x68E31DA4u));
        _state = s == 0 ? 0x6D2B79F5u : s;
    }

    /// <summary>A well-spread 32-bit hash (the finaliser of a common 32-bit mixer).</summary>
    public static uint Mix(uint x)
    {
        x ^= x >> 16;
        x *= 0x7FEB352Du;
        x ^= x >> 15;
        x *= 0x846CA68Bu;
        x ^= x >> 16;
        return x;
    }

    /// <summary>A seed made from a seed and a few whole numbers (a part's place, its index).</summary>
    public static int Combine(int seed, int a, int b = 0, int c = 0) =>
        (int)Mix((uint)seed ^ Mix((uint)a ^ Mix((uint)b ^ Mix((uint)c + 0x9E3779B9u))));

    public uint NextUInt()
    {
        uint x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return x;
    }

    /// <summary>In [0, 1).</summary>
    public float Next() => (NextUInt() >> 8) * (1f / 16777216f);

    /// <summary>In [min, max).</summary>
    public float Range(float min, float max) => min + ((max - min) * Next());

    /// <summary>In [min, max) for whole numbers.</summary>
    public int Range(int min, int max) => max <= min ? min : min + (int)(NextUInt() % (uint)(max - min));

    /// <summary>In [−amount, amount).</summary>
    public float Jitter(float amount) => ((Next() * 2f) - 1f) * amount;

    public bool Chance(float probability) => Next() < probability;

    public T Pick<T>(IReadOnlyList<T> items) => items[Range(0, items.Count)];

    /// <summary>A colour shaded lighter or darker by up to <paramref name="amount"/>.</summary>
    public Color Vary(Color c, float amount) => Palette.Shade(c, Jitter(amount));

    /// <summary>A deterministic value in [−1, 1] for a point (jitters shared corners of a mesh alike).</summary>
    public static float Noise(Vector3 p, int seed)
    {
        int x = (int)MathF.Round(p.X * 4096f), y = (int)MathF.Round(p.Y * 4096f), z = (int)MathF.Round(p.Z * 4096f);
        uint h = Mix((uint)Combine(seed, x, y, z));
        return ((h >> 8) * (2f / 16777216f)) - 1f;
    }
}
