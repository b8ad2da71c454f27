/*
 * Creates the in-match canvas with its four panels (weapon list, fight, result, pause) and stores
 * each widget that changes later in a field of IngameUI, which runs the screen afterwards. Build
 * sets up the component and its key bindings first, since the fight's buttons bind to them, then
 * calls one builder per panel and leaves all of it hidden. Small helpers make the repeated pieces,
 * and several widgets are later found by child index, so the order in which children are added
 * matters. Input goes from a button's event to IngameUI or to the game's player controller.
 */
using System.Numerics;
using Lineforce.Combat;
using Lineforce.Control;
using Lineforce.Match;
using Lineforce.Platform.Device;
using Lineforce.Platform.Render;
using Lineforce.Platform.Scene;
using Lineforce.Platform.UI;

namespace Lineforce.Screens;

/// <summary>
/// Builds the in-match screen for the main scene: the weapon list before a match, the fight's bars, texts and
/// controls, and the result. The on-screen buttons own the keyboard: each answers its keys as a press.
/// </summary>
public static class IngameScreens
{
    /// <summary>
    /// Below the daily missions (15) and the reward calendar (16).
    /// </summary>
    public const int CanvasOrder = 10;
    /// <summary>The ammunition badge, in the strip along the foot between the power-ups and the jump pad.</summary>
    public static readonly Vector2 AmmoAt = new(880, 664);

    static readonly Color Card = new(16, 20, 32, 215), CardLight = new(36, 42, 62, 235), Gold = new(255, 204, 40),
        Dim = new(0, 0, 0, 120), Hint = new(200, 208, 226, 200), PadFace = new(18, 22, 34, 150);

    public static void Build(Game game)
    {
        // Icons and weapon sprites are registered before the builders use them by name.
        IngameIcons.Register();
        WeaponSprites.Register();
        var canvas = Ui.Canvas("In-match", CanvasOrder);
        var root = canvas.GameObject;
        var ui = root.AddComponent<IngameUI>();
        game.ingameUI = ui;
        ui.game = game;
        // Has to come before BuildInplay, whose power-ups and pads bind their keys through it.
        ui.boundKeys = new BoundKeys(QuickPlayKeys.Load());

        BuildPregame(ui, root);
        BuildInplay(ui, root, game);
        BuildPostGame(ui, root);
        BuildPause(ui, root);
        // These fields are filled by the builders above, so the hiding comes after them; the pause
        // panel hides itself in its own builder.
        ui.panelPregame!.SetActive(false);
        ui.panelInplay!.SetActive(false);
        ui.panelPostGame!.SetActive(false);
        // With the root inactive as well, showing one panel is not enough: the root has to be
        // activated too.
        root.SetActive(false);
    }

    /// <summary>Esc in a fight: the game holds still under a dimmed screen with a way back and a way out.</summary>
    static void BuildPause(IngameUI ui, GameObject root)
    {
        // Pause is built last, so it lies over the other three panels.
        var panel = FullPanel(root, "Pause");
        var dim = Ui.Image(panel, "Dim", new Vector2(Screen.ReferenceWidth / 2f, Screen.ReferenceHeight / 2f),
            new Vector2(Screen.ReferenceWidth, Screen.ReferenceHeight), new Color(8, 10, 16, 170));
        dim.Widget.Pivot = new Vector2(0.5f, 0.5f);
        // The card's origin is its middle, so its children are placed by offsets from there: the
        // title 90 above, the buttons 10 and 92 below.
        var card = Ui.Panel(panel, "Card", new Vector2(640, 360), new Vector2(420, 300)).GameObject;
        Rounded(card, "Back", Vector2.Zero, new Vector2(420, 300), new Color(20, 24, 34, 235), 22);
        Localize(Text(card, "", new Vector2(0, -90), new Vector2(400, 70), 54, Color.White), "pause.title");
        var resume = Ui.Button(card, "Resume", new Vector2(0, 10), new Vector2(260, 64), new Color(58, 186, 92), "Resume", fontSize: 30);
        // The English caption given to the button is replaced by the bound text.
        Caption(resume, "pause.resume");
        resume.Clicked += _ => ui.ResumeFromPause();
        var menu = Ui.Button(card, "Menu", new Vector2(0, 92), new Vector2(260, 56), new Color(70, 78, 98), "Menu", fontSize: 26);
        Caption(menu, "pause.menu");
        menu.Clicked += _ => ui.MenuFromPause();
        Localize(Text(card, "", new Vector2(0, 134), new Vector2(400, 24), 18, Hint), "pause.keys");
        ui.panelPause = panel;
        panel.SetActive(false);
    }

    static GameObject FullPanel(GameObject parent, string name)
    {
        var w = Ui.Panel(parent, name, Vector2.Zero, new Vector2(Screen.ReferenceWidth, Screen.ReferenceHeight));
        // With the pivot in the top left corner, children of the panel are placed in reference
        // pixels of the whole screen: (640, 360) is the middle.
        w.Pivot = Vector2.Zero;
        return w.GameObject;
    }

    static Image Rounded(GameObject parent, string name, Vector2 at, Vector2 size, Color colour, float radius)
    {
        var img = Ui.Image(parent, name, at, size, colour);
        img.CornerRadius = radius;
        return img;
    }

    /// <summary>
    /// The args fill placeholders in the translated text, such as the enemy's number on a fighter
    /// card. The label comes back so that calls can be nested.
    /// </summary>
    static Label Localize(Label label, string key, params object?[] args)
    {
        LocalizedText.Bind(label, key, args);
        return label;
    }

    /// <summary>The caption a button was made with, in the player's language.</summary>
    static void Caption(Button b, string key) => Localize(b.Transform.GetChild(0).GameObject.GetComponent<Label>()!, key);

    static Label Text(GameObject parent, string text, Vector2 at, Vector2 size, float fontSize, Color colour, TextAlign align = TextAlign.Centre)
    {
        var l = Ui.Label(parent, text, at, size, fontSize, align);
        l.Color = colour;
        return l;
    }

    // ---- before the match: the weapon list ----

    static void BuildPregame(IngameUI ui, GameObject root)
    {
        var panel = FullPanel(root, "Pregame");
        ui.panelPregame = panel;
        Ui.Image(panel, "Dim", new Vector2(640, 360), new Vector2(1280, 720), Dim);

        var card = Rounded(panel, "Select weapon", new Vector2(640, 360), new Vector2(620, 560), Card, 18).GameObject;
        ui.panelSelectWeapon = card;
        // Grows the card from 80% to full size; BackOut overshoots a little before it settles.
        ui.selectWeaponTweener = card.AddComponent<TweenScale>();
        (ui.selectWeaponTweener.From, ui.selectWeaponTweener.To, ui.selectWeaponTweener.Duration, ui.selectWeaponTweener.Ease) =
            (new Vector2(0.8f), Vector2.One, 0.35f, Ease.BackOut);
        var fade = card.AddComponent<TweenAlpha>();
        fade.Duration = 0.2f;

        Localize(Text(card, "", new Vector2(0, -238), new Vector2(560, 44), 36, Color.White), "pregame.choose");
        // Placed by its top left corner, unlike the centred widgets around it: it runs from -200
        // to 140 in the card. A cell of 84 lets four rows (336) fit into the 340 shown.
        var scroll = Ui.ScrollList(card, "List", new Vector2(-280, -200), new Vector2(560, 340), new Vector2(560, 84));
        ui.scrView = scroll;
        ui.grid = scroll.Content!.GameObject;
        // Only a recipe is stored here; no row exists until the template is used to make one.
        ui.selectWeaponPrefab = EntryTemplate(root.Engine);

        var start = Ui.Button(card, "Start", new Vector2(0, 192), new Vector2(260, 68), new Color(58, 186, 92), "Start", fontSize: 32);
        start.GameObject.GetComponent<Image>()!.CornerRadius = 14;
        Caption(start, "pregame.start");
        start.Clicked += _ => ui.StartPlayGame();
        Localize(Text(card, "", new Vector2(0, 250), new Vector2(560, 26), 20, Hint), "pregame.hint");

        // The free try sits beside the list: a random weapon for this match, paid for by a video.
        var offer = Rounded(card, "Free try", new Vector2(470, 0), new Vector2(250, 250), Card, 16).GameObject;
        Localize(Text(offer, "", new Vector2(0, -95), new Vector2(230, 32), 26, Gold), "pregame.tryFree");
        // Made without a sprite, because the weapon on offer is not known yet.
        ui.sprWeapon = Ui.Image(offer, "Weapon", new Vector2(0, -15), new Vector2(190, 95), Color.White);
        var tryButton = Ui.Button(offer, "Try", new Vector2(0, 82), new Vector2(200, 56), new Color(150, 80, 210), "Watch & try", fontSize: 24);
        tryButton.GameObject.GetComponent<Image>()!.CornerRadius = 12;
        Caption(tryButton, "pregame.watchTry");
        // One press covers both steps, the try and the start of the match, so the start button is
        // not needed after it.
        tryButton.Clicked += _ => ui.TryFreeWeaponAndStart();
    }

    /// <summary>One row of the weapon list: highlight frame, icon, name and level badge.</summary>
    static Template EntryTemplate(Engine engine) => new("Weapon entry", go =>
    {
        // The object comes bare from the template, so its size is set by hand; 74 in a cell of 84
        // leaves a gap of 10 between rows.
        Widget.Of(go).Size = new Vector2(540, 74);
        go.AddComponent<Button>();
        var item = go.AddComponent<SelectWeaponPrefab>();
        // Drawn under the face, which is 10 smaller each way, so only a gold edge 5 wide shows
        // around a chosen row.
        item.highlight = Rounded(go, "Chosen", Vector2.Zero, new Vector2(540, 74), Gold, 12);
        Rounded(go, "Face", Vector2.Zero, new Vector2(530, 64), CardLight, 10);
        // The fist is only the first picture; the field lets the row's component put its weapon's
        // icon here.
        item.sprIcon = Ui.Image(go, "Icon", new Vector2(-190, 0), new Vector2(150, 80), Color.White, IngameIcons.Fist);
        item.lbName = Text(go, "", new Vector2(20, 0), new Vector2(240, 34), 26, Color.White, TextAlign.Left);
        var badge = Rounded(go, "Level", new Vector2(195, 0), new Vector2(120, 36), Gold, 10).GameObject;
        item.lbLevel = Text(badge, "", Vector2.Zero, new Vector2(120, 36), 20, new Color(40, 30, 0));
    }, engine);

    // ---- the fight ----

    static void BuildInplay(IngameUI ui, GameObject root, Game game)
    {
        var panel = FullPanel(root, "Inplay");
        ui.panelInplay = panel;
        var fade = panel.AddComponent<TweenAlpha>();
        fade.Duration = 0.3f;
        ui.inplayFade = fade;

        // Card 0 is the player's own, and 1 to 3 are the opponents'. The game's colours and the
        // screen's per-fighter arrays are read with the same index.
        for (int i = 0; i < 4; i++) HealthCard(ui, panel, game, i);

        // The big centre text pops in and then fades over the time it is given.
        var time = Ui.Panel(panel, "Time", new Vector2(640, 290), new Vector2(1100, 150)).GameObject;
        ui.timeScaleTween = time.AddComponent<TweenScale>();
        (ui.timeScaleTween.From, ui.timeScaleTween.To, ui.timeScaleTween.Duration, ui.timeScaleTween.Ease) = (new Vector2(1.7f), Vector2.One, 0.22f, Ease.BackOut);
        // No duration is set, so whoever shows a text has to set it before the fade plays.
        ui.timeAlphaTween = time.AddComponent<TweenAlpha>();
        (ui.timeAlphaTween.From, ui.timeAlphaTween.To, ui.timeAlphaTween.Ease) = (1f, 0f, Ease.EaseIn);
        // The fade waits for the pop to finish; started together, the text would already grow
        // faint while it is still shrinking into place.
        ui.timeScaleTween.Finished += _ => ui.timeAlphaTween.PlayForward();
        // Added before the main text so that it lies beneath, shifted by (5, 6). It is a separate
        // label, so a new text has to be written to both.
        var shadow = Text(time, "", new Vector2(5, 6), new Vector2(1100, 150), 120, new Color(0, 0, 0, 150));
        ui.lbTime = Text(time, "", Vector2.Zero, new Vector2(1100, 150), 120, new Color(255, 244, 214));
        ui.timeShadow = shadow;

        BuildPowerUps(ui, panel, game);
        BuildPads(ui, panel, game);
    }

    // Four cards along the top, two each side of a clear middle: arenas hang their turret at the top centre,
    // and weapons drop in there.
    const float CardWidth = 280, CardGap = 16, MiddleGap = 80, BarWidth = CardWidth - 38;

    /// <summary>
    /// Gives 24, 320, 680 and 976. The second card ends at 600, which leaves the middle 80 free,
    /// and the last ends at 1256, the same 24 from the right edge as the first is from the left.
    /// </summary>
    static float CardLeft(int i) => 24 + i * (CardWidth + CardGap) + (i >= 2 ? MiddleGap - CardGap : 0);

    static void HealthCard(IngameUI ui, GameObject panel, Game game, int i)
    {
        var colour = game.playerColors[i];
        var card = Rounded(panel, "Fighter " + (i + 1), new Vector2(CardLeft(i), 14), new Vector2(CardWidth, 66), Card, 12);
        // Turns the position into the card's top left corner, so the offsets of its children below
        // count from that corner.
        card.Widget.Pivot = Vector2.Zero;
        ui.healthCards[i] = card.Widget;
        var go = card.GameObject;
        var stripe = Rounded(go, "Stripe", new Vector2(8, 33), new Vector2(8, 50), colour, 4);
        // Pivot on the left edge at half height, so that y 33, half of the card's 66, centres the
        // stripe.
        stripe.Widget.Pivot = new Vector2(0, 0.5f);
        var name = Text(go, "", new Vector2(24, 6), new Vector2(260, 26), 22, colour, TextAlign.Left);
        // Opponents carry their card's number, so the first of them is 2, not 1.
        if (i == 0) Localize(name, "hud.you"); else Localize(name, "hud.enemy", i + 1);
        name.Widget.Pivot = Vector2.Zero;
        ui.lbName[i] = name;
        var back = Rounded(go, "Bar back", new Vector2(24, 38), new Vector2(BarWidth, 16), new Color(0, 0, 0, 180), 6);
        back.Widget.Pivot = Vector2.Zero;
        var bar = Rounded(go, "Health", new Vector2(24, 38), new Vector2(BarWidth, 16), colour with { A = 160 }, 6);
        bar.Widget.Pivot = Vector2.Zero;
        // The bar has the same place and size as its back and shows health through the fill alone,
        // starting empty.
        bar.FillAmount = 0f;
        ui.sprHealthBar[i] = bar;
        // Width 0 keeps it out of sight until health is lost. It is added after the bar and so
        // lies over it.
        var trail = Rounded(go, "Lost", new Vector2(24, 38), new Vector2(0, 16), new Color(255, 255, 255, 210), 3);
        trail.Widget.Pivot = Vector2.Zero;
        ui.healthTrail[i] = trail;
        if (i == 0) LevelOnCard(ui, go);
    }

    /// <summary>The level and its progress ride on the player's own card: right of the name, and a thin bar under the health.</summary>
    static void LevelOnCard(IngameUI ui, GameObject card)
    {
        // Shares the name's line and box but is aligned right, so a long name and the level would
        // meet in the middle.
        ui.lbCLevel = Text(card, "Level 1", new Vector2(24, 6), new Vector2(BarWidth, 26), 20, Color.White, TextAlign.Right);
        ui.lbCLevel.Widget.Pivot = Vector2.Zero;
        // Runs from 57 to 62, below the health bar's end at 54 and inside the card's height of 66.
        Rounded(card, "Level bar back", new Vector2(24, 57), new Vector2(BarWidth, 5), new Color(0, 0, 0, 170), 2.5f).Widget.Pivot = Vector2.Zero;
        ui.sprLevelProgress = Rounded(card, "Level bar", new Vector2(24, 57), new Vector2(BarWidth, 5), Gold, 2.5f);
        ui.sprLevelProgress.Widget.Pivot = Vector2.Zero;
        ui.sprLevelProgress.FillAmount = 0f;
    }

    /// <summary>
    /// The order is a contract: the index also picks the count label, the gamepad button and the
    /// controller method in BuildPowerUps. Moving an entry means changing those as well.
    /// </summary>
    static readonly (string icon, Color colour, QuickAction action)[] PowerUps =
    [
        (IngameIcons.Heart, new Color(222, 64, 76), QuickAction.Heal),
        (IngameIcons.Shield, new Color(232, 176, 36), QuickAction.Immortal),
        (IngameIcons.Snowflake, new Color(64, 170, 236), QuickAction.Freeze),
    ];

    static void BuildPowerUps(IngameUI ui, GameObject panel, Game game)
    {
        // The holder has no size of its own; it only marks the point around which the grid lays
        // out the buttons.
        var holder = Ui.Panel(panel, "Power-ups", new Vector2(640, 648), Vector2.Zero).GameObject;
        var grid = holder.AddComponent<Grid>();
        // Buttons of 88 in cells of 112 stand 24 apart.
        grid.CellSize = new Vector2(112, 100);
        grid.Arrangement = GridArrangement.Rows;
        ui.gridPowerUps = grid;
        for (int i = 0; i < 3; i++)
        {
            var (icon, colour, action) = PowerUps[i];
            var button = Ui.Button(holder, "Power-up " + (i + 1), Vector2.Zero, new Vector2(88, 88), colour, sprite: IngameIcons.Disc);
            var go = button.GameObject;
            Ui.Image(go, "Ring", Vector2.Zero, new Vector2(88, 88), new Color(255, 255, 255, 120), IngameIcons.Ring);
            Ui.Image(go, "Icon", Vector2.Zero, new Vector2(50, 50), Color.White, icon);
            Rounded(go, "Count back", new Vector2(32, 32), new Vector2(46, 26), new Color(10, 12, 20, 220), 10);
            // Text shown until a real count is written through lbPowerUpCount.
            ui.lbPowerUpCount[i] = Text(go, "x0", new Vector2(32, 32), new Vector2(46, 26), 20, Color.White);
            Rounded(go, "Key back", new Vector2(-32, -32), new Vector2(24, 24), new Color(10, 12, 20, 200), 6);
            // The small badge has room for one key name.
            ui.boundKeys!.Bind(button, action, Text(go, "", new Vector2(-32, -32), new Vector2(24, 24), 18, Hint), most: 1);
            button.PadButtons = [i == 0 ? PadButton.LeftShoulder : i == 1 ? PadButton.North : PadButton.RightShoulder];
            // A copy for the handler: a lambda shares the loop's single i, which is 3 once the
            // loop ends, so without it each button would use the freeze.
            int id = i;
            // Pressed and not Clicked, so the power-up acts as the button goes down. The
            // controller is looked up at that moment, and without one the press does nothing.
            button.Pressed += _ =>
            {
                var c = game.playerController;
                if (c == null) return;
                if (id == 0) c.UseHealthPowerUp();
                else if (id == 1) c.UseImmoPowerUp();
                else c.UseFreezePowerUp();
            };
        }
    }

    /// <summary>
    /// Makes a round touch button. Its children are the ring (0), the icon (1) and the key's name
    /// (2), and BuildPads relies on the icon being at index 1.
    /// </summary>
    static Button Pad(GameObject parent, string name, Vector2 at, float size, string icon, BoundKeys keys, QuickAction action, Color face)
    {
        var button = Ui.Button(parent, name, at, new Vector2(size), face, sprite: IngameIcons.Disc);
        button.HitPadding = 6;
        var go = button.GameObject;
        Ui.Image(go, "Ring", Vector2.Zero, new Vector2(size), new Color(255, 255, 255, 150), IngameIcons.Ring);
        Ui.Image(go, "Icon", Vector2.Zero, new Vector2(size * 0.46f), Color.White, icon);
        // The key's name stands under the disc: for a pad of 128 it is centred 78 below the
        // middle. No limit is passed here, unlike on the small power-up badges.
        keys.Bind(button, action, Text(go, "", new Vector2(0, size / 2 + 14), new Vector2(size + 40, 22), 18, Hint));
        return button;
    }

    static void BuildPads(IngameUI ui, GameObject panel, Game game)
    {
        // Taken once for the run pads, the joystick and the icons, so the controller has to exist
        // before the screen is built for these to be connected. Jump and attack look it up again
        // on each press.
        var controller = game.playerController;
        var keys = ui.boundKeys!;
        // Groups the run pads under one object, so that they can be shown or hidden together.
        var moves = Ui.Panel(panel, "Movement", Vector2.Zero, Vector2.Zero).GameObject;
        var left = Pad(moves, "Run left", new Vector2(104, 610), 128, IngameIcons.Arrow, keys, QuickAction.Left, PadFace);
        // Mirrors the arrow to point left. Only the icon is flipped; scaling the whole pad would
        // also mirror the key's name.
        left.GameObject.Transform.GetChild(1).LocalScale = new Vector3(-1, 1, 1);
        var right = Pad(moves, "Run right", new Vector2(262, 610), 128, IngameIcons.Arrow, keys, QuickAction.Right, PadFace);
        // A gamepad drives the same pads: the d-pad runs, the bottom face button jumps, the right ones attack.
        left.PadButtons = [PadButton.DPadLeft];
        right.PadButtons = [PadButton.DPadRight];
        // Has to come before the MyButton lookups below, since Hold is what adds that component.
        Hold(left, -1f, controller);
        Hold(right, 1f, controller);
        ui.leftButton = left.GameObject.GetComponent<MyButton>();
        ui.rightButton = right.GameObject.GetComponent<MyButton>();
        if (controller != null) controller.MovementButtons = moves;
        // Called after both pads exist, and given their holder along with the controller.
        TouchJoystickControls.Build(panel, moves, controller);

        var jump = Pad(panel, "Jump", new Vector2(1024, 632), 112, IngameIcons.Jump, keys, QuickAction.Jump, PadFace);
        jump.PadButtons = [PadButton.South];
        jump.Pressed += _ => game.playerController?.Jump();

        var attack = Pad(panel, "Attack", new Vector2(1172, 596), 148, IngameIcons.Fist, keys, QuickAction.Attack, new Color(120, 26, 30, 170));
        attack.PadButtons = [PadButton.West, PadButton.RightTrigger];
        // Attack needs both ends of the press: one starts the hold and the other ends it, so
        // losing the release would leave the attack held.
        attack.Pressed += _ => game.playerController?.OnHoldButtonAttack();
        attack.Released += _ => game.playerController?.OnReleaseButtonAttack();
        // The icon that the pad was made with becomes the punch icon; the crosshair added next
        // lies at the same spot and starts hidden, so one of the two shows.
        var punch = attack.GameObject.Transform.GetChild(1).GameObject;
        var shoot = Ui.Image(attack.GameObject, "Shoot icon", Vector2.Zero, new Vector2(148 * 0.5f), Color.White, IngameIcons.Crosshair).GameObject;
        shoot.SetActive(false);
        // The ammunition is read by every player, on keys too: it stands in the strip along the foot, not on the attack pad.
        var ammoBack = Rounded(panel, "Ammo", AmmoAt, new Vector2(76, 34), new Color(10, 12, 20, 220), 12).GameObject;
        // Text and infinity picture share the middle of the badge, so they are meant to take
        // turns.
        var ammo = Text(ammoBack, Controller.Infinity, Vector2.Zero, new Vector2(76, 34), 24, Gold);
        ui.ammoInfinity = Ui.Image(ammoBack, "Infinity", Vector2.Zero, new Vector2(40, 20), Gold, IngameIcons.Infinity);
        ui.lbAmountAmmo = ammo;
        // Gets the movement holder and the jump and attack pads. The ammunition badge and the
        // power-ups are not passed, so they do not depend on whether touch controls show.
        var shown = panel.AddComponent<TouchControlsShown>();
        (shown.runPads, shown.pads) = (Widget.Of(moves), [jump.Widget, attack.Widget]);
        ui.touchControls = shown;
        if (controller != null)
        {
            // Gives the controller the widgets it needs to reflect the weapon in hand: both attack
            // icons and the ammunition text.
            controller.punchIcon = punch;
            controller.shootIcon = shoot;
            controller.lbAmountAmmo = ammo;
        }
    }

    /// <summary>A run button: while held it feeds its direction to the controller.</summary>
    static void Hold(Button button, float value, Controller? controller)
    {
        // The direction is kept in the component, -1 for left and 1 for right, and pressing and
        // releasing go to it rather than straight to the controller.
        var run = button.GameObject.AddComponent<MyButton>();
        (run.value, run.controller) = (value, controller);
        button.Pressed += _ => run.OnPress();
        button.Released += _ => run.OnRelease();
    }

    // ---- the result ----

    static void BuildPostGame(IngameUI ui, GameObject root)
    {
        var panel = FullPanel(root, "Postgame");
        ui.panelPostGame = panel;
        var fade = panel.AddComponent<TweenAlpha>();
        fade.Duration = 0.35f;
        ui.postGameFade = fade;
        Ui.Image(panel, "Dim", new Vector2(640, 360), new Vector2(1280, 720), new Color(0, 0, 0, 140));

        var cardImage = Rounded(panel, "Result", new Vector2(640, 372), new Vector2(760, 600), Card, 20);
        var card = cardImage.GameObject;
        // Rises by 68 into place. The end has to equal the position the card was made with, or the
        // card would come to rest somewhere else.
        var slide = card.AddComponent<TweenPosition>();
        (slide.From, slide.To, slide.Duration, slide.Ease) = (new Vector2(640, 440), new Vector2(640, 372), 0.4f, Ease.BackOut);
        // The list gathers the entrance tweens of the result, and their delays set the sequence:
        // title 0.1, rows 0.2 to 0.7, total 0.75, buttons 0.9 seconds.
        ui.tweenItems.Add(slide);

        // At an alpha of 12 out of 255 this is a faint large echo of the result, added first so
        // that the rest of the card covers it.
        ui.MylbWinOrLose = Text(card, "", new Vector2(0, -250), new Vector2(760, 120), 130, new Color(255, 255, 255, 12));
        ui.stars = Stars(card, "Stars", Gold);
        ui.stars.AddComponent<PlaySoundScript>().soundClip = UiSounds.Chime;
        // The grey set fills exactly the same places as the gold one, so the two are alternatives.
        ui.starsFade = Stars(card, "Stars faded", new Color(110, 116, 130, 200));
        var title = Ui.Panel(card, "Title", new Vector2(0, -238), new Vector2(500, 90)).GameObject;
        var pop = title.AddComponent<TweenScale>();
        (pop.From, pop.To, pop.Duration, pop.Ease, pop.Delay) = (new Vector2(1.6f), Vector2.One, 0.35f, Ease.BackOut, 0.1f);
        ui.tweenItems.Add(pop);
        // The shadow has to stay the title's first child: it lies under the real text that way,
        // and the lookup below fetches it by index 0.
        Text(title, "", new Vector2(4, 5), new Vector2(500, 90), 78, new Color(0, 0, 0, 140));
        ui.lbWinOrLose = Text(title, "", Vector2.Zero, new Vector2(500, 90), 78, IngameUI.WinTitle);
        ui.titleShadow = title.Transform.GetChild(0).GameObject.GetComponent<Label>();

        // Every coin the total counts has a row: the four statistics, the flat bonus of every result, and the
        // video's coins once the multiplier has paid, so the sum on the card adds up.
        var rows = new (Label line, Label coins)[6];
        // Rows are 44 apart, from -150 to 70, and each starts 0.1 seconds after the one above.
        // That leaves room for the rule at 100 and the total at 140.
        for (int i = 0; i < 6; i++) rows[i] = StatRow(ui, card, -150 + i * 44, 0.2f + i * 0.1f, 28);
        (ui.lbMissionLevel, ui.lbLevelCoin) = rows[0];
        (ui.lbMissionKill, ui.lbKillCoin) = rows[1];
        (ui.lbMissionDamage, ui.lbDamageCoin) = rows[2];
        (ui.lbMissionHeadshot, ui.lbHeadShotCoin) = rows[3];
        // The line of this row is fixed, so only its coins are kept in a field.
        Localize(rows[4].line, "result.bonus");
        ui.lbBonusCoin = rows[4].coins;
        (ui.lbMissionVideo, ui.lbVideoCoin) = rows[5];
        // The label's parent is the whole row, so hiding it takes the coins and the coin picture
        // along.
        ui.videoRow = rows[5].line.Transform.Parent!.GameObject;
        ui.videoRow.SetActive(false);
        Ui.Image(card, "Rule", new Vector2(0, 100), new Vector2(640, 2), new Color(255, 255, 255, 60));
        var total = StatRow(ui, card, 140, 0.75f, 38);
        Localize(total.line, "result.total");
        ui.lbTotalCoin = total.coins;

        var buttons = Ui.Panel(card, "Buttons", new Vector2(0, 240), Vector2.Zero).GameObject;
        // Four cells of 184 make 736, which fits the card's 760, and buttons of 176 stand 8 apart.
        var grid = buttons.AddComponent<Grid>();
        // Four across the card when the match can be watched again, three otherwise, centred either way.
        grid.CellSize = new Vector2(184, 80);
        grid.Arrangement = GridArrangement.Rows;
        ui.gridBtn = grid;
        var buttonsFade = buttons.AddComponent<TweenAlpha>();
        (buttonsFade.Duration, buttonsFade.Delay) = (0.3f, 0.9f);
        ui.tweenItems.Add(buttonsFade);

        // Both texts start empty because they depend on the multiplier and the coins of the match;
        // they are kept as child 0 (caption) and child 1 (hint) for later writing.
        var multi = ResultButton(buttons, "Multiply", new Color(150, 80, 210), "", "");
        ui.x2CoinButton = multi.GameObject;
        ui.lbGetMulti = multi.GameObject.Transform.GetChild(0).GameObject.GetComponent<Label>();
        ui.lbCoinVideo = multi.GameObject.Transform.GetChild(1).GameObject.GetComponent<Label>();
        multi.Clicked += _ => ui.GetMoreCoinEndgame();
        // The last argument is only the hint printed under the caption; it binds no key.
        var replay = ResultButton(buttons, "Replay", new Color(58, 186, 92), "", "Enter");
        Localize(replay.Transform.GetChild(0).GameObject.GetComponent<Label>()!, "result.replay");
        replay.Clicked += _ => ui.Replay();
        ui.playAgainButton = replay.GameObject;
        // Shown, and answered, by the replays: only once the match just played is on disk.
        var watch = ResultButton(buttons, "Watch replay", new Color(196, 140, 40), "", "V");
        Localize(watch.Transform.GetChild(0).GameObject.GetComponent<Label>()!, "result.watchReplay");
        // This button answers its key itself, so the key has to stay the same as the V in its
        // hint.
        watch.Keys = [Key.V];
        watch.PadButtons = [PadButton.North];
        watch.GameObject.SetActive(false);
        ui.watchReplayButton = watch;
        var toMenu = ResultButton(buttons, "Menu", new Color(70, 96, 150), "", "Esc");
        Localize(toMenu.Transform.GetChild(0).GameObject.GetComponent<Label>()!, "result.menu");
        toMenu.Clicked += _ => ui.ToMenu();

        // Its left edge, 1140 - 120 = 1020, meets the result card's right edge, 640 + 380, so the
        // two do not overlap. As a child of the panel it disappears with the result.
        var rate = Rounded(panel, "Rate", new Vector2(1140, 612), new Vector2(240, 170), Card, 16).GameObject;
        ui.RateDialog = rate;
        Localize(Text(rate, "", new Vector2(0, -56), new Vector2(220, 30), 22, Color.White), "result.enjoying");
        var rateButton = Ui.Button(rate, "Rate now", new Vector2(0, 0), new Vector2(190, 50), Gold, "Rate us", fontSize: 24);
        rateButton.GameObject.GetComponent<Image>()!.CornerRadius = 12;
        // Dark text, because white would be hard to read on gold.
        rateButton.GameObject.Transform.GetChild(0).GameObject.GetComponent<Label>()!.Color = new Color(40, 30, 0);
        Caption(rateButton, "result.rateUs");
        rateButton.Clicked += _ => ui.RateNow();
        var later = Ui.Button(rate, "Later", new Vector2(0, 54), new Vector2(120, 36), new Color(60, 66, 86), "Later", fontSize: 20);
        later.GameObject.GetComponent<Image>()!.CornerRadius = 10;
        Caption(later, "result.later");
        // Only hides the box; nothing about the choice is stored here.
        later.Clicked += _ => rate.SetActive(false);
    }

    /// <summary>
    /// An empty holder at the title's height with two stars on each side, mirrored in x. Returning
    /// the holder lets a whole set be switched at once.
    /// </summary>
    static GameObject Stars(GameObject card, string name, Color colour)
    {
        var go = Ui.Panel(card, name, new Vector2(0, -238), Vector2.Zero).GameObject;
        Ui.Image(go, "Left", new Vector2(-290, 8), new Vector2(56, 56), colour, IngameIcons.Star);
        Ui.Image(go, "Right", new Vector2(290, 8), new Vector2(56, 56), colour, IngameIcons.Star);
        Ui.Image(go, "Left small", new Vector2(-236, -22), new Vector2(34, 34), colour, IngameIcons.Star);
        Ui.Image(go, "Right small", new Vector2(236, -22), new Vector2(34, 34), colour, IngameIcons.Star);
        return go;
    }

    /// <summary>A statistic line with its coins on the right; it slides in from the left after a delay.</summary>
    static (Label line, Label coins) StatRow(IngameUI ui, GameObject card, float y, float delay, float fontSize)
    {
        var row = Ui.Panel(card, "Row", new Vector2(0, y), new Vector2(640, 50)).GameObject;
        var slide = row.AddComponent<TweenPosition>();
        (slide.From, slide.To, slide.Duration, slide.Delay) = (new Vector2(-80, y), new Vector2(0, y), 0.35f, delay);
        var fade = row.AddComponent<TweenAlpha>();
        (fade.Duration, fade.Delay) = (0.3f, delay);
        ui.tweenItems.Add(slide);
        ui.tweenItems.Add(fade);
        // Begins at -90 - 230 = -320, the row's left edge. Its box overlaps that of the coins
        // between 110 and 140, which opposite alignment keeps apart for texts of ordinary length.
        var line = Text(row, "", new Vector2(-90, 0), new Vector2(460, 50), fontSize, Color.White, TextAlign.Left);
        var coins = Text(row, "0", new Vector2(200, 0), new Vector2(180, 50), fontSize, Gold, TextAlign.Right);
        // The offset grows with the font so that the coin keeps clear of the number, which ends at
        // 290: its left edge is at 302.8 for size 28 and 303.8 for size 38.
        Ui.Image(row, "Coin", new Vector2(300 + fontSize * 0.6f, 0), new Vector2(fontSize, fontSize), Color.White, IngameIcons.Coin);
        return (line, coins);
    }

    static Button ResultButton(GameObject parent, string name, Color colour, string caption, string hint)
    {
        // Placed at zero because the grid positions it. No caption is passed, so the two labels
        // below become children 0 and 1, the indices by which BuildPostGame finds them.
        var button = Ui.Button(parent, name, Vector2.Zero, new Vector2(176, 70), colour);
        var go = button.GameObject;
        go.GetComponent<Image>()!.CornerRadius = 14;
        // "Gagnez x10 pièces" is a third longer than "Get x10 coins": it draws smaller rather than past the button.
        Text(go, caption, new Vector2(0, -10), new Vector2(164, 34), 26, Color.White).ShrinkToFit = true;
        Text(go, hint, new Vector2(0, 20), new Vector2(164, 22), 18, new Color(255, 255, 255, 190)).ShrinkToFit = true;
        return button;
    }
}
