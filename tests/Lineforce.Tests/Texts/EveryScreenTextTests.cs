using System.Numerics;
using System.Text.RegularExpressions;
using Lineforce.Data;
using Lineforce.Match;
using Lineforce.Platform.Ads;
using Lineforce.Platform.Device;
using Lineforce.Platform.Render;
using Lineforce.Platform.Scene;
using Lineforce.Platform.UI;
using Lineforce.Screens;
using Lineforce.Services;
using Lineforce.Tests.Adverts;
using Lineforce.Tests.UI;
using Lineforce.Versus;
using PScreen = Lineforce.Platform.Render.Screen;

namespace Lineforce.Tests.Texts;

/// <summary>
/// Every screen of the game in every language, on the 1280 × 720 reference screen and measured with the shipped
/// font as the window draws it: no English left where the language has its own text, no text running out of its
/// box, none shrunk below a readable size, none covered by a badge drawn over it.
/// </summary>
[Collection("toast")]
public class EveryScreenTextTests
{
    /// <summary>The smallest line height a player reads comfortably on the reference screen.</summary>
    public const float MinReadable = 14f;

    static readonly ShippedFontMeasure Font = new();
    static readonly StringTable Table = GameTexts.Load();

    public static TheoryData<int> Languages()
    {
        var data = new TheoryData<int>();
        for (int i = 0; i < Table.LanguageCount; i++) data.Add(i);
        return data;
    }

    /// <summary>The English texts a language has its own words for: the whole text, or its pattern with the blanks filled.</summary>
    sealed class Leftovers
    {
        readonly HashSet<string> exact = new();
        readonly List<(Regex pattern, string key)> patterns = new();

        public Leftovers(int language)
        {
            if (language == 0) return;
            foreach (var key in Table.Keys)
            {
                string en = Table.Get(key, 0), own = Table.Get(key, language);
                if (!Table.Has(key, language) || own == en || !en.Any(char.IsLetter)) continue;
                if (!en.Contains('{')) exact.Add(en);
                else
                {
                    var parts = Regex.Split(en, @"\{\d+\}").Select(Regex.Escape);
                    patterns.Add((new Regex("^" + string.Join("(.+)", parts) + "$", RegexOptions.Singleline), key));
                }
            }
        }

        public bool Has(string text) => exact.Contains(text) || patterns.Any(p => p.pattern.IsMatch(text));
    }

    /// <summary>The texts a language's table can make: its rows whole, or with their blanks filled.</summary>
    sealed class Known
    {
        readonly HashSet<string> exact = new();
        readonly List<Regex> patterns = new();

        public Known(int language)
        {
            foreach (var key in Table.Keys)
            {
                string own = Table.Get(key, language);
                if (!own.Contains('{')) { exact.Add(own.Trim()); foreach (var line in own.Split('\n')) exact.Add(line.Trim()); }
                else
                    foreach (var line in own.Split('\n'))
                        patterns.Add(new Regex("^" + string.Join("(.*)", Regex.Split(line.Trim(), @"\{\d+\}").Select(Regex.Escape)) + "$", RegexOptions.Singleline));
            }
        }

        /// <summary>A text with a word in it that the table does not make: written in the code, in English.</summary>
        public bool Makes(string text) =>
            !Regex.IsMatch(text, @"\p{L}{3,}") || exact.Contains(text) || patterns.Any(p => p.IsMatch(text)) || AllNames(text);

        /// <summary>Names that stay as they are in every language: the game's, the languages' own, keys' and pad buttons'.</summary>
        static readonly string[] Names = Enum.GetValues<Key>().Select(ControlBindings.KeyName)
            .Concat(Enum.GetValues<PadButton>().Select(ControlBindings.PadName)).Concat(Table.Names).Append("LINEFORCE").Append("Esc")
            .Where(n => n.Length > 0).Distinct().OrderByDescending(n => n.Length).ToArray();

        /// <summary>A key badge ("W  Space  ↑"), a pad button or a language's name: nothing but names.</summary>
        static bool AllNames(string text)
        {
            foreach (var n in Names) text = text.Replace(n, " ");
            return !Regex.IsMatch(text, @"\p{L}{2,}");
        }
    }

    sealed class Check(int language)
    {
        readonly Leftovers english = new(language);
        readonly Known known = new(language);
        public readonly List<string> Faults = new();
        readonly HashSet<string> told = new();

        /// <summary>A fault is told once, with the first screen it was seen on.</summary>
        void Fault(string where, string what)
        {
            if (told.Add(what)) Faults.Add($"{where}: {what}");
        }
        public int Seen;

        static string Path(GameObject go) => go.Transform.Parent == null ? go.Name : Path(go.Transform.Parent.GameObject) + "/" + go.Name;

        /// <summary>Every label shown now, on every canvas.</summary>
        public void Screen(Engine engine, string where)
        {
            var canvas = Font.Canvas;
            foreach (var c in engine.FindObjectsOfType<Canvas>())
            {
                if (!c.IsActiveAndEnabled) continue;
                foreach (var label in c.GetComponentsInChildren<Label>())
                {
                    // A faint ghost of a title behind it is decoration, not a text to read.
                    if (!label.IsActiveAndEnabled || label.PlainText.Trim().Length == 0 || label.Color.A < 40) continue;
                    Seen++;
                    var text = label.PlainText;
                    string at = $"\"{text.Replace("\n", "\\n")}\" ({Path(label.GameObject)})";
                    foreach (var line in text.Split('\n'))
                        if (english.Has(line.Trim())) Fault(where, $"{at}: English left");
                        else if (language > 0 && !known.Makes(line.Trim())) Fault(where, $"{at}: not from the texts table");
                    var (size, topLeft, extent) = label.DrawnText(canvas);
                    // A row scrolled out of its list's window is not drawn.
                    if (label.GetComponentInParent<ScrollView>() is { } list)
                    {
                        var (v, vs) = list.Widget.ScreenRect;
                        if (topLeft.Y + extent.Y <= v.Y || topLeft.Y >= v.Y + vs.Y || topLeft.X + extent.X <= v.X || topLeft.X >= v.X + vs.X) continue;
                    }
                    if (size < MinReadable) Fault(where, $"{at}: drawn at {size:0.0} px");
                    var (boxAt, box) = label.Widget.ScreenRect;
                    const float slack = 1f;
                    if (box.X > 0 && extent.X > box.X + slack) Fault(where, $"{at}: {extent.X:0} px wide in a box of {box.X:0}");
                    if (label.WordWrap && box.Y > 0 && extent.Y > box.Y + slack) Fault(where, $"{at}: {extent.Y:0} px high in a box of {box.Y:0}");
                    if (topLeft.X < -slack || topLeft.Y < -slack || topLeft.X + extent.X > PScreen.ReferenceWidth + slack
                        || topLeft.Y + extent.Y > PScreen.ReferenceHeight + slack)
                        Fault(where, $"{at}: off the screen");
                    CoveredBy(label, topLeft, extent, where, at);
                }
            }
        }

        /// <summary>A picture drawn after the text, beside it in its button or card (a badge), must not lie over it.</summary>
        void CoveredBy(Label label, Vector2 topLeft, Vector2 extent, string where, string at)
        {
            var holder = label.Transform.Parent;
            if (holder == null) return;
            bool after = false;
            foreach (var image in holder.GameObject.GetComponentsInChildren<Image>())
            {
                if (image.Transform == holder) continue;
                if (!after)
                {
                    // Only what is drawn later: the images that come after the label among its holder's children.
                    after = IsAfter(image.Transform, label.Transform, holder);
                    if (!after) continue;
                }
                if (!image.IsActiveAndEnabled || image.Color.A < 40 || image.Widget.Alpha <= 0) continue;
                var (a, s) = image.Widget.ScreenRect;
                bool overlap = a.X < topLeft.X + extent.X && topLeft.X < a.X + s.X && a.Y < topLeft.Y + extent.Y && topLeft.Y < a.Y + s.Y;
                if (overlap) Fault(where, $"{at}: covered by {image.GameObject.Name}");
            }
        }

        static bool IsAfter(Transform t, Transform label, Transform holder)
        {
            int Index(Transform x) { while (x.Parent != holder) x = x.Parent!; return x.GetSiblingIndex(); }
            return Index(t) > Index(label);
        }

        /// <summary>Texts an advert draws straight onto the screen.</summary>
        public void Drawn(IEnumerable<(string text, Vector2 topLeft, float size)> texts, string where)
        {
            foreach (var (text, topLeft, size) in texts)
            {
                Seen++;
                string at = $"\"{text}\"";
                if (english.Has(text.Trim())) Fault(where, $"{at}: English left");
                else if (language > 0 && !known.Makes(text.Trim())) Fault(where, $"{at}: not from the texts table");
                if (size < MinReadable) Fault(where, $"{at}: drawn at {size:0.0} px");
                float w = Font.MeasureText(text, size).X;
                if (topLeft.X < 0 || topLeft.X + w > PScreen.ReferenceWidth || topLeft.Y < 0 || topLeft.Y + size > PScreen.ReferenceHeight)
                    Fault(where, $"{at}: off the screen");
                // The interstitial's Continue stays within its button.
                var (button, extent) = (AdNetworks.ContinueAt, AdNetworks.ContinueSize);
                if (text == Localization.Get("ads.continueEnter") && (topLeft.X < button.X || topLeft.X + w > button.X + extent.X))
                    Fault(where, $"{at}: wider than its button");
            }
        }
    }

    /// <summary>Clicks on nothing, only shows: each step puts a screen up the way the game does.</summary>
    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_screen_in_every_language_is_in_that_language_and_fits(int language)
    {
        Input.Reset();
        Toast.Clear();
        using var f = new AdFixture(store: s =>
        {
            // Something owned, something not: the shop and the weapon list show both kinds of row.
            s.SetInt("UserCoin", 5000);
            s.SetInt(StoreKeys.Privacy, 1);
        });
        var g = f.Game;
        PersistenData.Language = language;
        var check = new Check(language);
        // Every match of the walk is recorded, so the results offer it again and the menu lists it.
        string replays = Path.Combine(Path.GetTempPath(), "lineforce-tests", "texts-replays-" + Guid.NewGuid().ToString("N"));
        var recorder = Lineforce.Replay.ReplayRecorder.Of(f.Match.Engine);
        (recorder.Enabled, recorder.Library) = (true, new Lineforce.Replay.ReplayLibrary(replays));
        new GameObject("Replay keys").AddComponent<ReplayShortcut>();
        try
        {
            Walk(f, g, check);
        }
        finally
        {
            PersistenData.Language = 0;
            try { Directory.Delete(replays, true); } catch (IOException) { }
        }
        Assert.True(check.Seen > 300, $"only {check.Seen} texts looked at");
        Assert.True(check.Faults.Count == 0, $"{Table.Names[language]}:\n" + string.Join("\n", check.Faults.Distinct()));
    }

    static void Walk(AdFixture f, Game g, Check check)
    {
        var engine = f.Match.Engine;
        void Look(string where, int frames = 45) { f.Frames(frames); check.Screen(engine, where); }
        var menu = g.menuUI!;
        var buttons = menu.smallButtons!;

        // The menu, bare and with everything that can stand on it.
        f.Seconds(1.5f);
        g.dailyMission!.tweener!.GameObject.SetActive(true); // a mission reward waits: the badge
        Look("menu");
        menu.ratePrompt!.SetActive(true);
        Look("menu, rate prompt");
        menu.ratePrompt.SetActive(false);
        buttons.RateUsPanelOpen(); Look("rate panel"); buttons.ClosePanel();
        buttons.ExitPanelOpen(); Look("quit question"); buttons.ClosePanel();
        buttons.PrivacyPanelOpen(); Look("privacy notice"); buttons.CloseGDPRPanel();
        var bonus = engine.FindObjectOfType<WatchAdsPopUpControll>()!;
        bonus.WatchAdsPopOpen(-1); Look("video bonus"); bonus.WatchAdsPopClose();

        // Each panel.
        menu.ShowOptions(); Look("options"); menu.options!.ClickHide();
        f.Seconds(0.5f); // the menu's buttons rise back in behind the next panel
        var rebind = engine.FindObjectOfType<RebindUI>(includeInactive: true)!;
        rebind.Open(quick: true); Look("controls, quick play"); rebind.ShowPage(false); Look("controls, versus"); rebind.Close();
        menu.ShowDailyMission(); Look("daily missions"); menu.achievements!.HidePanel();
        g.dailyReward!.Show(2); Look("reward calendar", 150); g.dailyReward.Hide();
        var shop = menu.shopItem!;
        menu.OpenShop();
        foreach (var type in (ShopItemType[])[ShopItemType.Weapon, ShopItemType.Outfit, ShopItemType.PowerUp])
        {
            shop.Show(type);
            Look($"shop, {type}", 30);
            // Each row's details: bought or not, affordable or not, the last level, a milestone.
            foreach (var row in shop.currentListing!.ToList())
            {
                row.ClickItem();
                Look($"shop, {type}, {row.GetComponentInChildren<Label>()!.PlainText}", 1);
            }
        }
        shop.HideShop();
        f.Frames(2);

        // Versus: the lobby with a player and a computer, its online states, then a match to its result.
        var online = engine.FindObjectOfType<Lineforce.Online.OnlineLobbyUI>()!;
        online.loopbackOnly = true;
        Lineforce.Tests.Online.OnlineLobbyStates.Walk(f.Frames, online, where => Look(where, 1));
        var director = engine.FindObjectOfType<VersusDirector>()!;
        director.StartMatch([Lineforce.Tests.Versus.VersusKit.Computer(), Lineforce.Tests.Versus.VersusKit.Computer(1)], 1);
        Assert.True(f.RunUntil(() => director.phase == VersusPhase.Fight, 10f));
        Look("versus fight");
        Lineforce.Tests.Versus.VersusKit.Kill(director.fighters[1]!, director.fighters[0]);
        Assert.True(f.RunUntil(() => director.phase == VersusPhase.Result, 10f));
        Look("versus result");
        Assert.True(director.hud!.watchReplayButton!.GameObject.ActiveInHierarchy, "the versus result offers no replay");
        director.ToMenu();
        f.Frames(3);

        // A quick-play match: the weapon list, the fight, a pause, the continue offer, a lost and a won result.
        PersistenData.SetWeaponLevel(g.weaponPool[0].Get<Lineforce.Combat.Weapon>()!.id, 0);
        g.LoadGameplay(GameplayMode.QUICK_PLAY, -1);
        Look("weapon list", 30);
        g.ingameUI!.StartPlayGame();
        Assert.True(f.RunUntil(() => g.playerController!.canControl, 4f));
        Look("fight");
        g.backpackUI!.ClickBackPack();
        Assert.True(g.backpackUI.foldOut!.ActiveSelf);
        Look("backpack", 20);
        g.backpackUI.ClickBackPack();
        g.ingameUI.PauseFight(); Look("paused"); g.ingameUI.ResumeFromPause();
        f.Frames(2);
        g.players[0]!.characterHealth!.TakeDamage(1000f, g.players[1], false);
        Assert.True(f.RunUntil(() => g.watchToContinue!.shown, 1f));
        f.Seconds(5.5f);
        Look("continue offer");
        g.watchToContinue!.NoThanks();
        Assert.True(f.RunUntil(() => g.ingameUI.postGame, 4f));
        f.Networks.CloseShowing();
        f.Seconds(2.5f); // an interstitial may wait on its close
        f.Networks.CloseShowing();
        Look("result, lost", 60);
        Assert.True(g.ingameUI.watchReplayButton!.GameObject.ActiveInHierarchy, "the result offers no replay");
        g.ingameUI.videoRow!.SetActive(true);
        Look("result, lost, video row");
        g.ingameUI.Replay();
        if (g.ingameUI.WaitingForStart) g.ingameUI.StartPlayGame();
        Assert.True(f.RunUntil(() => g.playerController!.canControl, 4f));
        for (int i = 1; i < 4; i++) g.players[i]!.characterHealth!.TakeDamage(1000f, g.players[0], false);
        Assert.True(f.RunUntil(() => g.ingameUI.postGame, 6f) || g.isWinQuickPlay);
        Assert.True(f.RunUntil(() => g.ingameUI.postGame, 30f));
        f.Networks.CloseShowing();
        f.Seconds(2.5f);
        f.Networks.CloseShowing();
        Look("result, won", 60);

        // The list of the walk's matches, from the menu's button.
        g.ingameUI.ToMenu();
        f.Seconds(1.5f);
        menu.Press(menu.replaysButton!);
        f.Frames(2);
        var replays = engine.FindObjectOfType<ReplaysPanel>()!;
        Assert.True(replays.Open, "the Replays button opened nothing");
        Look("replays");
        replays.Hide();

        Adverts(f, check);
    }

    /// <summary>The adverts, drawn as the window draws them: each kind from each network, and the banner.</summary>
    static void Adverts(AdFixture f, Check check)
    {
        var engine = f.Match.Engine;
        var texts = new List<(string text, Vector2 topLeft, float size)>();
        engine.AddSystem(new RenderSystem(new ShippedFontMeasure { Drawn = texts }));
        void Draw(string where)
        {
            texts.Clear();
            f.Networks.Draw();
            Assert.True(texts.Count > 0, $"{where}: nothing drawn");
            check.Drawn(texts.ToList(), where);
        }
        f.Game.LoadMenu(false);
        f.Frames(1);
        f.Game.menuUI!.ratePrompt!.SetActive(false); // this visit's question would hold the banner back
        Assert.True(f.RunUntil(() => AdmobIntilization.bannerView is { Visible: true }, 10f), "no banner on the menu");
        Draw("menu with its banner");
        var ad = AdmobIntilization.instance!;
        Assert.True(f.RunUntil(() => ad.HasRewardedAvaiable() && ad.HasAdmobInterstialAvaible() && Advertisement.IsReady(WatchVideo.RewardedPlacement) && Advertisement.IsReady(), 5f));
        foreach (var (name, show) in new (string, Action)[]
        {
            ("first network's video", () => ad.ShowRewardedAds()),
            ("first network's interstitial", () => ad.ShowInterstialAd()),
            ("second network's video", () => Advertisement.Show(WatchVideo.RewardedPlacement)),
            ("second network's interstitial", () => Advertisement.Show()),
        })
        {
            Assert.True(f.RunUntil(() => f.Networks.Showing == null, 3f));
            f.Seconds(3f);
            show();
            f.Frames(2);
            Assert.NotNull(f.Networks.Showing);
            Draw(name);
            f.Seconds(2.5f);
            Draw(name + ", later");
            f.Networks.CloseShowing();
            f.Frames(2);
        }
    }
}
