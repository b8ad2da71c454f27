using System.Numerics;
using Lineforce.Daily;
using Lineforce.Match;
using Lineforce.Platform.Device;
using Lineforce.Platform.Scene;
using Lineforce.Platform.UI;

namespace Lineforce.Screens;

/// <summary>
/// The missions panel: one row per slot of today's missions. Mouse on the collect buttons and the close button;
/// keyboard ↑/↓ choose a row, Enter collects it, Esc closes; on a gamepad the pad, the bottom and right face buttons.
/// </summary>
public sealed class DailyMissionUI : GameUI
{
    public DailyMissionController? controller;
    public DailyMissionPrefab[] items = [];
    /// <summary>Played from the start each time the panel opens.</summary>
    public TweenScale? tweener;
    public Game? game;
    public Button? closeButton;
    /// <summary>Drawn around the chosen row once the keyboard or the pad has been used.</summary>
    public Widget? focusRing;

    public int focus;
    long openedFrame = -1;

    public bool IsShown => (Panel ?? GameObject).ActiveInHierarchy;

    public void ShowPanel()
    {
        Show();
        openedFrame = Time.FrameCount;
        var missions = controller?.todayMissions ?? [];
        for (int i = 0; i < items.Length; i++)
        {
            bool used = i < missions.Length && missions[i] != null;
            items[i].GameObject.SetActive(used);
            if (used) items[i].SetItem(missions[i], controller!);
        }
        // The highlight shows from the start, on the first row to collect, so the first arrow moves it.
        focus = FirstReady();
        if (tweener.IsAlive())
        {
            tweener!.ResetToBeginning();
            tweener.PlayForward();
        }
    }

    public void HidePanel()
    {
        Hide();
        game?.LoadMenu(false);
    }

    int Rows => Math.Min(items.Length, controller?.todayMissions.Length ?? 0);

    int FirstReady()
    {
        for (int i = 0; i < Rows; i++) if (items[i].CanCollect) return i;
        return 0;
    }

    protected internal override void Update()
    {
        // The key that opened the panel must not also act in it.
        if (!IsShown || Time.FrameCount == openedFrame) return;
        if (Input.GetKeyDown(Key.Escape) || Input.GetPadButtonDown(PadButton.East)) { HidePanel(); return; }
        int n = Rows;
        if (n == 0) return;
        int move = 0;
        if (Input.GetKeyDown(Key.Down) || Input.GetPadButtonDown(PadButton.DPadDown)) move = 1;
        if (Input.GetKeyDown(Key.Up) || Input.GetPadButtonDown(PadButton.DPadUp)) move = -1;
        if (move != 0) focus = ((focus + move) % n + n) % n;
        if (Input.GetKeyDown(Key.Enter) || Input.GetPadButtonDown(PadButton.South))
        {
            focus = Math.Clamp(focus, 0, n - 1);
            if (items[focus].CanCollect) items[focus].CollectPrize();
        }
    }

    protected internal override void LateUpdate()
    {
        if (focusRing == null) return;
        bool show = IsShown && focus < Rows;
        focusRing.GameObject.SetActive(show);
        if (show)
        {
            var row = items[focus].Transform.LocalPosition;
            focusRing.Position = new Vector2(row.X, row.Y);
        }
    }
}
