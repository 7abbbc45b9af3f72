using System.Numerics;
using Parvola.Game.Core;
using Parvola.Game.SceneConfig.Sounds;
using Parvola.Platform;

namespace Parvola.Game.SceneConfig;

/// <summary>
/// The sound objects of the scene: "Music" with its <see cref="AudioController"/> and two sources,
/// one object for each effect ("BuildingPlaceSFX", …) with its source, <see cref="SFXVolumeControl"/>
/// and <see cref="SoundEffect"/>, the cues that play the settlement's own effects, and the banner
/// that comes up with the invasion track.
/// </summary>
public static class SoundObjects
{
    /// <summary>The volume each effect is set at before the effects volume scales it: the loud ones lower, so that all sit together.</summary>
    private static readonly Dictionary<string, float> EffectVolumes = new()
    {
        ["BuildingPlaceSFX"] = 0.8f,
        ["MonumentPlaceSFX"] = 0.9f,
        ["ZintHarvestSFX"] = 0.6f,
        ["ActivateBoostSFX"] = 0.8f,
        ["MonumentUnlockSFX"] = 0.9f,
        ["UFODestroySFX"] = 0.8f,
        ["OfferingAdSFX"] = 0.7f,
    };

    private static readonly Color WarningColour = new(0.72f, 0.12f, 0.14f, 0.92f);

    public static AudioController Build(Scene scene)
    {
        GameSounds.Prepare();
        foreach (var name in GameSounds.EffectNames)
        {
            var o = scene.CreateObject(name);
            var source = o.AddComponent<AudioSource>();
            source.Volume = EffectVolumes.GetValueOrDefault(name, 0.8f);
            o.AddComponent<SFXVolumeControl>();
            o.AddComponent<SoundEffect>().clipSource = () => GameSounds.EffectIfMade(name);
        }

        var music = scene.CreateObject("Music");
        var controller = music.AddComponent<AudioController>();
        controller.audioSources = [music.AddComponent<AudioSource>(), music.AddComponent<AudioSource>()];
        controller.startMusic = GameSounds.Opening;
        controller.selectionList = [.. GameSounds.Pieces];
        controller.ufoInvasionMusic = GameSounds.Invasion;
        controller.ufoInvasionWarning = InvasionBanner(scene);
        music.AddComponent<SoundCues>().prepare = GameSounds.PrepareRest;
        return controller;
    }

    /// <summary>"UFO invasion!" across the top, under the counters, for a few seconds as the invasion track begins.</summary>
    private static GameObject InvasionBanner(Scene scene)
    {
        var counters = scene.Find("CounterCanvas");
        var parent = counters?.Transform;
        if (parent == null)
        {
            var canvasObject = scene.CreateObject("InvasionCanvas");
            var canvas = canvasObject.AddComponent<Canvas>();
            canvas.ReferenceResolution = new Vector2(1280, 720);
            canvas.MatchWidthOrHeight = 1f;
            canvas.SortOrder = 10;
            parent = canvasObject.Transform;
        }
        var banner = scene.CreateObject("UFOInvasionWarning", parent);
        banner.AddComponent<RectTransform>().Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -76f), new Vector2(460f, 52f));
        var image = banner.AddComponent<Image>();
        image.Color = WarningColour;
        image.CornerRadius = 26f;
        image.RaycastTarget = false;
        banner.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        var label = InterfaceParts.Label(scene, "Text", banner.Transform, "UFO invasion! Shoot them down!", 26f, TextAnchor.MiddleCenter, Color.White, wordWrap: false);
        label.GetComponent<RectTransform>()!.Stretch();
        label.RaycastTarget = false;
        banner.AddComponent<TimedBanner>();
        banner.SetActive(false);
        return banner;
    }
}
