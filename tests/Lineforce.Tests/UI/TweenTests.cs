/*
 * Checks the tweens that move, scale and fade interface objects: their timing, direction, end
 * notices and callbacks. Most tests build one linear slide through a helper, start it, run a fixed
 * number of frames and compare the position with the distance worked out by hand. Frames last a
 * sixtieth of a second, so frame counts translate directly into fractions of a duration. Game time
 * can be paused or slowed through the engine's clock, which separates tweens on real time from
 * those on game time.
 */
using System.Numerics;
using Lineforce.Platform.Scene;
using Lineforce.Platform.UI;

namespace Lineforce.Tests.UI;

public class TweenTests
{
    const float Dt = SceneFixture.Frame60;

    /// <summary>
    /// Linear, so position follows time: 600 pixels in 0.5 s are 30 frames of 20 pixels. With a
    /// duration of 0.25 s it is 15 frames of 40. The slide does not play until a test starts it.
    /// </summary>
    static TweenPosition Slide(SceneFixture f, float duration = 0.5f)
    {
        var go = new GameObject("panel");
        var t = go.AddComponent<TweenPosition>();
        t.From = new Vector2(0, 0);
        t.To = new Vector2(600, 0);
        t.Duration = duration;
        t.Ease = Ease.Linear;
        return t;
    }

    static float X(Tween t) => t.Transform.LocalPosition.X;

    [Fact]
    public void Forward_runs_its_duration_on_real_time_while_the_game_is_paused()
    {
        using var f = new SceneFixture();
        // Stops game time altogether; any movement below must come from real time.
        f.Engine.Clock.TimeScale = 0;
        var t = Slide(f);
        int finished = 0;
        t.Finished += _ => finished++;
        f.Frames(5);
        Assert.Equal(0, X(t)); // not played yet
        t.PlayForward();
        f.Frames(15);
        Assert.Equal(300, X(t), 2);
        Assert.True(t.IsPlaying);
        // 29 of 30 frames: the end must not be reported a frame early.
        f.Frames(14);
        Assert.Equal(0, finished);
        f.Frames(1);
        Assert.Equal(600, X(t), 3);
        Assert.Equal(1, finished);
        Assert.False(t.IsPlaying);
        // Further frames after the end must not raise Finished again.
        f.Frames(10);
        Assert.Equal(1, finished);
    }

    [Fact]
    public void Game_time_tweens_wait_while_the_game_is_paused()
    {
        using var f = new SceneFixture();
        var t = Slide(f);
        t.UseGameTime = true;
        t.PlayForward();
        f.Frames(6);
        Assert.Equal(120, X(t), 2);
        f.Engine.Clock.TimeScale = 0;
        f.Frames(30);
        Assert.Equal(120, X(t), 2);
        f.Engine.Clock.TimeScale = 0.5f;
        // Twelve frames at half speed count as six, adding 6 · 20 = 120 to the 120 already
        // covered.
        f.Frames(12);
        Assert.Equal(240, X(t), 2);
    }

    [Fact]
    public void Reverse_runs_back_from_where_it_is_and_reports_its_own_end()
    {
        using var f = new SceneFixture();
        var t = Slide(f);
        var ends = new List<bool>();
        // Records the direction at each end. The forward play is cut short, so it adds nothing,
        // and the list holds only false.
        t.Finished += tw => ends.Add(tw.Forward);
        t.PlayForward();
        f.Frames(10); // a third of the way
        t.PlayReverse();
        // Ten frames forward reached 200; five back leave 100. Turning round keeps the position
        // and does not jump to the end.
        f.Frames(5);
        Assert.Equal(100, X(t), 2);
        f.Frames(5);
        Assert.Equal(0, X(t), 3);
        Assert.Equal([false], ends);

        // A whole reverse play from the end takes the full duration.
        t.Factor = 1;
        t.PlayReverse();
        f.Frames(29);
        Assert.True(X(t) > 0);
        f.Frames(1);
        Assert.Equal(0, X(t), 3);
        Assert.Equal([false, false], ends);
    }

    [Fact]
    public void Reset_jumps_to_the_beginning_of_the_direction_and_restart_plays_again()
    {
        using var f = new SceneFixture();
        var t = Slide(f);
        t.PlayForward();
        f.Frames(30);
        Assert.Equal(600, X(t), 3);
        t.ResetToBeginning();
        Assert.Equal(0, X(t));
        Assert.False(t.IsPlaying);
        f.Frames(5);
        Assert.Equal(0, X(t));

        int finished = 0;
        t.Finished += _ => finished++;
        t.Restart();
        f.Frames(15);
        Assert.Equal(300, X(t), 2);
        t.Restart(); // mid-play: back to the start, full duration again
        Assert.Equal(0, X(t));
        f.Frames(30);
        Assert.Equal(600, X(t), 3);
        // The first restart was interrupted at half way, so only the second play reaches the end
        // and is counted.
        Assert.Equal(1, finished);

        t.PlayReverse();
        f.Frames(30);
        t.ResetToBeginning(); // the beginning of a reverse play is the end
        Assert.Equal(600, X(t), 3);
    }

    [Fact]
    public void Position_scale_and_alpha_tweens_on_one_object_play_together_and_hide_in_reverse()
    {
        using var f = new SceneFixture();
        var go = new GameObject("popup");
        var w = go.AddComponent<Widget>();
        var pos = go.AddComponent<TweenPosition>();
        pos.From = new Vector2(0, -100); pos.To = new Vector2(0, 0);
        var scale = go.AddComponent<TweenScale>();
        scale.From = new Vector2(0.5f); scale.To = Vector2.One;
        var alpha = go.AddComponent<TweenAlpha>();
        alpha.From = 0; alpha.To = 1;
        foreach (var t in go.GetComponentsInChildren<Tween>()) { t.Duration = 0.25f; t.Ease = Ease.Linear; }
        // Applies the starting values at once, without a frame, so a popup would not flash at full
        // size before it plays.
        Tween.ResetAll(go);
        Assert.Equal((new Vector3(0, -100, 0), 0.5f, 0f), (go.Transform.LocalPosition, go.Transform.LocalScale.X, w.Alpha));

        Tween.PlayAll(go, forward: true);
        f.Frames(15);
        Assert.Equal((new Vector3(0, 0, 0), 1f, 1f), (go.Transform.LocalPosition, go.Transform.LocalScale.X, w.Alpha));
        Tween.PlayAll(go, forward: false);
        f.Frames(6); // 0.1 s of 0.25
        // 0.1 / 0.25 = 0.4 of the way back: alpha 1 - 0.4 = 0.6, y -100 · 0.4 = -40, scale 1 - 0.4
        // · 0.5 = 0.8.
        Assert.Equal(0.6f, w.Alpha, 3);
        Assert.Equal(-40, go.Transform.LocalPosition.Y, 2);
        Assert.Equal(0.8f, go.Transform.LocalScale.X, 3);

        // Hiding with a callback: it comes when the slowest of them is done.
        Tween.PlayAll(go, forward: true);
        f.Frames(15);
        // Alpha now needs 30 frames where the other two need 15. After 20 the position is home but
        // the callback is still waiting.
        alpha.Duration = 0.5f;
        Tween.PlayAll(go, forward: false, then: () => go.SetActive(false));
        f.Frames(20);
        Assert.True(go.ActiveSelf);
        Assert.Equal(new Vector3(0, -100, 0), go.Transform.LocalPosition);
        f.Frames(10);
        Assert.False(go.ActiveSelf);
        Assert.Equal(0f, w.Alpha);
    }

    [Fact]
    public void A_one_shot_callback_runs_at_the_end_of_its_own_play_only()
    {
        using var f = new SceneFixture();
        var t = Slide(f, 0.25f);
        var calls = new List<string>();
        t.Play(true, () => calls.Add("shown"));
        f.Frames(5);
        t.Play(false, () => calls.Add("hidden")); // replaces the first play before it ends
        f.Frames(15);
        // Played without a callback: neither "shown" nor a second "hidden" may come from the
        // earlier plays.
        t.PlayForward();
        f.Frames(30);
        Assert.Equal(["hidden"], calls);

        // The callback hides the tween's own object, so it runs while that tween is still
        // finishing its update.
        t.Play(false, () => t.GameObject.SetActive(false));
        f.Frames(15);
        Assert.False(t.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_tween_on_a_hidden_object_waits_and_a_delay_holds_the_start()
    {
        using var f = new SceneFixture();
        var t = Slide(f, 0.25f);
        t.GameObject.SetActive(false);
        t.PlayForward();
        f.Frames(30);
        Assert.Equal(0, X(t));
        t.GameObject.SetActive(true);
        // The delay takes 6 frames in which x stays at 0; the 3 after it move 3 · 40 = 120.
        t.Delay = 0.1f;
        t.Restart();
        f.Frames(6);
        Assert.Equal(0, X(t), 3);
        f.Frames(3);
        Assert.Equal(120, X(t), 2);
    }

    [Theory]
    [InlineData(TweenStyle.Loop, 45, 300f)]     // 1.5 durations: half way through the second pass
    [InlineData(TweenStyle.PingPong, 45, 300f)] // on the way back
    [InlineData(TweenStyle.PingPong, 54, 120f)]
    public void Looping_styles_go_on(TweenStyle style, int frames, float x)
    {
        using var f = new SceneFixture();
        var t = Slide(f);
        t.Style = style;
        int finished = 0;
        t.Finished += _ => finished++;
        t.PlayForward();
        f.Frames(frames);
        // 54 frames are 1.8 durations, so a ping-pong has 0.2 · 600 = 120 left on its way back,
        // where a loop would be at 480. At 45 frames both styles are at 300.
        Assert.Equal(x, X(t), 1);
        Assert.True(t.IsPlaying);
        Assert.Equal(0, finished);
    }

    [Fact]
    public void Eases_start_at_0_and_end_at_1()
    {
        // Goes through the enum's values, so a newly added ease is checked too.
        foreach (var e in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Tween.Apply(e, 0f), 5);
            Assert.Equal(1f, Tween.Apply(e, 1f), 5);
        }
        Assert.True(Tween.Apply(Ease.EaseOut, 0.5f) > 0.5f);
        Assert.True(Tween.Apply(Ease.EaseIn, 0.5f) < 0.5f);
    }
}
