using Lineforce.Platform.Maths;

namespace Lineforce.Data;

/// <summary>The coins a match pays on the result screen: level, kills, damage and headshots, plus a flat 1000.</summary>
public readonly record struct ResultCoins(int Level, int Kills, int Damage, int Headshots)
{
    public const int Flat = 1000;

    /// <summary>Stops at the largest whole number rather than wrapping (a huge stored level pays that much).</summary>
    public int Total => MathX.Saturate((long)Level + Kills + Damage + Headshots + Flat);

    /// <param name="level">The zero-based level that was played.</param>
    public static ResultCoins For(int level, bool win, int kills, float damage, int headShots)
    {
        float m = win ? 1f : 0.5f;
        float g = MathF.Pow(1.01f, level);
        // Counts are multiplied as floats, so a huge count or level saturates in the rounding instead of wrapping.
        return new ResultCoins(
            win ? MathX.Saturate(25L * (level + 1L)) : 0,
            MathX.RoundToInt(m * g * (kills * 100f)),
            MathX.RoundToInt(m * (damage * 0.5f * g)),
            MathX.RoundToInt(m * (g * (headShots * 20f))));
    }
}

/// <summary>How a quick-play match ended, with its coins worked out once: what the result screen shows and the wallet pays.</summary>
/// <param name="Level">The zero-based level that was played.</param>
public readonly record struct MatchResult(int Level, bool Win, int Kills, float Damage, int Headshots, ResultCoins Coins)
{
    public static MatchResult Of(int level, bool win, int kills, float damage, int headShots) =>
        new(level, win, kills, damage, headShots, ResultCoins.For(level, win, kills, damage, headShots));
}
