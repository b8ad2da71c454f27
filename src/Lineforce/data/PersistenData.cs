using System.Globalization;
using Lineforce.Platform;
using Lineforce.Platform.Device;
using Lineforce.Platform.Store;

namespace Lineforce.Data;

/// <summary>
/// The player's own data, read from and written to the store on every call; nothing is kept here
/// but the three event lists. A stored text that does not parse (edited outside the game) reads as
/// its default: the daily-reward date as 1 January 1990, its day index as -1, a star entry as -1.
/// </summary>
public static class PersistenData
{
    public const string DailyRewardDateDefault = "1990:1:1:0";
    public const string DailyRewardIndexDefault = "1990:1:1:-1";
    public const string AdventureDefault = "-1:-1:-1:-1:-1:-1:-1:-1";
    static readonly DateTime DefaultRewardDate = new(1990, 1, 1);

    /// <summary>Raised with the new balance after every write of <see cref="Coin"/>, changed or not.</summary>
    // Per thread, like the store behind them: parallel tests each run a game of their own, and one game's
    // coin write must not reach another's listeners.
    [ThreadStatic] static Action<int>? onCoinChange, onLanguageChange;
    [ThreadStatic] static Action<bool>? onMusicChange;
    public static event Action<int>? OnCoinChange { add => onCoinChange += value; remove => onCoinChange -= value; }
    public static event Action<int>? OnLanguageChange { add => onLanguageChange += value; remove => onLanguageChange -= value; }
    public static event Action<bool>? OnMusicChange { add => onMusicChange += value; remove => onMusicChange -= value; }

    /// <summary>The balance, never below 0: a negative one stored (an edited store) reads as 0, with a warning.</summary>
    public static int Coin
    {
        get
        {
            int coins = Prefs.GetInt(StoreKeys.UserCoin, 0);
            if (coins >= 0) return coins;
            Prefs.Current?.WarnOnce(StoreKeys.UserCoin, $"store: the coin balance is {coins}; reading it as 0");
            return 0;
        }
        set
        {
            Prefs.SetInt(StoreKeys.UserCoin, value);
            onCoinChange?.Invoke(value);
        }
    }

    /// <summary>
    /// Adds <paramref name="delta"/> coins (a payment when negative) in one read-modify-write of the store, so a
    /// change made meanwhile elsewhere is never lost; the balance saturates and never goes below 0. Raises
    /// <see cref="OnCoinChange"/> and returns the new balance.
    /// </summary>
    public static int AddCoins(int delta)
    {
        int coins = 0;
        Prefs.Transaction(() =>
        {
            // A negative balance stored reads as 0 (see Coin), so the sum starts from there too.
            coins = Prefs.AddInt(StoreKeys.UserCoin, delta, 0, floor: 0);
            // Said before the change is committed: a process killed after this line leaves this balance or the one before.
            Log.Info($"coins: {delta.ToString("+0;-0;0", CultureInfo.InvariantCulture)}, balance {coins.ToString(CultureInfo.InvariantCulture)}");
        });
        onCoinChange?.Invoke(coins);
        return coins;
    }

    /// <summary>Runs <paramref name="body"/> as one transaction of the store: a purchase's payment and what it buys
    /// are saved together or, after a crash, not at all (see <see cref="KeyValueStore.Transaction"/>).</summary>
    public static void Transaction(Action body) => Prefs.Transaction(body);

    /// <summary>On only when the stored value is exactly 1.</summary>
    public static bool Sound
    {
        get => Prefs.GetInt(StoreKeys.Sound, 1) == 1;
        set => Prefs.SetInt(StoreKeys.Sound, value ? 1 : 0);
    }

    public static bool Music
    {
        get => Prefs.GetInt(StoreKeys.Music, 1) == 1;
        set
        {
            Prefs.SetInt(StoreKeys.Music, value ? 1 : 0);
            onMusicChange?.Invoke(value);
        }
    }

    public static int Language
    {
        get => Prefs.GetInt(StoreKeys.Language, 0);
        set
        {
            Prefs.SetInt(StoreKeys.Language, value);
            onLanguageChange?.Invoke(value);
        }
    }

    public static int HealPowerUps
    {
        get => Prefs.GetInt(StoreKeys.HealPowerUps, 3);
        set
        {
            Prefs.SetInt(StoreKeys.HealPowerUps, value);
            Log.Debug("hereeeeeeeeeee");
        }
    }

    public static int ImmoPowerUps
    {
        get => Prefs.GetInt(StoreKeys.ImmoPowerUps, 3);
        set => Prefs.SetInt(StoreKeys.ImmoPowerUps, value);
    }

    public static int FreezePowerUps
    {
        get => Prefs.GetInt(StoreKeys.FreezePowerUps, 3);
        set => Prefs.SetInt(StoreKeys.FreezePowerUps, value);
    }

    /// <summary>The local date (at midnight) the last daily reward was collected; 1 January 1990 when never.</summary>
    public static DateTime DailyRewardDay
    {
        get
        {
            string[] f = Prefs.GetString(StoreKeys.DailyRewardDay, DailyRewardDateDefault).Split(':');
            if (f.Length >= 3 && TryInt(f[0], out int y) && TryInt(f[1], out int m) && TryInt(f[2], out int d)
                && y is >= 1 and <= 9999 && m is >= 1 and <= 12 && d >= 1 && d <= DateTime.DaysInMonth(y, m))
                return new DateTime(y, m, d);
            return DefaultRewardDate;
        }
    }

    /// <summary>The day index of the last collected daily reward; -1 when never.</summary>
    public static int DailyRewardProgress
    {
        get
        {
            string[] f = Prefs.GetString(StoreKeys.DailyRewardDay, DailyRewardIndexDefault).Split(':');
            return f.Length >= 4 && TryInt(f[3], out int index) ? index : -1;
        }
    }

    public static void SaveRewardProgress(int saveProg) =>
        // One reading of the clock, so a save at midnight cannot mix two days.
        SaveRewardProgress(saveProg, DeviceClock.Now);

    /// <summary>The same for a given day: finishing a collection that a crash interrupted on an earlier day.</summary>
    public static void SaveRewardProgress(int saveProg, DateTime today)
    {
        string text = string.Format(CultureInfo.InvariantCulture, "{0}:{1}:{2}:{3}", today.Year, today.Month, today.Day, saveProg);
        Prefs.SetString(StoreKeys.DailyRewardDay, text);
        Log.Debug(text);
    }

    public static int UsingOutfit
    {
        get => Prefs.GetInt(StoreKeys.UsingOutfit, 0);
        set => Prefs.SetInt(StoreKeys.UsingOutfit, value);
    }

    /// <summary>The weapon handed over at the start of a match; -1 for none.</summary>
    public static int UsingWeapon
    {
        get => Prefs.GetInt(StoreKeys.UsingWeapon, -1);
        set => Prefs.SetInt(StoreKeys.UsingWeapon, value);
    }

    /// <summary>Starts matches with <paramref name="weaponID"/> if it is owned; -1 clears the choice.</summary>
    public static void UseWeapon(int weaponID)
    {
        if (weaponID == -1) UsingWeapon = -1;
        else if (GetWeaponLevel(weaponID) >= 0) UsingWeapon = weaponID;
    }

    public static void StopUseWeapon() => UsingWeapon = -1;

    /// <summary>The highest upgrade level: the shop offers no upgrade from here on.</summary>
    public const int MaxWeaponLevel = 19;

    /// <summary>-1 when not owned, else the upgrade level. A stored level beyond the real ones (an edited store)
    /// reads as the nearest real one: above the highest as the highest, below -1 as not owned.</summary>
    public static int GetWeaponLevel(int id) => Math.Clamp(Prefs.GetInt(StoreKeys.Weapon(id), -1), -1, MaxWeaponLevel);
    public static void SetWeaponLevel(int id, int level) => Prefs.SetInt(StoreKeys.Weapon(id), level);

    /// <summary>-1 when not owned, else the level.</summary>
    public static int GetOutfitLevel(int id) => Prefs.GetInt(StoreKeys.Outfit(id), -1);
    public static void SetOutfitLevel(int id, int level) => Prefs.SetInt(StoreKeys.Outfit(id), level);

    public static string getKeyAdventure(int id) => StoreKeys.Adventure(id);

    /// <summary>One entry per level as stored, -1 for a level without stars (or one that does not parse).</summary>
    public static int[] GetAdventureStars(int adventureID)
    {
        string text = Prefs.GetString(getKeyAdventure(adventureID), AdventureDefault);
        if (string.IsNullOrWhiteSpace(text)) text = AdventureDefault;
        string[] parts = text.Split(':');
        var stars = new int[parts.Length];
        for (int i = 0; i < parts.Length; i++) stars[i] = TryInt(parts[i], out int s) ? s : -1;
        return stars;
    }

    /// <summary>The sum of the entries that are not -1.</summary>
    public static int GetAdventureStarCount(int adventureID)
    {
        int sum = 0;
        foreach (int s in GetAdventureStars(adventureID)) if (s != -1) sum += s;
        return sum;
    }

    /// <summary>Raises level <paramref name="levelID"/> to <paramref name="newStar"/> if that is more; never lowers it.</summary>
    /// <remarks>A level past the end of the record lengthens it, the new levels without stars.</remarks>
    public static void SetLevelStar(int adventureID, int levelID, int newStar)
    {
        if (levelID < 0)
        {
            Log.Warn($"star record {getKeyAdventure(adventureID)}: level {levelID} does not exist; nothing changed");
            return;
        }
        int[] stars = GetAdventureStars(adventureID);
        if (levelID >= stars.Length)
        {
            int old = stars.Length;
            Array.Resize(ref stars, levelID + 1);
            Array.Fill(stars, -1, old, stars.Length - old);
        }
        if (newStar > stars[levelID]) stars[levelID] = newStar;
        var parts = new string[stars.Length];
        for (int i = 0; i < stars.Length; i++) parts[i] = stars[i].ToString(CultureInfo.InvariantCulture);
        Prefs.SetString(getKeyAdventure(adventureID), string.Join(":", parts));
    }

    static bool TryInt(string s, out int value) =>
        int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
}

/// <summary>
/// Every key the game stores, spelled once. Keys with a number are the prefix followed directly by
/// the number in decimal (weapon 3 is "Weapon3").
/// </summary>
public static class StoreKeys
{
    // Kept by PersistenData.
    public const string UserCoin = "UserCoin";
    public const string Sound = "Sound";
    public const string Music = "Music";
    public const string Language = "Language";
    public const string HealPowerUps = "HealPowerUps";
    public const string ImmoPowerUps = "ImmoPowerUps";
    public const string FreezePowerUps = "FreezePowerUps";
    public const string DailyRewardDay = "DailyRewardDay";
    public const string UsingOutfit = "UsingOutfit";
    public const string UsingWeapon = "UsingWeapon";
    public const string WeaponPrefix = "Weapon";
    public const string OutfitPrefix = "Outfit";
    public const string AdventurePrefix = "Adventure";

    // Kept by other components.
    /// <summary>int, default 0: quick-play levels won.</summary>
    public const string QuickPlayLevel = "QuickPlayLevel";
    /// <summary>int, default -1: group of the last arena chosen.</summary>
    public const string LastPlayedGroup = "LastPlayedGroup";
    /// <summary>int: written 0 at every start of the match director, so outfit 0 is always owned.</summary>
    public const string Outfit0 = "Outfit0";
    /// <summary>int, default 0: "PowerUp" + type name (Heal, Immortal, Freeze); written by the shop, read by nobody.</summary>
    public const string PowerUpPrefix = "PowerUp";
    public const string PowerUpHeal = "PowerUpHeal";
    public const string PowerUpImmortal = "PowerUpImmortal";
    public const string PowerUpFreeze = "PowerUpFreeze";
    /// <summary>text, default <see cref="MissionDayDefault"/>: day:month:year of the current mission set.</summary>
    public const string MissionDay = "MissionDay";
    public const string MissionDayDefault = "1:1:1970";
    /// <summary>float, default 0, + slot number.</summary>
    public const string DailyMissionProgressPrefix = "DailyMissionProgress";
    /// <summary>float, default 0, + slot number.</summary>
    public const string DailyMissionAmountPrefix = "DailyMissionAmount";
    /// <summary>int, default 0, + slot number: the mission type value.</summary>
    public const string DailyMissionTypePrefix = "DailyMissionType";
    /// <summary>int, default 0, + slot number: 1 once collected.</summary>
    public const string DailyMissionCollectPrefix = "DailyMissionCollect";
    /// <summary>int, default 0: 1 once the rate button was used.</summary>
    public const string PlayerRate = "PlayerRate";
    /// <summary>int, default 0: 1 once the privacy notice was closed.</summary>
    public const string Privacy = "privacy";
    /// <summary>int, default 0: 1 once the rating link was opened.</summary>
    public const string RateUs = "rateus";
    /// <summary>float, default <see cref="TimeShowAdDefault"/>: minimum seconds between interstitial adverts.</summary>
    public const string TimeShowAd = "TimeShowAd";
    public const float TimeShowAdDefault = 60f;
    /// <summary>text, default "": a daily collection being paid, so a crash in the middle finishes it at the next start.</summary>
    public const string DailyPayout = "DailyPayout";
    // A rewarded-video lock stores int 1 under its own object name once watched (default 0).

    // Made once: a run mission's progress is written on every frame of a run, and levels are read item by item.
    static readonly NumberedKeys WeaponKeys = new(WeaponPrefix), OutfitKeys = new(OutfitPrefix), AdventureKeys = new(AdventurePrefix),
        ProgressKeys = new(DailyMissionProgressPrefix), AmountKeys = new(DailyMissionAmountPrefix),
        TypeKeys = new(DailyMissionTypePrefix), CollectKeys = new(DailyMissionCollectPrefix);

    public static string Weapon(int id) => WeaponKeys[id];
    public static string Outfit(int id) => OutfitKeys[id];
    public static string Adventure(int id) => AdventureKeys[id];
    public static string DailyMissionProgress(int slot) => ProgressKeys[slot];
    public static string DailyMissionAmount(int slot) => AmountKeys[slot];
    public static string DailyMissionType(int slot) => TypeKeys[slot];
    public static string DailyMissionCollect(int slot) => CollectKeys[slot];
    public static string PowerUp(string typeName) => PowerUpPrefix + typeName;

    /// <summary>A prefix and a number as one key; the first few hundred numbers are kept once made.
    /// Shared by all threads: two threads making the same key at once each get an equal text.</summary>
    sealed class NumberedKeys(string prefix)
    {
        const int Kept = 256;
        readonly string?[] made = new string?[Kept];

        public string this[int n] => (uint)n < Kept ? made[n] ??= Make(n) : Make(n);

        string Make(int n) => prefix + n.ToString(CultureInfo.InvariantCulture);
    }
}
