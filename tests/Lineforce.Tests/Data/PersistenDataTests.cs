/*
 * Pins down how PersistenData maps its members to store keys, which defaults it returns for
 * missing or malformed values, and when its change events fire. Each test gets its own temporary
 * store and works from both sides: it writes through PersistenData and reads the raw key, or
 * plants a raw value and reads the member. Reopening the store shows that a value was really
 * saved. StoreKeysTests fixes the spelling of the keys, on which existing saves depend.
 */
using Lineforce.Data;
using Lineforce.Platform.Device;
using Lineforce.Platform.Store;
using Lineforce.Tests.Store;

namespace Lineforce.Tests.Data;

public sealed class PersistenDataTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so this gives every test here an
    /// empty store before its body runs.
    /// </summary>
    readonly TempStore temp = new();
    /// <summary>
    /// Looked up through temp on each use instead of being kept in a field, so that after a Reopen
    /// it gives the store temp holds then.
    /// </summary>
    KeyValueStore Store => temp.Store;

    /// <summary>
    /// Runs after a failed test as well. The clock is static state, so a time fixed by one test
    /// would otherwise carry over into later ones.
    /// </summary>
    public void Dispose()
    {
        DeviceClock.Reset();
        temp.Dispose();
    }

    /// <summary>
    /// In these defaults -1 means none: no weapon in use, a weapon or outfit not owned, no reward
    /// collected, no stars. Zero can't serve for that, because level 0 is an owned weapon and
    /// reward index 0 is a real day.
    /// </summary>
    [Fact]
    public void A_fresh_store_reads_as_a_first_start()
    {
        Assert.Equal(0, PersistenData.Coin);
        Assert.True(PersistenData.Sound);
        Assert.True(PersistenData.Music);
        Assert.Equal(0, PersistenData.Language);
        Assert.Equal(3, PersistenData.HealPowerUps);
        Assert.Equal(3, PersistenData.ImmoPowerUps);
        Assert.Equal(3, PersistenData.FreezePowerUps);
        Assert.Equal(0, PersistenData.UsingOutfit);
        Assert.Equal(-1, PersistenData.UsingWeapon);
        Assert.Equal(-1, PersistenData.GetWeaponLevel(0));
        Assert.Equal(-1, PersistenData.GetOutfitLevel(1));
        Assert.Equal(new DateTime(1990, 1, 1), PersistenData.DailyRewardDay);
        Assert.Equal(-1, PersistenData.DailyRewardProgress);
        Assert.Equal(Enumerable.Repeat(-1, 8), PersistenData.GetAdventureStars(0));
        Assert.Equal(0, PersistenData.GetAdventureStarCount(0));
        // The key was never written, reading it must not have written it either.
        Assert.False(Store.HasKey("UserCoin") || Store.HasKey("DailyRewardDay") || Store.HasKey("Adventure0"));
    }

    /// <summary>
    /// Pairs each key with a writer and a reader, so one test body can check them all. Weapon3 and
    /// Outfit12 stand for the numbered families, one with a single digit and one with two.
    /// </summary>
    public static TheoryData<string, Action<int>, Func<int>> IntMembers => new()
    {
        { "UserCoin", v => PersistenData.Coin = v, () => PersistenData.Coin },
        { "Language", v => PersistenData.Language = v, () => PersistenData.Language },
        { "HealPowerUps", v => PersistenData.HealPowerUps = v, () => PersistenData.HealPowerUps },
        { "ImmoPowerUps", v => PersistenData.ImmoPowerUps = v, () => PersistenData.ImmoPowerUps },
        { "FreezePowerUps", v => PersistenData.FreezePowerUps = v, () => PersistenData.FreezePowerUps },
        { "UsingOutfit", v => PersistenData.UsingOutfit = v, () => PersistenData.UsingOutfit },
        { "UsingWeapon", v => PersistenData.UsingWeapon = v, () => PersistenData.UsingWeapon },
        { "Weapon3", v => PersistenData.SetWeaponLevel(3, v), () => PersistenData.GetWeaponLevel(3) },
        { "Outfit12", v => PersistenData.SetOutfitLevel(12, v), () => PersistenData.GetOutfitLevel(12) },
    };

    [Theory, MemberData(nameof(IntMembers))]
    public void Int_members_live_under_their_key_and_survive_a_restart(string key, Action<int> write, Func<int> read)
    {
        // The writer is checked against the raw key and not through read(), because weapon levels
        // are limited on reading: -42 is stored as it is but would read back as -1.
        write(-42);
        Assert.Equal(-42, Store.GetInt(key, 0));
        // Planting the value behind the member's back tests the reader apart from the writer, and
        // a reader that returned a remembered -42 would fail.
        Store.SetInt(key, 17); // within the weapon levels, which stop at the highest real one
        Assert.Equal(17, read());
        temp.Reopen();
        Assert.Equal(17, read());
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void Sound_and_music_are_on_only_for_a_stored_1(int stored, bool on)
    {
        // Stored values other than 1 read as off, whereas a missing key reads as on, as the
        // first-start test shows. Treating any non-zero number as on would break the rows for 2
        // and -1.
        Store.SetInt("Sound", stored);
        Store.SetInt("Music", stored);
        Assert.Equal(on, PersistenData.Sound);
        Assert.Equal(on, PersistenData.Music);
    }

    [Fact]
    public void Sound_and_music_write_1_or_0()
    {
        PersistenData.Sound = false;
        PersistenData.Music = false;
        // The fallback 9 is neither of the allowed values, so a setter that wrote nothing would be
        // noticed.
        Assert.Equal((0, 0), (Store.GetInt("Sound", 9), Store.GetInt("Music", 9)));
        PersistenData.Sound = true;
        PersistenData.Music = true;
        Assert.Equal((1, 1), (Store.GetInt("Sound", 9), Store.GetInt("Music", 9)));
    }

    [Fact]
    public void Events_fire_after_the_value_is_stored_even_when_it_did_not_change()
    {
        // Other test classes write on other threads at the same time; count only this thread's events.
        int me = Environment.CurrentManagedThreadId;
        // Each handler reads the property back while the event is running, so the recorded text
        // shows both the value passed and the value already stored. An event raised before the
        // write would record the old number.
        var seen = new List<string>();
        Action<int> coin = v => { if (Environment.CurrentManagedThreadId == me) seen.Add($"coin {v} stored {PersistenData.Coin}"); };
        Action<int> language = v => { if (Environment.CurrentManagedThreadId == me) seen.Add($"language {v} stored {PersistenData.Language}"); };
        Action<bool> music = v => { if (Environment.CurrentManagedThreadId == me) seen.Add($"music {v} stored {PersistenData.Music}"); };
        PersistenData.OnCoinChange += coin;
        PersistenData.OnLanguageChange += language;
        PersistenData.OnMusicChange += music;
        // The events are static, so the handlers must come off even when an assertion or setter
        // throws, or they would stay attached through later tests.
        try
        {
            PersistenData.Coin = 5;
            // Setting the same amount again must still raise the event, hence two equal coin
            // entries in the expected list.
            PersistenData.Coin = 5;
            PersistenData.Language = 2;
            PersistenData.Music = false;
            // These raise nothing.
            PersistenData.Sound = false;
            PersistenData.HealPowerUps = 1;
            PersistenData.ImmoPowerUps = 1;
            PersistenData.FreezePowerUps = 1;
            PersistenData.UsingOutfit = 1;
            PersistenData.UsingWeapon = -1;
            PersistenData.SetWeaponLevel(1, 1);
            PersistenData.SetOutfitLevel(1, 1);
            PersistenData.SaveRewardProgress(0);
            PersistenData.SetLevelStar(0, 0, 3);
        }
        finally
        {
            PersistenData.OnCoinChange -= coin;
            PersistenData.OnLanguageChange -= language;
            PersistenData.OnMusicChange -= music;
        }
        Assert.Equal(["coin 5 stored 5", "coin 5 stored 5", "language 2 stored 2", "music False stored False"], seen);
    }

    /// <summary>
    /// Owned means a stored level of at least 0. Choosing a weapon that isn't owned leaves the
    /// previous choice in place instead of clearing it, which is why 2 is still in use after the
    /// attempts with 5 and 6.
    /// </summary>
    [Fact]
    public void Use_weapon_takes_only_an_owned_weapon_and_minus_1_always_clears()
    {
        PersistenData.SetWeaponLevel(2, 0); // owned at level 0
        PersistenData.SetWeaponLevel(4, 3);

        PersistenData.UseWeapon(2);
        Assert.Equal(2, PersistenData.UsingWeapon);
        PersistenData.UseWeapon(5); // never bought
        Assert.Equal(2, PersistenData.UsingWeapon);
        PersistenData.SetWeaponLevel(6, -1); // stored but not owned
        PersistenData.UseWeapon(6);
        Assert.Equal(2, PersistenData.UsingWeapon);
        PersistenData.UseWeapon(4);
        Assert.Equal(4, PersistenData.UsingWeapon);
        PersistenData.UseWeapon(-1);
        Assert.Equal(-1, PersistenData.UsingWeapon);

        // Puts a real weapon back in use first, since the choice is already -1 here and
        // StopUseWeapon would otherwise have nothing to change.
        PersistenData.UseWeapon(4);
        PersistenData.StopUseWeapon();
        Assert.Equal(-1, Store.GetInt("UsingWeapon", 0));
    }

    [Fact]
    public void A_daily_reward_saved_on_7_march_2024_with_index_2()
    {
        // One second before midnight, so the test also shows that the time of day is dropped: the
        // date reads back as plain 7 March. Month and day are written without leading zeros.
        DeviceClock.SetFixed(new DateTime(2024, 3, 7, 23, 59, 59));
        PersistenData.SaveRewardProgress(2);
        Assert.Equal("2024:3:7:2", Store.GetString("DailyRewardDay", ""));
        temp.Reopen();
        Assert.Equal(new DateTime(2024, 3, 7), PersistenData.DailyRewardDay);
        Assert.Equal(2, PersistenData.DailyRewardProgress);

        DeviceClock.SetFixed(new DateTime(2031, 12, 31, 0, 0, 0));
        // The index is stored without a range check, so -1 is written after the date like any
        // other.
        PersistenData.SaveRewardProgress(-1);
        Assert.Equal("2031:12:31:-1", Store.GetString("DailyRewardDay", ""));
    }

    // Texts changed outside the game: each reading falls back to its own default.
    [Theory]
    [InlineData("garbage", 1990, 1, 1, -1)]
    [InlineData("", 1990, 1, 1, -1)]
    [InlineData("2024:3:7", 2024, 3, 7, -1)]
    [InlineData("2024:3", 1990, 1, 1, -1)]
    [InlineData("2024:3:7:x", 2024, 3, 7, -1)]
    [InlineData("2024:13:1:2", 1990, 1, 1, 2)]
    [InlineData("2023:2:29:4", 1990, 1, 1, 4)]
    [InlineData("0:1:1:1", 1990, 1, 1, 1)]
    [InlineData("2024:3:7:99999999999", 2024, 3, 7, -1)]
    [InlineData("2024:3:7:2.5", 2024, 3, 7, -1)]
    [InlineData("2024-3-7-2", 1990, 1, 1, -1)]
    [InlineData("2024:03:07:02", 2024, 3, 7, 2)]
    [InlineData("2024:3:7:2:extra", 2024, 3, 7, 2)]
    [InlineData("2024:2:29:-3", 2024, 2, 29, -3)]
    public void A_daily_reward_text_that_does_not_parse_reads_as_its_default(string stored, int y, int m, int d, int index)
    {
        // The date comes from the first three fields and the index from the fourth, each judged
        // separately. "2024:13:1:2" loses its date but keeps index 2, while "2024:3:7:x" keeps its
        // date and loses the index. Leading zeros are accepted and a fifth field is ignored.
        Store.SetString("DailyRewardDay", stored);
        Assert.Equal(new DateTime(y, m, d), PersistenData.DailyRewardDay);
        Assert.Equal(index, PersistenData.DailyRewardProgress);
    }

    [Fact]
    public void A_daily_reward_stored_as_the_wrong_kind_reads_as_never_collected()
    {
        // The key normally holds text. A number stored there must lead to the defaults, not to an
        // exception or to a date made from its digits.
        Store.SetInt("DailyRewardDay", 20240307);
        Assert.Equal(new DateTime(1990, 1, 1), PersistenData.DailyRewardDay);
        Assert.Equal(-1, PersistenData.DailyRewardProgress);
    }

    [Fact]
    public void Stars_only_ever_go_up_and_are_stored_joined_by_colons()
    {
        PersistenData.SetLevelStar(1, 0, 2);
        PersistenData.SetLevelStar(1, 3, 3);
        PersistenData.SetLevelStar(1, 0, 1); // lower: ignored
        PersistenData.SetLevelStar(1, 3, 3); // equal: ignored
        PersistenData.SetLevelStar(1, 7, 0); // 0 beats "no stars"
        PersistenData.SetLevelStar(1, 5, -2); // below "no stars": ignored

        // Four of the six calls leave entries behind or confirm them: level 0 keeps 2, level 3
        // keeps 3 and level 7 moves from -1 to 0. The untouched levels are written out as -1, so
        // the record has its full eight entries.
        Assert.Equal("2:-1:-1:3:-1:-1:-1:0", Store.GetString("Adventure1", ""));
        Assert.Equal([2, -1, -1, 3, -1, -1, -1, 0], PersistenData.GetAdventureStars(1));
        // The total is 2 + 3 + 0. Entries of -1 are skipped, as adding them in would give 0 here.
        Assert.Equal(5, PersistenData.GetAdventureStarCount(1));
        Assert.Equal("Adventure1", PersistenData.getKeyAdventure(1));
        Assert.Equal(0, PersistenData.GetAdventureStarCount(0));
    }

    [Theory]
    [InlineData("3:1:2", new[] { 3, 1, 2 }, 6)]
    [InlineData("1:-1:1:-1:1:-1:1:-1:1:-1:1", new[] { 1, -1, 1, -1, 1, -1, 1, -1, 1, -1, 1 }, 6)]
    [InlineData("1:x:3", new[] { 1, -1, 3 }, 4)]
    [InlineData("1::3", new[] { 1, -1, 3 }, 4)]
    [InlineData("", new[] { -1, -1, -1, -1, -1, -1, -1, -1 }, 0)]
    [InlineData("stars", new[] { -1 }, 0)]
    [InlineData("-2:3", new[] { -2, 3 }, 1)]
    public void A_star_record_keeps_its_stored_length_and_bad_entries_read_as_no_stars(string stored, int[] stars, int count)
    {
        // A stored record is read at its own length, whether three entries or eleven, and is not
        // padded to eight. Just -1 is left out of the count: "-2:3" gives 1 because -2 is added
        // like any other number.
        Store.SetString("Adventure4", stored);
        Assert.Equal(stars, PersistenData.GetAdventureStars(4));
        Assert.Equal(count, PersistenData.GetAdventureStarCount(4));
    }

    [Fact]
    public void Setting_a_star_repairs_bad_entries_and_lengthens_a_short_record()
    {
        // Index 4 lies beyond a record of three, so the write extends it to five entries. The
        // unreadable entry at index 1 and the gap at index 3 both become -1, while the existing 1
        // and 3 are kept.
        Store.SetString("Adventure2", "1:x:3");
        PersistenData.SetLevelStar(2, 4, 2);
        Assert.Equal("1:-1:3:-1:2", Store.GetString("Adventure2", ""));

        PersistenData.SetLevelStar(2, -1, 3); // no such level: nothing changes
        Assert.Equal("1:-1:3:-1:2", Store.GetString("Adventure2", ""));
    }

    [Fact]
    public void Erasing_the_store_returns_to_a_first_start()
    {
        PersistenData.Coin = 900;
        PersistenData.Sound = false;
        PersistenData.SetWeaponLevel(1, 2);
        PersistenData.SaveRewardProgress(3);
        // Erases through Prefs, not through PersistenData, so any value PersistenData remembered
        // for itself would outlive the erase and fail the checks below.
        Prefs.DeleteAll();
        Assert.Equal(0, PersistenData.Coin);
        Assert.True(PersistenData.Sound);
        Assert.Equal(-1, PersistenData.GetWeaponLevel(1));
        Assert.Equal(-1, PersistenData.DailyRewardProgress);
    }
}

public sealed class StoreKeysTests
{
    /// <summary>
    /// The number is appended without padding or separators and keeps its minus sign. A different
    /// format, such as a thousands separator in 1000, would look for saved values under another
    /// key.
    /// </summary>
    [Theory]
    [InlineData("Weapon3", 3)]
    [InlineData("Weapon0", 0)]
    [InlineData("Weapon-1", -1)]
    [InlineData("Weapon1000", 1000)]
    public void Numbered_keys_are_prefix_and_plain_decimal(string expected, int n) => Assert.Equal(expected, StoreKeys.Weapon(n));

    [Fact]
    public void Every_family_uses_its_own_prefix()
    {
        // The spellings are written out here on purpose instead of being built from constants, so
        // that renaming a prefix, which would orphan values already saved, fails the test.
        Assert.Equal(
            ["Outfit0", "Adventure2", "DailyMissionProgress0", "DailyMissionAmount1", "DailyMissionType0", "DailyMissionCollect2", "PowerUpHeal"],
            [StoreKeys.Outfit(0), StoreKeys.Adventure(2), StoreKeys.DailyMissionProgress(0), StoreKeys.DailyMissionAmount(1),
             StoreKeys.DailyMissionType(0), StoreKeys.DailyMissionCollect(2), StoreKeys.PowerUp("Heal")]);
        // Some keys exist both as a constant and through a builder. The two must agree, or one
        // caller would write where another doesn't read.
        Assert.Equal(StoreKeys.Outfit0, StoreKeys.Outfit(0));
        Assert.Equal(StoreKeys.PowerUpImmortal, StoreKeys.PowerUp("Immortal"));
    }
}
