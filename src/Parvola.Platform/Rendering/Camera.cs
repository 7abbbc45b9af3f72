using System.Numerics;

namespace Parvola.Platform;

/// <summary>
/// A perspective camera looking along its object's forward. Screen positions are pixels with the
/// origin at the bottom left and y upwards.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 1000f;
    public Color BackgroundColor { get; set; } = new(0.05f, 0.06f, 0.12f);

    /// <summary>Whether this camera becomes the scene's main camera when it wakes.</summary>
    public bool IsMain { get; set; } = true;

    public float Aspect => Scene.ScreenSize.Y <= 0 ? 1f : Scene.ScreenSize.X / Scene.ScreenSize.Y;

    protected internal override void Awake()
    {
        if (IsMain) Scene.MainCamera = this;
    }

    protected internal override void OnDestroy()
    {
        if (Scene.MainCamera == this) Scene.MainCamera = null;
    }

    /// <summary>The ray from the camera through a screen point, starting on the near plane.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var size = Scene.ScreenSize;
        var nx = screen.X / size.X * 2f - 1f;
        var ny = screen.Y / size.Y * 2f - 1f;
        var tanHalf = MathF.Tan(FieldOfView * 0.5f * MathEx.Deg2Rad);
        var rot = Transform.Rotation;
        var forward = Vector3.Transform(Vector3.UnitZ, rot);
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var dir = Vector3.Normalize(forward + right * (nx * tanHalf * Aspect) + up * (ny * tanHalf));
        var origin = Transform.Position + dir * (NearClip / MathF.Max(1e-6f, Vector3.Dot(dir, forward)));
        return new Ray(origin, dir);
    }

    /// <summary>Screen pixels (x, y) of a world point and its depth along the view (z; negative behind the camera).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => new ScreenProjection(this).WorldToScreenPoint(world);

    /// <summary>
    /// World to eye space in the right-handed convention of OpenGL (eye x right, y up, looking down −z),
    /// row-vector form (eye = world * M). The world is left-handed, so this matrix mirrors: a renderer
    /// using it must not cull by winding, or must flip its culling.
    /// </summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var rot = Transform.Rotation;
            var r = Vector3.Transform(Vector3.UnitX, rot);
            var u = Vector3.Transform(Vector3.UnitY, rot);
            var f = Vector3.Transform(Vector3.UnitZ, rot);
            var p = Transform.Position;
            return new Matrix4x4(
                r.X, u.X, -f.X, 0,
                r.Y, u.Y, -f.Y, 0,
                r.Z, u.Z, -f.Z, 0,
                -Vector3.Dot(r, p), -Vector3.Dot(u, p), Vector3.Dot(f, p), 1);
        }
    }
}

/// <summary>
/// A camera's view as it is now, worked out once (position, axes, the field of view's tangent, the
/// screen), to take many points to the screen: the same numbers as <see cref="Camera.WorldToScreenPoint"/>.
/// </summary>
public readonly struct ScreenProjection
{
    private readonly Vector3 position, forward, right, up;
    private readonly Vector2 size;
    private readonly float aspect;

    public ScreenProjection(Camera camera)
    {
        Camera = camera;
        size = camera.Scene.ScreenSize;
        var rot = camera.Transform.Rotation;
        position = camera.Transform.Position;
        forward = Vector3.Transform(Vector3.UnitZ, rot);
        right = Vector3.Transform(Vector3.UnitX, rot);
        up = Vector3.Transform(Vector3.UnitY, rot);
        TanHalf = MathF.Tan(camera.FieldOfView * 0.5f * MathEx.Deg2Rad);
        aspect = camera.Aspect;
        NearClip = camera.NearClip;
    }

    public Camera Camera { get; }

    /// <summary>The tangent of half the vertical field of view.</summary>
    public float TanHalf { get; }

    public float NearClip { get; }

    /// <summary>The height of the screen in pixels.</summary>
    public float ScreenHeight => size.Y;

    /// <summary>Screen pixels (x, y) of a world point and its depth along the view (z; negative behind the camera).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = world - position;
        var ez = Vector3.Dot(v, forward);
        var ex = Vector3.Dot(v, right);
        var ey = Vector3.Dot(v, up);
        var depth = MathF.Abs(ez) < 1e-6f ? 1e-6f : ez;
        var nx = ex / (depth * TanHalf * aspect);
        var ny = ey / (depth * TanHalf);
        return new Vector3((nx + 1f) * 0.5f * size.X, (ny + 1f) * 0.5f * size.Y, ez);
    }
}
