/*
 * Checks how a touched surface is sorted into floor, wall or nothing by its lean and tag, and how
 * that result fades and feeds the character's own grounded flag. Each test calls Touch, which
 * builds a weightless scene, steps it two frames so that the contact is reported, and hands back
 * the fixture for the test to dispose.
 */
using System.Numerics;
using Lineforce.Platform.Maths;
using Lineforce.Platform.Physics;
using Lineforce.Platform.Scene;
using Lineforce.Stickman;

namespace Lineforce.Tests.Stickman;

public class GroundContactTests
{
    /// <summary>A floating ball with a ground checker set against a surface whose normal leans by the given angle from up.</summary>
    static (SceneFixture f, PartCheckCollision checker, CharacterInformation info) Touch(float surfaceAngle, string tag)
    {
        var f = new SceneFixture();
        // With no gravity the contact comes from the placed overlap alone, even under an
        // upside-down surface where the foot would otherwise fall away.
        PhysicsWorld.Of(f.Engine).Gravity = Vector3.Zero;
        PartCheckCollision checker = null!;
        CharacterInformation info = null!;
        f.Engine.Build(() =>
        {
            var normal = Vector3.Transform(Vector3.UnitY, Quaternion.CreateFromAxisAngle(Vector3.UnitX, surfaceAngle * MathX.Deg2Rad));
            var surface = new GameObject("Surface") { Tag = tag };
            surface.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, surfaceAngle * MathX.Deg2Rad);
            // The box is 1 thick, so moving it half a unit against its normal puts its upper face
            // through the origin at any angle.
            surface.Transform.Position = -normal * 0.5f;
            surface.AddComponent<BoxCollider>().Size = new Vector3(2, 1, 10);

            var stickman = new GameObject("Stickman");
            info = stickman.AddComponent<CharacterInformation>();
            var part = stickman.CreateChild("Foot");
            // The ball has radius 0.2 and its centre lies 0.19 from the face, so it overlaps by
            // 0.01 and touches from the start.
            part.Transform.Position = normal * 0.19f;
            part.AddComponent<Rigidbody>().UseGravity = false;
            part.AddComponent<SphereCollider>().Radius = 0.2f;
            checker = part.AddComponent<PartCheckCollision>();
            checker.info = info;
        });
        f.Frames(2);
        return (f, checker, info);
    }

    /// <summary>
    /// With the Ground tag, 60 degrees is still floor, 80 is a wall and 100 is neither. Without the
    /// tag even a flat surface is ignored.
    /// </summary>
    [Theory]
    [InlineData(0f, "Ground", true, false)]
    [InlineData(60f, "Ground", true, false)]
    [InlineData(80f, "Ground", false, true)]
    [InlineData(100f, "Ground", false, false)]
    [InlineData(180f, "Ground", false, false)]
    [InlineData(0f, "Untagged", false, false)]
    public void Contacts_with_ground_are_floor_wall_or_ignored_by_their_angle(float angle, string tag, bool floor, bool wall)
    {
        var (f, checker, info) = Touch(angle, tag);
        using (f)
        {
            Assert.Equal(floor, checker.isGrounded);
            Assert.Equal(wall, info.wallNormal != Vector3.Zero);
            if (wall)
            {
                Assert.Equal(0f, info.sinceWall, 1);
                Assert.Equal(angle, MathX.Angle(Vector3.UnitY, info.wallNormal), 1);
            }
        }
    }

    [Fact]
    public void A_floor_contact_keeps_the_checker_grounded_one_step_longer_only()
    {
        var (f, checker, _) = Touch(0f, "Ground");
        using (f)
        {
            Assert.True(checker.isGrounded);
            checker.Rigid().Position += new Vector3(0, 3, 0); // lift clear of the floor
            f.Frames(1);
            Assert.True(checker.isGrounded);
            f.Frames(1);
            Assert.False(checker.isGrounded);
        }
    }

    /// <summary>
    /// The foot touches in both rows; only the time since the jump differs, which puts the cut-off
    /// between 0.19 and 0.21 s.
    /// </summary>
    [Theory]
    [InlineData(0.19f, false)]
    [InlineData(0.21f, true)]
    public void Just_after_a_jump_a_touching_foot_does_not_count_as_grounded(float sinceJumped, bool grounded)
    {
        var (f, checker, info) = Touch(0f, "Ground");
        using (f)
        {
            // This bare figure has no built body, so the head and the checker list are supplied by
            // hand before the check.
            info.headTransform = info.Transform;
            info.groundCheckers = [checker];
            info.sinceJumped = sinceJumped;
            info.CheckIfGrounded();
            Assert.Equal(grounded, info.isGrounded);
            // The landing point follows the checker in both rows, even while the recent jump
            // denies grounding.
            Assert.Equal(checker.collisionPosition, info.landPosition);
        }
    }
}

static class CheckerExtensions
{
    public static Rigidbody Rigid(this PartCheckCollision c) => c.GetComponent<Rigidbody>()!;
}
