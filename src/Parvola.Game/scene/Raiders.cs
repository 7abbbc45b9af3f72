using System.Numerics;
using Parvola.Game.Raids;
using Parvola.Game.SceneConfig.Models;
using Parvola.Platform;

namespace Parvola.Game.SceneConfig;

/// <summary>The raiding UFO's template, and the explosion and floating number of a shoot-down.</summary>
public static class Raiders
{
    /// <summary>
    /// Radius of the UFO's click sphere: past the saucer's rim (0.75 from its centre) on every side,
    /// so a click on any part of a moving, spinning UFO hits it.
    /// </summary>
    public const float ClickRadius = 1.05f;

    private static readonly Color Spark = Color.FromHex("FFC44D");
    private static readonly Color Ember = Color.FromHex("E2504A");
    private static readonly Color RewardColour = Color.FromHex("FFD45C");

    public static Prefab UfoTemplate()
    {
        var explosion = ExplosionTemplate();
        var reward = ZintsEarnedTextTemplate();
        return new Prefab("UFO", "UFO", root =>
        {
            root.AddComponent<MeshRenderer>().Model = GameModels.Ufo;
            root.AddComponent<SphereCollider>().Radius = ClickRadius;
            var ufo = root.AddComponent<UFO>();
            ufo.explosionParticle = explosion;
            ufo.zintsEarnedText = reward;
        });
    }

    /// <summary>A flash that swells and fades, and sparks thrown all around that fall and die out.</summary>
    public static Prefab ExplosionTemplate() => new("UFO Explosion", "Untagged", root =>
    {
        var sparks = root.AddComponent<ParticleEffect>();
        sparks.Looping = false;
        sparks.Duration = 0.05f;
        sparks.EmissionRate = 0f;
        sparks.Burst = 60;
        sparks.MaxParticles = 60;
        sparks.SpreadAngle = 180f;
        sparks.StartSpeed = 5f;
        sparks.StartLifetime = 0.9f;
        sparks.StartSize = 0.22f;
        sparks.EndSize = 0.04f;
        sparks.StartColor = Spark;
        sparks.EndColor = Ember.WithAlpha(0f);
        sparks.Gravity = new Vector3(0f, -7f, 0f);

        var flash = root.Scene.CreateObject("Flash", root.Transform);
        var renderer = flash.AddComponent<MeshRenderer>();
        renderer.Model = GameModels.ExplosionFlash;
        renderer.Tint = Color.White.WithAlpha(0.95f);
        root.AddComponent<Explosion>();
    });

    /// <summary>
    /// The zints won back, in gold over a dark shadow, floating up a little from the wreck. UFOs fly
    /// close to the camera, so the number keeps one size on screen, however near the UFO was.
    /// </summary>
    public static Prefab ZintsEarnedTextTemplate() => new("ZintsEarnedText", "Untagged", root =>
    {
        var text = root.Scene.CreateObject("Text", root.Transform);
        var label = text.AddComponent<WorldLabel>();
        label.WorldSize = 0f;
        label.FontSize = 36f;
        label.Color = RewardColour;
        label.ShadowColor = new Color(0.12f, 0.05f, 0.14f, 0.85f);
        root.AddComponent<FloatingNumber>();
    });
}
