/*
 * Creates the main menu's scene objects in code and hands them to the components that run them
 * afterwards: Game, MenuUI, ShopCoinUI and the demo's MenuVisualEffectController. Build sets the
 * order: the demo stage and its fighters, the menu canvas, the store notice on that menu, then the
 * coin display, which needs the menu's button container. MakeButton and Rise are shared helpers
 * for the captioned buttons and their entry tweens. Nothing is kept here but constants, so later
 * changes go through the references stored on those components. Interface positions are in
 * reference pixels with y downwards, while the demo uses world y and z, with larger z further
 * left.
 */
using System.Numerics;
using Lineforce.Match;
using Lineforce.Platform.Render;
using Lineforce.Platform.Scene;
using Lineforce.Platform.UI;
using Lineforce.Stage;
using Lineforce.Stickman;

namespace Lineforce.Screens;

/// <summary>Builds the menu, its demo fight and the coin display for the main scene.</summary>
public static class MenuScreens
{
    /// <summary>
    /// The coin canvas has the higher order, which puts the balance above the menu canvas.
    /// </summary>
    public const int MenuOrder = 10, CoinOrder = 20;
    public const float ButtonRise = 200f;
    /// <summary>
    /// Matches the four entries of spawnZ in BuildDemo; change the two together so that each
    /// fighter has a spawn point of its own.
    /// </summary>
    public const int DemoFighters = 4;
    /// <summary>The demo stage's inner left wall (world z) and the underside of its lid (world y): right of the
    /// menu's column and under the title, on the menu's view.</summary>
    public const float DemoWallLeft = 2.5f, DemoLidBottom = 6.2f;

    /// <summary>The column the menu's buttons stand in, left of the stage so the fight shows beside and through it.</summary>
    public const float ColumnX = 280f;
    public static readonly Vector2 CoinRest = new(1150, 46);

    static readonly Color PanelColour = new(10, 14, 26, 165);
    static readonly Color PlayColour = new(236, 92, 38);
    static readonly Color MainColour = new(46, 66, 104, 235);
    static readonly Color SmallColour = new(30, 40, 62, 235);
    static readonly Color Gold = new(255, 205, 60);

    /// <summary>
    /// BuildCoins must follow BuildMenu because it reads menu.outmenu, which is null until the menu
    /// has been built.
    /// </summary>
    public static void Build(Game game)
    {
        BuildDemo(game);
        var menu = BuildMenu(game);
        StoreNotice.Build(menu);
        BuildCoins(game, menu);
    }

    static MenuUI BuildMenu(Game game)
    {
        var canvas = Ui.Canvas("Menu", MenuOrder);
        var root = canvas.GameObject;
        var ui = root.AddComponent<MenuUI>();
        ui.game = game;
        ui.Panel = root;
        game.menuUI = ui;

        BuildTitle(root);

        // A full-screen container with its pivot at the top left, so its children's positions are
        // screen positions. MenuUI.LateUpdate relies on this when it writes a button's screen
        // rectangle straight into the focus ring.
        var outmenu = Ui.Panel(root, "Buttons", Vector2.Zero, new Vector2(Screen.ReferenceWidth, Screen.ReferenceHeight));
        outmenu.Pivot = Vector2.Zero;
        ui.outmenu = outmenu.GameObject;
        var o = outmenu.GameObject;

        var backdrop = Ui.Image(o, "Backdrop", new Vector2(ColumnX, 477), new Vector2(400, 458), PanelColour);
        backdrop.CornerRadius = 20;
        var edge = Ui.Image(o, "Backdrop edge", new Vector2(ColumnX, 250), new Vector2(340, 4), Gold.Fade(0.8f));
        edge.CornerRadius = 2;
        var ring = Ui.Image(o, "Focus", new Vector2(ColumnX, 370), new Vector2(332, 108), new Color(255, 255, 255, 220));
        ring.CornerRadius = 18;
        ui.focusRing = ring.Widget;
        // Hidden until the keyboard is used. MenuUI.LateUpdate then shows it and overwrites its
        // position and size with the focused button's plus 12, so Play (320 by 88) gets a ring of
        // 332 by 100.
        ring.GameObject.SetActive(false);

        var level = Ui.Label(o, "", new Vector2(ColumnX, 290), new Vector2(360, 40), 32);
        level.Color = Gold;
        game.lbLevelOutMenu = level;

        ui.playButton = MakeButton(o, "Play", new Vector2(ColumnX, 370), new Vector2(320, 88), PlayColour, "menu.play", 54, 16);
        // MenuUI reads this tween's factor twice: the button's alpha is twice the factor, so it is
        // fully opaque at 0.5, and from that same point it accepts clicks.
        var pop = ui.playButton.GameObject.AddComponent<TweenScale>();
        (pop.From, pop.To, pop.Duration, pop.Ease) = (new Vector2(0.3f), Vector2.One, 0.35f, Ease.BackOut);
        game.PlayButtonTween = pop;

        // Holds five tweens in the end, from top to bottom: four for the main buttons and one for
        // the whole row of small ones.
        var rises = new List<TweenPosition>();
        ui.shopButton = MakeButton(o, "Shop", new Vector2(ColumnX, 446), new Vector2(320, 50), MainColour, "menu.shop", 28, 12);
        ui.missionsButton = MakeButton(o, "Daily missions", new Vector2(ColumnX, 502), new Vector2(320, 50), MainColour, "menu.missions", 28, 12);
        ui.optionsButton = MakeButton(o, "Options", new Vector2(ColumnX, 558), new Vector2(320, 50), MainColour, "menu.options", 28, 12);
        ui.replaysButton = MakeButton(o, "Replays", new Vector2(ColumnX, 614), new Vector2(320, 50), MainColour, "menu.replays", 28, 12);
        foreach (var b in (Button[])[ui.shopButton, ui.missionsButton, ui.optionsButton, ui.replaysButton]) rises.Add(Rise(b.GameObject));

        // Each as wide as its word needs in the longest language ("Datenschutz", "Bewerten"), the row as wide as the column's back.
        var row = Ui.Panel(o, "Small buttons", new Vector2(ColumnX, 666), new Vector2(356, 40));
        // Positions are relative to the row's centre. The four buttons span -178 to -98, -94 to
        // -34, -30 to 92 and 96 to 178: gaps of 4 and a total of 356, the row's width. Widening
        // one means moving its neighbours.
        ui.rateButton = MakeButton(row.GameObject, "Rate", new Vector2(-138, 0), new Vector2(80, 40), SmallColour, "menu.rate", 18, 10);
        ui.moreGamesButton = MakeButton(row.GameObject, "More games", new Vector2(-64, 0), new Vector2(60, 40), SmallColour, "menu.more", 18, 10);
        ui.privacyButton = MakeButton(row.GameObject, "Privacy", new Vector2(31, 0), new Vector2(122, 40), SmallColour, "menu.privacy", 18, 10);
        ui.exitButton = MakeButton(row.GameObject, "Exit", new Vector2(137, 0), new Vector2(82, 40), SmallColour, "menu.exit", 18, 10);
        // The small buttons share the row's tween; MenuUI.ArrivedFactor finds it on their parent
        // when a button has none itself.
        rises.Add(Rise(row.GameObject));
        game.MenuButtonTween = rises.ToArray();

        // Must come after the button fields are set and coloured: Bind skips null buttons and
        // records each image's present colour as the one to return to when the highlight leaves.
        ui.Bind();
        return ui;
    }

    static void BuildTitle(GameObject root)
    {
        // A child of the canvas root rather than of the button container, so hiding the buttons
        // for a sub-panel does not hide the title.
        var title = Ui.Panel(root, "Title", new Vector2(640, 104), new Vector2(760, 150));
        var t = title.GameObject;
        var shadow = Ui.Label(t, "LINEFORCE", new Vector2(5, 7), new Vector2(760, 130), 118);
        shadow.Color = new Color(0, 0, 0, 150);
        var glow = Ui.Label(t, "LINEFORCE", new Vector2(-2, -2), new Vector2(760, 130), 118);
        glow.Color = new Color(255, 120, 50, 200);
        var face = Ui.Label(t, "LINEFORCE", Vector2.Zero, new Vector2(760, 130), 118);
        face.Color = Color.White;
        // A bar of the four fighters' colours under the name.
        Color[] stripe = [new(40, 200, 255), new(255, 70, 70), new(255, 190, 40), new(170, 90, 255)];
        // Centres fall at -225, -75, 75 and 225; at 144 wide, the segments are 6 apart.
        for (int i = 0; i < stripe.Length; i++)
        {
            var seg = Ui.Image(t, "Stripe" + i, new Vector2(-225 + i * 150, 74), new Vector2(144, 8), stripe[i]);
            seg.CornerRadius = 4;
        }
        // The name breathes slowly, so the menu never looks frozen.
        var breathe = t.AddComponent<TweenScale>();
        (breathe.From, breathe.To, breathe.Duration, breathe.Ease, breathe.Style) = (Vector2.One, new Vector2(1.035f), 1.8f, Ease.EaseInOut, TweenStyle.PingPong);
        breathe.PlayForward();
    }

    /// <summary>
    /// Makes a button with an empty caption, then binds the caption to a localization key so that
    /// the text comes from the language table.
    /// </summary>
    static Button MakeButton(GameObject parent, string name, Vector2 at, Vector2 size, Color colour, string captionKey, float fontSize, float corner)
    {
        var b = Ui.Button(parent, name, at, size, colour, "", fontSize: fontSize);
        // Relies on the button's first child carrying the Label; a different child order would
        // break the binding.
        LocalizedText.Bind(b.Transform.GetChild(0).GameObject.GetComponent<Label>()!, captionKey);
        b.GetComponent<Image>()!.CornerRadius = corner;
        // The menu only holds clicks back while a button comes in, and the fade already shows that.
        b.DisabledTint = Color.White;
        return b;
    }

    /// <summary>
    /// Adds a tween that starts out finished at the object's present place. Call it only once the
    /// object is positioned, because that position is copied into both ends.
    /// </summary>
    static TweenPosition Rise(GameObject go)
    {
        var tw = go.AddComponent<TweenPosition>();
        tw.Ease = Ease.EaseOut;
        var p = go.Transform.LocalPosition;
        tw.From = tw.To = new Vector2(p.X, p.Y);
        // A factor of 1 counts as arrived: MenuUI shows the button opaque and lets it be clicked
        // even if no entry animation has been played.
        tw.Factor = 1f;
        return tw;
    }

    static void BuildCoins(Game game, MenuUI menu)
    {
        var canvas = Ui.Canvas("Coins", CoinOrder);
        var coins = canvas.GameObject.AddComponent<ShopCoinUI>();
        game.shopcoin = coins;
        coins.MainMenu = menu.outmenu;

        var top = Ui.Panel(canvas.GameObject, "Top right", CoinRest, new Vector2(210, 56));
        coins.coinTopRight = top.GameObject;
        // Opaque: the balance sits above every panel's dimming, and a see-through back would dim under a bright number.
        var back = Ui.Image(top.GameObject, "Back", Vector2.Zero, new Vector2(210, 56), new Color(15, 20, 32));
        // Half of the height, which rounds the ends fully; the coin's discs below likewise use
        // half their size to become circles.
        back.CornerRadius = 28;
        var icon = Ui.Panel(top.GameObject, "Coin", new Vector2(-76, 0), new Vector2(42, 42));
        coins.coinIcon = icon.GameObject;
        Ui.Image(icon.GameObject, "Rim", Vector2.Zero, new Vector2(42, 42), new Color(200, 140, 20)).CornerRadius = 21;
        Ui.Image(icon.GameObject, "Face", Vector2.Zero, new Vector2(32, 32), Gold).CornerRadius = 16;
        Ui.Image(icon.GameObject, "Shine", new Vector2(-5, -6), new Vector2(9, 9), new Color(255, 245, 190)).CornerRadius = 4.5f;
        var label = Ui.Label(top.GameObject, "0", new Vector2(22, 1), new Vector2(140, 50), 32, TextAlign.Left);
        label.Color = Color.White;
        coins.lbCoin = label;

        // Slides down from 110 above the resting place: the centre starts at y -64, so the 56 high
        // panel ends at -36, wholly off the screen. The factor of 1 below leaves it at rest until
        // the tween is played.
        var slide = top.GameObject.AddComponent<TweenPosition>();
        (slide.From, slide.To, slide.Duration, slide.Ease) = (CoinRest - new Vector2(0, 110), CoinRest, 0.45f, Ease.EaseOut);
        slide.Factor = 1f;
        game.CoinTween = slide;
    }

    static void BuildDemo(Game game)
    {
        // Keeps a controller that the game already has and adds one only when there is none.
        var fx = game.visualEffect ?? game.GameObject.AddComponent<MenuVisualEffectController>();
        game.visualEffect = fx;
        var root = new GameObject("Menu demo");
        var stage = root.CreateChild("Demo stage");
        var map = stage.AddComponent<Map>();
        (map.id, map.backgroundID) = (-1, Game.MenuBackground);
        // A floor right of the menu's column, reaching under the panel's edge; its walls stand at the column's
        // edge and the screen's, and a lid under the title and the Versus button, so nobody flies over them.
        const float left = 5.2f, right = -10.2f, mid = (left + right) / 2f, width = left - right;
        // With these numbers the floor is 15.4 wide around z -2.5, and the space between the walls
        // is 12.7.
        const float wall = DemoWallLeft, lidBottom = DemoLidBottom, inside = wall - right;
        BlockDef[] blocks =
        [
            new() { name = "Floor", tag = ArenaDefinition.GroundTag, centre = [-0.6f, mid], size = [1.2f, width], color = "#34405a" },
            new() { name = "Wall Left", tag = ArenaDefinition.GroundTag, centre = [4f, wall + 0.5f], size = [10f, 1f], color = null },
            new() { name = "Wall Right", tag = ArenaDefinition.GroundTag, centre = [4f, right - 0.5f], size = [10f, 1f], color = null },
            new() { name = "Lid", tag = ArenaDefinition.GroundTag, centre = [lidBottom + 0.5f, (wall + right) / 2f], size = [1f, inside + 2f], color = null },
            new() { name = "Post Left", tag = ArenaDefinition.GroundTag, centre = [0.55f, wall - 0.25f], size = [1.1f, 0.5f], color = "#4a5878" },
            new() { name = "Post Right", tag = ArenaDefinition.GroundTag, centre = [0.55f, right + 0.25f], size = [1.1f, 0.5f], color = "#4a5878" },
        ];
        // Block centres and sizes are given as height (y), then z. The floor's top is therefore at
        // y 0 (-0.6 plus half of 1.2), and the lid's extra 2 covers the 1 thick wall on either
        // side.
        foreach (var b in blocks) b.Build(stage);
        var rim = stage.CreateChild("Rim");
        rim.Transform.LocalPosition = new Vector3(0, -0.03f, mid);
        var shape = rim.AddComponent<ShapeRenderer>();
        (shape.Shape, shape.Size, shape.Color) = (ShapeKind.Box, new Vector2(width, 0.07f), new Color(120, 140, 185));
        var face = stage.CreateChild("Front");
        face.Transform.LocalPosition = new Vector3(0, -1.05f, mid);
        var band = face.AddComponent<ShapeRenderer>();
        (band.Shape, band.Size, band.Color) = (ShapeKind.Box, new Vector2(width, 0.3f), new Color(36, 44, 64));
        // Spaced 3.2 apart and kept between the posts, whose inner faces are at z 2.0 and -9.7;
        // move these along with the walls.
        float[] spawnZ = [1.4f, -1.8f, -5.0f, -8.2f];
        for (int i = 0; i < spawnZ.Length; i++)
        {
            var s = stage.CreateChild("Spawn" + i);
            s.Transform.LocalPosition = new Vector3(0, 0.05f, spawnZ[i]);
            map.spawnPosition.Add(s.Transform);
        }

        var fighters = new List<CharacterInformation>();
        // Without a player prefab the stage is still built and the controller gets an empty
        // fighter array.
        if (game.playerPrefab != null)
            for (int i = 0; i < DemoFighters; i++)
            {
                // Instances are made at the origin under the demo root; the spawn points are
                // handed over separately, through the map.
                var go = game.playerPrefab.Instantiate(Vector3.Zero, Quaternion.Identity, root.Transform);
                var info = go.GetComponent<CharacterInformation>();
                // An instance without CharacterInformation stays under the root but is left out of
                // the fighters, so demoPlayers can be shorter than DemoFighters.
                if (info == null) continue;
                info.isDemo = true;
                // Taken once, at build time, from the controller's sound setting.
                info.silent = !fx.CanPlaySound();
                fighters.Add(info);
            }
        fx.visualObject = root;
        fx.demoPlayers = fighters.ToArray();
        fx.demoMap = map;
        // A copy, so that replacing a colour in the demo's array leaves the game's own array as it
        // was.
        fx.playerColors = (Color[])game.playerColors.Clone();
        fx.game = game;
        // Comes last, when the stage, fighters, colours and game reference are in place on the
        // controller.
        fx.Listen(game);
    }
}
