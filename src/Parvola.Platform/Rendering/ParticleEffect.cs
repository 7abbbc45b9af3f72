using System.Numerics;

namespace Parvola.Platform;

/// <summary>One live particle of a <see cref="ParticleEffect"/>, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public Color Color;
    public float Size;

    /// <summary>The colour drawn from the effect's palette at birth (white without a palette).</summary>
    public Color BaseColor;

    /// <summary>Turn of the particle about the line of sight, degrees.</summary>
    public float Angle;

    /// <summary>Degrees per second the particle turns at.</summary>
    public float Spin;

    /// <summary>0 when born, 1 when it dies.</summary>
    public readonly float NormalizedAge => Lifetime <= 0 ? 1 : Age / Lifetime;
}

/// <summary>
/// A small CPU particle effect: particles leave the object's position along its forward within a
/// cone, fall with gravity (slowed by the air's drag), fade from the start to the end colour and
/// size, and die after their lifetime. With a palette each particle takes one of its colours at
/// birth, shaded over its life by the start and end colours (confetti); with a spin each turns
/// about the line of sight. <see cref="Play"/> starts emitting (with the burst), <see cref="Stop"/> stops it while the
/// live particles finish. The renderer draws <see cref="Particles"/>.
/// </summary>
public sealed class ParticleEffect : Component
{
    private Particle[] particles = new Particle[16];
    private int count;
    private float pending;
    private float playedFor;

    /// <summary>Particles emitted per second while emitting.</summary>
    public float EmissionRate { get; set; } = 10f;

    /// <summary>Particles emitted at once when the effect starts playing.</summary>
    public int Burst { get; set; }

    /// <summary>No more than this many particles live at once; emission waits for room.</summary>
    public int MaxParticles { get; set; } = 500;

    /// <summary>Seconds of emission for an effect that does not loop.</summary>
    public float Duration { get; set; } = 1f;

    public bool Looping { get; set; } = true;

    /// <summary>Whether the effect starts playing by itself when its object starts.</summary>
    public bool PlayOnStart { get; set; }

    public float StartLifetime { get; set; } = 1f;
    public float StartSpeed { get; set; } = 2f;
    public float StartSize { get; set; } = 0.2f;
    public float EndSize { get; set; } = 0.2f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0);

    /// <summary>Half-angle in degrees of the cone around the forward the particles leave in (180: all around).</summary>
    public float SpreadAngle { get; set; } = 25f;

    public Vector3 Gravity { get; set; } = Vector3.Zero;

    /// <summary>Fraction of its speed a particle loses per second to the air (0: none).</summary>
    public float Drag { get; set; }

    /// <summary>Colours a particle picks one of at birth; empty for all alike.</summary>
    public IReadOnlyList<Color> Palette { get; set; } = Array.Empty<Color>();

    /// <summary>Each particle turns at a speed drawn from −SpinSpeed to SpinSpeed degrees per second, from a random start angle.</summary>
    public float SpinSpeed { get; set; }

    /// <summary>Emitting new particles (between Play and Stop, or the end of a non-looping duration).</summary>
    public bool IsEmitting { get; private set; }

    /// <summary>Emitting, or with particles still alive.</summary>
    public bool IsAlive => IsEmitting || count > 0;

    public int ParticleCount => count;

    /// <summary>The live particles, valid until the next simulation step.</summary>
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    protected internal override void Start()
    {
        if (PlayOnStart && !IsEmitting) Play();
    }

    /// <summary>Starts emitting from the beginning, with the burst; live particles stay.</summary>
    public void Play()
    {
        IsEmitting = true;
        playedFor = 0;
        pending = 0;
        Emit(Burst);
    }

    /// <summary>Stops emitting; the live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        IsEmitting = false;
        if (clear) Clear();
    }

    public void Clear() => count = 0;

    /// <summary>Emits <paramref name="n"/> particles at once, as room allows.</summary>
    public void Emit(int n)
    {
        var origin = Transform.Position;
        var rotation = Transform.Rotation;
        var cosSpread = MathF.Cos(Math.Clamp(SpreadAngle, 0f, 180f) * MathEx.Deg2Rad);
        for (var i = 0; i < n && count < MaxParticles; i++)
        {
            if (count == particles.Length) Array.Resize(ref particles, Math.Min(MaxParticles, count * 2));
            // A direction uniform over the spherical cap around forward.
            var cos = Random.Range(cosSpread, 1f);
            var sin = MathF.Sqrt(MathF.Max(0, 1 - cos * cos));
            var turn = Random.Range(0f, MathF.Tau);
            var local = new Vector3(sin * MathF.Cos(turn), sin * MathF.Sin(turn), cos);
            var baseColor = Palette.Count > 0 ? Palette[Random.Range(0, Palette.Count)] : Color.White;
            var spin = SpinSpeed > 0 ? Random.Range(-SpinSpeed, SpinSpeed) : 0f;
            particles[count++] = new Particle
            {
                Position = origin,
                Velocity = Vector3.Transform(local, rotation) * StartSpeed,
                Lifetime = StartLifetime,
                Color = baseColor * StartColor,
                Size = StartSize,
                BaseColor = baseColor,
                Angle = spin != 0 ? Random.Range(0f, 360f) : 0f,
                Spin = spin,
            };
        }
    }

    protected internal override void Update() => Simulate(Time.DeltaTime);

    /// <summary>Advances the effect by <paramref name="dt"/> seconds: ages, moves and emits.</summary>
    public void Simulate(float dt)
    {
        for (var i = 0; i < count;)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                particles[i] = particles[--count];
                continue;
            }
            p.Velocity += Gravity * dt;
            if (Drag > 0) p.Velocity *= MathF.Max(0f, 1f - Drag * dt);
            p.Position += p.Velocity * dt;
            p.Angle += p.Spin * dt;
            var k = p.NormalizedAge;
            p.Color = p.BaseColor * Color.Lerp(StartColor, EndColor, k);
            p.Size = StartSize + (EndSize - StartSize) * k;
            i++;
        }
        if (!IsEmitting) return;
        var emitting = dt;
        if (!Looping)
        {
            emitting = MathF.Min(dt, MathF.Max(0, Duration - playedFor));
            playedFor += dt;
        }
        pending += EmissionRate * emitting;
        var whole = (int)(pending + 1e-4f); // a rounding short of a whole particle still emits it
        pending -= whole;
        Emit(whole);
        if (!Looping && playedFor >= Duration) IsEmitting = false;
    }
}
