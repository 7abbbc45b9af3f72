using System.Runtime.CompilerServices;
using System.Numerics;
using System.Runtime.InteropServices;

namespace Parvola.Platform.Raylib;

/// <summary>One vertex of a model mesh as the GPU reads it: 36 bytes, interleaved.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
public struct MeshVertex : IEquatable<MeshVertex>
{
    public Vector3 Position;
    /// <summary>Zero for unlit parts: the shader then skips lighting.</summary>
    public Vector3 Normal;
    /// <summary>Texture coordinates on the faces a texture covers (top faces of quads and boxes); (−1, −1) elsewhere.</summary>
    public Vector2 Uv;
    public uint Rgba;

    public const int Size = 36;

    public readonly bool Equals(MeshVertex other) =>
        Position == other.Position && Normal == other.Normal && Uv == other.Uv && Rgba == other.Rgba;

    public override readonly bool Equals(object? obj) => obj is MeshVertex v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(Position, Normal, Uv, Rgba);
}

/// <summary>
/// Turns a model's parts into one flat-shaded triangle list: every shape is generated in its unit
/// size, scaled by the part's size, turned by its rotation and moved to its position. Faces carry
/// their own normals (the low-poly look) pointing away from the shape's centre.
/// </summary>
public static partial class MeshBuilder
{
    public const int CylinderSides = 12;
    public const int SphereSlices = 10;
    public const int SphereStacks = 6;

    private static readonly Vector2 NoUv = new(-1, -1);

    /// <summary>Largest gap, in pixels, that a round shape's polygon may leave from the true curve in a simpler mesh.</summary>
    public const float MaxRoundErrorPixels = 1f;

    private static readonly int[] SideSteps = [3, 4, 5, 6, 8, 10, 12];

    /// <summary>The full mesh of a model (faces hidden inside its other parts left out, see <see cref="Build(Model, float)"/>).</summary>
    public static MeshVertex[] Build(Model model) => Build(model, float.PositiveInfinity);

    /// <summary>
    /// The mesh of a model for where one model unit spans at most <paramref name="pixelsPerUnit"/>
    /// pixels on screen (infinity: the full model). In a simpler mesh, round shapes get as few sides
    /// as keep their outline within <see cref="MaxRoundErrorPixels"/> of the curve, parts that would
    /// cover less than a pixel (shorter than one pixel, or thinner than half a pixel across their
    /// middle side) are left out, and so are the faces of a box or the rim of a disc narrower than
    /// <see cref="MinFacePixels"/> (a box keeps the faces as wide as its middle side, so a thin bar stays),
    /// box faces another box covers all but strips narrower than that, and the teeth of a small
    /// toothed wheel, drawn in its disc's outline (<see cref="WheelOutline"/>). At every level, faces that lie inside another opaque part of the model, or
    /// rest against one facing into it, are left out: nothing can see them.
    /// Every model's meshes are built while the first frames are drawn, each once: these loops are
    /// compiled optimised at once rather than first in the quick tier, which takes that much off
    /// the start.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static MeshVertex[] Build(Model model, float pixelsPerUnit)
    {
        var full = float.IsPositiveInfinity(pixelsPerUnit) || float.IsNaN(pixelsPerUnit);
        var parts = new List<(ModelPart Part, Detail Detail)>(model.Parts.Count);
        foreach (var part in model.Parts)
        {
            if (full)
            {
                parts.Add((part, Detail.Full));
                continue;
            }
            var size = Vector3.Abs(part.Size) * pixelsPerUnit;
            var longest = MathF.Max(size.X, MathF.Max(size.Y, size.Z));
            var middle = MathF.Max(MathF.Min(size.X, size.Y), MathF.Min(MathF.Max(size.X, size.Y), size.Z));
            if (longest < 1f || middle < 0.5f) continue;
            var across = MathF.Max(size.X, size.Z);
            var (slices, stacks) = SphereCut(MathF.Max(across, size.Y));
            parts.Add((part, new Detail(
                Sides(across, CylinderSides),
                slices,
                stacks,
                MinFacePixels / pixelsPerUnit,
                CornerFans: true,
                Straddle: true)));
        }

        if (!full) DrawWheelsAsOutlines(parts, pixelsPerUnit);

        // Every unit shape fits in the unit cube (round ones in simpler meshes a little beyond): the box around a part's turned cube holds the part.
        var boxes = new (Vector3 Min, Vector3 Max)[parts.Count];
        for (var i = 0; i < parts.Count; i++) boxes[i] = BoxAround(parts[i].Part, parts[i].Detail);

        var list = new List<MeshVertex>();
        for (var i = 0; i < parts.Count; i++)
        {
            var start = list.Count;
            var (part, detail) = parts[i];
            var leftOut = detail.MinFace <= 0 ? 0 : part.Shape switch
            {
                Shape.Box => NearlyCoveredFaces(parts, boxes, i),
                Shape.Cylinder when detail.Wheel == null && RimNearlyCovered(parts, boxes, i) => 1,
                _ => 0,
            };
            AddPart(list, part, detail, leftOut);
            RemoveHidden(list, start, parts, boxes, i);
        }
        return list.ToArray();
    }

    private static (Vector3 Min, Vector3 Max) BoxAround(ModelPart part, Detail detail)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        // Round shapes whose corners straddle their circle reach that much beyond the unit cube.
        var reach = part.Shape switch
        {
            Shape.Cylinder when detail.Wheel is { } wheel => new Vector3(2f * wheel.Tip / MathF.Abs(part.Size.X), 1f, 2f * wheel.Tip / MathF.Abs(part.Size.X)),
            Shape.Cylinder or Shape.Cone => new Vector3(detail.RoundScale, 1f, detail.RoundScale),
            Shape.Sphere => new Vector3(detail.SphereScale),
            _ => Vector3.One,
        };
        for (var corner = 0; corner < 8; corner++)
        {
            var unit = new Vector3((corner & 1) - 0.5f, ((corner >> 1) & 1) - 0.5f, ((corner >> 2) & 1) - 0.5f) * reach;
            var p = Vector3.Transform(unit * part.Size, part.Rotation) + part.Position;
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        var slack = new Vector3(OnSurface);
        return (min - slack, max + slack);
    }

    /// <summary>
    /// The faces of box <paramref name="self"/> (bits as in <see cref="Box"/>) that another opaque
    /// box of the model, square to it, covers all but a strip narrower than the detail's narrowest
    /// face along each edge: what is left of them on screen is thinner than a face a simpler mesh
    /// keeps (the rim of a window set into a wall, say).
    /// </summary>
    private static int NearlyCoveredFaces(List<(ModelPart Part, Detail Detail)> parts, (Vector3 Min, Vector3 Max)[] boxes, int self)
    {
        var (part, detail) = parts[self];
        var half = Vector3.Abs(part.Size) * 0.5f;
        var mask = 0;
        for (var q = 0; q < parts.Count; q++)
        {
            if (!SquareOpaqueBox(parts, boxes, self, q, out var min, out var max)) continue;
            for (var axis = 0; axis < 3; axis++)
            for (var side = 0; side < 2; side++)
            {
                var sign = side == 0 ? 1f : -1f;
                var at = sign * half[axis];
                // The face lies in the other box, or against it facing into it.
                if (at < min[axis] - OnSurface || at > max[axis] + OnSurface) continue;
                var front = at + sign * Nudge;
                if (front < min[axis] || front > max[axis]) continue;
                var widest = 0f;
                var overlaps = true;
                for (var along = 0; along < 3; along++)
                {
                    if (along == axis) continue;
                    overlaps &= min[along] < half[along] && max[along] > -half[along];
                    widest = MathF.Max(widest, MathF.Max(min[along] + half[along], half[along] - max[along]));
                }
                if (overlaps && widest < detail.MinFace) mask |= 1 << FaceBit(axis, side);
            }
        }
        return mask;
    }

    /// <summary>
    /// Whether another opaque box, square to cylinder <paramref name="self"/>, holds all of it but a
    /// length along its axis shorter than the detail's narrowest face (a round window or a clock set
    /// into a wall): what shows of its rim is then thinner than a rim a simpler mesh keeps.
    /// </summary>
    private static bool RimNearlyCovered(List<(ModelPart Part, Detail Detail)> parts, (Vector3 Min, Vector3 Max)[] boxes, int self)
    {
        var (part, detail) = parts[self];
        var size = Vector3.Abs(part.Size);
        var reach = 0.5f * MathF.Max(size.X, size.Z) * detail.RoundScale;
        var half = size.Y / 2;
        for (var q = 0; q < parts.Count; q++)
        {
            if (!SquareOpaqueBox(parts, boxes, self, q, out var min, out var max)) continue;
            // The box holds the whole round across, and some of its length.
            if (min.X > -reach || max.X < reach || min.Z > -reach || max.Z < reach) continue;
            if (max.Y <= -half || min.Y >= half) continue;
            var outside = MathF.Max(MathF.Max(min.Y + half, 0f), MathF.Max(half - max.Y, 0f));
            if (outside < detail.MinFace) return true;
        }
        return false;
    }

    /// <summary>
    /// Whether part <paramref name="q"/> is another opaque box whose bounds meet part
    /// <paramref name="self"/>'s and that lies square in its frame (its extents there hold no more
    /// than its own volume); <paramref name="min"/> and <paramref name="max"/> are its extents in
    /// that frame.
    /// </summary>
    private static bool SquareOpaqueBox(List<(ModelPart Part, Detail Detail)> parts, (Vector3 Min, Vector3 Max)[] boxes, int self, int q, out Vector3 min, out Vector3 max)
    {
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        var part = parts[self].Part;
        var other = parts[q].Part;
        if (q == self || other.Shape != Shape.Box || other.Color.A < 0.999f) return false;
        var (selfMin, selfMax) = boxes[self];
        var (bmin, bmax) = boxes[q];
        if (bmin.X > selfMax.X || bmax.X < selfMin.X || bmin.Y > selfMax.Y || bmax.Y < selfMin.Y || bmin.Z > selfMax.Z || bmax.Z < selfMin.Z) return false;
        var toLocal = Quaternion.Conjugate(part.Rotation);
        for (var corner = 0; corner < 8; corner++)
        {
            var unit = new Vector3((corner & 1) - 0.5f, ((corner >> 1) & 1) - 0.5f, ((corner >> 2) & 1) - 0.5f);
            var p = Vector3.Transform(Vector3.Transform(unit * other.Size, other.Rotation) + other.Position - part.Position, toLocal);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        var extent = max - min;
        var size = Vector3.Abs(other.Size);
        return extent.X * extent.Y * extent.Z <= size.X * size.Y * size.Z * 1.001f + 1e-12f;
    }

    /// <summary>The bit of a box's face in a mask of faces to leave out: +y, −y, +z, −z, +x, −x.</summary>
    private static int FaceBit(int axis, int side) => axis switch { 1 => 0, 2 => 2, _ => 4 } + side;

    /// <summary>Faces narrower than this many pixels are left out of simpler meshes (not those of a bar thin both ways).</summary>
    public const float MinFacePixels = 1f;

    /// <summary>How far, in model units, a point may stand outside a part and still count as on it.</summary>
    private const float OnSurface = 1e-4f;

    /// <summary>How far a face's middle is moved along its normal to see which side of it lies inside another part.</summary>
    private const float Nudge = 1e-3f;

    /// <summary>Drops the triangles from <paramref name="start"/> on (all of part <paramref name="self"/>) that another opaque part hides.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void RemoveHidden(List<MeshVertex> list, int start, List<(ModelPart Part, Detail Detail)> parts,
        (Vector3 Min, Vector3 Max)[] boxes, int self)
    {
        // Only parts whose box meets this one's can hide any of its faces.
        var (selfMin, selfMax) = boxes[self];
        var near = new List<int>();
        for (var q = 0; q < parts.Count; q++)
        {
            if (q == self || parts[q].Part.Color.A < 0.999f || parts[q].Part.Shape == Shape.Quad) continue;
            var (min, max) = boxes[q];
            if (min.X <= selfMax.X && max.X >= selfMin.X && min.Y <= selfMax.Y && max.Y >= selfMin.Y && min.Z <= selfMax.Z && max.Z >= selfMin.Z)
                near.Add(q);
        }
        if (near.Count == 0) return;

        var write = start;
        for (var t = start; t < list.Count; t += 3)
        {
            var a = list[t].Position;
            var b = list[t + 1].Position;
            var c = list[t + 2].Position;
            var hidden = false;
            var normal = Vector3.Cross(b - a, c - a);
            var length = normal.Length();
            if (length > 1e-12f)
            {
                var front = (a + b + c) / 3f + normal / length * Nudge;
                foreach (var q in near)
                {
                    var (occluder, detail) = parts[q];
                    // A convex part holding all three corners holds the whole face; the face is hidden
                    // when its front side looks into the part (it is not a face lying on the part's own surface).
                    hidden = Contains(occluder, detail, a, OnSurface) && Contains(occluder, detail, b, OnSurface)
                             && Contains(occluder, detail, c, OnSurface) && Contains(occluder, detail, front, 0f);
                    if (hidden) break;
                }
            }
            if (hidden) continue;
            if (write != t)
            {
                list[write] = list[t];
                list[write + 1] = list[t + 1];
                list[write + 2] = list[t + 2];
            }
            write += 3;
        }
        list.RemoveRange(write, list.Count - write);
    }

    /// <summary>
    /// Whether a point lies in a part as it is drawn at a detail (round shapes taken by the circle
    /// inside their polygon, so a point counted in is in), allowing <paramref name="slack"/> model units.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool Contains(ModelPart part, Detail detail, Vector3 point, float slack)
    {
        var local = Vector3.Transform(point - part.Position, Quaternion.Conjugate(part.Rotation));
        var size = Vector3.Abs(part.Size);
        if (size.X < 1e-9f || size.Y < 1e-9f || size.Z < 1e-9f) return false;
        var u = local / size;
        var tol = new Vector3(slack) / size;
        var tolAcross = MathF.Max(tol.X, tol.Z);
        if (MathF.Abs(u.Y) > 0.5f + tol.Y) return false;
        switch (part.Shape)
        {
            case Shape.Box:
                return MathF.Abs(u.X) <= 0.5f + tol.X && MathF.Abs(u.Z) <= 0.5f + tol.Z;
            case Shape.Cylinder when detail.Wheel is { } wheel:
                return new Vector2(local.X, local.Z).Length() <= wheel.Inner * 0.9999f + MathF.Max(slack, 0f) && MathF.Abs(u.Y) <= 0.5f + tol.Y;
            case Shape.Cylinder:
                return new Vector2(u.X, u.Z).Length() <= 0.5f * detail.RoundScale * MathF.Cos(MathF.PI / detail.CylinderSides) + tolAcross;
            case Shape.Cone:
                return new Vector2(u.X, u.Z).Length() <= detail.RoundScale * MathF.Cos(MathF.PI / detail.CylinderSides) * 0.5f * (0.5f - u.Y) + tolAcross;
            case Shape.Sphere when detail.Straddle:
                // The ball inside the straddling shape: its faces' nearest plane.
                return u.Length() <= 0.5f * detail.SphereScale * SphereInradius(detail.SphereSlices, detail.SphereStacks) * 0.9999f + MathF.Max(tolAcross, tol.Y);
            case Shape.Sphere:
                return u.Length() <= 0.5f * MathF.Cos(MathF.PI / detail.SphereSlices) * MathF.Cos(MathF.PI / (2 * detail.SphereStacks))
                                     + MathF.Max(tolAcross, tol.Y);
            case Shape.Pyramid:
                var half = 0.5f * (0.5f - u.Y);
                return MathF.Abs(u.X) <= half + tolAcross && MathF.Abs(u.Z) <= half + tolAcross;
            case Shape.Wedge:
                return MathF.Abs(u.X) <= 0.5f + tol.X && MathF.Abs(u.Z) <= 0.5f * (0.5f - u.Y) + MathF.Max(tol.Y, tol.Z);
            default:
                return false;
        }
    }

    /// <summary>
    /// The fewest sides (of the steps up to <paramref name="full"/>) whose polygon, straddling a
    /// circle this many pixels across (see <see cref="StraddleScale"/>), stays within the allowed
    /// gap of it inside and out.
    /// </summary>
    public static int Sides(float diameterPixels, int full)
    {
        foreach (var n in SideSteps)
        {
            if (n >= full) return full;
            if (diameterPixels * 0.5f * StraddleGap(n) <= MaxRoundErrorPixels) return n;
        }
        return full;
    }

    /// <summary>
    /// The ways a simpler mesh may cut a ball, as (slices, stacks), fewest triangles first: slices
    /// round the vertical and stacks from pole to pole, but one stack is a tetrahedron and none an
    /// icosahedron (20 triangles that keep closer to the ball than any cut in slices and stacks of
    /// up to 32).
    /// </summary>
    private static readonly (int Slices, int Stacks)[] SphereCuts =
        [(3, 1), (3, 2), (4, 2), (5, 2), (6, 2), (8, 2), (5, 0), (6, 3), (5, 4), (8, 3), (6, 4), (10, 3), (8, 4), (10, 4), (10, 5)];

    /// <summary>
    /// The cut of a ball (or a squashed one) whose largest extent is this many pixels: the one of
    /// fewest triangles whose outline, seen from any side, strays at most
    /// <see cref="MaxRoundErrorPixels"/> from the ball's when its corners straddle the ball (see
    /// <see cref="SphereStraddle"/>), else the full mesh's.
    /// </summary>
    public static (int Slices, int Stacks) SphereCut(float diameterPixels)
    {
        foreach (var cut in SphereCuts)
            if (diameterPixels * 0.5f * SphereGap(cut.Slices, cut.Stacks) <= MaxRoundErrorPixels) return cut;
        return (SphereSlices, SphereStacks);
    }

    /// <summary>
    /// How far, as a factor of the radius, the outline of a straddling ball cut so strays from the
    /// ball's either way, seen from any side: its corners stand that far out, and the face nearest
    /// the centre lies that far in (a convex shape's outline in any view lies between its inner and
    /// outer balls).
    /// </summary>
    public static float SphereGap(int slices, int stacks)
    {
        var inner = SphereInradius(slices, stacks);
        return (1f - inner) / (1f + inner);
    }

    /// <summary>How far out a straddling ball cut so puts its corners, as a factor of the radius.</summary>
    public static float SphereStraddle(int slices, int stacks) => 2f / (1f + SphereInradius(slices, stacks));

    private static readonly float[] inradii = new float[(SphereSlices + 1) * (SphereStacks + 1)];

    /// <summary>The distance from the middle of a ball of radius 1, cut so with its corners on it, to its nearest face's plane.</summary>
    public static float SphereInradius(int slices, int stacks)
    {
        var index = slices * (SphereStacks + 1) + stacks;
        if ((uint)index < (uint)inradii.Length && inradii[index] > 0) return inradii[index];
        var list = new List<MeshVertex>();
        var unit = new ModelPart(Shape.Sphere, Vector3.Zero, new Vector3(2f), Color.White);
        var emit = new Emitter(list, unit);
        Sphere(ref emit, slices, stacks, 1f);
        var nearest = float.MaxValue;
        for (var t = 0; t < list.Count; t += 3)
        {
            var plane = FacingCells.Plane(list[t].Position, list[t + 1].Position, list[t + 2].Position);
            if (plane != Vector4.Zero) nearest = MathF.Min(nearest, MathF.Abs(plane.W));
        }
        if ((uint)index < (uint)inradii.Length) inradii[index] = nearest;
        return nearest;
    }

    /// <summary>
    /// How far out a simpler mesh puts the corners of a round shape's polygon of <paramref name="sides"/>
    /// sides, as a factor of the radius: the corners as far outside the circle as the middles of
    /// the edges fall inside it, so the outline strays half as far as a polygon inside the circle
    /// and keeps about the circle's area.
    /// </summary>
    public static float StraddleScale(int sides) => 2f / (1f + MathF.Cos(MathF.PI / sides));

    /// <summary>How far, as a factor of the radius, the outline of a straddling polygon strays from its circle either way.</summary>
    public static float StraddleGap(int sides)
    {
        var cos = MathF.Cos(MathF.PI / sides);
        return (1f - cos) / (1f + cos);
    }

    /// <summary>The sphere around a triangle list: centred on the middle of its box, reaching its farthest corner.</summary>
    public static (Vector3 Centre, float Radius) BoundingSphere(ReadOnlySpan<MeshVertex> vertices)
    {
        if (vertices.IsEmpty) return (Vector3.Zero, 1e-4f);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (ref readonly var v in vertices)
        {
            min = Vector3.Min(min, v.Position);
            max = Vector3.Max(max, v.Position);
        }
        var centre = (min + max) * 0.5f;
        var radius = 0f;
        foreach (ref readonly var v in vertices) radius = MathF.Max(radius, Vector3.DistanceSquared(v.Position, centre));
        return (centre, MathF.Max(MathF.Sqrt(radius), 1e-4f));
    }

    /// <summary>
    /// How finely a part is cut: sides of cylinders and cones, slices and stacks of spheres (one
    /// stack: a tetrahedron, for a ball a few pixels across), the
    /// narrowest face (in model units) that is kept on boxes and disc rims, and whether the round
    /// caps of cylinders and cones are fanned from one of their corners (two triangles fewer per
    /// cap, the same flat polygon) rather than from their middle; a disc may be drawn as a toothed
    /// wheel's outline (its teeth then left out, see <see cref="WheelOutline"/>).
    /// </summary>
    public readonly record struct Detail(int CylinderSides, int SphereSlices, int SphereStacks, float MinFace = 0f, bool CornerFans = false, bool Straddle = false,
        WheelOutline? Wheel = null)
    {
        public static readonly Detail Full = new(MeshBuilder.CylinderSides, MeshBuilder.SphereSlices, MeshBuilder.SphereStacks);

        /// <summary>The factor on the radius of the corners of cylinders and cones (1: on the circle, as in the full mesh and where as many sides are kept).</summary>
        public float RoundScale => Straddle && CylinderSides < MeshBuilder.CylinderSides ? StraddleScale(CylinderSides) : 1f;

        /// <summary>The factor on the radius of a sphere's corners (1: on the sphere, as in the full mesh and where it is cut as finely).</summary>
        public float SphereScale => Straddle && (SphereSlices, SphereStacks) != (MeshBuilder.SphereSlices, MeshBuilder.SphereStacks) ? SphereStraddle(SphereSlices, SphereStacks) : 1f;
    }

    /// <summary>
    /// Shares the vertices that are exactly alike (same corner of the same face), so each is shaded
    /// once. Indices are 16-bit: a model has far fewer than 65 536 distinct vertices.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static (MeshVertex[] Vertices, ushort[] Indices) Index(MeshVertex[] triangles)
    {
        var unique = new List<MeshVertex>();
        var lookup = new Dictionary<MeshVertex, ushort>();
        var indices = new ushort[triangles.Length];
        for (var i = 0; i < triangles.Length; i++)
        {
            var v = triangles[i];
            if (!lookup.TryGetValue(v, out var index))
            {
                if (unique.Count > ushort.MaxValue) throw new InvalidOperationException("A model has more than 65 536 distinct vertices.");
                index = (ushort)unique.Count;
                unique.Add(v);
                lookup[v] = index;
            }
            indices[i] = index;
        }
        return (unique.ToArray(), indices);
    }

    public static void AddPart(List<MeshVertex> list, ModelPart part) => AddPart(list, part, Detail.Full);

    /// <summary>Adds a part's triangles; <paramref name="leftOutFaces"/>: a box's faces not to make (bits as in <see cref="Box"/>), or, not zero, a cylinder's rim.</summary>
    public static void AddPart(List<MeshVertex> list, ModelPart part, Detail detail, int leftOutFaces = 0)
    {
        var emit = new Emitter(list, part);
        switch (part.Shape)
        {
            case Shape.Box: Box(ref emit, Vector3.Abs(part.Size), detail.MinFace, leftOutFaces); break;
            case Shape.Cylinder when detail.Wheel is { } wheel: Wheel(ref emit, wheel, part.Size); break;
            case Shape.Cylinder: Cylinder(ref emit, detail.CylinderSides, MathF.Abs(part.Size.Y) >= detail.MinFace && leftOutFaces == 0, detail.CornerFans, 0.5f * detail.RoundScale); break;
            case Shape.Cone: Cone(ref emit, detail.CylinderSides, detail.CornerFans, 0.5f * detail.RoundScale); break;
            case Shape.Sphere: Sphere(ref emit, detail.SphereSlices, detail.SphereStacks, detail.SphereScale); break;
            case Shape.Pyramid: Pyramid(ref emit); break;
            case Shape.Wedge: Wedge(ref emit); break;
            case Shape.Quad: Quad(ref emit); break;
            default: throw new ArgumentOutOfRangeException(nameof(part), part.Shape, "Unknown shape.");
        }
    }

    /// <summary>The point inside each unit shape that every face looks away from.</summary>
    public static Vector3 UnitCentre(Shape shape) => shape switch
    {
        Shape.Cone or Shape.Pyramid => new Vector3(0, -0.25f, 0),
        Shape.Wedge => new Vector3(0, -0.5f + 1f / 3f, 0),
        _ => Vector3.Zero,
    };

    private ref struct Emitter
    {
        private readonly List<MeshVertex> list;
        private readonly ModelPart part;
        private readonly Vector3 centre;
        private readonly uint rgba;

        public Emitter(List<MeshVertex> list, ModelPart part)
        {
            this.list = list;
            this.part = part;
            centre = Place(UnitCentre(part.Shape));
            rgba = Pack(part.Color);
        }

        private readonly Vector3 Place(Vector3 unit) => Vector3.Transform(unit * part.Size, part.Rotation) + part.Position;

        /// <summary>A triangle of unit-shape points, with texture coordinates when the face takes the texture.</summary>
        public readonly void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector2? uvA = null, Vector2? uvB = null, Vector2? uvC = null, Vector3? forcedNormal = null)
        {
            var pa = Place(a);
            var pb = Place(b);
            var pc = Place(c);
            var n = Vector3.Cross(pb - pa, pc - pa);
            var len = n.Length();
            if (len < 1e-9f) n = Vector3.UnitY;
            else n /= len;
            // Outward: the forced normal's side, else away from the centre of the (convex) shape.
            var outward = forcedNormal is { } f ? Vector3.Transform(f, part.Rotation) : (pa + pb + pc) / 3f - centre;
            var flip = Vector3.Dot(n, outward) < 0;
            if (forcedNormal != null) n = Vector3.Normalize(outward);
            else if (flip) n = -n;
            if (part.Unlit) n = Vector3.Zero;
            // Every triangle is wound so that (b − a) × (c − a) points outward, which lets the renderer cull back faces.
            if (flip)
            {
                (pb, pc) = (pc, pb);
                (uvB, uvC) = (uvC, uvB);
            }
            list.Add(new MeshVertex { Position = pa, Normal = n, Uv = uvA ?? NoUv, Rgba = rgba });
            list.Add(new MeshVertex { Position = pb, Normal = n, Uv = uvB ?? NoUv, Rgba = rgba });
            list.Add(new MeshVertex { Position = pc, Normal = n, Uv = uvC ?? NoUv, Rgba = rgba });
        }

        public readonly void Face(Vector3 a, Vector3 b, Vector3 c, Vector3 d, bool textured = false, Vector3? forcedNormal = null)
        {
            if (textured)
            {
                Triangle(a, b, c, TopUv(a), TopUv(b), TopUv(c), forcedNormal);
                Triangle(a, c, d, TopUv(a), TopUv(c), TopUv(d), forcedNormal);
            }
            else
            {
                Triangle(a, b, c, forcedNormal: forcedNormal);
                Triangle(a, c, d, forcedNormal: forcedNormal);
            }
        }

        /// <summary>Top faces show the picture upright when seen from above with +z up the screen: row 0 at the far edge.</summary>
        private static Vector2 TopUv(Vector3 p) => new(p.X + 0.5f, 0.5f - p.Z);
    }

    public static uint Pack(Color c)
    {
        static uint B(float v) => (uint)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        // Memory order r, g, b, a (little endian).
        return B(c.R) | (B(c.G) << 8) | (B(c.B) << 16) | (B(c.A) << 24);
    }

    private static Vector3 V(float x, float y, float z) => new(x, y, z);

    /// <summary>A box; the faces whose bits are set in <paramref name="leftOut"/> (see <see cref="FaceBit"/>) are not made.</summary>
    private static void Box(ref Emitter e, Vector3 size, float minFace, int leftOut = 0)
    {
        const float h = 0.5f;
        // A face narrower than minFace (the thin edge of a board, say) is left out, but never one as
        // wide as the box's middle side: a bar thin both ways (a cable) keeps the faces along its
        // wider side, else it would leave nothing at all.
        var middle = MathF.Max(MathF.Min(size.X, size.Y), MathF.Min(MathF.Max(size.X, size.Y), size.Z));
        minFace = MathF.Min(minFace, middle);
        bool Wide(float a, float b) => MathF.Min(a, b) >= minFace;
        bool Kept(int bit) => (leftOut & (1 << bit)) == 0;
        if (Wide(size.X, size.Z))
        {
            if (Kept(0)) e.Face(V(-h, h, -h), V(h, h, -h), V(h, h, h), V(-h, h, h), textured: true);   // top
            if (Kept(1)) e.Face(V(-h, -h, -h), V(h, -h, -h), V(h, -h, h), V(-h, -h, h));               // bottom
        }
        if (Wide(size.X, size.Y))
        {
            if (Kept(2)) e.Face(V(-h, -h, h), V(h, -h, h), V(h, h, h), V(-h, h, h));                   // front (+z)
            if (Kept(3)) e.Face(V(-h, -h, -h), V(h, -h, -h), V(h, h, -h), V(-h, h, -h));               // back
        }
        if (Wide(size.Z, size.Y))
        {
            if (Kept(4)) e.Face(V(h, -h, -h), V(h, -h, h), V(h, h, h), V(h, h, -h));                   // right
            if (Kept(5)) e.Face(V(-h, -h, -h), V(-h, -h, h), V(-h, h, h), V(-h, h, -h));               // left
        }
    }

    private static Vector3 Ring(int i, int sides, float y, float radius = 0.5f)
    {
        var a = i * MathF.Tau / sides;
        return new Vector3(MathF.Cos(a) * radius, y, MathF.Sin(a) * radius);
    }

    private static void Cylinder(ref Emitter e, int sides, bool rim = true, bool cornerFans = false, float radius = 0.5f)
    {
        for (var i = 0; i < sides; i++)
        {
            var b0 = Ring(i, sides, -0.5f, radius);
            var b1 = Ring(i + 1, sides, -0.5f, radius);
            var t0 = Ring(i, sides, 0.5f, radius);
            var t1 = Ring(i + 1, sides, 0.5f, radius);
            if (rim) e.Face(b0, b1, t1, t0);
            if (cornerFans) continue;
            e.Triangle(V(0, 0.5f, 0), t0, t1);
            e.Triangle(V(0, -0.5f, 0), b1, b0);
        }
        if (!cornerFans) return;
        Cap(ref e, sides, 0.5f, radius);
        Cap(ref e, sides, -0.5f, radius);
    }

    private static void Cone(ref Emitter e, int sides, bool cornerFans = false, float radius = 0.5f)
    {
        var apex = V(0, 0.5f, 0);
        for (var i = 0; i < sides; i++)
        {
            var b0 = Ring(i, sides, -0.5f, radius);
            var b1 = Ring(i + 1, sides, -0.5f, radius);
            e.Triangle(b0, b1, apex);
            if (!cornerFans) e.Triangle(V(0, -0.5f, 0), b1, b0);
        }
        if (cornerFans) Cap(ref e, sides, -0.5f, radius);
    }

    /// <summary>A round cap at height <paramref name="y"/> as a fan from its first corner: sides − 2 triangles.</summary>
    private static void Cap(ref Emitter e, int sides, float y, float radius)
    {
        var first = Ring(0, sides, y, radius);
        // Each triangle is wound outward by the emitter (away from the shape's centre, which lies off the cap's plane).
        for (var i = 1; i < sides - 1; i++) e.Triangle(first, Ring(i, sides, y, radius), Ring(i + 1, sides, y, radius));
    }

    /// <summary>A ball of diameter 1 with its corners <paramref name="scale"/> times as far out; one stack: a tetrahedron, none: an icosahedron.</summary>
    private static void Sphere(ref Emitter e, int slices, int stacks, float scale)
    {
        if (stacks == 0)
        {
            // An icosahedron standing on a corner: a pole, a ring of five, a ring of five turned half a step, a pole.
            var ring = 0.5f * scale * 2f / MathF.Sqrt(5f);
            var level = 0.5f * scale / MathF.Sqrt(5f);
            var top = V(0, 0.5f * scale, 0);
            var bottom = V(0, -0.5f * scale, 0);
            for (var i = 0; i < 5; i++)
            {
                var u0 = Ring(2 * i, 10, level, ring);
                var u1 = Ring(2 * i + 2, 10, level, ring);
                var d0 = Ring(2 * i + 1, 10, -level, ring);
                var d1 = Ring(2 * i - 1, 10, -level, ring);
                e.Triangle(top, u0, u1);
                e.Triangle(u0, d0, u1);
                e.Triangle(u0, d1, d0);
                e.Triangle(bottom, d0, d1);
            }
            return;
        }
        if (stacks == 1)
        {
            // Every other corner of a cube: an edge along the top and one along the bottom, level, so
            // the shape stands as high above its middle as below it, seen from anywhere.
            var c = 0.5f * scale / MathF.Sqrt(3f);
            Vector3 p0 = V(c, c, c), p1 = V(-c, c, -c), p2 = V(c, -c, -c), p3 = V(-c, -c, c);
            e.Triangle(p0, p1, p2);
            e.Triangle(p0, p3, p1);
            e.Triangle(p0, p2, p3);
            e.Triangle(p1, p3, p2);
            return;
        }
        for (var s = 0; s < stacks; s++)
        {
            var phi0 = MathF.PI * s / stacks;
            var phi1 = MathF.PI * (s + 1) / stacks;
            float y0 = 0.5f * scale * MathF.Cos(phi0), y1 = 0.5f * scale * MathF.Cos(phi1);
            float r0 = 0.5f * scale * MathF.Sin(phi0), r1 = 0.5f * scale * MathF.Sin(phi1);
            for (var i = 0; i < slices; i++)
            {
                var a = Ring(i, slices, y0, r0);
                var b = Ring(i + 1, slices, y0, r0);
                var c = Ring(i + 1, slices, y1, r1);
                var d = Ring(i, slices, y1, r1);
                if (s == 0) e.Triangle(a, c, d);
                else if (s == stacks - 1) e.Triangle(a, b, c);
                else e.Face(a, b, c, d);
            }
        }
    }

    private static void Pyramid(ref Emitter e)
    {
        const float h = 0.5f;
        var apex = V(0, h, 0);
        Vector3[] b = [V(-h, -h, -h), V(h, -h, -h), V(h, -h, h), V(-h, -h, h)];
        for (var i = 0; i < 4; i++) e.Triangle(b[i], b[(i + 1) % 4], apex);
        e.Face(b[0], b[1], b[2], b[3]);
    }

    private static void Wedge(ref Emitter e)
    {
        const float h = 0.5f;
        // Cross-section in y–z: the eaves at the front and back, the ridge along x at the top.
        Vector3 lf = V(-h, -h, h), lb = V(-h, -h, -h), lr = V(-h, h, 0);
        Vector3 rf = V(h, -h, h), rb = V(h, -h, -h), rr = V(h, h, 0);
        e.Triangle(lf, lb, lr);
        e.Triangle(rf, rb, rr);
        e.Face(lf, rf, rr, lr);
        e.Face(lb, rb, rr, lr);
        e.Face(lf, rf, rb, lb);
    }

    private static void Quad(ref Emitter e)
    {
        const float h = 0.5f;
        e.Face(V(-h, 0, -h), V(h, 0, -h), V(h, 0, h), V(-h, 0, h), textured: true, forcedNormal: Vector3.UnitY);
    }
}
