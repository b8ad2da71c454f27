using Lineforce.Platform.Maths;

namespace Lineforce.Screens;

/// <summary>The coins a match pays on the result screen: level, kills, damage and headshots, plus a flat 1000.</summary>
public readonly record struct ResultCoins(int Level, int Kills, int Damage, int Headshots)
{
    public const int Flat = 1000;

    public int Total => Level + Kills + Damage + Headshots + Flat;

    /// <param name="level">The zero-based level that was played.</param>
    public static ResultCoins For(int level, bool win, int kills, float damage, int headShots)
    {
        float m = win ? 1f : 0.5f;
        float g = MathF.Pow(1.01f, level);
        return new ResultCoins(
            win ? 25 * (level + 1) : 0,
            MathX.RoundToInt(m * g * (kills * 100)),
            MathX.RoundToInt(m * (damage * 0.5f * g)),
            MathX.RoundToInt(m * (g * (headShots * 20))));
    }
}
