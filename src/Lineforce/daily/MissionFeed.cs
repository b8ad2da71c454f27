using Lineforce.Combat;
using Lineforce.Control;
using Lineforce.Match;
using Lineforce.Platform.Scene;
using Lineforce.Stickman;

namespace Lineforce.Daily;

/// <summary>
/// Feeds the daily missions from what happens in the quick play, for the player's own stickman only: damage,
/// head shots, pick-ups and running from the fight's events, shots from the player's controls, kills and won
/// levels from the match's.
/// </summary>
public sealed class MissionFeed : Component
{
    Game? game;
    Controller? controls;
    DailyMissionController? missions;

    /// <summary>Listens to a director's fight and match and the controls it has now.</summary>
    public void Watch(Game director, DailyMissionController into)
    {
        Unwatch();
        (game, missions, controls) = (director, into, director.playerController);
        var fight = director.fight;
        fight.Hit += Hit;
        fight.PickedUp += PickedUp;
        fight.Ran += Ran;
        director.OnMatchDeath += Death;
        director.OnMatchDecided += Decided;
        if (controls != null) controls.OnShot += Shot;
    }

    void Unwatch()
    {
        if (game == null) return;
        game.fight.Hit -= Hit;
        game.fight.PickedUp -= PickedUp;
        game.fight.Ran -= Ran;
        game.OnMatchDeath -= Death;
        game.OnMatchDecided -= Decided;
        if (controls != null) controls.OnShot -= Shot;
        (game, controls) = (null, null);
    }

    protected internal override void OnDestroy() => Unwatch();

    bool Mine(CharacterInformation? who) => who != null && controls.IsAlive() && who == controls!.info;

    void Hit(in Hit hit)
    {
        if (!Mine(hit.credited)) return;
        missions?.AddMissionProgress(MissionType.DealDamage, hit.dealt);
        if (hit.isHeadShot) missions?.AddMissionProgress(MissionType.Headshot, 1f);
    }

    void PickedUp(CharacterInformation who, Weapon _)
    {
        if (Mine(who)) missions?.AddMissionProgress(MissionType.PickUpWeapon, 1f);
    }

    void Ran(CharacterInformation who, float distance)
    {
        if (Mine(who)) missions?.AddMissionProgress(MissionType.Run, distance);
    }

    void Shot() => missions?.AddMissionProgress(MissionType.Shoot, 1f);

    void Death(CharacterInformation victim, CharacterInformation? killer)
    {
        if (killer != null && killer != victim && killer == game?.players[0]) missions?.AddMissionProgress(MissionType.Kill, 1f);
    }

    void Decided(bool won)
    {
        if (won) missions?.AddMissionProgress(MissionType.Win, 1f);
    }
}
