/*
 * Pins down BuildingActions.Price by itself, then checks that setting buildings down in a TestGame
 * takes the same amounts from zints. The price grows by a fixed ratio for each building of that
 * tag already counted and is rounded. It is then scaled by 1 plus the cost factor and held at or
 * above the first price.
 */
using Parvola.Game.Buildings;

namespace Parvola.Game.Tests;

public class PriceTests
{
    /// <summary>
    /// Home grows by 1.3 and Factory by 6.2, so the fourth Home costs 100 * 1.3^3 = 219.7, rounded
    /// to 220.
    /// </summary>
    [Theory]
    [InlineData("Home", 0, 100)]
    [InlineData("Home", 1, 130)]
    [InlineData("Home", 2, 169)]
    [InlineData("Home", 3, 220)]
    [InlineData("Home", 4, 286)]
    [InlineData("Factory", 0, 500)]
    [InlineData("Factory", 1, 3100)]
    [InlineData("Factory", 2, 19220)]
    [InlineData("Factory", 3, 119164)]
    [InlineData("Church", 0, 25000)]
    [InlineData("Church", 1, 250000)]
    [InlineData("Church", 2, 2500000)]
    [InlineData("CentralBase", 0, 0)]
    [InlineData("Statue", 0, 0)]
    public void Price_grows_with_the_count_and_rounds_to_whole_zints(string tag, int count, double expected)
    {
        Assert.Equal(expected, BuildingActions.Price(tag, count, 0f));
    }

    [Fact]
    public void Cost_factor_scales_the_rounded_price_without_rounding_again()
    {
        var price = BuildingActions.Price("Factory", 1, -0.02f);
        Assert.Equal(3100.0 * (double)0.98f, price);
        Assert.Equal(3038.00006, price, 4);
    }

    /// <summary>
    /// 130 * 0.5 = 65 is lifted to 100, and 500 * 0.98 = 490 back to 500.
    /// </summary>
    [Theory]
    [InlineData("Home", 1, -0.5f, 100)]
    [InlineData("Factory", 1, -0.9f, 500)]
    [InlineData("Factory", 0, -0.02f, 500)]
    public void Price_never_falls_below_the_first_price(string tag, int count, float factor, double expected)
    {
        Assert.Equal(expected, BuildingActions.Price(tag, count, factor));
    }

    [Fact]
    public void Placement_charges_the_price_of_the_current_count_and_cost_factor()
    {
        using var game = new TestGame(zints: 1e7, centralBaseLevel: 1);
        var gm = game.GameManager;
        game.Place("Factory", 16, 16);
        Assert.Equal(1e7 - 500, gm.zints);
        game.Place("MarketHall", 30, 16);
        Assert.Equal(1e7 - 500 - 250000, gm.zints);
        Assert.Equal(-0.02f, gm.globalAddition["BuildingCost"]);
        var before = gm.zints;
        // The count is still 1 when this one is charged and reaches 2 afterwards.
        game.Place("Factory", 16, 30);
        Assert.Equal(before - 3100.0 * (double)0.98f, gm.zints, 6);
        Assert.Equal(2, gm.buildingCounts["Factory"]);
    }
}
