using System.Numerics;
using Parvola.Platform;

namespace Parvola.Game.Harvesting;

/// <summary>
/// The settler's walk: while its animator's "SpeedMod" is 1 it moves forward at its pace, its legs
/// swing and its body bobs in time with the animation; at 0 it stands. With the animator switched
/// off (performance mode) it stands still, and its legs hide with its body. The swing and the bob
/// are for the eye alone: they are set when the body or a leg is next looked at, from the pace and
/// the animation's time of the last frame (every frame when the scene runs everything every frame).
/// </summary>
public sealed class WalkCycle : Component
{
    /// <summary>Ground covered per second at full pace.</summary>
    public float walkSpeed = 0.5f;

    /// <summary>Largest swing of a leg from straight down, in degrees.</summary>
    public float legSwing = 28f;

    public float bobHeight = 0.012f;

    private Animator anim = null!;
    private MeshRenderer? body;
    private Transform? bodyTransform;
    private Vector3 bodyRest;
    private readonly List<(Transform Leg, MeshRenderer? Renderer, float Phase)> legs = new();
    private readonly Steps steps;

    public WalkCycle() => steps = new Steps(this);

    protected override void Start()
    {
        anim = GetComponent<Animator>()!;
        bodyTransform = Transform.Find("Body");
        body = bodyTransform?.GameObject.GetComponent<MeshRenderer>();
        if (bodyTransform != null) bodyRest = bodyTransform.LocalPosition;
        AddLeg("Body/LegL", 0f);
        AddLeg("Body/LegR", MathF.PI);
        bodyTransform?.SetPendingPose(steps);
    }

    private void AddLeg(string path, float phase)
    {
        var leg = Transform.Find(path);
        if (leg != null) legs.Add((leg, leg.GameObject.GetComponent<MeshRenderer>(), phase));
    }

    protected override void LateUpdate()
    {
        var visible = body == null || body.Enabled;
        foreach (var (_, renderer, _) in legs)
        {
            if (renderer != null) renderer.Enabled = visible;
        }
        if (!anim.Enabled) return;

        var pace = anim.GetFloat(Astronaut.SpeedMod);
        if (pace > 0f) Transform.Position += Transform.Forward * (walkSpeed * pace * Time.DeltaTime);

        steps.Pace = pace;
        steps.Time = anim.NormalizedTime;
        steps.Swing = legSwing;
        steps.Bob = bobHeight;
        steps.MarkPending();
        if (bodyTransform == null || Scene.EverythingEveryFrame) steps.Settle();
    }

    /// <summary>The legs' swing and the body's bob of the last frame's step.</summary>
    private sealed class Steps(WalkCycle walk) : PendingPose
    {
        public float Pace;
        public float Time;
        public float Swing;
        public float Bob;

        protected override void Apply()
        {
            var angle = 2f * MathF.PI * Time;
            foreach (var (leg, _, phase) in walk.legs) leg.LocalRotation = MathEx.EulerX(Swing * Pace * MathF.Sin(angle + phase));
            if (walk.bodyTransform != null) walk.bodyTransform.LocalPosition = walk.bodyRest + new Vector3(0f, Bob * Pace * MathF.Abs(MathF.Sin(angle)), 0f);
        }
    }
}
