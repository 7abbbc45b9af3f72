/*
 * Fills a ModelKit with the boxes, cylinders, balls and other shapes that make up each monument. A
 * method returns nothing: its result is what it leaves in the kit, which the kit's own Build
 * methods then turn into models. They share one frame, with y up, the front towards -z and the
 * origin in the middle of the plot. Each lays a slab 3.84 wide with its top at y = 0.05 first, so
 * most later shapes start at that height. Order matters only in FerrisWheel, where BeginMoving and
 * EndMoving decide which shapes turn.
 */
using System.Numerics;
using Parvola.Platform;
using static Parvola.Game.SceneConfig.Models.Palette;

namespace Parvola.Game.SceneConfig.Models;

// The eight monuments, each on 4 × 4 squares.
public static partial class BuildingModels
{
    /// <summary>
    /// Works upwards from the slab: each plinth step starts where the one below ends, and the
    /// figure is placed relative to the plinth's top through b.
    /// </summary>
    private static void Statue(ModelKit k)
    {
        k.Block(0, 0, 0, 3.84f, 0.05f, 3.84f, Paving);
        k.Cyl(0, 0.05f, 0, 3.0f, 0.03f, Stone);
        // Stepped plinth with a lit plaque.
        k.Block(0, 0.08f, 0.1f, 1.7f, 0.25f, 1.7f, Stone);
        k.Block(0, 0.33f, 0.1f, 1.3f, 0.3f, 1.3f, DarkStone);
        k.Block(0, 0.63f, 0.1f, 1.05f, 0.12f, 1.05f, Stone);
        // The middle step's front is at z = 0.1 - 0.65 = -0.55. Centred at -0.555 and 0.02 thick,
        // the plaque shows 0.015 in front of the stone and sinks 0.005 into it, so the two faces
        // never coincide.
        k.Glow(0, 0.4f, -0.555f, 0.6f, 0.14f, 0.02f, WarmLight);
        // A golden astronaut raising a zint to the sky.
        const float b = 0.75f;
        // The feet stand at b = 0.75, which is the plinth's top: 0.08 + 0.25 + 0.3 + 0.12. If a
        // step changes height, b must change with it or the figure floats or sinks.
        k.Block(-0.16f, b, 0.1f, 0.2f, 0.6f, 0.24f, Gold);
        k.Block(0.16f, b, 0.1f, 0.2f, 0.6f, 0.24f, Gold);
        // Starts 0.05 below the top of the legs, so the joint is hidden inside the body.
        k.Block(0, b + 0.55f, 0.1f, 0.6f, 0.68f, 0.38f, Gold);
        // The backpack is on the +z side because the figure faces the front; it reaches 0.02 into
        // the body.
        k.Block(0, b + 0.6f, 0.36f, 0.44f, 0.55f, 0.18f, Color.FromHex("C99A3E"));
        k.Ball(0, b + 1.5f, 0.1f, 0.52f, Gold);
        // The visor shares the head's centre height, b + 1.5, but sits further forward: its front
        // is at z = -0.19 against the head's -0.16, so only a shallow bulge shows.
        k.Dome(0, b + 1.36f, -0.06f, 0.38f, 0.28f, 0.26f, DeepTeal);
        k.Beam(V(-0.32f, b + 1.15f, 0.1f), V(-0.42f, b + 0.6f, 0.05f), 0.15f, Gold);
        k.Beam(V(0.32f, b + 1.15f, 0.1f), V(0.5f, b + 1.85f, 0.05f), 0.15f, Gold);
        // A gem reaches 0.55 of its size below its centre, here 0.231, so its lower point is at b
        // + 1.889, just above the end of the raised arm at b + 1.85.
        k.Gem(V(0.53f, b + 2.12f, 0.05f), 0.42f, ZintGlow, Teal);
        // Lamps and planters around the plaza.
        foreach (var (x, z) in new[] { (-1.45f, -1.45f), (1.45f, -1.45f), (-1.45f, 1.45f), (1.45f, 1.45f) })
        {
            k.Cyl(x, 0.05f, z, 0.5f, 0.22f, Terracotta);
            // The bush's underside is at 0.18 and the pot's rim at 0.27, so it sits in the pot.
            k.Ball(x, 0.42f, z, 0.48f, DarkLeaf);
        }
        foreach (var (x, z) in new[] { (-1.2f, 0f), (1.2f, 0f), (-0.7f, -1.3f), (0.7f, -1.3f) })
            k.LampPost(x, 0.05f, z, 0.7f);
    }

    /// <summary>
    /// Hangs the whole mast on one helper, Leg, which gives points along the four sloping legs; the
    /// mast's axis is at x = 0, z = 0.2, behind the studio.
    /// </summary>
    private static void BroadcastTower(ModelKit k)
    {
        k.Block(0, 0, 0, 3.84f, 0.05f, 3.84f, Concrete);
        // Lattice mast: four legs, two rings of braces and crossed bracing on the front and sides.
        const float top = 3.5f;
        // The point a fraction t of the way up the leg at corner (sx, sz). The half-width shrinks
        // from 0.85 at the foot to 0.15 at the top, so Leg(1, 1, 0.5) is (0.5, 1.775, 0.7). The
        // legs are straight, so a brace ending at any t from 0 to 1 meets them exactly.
        Vector3 Leg(float sx, float sz, float t) => V(sx * (0.85f - 0.7f * t), 0.05f + (top - 0.05f) * t, 0.2f + sz * (0.85f - 0.7f * t));
        // Listed in order round the square, so entries i and i + 1 share a face: 0 is the front, 1
        // the +x side, 2 the back, 3 the -x side. The brace loops rely on this order.
        var corners = new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) };
        foreach (var (sx, sz) in corners)
            k.Beam(Leg(sx, sz, 0), Leg(sx, sz, 1), 0.09f, Orange);
        foreach (var t in new[] { 0.33f, 0.66f })
            for (int i = 0; i < 4; i++)
            {
                var (ax, az) = corners[i];
                // The remainder joins the last corner back to the first and closes the ring.
                var (bx, bz) = corners[(i + 1) % 4];
                k.Beam(Leg(ax, az, t), Leg(bx, bz, t), 0.05f, White);
            }
        for (int i = 0; i < 4; i++)
        {
            if (i == 2) continue; // the back face stays open
            var (ax, az) = corners[i];
            var (bx, bz) = corners[(i + 1) % 4];
            // The crossed pair starts just above the slab, at y = 0.0845 for t = 0.01, and ends at
            // the lower ring, t = 0.33.
            k.Beam(Leg(ax, az, 0.01f), Leg(bx, bz, 0.33f), 0.04f, White);
            k.Beam(Leg(bx, bz, 0.01f), Leg(ax, az, 0.33f), 0.04f, White);
        }
        k.Block(0, top, 0.2f, 0.5f, 0.06f, 0.5f, DarkMetal);
        // Antenna on top, striped, with a beacon; dishes and panels around the upper mast.
        k.Cyl(0, top + 0.06f, 0.2f, 0.1f, 0.45f, White);
        k.Cyl(0, top + 0.51f, 0.2f, 0.08f, 0.45f, Orange);
        k.Cyl(0, top + 0.96f, 0.2f, 0.06f, 0.35f, White);
        // Its underside is 0.03 below the antenna's tip at top + 1.31, so the beacon looks fixed
        // on.
        k.Ball(0, top + 1.36f, 0.2f, 0.16f, RedLight, unlit: true);
        // Add takes the centre of a shape, not its bottom. A cone points up until turned; -80
        // degrees about z tips the point towards +x, so this dish on the -x side has its broad
        // face outwards. The next one is tipped the other way.
        k.Add(Shape.Cone, V(-0.42f, 2.75f, 0.2f), V(0.5f, 0.14f, 0.5f), LightMetal, ModelKit.AboutZ(-80));
        k.Add(Shape.Cone, V(0.38f, 2.25f, 0.1f), V(0.45f, 0.12f, 0.45f), LightMetal, ModelKit.AboutZ(75) * ModelKit.AboutY(20));
        // The same turn moves each panel round the mast and rotates the panel itself, so its thin
        // side keeps facing outwards. For 120 degrees the offset (0, 0, -0.16) becomes about
        // (-0.139, 0, 0.08).
        foreach (var a in new[] { 0f, 120f, 240f })
            k.Add(Shape.Box, V(0, 3.35f, 0.2f) + Vector3.Transform(V(0, 0, -0.16f), ModelKit.AboutY(a)),
                V(0.12f, 0.4f, 0.04f), White, ModelKit.AboutY(a));
        // Studio with a lit front and a glowing sign.
        k.Block(0, 0.05f, -1.35f, 1.7f, 0.55f, 0.8f, Lilac);
        k.Block(0, 0.6f, -1.35f, 1.78f, 0.05f, 0.88f, DeepTeal);
        k.Glow(0, 0.2f, -1.755f, 1.3f, 0.2f, 0.02f, WarmLight);
        k.Glow(0, 0.65f, -1.55f, 0.9f, 0.2f, 0.05f, TealLight);
        k.Ball(-1.5f, 0.22f, 1.45f, 0.35f, DarkLeaf);
        k.Ball(1.5f, 0.2f, 1.45f, 0.3f, Leaf);
    }

    /// <summary>
    /// The only monument here with moving parts: the wheel is a group about its hub, and the cabins
    /// are groups inside it. What is added outside those groups stays in the still body.
    /// </summary>
    private static void FerrisWheel(ModelKit k)
    {
        k.Block(0, 0, 0, 3.84f, 0.05f, 3.84f, Paving);
        k.Block(0, 0.05f, 0.2f, 3.4f, 0.08f, 1.5f, Stone);
        // The wheel faces the front: a rim of twelve bars, six spokes, cabins and lights.
        var hub = V(0, 2.05f, 0.2f);
        const float r = 1.55f;
        const int n = 12;
        Vector3 Rim(int i)
        {
            // Starting at 90 degrees puts point 0 at the top; point 3 is at 180 degrees, on the -x
            // side. Point 12 falls on point 0 again.
            var a = (90 + 360f * i / n) * MathEx.Deg2Rad;
            return hub + V(MathF.Cos(a) * r, MathF.Sin(a) * r, 0);
        }
        // The wheel turns; each cabin hangs from its pivot on the rim and turns back, so it stays level.
        k.BeginMoving("Wheel", hub);
        // The last bar runs from Rim(11) to Rim(12), which is the top again, so the ring closes
        // without wrapping the index.
        for (int i = 0; i < n; i++)
            k.Beam(Rim(i), Rim(i + 1), 0.08f, 0.06f, Teal);
        // Each bar spans the full diameter to the opposite point, so half of n is enough; this
        // needs an even n.
        for (int i = 0; i < n / 2; i++)
            k.Beam(Rim(i), Rim(i + n / 2), 0.04f, 0.03f, White);
        k.DiscZ(hub, 0.3f, 0.3f, Orange);
        var cabins = new[] { Orange, Coral, Wheat, Teal, Rose, Sky };
        for (int i = 0; i < n; i++)
        {
            var p = Rim(i);
            if (i % 2 == 0)
            {
                // Opened while Wheel is still open, so the cabin becomes its child. Shapes and
                // pivot are given in model coordinates; BuildMoving later makes the pivot relative
                // to the hub, (0, 1.55, 0) for the top cabin.
                k.BeginMoving("Cabin", p);
                // Even points 0 to 10 pick colours 0 to 5, so a larger n needs more colours or the
                // index runs out of range. The cabin hangs below its pivot; at the wheel's lowest
                // point, y = 0.5, its floor is at 0.24, clear of the stone at 0.13.
                k.Block(p.X, p.Y - 0.26f, p.Z, 0.22f, 0.22f, 0.24f, cabins[i / 2]);
                k.EndMoving();
            }
            else
                k.Ball(p.X, p.Y, p.Z - 0.04f, 0.1f, WarmLight, unlit: true);
        }
        // Closes Wheel, so that the supports and booth below do not turn; BuildMoving throws if a
        // group is left open.
        k.EndMoving();
        // A-frame supports on both sides of the wheel.
        foreach (var s in new[] { -1f, 1f })
        {
            // The legs start at the two ends of the hub disc, 0.15 either side of its centre, and
            // stand on the stone base, whose top is at 0.13.
            k.Beam(hub + V(0, 0, s * 0.15f), V(-0.95f, 0.13f, 0.2f + s * 0.55f), 0.1f, LightMetal);
            k.Beam(hub + V(0, 0, s * 0.15f), V(0.95f, 0.13f, 0.2f + s * 0.55f), 0.1f, LightMetal);
        }
        // Ticket booth at the front.
        k.Block(-1.3f, 0.05f, -1.3f, 0.5f, 0.45f, 0.45f, Rose);
        k.Roof(-1.3f, 0.5f, -1.3f, 0.6f, 0.22f, 0.55f, Orange);
        k.Glow(-1.3f, 0.22f, -1.535f, 0.3f, 0.12f, 0.02f, WarmLight);
    }

    /// <summary>
    /// Parts that touch are made to overlap slightly, so pipes, tanks and smoke have no gaps
    /// between them.
    /// </summary>
    private static void ProcessingPlant(ModelKit k)
    {
        k.Block(0, 0, 0, 3.84f, 0.05f, 3.84f, Concrete);
        // Main process hall with roof units and a glowing vat window.
        k.Block(-0.5f, 0.05f, 0.6f, 2.2f, 0.95f, 1.9f, Sky);
        k.Block(-0.5f, 1.0f, 0.6f, 2.26f, 0.06f, 1.96f, DeepTeal);
        k.Block(-1.0f, 1.06f, 0.8f, 0.5f, 0.25f, 0.7f, LightMetal);
        k.Block(-0.2f, 1.06f, 0.9f, 0.4f, 0.18f, 0.4f, LightMetal);
        k.Glow(-0.5f, 0.45f, -0.355f, 1.8f, 0.22f, 0.02f, TealLight);
        k.Block(-1.2f, 0.05f, -0.355f, 0.45f, 0.35f, 0.02f, DarkMetal);
        // Chimneys.
        foreach (var (x, h) in new[] { (0.25f, 2.7f), (0.55f, 2.3f) })
        {
            // Here h is the chimney's height, so its top is at h + 0.05, while the bands and smoke
            // use h as a level. For h = 2.7 the top is at 2.75, the bands start at 2.4 and 2.05,
            // and the smoke ball dips to 2.72.
            k.Cyl(x, 0.05f, 1.25f, 0.26f, h, LightMetal);
            k.Cyl(x, h - 0.3f, 1.25f, 0.28f, 0.12f, Orange);
            k.Cyl(x, h - 0.65f, 1.25f, 0.28f, 0.12f, Orange);
            k.Ball(x - 0.1f, h + 0.2f, 1.25f, 0.36f, Color.FromHex("E4E1EA"));
        }
        // Spherical storage tanks on skirts.
        foreach (var z in new[] { -0.15f, 1.0f })
        {
            k.Cyl(1.3f, 0.05f, z, 0.5f, 0.35f, DarkMetal);
            k.Ball(1.3f, 0.85f, z, 1.0f, White);
            // Slightly wider than the ball's 1.0, so the band stands out round its middle.
            k.Cyl(1.3f, 0.8f, z, 1.02f, 0.08f, Teal);
        }
        // Runs from the hall's side wall at x = 0.6 to just inside the tank, whose surface at this
        // height is at about x = 0.81.
        k.Rod(V(0.6f, 0.75f, 1.0f), V(0.82f, 0.75f, 1.0f), 0.14f, Orange);
        k.Rod(V(0.6f, 0.75f, -0.15f), V(0.82f, 0.75f, -0.15f), 0.14f, Orange);
        k.Rod(V(1.3f, 1.38f, -0.15f), V(1.3f, 1.38f, 1.0f), 0.1f, Metal);
        // Cooling tower at the front left, with steam.
        k.Cyl(-1.15f, 0.05f, -1.15f, 1.2f, 0.3f, Concrete);
        k.Cyl(-1.15f, 0.35f, -1.15f, 1.05f, 1.25f, Color.FromHex("DAD6D0"));
        k.Cyl(-1.15f, 1.6f, -1.15f, 1.12f, 0.1f, Concrete);
        // Its top, 1.71, is 0.01 above the pale rim, so it shows as the tower's dark mouth.
        k.Cyl(-1.15f, 1.66f, -1.15f, 0.92f, 0.05f, Charcoal);
        k.Dome(-1.15f, 1.75f, -1.15f, 0.8f, 0.5f, 0.8f, Color.FromHex("F0EEF3"));
        k.Ball(-1.35f, 2.2f, -1.1f, 0.45f, Color.FromHex("F6F4F9"));
        // Conveyor bringing ore in and zint crates going out.
        k.Beam(V(0.9f, 0.12f, -1.55f), V(0.1f, 0.85f, -0.4f), 0.2f, 0.05f, Orange);
        k.Block(0.4f, 0.05f, -1.4f, 0.35f, 0.3f, 0.35f, Teal);
        k.Block(-0.05f, 0.05f, -1.5f, 0.3f, 0.25f, 0.3f, Wood);
        k.Gem(V(0.4f, 0.52f, -1.4f), 0.22f, ZintGlow, Teal);
        k.Ball(1.5f, 0.2f, -1.5f, 0.3f, ZintGlow, unlit: true);
    }

    /// <summary>
    /// The domes are whole squashed balls resting on the lawn, with their lower parts hidden by
    /// wider white rings.
    /// </summary>
    private static void BotanicalGarden(ModelKit k)
    {
        k.Block(0, 0, 0, 3.84f, 0.05f, 3.84f, Lawn);
        k.Block(0, 0.05f, -0.8f, 0.45f, 0.01f, 2.2f, Sand);
        k.Block(0, 0.05f, -0.8f, 3.3f, 0.01f, 0.35f, Sand);
        // Great glasshouse dome with white ribs and a lantern, trees poking at its glass.
        const float gz = 0.65f;
        k.Cyl(0, 0.05f, gz, 2.3f, 0.45f, White);
        k.Dome(0, 0.05f, gz, 2.2f, 2.1f, 2.2f, Glass);
        // Each rib is a ball flattened to a thin disc through the dome's centre, 0.02 larger in
        // radius, so only its edge shows. One disc makes ribs on two opposite sides, and three
        // give six. The centre height 1.1 is 0.05 + 2.1 / 2.
        foreach (var a in new[] { 0f, 60f, 120f })
            k.Add(Shape.Sphere, V(0, 1.1f, gz), V(2.24f, 2.12f, 0.05f), White, ModelKit.AboutY(a));
        k.Cyl(0, 2.1f, gz, 0.3f, 0.15f, White);
        k.Ball(0, 2.3f, gz, 0.2f, ZintGlow, unlit: true);
        // Two small domes at the front corners.
        foreach (var (x, c) in new[] { (-1.2f, Color.FromHex("BDEBD4")), (1.2f, Color.FromHex("C8E2F2")) })
        {
            k.Cyl(x, 0.05f, -1.1f, 1.1f, 0.25f, White);
            k.Dome(x, 0.05f, -1.1f, 1.04f, 1.05f, 1.04f, c);
            // The quarter turn makes the rib run from front to back; 0.575 is the dome's centre,
            // 0.05 + 1.05 / 2.
            k.Add(Shape.Sphere, V(x, 0.575f, -1.1f), V(1.06f, 1.07f, 0.04f), White, ModelKit.AboutY(90));
            k.Glow(x, 0.1f, -1.655f, 0.28f, 0.2f, 0.02f, WarmLight);
        }
        // Glass tunnels from the small domes to the great dome.
        k.Rod(V(-0.75f, 0.25f, -0.8f), V(-0.55f, 0.25f, -0.2f), 0.22f, Glass);
        k.Rod(V(0.75f, 0.25f, -0.8f), V(0.55f, 0.25f, -0.2f), 0.22f, Glass);
        // Garden: pond, flower beds, trees.
        k.Cyl(1.35f, 0.05f, 1.35f, 0.8f, 0.03f, Water);
        // Wider than the water but 0.01 lower, so it shows only as a rim.
        k.Cyl(1.35f, 0.05f, 1.35f, 0.9f, 0.02f, Stone);
        foreach (var (x, z, c) in new[] { (-0.45f, -1.5f, Rose), (0.45f, -1.5f, Wheat), (-1.6f, -0.3f, Orange), (1.65f, -0.3f, Lilac) })
        {
            k.Block(x, 0.05f, z, 0.35f, 0.08f, 0.35f, Soil);
            k.Ball(x, 0.16f, z, 0.28f, c);
        }
        k.Tree(-1.5f, 1.4f, 1.0f, DarkLeaf);
        k.Tree(-1.55f, 0.55f, 0.7f, Leaf);
        k.Tree(1.6f, 0.45f, 0.8f, DarkLeaf);
    }

    /// <summary>
    /// The walls, towers and gatehouse form a square round the keep, each roof starting at the top
    /// of the walls under it.
    /// </summary>
    private static void Castle(ModelKit k)
    {
        var stone = Color.FromHex("D5CFE0");
        var wall = Color.FromHex("C4BDD3");
        k.Block(0, 0, 0, 3.84f, 0.05f, 3.84f, Lawn);
        // Curtain walls, the front one split by the gatehouse.
        k.Block(0, 0.05f, 1.35f, 2.6f, 0.75f, 0.24f, wall);
        k.Block(-1.35f, 0.05f, 0, 0.24f, 0.75f, 2.6f, wall);
        k.Block(1.35f, 0.05f, 0, 0.24f, 0.75f, 2.6f, wall);
        // This piece ends at x = -0.4 and its twin starts at 0.4, leaving exactly the gatehouse's
        // width of 0.8.
        k.Block(-0.85f, 0.05f, -1.35f, 0.9f, 0.75f, 0.24f, wall);
        k.Block(0.85f, 0.05f, -1.35f, 0.9f, 0.75f, 0.24f, wall);
        for (int i = 0; i < 3; i++)
        {
            // Battlements on the wall top at 0.8, at x = -1.15, -0.85 and -0.55; the second row
            // mirrors them at 0.55, 0.85 and 1.15.
            k.Block(-1.15f + 0.3f * i, 0.8f, -1.35f, 0.14f, 0.14f, 0.26f, wall);
            k.Block(0.55f + 0.3f * i, 0.8f, -1.35f, 0.14f, 0.14f, 0.26f, wall);
        }
        // Corner towers with pointed roofs.
        foreach (var (x, z) in new[] { (-1.4f, -1.4f), (1.4f, -1.4f), (-1.4f, 1.4f), (1.4f, 1.4f) })
        {
            k.Cyl(x, 0.05f, z, 0.62f, 1.25f, stone);
            k.Cone(x, 1.3f, z, 0.74f, 0.7f, z < 0 ? Teal : DeepTeal);
        }
        // Gatehouse.
        k.Block(0, 0.05f, -1.35f, 0.8f, 1.05f, 0.4f, stone);
        k.Block(0, 0.05f, -1.56f, 0.36f, 0.5f, 0.02f, Charcoal);
        // As wide as the doorway and centred on its top edge, so the upper half makes a round
        // arch.
        k.DiscZ(V(0, 0.55f, -1.56f), 0.36f, 0.02f, Charcoal);
        k.Roof(0, 1.1f, -1.35f, 0.86f, 0.35f, 0.46f, Orange);
        // Keep with a tall round tower and a flag.
        k.Block(0, 0.05f, 0.45f, 1.3f, 1.5f, 1.0f, stone);
        k.Pyramid(0, 1.55f, 0.45f, 1.36f, 0.55f, 1.06f, Teal);
        k.Glow(-0.3f, 0.9f, -0.055f, 0.14f, 0.22f, 0.02f, WarmLight);
        k.Glow(0.3f, 0.9f, -0.055f, 0.14f, 0.22f, 0.02f, WarmLight);
        k.Block(0, 0.05f, -0.06f, 0.3f, 0.4f, 0.02f, DarkWood);
        // Stands partly inside the keep and rises through the edge of its roof.
        k.Cyl(0.55f, 0.05f, 0.6f, 0.5f, 2.2f, stone);
        k.Cone(0.55f, 2.25f, 0.6f, 0.62f, 0.8f, Orange);
        k.Glow(0.55f, 1.7f, 0.34f, 0.1f, 0.18f, 0.02f, WarmLight);
        k.Cyl(0.55f, 3.05f, 0.6f, 0.03f, 0.4f, DarkMetal);
        k.Block(0.72f, 3.25f, 0.6f, 0.3f, 0.18f, 0.02f, Orange);
        // Path to the gate.
        k.Block(0, 0.05f, -1.75f, 0.36f, 0.01f, 0.3f, Sand);
    }

    /// <summary>
    /// Built symmetrically about x = 0, with the sign s placing each wing and its windows.
    /// </summary>
    private static void Mansion(ModelKit k)
    {
        k.Block(0, 0, 0, 3.84f, 0.05f, 3.84f, Lawn);
        // Central block of three storeys, two wings, hipped roofs and chimneys.
        k.Block(0, 0.05f, 0.55f, 1.5f, 1.35f, 1.3f, Rose);
        k.Pyramid(0, 1.4f, 0.55f, 1.66f, 0.7f, 1.44f, DeepTeal);
        foreach (var s in new[] { -1f, 1f })
        {
            k.Block(s * 1.25f, 0.05f, 0.6f, 1.0f, 0.95f, 1.1f, Cream);
            k.Pyramid(s * 1.25f, 1.0f, 0.6f, 1.12f, 0.5f, 1.22f, DeepTeal);
            for (int i = 0; i < 2; i++)
            {
                // The windows are 0.2 either side of the wing's centre at 1.25; multiplying by s
                // mirrors them, giving -1.05 and -1.45 on the left.
                k.Glow(s * (1.05f + 0.4f * i), 0.2f, 0.045f, 0.18f, 0.24f, 0.02f, WarmLight);
                k.Glow(s * (1.05f + 0.4f * i), 0.6f, 0.045f, 0.18f, 0.24f, 0.02f, WarmLight);
            }
        }
        for (int i = -1; i <= 1; i++)
        {
            k.Glow(i * 0.45f, 0.62f, -0.105f, 0.18f, 0.24f, 0.02f, WarmLight);
            k.Glow(i * 0.45f, 1.02f, -0.105f, 0.18f, 0.24f, 0.02f, WarmLight);
        }
        // Portico: columns under a pediment, steps up to the door.
        k.Block(0, 0.05f, -0.35f, 0.9f, 0.08f, 0.5f, Stone);
        // Columns at x = -0.33, -0.11, 0.11 and 0.33 leave the door between the middle two, and
        // end at 0.55, where the lintel starts.
        for (int i = 0; i < 4; i++)
            k.Cyl(-0.33f + 0.22f * i, 0.13f, -0.5f, 0.08f, 0.42f, White);
        k.Block(0, 0.55f, -0.35f, 0.9f, 0.06f, 0.5f, White);
        // RoofZ swaps width and depth before its quarter turn, so these sizes still read as 0.9
        // across and 0.5 deep.
        k.RoofZ(0, 0.61f, -0.35f, 0.9f, 0.28f, 0.5f, White);
        k.Block(0, 0.13f, -0.105f, 0.22f, 0.34f, 0.02f, DarkWood);
        // Fountain on the drive, hedges and trees.
        k.Cyl(0, 0.05f, -1.35f, 0.8f, 0.14f, Stone);
        // The water's top at 0.2 is just above the basin's at 0.19, or the solid basin would cover
        // it.
        k.Cyl(0, 0.1f, -1.35f, 0.66f, 0.1f, Water);
        k.Cyl(0, 0.19f, -1.35f, 0.1f, 0.3f, Stone);
        k.Ball(0, 0.52f, -1.35f, 0.2f, TealLight, unlit: true);
        k.Block(-1.2f, 0.05f, -1.0f, 1.1f, 0.18f, 0.2f, DarkLeaf);
        k.Block(1.2f, 0.05f, -1.0f, 1.1f, 0.18f, 0.2f, DarkLeaf);
        k.Tree(-1.55f, -1.55f, 0.8f, Leaf);
        k.Tree(1.55f, -1.55f, 0.8f, Leaf);
    }

    /// <summary>
    /// The levels build on each other: steps end at 0.17 and 0.29, columns and hall both at 1.34,
    /// and the roof slab at 1.48.
    /// </summary>
    private static void Museum(ModelKit k)
    {
        k.Block(0, 0, 0, 3.84f, 0.05f, 3.84f, Paving);
        // Stepped base.
        k.Block(0, 0.05f, 0.3f, 3.2f, 0.12f, 2.7f, Stone);
        k.Block(0, 0.17f, 0.35f, 3.0f, 0.12f, 2.5f, Color.FromHex("DDD8E2"));
        // Hall behind a row of columns, under a temple roof with a pediment to the front.
        k.Block(0, 0.29f, 0.65f, 2.6f, 1.05f, 1.7f, Cream);
        for (int i = 0; i < 6; i++)
            k.Cyl(-1.15f + 0.46f * i, 0.29f, -0.6f, 0.2f, 1.05f, White);
        // Reaches forward to z = -0.8 while the hall stops at -0.2, so it also covers the columns
        // at -0.6.
        k.Block(0, 1.34f, 0.35f, 2.8f, 0.14f, 2.3f, White);
        k.RoofZ(0, 1.48f, 0.35f, 2.8f, 0.55f, 2.3f, Color.FromHex("8FB8C8"));
        k.Glow(0, 1.52f, -0.815f, 0.9f, 0.18f, 0.02f, WarmLight);
        k.Glow(0, 0.29f, -0.205f, 0.5f, 0.7f, 0.02f, WarmLight);
        // Banners between the columns.
        k.Block(-0.46f, 0.7f, -0.25f, 0.22f, 0.5f, 0.02f, Orange);
        k.Block(0.46f, 0.7f, -0.25f, 0.22f, 0.5f, 0.02f, Teal);
        // Dome over the back of the hall.
        k.Cyl(0, 1.6f, 1.0f, 1.0f, 0.3f, White);
        // A whole ball centred at 1.925, so the drum, which ends at 1.9, hides nearly all of its
        // lower half.
        k.Dome(0, 1.45f, 1.0f, 0.95f, 0.95f, 0.95f, Teal);
        k.Ball(0, 2.45f, 1.0f, 0.12f, Gold);
        // Zint sculpture on the forecourt, lamps, planters.
        k.Cyl(0, 0.05f, -1.4f, 0.5f, 0.28f, Stone);
        k.Gem(V(0, 0.62f, -1.4f), 0.5f, ZintGlow, Teal);
        k.LampPost(-1.4f, 0.05f, -1.4f, 0.7f);
        k.LampPost(1.4f, 0.05f, -1.4f, 0.7f);
        k.Block(-0.85f, 0.05f, -1.45f, 0.5f, 0.18f, 0.3f, Terracotta);
        k.Ball(-0.85f, 0.3f, -1.45f, 0.3f, DarkLeaf);
        k.Block(0.85f, 0.05f, -1.45f, 0.5f, 0.18f, 0.3f, Terracotta);
        k.Ball(0.85f, 0.3f, -1.45f, 0.3f, DarkLeaf);
    }
}
