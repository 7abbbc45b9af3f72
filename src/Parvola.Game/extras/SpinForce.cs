using System.Numerics;
using Parvola.Platform;

namespace Parvola.Game.Extras;

/// <summary>
/// Drops its object from a start point with a spin: the object's physics body falls under gravity,
/// turning about z, until it passes a height of -250, where the object switches itself off.
/// </summary>
public sealed class SpinForce : Component
{
    /// <summary>Below this world height the object has fallen out of sight.</summary>
    public const float OutOfSightHeight = -250f;

    public Vector3 startPos = new(0f, 100f, 100f);
    public Quaternion startRotation = MathEx.Euler(0f, 0f, 180f);
    public float torqueForce = 100f;
    public PhysicsBody? rb;

    private bool started;

    protected override void OnEnable()
    {
        // The first time the object becomes active it starts its fall; later activations come
        // with a ResetPosition of their own.
        if (started) return;
        started = true;
        rb = GetComponent<PhysicsBody>();
        Transform.LocalPosition = startPos;
        Transform.Rotation = startRotation;
        rb?.AddTorque(new Vector3(0f, 0f, torqueForce));
    }

    protected override void Update()
    {
        if (Transform.Position.Y < OutOfSightHeight) GameObject.SetActive(false);
    }

    /// <summary>Back to the start, at rest, and spun again: every fall looks the same.</summary>
    public void ResetPosition()
    {
        rb ??= GetComponent<PhysicsBody>();
        Transform.LocalPosition = startPos;
        Transform.Rotation = startRotation;
        rb?.Stop();
        rb?.AddTorque(new Vector3(0f, 0f, torqueForce));
    }
}
