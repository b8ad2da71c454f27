using System.Globalization;
using System.Numerics;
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
    public readonly Label[] chips = new Label[VersusLobby.Slots];
    public readonly GameObject[] chipBacks = new GameObject[VersusLobby.Slots];
    public readonly Label[,] resultCells = new Label[VersusLobby.Slots + 1, 5];
    public Button? rematchButton, menuButton, resumeButton, pauseMenuButton;
    public Color[] colours = new Color[VersusLobby.Slots];

    public static VersusHud Build(VersusDirector director, Color[] colours)
    {
        var canvas = Ui.Canvas("Versus HUD", Order);
        var go = canvas.GameObject;
        var hud = go.AddComponent<VersusHud>();
        hud.root = go;
        hud.colours = colours;

        hud.scoreBar = Ui.Panel(go, "Score", new Vector2(640, 34), new Vector2(1200, 48)).GameObject;
        for (int i = 0; i < VersusLobby.Slots; i++)
        {
            var back = Ui.Image(hud.scoreBar, "Chip back " + i, new Vector2(-450 + i * 300, 0), new Vector2(280, 42), new Color(10, 14, 26, 170));
            back.CornerRadius = 12;
            hud.chipBacks[i] = back.GameObject;
            hud.chips[i] = Ui.Label(hud.scoreBar, "", new Vector2(-450 + i * 300, 0), new Vector2(270, 40), 22);
            hud.chips[i].Color = colours[i];
        }
        hud.banner = Ui.Label(go, "", new Vector2(640, 250), new Vector2(1000, 140), 96);
        hud.banner.Color = Color.White;

        hud.scoreboard = Ui.Panel(go, "Scoreboard", new Vector2(640, 360), new Vector2(1280, 720)).GameObject;
        Ui.Image(hud.scoreboard, "Card", new Vector2(0, 40), new Vector2(640, 380), Card).CornerRadius = 22;
        hud.scoreboardTitle = Ui.Label(hud.scoreboard, "", new Vector2(0, -100), new Vector2(600, 60), 44);
        hud.scoreboardTitle.Color = Gold;
        hud.scoreboardBody = Ui.Label(hud.scoreboard, "", new Vector2(0, 50), new Vector2(600, 220), 28);
        var next = Ui.Label(hud.scoreboard, "Next round soon · Enter or attack: now", new Vector2(0, 190), new Vector2(600, 40), 20);
        next.Color = Hint;

        hud.result = Ui.Panel(go, "Result", new Vector2(640, 360), new Vector2(1280, 720)).GameObject;
        Ui.Image(hud.result, "Dim", Vector2.Zero, new Vector2(1280, 720), Dim);
        Ui.Image(hud.result, "Card", new Vector2(0, 20), new Vector2(900, 500), Card).CornerRadius = 22;
        hud.resultTitle = Ui.Label(hud.result, "", new Vector2(0, -170), new Vector2(860, 70), 52);
        hud.resultTitle.Color = Gold;
        string[] heads = ["Fighter", "Rounds", "Kills", "Damage", "Headshots"];
        float[] columns = [-260, -40, 90, 220, 350];
        float[] widths = [300, 120, 120, 140, 160];
        for (int r = 0; r <= VersusLobby.Slots; r++)
            for (int c = 0; c < heads.Length; c++)
            {
                var cell = Ui.Label(hud.result, r == 0 ? heads[c] : "", new Vector2(columns[c], -90 + r * 50), new Vector2(widths[c], 44), r == 0 ? 22 : 28);
                cell.Color = r == 0 ? Hint : Color.White;
                hud.resultCells[r, c] = cell;
            }
        hud.rematchButton = Ui.Button(hud.result, "Rematch", new Vector2(-130, 200), new Vector2(220, 64), new Color(236, 92, 38), "Rematch", fontSize: 30);
        hud.menuButton = Ui.Button(hud.result, "Menu", new Vector2(130, 200), new Vector2(220, 64), new Color(46, 66, 104), "Menu", fontSize: 30);
        foreach (var b in (Button[])[hud.rematchButton, hud.menuButton]) b.GetComponent<Image>()!.CornerRadius = 14;
        Ui.Label(hud.result, "Enter: rematch   Esc: menu", new Vector2(0, 252), new Vector2(600, 30), 18).Color = Hint;
        hud.rematchButton.Clicked += _ => director.Rematch();
        hud.menuButton.Clicked += _ => director.ToMenu();

        hud.pause = Ui.Panel(go, "Pause", new Vector2(640, 360), new Vector2(1280, 720)).GameObject;
        Ui.Image(hud.pause, "Dim", Vector2.Zero, new Vector2(1280, 720), Dim);
        Ui.Image(hud.pause, "Card", Vector2.Zero, new Vector2(620, 300), Card).CornerRadius = 22;
        hud.pauseTitle = Ui.Label(hud.pause, "Paused", new Vector2(0, -100), new Vector2(580, 60), 44);
        hud.pauseTitle.Color = Gold;
        hud.pauseBody = Ui.Label(hud.pause, "", new Vector2(0, -20), new Vector2(580, 90), 22);
        hud.pauseBody.WordWrap = true;
        hud.resumeButton = Ui.Button(hud.pause, "Resume", new Vector2(-120, 90), new Vector2(200, 60), new Color(236, 92, 38), "Resume", fontSize: 28);
        hud.pauseMenuButton = Ui.Button(hud.pause, "Menu", new Vector2(120, 90), new Vector2(200, 60), new Color(46, 66, 104), "Menu", fontSize: 28);
        hud.resumeButton.Clicked += _ => { if (director.lostPad >= 0) director.HandLostPadToComputer(); else director.Resume(); };
        hud.pauseMenuButton.Clicked += _ => director.ToMenu();

        hud.HideAll();
        return hud;
    }

    public void HideAll()
    {
        root?.SetActive(false);
    }

    /// <summary>A round begins: the score along the top, nothing else.</summary>
    public void ShowFight(VersusDirector d)
    {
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
            chips[i].Text = d.slots[i].IsFighter ? $"{d.NameOf(i)}  {d.score.wins[i]}/{d.score.roundsToWin}" : "";
            chipBacks[i].SetActive(d.slots[i].IsFighter);
        }
    }

    public void Banner(string text)
    {
        if (banner != null) banner.Text = text;
    }

    public void RoundBanner(VersusDirector d) =>
        Banner(d.lastOutcome.IsDraw ? "Double KO!" : d.lastOutcome.winner >= 0 ? "K.O.!" : "");

    public static string RoundTitle(VersusDirector d) =>
        d.lastOutcome.IsDraw ? "Draw! Nobody takes the round" : $"{d.NameOf(d.lastOutcome.winner)} takes round {d.score.roundsPlayed}";

    public void ShowScoreboard(VersusDirector d)
    {
        Banner("");
        UpdateChips(d);
        scoreboard?.SetActive(true);
        if (scoreboardTitle != null) scoreboardTitle.Text = RoundTitle(d);
        var lines = new List<string>();
        for (int i = 0; i < d.slots.Length; i++)
            if (d.slots[i].IsFighter) lines.Add($"{d.NameOf(i)}   {d.score.wins[i]} of {d.score.roundsToWin}");
        if (scoreboardBody != null) scoreboardBody.Text = string.Join("\n", lines);
    }

    public void ShowResult(VersusDirector d)
    {
        Banner("");
        UpdateChips(d);
        scoreboard?.SetActive(false);
        result?.SetActive(true);
        if (resultTitle != null) resultTitle.Text = $"{d.NameOf(d.MatchWinner)} wins the match!";
        int row = 1;
        for (int r = 1; r < resultCells.GetLength(0); r++)
            for (int c = 0; c < resultCells.GetLength(1); c++) resultCells[r, c].Text = "";
        for (int i = 0; i < d.slots.Length; i++)
        {
            if (!d.slots[i].IsFighter) continue;
            var s = d.stats[i];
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

    public void ShowPause(VersusDirector d)
    {
        pause?.SetActive(true);
        bool lost = d.lostPad >= 0;
        if (pauseTitle != null) pauseTitle.Text = lost ? $"{d.slots[d.lostPad].device.Title()} is gone" : "Paused";
        if (pauseBody != null)
            pauseBody.Text = lost ? $"Plug it back in to play on, or let the computer take {d.NameOf(d.lostPad)} (Enter). M: menu"
                : "Esc or Start: resume · M: menu";
        if (resumeButton?.GetComponentInChildren<Label>() is { } caption) caption.Text = lost ? "Computer" : "Resume";
    }

    public void HidePause() => pause?.SetActive(false);
}
