using System.Numerics;

namespace Parvola.Platform.Raylib;

/// <summary>
/// Which faces of a mesh are turned away from the camera wherever it stands in a cell of
/// directions around the model. The directions from the model's centre are cut into cells (each
/// face of a cube around the centre split into <see cref="Split"/> × <see cref="Split"/> squares);
/// a cell, taken with every distance from the centre of at least the model's
/// <c>nearest</c> distance, is a cone of camera positions. A face whose back is turned to every
/// position in that cone is one the GL would cull anyway after shading its corners, so a mesh
/// drawn for a camera in that cone may leave it out: what is drawn does not change at all.
/// Everything is in model space, where an instance's camera is its world matrix's inverse applied
/// to the eye; any affine matrix that keeps handedness keeps which side of a face the eye is on.
/// </summary>
public static class FacingCells
{
    /// <summary>Squares along each side of each cube face.</summary>
    public const int Split = 8;

    /// <summary>The number of directions: cells of one distance band.</summary>
    public const int Directions = 6 * Split * Split;

    /// <summary>The number of cells: each direction in two distance bands, from the nearest distance and from <see cref="FarRadii"/> on.</summary>
    public const int Count = 2 * Directions;

    /// <summary>How near, in radii of its bounding sphere, the camera may come to a model's centre and still be in a cell (nearer, the whole mesh is drawn).</summary>
    public const float NearestRadii = 3f;

    /// <summary>
    /// From how far, in radii, the camera is in a cell of the far band: seen only from there, a
    /// face whose plane passes behind the model's centre needs less of a turn away to be left out
    /// (the game's camera stays many radii from most models).
    /// </summary>
    public const float FarRadii = 10f;

    /// <summary>How close to edge-on (the cosine of the angle past it) a face may come anywhere in the cone and still be left out.</summary>
    private const float EdgeOnSlack = 1e-2f;

    /// <summary>How far (model units) behind a face's plane the camera must stay everywhere in the cone for the face to be left out.</summary>
    private const float PlaneSlack = 1e-3f;

    /// <summary>
    /// The cell the camera at <paramref name="camera"/> (model space) is in, as seen from
    /// <paramref name="centre"/>, or −1 when it is nearer than <paramref name="nearest"/> or the
    /// position is not a number. Cells from <see cref="Directions"/> on are those of the far band
    /// (<see cref="FarRadii"/> / <see cref="NearestRadii"/> times <paramref name="nearest"/> and beyond).
    /// </summary>
    public static int CellOf(Vector3 camera, Vector3 centre, float nearest)
    {
        var r = camera - centre;
        var squared = r.LengthSquared();
        if (!(squared >= nearest * nearest) || !float.IsFinite(r.X + r.Y + r.Z)) return -1;
        var far = nearest * (FarRadii / NearestRadii);
        var band = squared >= far * far ? Directions : 0;
        var a = Vector3.Abs(r);
        int face;
        float major, s, t;
        if (a.X >= a.Y && a.X >= a.Z)
        {
            face = r.X >= 0 ? 0 : 1;
            (major, s, t) = (a.X, r.Y, r.Z);
        }
        else if (a.Y >= a.Z)
        {
            face = r.Y >= 0 ? 2 : 3;
            (major, s, t) = (a.Y, r.X, r.Z);
        }
        else
        {
            face = r.Z >= 0 ? 4 : 5;
            (major, s, t) = (a.Z, r.X, r.Y);
        }
        var i = Math.Clamp((int)((s / major + 1f) * 0.5f * Split), 0, Split - 1);
        var j = Math.Clamp((int)((t / major + 1f) * 0.5f * Split), 0, Split - 1);
        return band + (face * Split + i) * Split + j;
    }

    /// <summary>
    /// The cell of an instance's camera: the eye taken into model space through the inverse of the
    /// instance's world matrix (row-vector form). −1 when no cell can be trusted: the matrix
    /// mirrors (the GL then culls the other side), is not affine, or cannot be inverted, or the
    /// camera is nearer than <paramref name="nearest"/>.
    /// </summary>
    public static int CellOf(in Matrix4x4 world, Vector3 eye, Vector3 centre, float nearest) =>
        ModelSpace(world, out var inverse) ? CellOf(Vector3.Transform(eye, inverse), centre, nearest) : -1;

    /// <summary>
    /// The inverse of an instance's world matrix, which takes the eye into model space, or false
    /// when no cell can be trusted for it (mirroring, not affine, not invertible): what
    /// <see cref="CellOf(in Matrix4x4, Vector3, Vector3, float)"/> works from, for callers that keep it while the matrix stays.
    /// </summary>
    public static bool ModelSpace(in Matrix4x4 world, out Matrix4x4 inverse)
    {
        inverse = default;
        if (world.M14 != 0 || world.M24 != 0 || world.M34 != 0 || world.M44 != 1) return false;
        var det = world.M11 * (world.M22 * world.M33 - world.M23 * world.M32)
                  - world.M12 * (world.M21 * world.M33 - world.M23 * world.M31)
                  + world.M13 * (world.M21 * world.M32 - world.M22 * world.M31);
        return det > 1e-12f && Matrix4x4.Invert(world, out inverse);
    }

    /// <summary>A face's plane: its unit normal (by its winding, out of the shape) and the normal's dot with a corner. Zero for a face without area.</summary>
    public static Vector4 Plane(Vector3 a, Vector3 b, Vector3 c)
    {
        var n = Vector3.Cross(b - a, c - a);
        var length = n.Length();
        if (!(length > 1e-12f)) return Vector4.Zero;
        n /= length;
        return new Vector4(n, Vector3.Dot(n, a));
    }

    /// <summary>
    /// Whether the face with <paramref name="plane"/> has its back to every camera position in
    /// <paramref name="cell"/> (at least <paramref name="nearest"/> from <paramref name="centre"/>,
    /// or the far band's distance for a cell of that band).
    /// </summary>
    public static bool TurnedAway(Vector4 plane, int cell, Vector3 centre, float nearest)
    {
        var n = new Vector3(plane.X, plane.Y, plane.Z);
        if (n == Vector3.Zero) return false;
        if (cell >= Directions)
        {
            cell -= Directions;
            nearest *= FarRadii / NearestRadii;
        }
        // The cell's square on its cube face: every direction in the cell is a point v of it, scaled.
        // n · v is largest at a corner, and so is |v|; for every unit direction u in the cell
        // n · u ≤ (largest corner n · v) / (longest corner |v|) when that is negative.
        var face = cell / (Split * Split);
        var i = cell / Split % Split;
        var j = cell % Split;
        var worst = float.NegativeInfinity;
        var longest = 0f;
        for (var corner = 0; corner < 4; corner++)
        {
            var s = -1f + 2f * (i + (corner & 1)) / Split;
            var t = -1f + 2f * (j + (corner >> 1)) / Split;
            var sign = face % 2 == 0 ? 1f : -1f;
            var v = (face / 2) switch
            {
                0 => new Vector3(sign, s, t),
                1 => new Vector3(s, sign, t),
                _ => new Vector3(s, t, sign),
            };
            worst = MathF.Max(worst, Vector3.Dot(n, v));
            longest = MathF.Max(longest, v.Length());
        }
        var towards = worst / longest;
        if (!(towards < -EdgeOnSlack)) return false;
        // A camera at centre + distance · u, distance ≥ nearest: n · camera − d is largest at the nearest distance.
        return Vector3.Dot(n, centre) + nearest * towards < plane.W - PlaneSlack;
    }
}
