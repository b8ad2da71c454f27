using System.Numerics;
using Lineforce.Platform.Render;
using Lineforce.Platform.Scene;

namespace Lineforce.Match;

/// <summary>The background pictures, drawn in code: a sky from top to bottom colour with far hills.</summary>
public static class Backgrounds
{
    public static string SpriteName(int index) => $"background_{index}";

    public static string[] Register(SceneSettings settings)
    {
        var names = new string[settings.backgrounds.Length];
        for (int i = 0; i < names.Length; i++)
        {
            var top = Color.FromHex(settings.backgrounds[i][0]);
            var bottom = Color.FromHex(settings.backgrounds[i][1]);
            int seed = i;
            names[i] = SpriteName(i);
            SpriteLibrary.Register(names[i], (in SpriteCanvas c) => Draw(c, top, bottom, seed));
        }
        return names;
    }

    const int Bands = 24, HillRows = 2, HillPoints = 16;

    static void Draw(in SpriteCanvas c, Color top, Color bottom, int seed)
    {
        // Two rows of far hills, darker toward the front. Their ridges come first so that nothing is painted
        // where a nearer layer covers it: in a software renderer a hidden pixel costs as much as a seen one.
        Span<Vector2> ridges = stackalloc Vector2[HillRows * HillPoints];
        Span<float> lowest = stackalloc float[HillRows];
        for (int row = 0; row < HillRows; row++)
        {
            float baseY = -0.12f - 0.12f * row;
            lowest[row] = float.MaxValue;
            for (int k = 0; k < HillPoints; k++)
            {
                float x = -0.52f + k * (1.04f / (HillPoints - 1));
                float h = 0.06f + 0.05f * MathF.Sin(k * 1.7f + seed * 2.3f + row) + 0.03f * MathF.Sin(k * 4.1f + seed);
                ridges[row * HillPoints + k] = new Vector2(x, baseY + h);
                lowest[row] = MathF.Min(lowest[row], baseY + h);
            }
        }
        for (int b = 0; b < Bands; b++)
        {
            float y0 = 0.5f - b / (float)Bands;
            if (y0 < lowest[0] - 0.005f) break; // this band and the ones under it lie behind the hills
            var colour = Color.Lerp(top, bottom, b / (Bands - 1f));
            c.Box(new Vector2(0, y0 - 0.5f / Bands), new Vector2(1.02f, 1f / Bands + 0.002f), colour);
        }
        Span<Vector2> hill = stackalloc Vector2[HillPoints + 2];
        for (int row = 0; row < HillRows; row++)
        {
            var shade = Color.Lerp(bottom, new Color(0, 0, 0), 0.25f + 0.25f * row);
            ridges.Slice(row * HillPoints, HillPoints).CopyTo(hill);
            // A row reaches just under the lowest point of the row in front of it, the front row to the bottom.
            float foot = row + 1 < HillRows ? lowest[row + 1] - 0.01f : -0.5f;
            hill[HillPoints] = new Vector2(0.52f, foot);
            hill[HillPoints + 1] = new Vector2(-0.52f, foot);
            c.Polygon(hill, shade);
        }
    }

    /// <summary>Under everything else in the world.</summary>
    public const int SortingLayer = -100;

    /// <summary>A picture that fills the camera's view from behind everything, riding with the camera.</summary>
    public static SpriteRenderer Attach(Camera camera)
    {
        var go = camera.GameObject.CreateChild("Background");
        go.Transform.LocalPosition = new Vector3(20, 0, 0);
        var sprite = go.AddComponent<SpriteRenderer>();
        sprite.SortingLayer = SortingLayer;
        sprite.Opaque = true;
        float h = camera.OrthographicSize * 2f * 1.15f;
        sprite.Size = new Vector2(h * 16f / 9f * 1.2f, h);
        return sprite;
    }
}
