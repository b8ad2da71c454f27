using System.Numerics;
using Lineforce.Match;
using Lineforce.Platform.Device;
using Lineforce.Platform.Render;
using Lineforce.Platform.Scene;
using Lineforce.Platform.UI;
using Lineforce.Services;

namespace Lineforce.Screens;

/// <summary>
/// Where the adverts sit on the screens: the videos behind the result screen's offers, an interstitial when a
/// result appears (never in a fight), the banner on the menu only, and the rate prompt on the menu.
/// </summary>
public static class AdPlacements
{
    public static void Build(Game game)
    {
        if (game.ingameUI is { } ui)
        {
            if (ui.panelPostGame != null) ui.panelPostGame.CreateChild("Interstitial").AddComponent<AdCaller>();
            if (ui.x2CoinButton != null) ui.x2CoinButton.AddComponent<MultiplierVideo>().ui = ui;
            if (ui.sprWeapon?.Transform.Parent?.GameObject is { } freeTry) freeTry.AddComponent<FreeTryVideo>().ui = ui;
        }
        if (game.menuUI is { } menu)
        {
            var root = menu.Panel ?? menu.GameObject;
            // The prompt belongs with the menu's buttons: a panel that sets them aside sets it aside too.
            var prompt = RatePrompt(menu.outmenu ?? root);
            var rate = root.CreateChild("Rate us").AddComponent<RateUsSelection>();
            rate.RateusObj = prompt.card;
            // While it is up it is the menu's question: its keys answer, the menu's wait.
            menu.ratePrompt = prompt.card;
            // Answered, it lets what waited for it (the day's calendar) come.
            prompt.rate.Clicked += _ => { rate.Rate(); menu.smallButtons?.panelClosed?.Invoke(); };
            prompt.later.Clicked += _ => { rate.Later(); menu.smallButtons?.panelClosed?.Invoke(); };
            new GameObject("Banner place").AddComponent<BannerOnMenu>().menu = menu;
            if (menu.outmenu != null) BonusOffer(menu, root, menu.outmenu);
        }
    }

    /// <summary>The menu's video bonus: a chip under the coins opens a pop-up asking to watch for 2000 coins.</summary>
    static void BonusOffer(MenuUI menu, GameObject root, GameObject menuButtons)
    {
        var chip = Ui.Button(menuButtons, "Video bonus", new Vector2(1150, 112), new Vector2(210, 50), new Color(150, 80, 210),
            "", fontSize: 20);
        Caption(chip, "ads.bonusChip", ConsumeAbleAds2.Reward);
        chip.GameObject.GetComponent<Image>()!.CornerRadius = 12;
        chip.Keys = [Key.V];

        var layer = Ui.Image(root, "Video bonus layer", new Vector2(640, 360), new Vector2(1280, 720), new Color(8, 10, 16, 170)).GameObject;
        var image = Ui.Image(root, "Video bonus pop-up", new Vector2(640, 360), new Vector2(480, 250), new Color(20, 24, 34, 245));
        image.CornerRadius = 20;
        var pop = image.GameObject;
        LocalizedText.Bind(Ui.Label(pop, "", new Vector2(0, -80), new Vector2(440, 44), 36), "ads.freeCoins").label!.Color = new Color(255, 204, 40);
        LocalizedText.Bind(Ui.Label(pop, "", new Vector2(0, -30), new Vector2(440, 30), 22), "ads.bonusLine", ConsumeAbleAds2.Reward).label!.Color = Color.White;
        var watch = Ui.Button(pop, "Watch", new Vector2(-105, 60), new Vector2(190, 60), new Color(58, 186, 92), "", fontSize: 22);
        Caption(watch, "ads.watchEnter");
        watch.GameObject.GetComponent<Image>()!.CornerRadius = 12;
        watch.Keys = [Key.Enter];
        watch.PadButtons = [PadButton.South];
        var receiver = watch.GameObject.AddComponent<ConsumeAbleAds2>();
        var later = Ui.Button(pop, "Later", new Vector2(105, 60), new Vector2(190, 60), new Color(70, 78, 98), "", fontSize: 22);
        Caption(later, "ads.laterEsc");
        later.GameObject.GetComponent<Image>()!.CornerRadius = 12;
        later.Keys = [Key.Escape];
        later.PadButtons = [PadButton.East];

        var control = root.CreateChild("Video bonus control").AddComponent<WatchAdsPopUpControll>();
        (control.WatchAdsPop, control.UiLayer) = (pop, layer);
        // While it is up the menu's buttons step aside, so its keys are the only ones that answer.
        chip.Clicked += _ =>
        {
            // The privacy, rate and exit panels stand over the menu without hiding it: V is not the chip's then.
            if (menu.smallButtons?.IsPanelOpen == true) return;
            control.WatchAdsPopOpen(-1);
            menuButtons.SetActive(false);
        };
        void Close() { control.WatchAdsPopClose(); menuButtons.SetActive(true); }
        watch.Clicked += _ => { Close(); receiver.WatchRewardedVideo(); };
        later.Clicked += _ => Close();
        pop.SetActive(false);
        layer.SetActive(false);
    }

    /// <summary>A button's caption in the player's language.</summary>
    static void Caption(Button b, string key, params object?[] args) =>
        LocalizedText.Bind(b.Transform.GetChild(0).GameObject.GetComponent<Label>()!, key, args);

    static (GameObject card, Button rate, Button later) RatePrompt(GameObject root)
    {
        // Right of the menu's buttons, over the demo fight, so it covers none of them.
        var image = Ui.Image(root, "Rate prompt", new Vector2(860, 380), new Vector2(480, 230), new Color(20, 24, 34, 245));
        image.CornerRadius = 20;
        var card = image.GameObject;
        var title = LocalizedText.Bind(Ui.Label(card, "", new Vector2(0, -70), new Vector2(460, 44), 34), "rate.title").label!;
        title.Color = Color.White;
        var line = LocalizedText.Bind(Ui.Label(card, "", new Vector2(0, -28), new Vector2(460, 28), 20), "ads.rateLine").label!;
        line.Color = new Color(200, 208, 226);
        var rate = Ui.Button(card, "Rate", new Vector2(-95, 50), new Vector2(170, 58), new Color(255, 204, 40), "", fontSize: 26);
        Caption(rate, "rate.now");
        rate.GameObject.GetComponent<Image>()!.CornerRadius = 12;
        rate.Keys = [Key.R, Key.Enter];
        rate.PadButtons = [PadButton.South];
        var later = Ui.Button(card, "Later", new Vector2(95, 50), new Vector2(170, 58), new Color(70, 78, 98), "", fontSize: 24);
        Caption(later, "rate.later");
        later.GameObject.GetComponent<Image>()!.CornerRadius = 12;
        later.Keys = [Key.L, Key.Escape];
        later.PadButtons = [PadButton.East];
        card.SetActive(false);
        return (card, rate, later);
    }
}

/// <summary>Shows the banner only while the menu's own buttons are up: never over a fight or a panel's controls.</summary>
public sealed class BannerOnMenu : Component
{
    public MenuUI? menu;
    bool? showing;

    protected internal override void Update()
    {
        var ads = AdmobIntilization.instance;
        if (ads == null) return;
        // The privacy, rate and quit panels leave the buttons up under their dimming: the strip waits for them too.
        bool want = menu != null && menu.outmenu is { ActiveInHierarchy: true } && menu.smallButtons?.IsPanelOpen != true
            && Game.instance is { inGameplay: false };
        if (want == showing) return;
        showing = want;
        if (want) ads.ShowBanner(); else ads.HideBanner();
    }
}
