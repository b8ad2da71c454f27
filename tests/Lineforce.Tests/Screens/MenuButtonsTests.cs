/*
 * Tests the small menu buttons, and the panels they open, in the real main scene. Rig builds that
 * scene, replaces the link opener and the quit action with recorders, and waits until the buttons
 * have arrived. Click and Tap then send pointer and key input through the running UI, so a panel
 * that covers the menu really has to stop them. Several tests check that one key press does only
 * one thing, by running further frames after it. Preferences, the volume and the toast are reached
 * statically and outlive a single step, so their starting values matter.
 */
using System.Numerics;
using Lineforce.Data;
using Lineforce.Platform.Audio;
using Lineforce.Platform.Content;
using Lineforce.Platform.Device;
using Lineforce.Platform.Render;
using Lineforce.Platform.Scene;
using Lineforce.Platform.Store;
using Lineforce.Platform.UI;
using Lineforce.Screens;
using Lineforce.Tests.Match;

namespace Lineforce.Tests.Menu;

/// <summary>The menu's small buttons and their panels in the real main scene.</summary>
[Collection("toast")]
public class MenuButtonsTests
{
    /// <summary>
    /// Owns the fixture and must be disposed. A test reads Opened and Quits instead of having a
    /// browser start or the program end.
    /// </summary>
    sealed class Rig : IDisposable
    {
        public readonly MatchFixture F;
        public readonly List<string> Opened = new();
        public int Quits;

        /// <summary>
        /// With privacyClosed false and no file, the store is seeded so that the notice is due.
        /// With a file nothing is seeded, whatever the flag says, so the state saved by an earlier
        /// rig decides.
        /// </summary>
        public Rig(bool privacyClosed = true, string? storeFile = null)
        {
            Input.Reset();
            F = new MatchFixture(storeFile: storeFile, prepareStore: _ => { if (!privacyClosed && storeFile == null) Prefs.SetInt(StoreKeys.Privacy, 0); });
            // Returning true reports the link as opened; a test that needs a failure puts its own
            // function here afterwards.
            Buttons.open = url => { Opened.Add(url); return true; };
            Buttons.quit = () => Quits++;
            F.Seconds(3f); // the menu's buttons have come in
        }

        public MenuUI Menu => F.Game.menuUI!;
        public MainMenuButtons Buttons => Menu.smallButtons!;

        /// <summary>
        /// Presses and releases at the middle of the button in separate frames, as a click needs
        /// both. The button itself is not called, so nothing happens if a panel lies over it.
        /// </summary>
        public void Click(Button b)
        {
            var (topLeft, size) = b.Widget.ScreenRect;
            Input.SetPointer(Screen.ReferenceToWindow(topLeft + size / 2));
            Input.SetMouseButton(0, true);
            F.Frames(1);
            Input.SetMouseButton(0, false);
            F.Frames(1);
        }

        /// <summary>
        /// Looks inside the given panel only, at any depth. A wrong name ends in a null reference,
        /// not in a failed assertion.
        /// </summary>
        public Button On(GameObject panel, string name) => panel.Transform.FindDeep(name)!.GameObject.GetComponent<Button>()!;

        public void Tap(Key key)
        {
            Input.TapKey(key);
            F.Frames(1);
        }

        public void Dispose() => F.Dispose();
    }

    [Fact]
    public void The_privacy_notice_shows_at_first_start_holds_the_menu_and_never_again_once_closed()
    {
        string file;
        using (var r = new Rig(privacyClosed: false))
        {
            // The path is kept for the second rig below, which opens the same store after this one
            // has been disposed.
            file = r.F.StoreFile;
            var panel = r.Buttons.GDPRPanel!;
            Assert.True(panel.ActiveInHierarchy);
            r.Tap(Key.Space); // the menu behind takes no keys
            Assert.False(r.F.Game.inGameplay);
            r.Click(r.Menu.playButton!); // nor clicks
            Assert.False(r.F.Game.inGameplay);
            r.Click(r.On(panel, "Policy"));
            Assert.Equal([Lineforce.Services.AdsIds.privacy_policy!], r.Opened);
            Assert.True(panel.ActiveInHierarchy);
            r.Click(r.On(panel, "OK"));
            Assert.False(panel.ActiveInHierarchy);
            Assert.Equal(1, Prefs.GetInt(StoreKeys.Privacy, 0));
            r.Tap(Key.Space);
            Assert.True(r.F.Game.inGameplay);
        }
        // Closing the notice saved 1, and this rig leaves the file as it is, so the notice must
        // stay away.
        using (var r = new Rig(privacyClosed: false, storeFile: file))
            Assert.False(r.Buttons.GDPRPanel!.ActiveInHierarchy);
    }

    [Fact]
    public void At_a_first_start_the_privacy_notice_comes_first_and_the_days_reward_after_it()
    {
        Input.Reset();
        // A scene in which the daily reward is due, with the privacy notice due as well, so the
        // two compete for the first place.
        using var f = Lineforce.Tests.Daily.DailyKit.DueScene(_ => Prefs.SetInt(StoreKeys.Privacy, 0));
        var buttons = f.Game.menuUI!.smallButtons!;
        var reward = f.Game.dailyReward!;
        f.Seconds(3f);
        Assert.True(buttons.GDPRPanel!.ActiveInHierarchy);
        Assert.False(reward.IsShown);
        Input.TapKey(Key.Enter);
        f.Frames(1);
        Assert.False(buttons.GDPRPanel.ActiveInHierarchy);
        Assert.True(reward.IsShown);
        Assert.Equal(-1, PersistenData.DailyRewardProgress); // the Enter that closed the notice collected nothing
        // The reward gets time to come in before its own Enter; progress then goes from -1,
        // nothing collected, to 0.
        f.Seconds(1f);
        Input.TapKey(Key.Enter);
        f.Frames(2);
        Assert.Equal(0, PersistenData.DailyRewardProgress);
    }

    [Fact]
    public void Exit_asks_first_and_quits_only_when_confirmed()
    {
        using var r = new Rig();
        var exit = r.Buttons.ExistPanel!;
        r.Click(r.Menu.exitButton!);
        Assert.True(exit.ActiveInHierarchy);
        Assert.Equal(0, r.Quits);
        r.Click(r.On(exit, "Stay"));
        Assert.False(exit.ActiveInHierarchy);
        Assert.True(r.Menu.outmenu!.ActiveInHierarchy);
        r.F.Frames(1);

        r.Tap(Key.Escape); // Esc on the menu asks too
        Assert.True(exit.ActiveInHierarchy);
        r.Tap(Key.Escape); // and again takes it back
        Assert.False(exit.ActiveInHierarchy);
        Assert.Equal(0, r.Quits);

        r.F.Frames(1);
        // Esc opens the question and Enter answers yes, so the keys alone can quit.
        r.Tap(Key.Escape);
        r.Tap(Key.Enter);
        Assert.Equal(1, r.Quits);
        // The recorder does not end the program, so the panel is still up and its button can be
        // tried too, which makes two.
        r.Click(r.On(exit, "Quit"));
        Assert.Equal(2, r.Quits);
    }

    /// <summary>
    /// The number counts the steps up from play, after a first Up that only shows the highlight.
    /// One step from play goes round to the last button, Exit; two reach Privacy and four reach
    /// Rate.
    /// </summary>
    [Theory]
    [InlineData(1, "Exit")]    // the last button: the question stays up, unanswered
    [InlineData(2, "Privacy")] // the notice stays up, not closed by the same Enter
    [InlineData(4, "Rate")]    // the rate panel, without rating
    public void Enter_on_a_highlighted_small_button_opens_its_panel_without_answering_it(int ups, string name)
    {
        using var r = new Rig();
        r.Tap(Key.Up); // the first key shows the highlight on play
        for (int i = 0; i < ups; i++) r.Tap(Key.Up);
        Assert.Equal(name, r.Menu.buttons[r.Menu.focus].Name);
        r.Tap(Key.Enter);
        // Extra frames give the same Enter the chance to reach the new panel, which would show as
        // a quit, an opened link or a closed panel.
        r.F.Frames(3);
        var panel = name switch { "Exit" => r.Buttons.ExistPanel!, "Privacy" => r.Buttons.GDPRPanel!, _ => r.Buttons.RateUs! };
        Assert.True(panel.ActiveInHierarchy);
        Assert.Equal(0, r.Quits);
        Assert.Empty(r.Opened);
    }

    [Fact]
    public void Rating_opens_the_stores_page_of_the_game_and_remembers_it()
    {
        using var r = new Rig();
        r.Click(r.Menu.rateButton!);
        var rate = r.Buttons.RateUs!;
        Assert.True(rate.ActiveInHierarchy);
        r.Click(r.On(rate, "Later"));
        Assert.False(rate.ActiveInHierarchy);
        Assert.Empty(r.Opened);
        // Putting it off must not be stored as rated; only the second visit, with its link opened,
        // sets the value to 1.
        Assert.Equal(0, Prefs.GetInt(StoreKeys.RateUs, 0));
        r.Click(r.Menu.rateButton!);
        r.Click(r.On(rate, "Rate now"));
        Assert.Equal(1, Prefs.GetInt(StoreKeys.RateUs, 0));
        Assert.Equal([Lineforce.Services.AdsIds.rates_us!], r.Opened);
        Assert.EndsWith("/store/apps/details?id=" + AppInfo.Identifier, r.Opened[0]);
        Assert.False(rate.ActiveInHierarchy);
    }

    [Fact]
    public void More_games_and_privacy_open_their_links_and_a_failed_link_says_so()
    {
        using var r = new Rig();
        using var toasts = new ToastWatch();
        r.Click(r.Menu.moreGamesButton!);
        Assert.Equal([Lineforce.Services.AdsIds.more_games!], r.Opened);
        r.Click(r.Menu.privacyButton!);
        Assert.True(r.Buttons.GDPRPanel!.ActiveInHierarchy); // the notice again, with its link
        // Calls the handler directly with the notice already open; the last recorded link is
        // compared because the list still holds the one from More games.
        r.Buttons.PrivacyPolicyLink();
        Assert.Equal(Lineforce.Services.AdsIds.privacy_policy, r.Opened[^1]);
        r.Buttons.open = _ => false;
        r.Buttons.MoreGames();
        Assert.Equal(["The link could not be opened"], toasts.Shown);
        // The notice is shared between tests, so it is removed here before the next one looks at
        // it.
        Toast.Clear();
    }

    [Fact]
    public void The_Esc_that_closes_the_video_bonus_does_not_go_on_to_ask_about_quitting()
    {
        using var r = new Rig();
        // V opens the video bonus and hides the menu; Esc must bring the menu back and be used up
        // by that.
        r.Tap(Key.V);
        Assert.False(r.Menu.outmenu!.ActiveInHierarchy);
        r.F.Frames(2);
        r.Tap(Key.Escape);
        r.F.Frames(2);
        Assert.True(r.Menu.outmenu.ActiveInHierarchy);
        Assert.False(r.Buttons.ExistPanel!.ActiveInHierarchy);
    }

    [Theory]
    [InlineData("Rate")]
    [InlineData("Exit")]
    [InlineData("Privacy")]
    public void V_under_an_open_panel_leaves_the_menu_as_it_is(string name)
    {
        using var r = new Rig();
        var panel = name switch { "Rate" => r.Buttons.RateUs!, "Exit" => r.Buttons.ExistPanel!, _ => r.Buttons.GDPRPanel! };
        r.Click(name switch { "Rate" => r.Menu.rateButton!, "Exit" => r.Menu.exitButton!, _ => r.Menu.privacyButton! });
        Assert.True(panel.ActiveInHierarchy);
        r.Tap(Key.V);
        r.F.Frames(2);
        Assert.True(r.Menu.outmenu!.ActiveInHierarchy);
        // Looks at the pop-up's own flag, because a hidden parent would make it look closed as
        // well.
        Assert.False(r.Menu.GameObject.Transform.FindDeep("Video bonus pop-up")!.GameObject.ActiveSelf);
        r.Tap(Key.Escape);
        Assert.False(panel.ActiveInHierarchy);
        Assert.True(r.Menu.outmenu.ActiveInHierarchy);
    }

    [Fact]
    public void Esc_from_a_match_result_back_to_the_menu_does_not_ask_about_quitting()
    {
        using var r = new Rig();
        r.F.Game.LoadGameplay(Lineforce.Match.GameplayMode.QUICK_PLAY, -1);
        r.F.Frames(10);
        // Puts the result on screen directly, without playing the match to its end.
        r.F.Game.ingameUI!.ShowGameStats(r.F.Game.players[0]!, 0, false);
        r.F.Game.ingameUI.panelPostGame!.SetActive(true);
        r.F.Frames(60);
        r.Tap(Key.Escape);
        r.F.Frames(3);
        Assert.False(r.F.Game.inGameplay);
        Assert.False(r.Buttons.ExistPanel!.ActiveInHierarchy);
    }

    /// <summary>
    /// 1 mutes and 2 unmutes. The volume starts at 0.5 and the picture at null, values that neither
    /// case sets, so the third row can tell untouched from set.
    /// </summary>
    [Theory]
    [InlineData(1, MenuIcons.SoundOff, 0f)]
    [InlineData(2, MenuIcons.SoundOn, 1f)]
    [InlineData(3, null, 0.5f)] // anything else changes nothing
    public void The_sound_button_shows_its_state_and_sets_the_global_volume(int no, string? sprite, float volume)
    {
        using var r = new Rig();
        var image = r.Menu.soundButton!.GetComponent<Image>()!;
        AudioListener.Volume = 0.5f;
        image.Sprite = null;
        try
        {
            r.Buttons.SoundHandle(no);
            Assert.Equal(sprite, image.Sprite);
            Assert.Equal(volume, AudioListener.Volume);
        }
        finally { AudioListener.Volume = 1f; }
    }

    [Fact]
    public void Clicking_the_sound_button_mutes_and_unmutes()
    {
        using var r = new Rig();
        try
        {
            // The first click finds the sound on and mutes it; the second must take the other
            // branch, so the button follows its current state.
            r.Click(r.Menu.soundButton!);
            Assert.Equal(0f, AudioListener.Volume);
            r.Click(r.Menu.soundButton!);
            Assert.Equal(1f, AudioListener.Volume);
        }
        finally { AudioListener.Volume = 1f; }
    }
}
