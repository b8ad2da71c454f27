using Lineforce.Combat;
using Lineforce.Data;
using Lineforce.Match;
using Lineforce.Platform;
using Lineforce.Platform.Device;
using Lineforce.Platform.Maths;
using Lineforce.Platform.Render;
using Lineforce.Platform.Scene;
using Lineforce.Platform.Store;
using Lineforce.Platform.UI;
using Lineforce.Stickman;

namespace Lineforce.Screens;

/// <summary>
/// The in-match screen: the weapon choice before a match, the fight's health bars, level bar, big texts and
/// controls, and the result with the coins it pays. The director switches between the three panels.
/// </summary>
public sealed class IngameUI : GameUI
{
    public const float ListResetDelay = 0.05f;
    public static readonly Color WinTitle = new(255, 234, 0), LoseTitle = new(200, 200, 200);

    public Game? game;
    /// <summary>The quick play's keys, given to the pads and shown on them.</summary>
    public BoundKeys? boundKeys;
    public GameObject? panelPregame, panelInplay, panelPostGame;
    /// <summary>Shown while the fight is paused with Esc.</summary>
    public GameObject? panelPause;
    public const string PausedTitle = "Paused";
    public GameObject? stars, starsFade;
    public GameObject? panelSelectWeapon;
    public GameObject? x2CoinButton;
    /// <summary>The result's "Play again".</summary>
    public GameObject? playAgainButton;
    /// <summary>Watches the match just played again; the replays show it when there is one.</summary>
    public Button? watchReplayButton;
    public Label? lbCLevel;
    public Label? lbTime;
    public List<Transform> guideObjects = new();
    public ScrollView? scrView;
    public GameObject? grid;
    public Template? selectWeaponPrefab;
    public int currentCoinEarned;
    public int currentMultiplier;
    public TweenScale? selectWeaponTweener;
    public List<Tween> tweenItems = new();
    public Image? sprLevelProgress;
    public Label? lbMissionLevel, lbMissionKill, lbMissionDamage, lbMissionHeadshot;
    public Label? lbLevelCoin, lbKillCoin, lbDamageCoin, lbHeadShotCoin;
    /// <summary>The flat coins of every result, on a row of their own.</summary>
    public Label? lbBonusCoin;
    /// <summary>The row of the multiplier's coins, shown once a video has paid them.</summary>
    public GameObject? videoRow;
    public Label? lbMissionVideo, lbVideoCoin;
    public Label? lbWinOrLose;
    public Label? lbTotalCoin;
    public Label? MylbWinOrLose;
    public Label? lbCoinVideo;
    public Label? lbGetMulti;
    public Grid? gridBtn;
    /// <summary>Shows the touch buttons to a player on the mouse or touch, hides them from one on keys.</summary>
    public TouchControlsShown? touchControls;
    public GameObject? RateDialog;
    public Image? sprWeapon;
    public Weapon? showingFreeWeapon;
    public List<SelectWeaponPrefab>? currentListing;
    public Image?[] sprHealthBar = new Image?[4];
    public Label?[] lbName = new Label?[4];
    public Label?[] lbPowerUpCount = new Label?[3];
    public Grid? gridPowerUps;

    /// <summary>The store page the rating dialog opens; none is set while the game has no store page.</summary>
    public string? rateUrl;
    /// <summary>The lagging part of each health bar, which shows a hit's size for a moment.</summary>
    public Image?[] healthTrail = new Image?[4];
    /// <summary>Each fighter's card, faded when the fighter is down.</summary>
    public Widget?[] healthCards = new Widget?[4];
    public Tween? inplayFade, postGameFade;
    public TweenScale? timeScaleTween;
    public TweenAlpha? timeAlphaTween;
    /// <summary>Drop shadows that repeat the big texts, so they read over any arena.</summary>
    public Label? timeShadow, titleShadow;
    /// <summary>The run buttons and the ammunition display the controller uses.</summary>
    public Control.MyButton? leftButton, rightButton;
    public Label? lbAmountAmmo;
    /// <summary>The font has no infinity sign, so bare hands show this picture in place of the ammunition.</summary>
    public Image? ammoInfinity;

    // What the autoplay report and the tests read back.
    public int playedLevel;
    public bool won;
    public ResultCoins lastCoins;
    /// <summary>The match the result card shows.</summary>
    public MatchResult lastResult;

    readonly float[] shownHealth = new float[4], trailHealth = new float[4];
    long panelChangedFrame = -1;

    public bool postGame => GameObject.ActiveSelf && panelPostGame is { ActiveSelf: true };
    public bool inPlay => GameObject.ActiveSelf && panelInplay is { ActiveSelf: true };
    /// <summary>The weapon list is up and waits for the player to start.</summary>
    public bool WaitingForStart => GameObject.ActiveSelf && panelPregame is { ActiveSelf: true } && panelSelectWeapon is { ActiveSelf: true };

    public static int PlayerRate
    {
        get => Prefs.GetInt(StoreKeys.PlayerRate, 0);
        set => Prefs.SetInt(StoreKeys.PlayerRate, value);
    }

    /// <summary>The player has gone to rate, from the result's card or from the menu's prompt or button.</summary>
    public static bool HasRated => PlayerRate == 1 || Prefs.GetInt(StoreKeys.RateUs, 0) != 0;

    void ShowPanel(GameObject? on)
    {
        panelPregame?.SetActive(on == panelPregame);
        panelInplay?.SetActive(on == panelInplay);
        panelPostGame?.SetActive(on == panelPostGame);
        // A key that switched panels must not also press something on the new one.
        panelChangedFrame = Time.FrameCount;
    }

    public void ShowPreGame()
    {
        ShowPanel(panelPregame);
        // Power-ups bought since the last match come back; the director's count then hides the empty ones.
        foreach (var label in lbPowerUpCount) label?.Transform.Parent?.GameObject.SetActive(true);
        ShowSelectWeapon();
    }

    public void ShowSelectWeapon()
    {
        if (LoadOwnedWeaponList())
        {
            panelSelectWeapon?.SetActive(true);
            if (panelSelectWeapon != null)
            {
                // The list's scale tween and its fade play together.
                Tween.ResetAll(panelSelectWeapon);
                Tween.PlayAll(panelSelectWeapon, true);
            }
            // A video's free weapon means nothing to a match watched again: its start is in the file.
            sprWeapon?.Transform.Parent?.GameObject.SetActive(!Watched);
            ShowTryFreeWeapon();
        }
        else
        {
            panelSelectWeapon?.SetActive(false);
            StartPlayGame();
        }
    }

    public void StartPlayGame()
    {
        game?.TouchToStartGame();
        ClearList();
    }

    public bool LoadOwnedWeaponList()
    {
        var pool = game?.weaponPool;
        if (pool == null || !pool.Any(t => t.Get<Weapon>() is { } w && PersistenData.GetWeaponLevel(w.id) >= 0)) return false;
        currentListing ??= new List<SelectWeaponPrefab>();
        AddItem(null);
        foreach (var t in pool)
            if (t.Get<Weapon>() is { } w && PersistenData.GetWeaponLevel(w.id) >= 0) AddItem(w);
        Invoke(ResetPositionList, ListResetDelay);
        return true;
    }

    void AddItem(Weapon? weapon)
    {
        if (selectWeaponPrefab == null || grid == null) return;
        var go = selectWeaponPrefab.Instantiate(System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity, grid.Transform);
        var item = go.GetComponent<SelectWeaponPrefab>()!;
        item.SetItem(weapon, this);
        currentListing!.Add(item);
    }

    public void ClearList()
    {
        if (currentListing == null) return;
        foreach (var item in currentListing)
            if (item.IsAlive())
            {
                // Out of the grid at once, so a list built in the same frame lays out without them.
                item.GameObject.SetActive(false);
                Destroy(item.GameObject);
            }
        currentListing.Clear();
    }

    public void ResetPositionList() => scrView?.ScrollToStart();

    public void UseWeapon(int weaponID)
    {
        PersistenData.UseWeapon(weaponID);
        if (currentListing == null) return;
        foreach (var item in currentListing) if (item.IsAlive()) item.ShowUsing();
    }

    /// <summary>Moves the choice up or down the list (the keyboard's way of clicking an entry).</summary>
    public void MoveChoice(int step)
    {
        if (currentListing is not { Count: > 0 }) return;
        int at = currentListing.FindIndex(i => i.IsUsing);
        int next = at < 0 ? 0 : Math.Clamp(at + step, 0, currentListing.Count - 1);
        currentListing[next].ClickItem();
        if (scrView != null && currentListing.Count > 1)
            scrView.NormalizedPosition = new System.Numerics.Vector2(0f, next / (float)(currentListing.Count - 1));
    }

    public void ShowInplay()
    {
        ShowPanel(panelInplay);
        game?.ShowBlur(false);
        if (inplayFade != null) { inplayFade.ResetToBeginning(); inplayFade.PlayForward(); }
    }

    public void ShowPlayingInfo(int level)
    {
        if (lbCLevel != null) lbCLevel.Text = Localization.Format("hud.level", level + 1);
    }

    public void ShowTime(string time, float duration)
    {
        if (lbTime == null) return;
        lbTime.Text = time;
        if (timeAlphaTween != null)
        {
            timeAlphaTween.Duration = duration;
            // Fully shown while it pops in; the fade follows the pop.
            timeAlphaTween.Stop();
            timeAlphaTween.Factor = 0f;
            if (time.Length == 0) timeAlphaTween.Factor = 1f;
        }
        if (timeScaleTween != null)
        {
            timeScaleTween.ResetToBeginning();
            timeScaleTween.PlayForward();
        }
    }

    public void ShowPowerUpCount()
    {
        int[] stock = [PersistenData.HealPowerUps, PersistenData.ImmoPowerUps, PersistenData.FreezePowerUps];
        for (int i = 0; i < 3; i++)
        {
            var label = lbPowerUpCount[i];
            if (label == null) continue;
            if (stock[i] == 0) label.Transform.Parent?.GameObject.SetActive(false);
            else label.Text = "x" + stock[i];
        }
        gridPowerUps?.Reposition();
    }

    public void ShowPostGame(int level, bool win)
    {
        game?.ShowBlur(true);
        ShowPanel(panelPostGame);
        playedLevel = level;
        won = win;
        if (postGameFade != null) { postGameFade.ResetToBeginning(); postGameFade.PlayForward(); }
        var me = game?.players[0];
        if (me != null) ShowGameStats(me, level, win);
    }

    public void ShowGameStats(CharacterInformation info, int level, bool win)
    {
        if (game == null || game.playingMode == GameplayMode.QUICK_PLAY)
        {
            lastResult = MatchResult.Of(level, win, info.kills, info.damage, info.headShots);
            lastCoins = lastResult.Coins;
            SetLabel(lbMissionLevel, Localization.Format("result.levelCompleted", level + 1));
            if (lbMissionLevel != null) lbMissionLevel.Color = win ? Color.White : Color.White.Fade(0.5f);
            SetLabel(lbLevelCoin, lastCoins.Level.ToString());
            SetLabel(lbMissionKill, Localization.Format("result.kills", info.kills));
            SetLabel(lbKillCoin, lastCoins.Kills.ToString());
            SetLabel(lbMissionDamage, Localization.Format("result.damage", MathX.RoundToInt(info.damage)));
            SetLabel(lbDamageCoin, lastCoins.Damage.ToString());
            SetLabel(lbMissionHeadshot, Localization.Format("result.headshots", info.headShots));
            SetLabel(lbHeadShotCoin, lastCoins.Headshots.ToString());
            SetLabel(lbBonusCoin, ResultCoins.Flat.ToString());
            videoRow?.SetActive(false);
            currentCoinEarned = lastCoins.Total;
            Log.Debug("Here coins are extra added");
            SetLabel(lbTotalCoin, "+" + currentCoinEarned);
            SetLabel(lbWinOrLose, Localization.Get(win ? "result.win" : "result.lose"));
            SetLabel(MylbWinOrLose, Localization.Get(win ? "result.winBig" : "result.loseBig"));
            stars?.SetActive(win);
            if (win) stars?.GetComponent<PlaySoundScript>()?.OnStateEnter();
            starsFade?.SetActive(!win);
            if (lbWinOrLose != null) lbWinOrLose.Color = win ? WinTitle : LoseTitle;
            Wallet.Pay(lastResult);
            currentMultiplier = Rand.Range(4, 11);
            SetLabel(lbCoinVideo, "+" + MathX.MultiplySaturating(currentCoinEarned, currentMultiplier));
            SetLabel(lbGetMulti, Localization.Format("result.multiply", currentMultiplier));
            // A match watched again pays into the replay's own store, which goes with it: nothing to offer there,
            // and playing it again would start from that store, not from the one the match began with.
            x2CoinButton?.SetActive(!Watched);
            playAgainButton?.SetActive(!Watched);
            gridBtn?.Reposition();
        }
        RateDialog?.SetActive(!HasRated && !Watched);
        foreach (var t in tweenItems)
        {
            t.ResetToBeginning();
            t.PlayForward();
        }
    }

    static void SetLabel(Label? label, string text)
    {
        if (label != null) label.Text = text;
    }

    /// <summary>The offer to multiply the coins: it asks for a video, whose receiver on the button pays.</summary>
    public void GetMoreCoinEndgame() => x2CoinButton?.GetComponent<Services.RewardReceiver>()?.WatchRewardedVideo();

    /// <summary>What the offer pays once a video has been watched.</summary>
    public void RewardMoreCoins()
    {
        int extra = MathX.MultiplySaturating(currentMultiplier, currentCoinEarned);
        Wallet.Pay(extra);
        Log.Debug("Hide!");
        x2CoinButton?.SetActive(false);
        // The card then shows what was paid in all: the video's row joins the sum and the total grows by it.
        SetLabel(lbMissionVideo, Localization.Format("result.video", currentMultiplier));
        SetLabel(lbVideoCoin, extra.ToString());
        SetLabel(lbTotalCoin, "+" + MathX.AddSaturating(currentCoinEarned, extra));
        if (videoRow != null)
        {
            videoRow.SetActive(true);
            Tween.ResetAll(videoRow);
            Tween.PlayAll(videoRow, true);
        }
    }

    public void Replay()
    {
        if (!Watched) game?.Replay();
    }

    /// <summary>The match on screen is a replay: the viewer's keys and offers are not the match's.</summary>
    bool Watched => game?.replay?.Playing == true;

    public void ToMenu() => game?.BackToMenu();

    public void RateNow()
    {
        string? link = rateUrl ?? Engine.FindObjectOfType<Services.KZSO>()?.url ?? Services.AdsIds.rates_us;
        // Only a page that really opened counts as rated; otherwise the dialog may ask again next time.
        if (!Links.Open(link)) { Toast.Show(Localization.Get("menu.linkFailed")); return; }
        PlayerRate = 1;
        RateDialog?.SetActive(false);
    }

    public void ShowTryFreeWeapon()
    {
        if (game == null || game.weaponPool.Count == 0) return;
        game.FreePlayingWeaponID = -1;
        showingFreeWeapon = game.weaponPool[Rand.Range(0, game.weaponPool.Count)].Get<Weapon>();
        if (sprWeapon != null && showingFreeWeapon != null)
            (sprWeapon.Sprite, sprWeapon.Color) = (showingFreeWeapon.NewWeaponImage, SelectWeaponPrefab.TintOf(showingFreeWeapon));
    }

    /// <summary>The free try asks for a video; its receiver on the offer starts the match with the weapon.</summary>
    public void TryFreeWeaponAndStart() => sprWeapon?.Transform.Parent?.GameObject.GetComponent<Services.RewardReceiver>()?.WatchRewardedVideo();

    /// <summary>What the free try does once a video has been watched.</summary>
    public void StartWithFreeWeapon()
    {
        if (game == null || showingFreeWeapon == null) return;
        game.FreePlayingWeaponID = showingFreeWeapon.id;
        game.TouchToStartGame();
        ClearList();
    }

    public void ShowProgress(float amount, float total)
    {
        if (sprLevelProgress != null) sprLevelProgress.FillAmount = total == 0 ? 0f : Math.Clamp(amount / total, 0f, 1f);
    }

    public override void Hide()
    {
        ClearList();
        // Left for the menu from the result, the result goes too: shown again with the next match, it would bring
        // its interstitial up over that match's start.
        panelPostGame?.SetActive(false);
        base.Hide();
    }

    protected internal override void LateUpdate()
    {
        if (timeShadow != null && lbTime != null) timeShadow.Text = lbTime.Text;
        if (titleShadow != null && lbWinOrLose != null) titleShadow.Text = lbWinOrLose.Text;
        if (lbAmountAmmo != null && ammoInfinity != null)
        {
            bool infinite = lbAmountAmmo.Text == Control.Controller.Infinity;
            ammoInfinity.GameObject.SetActive(infinite);
            lbAmountAmmo.Color = lbAmountAmmo.Color with { A = (byte)(infinite ? 0 : 255) };
        }
    }

    protected internal override void Update()
    {
        AnimateHealth();
        if (Time.FrameCount == panelChangedFrame) return;
        if (WaitingForStart)
        {
            if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Space)) StartPlayGame();
            else if (Input.GetKeyDown(Key.Up) || Input.GetKeyDown(Key.W)) MoveChoice(-1);
            else if (Input.GetKeyDown(Key.Down) || Input.GetKeyDown(Key.S)) MoveChoice(1);
            else if (Input.GetKeyDown(Key.Escape)) ToMenu();
        }
        else if (postGame)
        {
            if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Space)) Replay();
            else if (Input.GetKeyDown(Key.Escape)) ToMenu();
        }
        else if (Paused)
        {
            if (Input.GetKeyDown(Key.Escape) || Input.GetKeyDown(Key.Enter)) ResumeFromPause();
            else if (Input.GetKeyDown(Key.M)) MenuFromPause();
        }
        else if (Input.GetKeyDown(Key.Escape)) PauseFight();
    }

    public bool Paused => panelPause is { ActiveSelf: true };

    /// <summary>Pauses only a fight in progress, with the player in control, and never a replay (it has a pause of
    /// its own): pausing a countdown or a continue offer and resuming would hand the controls back early, and the
    /// wave change after a cleared wave runs on real seconds, so it would give the time back behind the pause.</summary>
    public void PauseFight()
    {
        if (game == null || Watched || !inPlay || game.callingEndGame || game.nextGameCoro is { Running: true }
            || game.playerController is not { canControl: true }) return;
        game.PauseGame();
        panelPause?.SetActive(true);
        panelChangedFrame = Time.FrameCount;
    }

    public void ResumeFromPause()
    {
        if (!Paused) return;
        panelPause?.SetActive(false);
        panelChangedFrame = Time.FrameCount;
        game?.ResumeGame();
    }

    public void MenuFromPause()
    {
        if (!Paused) return;
        panelPause?.SetActive(false);
        game?.BackToMenu();
    }

    /// <summary>The bars follow the fighters' health quickly; the trail behind them catches up slowly, so a hit shows its size.</summary>
    void AnimateHealth()
    {
        if (game == null || !inPlay) return;
        float dt = Time.UnscaledDeltaTime;
        for (int i = 0; i < 4; i++)
        {
            var p = game.players[i];
            float target = p.IsAlive() && p.characterHealth is { maxHealth: > 0 } h ? Math.Clamp(h.currentHealth / h.maxHealth, 0f, 1f) : 0f;
            shownHealth[i] = MoveTo(shownHealth[i], target, 3f * dt, 12f * dt);
            if (sprHealthBar[i] is { } bar) bar.FillAmount = shownHealth[i];
            trailHealth[i] = trailHealth[i] < shownHealth[i] ? shownHealth[i] : MoveTo(trailHealth[i], shownHealth[i], 0.6f * dt, 0f);
            if (healthTrail[i] is { } trail && sprHealthBar[i] is { } under)
            {
                // The trail covers only the part just lost, right of the bar.
                var w = trail.Widget;
                float full = under.Widget.Size.X;
                w.Position = under.Widget.Position + new System.Numerics.Vector2(full * shownHealth[i], 0f);
                w.Size = new System.Numerics.Vector2(full * (trailHealth[i] - shownHealth[i]), under.Widget.Size.Y);
            }
            if (healthCards[i] is { } card) card.Alpha = p.IsAlive() && p.isAlive ? 1f : 0.45f;
        }
    }

    static float MoveTo(float from, float to, float step, float proportional)
    {
        float d = to - from;
        float move = MathF.Sign(d) * MathF.Min(MathF.Abs(d), step + MathF.Abs(d) * proportional);
        return from + move;
    }
}
