/*
 * Turns one mission into a row with three looks: waiting, ready to collect and collected. SetItem
 * picks the look from the mission's progress and its collected flag, and SetButton and SetProgress
 * apply it. The button's Interactable flag is the row's record of being collectable: CanCollect
 * reads it, and CollectPrize asks the controller before the row turns to its collected look.
 */
using System.Globalization;
using Lineforce.Daily;
using Lineforce.Platform.Render;
using Lineforce.Platform.Scene;
using Lineforce.Platform.UI;

namespace Lineforce.Screens;

/// <summary>One row of the missions panel: icon, description, reward, and a button that shows the progress and collects.</summary>
public sealed class DailyMissionPrefab : Component
{
    /// <summary>
    /// Placeholder 0 is the progress and 1 the target; the colours are part of the text, so SetItem
    /// gives the label plain white.
    /// </summary>
    public const string ProgressFormat = "[FF0000FF]{0}[-][ffffff]/{1}[-]";
    public const string CollectText = "Collect Reward", CollectedText = "Collected";
    public static readonly Color CollectColour = new(255, 234, 0, 255), CollectedColour = new(0, 255, 0, 255);
    /// <summary>The button's face while it waits, when it can collect, and once collected.</summary>
    public static readonly Color IdleFace = new(34, 40, 58), ReadyFace = new(214, 96, 30), DoneFace = new(26, 60, 40);

    public Label? missionDesc, missionReward, missionProgress;
    public Image? sprMission;
    /// <summary>The collect button; it takes clicks only while its mission is done and not collected.</summary>
    public Button? sprButton;
    public int misionOrder;
    public DailyMissionController? controller;

    /// <summary>
    /// Only as fresh as the last SetItem or collection, since it reads the button and not the
    /// mission.
    /// </summary>
    public bool CanCollect => sprButton != null && sprButton.Interactable;

    public void SetItem(Mission mission, DailyMissionController controller)
    {
        misionOrder = mission.missionOrder;
        this.controller = controller;
        if (missionDesc != null) missionDesc.Text = mission.Description;
        if (missionReward != null) missionReward.Text = mission.Reward.ToString(CultureInfo.InvariantCulture);
        float progress = mission.CurrentProgress, target = mission.Amount;
        // A target of 0 counts as done at once; a NaN progress fails the comparison and shows as
        // waiting.
        if (progress >= target)
        {
            if (mission.Collected) ShowCollected();
            else
            {
                SetButton(true, ReadyFace);
                SetProgress(Localization.Get("daily.collectReward"), CollectColour);
            }
        }
        else
        {
            SetButton(false, IdleFace);
            SetProgress(string.Format(CultureInfo.InvariantCulture, ProgressFormat, Whole(progress), Whole(target)), Color.White);
        }
        if (sprMission != null) sprMission.Sprite = DailyIcons.Mission(mission.IntType);
    }

    /// <summary>The row's collect button.</summary>
    public void CollectPrize()
    {
        // The row changes only when the controller accepts the collection; a refusal leaves the
        // button as it was.
        if (controller != null && controller.CollectPrize(misionOrder)) ShowCollected();
    }

    void ShowCollected()
    {
        SetButton(false, DoneFace);
        SetProgress(Localization.Get("daily.collected"), CollectedColour);
    }

    void SetButton(bool active, Color face)
    {
        if (sprButton == null) return;
        sprButton.Interactable = active;
        if (sprButton.GetComponent<Image>() is { } img) img.Color = face;
    }

    void SetProgress(string text, Color colour)
    {
        if (missionProgress == null) return;
        missionProgress.Text = text;
        missionProgress.Color = colour;
    }

    /// <summary>
    /// Halves go to the even number: 2.5 shows as 2 and 3.5 as 4. NaN and infinity show as 0.
    /// </summary>
    static string Whole(float v) => float.IsFinite(v)
        ? MathF.Round(v, MidpointRounding.ToEven).ToString("0", CultureInfo.InvariantCulture)
        : "0";
}
