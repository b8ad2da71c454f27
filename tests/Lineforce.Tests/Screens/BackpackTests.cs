/*
 * Plays quick-play matches with chosen weapons in the store and checks how the backpack and the
 * start-weapon list hand them to the player. InPlay prepares the store, loads the match, starts it
 * past the weapon list and returns once the player has control; the list's own test builds its
 * fixture by hand because it needs the match still waiting. Picks go through clicks, keys or
 * direct calls, and Held steps the match a frame before it reads the result.
 */
using Lineforce.Combat;
using Lineforce.Daily;
using Lineforce.Data;
using Lineforce.Match;
using Lineforce.Platform.Device;
using Lineforce.Platform.Render;
using Lineforce.Platform.Store;
using Lineforce.Platform.UI;
using Lineforce.Screens;
using Lineforce.Tests.Match;
using static Lineforce.Tests.Daily.DailyKit;

namespace Lineforce.Tests.Backpack;

/// <summary>The backpack and the start-weapon list in real matches on a real store file.</summary>
public class BackpackTests
{
    static MatchFixture InPlay(params (int id, int level)[] owned) => InPlay(0, owned);

    /// <summary>
    /// The levels go into the store through prepareStore, ahead of LoadGameplay, because owning a
    /// weapon makes the match wait at the start list. StartPlayGame is therefore called when the
    /// list is up; with nothing owned the match is already running. Input is reset first so that
    /// keys left down by an earlier test on the thread do not count here.
    /// </summary>
    static MatchFixture InPlay(int quickPlayLevel, params (int id, int level)[] owned)
    {
        Input.Reset();
        var f = new MatchFixture(prepareStore: s =>
        {
            s.SetInt(QuickplayMode.LevelKey, quickPlayLevel);
            foreach (var (id, level) in owned) PersistenData.SetWeaponLevel(id, level);
        });
        f.Game.LoadGameplay(GameplayMode.QUICK_PLAY, -1);
        if (f.Game.ingameUI!.WaitingForStart) f.Game.ingameUI.StartPlayGame();
        Assert.True(f.RunUntil(() => f.Game.playerController!.canControl, 4f));
        return f;
    }

    static BackpackUI Pack(MatchFixture f) => f.Game.backpackUI!;

    /// <summary>
    /// Throws when the id is not in the list, so a missing item fails the test at the lookup.
    /// </summary>
    static BackPackItemPrefab Item(MatchFixture f, int id) => Pack(f).listItems.First(i => i.id == id);
    /// <summary>What the player holds once the next physics step has taken the pick.</summary>
    static Weapon? Held(MatchFixture f)
    {
        // This moves the match on, so reading the weapon twice costs two frames.
        f.Frames(1);
        return f.Game.players[0]!.GetComponent<CharacterFighting>()!.weapon;
    }

    [Fact]
    public void A_player_who_owns_no_weapon_sees_no_backpack()
    {
        using var f = InPlay();
        Assert.False(Pack(f).backPackGroup!.ActiveInHierarchy);
        Tap(f, Key.B);
        Assert.False(Pack(f).show);
    }

    [Fact]
    public void Each_owned_weapon_is_taken_once_and_the_last_one_hides_the_backpack()
    {
        using var f = InPlay((2, 3), (5, 0));
        var pack = Pack(f);
        var missions = f.Game.dailyMission!;
        AllKinds(missions);
        Assert.True(pack.backPackGroup!.ActiveInHierarchy);
        Assert.Equal([2, 5], pack.listItems.Where(i => i.GameObject.ActiveSelf).Select(i => i.id));

        // B opens it; the mouse takes the first weapon at its stored level.
        Tap(f, Key.B);
        Assert.True(pack.show);
        Assert.True(pack.lbGuide!.GameObject.ActiveSelf);
        f.Frames(20);
        Click(f, Item(f, 2).GetComponent<Button>()!);
        // Kept in a variable because the second pick replaces it in the hands: its owner must then
        // be null, which shows it was dropped and not merely swapped out of view.
        var first = Held(f);
        Assert.Equal((2, 3), (first!.id, first.Level));
        Assert.False(Item(f, 2).GameObject.ActiveSelf);
        Assert.False(pack.show);
        Assert.False(pack.lbGuide.GameObject.ActiveSelf);

        // The keyboard takes the other: the one held is dropped first. Each counts as a pick-up for the missions.
        Tap(f, Key.B);
        Tap(f, Key.F);
        Assert.Equal(5, Held(f)!.id);
        Assert.Null(first.owner);
        Assert.Equal(2f, Progress(missions, MissionType.PickUpWeapon));
        Assert.False(pack.backPackGroup.ActiveInHierarchy);
    }

    [Fact]
    public void While_frozen_the_button_stays_and_nothing_is_spawned()
    {
        using var f = InPlay((1, 0));
        var pack = Pack(f);
        var me = f.Game.players[0]!;
        me.Freeze(true);
        // The count is a baseline, since the match may have created weapons of its own. A refused
        // pick must leave this count, the item and the backpack's list as they were, and the same
        // click must work after DeFreeze.
        int created = f.Game.weaponCreated.Count;
        pack.ShowBackPack();
        Item(f, 1).ClickThisItem();
        Assert.True(Item(f, 1).GameObject.ActiveSelf);
        Assert.Equal([1], pack.backPackWeapons);
        Assert.Equal(created, f.Game.weaponCreated.Count);
        me.DeFreeze();
        Item(f, 1).ClickThisItem();
        Assert.Equal(1, Held(f)!.id);
    }

    [Fact]
    public void The_next_wave_refills_the_backpack()
    {
        using var f = InPlay(10, (0, 0), (3, 1));
        var g = f.Game;
        var pack = Pack(f);
        pack.EquipWeapon(0);
        pack.EquipWeapon(3);
        f.Frames(2); // one pick a physics step
        Assert.False(pack.backPackGroup!.ActiveInHierarchy);
        for (int i = 1; i < 4; i++) g.players[i]!.characterHealth!.TakeDamage(1000f, null, false); // short of the target
        // Control has to be seen going away before it is awaited again. Without this first wait
        // the next one would succeed at once, still in the old wave, and the refill would be
        // checked too early.
        Assert.True(f.RunUntil(() => !g.playerController!.canControl, 3f));
        Assert.True(f.RunUntil(() => g.playerController!.canControl, 8f));
        Assert.Equal(1, g.players[0]!.waves);
        Assert.Equal([0, 3], pack.backPackWeapons);
        Assert.True(pack.backPackGroup.ActiveInHierarchy);
        // The start weapon is not handed out again, but the backpack's weapons are there.
        Assert.Null(Held(f));
    }

    [Fact]
    public void A_backpack_left_open_is_folded_when_the_next_match_starts()
    {
        using var f = InPlay((2, 0));
        var pack = Pack(f);
        Tap(f, Key.B);
        Assert.True(pack.show);

        // Out of the match with the backpack open, then into a new one: B must open it at once.
        f.Game.LoadMenu(false);
        f.Frames(5);
        f.Game.LoadGameplay(GameplayMode.QUICK_PLAY, -1);
        if (f.Game.ingameUI!.WaitingForStart) f.Game.ingameUI.StartPlayGame();
        Assert.True(f.RunUntil(() => f.Game.playerController!.canControl, 4f));
        // The flag and the folded-out object are checked separately, before and after the key
        // press, so that one left over from the previous match cannot hide behind the other.
        Assert.False(pack.show);
        Assert.False(pack.foldOut!.ActiveInHierarchy);
        Tap(f, Key.B);
        Assert.True(pack.show);
        Assert.True(pack.foldOut.ActiveInHierarchy);
    }

    [Fact]
    public void The_start_weapon_list_shows_levels_and_the_choice_reaches_the_hands()
    {
        Input.Reset();
        using var f = new MatchFixture(prepareStore: _ => PersistenData.SetWeaponLevel(6, 2));
        var ui = f.Game.ingameUI!;
        f.Game.LoadGameplay(GameplayMode.QUICK_PLAY, -1);
        Assert.True(ui.WaitingForStart);
        var entries = ui.currentListing!;
        // An id of -1 stands for bare hands and heads the list. Stored levels count from 0 while
        // the label counts from 1, so the stored 2 reads "Level 3".
        Assert.Equal([-1, 6], entries.Select(e => e.connectWeaponID));
        Assert.Equal(SelectWeaponPrefab.NoWeapon, entries[0].lbName!.Text);
        Assert.False(entries[0].lbLevel!.Transform.Parent!.GameObject.ActiveSelf);
        Assert.Equal("Level 3", entries[1].lbLevel!.Text);

        entries[1].ClickItem();
        Assert.Equal(6, PersistenData.UsingWeapon);
        // Puts the choice back on bare hands, so that the Down key has an entry to move to and the
        // keyboard path is tested apart from the click.
        entries[0].ClickItem();
        Assert.Equal(-1, PersistenData.UsingWeapon);
        Tap(f, Key.Down);
        Assert.Equal(6, PersistenData.UsingWeapon);
        Tap(f, Key.Enter);
        Assert.True(f.RunUntil(() => f.Game.playerController!.canControl, 4f));
        Assert.Equal((6, 2), (Held(f)!.id, Held(f)!.Level));
    }
}
