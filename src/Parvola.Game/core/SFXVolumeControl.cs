using Parvola.Platform;

namespace Parvola.Game.Core;

/// <summary>
/// Scales a sound effect by the stored effects volume: its own volume as configured × "SFXVolume".
/// Between changes of that setting it rests.
/// </summary>
public sealed class SFXVolumeControl : Component
{
    public const string SFXVolumeKey = "SFXVolume";

    public AudioSource audioSource = null!;
    public float initialVol;
    private StoredSettings? settings;

    protected override void Start()
    {
        audioSource = GetComponent<AudioSource>()!;
        initialVol = audioSource.Volume;
        settings = Scene.Context.Settings;
        settings.Changed += OnSettingChanged;
    }

    protected override void Update()
    {
        audioSource.Volume = AudioPreferences.Volume(Scene.Context.Settings, SFXVolumeKey) * initialVol;
        Dormant = true;
    }

    private void OnSettingChanged(string? key)
    {
        if (key == null || key == SFXVolumeKey) Dormant = false;
    }

    protected override void OnDestroy()
    {
        if (settings != null) settings.Changed -= OnSettingChanged;
    }
}

/// <summary>The effect of a sound object ("BuildingPlaceSFX", …): plays its source's clip from the start.</summary>
public sealed class SoundEffect : Component, ISoundEffect
{
    public AudioSource audioSource = null!;

    /// <summary>
    /// Where the clip comes from when the source has none yet: the effects are made on a worker
    /// thread at start, and one asked for before they are ready (in the first frames) is not heard.
    /// </summary>
    public Func<AudioClip?>? clipSource;

    protected override void Awake() => audioSource = GetComponent<AudioSource>()!;

    public void Play()
    {
        if (audioSource.Clip == null && clipSource != null) audioSource.Clip = clipSource();
        audioSource.Play();
    }
}

/// <summary>
/// The sounds of the settlement's own moments: a building set down (the monument sound for a
/// monument; not for one re-created from the save) and a pickup tapped.
/// </summary>
public sealed class SoundCues : Component
{
    public GameManager gameManager = null!;

    protected override void Start()
    {
        gameManager = Scene.Find("Game Manager")!.GetComponent<GameManager>()!;
        gameManager.Placed += OnPlaced;
        gameManager.Harvested += OnHarvested;
        StartRoutine(PrepareAfterFirstFrame());
    }

    /// <summary>Once the first frame is up, the effects are made on a worker (they are ready a few frames later).</summary>
    private System.Collections.IEnumerator PrepareAfterFirstFrame()
    {
        yield return null;
        prepare?.Invoke();
    }

    /// <summary>What makes the effects (set by the scene).</summary>
    public Action? prepare;

    private void OnPlaced(PlacedBuilding placed)
    {
        if (placed.FromSave) return;
        Sounds.Play(Scene, placed.Building.isMonument ? "MonumentPlaceSFX" : "BuildingPlaceSFX");
    }

    private void OnHarvested(double amount, ZintSource source)
    {
        if (source == ZintSource.Tap) Sounds.Play(Scene, "ZintHarvestSFX");
    }

    protected override void OnDestroy()
    {
        if (gameManager == null) return;
        gameManager.Placed -= OnPlaced;
        gameManager.Harvested -= OnHarvested;
    }
}
