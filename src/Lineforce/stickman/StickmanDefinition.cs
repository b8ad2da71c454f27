/*
 * Loads the stickman's body, movement tuning and fighting tuning from three JSON files and checks
 * them before a definition is handed out. Load reads the files and From runs the checks, the body
 * first, because both tunings name body parts that are looked up in it. The checks pass
 * ContentFile the file, the field's path and the expected value. Points are written as [y, z]
 * pairs, which PartDef and JointDef turn into vectors with x = 0. CurveConverter reads the curves.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Lineforce.Platform.Content;
using Lineforce.Platform.Maths;

namespace Lineforce.Stickman;

/// <summary>The stickman's body and tuning as authored in content/stickman, checked at load.</summary>
public sealed class StickmanDefinition
{
    public const string BodyFile = "stickman/body.json";
    public const string TuningFile = "stickman/tuning.json";
    public const string FightingFile = "stickman/fighting.json";

    public required StickmanBody Body { get; init; }
    public required StickmanTuning Tuning { get; init; }
    public required FightingTuning Fighting { get; init; }

    public static StickmanDefinition Load() => From(
        ContentFile.Load<StickmanBody>(BodyFile), ContentFile.Load<StickmanTuning>(TuningFile), ContentFile.Load<FightingTuning>(FightingFile));

    /// <summary>
    /// Takes objects that are already read, so values from elsewhere than the content files go
    /// through the same checks.
    /// </summary>
    public static StickmanDefinition From(StickmanBody body, StickmanTuning tuning, FightingTuning fighting)
    {
        body.Check(BodyFile);
        tuning.Check(body, TuningFile);
        fighting.Check(body, FightingFile);
        return new StickmanDefinition { Body = body, Tuning = tuning, Fighting = fighting };
    }
}

/// <summary>
/// The ragdoll's parts, in an order where the first is the root, together with the limb lines drawn
/// over them and the physical values for the whole body.
/// </summary>
public sealed class StickmanBody
{
    public required List<PartDef> parts;
    /// <summary>
    /// Each entry is one line, given as two or more points such as "Part" or "Part.top".
    /// </summary>
    public required List<string[]> limbs;
    public required float lineWidth;
    public required float drag;
    public required float angularDrag;
    public required float friction;

    /// <summary>
    /// Compares names exactly, including case, and gives null for an unknown one, which the checks
    /// use as their test.
    /// </summary>
    public PartDef? Find(string name) => parts.Find(p => p.name == name);

    internal void Check(string file)
    {
        ContentFile.Check(parts.Count > 0, file, "parts", "at least one body part");
        var seen = new HashSet<string>();
        for (int i = 0; i < parts.Count; i++)
        {
            var p = parts[i];
            string at = $"parts[{i}]";
            // Add returns false for a repeated name. It also fills the set that the parent check
            // below reads, so it has to run for each part in turn.
            ContentFile.Check(seen.Add(p.name), file, $"{at}.name", $"a name used once (\"{p.name}\" repeats)");
            ContentFile.Ranges(p.top, 2, -MaxReach, MaxReach, file, $"{at}.top", "a point [y, z] in units");
            ContentFile.Ranges(p.bottom, 2, -MaxReach, MaxReach, file, $"{at}.bottom", "a point [y, z] in units");
            // Index 0 is y, the height. Equal heights are allowed, so a part may lie level.
            ContentFile.Check(p.top[0] >= p.bottom[0], file, $"{at}.top", "the top at or above the bottom");
            ContentFile.Range(p.radius, 0.01f, 2, file, $"{at}.radius", "a radius");
            ContentFile.Range(p.mass, 0.1f, 10_000, file, $"{at}.mass", "a mass");
            if (i == 0) ContentFile.Check(p.parent == null, file, $"{at}.parent", "none: the first part is the root of the body");
            else
            {
                // The set holds only the names read so far, so a parent that comes further down
                // the list is refused.
                ContentFile.Check(p.parent != null && seen.Contains(p.parent), file, $"{at}.parent", "a part listed before this one");
                ContentFile.Check(p.joint != null, file, $"{at}.joint", "a joint to its parent");
            }
            if (p.joint is { } j)
            {
                ContentFile.Ranges(j.twist, 2, -180, 180, file, $"{at}.joint.twist", "[min, max] in degrees");
                // Reads both entries, so it relies on the line above having required exactly two.
                // Equal values pass and leave no twist.
                ContentFile.Check(j.twist[0] <= j.twist[1], file, $"{at}.joint.twist", "[min, max] degrees, the min first");
                ContentFile.Range(j.swing, 0, 180, file, $"{at}.joint.swing", "degrees");
                ContentFile.Range(j.spring, 0, MaxForce, file, $"{at}.joint.spring", "a spring");
                ContentFile.Range(j.damper, 0, MaxForce, file, $"{at}.joint.damper", "a damper");
                // AnchorPoint takes any string other than "top" as the bottom and reads two
                // numbers from anything else, so other words and lengths must be stopped here.
                ContentFile.Check(j.anchor.ValueKind is JsonValueKind.String && j.anchor.GetString() is "top" or "bottom" || j.anchor.ValueKind == JsonValueKind.Array && j.anchor.GetArrayLength() == 2,
                    file, $"{at}.joint.anchor", "\"top\", \"bottom\" or a point [y, z]");
                if (j.anchor.ValueKind == JsonValueKind.Array)
                    foreach (var c in j.anchor.EnumerateArray())
                        ContentFile.Check(c.ValueKind == JsonValueKind.Number && c.TryGetSingle(out float v) && MathF.Abs(v) <= MaxReach,
                            file, $"{at}.joint.anchor", $"a point [y, z] with coordinates from {-MaxReach} to {MaxReach}");
            }
        }
        // Head hits are multiplied and the standing height is measured from the head, so the body
        // needs one and only one.
        ContentFile.Check(parts.Count(p => p.isHead) == 1, file, "parts[].isHead", "exactly one head");
        // CharacterInformation finds the ground only through checkers; without one the body would
        // never get its stand force.
        ContentFile.Check(parts.Any(p => p.groundChecker), file, "parts[].groundChecker", "at least one ground checker");
        // A point is split at its dots: "Arm.top" gives the part "Arm" and the end "top", while
        // "Arm.middle" and "Arm.top.x" are refused. As only the first piece is looked up, a part
        // with a dot in its name cannot be used in a limb.
        for (int i = 0; i < limbs.Count; i++)
        {
            ContentFile.Check(limbs[i].Length >= 2, file, $"limbs[{i}]", "at least two points");
            foreach (var point in limbs[i])
                ContentFile.Check(Find(point.Split('.')[0]) != null && (point.Split('.') is [_] or [_, "top" or "bottom"]), file, $"limbs[{i}]", $"points named Part, Part.top or Part.bottom (\"{point}\")");
        }
        ContentFile.Range(lineWidth, 0.01f, 2, file, "lineWidth", "a width");
        ContentFile.Range(drag, 0, 100, file, "drag", "a drag per second");
        ContentFile.Range(angularDrag, 0, 100, file, "angularDrag", "a drag per second");
        ContentFile.Range(friction, 0, 10, file, "friction", "a friction");
    }

    /// <summary>How far from its feet a part may be authored, in units.</summary>
    public const float MaxReach = 10f;
    /// <summary>The ceiling of forces, torques and springs (accelerations here): near a hundred times the strongest
    /// shipped one, room to tune, while a slip such as 1e30 throws the ragdoll out of the world.</summary>
    public const float MaxForce = 1_000_000f;
}

/// <summary>
/// One body part as a segment from top to bottom, with a radius and a mass. All but the first need
/// a parent and a joint.
/// </summary>
public sealed class PartDef
{
    public required string name;
    /// <summary>
    /// Written as [y, z], like bottom; x is left out because the body lies in the arena plane.
    /// </summary>
    public required float[] top;
    public required float[] bottom;
    public required float radius;
    public required float mass;
    public string? parent;
    public JointDef? joint;
    public bool isHead;
    public bool groundChecker;

    /// <summary>
    /// Array index 0 becomes Y and index 1 becomes Z. These properties build a new vector at each
    /// call and need arrays that have passed the length check.
    /// </summary>
    public Vector3 Top => new(0, top[0], top[1]);
    public Vector3 Bottom => new(0, bottom[0], bottom[1]);
    /// <summary>
    /// For a top of [1.5, 0] and a bottom of [1, 0] the centre is at height 1.25 and the length is
    /// 0.5.
    /// </summary>
    public Vector3 Centre => (Top + Bottom) / 2;
    public float Length => Vector3.Distance(Top, Bottom);
}

/// <summary>
/// How a part hangs on its parent: the point it turns about, the limits of its movement in degrees
/// and the spring that pulls on it.
/// </summary>
public sealed class JointDef
{
    /// <summary>"top", "bottom" or a point [y, z].</summary>
    public required JsonElement anchor;
    /// <summary>
    /// The least and the greatest angle, in that order, within −180 to 180.
    /// </summary>
    public required float[] twist;
    public required float swing;
    public float spring;
    public float damper;

    /// <summary>
    /// Gives the joint's place in the same coordinates as the part's ends. A pair such as [1.2,
    /// 0.1] becomes (0, 1.2, 0.1) and need not lie on the part.
    /// </summary>
    public Vector3 AnchorPoint(PartDef part) => anchor.ValueKind == JsonValueKind.String
        ? anchor.GetString() == "top" ? part.Top : part.Bottom
        : new Vector3(0, anchor[0].GetSingle(), anchor[1].GetSingle());
}

/// <summary>
/// The values for standing, balance, running, stepping, health and the hit flash. Bodies are given
/// by part name, so renaming a part in the body file means changing it here too.
/// </summary>
public sealed class StickmanTuning
{
    public required StandingTuning standing;
    public required BalanceTuning balance;
    public required RotationTuning rotation;
    public required MovementTuning movement;
    public required StepTuning step;
    public required HealthTuning health;
    public required RendererTuning renderer;
    public required string mainRig;
    public required string holderRig;
    public required float[] aimPosition;

    internal void Check(StickmanBody body, string file)
    {
        // Null is tested before the lookup, so a missing name is reported against its field like
        // an unknown one.
        void Part(string? name, string field) =>
            ContentFile.Check(name != null && body.Find(name) != null, file, field, $"the name of a body part (found \"{name}\")");
        Part(standing.rigToLift, "standing.rigToLift");
        Part(rotation.hip, "rotation.hip");
        Part(movement.rigsToMove, "movement.rigsToMove");
        // The index goes into the field path, so the message points at the wrong entry; an empty
        // list passes.
        for (int i = 0; i < movement.rigsToDown.Length; i++) Part(movement.rigsToDown[i], $"movement.rigsToDown[{i}]");
        Part(step.leftLeg, "step.leftLeg");
        Part(step.rightLeg, "step.rightLeg");
        Part(step.leftElbow, "step.leftElbow");
        Part(step.leftHand, "step.leftHand");
        Part(step.rightElbow, "step.rightElbow");
        Part(step.rightHand, "step.rightHand");
        Part(mainRig, "mainRig");
        Part(holderRig, "holderRig");
        const float force = StickmanBody.MaxForce;
        // Keys below 0 are refused, as they would turn the lift into a push down.
        CheckCurve(standing.standForceCurve, 0, force, file, "standing.standForceCurve");
        ContentFile.Range(standing.standForceMultiplier, 0, 100, file, "standing.standForceMultiplier", "a factor");
        // Pulls the body down: below 0 it would float off and the match never end.
        ContentFile.Range(standing.gravityForceMultiplayer, 0, 1000, file, "standing.gravityForceMultiplayer", "an extra gravity");
        // Each component may have either sign, since it gives a direction as well as a strength.
        ContentFile.Ranges(standing.leftKneeForce, 3, -force, force, file, "standing.leftKneeForce", "a force [x, y, z]");
        ContentFile.Ranges(standing.rightKneeForce, 3, -force, force, file, "standing.rightKneeForce", "a force [x, y, z]");
        ContentFile.Range(balance.balanceForce, 0, force, file, "balance.balanceForce", "a force");
        ContentFile.Range(rotation.rotationForce, 0, force, file, "rotation.rotationForce", "a force");
        ContentFile.Range(movement.forceMultiplier, 0, force, file, "movement.forceMultiplier", "a force");
        ContentFile.Range(movement.jumpForceMultiplier, 0, 1000, file, "movement.jumpForceMultiplier", "a jump force");
        ContentFile.Range(movement.jumpTime, 0, 10, file, "movement.jumpTime", "seconds");
        ContentFile.Range(step.torque, 0, force, file, "step.torque", "a torque");
        ContentFile.Range(step.force, 0, force, file, "step.force", "a force");
        // The angle between two legs never exceeds 180 and must be greater than this one to switch
        // them, so a limit of 180 would stop the stride for good.
        ContentFile.Range(step.legAngle, 1, 179, file, "step.legAngle", "degrees");
        ContentFile.Range(step.switchTime, 0, 10, file, "step.switchTime", "seconds");
        // At least 1, because Hit.Judge counts a stickman whose health would come to 0 or less as
        // killed.
        ContentFile.Range(health.maxHealth, 1, 1_000_000, file, "health.maxHealth", "health");
        ContentFile.Range(health.headshotMultiplier, 0, 100, file, "health.headshotMultiplier", "a factor");
        // Kept above 0 because the flash's blend divides by it.
        ContentFile.Range(renderer.hitTime, 0.01f, 10, file, "renderer.hitTime", "seconds");
        ContentFile.Ranges(aimPosition, 2, -StickmanBody.MaxReach, StickmanBody.MaxReach, file, "aimPosition", "a point [y, z] in units");
    }

    /// <summary>Every key of a curve within the ranges, times from 0.</summary>
    internal static void CheckCurve(Curve curve, float min, float max, string file, string field)
    {
        var keys = curve.keys;
        for (int i = 0; i < keys.Length; i++)
        {
            ContentFile.Range(keys[i][0], 0, 100, file, $"{field}[{i}][0]", "a time");
            ContentFile.Range(keys[i][1], min, max, file, $"{field}[{i}][1]", "a value");
        }
    }
}

public sealed class StandingTuning
{
    public required string rigToLift;
    [JsonConverter(typeof(CurveConverter))] public required Curve standForceCurve;
    /// <summary>
    /// Scales the curve's value only; the part of the lift that comes from speed is added
    /// afterwards.
    /// </summary>
    public required float standForceMultiplier;
    public required float gravityForceMultiplayer;
    public required float[] leftKneeForce;
    public required float[] rightKneeForce;
}

public sealed class BalanceTuning { public required float balanceForce; }
public sealed class RotationTuning { public required float rotationForce; public required string hip; }

public sealed class MovementTuning
{
    /// <summary>
    /// A single part in spite of the plural; it gets the additional run push in
    /// CharacterMovement.Move.
    /// </summary>
    public required string rigsToMove;
    /// <summary>
    /// The parts that Sit pushes down.
    /// </summary>
    public required string[] rigsToDown;
    public required float forceMultiplier;
    public required float jumpForceMultiplier;
    /// <summary>
    /// Jump puts half of this into the extra-gravity timer, so a larger value brings the body down
    /// sooner.
    /// </summary>
    public required float jumpTime;
}

public sealed class StepTuning
{
    public required string leftLeg, rightLeg, leftElbow, leftHand, rightElbow, rightHand;
    public required float torque;
    public required float force;
    /// <summary>
    /// How far the legs must spread, in degrees, before the leading leg changes; switchTime is the
    /// least time between two changes.
    /// </summary>
    public required float legAngle;
    public required float switchTime;
}

/// <summary>
/// The values for punching, holding a weapon and choosing distances and times in a fight, checked
/// against the body like the movement tuning.
/// </summary>
public sealed class FightingTuning
{
    public required float punchForce;
    public required float punchTime;
    [JsonConverter(typeof(CurveConverter))] public required Curve punchCurve;
    public required float positionHoldForce;
    public required float rotationHoldForce;
    public required string leftHand, rightHand, leftKnee, torso;
    public required float[] holdPosition;
    /// <summary>
    /// Keyed by part name. Not all three punching parts have to appear, so a reader must expect a
    /// missing key.
    /// </summary>
    public required Dictionary<string, float> punchForceMultiplier;
    public required float punchRange;
    public required float gunRange;
    public required float weaponChaseSeconds;
    public required float pressAfterSeconds;

    internal void Check(StickmanBody body, string file)
    {
        // Pairs each name with its field, so one check serves all four and still reports the right
        // field.
        foreach (var (name, field) in new[] { (leftHand, "leftHand"), (rightHand, "rightHand"), (leftKnee, "leftKnee"), (torso, "torso") })
            ContentFile.Check(body.Find(name) != null, file, field, $"the name of a body part (found \"{name}\")");
        // Compares with the names chosen above, not with fixed words: if leftHand is changed to
        // another part, its key here has to change too.
        foreach (var name in punchForceMultiplier.Keys)
            ContentFile.Check(name == leftHand || name == rightHand || name == leftKnee, file, $"punchForceMultiplier.{name}", "one of the three punching parts");
        const float force = StickmanBody.MaxForce;
        ContentFile.Range(punchForce, 0, force, file, "punchForce", "a force");
        ContentFile.Range(punchTime, 0.01f, 10, file, "punchTime", "seconds");
        // The curve has to span the whole punch from 0 to 1. CheckCurve below refuses times under
        // 0, so a curve that begins at 0 meets both rules.
        ContentFile.Check(punchCurve.StartTime <= 0 && punchCurve.EndTime >= 1, file, "punchCurve", "keys covering times 0 to 1");
        // Unlike the stand force, this curve may go negative, down to −10.
        StickmanTuning.CheckCurve(punchCurve, -10, 10, file, "punchCurve");
        ContentFile.Range(positionHoldForce, 0, force, file, "positionHoldForce", "a force");
        ContentFile.Range(rotationHoldForce, 0, force, file, "rotationHoldForce", "a force");
        ContentFile.Ranges(holdPosition, 2, -StickmanBody.MaxReach, StickmanBody.MaxReach, file, "holdPosition", "a point [y, z] in units");
        foreach (var (name, factor) in punchForceMultiplier)
            ContentFile.Range(factor, 0, 100, file, $"punchForceMultiplier.{name}", "a factor");
        ContentFile.Range(punchRange, 0.1f, 50, file, "punchRange", "a distance");
        ContentFile.Range(gunRange, 0.1f, 50, file, "gunRange", "a distance");
        ContentFile.Range(weaponChaseSeconds, 0.5f, 60, file, "weaponChaseSeconds", "seconds");
        ContentFile.Range(pressAfterSeconds, 0.5f, 60, file, "pressAfterSeconds", "seconds");
    }
}

public sealed class HealthTuning { public required float maxHealth; public required float headshotMultiplier; }
public sealed class RendererTuning { public required float hitTime; }

/// <summary>Reads a curve written as [[time, value], ...].</summary>
public sealed class CurveConverter : JsonConverter<Curve>
{
    public override Curve Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        // A JSON null gives no array and is reported as a JSON error instead of failing later
        // inside Curve.
        var keys = JsonSerializer.Deserialize<float[][]>(ref reader, options) ?? throw new JsonException("a curve needs keys");
        // Keys that Curve rejects with an ArgumentException become a JsonException with the same
        // message, so callers meet one kind of error for a malformed curve.
        try { return new Curve(keys); }
        catch (ArgumentException e) { throw new JsonException(e.Message); }
    }

    /// <summary>
    /// Writes the bare keys in the form that Read accepts, so a saved curve can be loaded again.
    /// </summary>
    public override void Write(Utf8JsonWriter writer, Curve value, JsonSerializerOptions options) =>
        JsonSerializer.Serialize(writer, value.keys, options);
}
