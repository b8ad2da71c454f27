/*
 * Pins down which hits CharacterHealth.TakeDamage accepts and what follows from them: health lost,
 * events raised, kills credited and numbers shown, along with respawn, timed immortality and the
 * hit flash. Each test builds a Duel, sets the state it needs by hand, and then calls the health
 * or character methods directly instead of staging a fight. Duel records the victim's events in
 * lists, so a test can check their content and their order.
 */
using Lineforce.Stickman;

namespace Lineforce.Tests.Stickman;

public class HealthRulesTests
{
    /// <summary>A fresh pair, the victim past its spawn protection, and what it reports.</summary>
    sealed class Duel : IDisposable
    {
        public readonly StickmanFixture F = new(count: 2);
        public readonly List<(CharacterInformation? attacker, float damage)> Hits = new();
        public readonly List<(CharacterInformation victim, CharacterInformation? killer)> Deaths = new();
        /// <summary>
        /// Both handlers write here, because the two separate lists could not show which event came
        /// first.
        /// </summary>
        public readonly List<string> Order = new();

        public Duel()
        {
            // One second outlasts the half second of spawn protection. The handlers are attached
            // afterwards, so nothing from the settling time is recorded.
            F.Seconds(1f);
            Victim.characterHealth!.OnStickmanTakeDamage += (a, d) => { Hits.Add((a, d)); Order.Add("hit"); };
            Victim.characterHealth!.OnStickmanDie += (v, k) => { Deaths.Add((v, k)); Order.Add("die"); };
        }

        public CharacterInformation Player => F[0];
        public CharacterInformation Victim => F[1];
        public CharacterHealth Health => Victim.characterHealth!;
        public void Dispose() => F.Dispose();
    }

    /// <summary>
    /// Protection is over at exactly 0.5 s, whereas the cooldown still blocks at exactly 0.1 s.
    /// Damage of 500 passes the cooldown and 499 does not, but even 1000 is refused 0.49 s after
    /// spawning.
    /// </summary>
    [Theory]
    // damage, seconds since the last hit, seconds since spawn, accepted
    [InlineData(0.9f, 1f, 1f, false)]
    [InlineData(1f, 1f, 1f, true)]
    [InlineData(20f, 0.05f, 1f, false)]
    [InlineData(20f, 0.1f, 1f, false)]
    [InlineData(20f, 0.11f, 1f, true)]
    [InlineData(499f, 0.05f, 1f, false)]
    [InlineData(500f, 0.05f, 1f, true)]
    [InlineData(1000f, 0.05f, 1f, true)]
    [InlineData(1000f, 1f, 0.49f, false)]
    [InlineData(20f, 1f, 0.5f, true)]
    public void Hits_pass_the_filter_only_outside_spawn_protection_and_cooldown(float damage, float sinceDamage, float sinceSpawn, bool accepted)
    {
        using var d = new Duel();
        // Both clocks are overwritten, so the second already simulated by Duel has no influence on
        // the row.
        d.Health.sinceDamage = sinceDamage;
        d.Health.sinceSpawn = sinceSpawn;
        float before = d.Health.currentHealth;
        d.Health.TakeDamage(damage, d.Player, false);
        Assert.Equal(accepted, d.Hits.Count == 1);
        Assert.Equal(accepted ? before - damage : before, d.Health.currentHealth, 3);
    }

    /// <summary>
    /// One headshot of 10 gives three different figures: the shooter is credited with the raw 10,
    /// the victim loses 10 × 1.8 × 0.75 = 13.5, and the event reports 10 × 1.8 = 18, without the
    /// reduction.
    /// </summary>
    [Fact]
    public void Headshot_on_the_player_counts_raw_damage_loses_reduced_and_reports_multiplied()
    {
        using var d = new Duel();
        // The player is the victim here: swap roles so the reduction applies.
        var victim = d.Player;
        var shooter = d.Victim;
        var health = victim.characterHealth!;
        health.damageReduceMultiplier = 0.75f;
        health.headshotMultiplier = 1.8f;
        float? raised = null;
        health.OnStickmanTakeDamage += (_, dmg) => raised = dmg;
        float before = health.currentHealth;
        float dealtBefore = shooter.damage;

        health.TakeDamage(10f, shooter, isHeadShot: true);

        Assert.Equal(10f, shooter.damage - dealtBefore, 3);
        Assert.Equal(13.5f, before - health.currentHealth, 3);
        var number = d.F.Numbers.Single();
        Assert.Equal(("14", 50f, Lineforce.Platform.Render.Color.Yellow), (number.Text, number.Size, number.Color)); // 13.5 shown, rounded half to even
        Assert.Equal(18f, raised!.Value, 3);
        Assert.Equal(1, shooter.headShots);
    }

    [Fact]
    public void Immortal_stickman_only_sounds_and_reports_nothing()
    {
        using var d = new Duel();
        d.Health.CanTakeDamage = false;
        float before = d.Health.currentHealth;
        d.Health.TakeDamage(30f, d.Player, false);
        Assert.Equal(before, d.Health.currentHealth);
        Assert.Empty(d.Hits);
        Assert.Equal(0f, d.Player.damage);
        // A value of 0 means no flash was started; the demo figure's hit raises the same field
        // above 0.
        Assert.Equal(0f, d.Victim.characterRenderer!.lerping);
    }

    [Fact]
    public void Demo_figure_flashes_and_reports_but_keeps_its_health()
    {
        using var d = new Duel();
        d.Victim.isDemo = true;
        float before = d.Health.currentHealth;
        d.Health.TakeDamage(30f, d.Player, false);
        Assert.Equal(before, d.Health.currentHealth);
        Assert.Single(d.Hits);
        // The event is raised for a demo figure, but no floating number appears.
        Assert.Empty(d.F.Numbers);
        Assert.True(d.Victim.characterRenderer!.lerping > 0);
    }

    /// <summary>
    /// The hit of 8 exceeds the 5 health left. Death handlers run before damage handlers, so code
    /// listening for damage must expect the death to have been reported already.
    /// </summary>
    [Fact]
    public void A_killing_hit_dies_first_then_reports_and_hides_the_bar()
    {
        using var d = new Duel();
        d.Health.currentHealth = 5f;
        d.Health.TakeDamage(8f, d.Player, false);
        Assert.Equal(["die", "hit"], d.Order);
        Assert.False(d.Victim.isAlive);
        Assert.False(d.Health.hpGroup!.ActiveSelf);
        Assert.Equal((d.Victim, d.Player), d.Deaths.Single());
        Assert.Equal(1, d.Player.kills);
    }

    [Theory]
    [InlineData(2f, true)]
    [InlineData(4.9f, true)]
    [InlineData(6f, false)]
    public void A_fall_after_a_hit_is_credited_to_the_last_attacker_for_five_seconds(float secondsLater, bool credited)
    {
        using var d = new Duel();
        d.Health.TakeDamage(10f, d.Player, false);
        // The wait lets the hit cooldown run out and ages the memory of the last attacker: 4.9 s
        // is still inside the five seconds, 6 s is past them.
        d.F.Seconds(secondsLater);
        // No attacker is passed, so a reported killer can only come from the remembered hit.
        d.Health.TakeDamage(CharacterPart.KillZoneDamage, null, false);
        var (victim, killer) = d.Deaths.Single();
        Assert.Same(d.Victim, victim);
        Assert.Equal(credited ? d.Player : null, killer);
        Assert.Equal(credited ? 1 : 0, d.Player.kills);
    }

    [Fact]
    public void Kill_zone_touch_right_after_a_punch_still_kills()
    {
        using var d = new Duel();
        d.Health.TakeDamage(10f, d.Player, false);
        d.F.Frames(3); // 0.05 s
        // The touch falls inside the 0.1 s cooldown, which would swallow an ordinary hit; it kills
        // because kill zone damage is large enough to pass.
        d.Health.TakeDamage(CharacterPart.KillZoneDamage, null, false);
        Assert.False(d.Victim.isAlive);
    }

    [Fact]
    public void Respawn_revives_with_new_or_old_maximum_and_protection()
    {
        using var d = new Duel();
        d.Health.Die(null);
        // A negative argument keeps the old maximum, 100 here, and refills to it; a positive one
        // becomes the new maximum and the new health.
        d.Health.Respawn(-1f);
        Assert.True(d.Victim.isAlive);
        Assert.Equal(100f, d.Health.currentHealth);
        d.Health.Respawn(250f);
        Assert.Equal((250f, 250f), (d.Health.maxHealth, d.Health.currentHealth));
        d.Health.TakeDamage(50f, d.Player, false);
        Assert.Equal(250f, d.Health.currentHealth); // spawn protection
    }

    /// <summary>
    /// The second call restarts the five seconds at 2 s, so protection ends at 7 s and the checks
    /// fall at 6.9 and 7.1 s. If the first call's end still counted, protection would already stop
    /// at 5 s.
    /// </summary>
    [Fact]
    public void Immortal_twice_two_seconds_apart_protects_seven_seconds_in_all()
    {
        using var d = new Duel();
        d.Victim.Immortal(5f);
        d.F.Seconds(2f);
        d.Victim.Immortal(5f);
        d.F.Seconds(4.9f);
        Assert.False(d.Health.CanTakeDamage);
        d.F.Seconds(0.2f);
        Assert.True(d.Health.CanTakeDamage);
    }

    [Fact]
    public void Hit_flash_starts_white_and_ends_exactly_on_the_base_colour()
    {
        using var d = new Duel();
        var r = d.Victim.characterRenderer!;
        var baseColour = new Lineforce.Platform.Render.Color(200, 40, 40);
        d.Victim.SetColor(baseColour);
        d.Victim.ShowHit();
        Assert.Equal(r.hitColor, r.lines[0].StartColor);
        // Half the flash time lets the colour move away from white, so the next check proves a
        // restart.
        d.F.Seconds(r.hitTime * 0.5f);
        d.Victim.ShowHit(); // a second hit restarts at full white
        Assert.Equal(r.hitColor, r.lines[0].StartColor);
        // With init false the new colour does not replace the base colour, so the flash must end
        // on the one set earlier and not on blue.
        r.SetColor(Lineforce.Platform.Render.Color.Blue, init: false);
        d.F.Seconds(r.hitTime + 0.1f);
        Assert.Equal(baseColour, r.lines[0].StartColor);
        Assert.Equal(baseColour, r.headRend!.Color);
    }
}
