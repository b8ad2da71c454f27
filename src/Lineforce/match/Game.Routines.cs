using System.Numerics;
using Lineforce.Combat;
using Lineforce.Data;
using Lineforce.Platform;
using Lineforce.Platform.Maths;
using Lineforce.Platform.Physics;
using Lineforce.Platform.Scene;
using Lineforce.Platform.UI;
using Lineforce.Stage;
using Lineforce.Stickman;

namespace Lineforce.Match;

// The timed parts of a match: countdown, drops, wave change, the end, the menu entrance and the continue offer.
public sealed partial class Game
{
    /// <summary>
    /// The wave change takes only the length from here and shows the text under the key "taunt.0"
    /// to "taunt.7", so a new entry needs a matching key.
    /// </summary>
    public static readonly string[] Taunts =
        ["Good!", "You got'em", "Get rekt", "Next! Please", "Too Easy", "I want more!", "Look at me!", "Master of stickman"];

    public const float BoxHeight = Fight.CrateHeight;
    public const int BoxMinZ = Fight.CrateMinZ, BoxMaxZ = Fight.CrateMaxZ;

    /// <summary>
    /// Fighters stay frozen until the end: with a waitTime of 0.75 that is 3 × 0.75 + 0.5 = 2.75
    /// game seconds.
    /// </summary>
    IEnumerator<Wait> coroCount(float waitTime)
    {
        foreach (var number in (string[])["3", "2", "1"])
        {
            ingameUI?.ShowTime(number, 0.5f);
            yield return Wait.Seconds(waitTime);
        }
        ingameUI?.ShowTime(Localization.Get("hud.fight"), 0.5f);
        yield return Wait.Seconds(0.5f);
        AfterCount();
        ingameUI?.ShowTime("", 0.5f);
    }

    public void AfterCount()
    {
        foreach (var p in players) if (p.IsAlive()) p.DeFreeze();
        var player = Player;
        if (player != null && player.waves == 0)
        {
            if (FreePlayingWeaponID != -1)
            {
                SpawnWeapon(FreePlayingWeaponID, player, Vector3.Zero, true, 10);
                FreePlayingWeaponID = -1;
            }
            else if (PersistenData.UsingWeapon != -1)
            {
                int id = PersistenData.UsingWeapon;
                SpawnWeapon(id, player, Vector3.Zero, true, PersistenData.GetWeaponLevel(id));
            }
        }
        playerController?.ShowController();
        fight.untilDrop = 0f;
        fight.dropping = true;
        if (Rand.Range(0f, 100f) < 15f)
        {
            fight.crateEvery = 1.5f;
            fight.StartCrates(5f);
        }
    }

    public Weapon? SpawnWeapon(int weaponID, CharacterInformation? holder, Vector3 position, bool forcePick, int level)
    {
        Equip();
        return fight.GiveWeapon(weaponID, holder, position, forcePick, level);
    }

    IEnumerator<Wait> coroNextWave()
    {
        fight.ClearCrates();
        ingameUI?.ShowTime(Localization.Get("taunt." + Rand.Range(0, Taunts.Length)), 0.5f);
        Time.TimeScale = 0.5f;
        Time.FixedDeltaTime = SlowStep;
        if (Player != null) Player.waves++;
        fight.dropping = false;
        yield return Wait.RealSeconds(1f);
        Time.TimeScale = 1f;
        Time.FixedDeltaTime = NormalStep;
        fight.DestroyShots();
        foreach (var p in players)
        {
            if (!p.IsAlive()) continue;
            p.GetComponent<CharacterFighting>()?.DropWeapon();
            p.Freeze(false);
        }
        fight.ClearWeapons(dropHeld: false);
        ingameUI?.ShowTime("", 0.5f);
        gameSession.NextMap();
        CreateSession();
        playingMap?.PrepareToTween();
        // The stickmen glide to their spawn points where the arena comes to rest, while the arena
        // slides in from 100 units along the arena.
        var arenaRoot = playingMap?.Transform;
        var arenaFrom = new Vector3(0, 0, -100);
        var starts = new Vector3[4];
        var ends = new Vector3[4];
        for (int i = 0; i < 4; i++)
        {
            var p = players[i];
            if (p?.tweener == null || playingMap == null || i >= playingMap.spawnPosition.Count) continue;
            starts[i] = p.tweener.LocalPosition;
            // Spawn points mark where the feet stand: take off only how far the body has drifted from its rest pose.
            ends[i] = playingMap.spawnPosition[i].Position - (p.mainRig?.Transform.LocalPosition ?? Vector3.Zero) + MainRigRest;
        }
        if (arenaRoot != null) arenaRoot.Position = arenaFrom;
        for (float t = 0f; t < slideSeconds; t += Time.DeltaTime)
        {
            float k = Ease(t / slideSeconds);
            if (arenaRoot != null) arenaRoot.LocalPosition = Vector3.Lerp(arenaFrom, Vector3.Zero, k);
            for (int i = 0; i < 4; i++)
                if (players[i]?.tweener is { } root) root.LocalPosition = Vector3.Lerp(starts[i], ends[i], k);
            yield return Wait.NextFrame;
        }
        if (arenaRoot != null) arenaRoot.LocalPosition = Vector3.Zero;
        for (int i = 0; i < 4; i++)
            if (players[i]?.tweener is { } root) root.LocalPosition = ends[i];
        playingMap?.DoneTween();
        backpackUI?.InitBackPack(OwnedWeaponIds());
        StopRoutine(countCoro);
        countCoro = StartRoutine(coroCount(0.75f));
    }

    /// <summary>The main body's place in the stickman template, relative to its feet.</summary>
    Vector3 MainRigRest => playerPrefab?.Get<CharacterInformation>()?.mainRig?.Transform.LocalPosition ?? Vector3.Zero;

    /// <summary>
    /// Fast at first, slowing to a stop: halfway through the time, 0.5 gives 0.75 of the way.
    /// </summary>
    static float Ease(float t) => 1f - (1f - Math.Clamp(t, 0f, 1f)) * (1f - Math.Clamp(t, 0f, 1f));

    IEnumerator<Wait> coroEndgame()
    {
        callingEndGame = true;
        fight.StopCrates();
        fight.StopDrops();
        fight.DestroyShots();
        playerController?.GameObject.SetActive(false);
        yield return Wait.Seconds(2.5f);
        ingameUI?.ShowTime("", 0.5f);
        replay.Ended(isWinQuickPlay ? "won" : "lost");
        ingameUI?.ShowPostGame(gameSession.Level, isWinQuickPlay);
        if (Player is { } me) OnMatchEnded?.Invoke(MatchResult.Of(gameSession.Level, isWinQuickPlay, me.kills, me.damage, me.headShots));
        if (isWinQuickPlay) gameSession.Level = gameSession.Level + 1;
        shopcoin?.ShowCoinTopRight(true);
        callingEndGame = false;
        inGameplay = false;
    }

    // Where each menu button rests, taken the first time: a later entrance that interrupts a running one
    // starts from the rest position, not from wherever the button was caught.
    readonly Dictionary<TweenPosition, Vector2> menuButtonRest = new();

    /// <summary>
    /// Waits in real seconds, so the game's time scale does not hold the menu up. Every button is
    /// put at its start before the first wait, then they leave 0.1 seconds apart, the play button
    /// last.
    /// </summary>
    IEnumerator<Wait> ShowBtns(bool start)
    {
        if (CoinTween.IsAlive())
        {
            CoinTween!.ResetToBeginning();
            CoinTween.PlayForward();
        }
        foreach (var tw in MenuButtonTween)
        {
            if (!tw.IsAlive()) continue;
            if (!menuButtonRest.TryGetValue(tw, out var rest))
            {
                var p = tw.Transform.LocalPosition;
                menuButtonRest[tw] = rest = new Vector2(p.X, p.Y);
            }
            // 200 units down: the interface's y grows downward.
            tw.From = rest + new Vector2(0, 200f);
            tw.To = rest;
            tw.Duration = 0.5f;
            tw.ResetToBeginning();
        }
        PlayButtonTween?.ResetToBeginning();
        if (start) yield return Wait.RealSeconds(1f);
        foreach (var tw in MenuButtonTween)
        {
            yield return Wait.RealSeconds(0.1f);
            if (tw.IsAlive()) tw.PlayForward();
        }
        yield return Wait.RealSeconds(0.1f);
        PlayButtonTween?.PlayForward();
    }

    public void ShowCallRespawn()
    {
        // Nothing to offer once the match has ended, or to a player a wave change has already respawned.
        if (matchEnded || Player is { isAlive: true }) return;
        float height = Player?.mainRig?.Position.Y ?? FallenOutHeight;
        Log.Debug(height.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Log.Debug("ShowCallRespawn");
        if (height <= FallenOutHeight)
        {
            EndGame();
            return;
        }
        foreach (var p in players) if (p.IsAlive()) p.Freeze(true);
        playerController?.HideController(false);
        // A replay answers the offer from its file, at the step the player did.
        if (replay.Playing) return;
        watchToContinue?.ShowPanel(() => { }, () =>
        {
            replay.Give(QuickPlayReplay.EndCode);
        });
    }

    internal void DeclineContinue()
    {
        EndGame();
        watchToContinue?.HidePanel();
    }

    public void MyOnAdsComplete()
    {
        // A video that finishes after the offer ran out revives nobody in an ended match.
        if (matchEnded) return;
        // The video held game time; it runs again now, so the revive can come at the next physics step.
        Time.TimeScale = 1f;
        replay.Give(QuickPlayReplay.ReviveCode);
    }

    internal void Revive()
    {
        if (matchEnded) return;
        playerController?.Revive();
        watchToContinue?.HidePanel();
        foreach (var p in players) if (p.IsAlive()) p.DeFreeze();
        Time.TimeScale = 1f;
    }

    public void myadsonSkip()
    {
        Time.TimeScale = 1f;
        replay.Give(QuickPlayReplay.SkipCode);
    }

    internal void SkipContinue()
    {
        watchToContinue?.HidePanel();
        foreach (var p in players) if (p.IsAlive()) p.DeFreeze();
        Time.TimeScale = 1f;
    }
}
