/*
 * Checks how quick play chooses arenas, scales its difficulty with the level and counts points.
 * Each test builds its sessions from bare Map components through Session, while the constructor
 * and Dispose put a private store behind the static Prefs and take it away again. The last played
 * group outlives a session object, so a second session in the same test starts from what the first
 * one left.
 */
using Lineforce.Match;
using Lineforce.Platform.Scene;
using Lineforce.Platform.Store;
using Lineforce.Stage;

namespace Lineforce.Tests.Match;

public sealed class QuickplayModeTests : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "lineforce-tests", Guid.NewGuid().ToString("N"));
    readonly KeyValueStore store;
    readonly SceneFixture scene = new(seed: 5);

    public QuickplayModeTests()
    {
        store = KeyValueStore.Open(Path.Combine(folder, "store.db"));
        Prefs.Use(store);
    }

    public void Dispose()
    {
        // The scene goes first, while Prefs still has a store behind it; Prefs lets go of the
        // store before it is closed.
        scene.Dispose();
        Prefs.Use(null);
        store.Dispose();
    }

    /// <summary>Arenas given as (id, group).</summary>
    static QuickplayMode Session(params (int id, int group)[] arenas)
    {
        var maps = arenas.Select(a =>
        {
            var m = new GameObject($"Arena {a.id}").AddComponent<Map>();
            (m.id, m.backgroundID) = (a.id, a.group);
            return m;
        }).ToList();
        return new QuickplayMode(maps);
    }

    /// <summary>
    /// The expected values follow 100 × 1.05^level and 75 × 1.01^level: at level 10 that is 162.89
    /// and 82.85.
    /// </summary>
    [Theory]
    [InlineData(0, 100f, 75f)]
    [InlineData(1, 105f, 75.75f)]
    [InlineData(10, 162.89f, 82.85f)]
    [InlineData(20, 265.33f, 91.51f)]
    public void Targets_and_enemy_health_grow_with_the_level(int level, float target, float health)
    {
        var s = Session((0, 0));
        s.Level = level;
        Assert.Equal(target, s.GetLevelTarget(), 2);
        Assert.Equal(health, s.GetLevelEnemyHealth(), 2);
    }

    [Fact]
    public void Groups_rotate_in_a_shuffled_cycle_and_a_match_never_starts_where_the_last_wave_was()
    {
        var s = Session((0, 0), (1, 0), (2, 1), (3, 2));
        // Four arenas make three groups, since arenas 0 and 1 share group 0.
        Assert.Equal([0, 1, 2], s.playingGroup);
        for (int match = 0; match < 30; match++)
        {
            int last = s.LastPlayedGroup;
            s.ResetSessionData();
            int first = s.LastPlayedGroup;
            Assert.NotEqual(last, first);
            var seen = new List<int> { first };
            for (int wave = 0; wave < 2; wave++)
            {
                s.NextMap();
                seen.Add(s.LastPlayedGroup);
            }
            Assert.Equal([0, 1, 2], seen.Order()); // each group once per cycle
            // The fourth wave begins the cycle again in the same order, so it lands on the match's
            // first group.
            s.NextMap();
            Assert.Equal(first, s.LastPlayedGroup);
            int[] arenasOfGroup = first == 0 ? [0, 1] : first == 1 ? [2] : [3];
            Assert.Contains(s.currentMapID, arenasOfGroup);
        }
    }

    [Fact]
    public void One_group_plays_every_wave_and_the_stored_group_survives_a_new_session()
    {
        var s = Session((4, 3));
        s.ResetSessionData();
        s.NextMap();
        // With a single group there is nothing else to rotate to, so the reset and the next wave
        // both stay on it.
        Assert.Equal((4, 3), (s.currentMapID, s.LastPlayedGroup));
        var again = Session((4, 3), (5, 7));
        Assert.Equal(3, again.LastPlayedGroup);
        again.ResetSessionData();
        // The last group was 3, which leaves only 7 to start from.
        Assert.Equal(7, again.LastPlayedGroup);
    }

    [Fact]
    public void Points_score_kills_and_assists_past_the_target_and_a_reset_stays_quiet()
    {
        var s = Session((0, 0));
        var raised = new List<(float, float)>();
        s.OnLevelPointChange += (c, t) => raised.Add((c, t));
        // A kill is worth 100 and reaches the target at once; the assist below adds 50 more,
        // giving 150 of 100.
        s.EnemyDie(true);
        Assert.True(s.IsCompleted());
        s.EnemyDie(false);
        Assert.Equal([(100f, 100f), (150f, 100f)], raised);
        s.ResetSessionData();
        Assert.Equal(0f, s.CurrentLevelPoint);
        Assert.Equal(2, raised.Count);
    }
}
