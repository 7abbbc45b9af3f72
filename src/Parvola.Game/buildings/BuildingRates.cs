using Parvola.Game.Core;
using Parvola.Platform;

namespace Parvola.Game.Buildings;

/// <summary>The settlement-wide figures a building's rate depends on besides its neighbours.</summary>
/// <param name="Addition">The settlement's addition table.</param>
/// <param name="Multiplier">The settlement's multiplier table.</param>
/// <param name="PerMonumentAddition">The bonus each placed monument adds.</param>
/// <param name="MonumentCount">How many monuments stand.</param>
/// <param name="Boosts">The active boosts.</param>
public readonly record struct RateTables(
    Dictionary<string, float> Addition,
    Dictionary<string, float> Multiplier,
    float PerMonumentAddition,
    int MonumentCount,
    System.Collections.ObjectModel.Collection<Boost> Boosts)
{
    /// <summary>The figures of the settlement as it stands.</summary>
    public static RateTables Of(GameManager game) =>
        new(game.globalAddition, game.globalMultiplier, game.perMonumentAddition, game.placedMonuments.Count, game.boosts);
}

/// <summary>The three factors of a building's rate: additions (neighbours and settlement), multipliers and boosts.</summary>
public readonly record struct RateFactors(float Addition, float Multiplier, float Boost);

public partial class BuildingActions
{
    /// <summary>
    /// The factors of the rate of a building of type <paramref name="tag"/> with these neighbours
    /// (and, if given, one more neighbour of type <paramref name="extraNeighbour"/>) under these
    /// settlement figures. The one rate computation of the game: production, the settlement's rate
    /// and the placement preview all use it.
    /// </summary>
    public static RateFactors Factors(string tag, HashSet<GameObject> neighbours, string? extraNeighbour, in RateTables tables) =>
        Factors(tag, NeighbourSum(tag, neighbours, extraNeighbour), tables);

    /// <summary>1 plus the bonuses these neighbours (and the extra one, if given) give a building of type <paramref name="tag"/>.</summary>
    public static float NeighbourSum(string tag, HashSet<GameObject> neighbours, string? extraNeighbour)
    {
        var add = 1f;
        foreach (var neighbour in neighbours) add = AddNeighbour(add, tag, neighbour.Tag);
        if (extraNeighbour != null) add = AddNeighbour(add, tag, extraNeighbour);
        return add;
    }

    /// <summary>
    /// The factors of the rate with the neighbours' part already summed (<see cref="NeighbourSum"/>):
    /// a building keeps its neighbours' sum while its ring holds what it held.
    /// </summary>
    public static RateFactors Factors(string tag, float neighbourSum, in RateTables tables)
    {
        var multiply = 1f;
        var add = neighbourSum;
        var boost = 1f;

        var multiplier = tables.Multiplier;
        var addition = tables.Addition;
        multiply *= multiplier[tag] * multiplier["ZintProd"];
        add += addition[tag] + addition["ZintProd"];
        add += tables.PerMonumentAddition * tables.MonumentCount;

        var boosts = tables.Boosts;
        for (var i = 0; i < boosts.Count; i++)
        {
            var b = boosts[i];
            if (b.affectedBuildings == "Any" || b.affectedBuildings == tag) boost *= b.boostMultiplier;
        }
        return new RateFactors(add, multiply, boost);
    }

    /// <summary>
    /// The part of <see cref="Factors(string, float, in RateTables)"/> that depends on the type
    /// alone: worked out once per type while the whole settlement's rates are (the tables cannot
    /// change meanwhile), and combined with each building's neighbour sum exactly as there.
    /// </summary>
    internal readonly record struct TypePart(float Multiplier, float Addition, float Monuments, float Boost)
    {
        public static TypePart Of(string tag, in RateTables tables)
        {
            var multiplier = tables.Multiplier;
            var addition = tables.Addition;
            var boost = 1f;
            var boosts = tables.Boosts;
            for (var i = 0; i < boosts.Count; i++)
            {
                var b = boosts[i];
                if (b.affectedBuildings == "Any" || b.affectedBuildings == tag) boost *= b.boostMultiplier;
            }
            return new TypePart(multiplier[tag] * multiplier["ZintProd"], addition[tag] + addition["ZintProd"], tables.PerMonumentAddition * tables.MonumentCount, boost);
        }

        public RateFactors With(float neighbourSum)
        {
            var multiply = 1f;
            multiply *= Multiplier;
            var add = neighbourSum;
            add += Addition;
            add += Monuments;
            return new RateFactors(add, multiply, Boost);
        }
    }

    private static float AddNeighbour(float add, string tag, string neighbourTag)
    {
        var effects = propertyDict[neighbourTag].adjacentEffects;
        if (effects.Count == 0) return add;
        if (effects.TryGetValue(tag, out var own)) add += own;
        if (effects.TryGetValue("any", out var any)) add += any;
        return add;
    }

    /// <summary>Production per interval of a building of base rate <paramref name="zps"/> with these factors; never below zero.</summary>
    public static float TotalZps(float zps, in RateFactors f, float interval)
    {
        var total = zps * f.Addition * f.Multiplier * f.Boost * interval;
        return total < 0f ? 0f : total;
    }
}
