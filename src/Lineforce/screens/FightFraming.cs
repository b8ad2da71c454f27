using System.Numerics;
using Lineforce.Combat;
using Lineforce.Match;
using Lineforce.Platform.Render;
using Lineforce.Platform.Scene;

namespace Lineforce.Screens;

/// <summary>
/// Frames a quick-play fight in the part of the window the interface leaves free: the arena's floor stands above
/// the strip of buttons along the foot (higher while the touch buttons show) and its sky below the fighters' cards,
/// so no fighter on the arena is ever under a button. The menu's view comes back when the match is left.
/// </summary>
public sealed class FightFraming : Component
{
    /// <summary>Reference pixels the interface keeps at the top (the cards) and at the foot, with and without the touch buttons.</summary>
    public const float TopInset = 86f, FootInset = 132f, FootInsetWithPads = 206f;
    /// <summary>The part of the arena plane that must be seen: a little of the floor's face up to the turrets, and its width.</summary>
    public const float ShowFrom = -0.6f, ShowTo = 9.2f, ShowWidth = 23f;
    /// <summary>How fast the view follows a change of the foot (touch buttons shown or hidden), per second.</summary>
    public const float Follow = 6f;

    public Game? game;
    public Camera? view;
    public CameraRest? rest;
    public TouchControlsShown? controls;

    bool framing;
    Vector3 restAtMenu;
    float sizeAtMenu;

    /// <summary>The camera's height and half height for a window, with the foot's inset given in reference pixels.</summary>
    public static (float centreY, float halfHeight) Frame(int width, int height, float footInset)
    {
        // The lines the interface keeps free, in window pixels (the interface is letterboxed into the window).
        float top = Screen.ReferenceToWindow(new Vector2(0, TopInset)).Y, foot = Screen.ReferenceToWindow(new Vector2(0, Screen.ReferenceHeight - footInset)).Y;
        float perUnit = MathF.Min((foot - top) / (ShowTo - ShowFrom), width / ShowWidth);
        float half = height / (2f * perUnit);
        // The floor's line sits on the foot's; whatever room is left goes to the sky.
        return (ShowFrom + (foot - height / 2f) / perUnit, half);
    }

    protected internal override void LateUpdate()
    {
        if (view == null || rest == null || game == null) return;
        bool want = game.inGameplay;
        if (want && !framing) (restAtMenu, sizeAtMenu, framing) = (rest.restPosition, view.OrthographicSize, true);
        else if (!want && framing)
        {
            framing = false;
            (rest.restPosition, view.OrthographicSize) = (restAtMenu, sizeAtMenu);
            return;
        }
        if (!framing || Screen.Width <= 0 || Screen.Height <= 0) return;
        var (centre, half) = Frame(Screen.Width, Screen.Height, controls is { Shown: true } ? FootInsetWithPads : FootInset);
        float k = MathF.Min(1f, Follow * Time.UnscaledDeltaTime);
        rest.restPosition = rest.restPosition with { Y = rest.restPosition.Y + (centre - rest.restPosition.Y) * k };
        view.OrthographicSize += (half - view.OrthographicSize) * k;
    }
}
