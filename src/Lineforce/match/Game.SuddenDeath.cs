using Lineforce.Platform.Scene;
using Lineforce.Platform.UI;

namespace Lineforce.Match;

// A wave that will not end by itself (two fighters who cannot reach each other, one stuck on a ledge)
// turns to sudden death after a while: everyone left loses health at the same share of their full
// health, so the wave is decided and the better-off fighter wins it.
public sealed partial class Game
{
    /// <summary>Game seconds of fighting in one wave before sudden death, and the share of full health lost per second then.</summary>
    public float suddenDeathAfter = 90f, suddenDeathDrain = 0.02f;
    public string suddenDeathText = "Sudden Death!";
    /// <summary>Game seconds of fighting in the current wave (not counting the countdown or a slide).</summary>
    public float sinceWaveStart;

    public bool inSuddenDeath => sinceWaveStart >= suddenDeathAfter;

    // The rule is the stage's own, shared with versus; its settings are this director's fields.
    readonly Stage.SuddenDeath suddenDeath = new();

    void RunSuddenDeath(float dt)
    {
        bool fighting = inGameplay && allowSpawn && !callingEndGame;
        if (!fighting) { sinceWaveStart = 0f; return; }
        (suddenDeath.after, suddenDeath.drain, suddenDeath.sinceStart) = (suddenDeathAfter, suddenDeathDrain, sinceWaveStart);
        bool began = suddenDeath.Step(dt, players);
        sinceWaveStart = suddenDeath.sinceStart;
        if (began) ingameUI?.ShowTime(Localization.FromEnglish(suddenDeathText), 1.5f);
    }
}
