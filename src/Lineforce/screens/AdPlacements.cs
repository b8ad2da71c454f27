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
            var prompt = RatePrompt(root);
            var rate = root.CreateChild("Rate us").AddComponent<RateUsSelection>();
            rate.RateusObj = prompt.card;
            prompt.rate.Clicked += _ => rate.Rate();
            prompt.later.Clicked += _ => rate.Later();
            new GameObject("Banner place").AddComponent<BannerOnMenu>().menu = menu;
        }
    }

    static (GameObject card, Button rate, Button later) RatePrompt(GameObject root)
    {
        var image = Ui.Image(root, "Rate prompt", new Vector2(640, 380), new Vector2(440, 230), new Color(20, 24, 34, 245));
        image.CornerRadius = 20;
        var card = image.GameObject;
        var title = Ui.Label(card, "Enjoying Lineforce?", new Vector2(0, -70), new Vector2(420, 44), 34);
        title.Color = Color.White;
        var line = Ui.Label(card, "A rating helps other players find the game.", new Vector2(0, -28), new Vector2(420, 28), 20);
        line.Color = new Color(200, 208, 226);
        var rate = Ui.Button(card, "Rate", new Vector2(-95, 50), new Vector2(170, 58), new Color(255, 204, 40), "Rate us", fontSize: 26);
        rate.GameObject.GetComponent<Image>()!.CornerRadius = 12;
        rate.Keys = [Key.R];
        var later = Ui.Button(card, "Later", new Vector2(95, 50), new Vector2(170, 58), new Color(70, 78, 98), "Later", fontSize: 24);
        later.GameObject.GetComponent<Image>()!.CornerRadius = 12;
        later.Keys = [Key.L];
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
        bool want = menu != null && menu.outmenu is { ActiveInHierarchy: true } && Game.instance is { inGameplay: false };
        if (want == showing) return;
        showing = want;
        if (want) ads.ShowBanner(); else ads.HideBanner();
    }
}
