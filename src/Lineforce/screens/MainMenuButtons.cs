using Lineforce.Data;
using Lineforce.Platform.Audio;
using Lineforce.Platform.Device;
using Lineforce.Platform.Scene;
using Lineforce.Platform.Store;
using Lineforce.Platform.UI;
using Lineforce.Services;

namespace Lineforce.Screens;

/// <summary>
/// The menu's small buttons: the privacy notice shown until closed once, the rate panel, the exit confirmation
/// (also on Esc), the mute button and the outside links of the advert configuration (<see cref="AdsIds"/>). While one of the panels is open the menu behind takes no keys.
/// </summary>
public sealed class MainMenuButtons : Component
{
    public const string SoundButtonName = "sound-ON";

    /// <summary>The exit confirmation.</summary>
    public GameObject? ExistPanel;
    public GameObject? RateUs;
    /// <summary>The privacy notice.</summary>
    public GameObject? GDPRPanel;
    /// <summary>Sprite names of the mute button's two faces.</summary>
    public string? soundon, soundoff;
    /// <summary>The menu's own buttons; Esc asks to quit only while they are up.</summary>
    public GameObject? outmenu;

    /// <summary>How links are opened and the game is quit; tests listen here instead.</summary>
    public Func<string, bool> open = Links.Open;
    public Action quit = () => Application.Quit();
    /// <summary>Called when one of the panels closes: what waited for the menu to be free (the reward calendar) comes now.</summary>
    public Action? panelClosed;

    long openedAt = -1;
    bool menuWasUp;

    /// <summary>The rate prompt of a visit to the menu, which answers its own keys.</summary>
    public GameObject? RatePrompt;

    /// <summary>True while the privacy, rate or exit panel, or the rate prompt, is up.</summary>
    public bool IsPanelOpen => Up(GDPRPanel) || Up(RateUs) || Up(ExistPanel) || Up(RatePrompt);

    static bool Up(GameObject? go) => go != null && go.ActiveInHierarchy;

    protected internal override void Start()
    {
        if (Prefs.GetInt(StoreKeys.Privacy, 0) == 0) GDPRPanel?.SetActive(true);
    }

    public void CloseGDPRPanel()
    {
        Prefs.SetInt(StoreKeys.Privacy, 1);
        GDPRPanel?.SetActive(false);
        panelClosed?.Invoke();
    }

    /// <summary>2 turns everything heard on, 1 mutes it; the button shows which.</summary>
    public void SoundHandle(int no)
    {
        if (no != 1 && no != 2) return;
        var image = Engine.Find(SoundButtonName)?.GetComponent<Image>();
        if (image != null) image.Sprite = no == 2 ? soundon : soundoff;
        AudioListener.Volume = no == 2 ? 1f : 0f;
    }

    /// <summary>The mute button: the other of the two states.</summary>
    public void ToggleSound() => SoundHandle(AudioListener.Volume > 0 ? 1 : 2);

    public void RateUsPanelOpen() => Opened(RateUs);
    /// <summary>The privacy notice again, from the menu's Privacy button.</summary>
    public void PrivacyPanelOpen() => Opened(GDPRPanel);
    public void ExitPanelOpen() => Opened(ExistPanel);

    void Opened(GameObject? panel)
    {
        panel?.SetActive(true);
        openedAt = Engine.HasCurrent ? Time.FrameCount : -1;
    }

    public void ClosePanel()
    {
        RateUs?.SetActive(false);
        ExistPanel?.SetActive(false);
        panelClosed?.Invoke();
    }

    public void ExitApplication() => quit();

    public void RateUsLink()
    {
        Prefs.SetInt(StoreKeys.RateUs, 1);
        Open(AdsIds.rates_us);
    }

    public void MoreGames() => Open(AdsIds.more_games);
    public void PrivacyPolicyLink() => Open(AdsIds.privacy_policy);

    void Open(string? url)
    {
        // A link that cannot be opened (no browser, refused address) is logged by the opener; the player hears it here.
        if (string.IsNullOrEmpty(url) || !open(url)) Toast.Show(Localization.Get("menu.linkFailed"));
    }

    // Hidden with the menu during a match: the menu is not "up since the frame before" when it comes back.
    protected internal override void OnDisable() => menuWasUp = false;

    protected internal override void Update()
    {
        bool menuUp = outmenu != null && outmenu.ActiveInHierarchy && !IsPanelOpen;
        bool esc = Input.GetKeyDown(Key.Escape) || Input.GetPadButtonDown(PadButton.East);
        bool enter = Input.GetKeyDown(Key.Enter) || Input.GetPadButtonDown(PadButton.South);
        // A key that opened a panel this frame, or closed whatever stood over the menu (its Esc), is not read
        // again here: the menu must have been up since the frame before.
        bool wasUp = menuWasUp;
        menuWasUp = menuUp;
        if (Time.FrameCount == openedAt) return;
        if (menuUp && wasUp && esc) ExitPanelOpen();
        else if (Up(ExistPanel)) { if (esc) ClosePanel(); else if (enter) ExitApplication(); }
        else if (Up(RateUs)) { if (esc) ClosePanel(); else if (enter) { RateUsLink(); ClosePanel(); } }
        else if (Up(GDPRPanel) && (esc || enter)) CloseGDPRPanel();
    }
}
