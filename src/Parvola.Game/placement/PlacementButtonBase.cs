using System.Collections;
using System.Numerics;
using Parvola.Game.Buildings;
using Parvola.Game.Core;
using Parvola.Platform;

namespace Parvola.Game.Placement;

/// <summary>
/// What a building button and a monument button have in common: the press that makes the button
/// the pressed one, the drag that creates a building from the template and carries it across the
/// ground, the release that hands it over or cancels it, and the wipe of the description panel.
/// The button's own object is tagged with the building tag it sells.
/// The building is in the world only while the pointer shows the world: inside the window,
/// strictly above the line between world and bars, and over no part of the interface (a panel,
/// the top bar). Anywhere else it hides, and letting go there cancels. Every release ends the
/// placement, and so does a press on another button, a button found up without its release, and
/// the window being minimised. While the pointer is in the bar, the press drags the bar with it.
/// </summary>
public abstract class PlacementButtonBase : Component
{
    /// <summary>Seconds the description panel takes to wipe open or closed.</summary>
    public const float PanelWipeSeconds = 0.5f;

    public Prefab? spawnTemplate;
    public GameObject? statsDescription;
    public bool placing;
    public GameObject? placeBuilding;
    public GameManager gameManager = null!;
    public PlacementGrid grid = null!;
    public ScrollView? scrollBarRect;
    public BuildingPropertyMap templateBuildingProperties = null!;
    public Button button = null!;

    /// <summary>Forwards the press that starts a placement; switched off while the button may not sell.</summary>
    public EventTrigger eventTrigger = null!;

    private Routine? panelRoutine;
    private bool holdingBar;

    // A button under the hidden bar has not started yet, and has no game manager to ask.
    protected bool IsPressed => gameManager != null && gameManager.buttonPressed == GameObject;

    protected override void Start()
    {
        gameManager = Scene.Find("Game Manager")!.GetComponent<GameManager>()!;
        grid = Scene.Find("Placement Grid")!.GetComponent<PlacementGrid>()!;
        scrollBarRect = GetComponentInParent<ScrollView>();
        button = GetComponent<Button>()!;
        eventTrigger = GetComponent<EventTrigger>()!;
        templateBuildingProperties = BuildingActions.propertyDict;
    }

    /// <summary>The pointer went down on the button: it becomes the pressed one and the camera stops listening.</summary>
    public void ButtonDown()
    {
        // Nothing is sold from under an open menu.
        if (gameManager.menuMode) return;
        // Asleep between presses, the button follows the placement from now on.
        Dormant = false;
        // A placement still under way (its release was never seen) ends here, whichever button it is.
        gameManager.buttonPressed?.GetComponent<PlacementButtonBase>()?.CancelPlacement();
        gameManager.BeginPlacement(GameObject);
        // A press on the bar stops its glide, as a press between its buttons does.
        if (scrollBarRect != null) scrollBarRect.Velocity = Vector2.Zero;
    }

    /// <summary>Starts the drag: a new building where the pointer meets the scene, turned the way the camera faces.</summary>
    public void PlaceBuilding()
    {
        if (!IsPressed || spawnTemplate == null) return;
        if (placeBuilding != null && !placeBuilding.IsDestroyed) Scene.Destroy(placeBuilding);
        placeBuilding = null;
        placing = true;
        var camera = Scene.MainCamera;
        if (camera == null) return;
        var ray = camera.ScreenPointToRay(Input.PointerPosition);
        if (!Scene.Physics.Raycast(ray, out var hit)) return;
        var template = spawnTemplate.EulerAngles;
        var heading = camera.Transform.EulerAngles.Y;
        placeBuilding = Scene.Instantiate(spawnTemplate, hit.Point, MathEx.Euler(template.X, template.Y + heading, template.Z));
    }

    /// <summary>Throws away the building being dragged.</summary>
    public void DestroyBuilding()
    {
        if (!IsPressed) return;
        placing = false;
        if (placeBuilding != null) Scene.Destroy(placeBuilding);
        placeBuilding = null;
    }

    /// <summary>Ends this button's placement without placing anything: the dragged building goes, the modes clear.</summary>
    public void CancelPlacement()
    {
        LetGoOfBar(glide: false);
        if (!IsPressed) return;
        DestroyBuilding();
        gameManager.EndPlacement();
    }

    protected override void Update()
    {
        PlacementStep();
        UpdateAppearance();
    }

    /// <summary>Minimised mid-drag, the player is gone: the placement is cancelled, whatever the button does meanwhile.</summary>
    protected override void OnApplicationPause(bool paused)
    {
        if (paused) CancelPlacement();
    }

    private void PlacementStep()
    {
        if (!IsPressed) return;
        var input = Input;
        var pointer = input.PointerPosition;
        var building = placeBuilding != null && !placeBuilding.IsDestroyed ? placeBuilding : null;
        var inWorld = PointerShowsWorld(input);
        var inBar = !inWorld && pointer.Y <= gameManager.screenSplit;
        // Up without its release seen (let go while the window had lost it): the drag ends too.
        var ended = input.PrimaryReleased || !input.PrimaryHeld;

        if (building != null && building.ActiveSelf != inWorld) building.SetActive(inWorld);
        // The frame of the release follows the pointer too: the building lands where it was let
        // go, even when the last move came in the same frame.
        if (placing && inWorld && (input.PrimaryHeld || input.PrimaryReleased) && building != null) FollowPointer(building, pointer);

        if (placing && inBar) DragBar(pointer);
        else LetGoOfBar(glide: false);

        if (!ended) return;
        // Let go in the bar, the bar glides on as after any sweep of it.
        LetGoOfBar(glide: true);
        var actions = building?.GetComponent<BuildingActions>();
        if (placing && input.PrimaryReleased && inWorld && actions != null && HasFootprint(actions) && actions.CurrentOccupancyAllowed())
        {
            actions.firstPlacementFrame = true;
            gameManager.EndPlacement();
            placing = false;
            placeBuilding = null;
        }
        else
        {
            CancelPlacement();
        }
    }

    /// <summary>
    /// The pointer shows the world: inside the window, strictly above the line between world and
    /// bars, and over no part of the interface. On the line itself it is not in the world.
    /// </summary>
    private bool PointerShowsWorld(InputState input)
    {
        var p = input.PointerPosition;
        var screen = Scene.ScreenSize;
        return p.Y > gameManager.screenSplit && p.Y < screen.Y && p.X >= 0f && p.X < screen.X && !input.PointerOverInterface;
    }

    /// <summary>
    /// While the pressed pointer is in the bar, the bar follows it sideways, as under a sweep that
    /// starts between its buttons: from the moment the press has become a drag, or from where
    /// the pointer comes back into the bar, never with the way it went outside.
    /// </summary>
    private void DragBar(Vector2 pointer)
    {
        if (scrollBarRect == null || !scrollBarRect.IsActiveAndEnabled) return;
        if (holdingBar)
        {
            scrollBarRect.DragTo(pointer);
            return;
        }
        if (!Interface.Dragging) return;
        scrollBarRect.BeginDragAt(pointer);
        holdingBar = true;
    }

    private void LetGoOfBar(bool glide)
    {
        if (!holdingBar) return;
        holdingBar = false;
        scrollBarRect?.EndDrag(glide);
    }

    private InterfaceSystem Interface => InterfaceSystem.Of(Scene);

    /// <summary>
    /// A building that has not had its first frame yet has not read its footprint; letting go at
    /// that instant cancels rather than handing over a building whose squares were never tested.
    /// </summary>
    private static bool HasFootprint(BuildingActions actions) => actions.zeroWidth > 0f && actions.zeroHeight > 0f;

    private void FollowPointer(GameObject building, Vector2 pointer)
    {
        var camera = Scene.MainCamera;
        if (camera == null) return;
        var actions = building.GetComponent<BuildingActions>();
        if (actions == null) return;
        // Before its first frame the building has not read its footprint; the catalogue has the same one.
        var width = actions.zeroWidth;
        var height = actions.zeroHeight;
        var heading = actions.yEuler;
        if (!HasFootprint(actions))
        {
            var size = templateBuildingProperties[building.Tag].zeroDimentions;
            width = size[0];
            height = size[1];
            heading = building.Transform.EulerAngles.Y;
        }
        var hits = Scene.Physics.RaycastAll(camera.ScreenPointToRay(pointer));
        foreach (var hit in hits)
        {
            if (!hit.GameObject.CompareTag("Ground")) continue;
            building.Transform.Position = grid.CornerSnappedToGrid(new Vector3(hit.Point.X, 0f, hit.Point.Z), width, height, heading);
        }
    }

    /// <summary>Colours the button and switches its trigger by what the player may do with it now.</summary>
    protected abstract void UpdateAppearance();

    /// <summary>Tints the button and lets its presses through, or not.</summary>
    protected void Show(Color tint, bool sells)
    {
        if (button.TargetGraphic is { } image) image.Color = tint;
        eventTrigger.Enabled = sells;
    }

    /// <summary>Raises, switches or lowers the description panel for this button's type.</summary>
    public abstract void DisplayStats();

    protected void StartPanelRoutine(IEnumerator routine)
    {
        // A second click while the wipe is still running takes over from it instead of fighting it.
        panelRoutine?.Stop();
        panelRoutine = StartRoutine(routine);
    }

    protected bool PanelActive => statsDescription != null && statsDescription.ActiveSelf;

    /// <summary>Shows the panel and wipes it open over half a second.</summary>
    public IEnumerator RaiseInfoPanel()
    {
        if (statsDescription == null) yield break;
        var image = statsDescription.GetComponent<Image>()!;
        var t = 0f;
        statsDescription.SetActive(true);
        image.FillAmount = 2f * t;
        yield return null;
        while (true)
        {
            t += Time.DeltaTime;
            if (t >= PanelWipeSeconds) break;
            image.FillAmount = 2f * t;
            yield return null;
        }
        image.FillAmount = 1f;
    }

    /// <summary>Wipes the panel closed over half a second, then hides it.</summary>
    public IEnumerator LowerInfoPanel()
    {
        if (statsDescription == null) yield break;
        var image = statsDescription.GetComponent<Image>()!;
        var t = 0f;
        image.FillAmount = (PanelWipeSeconds - t) * 2f;
        yield return null;
        while (true)
        {
            t += Time.DeltaTime;
            if (t >= PanelWipeSeconds) break;
            image.FillAmount = (PanelWipeSeconds - t) * 2f;
            yield return null;
        }
        image.FillAmount = 0f;
        statsDescription.SetActive(false);
    }
}
