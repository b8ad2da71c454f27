using System.Numerics;
using Lineforce.Combat;
using Lineforce.Control;
using Lineforce.Daily;
using Lineforce.Data;
using Lineforce.Platform.Device;
using Lineforce.Platform.Maths;
using Lineforce.Platform.Physics;
using Lineforce.Platform.Render;
using Lineforce.Platform.Scene;
using Lineforce.Platform.UI;
using Lineforce.Platform;
using Lineforce.Replay;
using Lineforce.Screens;
using Lineforce.Stage;
using Lineforce.Stickman;

namespace Lineforce.Match;

/// <summary>
/// The match director: from the menu into a match, through the countdown, the waves and arena changes,
/// the player's death and the continue offer, to the result and back.
/// </summary>
public sealed partial class Game : Component
{
    public const int PlayerLayer = 9, MenuBackground = 5;
    public const float NormalStep = 0.016666668f, SlowStep = 0.008333334f;
    public static readonly Color PlayerBar = new(34, 214, 31), EnemyBar = new(218, 55, 53);
    public const float EnemyBarScale = 0.75f, PlayerDamageTaken = 0.75f, FallenOutHeight = -10f;

    // One per engine: a second engine on the thread (a test's, a replay player's) has its own.
    public static Game? instance => PerEngine<Game>.Current;

    public Template? playerPrefab;
    public Template[] mapPrefabs = [];
    public List<Template> weaponPool = new();
    public QuickplayMode gameSession = null!;
    /// <summary>The quick play's stage: the arena, the four stickmen, the drops and the crates.</summary>
    public Fight fight => stage ??= GameObject.AddComponent<Fight>();
    Fight? stage;
    /// <summary>Records each match, or plays a recorded one through this director.</summary>
    public QuickPlayReplay replay = null!;
    public CharacterInformation?[] players => fight.fighters;
    public Map? playingMap => fight.arena;
    public Controller? playerController;
    public bool AllowComputer = true;
    public Routine? countCoro, endgameCoro, nextGameCoro, showBtnsCoro;
    public MenuUI? menuUI;
    public IngameUI? ingameUI;
    public BackpackUI? backpackUI;
    public List<Weapon> weaponCreated => fight.weapons;
    public List<Weapon> previousSpawn => fight.lastDrops;
    public Color[] playerColors = new Color[4];
    public string[] bgSprites = [];
    public SpriteRenderer? mapBackground;
    public ShopCoinUI? shopcoin;
    public float reDropTime = 18f;
    public bool inGameplay;
    public MenuVisualEffectController? visualEffect;
    public DailyMissionController? dailyMission;
    public DailyRewardUI? dailyReward;
    public Template? explodingBox;
    public List<GameObject> createdBox => fight.crates;
    public ShowDamage? damageDisplay;
    public WatchVideoContinue? watchToContinue;
    public int FreePlayingWeaponID = -1;
    public RenderSystem? blur;
    public GameplayMode playingMode;
    public int levelID;
    public bool isWinQuickPlay;
    public Label? lbLevelOutMenu;
    public TweenPosition? CoinTween;
    public TweenPosition[] MenuButtonTween = [];
    public TweenScale? PlayButtonTween;
    public float sinceSpawnBox { get => fight.untilCrate; set => fight.untilCrate = value; }
    public bool callingEndGame;
    /// <summary>
    /// The match has begun to end (won or lost) and stays ended until the next one starts: unlike
    /// `callingEndGame` it holds behind the result too, where a fighter may still fall or be blown up.
    /// </summary>
    public bool matchEnded;
    public float sinceSpawnWeapon { get => fight.untilDrop; set => fight.untilDrop = value; }
    public bool allowSpawn { get => fight.dropping; set => fight.dropping = value; }
    /// <summary>The match waits on the weapon list: no one fights or is hurt until the player starts it.</summary>
    public bool WaitingForStart => inGameplay && ingameUI is { WaitingForStart: true };
    /// <summary>
    /// A match ended and its result screen came up, with the result it shows; the result screen has paid its coins
    /// by then (see <see cref="IngameUI.ShowPostGame"/>).
    /// </summary>
    public event Action<MatchResult>? OnMatchEnded;
    /// <summary>(victim, killer) of a death that counts for the match: not after it has begun to end.</summary>
    public event Action<CharacterInformation, CharacterInformation?>? OnMatchDeath;
    /// <summary>The match has just been won (true) or lost, once, before its result comes up.</summary>
    public event Action<bool>? OnMatchDecided;
    /// <summary>The menu came up (true the first time); the menu's backdrop listens.</summary>
    public event Action<bool>? OnMenuShown;
    /// <summary>A match or a versus round took the screen from the menu.</summary>
    public event Action? OnMenuLeft;
    /// <summary>Game seconds the arena and the stickmen take to slide into place at a wave change.</summary>
    public float slideSeconds = 0.8f;

    public int AlivePlayers
    {
        get
        {
            int n = 0;
            foreach (var p in players) if (p.IsAlive() && p.isAlive) n++;
            return n;
        }
    }

    CharacterInformation? Player => players[0];

    protected internal override void Awake()
    {
        PerEngine<Game>.Set(Engine, this);
        replay = new QuickPlayReplay(this);
        ModeCommands.Of(Engine).Serve(replay.Run);
        fight.Hit += OnStickmanHit;
        fight.Died += OnStickmanDie;
        var maps = mapPrefabs.Select(t => t.Get<Map>()!).ToList();
        gameSession = new QuickplayMode(maps);
        gameSession.OnLevelPointChange += ShowLevelProgress;
        shopcoin?.ShowCoinTopRight(true);
        Log.Debug("Coins Value here");
    }

    protected internal override void Start()
    {
        Time.TargetFrameRate = 60;
        PersistenData.SetOutfitLevel(0, 0);
        LoadMenu(true);
        Log.Info($"menu ready {ProcessClock.MillisecondsSinceStart:0} ms after the process started");
    }

    protected internal override void OnDestroy()
    {
        if (playerController != null) playerController.OnPowerUpUsed -= ShowPowerUpCount;
        gameSession.OnLevelPointChange -= ShowLevelProgress;
        if (stage != null)
        {
            stage.Hit -= OnStickmanHit;
            stage.Died -= OnStickmanDie;
        }
        PerEngine<Game>.Clear(Engine, this);
    }

    public void LoadMenu(bool start)
    {
        replay.Ended("left");
        ShowMenuLevel();
        ShowBlur(false);
        SetBackground(MenuBackground);
        inGameplay = false;
        shopcoin?.ShowCoinTopRight(true);
        StopAllRoutines();
        CancelInvoke(ShowCallRespawn);
        ClearOlds();
        menuUI?.Show();
        ingameUI?.Hide();
        OnMenuShown?.Invoke(start);
        if (dailyMission != null) Invoke(dailyMission.CheckMissions, 0.1f);
        if (dailyReward != null) Invoke(dailyReward.CheckOnMenuEntry, DailyRewardUI.MenuCheckDelay);
        showBtnsCoro = StartRoutine(ShowBtns(start));
    }

    public void ShowMenuLevel()
    {
        if (lbLevelOutMenu != null) LocalizedText.Bind(lbLevelOutMenu, "menu.level", gameSession.Level + 1);
    }

    public void LoadGameplay(GameplayMode mode, int levelID)
    {
        ShowBlur(true);
        playingMode = mode;
        this.levelID = levelID;
        LeaveMenu();
        menuUI?.Hide();
        ingameUI?.Show();
        StartNewGame();
    }

    /// <summary>Tells the menu's backdrop to go: a match or a versus round takes the screen.</summary>
    public void LeaveMenu() => OnMenuLeft?.Invoke();

    public void StartNewGame()
    {
        replay.BeforeStart();
        isWinQuickPlay = false;
        inGameplay = true;
        callingEndGame = false;
        matchEnded = false;
        // A continue offer still due from the last match would end this one.
        CancelInvoke(ShowCallRespawn);
        // A wave change cut short (the menu from its slow motion) would leave its slow time to this match.
        Time.TimeScale = 1f;
        Time.FixedDeltaTime = NormalStep;
        backpackUI?.InitBackPack(OwnedWeaponIds());
        playerController?.GameObject.SetActive(true);
        shopcoin?.ShowCoinTopRight(false);
        ClearOlds();
        StopAllRoutines();
        ingameUI?.ShowPreGame();
        SpawnPlayers();
        gameSession.ResetSessionData();
        CreateSession();
        fight.PlaceOnSpawns();
        ingameUI?.ShowPowerUpCount();
        fight.dropEvery = reDropTime;
        fight.StartDrops();
        allowSpawn = false;
        watchToContinue?.HidePanel();
        if (ingameUI?.sprLevelProgress != null) ingameUI.sprLevelProgress.FillAmount = 0f;
        ingameUI?.ShowPlayingInfo(gameSession.Level);
        HoldFighters();
        replay.Started();
    }

    /// <summary>The result screen's replay: resume, then a new match at the current level.</summary>
    public void Replay()
    {
        ResumeGame();
        StartNewGame();
    }

    /// <summary>The result screen's menu button.</summary>
    public void BackToMenu()
    {
        watchToContinue?.HidePanel();
        ResumeGame();
        LoadMenu(false);
    }

    List<int> OwnedWeaponIds()
    {
        var ids = new List<int>();
        foreach (var t in weaponPool)
        {
            var w = t.Get<Weapon>();
            if (w != null && PersistenData.GetWeaponLevel(w.id) >= 0) ids.Add(w.id);
        }
        return ids;
    }

    /// <summary>The stage is cleared: fighters, weapons, crates, the arena and the shots still flying.</summary>
    public void ClearOlds() => fight.Clear();

    /// <summary>The fight is made of the director's templates and settings.</summary>
    void Equip()
    {
        fight.fighterTemplate = playerPrefab;
        fight.arenaTemplates = mapPrefabs;
        fight.weaponPool = weaponPool;
        fight.crateTemplate = explodingBox;
    }

    public void SpawnPlayers()
    {
        if (playerPrefab == null) return;
        Equip();
        var slots = new FighterSlot?[4];
        for (int i = 0; i < 4; i++) slots[i] = new FighterSlot(i == 0 ? "You" : "Enemy " + (i + 1), playerColors[i], Computer: i != 0 && AllowComputer);
        fight.SpawnFighters(slots, brainsForHumans: false);
        if (ingameUI != null)
            for (int i = 0; i < 4; i++)
            {
                if (ingameUI.sprHealthBar[i] is { } bar) bar.Color = playerColors[i] with { A = 160 };
                if (ingameUI.lbName[i] is { } name) name.Color = playerColors[i];
            }
        playerController?.SetControl(Player!, players);
        for (int i = 0; i < 4; i++)
            players[i]!.characterHealth!.SetHealthBar(i == 0 ? 1f : EnemyBarScale, i == 0 ? PlayerBar : EnemyBar);
        Player!.characterHealth!.damageReduceMultiplier = PlayerDamageTaken;
        var outfits = Storage.instance?.outfits;
        if (outfits is { Count: > 0 })
        {
            int worn = PersistenData.UsingOutfit;
            Player.SetOutFit(outfits[worn >= 0 && worn < outfits.Count ? worn : 0]);
            for (int i = 1; i < 4; i++) players[i]!.SetOutFit(outfits[Rand.Range(0, outfits.Count)]);
        }
    }

    public void SetPlayersHealth()
    {
        var p = Player;
        if (p?.characterHealth == null) return;
        p.characterHealth.Respawn(gameSession.playerBaseHP * (1f + p.HpModifier / 100f));
        for (int i = 1; i < 4; i++) players[i]?.characterHealth?.Respawn(gameSession.GetLevelEnemyHealth());
    }

    public void CreateSession()
    {
        SetPlayersHealth();
        for (int i = 1; i < 4; i++)
        {
            var brain = players[i]?.GetComponent<AIController>();
            brain?.ResetDelay();
            brain?.ResetTarget();
        }
        playerController?.HideController(false);
        SpawnMap(gameSession.currentMapID);
    }

    public void SpawnMap(int mapID)
    {
        Equip();
        if (fight.SpawnArena(gameSession.currentMapID) is { } map) SetBackground(map.backgroundID);
    }

    void SetBackground(int index)
    {
        if (mapBackground != null && index >= 0 && index < bgSprites.Length) mapBackground.SpriteName = bgSprites[index];
    }

    public static void SetCharacterLayer(GameObject target, int layer) => Fight.SetLayer(target, layer);

    public void OnStickmanDie(CharacterInformation caller, CharacterInformation? attacker)
    {
        // Only a match's deaths count: the stage may hold fighters outside one (a test's, a replay's).
        if (!inGameplay || callingEndGame || matchEnded) return;
        var player = Player;
        OnMatchDeath?.Invoke(caller, attacker);
        if (playingMode != GameplayMode.QUICK_PLAY) return;
        if (caller == player)
        {
            Invoke(ShowCallRespawn, 0.5f);
            return;
        }
        if (player == null || !player.isAlive) return;
        gameSession.EnemyDie(attacker == player);
        if (AlivePlayers > 1) return;
        if (gameSession.IsCompleted())
        {
            isWinQuickPlay = true;
            EndGame();
        }
        else
        {
            StopRoutine(nextGameCoro);
            nextGameCoro = StartRoutine(coroNextWave());
        }
    }

    /// <summary>The player's controls: their power-ups change the counts shown.</summary>
    public void TakeControls(Controller controls)
    {
        if (playerController != null) playerController.OnPowerUpUsed -= ShowPowerUpCount;
        playerController = controls;
        controls.OnPowerUpUsed += ShowPowerUpCount;
    }

    void ShowPowerUpCount() => ingameUI?.ShowPowerUpCount();
    /// <summary>The weapon list is up: no one fights or is hurt until the player starts.</summary>
    void HoldFighters() => fight.Hold(WaitingForStart);

    /// <summary>Every accepted hit on a stickman of the match: the floating number shows what it took.</summary>
    public void OnStickmanHit(in Hit hit)
    {
        if (!hit.victim.isDemo)
            damageDisplay?.OnTakeDamage(hit.lost, hit.isHeadShot, hit.victim.headTransform?.Position ?? hit.victim.Transform.Position);
    }

    public void EndGame()
    {
        // Once: a second end (an offer that runs out as it is declined, a fall behind the result) would pay
        // the result again.
        if (matchEnded) return;
        matchEnded = true;
        // An ended match has no next wave: no new arena, no countdown that hands the controls back.
        if (nextGameCoro is { Running: true })
        {
            Time.TimeScale = 1f;
            Time.FixedDeltaTime = NormalStep;
        }
        StopRoutine(nextGameCoro);
        StopRoutine(countCoro);
        foreach (var p in players) if (p.IsAlive()) p.DeFreeze();
        // An ended match hurts nobody: no turret, shot or blast after "Level Completed!".
        foreach (var p in players) if (p.IsAlive() && p.characterHealth != null) p.characterHealth.EndingGame = true;
        OnMatchDecided?.Invoke(isWinQuickPlay);
        if (isWinQuickPlay)
        {
            ingameUI?.ShowTime(Localization.Get("hud.levelCompleted"), 2f);
        }
        else ingameUI?.ShowTime(Localization.Get("hud.levelFailed"), 1.5f);
        Player?.GetComponent<CharacterStep>()?.StopRunAnimation();
        StopRoutine(endgameCoro);
        endgameCoro = StartRoutine(coroEndgame());
    }

    public void TouchToStartGame()
    {
        // The screen changes at once; the fight starts its countdown at the next physics step.
        ingameUI?.ShowInplay();
        replay.Give(QuickPlayReplay.StartCode, FreePlayingWeaponID);
    }

    /// <summary>The computer brain plays for the player (autoplay); the controls stay out of its way.</summary>
    internal void HandPlayerToBrain()
    {
        if (Player?.GetComponent<AIController>() is { } brain && !brain.Enabled)
        {
            brain.Enabled = true;
            brain.RegisterEnemies(players);
            brain.ResetDelay();
        }
        if (playerController != null) playerController.Enabled = false;
    }

    /// <summary>The start button's countdown, as the player or a replay gave it.</summary>
    internal void BeginCountdown()
    {
        if (ingameUI is { WaitingForStart: true }) ingameUI.ShowInplay();
        HoldFighters();
        StopRoutine(countCoro);
        countCoro = StartRoutine(coroCount(0.75f));
    }

    public void PauseGame()
    {
        Time.TimeScale = 0f;
        playerController?.HideController(true);
    }

    public void ResumeGame()
    {
        Time.TimeScale = 1f;
        playerController?.ShowController();
    }

    public void ShowBlur(bool show)
    {
        var system = blur ?? Engine.GetSystem<RenderSystem>();
        if (system != null) system.Blur = show;
    }

    public void ShowLevelProgress(float current, float target)
    {
        if (ingameUI?.sprLevelProgress != null) ingameUI.sprLevelProgress.FillAmount = target > 0 ? current / target : 0f;
    }

    public void ShowMenuButtons(bool start)
    {
        StopRoutine(showBtnsCoro);
        showBtnsCoro = StartRoutine(ShowBtns(start));
    }

    protected internal override void Update()
    {
        RunSuddenDeath(Time.DeltaTime);
        if (!GameSettings.Dev) return;
        var player = Player;
        if (Input.GetKeyDown(Key.H))
            for (int i = 1; i < 4; i++) players[i]?.characterHealth?.TakeDamage(1000f, player, false);
        if (Input.GetKeyDown(Key.O) && weaponPool.Count > 0)
            SpawnWeapon(Rand.Range(0, weaponPool.Count), player, Vector3.Zero, true, 10);
    }
}
