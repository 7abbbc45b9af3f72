using Parvola.Game.Core;
using Parvola.Platform;

namespace Parvola.Game.Boosts;

/// <summary>
/// A stored boost's tile in the inventory. Its "ActivateButton" can be pressed exactly while fewer
/// than the limit of boosts are active; pressing it moves this very boost to the active list (and
/// the inventory, rebuilding, takes this tile away).
/// </summary>
public sealed class InacitveBoost : Component
{
    public Boost? boost;
    public GameManager gameManager = null!;
    public Button? button;

    /// <summary>The sound object played on activation.</summary>
    public string boostActivateSFX = "ActivateBoostSFX";

    protected override void Start()
    {
        gameManager = Scene.Find("Game Manager")!.GetComponent<GameManager>()!;
        button = Transform.Find("ActivateButton")?.GameObject.GetComponent<Button>();
        Update();
    }

    protected override void Update()
    {
        if (button != null) button.Interactable = gameManager.boosts.Count < gameManager.maxBoosts;
    }

    /// <summary>Bound to the tile's button: at the limit, or for a boost no longer stored, nothing happens.</summary>
    public void ActivateBoost()
    {
        gameManager ??= Scene.Find("Game Manager")!.GetComponent<GameManager>()!;
        if (boost == null || !gameManager.CanActivateBoost || !gameManager.inactiveBoosts.Contains(boost)) return;
        Sounds.Play(Scene, boostActivateSFX);
        gameManager.TryActivateStoredBoost(boost);
    }
}
