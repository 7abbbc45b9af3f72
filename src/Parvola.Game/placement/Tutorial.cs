using Parvola.Game.Core;
using Parvola.Platform;

namespace Parvola.Game.Placement;

/// <summary>
/// A new game's first steps, one hint at a time: collect the central base's zints, buy and place a
/// first building, look around, then buy a first drone in Research (without drones most of what
/// the buildings make expires unseen). The camera is held still until the step that asks the
/// player to move it (the tutorial mode ends there), or until Skip, which ends everything at once.
/// The drone step is passed over when a drone has already been bought.
/// </summary>
public sealed class Tutorial : Component
{
    public static readonly string[] StepTexts =
    [
        "Tap the zints floating over the central base to collect them.",
        "Press the Home button in the bar below and drag it onto the ground next to the base.",
        "Drag the ground to look around and scroll to zoom.",
        "Zints expire if nobody collects them. Open Research at the top right \u2192 and buy Automatic Harvesting: a drone collects them for you.",
    ];

    /// <summary>The step that frees the camera.</summary>
    public const int LookAroundStep = 2;

    public const string DroneResearch = "Automatic Harvesting";

    /// <summary>Seconds the last hint stays after the camera has moved.</summary>
    public float lastHintSeconds = 2f;

    public GameManager gameManager = null!;
    public TextLabel hint = null!;
    public int step;

    private Camera? viewCamera;
    private System.Numerics.Vector3 cameraStart;
    private float fieldOfViewStart;
    private bool finished;

    public bool Finished => finished;

    protected override void Start()
    {
        FindGameManager();
        hint = Transform.Find("Hint")!.GameObject.GetComponent<TextLabel>()!;
        viewCamera = Scene.MainCamera;
        Show(0);
    }

    private void Show(int index)
    {
        step = index;
        hint.Text = StepTexts[index];
        if (index == LookAroundStep)
        {
            EndTutorialMode();
            if (viewCamera != null)
            {
                cameraStart = viewCamera.Transform.Position;
                fieldOfViewStart = viewCamera.FieldOfView;
            }
        }
    }

    protected override void Update()
    {
        if (finished) return;
        switch (step)
        {
            case 0 when gameManager.totalHarvestedZints > 0:
                Show(1);
                break;
            case 1 when gameManager.lastPlacedBuilding != null:
                Show(2);
                break;
            case LookAroundStep when CameraMoved():
                if (HasDrone()) Finish();
                else Show(LookAroundStep + 1);
                break;
            case LookAroundStep + 1 when HasDrone():
                Finish();
                break;
        }
    }

    private bool HasDrone() => gameManager.researchPurchaceCount.GetValueOrDefault(DroneResearch) > 0;

    private void Finish()
    {
        finished = true;
        Invoke(Hide, lastHintSeconds);
    }

    private bool CameraMoved() =>
        viewCamera != null && (viewCamera.Transform.Position != cameraStart || viewCamera.FieldOfView != fieldOfViewStart);

    /// <summary>Bound to the Skip button: the tutorial ends here and the camera is free.</summary>
    public void Skip()
    {
        finished = true;
        EndTutorialMode();
        Hide();
    }

    private void FindGameManager() => gameManager ??= Scene.Find("Game Manager")!.GetComponent<GameManager>()!;

    private void EndTutorialMode()
    {
        FindGameManager();
        if (gameManager.tutorialMode) gameManager.ToggleTutorialMode();
    }

    private void Hide() => GameObject.SetActive(false);
}
