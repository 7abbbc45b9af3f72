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
    public float roatationSpeed;
    public string rotationAxisString = "up";
    public Vector3 rotationAxis;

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
            rotationAxis = Vector3.Zero;
            return;
        }
        // The object's own direction, seen from the object: the turn is made in its own coordinates.
        rotationAxis = Vector3.Transform(direction, Quaternion.Inverse(Transform.Rotation));
    }

    protected override void Update()
    {
        if (rotationAxis == Vector3.Zero) return;
        Transform.Rotate(rotationAxis, roatationSpeed * Time.DeltaTime);
    }
}
