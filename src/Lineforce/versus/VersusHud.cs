/*
 * Builds the versus overlay once in code, under one root object, then switches its panels and
 * rewrites their text as the match moves on. Build makes the score bar, banner, scoreboard, result
 * and pause panels and leaves the root hidden. The director then calls ShowFight at each round's
 * start, RoundBanner when a round is decided, and ShowScoreboard or ShowResult after the slow
 * motion, with ShowPause and HidePause in between. Names, scores and stats are read from the
 * director at each call and not kept, so the screen changes only when one of these methods runs.
 */
using System.Globalization;
using System.Numerics;
using Lineforce.Platform.Device;
using Lineforce.Platform.Render;
using Lineforce.Platform.Scene;
using Lineforce.Platform.UI;

namespace Lineforce.Versus;

/// <summary>What versus shows over the fight: the score along the top, the countdown, the scoreboard between
/// rounds, the final result, and the pause (also the notice of a gamepad that went away).</summary>
public sealed class VersusHud : Component
{
    public const int Order = 40;
    static readonly Color Card = new(14, 18, 30, 235), Dim = new(0, 0, 0, 150), Gold = new(255, 205, 60), Hint = new(200, 210, 230);

    public GameObject? root, scoreBar, scoreboard, result, pause;
    public Label? banner, scoreboardTitle, scoreboardBody, resultTitle, pauseTitle, pauseBody;
    /// <summary>
    /// Indexed by slot, and filled only by Build. The methods below read the chips and the result
    /// cells without a null check, so the component has to come from Build.
    /// </summary>
    public readonly Label[] chips = new Label[VersusLobby.Slots];
    public readonly GameObject[] chipBacks = new GameObject[VersusLobby.Slots];
    /// <summary>
    /// Row 0 holds the column heads, which is why there is one row more than slots; the fighters
    /// start at row 1.
    /// </summary>
    public readonly Label[,] resultCells = new Label[VersusLobby.Slots + 1, 5];
    public Button? rematchButton, menuButton, resumeButton, pauseMenuButton;
    /// <summary>Watches the match just played again; the replays show it when there is one.</summary>
    public Button? watchReplayButton;
    public Color[] colours = new Color[VersusLobby.Slots];

    /// <summary>
    /// Needs one colour per slot, as the chips index the array by slot. The buttons capture the
    /// director given here, so the overlay stays tied to it for its whole life.
    /// </summary>
    public static VersusHud Build(VersusDirector director, Color[] colours)
    {
        var canvas = Ui.Canvas("Versus HUD", Order);
        var go = canvas.GameObject;
        var hud = go.AddComponent<VersusHud>();
        hud.root = go;
        // The array itself is kept: a colour changed in it later reaches the names in ShowResult,
        // but not the chips, which are coloured once below.
        hud.colours = colours;

        // Positions are middles, with y growing downwards in a space of 1280 by 720: (640, 360) at
        // full size covers the screen. Children count from their panel's middle, so one at (0,
        // -100) sits above it.
        hud.scoreBar = Ui.Panel(go, "Score", new Vector2(640, 34), new Vector2(1200, 48)).GameObject;
        for (int i = 0; i < VersusLobby.Slots; i++)
        {
            // Chips are 300 apart and 280 wide, leaving a gap of 20: slot 0 sits at -450, slot 1
            // at -150.
            var back = Ui.Image(hud.scoreBar, "Chip back " + i, new Vector2(-450 + i * 300, 0), new Vector2(280, 42), new Color(10, 14, 26, 170));
            back.CornerRadius = 12;
            hud.chipBacks[i] = back.GameObject;
            hud.chips[i] = Ui.Label(hud.scoreBar, "", new Vector2(-450 + i * 300, 0), new Vector2(270, 40), 22);
            hud.chips[i].Color = colours[i];
            hud.chips[i].ShrinkToFit = true;
        }
        hud.banner = Ui.Label(go, "", new Vector2(640, 250), new Vector2(1000, 140), 96);
        hud.banner.Color = Color.White;
        hud.banner.ShrinkToFit = true;

        hud.scoreboard = Ui.Panel(go, "Scoreboard", new Vector2(640, 360), new Vector2(1280, 720)).GameObject;
        Ui.Image(hud.scoreboard, "Card", new Vector2(0, 40), new Vector2(640, 380), Card).CornerRadius = 22;
        hud.scoreboardTitle = Ui.Label(hud.scoreboard, "", new Vector2(0, -100), new Vector2(600, 60), 44);
        hud.scoreboardTitle.Color = Gold;
        hud.scoreboardTitle.ShrinkToFit = true;
        hud.scoreboardBody = Ui.Label(hud.scoreboard, "", new Vector2(0, 50), new Vector2(600, 220), 28);
        var next = Ui.Label(hud.scoreboard, "", new Vector2(0, 190), new Vector2(600, 40), 20).Keyed("versus.nextRound");
        next.Color = Hint;

        hud.result = Ui.Panel(go, "Result", new Vector2(640, 360), new Vector2(1280, 720)).GameObject;
        Ui.Image(hud.result, "Dim", Vector2.Zero, new Vector2(1280, 720), Dim);
        Ui.Image(hud.result, "Card", new Vector2(0, 20), new Vector2(900, 500), Card).CornerRadius = 22;
        hud.resultTitle = Ui.Label(hud.result, "", new Vector2(0, -170), new Vector2(860, 70), 52);
        hud.resultTitle.Color = Gold;
        string[] heads = ["versus.head.fighter", "versus.head.rounds", "versus.head.kills", "versus.head.damage", "versus.head.headshots"];
        float[] columns = [-260, -40, 90, 220, 350];
        float[] widths = [300, 120, 120, 140, 160];
        for (int r = 0; r <= VersusLobby.Slots; r++)
            for (int c = 0; c < heads.Length; c++)
            {
                var cell = Ui.Label(hud.result, "", new Vector2(columns[c], -90 + r * 50), new Vector2(widths[c], 44), r == 0 ? 22 : 28);
                if (r == 0) cell.Keyed(heads[c]);
                cell.Color = r == 0 ? Hint : Color.White;
                cell.ShrinkToFit = true;
                hud.resultCells[r, c] = cell;
            }
        // A row that stays centred whether the match can be watched again or not.
        var row = Ui.Panel(hud.result, "Buttons", new Vector2(0, 200), Vector2.Zero).GameObject;
        // The grid places the buttons, which is why they all pass a zero position.
        var grid = row.AddComponent<Grid>();
        (grid.CellSize, grid.Arrangement) = (new Vector2(260, 70), GridArrangement.Rows);
        hud.rematchButton = Ui.Button(row, "Rematch", Vector2.Zero, new Vector2(240, 64), new Color(236, 92, 38), "Rematch", fontSize: 30).Keyed("versus.rematch");
        hud.watchReplayButton = Ui.Button(row, "Watch replay", Vector2.Zero, new Vector2(240, 64), new Color(196, 140, 40), "Watch replay", fontSize: 26).Keyed("result.watchReplay");
        hud.menuButton = Ui.Button(row, "Menu", Vector2.Zero, new Vector2(240, 64), new Color(46, 66, 104), "Menu", fontSize: 30).Keyed("versus.menu");
        foreach (var b in (Button[])[hud.rematchButton, hud.watchReplayButton, hud.menuButton]) b.GetComponent<Image>()!.CornerRadius = 14;
        hud.watchReplayButton.Keys = [Key.V];
        hud.watchReplayButton.PadButtons = [PadButton.North];
        // Hidden from the start and not touched by the Show methods, so whoever offers a replay
        // must switch the button on, and off again.
        hud.watchReplayButton.GameObject.SetActive(false);
        Ui.Label(hud.result, "", new Vector2(0, 252), new Vector2(600, 30), 18).Keyed("versus.resultKeys").Color = Hint;
        hud.rematchButton.Clicked += _ => director.Rematch();
        hud.menuButton.Clicked += _ => director.ToMenu();

        hud.pause = Ui.Panel(go, "Pause", new Vector2(640, 360), new Vector2(1280, 720)).GameObject;
        Ui.Image(hud.pause, "Dim", Vector2.Zero, new Vector2(1280, 720), Dim);
        Ui.Image(hud.pause, "Card", Vector2.Zero, new Vector2(620, 300), Card).CornerRadius = 22;
        hud.pauseTitle = Ui.Label(hud.pause, "", new Vector2(0, -100), new Vector2(580, 60), 44).Keyed("versus.paused");
        hud.pauseTitle.Color = Gold;
        hud.pauseBody = Ui.Label(hud.pause, "", new Vector2(0, -20), new Vector2(580, 90), 22);
        hud.pauseBody.WordWrap = true;
        hud.resumeButton = Ui.Button(hud.pause, "Resume", new Vector2(-120, 90), new Vector2(200, 60), new Color(236, 92, 38), "Resume", fontSize: 28).Keyed("versus.resume");
        hud.pauseMenuButton = Ui.Button(hud.pause, "Menu", new Vector2(120, 90), new Vector2(200, 60), new Color(46, 66, 104), "Menu", fontSize: 28).Keyed("versus.menu");
        // One button serves both kinds of pause. The test must match the one in ShowPause that
        // picks its label, or the button would do something other than it says.
        hud.resumeButton.Clicked += _ => { if (director.lostPad >= 0) director.HandLostPadToComputer(); else director.Resume(); };
        hud.pauseMenuButton.Clicked += _ => director.ToMenu();

        hud.HideAll();
        return hud;
    }

    /// <summary>
    /// Only the root goes off; the panels below keep their own state. A result left open here would
    /// still be open when the root comes back, so ShowFight closes each panel itself.
    /// </summary>
    public void HideAll()
    {
        root?.SetActive(false);
    }

    /// <summary>A round begins: the score along the top, nothing else.</summary>
    public void ShowFight(VersusDirector d)
    {
        // No other method switches the root on, so this must run before a scoreboard, result or
        // pause can be seen.
        root?.SetActive(true);
        scoreBar?.SetActive(true);
        scoreboard?.SetActive(false);
        result?.SetActive(false);
        pause?.SetActive(false);
        UpdateChips(d);
        Banner("");
    }

    void UpdateChips(VersusDirector d)
    {
        for (int i = 0; i < chips.Length; i++)
        {
            // An empty slot gets no text and no back. A fighter with two wins in a first-to-three
            // match reads as the name and 2/3.
            chips[i].Text = d.slots[i].IsFighter ? $"{d.NameOf(i)}  {d.score.wins[i]}/{d.score.roundsToWin}" : "";
            chipBacks[i].SetActive(d.slots[i].IsFighter);
        }
    }

    /// <summary>
    /// An empty string clears the banner; nothing here times it out.
    /// </summary>
    public void Banner(string text)
    {
        if (banner != null) banner.Text = text;
    }

    /// <summary>
    /// Reads lastOutcome, so EndRound must have stored it first. An outcome that is neither a draw
    /// nor a win clears the banner.
    /// </summary>
    public void RoundBanner(VersusDirector d) =>
        Banner(d.lastOutcome.IsDraw ? Localization.Get("versus.doubleKo") : d.lastOutcome.winner >= 0 ? Localization.Get("versus.ko") : "");

    /// <summary>
    /// Only for a finished round: without a draw the winner must be a real slot, since NameOf
    /// indexes the slots with it.
    /// </summary>
    public static string RoundTitle(VersusDirector d) =>
        d.lastOutcome.IsDraw ? Localization.Get("versus.draw") : Localization.Format("versus.takesRound", d.NameOf(d.lastOutcome.winner), d.score.roundsPlayed);

    public void ShowScoreboard(VersusDirector d)
    {
        Banner("");
        UpdateChips(d);
        scoreboard?.SetActive(true);
        if (scoreboardTitle != null) scoreboardTitle.Text = RoundTitle(d);
        var lines = new List<string>();
        // Lines follow slot order, not the standing.
        for (int i = 0; i < d.slots.Length; i++)
            if (d.slots[i].IsFighter) lines.Add(Localization.Format("versus.scoreLine", d.NameOf(i), d.score.wins[i], d.score.roundsToWin));
        if (scoreboardBody != null) scoreboardBody.Text = string.Join("\n", lines);
    }

    /// <summary>
    /// Needs a decided match, as the title names MatchWinner. The director adds the last round to
    /// the stats before calling this, so the table includes it.
    /// </summary>
    public void ShowResult(VersusDirector d)
    {
        Banner("");
        UpdateChips(d);
        scoreboard?.SetActive(false);
        result?.SetActive(true);
        if (resultTitle != null) resultTitle.Keyed("versus.winsMatch", d.NameOf(d.MatchWinner));
        int row = 1;
        // Blanked first because a later match may have fewer fighters and would leave old rows
        // showing.
        for (int r = 1; r < resultCells.GetLength(0); r++)
            for (int c = 0; c < resultCells.GetLength(1); c++) resultCells[r, c].Text = "";
        // Rows close up over empty slots while stats and colours stay indexed by slot: fighters in
        // slots 0 and 2 fill rows 1 and 2.
        for (int i = 0; i < d.slots.Length; i++)
        {
            if (!d.slots[i].IsFighter) continue;
            var s = d.stats[i];
            // The invariant culture keeps the figures alike in every language. Damage is rounded
            // to a whole number, halves going to the even one: 12.5 shows as 12.
            string[] cells = [d.NameOf(i), s.roundsWon.ToString(CultureInfo.InvariantCulture), s.kills.ToString(CultureInfo.InvariantCulture),
                MathF.Round(s.damage).ToString(CultureInfo.InvariantCulture), s.headshots.ToString(CultureInfo.InvariantCulture)];
            for (int c = 0; c < cells.Length; c++)
            {
                resultCells[row, c].Text = cells[c];
                resultCells[row, c].Color = c == 0 ? colours[i] : Color.White;
            }
            row++;
        }
    }

    /// <summary>
    /// Set lostPad before calling. When a gamepad goes away during play, the director calls this
    /// twice, first from Pause with no slot lost yet and then with the slot set, so each call must
    /// rewrite every text.
    /// </summary>
    public void ShowPause(VersusDirector d)
    {
        pause?.SetActive(true);
        bool lost = d.lostPad >= 0;
        if (lost)
        {
            pauseTitle?.Keyed("versus.gone", d.slots[d.lostPad].device.Title());
            pauseBody?.Keyed("versus.lost", d.NameOf(d.lostPad));
        }
        else
        {
            pauseTitle?.Keyed("versus.paused");
            pauseBody?.Keyed("versus.pauseKeys");
        }
        resumeButton?.Keyed(lost ? "versus.computer" : "versus.resume");
    }

    public void HidePause() => pause?.SetActive(false);
}
