/*
 * Takes the versus lobby through its online states once per window size and language, and gathers
 * each layout fault as a line of text, so that one run reports them together. The theory builds a
 * scene and gives OnlineLobbyStates.Walk a callback; the walk sets up a state, lets a few frames
 * pass and calls back. Overlaps then turns the active canvases into Drawn rectangles through
 * Things and compares them. The states build on one another, so their order in Walk matters.
 * Window size and language are static, so the test puts them back at its end.
 */
using System.Numerics;
using Lineforce.Data;
using Lineforce.Online;
using Lineforce.Platform.Render;
using Lineforce.Platform.Scene;
using Lineforce.Platform.UI;
using Lineforce.Screens;
using Lineforce.Tests.Match;
using Lineforce.Tests.UI;
using Lineforce.Tests.Versus;
using Lineforce.Versus;

namespace Lineforce.Tests.Online;

/// <summary>
/// The versus lobby and its online states at the window sizes players use, in every language, measured with the
/// shipped font: nothing of the menu shows under the lobby, no two of its buttons or texts lie over each other,
/// and the join panel keeps to its card.
/// </summary>
public class OnlineLobbyLayoutTests
{
    /// <summary>
    /// Static because xunit makes a new instance of the class for each case, and the measure can
    /// serve them all.
    /// </summary>
    static readonly ShippedFontMeasure Font = new();

    /// <summary>
    /// Three sizes times the languages found in the loaded texts, so a new language is covered
    /// without a change here: four languages would give twelve cases.
    /// </summary>
    public static TheoryData<int, int, int> Cases()
    {
        var data = new TheoryData<int, int, int>();
        foreach (var (w, h) in ((int, int)[])[(1280, 720), (1920, 1080), (1024, 768)])
            for (int language = 0; language < GameTexts.Load().LanguageCount; language++) data.Add(w, h, language);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Nothing_overlaps_in_any_state_of_the_online_lobby(int width, int height, int language)
    {
        using var scene = VersusKit.Scene();
        Screen.SetSize(width, height);
        PersistenData.Language = language;
        var faults = new List<string>();
        int looked = 0;
        try
        {
            var ui = scene.Engine.FindObjectOfType<OnlineLobbyUI>()!;
            ui.loopbackOnly = true;
            var game = scene.Game;
            scene.Frames(30);
            OnlineLobbyStates.Walk(scene.Frames, ui, where =>
            {
                // Overlaps is a lazy iterator. AddRange runs it to its end here, while the state
                // is still on screen; kept for later, it would look at whatever the walk shows
                // last.
                looked++;
                faults.AddRange(Overlaps(scene.Engine, ui).Select(f => $"{where}: {f}"));
            });
            // Walk has closed the lobby by now. Without this check, a lobby that hid the menu and
            // never brought it back would still pass the overlap test.
            Assert.True(game.menuUI!.Panel!.ActiveSelf && game.menuUI.outmenu!.ActiveSelf && game.shopcoin!.coinTopRight!.ActiveSelf,
                "the menu and its coins did not come back with the lobby closed");
        }
        finally
        {
            // Put back even when an assert throws, or the next test in this process would start
            // with this case's language and size.
            PersistenData.Language = 0;
            Screen.SetSize(1280, 720);
        }
        // An empty fault list means nothing if nothing was looked at. Walk reports eight states,
        // and fewer than seven fails.
        Assert.True(looked >= 7, $"only {looked} states looked at");
        // The state's name is part of each fault, so Distinct merges only repeats within one
        // state, such as two pairs of controls with the same names.
        Assert.True(faults.Count == 0, $"{width}x{height}, {GameTexts.Load().Names[language]}:\n" + string.Join("\n", faults.Distinct()));
    }

    /// <summary>A thing drawn: where, on which canvas, and whether a player reads or presses it.</summary>
    sealed record Drawn(string name, Canvas canvas, GameObject go, Vector2 at, Vector2 size, bool control);

    static IEnumerable<string> Overlaps(Engine engine, OnlineLobbyUI ui)
    {
        var lobbyCanvas = ui.lobbyUI.panel!.GetComponent<Canvas>()!;
        var joinCanvas = ui.joinPanel!.GetComponent<Canvas>()!;
        // Listed once, because the checks below go over it again and again and each pass would
        // otherwise measure the texts anew.
        var all = engine.FindObjectsOfType<Canvas>().Where(c => c.IsActiveAndEnabled).SelectMany(Things).ToList();
        // The lobby is a screen of its own: of the screens below it only the full-screen dimming shows.
        foreach (var t in all.Where(t => t.canvas.OrderInLayer < lobbyCanvas.OrderInLayer))
            yield return $"{t.name} of {t.canvas.GameObject.Name} shows under the lobby";
        // Pairs are compared within one canvas only: the join panel lies over the lobby, and that
        // is no fault.
        foreach (var canvas in (Canvas[])[lobbyCanvas, joinCanvas])
        {
            if (!canvas.IsActiveAndEnabled) continue;
            var controls = all.Where(t => t.canvas == canvas && t.control).ToList();
            // Starting j after i takes each pair once and keeps a control from being compared with
            // itself. Related lets through a control nested in another, which must lie over its
            // holder.
            for (int i = 0; i < controls.Count; i++)
                for (int j = i + 1; j < controls.Count; j++)
                    if (Meet(controls[i], controls[j]) && !Related(controls[i].go, controls[j].go))
                        yield return $"{controls[i].name} and {controls[j].name} overlap";
        }
        if (joinCanvas.IsActiveAndEnabled)
        {
            // Single throws if no card or a second one is drawn, so a renamed or hidden card fails
            // the test instead of skipping the check.
            var card = all.Single(t => t.canvas == joinCanvas && t.go.Name == "Card");
            foreach (var t in all.Where(t => t.canvas == joinCanvas && t.control && !Inside(t, card)))
                yield return $"{t.name} reaches out of the join panel's card";
        }
    }

    /// <summary>
    /// Yields a button as its whole rectangle, a label as the text it draws, and an image only as
    /// something that may show. Labels and images inside a button are left out, since the button
    /// already stands for them.
    /// </summary>
    static IEnumerable<Drawn> Things(Canvas canvas)
    {
        var measure = Font.Canvas;
        foreach (var w in canvas.GetComponentsInChildren<Widget>())
        {
            var go = w.GameObject;
            if (!go.ActiveInHierarchy || w.Frame.Alpha <= 0 || go == canvas.GameObject) continue;
            string name = $"\"{go.Name}\"";
            if (go.GetComponent<Button>() is not null)
            {
                var (at, size) = w.ScreenRect;
                yield return new Drawn(name, canvas, go, at, size, true);
            }
            else if (go.GetComponent<Label>() is { } label && label.PlainText.Trim().Length > 0 && label.Color.A >= 40 && label.GetComponentInParent<Button>() == null)
            {
                // The drawn text is measured, not the label's frame: a long translation can run
                // out of its frame, and a roomy frame can cross a neighbour without any letters
                // touching.
                var (_, at, size) = label.DrawnText(measure);
                yield return new Drawn($"\"{label.PlainText.Replace("\n", " ")}\"", canvas, go, at, size, true);
            }
            else if (go.GetComponent<Image>() is { } image && image.Color.A >= 40 && go.GetComponentInParent<Button>() == null)
            {
                var (at, size) = w.ScreenRect;
                // A dimming over the whole screen is the backdrop, not a thing on it.
                if (size.X >= Screen.ReferenceWidth - 1 && size.Y >= Screen.ReferenceHeight - 1) continue;
                yield return new Drawn(name, canvas, go, at, size, false);
            }
        }
    }

    /// <summary>
    /// The comparisons are strict, so edges that only touch do not meet: a button from 0 to 100 and
    /// one starting at 100 pass, one starting at 99 fails.
    /// </summary>
    static bool Meet(Drawn a, Drawn b) =>
        a.at.X < b.at.X + b.size.X && b.at.X < a.at.X + a.size.X && a.at.Y < b.at.Y + b.size.Y && b.at.Y < a.at.Y + a.size.Y;

    static bool Inside(Drawn t, Drawn card) =>
        t.at.X >= card.at.X && t.at.Y >= card.at.Y && t.at.X + t.size.X <= card.at.X + card.size.X && t.at.Y + t.size.Y <= card.at.Y + card.size.Y;

    static bool Related(GameObject a, GameObject b) => Holds(a, b) || Holds(b, a);

    /// <summary>
    /// Climbs from the parent of inner, not from inner itself, so an object does not hold itself.
    /// </summary>
    static bool Holds(GameObject outer, GameObject inner)
    {
        for (var t = inner.Transform.Parent; t != null; t = t.Parent)
            if (t.GameObject == outer) return true;
        return false;
    }
}

/// <summary>Puts the versus lobby into each state its online side has, as the game does, with the longest texts each state shows.</summary>
static class OnlineLobbyStates
{
    /// <summary>
    /// Leaves the lobby closed and its slots off at the end.
    /// </summary>
    public static void Walk(Action<int> frames, OnlineLobbyUI ui, Action<string> look)
    {
        var lobbyUI = ui.lobbyUI;
        var slots = lobbyUI.lobby.slots;
        // Three frames pass before the look, so that texts and slots just changed are laid out
        // when they are measured.
        void Look(string where) { frames(3); look(where); }

        lobbyUI.Open();
        lobbyUI.lobby.Join(ControlDevice.KeyboardLeft);
        lobbyUI.Toggle(1);
        Look("versus lobby");

        // Hosting: the room's line, players joined from elsewhere.
        ui.hostInfo!.Text = Localization.Format("online.hosting", "192.168.100.200", 47300, "ABCD-EFGH", 3);
        // Written straight into the slots, with no peer connected; Refresh then makes the panel
        // show them.
        slots[2] = new LobbySlot(SlotKind.Human, default, 2) { remote = true };
        slots[3] = new LobbySlot(SlotKind.Human, default, 3) { remote = true };
        lobbyUI.Refresh();
        Look("versus lobby, hosting");

        // Joined: the host's lobby as a joined player sees it.
        ui.hostInfo.Text = Localization.Format("online.joined", 4);
        (lobbyUI.following, lobbyUI.note) = (true, Localization.Get("online.waiting"));
        // Slot 2 is still remote from the hosting state. With slot 0 made remote and the local
        // keyboard player put into slot 3, the lobby shows someone else's room with one's own seat
        // last.
        slots[0] = slots[0] with { remote = true };
        slots[3] = VersusKit.Human(ControlDevice.KeyboardLeft, 3);
        lobbyUI.Refresh();
        Look("versus lobby, joined");
        lobbyUI.note = Localization.Get("online.rejoined");
        lobbyUI.Refresh();
        Look("versus lobby, back in a match under way");
        (lobbyUI.following, lobbyUI.note) = (false, null);
        ui.hostInfo.Text = "";
        // Clears what the hosting and joined states left, giving each slot its own index as
        // outfit.
        for (int i = 0; i < slots.Length; i++) slots[i] = LobbySlot.Off with { outfit = i };

        // The join panel: typed in, with the longest refusal, then with hosts found on the network.
        ui.OpenJoin();
        (ui.address, ui.code) = ("[fd00:1234:5678:9a0c:de10:1234:5678:9a0c]:47300", "ABCD-EFGH-JKLM");
        ui.joinStatus!.Text = OnlineLobbyUI.Why(new RefusedMsg(Refusal.Content, "0.1.0", ulong.MaxValue));
        Look("join panel");
        ui.joinStatus.Text = Localization.Get("online.badAddress");
        Look("join panel, an address that cannot be read");
        ui.joinStatus.Text = Localization.Format("online.lookingUp", "a-machine-name-as-long-as-the-field.takes.example.net");
        Look("join panel, looking a name up");
        // Three rows with differing numbers and flags, so that the list is measured with more than
        // one host in it.
        ui.ShowFound([(new System.Net.IPEndPoint(System.Net.IPAddress.Parse("192.168.100.200"), 47300), new HostHereMsg(1, "0.1.0", 3, 1, false)),
            (new System.Net.IPEndPoint(System.Net.IPAddress.Parse("192.168.100.201"), 47301), new HostHereMsg(1, "0.1.0", 2, 0, true)),
            (new System.Net.IPEndPoint(System.Net.IPAddress.Parse("192.168.100.202"), 47302), new HostHereMsg(1, "0.1.0", 1, 3, false))]);
        Look("join panel, hosts found");
        ui.CloseJoin();
        lobbyUI.Close();
    }
}
