using System.Numerics;
using Lineforce.Combat;
using Lineforce.Control;
using Lineforce.Data;
using Lineforce.Match;
using Lineforce.Platform.Device;
using Lineforce.Platform.Scene;
using Lineforce.Platform.UI;
using Lineforce.Platform;
using Lineforce.Stage;
using Lineforce.Stickman;

namespace Lineforce.Versus;

/// <summary>
/// The phase decides what counts: deaths score only in Fight, and pausing works only in Countdown
/// and Fight. RoundEnd covers the slow motion, before Scoreboard or Result is chosen.
/// </summary>
public enum VersusPhase { Idle, Countdown, Fight, RoundEnd, Scoreboard, Result }

/// <summary>
/// Runs a versus match on a fight of its own, made of the quick play's arenas, stickmen, weapons and crates: rounds
/// until one fighter wins enough of them, a scoreboard between rounds and the final result. No coins, levels or
/// continue offers here.
/// </summary>
public sealed class VersusDirector : Component
{
    /// <summary>
    /// CountStep is seconds per countdown number, so three numbers take 2.25 s. CrateChance is
    /// compared with a roll from 0 to 100, and CrateEvery is the seconds between crates.
    /// </summary>
    public const float CountStep = 0.75f, CrateChance = 15f, CrateEvery = 1.5f;

    public Game? game;
    public VersusSettings settings = null!;
    public ControlBindings bindings = null!;
    public VersusHud? hud;
    public VersusCamera? view;
    public VersusArenas? arenas;
    /// <summary>Where the menu button leads; the result's Menu goes back to the main menu.</summary>
    public VersusLobbyUI? lobbyUI;

    public VersusPhase phase;
    public LobbySlot[] slots = new LobbySlot[VersusLobby.Slots];
    /// <summary>The stage of the rounds: arena, fighters, drops and crates.</summary>
    public Fight fight => stage ??= MakeFight();
    Fight? stage;
    public CharacterInformation?[] fighters => fight.fighters;
    public readonly FighterStats[] stats = new FighterStats[VersusLobby.Slots];
    public VersusScore score = new(VersusLobby.Slots, 3);
    public Map? arena => fight.arena;
    public RoundOutcome lastOutcome;
    /// <summary>Paused by a player, or by a human's gamepad that went away (its slot in <see cref="lostPad"/>).</summary>
    public bool paused;
    public int lostPad = -1;
    /// <summary>The match ended (abandoned or finished) and the menu was asked for.</summary>
    public event Action? Left;
    /// <summary>Set by an online match, which decides when rounds start and what they are seeded with.</summary>
    public IVersusGate? gate;

    Routine? flow;
    float pausedScale = 1f;

    public bool Active => phase != VersusPhase.Idle;
    /// <summary>Records each match, or plays a recorded one through this director.</summary>
    public VersusReplay Replay => replay ??= new VersusReplay(this);
    VersusReplay? replay;
    public int MatchWinner => score.MatchWinner;

    Fight MakeFight()
    {
        var f = GameObject.AddComponent<Fight>();
        f.fighters = new CharacterInformation?[VersusLobby.Slots];
        f.Died += OnFighterDie;
        return f;
    }

    public string NameOf(int slot) => slots[slot].kind switch
    {
        SlotKind.Human when slots[slot].remote => Localization.Format("online.remotePlayer", slot + 1),
        SlotKind.Human => Localization.Format("versus.player", slot + 1, slots[slot].device.Title()),
        _ => Localization.Format("versus.cpu", slot + 1),
    };

    public void StartMatch(IReadOnlyList<LobbySlot> who, int roundsToWin) => StartMatch(who, roundsToWin, null);

    /// <summary>Starts a match; with a standing, picks it up at that round and score as the others play it (an online
    /// peer that joins mid-match).</summary>
    public void StartMatch(IReadOnlyList<LobbySlot> who, int roundsToWin, MatchStanding? from)
    {
        for (int i = 0; i < slots.Length; i++) slots[i] = i < who.Count ? who[i] : LobbySlot.Off;
        score = new VersusScore(slots.Length, roundsToWin);
        if (from is { } f) score.Resume(f.round, f.wins);
        for (int i = 0; i < stats.Length; i++) stats[i] = new FighterStats();
        if (game != null)
        {
            game.menuUI?.Hide();
            game.LeaveMenu();
            game.ingameUI?.Hide();
            game.playerController?.HideController(true);
            game.shopcoin?.ShowCoinTopRight(false);
            game.ShowBlur(false);
            game.ClearOlds();
        }
        // After leaving whatever this peer showed (the menu, a result), which may have drawn from the random
        // source: the match's own draws start from its seed alike everywhere.
        gate?.MatchStarting();
        // Peers that must build the match alike start the arena cycle alike, whatever each played before.
        if (gate != null) arenas?.Reset();
        Replay.BeforeStart();
        arenas?.Shuffle();
        // The rounds already played took their arenas from the cycle.
        if (from is { } standing) arenas?.Skip(standing.round);
        Log.Info($"versus: a match of {slots.Count(s => s.IsFighter)} fighters ({slots.Count(s => s.IsHuman)} players), first to {roundsToWin}");
        StartRound();
    }

    void StartRound()
    {
        ClearRound();
        Resume();
        gate?.RoundStarting(score.roundsPlayed);
        phase = VersusPhase.Countdown;
        lastOutcome = RoundOutcome.Running;
        SpawnArena();
        SpawnFighters();
        Replay.RoundStarted();
        view?.Begin(fighters);
        hud?.ShowFight(this);
        flow = StartRoutine(Countdown());
    }

    /// <summary>The fight is made of the quick play's templates.</summary>
    void Equip()
    {
        if (game == null) return;
        fight.fighterTemplate = game.playerPrefab;
        fight.arenaTemplates = game.mapPrefabs;
        fight.weaponPool = game.weaponPool;
        fight.crateTemplate = game.explodingBox;
        fight.dropEvery = game.reDropTime;
        fight.crateEvery = CrateEvery;
    }

    void SpawnArena()
    {
        if (game == null || arenas == null) return;
        Equip();
        var arena = fight.SpawnArena(arenas.Next());
        if (arena != null && game.mapBackground != null && arena.backgroundID < game.bgSprites.Length)
            game.mapBackground.SpriteName = game.bgSprites[arena.backgroundID];
    }

    void SpawnFighters()
    {
        if (game?.playerPrefab == null) return;
        Equip();
        var outfits = Storage.instance?.outfits;
        var who = new FighterSlot?[slots.Length];
        for (int i = 0; i < slots.Length; i++)
            if (slots[i].IsFighter)
                who[i] = new FighterSlot(NameOf(i), game.playerColors[i], slots[i].kind == SlotKind.Computer,
                    outfits is { Count: > 0 } ? outfits[Math.Clamp(slots[i].outfit, 0, outfits.Count - 1)] : null);
        fight.SpawnFighters(who, brainsForHumans: true);
        fight.PlaceOnSpawns();
        for (int i = 0; i < slots.Length; i++)
        {
            var info = fighters[i];
            if (info == null) continue;
            info.characterHealth!.SetHealthBar(1f, game.playerColors[i]);
            info.characterHealth.Respawn(settings.fighterHealth);
            var control = info.GameObject.AddComponent<VersusControl>();
            (control.device, control.bindings, control.fighters) = (slots[i].device, bindings, fighters);
            control.Enabled = slots[i].IsHuman;
            // The computer waits for "Fight!" like the players do.
            if (info.GetComponent<AIController>() is { } brain) brain.startDelay = 3 * CountStep;
        }
    }

    IEnumerator<Wait> Countdown()
    {
        foreach (var number in (string[])["3", "2", "1"])
        {
            hud?.Banner(number);
            yield return Wait.Seconds(CountStep);
        }
        hud?.Banner(Localization.Get("versus.fight"));
        phase = VersusPhase.Fight;
        suddenDeath.Reset();
        if (game != null) (suddenDeath.after, suddenDeath.drain) = (game.suddenDeathAfter, game.suddenDeathDrain);
        SetControl(true);
        fight.untilDrop = 0f;
        fight.dropping = true;
        fight.StartDrops();
        if (Rand.Range(0f, 100f) < CrateChance) fight.StartCrates(CrateEvery);
        yield return Wait.Seconds(0.5f);
        hud?.Banner("");
    }

    void SetControl(bool on)
    {
        foreach (var f in fighters)
            if (f.IsAlive() && f!.GetComponent<VersusControl>() is { } c)
            {
                if (on) c.canControl = true;
                else c.Release();
            }
    }

    void OnFighterDie(CharacterInformation victim, CharacterInformation? killer)
    {
        if (phase != VersusPhase.Fight) return;
        var outcome = VersusScore.Judge(fighters.Select(f => f.IsAlive() && f!.isAlive).ToArray());
        if (outcome.over) EndRound(outcome);
    }

    /// <summary>Calls the running round a draw (an online round whose peers went out of step).</summary>
    public void CallRoundOff()
    {
        if (phase is not (VersusPhase.Countdown or VersusPhase.Fight)) return;
        Replay.RoundCalledOff();
        EndRound(new RoundOutcome(true, -1));
    }

    void EndRound(RoundOutcome outcome)
    {
        lastOutcome = outcome;
        score.Record(outcome);
        if (outcome.winner >= 0) stats[outcome.winner].roundsWon++;
        phase = VersusPhase.RoundEnd;
        Log.Info($"versus: round {score.roundsPlayed} at frame {Time.FrameCount}: {(outcome.IsDraw ? "a draw" : NameOf(outcome.winner) + " wins it")}");
        StopRoutine(flow);
        flow = StartRoutine(RoundEnd());
    }

    IEnumerator<Wait> RoundEnd()
    {
        hud?.RoundBanner(this);
        // The deciding blow in slow motion; the fight goes on under it, but the score is settled.
        Time.TimeScale = settings.slowMotionScale;
        Time.FixedDeltaTime = Game.NormalStep * settings.slowMotionScale;
        // Online, every peer takes the same steps: the slow motion lasts as many steps everywhere, not as long.
        yield return gate != null ? Wait.Seconds(settings.slowMotionSeconds * settings.slowMotionScale) : Wait.RealSeconds(settings.slowMotionSeconds);
        Time.TimeScale = 1f;
        Time.FixedDeltaTime = Game.NormalStep;
        SetControl(false);
        TallyRound();
        fight.StopDrops();
        fight.StopCrates();
        if (score.MatchWinner >= 0)
        {
            phase = VersusPhase.Result;
            Replay.Ended(MatchWinner >= 0 ? NameOf(MatchWinner) : "");
            hud?.ShowResult(this);
            yield break;
        }
        phase = VersusPhase.Scoreboard;
        hud?.ShowScoreboard(this);
        for (float t = 0; !NextRoundDue(t >= settings.scoreboardSeconds || skipScoreboard); t += Time.UnscaledDeltaTime) yield return Wait.NextFrame;
        skipScoreboard = false;
        StartRound();
    }

    bool NextRoundDue(bool scoreboardDone) => gate?.MayStartNextRound(score.roundsPlayed, scoreboardDone) ?? scoreboardDone;

    bool skipScoreboard;
    // Once is enough: a player (or the autoplay) pressing on while the scoreboard waits for the network adds nothing to the replay.
    public void SkipScoreboard() { if (phase == VersusPhase.Scoreboard && !skipScoreboard) Replay.Give(VersusReplay.SkipScoreboardCode); }
    internal void SkipScoreboardNow() { if (phase == VersusPhase.Scoreboard) skipScoreboard = true; }

    /// <summary>
    /// Moves each fighter's counts into the match stats and zeroes them, so tallying twice would
    /// not add them twice.
    /// </summary>
    void TallyRound()
    {
        for (int i = 0; i < fighters.Length; i++)
        {
            var f = fighters[i];
            if (!f.IsAlive()) continue;
            stats[i].kills += f!.kills;
            stats[i].damage += f.damage;
            stats[i].headshots += f.headShots;
            (f.kills, f.damage, f.headShots) = (0, 0f, 0);
        }
    }

    public void Rematch()
    {
        if (phase != VersusPhase.Result || gate is { MayRematch: false }) return;
        StartMatch(slots.ToArray(), score.roundsToWin);
    }

    /// <summary>Leaves the match for the menu, from the result or the pause.</summary>
    public void ToMenu()
    {
        if (!Active) return;
        Replay.Ended("left");
        StopAllRoutines();
        ClearRound();
        phase = VersusPhase.Idle;
        paused = false;
        lostPad = -1;
        Time.TimeScale = 1f;
        Time.FixedDeltaTime = Game.NormalStep;
        view?.End();
        hud?.HideAll();
        game?.LoadMenu(false);
        Left?.Invoke();
    }

    /// <summary>Drops the match's running round without a result and stands idle, the screen as it is: an online peer
    /// that must take the match up elsewhere (it came back after the round it was in had ended).</summary>
    public void DropRound()
    {
        if (!Active) return;
        StopAllRoutines();
        fight.StopDrops();
        fight.StopCrates();
        ClearRound();
        phase = VersusPhase.Idle;
        paused = false;
        Time.TimeScale = 1f;
        Time.FixedDeltaTime = Game.NormalStep;
    }

    /// <summary>The fighters, the arena, the weapons dropped, the crates and the shots still flying go with the round.</summary>
    void ClearRound() => fight.Clear();

    // ---- pause and lost gamepads ----

    public void Pause()
    {
        // An online match goes on for the others: no one pauses it.
        if (paused || gate != null || phase is not (VersusPhase.Countdown or VersusPhase.Fight)) return;
        paused = true;
        pausedScale = Time.TimeScale;
        Time.TimeScale = 0f;
        hud?.ShowPause(this);
    }

    public void Resume()
    {
        if (!paused) return;
        paused = false;
        lostPad = -1;
        Time.TimeScale = pausedScale;
        hud?.HidePause();
    }

    /// <summary>The fighter of a gamepad that went away plays on as the computer.</summary>
    public void HandLostPadToComputer()
    {
        if (lostPad < 0) return;
        // The hand-over waits for the next physics step, which the pause would hold back: the game goes on now.
        Replay.Give(VersusReplay.HandToComputerCode, lostPad);
        Resume();
    }

    /// <param name="atOnce">The computer plays from the coming step, without the wait a fighter has at its start.</param>
    internal void HandToComputer(int slot, bool atOnce = false)
    {
        if ((uint)slot >= (uint)slots.Length) return;
        slots[slot] = slots[slot] with { kind = SlotKind.Computer };
        if (fighters[slot].IsAlive())
        {
            var f = fighters[slot]!;
            if (f.GetComponent<VersusControl>() is { } c) { c.Release(); c.Enabled = false; }
            if (f.GetComponent<AIController>() is { } brain)
            {
                brain.Enabled = true;
                if (atOnce) brain.startDelay = 0;
            }
            f.GameObject.Name = NameOf(slot);
        }
    }

    /// <summary>An online seat no player drives any more: the computer plays it from the coming step on, on every
    /// peer alike and in their replays.</summary>
    public void SeatToComputer(int slot)
    {
        HandToComputer(slot, atOnce: true);
        Replay.SeatHanded(slot, toPlayer: false);
    }

    /// <summary>The player of an online seat the computer played is back, from the coming step on, on every peer
    /// alike and in their replays.</summary>
    public void SeatToPlayer(int slot, ControlDevice device, bool remote)
    {
        HandToPlayer(slot, device, remote);
        Replay.SeatHanded(slot, toPlayer: true);
    }

    /// <summary>A slot the computer played goes back to its player (an online player who came back), from the next step.</summary>
    public void HandToPlayer(int slot, ControlDevice device, bool remote)
    {
        if ((uint)slot >= (uint)slots.Length) return;
        slots[slot] = slots[slot] with { kind = SlotKind.Human, device = device, remote = remote };
        if (!fighters[slot].IsAlive()) return;
        var f = fighters[slot]!;
        if (f.GetComponent<AIController>() is { } brain) brain.Enabled = false;
        if (f.GetComponent<VersusControl>() is { } c)
        {
            c.device = device;
            c.Enabled = true;
            // The players have control from "Fight!" until the round's slow motion is over.
            c.canControl = phase is VersusPhase.Fight or VersusPhase.RoundEnd;
        }
        f.GameObject.Name = NameOf(slot);
    }

    protected internal override void Update()
    {
        if (!Active) return;
        if (lostPad < 0 && phase is VersusPhase.Countdown or VersusPhase.Fight)
            for (int i = 0; i < slots.Length; i++)
                if (slots[i] is { IsHuman: true, remote: false } && !DeviceReader.Connected(slots[i].device))
                {
                    if (!paused) Pause();
                    lostPad = i;
                    hud?.ShowPause(this);
                    break;
                }
        if (lostPad >= 0)
        {
            if (DeviceReader.Connected(slots[lostPad].device)) Resume();
            else if (Input.GetKeyDown(Key.Enter)) HandLostPadToComputer();
            else if (Input.GetKeyDown(Key.M)) ToMenu();
            return;
        }
        switch (phase)
        {
            case VersusPhase.Countdown or VersusPhase.Fight:
                // A replay has the viewer's own pause (P, the pad's Start).
                bool pausePressed = (Input.GetKeyDown(Key.Escape) || AnyPad(PadButton.Start)) && !Replay.Playing;
                if (paused)
                {
                    if (pausePressed || Input.GetKeyDown(Key.Enter)) Resume();
                    else if (Input.GetKeyDown(Key.M)) ToMenu();
                }
                else if (pausePressed) Pause();
                break;
            case VersusPhase.Scoreboard:
                if (Input.GetKeyDown(Key.Enter) || AnyAttack()) SkipScoreboard();
                break;
            case VersusPhase.Result:
                if (Input.GetKeyDown(Key.Enter)) Rematch();
                // Online, Esc asks first: leaving closes the room, or the seat, for the others too.
                else if ((Input.GetKeyDown(Key.Escape) || AnyPad(PadButton.Select)) && gate is not { AsksBeforeLeaving: true }) ToMenu();
                break;
        }
    }

    bool AnyAttack()
    {
        foreach (var s in slots)
            if (s.IsHuman && DeviceReader.Pressed(bindings, s.device, ControlAction.Attack)) return true;
        return false;
    }

    /// <summary>
    /// Accepts any gamepad, including one that holds no slot, whereas AnyAttack listens only to the
    /// humans' own devices.
    /// </summary>
    static bool AnyPad(PadButton b)
    {
        for (int p = 0; p < Input.MaxPads; p++) if (Input.GetPadButtonDown(p, b)) return true;
        return false;
    }

    /// <summary>A round that will not end by itself turns to sudden death, as a quick-play wave does.</summary>
    public readonly Stage.SuddenDeath suddenDeath = new();

    // On the physics step, so a recorded match plays back the same.
    protected internal override void FixedUpdate()
    {
        if (phase != VersusPhase.Fight || paused) return;
        if (suddenDeath.Step(Time.FixedDeltaTime, fighters)) hud?.Banner(Localization.FromEnglish(game?.suddenDeathText ?? "Sudden Death!"));
    }

    protected internal override void OnDestroy()
    {
        if (Active) { Time.TimeScale = 1f; Time.FixedDeltaTime = Game.NormalStep; }
        if (stage != null) stage.Died -= OnFighterDie;
    }
}
