using System.Collections;
using System.Numerics;
using Parvola.Game.Buildings;
using Parvola.Platform;

namespace Parvola.Game.Extras;

/// <summary>
/// The rocket of a landing pad: once the pad is placed it rests a while, climbs
/// <see cref="takeoffHeight"/> in <see cref="takeoffTime"/> seconds, waits up there, comes down
/// the same way and rests again, for as long as it exists; each wait lasts 3 to 10 seconds.
/// While the pad is still being dragged it does not move. Positions are its own place on the pad
/// (local), so the pad's placement bounce does not carry into the flight.
/// </summary>
public sealed class RocketTakeOff : Component
{
    public const float MinWait = 3f;
    public const float MaxWait = 10f;

    public float takeoffTime = 3f;
    public float takeoffHeight = 8f;
    public bool placed = false;
    public bool goToStart = true;
    public Vector3 groundPos;
    public Vector3 topPos;
    public BuildingActions? parentBuildingScript;

    /// <summary>Left behind on the pad at every lift-off, unless visual effects are reduced.</summary>
    public Prefab? smokeTemplate;

    /// <summary>How many climbs have begun (the flight's progress, for whoever watches it).</summary>
    public int climbs;

    protected override void Start()
    {
        parentBuildingScript = GetComponentInParent<BuildingActions>();
    }

    protected override void Update()
    {
        if (parentBuildingScript != null && !parentBuildingScript.prePlacement) placed = true;
        if (!placed) return;
        if (goToStart)
        {
            groundPos = Transform.LocalPosition;
            topPos = groundPos + new Vector3(0f, takeoffHeight, 0f);
            StartRoutine(Flight());
            goToStart = false;
        }
    }

    private IEnumerator Flight()
    {
        while (true)
        {
            yield return new WaitForSeconds(Random.Range(MinWait, MaxWait));
            climbs++;
            Smoke();
            yield return Move(groundPos, topPos);
            yield return new WaitForSeconds(Random.Range(MinWait, MaxWait));
            yield return Move(topPos, groundPos);
            yield return new WaitForSeconds(Random.Range(MinWait, MaxWait));
        }
    }

    /// <summary>From one place to the other at an even pace, then exactly there for one more frame.</summary>
    private IEnumerator Move(Vector3 from, Vector3 to)
    {
        var t = 0f;
        while (t < takeoffTime)
        {
            Transform.LocalPosition = Vector3.Lerp(from, to, Math.Clamp(t / takeoffTime, 0f, 1f));
            yield return null;
            t += Time.DeltaTime;
        }
        Transform.LocalPosition = to;
        yield return null;
    }

    private void Smoke()
    {
        if (smokeTemplate == null || parentBuildingScript?.gameManager is { performanceModeOn: true }) return;
        Scene.Instantiate(smokeTemplate, Transform.Position, Quaternion.Identity);
    }
}
