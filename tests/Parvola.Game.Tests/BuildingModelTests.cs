/*
 * Checks the shape of the building models: each must fit the footprint its catalogue entry gives,
 * stand on the ground, fill most of its squares and differ from the others. Bounds turns a part,
 * and then a whole model, into a box aligned with the axes, and the footprint test compares those
 * boxes with limits centred on the origin. The other tests cover the lookup by tag: repeated calls
 * share one model, and a tag without a model throws.
 */
using System.Numerics;
using Parvola.Game.SceneConfig.Models;
using Parvola.Game.Buildings;
using Parvola.Platform;

namespace Parvola.Game.Tests;

public class BuildingModelTests
{
    /// <summary>
    /// Room for rounding error when a height is compared with the ground at zero.
    /// </summary>
    private const float Tolerance = 1e-4f;

    /// <summary>Gap every part keeps from the edge of its squares, so that neighbours read as separate buildings.</summary>
    private const float Margin = 0.02f;

    /// <summary>Every building and monument tag with its footprint at rotation 0.</summary>
    private static readonly (string Tag, int Width, int Depth)[] Footprints =
    {
        ("Home", 1, 1), ("Factory", 3, 2), ("Farm", 3, 2), ("Field", 1, 1), ("Workshop", 1, 1), ("ZintMill", 2, 2),
        ("Mine", 4, 2), ("Church", 2, 2), ("LargeHome", 2, 2), ("MarketHall", 2, 4), ("ZintSilo", 3, 3),
        ("DronePlatform", 2, 2), ("Lab", 2, 2), ("Well", 2, 4), ("LandingPad", 3, 3), ("CentralBase", 4, 4),
        ("Statue", 4, 4), ("BroadcastTower", 4, 4), ("FerrisWheel", 4, 4), ("ProcessingPlant", 4, 4),
        ("BotanicalGarden", 4, 4), ("Castle", 4, 4), ("Mansion", 4, 4), ("Museum", 4, 4),
    };

    /// <summary>The box that surely holds a part: the corners of its scaled unit box, turned and moved.</summary>
    private static (Vector3 Min, Vector3 Max) Bounds(ModelPart part)
    {
        // A quad is flat, so its corners have no height, whatever its Size.Y says.
        var halfY = part.Shape == Shape.Quad ? 0f : 0.5f;
        // Starting from the opposite extremes lets the first corner replace both values.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            // The three low bits of i pick the sides of x, y and z. For i = 5, binary 101, the
            // corner is +x, -y, +z.
            var corner = new Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -halfY : halfY, (i & 4) == 0 ? -0.5f : 0.5f);
            // Scale, then turn, then move: turning before scaling would stretch the part along the
            // wrong axes.
            var p = Vector3.Transform(corner * part.Size, part.Rotation) + part.Position;
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return (min, max);
    }

    /// <summary>
    /// A model without parts would come back with its minimum above its maximum, so the caller
    /// asserts that there are parts first.
    /// </summary>
    private static (Vector3 Min, Vector3 Max) Bounds(Model model)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var part in model.Parts)
        {
            var b = Bounds(part);
            min = Vector3.Min(min, b.Min);
            max = Vector3.Max(max, b.Max);
        }
        return (min, max);
    }

    /// <summary>
    /// Attribute arguments must be constants, so these rows repeat the Footprints table, which
    /// feeds only the test of distinct models. A new building needs an entry in both.
    /// </summary>
    [Theory]
    [InlineData("Home", 1, 1)]
    [InlineData("Factory", 3, 2)]
    [InlineData("Farm", 3, 2)]
    [InlineData("Field", 1, 1)]
    [InlineData("Workshop", 1, 1)]
    [InlineData("ZintMill", 2, 2)]
    [InlineData("Mine", 4, 2)]
    [InlineData("Church", 2, 2)]
    [InlineData("LargeHome", 2, 2)]
    [InlineData("MarketHall", 2, 4)]
    [InlineData("ZintSilo", 3, 3)]
    [InlineData("DronePlatform", 2, 2)]
    [InlineData("Lab", 2, 2)]
    [InlineData("Well", 2, 4)]
    [InlineData("LandingPad", 3, 3)]
    [InlineData("CentralBase", 4, 4)]
    [InlineData("Statue", 4, 4)]
    [InlineData("BroadcastTower", 4, 4)]
    [InlineData("FerrisWheel", 4, 4)]
    [InlineData("ProcessingPlant", 4, 4)]
    [InlineData("BotanicalGarden", 4, 4)]
    [InlineData("Castle", 4, 4)]
    [InlineData("Mansion", 4, 4)]
    [InlineData("Museum", 4, 4)]
    public void Every_part_stays_inside_the_footprint_and_above_the_ground(string tag, int width, int depth)
    {
        // The catalogue's footprint is the one the model is made for.
        Assert.Equal([width, depth], BuildingActions.propertyDict[tag].zeroDimentions);
        var model = BuildingModels.For(tag);

        Assert.Equal(tag, model.Name);
        Assert.NotEmpty(model.Parts);
        foreach (var part in model.Parts)
        {
            var (min, max) = Bounds(part);
            var where = $"{tag}: {part.Shape} at {part.Position} spans {min}..{max}";
            // The model is centred on its footprint, so a one-square home must keep its x within
            // -0.48 and 0.48, and a four-square monument within -1.98 and 1.98.
            Assert.True(min.X >= -width / 2f + Margin && max.X <= width / 2f - Margin, where);
            Assert.True(min.Z >= -depth / 2f + Margin && max.Z <= depth / 2f - Margin, where);
            Assert.True(min.Y >= -Tolerance, where);
        }

        // The model covers most of its squares and stands on the ground: a model drawn for a smaller
        // footprint, or one floating above its squares, shows up here.
        var (lo, hi) = Bounds(model);
        // With the margin above, a home must span between 0.8 and 0.96 on each axis; a 3 by 2
        // factory needs at least 2.4 by 1.6.
        Assert.True(hi.X - lo.X >= 0.8f * width && hi.Z - lo.Z >= 0.8f * depth, $"{tag} covers only {hi - lo}");
        Assert.True(lo.Y <= Tolerance, $"{tag} floats at {lo.Y}");
    }

    [Fact]
    public void Tags_give_distinct_models_shared_between_calls()
    {
        var models = Footprints.Select(f => BuildingModels.For(f.Tag)).ToArray();

        for (int i = 0; i < models.Length; i++)
        {
            Assert.Same(models[i], BuildingModels.For(Footprints[i].Tag));
            // Starting at i + 1 compares each pair once. Parts are compared in their listed order,
            // so the same parts in another order would count as a different model.
            for (int j = i + 1; j < models.Length; j++)
                Assert.False(models[i].Parts.SequenceEqual(models[j].Parts), $"{Footprints[i].Tag} looks like {Footprints[j].Tag}");
        }
    }

    /// <summary>
    /// "", "OOB" and "END" are catalogue keys but have no model, and "home" shows that the lookup
    /// minds upper and lower case.
    /// </summary>
    [Theory]
    [InlineData("Tower")]
    [InlineData("home")]
    [InlineData("")]
    [InlineData("OOB")]
    [InlineData("END")]
    [InlineData("Any")]
    public void A_tag_that_names_no_building_throws(string tag)
    {
        Assert.Throws<KeyNotFoundException>(() => BuildingModels.For(tag));
    }
}
