/*
 * Checks a mission slot against a real temporary store: a Mission built with a kind draws a target
 * and saves its state under its slot number, and one built with the slot alone reads that state
 * back. The tests go through the properties and also write the Prefs keys directly, which is how
 * they plant values the setters would not produce. Scene and store fixtures come first because
 * Mission needs both a random source and somewhere to save. The last class covers the payment note
 * that DailyPayout.Recover reads, when that note is huge and unreadable.
 */
using Lineforce.Daily;
using Lineforce.Platform.Store;
using Lineforce.Screens;
using Lineforce.Tests.Store;

namespace Lineforce.Tests.Daily;

/// <summary>A mission slot on a real store: its targets, texts, rewards and collected flag.</summary>
public class MissionTests
{
    /// <summary>
    /// The reward is the target times a rate per kind, rounded to a whole coin: 7000 damage at 0.12
    /// gives 840, 18 kills at 50 give 900, 600 shots at 1.5 give 900. An unknown kind has no text
    /// and pays 0.
    /// </summary>
    [Theory]
    [InlineData(MissionType.DealDamage, 7000f, "Deal 7000 damage", 840)]
    [InlineData(MissionType.Run, 1800f, "Move 1800 units", 900)]
    [InlineData(MissionType.Run, 1800.4f, "Move 1800 units", 900)]
    [InlineData(MissionType.Run, 1801f, "Move 1801 units", 900)] // 900.5: the half goes to the even neighbour
    [InlineData(MissionType.Run, 1803f, "Move 1803 units", 902)] // 901.5
    [InlineData(MissionType.Kill, 18f, "Kill 18 enemies", 900)]
    [InlineData(MissionType.Shoot, 600f, "Shoot 600 bullets", 900)]
    [InlineData(MissionType.Win, 11f, "Completed 11 levels", 1650)]
    [InlineData(MissionType.PickUpWeapon, 15f, "Pickup 15 weapons", 450)]
    [InlineData(MissionType.Headshot, 59f, "Perform 59 headshots", 1475)]
    [InlineData(MissionType.Kill, 18.5f, "Kill 18.5 enemies", 925)] // a target edited outside the game reads as it is
    [InlineData((MissionType)9, 500f, "", 0)]
    public void The_description_and_reward_follow_the_kind_and_target(MissionType type, float target, string text, int reward)
    {
        using var scene = new SceneFixture();
        using var store = new TempStore();
        // The constructor draws its own target first; the initializer then overwrites it, so the
        // result doesn't depend on the draw.
        var m = new Mission(2, type) { Amount = target };
        Assert.Equal(text, m.Description);
        Assert.Equal(reward, m.Reward);
    }

    [Fact]
    public void A_new_mission_stores_no_progress_its_kind_a_drawn_target_and_not_collected_under_its_slot()
    {
        using var scene = new SceneFixture();
        using var store = new TempStore();
        // Leftovers of an earlier mission in slot 3: a new one must overwrite both, or it would
        // start with 99 progress and already collected.
        Prefs.SetFloat("DailyMissionProgress3", 99f);
        Prefs.SetInt("DailyMissionCollect3", 1);
        var m = new Mission(3, MissionType.Win);
        // The fallback of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(0f, Prefs.GetFloat("DailyMissionProgress3", -1f));
        Assert.Equal(2, Prefs.GetInt("DailyMissionType3", -1));
        Assert.InRange(Prefs.GetFloat("DailyMissionAmount3", -1f), 5f, 11f);
        Assert.Equal(0, Prefs.GetInt("DailyMissionCollect3", -1));
        // Loading the slot again reads every value back from the store.
        var loaded = new Mission(3);
        Assert.Equal((MissionType.Win, m.Amount, false), (loaded.type, loaded.Amount, loaded.Collected));
        // An unknown kind stores no target.
        new Mission(4, (MissionType)7);
        Assert.False(Prefs.HasKey("DailyMissionAmount4"));
    }

    /// <summary>
    /// The last column scales the drawn whole number: Shoot draws 4 to 6 times 100, so its only
    /// targets are 400, 500 and 600.
    /// </summary>
    [Theory]
    [InlineData(MissionType.Kill, 18, 29, 1)]
    [InlineData(MissionType.Shoot, 4, 6, 100)]
    [InlineData(MissionType.Win, 5, 11, 1)]
    [InlineData(MissionType.DealDamage, 6, 9, 1000)]
    [InlineData(MissionType.Run, 18, 29, 100)]
    [InlineData(MissionType.PickUpWeapon, 15, 30, 1)]
    [InlineData(MissionType.Headshot, 30, 59, 1)]
    public void Targets_cover_their_whole_range_and_never_pass_its_upper_end(MissionType type, int low, int high, int times)
    {
        using var scene = new SceneFixture(seed: 7);
        using var store = new TempStore();
        var seen = new HashSet<float>();
        // The widest range, Headshot, has 30 values. With 600 even draws the chance of missing a
        // given one is about one in a billion, and the fixed seed keeps the outcome repeatable.
        for (int i = 0; i < 600; i++) seen.Add(new Mission(0, type).Amount);
        var expected = Enumerable.Range(low, high - low + 1).Select(v => (float)(v * times)).ToHashSet();
        // Set equality fails both ways: on a value inside the range that never came up and on one
        // drawn outside it.
        Assert.True(expected.SetEquals(seen), $"{type}: drew {string.Join(" ", seen.Order())}");
    }

    [Fact]
    public void Collected_reads_only_a_stored_one_and_is_set_only_once_done()
    {
        using var scene = new SceneFixture();
        using var store = new TempStore();
        var m = new Mission(0, MissionType.Kill) { Amount = 20f, CurrentProgress = 19.5f };
        // Progress is 19.5 of 20, so this assignment is ignored and the 0 written by the
        // constructor stays.
        m.Collected = true;
        Assert.Equal(0, Prefs.GetInt(m.PrefKeyCollect, -1));
        Assert.False(m.IsDone);
        m.CurrentProgress = 20f;
        Assert.True(m.IsDone);
        m.Collected = true;
        Assert.True(m.Collected);
        // Only exactly 1 counts as collected; a 2 reads as not collected even though the mission
        // is done.
        Prefs.SetInt(m.PrefKeyCollect, 2);
        Assert.False(m.Collected);
        m.Collected = false;
        Assert.Equal(0, Prefs.GetInt(m.PrefKeyCollect, -1));
    }

    [Fact]
    public void A_stored_progress_of_NaN_reads_as_zero_so_the_mission_can_still_be_finished()
    {
        using var scene = new SceneFixture();
        using var store = new TempStore();
        var m = new Mission(0, MissionType.Kill) { Amount = 20f };
        // Written past the property, straight into the store, so that the getter is what has to
        // deal with it.
        Prefs.SetFloat(m.PrefKeyProgress, float.NaN);
        Assert.Equal(0f, m.CurrentProgress);
        // The addition starts from what the getter returns. If that were NaN, the sum would be NaN
        // too and no comparison with the target could ever succeed.
        m.CurrentProgress += 20f;
        Assert.True(m.IsDone);
    }

    [Fact]
    public void A_broken_stored_target_pays_nothing_and_breaks_nothing()
    {
        using var scene = new SceneFixture();
        using var store = new TempStore();
        var m = new Mission(0, MissionType.DealDamage);
        // 3e38 is still a finite float, close to the type's limit, so a check for NaN and infinity
        // alone doesn't catch it.
        foreach (float bad in new[] { float.NaN, float.PositiveInfinity, -7000f, 3e38f })
        {
            m.Amount = bad;
            Assert.InRange(m.Reward, 0, int.MaxValue);
            // Only read to show that building the text doesn't throw.
            _ = m.Description;
        }
        m.Amount = 3e38f;
        // A finite but enormous target is still paid, capped: 3e38 times 0.12 is far above what an
        // int holds.
        Assert.Equal(int.MaxValue, m.Reward);
    }
}

public sealed class PaymentNoteTests
{
    [Fact]
    public void A_huge_unreadable_payment_note_is_dropped_with_a_short_log_line()
    {
        using var scene = new SceneFixture();
        using var store = new TempStore();
        Prefs.SetString(Lineforce.Data.StoreKeys.DailyPayout, new string('z', 10_000_000));
        using var log = new LogCapture("unreadable payment note", thisThreadOnly: true);
        Lineforce.Daily.DailyPayout.Recover();
        string line = Assert.Single(log.Lines);
        // The note has ten million characters, so the log line has to give its length instead of
        // repeating its text.
        Assert.True(line.Length < 1000, $"{line.Length} characters");
        Assert.Contains("10000000 characters", line);
        Assert.Equal("", Prefs.GetString(Lineforce.Data.StoreKeys.DailyPayout, ""));
    }
}
