using System.Numerics;
using Lineforce.Match;
using Lineforce.Platform.Device;
using Lineforce.Platform.Render;
using Lineforce.Platform.Scene;

namespace Lineforce.Screens;

// Stand-in until the menu panels arrive: a title and "Enter to play".
public sealed class MenuUI : GameUI
{
    public Game? game;

    protected internal override void Update()
    {
        if (game != null && (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Space)))
            game.LoadGameplay(GameplayMode.QUICK_PLAY, -1);
    }
}

public sealed class MenuScreen : ScreenRenderer
{
    public Game? game;

    protected internal override void RenderScreen(ScreenCanvas c)
    {
        c.TextCentred("LINEFORCE", new Vector2(640, 190), 110, Color.White);
        string level = game?.lbLevelOutMenu ?? "";
        c.TextCentred(level, new Vector2(640, 280), 34, new Color(255, 215, 70));
        c.TextCentred("Enter: fight", new Vector2(640, 520), 40, Color.White);
        c.TextCentred("A/D run   W jump   J attack   1 2 3 power-ups", new Vector2(640, 580), 24, new Color(170, 180, 200));
    }
}
