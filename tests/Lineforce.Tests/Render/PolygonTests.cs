/*
 * Checks Polygons on convex and concave outlines of both windings. Each shape is tested for
 * convexity, cut into triangles, and then judged by two conditions together: the triangle areas
 * add up to the outline's area, and each triangle's centre lies inside it. Contains does the
 * inside test here, independently of the code under test.
 */
using System.Numerics;
using Lineforce.Platform.Render;

namespace Lineforce.Tests.Render;

public class PolygonTests
{
    public static TheoryData<string, float[], bool> Shapes => new()
    {
        { "triangle", [0, 0, 1, 0, 0, 1], true },
        { "square, counter-clockwise", [0, 0, 1, 0, 1, 1, 0, 1], true },
        { "square, clockwise", [0, 0, 0, 1, 1, 1, 1, 0], true },
        { "L shape", [0, 0, 2, 0, 2, 1, 1, 1, 1, 3, 0, 3], false },
        { "arrow with a notch", [0, 0, 2, 1, 0, 2, 0.5f, 1], false },
        { "comb, clockwise", [0, 0, 0, 2, 1, 2, 1, 1, 2, 1, 2, 2, 3, 2, 3, 0], false },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Triangles_cover_the_outline_exactly(string name, float[] xy, bool convex)
    {
        var p = Enumerable.Range(0, xy.Length / 2).Select(i => new Vector2(xy[2 * i], xy[2 * i + 1])).ToArray();
        Assert.Equal(convex, Polygons.IsConvex(p));
        // A simple polygon with n corners splits into n − 2 triangles, so the L shape's 6 corners
        // need 4 triangles and 12 indices.
        var tris = new int[3 * (p.Length - 2)];
        Assert.Equal(tris.Length, Polygons.Triangulate(p, tris));

        // SignedArea2 gives twice the area, with a sign that depends on the winding, hence the
        // halving and the Abs.
        float area = MathF.Abs(Polygons.SignedArea2(p)) / 2, sum = 0;
        for (int i = 0; i < tris.Length; i += 3)
        {
            Vector2[] t = [p[tris[i]], p[tris[i + 1]], p[tris[i + 2]]];
            sum += MathF.Abs(Polygons.SignedArea2(t)) / 2;
            Assert.True(Contains(p, (t[0] + t[1] + t[2]) / 3), $"{name}: triangle {i / 3} lies outside");
        }
        Assert.True(MathF.Abs(sum - area) < 1e-4f, $"{name}: triangles cover {sum}, the outline {area}");
    }

    static bool Contains(Vector2[] poly, Vector2 q)
    {
        bool inside = false;
        // Even-odd rule: each edge crossed by a ray from q towards +x flips the answer. The first
        // condition also rules out horizontal edges, so the division never meets a zero height.
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
            if ((poly[i].Y > q.Y) != (poly[j].Y > q.Y) &&
                q.X < (poly[j].X - poly[i].X) * (q.Y - poly[i].Y) / (poly[j].Y - poly[i].Y) + poly[i].X)
                inside = !inside;
        return inside;
    }
}
