using Parvola.Platform;

namespace Parvola.Game.Raids;

/// <summary>
/// Where a UFO was shot down: a quick flash that swells and fades, and a burst of sparks from the
/// object's particle effect. The object removes itself once both are over.
/// </summary>
public sealed class Explosion : Component
{
    public float flashTime = 0.25f;
    public float flashSize = 1.9f;

    private ParticleEffect? particles;
    private MeshRenderer? flash;
    private Color flashColour;
    private float age;

    protected override void Start()
    {
        particles = GetComponent<ParticleEffect>();
        particles?.Play();
        flash = Transform.Find("Flash")?.GameObject.GetComponent<MeshRenderer>();
        if (flash != null) flashColour = flash.Tint;
        Step(0f);
    }

    protected override void Update()
    {
        age += Time.DeltaTime;
        Step(age);
        if (age >= flashTime && (particles == null || !particles.IsAlive)) Scene.Destroy(GameObject);
    }

    private void Step(float t)
    {
        if (flash == null) return;
        var k = t / flashTime;
        if (k >= 1f)
        {
            flash.GameObject.SetActive(false);
            return;
        }
        // Swells fast and slows, bright at first and fading quickly toward the end.
        var grown = 1f - (1f - k) * (1f - k);
        flash.Transform.LocalScale = new System.Numerics.Vector3(flashSize * (0.35f + 0.65f * grown));
        flash.Tint = flashColour.WithAlpha(flashColour.A * (1f - k * k));
    }
}
