using Parvola.Game.Harvesting;

namespace Parvola.Game.Core;

public sealed partial class GameManager
{
    /// <summary>
    /// The offline harvest panel, set by the scene; a continued game starts its routine
    /// <see cref="OfflineHarvesting.ActivateOfflineHarvestAfterFrames"/> after loading and on
    /// every return from the background.
    /// </summary>
    public OfflineHarvesting? offlineHarvestPanel;
}
