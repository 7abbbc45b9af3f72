namespace Parvola.Game.Raids;

/// <summary>
/// The music an attack wave follows, on the scene object "Music": a wave asks for the invasion
/// track, waits until it plays, and lasts for as long as it plays.
/// </summary>
public interface IInvasionMusic
{
    /// <summary>Asks for the invasion track at the next change of track.</summary>
    void RequestInvasionTrack();

    /// <summary>The invasion track is playing: from just before it starts until it has ended.</summary>
    bool InvasionTrackPlaying { get; }
}
