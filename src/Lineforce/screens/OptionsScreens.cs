/*
 * Builds the options panel and the menu's small panels in code, and ties each control to the
 * OptionsUI or MainMenuButtons method it runs. Build is the way in: it makes the options canvas,
 * then the small panels under the menu object, then the music player. Inside BuildOptions a shared
 * counter places each row, and Switch, SliderRow or ToggleRow fills most of them. Each row is also
 * added to ui.rows, in the order it is laid out, and that list is what keyboard and gamepad focus
 * walks through. The panels start hidden; OptionsUI reads the stored settings into its controls
 * when it opens.
 */
using System.Numerics;
using Lineforce.Match;
using Lineforce.Platform.Render;
using Lineforce.Platform.Scene;
using Lineforce.Platform.UI;

namespace Lineforce.Screens;

/// <summary>Builds the options panel, the menu's mute button and its privacy, rate and exit panels, and the music box.</summary>
public static class OptionsScreens
{
    public const int OptionsOrder = 30, PanelsOrder = 40;
    /// <summary>
    /// RowHeight is the step from one row's centre to the next, and RowStart is the first centre
    /// measured from the card's centre, with y growing downwards. Row 0 sits at -222 and row 8 at
    /// -222 + 8 * 48 = 162.
    /// </summary>
    public const float RowHeight = 48f, RowStart = -222f;

    static readonly Color Card = new(16, 20, 32, 248), RowColour = new(36, 44, 66, 235), Accent = new(255, 150, 60),
        Track = new(8, 10, 18, 220), Green = new(58, 186, 92), Grey = new(70, 78, 98), Hint = new(200, 208, 226, 200), Dim = new(4, 6, 12, 170);

    /// <summary>
    /// The menu's ratePrompt and outmenu are read here once, so they must be set before this call;
    /// a later change to them does not reach the panels.
    /// </summary>
    public static void Build(Game game, MenuUI menu, Task<Platform.Audio.AudioClip[]>? music)
    {
        MenuIcons.Register();
        menu.options = BuildOptions(game);
        menu.smallButtons = BuildPanels(menu);
        menu.smallButtons.RatePrompt = menu.ratePrompt;
        // The daily reward is looked up when a panel closes, not now, so it may be assigned after
        // Build; while it is null nothing happens.
        menu.smallButtons.panelClosed = () => game.dailyReward?.CheckOnMenuEntry();
        var box = new GameObject("Music").AddComponent<MusicBox>();
        // MusicBox checks this task in Start and again each Update until it has tracks, so the
        // task may still be running here. With null the box stays silent.
        box.pending = music;
    }

    static Label Text(GameObject parent, string key, Vector2 at, Vector2 size, float fontSize, Color colour, TextAlign align = TextAlign.Centre)
    {
        var l = Ui.Label(parent, "", at, size, fontSize, align);
        l.Color = colour;
        // An empty key leaves the label blank and unbound, for text that is set by other code.
        if (key.Length > 0) LocalizedText.Bind(l, key);
        return l;
    }

    static Button Button(GameObject parent, string name, Vector2 at, Vector2 size, Color colour, string key, float fontSize)
    {
        var b = Ui.Button(parent, name, at, size, colour, "", fontSize: fontSize);
        b.GetComponent<Image>()!.CornerRadius = 12;
        // Takes the label to be the button's first child. Anything inserted ahead of it would
        // break this lookup, and the same one in BuildOptions and ToggleRow.
        LocalizedText.Bind(b.Transform.GetChild(0).GameObject.GetComponent<Label>()!, key);
        return b;
    }

    // ---- options ----

    static OptionsUI BuildOptions(Game game)
    {
        var canvas = Ui.Canvas("Options", OptionsOrder);
        var root = canvas.GameObject;
        var ui = root.AddComponent<OptionsUI>();
        ui.game = game;
        ui.Panel = root;
        // The order must match the stored language index, which picks from this array. With no
        // table the single entry makes both arrows land on index 0 again.
        ui.allLanguages = Localization.Table?.Names.ToArray() ?? ["English"];

        var card = Ui.Image(root, "Card", new Vector2(640, 372), new Vector2(700, 640), Card);
        card.CornerRadius = 22;
        var c = card.GameObject;
        ui.tweener = c.AddComponent<TweenScale>();
        (ui.tweener.From, ui.tweener.To, ui.tweener.Duration, ui.tweener.Ease) = (new Vector2(0.85f), Vector2.One, 0.3f, Ease.BackOut);
        ui.entranceSound = c.AddComponent<PlaySoundScript>();
        ui.entranceSound.soundClip = UiSounds.Whoosh;
        Text(c, "options.title", new Vector2(0, -282), new Vector2(600, 50), 42, Color.White);

        // Position and size are placeholders: OptionsUI.Update copies the focused row's position
        // and its size plus 16 by 8. The copy fits because the ring and the rows share the card as
        // parent.
        var ring = Ui.Image(c, "Focus", Vector2.Zero, Vector2.One, Accent.Fade(0.75f));
        ring.CornerRadius = 14;
        ui.focusRing = ring.Widget;

        int i = 0;
        // Each call uses up one place through i++, so the order of the Row calls is the order on
        // screen. Keep the ui.rows additions in the same order, or the focus will jump about.
        Widget Row(string key)
        {
            var row = Ui.Image(c, key, new Vector2(0, RowStart + i++ * RowHeight), new Vector2(640, RowHeight - 6), RowColour);
            row.CornerRadius = 10;
            // With the pivot on its left edge the text starts at x = -300, 20 inside the left edge
            // of the 640 wide row.
            Text(row.GameObject, key, new Vector2(-300, 0), new Vector2(300, RowHeight - 6), 24, Color.White, TextAlign.Left).Widget.Pivot = new Vector2(0, 0.5f);
            return row.Widget;
        }

        var sound = Row("options.sound");
        (ui.soundTransform, ui.SoundText) = Switch(sound, MenuIcons.Speaker, ui.SoundButton);
        // The direction is ignored: left and right both flip the switch, just as Enter does.
        ui.rows.Add((sound, ui.SoundButton, _ => ui.SoundButton()));
        var musicRow = Row("options.music");
        (ui.musicTransform, ui.MusicText) = Switch(musicRow, MenuIcons.Note, ui.MusicButton);
        ui.rows.Add((musicRow, ui.MusicButton, _ => ui.MusicButton()));

        var language = Row("options.language");
        var pick = Ui.Button(language.GameObject, "Language", new Vector2(160, 0), new Vector2(260, RowHeight - 12), Track, "", fontSize: 24);
        pick.GetComponent<Image>()!.CornerRadius = 10;
        ui.lbLanguage = pick.Transform.GetChild(0).GameObject.GetComponent<Label>();
        ui.lbLanguage!.Color = Accent;
        Ui.Label(pick.GameObject, "←", new Vector2(-112, 0), new Vector2(30, 30), 22).Color = Hint;
        Ui.Label(pick.GameObject, "→", new Vector2(112, 0), new Vector2(30, 30), 22).Color = Hint;
        pick.Clicked += _ => ui.NextLanguageButton();
        // Sideways passes only 1 or -1, so anything not above zero means the left arrow. A mouse
        // click goes forward only, as the two arrows are plain labels.
        ui.rows.Add((language, ui.NextLanguageButton, d => { if (d > 0) ui.NextLanguageButton(); else ui.PreviousLanguageButton(); }));

        ui.masterSlider = SliderRow(ui, Row("options.masterVolume"), ui.SetMasterVolume);
        ui.soundSlider = SliderRow(ui, Row("options.soundVolume"), ui.SetSoundVolume);
        ui.musicSlider = SliderRow(ui, Row("options.musicVolume"), ui.SetMusicVolume);

        ui.lbFullscreen = ToggleRow(ui, Row("options.fullscreen"), ui.FullscreenButton);
        ui.lbScreenShake = ToggleRow(ui, Row("options.screenShake"), ui.ScreenShakeButton);
        ui.lbTouchJoystick = ToggleRow(ui, Row("options.touchJoystick"), ui.TouchJoystickButton);

        // Nine rows have been placed, so i is 9 and the centre is -222 + 432 + 26 = 236. Neither
        // button raises i, which keeps both on one line.
        var close = Button(c, "Close", new Vector2(-130, RowStart + i * RowHeight + 26), new Vector2(240, 52), Green, "options.close", 28);
        close.Clicked += _ => ui.ClickHide();
        // Left and right do nothing here, but the action must not be null, since OptionsUI calls
        // it unchecked.
        ui.rows.Add((close.Widget, ui.ClickHide, _ => { }));
        var controls = Button(c, "Controls", new Vector2(130, RowStart + i * RowHeight + 26), new Vector2(240, 52), Grey, "options.controls", 26);
        controls.Clicked += _ => ui.OpenControls();
        ui.rows.Add((controls.Widget, ui.OpenControls, _ => { }));
        Text(c, "options.hint", new Vector2(0, 298), new Vector2(640, 26), 18, Hint);

        root.SetActive(false);
        return ui;
    }

    /// <summary>An on/off switch: an icon with the "/" text across it, and a track whose knob sits right when on.</summary>
    static (Transform knob, Label slash) Switch(Widget row, string icon, Action press)
    {
        var go = row.GameObject;
        Ui.Image(go, "Icon", new Vector2(40, 0), new Vector2(34, 34), Color.White, icon);
        var slash = Ui.Label(go, "", new Vector2(40, 0), new Vector2(40, 40), 40);
        slash.Color = new Color(255, 80, 80);
        var track = Ui.Button(go, "Switch", new Vector2(200, 0), new Vector2(150, RowHeight - 14), Track);
        track.GetComponent<Image>()!.CornerRadius = (RowHeight - 14) / 2;
        // Starts at the "on" place, x = 45; OptionsUI moves it to -45 if the setting is off. It
        // must stay a direct child of the track, because ShowSwitch colours the track through the
        // knob's parent.
        var knob = Ui.Image(track.GameObject, "Knob", new Vector2(45, 0), new Vector2(44, 30), Accent, MenuIcons.Knob);
        track.Clicked += _ => press();
        return (knob.Transform, slash);
    }

    static Slider SliderRow(OptionsUI ui, Widget row, Action<float> changed)
    {
        var go = row.GameObject;
        var back = Ui.Image(go, "Track", new Vector2(130, 0), new Vector2(240, 10), Track);
        back.CornerRadius = 5;
        var slider = back.GameObject.AddComponent<Slider>();
        slider.fill = Ui.Image(back.GameObject, "Fill", Vector2.Zero, new Vector2(240, 10), Accent);
        slider.fill.CornerRadius = 5;
        var handle = Ui.Image(back.GameObject, "Handle", Vector2.Zero, new Vector2(26, 26), Color.White, MenuIcons.Knob);
        slider.handle = handle.Widget;
        var percent = Ui.Label(go, "", new Vector2(292, 0), new Vector2(56, 30), 20, TextAlign.Right);
        percent.Color = Hint;
        slider.Changed += v => changed(v);
        go.AddComponent<PercentLabel>().Watch(slider, percent);
        // Enter does nothing on a slider row. Holding left or right repeats the nudge because
        // OptionsUI finds a Slider among the row's children.
        ui.rows.Add((row, () => { }, d => slider.Nudge(d)));
        return slider;
    }

    /// <summary>
    /// MathF.Round takes halves to the even number, so 0.125 gives 12.5 and shows "12%".
    /// </summary>
    static string Percent(float v) => MathF.Round(v * 100).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";

    /// <summary>Shows a slider's value as a percentage, also when it was set without a change event.</summary>
    sealed class PercentLabel : Component
    {
        Slider? slider;
        Label? label;
        /// <summary>
        /// Differs from a slider standing at 0, so the first pass writes "0%" instead of leaving
        /// the label blank.
        /// </summary>
        float shown = -1f;

        public void Watch(Slider s, Label l) => (slider, label) = (s, l);

        protected internal override void LateUpdate()
        {
            if (slider == null || label == null || slider.Value == shown) return;
            shown = slider.Value;
            label.Text = Percent(shown);
        }
    }

    /// <summary>
    /// The label returned is still blank; OptionsUI.OnOff binds it to the on or off text. Click,
    /// Enter, left and right all run the same press.
    /// </summary>
    static Label ToggleRow(OptionsUI ui, Widget row, Action press)
    {
        var b = Ui.Button(row.GameObject, "Toggle", new Vector2(200, 0), new Vector2(150, RowHeight - 14), Track, "", fontSize: 22);
        b.GetComponent<Image>()!.CornerRadius = 10;
        var label = b.Transform.GetChild(0).GameObject.GetComponent<Label>()!;
        label.Color = Accent;
        b.Clicked += _ => press();
        ui.rows.Add((row, press, _ => press()));
        return label;
    }

    // ---- the menu's small panels ----

    static MainMenuButtons BuildPanels(MenuUI menu)
    {
        var canvas = Ui.Canvas("Menu panels", PanelsOrder);
        var root = canvas.GameObject;
        // Part of the menu: hidden with it during a match.
        root.Transform.SetParent(menu.GameObject.Transform, keepWorldPose: false);
        var mb = root.AddComponent<MainMenuButtons>();
        (mb.soundon, mb.soundoff, mb.outmenu) = (MenuIcons.SoundOn, MenuIcons.SoundOff, menu.outmenu);

        // Without an outmenu the mute button has no parent, so none is made and menu.soundButton
        // is left as it was.
        if (menu.outmenu != null)
        {
            var mute = Ui.Button(menu.outmenu, MainMenuButtons.SoundButtonName, new Vector2(56, 46), new Vector2(56, 56), Color.White, sprite: MenuIcons.SoundOn);
            mute.HitPadding = 6;
            mute.Clicked += _ => mb.ToggleSound();
            menu.soundButton = mute;
        }

        mb.GDPRPanel = Modal(root, "Privacy", new Vector2(640, 420), out var privacy);
        Text(privacy, "privacy.title", new Vector2(0, -160), new Vector2(580, 50), 40, Color.White);
        var body = Text(privacy, "privacy.body", new Vector2(0, -40), new Vector2(610, 170), 21, Hint);
        body.WordWrap = true;
        Button(privacy, "Policy", new Vector2(-130, 140), new Vector2(240, 56), Grey, "privacy.policy", 22).Clicked += _ => mb.PrivacyPolicyLink();
        Button(privacy, "OK", new Vector2(130, 140), new Vector2(240, 56), Green, "privacy.accept", 28).Clicked += _ => mb.CloseGDPRPanel();

        mb.RateUs = Modal(root, "Rate", new Vector2(560, 300), out var rate);
        Text(rate, "rate.title", new Vector2(0, -90), new Vector2(520, 50), 36, Color.White);
        Text(rate, "rate.body", new Vector2(0, -30), new Vector2(520, 36), 24, Hint);
        Button(rate, "Later", new Vector2(-125, 80), new Vector2(220, 56), Grey, "rate.later", 24).Clicked += _ => mb.ClosePanel();
        // Follows the link first, then makes the same ClosePanel call as Later, so both answers
        // end the same way.
        Button(rate, "Rate now", new Vector2(125, 80), new Vector2(220, 56), Accent, "rate.now", 26).Clicked += _ => { mb.RateUsLink(); mb.ClosePanel(); };

        mb.ExistPanel = Modal(root, "Exit", new Vector2(520, 260), out var exit);
        Text(exit, "exit.title", new Vector2(0, -60), new Vector2(480, 50), 38, Color.White);
        Button(exit, "Stay", new Vector2(-115, 60), new Vector2(200, 60), Grey, "exit.no", 26).Clicked += _ => mb.ClosePanel();
        Button(exit, "Quit", new Vector2(115, 60), new Vector2(200, 60), new Color(200, 60, 60), "exit.yes", 26).Clicked += _ => mb.ExitApplication();
        return mb;
    }

    /// <summary>A dimmed full screen that takes every click, with a card in the middle; hidden until opened.</summary>
    static GameObject Modal(GameObject root, string name, Vector2 size, out GameObject card)
    {
        var w = Ui.Panel(root, name, Vector2.Zero, new Vector2(Screen.ReferenceWidth, Screen.ReferenceHeight));
        // Puts the panel's origin in the corner, so its children use screen coordinates. The 640,
        // 360 below must stay half the reference size, or the dimming and the card go off centre.
        w.Pivot = Vector2.Zero;
        var go = w.GameObject;
        var dim = Ui.Button(go, "Dim", new Vector2(640, 360), new Vector2(Screen.ReferenceWidth, Screen.ReferenceHeight), Dim);
        // A press on the dimmed area shows no shrink or tint, and with no Clicked handler it does
        // not close the panel.
        dim.PressedScale = 1f;
        dim.PressedTint = Color.White;
        var back = Ui.Image(go, "Card", new Vector2(640, 360), size, Card);
        back.CornerRadius = 22;
        card = back.GameObject;
        var pop = card.AddComponent<TweenScale>();
        (pop.From, pop.To, pop.Duration, pop.Ease) = (new Vector2(0.85f), Vector2.One, 0.25f, Ease.BackOut);
        card.AddComponent<PlayOnEnable>().tween = pop;
        // Hidden before the caller fills the card, so the contents are added to an inactive panel.
        go.SetActive(false);
        return go;
    }

    /// <summary>Plays a panel's entrance each time it is shown.</summary>
    sealed class PlayOnEnable : Component
    {
        public Tween? tween;

        protected internal override void OnEnable()
        {
            // The tween is assigned only after AddComponent returns, so an OnEnable that runs
            // during the add finds null and has nothing to play.
            if (tween == null) return;
            // After an earlier showing the tween stands at its end, so it is rewound before it
            // plays.
            tween.ResetToBeginning();
            tween.PlayForward();
        }
    }
}
