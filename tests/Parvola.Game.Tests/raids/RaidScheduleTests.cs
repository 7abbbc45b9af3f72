using Parvola.Game.Buildings;
using Parvola.Game.Core;
using Parvola.Game.Raids;
using Parvola.Game.SceneConfig;
using Parvola.Platform;

namespace Parvola.Game.Tests.Raids;

/// <summary>When UFOs come: single UFOs from the 21st building, attack waves from the sixth monument, the first-time warning.</summary>
public sealed class RaidScheduleTests : IDisposable
{
    private readonly TestGame game = new(centralBaseLevel: 4);

    // Nothing in these settlements makes zints (see Settlement), the central base included.
    public RaidScheduleTests() => game.CentralBase.CancelInvoke();

    public void Dispose() => game.Dispose();

    private GameManager Gm => game.GameManager;

    private TransitionPanel Warning => game.Scene.FindIncludingInactive("UFOWarningPanel")!.GetComponent<TransitionPanel>()!;

    [Fact]
    public void Single_UFOs_begin_with_the_21st_building_and_keep_coming_after_it_is_taken_away()
    {
        Gm.ufoSpawnProbability = 1f;
        Settlement.GrowTo(game, 20);
        game.Host.Advance(60);
        Assert.False(Gm.ufoSpawn);
        Assert.Empty(Settlement.Ufos(game));

        var last = game.Place("Home", 2, 10);
        Assert.Equal(21, Gm.numberOfPlacedBuildings);
        // The game state sees the 21st building in the next frame, starts the schedule and draws at once.
        game.Host.Frame();
        Assert.True(Gm.ufoSpawn);
        var first = Assert.Single(Settlement.Ufos(game));
        Assert.Equal(GameManager.UFOSpawnHeight, first.Transform.Position.Y);

        // Down to 20 again: the schedule goes on, one draw a period.
        Gm.UnregisterBuilding(last);
        game.Scene.Destroy(last.GameObject);
        game.Host.Advance(Gm.ufoSpawnWait - 0.5);
        Assert.Single(Settlement.Ufos(game));
        game.Host.Advance(1);
        Assert.Equal(2, Settlement.Ufos(game).Count);
        Assert.Equal(20, Gm.numberOfPlacedBuildings);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(4)]
    public void UFOs_appear_at_height_50_over_the_usable_square_of_the_central_base_level(int level)
    {
        using var levelled = new TestGame(centralBaseLevel: level);
        var gm = levelled.GameManager;
        var half = gm.gridLims[level] / 2f;
        var widest = 0f;
        for (var i = 0; i < 300; i++)
        {
            var p = gm.SpawnUFO().Transform.Position;
            Assert.Equal(GameManager.UFOSpawnHeight, p.Y);
            Assert.InRange(p.X, -half, half);
            Assert.InRange(p.Z, -half, half);
            widest = MathF.Max(widest, MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Z)));
        }
        // They spread over the whole square, not just the middle of it.
        Assert.True(widest >= half - 1f, $"widest {widest} of {half}");
    }

    [Fact]
    public void The_warning_comes_up_with_the_first_UFOs_and_its_button_takes_it_away()
    {
        NewGame.SkipIntroduction(game.Host);
        var settings = game.Scene.Context.Settings;
        Assert.False(settings.HasKey(GameManager.UFOWarningKey));
        Settlement.GrowTo(game, 21);
        game.Host.Advance(0.6);

        Assert.Equal(1, settings.GetInt(GameManager.UFOWarningKey));
        Assert.True(Warning.Shown);
        // Written to the settings file at once.
        Assert.Contains("\"UFOWarning\"", File.ReadAllText(Path.Combine(game.Host.Folder.Path, StoredSettings.FileName)));
        var card = Warning.card.GameObject;
        Assert.Equal(RaidWarning.Title, card.Transform.Find("Title")!.GameObject.GetComponent<TextLabel>()!.Text);

        var ok = card.Transform.Find("OkButton")!.GameObject.GetComponent<RectTransform>()!.ScreenRect.Center;
        game.Host.Click(ok);
        game.Host.Advance(0.5);
        Assert.False(Warning.Shown);
        Assert.False(card.ActiveSelf);
    }

    [Fact]
    public void Escape_takes_the_warning_away()
    {
        NewGame.SkipIntroduction(game.Host);
        Settlement.GrowTo(game, 21);
        game.Host.Advance(0.6);
        Assert.True(Warning.Shown);
        game.Host.Input.Tap(Key.Escape);
        game.Host.Frame();
        game.Host.Advance(0.5);
        Assert.False(Warning.Shown);
    }

    [Fact]
    public void A_computer_that_has_seen_the_warning_does_not_see_it_again()
    {
        game.Scene.Context.Settings.SetInt(GameManager.UFOWarningKey, 1);
        Settlement.GrowTo(game, 21);
        game.Host.Advance(1);
        Assert.True(Gm.ufoSpawn);
        Assert.False(Warning.Shown);
        Assert.Equal(TransitionPanel.HiddenState, Warning.animator.CurrentState!.Name);
    }

    [Fact]
    public void A_loaded_settlement_starts_both_schedules_on_its_first_frame_and_brings_no_UFO_back()
    {
        Gm.ufoSpawnProbability = 1f;
        Settlement.RaiseMonuments(game, 6);
        Settlement.GrowTo(game, 21);
        game.Host.Advance(1);
        Assert.NotEmpty(Settlement.Ufos(game));
        Gm.SavePlayer();

        using var again = new HeadlessHost(GameScene.Build, new HeadlessOptions { DataFolder = game.Host.Folder.Path });
        again.Frame();
        var gm = again.Scene.Find("Game Manager")!.GetComponent<GameManager>()!;
        Assert.Equal(21, gm.numberOfPlacedBuildings);
        Assert.True(gm.ufoSpawn);
        Assert.True(gm.ufoAttackInitiated);
        // The UFOs of the first game had come down a long way; any here was made in this frame, high up.
        Assert.All(again.Scene.FindComponents<UFO>(), u => Assert.Equal(GameManager.UFOSpawnHeight, u.Transform.Position.Y));
    }

    [Fact]
    public void Waves_begin_with_the_sixth_monument_not_the_fifth()
    {
        var music = new MusicDouble();
        Gm.invasionMusic = music;
        Gm.probabilityOfAttackWave = 1f;
        Settlement.RaiseMonuments(game, 5);
        game.Host.Advance(3 * Gm.ufoSpawnWait);
        Assert.False(Gm.ufoAttackInitiated);
        Assert.False(Gm.ufoAttack);
        Assert.Equal(0, music.Requests);

        Settlement.RaiseMonuments(game, 6);
        game.Host.Frame();
        Assert.True(Gm.ufoAttackInitiated);
        Assert.True(Gm.ufoAttack);
        Assert.Equal(1, music.Requests);
    }

    [Fact]
    public void A_wave_lasts_while_its_track_plays_and_no_second_wave_starts_during_it()
    {
        var music = new MusicDouble();
        Gm.invasionMusic = music;
        Gm.probabilityOfAttackWave = 1f;
        Gm.ufoSpawnProbability = 0f;
        Settlement.RaiseMonuments(game, 6);
        game.Host.Frame();
        Assert.True(Gm.ufoAttack);

        // Waiting for the invasion track: no UFOs yet, and the draws of the periods meanwhile start nothing.
        game.Host.Advance(3 * Gm.ufoSpawnWait);
        Assert.Equal(1, music.Requests);
        Assert.Empty(Settlement.Ufos(game));

        // The track plays for 9 seconds: a UFO at once, then one every two seconds.
        music.Playing = true;
        game.Host.Frame();
        Assert.Single(Settlement.Ufos(game));
        game.Host.Advance(9);
        music.Playing = false;
        Assert.Equal(5, Settlement.Ufos(game).Count);
        Assert.True(Gm.ufoAttack);
        game.Host.Advance(GameManager.WaveSpawnSeconds + 0.1);
        Assert.False(Gm.ufoAttack);
        Assert.Equal(5, Settlement.Ufos(game).Count);

        // Over: the next period's draw starts the next wave.
        game.Host.Advance(Gm.ufoSpawnWait);
        Assert.Equal(2, music.Requests);
        Assert.True(Gm.ufoAttack);
    }

    [Fact]
    public void A_wave_follows_the_real_music_from_the_invasion_track_to_its_end()
    {
        // No double: the scene's own music player on the silent sound device.
        Assert.Null(Gm.invasionMusic);
        var audio = game.Scene.Find("Music")!.GetComponent<AudioController>()!;
        Gm.probabilityOfAttackWave = 1f;
        Gm.ufoSpawnProbability = 0f;
        Settlement.RaiseMonuments(game, 6);
        game.Host.Frame();
        Assert.True(Gm.ufoAttack);
        Assert.Same(audio, Gm.invasionMusic);

        // The invasion track comes at the next change of track (the opening lasts about a minute) and the wave with it.
        var waited = 0.0;
        while (!audio.ufoMusicPlaying && waited < 240) { game.Host.Advance(1); waited += 1; }
        Assert.True(audio.ufoMusicPlaying);
        game.Host.Advance(3);
        Assert.NotEmpty(Settlement.Ufos(game));
        Assert.Same(audio.ufoInvasionMusic, audio.audioSources.First(s => s.IsPlaying).Clip);

        // When it has played out, the wave ends and the music moves on.
        while (audio.ufoMusicPlaying && waited < 480) { game.Host.Advance(1); waited += 1; }
        game.Host.Advance(GameManager.WaveSpawnSeconds + 0.1);
        Assert.False(Gm.ufoAttack);
        Assert.Contains(audio.audioSources, s => s.IsPlaying && s.Clip != audio.ufoInvasionMusic);
    }

    [Fact]
    public void Single_UFOs_keep_coming_during_a_wave()
    {
        var music = new MusicDouble { Playing = true };
        Gm.invasionMusic = music;
        Gm.probabilityOfAttackWave = 1f;
        Gm.ufoSpawnProbability = 1f;
        Settlement.RaiseMonuments(game, 6);
        Settlement.GrowTo(game, 21);
        game.Host.Frame();
        Assert.True(Gm.ufoSpawn && Gm.ufoAttack);

        // Over 30 seconds: 15 or 16 from the wave, 2 single ones (at the start and 25 seconds on).
        var start = Settlement.Ufos(game).Count;
        game.Host.Advance(30);
        Assert.InRange(Settlement.Ufos(game).Count - start, 16, 17);
    }
}
