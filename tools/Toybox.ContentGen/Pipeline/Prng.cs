namespace Toybox.ContentGen.Pipeline;

/// <summary>A small seeded generator (SplitMix64) so that every run, on every runtime version,
/// draws the same numbers; System.Random's algorithm is not promised to stay the same.</summary>
internal sealed class Prng
{
    private ulong state;

    public Prng(ulong seed)
    {
        state = seed;
    }

    public static Prng FromName(string name)
    {
        // FNV-1a over the name: a stable seed per clip or picture, so adding one item never
        // changes the random choices of another.
        ulong h = 14695981039346656037UL;
        foreach (var ch in name)
        {
            h ^= ch;
            h *= 1099511628211UL;
        }

        return new Prng(h);
    }

    public ulong NextULong()
    {
        state += 0x9E3779B97F4A7C15UL;
        var z = state;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public double NextDouble() => (NextULong() >> 11) * (1.0 / (1UL << 53));

    public double Range(double min, double max) => min + ((max - min) * NextDouble());

    /// <summary>Uniform integer in [min, max).</summary>
    public int Next(int min, int max)
    {
        if (max <= min)
        {
            return min;
        }

        return min + (int)(NextULong() % (ulong)(max - min));
    }

    /// <summary>Uniform in [-1, 1).</summary>
    public double Signed() => (NextDouble() * 2.0) - 1.0;

    public bool Chance(double p) => NextDouble() < p;

    public T Pick<T>(T[] items) => items[Next(0, items.Length)];
}
