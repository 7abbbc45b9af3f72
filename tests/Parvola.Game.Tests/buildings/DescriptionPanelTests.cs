/*
 * Checks what the building description panel shows for a chosen building tag: name with count,
 * rate, price and coloured modifier lines. The tests write counts and modifiers straight into the
 * game manager's tables, have Show pick the tag and run frames, then compare the label texts
 * exactly. Table changes therefore have to come before Show, or be followed by another frame. Two
 * tests differ: one reads the static description table directly, the other hides the panel.
 */
using Parvola.Game.Buildings;
using Parvola.Game.Tests.Placement;
using Parvola.Platform;

namespace Parvola.Game.Tests.Buildings;

public sealed class DescriptionPanelTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test case, so counts and modifiers
    /// changed in one case do not reach the next.
    /// </summary>
    private readonly PlacementFixture f = new();
    private readonly GameObject panel;

    /// <summary>
    /// The search has to include inactive objects, because the panel is only switched on later, in
    /// Show.
    /// </summary>
    public DescriptionPanelTests() => panel = f.Scene.FindIncludingInactive("DescriptionPanel")!;

    public void Dispose() => f.Dispose();

    private string Text(string child) => panel.Transform.Find(child)!.GameObject.GetComponent<TextLabel>()!.Text;

    /// <summary>
    /// Selects the tag before the panel is activated, then runs two frames so that the labels are
    /// filled in before they are read.
    /// </summary>
    private void Show(string tag)
    {
        f.GameManager.ShowDescriptionOf(tag);
        panel.SetActive(true);
        f.Host.Frames(2);
    }

    [Fact]
    public void AFactoryWithTwoBuiltShowsItsCountRateAndNextPrice()
    {
        f.GameManager.buildingCounts["Factory"] = 2;
        Show("Factory");
        Assert.Equal("Factory (2)", Text("Name"));
        Assert.Equal("Produces artificial zints, they don't quite taste the same but are OK for building with.", Text("Description"));
        Assert.Equal("5zps", Text("BaseZPS"));
        Assert.Equal("19220 Zints", Text("Cost"));
        Assert.Equal("<#303030></color>", Text("Modifiers"));
    }

    /// <summary>
    /// The factory's base rate of 5 gives 5 × 5 × (1 + 0.3) = 32.5, an exact tie. Half to even
    /// shows 32, where rounding half up would show 33.
    /// </summary>
    [Fact]
    public void TheRateFollowsTheSettlementWideModifiersRoundingHalfToEven()
    {
        // What a placed broadcast tower leaves in the tables.
        f.GameManager.globalMultiplier["ZintProd"] = 5f;
        f.GameManager.globalAddition["ZintProd"] = 0.3f;
        Show("Factory");
        Assert.Equal("32zps", Text("BaseZPS"));
    }

    [Fact]
    public void TheTextsFollowAPurchaseInTheNextFrame()
    {
        Show("Home");
        Assert.Equal("Home (0)", Text("Name"));
        Assert.Equal("100 Zints", Text("Cost"));
        f.GameManager.buildingCounts["Home"] = 1;
        // A single frame must be enough here: the panel is already open and the tag is not
        // selected again.
        f.Host.Frame();
        Assert.Equal("Home (1)", Text("Name"));
        Assert.Equal("130 Zints", Text("Cost"));
    }

    /// <summary>
    /// An empty rate or price means the label is blank, not zero. Lines that raise a rate are
    /// green, lines that lower one red, and others grey; an empty line still gets its grey tags, as
    /// the statue's first one shows.
    /// </summary>
    [Theory]
    [InlineData("Statue", "Statue", "", "", "<#303030></color>\n<#00D70F>+20% ZPS to all buildings in the settlement </color>")]
    [InlineData("Home", "Home (0)", "", "100 Zints", "<#00D70F> +5% ZPS to all adjacent buildings </color>")]
    [InlineData("Field", "Field (0)", "", "1000 Zints", "<#00D70F>+50% ZPS to adjacent farms </color>\n<#D70020>-25% ZPS to adjacent factories</color>")]
    [InlineData("DronePlatform", "Drone Platform (0)", "", "3.000×10<sup>7</sup> Zints", "<#303030>Acts as a point for drones to unload harvested zints</color>")]
    [InlineData("CentralBase", "Central Base (0)", "10zps", "", "<#00D70F>+10% ZPS to all adjacent buildings </color>")]
    [InlineData("BroadcastTower", "Broadcast Tower", "", "",
        "<#00D70F>+25% ZPS to all adjacent buildings </color>\n<#00D70F>+30% ZPS to all buildings in the settlement </color>\n<#00D70F> \u00D7500% ZPS for all buildings </color>")]
    public void EachTypeShowsItsNameRatePriceAndColouredLines(string tag, string name, string rate, string price, string lines)
    {
        // The central base of a new game stands already; count it out for the table.
        f.GameManager.buildingCounts["CentralBase"] = 0;
        Show(tag);
        Assert.Equal(name, Text("Name"));
        Assert.Equal(rate, Text("BaseZPS"));
        Assert.Equal(price, Text("Cost"));
        Assert.Equal(lines, Text("Modifiers"));
    }

    /// <summary>
    /// The limit itself stays plain. The church's 25000 × (1 + 3) = 100000 is written out, while
    /// 25000 × 4.01 = 100250 becomes 1.003×10&lt;sup&gt;5&lt;/sup&gt;, rounded to three decimals.
    /// </summary>
    [Theory]
    [InlineData("LargeHome", 1, 0f, "4.500×10<sup>5</sup> Zints")]
    [InlineData("Church", 0, 3f, "100000 Zints")]
    [InlineData("Church", 0, 3.01f, "1.003×10<sup>5</sup> Zints")]
    [InlineData("Factory", 3, 0f, "1.192×10<sup>5</sup> Zints")]
    [InlineData("Factory", 2, 0f, "19220 Zints")]
    public void PricesAboveOneHundredThousandAreScientific(string tag, int count, float buildingCost, string expected)
    {
        f.GameManager.buildingCounts[tag] = count;
        f.GameManager.globalAddition["BuildingCost"] = buildingCost;
        Show(tag);
        Assert.Equal(expected, Text("Cost"));
    }

    /// <summary>
    /// The landing pad's 5000 × 20 lands exactly on the limit and stays plain; 5000 × 25 = 125000
    /// passes it.
    /// </summary>
    [Theory]
    [InlineData(20f, "100000zps")]
    [InlineData(25f, "1.250×10<sup>5</sup>zps")]
    public void RatesAboveOneHundredThousandAreScientific(float multiplier, string expected)
    {
        f.GameManager.globalMultiplier["LandingPad"] = multiplier;
        Show("LandingPad");
        Assert.Equal(expected, Text("BaseZPS"));
    }

    [Fact]
    public void TheTableDescribesEveryBuildingTagAndAll()
    {
        foreach (var tag in Parvola.Game.SceneConfig.BuildingPrefabs.PlaceableTags()) Assert.True(DescriptionPanel.buildingDescriptions.ContainsKey(tag), tag);
        Assert.Equal(["All", "", ""], DescriptionPanel.buildingDescriptions["Any"]);
        Assert.Equal(25, DescriptionPanel.buildingDescriptions.Count);
        var multiplierLines = 0;
        foreach (var lines in DescriptionPanel.buildingDescriptions.Values)
        {
            // Compares the raw table text, where the (+) mark still stands in place of the colour
            // tag.
            foreach (var line in lines) if (line == "(+) \u00D7500% ZPS for all buildings") multiplierLines++;
        }
        Assert.Equal(7, multiplierLines);
    }

    [Fact]
    public void HidePanelEmptiesTheFillAndHidesThePanel()
    {
        Show("Home");
        // No frame runs after this call, so HidePanel itself has to do both before it returns.
        panel.GetComponent<DescriptionPanel>()!.HidePanel();
        Assert.False(panel.ActiveSelf);
        Assert.Equal(0f, panel.GetComponent<Image>()!.FillAmount);
    }
}
