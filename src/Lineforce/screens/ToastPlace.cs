using Lineforce.Match;
using Lineforce.Platform.Device;
using Lineforce.Platform.Scene;

namespace Lineforce.Screens;

/// <summary>
/// Lifts notices off the foot of the screen where the foot holds what the player needs: the power-ups of a
/// fight in progress, and the bare menu's banner and loadout. Panels, results and offers keep their buttons
/// higher up, so there a notice stays at the foot.
/// </summary>
public sealed class ToastPlace : Component
{
    public Game? game;

    protected internal override void LateUpdate()
    {
        if (game == null) return;
        var fight = game.ingameUI;
        bool fighting = fight != null && fight.inPlay && !fight.Paused && game.watchToContinue is not { shown: true };
        var menu = game.menuUI;
        bool bareMenu = !game.inGameplay && menu?.outmenu is { ActiveInHierarchy: true } && menu.smallButtons?.IsPanelOpen != true;
        Toast.Raised = fighting || bareMenu;
    }
}
