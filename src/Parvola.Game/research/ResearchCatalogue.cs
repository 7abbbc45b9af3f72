namespace Parvola.Game.Research;

/// <summary>The research items of the game, in the order of the research panel.</summary>
public static class ResearchCatalogue
{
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
}
