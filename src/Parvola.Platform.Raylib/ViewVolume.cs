using System.Numerics;

namespace Parvola.Platform.Raylib;

/// <summary>
/// The camera's view for one frame: the six planes of its frustum (normalised, inside where
/// the distance is positive), to leave out what lies wholly outside it, and what turns a world
/// radius at a depth into pixels on screen, to choose a level of detail.
/// </summary>
internal readonly struct ViewVolume
{
    private readonly Vector4 left, right, bottom, top, near, far;
    private readonly Vector3 eye, forward;
    private readonly float pixelsPerUnitAtDepthOne, nearClip;

    public ViewVolume(Camera camera, in Matrix4x4 viewProjection, int height)
    {
        // Row-vector form: clip = (x, y, z, 1) × M, so each clip coordinate is a column of M.
        var m = viewProjection;
        var cx = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var cy = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var cz = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var cw = new Vector4(m.M14, m.M24, m.M34, m.M44);
        left = Normalise(cw + cx);
        right = Normalise(cw - cx);
        bottom = Normalise(cw + cy);
        top = Normalise(cw - cy);
        near = Normalise(cw + cz);
        far = Normalise(cw - cz);
        eye = camera.Transform.Position;
        forward = camera.Transform.Forward;
        nearClip = camera.NearClip;
        pixelsPerUnitAtDepthOne = height * 0.5f / MathF.Tan(camera.FieldOfView * 0.5f * MathEx.Deg2Rad);
    }

    /// <summary>The camera's position in the world.</summary>
    public Vector3 Eye => eye;

    private static Vector4 Normalise(Vector4 p)
    {
        var length = new Vector3(p.X, p.Y, p.Z).Length();
        return length < 1e-12f ? p : p / length;
    }

    private static float Distance(in Vector4 plane, Vector3 point) => plane.X * point.X + plane.Y * point.Y + plane.Z * point.Z + plane.W;

    /// <summary>Whether a sphere lies wholly outside one of the planes.</summary>
    public bool Outside(Vector3 centre, float radius) =>
        Distance(left, centre) < -radius || Distance(right, centre) < -radius ||
        Distance(bottom, centre) < -radius || Distance(top, centre) < -radius ||
        Distance(near, centre) < -radius || Distance(far, centre) < -radius;

    /// <summary>The radius on screen, in pixels, of a sphere in view (taken at its centre's depth, at least the near plane's).</summary>
    public float PixelRadius(Vector3 centre, float radius)
    {
        var depth = MathF.Max(Vector3.Dot(centre - eye, forward), nearClip);
        return radius * pixelsPerUnitAtDepthOne / depth;
    }
}
