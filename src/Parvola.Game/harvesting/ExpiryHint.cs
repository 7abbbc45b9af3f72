using Parvola.Game.Buildings;
using Parvola.Game.Core;
using Parvola.Platform;

namespace Parvola.Game.Harvesting;

/// <summary>
/// The first time a pickup's number turns red (its building has started to lose its oldest
/// zints), a short note says what that means and what to do about it. It shows once: the stored
/// setting "ExpiryHintSeen" remembers it until the game is restarted. It looks once a second, not
/// every frame, and goes quiet for good once it has shown. It waits while a panel (the welcome
/// panel, the menu) or the tutorial has the player's attention, and shows once they have gone.
/// </summary>
public sealed class ExpiryHint : Component
{
    public const string SeenKey = "ExpiryHintSeen";
    public const string Text =
        "A red number means those zints are expiring: the oldest are lost if nobody collects them. " +
        "Tap them, or buy drones in Research to collect them for you.";

    /// <summary>Seconds the note stays unless the player dismisses it first.</summary>
    public float showSeconds = 14f;

    public GameManager gameManager = null!;
    public GameObject hint = null!;

    public bool Showing => hint.ActiveSelf;

    protected override void Start()
    {
        gameManager = Scene.Find("Game Manager")!.GetComponent<GameManager>()!;
        hint = Transform.Find("Hint")!.GameObject;
        hint.SetActive(false);
        if (Scene.Context.Settings.GetInt(SeenKey) != 0) return;
        InvokeRepeating(Look, 1f, 1f);
    }

    private void Look()
    {
        // Never over a panel or the tutorial's own notes: the red number can wait its turn.
        if (gameManager.menuMode || gameManager.tutorialMode) return;
        foreach (var building in gameManager.placedBuildings)
        {
            var actions = building.GetComponent<BuildingActions>();
            if (actions == null || !actions.losingZints || actions.unharverstedZints < 1) continue;
            Show();
            return;
        }
    }

    private void Show()
    {
        CancelInvoke(Look);
        Scene.Context.Settings.SetInt(SeenKey, 1);
        hint.SetActive(true);
        Invoke(Dismiss, showSeconds);
    }

    /// <summary>Bound to the note's button: it goes.</summary>
    public void Dismiss()
    {
        CancelInvoke(Dismiss);
        hint.SetActive(false);
    }
}
