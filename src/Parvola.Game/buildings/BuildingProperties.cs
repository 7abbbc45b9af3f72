namespace Parvola.Game.Buildings;

/// <summary>
/// What one building type is: its base rate, footprint, price, the bonus it gives its neighbours and
/// the settlement-wide effects it has once placed. A fresh record is all zeros with no global maps.
/// The records of the catalogue cannot be changed once made.
/// </summary>
public class BuildingProperties
{
    /// <summary>Production of one building before any modifier, in zints per second.</summary>
    public float baseZPS { get; init; }

    /// <summary>Bonus given to each bordering building, keyed by the neighbour's tag or "any".</summary>
    public IReadOnlyDictionary<string, float> adjacentEffects { get; init; } = Tables.Empty;

    /// <summary>Footprint in squares at rotation 0: [along x, along z].</summary>
    public IReadOnlyList<float> zeroDimentions { get; init; } = [0f, 0f];

    /// <summary>Price of the first building of the type and the lowest price it can ever have.</summary>
    public float zintCost { get; init; }

    /// <summary>Factor by which the price grows with each building of the type already placed.</summary>
    public float costIncRate { get; init; }

    /// <summary>Factors multiplied into the settlement's multiplier table on each placement; null for none.</summary>
    public IReadOnlyDictionary<string, float>? globalMultiplier { get; init; }

    /// <summary>Amounts added to the settlement's addition table on each placement; null for none.</summary>
    public IReadOnlyDictionary<string, float>? globalAddition { get; init; }

    /// <summary>Added to the per-monument bonus on each placement.</summary>
    public float perMonument { get; init; }

    /// <summary>Lifetime harvest at which a monument unlocks.</summary>
    public float zintUnlockThreashold { get; init; }
}

/// <summary>Read-only key-to-number tables for the catalogues.</summary>
public static class Tables
{
    public static readonly IReadOnlyDictionary<string, float> Empty = Of();

    /// <summary>A table that no caller can change, not even by casting it back.</summary>
    public static IReadOnlyDictionary<string, float> Of(params (string Key, float Value)[] entries)
    {
        var m = new Dictionary<string, float>();
        foreach (var (k, v) in entries) m.Add(k, v);
        return new System.Collections.ObjectModel.ReadOnlyDictionary<string, float>(m);
    }
}
