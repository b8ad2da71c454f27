/*
 * Checks and splits the keys into two parallel arrays once, on construction, so that evaluation
 * can binary-search the times. The keys property rebuilds the pairs the JSON constructor takes.
 */
using System.Text.Json.Serialization;

namespace Lineforce.Platform.Maths;

/// <summary>A curve through keys (time, value), linear between keys and flat beyond the ends.</summary>
public sealed class Curve
{
    readonly float[] times;
    readonly float[] values;

    [JsonConstructor]
    public Curve(float[][] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("a curve needs at least one key", nameof(keys));
        times = new float[keys.Length];
        values = new float[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            if (keys[i].Length != 2) throw new ArgumentException($"key {i} must be [time, value]", nameof(keys));
            times[i] = keys[i][0];
            values[i] = keys[i][1];
            // Equal times are refused too, since Evaluate divides by the gap between neighbours.
            if (i > 0 && times[i] <= times[i - 1]) throw new ArgumentException($"key {i}: times must rise", nameof(keys));
        }
    }

    public float[][] keys => times.Select((t, i) => new[] { t, values[i] }).ToArray();

    public int Length => times.Length;
    public float StartTime => times[0];
    public float EndTime => times[^1];

    public float Evaluate(float t)
    {
        if (t <= times[0]) return values[0];
        if (t >= times[^1]) return values[^1];
        int hi = Array.BinarySearch(times, t);
        if (hi >= 0) return values[hi];
        // On a miss the search returns the complement of the first larger key's index: with times
        // 0, 2, 4 and t = 3 it gives ~2, so hi = 2, lo = 1 and w = 0.5.
        hi = ~hi;
        int lo = hi - 1;
        float w = (t - times[lo]) / (times[hi] - times[lo]);
        return values[lo] + (values[hi] - values[lo]) * w;
    }
}
