/*
 * Wires versus mode into the main scene in one call: a director on its own object, a follower on
 * the camera's object, then the HUD and the lobby screen, which are handed the director and so
 * come after its game, settings and bindings are set. One set of control bindings, loaded first,
 * is shared by the director, the lobby and the rebinding screen. The menu is optional, and without
 * it the Versus button is left out.
 */
using System.Numerics;
using Lineforce.Combat;
using Lineforce.Match;
using Lineforce.Platform.Render;
using Lineforce.Platform.Scene;
using Lineforce.Platform.UI;
using Lineforce.Stage;

namespace Lineforce.Versus;

/// <summary>Puts versus into the main scene: its director, camera follower, screens and the menu's Versus button.</summary>
public static class VersusScreens
{
    public static VersusDirector Build(Game game, VersusSettings settings, Camera camera)
    {
        var bindings = ControlBindings.Load(settings);
        var go = new GameObject("Versus");
        var director = go.AddComponent<VersusDirector>();
        (director.game, director.settings, director.bindings) = (game, settings, bindings);
        // Each map prefab must carry a Map, since the ! does no check at run time.
        director.arenas = new VersusArenas(game.mapPrefabs.Select(t => t.Get<Map>()!));
        var follow = camera.GameObject.AddComponent<VersusCamera>();
        (follow.view, follow.rest, follow.settings) = (camera, camera.GetComponent<CameraRest>(), settings.camera);
        director.view = follow;
        director.hud = VersusHud.Build(director, game.playerColors);

        var lobby = new VersusLobby(settings.roundsToWin, settings.roundsToWinMax);
        var lobbyUI = VersusLobbyUI.Build(director, lobby, bindings, game.playerColors);
        lobbyUI.rebind = RebindUI.Build(bindings, game.ingameUI?.boundKeys?.keys);
        // Options and lobby hold the same rebinding screen, so both work on the one set of
        // bindings.
        if (game.menuUI?.options is { } options) options.controls = lobbyUI.rebind;
        lobbyUI.menu = game.menuUI;
        director.lobbyUI = lobbyUI;

        if (game.menuUI?.outmenu is { } buttons)
        {
            var b = Ui.Button(buttons, "Versus", new Vector2(1150, 182), new Vector2(210, 60), new Color(200, 70, 60), "VERSUS", fontSize: 30).Keyed("versus.title");
            b.GetComponent<Image>()!.CornerRadius = 16;
            b.DisabledTint = Color.White;
            game.menuUI.versusButton = b;
            // Among the main entries, before the small buttons, so those keep their places from the end.
            game.menuUI.Add(b, lobbyUI.Open, game.menuUI.rateButton is { } rate ? game.menuUI.buttons.IndexOf(rate) : -1);
        }
        return director;
    }
}
