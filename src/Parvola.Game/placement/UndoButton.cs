using System.Collections;
using Parvola.Game.Buildings;
using Parvola.Game.Core;
using Parvola.Platform;

namespace Parvola.Game.Placement;

/// <summary>
/// Takes back the most recent purchase of a building: its squares are freed, its settlement-wide
/// effects reverted, its price refunded, and it shrinks away (or goes at once with reduced
/// effects). Only the last placed building can be taken back, and only until the player harvests
/// it by hand or places another. The button is usable exactly while there is something to take
/// back; Ctrl+Z does the same while no panel is open and nothing is being dragged.
/// </summary>
public sealed class UndoButton : Component
{
    public const string ShrinkTrigger = "Shrink";
    public const string ShrinkState = "Shrink";

    public GameManager gameManager = null!;
    public PlacementGrid grid = null!;
    public BuildingActions? buildingScript;
    public Button button = null!;
    public bool undoAble;

    /// <summary>Whether a panel that holds the game still is open (then Ctrl+Z does nothing); none when not given.</summary>
    public Func<bool>? panelOpen;

    protected override void Start()
    {
        grid = Scene.Find("Placement Grid")!.GetComponent<PlacementGrid>()!;
        gameManager = Scene.Find("Game Manager")!.GetComponent<GameManager>()!;
        button = GetComponent<Button>()!;
    }

    protected override void Update()
    {
        undoAble = gameManager.lastPlacedBuilding != null;
        button.Interactable = undoAble;
        if (GetComponent<Image>() is { } image) image.Color = undoAble ? button.Colors.NormalColor : button.Colors.DisabledColor;

        if (undoAble && UndoKeysPressed() && !gameManager.menuMode && !gameManager.placingMode && panelOpen?.Invoke() != true) Undo();
    }

    private bool UndoKeysPressed() =>
        Input.GetKeyDown(Key.Z) && (Input.GetKey(Key.LeftControl) || Input.GetKey(Key.RightControl));

    /// <summary>
    /// Takes back the last placed building, in this order: its squares freed; its count, its place
    /// in the settlement's lists and its effects on the tables reverted; the refund, worked out from
    /// the reverted tables; then the building removed. With nothing to take back it does nothing, so
    /// a second undo in the same frame, or one while the building still shrinks, changes nothing.
    /// </summary>
    public void Undo()
    {
        var building = gameManager.lastPlacedBuilding;
        if (building == null || building.IsDestroyed) return;
        buildingScript = building.GetComponent<BuildingActions>();
        if (buildingScript == null || !gameManager.placedBuildings.Contains(building))
        {
            // Not a building of the settlement (it never registered): there is nothing to give back.
            gameManager.ForgetLastPlacement(building);
            return;
        }
        var squares = gameManager.lastPlacedOccupiedSquares;
        if (squares != null)
        {
            foreach (var square in squares) grid.gridOccupancy[square[0], square[1]] = null;
        }

        var tag = buildingScript.Tag;
        gameManager.UnregisterBuilding(buildingScript);
        gameManager.Refund(Refund(tag, gameManager.buildingCounts[tag], gameManager.globalAddition["BuildingCost"]));
        ShrinkBuilding(building);
    }

    /// <summary>
    /// What taking back a building of a type gives back when <paramref name="count"/> others of it
    /// stand and the building cost factor is <paramref name="buildingCostAddition"/>: the unrounded
    /// grown price scaled by the factor, never less than the type's first price.
    /// </summary>
    public static double Refund(string tag, int count, float buildingCostAddition)
    {
        var properties = BuildingActions.propertyDict[tag];
        var refund = properties.zintCost * Math.Pow(properties.costIncRate, count) * (double)(1f + buildingCostAddition);
        return refund > properties.zintCost ? refund : properties.zintCost;
    }

    /// <summary>Removes a taken-back building from the scene: at once with reduced effects, otherwise after it has shrunk away.</summary>
    public void ShrinkBuilding(GameObject building)
    {
        var animator = building.GetComponent<Animator>();
        if (gameManager.performanceModeOn || animator == null || !animator.HasState(ShrinkState))
        {
            Scene.Destroy(building);
        }
        else
        {
            animator.SetTrigger(ShrinkTrigger);
            StartRoutine(DestroyAfterShrink(building, animator));
        }
        if (gameManager.lastPlacedBuilding == building) gameManager.ForgetLastPlacement(building);
    }

    /// <summary>
    /// Destroys the building once its shrink has played to the end. The animator takes up the
    /// trigger when it next runs, so the wait is for the shrinking state to reach its end, checked
    /// from the frame of the undo on; a building whose animator has stopped goes at once.
    /// </summary>
    public IEnumerator DestroyAfterShrink(GameObject building, Animator animator)
    {
        while (!building.IsDestroyed)
        {
            if (!animator.IsActiveAndEnabled || (animator.IsInState(ShrinkState) && animator.NormalizedTime >= 1f)) break;
            yield return null;
        }
        Scene.Destroy(building);
    }
}
