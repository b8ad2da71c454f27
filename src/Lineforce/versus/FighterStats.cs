namespace Lineforce.Versus;

/// <summary>One fighter's share of a versus match.</summary>
public sealed record FighterStats
{
    public int kills { get; set; }
    public float damage { get; set; }
    public int headshots { get; set; }
    public int roundsWon { get; set; }
}
