using Lineforce.Platform.Maths;

namespace Lineforce.Data;

/// <summary>
/// Every change of the coin balance goes through here: match results, videos, daily rewards and missions, the shop.
/// Each change is one read-modify-write of the stored balance in a single transaction (so another writer's change
/// meanwhile is not lost), which raises <see cref="PersistenData.OnCoinChange"/>.
/// </summary>
public static class Wallet
{
    public static int Balance => PersistenData.Coin;

    /// <summary>The balance after paying <paramref name="coins"/>: it stops at the largest whole number rather than wrapping.</summary>
    public static int After(int coins) => MathX.AddSaturating(PersistenData.Coin, coins);

    /// <summary>Pays coins in; returns the new balance.</summary>
    public static int Pay(int coins) => PersistenData.AddCoins(coins);

    /// <summary>Pays a match's result in; returns what it paid.</summary>
    public static int Pay(in MatchResult result)
    {
        Pay(result.Coins.Total);
        return result.Coins.Total;
    }

    /// <summary>Takes a price out when the balance covers it; false (and nothing taken) when it does not.</summary>
    public static bool Spend(int price)
    {
        bool paid = false;
        PersistenData.Transaction(() =>
        {
            if (PersistenData.Coin < price) return;
            PersistenData.AddCoins(-price);
            paid = true;
        });
        return paid;
    }
}
