using System.Numerics;
using Lineforce.Combat;
using Lineforce.Platform.Render;
using Lineforce.Platform.Scene;
using Lineforce.Stickman;

namespace Lineforce.Versus;

/// <summary>Where the camera must look and how far out, so every given point lies inside with a margin.</summary>
public static class VersusFraming
{
    /// <summary>
    /// The middle of the points' box on the arena plane (y up, z along) and the half height that holds the box plus
    /// the margin in a view of the given width-to-height ratio, kept between the two limits.
    /// </summary>
    public static (Vector2 centre, float halfHeight) Frame(IReadOnlyList<Vector2> points, float aspect, float margin, float minHalfHeight, float maxHalfHeight)
    {
        if (points.Count == 0) return (Vector2.Zero, minHalfHeight);
        var lo = points[0];
        var hi = points[0];
        // By index: a foreach over the interface would make an enumerator object every frame.
        for (int i = 1; i < points.Count; i++)
        {
            lo = Vector2.Min(lo, points[i]);
            hi = Vector2.Max(hi, points[i]);
        }
        var half = (hi - lo) / 2f + new Vector2(margin);
        float needed = MathF.Max(half.X, half.Y / MathF.Max(aspect, 0.1f));
        return ((lo + hi) / 2f, Math.Clamp(needed, minHalfHeight, maxHalfHeight));
    }
}

/// <summary>
/// While a versus round runs, keeps every living fighter in view: the camera's resting point follows their middle
/// and the view widens at once when someone nears the edge, closing in again gently.
/// </summary>
public sealed class VersusCamera : Component
{
    public Camera? view;
    public CameraRest? rest;
    public VersusSettings.CameraSettings? settings;
    public IReadOnlyList<CharacterInformation?> fighters = [];
    public bool following;

    Vector3 restAtMenu;
    float sizeAtMenu;
    readonly List<Vector2> points = new(8);

    public void Begin(IReadOnlyList<CharacterInformation?> who)
    {
        fighters = who;
        if (!following && rest != null && view != null) (restAtMenu, sizeAtMenu) = (rest.restPosition, view.OrthographicSize);
        following = true;
        Follow(snap: true);
    }

    public void End()
    {
        if (!following) return;
        following = false;
        if (rest != null) rest.restPosition = restAtMenu;
        if (view != null) view.OrthographicSize = sizeAtMenu;
    }

    protected internal override void LateUpdate()
    {
        if (following) Follow(snap: false);
    }

    void Follow(bool snap)
    {
        if (view == null || rest == null || settings == null) return;
        points.Clear();
        for (int i = 0; i < fighters.Count; i++)
        {
            var f = fighters[i];
            if (f == null || !f.IsAlive() || !f.isAlive || f.mainRig == null) continue;
            var p = f.mainRig.Position;
            points.Add(new Vector2(p.Y, p.Z));
            if (f.headTransform != null) points.Add(new Vector2(f.headTransform.Position.Y, f.headTransform.Position.Z));
        }
        if (points.Count == 0) return;
        float aspect = Screen.Height > 0 ? Screen.Width / (float)Screen.Height : 16f / 9f;
        var (centre, half) = VersusFraming.Frame(points, aspect, settings.margin, settings.minHalfHeight, settings.maxHalfHeight);
        rest.restPosition = new Vector3(rest.restPosition.X, centre.X, centre.Y);
        float size = view.OrthographicSize;
        // Out at once, so nobody is lost; in slowly, so the view does not pump with every jump.
        if (snap || half > size) size = half;
        else size += (half - size) * MathF.Min(1f, settings.zoomRate * Time.UnscaledDeltaTime);
        view.OrthographicSize = size;
        if (snap && rest.GetComponent<Platform.Physics.Rigidbody>() is { } body)
        {
            body.Position = rest.restPosition;
            body.Velocity = Vector3.Zero;
        }
    }
}
