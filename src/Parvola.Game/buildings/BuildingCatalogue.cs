/*
 * Builds the fixed table of building types that prices, neighbour bonuses and rates are worked out
 * from. BuildCatalogue runs when the static fields of BuildingActions are initialised, adds one
 * record per tag to a BuildingPropertyMap and hands the map to propertyDict. The map answers
 * lookups from a dictionary and enumerates from a list, and its Add writes both. The other methods
 * of BuildingActions read the records by tag, so a number changed here reaches them with no
 * further edit.
 */
namespace Parvola.Game.Buildings;

/// <summary>
/// A map from building tag to its properties that enumerates in the order the entries were added:
/// the game walks the catalogue in a fixed order when it sets up a new game's tables.
/// </summary>
public sealed class BuildingPropertyMap : IEnumerable<KeyValuePair<string, BuildingProperties>>
{
    /// <summary>
    /// Holds the same records as the list below; the two stay in step because Add is the one place
    /// that writes either.
    /// </summary>
    private readonly Dictionary<string, BuildingProperties> map = new();
    private readonly List<KeyValuePair<string, BuildingProperties>> ordered = new();

    internal void Add(string tag, BuildingProperties properties)
    {
        // The dictionary goes first because it throws on a tag already present, which leaves the
        // list without a second entry for it.
        map.Add(tag, properties);
        ordered.Add(new(tag, properties));
    }

    /// <summary>The record of a type; an unknown tag is a programming error and throws.</summary>
    public BuildingProperties this[string tag] => map[tag];

    public int Count => ordered.Count;
    public bool ContainsKey(string tag) => map.ContainsKey(tag);
    /// <summary>
    /// On false the out value is null although its type does not say so, so test the result before
    /// using it.
    /// </summary>
    public bool TryGetValue(string tag, out BuildingProperties properties) => map.TryGetValue(tag, out properties!);

    /// <summary>The tags in catalogue order.</summary>
    public IEnumerable<string> Keys
    {
        // Evaluated lazily while the caller iterates; an Add in the middle of a walk makes the
        // next step throw.
        get
        {
            foreach (var kv in ordered) yield return kv.Key;
        }
    }

    /// <summary>
    /// A foreach on the map itself binds to this struct enumerator and allocates nothing, while the
    /// interface versions below box it.
    /// </summary>
    public List<KeyValuePair<string, BuildingProperties>>.Enumerator GetEnumerator() => ordered.GetEnumerator();
    IEnumerator<KeyValuePair<string, BuildingProperties>> IEnumerable<KeyValuePair<string, BuildingProperties>>.GetEnumerator() => ordered.GetEnumerator();
    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => ordered.GetEnumerator();
}

public partial class BuildingActions
{
    /// <summary>The monuments in the order they unlock.</summary>
    public static readonly IReadOnlyList<string> monumentTags =
        ["Statue", "BroadcastTower", "FerrisWheel", "ProcessingPlant", "BotanicalGarden", "Castle", "Mansion", "Museum"];

    /// <summary>Every building type by tag: the special entries, the ordinary buildings, then the monuments.</summary>
    public static readonly BuildingPropertyMap propertyDict = BuildCatalogue();

    private static BuildingPropertyMap BuildCatalogue()
    {
        var d = new BuildingPropertyMap();

        static IReadOnlyDictionary<string, float> Map(params (string Key, float Value)[] entries) => Tables.Of(entries);

        // The optional maps stay null when left out, which the record reads as no settlement-wide
        // effect. Cost comes before its growth factor, and both are floats, so a swap would
        // compile.
        void Add(string tag, float baseZps, IReadOnlyDictionary<string, float> adjacent, float w, float h, float cost, float inc,
            IReadOnlyDictionary<string, float>? addition = null, IReadOnlyDictionary<string, float>? multiplier = null,
            float perMonument = 0f, float threshold = 0f)
        {
            d.Add(tag, new BuildingProperties
            {
                baseZPS = baseZps,
                adjacentEffects = adjacent,
                zeroDimentions = [w, h],
                zintCost = cost,
                costIncRate = inc,
                globalMultiplier = multiplier,
                globalAddition = addition,
                perMonument = perMonument,
                zintUnlockThreashold = threshold,
            });
        }

        // Special entries: no monument yet, past the last monument, and the out-of-bounds marker.
        Add("", 0f, Map(), 0f, 0f, 0f, 1.1f);
        Add("END", 0f, Map(), 0f, 0f, 0f, 1.1f);
        // AddNeighbour looks up the tag of each object on a building's ring and throws if there is
        // no record, so the marker needs one. Its empty effects leave the neighbour sum as it was.
        Add("OOB", 0f, Map(), 1f, 1f, 0f, 1.1f);

        // Ordinary buildings.
        Add("Home", 0f, Map(("any", 0.05f)), 1f, 1f, 100f, 1.3f);
        // With one factory standing, Price gives 500 × 6.2 = 3100 for the next; with two, 500 ×
        // 6.2 × 6.2 = 19220.
        Add("Factory", 5f, Map(), 3f, 2f, 500f, 6.2f);
        Add("Farm", 5f, Map(), 3f, 2f, 500f, 6.2f);
        // The keys name the neighbour that receives the bonus, not the one that gives it: with one
        // field as its only neighbour, a farm has a neighbour sum of 1.5 and a factory 0.75.
        Add("Field", 0f, Map(("Farm", 0.5f), ("Factory", -0.25f)), 1f, 1f, 1000f, 1.5f);
        Add("Workshop", 0f, Map(("Factory", 0.5f), ("Farm", -0.25f)), 1f, 1f, 1000f, 1.5f);
        // Four mills around a building bring its neighbour sum from 1 down to 0; TotalZps cuts a
        // negative rate to 0.
        Add("ZintMill", 200f, Map(("any", -0.25f)), 2f, 2f, 5000f, 7f);
        Add("Mine", 50f, Map(("Factory", 0.1f), ("Farm", 0.1f)), 4f, 2f, 10000f, 7.5f);
        Add("Church", 45f, Map(("any", 0.075f)), 2f, 2f, 25000f, 10f);
        Add("LargeHome", 0f, Map(("any", 0.15f)), 2f, 2f, 150000f, 3f);
        // BuildingCost is neither a building tag nor ZintProd, so this amount lands in the
        // addition table without touching the rate that Factors computes.
        Add("MarketHall", 200f, Map(), 2f, 4f, 250000f, 5f, addition: Map(("BuildingCost", -0.02f)));
        Add("ZintSilo", 0f, Map(("ZintMill", 0.25f), ("Mine", 0.25f), ("Church", 0.25f), ("MarketHall", 0.25f)), 3f, 3f, 1500000f, 5f);
        Add("DronePlatform", 0f, Map(), 2f, 2f, 3e7f, 1.5f);
        Add("Lab", 300f, Map(), 2f, 2f, 2.5e7f, 6.2f, addition: Map(("ResearchCost", -0.02f)));
        Add("Well", 1000f, Map(), 2f, 4f, 1.3e10f, 8f);
        Add("LandingPad", 5000f, Map(), 3f, 3f, 1e12f, 15f);
        // A cost of 0 keeps Price at 0 for any count, which is also how the monuments below come
        // free.
        Add("CentralBase", 10f, Map(("any", 0.1f)), 4f, 4f, 0f, 1f, threshold: 1f);

        // Monuments, in unlock order.
        Add("Statue", 0f, Map(), 4f, 4f, 0f, 1f, addition: Map(("ZintProd", 0.2f)), threshold: 1e5f);
        // Multipliers compound while additions sum: this tower and one Ferris wheel contribute 5 ×
        // 5 = 25 to the ZintProd multiplier, but 0.3 + 0.25 = 0.55 to its addition.
        Add("BroadcastTower", 0f, Map(("any", 0.25f)), 4f, 4f, 0f, 1f, addition: Map(("ZintProd", 0.3f)), multiplier: Map(("ZintProd", 5f)), threshold: 1e7f);
        Add("FerrisWheel", 0f, Map(("any", 0.25f)), 4f, 4f, 0f, 1f, addition: Map(("ZintProd", 0.25f)), multiplier: Map(("ZintProd", 5f)), threshold: 1e9f);
        Add("ProcessingPlant", 100f, Map(), 4f, 4f, 0f, 1f, addition: Map(("Factory", 0.5f)), multiplier: Map(("ZintProd", 5f)), threshold: 1e11f);
        Add("BotanicalGarden", 100f, Map(), 4f, 4f, 0f, 1f, addition: Map(("Farm", 0.5f)), multiplier: Map(("ZintProd", 5f)), threshold: 1e13f);
        Add("Castle", 1000f, Map(), 4f, 4f, 0f, 1f, multiplier: Map(("ZintProd", 5f)), perMonument: 5f, threshold: 1e15f);
        Add("Mansion", 0f, Map(("any", 1f)), 4f, 4f, 0f, 1f, multiplier: Map(("ZintProd", 5f)), threshold: 1e17f);
        Add("Museum", 0f, Map(("Factory", 0.5f), ("Farm", 0.5f)), 4f, 4f, 0f, 1f, addition: Map(("ResearchCost", -0.2f)), multiplier: Map(("ZintProd", 5f)), threshold: 1e19f);

        return d;
    }
}
