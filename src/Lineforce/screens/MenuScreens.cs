using Lineforce.Match;
using Lineforce.Platform.Scene;

namespace Lineforce.Screens;

/// <summary>Builds the menu's panels and the coin display for the main scene.</summary>
public static class MenuScreens
{
    public static void Build(Game game)
    {
        game.shopcoin = game.GameObject.AddComponent<ShopCoinUI>();
        var menu = new GameObject("Menu");
        game.menuUI = menu.AddComponent<MenuUI>();
        game.menuUI.game = game;
        menu.AddComponent<MenuScreen>().game = game;
    }
}
