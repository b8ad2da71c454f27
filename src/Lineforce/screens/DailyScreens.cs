/*
 * Creates both daily panels in code and hands them to the game, so it has to run after the menu
 * and the mission controller are set on Game; without them the marker and the menu link are left
 * out. Build registers the icons, sizes the mission list, then calls BuildMissions and
 * BuildReward. Each of these makes a dimmed canvas, adds the component that runs the panel, fills
 * that component's fields with the widgets it creates and leaves the canvas inactive. From then on
 * the components do the work, reached through the click handlers wired here.
 */
using System.Numerics;
using Lineforce.Daily;
using Lineforce.Match;
using Lineforce.Platform.Render;
using Lineforce.Platform.Scene;
using Lineforce.Platform.UI;

namespace Lineforce.Screens;

/// <summary>Builds the daily missions panel, the reward calendar and the menu's waiting-reward marker for the main scene.</summary>
public static class DailyScreens
{
    /// <summary>
    /// Canvas orders: both are above the in-match canvas's 10, and the calendar's is one above the
    /// missions panel's.
    /// </summary>
    public const int MissionsOrder = 15, RewardOrder = 16;
    /// <summary>
    /// The distance from one row to the next. A row's back is 12 less (84) and the focus ring 4
    /// less (92), so the ring stands out 4 above and below the row.
    /// </summary>
    public const float RowHeight = 96f;

    static readonly Color Dim = new(0, 0, 0, 150), Card = new(16, 20, 32, 235), RowBack = new(30, 36, 54, 235),
        Gold = new(255, 204, 40), Hint = new(200, 208, 226, 200), Green = new(58, 186, 92), Purple = new(150, 80, 210);

    public static void Build(Game game, DailySettings settings)
    {
        // The icons are registered before any image below is made with one of their names.
        DailyIcons.Register();
        IngameIcons.Register();
        var controller = game.dailyMission;
        if (controller != null)
        {
            // The slots start as nulls, and DailyMissionUI hides a row whose mission is null. The
            // same count makes the rows, so slot i and row i belong together.
            controller.todayMissions = new Mission[settings.missionSlots];
            if (game.menuUI?.missionsButton is { } button) controller.tweener = Marker(button);
        }
        var missions = BuildMissions(game, settings.missionSlots);
        if (game.menuUI != null) game.menuUI.achievements = missions;
        game.dailyReward = BuildReward(game, settings.rewards);
    }

    /// <summary>A red badge at the end of the Daily Missions button that pulses while a reward waits.</summary>
    static TweenScale Marker(Button button)
    {
        var size = button.Widget.Size;
        // The caption gives the badge its end of the button, so a long one ("Tägliche Missionen") is never under it.
        if (button.GetComponentInChildren<Label>() is { } caption)
        {
            // 46 comes off both ends to keep the caption centred. On a button 300 wide the caption
            // is 208 wide and ends at 104 from the middle, while the badge is centred at 124 and
            // begins at 107.
            caption.Widget.Size = new System.Numerics.Vector2(size.X - 2 * 46f, caption.Widget.Size.Y);
            caption.ShrinkToFit = true;
        }
        var badge = Ui.Panel(button.GameObject, "Reward waiting", new Vector2(size.X / 2f - 26f, 0f), new Vector2(34, 34)).GameObject;
        // A radius of half the side makes the square a disc.
        Ui.Image(badge, "Dot", Vector2.Zero, new Vector2(34, 34), new Color(232, 52, 48)).CornerRadius = 17;
        var mark = Ui.Label(badge, "!", new Vector2(0, 1), new Vector2(34, 34), 26);
        mark.Color = Color.White;
        var pulse = badge.AddComponent<TweenScale>();
        (pulse.From, pulse.To, pulse.Duration, pulse.Ease, pulse.Style) = (Vector2.One, new Vector2(1.25f), 0.45f, Ease.EaseInOut, TweenStyle.PingPong);
        // The badge starts hidden; the controller holds the returned tween and reaches the badge
        // through it.
        badge.SetActive(false);
        return pulse;
    }

    static GameObject Root(string name, int order)
    {
        var root = Ui.Canvas(name, order).GameObject;
        // Made first, so that what is added to the root later is drawn over it.
        Ui.Image(root, "Dim", new Vector2(640, 360), new Vector2(1280, 720), Dim);
        return root;
    }

    static Label Text(GameObject parent, string text, Vector2 at, Vector2 size, float fontSize, Color colour, TextAlign align = TextAlign.Centre)
    {
        var l = Ui.Label(parent, text, at, size, fontSize, align);
        l.Color = colour;
        return l;
    }

    static Button RoundButton(GameObject parent, string name, Vector2 at, Vector2 size, Color colour, string caption, float fontSize)
    {
        var b = Ui.Button(parent, name, at, size, colour, caption, fontSize: fontSize);
        b.GetComponent<Image>()!.CornerRadius = 12;
        // The caption doubles as the key into CaptionKeys, so a caption changed in only one of the
        // two places stays untranslated. One that is not listed, such as the close button's X, is
        // kept as written. The label is found as the button's first child.
        if (CaptionKeys.TryGetValue(caption, out var key)) Keyed(b.Transform.GetChild(0).GameObject.GetComponent<Label>()!, key);
        return b;
    }

    // The buttons' captions in the player's language.
    static readonly Dictionary<string, string> CaptionKeys = new() { ["Collect"] = "daily.collect", ["x2  Watch video"] = "daily.collectX2" };

    /// <summary>
    /// Callers here mostly pass an empty label, because the binding supplies its text.
    /// </summary>
    static Label Keyed(Label label, string key)
    {
        LocalizedText.Bind(label, key);
        return label;
    }

    // ---- the missions panel ----

    static DailyMissionUI BuildMissions(Game game, int slots)
    {
        var root = Root("Daily missions", MissionsOrder);
        var ui = root.AddComponent<DailyMissionUI>();
        (ui.Panel, ui.controller, ui.game) = (root, game.dailyMission, game);

        // 120 above the rows for the title and hint, 60 below them for the key hint. Three slots
        // give 468, so top is -234 and the rows are centred at -66, 30 and 126.
        float height = slots * RowHeight + 180f;
        var cardImage = Ui.Image(root, "Card", new Vector2(640, 360), new Vector2(920, height), Card);
        cardImage.CornerRadius = 20;
        var card = cardImage.GameObject;
        ui.tweener = card.AddComponent<TweenScale>();
        (ui.tweener.From, ui.tweener.To, ui.tweener.Duration, ui.tweener.Ease) = (new Vector2(0.85f), Vector2.One, 0.3f, Ease.BackOut);

        float top = -height / 2f;
        Keyed(Text(card, "", new Vector2(0, top + 44), new Vector2(600, 50), 40, Gold), "menu.missions");
        Keyed(Text(card, "", new Vector2(0, top + 80), new Vector2(600, 24), 20, Hint), "daily.missionsHint");
        ui.closeButton = RoundButton(card, "Close", new Vector2(410, top + 40), new Vector2(56, 56), new Color(70, 78, 98), "X", 28);
        // HidePanel rather than Hide, so that the game also loads its menu again.
        ui.closeButton.Clicked += _ => ui.HidePanel();

        // Made before the rows so that they cover its middle and leave a 4 pixel edge. It has to
        // share the card as parent with them, because DailyMissionUI copies a row's local position
        // to it.
        var ring = Ui.Image(card, "Focus", Vector2.Zero, new Vector2(864, RowHeight - 4), new Color(255, 255, 255, 200));
        ring.CornerRadius = 16;
        ui.focusRing = ring.Widget;
        ring.GameObject.SetActive(false);

        var rows = new DailyMissionPrefab[slots];
        for (int i = 0; i < slots; i++)
            rows[i] = Row(card, new Vector2(0, top + 120 + RowHeight * (i + 0.5f)));
        ui.items = rows;
        LocalizedText.Bind(Text(card, "", new Vector2(0, height / 2f - 30), new Vector2(800, 24), 20, Hint), "daily.missionKeys");
        root.SetActive(false);
        return ui;
    }

    static DailyMissionPrefab Row(GameObject card, Vector2 at)
    {
        var back = Ui.Image(card, "Mission", at, new Vector2(856, RowHeight - 12), RowBack);
        back.CornerRadius = 14;
        var go = back.GameObject;
        var row = go.AddComponent<DailyMissionPrefab>();
        Ui.Image(go, "Icon back", new Vector2(-380, 0), new Vector2(70, 70), new Color(14, 18, 28)).CornerRadius = 12;
        row.sprMission = Ui.Image(go, "Icon", new Vector2(-380, 0), new Vector2(60, 60), Color.White);
        row.missionDesc = Text(go, "", new Vector2(-90, -12), new Vector2(480, 34), 26, Color.White, TextAlign.Left);
        // The coin's left edge, -318 - 12 = -330, lines up with the description's, -90 - 240 =
        // -330.
        Ui.Image(go, "Coin", new Vector2(-318, 20), new Vector2(24, 24), Color.White, IngameIcons.Coin);
        row.missionReward = Text(go, "", new Vector2(-146, 20), new Vector2(300, 26), 22, Gold, TextAlign.Left);
        // Made without a caption: the progress label added below takes that place and is rewritten
        // by the row.
        var button = Ui.Button(go, "Collect", new Vector2(306, 0), new Vector2(220, 58), DailyMissionPrefab.IdleFace);
        button.GetComponent<Image>()!.CornerRadius = 12;
        // The progress keeps its own colours whether or not the button can be pressed.
        button.DisabledTint = Color.White;
        row.sprButton = button;
        row.missionProgress = Text(button.GameObject, "", Vector2.Zero, new Vector2(210, 50), 24, Color.White);
        button.Clicked += _ => row.CollectPrize();
        return row;
    }

    // ---- the reward calendar ----

    static DailyRewardUI BuildReward(Game game, int[] rewards)
    {
        var root = Root("Daily reward", RewardOrder);
        // The rewards are cloned below, so a later change to the settings' array does not reach an
        // already built calendar.
        var ui = root.AddComponent<DailyRewardUI>();
        (ui.Panel, ui.game, ui.rewards) = (root, game, (int[])rewards.Clone());

        Ui.Image(root, "Card", new Vector2(640, 392), new Vector2(1150, 480), Card).CornerRadius = 22;
        Keyed(Text(root, "", new Vector2(640, 196), new Vector2(800, 60), 50, Gold), "daily.rewardTitle");
        Keyed(Text(root, "", new Vector2(640, 240), new Vector2(800, 30), 22, Hint), "daily.rewardHint");

        int days = rewards.Length;
        const float cardW = 132f, cardH = 176f, gap = 14f;
        // Seven days keep the full step of 146; ten days get 118, and their cards shrink to 110.
        // With no days the float division gives infinity, the step stays 146 and the loop does not
        // run.
        float step = Math.Min(cardW + gap, 1180f / days);
        var cards = new DailyRewardPrefab[days];
        var dayTweens = new TweenPosition[days];
        for (int i = 0; i < days; i++)
        {
            // Centres the line of cards on 640: with seven days the first is at 202 and the last
            // at 1078.
            var at = new Vector2(640 + (i - (days - 1) / 2f) * step, 376);
            var bg = Ui.Image(root, "Day " + (i + 1), at, new Vector2(Math.Min(cardW, step - 8), cardH), Color.White, DailyIcons.CardBackground);
            var go = bg.GameObject;
            var card = go.AddComponent<DailyRewardPrefab>();
            card.spriteBG = bg;
            card.lbDay = Text(go, "", new Vector2(0, -56), new Vector2(cardW, 32), 24, Color.White);
            card.lbDay.ShrinkToFit = true; // "Aujourd’hui"
            Ui.Image(go, "Coin", new Vector2(0, 4), new Vector2(56, 56), Color.White, IngameIcons.Coin);
            card.lbAmount = Text(go, "", new Vector2(0, 58), new Vector2(cardW, 30), 24, Color.White);
            cards[i] = card;
            // Only the easing is set here; DailyRewardUI fills in the start, end and duration each
            // time it opens, taking this position as the place of rest.
            dayTweens[i] = go.AddComponent<TweenPosition>();
            dayTweens[i].Ease = Ease.EaseOut;
        }
        ui.rewardItems = cards;
        ui.DayTweener = dayTweens;

        ui.collectButton = RoundButton(root, "Collect", new Vector2(520, 540), new Vector2(220, 66), Green, "Collect", 32);
        ui.collectButton.Clicked += _ => ui.Collect();
        ui.collectX2Button = RoundButton(root, "Collect x2", new Vector2(760, 540), new Vector2(220, 66), Purple, "x2  Watch video", 26);
        // The receiver has to sit on the button's own object, because the calendar's keyboard and
        // gamepad path looks it up there with GetComponent.
        var receiver = ui.collectX2Button.GameObject.AddComponent<DailyRewardReceiver>();
        receiver.dailyReward = ui;
        ui.collectX2Button.Clicked += _ => receiver.WatchRewardedVideo();
        Keyed(Text(root, "", new Vector2(640, 600), new Vector2(800, 24), 20, Hint), "daily.keysHint");
        var claim = new List<TweenPosition>();
        // The order here is the order in which the buttons slide in.
        foreach (var b in (Button[])[ui.collectButton, ui.collectX2Button])
        {
            var tw = b.GameObject.AddComponent<TweenPosition>();
            tw.Ease = Ease.EaseOut;
            claim.Add(tw);
        }
        ui.ClaimButtonTweener = claim.ToArray();
        root.SetActive(false);
        return ui;
    }
}
