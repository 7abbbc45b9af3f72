using System.Numerics;
using Parvola.Platform;

namespace Parvola.Game.Harvesting;

/// <summary>
/// The settler's walk: while its animator's "SpeedMod" is 1 it moves forward at its pace, its legs
/// swing and its body bobs in time with the animation; at 0 it stands. With the animator switched
/// off (performance mode) it stands still, and its legs hide with its body.
/// What the walk does to the settler's transforms waits until they are next looked at (every
/// frame in a window, where they are drawn; when it turns at a corner, headless): the legs and the
/// body take the pose of the last frame, and a settler at the top of the scene takes the steps
/// made since, one after the other as they would have been taken (a step is the same while its
/// length is, and the settler faces the same way until something turns it, which first takes
/// the steps owed). When the scene runs everything every frame, each frame's walk is done in it.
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
        Transform.SetPendingPose(steps);
        settler = GetComponent<Astronaut>();
    }

    // The settler whose naps this walk sleeps through (see Astronaut.NapIfSteady).
    private Astronaut? settler;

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

        Walk(Time.DeltaTime);
        settler?.NapIfSteady();
    }

    /// <summary>
    /// Whether a frame's LateUpdate would do nothing but <see cref="Walk"/>: the legs show as the
    /// body does, the animator runs, and the settler stands at the top of the scene.
    /// </summary>
    internal bool CanSleep
    {
        get
        {
            if (anim == null || !anim.Enabled || Transform.Parent != null) return false;
            var visible = body == null || body.Enabled;
            foreach (var (_, renderer, _) in legs)
            {
                if (renderer != null && renderer.Enabled != visible) return false;
            }
            return true;
        }
    }

    internal void Sleep() => Dormant = true;

    internal void Wake() => Dormant = false;

    /// <summary>
    /// <see cref="Walk(float)"/> for <paramref name="frames"/> frames one after the other, while
    /// the animator's clock does not change its pace and the settler stands at the top of the
    /// scene (as while it sleeps): after the first, each frame only owes one more step of the same
    /// length; what the last records is what the clock reads when they have all been made.
    /// </summary>
    internal void Walk(float deltaTime, int frames)
    {
        if (frames <= 0) return;
        if (Transform.Parent != null)
        {
            for (var i = 0; i < frames; i++) Walk(deltaTime);
            return;
        }
        Walk(deltaTime);
        if (frames > 1 && steps.Pace > 0f) steps.Owed += frames - 1;
        steps.Time = anim.NormalizedTime;
    }

    /// <summary>What a frame <paramref name="deltaTime"/> long does to the walk once the legs show as the body does and the animator runs.</summary>
    internal void Walk(float deltaTime)
    {
        var pace = anim.GetFloat(Astronaut.SpeedMod);
        if (pace > 0f)
        {
            var step = walkSpeed * pace * deltaTime;
            // Steps of another length (or under a parent, where a step goes through its
            // transform) cannot join those owed: those are taken first.
            var under = Transform.Parent != null;
            if (steps.Owed > 0 && (under || BitConverter.SingleToInt32Bits(step) != BitConverter.SingleToInt32Bits(steps.Step))) steps.Settle();
            if (under)
            {
                Transform.Position += Transform.Forward * step;
            }
            else
            {
                steps.Step = step;
                steps.Owed++;
            }
        }

        steps.Pace = pace;
        steps.Time = anim.NormalizedTime;
        steps.Swing = legSwing;
        steps.Bob = bobHeight;
        steps.MarkPending();
        if (Scene.EverythingEveryFrame) steps.Settle();
    }

    /// <summary>The steps owed and the legs' swing and the body's bob of the last frame.</summary>
    private sealed class Steps(WalkCycle walk) : PendingPose
    {
        public int Owed;
        public float Step;
        public float Pace;
        public float Time;
        public float Swing;
        public float Bob;

        protected override void Apply()
        {
            // An asleep settler first makes up the frames it slept through; when they recorded
            // anew, the pose is set from their record.
            if (walk.settler is { NapsUntil: >= 0 } asleep)
            {
                asleep.WakeFromNap();
                if (Pending)
                {
                    Settle();
                    return;
                }
            }
            if (Owed > 0)
            {
                // Each step forward as the frame that made it would have taken it.
                var root = walk.Transform;
                var forward = root.Forward * Step;
                var p = root.Position;
                for (var i = 0; i < Owed; i++) p += forward;
                Owed = 0;
                root.Position = p;
            }
            var angle = 2f * MathF.PI * Time;
            foreach (var (leg, _, phase) in walk.legs) leg.LocalRotation = MathEx.EulerX(Swing * Pace * MathF.Sin(angle + phase));
            if (walk.bodyTransform != null) walk.bodyTransform.LocalPosition = walk.bodyRest + new Vector3(0f, Bob * Pace * MathF.Abs(MathF.Sin(angle)), 0f);
        }
    }
}
