using Lineforce.Match;
using Lineforce.Platform.Scene;

namespace Lineforce.Screens;

/// <summary>Builds the in-match screen (pre-game, in play, result) for the main scene.</summary>
public static class IngameScreens
{
    public static void Build(Game game)
    {
        var hud = new GameObject("In-match");
        game.ingameUI = hud.AddComponent<IngameUI>();
        game.ingameUI.game = game;
        hud.AddComponent<IngameHud>().ui = game.ingameUI;
    }
}
