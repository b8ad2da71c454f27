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

    static void Draw(in SpriteCanvas c, Color top, Color bottom, int seed)
    {
        const int bands = 24;
        for (int b = 0; b < bands; b++)
        {
            float y0 = 0.5f - b / (float)bands;
            var colour = Color.Lerp(top, bottom, b / (bands - 1f));
            c.Box(new Vector2(0, y0 - 0.5f / bands), new Vector2(1.02f, 1f / bands + 0.002f), colour);
        }
        // Two rows of far hills, darker toward the front.
        Span<Vector2> hill = stackalloc Vector2[18];
        for (int row = 0; row < 2; row++)
        {
            var shade = Color.Lerp(bottom, new Color(0, 0, 0), 0.25f + 0.25f * row);
            float baseY = -0.12f - 0.12f * row;
            for (int k = 0; k < 16; k++)
            {
                float x = -0.52f + k * (1.04f / 15f);
                float h = 0.06f + 0.05f * MathF.Sin(k * 1.7f + seed * 2.3f + row) + 0.03f * MathF.Sin(k * 4.1f + seed);
                hill[k] = new Vector2(x, baseY + h);
            }
            hill[16] = new Vector2(0.52f, -0.5f);
            hill[17] = new Vector2(-0.52f, -0.5f);
            c.Polygon(hill, shade);
        }
    }

    /// <summary>A picture that fills the camera's view from behind everything, riding with the camera.</summary>
    public static SpriteRenderer Attach(Camera camera)
    {
        var go = camera.GameObject.CreateChild("Background");
        go.Transform.LocalPosition = new Vector3(20, 0, 0);
        var sprite = go.AddComponent<SpriteRenderer>();
        sprite.SortingLayer = -100;
        float h = camera.OrthographicSize * 2f * 1.15f;
        sprite.Size = new Vector2(h * 16f / 9f * 1.2f, h);
        return sprite;
    }
}
