using Parvola.Game.Core;
using Parvola.Game.Raids;
using Parvola.Platform;

namespace Parvola.Game.Tests.Raids;

/// <summary>The invasion track as a wave sees it: asked for, then playing or not as the test says.</summary>
internal sealed class MusicDouble : IInvasionMusic
{
    public int Requests;
    public bool Playing;

    public void RequestInvasionTrack() => Requests++;

    public bool InvasionTrackPlaying => Playing;
}

/// <summary>
/// Grows a test game's settlement and raises its monuments the way placements do. Their buildings
/// make nothing, so no UFO ever fills its hold and leaves: every UFO that came is still there to count.
/// </summary>
internal static class Settlement
{
    /// <summary>Homes in rows near the corner of the widest usable square, until the settlement has <paramref name="buildings"/> buildings.</summary>
    public static void GrowTo(TestGame game, int buildings)
    {
        var gm = game.GameManager;
        for (var i = 0; gm.numberOfPlacedBuildings < buildings; i++)
        {
            game.Place("Home", 2 + i % 40, 2 + i / 40).CancelInvoke();
        }
    }

    /// <summary>Monuments in catalogue order along the far edge, until <paramref name="count"/> stand.</summary>
    public static void RaiseMonuments(TestGame game, int count)
    {
        var gm = game.GameManager;
        for (var i = gm.placedMonuments.Count; i < count; i++)
        {
            game.Place(gm.monumentOrder[i], 2 + 5 * i, 44).CancelInvoke();
        }
    }

    public static List<UFO> Ufos(TestGame game) => game.Scene.FindComponents<UFO>();
}
