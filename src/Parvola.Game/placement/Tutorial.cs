using Parvola.Game.Core;
using Parvola.Platform;

namespace Parvola.Game.Placement;

/// <summary>
/// A new game's first steps, one hint at a time: collect the central base's zints, buy and place a
/// first building, then look around. The camera is held still while the tutorial runs; it is freed
/// (the tutorial mode ends) when the last step asks the player to move it, or at once by Skip.
/// </summary>
public sealed class Tutorial : Component
{
    public static readonly string[] StepTexts =
    [
        "Tap the zints floating over the central base to collect them.",
        "Press the Home button in the bar below and drag it onto the ground next to the base.",
        "Drag the ground to look around and scroll to zoom. Have fun building!",
    ];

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
        if (index == StepTexts.Length - 1)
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
            case 2 when CameraMoved():
                finished = true;
                Invoke(Hide, lastHintSeconds);
                break;
        }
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
