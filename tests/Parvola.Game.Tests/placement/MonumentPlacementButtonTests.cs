/*
 * Checks how a monument's bar button follows the game's lifetime harvest total and what pressing
 * or clicking it then does. Each test sets state on the game manager, runs a frame so that the
 * button can react, and then reads the icon colour, trigger, tick and description panel. Placement
 * goes through the same press, drag and release that a player makes.
 */
using System.Numerics;
using Parvola.Game.Placement;
using Parvola.Game.SceneConfig;
using Parvola.Platform;

namespace Parvola.Game.Tests.Placement;

public sealed class MonumentPlacementButtonTests : IDisposable
{
    private readonly PlacementFixture f = new();

    /// <summary>
    /// xUnit builds a new instance for each test case, so each one starts with a new scene and the
    /// monuments tab already showing.
    /// </summary>
    public MonumentPlacementButtonTests() => f.ShowMonuments();

    public void Dispose() => f.Dispose();

    private GameObject Panel => f.Scene.FindIncludingInactive("DescriptionPanel")!;

    private GameObject Tick(string tag) => f.ButtonObject(tag).Transform.Find("Tick")!.GameObject;

    public enum Look { Black, Disabled, Normal }

    [Theory]
    [InlineData("Statue", 0.49, Look.Black, false, false)]
    [InlineData("Statue", 0.5, Look.Disabled, false, true)]
    [InlineData("Statue", 0.99, Look.Disabled, false, true)]
    [InlineData("Statue", 1.0, Look.Normal, true, true)]
    [InlineData("BroadcastTower", 0.49, Look.Black, false, false)]
    [InlineData("BroadcastTower", 0.5, Look.Disabled, false, true)]
    [InlineData("BroadcastTower", 1.0, Look.Normal, true, true)]
    public void TheLockStateFollowsTheLifetimeTotal(string tag, double fraction, Look look, bool placeable, bool describable)
    {
        // The threshold comes from the building's own properties, so the fractions hold for both
        // monuments. Both limits are inclusive: exactly 0.5 makes the button describable and
        // exactly 1.0 makes it placeable.
        var threshold = (double)Parvola.Game.Buildings.BuildingActions.propertyDict[tag].zintUnlockThreashold;
        f.GameManager.totalHarvestedZints = threshold * fraction;
        f.Host.Frame();

        var expected = look switch
        {
            Look.Black => Color.Black,
            Look.Disabled => BuildingBars.ButtonColours.DisabledColor,
            _ => BuildingBars.ButtonColours.NormalColor,
        };
        Assert.Equal(expected, f.Icon(tag).Color);
        Assert.Equal(placeable, f.TriggerOn(tag));
        Assert.False(Tick(tag).ActiveSelf);

        // The click is checked apart from the trigger: at 0.5 the trigger is off, yet the click
        // still opens the panel.
        f.Host.Click(f.ButtonCentre(tag));
        Assert.Equal(describable, Panel.ActiveSelf);
        Assert.Equal(describable ? tag : "", f.GameManager.descriptionPanelBuilding);
    }

    [Fact]
    public void APlacedMonumentShowsBlackWithTheTickAndSellsNoMore()
    {
        f.GameManager.IncreaseCentralBaseLevel();
        f.GameManager.totalHarvestedZints = 1e5;
        f.Host.Frame();
        Assert.True(f.TriggerOn("Statue"));

        f.PressAndDragTo("Statue", new Vector3(6.2f, 0f, 6.3f));
        f.Host.Release();
        f.Host.Frames(2);

        Assert.Equal(["Statue"], f.GameManager.placedMonuments);
        Assert.Equal(Color.Black, f.Icon("Statue").Color);
        Assert.False(f.TriggerOn("Statue"));
        Assert.True(Tick("Statue").ActiveSelf);

        // The second drag aims at another spot, so the first statue's squares cannot be what stops
        // it.
        f.PressAndDragTo("Statue", new Vector3(-7f, 0f, -7f));
        f.Host.Release();
        f.Host.Frames(2);
        Assert.Single(f.Buildings("Statue"));
    }

    [Fact]
    public void AMonumentButtonClosesItsOwnDescriptionAndTakesOverAnother()
    {
        f.GameManager.totalHarvestedZints = 1e7;
        f.Host.Frame();
        f.Host.Click(f.ButtonCentre("Statue"));
        // Lets the opening wipe finish, so the full fill asserted below shows that switching
        // buildings does not restart it.
        f.Host.Advance(0.6);
        f.Host.Click(f.ButtonCentre("BroadcastTower"));
        Assert.Equal("BroadcastTower", f.GameManager.descriptionPanelBuilding);
        Assert.Equal(1f, Panel.GetComponent<Image>()!.FillAmount);
        f.Host.Click(f.ButtonCentre("BroadcastTower"));
        f.Host.Advance(0.6);
        Assert.False(Panel.ActiveSelf);
    }
}
