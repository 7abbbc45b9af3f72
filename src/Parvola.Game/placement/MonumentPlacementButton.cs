using Parvola.Platform;

namespace Parvola.Game.Placement;

/// <summary>
/// The button of a monument: black and silent below half of its unlock total, greyed between half
/// and the full total (its description can be read), usable from the full total on, and black with
/// a tick once the monument stands, since each monument stands only once.
/// </summary>
public sealed class MonumentPlacementButton : PlacementButtonBase
{
    public GameObject? tick;

    protected override void Start()
    {
        base.Start();
        tick = Transform.Find("Tick")?.GameObject;
    }

    private float Threshold => templateBuildingProperties[Tag].zintUnlockThreashold;

    protected override void UpdateAppearance()
    {
        var tag = Tag;
        if (gameManager.placedMonuments.Contains(tag))
        {
            Show(Color.Black, false);
            tick?.SetActive(true);
            return;
        }

        tick?.SetActive(false);
        var threshold = Threshold;
        var half = threshold * 0.5f;
        var total = gameManager.totalHarvestedZints;
        if (total < half) Show(Color.Black, false);
        else if (total < threshold) Show(button.Colors.DisabledColor, false);
        else Show(button.Colors.NormalColor, true);
    }

    public override void DisplayStats()
    {
        var ownTag = Tag;
        var half = Threshold * 0.5f;
        var revealed = gameManager.totalHarvestedZints >= half;
        if (!PanelActive && revealed)
        {
            StartPanelRoutine(RaiseInfoPanel());
            gameManager.ShowDescriptionOf(ownTag);
        }
        else if (gameManager.descriptionPanelBuilding == ownTag)
        {
            StartPanelRoutine(LowerInfoPanel());
        }
        else if (revealed)
        {
            gameManager.ShowDescriptionOf(ownTag);
        }
    }
}
