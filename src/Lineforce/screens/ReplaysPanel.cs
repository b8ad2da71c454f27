using System.Numerics;
using Lineforce.Match;
using Lineforce.Platform;
using Lineforce.Platform.Device;
using Lineforce.Platform.Render;
using Lineforce.Platform.Scene;
using Lineforce.Platform.UI;
using Lineforce.Replay;
using Lineforce.Versus;

namespace Lineforce.Screens;

/// <summary>
/// The replays in the data folder, newest first, over the menu (its Replays button, or L): date, mode, level or
/// score, length; watch, keep or delete the chosen one with the keys, the pad or the mouse (its wheel moves the choice).
/// </summary>
public sealed class ReplaysPanel : Component
{
    public const int Rows = 10;

    GameObject? root, menuButtons;
    readonly List<(Image row, Label[] cells)> rows = new();
    Label? title;
    IReadOnlyList<ReplayEntry> entries = [];
    int chosen, first;
    long shownFrame = -1;

    public bool Open => root is { ActiveSelf: true };

    // Where the matches are written to is where they are listed from.
    ReplayLibrary Library => ReplayRecorder.Of(Engine).Library ?? ReplayLibrary.InDataFolder();

    public static bool AtMenu(Engine engine) =>
        Game.instance is { inGameplay: false } game && game.ingameUI is not { postGame: true }
        && engine.FindObjectOfType<VersusDirector>() is not { Active: true } && !ReplayWatch.Watching;

    public void Show()
    {
        Build();
        entries = Library.List();
        chosen = first = 0;
        root!.SetActive(true);
        // Like every panel over the menu, it sets the menu's buttons aside: the banner, the day's calendar and the
        // menu's own keys wait for it.
        menuButtons = Game.instance?.menuUI?.outmenu;
        menuButtons?.SetActive(false);
        shownFrame = Time.FrameCount;
        // Over the whole window: the menu under it hears none of the panel's keys and clicks.
        Input.Take(this);
        Refresh();
    }

    public void Hide()
    {
        root?.SetActive(false);
        Input.Release(this);
        // Back in their place even when a match takes over: they are there when the menu comes back.
        menuButtons?.SetActive(true);
        menuButtons = null;
    }

    protected internal override void Update()
    {
        // The press that opened the panel is not one of its own.
        if (!Open || Time.FrameCount == shownFrame) return;
        if (!AtMenu(Engine) || Input.RawKeyDown(Key.Escape) || Input.RawKeyDown(Key.Backspace) || Input.RawPadButtonDown(PadButton.East)) { Hide(); return; }
        if (Input.RawKeyDown(Key.Down) || Input.RawPadButtonDown(PadButton.DPadDown)) Choose(chosen + 1);
        if (Input.RawKeyDown(Key.Up) || Input.RawPadButtonDown(PadButton.DPadUp)) Choose(chosen - 1);
        // The wheel too, so the mouse reaches the replays past the tenth row.
        if (Input.MouseWheel != 0) Choose(chosen + (Input.MouseWheel < 0 ? 1 : -1));
        if (Input.RawKeyDown(Key.Enter) || Input.RawPadButtonDown(PadButton.South)) Watch();
        if (Input.RawKeyDown(Key.K) || Input.RawPadButtonDown(PadButton.West)) Keep();
        if (Input.RawKeyDown(Key.Delete) || Input.RawPadButtonDown(PadButton.North)) Delete();
        if (Input.RawMouseButtonDown(0)) Click(Input.PointerPosition);
    }

    // The panel holds the input, so it finds what was clicked itself, in the reference screen's units.
    void Click(Vector2 at)
    {
        for (int r = 0; r < Rows; r++)
            if (Math.Abs(at.X - 640) <= 500 && Math.Abs(at.Y - RowY(r)) <= 20 && first + r < entries.Count)
            {
                if (first + r == chosen) Watch();
                else Choose(first + r);
                return;
            }
        for (int a = 0; a < actions.Length; a++)
            if (Math.Abs(at.X - ActionX(a)) <= 90 && Math.Abs(at.Y - 630) <= 24) { actions[a].act(); return; }
    }

    // Ten rows between the title and the help lines.
    static float RowY(int r) => 126 + r * 44;
    static float ActionX(int a) => 340 + a * 200;

    (string key, Action act)[] actions = [];

    void Choose(int i)
    {
        chosen = Math.Clamp(i, 0, Math.Max(0, entries.Count - 1));
        if (chosen < first) first = chosen;
        if (chosen >= first + Rows) first = chosen - Rows + 1;
        Refresh();
    }

    void Watch()
    {
        if (chosen >= entries.Count) return;
        var e = entries[chosen];
        if (e.Error != null)
        {
            // The reason (in the reader's English, with the whole path) goes to the log; the notice stays short and
            // in the player's language.
            Log.Info($"replays: {e.Error}");
            Toast.Show(Unplayable(e.Path));
            return;
        }
        Hide();
        ReplayWatch.Begin(Engine, e.Path);
    }

    void Keep()
    {
        if (chosen >= entries.Count) return;
        ReplayLibrary.SetKept(entries[chosen].Path, !entries[chosen].Kept);
        Reload();
    }

    void Delete()
    {
        if (chosen >= entries.Count) return;
        ReplayLibrary.Delete(entries[chosen].Path);
        Reload();
    }

    void Reload()
    {
        entries = Library.List();
        Choose(chosen);
    }

    /// <summary>A row's columns: date, mode, level and result or score, length, and whether it is kept.</summary>
    public static string[] Columns(ReplayEntry e)
    {
        if (e.Header is not { } h) return [Path.GetFileName(e.Path), Localization.Get("replays.unplayable")];
        string mode = Localization.Get(h.Online != null ? "replays.online" : h.Mode == ReplayHeader.Versus ? "replays.versus" : "replays.quick");
        string how = e.Summary is not { } s ? Localization.Get("replays.unfinished")
            : h.Mode == ReplayHeader.Versus ? s.Score
            : Localization.Format("replays.level", s.Level + 1, Outcome(s.Result));
        int seconds = e.Steps / 60;
        return [$"{h.Started.ToLocalTime():yyyy-MM-dd HH:mm}", mode, how, $"{seconds / 60}:{seconds % 60:00}", e.Kept ? Localization.Get("replays.kept") : ""];
    }

    /// <summary>The notice for a file that cannot be played: its name and the words for it.</summary>
    public static string Unplayable(string path) => $"{Path.GetFileName(path)}: {Localization.Get("replays.unplayable")}";

    public static string Describe(ReplayEntry e) => string.Join("   ", Columns(e).Where(c => c.Length > 0));

    // The quick play's results as the file stores them; anything else (an older file's word) is shown as it is.
    static string Outcome(string result) => result is "won" or "lost" or "left" ? Localization.Get("replays." + result) : result;

    // Where each column starts in a row, and how wide it is.
    static readonly (float x, float width)[] ColumnAt = [(-480, 190), (-280, 230), (-40, 330), (300, 80), (390, 100)];

    void Refresh()
    {
        if (title != null) title.Text = Localization.Format("replays.title", entries.Count);
        for (int r = 0; r < Rows; r++)
        {
            int i = first + r;
            var (row, cells) = rows[r];
            row.GameObject.SetActive(i < entries.Count || (r == 0 && entries.Count == 0));
            string[] shown = i < entries.Count ? Columns(entries[i]) : [Localization.Get("replays.empty")];
            bool whole = shown.Length < ColumnAt.Length;
            for (int c = 0; c < cells.Length; c++)
            {
                cells[c].Text = c < shown.Length ? shown[c] : "";
                // A line of its own (the empty list, an unplayable file's name) runs across the columns.
                var (x, width) = !whole ? ColumnAt[c] : shown.Length == 1 ? (-480f, 960f) : c == 0 ? (-480f, 560f) : (100f, 390f);
                cells[c].Widget.Position = new Vector2(x + width / 2, 0);
                cells[c].Widget.Size = new Vector2(width, 40);
            }
            row.Color = i == chosen && i < entries.Count ? new Color(70, 96, 120, 240) : new Color(28, 36, 44, 230);
        }
    }

    void Build()
    {
        if (root != null) return;
        var canvas = Ui.Canvas("Replays", order: 45);
        root = canvas.GameObject;
        DontDestroyOnLoad(root);
        // Past the reference screen's edges, so a window of other proportions shows none of the menu in its bars.
        Ui.Image(root, "Shade", new Vector2(640, 360), new Vector2(1280 * 3, 720 * 3), new Color(8, 12, 16, 225));
        title = Ui.Label(root, "", new Vector2(640, 60), new Vector2(1000, 50), 36);
        for (int r = 0; r < Rows; r++)
        {
            // A click chooses a row; a click on the chosen one watches it.
            var row = Ui.Image(root, $"Replay {r + 1}", new Vector2(640, RowY(r)), new Vector2(1000, 40), new Color(28, 36, 44, 230));
            var cells = new Label[ColumnAt.Length];
            for (int c = 0; c < cells.Length; c++)
            {
                cells[c] = Ui.Label(row.GameObject, "", Vector2.Zero, new Vector2(ColumnAt[c].width, 40), 20, TextAlign.Left);
                cells[c].ShrinkToFit = true;
            }
            rows.Add((row, cells));
        }
        actions = [("replays.watch", Watch), ("replays.keep", Keep), ("replays.delete", Delete), ("replays.close", Hide)];
        // Keyed, so a language chosen in the options after the panel was first built reaches them too.
        for (int a = 0; a < actions.Length; a++)
            LocalizedText.Bind(Ui.Label(Ui.Image(root, actions[a].key, new Vector2(ActionX(a), 630), new Vector2(180, 48), new Color(54, 70, 86, 240)).GameObject,
                "", Vector2.Zero, new Vector2(180, 48), 22), actions[a].key);
        // The keys, then the pad's buttons for the same actions.
        string[] help = ["replays.help", "replays.padHelp"];
        for (int h = 0; h < help.Length; h++)
            LocalizedText.Bind(Ui.Label(root, "", new Vector2(640, 562 + h * 22), new Vector2(1200, 22), 18), help[h]).label!.Color = new Color(200, 210, 220);
        root.SetActive(false);
    }
}
