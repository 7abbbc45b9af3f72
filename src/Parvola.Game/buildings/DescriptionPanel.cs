/*
 * Fills the text labels of a panel with the facts about one building type. Start finds the labels
 * and the game manager and has to run before Update, which uses them without a check. Each Update
 * takes the tag from the game manager's descriptionPanelBuilding, fetches the catalogue record and
 * the fixed texts for it, and lets one helper per label turn them into a string. The helpers keep
 * nothing between frames; they read the live counts, tables and price from the game manager each
 * time. HidePanel empties the panel's image and switches the object off.
 */
using Parvola.Game.Core;
using Parvola.Platform;

namespace Parvola.Game.Buildings;

/// <summary>
/// The panel that tells the player what a building type does: its name with the number already
/// built, a short description, the current rate of one building, the price of the next one and its
/// modifier lines (green advantages, red drawbacks, grey notes). While shown it redraws every frame
/// for the type the game state names, so the numbers follow purchases at once.
/// </summary>
public sealed class DescriptionPanel : Component
{
    /// <summary>
    /// The marks select a colour in ModifierText and are stripped before display, so a line in the
    /// table that lacks one at its very start is shown as a grey note.
    /// </summary>
    private const string AdvantageMark = "(+)";
    private const string DrawbackMark = "(-)";

    public TextLabel buildingName = null!;
    public TextLabel description = null!;
    public TextLabel baseZPS = null!;
    public TextLabel cost = null!;
    public TextLabel modifiers = null!;
    public GameManager gameManager = null!;

    /// <summary>Display name, description, then the modifier lines, by building tag ("Any" is all buildings).</summary>
    public static readonly IReadOnlyDictionary<string, IReadOnlyList<string>> buildingDescriptions = new Dictionary<string, IReadOnlyList<string>>
    {
        ["Any"] = ["All", "", ""],
        ["Home"] = ["Home", "Houses new settlers who can work to increase the productivity of nearby buildings.", "(+) +5% ZPS to all adjacent buildings"],
        ["LargeHome"] = ["Large Home", "An expanded home to house more settlers.", "(+)+15% ZPS to all adjacent buildings"],
        ["Factory"] = ["Factory", "Produces artificial zints, they don't quite taste the same but are OK for building with.", ""],
        ["Farm"] = ["Farm", "Organic, hand-reared zints are the perfect nurishment for settlers.", ""],
        ["Field"] = ["Field", "More space to grow zints increases the productivity of nearby farms", "(+)+50% ZPS to adjacent farms", "(-)-25% ZPS to adjacent factories"],
        ["ZintMill"] = ["Zint Mill", "This mill can process a large number of zints, nearby settlers won't like the noise it makes though!", "(-)-25% ZPS to all adjacent buildings"],
        ["Workshop"] = ["Workshop", "Extra factory rooms will increase the number of zints a factory is able to produce.", "(+)+50% ZPS to adjacent factories", "(-)-25% ZPS to adjacent farms"],
        ["ZintSilo"] = ["Zint Silo", "Extra storage for zints produced in nearby buildings, increasing their production.", "(+)+25% ZPS to adjacent zint mills", "(+)+25% ZPS to adjacent mines", "(+)+25% ZPS to adjacent churches", "(+)+25% ZPS to adjacent market halls"],
        ["DronePlatform"] = ["Drone Platform", "An extra platform prevents drones having to travel so far to unload.", "Acts as a point for drones to unload harvested zints"],
        ["Church"] = ["Church", "Settlers gather to practice a new religion founded around zints.", "(+)+7.5% ZPS to all adjacent buildings"],
        ["MarketHall"] = ["Market Hall", "A place to gather and trade goods (made of zints) and services (to do with zints).", "(+)Building Costs Reduced by 2%"],
        ["Well"] = ["Well", "Pumps zints that are stored deep under the surface of the planet.", ""],
        ["LandingPad"] = ["Landing Pad", "Recieves shipments of zints from nearby planets and moons.", ""],
        ["Mine"] = ["Mine", "Settlers tunnel deep under the planet's surface to extract the zints that make up the crust of the planet.", "(+)+10% ZPS to adjacent farms", "(+)+10% ZPS to adjacent factories"],
        ["Lab"] = ["Lab", "Settlers spend countless days researching technologies to increase zint produciton.", "(+)Research Costs Reduced by 2%"],
        ["CentralBase"] = ["Central Base", "The hub of the new settlement.", "(+)+10% ZPS to all adjacent buildings"],
        ["Statue"] = ["Statue", "The first of many monuments to celebrate the achievements of our settlement.", "", "(+)+20% ZPS to all buildings in the settlement"],
        ["BroadcastTower"] = ["Broadcast Tower", "Broadcasts motivational messages across the settlement, increasing zint production.", "(+)+25% ZPS to all adjacent buildings", "(+)+30% ZPS to all buildings in the settlement", "(+) \u00D7500% ZPS for all buildings"],
        ["FerrisWheel"] = ["Ferris Wheel", "Settlers can see the sights of the settlement from high in the sky!", "(+)+25% ZPS to all adjacent buildings", "(+)+25% ZPS to all buildings in the settlement", "(+) \u00D7500% ZPS for all buildings"],
        ["ProcessingPlant"] = ["Processing Plant", "A huge industrial complex able to produce large quantities of artifical zints.", "(+)+50% ZPS to all factories in the settlement", "(+) \u00D7500% ZPS for all buildings"],
        ["BotanicalGarden"] = ["Botanical Garden", "A space to grow large quantities of zints and provide resources to boost farm production of zints.", "(+)+50% ZPS to all farms in the settlement", "(+) \u00D7500% ZPS for all buildings"],
        ["Castle"] = ["Castle", "Harken back to ye olde days in this zint fortification.", "(+)+5% ZPS per Monument to all buildings in the settlement", "(+) \u00D7500% ZPS for all buildings"],
        ["Mansion"] = ["Mansion", "A very large home, able to house many settlers of high renown.", "(+)+100% ZPS to all adjacent buildings", "(+) \u00D7500% ZPS for all buildings"],
        ["Museum"] = ["Museum", "A place for settlers to come and learn a wealth of information... about zints.", "(+)+20% ZPS to all adjacent farms", "(+)+20% ZPS to all adjacent factories", "(+)Research Costs Reduced by 20%", "(+) \u00D7500% ZPS for all buildings"],
    };

    /// <summary>
    /// Overwrites whatever the public fields held, so the child names used here must match the
    /// scene.
    /// </summary>
    protected override void Start()
    {
        buildingName = Label("Name");
        description = Label("Description");
        baseZPS = Label("BaseZPS");
        cost = Label("Cost");
        modifiers = Label("Modifiers");
        gameManager = Scene.Find("Game Manager")!.GetComponent<GameManager>()!;
    }

    /// <summary>
    /// Throws both when the child is absent and when it has no TextLabel, so a broken layout stops
    /// in Start with the child's name instead of failing later in Update.
    /// </summary>
    private TextLabel Label(string child) =>
        Transform.Find(child)?.GameObject.GetComponent<TextLabel>()
        ?? throw new InvalidOperationException($"The description panel has no text \"{child}\".");

    protected override void Update()
    {
        // The tag must be in both tables, because either lookup throws on an unknown key. They do
        // not cover the same keys: Any has texts but no catalogue record, and OOB has a record but
        // no texts.
        var tag = gameManager.descriptionPanelBuilding;
        var properties = BuildingActions.propertyDict[tag];
        var lines = buildingDescriptions[tag];

        buildingName.Text = NameText(tag, lines[0]);
        description.Text = lines[1];
        baseZPS.Text = RateText(tag, properties);
        cost.Text = PriceText(tag);
        modifiers.Text = ModifierText(lines);
    }

    /// <summary>
    /// Monuments show the bare name, and their count is not looked up. For the others the count
    /// follows in brackets, so three homes read Home (3).
    /// </summary>
    private string NameText(string tag, string displayName) =>
        gameManager.monumentOrder.Contains(tag) ? displayName : displayName + " (" + gameManager.buildingCounts[tag] + ")";

    /// <summary>The rate of one building of the type with no neighbours and no boosts; empty for a type that makes nothing.</summary>
    private string RateText(string tag, BuildingProperties properties)
    {
        // Follows the same formula as BuildingActions.Factors with the neighbour sum fixed at 1
        // and the boosts left out. The two have to change together, or the panel will disagree
        // with what a lone building makes. The result is per second, so it lacks the interval that
        // TotalZps multiplies in.
        var multiplier = gameManager.globalMultiplier;
        var addition = gameManager.globalAddition;
        var m = multiplier[tag] * multiplier["ZintProd"] * properties.baseZPS;
        // Zero here means a base rate or a multiplier of 0, and no addition can lift that, so the
        // label stays blank. A home, with base rate 0, ends here.
        if (m == 0f) return "";
        // The 1 stands where a building's neighbour sum would be. For a factory with both
        // multipliers at 1, a ZintProd addition of 0.2 and no other bonus, a is 1.2 and m is 5, so
        // v is 6.
        var a = (addition[tag] + addition["ZintProd"]) + 1f + gameManager.perMonumentAddition * gameManager.placedMonuments.Count;
        var v = a * m;
        // The format is chosen from m, before the additions are applied: with m at 90000 and a at
        // 1.5, v is 135000 and is still written as a plain number. The invariant culture keeps the
        // digits the same on every system.
        var number = m > 100000f
            ? NumberStringFormatters.ScientificFormat(v, 3)
            : MathEx.RoundEven(v).ToString(System.Globalization.CultureInfo.InvariantCulture);
        return number + "zps";
    }

    /// <summary>The price of the next building of the type, as its placement will charge it; empty for a free one.</summary>
    private string PriceText(string tag)
    {
        // Asks the game manager instead of repeating the price formula, so growth, cost reductions
        // and the lowest price need no second copy here.
        var c = gameManager.BuildingPrice(tag);
        if (c == 0) return "";
        // Rounding affects the text alone. Price rounds before it applies the cost factor, so its
        // result can have a fraction: a second home at a cost addition of -0.02 comes to 130 ×
        // 0.98 = 127.4 and would show as 127.
        var rounded = Math.Round(c, MidpointRounding.ToEven);
        // A price of exactly 100000 is still written out in full; the short form starts above it.
        var number = c > 100000
            ? NumberStringFormatters.ScientificFormat(rounded, 3)
            : rounded.ToString("0", System.Globalization.CultureInfo.InvariantCulture);
        return number + " Zints";
    }

    /// <summary>Advantages in green (with a space before the closing tag), drawbacks in red, anything else in grey.</summary>
    public static string ModifierText(IReadOnlyList<string> lines)
    {
        // The first two entries are the name and the description, so modifier i goes to slot i -
        // 2. The Max keeps the array size from going negative for a list shorter than two, which
        // then yields an empty string.
        var parts = new string[Math.Max(0, lines.Count - 2)];
        for (var i = 2; i < lines.Count; i++)
        {
            // An empty entry matches neither mark and becomes an empty grey line, which keeps its
            // row. The Statue's first modifier is one, so its bonus appears on the second row.
            var line = lines[i];
            if (line.StartsWith(AdvantageMark, StringComparison.Ordinal))
                parts[i - 2] = "<#00D70F>" + line.Replace(AdvantageMark, "", StringComparison.Ordinal) + " </color>";
            else if (line.StartsWith(DrawbackMark, StringComparison.Ordinal))
                parts[i - 2] = "<#D70020>" + line.Replace(DrawbackMark, "", StringComparison.Ordinal) + "</color>";
            else
                parts[i - 2] = "<#303030>" + line + "</color>";
        }
        // The rows are joined in table order, with no line break after the last one.
        return string.Join("\n", parts);
    }

    /// <summary>Closes the panel at once, without the wipe.</summary>
    public void HidePanel()
    {
        // The image is optional: without one the panel is simply switched off. Setting the fill to
        // 0 first means that the image is still empty when the object is next activated, until
        // something fills it.
        var image = GetComponent<Image>();
        if (image != null) image.FillAmount = 0f;
        GameObject.SetActive(false);
    }
}
