/*
 * Tests what the player sees of a hit: the camera kick, the floating damage numbers and effects
 * that remove themselves after a time. Each test builds its own SceneFixture and moves time on by
 * frames or seconds. The camera tests share ShakingCamera, which returns the fixture undisposed,
 * so each of them wraps it in a using block.
 */
using System.Numerics;
using Lineforce.Combat;
using Lineforce.Platform.Physics;
using Lineforce.Platform.Render;
using Lineforce.Platform.Scene;
using Lineforce.Screens;

namespace Lineforce.Tests.Combat;

public class HitFeedbackTests
{
    static (SceneFixture f, CameraShakeController shake, Rigidbody body) ShakingCamera()
    {
        var f = new SceneFixture();
        PhysicsWorld.Of(f.Engine);
        CameraShakeController shake = null!;
        f.Engine.Build(() =>
        {
            var go = new GameObject("Camera");
            var rb = go.AddComponent<Rigidbody>();
            rb.UseGravity = false;
            rb.AngularDrag = 40f;
            go.AddComponent<Camera>();
            shake = go.AddComponent<CameraShakeController>();
        });
        // A frame runs before shake.rig is read and handed out as the body whose velocity the
        // tests check.
        f.Frames(1);
        return (f, shake, shake.rig!);
    }

    [Fact]
    public void An_explosion_kick_on_a_resting_camera_adds_twenty_upward_and_a_moving_camera_takes_a_tenth()
    {
        var (f, shake, body) = ShakingCamera();
        using (f)
        {
            // A kick of 4 upward becomes a speed of 20 at rest, five times its size. No frame runs
            // between the kick and the checks, so physics has not changed the speed yet.
            shake.AddShake(new Vector3(0, 4, 0));
            Assert.Equal(0f, body.Velocity.Z, 4);
            Assert.Equal(20f, body.Velocity.Y, 4);

            // This also clears the 20 left from the first kick, so the 2 read below comes from the
            // second kick alone.
            body.Velocity = new Vector3(0, 0, 1);
            shake.AddShake(new Vector3(0, 4, 0));
            Assert.Equal(2f, body.Velocity.Y, 4);

            body.Velocity = Vector3.Zero;
            shake.AddShake(new Vector3(3, 0, 0)); // across the plane only: no kick
            Assert.Equal(Vector3.Zero, body.Velocity);
        }
    }

    [Fact]
    public void No_shake_while_the_menu_demo_is_shown_and_the_second_controller_removes_itself()
    {
        var (f, shake, body) = ShakingCamera();
        using (f)
        {
            var demo = new GameObject("Demo");
            var menu = new GameObject("Menu").AddComponent<MenuVisualEffectController>();
            (menu.visualObject, menu.shake) = (demo, shake);
            menu.Show(false);
            // The same kick gave a resting camera 20 in the test above.
            shake.AddShake(new Vector3(0, 4, 0));
            Assert.Equal(Vector3.Zero, body.Velocity);

            var second = new GameObject("Second").AddComponent<CameraShakeController>();
            // The second controller is gone only after a frame has run, and Instance must still be
            // the first.
            f.Frames(1);
            Assert.False(second.IsAlive());
            Assert.Same(shake, CameraShakeController.Instance);
        }
    }

    [Fact]
    public void A_turned_camera_turns_back_to_look_along_the_arena()
    {
        var (f, _, body) = ShakingCamera();
        using (f)
        {
            // Unturned, the dot product would stay at cos 0.05 = 0.99875 and fail; passing 0.9999
            // means less than about 0.014 radians of the turn is left.
            body.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.05f);
            f.Seconds(1f);
            Assert.True(Vector3.Dot(body.Transform.Right, Vector3.UnitX) > 0.9999f, $"looking along {body.Transform.Right}");
        }
    }

    /// <summary>
    /// The two halves tell the rounding apart: 37.5 goes up to 38 and 36.5 down to 36, where
    /// rounding half up would give 37 and cutting off would give 37 for the first.
    /// </summary>
    [Theory]
    [InlineData(37.5f, true, "38", 50f)]
    [InlineData(36.5f, false, "36", 30f)]
    [InlineData(0.4f, false, "0", 30f)]
    public void Floating_numbers_round_half_to_even_and_mark_headshots(float damage, bool headshot, string text, float size)
    {
        using var f = new SceneFixture();
        var display = new GameObject("Damage").AddComponent<ShowDamage>();
        display.sampleLabel = ShowDamage.DefaultLabel(f.Engine);
        new GameObject("Camera").AddComponent<Camera>();
        display.OnTakeDamage(damage, headshot, new Vector3(0, 1, 2));
        var number = display.GetComponentsInChildren<FloatingNumber>().Single();
        Assert.Equal((text, size, headshot ? Color.Yellow : Color.White), (number.Text, number.Size, number.Color));
        f.Seconds(1.25f * display.duration + 0.05f);
        Assert.False(number.IsAlive());
    }

    [Fact]
    public void A_timed_object_goes_on_the_first_frame_its_time_is_up_and_not_while_paused()
    {
        using var f = new SceneFixture();
        var temp = new GameObject("Effect").AddComponent<destroyMe>();
        temp.deathtimer = 1f;
        // The counts fit 60 frames a second: 59 frames are 0.983 s, and the two after the pause
        // make 1.017 s. Had the 30 paused frames counted, the object would have gone during them.
        f.Frames(59);
        Assert.True(temp.IsAlive());
        Time.TimeScale = 0;
        f.Frames(30);
        Assert.True(temp.IsAlive());
        Time.TimeScale = 1;
        f.Frames(2);
        Assert.False(temp.IsAlive());
    }
}
