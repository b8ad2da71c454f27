/*
 * Draws a limb as a line through a list of joints, copying their positions each frame. Start sets
 * the point count and places the line once, so it is right before the first Update.
 */
using System.Numerics;
using Lineforce.Platform.Render;
using Lineforce.Platform.Scene;

namespace Lineforce.Stickman;

/// <summary>Keeps one limb's line on the ragdoll's joints, flattened onto the arena plane.</summary>
public sealed class PartRenderer : Component
{
    public List<Transform> transforms = new();
    public LineRenderer? line;

    protected internal override void Start()
    {
        line = GetComponent<LineRenderer>();
        if (line == null) return;
        line.UseWorldSpace = true;
        // Must match the list that Follow walks through; joints added later would have no point in
        // the line.
        line.PositionCount = transforms.Count;
        Follow();
    }

    protected internal override void Update() => Follow();

    void Follow()
    {
        if (line == null) return;
        for (int i = 0; i < transforms.Count; i++)
        {
            var p = transforms[i].Position;
            line.SetPosition(i, new Vector3(0f, p.Y, p.Z));
        }
        line.Enabled = true;
    }
}
