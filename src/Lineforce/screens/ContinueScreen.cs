/*
 * Builds the widgets of the continue offer and wires them to a WatchVideoContinue component, which
 * it returns. The component sits on the canvas, while everything visible hangs under a panel that
 * Build leaves inactive. The count label, bar, tween and refusal button are stored in the
 * component's fields, and the two buttons call its WatchAdsToRevive and NoThanks. Build only
 * prepares the card: it neither shows it nor starts the tween.
 */
using System.Numerics;
using Lineforce.Platform.Device;
using Lineforce.Platform.Render;
using Lineforce.Platform.Scene;
using Lineforce.Platform.UI;
using Lineforce.Services;

namespace Lineforce.Screens;

/// <summary>Builds the continue offer: a card over the frozen fight with the count, its bar and the two buttons.</summary>
public static class ContinueScreen
{
    public const int CanvasOrder = 20;
    /// <summary>
    /// Seconds times units per second: a bar losing BarUnitsPerSecond each second is used up
    /// exactly when OfferSeconds have passed.
    /// </summary>
    const float BarWidth = WatchVideoContinue.OfferSeconds * WatchVideoContinue.BarUnitsPerSecond;

    public static WatchVideoContinue Build()
    {
        var canvas = Ui.Canvas("Continue", CanvasOrder);
        // On the canvas rather than the panel, so the component's object stays active while the
        // panel is hidden.
        var offer = canvas.GameObject.AddComponent<WatchVideoContinue>();

        var panel = Ui.Panel(canvas.GameObject, "Panel", Vector2.Zero, new Vector2(Screen.ReferenceWidth, Screen.ReferenceHeight));
        // With its pivot at the corner, the panel's children are placed in screen units: (640,
        // 360) is the middle of 1280 x 720. The card's children are placed from the card's centre
        // instead.
        panel.Pivot = Vector2.Zero;
        offer.panel = panel.GameObject;
        Ui.Image(panel.GameObject, "Dim", new Vector2(640, 360), new Vector2(1280, 720), new Color(8, 10, 16, 150));

        var cardImage = Ui.Image(panel.GameObject, "Card", new Vector2(640, 360), new Vector2(560, 360), new Color(20, 24, 34, 240));
        cardImage.CornerRadius = 22;
        var card = cardImage.GameObject;
        offer.panelTween = card.AddComponent<TweenScale>();
        (offer.panelTween.From, offer.panelTween.To, offer.panelTween.Duration, offer.panelTween.Ease) = (new Vector2(0.6f), Vector2.One, 0.3f, Ease.BackOut);

        LocalizedText.Bind(Text(card, "", new Vector2(0, -132), new Vector2(520, 56), 48, Color.White), "continue.title");
        LocalizedText.Bind(Text(card, "", new Vector2(0, -86), new Vector2(520, 30), 22, new Color(200, 208, 226)), "continue.line");
        offer.lbTimeCount = Text(card, "10", new Vector2(0, -22), new Vector2(200, 90), 84, new Color(255, 204, 40));

        var back = Ui.Image(card, "Bar back", new Vector2(-BarWidth / 2, 42), new Vector2(BarWidth, 16), new Color(0, 0, 0, 170));
        back.Widget.Pivot = new Vector2(0, 0.5f);
        back.CornerRadius = 8;
        // Same place and size as the back, so a full bar covers it. The left-hand pivot keeps the
        // left edge still when the width changes, and starting at -BarWidth / 2 centres the full
        // bar.
        offer.sprBar = Ui.Image(card, "Bar", new Vector2(-BarWidth / 2, 42), new Vector2(BarWidth, 16), new Color(255, 204, 40));
        offer.sprBar.Widget.Pivot = new Vector2(0, 0.5f);
        offer.sprBar.CornerRadius = 8;

        // The continue video's receiver sits on the watch button, found by its name.
        var watch = Ui.Button(card, WatchVideoContinue.ReviveObjectName, new Vector2(0, 104), new Vector2(300, 68), new Color(58, 186, 92), "", fontSize: 26);
        // Relies on the button's first child carrying its Label; the empty caption given above is
        // filled by this binding.
        LocalizedText.Bind(watch.Transform.GetChild(0).GameObject.GetComponent<Label>()!, "continue.watch");
        watch.GameObject.GetComponent<Image>()!.CornerRadius = 14;
        watch.GameObject.AddComponent<ConsumeAbleAds1>();
        // These keys and the refusal's (Escape, N, pad East) must not overlap, or one press would
        // answer both ways.
        watch.Keys = [Key.Enter, Key.Space];
        watch.PadButtons = [PadButton.South];
        watch.Clicked += _ => offer.WatchAdsToRevive();
        Text(card, "Enter", new Vector2(0, 148), new Vector2(300, 20), 16, new Color(200, 208, 226, 200));

        // At the card's foot beside the watch button's hint, clear of the title in every language.
        var no = Ui.Button(card, "No thanks", new Vector2(212, 150), new Vector2(124, 40), new Color(70, 78, 98), "", fontSize: 20);
        LocalizedText.Bind(no.Transform.GetChild(0).GameObject.GetComponent<Label>()!, "continue.no");
        no.GameObject.GetComponent<Image>()!.CornerRadius = 10;
        no.Keys = [Key.Escape, Key.N];
        no.PadButtons = [PadButton.East];
        no.Clicked += _ => offer.NoThanks();
        // The offer needs this reference because the button starts inactive and Build does not
        // show it again.
        offer.nothanksbutton = no.GameObject;
        no.GameObject.SetActive(false);

        panel.GameObject.SetActive(false);
        return offer;
    }

    static Label Text(GameObject parent, string text, Vector2 at, Vector2 size, float fontSize, Color colour)
    {
        var l = Ui.Label(parent, text, at, size, fontSize);
        l.Color = colour;
        return l;
    }
}
