namespace Parvola.Game.Core;

/// <summary>The music player of the settlement, for the UFO waves that ask it for the invasion track.</summary>
public sealed partial class GameManager
{
    /// <summary>The <see cref="AudioController"/> of the scene object "Music", found when the game starts.</summary>
    public AudioController? audioController;

    /// <summary>Asks for the invasion track at the next change of track (a wave then waits for <see cref="AudioController.ufoMusicPlaying"/>).</summary>
    public void RequestInvasionMusic()
    {
        if (audioController != null) audioController.ufoTrackNextUp = true;
    }

    /// <summary>The invasion track is playing (or is half a second from starting).</summary>
    public bool InvasionMusicPlaying => audioController is { ufoMusicPlaying: true };
}
