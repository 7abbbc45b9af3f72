using Parvola.Game.Extras;

namespace Parvola.Game.Core;

/// <summary>What the game does after a placement beyond the settlement itself: asking for a rating.</summary>
public sealed partial class GameManager
{
    /// <summary>
    /// Heard on <see cref="Placed"/>: a monument the player has just placed (not one re-created
    /// from the save, never the central base) starts the rating request as a routine of its own,
    /// while the stored "RatingRequest" is 1.
    /// </summary>
    public void AskForRatingAfter(PlacedBuilding placed)
    {
        var building = placed.Building;
        if (placed.FromSave || !building.isMonument || building.Tag == "CentralBase") return;
        if (!RatingsRequest.MayAsk(Scene)) return;
        building.StartRoutine(RatingsRequest.DelayedRequestRating(Scene));
    }
}
