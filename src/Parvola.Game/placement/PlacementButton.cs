using Parvola.Game.Core;
using Parvola.Platform;

namespace Parvola.Game.Placement;

/// <summary>
/// The button of an ordinary building type in the bottom bar: press and drag up to buy one, click
/// to read its description. It greys out, and will not start a placement, while the next building
/// of its type costs more than the balance. Between presses it sleeps until the balance crosses
/// its price or a price may have changed.
/// </summary>
public sealed class PlacementButton : PlacementButtonBase
{
    private BalanceWatch? watch;

    protected override void UpdateAppearance()
    {
        if (spawnTemplate == null) return;
        // Usable exactly when the balance covers what the placement will charge.
        var price = gameManager.BuildingPrice(spawnTemplate.Tag);
        var affordable = price <= gameManager.zints;
        Show(affordable ? button.Colors.NormalColor : button.Colors.DisabledColor, affordable);
        // A press (which wakes the button) starts a placement, followed every frame.
        if (IsPressed) return;
        if (watch == null)
        {
            watch = gameManager.NewBalanceWatch(() => Dormant = false);
            // Its colours come from the button's own, whose setter wakes the button's watchers.
            button.WakeWith(this);
        }
        if (gameManager.SleepUntilBalanceCrosses(watch, price)) Dormant = true;
    }

    protected override void OnDestroy()
    {
        if (watch != null) gameManager.DropBalanceWatch(watch);
    }

    public override void DisplayStats()
    {
        var ownTag = Tag;
        if (PanelActive && gameManager.descriptionPanelBuilding == ownTag) StartPanelRoutine(LowerInfoPanel());
        else if (!PanelActive) StartPanelRoutine(RaiseInfoPanel());
        gameManager.ShowDescriptionOf(ownTag);
    }
}
