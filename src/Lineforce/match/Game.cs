using Lineforce.Combat;
using Lineforce.Control;
using Lineforce.Platform.Scene;
using Lineforce.Screens;
using Lineforce.Stickman;

namespace Lineforce.Match;

// Stand-in until the match director arrives: the fields the stickman and the controller read.
public sealed class Game : Component
{
    // One per thread: the game runs on one thread, and parallel tests each get their own.
    [ThreadStatic] static Game? current;
    public static Game? instance => current;

    public CharacterInformation?[] players = new CharacterInformation?[4];
    public Controller? playerController;
    public DailyMissionController? dailyMission;
    public ShowDamage? damageDisplay;
    public IngameUI? ingameUI;

    protected internal override void Awake() => current = this;

    protected internal override void OnDestroy()
    {
        if (current == this) current = null;
    }
}
