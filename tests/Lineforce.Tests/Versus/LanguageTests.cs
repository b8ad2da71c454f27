/*
 * Switches the language while the lobby and its controls panel are in use, and checks that their
 * texts follow and later return exactly. The English captions are captured first, the panel is
 * left waiting for a key, and the static PersistenData.Language is then changed. Some captions
 * change at once and others only when a frame runs, so the checks step frames in between.
 */
using Lineforce.Data;
using Lineforce.Platform.UI;
using Lineforce.Versus;

namespace Lineforce.Tests.Versus;

public class LanguageTests
{
    /// <summary>
    /// Inactive labels are included because the defaults button is read while its panel is still
    /// closed.
    /// </summary>
    static string Caption(Button b) => b.GetComponentInChildren<Label>(includeInactive: true)!.Text;

    [Fact]
    public void Switching_language_relabels_the_open_lobby_and_controls_panel_and_English_comes_back_word_for_word()
    {
        using var f = VersusKit.Scene();
        var ui = f.Director().lobbyUI!;
        ui.Open();
        ui.Toggle(1);
        f.Frames(3);
        var rebind = ui.rebind!;
        // Reads the labels anew on each call, so the same list can be taken before the switch and
        // after it.
        string[] English() => [Caption(ui.startButton!), Caption(ui.controlsButton!), ui.slotState[0].Text, ui.slotState[1].Text,
            ui.roundsLabel!.Text, ui.whyNot!.Text, Caption(rebind.defaultsButton!)];
        Assert.Equal("FIGHT!", Caption(ui.startButton!));
        Assert.Equal("Computer", ui.slotState[1].Text);
        Assert.StartsWith("a player must join", ui.whyNot!.Text);
        var before = English();

        // The panel over the lobby, waiting for a key: its message follows the language too.
        ui.OpenControls();
        rebind.Listen(ControlDevice.KeyboardLeft, ControlAction.Jump);
        f.Frames(1);
        const string press = "Press the new key for Keyboard left: Jump (Esc: keep)";
        Assert.Equal(press, rebind.message!.Text);

        PersistenData.Language = 3; // Deutsch
        // The language is static, so it goes back to 0 even when an assertion fails; otherwise
        // later tests would read German texts.
        try
        {
            // Fixed captions change at once, the rest by the next frame.
            Assert.Equal("KAMPF!", Caption(ui.startButton!));
            Assert.Equal("Standard", Caption(rebind.defaultsButton!));
            f.Frames(1);
            Assert.Equal("Drücke die neue Taste für Tastatur links: Springen (Esc: behalten)", rebind.message!.Text);
            rebind.Close();
            f.Frames(2);
            Assert.Equal("Computer", ui.slotState[1].Text);
            Assert.StartsWith("Frei", ui.slotState[0].Text);
            Assert.Equal("Wer zuerst 3 hat", ui.roundsLabel!.Text);
            Assert.StartsWith("ein Spieler muss beitreten", ui.whyNot!.Text);
            // This hint is found by its text, among all the labels under the lobby panel.
            Assert.Contains(ui.panel!.GetComponentsInChildren<Label>(), l => l.Text.StartsWith("Beitreten: linke Hälfte"));
        }
        finally { PersistenData.Language = 0; }

        // The labels that are refreshed per frame need this one before they can match the English
        // list.
        f.Frames(1);
        Assert.Equal(before, English());
        rebind.Open();
        rebind.Listen(ControlDevice.KeyboardLeft, ControlAction.Jump);
        f.Frames(1);
        Assert.Equal(press, rebind.message!.Text);
    }
}
