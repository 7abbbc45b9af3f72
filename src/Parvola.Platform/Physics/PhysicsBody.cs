using System.Numerics;

namespace Parvola.Platform;

/// <summary>How a push given to a <see cref="PhysicsBody"/> changes its motion.</summary>
public enum ForceMode
{
    /// <summary>A force (or torque) that acts for one physics step of <see cref="PhysicsBody.ForceSeconds"/>, scaled by the mass (or inertia).</summary>
    Force,

    /// <summary>A push given all at once, scaled by the mass (or inertia).</summary>
    Impulse,

    /// <summary>Added to the velocity (or angular velocity) as it is, whatever the mass.</summary>
    VelocityChange,
}

/// <summary>
/// A body that moves its object freely: gravity, velocity, angular velocity, forces and torques,
/// with no collisions. Each frame it is advanced by the frame time with semi-implicit Euler steps
/// (the velocity first, then the position with the new velocity), in world space. Pushes given
/// during a frame take effect in the body's next step. A turning body turns about the world axis
/// of its angular velocity, at its length in radians per second.
/// </summary>
public sealed class PhysicsBody : Component
{
    /// <summary>
    /// How long a push given with <see cref="ForceMode.Force"/> acts: one step of a physics engine
    /// with a fixed step, so that a single push moves the body alike at any frame rate.
    /// </summary>
    public const float ForceSeconds = 0.02f;

    /// <summary>The longest step taken at once; a longer frame is split into steps of this length.</summary>
    public const float MaxStep = 1f / 30f;

    private float mass = 1f;
    private float inertia = 1f;
    private Vector3 pendingVelocity;
    private Vector3 pendingAngularVelocity;

    /// <summary>Mass; values at or below zero are taken as a tiny mass.</summary>
    public float Mass
    {
        get => mass;
        set => mass = value > 1e-6f ? value : 1e-6f;
    }

    /// <summary>Resistance to turning, the same about every axis; values at or below zero are taken as tiny.</summary>
    public float Inertia
    {
        get => inertia;
        set => inertia = value > 1e-6f ? value : 1e-6f;
    }

    public bool UseGravity { get; set; } = true;

    /// <summary>Acceleration of gravity in world units per second squared.</summary>
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>World units per second.</summary>
    public Vector3 Velocity { get; set; }

    /// <summary>About the world axis it points along, its length in radians per second.</summary>
    public Vector3 AngularVelocity { get; set; }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force) => pendingVelocity += Scaled(force, mode, mass);

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => pendingAngularVelocity += Scaled(torque, mode, inertia);

    /// <summary>Stops the body: no velocity, no turning, and no push still waiting for the next step.</summary>
    public void Stop()
    {
        Velocity = Vector3.Zero;
        AngularVelocity = Vector3.Zero;
        pendingVelocity = Vector3.Zero;
        pendingAngularVelocity = Vector3.Zero;
    }

    private static Vector3 Scaled(Vector3 push, ForceMode mode, float resistance) => mode switch
    {
        ForceMode.Force => push * (ForceSeconds / resistance),
        ForceMode.Impulse => push / resistance,
        _ => push,
    };

    protected internal override void Update() => Advance(Time.DeltaTime);

    /// <summary>Moves the body on by <paramref name="seconds"/> (nothing for a time that is not positive).</summary>
    public void Advance(float seconds)
    {
        if (!(seconds > 0f) || float.IsInfinity(seconds)) return;
        var steps = (int)MathF.Ceiling(seconds / MaxStep);
        var h = seconds / steps;
        for (var i = 0; i < steps; i++) Step(h);
    }

    private void Step(float h)
    {
        var velocity = Velocity + pendingVelocity;
        if (UseGravity) velocity += Gravity * h;
        pendingVelocity = Vector3.Zero;
        Velocity = velocity;

        var spin = AngularVelocity + pendingAngularVelocity;
        pendingAngularVelocity = Vector3.Zero;
        AngularVelocity = spin;

        if (velocity != Vector3.Zero) Transform.Position += velocity * h;
        var rate = spin.Length();
        if (rate > 0f)
        {
            var turn = Quaternion.CreateFromAxisAngle(spin / rate, rate * h);
            Transform.Rotation = Quaternion.Normalize(turn * Transform.Rotation);
        }
    }
}
