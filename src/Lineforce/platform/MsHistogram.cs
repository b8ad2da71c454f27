namespace Lineforce.Platform;

/// <summary>Times in milliseconds counted in fixed buckets of 5 µs up to 100 ms (longer ones count as 100 ms),
/// so a run of any length costs the same memory and its percentiles come out as from a sorted list, within a bucket.</summary>
public sealed class MsHistogram
{
    const double Bucket = 0.005;
    readonly long[] counts = new long[20_001];
    long total;

    public long Count => total;

    public void Add(float ms)
    {
        counts[(int)Math.Clamp(ms / Bucket, 0, counts.Length - 1)]++;
        total++;
    }

    public double Percentile(double q)
    {
        if (total == 0) return 0;
        long wanted = Math.Min(total - 1, (long)(q * total)), seen = 0;
        for (int i = 0; i < counts.Length; i++)
            if ((seen += counts[i]) > wanted) return i * Bucket;
        return (counts.Length - 1) * Bucket;
    }
}
