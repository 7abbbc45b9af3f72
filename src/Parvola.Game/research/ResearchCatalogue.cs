/*
 * Holds the research data in three static tables that share the same names: the display order, the
 * properties and the fixed descriptions. Build fills the property table once, while the class is
 * initialised, and a read-only wrapper keeps callers from changing it. ResearchRegistration walks
 * the names to create the counts, and ResearchPurchaseButton finds its properties by the name of
 * its row object and derives the price from them. A new or renamed item therefore has to change in
 * all three tables and on its row together. The descriptions are plain text, so their figures have
 * to be kept equal to the effects by hand.
 */
using Parvola.Game.Buildings;

namespace Parvola.Game.Research;

/// <summary>
/// The research items of the game, in the order of the research panel: what each costs, how often
/// it can be bought, what it does, and the description its row shows.
/// </summary>
public static class ResearchCatalogue
{
    /// <summary>
    /// ResearchRegistration adds a count of 0 for each name here and keeps counts already present.
    /// A row whose name is missing from Build would fail with a KeyNotFoundException in its Update,
    /// because it indexes researchDict directly.
    /// </summary>
    public static readonly IReadOnlyList<string> Names =
    [
        "Upgrade Central Base",
        "Automatic Harvesting",
        "Improved Boosters",
        "Larger Drone Hold",
        "Better Batteries",
        "Deep Learning",
        "More Settlers",
        "Good Publicity",
        "Refrigeration",
        "Improved Hydroponics",
        "Thermodynamic Hacking",
        "Frictionless Bearings",
        "Improved Excavation",
        "Robotic Evangelists",
        "Fiscal Incentives",
        "Automatic Pipetting",
        "Hardened Drill Tips",
        "Looped Thrusters",
    ];

    /// <summary>The whole catalogue by research name. Shared and never written after start-up.</summary>
    public static readonly IReadOnlyDictionary<string, ResearchProperties> researchDict = new System.Collections.ObjectModel.ReadOnlyDictionary<string, ResearchProperties>(Build());

    /// <summary>
    /// What a row says about its item when the game does not write a live text for it ("Larger Drone
    /// Hold", "Better Batteries", "Deep Learning" and "Refrigeration" rewrite theirs every frame).
    /// </summary>
    public static readonly IReadOnlyDictionary<string, string> Descriptions = new System.Collections.ObjectModel.ReadOnlyDictionary<string, string>(new Dictionary<string, string>
    {
        ["Upgrade Central Base"] = "Central base production ×10 and a wider area to build on",
        ["Automatic Harvesting"] = "A new drone that collects zints and flies them home",
        ["Improved Boosters"] = "+25% drone flying speed",
        ["Larger Drone Hold"] = "×150% to drone carry capacity (currently 2.00×10<sup>2</sup>)",
        ["Better Batteries"] = "+5 mins drone activity while away from the game (currently 1 hrs)",
        ["Deep Learning"] = "+1% to efficiency while away from the game (currently 25%)",
        ["More Settlers"] = "A new settler walks the streets; +5% to all production",
        ["Good Publicity"] = "+10% to all production for every monument placed",
        ["Refrigeration"] = "+20 seconds to zint lifetime (currently 20 seconds)",
        ["Improved Hydroponics"] = "+10% to farm production",
        ["Thermodynamic Hacking"] = "+10% to factory production",
        ["Frictionless Bearings"] = "+10% to zint mill production",
        ["Improved Excavation"] = "+10% to mine production",
        ["Robotic Evangelists"] = "+10% to church production",
        ["Fiscal Incentives"] = "+10% to market hall production",
        ["Automatic Pipetting"] = "+10% to lab production",
        ["Hardened Drill Tips"] = "+10% to well production",
        ["Looped Thrusters"] = "+10% to landing pad production",
    });

    /// <summary>
    /// Called by the initialiser of researchDict, at a moment when static fields declared further
    /// down, such as Descriptions, are still null. It works from literals alone, so that order does
    /// not matter; reading Descriptions here would.
    /// </summary>
    private static Dictionary<string, ResearchProperties> Build()
    {
        // Common form of the nine items that raise one kind of production. With no research cost
        // addition a first price of 500 gives 500, 725 and 1051 (1051.25 rounded). The factor
        // compounds: two purchases give 1.1 × 1.1 = 1.21, not 1.2.
        static ResearchProperties Multiplier(float cost, string key) => new()
        {
            zintCost = cost,
            costIncRate = 1.45f,
            maxPurchases = 200,
            researchMultiply = Tables.Of((key, 1.1f)),
        };

        // A name entered twice raises no error: the later entry replaces the earlier one. Growth
        // rates differ widely: the base upgrade costs 10000, then 2×10^7, 4×10^10 and 8×10^13, and
        // is then at its limit of 4. Drone effect strings must keep the form ModifierStrings
        // reads; "DroneHold1.5" without its × would be skipped with a warning.
        return new Dictionary<string, ResearchProperties>
        {
            ["Upgrade Central Base"] = new() { zintCost = 10000f, costIncRate = 2000f, maxPurchases = 4, researchMultiply = Tables.Of(("CentralBase", 10f)) },
            ["Automatic Harvesting"] = new() { zintCost = 100f, costIncRate = 5.2f, maxPurchases = 100, researchEffect = "AddDrone" },
            ["Improved Boosters"] = new() { zintCost = 1000f, costIncRate = 1.8f, maxPurchases = 50, researchEffect = "DroneSpeed+0.25" },
            ["Larger Drone Hold"] = new() { zintCost = 1000f, costIncRate = 1.8f, maxPurchases = 100, researchEffect = "DroneHold\u00D71.5" },
            ["Better Batteries"] = new() { zintCost = 1000f, costIncRate = 1.5f, maxPurchases = 100, researchEffect = "DroneBattery+300" },
            ["Deep Learning"] = new() { zintCost = 1000f, costIncRate = 1.8f, maxPurchases = 50, researchEffect = "DroneOfflineEfficiency+0.01" },
            ["More Settlers"] = new() { zintCost = 250f, costIncRate = 4.4f, maxPurchases = 200, researchEffect = "AddAstronaut", researchMultiply = Tables.Of(("ZintProd", 1.05f)) },
            ["Good Publicity"] = new() { zintCost = 1200f, costIncRate = 3.75f, maxPurchases = 200, perMonument = 0.1f },
            ["Refrigeration"] = new() { zintCost = 1000f, costIncRate = 14f, maxPurchases = 200, researchAdd = Tables.Of(("ZintLifetime", 20f)) },
            ["Improved Hydroponics"] = Multiplier(500f, "Farm"),
            ["Thermodynamic Hacking"] = Multiplier(500f, "Factory"),
            ["Frictionless Bearings"] = Multiplier(4000f, "ZintMill"),
            ["Improved Excavation"] = Multiplier(10000f, "Mine"),
            ["Robotic Evangelists"] = Multiplier(20000f, "Church"),
            ["Fiscal Incentives"] = Multiplier(120000f, "MarketHall"),
            ["Automatic Pipetting"] = Multiplier(25000000f, "Lab"),
            ["Hardened Drill Tips"] = Multiplier(1.3e10f, "Well"),
            ["Looped Thrusters"] = Multiplier(1e12f, "LandingPad"),
        };
    }
}
