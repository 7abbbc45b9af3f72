using System.Numerics;
using Parvola.Platform;

namespace Parvola.Game.Raids;

/// <summary>
/// The number of zints a shoot-down won back: it floats up from where the UFO was, holds, fades
/// away and removes its object.
/// </summary>
public sealed class FloatingNumber : Component
{
    public float lifetime = 1.8f;
    public float rise = 0.7f;

    private WorldLabel label = null!;
    private Color colour;
    private Color shadow;
    private Vector3 start;
    private float age;

    protected override void Start()
    {
        label = GetComponentInChildren<WorldLabel>()!;
        colour = label.Color;
        shadow = label.ShadowColor;
        start = Transform.Position;
    }

    protected override void Update()
    {
        age += Time.DeltaTime;
        if (age >= lifetime)
        {
            Scene.Destroy(GameObject);
            return;
        }
        var k = age / lifetime;
        Transform.Position = start + new Vector3(0f, rise * (1f - (1f - k) * (1f - k)), 0f);
        // Fully there for the first half, then fading out.
        var alpha = k < 0.5f ? 1f : 1f - (k - 0.5f) * 2f;
        label.Color = colour.WithAlpha(colour.A * alpha);
        label.ShadowColor = shadow.WithAlpha(shadow.A * alpha);
    }
}
