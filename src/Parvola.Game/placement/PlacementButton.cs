using Parvola.Platform;

namespace Parvola.Game.Placement;

/// <summary>
/// The button of an ordinary building type in the bottom bar: press and drag up to buy one, click
/// to read its description. It greys out, and will not start a placement, while the next building
/// of its type costs more than the balance.
/// </summary>
public sealed class PlacementButton : PlacementButtonBase
{
    protected override void UpdateAppearance()
    {
        if (spawnTemplate == null) return;
        // Usable exactly when the balance covers what the placement will charge.
        var affordable = gameManager.BuildingPrice(spawnTemplate.Tag) <= gameManager.zints;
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
