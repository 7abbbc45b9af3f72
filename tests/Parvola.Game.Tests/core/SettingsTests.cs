/*
 * Runs the game scene in a headless host to check the stored settings, the panel that edits them
 * and the parts of the game that obey them. A test may write settings JSON into a fresh temporary
 * folder before the host starts, then moves sliders or clicks at screen positions, and reads back
 * the stored value, the sound volume, the render quality or the frame rate. Slider values reach
 * the store while the panel is open, and the game acts on the store as frames run, so tests run
 * frames between a change and its check. Cleanup in a finally block disposes the host and deletes
 * the folder.
 */
using System.Numerics;
using Parvola.Game.Core;
using Parvola.Game.SceneConfig;
using Parvola.Platform;

namespace Parvola.Game.Tests.Core;

/// <summary>The settings panel, its sliders, the stored settings behind them and the performance mode.</summary>
public sealed class SettingsTests
{
    /// <summary>
    /// The JSON has to be on disk before the host is built, since stored settings are expected to
    /// apply from the first frame. Null writes no file, which makes it a first start. The
    /// introduction is skipped after one frame, so tests begin in normal play.
    /// </summary>
    private static HeadlessHost Start(string? settingsJson = null)
    {
        var folder = Path.Combine(Path.GetTempPath(), "parvola-settings-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        if (settingsJson != null) File.WriteAllText(Path.Combine(folder, StoredSettings.FileName), settingsJson);
        var host = new HeadlessHost(GameScene.Build, new HeadlessOptions { DataFolder = folder });
        host.Frame();
        NewGame.SkipIntroduction(host);
        return host;
    }

    private static Settings SettingsOf(HeadlessHost host) => host.Scene.Find(SettingsScreen.CanvasName)!.GetComponent<Settings>()!;
    private static GameManager GameManagerOf(HeadlessHost host) => host.Scene.Find("Game Manager")!.GetComponent<GameManager>()!;
    /// <summary>
    /// The path is looked up beneath the settings canvas, and the result is in the screen
    /// coordinates that the host's clicks take.
    /// </summary>
    private static Vector2 CentreOf(HeadlessHost host, string path) =>
        host.Scene.Find(SettingsScreen.CanvasName)!.Transform.Find(path)!.GameObject.GetComponent<RectTransform>()!.ScreenRect.Center;
    private static UiRect RectOf(HeadlessHost host, string path) =>
        host.Scene.Find(SettingsScreen.CanvasName)!.Transform.Find(path)!.GameObject.GetComponent<RectTransform>()!.ScreenRect;

    private static void Cleanup(HeadlessHost host)
    {
        // The path is taken while the host still exists, and the folder is deleted after the host
        // is disposed, when it has finished with its files.
        var path = host.Folder.Path;
        host.Dispose();
        try { Directory.Delete(path, true); } catch (IOException) { }
    }

    [Fact]
    public void A_first_start_stores_the_defaults_on_disk_and_puts_them_on_the_sliders()
    {
        var host = Start();
        try
        {
            var settings = SettingsOf(host);
            Assert.Equal(0.5f, settings.musicVol.Value);
            Assert.Equal(0.5f, settings.sfxVol.Value);
            Assert.Equal(0f, settings.performanceModeSlider.Value);
            // A second store on the same folder reads the file itself, so these checks do not
            // depend on what the host holds in memory.
            var onDisk = new StoredSettings(host.Folder, new Log());
            Assert.Equal(0.5f, onDisk.GetFloat("MusicVolume"));
            Assert.Equal(0.5f, onDisk.GetFloat("SFXVolume"));
            // The fallback of -1 tells a stored 0 from a missing key.
            Assert.Equal(0, onDisk.GetInt("PerformanceMode", -1));
            Assert.Equal(0, host.Log.WarningCount);
        }
        finally
        {
            Cleanup(host);
        }
    }

    /// <summary>
    /// Each row gives the JSON, the volume expected after loading and whether a warning is due.
    /// Both ends of the range 0 to 1 are accepted. The int row shows that the kind matters as well
    /// as the value: 1 would be in range, yet it is replaced by 0.5.
    /// </summary>
    public static TheoryData<string, float, bool> StoredVolumes => new()
    {
        { """{"MusicVolume": {"float": 0.3}}""", 0.3f, false },
        { """{"MusicVolume": {"float": 7}}""", 0.5f, true },
        { """{"MusicVolume": {"float": -0.25}}""", 0.5f, true },
        { """{"MusicVolume": {"float": "NaN"}}""", 0.5f, true },
        { """{"MusicVolume": {"float": "Infinity"}}""", 0.5f, true },
        { """{"MusicVolume": {"int": 1}}""", 0.5f, true },
        { """{"MusicVolume": {"string": "loud"}}""", 0.5f, true },
        { """{"MusicVolume": {"float": 0}}""", 0f, false },
        { """{"MusicVolume": {"float": 1}}""", 1f, false },
    };

    [Theory]
    [MemberData(nameof(StoredVolumes))]
    public void A_stored_volume_out_of_range_or_of_the_wrong_kind_falls_back_to_half_with_one_warning(string json, float volume, bool warns)
    {
        var host = Start(json);
        try
        {
            Assert.Equal(volume, SettingsOf(host).musicVol.Value);
            // NaN as the fallback equals none of the expected volumes, so a key missing from the
            // store fails here.
            Assert.Equal(volume, host.Scene.Context.Settings.GetFloat("MusicVolume", float.NaN));
            // Further frames let the volume reach the music source, and show that the warning is
            // not repeated frame by frame: the count below is still one for a damaged value.
            host.Frames(30);
            var music = host.Scene.Find("Music")!.GetComponent<AudioController>()!;
            Assert.Equal(volume, music.audioSources[0].Volume);
            Assert.Equal(warns ? 1 : 0, host.Log.WarningCount);
            if (warns) Assert.Contains("\"MusicVolume\"", host.Log.Recent.Last(m => m.Level == LogLevel.Warning).Text);
        }
        finally
        {
            Cleanup(host);
        }
    }

    /// <summary>
    /// The count is one warning for each damaged value of the two settings. In the last row
    /// SFXVolume is absent, which is not damage, and the MusicOrder entry adds no warning, so
    /// PerformanceMode accounts for the one.
    /// </summary>
    [Theory]
    [InlineData("""{"SFXVolume": {"float": 7}, "PerformanceMode": {"int": 7}}""", 2)]
    [InlineData("""{"SFXVolume": {"float": "NaN"}, "PerformanceMode": {"float": 1}}""", 2)]
    [InlineData("""{"PerformanceMode": {"string": "on"}, "MusicOrder": {"string": "x"}}""", 1)]
    public void Damaged_effects_volume_and_performance_mode_fall_back_to_their_defaults_and_the_game_runs_on(string json, int warnings)
    {
        var host = Start(json);
        try
        {
            host.Frames(60);
            Assert.Equal(0.5f, SettingsOf(host).sfxVol.Value);
            Assert.Equal(0, host.Scene.Context.Settings.GetInt("PerformanceMode", -1));
            Assert.False(GameManagerOf(host).performanceModeOn);
            // This source plays at 0.8 when the effects volume is 1, so half volume gives 0.4.
            Assert.Equal(0.4f, host.Scene.Find("BuildingPlaceSFX")!.GetComponent<AudioSource>()!.Volume, 6);
            Assert.Equal(warnings, host.Log.WarningCount);
        }
        finally
        {
            Cleanup(host);
        }
    }

    /// <summary>
    /// Quality level 0 goes with performance mode and level 1 with normal play. The panel stays
    /// closed throughout, so the flag, the quality and the slider position have to follow from the
    /// stored value.
    /// </summary>
    [Fact]
    public void A_stored_performance_mode_applies_from_the_first_frame_without_the_panel_being_opened()
    {
        var host = Start("""{"PerformanceMode": {"int": 1}}""");
        try
        {
            Assert.True(GameManagerOf(host).performanceModeOn);
            Assert.Equal(0, host.Scene.Services.Get<IRenderQuality>().QualityLevel);
            Assert.Equal(1f, SettingsOf(host).performanceModeSlider.Value);
        }
        finally
        {
            Cleanup(host);
        }
    }

    /// <summary>
    /// A slider at exactly 1 goes to 0, and the lower values go to 1, so 0.3 and even 0.999 move up
    /// rather than down.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 1f)]
    [InlineData(1f, 0f)]
    [InlineData(0f, 1f)]
    [InlineData(0.999f, 1f)]
    public void Change01_flips_a_slider_between_its_ends(float before, float after)
    {
        var host = Start();
        try
        {
            var o = host.Scene.CreateObject("Switch");
            var slider = o.AddComponent<Slider>();
            var toggle = o.AddComponent<SliderToToggle>();
            slider.Value = before;
            toggle.Change01();
            Assert.Equal(after, slider.Value);
        }
        finally
        {
            Cleanup(host);
        }
    }

    [Fact]
    public void The_panel_opens_from_the_menu_and_its_sliders_change_the_stored_settings_and_the_sound_at_once()
    {
        var host = Start();
        try
        {
            var menuButton = host.Scene.Find("MenuButton")!.GetComponent<RectTransform>()!.ScreenRect.Center;
            // The settings button is reached through the menu, so the menu is opened first.
            host.Click(menuButton);
            host.Click(host.Scene.Find("SettingsButton")!.GetComponent<RectTransform>()!.ScreenRect.Center);
            var panel = host.Scene.Find(SettingsScreen.CanvasName)!.GetComponent<SettingsPanel>()!;
            Assert.True(panel.IsOpen);
            // The menu closes as the panel opens, yet menuMode stays on, because the open panel
            // holds the game in it as well.
            Assert.False(host.Scene.Find("MenuCanvas")!.GetComponent<GameMenu>()!.IsOpen);
            Assert.True(GameManagerOf(host).menuMode);

            // The music slider pressed at its left end and dragged to three quarters.
            var track = RectOf(host, "Background/Audio/Music Volume/Slider/Fill Area");
            host.Input.Press(new Vector2(track.X, track.Center.Y));
            host.Frame();
            host.Frame();
            // The pointer is still down here: the press itself stores the value, before any drag
            // or release.
            Assert.Equal(0f, host.Scene.Context.Settings.GetFloat("MusicVolume"));
            host.DragTo(new Vector2(track.X + track.Width * 0.75f, track.Center.Y));
            host.Release();
            host.Frame();
            // Two decimals allow for a small difference between the pointer position and the exact
            // fraction of the track.
            Assert.Equal(0.75f, host.Scene.Context.Settings.GetFloat("MusicVolume"), 2);
            var music = host.Scene.Find("Music")!.GetComponent<AudioController>()!;
            Assert.Equal(0.75f, music.audioSources[0].Volume, 2);
            Assert.Equal("75 %", host.Scene.Find(SettingsScreen.CanvasName)!.Transform.Find("Background/Audio/Music Volume/Value")!.GameObject.GetComponent<TextLabel>()!.Text);

            // The effects slider, clicked at its right end.
            var sfx = RectOf(host, "Background/Audio/SFX Volume/Slider/Fill Area");
            host.Click(new Vector2(sfx.X + sfx.Width, sfx.Center.Y));
            host.Frame();
            Assert.Equal(1f, host.Scene.Context.Settings.GetFloat("SFXVolume"));
            // At full effects volume the source reaches its own level of 0.8.
            Assert.Equal(0.8f, host.Scene.Find("BuildingPlaceSFX")!.GetComponent<AudioSource>()!.Volume, 6);

            // The performance switch: a click anywhere on it flips it; the mode applies on the next frame.
            var switchAt = CentreOf(host, "Background/Graphics Quality/Graphics/Slider");
            // The two clicks on the switch do the reverse of what a sliding handle would: the one
            // left of the centre turns the mode on, and the one right of it turns the mode off.
            // What counts is the current value, not the position.
            host.Click(switchAt + new Vector2(-20f, 0f));
            Assert.Equal(1f, SettingsOf(host).performanceModeSlider.Value);
            host.Frame();
            Assert.Equal(1, host.Scene.Context.Settings.GetInt("PerformanceMode"));
            Assert.True(GameManagerOf(host).performanceModeOn);
            Assert.Equal(0, host.Scene.Services.Get<IRenderQuality>().QualityLevel);
            host.Click(switchAt + new Vector2(20f, 0f));
            host.Frame();
            Assert.Equal(0, host.Scene.Context.Settings.GetInt("PerformanceMode"));
            Assert.False(GameManagerOf(host).performanceModeOn);
            Assert.Equal(1, host.Scene.Services.Get<IRenderQuality>().QualityLevel);

            // Escape closes it, and what was set is on disk.
            host.Input.Tap(Key.Escape);
            host.Frame();
            Assert.False(panel.IsOpen);
            Assert.False(GameManagerOf(host).menuMode);
            // This test never calls Flush itself, so the values must have reached the file through
            // the game's own saving.
            var onDisk = new StoredSettings(host.Folder, new Log());
            Assert.Equal(0.75f, onDisk.GetFloat("MusicVolume"), 2);
            Assert.Equal(1f, onDisk.GetFloat("SFXVolume"));
        }
        finally
        {
            Cleanup(host);
        }
    }

    /// <summary>
    /// A value set directly on the slider needs two frames to take effect: the first, with the
    /// panel open, stores it, and the second brings the flag and the quality into line. The flag is
    /// therefore still false right after the assignment.
    /// </summary>
    [Fact]
    public void A_performance_slider_at_one_stores_mode_one_which_lowers_the_quality_and_sets_the_flag_on_the_next_frame()
    {
        var host = Start();
        try
        {
            host.Scene.Find(SettingsScreen.CanvasName)!.GetComponent<SettingsPanel>()!.Open();
            SettingsOf(host).performanceModeSlider.Value = 1f;
            Assert.False(GameManagerOf(host).performanceModeOn);
            host.Frame(); // drawn: stored
            Assert.Equal(1, host.Scene.Context.Settings.GetInt("PerformanceMode"));
            host.Frame();
            Assert.True(GameManagerOf(host).performanceModeOn);
            Assert.Equal(0, host.Scene.Services.Get<IRenderQuality>().QualityLevel);
        }
        finally
        {
            Cleanup(host);
        }
    }

    [Fact]
    public void While_the_panel_is_closed_the_sliders_do_not_write_over_the_stored_settings()
    {
        var host = Start();
        try
        {
            // A restart wipes every setting: a closed panel must not put its values back.
            host.Scene.Context.Settings.DeleteAll();
            // The sliders still exist with their values after the wipe, so a closed panel that
            // kept writing would bring the keys back within these frames.
            host.Frames(3);
            Assert.False(host.Scene.Context.Settings.HasKey("MusicVolume"));
            Assert.False(host.Scene.Context.Settings.HasKey("PerformanceMode"));
        }
        finally
        {
            Cleanup(host);
        }
    }

    [Fact]
    public void A_decorative_particle_effect_stops_in_performance_mode_and_starts_again_out_of_it()
    {
        var host = Start();
        try
        {
            var o = host.Scene.CreateObject("Sparkles");
            var particles = o.AddComponent<ParticleEffect>();
            // The control sits on the same object as the effect and follows the stored setting,
            // which the test changes directly, without the panel.
            o.AddComponent<ParticleSystemControl>();
            host.Frame();
            Assert.True(particles.IsEmitting);
            host.Scene.Context.Settings.SetInt("PerformanceMode", 1);
            // Two frames give the change time to pass from the stored setting to the effect.
            host.Frames(2);
            Assert.False(particles.IsEmitting);
            host.Scene.Context.Settings.SetInt("PerformanceMode", 0);
            host.Frames(2);
            Assert.True(particles.IsEmitting);
        }
        finally
        {
            Cleanup(host);
        }
    }
}

/// <summary>The frame-rate setting: stored with the other settings, repaired when damaged, handed to the window's frame rate, stepped by its button.</summary>
public sealed class FrameRateSettingTests
{
    /// <summary>A window on a display of 144 frames a second.</summary>
    private sealed class Display144 : IFrameRate
    {
        /// <summary>
        /// Receives the rate the game assigns, so that the tests can read it back.
        /// </summary>
        public int FramesPerSecond { get; set; } = 60;
        /// <summary>
        /// Differs from the fixed choices of 30 and 60, so an applied 144 can be told apart from
        /// them.
        /// </summary>
        public int DisplayRate => 144;
    }

    private static (HeadlessHost Host, Display144 Rate) Start(string? settingsJson = null)
    {
        var folder = Path.Combine(Path.GetTempPath(), "parvola-framerate-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        if (settingsJson != null) File.WriteAllText(Path.Combine(folder, StoredSettings.FileName), settingsJson);
        var rate = new Display144();
        // The display is registered while the host sets up its services, so it is in place before
        // the first frame applies a stored rate.
        var host = new HeadlessHost(GameScene.Build, new HeadlessOptions { DataFolder = folder, ConfigureServices = s => s.Set<IFrameRate>(rate) });
        host.Frame();
        NewGame.SkipIntroduction(host);
        host.Frame();
        return (host, rate);
    }

    private static void Cleanup(HeadlessHost host)
    {
        var path = host.Folder.Path;
        host.Dispose();
        try { Directory.Delete(path, true); } catch (IOException) { }
    }

    /// <summary>
    /// The columns are the JSON, the value kept in the store, the rate handed to the window and
    /// whether a warning is due. A stored 0 selects the display's own rate, hence 0 beside 144. 45
    /// is not one of the choices, so it is replaced by 60 with a warning, while a missing file
    /// gives 60 without one.
    /// </summary>
    public static TheoryData<string?, int, int, bool> Stored => new()
    {
        { null, 60, 60, false },
        { """{"FrameRate": {"int": 30}}""", 30, 30, false },
        { """{"FrameRate": {"int": 60}}""", 60, 60, false },
        { """{"FrameRate": {"int": 0}}""", 0, 144, false },
        { """{"FrameRate": {"int": 45}}""", 60, 60, true },
        { """{"FrameRate": {"int": -30}}""", 60, 60, true },
        { """{"FrameRate": {"string": "fast"}}""", 60, 60, true },
        { """{"FrameRate": {"float": 30}}""", 60, 60, true },
    };

    [Theory]
    [MemberData(nameof(Stored))]
    public void The_stored_frame_rate_applies_from_the_first_frame_and_a_damaged_one_becomes_60_with_a_warning(string? json, int stored, int applied, bool warns)
    {
        var (host, rate) = Start(json);
        try
        {
            // The fallback is not a valid choice, so a missing key cannot pass for a stored 0.
            Assert.Equal(stored, host.Scene.Context.Settings.GetInt(Settings.FrameRateKey, int.MinValue));
            Assert.Equal(applied, rate.FramesPerSecond);
            Assert.Equal(warns ? 1 : 0, host.Log.WarningCount);
            // Kept on disk with the other settings.
            host.Scene.Context.Settings.Flush();
            // Read through a new store, so a repaired value is shown to replace the damaged one on
            // disk too.
            Assert.Equal(stored, new StoredSettings(host.Folder, new Log()).GetInt(Settings.FrameRateKey, int.MinValue));
        }
        finally
        {
            Cleanup(host);
        }
    }

    [Fact]
    public void The_button_steps_through_30_60_and_the_display_rate_and_shows_the_choice()
    {
        var (host, rate) = Start();
        try
        {
            host.Click(host.Scene.Find("MenuButton")!.GetComponent<RectTransform>()!.ScreenRect.Center);
            host.Click(host.Scene.Find("SettingsButton")!.GetComponent<RectTransform>()!.ScreenRect.Center);
            var choice = host.Scene.Find(SettingsScreen.CanvasName)!.Transform.Find("Background/Graphics Quality/Frame Rate/Choice")!.GameObject;
            var text = choice.Transform.Find("Text")!.GameObject.GetComponent<TextLabel>()!;
            Assert.Equal("60 a second", text.Text);

            // Starting from 60, the button goes to the display rate, then to 30, then back to 60,
            // so three clicks complete the cycle. Each step checks the store, the window's rate
            // and the label together.
            foreach (var (stored, applied, shown) in new[] { (0, 144, "Display (144)"), (30, 30, "30 a second"), (60, 60, "60 a second") })
            {
                host.Click(choice.GetComponent<RectTransform>()!.ScreenRect.Center);
                host.Frame();
                Assert.Equal(stored, host.Scene.Context.Settings.GetInt(Settings.FrameRateKey, int.MinValue));
                Assert.Equal(applied, rate.FramesPerSecond);
                Assert.Equal(shown, text.Text);
            }
        }
        finally
        {
            Cleanup(host);
        }
    }
}
