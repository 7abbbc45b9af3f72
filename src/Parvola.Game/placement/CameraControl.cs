using System.Collections;
using System.Numerics;
using Parvola.Game.Core;
using Parvola.Platform;

namespace Parvola.Game.Placement;

/// <summary>
/// The player's view of the settlement: drag to pan, wheel or pinch to zoom (the field of view),
/// double click or space for a quarter turn about the point the camera looks at. Panning stops a
/// few units beyond the buildable square of the current central base level. A press that the
/// interface took (one that began on a bar, a button or a panel) is never the camera's, wherever
/// it goes, and the wheel zooms only over the world, not over a panel in front of it.
/// </summary>
public sealed class CameraControl : Component
{
    public float minFov = 30f;
    public float maxFov = 120f;
    public float sensitivity = 5f;
    public float minPinchSpeed = 5f;
    public float varianceInDistances = 0f;
    public float touchDelta;
    public Vector2 prevDist;
    public Vector2 curDist;
    public float speedTouch0;
    public float speedTouch1;
    public float dragSpeed = 0.01f;
    public float outerLeft = -25f;
    public float outerRight = 25f;
    public float outerTop = 25f;
    public float outerBottom = -25f;
    public GameManager gameManager = null!;

    private Camera viewCamera = null!;

    protected override void Start()
    {
        gameManager = Scene.Find("Game Manager")!.GetComponent<GameManager>()!;
        viewCamera = GetComponent<Camera>()!;
    }

    protected override void Update()
    {
        var input = Input;
        if (!gameManager.placingMode && !gameManager.rotatingMode && input.PointerPosition.Y > gameManager.screenSplit &&
            !gameManager.menuMode && !gameManager.tutorialMode && !input.PointerTakenByInterface)
        {
            HandleInput(input);
        }

        // The bounds follow the buildable square every frame, so a higher central base level widens them at once.
        var halfWidth = gameManager.gridLims[gameManager.centralBaseLevel] * 0.5f;
        outerLeft = -5f - halfWidth;
        outerRight = halfWidth + 5f;
        outerTop = halfWidth + 5f;
        outerBottom = -5f - halfWidth;
    }

    private void HandleInput(InputState input)
    {
        var dx = input.HorizontalAxis;
        var dy = input.VerticalAxis;
        if (input.TouchCount == 1)
        {
            var d = input.GetTouch(0).DeltaPosition;
            dx = d.X;
            dy = d.Y;
        }

        if (!input.PointerOverInterface)
        {
            viewCamera.FieldOfView = Math.Clamp(viewCamera.FieldOfView - input.Wheel * sensitivity, minFov, maxFov);
        }

        if (input.TouchCount == 2 && input.GetTouch(0).Phase == TouchPhase.Moved && input.GetTouch(1).Phase == TouchPhase.Moved)
        {
            Pinch(input.GetTouch(0), input.GetTouch(1));
        }

        if (input.PrimaryHeld || input.TouchCount > 0)
        {
            var position = Transform.Position + PanMovement(Transform.EulerAngles.Y, dx, dy, dragSpeed);
            if (position.X > outerRight) position.X = outerRight;
            else if (position.X < outerLeft) position.X = outerLeft;
            if (position.Z > outerTop) position.Z = outerTop;
            else if (position.Z < outerBottom) position.Z = outerBottom;
            Transform.Position = position;

            if (input.TouchCount > 0 && input.GetTouch(0).TapCount == 2) StartTurn();
        }

        if (input.GetKeyDown(Key.Space)) StartTurn();
    }

    private void Pinch(Touch touch0, Touch touch1)
    {
        curDist = touch0.Position - touch1.Position;
        prevDist = (touch0.Position - touch0.DeltaPosition) - (touch1.Position - touch1.DeltaPosition);
        touchDelta = curDist.Length() - prevDist.Length();
        speedTouch0 = touch0.DeltaPosition.Length() / touch0.DeltaTime;
        speedTouch1 = touch1.DeltaPosition.Length() / touch1.DeltaTime;

        // The size of the finger movement only decides the direction: each pinch frame is one step.
        var bothFast = speedTouch0 > minPinchSpeed && speedTouch1 > minPinchSpeed;
        if (touchDelta + varianceInDistances <= 1f && bothFast)
        {
            viewCamera.FieldOfView = Math.Clamp(viewCamera.FieldOfView + sensitivity, minFov, maxFov);
        }
        else if (touchDelta + varianceInDistances > 1f && bothFast)
        {
            viewCamera.FieldOfView = Math.Clamp(viewCamera.FieldOfView - sensitivity, minFov, maxFov);
        }
    }

    /// <summary>
    /// Starts a quarter turn. A double click and the space key in the same frame start only one:
    /// the first sets <c>rotatingMode</c> at once and turns never overlap.
    /// </summary>
    private void StartTurn()
    {
        if (gameManager.rotatingMode) return;
        StartRoutine(rotateMoveCameraAboutY(90f, 0.5f));
    }

    /// <summary>
    /// Camera travel for a drag of (dx, dy) pixels at a heading, so that the ground follows the
    /// pointer at each of the four headings a view can have; any other heading does not pan.
    /// </summary>
    public static Vector3 PanMovement(float heading, float dx, float dy, float s)
    {
        // 359.6 rounds to 360, which is the same heading as 0.
        var rounded = MathEx.RoundEven(heading) % 360;
        return rounded switch
        {
            0 => new Vector3(-dx * s, 0, -dy * s),
            90 => new Vector3(-dy * s, 0, dx * s),
            180 => new Vector3(dx * s, 0, dy * s),
            270 => new Vector3(dy * s, 0, -dx * s),
            _ => Vector3.Zero,
        };
    }

    /// <summary>Turns the camera by <paramref name="yRotation"/> degrees about the vertical axis through its look-at point over <paramref name="inTime"/> seconds.</summary>
    public IEnumerator rotateMoveCameraAboutY(float yRotation, float inTime)
    {
        gameManager.SetRotatingMode(true);
        yield return null;

        var startRotation = Transform.Rotation;
        var euler = Transform.EulerAngles;
        var targetRotation = MathEx.Euler(euler.X, euler.Y + yRotation, euler.Z);
        var pivot = Scene.Physics.Raycast(new Ray(Transform.Position, Transform.Forward), out var hit, 10_000_000f)
            ? hit.Point
            : Vector3.Zero;
        var startPosition = Transform.Position;
        var targetPosition = RotatePointAroundPivot(startPosition, pivot, new Vector3(0, yRotation, 0));

        var t = 0f;
        Transform.Rotation = Quaternion.Slerp(startRotation, targetRotation, t);
        Transform.Position = MathEx.Slerp(startPosition, targetPosition, t);
        yield return null;

        while (true)
        {
            t += Time.DeltaTime / inTime;
            if (t >= 1f) break;
            Transform.Rotation = Quaternion.Slerp(startRotation, targetRotation, t);
            Transform.Position = MathEx.Slerp(startPosition, targetPosition, t);
            yield return null;
        }

        Transform.Rotation = targetRotation;
        Transform.Position = targetPosition;
        gameManager.SetRotatingMode(false);
        yield return null;
    }

    /// <summary>The point turned about the pivot by the Euler angles (degrees).</summary>
    public static Vector3 RotatePointAroundPivot(Vector3 point, Vector3 pivot, Vector3 angles) =>
        pivot + Vector3.Transform(point - pivot, MathEx.Euler(angles));
}
