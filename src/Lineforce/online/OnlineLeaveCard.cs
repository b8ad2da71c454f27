using System.Numerics;
using Lineforce.Platform.Device;
using Lineforce.Platform.Render;
using Lineforce.Platform.Scene;
using Lineforce.Platform.UI;
using Lineforce.Versus;

namespace Lineforce.Online;

/// <summary>
/// Esc or a pad's Start during an online match: a small card over the fight asking whether to leave. Nobody pauses
/// an online match, so the fight goes on under it. While it is up it holds the input, so the keys it answers to
/// never reach a fighter; Leave and Stay answer to the mouse, the arrows and Enter, and the pad.
/// </summary>
public sealed class OnlineLeaveCard : Component
{
    public const int Order = 48;
    static readonly Color Back = new(14, 18, 30, 230), Hint = new(200, 210, 230),
        LeaveOff = new(110, 46, 30), LeaveOn = new(236, 92, 38), StayOff = new(34, 48, 78), StayOn = new(78, 108, 160);
    static readonly Vector2 LeaveAt = new(530, 392), StayAt = new(750, 392), ButtonSize = new(200, 58);

    public OnlineVersus online = null!;
    public GameObject? card;
    public Label? body;
    public Button? leaveButton, stayButton;
    /// <summary>What Enter picks: Leave (0, where the card opens: Esc then Enter leaves) or Stay (1).</summary>
    public int chosen;
    long shownFrame = -1;

    public bool Open => card is { ActiveSelf: true };

    public static OnlineLeaveCard Build(OnlineVersus online)
    {
        var c = online.GameObject.AddComponent<OnlineLeaveCard>();
        c.online = online;
        var canvas = Ui.Canvas("Leave card", Order);
        var card = canvas.GameObject;
        c.card = card;
        Ui.Image(card, "Card", new Vector2(640, 360), new Vector2(620, 250), Back).CornerRadius = 20;
        var title = Ui.Label(card, "", new Vector2(640, 272), new Vector2(520, 52), 38).Keyed("online.leaveTitle");
        title.Color = new Color(255, 214, 90);
        c.body = Ui.Label(card, "", new Vector2(640, 326), new Vector2(580, 52), 20);
        c.body.WordWrap = true;
        c.body.Color = Hint;
        c.leaveButton = Ui.Button(card, "Leave", LeaveAt, ButtonSize, LeaveOn, "Leave", fontSize: 26).Keyed("online.leave");
        c.stayButton = Ui.Button(card, "Stay", StayAt, ButtonSize, StayOff, "Stay", fontSize: 26).Keyed("online.stay");
        foreach (var b in (Button[])[c.leaveButton, c.stayButton]) b.GetComponent<Image>()!.CornerRadius = 14;
        var keys = Ui.Label(card, "", new Vector2(640, 452), new Vector2(580, 26), 16).Keyed("online.leaveKeys");
        keys.Color = Hint;
        keys.ShrinkToFit = true;
        card.SetActive(false);
        return c;
    }

    /// <summary>A match is on (from its countdown to its result) and this machine is in it.</summary>
    bool InMatch => online.director.phase != VersusPhase.Idle && (online.host != null || online.client != null);

    public void Show()
    {
        if (Open || card == null) return;
        card.SetActive(true);
        body?.Keyed(online.host != null ? "online.leaveHost" : "online.leaveClient");
        Choose(0);
        shownFrame = Time.FrameCount;
        Input.Take(this);
    }

    public void Hide()
    {
        card?.SetActive(false);
        Input.Release(this);
    }

    // Also run by the match on the frames that wait for a step, so no press is missed on a peer that waits a lot.
    protected internal override void Update()
    {
        if (!Open)
        {
            // At the result the pad's Select too, which leaves from there in a local match.
            bool asked = Input.GetKeyDown(Key.Escape) || AnyPad(PadButton.Start, raw: false)
                || online.director.phase == VersusPhase.Result && AnyPad(PadButton.Select, raw: false);
            if (InMatch && asked) Show();
            return;
        }
        if (!InMatch) { Hide(); return; }
        // The press that opened the card is not one of its own.
        if (Time.FrameCount == shownFrame) return;
        if (Input.RawKeyDown(Key.Escape) || AnyPad(PadButton.Start) || AnyPad(PadButton.East)) { Hide(); return; }
        if (Input.RawKeyDown(Key.Left) || Input.RawKeyDown(Key.Right) || Input.RawKeyDown(Key.Tab) || AnyPad(PadButton.DPadLeft) || AnyPad(PadButton.DPadRight))
            Choose(1 - chosen);
        if (Input.RawKeyDown(Key.Enter) || Input.RawKeyDown(Key.Space) || AnyPad(PadButton.South)) Pick(chosen);
        else if (Input.RawMouseButtonDown(0)) Click(Input.PointerPosition);
    }

    // The card holds the input, so it finds what was clicked itself, in the reference screen's units.
    void Click(Vector2 at)
    {
        if (Inside(at, LeaveAt)) Pick(0);
        else if (Inside(at, StayAt)) Pick(1);
    }

    static bool Inside(Vector2 at, Vector2 centre) =>
        Math.Abs(at.X - centre.X) <= ButtonSize.X / 2 && Math.Abs(at.Y - centre.Y) <= ButtonSize.Y / 2;

    void Choose(int which)
    {
        chosen = which;
        if (leaveButton?.GetComponent<Image>() is { } l) l.Color = which == 0 ? LeaveOn : LeaveOff;
        if (stayButton?.GetComponent<Image>() is { } s) s.Color = which == 1 ? StayOn : StayOff;
    }

    /// <summary>Leave (0) or Stay (1), as a click or Enter picks it.</summary>
    public void Pick(int which)
    {
        Hide();
        if (which == 0) online.Leave();
    }

    static bool AnyPad(PadButton b, bool raw = true)
    {
        for (int p = 0; p < Input.MaxPads; p++)
            if (raw ? Input.RawPadButtonDown(p, b) : Input.GetPadButtonDown(p, b)) return true;
        return false;
    }

    protected internal override void OnDestroy()
    {
        Input.Release(this);
        if (card.IsAlive()) Destroy(card);
    }
}
