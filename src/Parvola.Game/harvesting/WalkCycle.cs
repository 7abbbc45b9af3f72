using System.Numerics;
using Parvola.Platform;

namespace Parvola.Game.Harvesting;

/// <summary>
/// The settler's walk: while its animator's "SpeedMod" is 1 it moves forward at its pace, its legs
/// swing and its body bobs in time with the animation; at 0 it stands. With the animator switched
/// off (performance mode) it stands still, and its legs hide with its body.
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

    protected override void Start()
    {
        anim = GetComponent<Animator>()!;
        bodyTransform = Transform.Find("Body");
        body = bodyTransform?.GameObject.GetComponent<MeshRenderer>();
        if (bodyTransform != null) bodyRest = bodyTransform.LocalPosition;
        AddLeg("Body/LegL", 0f);
        AddLeg("Body/LegR", MathF.PI);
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

        var angle = 2f * MathF.PI * anim.NormalizedTime;
        foreach (var (leg, _, phase) in legs) leg.LocalRotation = MathEx.EulerX(legSwing * pace * MathF.Sin(angle + phase));
        if (bodyTransform != null) bodyTransform.LocalPosition = bodyRest + new Vector3(0f, bobHeight * pace * MathF.Abs(MathF.Sin(angle)), 0f);
    }
}
