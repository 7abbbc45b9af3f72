using Parvola.Game.Core;
using Parvola.Platform;

namespace Parvola.Game.Boosts;

/// <summary>Keeps a button that activates a boost usable exactly while fewer than the limit of boosts are active.</summary>
public sealed class ActivateBoost : Component
{
    public Button? button;
    public GameManager gameManager = null!;

    protected override void Start()
    {
        gameManager = Scene.Find("Game Manager")!.GetComponent<GameManager>()!;
        button = GetComponent<Button>();
        Update();
    }

    protected override void Update()
    {
        if (button != null) button.Interactable = gameManager.boosts.Count < gameManager.maxBoosts;
    }
}
