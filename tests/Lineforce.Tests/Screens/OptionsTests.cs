/*
 * Opens the options panel in the real main scene and checks that each setting acts at once, is
 * stored, and returns after a restart. Scene resets the input and builds the game, either on a
 * fresh store or on the file of an earlier fixture, which is how a restart is played; Open waits
 * for the menu, clicks its options button and hands back the panel. Settings, language, listener
 * volumes and input are static, so they outlive a fixture and several tests put them back at the
 * end. Two tests start a match to see the touch controls a setting chooses, and others check
 * sounds and camera shake.
 */
using System.Numerics;
using Lineforce.Combat;
using Lineforce.Data;
using Lineforce.Match;
using Lineforce.Platform.Audio;
using Lineforce.Platform.Device;
using Lineforce.Platform.Render;
using Lineforce.Platform.Scene;
using Lineforce.Platform.Store;
using Lineforce.Platform.UI;
using Lineforce.Screens;
using Lineforce.Tests.Match;
using Lineforce.Tests.Store;

namespace Lineforce.Tests.Menu;

/// <summary>The options panel of the real main scene, driven by the mouse and the keyboard.</summary>
public class OptionsTests
{
    /// <summary>
    /// Pass storeFile to start on settings saved before; prepare runs on the store before the game
    /// reads it, so a setting made there is in force from the start.
    /// </summary>
    static MatchFixture Scene(string? storeFile = null, Action<KeyValueStore>? prepare = null)
    {
        Input.Reset();
        return new MatchFixture(storeFile: storeFile, prepareStore: prepare);
    }

    static void Click(MatchFixture f, Widget w, float alongX = 0.5f)
    {
        var (topLeft, size) = w.ScreenRect;
        // The click lands at the given fraction of the width and half the height: 0.25 on a slider
        // 200 wide is 50 from its left edge.
        Input.SetPointer(Screen.ReferenceToWindow(topLeft + size * new Vector2(alongX, 0.5f)));
        Input.SetMouseButton(0, true);
        f.Frames(1);
        Input.SetMouseButton(0, false);
        f.Frames(1);
    }

    static void Tap(MatchFixture f, Key key, int times = 1)
    {
        // Every tap gets its own frame, otherwise several taps of one key would be seen as one.
        for (int i = 0; i < times; i++)
        {
            Input.TapKey(key);
            f.Frames(1);
        }
    }

    static OptionsUI Open(MatchFixture f)
    {
        // Clicking sooner would do nothing, since buttons still coming in ignore the mouse.
        f.Seconds(3f); // the menu's buttons have come in
        Click(f, f.Game.menuUI!.optionsButton!.Widget);
        var o = f.Game.menuUI.options!;
        Assert.True(o.GameObject.ActiveInHierarchy);
        return o;
    }

    /// <summary>
    /// Relies on the caption being the button's first child.
    /// </summary>
    static Label Caption(Button b) => b.Transform.GetChild(0).GameObject.GetComponent<Label>()!;

    [Fact]
    public void The_options_button_hides_the_menu_blurs_the_fight_and_plays_the_panel_in()
    {
        using var f = Scene();
        var o = Open(f);
        Assert.False(f.Game.menuUI!.outmenu!.ActiveSelf);
        // Blur is only checked when the engine has a render system; without one there is nothing
        // to ask.
        Assert.True(f.Engine.GetSystem<RenderSystem>() == null || f.Engine.GetSystem<RenderSystem>()!.Blur);
        Assert.True(o.tweener!.IsPlaying || o.tweener.Factor == 1f);
        // Only the click's own frames have run, so the tween cannot have finished unless it
        // skipped its start.
        Assert.True(o.tweener.Factor < 1f, "plays from its beginning");
        f.Seconds(1f);
        Assert.Equal(1f, o.tweener.Factor);
        Tap(f, Key.Escape);
        Assert.False(o.GameObject.ActiveInHierarchy);
        Assert.True(f.Game.menuUI.outmenu.ActiveSelf);
        Assert.True(f.Game.visualEffect!.IsDemoSceneShown);
        // The same Esc did not go on to ask about quitting.
        f.Frames(2);
        // Two further frames give a second handler time to react to that one Esc, had it been
        // passed on.
        Assert.False(f.Game.menuUI.smallButtons!.IsPanelOpen);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Opening_the_options_plays_its_entrance_sound_only_while_sound_is_on(bool sound)
    {
        using var f = Scene(prepare: _ => PersistenData.Sound = sound);
        var voices = new Lineforce.Tests.Render.VoiceLog();
        // Added before the panel opens, so the log hears its sounds from the first one.
        f.Engine.AddSystem(new AudioSystem(f.Engine, voices));
        Open(f);
        // The list is filtered to the one clip, so other menu sounds do not matter. With sound on
        // it must hold that clip exactly once.
        Assert.Equal(sound ? [UiSounds.Whoosh] : [], voices.Started.Select(v => v.clip).Where(c => c == UiSounds.Whoosh).ToList());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_result_chimes_as_its_stars_light_up_on_a_win_only(bool win)
    {
        using var f = Scene();
        var voices = new Lineforce.Tests.Render.VoiceLog();
        f.Engine.AddSystem(new AudioSystem(f.Engine, voices));
        f.Game.LoadGameplay(GameplayMode.QUICK_PLAY, -1);
        f.Frames(2);
        // The last argument says whether the player won. The log is read straight after the call,
        // so the chime must start inside it and not on a later frame.
        f.Game.ingameUI!.ShowGameStats(f.Game.players[0]!, 0, win);
        Assert.Equal(win, voices.Started.Any(v => v.clip == UiSounds.Chime));
    }

    [Fact]
    public void Three_languages_from_the_third_go_round_to_the_first()
    {
        using var store = new TempStore();
        // A bare scene is enough here: the panel is built by hand and gets just the languages and
        // the label these methods use.
        using var scene = new SceneFixture();
        var o = new GameObject("Options").AddComponent<OptionsUI>();
        o.allLanguages = ["One", "Two", "Three"];
        o.lbLanguage = Ui.Label(o.GameObject, "", Vector2.Zero, Vector2.One);
        PersistenData.Language = 2;
        var seen = new List<int>();
        for (int i = 0; i < 3; i++)
        {
            // Starts at index 2, the last of three, so the steps go 0, 1, 2 and the label ends on
            // "Three".
            o.NextLanguageButton();
            seen.Add(PersistenData.Language);
        }
        Assert.Equal([0, 1, 2], seen);
        Assert.Equal("Three", o.lbLanguage.Text);
        // An index from a build with more languages starts over from the first.
        PersistenData.Language = 7;
        // Index 7 lies outside the three languages, so the first is shown.
        o.checkShowLanguage();
        Assert.Equal("One", o.lbLanguage.Text);
        o.NextLanguageButton();
        // Wrapping 7 + 1 by three would give 2; the test asks for 0, so an index out of range has
        // to restart the count.
        Assert.Equal(0, PersistenData.Language);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_switch_changes_its_text_at_once_and_its_knob_when_the_panel_starts_again(bool music)
    {
        using var f = Scene();
        var o = Open(f);
        var knob = music ? o.musicTransform! : o.soundTransform!;
        var text = music ? o.MusicText! : o.SoundText!;
        // Both switches begin on, which shows as the knob's on position and an empty text.
        Assert.Equal(OptionsUI.KnobOn, knob.LocalPosition);
        Assert.Equal("", text.Text);
        var face = knob.GameObject.GetComponent<Image>()!;
        // The track is the knob's parent, and it is also what the mouse clicks below.
        var track = knob.Parent!.GameObject.GetComponent<Image>()!;
        Assert.Equal((OptionsUI.KnobOnColour, OptionsUI.TrackOnColour), (face.Color, track.Color));
        Click(f, Widget.Of(knob.Parent!.GameObject));
        Assert.False(music ? PersistenData.Music : PersistenData.Sound);
        Assert.Equal(OptionsUI.SlashText, text.Text);
        // The knob's place is set only when the panel starts, so the click leaves it where it was.
        Assert.Equal(OptionsUI.KnobOn, knob.LocalPosition);
        // The knob waits for the panel to open again; its colours tell the state at once.
        Assert.Equal((OptionsUI.KnobOffColour, OptionsUI.TrackOffColour), (face.Color, track.Color));
        // Two more presses turn the setting on and off again, so it ends off as before, still
        // without moving the knob.
        if (music) o.MusicButton(); else o.SoundButton();
        if (music) o.MusicButton(); else o.SoundButton();
        Assert.Equal(OptionsUI.SlashText, text.Text);
        Assert.Equal(OptionsUI.KnobOn, knob.LocalPosition);
        o.ClickHide();
        // Hiding and showing starts the panel again, and only then does the knob take the stored
        // state.
        o.ClickShow();
        Assert.Equal(OptionsUI.KnobOff, knob.LocalPosition);
        Assert.Equal(OptionsUI.SlashText, text.Text);
    }

    [Fact]
    public void Switching_language_relabels_the_open_screens_at_once_and_is_there_after_a_restart()
    {
        // Declared outside the first block so that the store's path survives the fixture that made
        // it.
        string file;
        using (var f = Scene())
        {
            file = f.StoreFile;
            var o = Open(f);
            // The labels are looked up before the switch and kept, so the checks prove that the
            // existing texts change, not that new ones are made.
            var title = o.GetComponentsInChildren<LocalizedText>().First(t => t.Key == "options.title").label!;
            var play = Caption(f.Game.menuUI!.playButton!);
            Assert.Equal("Options", title.Text);
            Assert.Equal("English", o.lbLanguage!.Text);
            Click(f, Widget.Of(o.lbLanguage.Transform.Parent!.GameObject));
            Assert.Equal(1, PersistenData.Language);
            Assert.Equal("Español", o.lbLanguage.Text);
            Assert.Equal("Opciones", title.Text);
            // A value text made by the panel itself has to follow the language as well as the
            // titles do.
            Assert.Equal("Sí", o.lbScreenShake!.Text);
            Tap(f, Key.Escape);
            Assert.Equal("JUGAR", play.Text);
            // The level caption joins a word and a number, so it has to be put together again in
            // the new language.
            Assert.Equal("Nivel 1", f.Game.lbLevelOutMenu!.Text);
        }
        using (var f = Scene(file))
        {
            // Checked before the options are opened: the stored language must be applied as the
            // game starts, not when the panel is first shown.
            Assert.Equal("JUGAR", Caption(f.Game.menuUI!.playButton!).Text);
            Assert.Equal(1, Localization.Language);
            var o = Open(f);
            Assert.Equal("Español", o.lbLanguage!.Text);
            // Back to English for the tests after this one on the thread.
            PersistenData.Language = 0;
        }
    }

    [Fact]
    public void Screens_written_with_English_texts_show_in_the_language_in_use()
    {
        using var f = Scene();
        var shop = f.Game.menuUI!.shopItem!;
        // The shop is closed, so its texts are found only when inactive objects are included.
        var keyed = shop.GameObject.GetComponentsInChildren<LocalizedText>(includeInactive: true);
        Assert.Contains(keyed, t => t.Key == "shop.weapons");
        Assert.Contains(keyed, t => t.Key == "shop.buy");
        // The English texts are copied out now, because the labels themselves are about to change.
        var english = keyed.ToDictionary(t => t, t => t.label!.Text);
        PersistenData.Language = 2; // Français
        // The language is static, so it is set back even when an assertion fails, or later tests
        // would read French.
        try
        {
            Assert.Equal("Armes", keyed.First(t => t.Key == "shop.weapons").label!.Text);
            // Every keyed text shows its French column (the same words only where French agrees).
            var table = Localization.Table!;
            Assert.All(keyed, t => Assert.Equal(table.Get(t.Key, 2), t.label!.Text));
            // Guards the check above, which would also pass if the French column simply repeated
            // the English.
            Assert.Contains(keyed, t => t.label!.Text != english[t]);
        }
        finally { PersistenData.Language = 0; }
    }

    [Fact]
    public void Volumes_set_with_the_keys_and_the_mouse_are_there_after_a_restart()
    {
        string file;
        using (var f = Scene())
        {
            file = f.StoreFile;
            var o = Open(f);
            Assert.Equal(DesktopSettings.DefaultMusicVolume, o.musicSlider!.Value, 4);
            Tap(f, Key.Down, 3); // sound, music, language, then the master volume
            // Confirms that the third step landed on the master volume, by comparing the image
            // around the focused row's slider with the one around masterSlider.
            Assert.Same(o.masterSlider!.GetComponentInParent<Image>()!.Widget, o.rows[o.focus].row.GetComponentInChildren<Slider>()!.GetComponentInParent<Image>()!.Widget);
            // Four steps left end at 0.8, and the single pad step on the sound volume ends at
            // 0.95: 0.05 a step, down from 1.
            Tap(f, Key.Left, 4);
            Assert.Equal(0.8f, DesktopSettings.MasterVolume, 4);
            // The setting and the listener are checked separately, because a stored value that
            // never reached the listener would not be heard.
            Assert.Equal(0.8f, AudioListener.Master, 4);
            // The pad button needs a frame down and a frame up, like a mouse click, to count as
            // one press.
            Input.SetPadButton(PadButton.DPadDown, true); f.Frames(1); Input.SetPadButton(PadButton.DPadDown, false); f.Frames(1);
            Input.SetPadButton(PadButton.DPadLeft, true); f.Frames(1); Input.SetPadButton(PadButton.DPadLeft, false); f.Frames(1);
            Assert.Equal(0.95f, DesktopSettings.SoundVolume, 4);
            // Compared to two decimals only, since a pointer position does not hit 0.25 exactly.
            Click(f, o.musicSlider.Widget, 0.25f);
            Assert.Equal(0.25f, DesktopSettings.MusicVolume, 2);
            // Held, the arrow keeps moving the slider.
            Tap(f, Key.Down);
            // Held down without release, unlike Tap, so the repeat of the key is what gets tested.
            Input.SetKey(Key.Right, true);
            f.Seconds(0.5f);
            Input.SetKey(Key.Right, false);
            f.Frames(1);
            // One press moves a single step, so passing two steps proves that the held key
            // repeated.
            Assert.True(DesktopSettings.MusicVolume > 0.25f + 2 * o.musicSlider.Step, $"{DesktopSettings.MusicVolume}");
            // Puts back a known value for the restart below, as the held key stopped at one that
            // depends on timing.
            DesktopSettings.MusicVolume = 0.25f;
        }
        // The listener's levels are static and would still hold the old values; set to 1, they can
        // only come back from the store.
        AudioListener.Master = AudioListener.SoundVolume = AudioListener.MusicVolume = 1f;
        using (var f = Scene(file))
        {
            f.Frames(1);
            Assert.Equal(0.8f, AudioListener.Master, 4);
            Assert.Equal(0.95f, AudioListener.SoundVolume, 4);
            Assert.Equal(0.25f, AudioListener.MusicVolume, 2);
            var o = Open(f);
            Assert.Equal(0.8f, o.masterSlider!.Value, 4);
            Assert.Equal(0.25f, o.musicSlider!.Value, 2);
        }
        // Leaves full volume for the tests that follow.
        AudioListener.Master = AudioListener.SoundVolume = AudioListener.MusicVolume = 1f;
    }

    [Fact]
    public void Fullscreen_is_stored_and_follows_a_switch_made_with_F11()
    {
        using var f = Scene();
        var o = Open(f);
        Assert.False(DesktopSettings.Fullscreen);
        Assert.Equal("Off", o.lbFullscreen!.Text);
        // Called directly instead of clicked, so only the switch's own effect on setting and
        // caption is tested.
        o.FullscreenButton();
        Assert.True(DesktopSettings.Fullscreen);
        Assert.Equal("On", o.lbFullscreen.Text);
        o.FullscreenButton();
        // The host leaves fullscreen on its own (F11): the setting follows.
        Screen.SetFullscreen(true);
        // The setting is compared with the screen as frames run, so a change made outside the
        // panel needs one frame to arrive.
        f.Frames(1);
        Assert.True(DesktopSettings.Fullscreen);
        Screen.SetFullscreen(false);
        f.Frames(1);
        Assert.False(DesktopSettings.Fullscreen);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Hits_shake_the_camera_only_with_screen_shake_on(bool shake)
    {
        using var f = Scene(prepare: _ => DesktopSettings.ScreenShake = shake);
        f.Game.LoadGameplay(GameplayMode.QUICK_PLAY, -1);
        f.Frames(2);
        var cam = CameraShakeController.Instance!;
        // The velocity need not be zero at this point, so the test looks for a change from this
        // value, read with no frame in between.
        var before = cam.rig!.Velocity;
        cam.AddShake(new Vector3(0, 1, 1));
        Assert.Equal(shake, cam.rig.Velocity != before);
    }

    [Fact]
    public void The_touch_joystick_runs_and_jumps_the_player_in_place_of_the_run_buttons()
    {
        using var f = Scene(prepare: _ => DesktopSettings.TouchJoystick = true);
        // Lets the test press, move and release a numbered finger by hand; 5 is used throughout,
        // so all the calls concern the same touch.
        var pointers = new ManualPointers();
        UiSystem.For(f.Engine).PointerSources.Add(pointers);
        f.Game.LoadGameplay(GameplayMode.QUICK_PLAY, -1);
        var c = f.Game.playerController!;
        // The player cannot be steered as soon as the match loads, so wait up to four seconds for
        // control; moving the stick earlier would prove nothing.
        Assert.True(f.RunUntil(() => c.canControl, 4f));
        var touch = f.Game.ingameUI!.GetComponentInChildren<TouchJoystickControls>()!;
        Assert.True(touch.JoystickOn);
        // The run buttons are made invisible but not removed, which is why their keys can still
        // work at the end.
        Assert.Equal(0f, touch.runButtons!.Alpha);

        var at = new Vector2(300, 450);
        pointers.Press(5, Screen.ReferenceToWindow(at));
        f.Frames(1);
        Assert.True(touch.joystick!.isButtonDown);
        // Touching down sets no direction by itself; movement comes from how far the finger then
        // goes from that point.
        Assert.Equal(0f, c.valueOfMovement);
        pointers.Move(5, Screen.ReferenceToWindow(at + new Vector2(70, 0)));
        f.Frames(2);
        // A push of 70 to the right gives the full value 1, and the same distance to the left of
        // the starting point gives -1.
        Assert.Equal(1f, c.valueOfMovement);
        pointers.Move(5, Screen.ReferenceToWindow(at + new Vector2(-70, 0)));
        f.Frames(2);
        Assert.Equal(-1f, c.valueOfMovement);
        // A jump needs the ground under the player, so let it land before pushing up.
        f.RunUntil(() => f.Game.players[0]!.isGrounded, 2f);
        // Y grows downwards on the screen, so -75 is a push up. X is back at the starting point,
        // so this push has no sideways part.
        pointers.Move(5, Screen.ReferenceToWindow(at + new Vector2(0, -75)));
        f.Frames(3); // the push is seen, then the next physics step jumps
        Assert.True(f.Game.players[0]!.sinceJumped < 0.1f, "pushed up: a jump");
        pointers.Release(5, Screen.ReferenceToWindow(at));
        f.Frames(2);
        // Letting go must clear the movement, or the player would run on with no finger down.
        Assert.Equal(0f, c.valueOfMovement);
        // The keys of the hidden run buttons still work beside it.
        Input.SetKey(Key.D, true);
        // With the finger gone, a value of 1 can only come from the key.
        f.Frames(1);
        Assert.Equal(1f, c.valueOfMovement);
        Input.SetKey(Key.D, false);
        f.Frames(1);
    }

    [Fact]
    public void Without_the_option_the_fight_has_its_run_buttons_and_no_joystick()
    {
        using var f = Scene();
        f.Game.LoadGameplay(GameplayMode.QUICK_PLAY, -1);
        f.Frames(2);
        var touch = f.Game.ingameUI!.GetComponentInChildren<TouchJoystickControls>()!;
        Assert.False(touch.JoystickOn);
        // A player on keys sees no touch buttons; a click brings the run buttons.
        Assert.Equal(0f, touch.runButtons!.Alpha);
        // Where the pointer is does not matter here: any press shows that the player uses a
        // pointer, and the buttons then become visible.
        Input.SetMouseButton(0, true);
        f.Frames(1);
        Input.SetMouseButton(0, false);
        f.Frames(1);
        Assert.Equal(1f, touch.runButtons.Alpha);
    }
}
