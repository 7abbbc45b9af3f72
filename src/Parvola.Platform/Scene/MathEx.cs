using System.Numerics;

namespace Parvola.Platform;

/// <summary>Angles, rotations and the game's rounding conventions.</summary>
public static class MathEx
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    public static float DegToRad(float degrees) => degrees * Deg2Rad;

    /// <summary>Nearest integer, halves to the even neighbour.</summary>
    public static int RoundEven(double value) => (int)Math.Round(value, MidpointRounding.ToEven);

    /// <summary>
    /// Rotation from Euler angles in degrees: about z first, then x, then y (all about world axes),
    /// so the y angle is the heading.
    /// </summary>
    public static Quaternion Euler(float x, float y, float z)
    {
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * Deg2Rad);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * Deg2Rad);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * Deg2Rad);
        return Quaternion.Normalize(qy * qx * qz);
    }

    public static Quaternion Euler(Vector3 degrees) => Euler(degrees.X, degrees.Y, degrees.Z);

    /// <summary>
    /// <see cref="Euler(float,float,float)"/> of (x, 0, 0), bit for bit, without working out the
    /// two turns by no angle nor multiplying by them: for a leg swinging about its hip every frame.
    /// The products with those turns leave the turn about x as it is, but for the signs of its
    /// zeros: they come out +0, which adding +0 gives the x part as well (checked for every float).
    /// </summary>
    public static Quaternion EulerX(float x)
    {
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * Deg2Rad);
        return Quaternion.Normalize(new Quaternion(qx.X + 0f, 0f, 0f, qx.W));
    }

    /// <summary>
    /// <paramref name="x"/> % 5, bit for bit, without the library's general remainder: a settler
    /// asks every frame where it stands in its five steps. Between 0 and 2^23, x − 5 × floor(x / 5)
    /// is a whole number of x's own steps and so exact, and the quotient never rounds up to a whole
    /// number from below (checked for every float there); the rest goes the long way.
    /// </summary>
    public static float Remainder5(float x)
    {
        if (!(x > 0f && x < 8388608f)) return x % 5f;
        return x - 5f * MathF.Floor(x / 5f);
    }

    /// <summary>The Euler angles (degrees, each in [0, 360)) of a rotation, inverse of <see cref="Euler(float,float,float)"/>.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        // Read the angles off the rotated axes: forward gives x and y, right and up give z.
        var forward = Vector3.Transform(Vector3.UnitZ, q);
        var up = Vector3.Transform(Vector3.UnitY, q);
        var right = Vector3.Transform(Vector3.UnitX, q);
        // The pitch from atan2 rather than asin: asin loses a third of a degree next to straight up or down.
        float horizontal = MathF.Sqrt(forward.X * forward.X + forward.Z * forward.Z);
        float x = MathF.Atan2(-forward.Y, horizontal);
        float y;
        float z;
        if (horizontal > 1e-5f)
        {
            y = MathF.Atan2(forward.X, forward.Z);
            z = MathF.Atan2(right.Y, up.Y);
        }
        else
        {
            // Looking straight up or down: fold z into y.
            y = MathF.Atan2(-right.Z, right.X);
            z = 0;
        }
        return new Vector3(Wrap(x * Rad2Deg), Wrap(y * Rad2Deg), Wrap(z * Rad2Deg));
    }

    public static float Wrap(float degrees)
    {
        var d = degrees % 360f;
        if (d < 0) d += 360f;
        if (d >= 360f) d -= 360f;
        return d;
    }

    /// <summary>A rotation whose forward is <paramref name="forward"/> and whose up is as close to <paramref name="up"/> as it can be.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-12f) r = Vector3.Cross(Vector3.UnitZ, f);
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>Spherical interpolation of two vectors: the direction turns along the great arc, the length changes linearly.</summary>
    public static Vector3 Slerp(Vector3 a, Vector3 b, float t)
    {
        float la = a.Length(), lb = b.Length();
        if (la < 1e-9f || lb < 1e-9f) return Vector3.Lerp(a, b, t);
        var da = a / la;
        var db = b / lb;
        float dot = Math.Clamp(Vector3.Dot(da, db), -1f, 1f);
        float angle = MathF.Acos(dot);
        Vector3 dir;
        if (angle < 1e-5f) dir = Vector3.Normalize(Vector3.Lerp(da, db, t));
        else if (angle > MathF.PI - 1e-3f)
        {
            // Opposite directions: any great arc will do; turn about the axis closest to up, so a
            // horizontal vector stays horizontal.
            var axis = Vector3.UnitY - Vector3.Dot(Vector3.UnitY, da) * da;
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.UnitX - Vector3.Dot(Vector3.UnitX, da) * da;
            dir = Vector3.Transform(da, Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle * t));
        }
        else
        {
            float s = MathF.Sin(angle);
            dir = da * (MathF.Sin((1 - t) * angle) / s) + db * (MathF.Sin(t * angle) / s);
        }
        return dir * (la + (lb - la) * t);
    }

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistance)
    {
        var delta = target - current;
        var dist = delta.Length();
        if (dist <= maxDistance || dist < 1e-9f) return target;
        return current + delta / dist * maxDistance;
    }
}
