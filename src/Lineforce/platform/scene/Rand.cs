namespace Lineforce.Platform.Scene;

/// <summary>The one seeded random source of an engine; tests and autoplay set the seed.</summary>
public sealed class RandomSource
{
    Random random;

    public RandomSource(int seed) { Seed = seed; random = new Random(seed); }

    public int Seed { get; private set; }

    public void Reseed(int seed) { Seed = seed; random = new Random(seed); Draws = 0; }

    /// <summary>An integer in [min, max); max itself never comes out.</summary>
    public int Range(int min, int max) { Draws++; return max <= min ? min : random.Next(min, max); }

    /// <summary>A float in [min, max].</summary>
    public float Range(float min, float max) { Draws++; return min + (max - min) * (float)random.NextDouble(); }

    /// <summary>A float in [0, 1].</summary>
    public float Value { get { Draws++; return (float)random.NextDouble(); } }

    /// <summary>Draws since the last seed: two runs that drew alike so far show the same count.</summary>
    public long Draws { get; private set; }

    /// <summary>A 128-bit identifier drawn from the same source, so seeded runs repeat.</summary>
    public Guid NewGuid()
    {
        Span<byte> bytes = stackalloc byte[16];
        random.NextBytes(bytes);
        bytes[7] = (byte)((bytes[7] & 0x0F) | 0x40); // version 4
        bytes[8] = (byte)((bytes[8] & 0x3F) | 0x80); // RFC 4122 variant
        return new Guid(bytes);
    }
}

/// <summary>The random source of the engine running on this thread.</summary>
public static class Rand
{
    static RandomSource R => Engine.Current.Random;
    public static int Range(int min, int max) => R.Range(min, max);
    public static float Range(float min, float max) => R.Range(min, max);
    public static float Value => R.Value;
    public static Guid NewGuid() => R.NewGuid();
}
