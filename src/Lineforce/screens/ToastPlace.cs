using Lineforce.Match;
using Lineforce.Platform.Device;
using Lineforce.Platform.Scene;

namespace Lineforce.Screens;

/// <summary>
/// Lifts notices off the foot of the screen where the foot holds what the player needs: the power-ups of a
/// fight in progress, the bare menu's banner and loadout, the shop's buy button and hint line. Other panels,
/// results and offers keep their buttons higher up, so there a notice stays at the foot.
/// </summary>
public sealed class ToastPlace : Component
{
    public Game? game;
    public const float FightTop = 190f, MenuTop = 214f, ShopTop = 480f;

    protected internal override void LateUpdate()
    {
        if (game == null) return;
        var fight = game.ingameUI;
        bool fighting = fight != null && fight.inPlay && !fight.Paused && game.watchToContinue is not { shown: true };
        var menu = game.menuUI;
        bool bareMenu = !game.inGameplay && menu?.outmenu is { ActiveInHierarchy: true } && menu.smallButtons?.IsPanelOpen != true;
        bool shop = !game.inGameplay && menu?.shopItem is { IsOpen: true };
        Toast.Raised = fighting || bareMenu || shop;
        // Under the fight's cards; on the menu under the Versus button and over the level; in the shop over the
        // item's empty middle, clear of its buttons and of the hint line at its foot.
        float menuTop = menu?.storeNotice is { GameObject.ActiveInHierarchy: true } notice ? notice.ScreenRect.TopLeft.Y + notice.ScreenRect.Size.Y + 6f : MenuTop;
        Toast.RaisedTop = fighting ? FightTop : bareMenu ? menuTop : ShopTop;
    }
}
