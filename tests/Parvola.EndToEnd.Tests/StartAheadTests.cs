using Parvola.Game.SceneConfig;
using Parvola.Platform;

namespace Parvola.EndToEnd.Tests;

/// <summary>
/// The window starts the scene's components while it is still opening (before its first frame):
/// a seeded game played on from there must be the game played with the components started by the
/// first frame itself, to the byte of its save, a new game and a continued one alike.
/// </summary>
public sealed class StartAheadTests
{
    private const int Seed = 23;

    /// <summary>Plays <paramref name="frames"/> frames on <paramref name="data"/> (the first taking <paramref name="firstSeconds"/>) and quits; the save's bytes and the game's time after it.</summary>
    private static (byte[] Save, double Time, long Frames, string Log) Play(string data, bool ahead, float firstSeconds, int frames)
    {
        using var host = new HeadlessHost(GameScene.Build, new HeadlessOptions { DataFolder = data, Seed = Seed });
        if (ahead) host.Session.StartAhead();
        host.Frame(firstSeconds);
        host.Frames(frames - 1);
        var time = host.Scene.Time.Time;
        var count = host.Scene.Time.FrameCount;
        host.Session.Quit();
        Assert.Equal(0, host.Log.ErrorCount);
        var log = string.Join("\n", host.Log.Recent.Select(e => e.Text));
        return (File.ReadAllBytes(Path.Combine(data, "player.save")), time, count, log);
    }

    [Theory]
    [InlineData(false, 0f)] // a new game, the window's first frame taking no time
    [InlineData(false, 1f / 60)] // a first frame with time in it
    [InlineData(true, 0f)] // a saved game continued
    [InlineData(true, 1f / 60)]
    public void A_game_whose_components_started_ahead_plays_as_one_started_by_its_first_frame(bool saved, float firstSeconds)
    {
        using var tmp = new TempFolder();
        var seedFolder = tmp["seed"];
        if (saved)
        {
            // A game played for a while and saved, continued by both runs below from the same file.
            Play(seedFolder, ahead: false, 1f / 60, 600);
        }
        string Copy(string name)
        {
            var to = tmp[name];
            Directory.CreateDirectory(to);
            if (saved) File.Copy(Path.Combine(seedFolder, "player.save"), Path.Combine(to, "player.save"));
            return to;
        }

        var spot = Play(Copy("spot"), ahead: false, firstSeconds, 900);
        var ahead = Play(Copy("ahead"), ahead: true, firstSeconds, 900);

        Assert.Equal(900, spot.Frames);
        Assert.Equal(spot.Frames, ahead.Frames);
        Assert.Equal(spot.Time, ahead.Time);
        Assert.Equal(spot.Save, ahead.Save);
        if (saved) Assert.Contains("Continuing the saved game", ahead.Log);
    }
}
