using System.Numerics;
using Lineforce.Platform.Content;
using Lineforce.Platform.Physics;
using Lineforce.Platform.Render;
using Lineforce.Platform.Scene;

namespace Lineforce.Match;

/// <summary>An arena as authored in content/arenas: static blocks with tags and names, spawn points and the view.</summary>
public sealed class ArenaDefinition
{
    public required string name;
    public required string background;
    public required List<BlockDef> blocks;
    public required List<float[]> spawns;
    public required float[] cameraCentre;
    public required float cameraHalfHeight;

    public Vector3 Spawn(int i) => new(0, spawns[i][0], spawns[i][1]);

    public static ArenaDefinition Load(string file)
    {
        var a = ContentFile.Load<ArenaDefinition>(file);
        ContentFile.Check(a.spawns.Count == 4, file, "spawns", $"four spawn points, one per stickman (found {a.spawns.Count})");
        for (int i = 0; i < a.spawns.Count; i++) ContentFile.Check(a.spawns[i].Length == 2, file, $"spawns[{i}]", "a point [y, z]");
        ContentFile.Check(Color.TryParseHex(a.background, out _), file, "background", "a colour like \"#1c2230\"");
        ContentFile.Check(a.cameraCentre.Length == 2, file, "cameraCentre", "a point [y, z]");
        ContentFile.Check(a.cameraHalfHeight > 0, file, "cameraHalfHeight", "a height above 0");
        for (int i = 0; i < a.blocks.Count; i++)
        {
            var b = a.blocks[i];
            ContentFile.Check(b.centre.Length == 2, file, $"blocks[{i}].centre", "a point [y, z]");
            ContentFile.Check(b.size.Length == 2 && b.size[0] > 0 && b.size[1] > 0, file, $"blocks[{i}].size", "[height, width], both above 0");
            ContentFile.Check(b.color == null || Color.TryParseHex(b.color, out _), file, $"blocks[{i}].color", "a colour like \"#5a6478\" or null (invisible)");
        }
        return a;
    }

    /// <summary>Builds the arena's blocks under a new root object.</summary>
    public GameObject Build()
    {
        var root = new GameObject(name);
        foreach (var b in blocks)
        {
            var go = root.CreateChild(b.name);
            go.Tag = b.tag;
            go.Transform.LocalPosition = new Vector3(0, b.centre[0], b.centre[1]);
            go.AddComponent<BoxCollider>().Size = new Vector3(2f, b.size[0], b.size[1]);
            if (b.color == null) continue;
            var shape = go.AddComponent<ShapeRenderer>();
            shape.Shape = ShapeKind.Box;
            shape.Size = new Vector2(b.size[1], b.size[0]);
            shape.Color = Color.FromHex(b.color);
        }
        return root;
    }
}

public sealed class BlockDef
{
    public required string name;
    public required string tag;
    public required float[] centre;
    public required float[] size;
    public required string? color;
}
