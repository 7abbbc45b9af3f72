/*
 * Builds the 3D models of buildings and monuments from simple coloured shapes and hands them out
 * by tag. For, Body and MovingParts go through Design, which looks up the tag's builder, runs it
 * on a fresh ModelKit and caches three results from that one kit: the whole model, the still body
 * and the moving parts. A builder only adds shapes to the kit it is given. Shapes added between
 * BeginMoving and EndMoving form a moving part, so the order of calls decides what moves.
 * Positions are plain numbers, so a change to one shape's height or depth has to be carried by
 * hand to the shapes resting on it.
 */
using System.Numerics;
using Parvola.Platform;
using static Parvola.Game.SceneConfig.Models.Palette;

namespace Parvola.Game.SceneConfig.Models;

/// <summary>
/// The model of each building type, by building tag, sized to its footprint (x = first footprint
/// extent, z = second, one unit per grid square) and standing on y = 0 around its centre. The front
/// of every building (doors, signs) faces −z, towards the camera.
/// </summary>
public static partial class BuildingModels
{
    /// <summary>
    /// Every building and monument tag with the builder of its model, made for the footprint the
    /// catalogue gives the tag.
    /// </summary>
    private static readonly Dictionary<string, Action<ModelKit>> designs = new()
    {
        ["Home"] = Home,
        ["Factory"] = Factory,
        ["Farm"] = Farm,
        ["Field"] = Field,
        ["Workshop"] = Workshop,
        ["ZintMill"] = ZintMill,
        ["Mine"] = Mine,
        ["Church"] = Church,
        ["LargeHome"] = LargeHome,
        ["MarketHall"] = MarketHall,
        ["ZintSilo"] = ZintSilo,
        ["DronePlatform"] = DronePlatform,
        ["Lab"] = Lab,
        ["Well"] = Well,
        ["LandingPad"] = LandingPad,
        ["CentralBase"] = CentralBase,
        ["Statue"] = Statue,
        ["BroadcastTower"] = BroadcastTower,
        ["FerrisWheel"] = FerrisWheel,
        ["ProcessingPlant"] = ProcessingPlant,
        ["BotanicalGarden"] = BotanicalGarden,
        ["Castle"] = Castle,
        ["Mansion"] = Mansion,
        ["Museum"] = Museum,
    };

    /// <summary>The model for a building or monument tag, made to fit the footprint the catalogue gives the tag, moving parts included.</summary>
    /// <exception cref="KeyNotFoundException">The tag names no building.</exception>
    public static Model For(string tag) => Design(tag).Full;

    /// <summary>The model without the parts that move on their own (<see cref="MovingParts"/>); the same as <see cref="For"/> for a building without any.</summary>
    public static Model Body(string tag) => Design(tag).Body;

    /// <summary>The parts of a building that move on their own: sails, wheels, a dish, a rocket.</summary>
    public static IReadOnlyList<MovingPart> MovingParts(string tag) => Design(tag).Moving;

    /// <summary>
    /// The three results for one tag. They are built together from the same kit, so the body and
    /// the moving parts match the full model.
    /// </summary>
    private sealed record Designed(Model Full, Model Body, IReadOnlyList<MovingPart> Moving);

    /// <summary>
    /// Finished models by tag, filled by Design on the first request for a tag. The dictionary is
    /// also the lock that guards it, so reads and writes of it belong inside that lock.
    /// </summary>
    private static readonly Dictionary<string, Designed> designed = new();

    /// <summary>
    /// Returns the cached models of a tag, or builds and stores them on first use. The entry is
    /// stored only after the three builds succeed, so a builder that throws leaves no half-made
    /// entry and the next call tries again.
    /// </summary>
    private static Designed Design(string tag)
    {
        // The lookup is case-sensitive, so "home" throws although "Home" is known. Checking before
        // the lock means an unknown tag neither waits for another build nor reaches the cache.
        if (!designs.TryGetValue(tag, out var design))
            throw new KeyNotFoundException($"No building model for tag \"{tag}\".");
        // The lock is held through the whole build, not just the lookup. Two threads asking for
        // the same new tag therefore share one result, at the price that a request for another tag
        // waits too.
        lock (designed)
        {
            if (designed.TryGetValue(tag, out var d)) return d;
            // A new kit for each tag keeps the shapes of one building out of the next.
            var kit = new ModelKit();
            design(kit);
            d = new Designed(kit.Build(tag), kit.BuildBody(tag), kit.BuildMoving(tag));
            designed[tag] = d;
            return d;
        }
    }

    private static Vector3 V(float x, float y, float z) => new(x, y, z);

    // ---- Homes ---------------------------------------------------------------------------------

    private static void Home(ModelKit k)
    {
        // A plate of 0.88 leaves 0.06 free on each side of a one-square footprint, so neighbouring
        // plots stay apart. A Block's second number is its underside: the plate is 0.03 thick, so
        // what stands on it starts at y = 0.03.
        k.Block(0, 0, 0, 0.88f, 0.03f, 0.88f, Lawn);
        k.Block(0.02f, 0.03f, 0.06f, 0.56f, 0.32f, 0.44f, Peach);
        // The roof starts at 0.35, the top of the walls (0.03 + 0.32), and is 0.12 wider and
        // deeper than they are, which gives eaves of 0.06 all round.
        k.Roof(0.02f, 0.35f, 0.06f, 0.68f, 0.26f, 0.56f, Terracotta);
        // Starts inside the roof and ends at 0.65, just above the ridge at 0.35 + 0.26 = 0.61.
        k.Block(0.2f, 0.45f, 0.16f, 0.08f, 0.2f, 0.08f, Brick);
        // The front wall lies at z = 0.06 − 0.22 = −0.16. A door 0.02 thick centred on −0.165
        // reaches −0.175, so it stands 0.015 proud of the wall; flush with it, the two faces would
        // share a plane and flicker. Doors and windows on other walls use the same small offset.
        k.Block(0.1f, 0.03f, -0.165f, 0.12f, 0.2f, 0.02f, DeepTeal);
        k.Glow(-0.13f, 0.15f, -0.165f, 0.12f, 0.1f, 0.02f, WarmLight);
        // A window in the right-hand wall at x = 0.30, so here the thin side of 0.02 runs along x
        // instead of z.
        k.Glow(0.305f, 0.15f, 0.06f, 0.02f, 0.1f, 0.12f, WarmLight);
        k.Block(0.1f, 0.03f, -0.29f, 0.12f, 0.01f, 0.22f, Sand);
        k.Ball(-0.3f, 0.1f, -0.3f, 0.15f, Leaf);
        k.Ball(-0.15f, 0.09f, -0.32f, 0.11f, DarkLeaf);
        k.Ball(0.32f, 0.09f, -0.3f, 0.13f, Leaf);
        k.Tree(-0.3f, 0.3f, 0.36f, DarkLeaf);
    }

    private static void LargeHome(ModelKit k)
    {
        k.Block(0, 0, 0, 1.86f, 0.03f, 1.86f, Lawn);
        // Two storeys with a trim band and a pitched roof.
        k.Block(-0.1f, 0.03f, 0.2f, 1.3f, 0.48f, 0.9f, Mint);
        // The band starts at 0.49, a little below the top of the lower storey at 0.51, and ends at
        // 0.54, where the upper storey begins. Changing one storey's height means moving
        // everything above it.
        k.Block(-0.1f, 0.49f, 0.2f, 1.36f, 0.05f, 0.96f, Cream);
        k.Block(-0.1f, 0.54f, 0.2f, 1.3f, 0.42f, 0.9f, Mint);
        k.Roof(-0.1f, 0.96f, 0.2f, 1.46f, 0.46f, 1.08f, Terracotta);
        k.Block(0.3f, 1.1f, 0.35f, 0.14f, 0.32f, 0.14f, Brick);
        // Front: door with a porch, windows on both floors.
        k.Block(-0.1f, 0.03f, -0.255f, 0.2f, 0.32f, 0.02f, DeepTeal);
        // The porch roof spans z = −0.51 to −0.25 and so meets the front wall. The two posts below
        // are 0.34 tall from y = 0.03, ending exactly at its underside of 0.37.
        k.Block(-0.1f, 0.37f, -0.38f, 0.42f, 0.04f, 0.26f, Cream);
        k.Cyl(-0.28f, 0.03f, -0.47f, 0.04f, 0.34f, White);
        k.Cyl(0.08f, 0.03f, -0.47f, 0.04f, 0.34f, White);
        k.Glow(-0.55f, 0.17f, -0.255f, 0.2f, 0.18f, 0.02f, WarmLight);
        k.Glow(0.35f, 0.17f, -0.255f, 0.2f, 0.18f, 0.02f, WarmLight);
        k.Glow(-0.55f, 0.64f, -0.255f, 0.2f, 0.18f, 0.02f, WarmLight);
        k.Glow(-0.1f, 0.64f, -0.255f, 0.2f, 0.18f, 0.02f, WarmLight);
        k.Glow(0.35f, 0.64f, -0.255f, 0.2f, 0.18f, 0.02f, WarmLight);
        k.Glow(0.555f, 0.64f, 0.2f, 0.02f, 0.18f, 0.22f, WarmLight);
        k.Glow(0.555f, 0.17f, 0.2f, 0.02f, 0.18f, 0.22f, WarmLight);
        // Garden: path, hedges, a tree.
        k.Block(-0.1f, 0.03f, -0.72f, 0.24f, 0.01f, 0.42f, Sand);
        k.Block(-0.6f, 0.03f, -0.75f, 0.55f, 0.14f, 0.14f, DarkLeaf);
        k.Block(0.4f, 0.03f, -0.75f, 0.55f, 0.14f, 0.14f, DarkLeaf);
        k.Tree(0.72f, -0.35f, 0.7f, Leaf);
        k.Ball(-0.78f, 0.1f, -0.2f, 0.2f, Leaf);
    }

    // ---- Industry ------------------------------------------------------------------------------

    private static void Factory(ModelKit k)
    {
        k.Block(0, 0, 0, 2.86f, 0.03f, 1.86f, Concrete);
        // Hall with a saw-tooth roof.
        k.Block(-0.3f, 0.03f, 0.15f, 2.0f, 0.62f, 1.3f, Sky);
        // Four ridges 0.5 wide, centred on x = −1.05, −0.55, −0.05 and 0.45, cover −1.3 to 0.7,
        // exactly the hall's 2.0 width around −0.3. A different number of teeth needs a new width
        // and first centre.
        for (int i = 0; i < 4; i++)
            k.RoofZ(-1.05f + 0.5f * i, 0.65f, 0.15f, 0.5f, 0.3f, 1.3f, Teal);
        k.Glow(-0.3f, 0.4f, -0.505f, 1.8f, 0.1f, 0.02f, WarmLight);
        k.Block(-0.75f, 0.03f, -0.505f, 0.5f, 0.36f, 0.02f, DarkMetal);
        // The lintel reaches z = −0.525, ahead of the window band's face at −0.515. The two
        // overlap between y = 0.40 and 0.43, and the extra depth keeps the lintel visible there.
        k.Block(-0.75f, 0.39f, -0.51f, 0.56f, 0.04f, 0.03f, Orange);
        // Chimneys with bands and smoke.
        foreach (var (x, h) in new[] { (0.1f, 1.25f), (0.45f, 1.05f) })
        {
            // Stands on the hall's top at 0.65, so its own top is 0.65 + h. The band and smoke
            // below are placed from h as well and follow a change of height: for h = 1.25 the top
            // is at 1.90, the band starts at 1.80 and the first puff is centred at 2.07.
            k.Cyl(x, 0.65f, 0.5f, 0.2f, h, Brick);
            k.Cyl(x, 0.55f + h, 0.5f, 0.23f, 0.07f, Orange);
            k.Ball(x - 0.05f, 0.82f + h, 0.55f, 0.26f, Color.FromHex("ECE8F0"));
            // The second puff is smaller, higher and further to the left and back than the first,
            // which makes the smoke look as if it drifts.
            k.Ball(x - 0.2f, 0.95f + h, 0.6f, 0.18f, Color.FromHex("F4F2F7"));
        }
        // Office on the right with a flat roof.
        k.Block(1.05f, 0.03f, -0.15f, 0.66f, 0.42f, 0.9f, Cream);
        k.Block(1.05f, 0.45f, -0.15f, 0.72f, 0.04f, 0.96f, DeepTeal);
        k.Glow(1.05f, 0.22f, -0.605f, 0.45f, 0.1f, 0.02f, WarmLight);
        k.Block(0.85f, 0.03f, -0.605f, 0.12f, 0.18f, 0.02f, DeepTeal);
        // Tank and crates in the yard.
        k.Cyl(1.1f, 0.03f, 0.6f, 0.42f, 0.5f, LightMetal);
        // Starts at 0.43, below the tank's top at 0.53, so the lower part of the dome is hidden in
        // the tank and no gap shows at the joint.
        k.Dome(1.1f, 0.43f, 0.6f, 0.42f, 0.2f, 0.42f, Orange);
        k.Block(-1.2f, 0.03f, -0.72f, 0.2f, 0.2f, 0.2f, Wood);
        k.Block(-0.98f, 0.03f, -0.75f, 0.16f, 0.16f, 0.16f, Wood);
        k.Block(-1.2f, 0.23f, -0.72f, 0.14f, 0.14f, 0.14f, Orange);
    }

    private static void Workshop(ModelKit k)
    {
        k.Block(0, 0, 0, 0.88f, 0.03f, 0.88f, Concrete);
        // Shed with a lean-to roof and a roll-up door.
        k.Block(-0.08f, 0.03f, 0.12f, 0.56f, 0.36f, 0.46f, Lilac);
        // Add is used because the roof must be tilted, which the Block calls here have no argument
        // for. Over a depth of 0.56, a tilt of 12 degrees puts one edge about 0.12 higher than the
        // other.
        k.Add(Shape.Box, V(-0.08f, 0.42f, 0.1f), V(0.62f, 0.03f, 0.56f), DeepTeal, ModelKit.AboutX(-12));
        k.Block(-0.14f, 0.03f, -0.115f, 0.28f, 0.27f, 0.02f, DarkMetal);
        // The door's face is at z = −0.125 and the two slats reach −0.133, so they show as raised
        // lines on it.
        k.Block(-0.14f, 0.12f, -0.128f, 0.28f, 0.015f, 0.01f, Metal);
        k.Block(-0.14f, 0.2f, -0.128f, 0.28f, 0.015f, 0.01f, Metal);
        k.Glow(0.205f, 0.15f, 0.12f, 0.02f, 0.1f, 0.16f, WarmLight);
        // A big gear and spanner sign on the roof.
        var gear = V(-0.08f, 0.6f, 0.12f);
        // From here to EndMoving the shapes belong to the moving gear, with the gear's centre as
        // its point. The spanner is added after EndMoving and so stays still.
        k.BeginMoving("Gear", gear);
        k.DiscZ(gear, 0.26f, 0.05f, Orange);
        k.DiscZ(gear - V(0, 0, 0.03f), 0.1f, 0.02f, DeepTeal);
        for (int i = 0; i < 8; i++)
        {
            // Eight teeth at steps of 45 degrees. The same turn is used twice: it carries the
            // offset of 0.14 round the centre and turns the box itself, so that each tooth points
            // outwards. Leaving out the second turn would keep all the boxes upright.
            var a = 45f * i;
            var at = Vector3.Transform(V(0, 0.14f, 0), ModelKit.AboutZ(a));
            k.Add(Shape.Box, gear + at, V(0.05f, 0.05f, 0.05f), Orange, ModelKit.AboutZ(a));
        }
        k.EndMoving();
        k.Beam(V(-0.3f, 0.48f, 0.1f), V(0.14f, 0.74f, 0.1f), 0.05f, 0.03f, LightMetal);
        // Jib crane with a hook, workbench with a vice, a barrel.
        k.Cyl(0.33f, 0.03f, 0.3f, 0.05f, 0.62f, Orange);
        // The arm starts near the top of the post. The cable hangs from it down to y = 0.36, which
        // is the top of the hook block (0.3 + 0.06), so the three have to move together.
        k.Beam(V(0.33f, 0.62f, 0.3f), V(0.33f, 0.62f, -0.2f), 0.04f, Orange);
        k.Beam(V(0.33f, 0.62f, -0.15f), V(0.33f, 0.36f, -0.15f), 0.012f, Charcoal);
        k.Block(0.33f, 0.3f, -0.15f, 0.06f, 0.06f, 0.06f, DarkMetal);
        k.Block(0.22f, 0.03f, -0.3f, 0.26f, 0.12f, 0.14f, Wood);
        k.Block(0.16f, 0.15f, -0.3f, 0.05f, 0.05f, 0.06f, DarkMetal);
        k.Beam(V(0.25f, 0.16f, -0.32f), V(0.32f, 0.16f, -0.26f), 0.02f, Orange);
        k.Cyl(-0.33f, 0.03f, -0.3f, 0.12f, 0.16f, Teal);
        k.Block(-0.33f, 0.03f, 0.33f, 0.14f, 0.12f, 0.14f, Wood);
    }

    private static void ZintMill(ModelKit k)
    {
        k.Block(0, 0, 0, 1.86f, 0.03f, 1.86f, Sand);
        // Tapering stone tower under a round cap.
        k.Cyl(0, 0.03f, 0.2f, 1.0f, 0.12f, Stone);
        // The cone would come to a point at 0.15 + 1.55 = 1.70. The cap runs from 1.12 to 1.76 and
        // hides that point, so the tower looks cut off below a round roof.
        k.Cone(0, 0.15f, 0.2f, 0.92f, 1.55f, Cream);
        k.Dome(0, 1.12f, 0.2f, 0.62f, 0.64f, 0.62f, Teal);
        k.Block(0, 0.15f, -0.23f, 0.18f, 0.3f, 0.04f, DeepTeal);
        // The tower leans inwards as it rises, so this window sits at z = −0.11 while the door at
        // the foot sits at −0.23.
        k.Glow(0, 0.68f, -0.11f, 0.12f, 0.12f, 0.04f, WarmLight);
        // Hub and four sails, turned to an X.
        var hub = V(0, 1.4f, -0.2f);
        k.BeginMoving("Sails", hub);
        k.Rod(hub + V(0, 0, 0.2f), hub - V(0, 0, 0.06f), 0.1f, DarkWood);
        for (int i = 0; i < 4; i++)
        {
            // Angles of 45, 135, 225 and 315 degrees, turned into radians because MathF needs
            // them; ModelKit's About methods are given degrees.
            var a = (45 + 90 * i) * MathEx.Deg2Rad;
            var dir = V(MathF.Cos(a), MathF.Sin(a), 0);
            // The sail's direction turned by a quarter within its plane. For i = 0, dir is about
            // (0.71, 0.71) and side about (−0.71, 0.71). The cloth is shifted 0.1 along it, so
            // each sail has its cloth on the same side of its spar, as seen going round.
            var side = V(-dir.Y, dir.X, 0);
            k.Beam(hub, hub + dir * 0.86f, 0.035f, 0.035f, DarkWood);
            k.Beam(hub + dir * 0.2f + side * 0.1f, hub + dir * 0.84f + side * 0.1f, 0.17f, 0.02f,
                i % 2 == 0 ? White : Orange);
        }
        k.EndMoving();
        // Glowing sacks of milled zints and a store shed.
        k.Ball(-0.55f, 0.11f, -0.55f, 0.17f, Wheat);
        k.Ball(-0.38f, 0.1f, -0.62f, 0.15f, Wheat);
        k.Gem(V(-0.47f, 0.26f, -0.58f), 0.12f, ZintGlow, Teal);
        k.Block(0.6f, 0.03f, 0.55f, 0.5f, 0.32f, 0.5f, Peach);
        k.Roof(0.6f, 0.35f, 0.55f, 0.58f, 0.2f, 0.58f, Terracotta);
    }

    private static void Mine(ModelKit k)
    {
        k.Block(0, 0, 0, 3.86f, 0.03f, 1.86f, Color.FromHex("B8A99C"));
        // Headframe: a tapering lattice with the winding wheel on top.
        const float hx = -1.15f, hz = 0.25f, top = 1.9f;
        // A point on one leg of the headframe: sx and sz (−1 or 1) choose the corner, and t runs
        // from 0 at the foot to 1 at the top. The half-width shrinks from 0.38 to 0.12 on the way,
        // so t = 0.5 gives 0.25 at a height of 0.965. Braces use it too, so their ends stay on the
        // legs when the frame's size changes.
        Vector3 Leg(float sx, float sz, float t) =>
            V(hx + sx * (0.38f - 0.26f * t), 0.03f + (top - 0.03f) * t, hz + sz * (0.32f - 0.2f * t));
        foreach (var (sx, sz) in new[] { (-1f, -1f), (1f, -1f), (-1f, 1f), (1f, 1f) })
            k.Beam(Leg(sx, sz, 0), Leg(sx, sz, 1), 0.07f, Wood);
        // Only the front face (sz = −1) gets braces, the side turned to the camera.
        k.Beam(Leg(-1, -1, 0.5f), Leg(1, -1, 0.5f), 0.05f, Wood);
        k.Beam(Leg(-1, -1, 0.02f), Leg(1, -1, 0.5f), 0.04f, DarkWood);
        k.Beam(Leg(1, -1, 0.02f), Leg(-1, -1, 0.5f), 0.04f, DarkWood);
        k.Beam(Leg(-1, -1, 1), Leg(1, -1, 1), 0.06f, Wood);
        k.Block(hx, top, hz, 0.34f, 0.05f, 0.3f, DarkWood);
        var wheel = V(hx, top + 0.24f, hz - 0.1f);
        k.BeginMoving("WindingWheel", wheel);
        k.DiscZ(wheel, 0.44f, 0.05f, Orange);
        k.DiscZ(wheel - V(0, 0, 0.03f), 0.14f, 0.04f, DarkMetal);
        // The two crossed spokes lie just in front of the disc and inside the moving part. A plain
        // round disc would look the same at every angle; the spokes make its turning visible.
        k.Beam(wheel + V(-0.19f, 0, -0.035f), wheel + V(0.19f, 0, -0.035f), 0.035f, 0.015f, DarkMetal);
        k.Beam(wheel + V(0, -0.19f, -0.035f), wheel + V(0, 0.19f, -0.035f), 0.035f, 0.015f, DarkMetal);
        k.EndMoving();
        k.Beam(V(hx + 0.1f, top + 0.05f, hz), V(-0.25f, 0.5f, 0.45f), 0.06f, Wood);
        // Winding house.
        k.Block(-0.2f, 0.03f, 0.45f, 0.62f, 0.46f, 0.62f, Peach);
        k.Roof(-0.2f, 0.49f, 0.45f, 0.7f, 0.26f, 0.7f, Terracotta);
        k.Glow(-0.2f, 0.22f, 0.135f, 0.2f, 0.12f, 0.02f, WarmLight);
        // Rock mound with a timbered tunnel mouth.
        k.Cone(1.2f, 0.03f, 0.3f, 1.25f, 0.85f, Rock);
        k.Ball(0.6f, 0.13f, 0.65f, 0.24f, Rock);
        k.Ball(1.75f, 0.1f, -0.05f, 0.2f, DarkStone);
        k.Block(1.2f, 0.03f, -0.2f, 0.34f, 0.32f, 0.1f, Charcoal);
        k.Beam(V(1.0f, 0.03f, -0.26f), V(1.0f, 0.38f, -0.26f), 0.06f, Wood);
        k.Beam(V(1.4f, 0.03f, -0.26f), V(1.4f, 0.38f, -0.26f), 0.06f, Wood);
        k.Beam(V(0.94f, 0.38f, -0.26f), V(1.46f, 0.38f, -0.26f), 0.07f, Wood);
        // Rails out of the tunnel and ore carts.
        k.Block(0.1f, 0.03f, -0.52f, 3.3f, 0.02f, 0.03f, Metal);
        k.Block(0.1f, 0.03f, -0.7f, 3.3f, 0.02f, 0.03f, Metal);
        // The two short rails run from the tunnel mouth to the long pair, whose rails lie at z =
        // −0.52 and −0.70. The carts are centred between those at −0.61 and start at 0.06, just
        // above the rail tops at 0.05.
        k.Block(1.2f, 0.03f, -0.38f, 0.03f, 0.02f, 0.3f, Metal);
        k.Block(1.1f, 0.03f, -0.38f, 0.03f, 0.02f, 0.3f, Metal);
        foreach (var x in new[] { -0.1f, 0.5f })
        {
            k.Block(x, 0.06f, -0.61f, 0.38f, 0.2f, 0.28f, DarkMetal);
            k.Block(x, 0.24f, -0.61f, 0.42f, 0.03f, 0.32f, Orange);
            // The ore starts at 0.22, inside the cart, and rises to 0.38, so only the heap above
            // the rim at 0.27 can be seen.
            k.Dome(x, 0.22f, -0.61f, 0.32f, 0.16f, 0.22f, ZintGlow, unlit: true);
        }
        k.Gem(V(-1.6f, 0.15f, -0.65f), 0.16f, ZintGlow, Teal);
    }

    // ---- Fields and farms ----------------------------------------------------------------------

    private static void Farm(ModelKit k)
    {
        k.Block(0, 0, 0, 2.86f, 0.03f, 1.86f, Lawn);
        // Barn with its gable to the front, a big door and a hay loft.
        k.Block(-0.55f, 0.03f, 0.2f, 1.1f, 0.56f, 1.2f, Coral);
        // RoofZ runs its ridge along z, which turns the gable to the front; Roof runs it along x.
        k.RoofZ(-0.55f, 0.59f, 0.2f, 1.28f, 0.5f, 1.34f, DeepTeal);
        k.Block(-0.55f, 0.03f, -0.405f, 0.48f, 0.42f, 0.02f, Cream);
        // The door is built in layers, each a little nearer the camera: the frame's face at z =
        // −0.415, the door's at −0.42, then the crossed boards centred on −0.425. The frame is
        // 0.48 wide and the door 0.4, which leaves a 0.04 edge on both sides.
        k.Block(-0.55f, 0.05f, -0.415f, 0.4f, 0.36f, 0.01f, Brick);
        k.Beam(V(-0.74f, 0.07f, -0.425f), V(-0.36f, 0.39f, -0.425f), 0.035f, 0.01f, Cream);
        k.Beam(V(-0.36f, 0.07f, -0.425f), V(-0.74f, 0.39f, -0.425f), 0.035f, 0.01f, Cream);
        k.Glow(-0.55f, 0.62f, -0.405f, 0.2f, 0.16f, 0.02f, WarmLight);
        // Silo.
        k.Cyl(0.3f, 0.03f, 0.45f, 0.52f, 1.35f, LightMetal);
        // Starts at 1.12 with a height of 0.52, so its middle is at 1.38, exactly the silo's top
        // (0.03 + 1.35). The lower half is hidden inside the silo.
        k.Dome(0.3f, 1.12f, 0.45f, 0.52f, 0.52f, 0.52f, Teal);
        k.Cyl(0.3f, 0.5f, 0.45f, 0.54f, 0.05f, Orange);
        k.Cyl(0.3f, 0.95f, 0.45f, 0.54f, 0.05f, Orange);
        // Hay bales, a fence and a vegetable patch.
        k.DiscX(V(0.25f, 0.15f, -0.55f), 0.24f, 0.26f, Wheat);
        k.DiscX(V(0.3f, 0.15f, -0.25f), 0.24f, 0.26f, Wheat);
        k.DiscX(V(0.28f, 0.37f, -0.4f), 0.22f, 0.24f, Wheat);
        k.Block(1.0f, 0.03f, 0.05f, 0.7f, 0.04f, 1.5f, Soil);
        for (int i = 0; i < 3; i++)
            k.Block(0.8f + 0.2f * i, 0.07f, 0.05f, 0.1f, 0.08f, 1.36f, i == 1 ? Wheat : Leaf);
        k.Block(1.0f, 0.03f, -0.76f, 0.78f, 0.1f, 0.03f, White);
        k.Block(1.0f, 0.03f, 0.86f, 0.78f, 0.1f, 0.03f, White);
        k.Tree(-1.25f, -0.6f, 0.6f, Leaf);
    }

    private static void Field(ModelKit k)
    {
        k.Block(0, 0, 0, 0.88f, 0.04f, 0.88f, Soil);
        // Four rows at x = −0.3, −0.1, 0.1 and 0.3, each stacked from ridge (up to 0.09) to plants
        // (up to 0.16) to three ears centred at 0.19. Even rows take the lighter green so that
        // they can be told apart.
        for (int i = 0; i < 4; i++)
        {
            var x = -0.3f + 0.2f * i;
            k.Block(x, 0.04f, 0, 0.12f, 0.05f, 0.8f, DarkSoil);
            k.Block(x, 0.09f, 0, 0.09f, 0.07f, 0.74f, i % 2 == 0 ? Leaf : DarkLeaf);
            for (int j = 0; j < 3; j++)
                k.Ball(x, 0.19f, -0.25f + 0.25f * j, 0.08f, Wheat);
        }
        // A sprinkler post with a glowing cap.
        k.Cyl(0.4f, 0.04f, -0.4f, 0.03f, 0.24f, Metal);
        k.Ball(0.4f, 0.29f, -0.4f, 0.06f, TealLight, unlit: true);
    }

    // ---- Town ----------------------------------------------------------------------------------

    private static void Church(ModelKit k)
    {
        k.Block(0, 0, 0, 1.86f, 0.03f, 1.86f, Lawn);
        // Nave with side windows.
        k.Block(0, 0.03f, 0.3f, 0.86f, 0.62f, 1.1f, White);
        k.RoofZ(0, 0.65f, 0.3f, 1.0f, 0.42f, 1.2f, Teal);
        for (int i = 0; i < 3; i++)
        {
            // Three pairs of windows at z = 0.05, 0.35 and 0.65, mirrored on the two long walls at
            // x = ±0.43.
            k.Glow(-0.435f, 0.22f, 0.05f + 0.3f * i, 0.02f, 0.26f, 0.1f, WarmLight);
            k.Glow(0.435f, 0.22f, 0.05f + 0.3f * i, 0.02f, 0.26f, 0.1f, WarmLight);
        }
        // Steeple at the front with a rose window, a belfry and a zint on the tip.
        k.Block(0, 0.03f, -0.42f, 0.46f, 1.2f, 0.46f, Cream);
        k.Block(0, 1.23f, -0.42f, 0.52f, 0.05f, 0.52f, DeepTeal);
        k.Pyramid(0, 1.28f, -0.42f, 0.5f, 0.95f, 0.5f, DeepTeal);
        k.Glow(0, 0.95f, -0.655f, 0.14f, 0.2f, 0.02f, WarmLight);
        k.DiscZ(V(0, 0.62f, -0.655f), 0.2f, 0.02f, WarmLight, unlit: true);
        k.Block(0, 0.03f, -0.655f, 0.2f, 0.28f, 0.02f, DarkWood);
        // A disc as wide as the door, centred on the door's top edge at 0.31. Its upper half turns
        // the square door into a round arch and its lower half merges with the door.
        k.DiscZ(V(0, 0.31f, -0.655f), 0.2f, 0.02f, DarkWood);
        k.Gem(V(0, 2.36f, -0.42f), 0.16f, ZintGlow, Teal);
        // Path, hedges and a tree.
        k.Block(0, 0.03f, -0.78f, 0.22f, 0.01f, 0.22f, Sand);
        k.Tree(-0.65f, -0.55f, 0.6f, DarkLeaf);
        k.Tree(0.7f, -0.6f, 0.5f, Leaf);
        k.Block(-0.72f, 0.03f, 0.4f, 0.14f, 0.12f, 0.9f, DarkLeaf);
    }

    private static void MarketHall(ModelKit k)
    {
        k.Block(0, 0, 0, 1.86f, 0.03f, 3.86f, Paving);
        // Long hall with its gable to the front.
        k.Block(0, 0.03f, 0.05f, 0.78f, 0.62f, 3.3f, Peach);
        k.RoofZ(0, 0.65f, 0.05f, 0.96f, 0.46f, 3.46f, Terracotta);
        // Starts at 1.0, below the ridge at 0.65 + 0.46 = 1.11, so the roof hides its foot and
        // half of its height shows.
        k.Block(0, 1.0f, 0.05f, 0.22f, 0.22f, 1.0f, Cream);
        k.Roof(0, 1.22f, 0.05f, 0.3f, 0.12f, 1.06f, DeepTeal);
        // Entrance: a lit arch and a clock.
        k.Glow(0, 0.03f, -1.605f, 0.36f, 0.38f, 0.02f, WarmLight);
        k.Block(0, 0.41f, -1.61f, 0.44f, 0.05f, 0.03f, DeepTeal);
        k.DiscZ(V(0, 0.78f, -1.66f), 0.2f, 0.03f, White);
        k.DiscZ(V(0, 0.78f, -1.68f), 0.05f, 0.02f, Charcoal);
        // Striped awnings over stalls along both long sides.
        var awnings = new[] { Orange, Teal, Coral };
        for (int i = 0; i < 3; i++)
        {
            // Stalls at z = −0.95, 0.05 and 1.05. The awnings are 0.8 long, which leaves gaps of
            // 0.2 between them. The index also picks the awning's colour, so the array needs an
            // entry for each pass.
            var z = -0.95f + 1.0f * i;
            var c = awnings[i];
            foreach (var s in new[] { -1f, 1f })
            {
                // s is the side of the hall. Multiplying both the x position and the angle by it
                // mirrors the awning; with the same angle on both sides, one awning would slope
                // the wrong way.
                k.Add(Shape.Box, V(s * 0.6f, 0.44f, z), V(0.4f, 0.03f, 0.8f), c, ModelKit.AboutZ(s * 24));
                k.Block(s * 0.62f, 0.03f, z, 0.2f, 0.18f, 0.68f, Wood);
                k.Ball(s * 0.62f, 0.24f, z - 0.15f, 0.1f, i == 1 ? Red : Wheat);
                k.Ball(s * 0.62f, 0.24f, z + 0.12f, 0.1f, i == 2 ? Leaf : Orange);
            }
        }
        k.Block(-0.55f, 0.03f, -1.72f, 0.16f, 0.16f, 0.16f, Wood);
        k.LampPost(0.55f, 0.03f, -1.72f, 0.5f);
    }

    private static void ZintSilo(ModelKit k)
    {
        k.Block(0, 0, 0, 2.86f, 0.03f, 2.86f, Concrete);
        // Four tall silos with domed tops and glowing fill bands.
        foreach (var (x, z, h) in new[] { (-0.55f, 0.6f, 2.3f), (0.55f, 0.6f, 2.3f), (-0.55f, -0.45f, 1.9f), (0.55f, -0.45f, 1.9f) })
        {
            k.Cyl(x, 0.03f, z, 0.9f, h, LightMetal);
            k.Dome(x, h - 0.2f, z, 0.9f, 0.5f, 0.9f, Teal);
            // The bands are 0.92 wide round a silo of 0.9, so they stand out by 0.01 and are not
            // lost in its wall.
            k.Cyl(x, 0.4f, z, 0.92f, 0.08f, TealLight, unlit: true);
            k.Cyl(x, 0.75f, z, 0.92f, 0.04f, Orange);
        }
        // Catwalks between the tops, a ladder and a conveyor from the loading shed.
        k.Block(0, 2.0f, 0.6f, 0.5f, 0.05f, 0.18f, DarkMetal);
        k.Block(0, 1.65f, 0.07f, 0.18f, 0.05f, 0.6f, DarkMetal);
        k.Block(-0.55f, 1.6f, 0.07f, 0.18f, 0.05f, 0.45f, DarkMetal);
        k.Beam(V(1.2f, 0.2f, -1.25f), V(0.85f, 1.7f, -0.45f), 0.16f, 0.04f, Orange);
        k.Beam(V(1.2f, 0.03f, -1.2f), V(1.2f, 0.3f, -1.2f), 0.05f, DarkMetal);
        // This support stands where the conveyor passes: at z = −0.9 the sloping beam has come
        // from x = 1.2 to about 1.05. Moving either end of the conveyor means moving the support.
        k.Beam(V(1.05f, 0.03f, -0.9f), V(1.05f, 0.95f, -0.9f), 0.05f, DarkMetal);
        k.Block(-1.0f, 0.03f, -1.05f, 0.7f, 0.4f, 0.6f, Peach);
        k.Block(-1.0f, 0.43f, -1.05f, 0.76f, 0.05f, 0.66f, DeepTeal);
        k.Block(-1.0f, 0.03f, -1.355f, 0.3f, 0.26f, 0.02f, DarkMetal);
        k.Gem(V(0.0f, 0.25f, -1.15f), 0.2f, ZintGlow, Teal);
    }

    private static void DronePlatform(ModelKit k)
    {
        k.Block(0, 0, 0, 1.86f, 0.03f, 1.86f, DarkStone);
        // Raised pad with a ring, an H and lights at the corners.
        k.Block(0, 0.03f, 0, 1.64f, 0.14f, 1.64f, LightMetal);
        k.Block(0, 0.17f, 0, 1.54f, 0.01f, 1.54f, Charcoal);
        // The ring is an orange disc of 1.32 with a dark one of 1.18 laid on it, which leaves a
        // border of 0.07. Each layer is 0.01 thick and starts where the one below ends, so the
        // order in height decides which colour shows.
        k.Cyl(0, 0.18f, 0, 1.32f, 0.01f, Orange);
        k.Cyl(0, 0.19f, 0, 1.18f, 0.01f, Charcoal);
        k.Block(-0.2f, 0.2f, 0, 0.1f, 0.01f, 0.62f, White);
        k.Block(0.2f, 0.2f, 0, 0.1f, 0.01f, 0.62f, White);
        k.Block(0, 0.2f, 0, 0.3f, 0.01f, 0.1f, White);
        foreach (var (x, z) in new[] { (-0.72f, -0.72f), (0.72f, -0.72f), (-0.72f, 0.72f), (0.72f, 0.72f) })
        {
            k.Cyl(x, 0.17f, z, 0.07f, 0.06f, DarkMetal);
            k.Ball(x, 0.26f, z, 0.09f, TealLight, unlit: true);
        }
        // Light strips along the four edges. x is exactly 0 for the front and back ones, which are
        // long along x; the other two swap width and depth to run along z.
        foreach (var (x, z) in new[] { (0f, -0.77f), (0f, 0.77f), (-0.77f, 0f), (0.77f, 0f) })
            k.Glow(x, 0.17f, z, x == 0 ? 0.36f : 0.05f, 0.02f, x == 0 ? 0.05f : 0.36f, WarmLight);
        // Charging mast with an antenna.
        k.Cyl(0.84f, 0.03f, 0.84f, 0.05f, 0.7f, Metal);
        k.Ball(0.84f, 0.75f, 0.84f, 0.07f, Orange, unlit: true);
        k.Block(-0.5f, 0.03f, -0.87f, 0.3f, 0.12f, 0.08f, Orange);
    }

    private static void Lab(ModelKit k)
    {
        k.Block(0, 0, 0, 1.86f, 0.03f, 1.86f, Paving);
        // Observatory dome on a drum, with its slit.
        k.Cyl(-0.4f, 0.03f, 0.35f, 0.9f, 0.42f, Sky);
        // The dome's middle is at 0.03 + 0.48 = 0.51, just above the drum's top at 0.45. Being
        // slightly narrower than the drum, its lower part stays hidden inside.
        k.Dome(-0.4f, 0.03f, 0.35f, 0.88f, 0.96f, 0.88f, White);
        // The slit lies on the dome's curve: seen from the dome's middle it is 0.33 up and 0.30
        // forward, about 0.45 away, which is close to the dome's radius. The tilt of 45 degrees
        // lays it along the surface there.
        k.Add(Shape.Box, V(-0.4f, 0.84f, 0.05f), V(0.12f, 0.04f, 0.4f), DeepTeal, ModelKit.AboutX(-45));
        k.Glow(-0.4f, 0.16f, -0.105f, 0.3f, 0.1f, 0.02f, TealLight);
        // Laboratory block with a glowing window band and a small dome.
        k.Block(0.35f, 0.03f, -0.1f, 1.0f, 0.4f, 1.2f, White);
        k.Block(0.35f, 0.43f, -0.1f, 1.04f, 0.04f, 1.24f, Teal);
        k.Glow(0.35f, 0.2f, -0.705f, 0.8f, 0.1f, 0.02f, TealLight);
        k.Block(0.6f, 0.03f, -0.705f, 0.16f, 0.16f, 0.02f, DeepTeal);
        k.Cyl(0.45f, 0.47f, 0.15f, 0.4f, 0.1f, LightMetal);
        k.Dome(0.45f, 0.37f, 0.15f, 0.4f, 0.4f, 0.4f, Glass);
        // Antennas with warning lights and a tilted dish.
        k.Cyl(0.7f, 0.47f, -0.5f, 0.03f, 0.7f, Metal);
        k.Ball(0.7f, 1.18f, -0.5f, 0.07f, RedLight, unlit: true);
        k.Cyl(0.05f, 0.47f, -0.5f, 0.025f, 0.45f, Metal);
        k.Ball(0.05f, 0.93f, -0.5f, 0.06f, Orange, unlit: true);
        k.Cyl(-0.7f, 0.03f, -0.55f, 0.05f, 0.4f, DarkMetal);
        // The point given for the dish is the top of its post (0.03 + 0.4 = 0.43). The post is
        // added before this call and so stays still.
        k.BeginMoving("Dish", V(-0.7f, 0.43f, -0.55f));
        k.Add(Shape.Cone, V(-0.7f, 0.52f, -0.55f), V(0.46f, 0.14f, 0.46f), LightMetal, ModelKit.AboutX(145));
        k.Ball(-0.7f, 0.5f, -0.55f, 0.06f, Orange);
        k.EndMoving();
        // Glass tube between dome and block.
        k.Rod(V(-0.05f, 0.22f, 0.3f), V(-0.25f, 0.22f, 0.3f), 0.14f, Glass);
    }

    // ---- Extraction and transport --------------------------------------------------------------

    private static void Well(ModelKit k)
    {
        k.Block(0, 0, 0, 1.86f, 0.03f, 3.86f, Color.FromHex("BBA897"));
        // Drilling derrick at the back: a tapering lattice mast.
        const float dx = 0.25f, dz = 0.95f, top = 2.6f;
        // Works like the mine's Leg, with a square plan: the half-width goes from 0.45 at the foot
        // to 0.09 at the top. For t = 0.3 it is about 0.34, at a height of about 0.80.
        Vector3 Leg(float sx, float sz, float t) =>
            V(dx + sx * (0.45f - 0.36f * t), 0.03f + (top - 0.03f) * t, dz + sz * (0.45f - 0.36f * t));
        // The corners are listed in order round the square. The cross-bars below join each one to
        // the next, so another order would draw some bars across the middle; the % 4 closes the
        // ring from the last corner to the first.
        var corners = new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) };
        foreach (var (sx, sz) in corners)
            k.Beam(Leg(sx, sz, 0), Leg(sx, sz, 1), 0.07f, Orange);
        foreach (var t in new[] { 0.3f, 0.62f })
            for (int i = 0; i < 4; i++)
            {
                var (ax, az) = corners[i];
                var (bx, bz) = corners[(i + 1) % 4];
                k.Beam(Leg(ax, az, t), Leg(bx, bz, t), 0.04f, White);
            }
        k.Beam(Leg(-1, -1, 0.01f), Leg(1, -1, 0.3f), 0.035f, White);
        k.Beam(Leg(1, -1, 0.01f), Leg(-1, -1, 0.3f), 0.035f, White);
        k.Block(dx, top, dz, 0.3f, 0.1f, 0.3f, DarkMetal);
        k.Ball(dx, top + 0.16f, dz, 0.09f, RedLight, unlit: true);
        k.Block(dx, 0.03f, dz, 1.0f, 0.08f, 1.0f, DarkMetal);
        // Storage tank and pipe.
        k.Cyl(-0.6f, 0.03f, 1.35f, 0.6f, 0.8f, LightMetal);
        k.Dome(-0.6f, 0.68f, 1.35f, 0.6f, 0.28f, 0.6f, Teal);
        k.Cyl(-0.6f, 0.4f, 1.35f, 0.62f, 0.08f, TealLight, unlit: true);
        k.Rod(V(-0.4f, 0.12f, -0.9f), V(-0.6f, 0.12f, 1.05f), 0.06f, Metal);
        // Pump jack at the front: skid, samson post, walking beam, horse head, crank and weight.
        k.Block(0, 0.03f, -0.95f, 1.5f, 0.08f, 0.5f, DarkMetal);
        // The two posts start 0.17 to either side of z = −0.95 and meet at one point, where they
        // carry the walking beam. This builder never calls BeginMoving, so the pump is part of the
        // still body.
        k.Beam(V(0.05f, 0.11f, -1.12f), V(0.0f, 0.95f, -0.95f), 0.07f, Teal);
        k.Beam(V(0.05f, 0.11f, -0.78f), V(0.0f, 0.95f, -0.95f), 0.07f, Teal);
        k.Beam(V(-0.72f, 0.98f, -0.95f), V(0.62f, 0.9f, -0.95f), 0.1f, 0.12f, Orange);
        k.Add(Shape.Box, V(-0.74f, 0.86f, -0.95f), V(0.14f, 0.4f, 0.16f), Orange, ModelKit.AboutZ(-15));
        // Hangs from the horse head at x = −0.78 down to 0.14, just inside the wellhead below it,
        // whose top is at 0.15.
        k.Rod(V(-0.78f, 0.66f, -0.95f), V(-0.78f, 0.14f, -0.95f), 0.03f, Metal);
        k.Cyl(-0.78f, 0.03f, -0.95f, 0.18f, 0.12f, DarkMetal);
        k.DiscZ(V(0.5f, 0.38f, -0.95f), 0.42f, 0.1f, DeepTeal);
        // Links the back of the beam to the crank disc. It runs at z = −0.88, beside the disc,
        // whose face is at −0.90, so it does not cut through it.
        k.Beam(V(0.6f, 0.9f, -0.88f), V(0.45f, 0.4f, -0.88f), 0.04f, Metal);
        k.Block(0.58f, 0.11f, -1.35f, 0.3f, 0.22f, 0.22f, Coral);
        k.Gem(V(-0.5f, 0.16f, -1.5f), 0.16f, ZintGlow, Teal);
    }

    private static void LandingPad(ModelKit k)
    {
        k.Block(0, 0, 0, 2.84f, 0.1f, 2.84f, DarkStone);
        k.Block(0, 0.1f, 0, 2.7f, 0.01f, 2.7f, Charcoal);
        // The landing ring is centred on x = 0.3, z = 0.25, the same spot as rx and rz below. The
        // numbers are written out here, so moving the rocket means changing them as well.
        k.Cyl(0.3f, 0.11f, 0.25f, 1.7f, 0.01f, WarmLight, unlit: true);
        k.Cyl(0.3f, 0.12f, 0.25f, 1.56f, 0.01f, Charcoal);
        foreach (var (x, z) in new[] { (-1.3f, -1.3f), (1.3f, -1.3f), (-1.3f, 1.3f), (1.3f, 1.3f) })
            k.Ball(x, 0.16f, z, 0.1f, Orange, unlit: true);
        // Rocket on its fins.
        const float rx = 0.3f, rz = 0.25f;
        // The point is on the pad's surface below the rocket's axis. Hull, windows and fins are
        // added before EndMoving so that they leave together; gantry and arm come after it and
        // stay behind.
        k.BeginMoving("Rocket", V(rx, 0.11f, rz));
        k.Cone(rx, 0.13f, rz, 0.3f, 0.22f, DarkMetal);
        k.Cyl(rx, 0.3f, rz, 0.48f, 1.5f, White);
        k.Cone(rx, 1.8f, rz, 0.48f, 0.55f, Orange);
        k.Cyl(rx, 1.35f, rz, 0.5f, 0.1f, Teal);
        k.Cyl(rx, 0.55f, rz, 0.5f, 0.06f, Orange);
        k.Ball(rx, 1.1f, rz - 0.22f, 0.14f, TealLight, unlit: true);
        k.Ball(rx, 0.85f, rz - 0.23f, 0.1f, TealLight, unlit: true);
        // Four fins set diagonally. Each is moved out by 0.28 and turned by the same angle, so it
        // points away from the axis and spans 0.18 to 0.38 from it. The hull's radius is 0.24, so
        // the inner edge is sunk into the hull.
        foreach (var a in new[] { 45f, 135f, 225f, 315f })
            k.Add(Shape.Box, V(rx, 0.0f, rz) + Vector3.Transform(V(0.28f, 0.4f, 0), ModelKit.AboutY(a)),
                V(0.2f, 0.56f, 0.04f), Orange, ModelKit.AboutY(a));
        k.EndMoving();
        // Service gantry with an arm to the rocket.
        k.Block(-0.75f, 0.11f, 0.6f, 0.3f, 1.9f, 0.3f, DarkMetal);
        for (int i = 0; i < 3; i++)
            k.Block(-0.75f, 0.5f + 0.5f * i, 0.6f, 0.34f, 0.06f, 0.34f, Orange);
        // The arm's end is about 0.22 from the rocket's axis, just within the hull's radius of
        // 0.24, so the two touch while the rocket stands.
        k.Beam(V(-0.6f, 1.55f, 0.55f), V(0.1f, 1.55f, 0.35f), 0.08f, LightMetal);
        k.Ball(-0.75f, 2.06f, 0.6f, 0.1f, RedLight, unlit: true);
        // Fuel tanks and cargo.
        k.Rod(V(-1.25f, 0.28f, -0.7f), V(-0.35f, 0.28f, -0.7f), 0.32f, LightMetal);
        k.Rod(V(-1.25f, 0.28f, -1.1f), V(-0.35f, 0.28f, -1.1f), 0.32f, LightMetal);
        k.Block(-0.8f, 0.11f, -0.9f, 1.0f, 0.04f, 0.7f, DarkMetal);
        k.Block(1.05f, 0.11f, -1.05f, 0.3f, 0.3f, 0.3f, Teal);
        k.Block(1.15f, 0.11f, -0.7f, 0.22f, 0.22f, 0.22f, Orange);
    }

    private static void CentralBase(ModelKit k)
    {
        k.Block(0, 0, 0, 3.84f, 0.05f, 3.84f, Paving);
        k.Cyl(0, 0.05f, 0, 3.3f, 0.06f, LightMetal);
        // Hub: drum with a lit window band under a large dome, topped by a beacon mast.
        k.Cyl(0, 0.11f, 0, 2.0f, 0.55f, White);
        k.Cyl(0, 0.36f, 0, 2.04f, 0.1f, WarmLight, unlit: true);
        k.Dome(0, 0.11f, 0, 1.92f, 1.5f, 1.92f, Color.FromHex("E8F4F2"));
        k.Cyl(0, 0.11f, 0, 2.08f, 0.08f, Teal);
        // This collar spans 1.55 to 1.73 and covers the top of the dome at 0.11 + 1.5 = 1.61. The
        // mast stands on it and ends at 2.33, within the beacon ball.
        k.Cyl(0, 1.55f, 0, 0.5f, 0.18f, Teal);
        k.Cyl(0, 1.73f, 0, 0.06f, 0.6f, Metal);
        k.Ball(0, 2.36f, 0, 0.14f, Orange, unlit: true);
        // Entrance to the front.
        k.Block(0, 0.11f, -1.05f, 0.5f, 0.4f, 0.5f, White);
        k.Block(0, 0.51f, -1.05f, 0.56f, 0.05f, 0.56f, Teal);
        k.Glow(0, 0.11f, -1.305f, 0.26f, 0.3f, 0.02f, TealLight);
        // Four pods at the corners, joined to the hub by tubes.
        foreach (var (x, z) in new[] { (-1.3f, -1.3f), (1.3f, -1.3f), (-1.3f, 1.3f), (1.3f, 1.3f) })
        {
            k.Cyl(x, 0.05f, z, 0.8f, 0.3f, White);
            k.Cyl(x, 0.2f, z, 0.82f, 0.06f, WarmLight, unlit: true);
            // x * z is positive for the front-left and back-right pods, which become teal; the
            // other two are orange, so equal colours face each other across the hub.
            k.Dome(x, 0.05f, z, 0.76f, 0.72f, 0.76f, x * z > 0 ? Teal : Orange);
            // The tube's ends are fractions of the pod's position, which keeps it on the line from
            // the hub to the pod. For 1.3 it runs from 0.455, inside the hub, to 1.014, at the
            // pod's wall.
            k.Rod(V(x * 0.35f, 0.25f, z * 0.35f), V(x * 0.78f, 0.25f, z * 0.78f), 0.2f, LightMetal);
        }
        // Solar panels on the sides and landing lights on the rim.
        foreach (var s in new[] { -1f, 1f })
        {
            // As with the market's awnings, s mirrors both place and tilt, so the two panels slope
            // symmetrically.
            k.Add(Shape.Box, V(s * 1.5f, 0.25f, 0), V(0.5f, 0.03f, 0.8f), DeepTeal, ModelKit.AboutZ(s * 20));
            k.Cyl(s * 1.5f, 0.05f, 0, 0.05f, 0.2f, Metal);
        }
        // The lights stand on the paving just outside the round base, whose radius is 1.65. The
        // front has two, at x = ±0.6, which keeps the way to the entrance clear.
        foreach (var (x, z) in new[] { (0f, 1.72f), (1.72f, 0.5f), (-1.72f, 0.5f), (0.6f, -1.72f), (-0.6f, -1.72f) })
            k.Glow(x, 0.05f, z, 0.1f, 0.04f, 0.1f, TealLight);
    }
}
