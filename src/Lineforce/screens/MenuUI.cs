using System.Numerics;
using Lineforce.Match;
using Lineforce.Platform.Device;
using Lineforce.Platform.Render;
using Lineforce.Platform.Scene;
using Lineforce.Platform.UI;

namespace Lineforce.Screens;

/// <summary>
/// The main menu: play, and the buttons of the panels around it. A button whose panel is not in the game yet
/// says so with a toast. Mouse, or the keyboard: Space plays, L lists the replays, arrows and Tab move the highlight,
/// Enter presses it (on a gamepad: Start plays, the pad moves, the bottom face button presses).
/// </summary>
public sealed class MenuUI : GameUI
{
    public const string ComingSoon = "coming soon";
    /// <summary>How much brighter a button gets under the pointer or the highlight.</summary>
    public const float HoverLift = 0.22f;

    public Game? game;
    public ShopItemUI? shopItem;
    public OptionsUI? options;
    /// <summary>The privacy, rate and exit panels and the links.</summary>
    public MainMenuButtons? smallButtons;
    /// <summary>The rate prompt of a visit, a question over the menu like the small buttons' panels.</summary>
    public GameObject? ratePrompt;
    /// <summary>The saved game's notice, when it shows.</summary>
    public Widget? storeNotice;
    public Button? soundButton;
    /// <summary>The daily missions panel.</summary>
    public DailyMissionUI? achievements;
    /// <summary>The menu's own buttons, hidden while a sub-panel is open.</summary>
    public GameObject? outmenu;
    public Button? playButton, shopButton, optionsButton, missionsButton, replaysButton, versusButton;
    /// <summary>Opens the list of replays; the replays set it, and until then the button says it is coming.</summary>
    public Action? openReplays;
    /// <summary>The small buttons under the main ones: rate, more games, privacy, exit.</summary>
    public Button? rateButton, moreGamesButton, privacyButton, exitButton;
    /// <summary>Drawn around the highlighted button once the keyboard has been used.</summary>
    public Widget? focusRing;

    /// <summary>Every button in highlight order; play first.</summary>
    public readonly List<Button> buttons = new();
    /// <summary>The highlighted entry of <see cref="buttons"/>.</summary>
    public int focus;
    public bool keyboardFocus;

    readonly Dictionary<Button, Color> restColours = new();
    readonly Dictionary<Button, Action> actions = new();
    Vector2 lastPointer;

    /// <summary>Connects the buttons to their operations, in highlight order.</summary>
    public void Bind()
    {
        buttons.Clear();
        Add(playButton, PlayGame);
        Add(shopButton, OpenShop);
        Add(missionsButton, ShowDailyMission);
        Add(optionsButton, ShowOptions);
        Add(replaysButton, ShowReplays);
        Add(rateButton, () => smallButtons?.RateUsPanelOpen());
        Add(moreGamesButton, () => smallButtons?.MoreGames());
        Add(privacyButton, () => smallButtons?.PrivacyPanelOpen());
        Add(exitButton, () => smallButtons?.ExitPanelOpen());
    }

    /// <summary>Adds a button to the highlight order, at the end or before entry <paramref name="at"/> (other modes put their entry in this way).</summary>
    public void Add(Button? b, Action action, int at = -1)
    {
        if (b == null) return;
        if (at >= 0 && at <= buttons.Count) buttons.Insert(at, b);
        else buttons.Add(b);
        actions[b] = action;
        b.Clicked += _ => action();
        if (b.GetComponent<Image>() is { } img) restColours[b] = img.Color;
    }

    public override void Show()
    {
        base.Show();
        focus = 0;
        keyboardFocus = false;
    }

    public void PlayGame() => game?.LoadGameplay(GameplayMode.QUICK_PLAY, -1);

    // Each panel hides the buttons and blurs the fight behind it; a panel not in the game says so instead.
    public void OpenShop()
    {
        if (shopItem == null) { Soon(); return; }
        outmenu?.SetActive(false);
        game?.ShowBlur(true);
        shopItem.ShowShop();
    }

    public void ShowOptions()
    {
        if (options == null) { Soon(); return; }
        outmenu?.SetActive(false);
        game?.ShowBlur(true);
        options.ClickShow();
    }

    public void ShowDailyMission()
    {
        if (achievements == null) { Soon(); return; }
        outmenu?.SetActive(false);
        game?.ShowBlur(true);
        achievements.ShowPanel();
    }

    public void ShowReplays()
    {
        if (openReplays == null) Soon();
        else openReplays();
    }

    static void Soon() => Toast.Show(Localization.Get("menu.comingSoon"));

    protected internal override void Update()
    {
        if ((outmenu != null && !outmenu.ActiveInHierarchy) || smallButtons?.IsPanelOpen == true) return;
        if (Input.GetKeyDown(Key.Space) || Input.GetPadButtonDown(PadButton.Start)) { PlayGame(); return; }
        // The Replays button's key: like the button, only while the menu's own buttons are up.
        if (Input.GetKeyDown(Key.L)) { ShowReplays(); return; }
        int n = buttons.Count;
        if (n == 0) return;
        int move = 0;
        bool back = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
        if (Input.GetKeyDown(Key.Down) || Input.GetKeyDown(Key.Right) || (Input.GetKeyDown(Key.Tab) && !back)
            || Input.GetPadButtonDown(PadButton.DPadDown) || Input.GetPadButtonDown(PadButton.DPadRight)) move = 1;
        if (Input.GetKeyDown(Key.Up) || Input.GetKeyDown(Key.Left) || (Input.GetKeyDown(Key.Tab) && back)
            || Input.GetPadButtonDown(PadButton.DPadUp) || Input.GetPadButtonDown(PadButton.DPadLeft)) move = -1;
        if (move != 0)
        {
            // The first key only shows where the highlight is.
            if (keyboardFocus) focus = ((focus + move) % n + n) % n;
            keyboardFocus = true;
        }
        var pointer = Input.PointerPosition;
        if (Vector2.DistanceSquared(pointer, lastPointer) > 4f) keyboardFocus = false;
        lastPointer = pointer;
        if (Input.GetKeyDown(Key.Enter) || Input.GetPadButtonDown(PadButton.South))
        {
            focus = Math.Clamp(focus, 0, n - 1);
            Press(buttons[focus]);
        }
    }

    /// <summary>What a click on the button does.</summary>
    public void Press(Button b)
    {
        if (actions.TryGetValue(b, out var action)) action();
    }

    protected internal override void LateUpdate()
    {
        var pointer = Input.PointerPosition;
        for (int i = 0; i < buttons.Count; i++)
        {
            var b = buttons[i];
            if (!b.IsAlive() || b.GetComponent<Image>() is not { } img || !restColours.TryGetValue(b, out var rest)) continue;
            var (topLeft, size) = b.Widget.ScreenRect;
            bool over = pointer.X >= topLeft.X && pointer.Y >= topLeft.Y && pointer.X <= topLeft.X + size.X && pointer.Y <= topLeft.Y + size.Y;
            bool lit = over || (keyboardFocus && i == focus);
            img.Color = lit ? Lighter(rest, HoverLift) : rest;
            // A button still on its way in (faded out, or out of place) takes no clicks yet.
            b.Interactable = ArrivedFactor(b) >= 0.5f;
        }
        // Buttons fade in as they rise or pop into place.
        if (game != null)
        {
            foreach (var rise in game.MenuButtonTween)
                if (rise.IsAlive()) Widget.Of(rise.GameObject).Alpha = rise.Factor;
            if (game.PlayButtonTween.IsAlive()) Widget.Of(game.PlayButtonTween!.GameObject).Alpha = Math.Min(1f, game.PlayButtonTween.Factor * 2f);
        }
        if (focusRing != null)
        {
            bool show = keyboardFocus && focus < buttons.Count;
            focusRing.GameObject.SetActive(show);
            if (show)
            {
                // The ring lies in a top-left container at the screen's origin, so screen points are its local points.
                var (topLeft, size) = buttons[focus].Widget.ScreenRect;
                focusRing.Position = topLeft + size / 2f;
                focusRing.Size = size + new Vector2(12, 12);
            }
        }
    }

    float ArrivedFactor(Button b)
    {
        if (game?.PlayButtonTween is { } pop && pop.GameObject == b.GameObject) return pop.Factor;
        var rise = b.GetComponent<TweenPosition>() ?? b.Transform.Parent?.GameObject.GetComponent<TweenPosition>();
        return rise?.Factor ?? 1f;
    }

    static Color Lighter(Color c, float k) => new(
        (byte)(c.R + (255 - c.R) * k), (byte)(c.G + (255 - c.G) * k), (byte)(c.B + (255 - c.B) * k), c.A);
}
