using Parvola.Platform;

namespace Parvola.Game.Core;

/// <summary>
/// Binds the settings panel's three sliders to the stored settings: the music volume, the effects
/// volume and the performance mode. When it starts it fills in what is missing (and repairs what is
/// damaged) and puts the stored values on the sliders; while the panel is open it stores the
/// sliders' values as they are drawn; every frame it sets the rendering quality level and the game
/// manager's performance mode from the stored mode.
/// </summary>
public sealed class Settings : Component
{
    public const string PerformanceModeKey = "PerformanceMode";

    /// <summary>Frames a second while the window has the focus: 30, 60, or 0 for the display's own rate.</summary>
    public const string FrameRateKey = "FrameRate";

    /// <summary>The frame rates the setting offers, in the order a click steps through them (0: the display's rate).</summary>
    public static readonly int[] FrameRates = [30, 60, 0];

    public const int DefaultFrameRate = 60;

    public Slider musicVol = null!;
    public Slider sfxVol = null!;
    public Slider performanceModeSlider = null!;
    public GameManager gameManager = null!;

    private StoredSettings Stored => Scene.Context.Settings;

    /// <summary>The panel is open: its canvas is drawn.</summary>
    public bool Shown => GetComponent<Canvas>() is { Enabled: true };

    protected override void Start()
    {
        musicVol = Transform.Find("Background/Audio/Music Volume/Slider")!.GameObject.GetComponent<Slider>()!;
        sfxVol = Transform.Find("Background/Audio/SFX Volume/Slider")!.GameObject.GetComponent<Slider>()!;
        performanceModeSlider = Transform.Find("Background/Graphics Quality/Graphics/Slider")!.GameObject.GetComponent<Slider>()!;
        gameManager = Scene.Find("Game Manager")!.GetComponent<GameManager>()!;

        musicVol.Value = AudioPreferences.RepairVolume(Stored, AudioController.MusicVolumeKey, Log);
        sfxVol.Value = AudioPreferences.RepairVolume(Stored, SFXVolumeControl.SFXVolumeKey, Log);
        var mode = AudioPreferences.RepairPerformanceMode(Stored, PerformanceModeKey, Log);
        if (mode is { } stored) gameManager.SetPerformanceMode(stored != 0);
        else Stored.SetInt(PerformanceModeKey, 0);
        performanceModeSlider.Value = Stored.GetInt(PerformanceModeKey);
        // A frame rate the game does not offer (a damaged or edited file) goes back to the default.
        if (!Stored.HasKey(FrameRateKey) || Array.IndexOf(FrameRates, Stored.GetInt(FrameRateKey, int.MinValue)) < 0)
        {
            if (Stored.HasKey(FrameRateKey)) Log.Warning($"The stored setting \"{FrameRateKey}\" is not a frame rate the game offers (30, 60, or 0 for the display's): {DefaultFrameRate} is used");
            Stored.SetInt(FrameRateKey, DefaultFrameRate);
        }
        // Written to disk a frame later: a file written and synced on the first frame would hold it back.
        StartRoutine(FlushAfterFirstFrame());
    }

    private System.Collections.IEnumerator FlushAfterFirstFrame()
    {
        yield return null;
        Stored.Flush();
    }

    protected override void OnDrawInterface()
    {
        if (!Shown) return;
        Stored.SetFloat(AudioController.MusicVolumeKey, musicVol.Value);
        Stored.SetFloat(SFXVolumeControl.SFXVolumeKey, sfxVol.Value);
        Stored.SetInt(PerformanceModeKey, (int)MathF.Round(performanceModeSlider.Value, MidpointRounding.ToEven));
    }

    protected override void Update()
    {
        var mode = Math.Clamp(Stored.GetInt(PerformanceModeKey), 0, 1);
        var quality = Scene.Services.TryGet<IRenderQuality>();
        if (quality != null) quality.QualityLevel = 1 - mode;
        gameManager.SetPerformanceMode(mode != 0);
        if (Scene.Services.TryGet<IFrameRate>() is { } rate)
        {
            var choice = Stored.GetInt(FrameRateKey, DefaultFrameRate);
            var wanted = FramesPerSecond(choice, choice == 0 ? rate.DisplayRate : 0);
            if (rate.FramesPerSecond != wanted) rate.FramesPerSecond = wanted;
        }
    }

    /// <summary>The frames a second a stored choice asks for: the display's rate for 0 (60 when it cannot be told), else the choice if the game offers it, else the default.</summary>
    public static int FramesPerSecond(int choice, int displayRate) =>
        choice == 0 ? (displayRate > 0 ? displayRate : DefaultFrameRate) : Array.IndexOf(FrameRates, choice) >= 0 ? choice : DefaultFrameRate;

    /// <summary>The next frame rate the setting offers after a stored choice (a click on the setting).</summary>
    public static int NextFrameRate(int choice)
    {
        var at = Array.IndexOf(FrameRates, choice);
        return FrameRates[(at < 0 ? Array.IndexOf(FrameRates, DefaultFrameRate) : at + 1) % FrameRates.Length];
    }

    /// <summary>How the setting shows a stored choice: "30 a second", "60 a second", or "Display (75)".</summary>
    public static string DescribeFrameRate(int choice, int displayRate) =>
        choice == 0 ? (displayRate > 0 ? $"Display ({displayRate})" : "Display") : $"{FramesPerSecond(choice, displayRate)} a second";

    protected override void OnApplicationPause(bool paused) => Stored.Flush();

    protected override void OnApplicationQuit() => Stored.Flush();
}

/// <summary>The frame-rate setting's button: a click steps to the next rate, and its text shows the stored one.</summary>
public sealed class FrameRateChoice : Component
{
    public TextLabel? label;
    private string? shown;

    private StoredSettings Stored => Scene.Context.Settings;

    public void Next()
    {
        Stored.SetInt(Settings.FrameRateKey, Settings.NextFrameRate(Stored.GetInt(Settings.FrameRateKey, Settings.DefaultFrameRate)));
    }

    protected override void LateUpdate()
    {
        // Only while the panel shows (its canvas is drawn).
        if (label == null || GetComponentInParent<Canvas>() is not { Enabled: true }) return;
        var choice = Stored.GetInt(Settings.FrameRateKey, Settings.DefaultFrameRate);
        var text = Settings.DescribeFrameRate(choice, choice == 0 ? Scene.Services.TryGet<IFrameRate>()?.DisplayRate ?? 0 : 0);
        if (text == shown) return;
        shown = text;
        label.Text = text;
    }
}

/// <summary>Turns a slider from 0 to 1 into a switch: each call flips it between the two ends.</summary>
public sealed class SliderToToggle : Component
{
    public Slider slider = null!;

    protected override void Awake() => slider = GetComponent<Slider>()!;

    public void Change01() => slider.Value = slider.Value != 1f ? 1f : 0f;
}

/// <summary>A decorative particle effect that stops in performance mode and starts again out of it.</summary>
public sealed class ParticleSystemControl : Component
{
    public GameManager gameManager = null!;
    public ParticleEffect particles = null!;

    protected override void Start()
    {
        gameManager = Scene.Find("Game Manager")!.GetComponent<GameManager>()!;
        particles = GetComponent<ParticleEffect>()!;
    }

    protected override void Update()
    {
        if (gameManager.performanceModeOn) particles.Stop();
        else if (!particles.IsEmitting) particles.Play();
    }
}

/// <summary>
/// The settings panel, opened from the game menu: menu mode while it is open; "Done", a click on
/// the shade beside it or Escape closes it.
/// </summary>
public sealed class SettingsPanel : Component
{
    public Canvas? canvas;
    public GameManager gameManager = null!;

    public bool IsOpen => canvas != null && canvas.Enabled;

    protected override void Start() => gameManager = Scene.Find("Game Manager")!.GetComponent<GameManager>()!;

    public void Open()
    {
        if (canvas == null || IsOpen) return;
        canvas.Enabled = true;
        gameManager.MenuModeOn();
    }

    public void Close()
    {
        if (canvas == null || !IsOpen) return;
        canvas.Enabled = false;
        gameManager.MenuModeOff();
        // What was set is kept on disk at once, not only when the game closes.
        Scene.Context.Settings.Flush();
    }
}

/// <summary>A banner that shows for a few seconds each time it is switched on, then switches itself off.</summary>
public sealed class TimedBanner : Component
{
    public float showSeconds = 4f;
    private float shownFor;

    protected override void OnEnable() => shownFor = 0f;

    protected override void Update()
    {
        shownFor += Time.DeltaTime;
        var group = GetComponent<CanvasGroup>();
        if (group != null) group.Alpha = Math.Clamp(MathF.Min(shownFor / 0.3f, (showSeconds - shownFor) / 0.6f), 0f, 1f);
        if (shownFor >= showSeconds) GameObject.SetActive(false);
    }
}
