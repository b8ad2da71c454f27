using System.Numerics;
using Lineforce.Data;
using Lineforce.Match;
using Lineforce.Platform.Device;
using Lineforce.Platform.Render;
using Lineforce.Platform.Scene;

namespace Lineforce.Screens;

// Stand-in until the in-match screens arrive: the operations the director calls, drawn plainly,
// so a match can be played from start to result with the keyboard.
public sealed class IngameUI : GameUI
{
    public Game? game;
    public string timeText = "";
    float timeLeft;
    public float levelProgress;
    public bool inPlay, postGame, won;
    public int playedLevel;
    public int levelShown;
    public readonly Color[] healthBarColors = new Color[4];
    public readonly Color[] nameColors = new Color[4];

    public void ShowPreGame()
    {
        inPlay = postGame = false;
        // No weapon choice yet: start at once.
        game?.TouchToStartGame();
    }

    public void ShowInplay()
    {
        inPlay = true;
        postGame = false;
        game?.ShowBlur(false);
    }

    public void ShowTime(string text, float seconds)
    {
        timeText = text;
        timeLeft = seconds;
    }

    public int currentCoinEarned;
    public ResultCoins lastCoins;

    public void ShowPostGame(int level, bool isWin)
    {
        postGame = true;
        inPlay = false;
        playedLevel = level;
        won = isWin;
        var me = game?.players[0];
        if (me == null) return;
        lastCoins = ResultCoins.For(level, isWin, me.kills, me.damage, me.headShots);
        currentCoinEarned = lastCoins.Total;
        Lineforce.Platform.Log.Debug("Here coins are extra added");
        PersistenData.Coin += currentCoinEarned;
    }

    public void ShowPlayingInfo(int level) => levelShown = level;

    public override void Hide()
    {
        inPlay = postGame = false;
        base.Hide();
    }

    public void ShowPowerUpCount() { }

    protected internal override void Update()
    {
        if (timeLeft > 0) timeLeft -= Time.DeltaTime;
        if (!postGame || game == null) return;
        if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Space)) game.Replay();
        else if (Input.GetKeyDown(Key.Escape)) game.BackToMenu();
    }

    public bool TimeTextShown => timeLeft > 0 && timeText.Length > 0;
}

/// <summary>Draws the stand-in HUD: names and health, the level bar, the big texts and the result.</summary>
public sealed class IngameHud : ScreenRenderer
{
    public IngameUI? ui;

    protected internal override void RenderScreen(ScreenCanvas c)
    {
        if (ui?.game == null) return;
        var game = ui.game;
        for (int i = 0; i < game.players.Length; i++)
        {
            var p = game.players[i];
            if (!p.IsAlive() || p.characterHealth == null) continue;
            var at = new Vector2(40 + i * 305, 24);
            c.Text(p.Name, at, 22, ui.nameColors[i]);
            c.Rect(at + new Vector2(0, 30), new Vector2(260, 14), new Color(0, 0, 0, 140));
            float f = Math.Clamp(p.characterHealth.currentHealth / p.characterHealth.maxHealth, 0f, 1f);
            c.Rect(at + new Vector2(0, 30), new Vector2(260 * f, 14), ui.healthBarColors[i]);
        }
        c.TextCentred($"Level {ui.levelShown + 1}", new Vector2(640, 92), 22, Color.White.Fade(0.8f));
        c.Rect(new Vector2(490, 112), new Vector2(300, 10), new Color(0, 0, 0, 140));
        c.Rect(new Vector2(490, 112), new Vector2(300 * Math.Clamp(ui.levelProgress, 0f, 1f), 10), new Color(255, 210, 60));
        if (ui.TimeTextShown) c.TextCentred(ui.timeText, new Vector2(640, 300), 96, Color.White);
        if (ui.postGame)
        {
            c.Rect(new Vector2(0, 0), new Vector2(1280, 720), new Color(0, 0, 0, 150));
            c.TextCentred(ui.won ? "You Win" : "You Lose", new Vector2(640, 250), 110, ui.won ? new Color(255, 215, 70) : new Color(255, 90, 90));
            var me = game.players[0];
            if (me.IsAlive())
                c.TextCentred($"Level {ui.playedLevel + 1}   kills {me.kills}   damage {me.damage:0}   headshots {me.headShots}   +{ui.currentCoinEarned} coins", new Vector2(640, 360), 30, Color.White);
            c.TextCentred("Enter: play again      Esc: menu", new Vector2(640, 450), 28, new Color(180, 190, 210));
        }
    }
}
