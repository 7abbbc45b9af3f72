namespace Parvola.Game.Buildings;

/// <summary>
/// What one building type is: its base rate, footprint, price, the bonus it gives its neighbours and
/// the settlement-wide effects it has once placed. A fresh record is all zeros with no global maps.
/// </summary>
public class BuildingProperties
{
    /// <summary>Production of one building before any modifier, in zints per second.</summary>
    public float baseZPS { get; set; }

    /// <summary>Bonus given to each bordering building, keyed by the neighbour's tag or "any".</summary>
    public Dictionary<string, float> adjacentEffects { get; set; } = new();

    /// <summary>Footprint in squares at rotation 0: [along x, along z].</summary>
    public float[] zeroDimentions { get; set; } = new float[2];

    /// <summary>Price of the first building of the type and the lowest price it can ever have.</summary>
    public float zintCost { get; set; }

    /// <summary>Factor by which the price grows with each building of the type already placed.</summary>
    public float costIncRate { get; set; }

    /// <summary>Factors multiplied into the settlement's multiplier table on each placement; null for none.</summary>
    public Dictionary<string, float>? globalMultiplier { get; set; }

    /// <summary>Amounts added to the settlement's addition table on each placement; null for none.</summary>
    public Dictionary<string, float>? globalAddition { get; set; }

    /// <summary>Added to the per-monument bonus on each placement.</summary>
    public float perMonument { get; set; }

    /// <summary>Lifetime harvest at which a monument unlocks.</summary>
    public float zintUnlockThreashold { get; set; }
}
