using System.Numerics;
using Lineforce.Control;
using Lineforce.Data;
using Lineforce.Match;
using Lineforce.Platform.Physics;
using Lineforce.Platform.Scene;
using Lineforce.Stickman;

namespace Lineforce.Tests.Stickman.Feel;

/// <summary>
/// The real stickman from the real content on the real physics, stepped at 60 Hz, each one driven by a
/// controller of its own exactly as the player's buttons drive it.
/// </summary>
public sealed class FeelRig : IDisposable
{
    public const float Step = 1f / 60f;

    public FeelRig(int seed)
    {
        Engine = new Engine(seed) { ThrowOnError = true };
        World = PhysicsWorld.Of(Engine);
        Definition = StickmanDefinition.Load();
        Template = StickmanTemplate.Build(Definition, Catalogue.Load().Outfits, Engine);
    }

    public Engine Engine { get; }
    public PhysicsWorld World { get; }
    public StickmanDefinition Definition { get; }
    public Template Template { get; }
    public List<Fighter> Fighters { get; } = new();
    public float Time { get; private set; }

    /// <summary>A long flat floor with its top at y = 0.</summary>
    public FeelRig Floor(float width = 400f)
    {
        Engine.Build(() =>
        {
            var floor = new GameObject("Floor") { Tag = PartCheckCollision.GroundTag };
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>().Size = new Vector3(2, 1, width);
        });
        return this;
    }

    /// <summary>A wall of "Ground" standing on the floor with its near face at <paramref name="face"/> on z.</summary>
    public FeelRig Wall(float face, float height = 4f)
    {
        Engine.Build(() =>
        {
            var wall = new GameObject("Wall") { Tag = PartCheckCollision.GroundTag };
            wall.Transform.Position = new Vector3(0, height / 2, face + MathF.Sign(face) * 0.5f);
            wall.AddComponent<BoxCollider>().Size = new Vector3(2, height, 1);
        });
        return this;
    }

    /// <summary>A shipped arena, built as the director builds it.</summary>
    public ArenaDefinition Arena(string file = "arenas/flat-stage.json")
    {
        var arena = ArenaDefinition.Load(file, backgroundCount: int.MaxValue);
        Engine.Build(() => arena.BuildTemplate(Engine).Instantiate());
        return arena;
    }

    /// <summary>A living stickman on layer 9 + <paramref name="slot"/>, standing at <paramref name="at"/>.</summary>
    public Fighter Spawn(Vector3 at, int slot = 0, float health = 100f)
    {
        Fighter? f = null;
        Engine.Build(() =>
        {
            var go = Template.Instantiate(at, Quaternion.Identity);
            go.Name = $"Stickman {slot}";
            Game.SetCharacterLayer(go, Game.PlayerLayer + slot);
            var info = go.GetComponent<CharacterInformation>()!;
            info.characterHealth!.Respawn(health);
            var controller = new GameObject($"Controller {slot}").AddComponent<Controller>();
            // No director here: it only feeds the aim, which these tests do not need.
            controller.SetControl(info, null!);
            controller.ShowController();
            f = new Fighter(info, controller, at.Y);
        });
        Fighters.Add(f!);
        return f!;
    }

    /// <summary>A rig with a floor (and whatever <paramref name="scenery"/> adds) and one stickman that
    /// has stood for a second after a push of its own seed.</summary>
    public static (FeelRig Rig, Fighter Stickman) Settled(int seed, Action<FeelRig>? scenery = null)
    {
        var rig = new FeelRig(seed).Floor();
        scenery?.Invoke(rig);
        var f = rig.Spawn(new Vector3(0, 0.02f, 0));
        rig.Frames(1);
        f.Nudge(seed);
        rig.Seconds(1f);
        return (rig, f);
    }

    public void Frames(int count, Action? eachFrame = null)
    {
        for (int i = 0; i < count; i++)
        {
            Engine.Frame(Step);
            Time += Step;
            foreach (var f in Fighters) f.Observe();
            eachFrame?.Invoke();
        }
    }

    /// <summary>One frame of any length, as a hitch or a fast screen gives it.</summary>
    public void Frame(float dt)
    {
        Engine.Frame(dt);
        Time += dt;
        foreach (var f in Fighters) f.Observe();
    }

    public void Seconds(float seconds, Action? eachFrame = null) => Frames((int)MathF.Round(seconds / Step), eachFrame);

    public void Dispose() => Engine.Dispose();
}

/// <summary>One stickman with its controller, and the measures the feel is judged by.</summary>
public sealed class Fighter
{
    readonly Transform[] feet;
    float lastSide;

    internal Fighter(CharacterInformation info, Controller controller, float groundY)
    {
        Info = info;
        Controller = controller;
        Steps = info.GetComponent<CharacterStep>()!;
        Head = info.headTransform!.GameObject.GetComponent<Rigidbody>()!;
        Hip = info.GetComponent<CharacterRotation>()!.hip!;
        Main = info.mainRig!;
        feet = info.GetComponentsInChildren<PartCheckCollision>().Select(c => c.Transform).ToArray();
        StandingHeight = Head.Position.Y - FeetY;
        lastSide = Steps.side;
        // Each joint's point as the connected body sees it, taken in the pose the joints are made in.
        joints = info.GetComponentsInChildren<RagdollJoint>().Select(j =>
        {
            var own = j.GetComponent<Rigidbody>()!;
            var other = j.ConnectedBody!;
            Vector3 world = own.Position + Vector3.Transform(j.Anchor, own.Rotation);
            return (j, own, other, Vector3.Transform(world - other.Position, Quaternion.Inverse(other.Rotation)));
        }).ToArray();
    }

    readonly (RagdollJoint Joint, Rigidbody Own, Rigidbody Other, Vector3 OtherAnchor)[] joints;

    /// <summary>The widest gap between the two ends of any joint of this stickman.</summary>
    public float WorstJointGap()
    {
        float worst = 0;
        foreach (var (j, own, other, otherAnchor) in joints)
        {
            Vector3 a = own.Position + Vector3.Transform(j.Anchor, own.Rotation);
            Vector3 b = other.Position + Vector3.Transform(otherAnchor, other.Rotation);
            worst = MathF.Max(worst, Vector3.Distance(a, b));
        }
        return worst;
    }

    public CharacterInformation Info { get; }
    public Controller Controller { get; }
    public CharacterStep Steps { get; }
    public Rigidbody Head { get; }
    public Rigidbody Hip { get; }
    public Rigidbody Main { get; }
    public CharacterHealth Health => Info.characterHealth!;

    /// <summary>Head over the lowest foot in the pose the template is built in.</summary>
    public float StandingHeight { get; }

    /// <summary>The lowest point of the ground-checking parts.</summary>
    public float FeetY => feet.Min(LowestPoint);

    public float HeadAboveFeet => Head.Position.Y - FeetY;
    public bool Upright => Head.Position.Y > Hip.Position.Y && HeadAboveFeet >= 0.8f * StandingHeight;

    /// <summary>How far the hip's forward axis points along +z: 1 faces the screen's left, −1 its right.</summary>
    public float Facing => Hip.Transform.Forward.Z;

    public int SideSwitches { get; private set; }

    /// <summary>Holds a movement button: positive runs to the screen's right (−z), 0 releases it.</summary>
    public void Run(float value) => Controller.valueOfMovement = value;
    /// <summary>The jump rule at once, as the step's input makes it: the rig's measures start at the press.</summary>
    public void Jump() => Lineforce.Control.FighterDrive.Jump(Info, Info.characterMovement);

    /// <summary>A push on the main body that differs by seed, so each seed starts from its own sway.</summary>
    public void Nudge(int seed) =>
        Main.AddForce(new Vector3(0, 0, ((float)new Random(seed).NextDouble() * 2 - 1) * 200f), ForceMode.Impulse);

    /// <summary>A hit on the main body part the way a bullet lands: damage and an impulse.</summary>
    public void Hit(float damage, Vector3 impulse) => Main.GetComponent<CharacterPart>()!.TakeDamage(damage, null, impulse);

    internal void Observe()
    {
        if (Steps.side != lastSide) { SideSwitches++; lastSide = Steps.side; }
    }

    static float LowestPoint(Transform part)
    {
        float r = part.GameObject.GetComponent<CapsuleCollider>()?.Radius ?? part.GameObject.GetComponent<SphereCollider>()?.Radius ?? 0f;
        float y = part.Position.Y;
        foreach (var end in part.Children) y = MathF.Min(y, end.Position.Y);
        return y - r;
    }
}
