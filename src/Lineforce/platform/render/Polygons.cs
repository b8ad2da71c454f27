using System.Numerics;

namespace Lineforce.Platform.Render;

/// <summary>Helpers for simple polygons (no self-crossings), either winding.</summary>
public static class Polygons
{
    /// <summary>Twice the signed area; positive for counter-clockwise in a y-up frame.</summary>
    public static float SignedArea2(ReadOnlySpan<Vector2> p)
    {
        float a = 0;
        for (int i = 0, j = p.Length - 1; i < p.Length; j = i++) a += p[j].X * p[i].Y - p[i].X * p[j].Y;
        return a;
    }

    public static bool IsConvex(ReadOnlySpan<Vector2> p)
    {
        if (p.Length < 4) return true;
        int sign = 0;
        for (int i = 0; i < p.Length; i++)
        {
            var a = p[i]; var b = p[(i + 1) % p.Length]; var c = p[(i + 2) % p.Length];
            float cross = Cross(b - a, c - b);
            if (MathF.Abs(cross) < 1e-9f) continue;
            int s = cross > 0 ? 1 : -1;
            if (sign == 0) sign = s;
            else if (s != sign) return false;
        }
        return true;
    }

    /// <summary>
    /// Splits a simple polygon into triangles by ear clipping and writes their corner indices,
    /// three per triangle, into <paramref name="triangles"/> (at least 3 × (n − 2) long).
    /// Returns the number of indices written. Allocates nothing for up to 128 corners.
    /// </summary>
    public static int Triangulate(ReadOnlySpan<Vector2> p, Span<int> triangles)
    {
        int n = p.Length;
        if (n < 3) return 0;
        if (triangles.Length < 3 * (n - 2)) throw new ArgumentException($"room for {3 * (n - 2)} indices is needed", nameof(triangles));
        Span<int> left = n <= 128 ? stackalloc int[n] : new int[n];
        for (int i = 0; i < n; i++) left[i] = i;
        float orientation = SignedArea2(p) >= 0 ? 1 : -1;
        int count = n, written = 0, misses = 0, at = 0;
        while (count > 3)
        {
            int i0 = left[(at + count - 1) % count], i1 = left[at % count], i2 = left[(at + 1) % count];
            if (IsEar(p, left[..count], i0, i1, i2, orientation))
            {
                triangles[written++] = i0; triangles[written++] = i1; triangles[written++] = i2;
                int k = at % count;
                left[(k + 1)..count].CopyTo(left[k..]);
                count--;
                misses = 0;
            }
            else if (++misses > count)
            {
                break; // degenerate (crossing or collinear) outline: fan out whatever is left
            }
            else at++;
        }
        for (int k = 1; k + 1 < count; k++)
        {
            triangles[written++] = left[0]; triangles[written++] = left[k]; triangles[written++] = left[k + 1];
        }
        return written;
    }

    static bool IsEar(ReadOnlySpan<Vector2> p, ReadOnlySpan<int> left, int i0, int i1, int i2, float orientation)
    {
        Vector2 a = p[i0], b = p[i1], c = p[i2];
        if (Cross(b - a, c - b) * orientation <= 0) return false; // a reflex or flat corner
        foreach (int j in left)
        {
            if (j == i0 || j == i1 || j == i2) continue;
            if (Inside(p[j], a, b, c, orientation)) return false;
        }
        return true;
    }

    static bool Inside(Vector2 q, Vector2 a, Vector2 b, Vector2 c, float o) =>
        Cross(b - a, q - a) * o >= 0 && Cross(c - b, q - b) * o >= 0 && Cross(a - c, q - c) * o >= 0;

    static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;
}
