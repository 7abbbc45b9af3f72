using Parvola.Platform;

namespace Parvola.Game.Placement;

/// <summary>
/// The button of an ordinary building type in the bottom bar: press and drag up to buy one, click
/// to read its description. It greys out, and will not start a placement, while the next building
/// of its type costs more than the balance.
/// </summary>
public sealed class PlacementButton : PlacementButtonBase
{
    /// <summary>
    /// The price before rounding: the first price grown by the count already standing, scaled by the
    /// building cost factor, never below the first price. A balance exactly equal to it is enough.
    /// </summary>
    public double UnroundedPrice()
    {
        var tag = spawnTemplate!.Tag;
        var properties = templateBuildingProperties[tag];
        var n = gameManager.buildingCounts[tag];
        var factor = 1f + gameManager.globalAddition["BuildingCost"];
        double price = properties.zintCost * Math.Pow(properties.costIncRate, n) * factor;
        if (!(price > properties.zintCost)) price = properties.zintCost;
        return price;
    }

    protected override void UpdateAppearance()
    {
        if (spawnTemplate == null) return;
        var affordable = UnroundedPrice() <= gameManager.zints;
        Show(affordable ? button.Colors.NormalColor : button.Colors.DisabledColor, affordable);
    }

    public override void DisplayStats()
    {
        var ownTag = Tag;
        if (PanelActive && gameManager.descriptionPanelBuilding == ownTag) StartPanelRoutine(LowerInfoPanel());
        else if (!PanelActive) StartPanelRoutine(RaiseInfoPanel());
        gameManager.descriptionPanelBuilding = ownTag;
    }
}
