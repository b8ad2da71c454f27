using System.Numerics;
using Lineforce.Platform.Scene;

namespace Lineforce.Platform.Render;

/// <summary>
/// Orthographic view of the arena plane x = 0, looking along +x: screen right is −z, up is +y.
/// Position (y, z) and roll come from the transform every time, so a camera parented to a
/// shaking body shakes with it.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>The enabled cameras of one engine, in the order they were enabled.</summary>
    sealed class EnabledCameras : List<Camera>;

    float orthographicSize = 5f;

    /// <summary>Half the visible height in world units.</summary>
    public float OrthographicSize
    {
        get => orthographicSize;
        set => orthographicSize = value > 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "the orthographic size must be positive");
    }

    public Color BackgroundColor { get; set; } = new(24, 26, 32);

    /// <summary>When above 0, the view zooms out in narrow windows so at least this many world units stay visible across.</summary>
    public float MinVisibleWidth { get; set; }

    /// <summary>The first enabled camera of the engine on this thread, or null.</summary>
    public static Camera? Main => Engine.HasCurrent && Engine.Current.Local<EnabledCameras>() is [var first, ..] ? first : null;

    protected internal override void OnEnable() => Engine.Local<EnabledCameras>().Add(this);
    protected internal override void OnDisable() => Engine.Local<EnabledCameras>().Remove(this);

    /// <summary>The projection for the current window size.</summary>
    public CameraView View => ViewFor(Screen.Width, Screen.Height);

    public CameraView ViewFor(int width, int height) =>
        new(Transform.Position, Transform.Rotation, orthographicSize, width, height, MinVisibleWidth);

    public float PixelsPerUnit => View.PixelsPerUnit;
    public Vector2 WorldToScreen(Vector3 world) => View.WorldToScreen(world);
    public Vector3 ScreenToWorld(Vector2 windowPixel) => View.ScreenToWorld(windowPixel);
}

/// <summary>A camera's projection frozen for one frame; cheap to copy.</summary>
public readonly struct CameraView
{
    readonly Vector3 position;
    readonly Quaternion rotation, inverse;
    readonly Vector2 centre;

    public CameraView(Vector3 position, Quaternion rotation, float orthographicSize, int width, int height, float minVisibleWidth = 0)
    {
        this.position = position;
        this.rotation = Quaternion.Normalize(rotation);
        inverse = Quaternion.Inverse(this.rotation);
        centre = new Vector2(width / 2f, height / 2f);
        PixelsPerUnit = height / (2f * orthographicSize);
        if (minVisibleWidth > 0) PixelsPerUnit = MathF.Min(PixelsPerUnit, width / minVisibleWidth);
    }

    public float PixelsPerUnit { get; }

    /// <summary>Window pixels of a world point; depth (x) is ignored.</summary>
    public Vector2 WorldToScreen(Vector3 world)
    {
        var local = Vector3.Transform(world - position, inverse);
        return new Vector2(centre.X - local.Z * PixelsPerUnit, centre.Y - local.Y * PixelsPerUnit);
    }

    /// <summary>Pixel offset of a world direction, for the axes of a transform.</summary>
    public Vector2 DirectionToScreen(Vector3 world)
    {
        var local = Vector3.Transform(world, inverse);
        return new Vector2(-local.Z * PixelsPerUnit, -local.Y * PixelsPerUnit);
    }

    /// <summary>The point on the arena plane x = 0 under a window pixel.</summary>
    public Vector3 ScreenToWorld(Vector2 windowPixel)
    {
        float right = (windowPixel.X - centre.X) / PixelsPerUnit;
        float up = (centre.Y - windowPixel.Y) / PixelsPerUnit;
        var world = position + Vector3.Transform(new Vector3(0, up, -right), rotation);
        return world with { X = 0 };
    }
}

/// <summary>
/// The flat local space of shapes and sprites: X runs to screen right (world −z), Y up (world +y).
/// </summary>
public static class PlaneSpace
{
    public static Vector3 ToLocal3(Vector2 p) => new(0, p.Y, -p.X);
    public static Vector2 From3(Vector3 p) => new(-p.Z, p.Y);
}

/// <summary>
/// A 2D affine map from a renderer's flat local space to window pixels. An orthographic camera
/// keeps transforms affine, so one origin and two axes carry position, rotation, scale and flips.
/// </summary>
public readonly struct PixelMap
{
    public readonly Vector2 Origin, AxisX, AxisY;

    public PixelMap(Vector2 origin, Vector2 axisX, Vector2 axisY) { Origin = origin; AxisX = axisX; AxisY = axisY; }

    public static PixelMap For(Transform t, in CameraView view)
    {
        var rotation = t.Rotation;
        var scale = t.LossyScale;
        var origin = view.WorldToScreen(t.Position);
        // A picture lies in whichever of its local planes faces the camera: x-y when the object is
        // turned to face it (its local x lies along the arena), else the arena's own (-z)-y plane.
        var alongX = Vector3.Transform(Vector3.UnitX, rotation);
        var alongMinusZ = Vector3.Transform(-Vector3.UnitZ, rotation);
        var x = MathF.Abs(alongX.Z) > MathF.Abs(alongMinusZ.Z) + 1e-4f
            ? view.DirectionToScreen(alongX * scale.X)
            : view.DirectionToScreen(alongMinusZ * scale.Z);
        var y = view.DirectionToScreen(Vector3.Transform(new Vector3(0, scale.Y, 0), rotation));
        return new PixelMap(origin, x, y);
    }

    public Vector2 Map(Vector2 local) => Origin + AxisX * local.X + AxisY * local.Y;
    public Vector2 MapVector(Vector2 local) => AxisX * local.X + AxisY * local.Y;

    /// <summary>Pixels per local unit for widths and radii: the mean of the two axes' lengths.</summary>
    public float LengthScale => (AxisX.Length() + AxisY.Length()) * 0.5f;

    /// <summary>Clockwise screen angle of the local X axis, in degrees.</summary>
    public float AngleDegrees => MathF.Atan2(AxisX.Y, AxisX.X) * (180f / MathF.PI);

    public PixelMap Scaled(Vector2 size) => new(Origin, AxisX * size.X, AxisY * size.Y);
}
