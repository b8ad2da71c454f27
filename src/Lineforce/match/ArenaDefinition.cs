using System.Numerics;
using Lineforce.Platform.Content;
using Lineforce.Platform.Physics;
using Lineforce.Platform.Render;
using Lineforce.Platform.Scene;
using Lineforce.Stage;

namespace Lineforce.Match;

/// <summary>
/// An arena as authored in content/arenas: static blocks with tags and names, moving blocks, four spawn
/// points and the weapon drop points. Each becomes a template whose root carries a <see cref="Map"/>;
/// the four kill zones around the arena come with every one of them.
/// </summary>
public sealed class ArenaDefinition
{
    public const string Folder = "arenas";
    public const string KillTag = "KillOnTouch", GroundTag = "Ground";
    /// <summary>The inner edges of the kill zones: whatever is authored outside them is lost at once.</summary>
    public const float Bottom = -11f, Top = 23f, Side = 15f;
    /// <summary>The largest block, hazard or turret reach: a little more than the space between the kill zones.</summary>
    public const float MaxExtent = 40f;
    /// <summary>How far a spawn point may sit inside the top of the floor under it.</summary>
    const float SpawnSink = 0.25f;

    public required int id;
    public required string name;
    public required int backgroundID;
    public required List<BlockDef> blocks;
    public required List<MoverDef> movers;
    public required List<float[]> spawns;
    public required List<float[]> weaponDrops;
    public List<HazardDef> hazards = new();
    /// <summary>Exploding crates standing in the arena; they stay simulated while it slides in.</summary>
    public List<float[]> bombs = new();

    /// <summary>Every arena file, ordered by id; ids must be unique and backgrounds valid.</summary>
    public static List<ArenaDefinition> LoadAll(int backgroundCount)
    {
        string folder = Path.Combine(ContentFile.Root, Folder);
        var files = Directory.Exists(folder) ? Directory.GetFiles(folder, "*.json").OrderBy(f => f, StringComparer.Ordinal).ToList() : [];
        ContentFile.Check(files.Count > 0, Folder + "/", "(files)", "at least one arena file");
        var arenas = new List<ArenaDefinition>();
        foreach (var path in files)
        {
            string file = Folder + "/" + Path.GetFileName(path);
            var a = Load(file, backgroundCount);
            ContentFile.Check(arenas.All(o => o.id != a.id), file, "id", $"an id no other arena has (found {a.id} twice)");
            arenas.Add(a);
        }
        return arenas.OrderBy(a => a.id).ToList();
    }

    public static ArenaDefinition Load(string file, int backgroundCount) => Check(ContentFile.Load<ArenaDefinition>(file), file, backgroundCount);

    public static ArenaDefinition Check(ArenaDefinition a, string file, int backgroundCount)
    {
        ContentFile.Range(a.id, 0, 999, file, "id", "an id");
        ContentFile.Check(a.name.Length > 0, file, "name", "a name");
        ContentFile.Check(a.backgroundID >= 0 && a.backgroundID < backgroundCount, file, "backgroundID", $"a background from 0 to {backgroundCount - 1} (found {a.backgroundID})");
        ContentFile.Check(a.spawns.Count == 4, file, "spawns", $"four spawn points, one per stickman (found {a.spawns.Count})");
        CheckPoints(a.spawns, file, "spawns");
        ContentFile.Check(a.weaponDrops.Count > 0, file, "weaponDrops", "at least one weapon drop point");
        CheckPoints(a.weaponDrops, file, "weaponDrops");
        for (int i = 0; i < a.blocks.Count; i++) a.blocks[i].Check(file, $"blocks[{i}]");
        for (int i = 0; i < a.movers.Count; i++)
        {
            var m = a.movers[i];
            m.Check(file, $"movers[{i}]");
            ContentFile.Check(m.path.Count >= 2, file, $"movers[{i}].path", "two points or more");
            CheckPoints(m.path, file, $"movers[{i}].path");
            ContentFile.Range(m.period, 0.5f, 600, file, $"movers[{i}].period", "seconds");
        }
        for (int i = 0; i < a.hazards.Count; i++) a.hazards[i].Check(file, $"hazards[{i}]");
        CheckPoints(a.bombs, file, "bombs");
        for (int i = 0; i < a.spawns.Count; i++)
            ContentFile.Check(a.HasFloorUnder(a.spawns[i]), file, $"spawns[{i}]",
                $"a point standing on a block tagged \"{GroundTag}\" (nothing is under [{a.spawns[i][0]}, {a.spawns[i][1]}], so the stickman would fall out)");
        return a;
    }

    /// <summary>A point [y, z] between the kill zones.</summary>
    internal static void CheckInside(float[] point, string file, string field)
    {
        ContentFile.Check(point.Length == 2, file, field, "a point [y, z]");
        ContentFile.Range(point[0], Bottom, Top, file, field + "[0]", "a height y between the kill zones");
        ContentFile.Range(point[1], -Side, Side, file, field + "[1]", "a position z between the kill zones");
    }

    static void CheckPoints(List<float[]> points, string file, string field)
    {
        for (int i = 0; i < points.Count; i++) CheckInside(points[i], file, $"{field}[{i}]");
    }

    /// <summary>True when a ground block (or a mover at some point of its path) lies under the point, its top at or just above it.</summary>
    bool HasFloorUnder(float[] point)
    {
        bool Under(BlockDef b, float y, float z) =>
            b.tag == GroundTag && MathF.Abs(point[1] - z) <= b.size[1] / 2 && y + b.size[0] / 2 <= point[0] + SpawnSink;
        return blocks.Any(b => Under(b, b.centre[0], b.centre[1])) || movers.Any(m => m.path.Any(p => Under(m, p[0], p[1])));
    }

    public static Vector3 Point(float[] p) => new(0, p[0], p[1]);

    /// <summary>The arena as a template: blocks, movers, spawn markers and the kill zones around it.</summary>
    public Template BuildTemplate(Engine engine) => new(name, root =>
    {
        HazardSprites.Register();
        var map = root.AddComponent<Map>();
        map.id = id;
        map.backgroundID = backgroundID;
        foreach (var b in blocks) b.Build(root);
        foreach (var m in movers)
        {
            var go = m.Build(root);
            var body = go.AddComponent<Rigidbody>();
            body.IsKinematic = true;
            body.UseGravity = false;
            var mover = go.AddComponent<MovingPlatform>();
            mover.path = m.path.Select(Point).ToArray();
            mover.period = m.period;
        }
        for (int i = 0; i < spawns.Count; i++)
        {
            var s = root.CreateChild($"Spawn{i}");
            s.Transform.LocalPosition = Point(spawns[i]);
            map.spawnPosition.Add(s.Transform);
        }
        for (int i = 0; i < weaponDrops.Count; i++)
        {
            var d = root.CreateChild($"WeaponDrop{i}");
            d.Transform.LocalPosition = Point(weaponDrops[i]);
            map.weaponDrops.Add(d.Transform);
        }
        foreach (var h in hazards) h.Build(root);
        for (int i = 0; i < bombs.Count; i++)
        {
            var bomb = root.CreateChild($"{Map.KeepSimulatedMark} Crate {i}");
            bomb.Transform.LocalPosition = Point(bombs[i]);
            Combat.ProjectileTemplates.BuildCrate(bomb, auto: false);
        }
        foreach (var zone in KillZones) zone.Build(root);
    }, engine);

    /// <summary>All around the arena, far enough out that only a stickman thrown clear reaches them; the name picks the burst's direction.</summary>
    static readonly BlockDef[] KillZones =
    [
        new() { name = "Left", tag = KillTag, centre = [5, 16], size = [44, 2], color = null },
        new() { name = "Right", tag = KillTag, centre = [5, -16], size = [44, 2], color = null },
        new() { name = "Top", tag = KillTag, centre = [24, 0], size = [2, 34], color = null },
        new() { name = "Bottom", tag = KillTag, centre = [-12, 0], size = [2, 34], color = null },
    ];
}

public class BlockDef
{
    public required string name;
    public required string tag;
    public required float[] centre;
    public required float[] size;
    public required string? color;
    /// <summary>False for an outer wall: it stops a fighter but gives no wall jump.</summary>
    public bool wallJump = true;

    internal void Check(string file, string at)
    {
        ArenaDefinition.CheckInside(centre, file, $"{at}.centre");
        ContentFile.Ranges(size, 2, 0.01f, ArenaDefinition.MaxExtent, file, $"{at}.size", "[height, width] in units");
        ContentFile.Check(color == null || Color.TryParseHex(color, out _), file, $"{at}.color", "a colour like \"#5a6478\", or null for an invisible block");
        ContentFile.Check(tag is ArenaDefinition.GroundTag or ArenaDefinition.KillTag or GameObject.Untagged, file, $"{at}.tag",
            $"\"{ArenaDefinition.GroundTag}\" (floors and walls), \"{ArenaDefinition.KillTag}\" or \"{GameObject.Untagged}\" (found \"{tag}\")");
    }

    internal GameObject Build(GameObject root)
    {
        var go = root.CreateChild(name);
        go.Tag = tag;
        go.Transform.LocalPosition = new Vector3(0, centre[0], centre[1]);
        go.AddComponent<BoxCollider>().Size = new Vector3(2f, size[0], size[1]);
        if (!wallJump) go.AddComponent<Lineforce.Stickman.NoWallJump>();
        if (color == null) return go;
        var shape = go.AddComponent<ShapeRenderer>();
        shape.Shape = ShapeKind.Box;
        shape.Size = new Vector2(size[1], size[0]);
        shape.Color = Color.FromHex(color);
        return go;
    }
}

/// <summary>A hazard: a sweeping laser turret, or a damaging surface.</summary>
public sealed class HazardDef
{
    public required string kind;
    public required float[] centre;
    /// <summary>Surfaces: [height, width].</summary>
    public float[] size = [0.3f, 2f];
    /// <summary>Surfaces: damage on touch.</summary>
    public float damage = 10f;
    /// <summary>Turrets: the swing in degrees either side of straight down, and its period.</summary>
    public float[] sweep = [-60f, 60f];
    public float period = 6f;
    public float reach = 30f;

    internal void Check(string file, string at)
    {
        ContentFile.Check(kind is "turret" or "spikes", file, $"{at}.kind", $"\"turret\" or \"spikes\" (found \"{kind}\")");
        ArenaDefinition.CheckInside(centre, file, $"{at}.centre");
        ContentFile.Ranges(size, 2, 0.01f, ArenaDefinition.MaxExtent, file, $"{at}.size", "[height, width] in units");
        ContentFile.Ranges(sweep, 2, -180, 180, file, $"{at}.sweep", "[from, to] in degrees");
        ContentFile.Check(sweep[0] <= sweep[1], file, $"{at}.sweep", "[from, to] degrees, from the lower");
        ContentFile.Range(period, 0.5f, 600, file, $"{at}.period", "seconds");
        ContentFile.Range(reach, 0.1f, ArenaDefinition.MaxExtent, file, $"{at}.reach", "units");
        ContentFile.Range(damage, 0, 1000, file, $"{at}.damage", "damage per touch");
    }

    internal void Build(GameObject root)
    {
        var at = new Vector3(0, centre[0], centre[1]);
        if (kind == "spikes")
        {
            var go = root.CreateChild("Spikes");
            go.Tag = ArenaDefinition.GroundTag;
            go.Transform.LocalPosition = at;
            go.AddComponent<BoxCollider>().Size = new Vector3(2f, size[0], size[1]);
            go.AddComponent<Combat.TouchMeAndTakeDamage>().damage = damage;
            var look = go.AddComponent<SpriteRenderer>();
            look.SpriteName = HazardSprites.Spikes;
            look.Size = new Vector2(size[1], size[0]);
            return;
        }
        var turret = root.CreateChild("Laser Turret");
        turret.Transform.LocalPosition = at;
        var spin = turret.AddComponent<Spinner>();
        (spin.fromDegrees, spin.toDegrees, spin.period) = (sweep[0], sweep[1], period);
        var body = turret.AddComponent<SpriteRenderer>();
        body.SpriteName = HazardSprites.Turret;
        body.Size = new Vector2(0.9f, 0.9f);
        body.OrderInLayer = 3;
        var emitter = turret.CreateChild("Emitter");
        emitter.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        var end = root.CreateChild("Beam End");
        var beam = root.CreateChild("Beam").AddComponent<LineRenderer>();
        beam.PositionCount = 2;
        beam.Width = 0.09f;
        beam.StartColor = new Color(255, 60, 60, 230);
        beam.EndColor = new Color(255, 140, 120, 160);
        beam.OrderInLayer = 4;
        var laser = turret.AddComponent<Combat.LaserTurret>();
        (laser.laserbeam, laser.startRaycastPoint, laser.endLaser, laser.maxLaserDistance) = (beam, emitter.Transform, end.Transform, reach);
    }
}

public sealed class MoverDef : BlockDef
{
    /// <summary>Points [y, z] the block passes through, there and back.</summary>
    public required List<float[]> path;
    /// <summary>Seconds for one round trip.</summary>
    public required float period;
}
