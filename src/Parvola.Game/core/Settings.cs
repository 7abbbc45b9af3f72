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
        if (mode is { } stored) gameManager.performanceModeOn = stored != 0;
        else Stored.SetInt(PerformanceModeKey, 0);
        performanceModeSlider.Value = Stored.GetInt(PerformanceModeKey);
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
        gameManager.performanceModeOn = mode != 0;
    }

    protected override void OnApplicationPause(bool paused) => Stored.Flush();

    protected override void OnApplicationQuit() => Stored.Flush();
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
