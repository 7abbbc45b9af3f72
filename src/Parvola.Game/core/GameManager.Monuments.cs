using Parvola.Game.Buildings;

namespace Parvola.Game.Core;

/// <summary>
/// The monument sequence: which monument unlocks next, and how far the lifetime harvest has come
/// toward it, on a straight and on a logarithmic scale. The sequence moves on when the next
/// monument has been placed (not when it unlocks), at most one monument a frame.
/// </summary>
public sealed partial class GameManager
{
    /// <summary>The monument step of the frame: advance the sequence, then work out the progress.</summary>
    public void MonumentStep()
    {
        if (nextMonumentUnlock.Length == 0)
        {
            nextMonumentUnlockIndex = 0;
            nextMonumentUnlock = monumentOrder[0];
        }
        else if (placedMonuments.Contains(nextMonumentUnlock))
        {
            nextMonumentUnlockIndex++;
            lastMonumentUnlock = nextMonumentUnlock;
            nextMonumentUnlock = monumentOrder[nextMonumentUnlockIndex];
        }

        var next = (double)BuildingActions.propertyDict[nextMonumentUnlock].zintUnlockThreashold;
        var last = lastMonumentUnlock.Length == 0 ? 0.0 : BuildingActions.propertyDict[lastMonumentUnlock].zintUnlockThreashold;
        monumentUnlockProgress = (float)((totalHarvestedZints - last) / (next - last));
        logMonumentUnlockProgress = LogProgress(monumentUnlockProgress);
    }

    /// <summary>
    /// The progress on a scale of powers of a hundred: 0 at 1 %, 0.5 at 10 %, 1 at the whole way;
    /// exactly 0 for no progress, and not a number for a negative one.
    /// </summary>
    public static float LogProgress(float progress) => progress == 0f ? 0f : MathF.Log(progress, 100f) + 1f;
}
