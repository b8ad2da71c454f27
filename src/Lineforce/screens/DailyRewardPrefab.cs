/*
 * Paints one card of the reward calendar. SetItem compares the card's day with the day on offer,
 * which sorts the card into past, current or coming, and passes the matching texts, colours and
 * background name to Fill.
 */
using System.Globalization;
using Lineforce.Platform.Render;
using Lineforce.Platform.Scene;
using Lineforce.Platform.UI;

namespace Lineforce.Screens;

/// <summary>One day of the reward calendar: its caption, its amount or state, and its background.</summary>
public sealed class DailyRewardPrefab : Component
{
    public const string TodayText = "Today", RewardedText = "Rewarded";
    public static readonly Color PastDay = new(165, 159, 115, 255), PastAmount = new(115, 110, 80, 255), TodayColour = new(255, 234, 0, 255);

    public Label? lbDay, lbAmount;
    public Image? spriteBG;

    /// <summary>Fills the card for <paramref name="day"/> (1-based) when <paramref name="today"/> (1-based) is offered.</summary>
    public void SetItem(int amount, int day, int today)
    {
        string plus = "+" + amount.ToString(CultureInfo.InvariantCulture);
        // With today = 3, days 1 and 2 show the rewarded text in place of their amount, day 3 gets
        // the highlight, and day 4 onwards show "+amount" in white.
        if (day < today) Fill(Localization.Format("daily.day", day), Localization.Get("daily.rewarded"), PastDay, PastAmount, DailyIcons.CardBackground);
        else if (day == today) Fill(Localization.Get("daily.today"), plus, TodayColour, TodayColour, DailyIcons.TodayBackground);
        else Fill(Localization.Format("daily.day", day), plus, Color.White, Color.White, DailyIcons.CardBackground);
    }

    void Fill(string dayText, string amountText, Color dayColour, Color amountColour, string background)
    {
        // Each widget is optional: one left null is skipped and the others are still filled.
        if (lbDay != null) (lbDay.Text, lbDay.Color) = (dayText, dayColour);
        if (lbAmount != null) (lbAmount.Text, lbAmount.Color) = (amountText, amountColour);
        if (spriteBG != null) spriteBG.Sprite = background;
    }
}
