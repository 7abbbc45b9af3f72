namespace Parvola.Game.Research;

/// <summary>
/// One research item: its first price, how fast the price grows, how often it can be bought and
/// what each purchase does.
/// </summary>
public class ResearchProperties
{
    /// <summary>Price of the first purchase, and the floor under every later price.</summary>
    public float zintCost { get; init; }

    /// <summary>Factor by which the price grows with each purchase already made.</summary>
    public float costIncRate { get; init; }

    /// <summary>How many times the item can be bought.</summary>
    public int maxPurchases { get; init; }

    /// <summary>A special effect picked by its start ("AddDrone", "AddAstronaut", or a modifier string); null for none.</summary>
    public string? researchEffect { get; init; }

    /// <summary>Added to the settlement's addition table on each purchase; null for none.</summary>
    public IReadOnlyDictionary<string, float>? researchAdd { get; init; }

    /// <summary>Multiplied into the settlement's multiplier table on each purchase; null for none.</summary>
    public IReadOnlyDictionary<string, float>? researchMultiply { get; init; }

    public float perMonument { get; init; }
}
