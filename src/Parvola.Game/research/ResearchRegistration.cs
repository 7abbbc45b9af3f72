using Parvola.Game.Core;
using Parvola.Platform;

namespace Parvola.Game.Research;

/// <summary>
/// Gives every research item a purchase count from the first frame on, so the game state can read
/// any research count (it reads "Refrigeration" every frame). Counts already present are kept.
/// </summary>
public sealed class ResearchRegistration : Component
{
    protected override void Start()
    {
        var gameManager = Scene.Find("Game Manager")!.GetComponent<GameManager>()!;
        foreach (var name in ResearchCatalogue.Names) gameManager.researchPurchaceCount.TryAdd(name, 0);
    }
}
