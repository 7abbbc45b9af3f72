/*
 * Checks the music and sound effects at four levels: the playlist's order in a bare scene, the
 * player in the real scene, the playlist across a restart, and the samples themselves. The order
 * of a round is a string of digits, one for each piece, kept in the settings under "MusicOrder";
 * taking a track removes its first digit, and an empty string leads to a new shuffle. In the real
 * scene two audio sources take turns, each track being scheduled shortly before the other ends.
 * The audio clock there follows game frames, so the tests can move to an exact moment.
 */
using Parvola.Game.Core;
using Parvola.Game.SceneConfig;
using Parvola.Platform;

namespace Parvola.Game.Tests.Core;

/// <summary>The playlist's order on its own: a bare scene with the music player and five pieces, nothing running.</summary>
public sealed class MusicOrderTests
{
    /// <summary>
    /// Builds a player with five short clips and runs no frame, so tracks change only when a test
    /// asks for one. The seed fixes the shuffle: two players of one seed draw the same order.
    /// </summary>
    private static (AudioController Music, StoredSettings Stored, Log Log) Player(int seed = 1)
    {
        var log = new Log();
        var stored = new StoredSettings(log);
        var scene = new Scene(new SceneContext(log, new GameRandom(seed), new DataFolder(Path.GetTempPath()), stored, new Services()));
        var music = scene.CreateObject("Music").AddComponent<AudioController>();
        for (var i = 0; i < 5; i++) music.selectionList.Add(AudioClip.FromSamples("piece " + i, new float[10]));
        return (music, stored, log);
    }

    /// <summary>
    /// True when the string holds each digit from 0 to count - 1 exactly once. For a count of 5,
    /// "31420" sorts to "01234" and passes, while "3142" fails on length and "33142" on the
    /// repeated 3.
    /// </summary>
    private static bool IsOrderOf(string order, int count) =>
        order.Length == count && order.OrderBy(c => c).SequenceEqual(Enumerable.Range(0, count).Select(i => (char)('0' + i)));

    [Fact]
    public void With_no_stored_order_the_first_piece_comes_from_a_new_shuffle_of_all_five_stored_without_its_first_digit()
    {
        var (music, stored, _) = Player();
        var clip = music.GetNextTrack();

        var rest = stored.GetString("MusicOrder");
        Assert.Equal(4, rest.Length);
        // The index joins the string as its decimal digit, which rebuilds the full order: piece 2
        // with "0413" left gives "20413".
        Assert.True(IsOrderOf(music.currentMusicIndex + rest, 5));
        Assert.Same(music.selectionList[music.currentMusicIndex], clip);

        // The round plays each piece once, in the stored order, and leaves the order empty.
        var played = new List<int> { music.currentMusicIndex };
        for (var i = 0; i < 4; i++)
        {
            // The expected piece is read from the copy of the order taken above, because each call
            // shortens the stored one. Subtracting '0' turns a digit into its index, '3' into 3.
            Assert.Same(music.selectionList[rest[i] - '0'], music.GetNextTrack());
            played.Add(music.currentMusicIndex);
        }
        Assert.Equal(rest, string.Concat(played.Skip(1)));
        Assert.Equal("", stored.GetString("MusicOrder"));
    }

    [Fact]
    public void A_new_round_never_begins_with_the_piece_that_ended_the_last_one_it_goes_to_the_end()
    {
        var seenStartingWithIt = 0;
        for (var seed = 1; seed <= 60; seed++)
        {
            // Two generators of one seed: what the plain shuffle gave, and what the order that avoids 3 made of it.
            var plain = Player(seed).Music.RandomOrderOfInts(5);
            var avoiding = Player(seed).Music.RandomOrderOfInts(5, 3);
            Assert.True(IsOrderOf(plain, 5));
            // Only an order that begins with 3 is changed, by moving that digit to the end:
            // "31420" becomes "14203". Every other order must come back as it was.
            Assert.Equal(plain[0] == '3' ? plain[1..] + "3" : plain, avoiding);
            if (plain[0] == '3') seenStartingWithIt++;
        }
        // Proves that at least one of the seeds began with 3; without such a seed the loop would
        // pass with the move never tried.
        Assert.True(seenStartingWithIt > 0);

        // In the playlist: the stored order ran out after piece 3.
        for (var seed = 1; seed <= 30; seed++)
        {
            var (music, stored, _) = Player(seed);
            // Sets by hand what a finished round leaves behind: the last index played and an empty
            // order.
            music.currentMusicIndex = 3;
            stored.SetString("MusicOrder", "");
            music.GetNextTrack();
            Assert.NotEqual(3, music.currentMusicIndex);
            Assert.True(IsOrderOf(music.currentMusicIndex + stored.GetString("MusicOrder"), 5));
        }
    }

    [Theory]
    [InlineData("7", "")]
    [InlineData("a31", "31")]
    [InlineData("-1", "1")]
    [InlineData("\u0663", "")] // a digit, but not 0 to 9
    public void A_stored_order_that_names_no_piece_plays_the_first_with_a_warning_and_is_deleted(string order, string _)
    {
        // The first character decides each case: 7 lies beyond the indexes 0 to 4, and the others
        // do not begin with a digit from 0 to 9. The whole order is dropped, even where usable
        // digits follow, as in "a31".
        var (music, stored, log) = Player();
        stored.SetString("MusicOrder", order);

        Assert.Same(music.selectionList[0], music.GetNextTrack());
        Assert.False(stored.HasKey("MusicOrder"));
        Assert.Equal(1, log.WarningCount);
        Assert.Contains("music order", log.Recent[^1].Text);
        Assert.Equal(0, music.currentMusicIndex);

        // The next piece comes from a fresh round, and no more warnings.
        music.GetNextTrack();
        Assert.Equal(4, stored.GetString("MusicOrder").Length);
        Assert.Equal(1, log.WarningCount);
    }

    [Fact]
    public void Shuffle_keeps_every_character_and_orders_of_more_than_ten_are_refused()
    {
        var (music, _, _) = Player();
        var shuffled = music.Shuffle("0123456789");
        Assert.Equal("0123456789", string.Concat(shuffled.OrderBy(c => c)));
        Assert.Equal("", music.Shuffle(""));
        Assert.Equal("5", music.Shuffle("5"));
        // Each index takes one character of the order, so ten pieces, 0 to 9, are the most it can
        // hold.
        Assert.True(IsOrderOf(music.RandomOrderOfInts(10), 10));
        Assert.Throws<ArgumentOutOfRangeException>(() => music.RandomOrderOfInts(11));
        Assert.Throws<ArgumentOutOfRangeException>(() => music.RandomOrderOfInts(0));
    }
}

/// <summary>The music and the effects in the real scene, on the silent device, where the audio clock keeps game time.</summary>
public sealed class MusicPlayerTests : IDisposable
{
    private readonly HeadlessHost host = new(GameScene.Build);

    public MusicPlayerTests()
    {
        // The effects are made on a worker at start; these tests listen for them from the first frame.
        Parvola.Game.SceneConfig.Sounds.GameSounds.Prepared.Wait();
        host.Frame();
        NewGame.SkipIntroduction(host);
    }

    public void Dispose() => host.Dispose();

    private AudioController Music => host.Scene.Find("Music")!.GetComponent<AudioController>()!;
    private StoredSettings Stored => host.Scene.Context.Settings;
    private AudioSource Effect(string name) => host.Scene.Find(name)!.GetComponent<AudioSource>()!;

    /// <summary>Runs frames until the music player has scheduled its next track (at most 200 s).</summary>
    private void UntilNextSchedule()
    {
        var before = Music.nextSwitchTime;
        // A changed switch time is the sign that a track was scheduled. The limit of 12,000 frames
        // keeps a player that never schedules from hanging the test; the assertion below then
        // fails instead.
        for (var i = 0; i < 200 * 60 && Music.nextSwitchTime == before; i++) host.Frame();
        Assert.NotEqual(before, Music.nextSwitchTime);
    }

    [Fact]
    public void The_opening_plays_first_and_each_track_is_scheduled_half_a_second_ahead_for_the_frame_the_one_before_ends()
    {
        var music = Music;
        Assert.Same(music.startMusic, music.audioSources[0].Clip);
        Assert.True(music.audioSources[0].IsPlaying);
        // The index of the source that takes the next track: 1 while the opening is on source 0,
        // and 0 again once source 1 has been given its piece.
        Assert.Equal(1, music.flip);
        // It began on the scene's first frame, when the clock had run that frame's step.
        var openingEnds = music.nextSwitchTime;
        Assert.Equal(music.startMusic.Length + host.Step, openingEnds, 6);

        UntilNextSchedule();
        var now = music.AudioTime;
        // Scheduling happens on the first frame with half a second or less to go. At 60 frames a
        // second that frame can come up to 1/60 s late, so between 0.4833 and 0.5 s remain.
        Assert.InRange(openingEnds - now, 0.5 - 1 / 60.0 - 1e-9, 0.5);
        var next = music.audioSources[1];
        Assert.Same(music.selectionList[music.currentMusicIndex], next.Clip);
        // The new end is counted from the old end and not from the current time, so the early
        // scheduling adds no gap or overlap: an opening ending at 60 s and a piece of 90 s give
        // 150 s.
        Assert.Equal(openingEnds + next.Clip!.Length, music.nextSwitchTime, 9);
        Assert.Equal(0, music.flip);

        // Across the change the new track is playing and the opening is over, with no frame between.
        host.Advance(openingEnds - music.AudioTime + 0.05);
        Assert.False(music.audioSources[0].IsPlaying);
        Assert.True(next.IsPlaying);
        Assert.Equal(4, Stored.GetString("MusicOrder").Length);
    }

    [Fact]
    public void The_music_plays_at_half_volume_while_the_monument_unlock_sound_plays_and_at_full_volume_the_frame_after()
    {
        Stored.SetFloat("MusicVolume", 0.8f);
        host.Frame();
        Assert.All(Music.audioSources, s => Assert.Equal(0.8f, s.Volume));

        Sounds.Play(host.Scene, "MonumentUnlockSFX");
        host.Frame();
        Assert.All(Music.audioSources, s => Assert.Equal(0.4f, s.Volume, 6));

        var unlock = Effect("MonumentUnlockSFX");
        while (unlock.IsPlaying) host.Frame();
        // One more frame, because the volume is set frame by frame and comes back only on the
        // frame after the sound has ended.
        host.Frame();
        Assert.All(Music.audioSources, s => Assert.Equal(0.8f, s.Volume));
    }

    [Fact]
    public void Every_effect_plays_at_its_own_volume_times_the_effects_volume()
    {
        Assert.Equal(0.8f, host.Scene.Find("BuildingPlaceSFX")!.GetComponent<SFXVolumeControl>()!.initialVol);
        Stored.SetFloat("SFXVolume", 0.5f);
        host.Frame();
        // The effect's own 0.8 times the setting's 0.5 gives 0.4.
        Assert.Equal(0.4f, Effect("BuildingPlaceSFX").Volume, 6);

        Stored.SetFloat("SFXVolume", 1f);
        host.Frame();
        foreach (var name in GameSoundsNames)
        {
            var control = host.Scene.Find(name)!.GetComponent<SFXVolumeControl>()!;
            Assert.Equal(control.initialVol, Effect(name).Volume);
        }
        Stored.SetFloat("SFXVolume", 0f);
        host.Frame();
        Assert.All(GameSoundsNames, n => Assert.Equal(0f, Effect(n).Volume));
    }

    private static readonly string[] GameSoundsNames =
        ["BuildingPlaceSFX", "MonumentPlaceSFX", "ZintHarvestSFX", "ActivateBoostSFX", "MonumentUnlockSFX", "UFODestroySFX", "OfferingAdSFX"];

    [Fact]
    public void Every_named_effect_sounds_when_the_game_plays_it()
    {
        host.Advance(4); // the central base's placement sound of the new game is over
        foreach (var name in GameSoundsNames)
        {
            // Silence is checked first, so that the sound found playing below must come from this
            // call.
            Assert.False(Effect(name).IsPlaying);
            Sounds.Play(host.Scene, name);
            Assert.True(Effect(name).IsPlaying, name);
            Assert.NotNull(Effect(name).Clip);
        }
        // Four seconds is also the longest an effect may last in MusicMadeTests, so all of them
        // should be over.
        host.Advance(4);
        Assert.All(GameSoundsNames, n => Assert.False(Effect(n).IsPlaying));
    }

    [Fact]
    public void The_invasion_track_plays_at_the_next_change_of_track_with_its_banner_and_the_flag_that_the_waves_wait_for()
    {
        var music = Music;
        var gameManager = host.Scene.Find("Game Manager")!.GetComponent<GameManager>()!;
        Assert.Same(music, gameManager.audioController);
        var banner = host.Scene.FindIncludingInactive("UFOInvasionWarning")!;
        // The request only puts the track next in line; the music now playing is not cut off, and
        // the flag for the waves stays down.
        gameManager.RequestInvasionMusic();
        Assert.True(music.ufoTrackNextUp);
        Assert.False(gameManager.InvasionMusicPlaying);

        UntilNextSchedule();
        // The switch time has already moved on to the end of the invasion track, so taking off its
        // length gives the moment it starts.
        var starts = music.nextSwitchTime - music.ufoInvasionMusic.Length;
        Assert.True(music.ufoMusicPlaying);
        Assert.False(music.ufoTrackNextUp);
        Assert.Same(music.ufoInvasionMusic, music.audioSources[1].Clip);
        // The track is scheduled but not yet heard, and the banner waits for its start although
        // ufoMusicPlaying is already set.
        Assert.False(banner.ActiveSelf);

        host.Advance(starts - music.AudioTime + 0.05);
        Assert.True(banner.ActiveSelf);
        Assert.True(gameManager.InvasionMusicPlaying);

        // It plays once: the next track is a piece again, and the flag clears as the invasion ends.
        UntilNextSchedule();
        Assert.Contains(music.audioSources[0].Clip, music.selectionList);
        // The following piece is scheduled while the invasion track still sounds, so scheduling
        // alone must not clear the flag.
        Assert.True(music.ufoMusicPlaying);
        host.Advance(music.nextSwitchTime - music.audioSources[0].Clip!.Length - music.AudioTime + 0.1);
        Assert.False(music.ufoMusicPlaying);
        Assert.False(banner.ActiveSelf);
    }

    [Fact]
    public void While_the_game_is_paused_the_audio_clock_and_the_music_stand_still()
    {
        var mixer = host.Scene.Services.Get<AudioMixer>();
        var time = mixer.Time;
        var switchAt = Music.nextSwitchTime;
        host.Session.SetPaused(true);
        for (var i = 0; i < 600; i++) host.Frame();
        Assert.Equal(time, mixer.Time);
        // Paused is not stopped: the source still counts as playing, so the player has no reason
        // to move to another track.
        Assert.True(Music.audioSources[0].IsPlaying);
        host.Session.SetPaused(false);
        host.Frame();
        // The clock goes on by one frame's step and does not catch up on the 600 paused frames.
        Assert.Equal(time + host.Step, mixer.Time, 6);
        Assert.Equal(switchAt, Music.nextSwitchTime);
    }

    [Fact]
    public void Setting_a_building_down_plays_its_placement_sound_and_a_tapped_pickup_the_harvest_sound()
    {
        var game = new TestGame();
        try
        {
            var effect = (string n) => game.Scene.Find(n)!.GetComponent<AudioSource>()!;
            NewGame.SkipIntroduction(game.Host);
            game.Host.Advance(2);
            Assert.False(effect("BuildingPlaceSFX").IsPlaying);
            game.Place("Home", 20, 20);
            Assert.True(effect("BuildingPlaceSFX").IsPlaying);
            Assert.False(effect("MonumentPlaceSFX").IsPlaying);
            game.Host.Advance(3);
            game.Place("Statue", 24, 24);
            Assert.True(effect("MonumentPlaceSFX").IsPlaying);
            game.Host.Advance(3);
            // A building restored from a save must be set down silently. The last ordinary
            // building sound began six seconds of play earlier, so a sound heard here could only
            // come from this placement.
            game.Place("Home", 28, 20, fromSave: true);
            Assert.False(effect("BuildingPlaceSFX").IsPlaying);

            // Zints waiting at the base bring up a pickup within a frame; it is then clicked at
            // its place on the screen, as a player would.
            game.CentralBase.unharverstedZints = 5;
            game.Host.Frame();
            var pickup = game.CentralBase.GameObject.GetComponentInChildren<Parvola.Game.Harvesting.ZintBehaviour>()!;
            game.Host.Click(game.Host.ScreenOf(pickup.Transform.Position));
            Assert.True(effect("ZintHarvestSFX").IsPlaying);
        }
        finally
        {
            game.Dispose();
        }
    }
}

/// <summary>The playlist across a restart of the game, on one data folder.</summary>
public sealed class MusicAcrossRestartsTests
{
    [Fact]
    public void After_a_restart_the_playlist_goes_on_with_the_rest_of_its_round_after_the_opening()
    {
        // Both runs share this folder, and its random name keeps it apart from those of other test
        // runs.
        var folder = Path.Combine(Path.GetTempPath(), "parvola-music-" + Guid.NewGuid().ToString("N"));
        try
        {
            string left;
            using (var first = new HeadlessHost(GameScene.Build, new HeadlessOptions { DataFolder = folder }))
            {
                first.Frame();
                var music = first.Scene.Find("Music")!.GetComponent<AudioController>()!;
                // Stops 0.4 s before the opening ends, inside the half second in which the next
                // track is scheduled, so the round's first digit has already been taken off the
                // stored order.
                first.Advance(music.nextSwitchTime - 0.4);
                left = first.Scene.Context.Settings.GetString("MusicOrder");
                Assert.Equal(4, left.Length);
                first.Session.Quit();
            }
            // The first host is closed by now, so its settings can be read back. The seed is set
            // for this run because the order has to come from the folder and not from a shuffle
            // repeated.
            using var second = new HeadlessHost(GameScene.Build, new HeadlessOptions { DataFolder = folder, Seed = 99 });
            second.Frame();
            var again = second.Scene.Find("Music")!.GetComponent<AudioController>()!;
            Assert.Same(again.startMusic, again.audioSources[0].Clip);
            second.Advance(again.nextSwitchTime - 0.4);
            // With "0413" left over, the second run must play piece 0 after its opening and leave
            // "413" stored.
            Assert.Equal(left[0] - '0', again.currentMusicIndex);
            Assert.Equal(left[1..], second.Scene.Context.Settings.GetString("MusicOrder"));
        }
        finally
        {
            // A temporary folder that cannot be deleted should not fail the test.
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }
}

/// <summary>The pieces as they are made: lengths, levels and their ends.</summary>
public sealed class MusicMadeTests
{
    [Fact]
    public void Every_clip_knows_the_length_its_notes_give()
    {
        // Each clip comes paired with the frame count worked out from its notes; a difference
        // would put the track changes, which rely on clip length, at the wrong time.
        foreach (var (clip, frames) in Parvola.Game.SceneConfig.Sounds.GameSounds.Lengths()) Assert.Equal(frames, clip.Frames);
    }

    [Fact]
    public void Every_piece_is_one_to_three_minutes_never_clips_and_begins_and_ends_in_silence()
    {
        var sounds = Parvola.Game.SceneConfig.Sounds.GameSounds.Pieces.Append(Parvola.Game.SceneConfig.Sounds.GameSounds.Opening).Append(Parvola.Game.SceneConfig.Sounds.GameSounds.Invasion).ToArray();
        Parallel.ForEach(sounds, clip =>
        {
            // The opening is excused from the length range only; the checks on level and silence
            // below hold for it too.
            if (clip != Parvola.Game.SceneConfig.Sounds.GameSounds.Opening) Assert.InRange(clip.Length, 60, 180);
            var s = clip.ReadAll();
            Assert.All(s, x => Assert.True(float.IsFinite(x) && MathF.Abs(x) < 0.99f));
            // The root of the mean square measures the level over the whole piece, which a single
            // loud or quiet moment hardly changes.
            var rms = MathF.Sqrt(s.Average(x => x * x));
            Assert.InRange(rms, 0.03f, 0.2f); // heard, and well below the effects' peaks
            Assert.Equal(0f, s[0]);
            Assert.Equal(0f, s[1]);
            // The last two samples are only nearly zero, as a fade may end in a tiny remainder,
            // while the first two must be exactly zero.
            Assert.True(MathF.Abs(s[^1]) < 1e-4f && MathF.Abs(s[^2]) < 1e-4f, clip.Name);
        });
    }

    [Fact]
    public void Every_effect_is_short_loud_enough_never_clips_and_dies_away_by_its_end()
    {
        // No scene is started in this class, so the effects are prepared by a direct call before
        // they are read.
        Parvola.Game.SceneConfig.Sounds.GameSounds.PrepareRest();
        foreach (var name in Parvola.Game.SceneConfig.Sounds.GameSounds.EffectNames)
        {
            var clip = Parvola.Game.SceneConfig.Sounds.GameSounds.Effect(name);
            Assert.InRange(clip.Length, 0.2, 4);
            var s = clip.ReadAll();
            // The largest absolute sample, so a negative swing counts as much as a positive one.
            var peak = s.Max(MathF.Abs);
            Assert.InRange(peak, 0.25f, 0.99f);
            // The last 200 samples must all be under 0.001, so the sound has faded before its clip
            // ends and does not break off with a click.
            Assert.True(s.TakeLast(200).All(x => MathF.Abs(x) < 1e-3f), name);
        }
    }
}
