using System.Numerics;
using Lineforce.Data;
using Lineforce.Match;
using Lineforce.Platform.Device;
using Lineforce.Platform.Render;
using Lineforce.Platform.Scene;
using Lineforce.Platform.UI;

namespace Lineforce.Screens;

/// <summary>
/// The options panel: the sound and music switches, the language, and the desktop settings (volumes, fullscreen,
/// screen shake, the touch joystick). Mouse, or the keyboard and gamepad: up and down choose a row, left and right
/// change it, Enter presses it, Esc closes the panel.
/// </summary>
public sealed class OptionsUI : GameUI
{
    public static readonly Vector3 KnobOn = new(45, 0, 0), KnobOff = new(-45, 0, 0);
    public const string SlashText = "/";
    public const float RepeatDelay = 0.35f, RepeatEvery = 0.06f;

    public Game? game;
    /// <summary>The knobs of the sound and music switches.</summary>
    public Transform? soundTransform, musicTransform;
    public Label? lbLanguage;
    /// <summary>The language names in the order of the stored language index.</summary>
    public string[] allLanguages = [];
    /// <summary>Beside the switches: "/" across the icon while off.</summary>
    public Label? SoundText, MusicText;
    public TweenScale? tweener;
    public PlaySoundScript? entranceSound;

    public Slider? masterSlider, soundSlider, musicSlider;
    public Label? lbFullscreen, lbScreenShake, lbTouchJoystick;

    /// <summary>The rows in keyboard order, each with what Enter, left and right do.</summary>
    public readonly List<(Widget row, Action press, Action<int> change)> rows = new();
    public int focus;
    public Widget? focusRing;
    /// <summary>The controls panel the Controls button opens on the quick play's keys.</summary>
    public Versus.RebindUI? controls;

    int heldDirection;
    float repeatIn;
    long openedFrame = -1;

    protected internal override void Start() => StartPanel();

    /// <summary>What the panel does when it starts: every control shows its stored setting.</summary>
    public void StartPanel()
    {
        checkShowSound();
        checkShowMusic();
        checkShowLanguage();
        ShowSettings();
    }

    public void checkShowSound() { if (soundTransform != null) soundTransform.LocalPosition = PersistenData.Sound ? KnobOn : KnobOff; }
    public void checkShowMusic() { if (musicTransform != null) musicTransform.LocalPosition = PersistenData.Music ? KnobOn : KnobOff; }

    public void checkShowLanguage()
    {
        if (lbLanguage == null || allLanguages.Length == 0) return;
        int i = PersistenData.Language;
        // An index stored by a build with more languages shows (and plays) the first one.
        lbLanguage.Text = allLanguages[(uint)i < (uint)allLanguages.Length ? i : 0];
    }

    public void ClickShow()
    {
        Show();
        openedFrame = Time.FrameCount;
        // Each opening is a fresh start of the panel: every control shows its stored setting again.
        StartPanel();
        focus = 0;
        if (tweener != null)
        {
            tweener.ResetToBeginning();
            tweener.PlayForward();
        }
        entranceSound?.OnStateEnter();
    }

    public void OpenControls() => controls?.Open(quick: true);

    public void ClickHide()
    {
        game?.LoadMenu(false);
        Hide();
    }

    public void SoundButton()
    {
        if (!PersistenData.Sound) { PersistenData.Sound = true; SetText(SoundText, ""); }
        else { PersistenData.Sound = false; SetText(SoundText, SlashText); }
        ShowSwitch(soundTransform, PersistenData.Sound);
    }

    public void MusicButton()
    {
        if (!PersistenData.Music) { PersistenData.Music = true; SetText(MusicText, ""); }
        else { PersistenData.Music = false; SetText(MusicText, SlashText); }
        ShowSwitch(musicTransform, PersistenData.Music);
    }

    public static readonly Color KnobOnColour = new(255, 150, 60), KnobOffColour = new(120, 126, 140),
        TrackOnColour = new(34, 92, 52, 230), TrackOffColour = new(96, 28, 34, 230);

    /// <summary>The knob keeps its place until the panel opens again, but the switch's colours tell the state at
    /// once: an orange knob on green while on, a grey one on red while off.</summary>
    static void ShowSwitch(Transform? knob, bool on)
    {
        if (knob == null) return;
        if (knob.GameObject.GetComponent<Image>() is { } face) face.Color = on ? KnobOnColour : KnobOffColour;
        if (knob.Parent?.GameObject.GetComponent<Image>() is { } track) track.Color = on ? TrackOnColour : TrackOffColour;
    }

    static void SetText(Label? label, string text) { if (label != null) label.Text = text; }

    public void NextLanguageButton()
    {
        int next = PersistenData.Language + 1;
        if (next >= allLanguages.Length || next < 0) next = 0;
        PersistenData.Language = next;
        checkShowLanguage();
    }

    /// <summary>The language before this one, for the left arrow.</summary>
    public void PreviousLanguageButton()
    {
        int n = allLanguages.Length;
        if (n == 0) return;
        int i = PersistenData.Language;
        PersistenData.Language = (uint)i < (uint)n ? (i - 1 + n) % n : 0;
        checkShowLanguage();
    }

    // ---- the desktop settings ----

    public void ShowSettings()
    {
        masterSlider?.SetWithoutNotify(DesktopSettings.MasterVolume);
        soundSlider?.SetWithoutNotify(DesktopSettings.SoundVolume);
        musicSlider?.SetWithoutNotify(DesktopSettings.MusicVolume);
        SetText(SoundText, PersistenData.Sound ? "" : SlashText);
        SetText(MusicText, PersistenData.Music ? "" : SlashText);
        ShowSwitch(soundTransform, PersistenData.Sound);
        ShowSwitch(musicTransform, PersistenData.Music);
        OnOff(lbFullscreen, DesktopSettings.Fullscreen);
        OnOff(lbScreenShake, DesktopSettings.ScreenShake);
        OnOff(lbTouchJoystick, DesktopSettings.TouchJoystick);
    }

    static void OnOff(Label? label, bool on) { if (label != null) LocalizedText.Bind(label, on ? "options.on" : "options.off"); }

    public void SetMasterVolume(float v) { DesktopSettings.MasterVolume = v; SettingsKeeper.Apply(); }
    public void SetSoundVolume(float v) { DesktopSettings.SoundVolume = v; SettingsKeeper.Apply(); }
    public void SetMusicVolume(float v) { DesktopSettings.MusicVolume = v; SettingsKeeper.Apply(); }

    public void FullscreenButton()
    {
        DesktopSettings.Fullscreen = !DesktopSettings.Fullscreen;
        SettingsKeeper.Apply();
        OnOff(lbFullscreen, DesktopSettings.Fullscreen);
    }

    public void ScreenShakeButton()
    {
        DesktopSettings.ScreenShake = !DesktopSettings.ScreenShake;
        OnOff(lbScreenShake, DesktopSettings.ScreenShake);
    }

    public void TouchJoystickButton()
    {
        DesktopSettings.TouchJoystick = !DesktopSettings.TouchJoystick;
        OnOff(lbTouchJoystick, DesktopSettings.TouchJoystick);
    }

    // ---- keyboard and gamepad ----

    protected internal override void Update()
    {
        int n = rows.Count;
        // The key that opened the panel belongs to the menu.
        if (n == 0 || Time.FrameCount == openedFrame || controls is { Busy: true }) return;
        if (Input.GetKeyDown(Key.Escape) || Input.GetPadButtonDown(PadButton.East)) { ClickHide(); return; }
        if (Input.GetKeyDown(Key.Down) || Input.GetKeyDown(Key.Tab) || Input.GetPadButtonDown(PadButton.DPadDown)) focus = (focus + 1) % n;
        if (Input.GetKeyDown(Key.Up) || Input.GetPadButtonDown(PadButton.DPadUp)) focus = (focus - 1 + n) % n;
        focus = Math.Clamp(focus, 0, n - 1);
        if (Input.GetKeyDown(Key.Enter) || Input.GetPadButtonDown(PadButton.South)) rows[focus].press();
        Sideways();
        if (focusRing != null)
        {
            var row = rows[focus].row;
            focusRing.Position = row.Position;
            focusRing.Size = row.Size + new Vector2(16, 8);
        }
    }

    /// <summary>Left and right change the row, once per press and again and again while held (sliders glide).</summary>
    void Sideways()
    {
        var change = rows[focus].change;
        int pressed = (Input.GetKeyDown(Key.Right) || Input.GetPadButtonDown(PadButton.DPadRight) ? 1 : 0)
            - (Input.GetKeyDown(Key.Left) || Input.GetPadButtonDown(PadButton.DPadLeft) ? 1 : 0);
        bool left = Input.GetKey(Key.Left) || Input.GetPadButton(PadButton.DPadLeft);
        bool right = Input.GetKey(Key.Right) || Input.GetPadButton(PadButton.DPadRight);
        int held = left == right ? 0 : right ? 1 : -1;
        if (pressed != 0)
        {
            change(pressed);
            heldDirection = held;
            repeatIn = RepeatDelay;
            return;
        }
        if (held != heldDirection) { heldDirection = held; repeatIn = RepeatDelay; return; }
        if (held == 0) return;
        repeatIn -= Time.UnscaledDeltaTime;
        // Only sliders repeat; a switch held down would flicker.
        if (repeatIn <= 0 && rows[focus].row.GetComponentInChildren<Slider>() != null)
        {
            repeatIn += RepeatEvery;
            change(held);
        }
    }
}
