/*
 * Checks research from its price formula to the purchase in the real scene. The first two classes
 * call static methods of ResearchPurchaseButton and ModifierStrings with plain values and need no
 * scene. The last one builds a game with a large balance and buys in two ways: Buy calls the row's
 * control directly and works with the panel closed, while OpenPanel and clicks take the path of
 * real input. Rows and layout follow a change only when a frame runs, so a frame passes between a
 * change and the check of its text.
 */
using System.Numerics;
using Parvola.Game.Harvesting;
using Parvola.Game.Research;
using Parvola.Game.SceneConfig;
using Parvola.Platform;

namespace Parvola.Game.Tests.Research;

/// <summary>
/// The third argument of Cost is the reduction, as a signed fraction: 0 for none, −0.5 for half
/// off.
/// </summary>
public sealed class ResearchCostTests
{
    /// <summary>
    /// Each price is the first one times a fixed factor per purchase already made, then rounded.
    /// Automatic Harvesting grows by 5.2: 100, 520, 2704, then 14060.8, which becomes 14061.
    /// Improved Hydroponics grows by 1.45, so its third price is 1051.25, rounded to 1051.
    /// </summary>
    [Theory]
    [InlineData("Automatic Harvesting", new double[] { 100, 520, 2704, 14061 })]
    [InlineData("Improved Hydroponics", new double[] { 500, 725, 1051, 1524 })]
    [InlineData("Refrigeration", new double[] { 1000, 14000, 196000, 2744000 })]
    [InlineData("Upgrade Central Base", new double[] { 10000, 2e7, 4e10, 8e13 })]
    public void Costs_grow_from_the_first_price_and_round_to_whole_zints(string name, double[] expected)
    {
        var properties = ResearchCatalogue.researchDict[name];
        for (var n = 0; n < expected.Length; n++) Assert.Equal(expected[n], ResearchPurchaseButton.Cost(properties, n, 0f));
    }

    /// <summary>
    /// Half off 520 is 260 and half off 2704 is 1352, but half off the first 100 would be 50 and is
    /// lifted back to 100. The floor is the first price of the item itself, not a common minimum.
    /// </summary>
    [Theory]
    [InlineData("Automatic Harvesting", 0, 100)]
    [InlineData("Automatic Harvesting", 1, 260)]
    [InlineData("Automatic Harvesting", 2, 1352)]
    [InlineData("Upgrade Central Base", 0, 10000)]
    [InlineData("Looped Thrusters", 0, 999999995904)]
    public void A_cost_reduction_never_goes_below_the_first_price(string name, int n, double expected) =>
        Assert.Equal(expected, ResearchPurchaseButton.Cost(ResearchCatalogue.researchDict[name], n, -0.5f));

    [Fact]
    public void The_large_first_prices_are_the_single_precision_values()
    {
        // 13 billion and a trillion have no exact float: neighbouring values lie 1024 and 65536
        // apart there, and these are the nearest. Writing the catalogue's prices as doubles would
        // change them and fail here.
        Assert.Equal(12999999488.0, ResearchCatalogue.researchDict["Hardened Drill Tips"].zintCost);
        Assert.Equal(999999995904.0, ResearchCatalogue.researchDict["Looped Thrusters"].zintCost);
    }

    /// <summary>
    /// A million itself is still written out; one more zint switches to powers of ten with three
    /// decimals. Halves go down in both rows that have one: 2704.5 shows as 2704, where rounding
    /// half up would give 2705.
    /// </summary>
    [Theory]
    [InlineData(1000000, "1000000 Zints")]
    [InlineData(1000001, "1.000×10<sup>6</sup> Zints")]
    [InlineData(1352, "1352 Zints")]
    [InlineData(2704.5, "2704 Zints")]
    [InlineData(676.5, "676 Zints")]
    [InlineData(8e13, "8.000×10<sup>13</sup> Zints")]
    public void The_button_shows_plain_zints_up_to_a_million(double cost, string expected) =>
        Assert.Equal(expected, ResearchPurchaseButton.ButtonLabel(cost));

    /// <summary>
    /// The current value is worked out from the count n. The drone hold is 200 × 1.5 per purchase,
    /// so 450 at two. Batteries start at 60 minutes and gain 5 each: 65 minutes read as 1.1 hrs,
    /// and twelve purchases make 2 hrs. Deep Learning starts at 25%, and the zint lifetime at 20
    /// seconds.
    /// </summary>
    [Theory]
    [InlineData("Larger Drone Hold", 0, "×150% to drone carry capacity (currently 2.00×10<sup>2</sup>)")]
    [InlineData("Larger Drone Hold", 2, "×150% to drone carry capacity (currently 4.50×10<sup>2</sup>)")]
    [InlineData("Better Batteries", 0, "+5 mins drone activity while away from the game (currently 1 hrs)")]
    [InlineData("Better Batteries", 1, "+5 mins drone activity while away from the game (currently 1.1 hrs)")]
    [InlineData("Better Batteries", 12, "+5 mins drone activity while away from the game (currently 2 hrs)")]
    [InlineData("Deep Learning", 3, "+1% to efficiency while away from the game (currently 28%)")]
    [InlineData("Refrigeration", 3, "+20 seconds to zint lifetime (currently 80 seconds)")]
    public void Four_descriptions_follow_the_count(string name, int n, string expected) =>
        Assert.Equal(expected, ResearchPurchaseButton.LiveDescription(name, n));

    [Fact]
    public void Every_item_has_its_own_description_and_the_live_ones_start_at_no_purchases()
    {
        Assert.Equal(ResearchCatalogue.Names.Order(), ResearchCatalogue.Descriptions.Keys.Order());
        Assert.Equal(ResearchCatalogue.Names.Order(), ResearchCatalogue.researchDict.Keys.Order());
        // As many different texts as there are descriptions expected, so a text copied from one
        // item to another is caught.
        Assert.Equal(18, ResearchCatalogue.Descriptions.Values.Distinct().Count());
        foreach (var name in ResearchCatalogue.Names)
        {
            // Null marks an item whose text does not depend on the count, and it must then be null
            // at other counts too. A live text at count 0 has to equal the catalogue's, or the row
            // would change its wording without a purchase.
            var live = ResearchPurchaseButton.LiveDescription(name, 0);
            if (live != null) Assert.Equal(live, ResearchCatalogue.Descriptions[name]);
            else Assert.Null(ResearchPurchaseButton.LiveDescription(name, 5));
        }
    }
}

public sealed class ModifierStringTests
{
    /// <summary>
    /// The product is rounded once, at the end. Four upgrades give 1012.5, which goes to the even
    /// 1012; five give 1518.75 and so 1519. Rounding after each upgrade would carry on from 1012
    /// and end at 1518.
    /// </summary>
    [Theory]
    [InlineData(0, 200)]
    [InlineData(1, 300)]
    [InlineData(2, 450)]
    [InlineData(3, 675)]
    [InlineData(4, 1012)]
    [InlineData(5, 1519)]
    public void The_hold_grows_by_half_per_upgrade_rounded_half_to_even(int m, double hold)
    {
        var entries = Enumerable.Repeat("DroneHold×1.5", m).Append("DroneSpeed+0.25").Append("DroneSpeed+0.25");
        // The log may be null as long as each entry can be read. The speed starts at 1 and gains
        // 0.25 twice.
        var (speed, actual) = ModifierStrings.DroneFigures(entries, null);
        Assert.Equal(hold, actual);
        Assert.Equal(1.5f, speed);
    }

    /// <summary>
    /// The ways an entry can fail: a word for a number, no sign or number at all, a missing sign, a
    /// missing number, trailing characters, and a number too large for a float, whose limit is
    /// about 3.4e38.
    /// </summary>
    [Theory]
    [InlineData("DroneSpeed+fast")]
    [InlineData("DroneSpeed")]
    [InlineData("DroneHold1.5")]
    [InlineData("DroneHold×")]
    [InlineData("DroneHold×1,5x")]
    [InlineData("DroneSpeed+1e40")]
    public void An_unreadable_entry_is_skipped_with_a_warning(string entry)
    {
        var log = new Log();
        // The bad entry stands between two good ones, so 1.25 and 300 show that reading goes on
        // after it and that it changes neither figure.
        var (speed, hold) = ModifierStrings.DroneFigures(["DroneSpeed+0.25", entry, "DroneHold×1.5"], log);
        Assert.Equal(1.25f, speed);
        Assert.Equal(300, hold);
        Assert.Equal(1, log.WarningCount);
    }

    [Fact]
    public void Other_keys_are_left_alone_and_signs_count()
    {
        var log = new Log();
        // Entries with other keys are passed over without a warning, even one with no sign or
        // number such as "Something"; only a broken drone entry is worth reporting.
        var (speed, hold) = ModifierStrings.DroneFigures(["DroneBattery+300", "Something", "DroneSpeed-0.5"], log);
        Assert.Equal(0.5f, speed);
        Assert.Equal(200, hold);
        Assert.Equal(0, log.WarningCount);
        // Sum starts from the given base and adds the entries of its key alone: 3600 + 300 + 300 =
        // 4200, with the efficiency entry left out.
        Assert.Equal(3600f + 600f, ModifierStrings.Sum(["DroneBattery+300", "DroneOfflineEfficiency+0.01", "DroneBattery+300"], "DroneBattery", 3600f, log));
    }
}

/// <summary>The research rows of the real scene.</summary>
public sealed class ResearchPurchaseTests : IDisposable
{
    /// <summary>
    /// Rich enough that price is no obstacle unless a test lowers the balance: the four central
    /// base upgrades together cost about 8e13.
    /// </summary>
    private readonly TestGame game = new(zints: 1e15);

    public ResearchPurchaseTests()
    {
        game.Host.Frame();
        NewGame.SkipIntroduction(game.Host);
    }

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Each row is an object named after its research item, so the catalogue name is enough to find
    /// it. A wrong name ends in a null reference error rather than a failed check.
    /// </summary>
    private ResearchPurchaseButton Control(string name) =>
        game.Scene.Find(name)!.Transform.Find("PurchaseButton")!.GameObject.GetComponent<ResearchPurchaseButton>()!;

    private TextLabel RowLabel(string name, string child) => game.Scene.Find(name)!.Transform.Find(child)!.GameObject.GetComponent<TextLabel>()!;

    private string ButtonText(string name) => game.Scene.Find(name)!.Transform.Find("PurchaseButton/Text")!.GameObject.GetComponent<TextLabel>()!.Text;

    private Button PurchaseButton(string name) => Control(name).button!;

    /// <summary>Buys through the control, as its button does, and lets a frame pass.</summary>
    private void Buy(string name, int times = 1)
    {
        for (var i = 0; i < times; i++)
        {
            // A frame follows each purchase and not just the last one, so the row has had time to
            // catch up with the new count before it is used again.
            Control(name).AddResearch();
            game.Host.Frame();
        }
    }

    private void OpenPanel() => game.Host.Click(Centre(game.Scene.Find("ResearchButton")!));

    private static Vector2 Centre(GameObject o)
    {
        var r = o.GetComponent<RectTransform>()!.ScreenRect;
        return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
    }

    [Fact]
    public void A_row_shows_title_count_cost_and_whether_it_can_be_bought()
    {
        Assert.Equal("Automatic Harvesting (0)", RowLabel("Automatic Harvesting", "Research Name").Text);
        Assert.Equal("100 Zints", ButtonText("Automatic Harvesting"));
        Assert.True(PurchaseButton("Automatic Harvesting").Interactable);

        // Half a zint short switches the button off, and exactly 100 switches it on again: the
        // balance has to reach the price, not exceed it.
        game.GameManager.zints = 99.5;
        game.Host.Frame();
        Assert.False(PurchaseButton("Automatic Harvesting").Interactable);
        game.GameManager.zints = 100;
        game.Host.Frame();
        Assert.True(PurchaseButton("Automatic Harvesting").Interactable);

        Assert.Equal("120000 Zints", ButtonText("Fiscal Incentives"));
        Assert.False(PurchaseButton("Fiscal Incentives").Interactable);
        Assert.Equal("1.300×10<sup>10</sup> Zints", ButtonText("Hardened Drill Tips"));
    }

    [Fact]
    public void A_purchase_pays_the_shown_cost_including_a_reduction()
    {
        // Set before a frame runs, so that the row already counts the reduction when the first
        // purchase is made.
        game.GameManager.globalAddition["ResearchCost"] = -0.25f;
        game.GameManager.zints = 10000;
        game.Host.Frame();
        Buy("Automatic Harvesting", 2);
        // 100 (the floor), then 520 × 0.75 = 390.
        Assert.Equal(10000 - 100 - 390, game.GameManager.zints, 6);
        Assert.Equal("Automatic Harvesting (2)", RowLabel("Automatic Harvesting", "Research Name").Text);
        // The third price is 2704 × 0.75 = 2028.
        Assert.Equal("2028 Zints", ButtonText("Automatic Harvesting"));
    }

    [Fact]
    public void Drone_and_settler_research_create_them()
    {
        Buy("Automatic Harvesting", 2);
        Assert.Equal(2, game.GameManager.droneScripts.Count);
        Assert.All(game.GameManager.droneScripts, d => Assert.Equal(Settlers.DroneHeight, d.Transform.Position.Y));

        Buy("More Settlers");
        var settler = game.Scene.FindComponents<Astronaut>().Single();
        Assert.Equal(1.05f, game.GameManager.globalMultiplier["ZintProd"]);
        // Turns the settler's position in the world back into grid indexes, to check that it
        // appeared within a block of ten by ten squares.
        var square = game.Grid.FindGridCoords(settler.Transform.Position);
        Assert.InRange(square[0], 21, 30);
        Assert.InRange(square[1], 21, 30);
    }

    [Fact]
    public void Modifier_research_appends_its_string_to_the_right_list()
    {
        Buy("Larger Drone Hold", 2);
        Buy("Improved Boosters");
        Buy("Better Batteries");
        Buy("Deep Learning");
        // Repeated purchases add the same string again instead of merging, and the list keeps the
        // order of purchase. Entries for time away from the game go to the offline list only.
        Assert.Equal(["DroneHold×1.5", "DroneHold×1.5", "DroneSpeed+0.25"], game.GameManager.droneModifiers);
        Assert.Equal(["DroneBattery+300", "DroneOfflineEfficiency+0.01"], game.GameManager.offlineModifiers);
        Assert.Equal("×150% to drone carry capacity (currently 4.50×10<sup>2</sup>)", RowLabel("Larger Drone Hold", "Research Description").Text);
        Assert.Equal("+1% to efficiency while away from the game (currently 26%)", RowLabel("Deep Learning", "Research Description").Text);
    }

    [Fact]
    public void Table_research_changes_the_settlement_modifiers()
    {
        Buy("Refrigeration", 3);
        Buy("Improved Hydroponics", 2);
        Buy("Good Publicity");
        var gm = game.GameManager;
        // Three purchases add 20 seconds each, and the lifetime is its base of 20 plus those 60.
        Assert.Equal(60f, gm.globalAddition["ZintLifetime"]);
        Assert.Equal(80f, gm.zintLifetime);
        Assert.Equal("+20 seconds to zint lifetime (currently 80 seconds)", RowLabel("Refrigeration", "Research Description").Text);
        // Multipliers compound, so two purchases give 1.1 × 1.1 and not 1.2. The expected value is
        // a float product as well, because the comparison has no tolerance. Factory stays at 1,
        // which shows that only the item's own entry is touched.
        Assert.Equal(1.1f * 1.1f, gm.globalMultiplier["Farm"]);
        Assert.Equal(1f, gm.globalMultiplier["Factory"]);
        Assert.Equal(0.1f, gm.perMonumentAddition);
        Assert.Empty(gm.droneModifiers);
        Assert.Empty(gm.offlineModifiers);
    }

    [Fact]
    public void The_central_base_upgrade_widens_the_area_and_reads_MAX_after_the_fourth()
    {
        // The upgrades below are bought by real clicks, and those reach the button only while the
        // panel is open.
        OpenPanel();
        Assert.True(game.GameManager.menuMode);
        var button = PurchaseButton("Upgrade Central Base").GameObject;
        for (var i = 1; i <= 4; i++)
        {
            game.Host.Click(Centre(button));
            Assert.Equal(i, game.GameManager.centralBaseLevel);
            Assert.Equal(MathF.Pow(10f, i), game.GameManager.globalMultiplier["CentralBase"]);
        }
        game.Host.Frame();
        Assert.Equal("MAX", ButtonText("Upgrade Central Base"));
        Assert.False(PurchaseButton("Upgrade Central Base").Interactable);
        // A null entry is a free square. This one lies close to the corner of the grid, so the
        // usable area has grown out that far.
        Assert.Null(game.Grid.gridOccupancy[1, 1]);

        // A fifth press does nothing: the button is off.
        game.Host.Click(Centre(button));
        Assert.Equal(4, game.GameManager.researchPurchaceCount["Upgrade Central Base"]);
        Assert.Equal(4, game.GameManager.centralBaseLevel);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(960, 540)]
    public void The_open_panel_leaves_the_balance_and_its_own_button_in_sight(int width, int height)
    {
        // Session and scene each hold a screen size, so both are set to the same value before the
        // layout runs.
        game.Host.Session.ScreenSize = new Vector2(width, height);
        game.Host.Scene.ScreenSize = new Vector2(width, height);
        game.Host.Frame(); // the layout follows the new size
        OpenPanel();
        game.Host.Frame();
        Assert.True(game.GameManager.menuMode);
        UiRect Rect(string name) => game.Scene.Find(name)!.GetComponent<RectTransform>()!.ScreenRect;
        var panel = Rect("ResearchPanel");
        Assert.True(panel.Height > height / 2f);
        Assert.True(panel.Y + panel.Height <= Rect("ZintCounter").Y, "the panel covers the balance");
        // Being clear of the button along one axis is enough for the two not to overlap.
        Assert.True(panel.X + panel.Width <= Rect("ResearchButton").X || panel.Y + panel.Height <= Rect("ResearchButton").Y);
        Assert.True(panel.Y >= 0 && panel.Y + panel.Height <= height);
    }

    [Fact]
    public void Each_wheel_notch_moves_the_list_by_one_row_and_stops_at_the_ends()
    {
        OpenPanel();
        float RowTop(string name) => game.Scene.Find(name)!.GetComponent<RectTransform>()!.ScreenRect.Y;
        var first = ResearchCatalogue.Names[0];
        var top = RowTop(first);

        // The pointer is moved over the list before the wheel turns, so that the notch is meant
        // for the list.
        game.Host.Input.MoveTo(Centre(game.Scene.Find("ResearchScroll")!));
        game.Host.Input.Scroll(-1f);
        game.Host.Frame();
        // The second row now stands exactly where the first one was, so a notch equals the height
        // of a row with its spacing.
        Assert.Equal(top, RowTop(ResearchCatalogue.Names[1]), 2);

        // Back up past the first row: the list stops with the first row where it started.
        game.Host.Input.Scroll(3f);
        game.Host.Frame();
        Assert.Equal(top, RowTop(first), 2);
    }

    [Fact]
    public void The_panel_holds_world_input_while_open()
    {
        var canvas = game.Scene.Find("ResearchCanvas")!.GetComponent<Canvas>()!;
        // The panel is shown and hidden through its canvas, and menuMode has to follow it both
        // ways: left on after closing, it would keep input from the world.
        Assert.False(canvas.Enabled);
        OpenPanel();
        Assert.True(canvas.Enabled);
        Assert.True(game.GameManager.menuMode);
        game.Host.Click(Centre(game.Scene.Find("CloseButton")!));
        Assert.False(canvas.Enabled);
        Assert.False(game.GameManager.menuMode);
    }
}
