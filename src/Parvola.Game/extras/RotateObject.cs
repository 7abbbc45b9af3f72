using System.Numerics;
using Parvola.Platform;

namespace Parvola.Game.Extras;

/// <summary>
/// Turns its object steadily about one of its own axes: the sails of a zint mill, a winding
/// wheel, a dish. The axis is named by <see cref="rotationAxisString"/> ("up", "forward" or
/// "right", in any case); any other name is an error logged once, and the object stays still.
/// </summary>
public sealed class RotateObject : Component
{
    public const string InvalidAxisError = "rotationAxis not valid (up, forward, right)";

    /// <summary>Degrees per second; negative turns the other way.</summary>
    public float roatationSpeed
    {
        get => speed;
        set
        {
            speed = value;
            if (started) JoinSpin();
        }
    }

    public string rotationAxisString = "up";

    /// <summary>The axis in the object's own coordinates (zero: it stands still).</summary>
    public Vector3 rotationAxis
    {
        get => axis;
        set
        {
            axis = value;
            if (started) JoinSpin();
        }
    }

    private float speed;
    private Vector3 axis;
    private bool started;
    private SharedSpin? spin;

    protected override void Start()
    {
        Vector3? world = rotationAxisString.ToLowerInvariant() switch
        {
            "up" => Transform.Up,
            "forward" => Transform.Forward,
            "right" => Transform.Right,
            _ => null,
        };
        if (world is not { } direction)
        {
            Log.Error(InvalidAxisError);
            axis = Vector3.Zero;
        }
        else
        {
            // The object's own direction, seen from the object: the turn is made in its own coordinates.
            axis = Vector3.Transform(direction, Quaternion.Inverse(Transform.Rotation));
        }
        started = true;
        JoinSpin();
    }

    // The parts of one axis and speed turn together: the spinners step them all at once.
    private void JoinSpin()
    {
        spin?.Remove(Transform);
        spin = null;
        if (axis == Vector3.Zero || !IsActiveAndEnabled) return;
        spin = Spinners.Of(Scene).SpinOf(axis, speed, stopsInPerformanceMode: false);
        spin.Add(Transform);
    }

    protected override void OnEnable()
    {
        if (started) JoinSpin();
    }

    protected override void OnDisable()
    {
        spin?.Remove(Transform);
        spin = null;
    }
}
