/*
 * Pins the building catalogue, BuildingActions.propertyDict, to its expected keys, order and
 * values. Order lists the keys as they must be enumerated, and the large theory compares the
 * fields of each entry with a row of constants. Effect maps are written in those rows as short
 * text, which Parse turns into dictionaries and AssertMap compares, keeping an absent map apart
 * from an empty one. A change to a catalogue value therefore needs the matching row changed too.
 */
using Parvola.Game.Buildings;

namespace Parvola.Game.Tests;

public class CatalogueTests
{
    /// <summary>
    /// Three keys that are not buildings come first, then 16 ordinary buildings, then 8 monuments.
    /// The tables of a new game are built in this same order, so a new entry must go in at the
    /// right place here.
    /// </summary>
    private static readonly string[] Order =
    [
        "", "END", "OOB",
        "Home", "Factory", "Farm", "Field", "Workshop", "ZintMill", "Mine", "Church", "LargeHome", "MarketHall",
        "ZintSilo", "DronePlatform", "Lab", "Well", "LandingPad", "CentralBase",
        "Statue", "BroadcastTower", "FerrisWheel", "ProcessingPlant", "BotanicalGarden", "Castle", "Mansion", "Museum",
    ];

    [Fact]
    public void Enumerates_every_entry_in_catalogue_order()
    {
        var keys = new List<string>();
        // Enumerating the pairs and reading Keys are checked separately, since both must give the
        // same order.
        foreach (var entry in BuildingActions.propertyDict) keys.Add(entry.Key);
        Assert.Equal(Order, keys);
        Assert.Equal(Order, BuildingActions.propertyDict.Keys);
    }

    [Fact]
    public void Unknown_tag_is_a_missing_key()
    {
        // Effect maps use a lower-case "any" as a key, but neither spelling is a catalogue entry.
        Assert.Throws<KeyNotFoundException>(() => BuildingActions.propertyDict["Any"]);
        Assert.Throws<KeyNotFoundException>(() => BuildingActions.propertyDict["home"]);
    }

    // Maps are written "key:value,key:value"; null means the map is absent, "" that it is present and empty.
    [Theory]
    [InlineData("", 0f, 0f, 0f, 0f, 1.1f, "", null, null, 0f, 0f)]
    [InlineData("END", 0f, 0f, 0f, 0f, 1.1f, "", null, null, 0f, 0f)]
    [InlineData("OOB", 0f, 1f, 1f, 0f, 1.1f, "", null, null, 0f, 0f)]
    [InlineData("Home", 0f, 1f, 1f, 100f, 1.3f, "any:0.05", null, null, 0f, 0f)]
    [InlineData("Factory", 5f, 3f, 2f, 500f, 6.2f, "", null, null, 0f, 0f)]
    [InlineData("Farm", 5f, 3f, 2f, 500f, 6.2f, "", null, null, 0f, 0f)]
    [InlineData("Field", 0f, 1f, 1f, 1000f, 1.5f, "Farm:0.5,Factory:-0.25", null, null, 0f, 0f)]
    [InlineData("Workshop", 0f, 1f, 1f, 1000f, 1.5f, "Factory:0.5,Farm:-0.25", null, null, 0f, 0f)]
    [InlineData("ZintMill", 200f, 2f, 2f, 5000f, 7f, "any:-0.25", null, null, 0f, 0f)]
    [InlineData("Mine", 50f, 4f, 2f, 10000f, 7.5f, "Factory:0.1,Farm:0.1", null, null, 0f, 0f)]
    [InlineData("Church", 45f, 2f, 2f, 25000f, 10f, "any:0.075", null, null, 0f, 0f)]
    [InlineData("LargeHome", 0f, 2f, 2f, 150000f, 3f, "any:0.15", null, null, 0f, 0f)]
    [InlineData("MarketHall", 200f, 2f, 4f, 250000f, 5f, "", "BuildingCost:-0.02", null, 0f, 0f)]
    [InlineData("ZintSilo", 0f, 3f, 3f, 1500000f, 5f, "ZintMill:0.25,Mine:0.25,Church:0.25,MarketHall:0.25", null, null, 0f, 0f)]
    [InlineData("DronePlatform", 0f, 2f, 2f, 3e7f, 1.5f, "", null, null, 0f, 0f)]
    [InlineData("Lab", 300f, 2f, 2f, 2.5e7f, 6.2f, "", "ResearchCost:-0.02", null, 0f, 0f)]
    [InlineData("Well", 1000f, 2f, 4f, 12999999488f, 8f, "", null, null, 0f, 0f)]
    [InlineData("LandingPad", 5000f, 3f, 3f, 999999995904f, 15f, "", null, null, 0f, 0f)]
    [InlineData("CentralBase", 10f, 4f, 4f, 0f, 1f, "any:0.1", null, null, 0f, 1f)]
    [InlineData("Statue", 0f, 4f, 4f, 0f, 1f, "", "ZintProd:0.2", null, 0f, 1e5f)]
    [InlineData("BroadcastTower", 0f, 4f, 4f, 0f, 1f, "any:0.25", "ZintProd:0.3", "ZintProd:5", 0f, 1e7f)]
    [InlineData("FerrisWheel", 0f, 4f, 4f, 0f, 1f, "any:0.25", "ZintProd:0.25", "ZintProd:5", 0f, 1e9f)]
    [InlineData("ProcessingPlant", 100f, 4f, 4f, 0f, 1f, "", "Factory:0.5", "ZintProd:5", 0f, 99999997952f)]
    [InlineData("BotanicalGarden", 100f, 4f, 4f, 0f, 1f, "", "Farm:0.5", "ZintProd:5", 0f, 1e13f)]
    [InlineData("Castle", 1000f, 4f, 4f, 0f, 1f, "", null, "ZintProd:5", 5f, 1e15f)]
    [InlineData("Mansion", 0f, 4f, 4f, 0f, 1f, "any:1", null, "ZintProd:5", 0f, 1e17f)]
    [InlineData("Museum", 0f, 4f, 4f, 0f, 1f, "Factory:0.5,Farm:0.5", "ResearchCost:-0.2", "ZintProd:5", 0f, 1e19f)]
    public void Entry_holds_the_type_values(string tag, float baseZps, float width, float depth, float cost, float inc,
        string adjacent, string? addition, string? multiplier, float perMonument, float threshold)
    {
        // Expected numbers are floats like the fields, so the comparisons below are exact and need
        // no tolerance.
        var p = BuildingActions.propertyDict[tag];
        Assert.Equal(baseZps, p.baseZPS);
        Assert.Equal([width, depth], p.zeroDimentions);
        Assert.Equal(cost, p.zintCost);
        Assert.Equal(inc, p.costIncRate);
        // This map is never null in the rows, only empty, so it skips AssertMap. Comparing as
        // dictionaries leaves the order of the effects out of the test.
        Assert.Equal(Parse(adjacent), p.adjacentEffects.ToDictionary());
        AssertMap(addition, p.globalAddition);
        AssertMap(multiplier, p.globalMultiplier);
        Assert.Equal(perMonument, p.perMonument);
        Assert.Equal(threshold, p.zintUnlockThreashold);
    }

    [Fact]
    public void Large_values_are_their_nearest_single_precision_numbers()
    {
        // Floats near 1e11 lie 8192 apart, and the closest one to 100000000000 is 2048 below it.
        // Widening to double keeps that exact value visible, where a float literal would be
        // rounded in the same way as the field.
        Assert.Equal(99999997952.0, (double)BuildingActions.propertyDict["ProcessingPlant"].zintUnlockThreashold);
        // Here the step is 1024, and 13000000000 falls halfway between two floats; the tie goes to
        // the even one, 512 lower.
        Assert.Equal(12999999488.0, (double)BuildingActions.propertyDict["Well"].zintCost);
    }

    private static void AssertMap(string? expected, IReadOnlyDictionary<string, float>? actual)
    {
        // A null expectation demands that the map be absent, so an empty map fails here. In the
        // other branch a missing map makes the test fail by throwing.
        if (expected == null) Assert.Null(actual);
        else Assert.Equal(Parse(expected), actual!.ToDictionary());
    }

    private static Dictionary<string, float> Parse(string text)
    {
        var map = new Dictionary<string, float>();
        // Splitting an empty string yields one empty piece, which has no value after a colon, so
        // parts[1] would throw without this early return.
        if (text.Length == 0) return map;
        foreach (var pair in text.Split(','))
        {
            var parts = pair.Split(':');
            // "Farm:0.5,Factory:-0.25" becomes two entries. The invariant culture keeps the point
            // a decimal sign on machines set to a comma, and Add throws if a row names a key
            // twice.
            map.Add(parts[0], float.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture));
        }
        return map;
    }
}
