using System.Globalization;
using Parvola.Game.Buildings;
using Parvola.Game.Core;

namespace Parvola.Game.Boosts;

/// <summary>How boosts read on their tiles and panels, and which buildings a won boost may be for.</summary>
public static class BoostTexts
{
    /// <summary>"×" and the multiplier with exactly one decimal: 3 reads ×3.0, 4.75 reads ×4.8.</summary>
    public static string Multiplier(float multiplier) =>
        "\u00D7" + multiplier.ToString("0.0", CultureInfo.CurrentCulture);

    /// <summary>A boost's time in minutes and seconds.</summary>
    public static string Time(float seconds) => NumberStringFormatters.SecondsToMinutesAndSeconds(seconds);

    /// <summary>The whole seconds <see cref="Time"/> shows, so a label is rewritten only when they change.</summary>
    public static long ShownSeconds(float seconds) => (long)Math.Round((double)seconds, MidpointRounding.ToEven);

    /// <summary>What a boost is for, in words: "All buildings", or the building type's name.</summary>
    public static string Target(string affectedBuildings)
    {
        if (affectedBuildings == "Any") return "All buildings";
        return DescriptionPanel.buildingDescriptions.TryGetValue(affectedBuildings, out var entry) && entry.Count > 0 ? entry[0] : affectedBuildings;
    }

    /// <summary>
    /// What a won boost may be for: "Any" first, then, in the order of the building counts, every
    /// type the settlement has at least one of that produces by itself and is not a placed monument.
    /// </summary>
    public static List<string> Targets(GameManager gameManager)
    {
        var targets = new List<string> { "Any" };
        foreach (var (tag, count) in gameManager.buildingCounts)
        {
            if (count <= 0 || gameManager.placedMonuments.Contains(tag)) continue;
            if (BuildingActions.propertyDict.TryGetValue(tag, out var properties) && properties.baseZPS > 0f) targets.Add(tag);
        }
        return targets;
    }
}
