/*
 * Feeds pointer, finger, wheel and key input to a headless game and compares the camera's
 * position, heading and field of view. The first class clears the introduction in its constructor,
 * since input would not reach the camera otherwise, and its expected numbers assume the starting
 * view: position (0, 9, −8), heading 0, field of view 60. The heading table and the pivot rotation
 * are checked directly through static methods of CameraControl. The second class starts presses on
 * interface elements through the placement fixture and checks that the camera stays put, then that
 * the world still responds.
 */
using System.Numerics;
using Parvola.Game.Core;
using Parvola.Game.Placement;
using Parvola.Game.SceneConfig;
using Parvola.Platform;

namespace Parvola.Game.Tests.Placement;

public sealed class CameraControlTests : IDisposable
{
    private readonly HeadlessHost host = new(GameScene.Build);
    private readonly GameManager gameManager;
    private readonly CameraControl control;
    private readonly Camera camera;

    public CameraControlTests()
    {
        host.Frames(2);
        gameManager = host.Scene.Find("Game Manager")!.GetComponent<GameManager>()!;
        control = host.Scene.Find("Main Camera")!.GetComponent<CameraControl>()!;
        camera = host.Scene.MainCamera!;
        // A new game opens with the welcome panel and the tutorial, which hold the camera still.
        NewGame.SkipIntroduction(host);
    }

    public void Dispose() => host.Dispose();

    private Vector3 CameraPosition => control.Transform.Position;
    private Vector2 Centre => host.Scene.ScreenSize / 2;

    /// <summary>
    /// The drag is (20, 8) at speed 0.5, so the camera moves 10 and 4 units. At heading 0 both go
    /// against the pointer, giving (−10, −4); at 90 the sideways part becomes +z and the upward
    /// part −x, giving (−4, 10). The last two cases are 0.4 and 0.3 degrees off a quarter turn and
    /// must give the same result as the turn itself.
    /// </summary>
    [Theory]
    [InlineData(0f, -10f, -4f)]
    [InlineData(90f, -4f, 10f)]
    [InlineData(180f, 10f, 4f)]
    [InlineData(270f, 4f, -10f)]
    [InlineData(89.6f, -4f, 10f)]
    [InlineData(359.7f, -10f, -4f)]
    public void DragMovesTheCameraByTheHeadingTable(float heading, float expectedX, float expectedZ)
    {
        var move = CameraControl.PanMovement(heading, 20f, 8f, 0.5f);
        // The comparison is exact, so a heading such as 89.6 has to be treated as the quarter turn
        // and not put through a sine and cosine.
        Assert.Equal(new Vector3(expectedX, 0f, expectedZ), move);
    }

    /// <summary>
    /// 269.4 is 0.6 degrees from 270 and gives no movement, while 89.6 in the table above, 0.4 from
    /// 90, still pans. The cut-off lies between the two.
    /// </summary>
    [Theory]
    [InlineData(45f)]
    [InlineData(100f)]
    [InlineData(269.4f)]
    public void HeadingsBetweenTheQuarterTurnsDoNotPan(float heading) =>
        Assert.Equal(Vector3.Zero, CameraControl.PanMovement(heading, 20f, 8f, 0.5f));

    [Fact]
    public void TheGroundFollowsThePointerAtTheStartingView()
    {
        var groundPoint = Vector3.Zero;
        var start = host.ScreenOf(groundPoint);
        host.Press(start);
        host.DragTo(start + new Vector2(120f, 0f), 6);
        host.Release();

        var now = host.ScreenOf(groundPoint);
        // The ground point has to travel the same 120 pixels as the pointer, within 3, so this
        // fails if the drag speed no longer suits the starting height and field of view.
        Assert.InRange(now.X, start.X + 120f - 3f, start.X + 120f + 3f);
        Assert.InRange(now.Y, start.Y - 1f, start.Y + 1f);
        // Panning changes only x and z, so the height stays at 9.
        Assert.Equal(9f, CameraPosition.Y, 4);
    }

    [Fact]
    public void AtHeadingNinetyARightwardDragMovesTheCameraTowardsPlusZ()
    {
        control.Transform.EulerAngles = new Vector3(45f, 90f, 0f);
        var before = CameraPosition;
        host.Press(Centre);
        host.DragTo(Centre + new Vector2(50f, 0f), 5);

        Assert.Equal(before.X, CameraPosition.X, 3);
        // This is the 90 degree row of the heading table in play: 50 pixels to the right become 50
        // times the drag speed along +z, and x stays the same.
        Assert.Equal(before.Z + 50f * control.dragSpeed, CameraPosition.Z, 3);
    }

    [Fact]
    public void PanningStopsAtTheBoundsWhichWidenWithTheCentralBaseLevel()
    {
        // Swiping the ground to the left carries the camera to the right, about 21 units a swipe.
        SwipeLeft();
        // Two swipes of about 21 units would carry the camera to about 42, so it must be held at
        // the bound of 10.
        SwipeLeft();
        Assert.Equal(10f, CameraPosition.X, 4);
        Assert.Equal((10f, -10f, 10f, -10f), (control.outerRight, control.outerLeft, control.outerTop, control.outerBottom));

        gameManager.IncreaseCentralBaseLevel();
        // The bounds are brought up to the new level during a frame, so they are read only after
        // one has run.
        host.Frame();
        Assert.Equal((15f, -15f), (control.outerRight, control.outerLeft));
        SwipeLeft();
        Assert.Equal(15f, CameraPosition.X, 4);
        // The swipes are level, so z keeps its starting value of −8 while x runs into the bound.
        Assert.Equal(-8f, CameraPosition.Z, 3);
    }

    /// <summary>
    /// Drags 1100 pixels to the left across the world, at a height clear of the bars.
    /// </summary>
    private void SwipeLeft()
    {
        host.Press(new Vector2(1200f, 400f));
        host.DragTo(new Vector2(100f, 400f), 4);
        host.Release();
    }

    [Fact]
    public void BoundsFollowTheLevelEvenWhileInputIsBlocked()
    {
        gameManager.menuMode = true;
        gameManager.centralBaseLevel = 4;
        host.Frame();
        Assert.Equal((30f, -30f, 30f, -30f), (control.outerRight, control.outerLeft, control.outerTop, control.outerBottom));
    }

    /// <summary>
    /// A notch is 5 degrees from the starting 60, and scrolling forwards narrows the view: 1 notch
    /// gives 55 and −2 give 70. 20 notches would give −40 and stop at 30; −20 would give 160 and
    /// stop at 120.
    /// </summary>
    [Theory]
    [InlineData(1f, 55f)]
    [InlineData(-2f, 70f)]
    [InlineData(20f, 30f)]
    [InlineData(-20f, 120f)]
    public void EachWheelNotchZoomsOneStepWithinTheLimits(float notches, float expectedFov)
    {
        host.Input.MoveTo(Centre);
        host.Input.Scroll(notches);
        host.Frame();
        Assert.Equal(expectedFov, camera.FieldOfView, 4);
    }

    public static TheoryData<string> Blockers => new() { "placing", "rotating", "menu", "tutorial", "bar" };

    [Theory]
    [MemberData(nameof(Blockers))]
    public void NoCameraInputWhileBlocked(string blocker)
    {
        switch (blocker)
        {
            // The test needs only the placing mode, so the manager's own object is passed where a
            // building would be.
            case "placing": gameManager.BeginPlacement(gameManager.GameObject); break;
            case "rotating": gameManager.SetRotatingMode(true); break;
            case "menu": gameManager.menuMode = true; break;
            case "tutorial": gameManager.tutorialMode = true; break;
            // The press below lands at y = 150, exactly on the split, so the line itself has to
            // count as part of the bar.
            case "bar": gameManager.screenSplit = 150f; break;
        }
        // Over the bar the pointer sits on the marker's line itself; elsewhere in the middle of the view.
        var at = blocker == "bar" ? new Vector2(640f, 150f) : Centre;
        var position = CameraPosition;
        var rotation = control.Transform.Rotation;

        host.Press(at);
        host.DragTo(at + new Vector2(-300f, 0f), 5);
        host.Input.Scroll(2f);
        host.Input.Tap(Key.Space);
        host.Frame();
        host.Release();
        // A turn started by Space takes time, so a full second passes before the rotation is
        // compared.
        host.Advance(1.0);

        Assert.Equal(position, CameraPosition);
        Assert.Equal(rotation, control.Transform.Rotation);
        Assert.Equal(60f, camera.FieldOfView);
    }

    [Fact]
    public void SpaceTurnsAQuarterAboutTheLookedAtPoint()
    {
        // Taken before the key, because the turn must leave this point where it is while the
        // camera circles it.
        var lookedAt = LookedAtGroundPoint();
        host.Input.Tap(Key.Space);
        host.Frame();
        Assert.True(gameManager.rotatingMode);

        host.Advance(1.0);
        Assert.False(gameManager.rotatingMode);
        Assert.Equal(90f, control.Transform.EulerAngles.Y, 2);
        // From (0, 9, -8) looking at the origin, a quarter turn puts the camera on the −x side.
        Assert.Equal(new Vector3(-8f, 9f, 0f), CameraPosition, new VectorTolerance(1e-3f));
        Assert.Equal(lookedAt, LookedAtGroundPoint(), new VectorTolerance(1e-3f));
    }

    [Fact]
    public void TurnsNeverOverlap()
    {
        host.Input.Tap(Key.Space);
        host.Frame();
        // At 60 frames a second this is about a sixth of a second, so the second Space and the
        // double click both arrive while the first turn is still running.
        host.Frames(10);
        host.Input.Tap(Key.Space);
        host.Frame();
        host.Press(Centre);
        host.Input.Press(Centre, isDoubleClick: true);
        host.Frame();
        host.Release();
        host.Advance(1.5);

        Assert.False(gameManager.rotatingMode);
        // One quarter turn only: a queued or overlapping second one would leave the heading
        // somewhere other than 90.
        Assert.Equal(90f, control.Transform.EulerAngles.Y, 2);
    }

    [Fact]
    public void ADoubleClickStartsATurnAndFourTurnsComeBackToTheStart()
    {
        var start = CameraPosition;
        for (var i = 0; i < 4; i++)
        {
            host.Input.Press(Centre, isDoubleClick: true);
            host.Frame();
            host.Release();
            // Each turn has to finish before the next double click, since a request made during a
            // turn is ignored and the round would come up short.
            host.Advance(1.0);
        }
        Assert.Equal(start, CameraPosition, new VectorTolerance(1e-3f));

        // After a full round the heading reads near 0 or near 360: either way the view still pans.
        var before = CameraPosition;
        host.Press(Centre);
        host.DragTo(Centre + new Vector2(-100f, 0f), 4);
        Assert.True(CameraPosition.X > before.X + 1f);
    }

    [Fact]
    public void FingersMovingApartZoomInOneStepPerFrameDownToTheLimit()
    {
        host.Input.FingerDown(1, new Vector2(600f, 400f));
        host.Input.FingerDown(2, new Vector2(680f, 400f));
        // Gives the fingers a starting position, so that the moves in the following frames have
        // something to be measured against.
        host.Frame();
        for (var i = 1; i <= 3; i++)
        {
            host.Input.FingerMove(1, new Vector2(600f - 4f * i, 400f));
            host.Input.FingerMove(2, new Vector2(680f + 4f * i, 400f));
            host.Frame();
        }
        // Three frames at 5 degrees each: 60 − 15 = 45. The step does not depend on how far the
        // fingers moved; the gap grew by 4 + 4 = 8 pixels in the last frame, which is what
        // touchDelta holds.
        Assert.Equal(45f, camera.FieldOfView, 4);
        Assert.Equal(8f, control.touchDelta, 3);

        for (var i = 4; i <= 12; i++)
        {
            host.Input.FingerMove(1, new Vector2(600f - 4f * i, 400f));
            host.Input.FingerMove(2, new Vector2(680f + 4f * i, 400f));
            host.Frame();
        }
        // Nine more steps would take 45 down to 0, so the view must stop at the limit of 30.
        Assert.Equal(30f, camera.FieldOfView, 4);
    }

    [Fact]
    public void FingersMovingTogetherZoomOut()
    {
        host.Input.FingerDown(1, new Vector2(500f, 400f));
        host.Input.FingerDown(2, new Vector2(780f, 400f));
        host.Frame();
        for (var i = 1; i <= 2; i++)
        {
            host.Input.FingerMove(1, new Vector2(500f + 5f * i, 400f));
            host.Input.FingerMove(2, new Vector2(780f - 5f * i, 400f));
            host.Frame();
        }
        // The gap shrinks by 10 pixels a frame for two frames, and each is one step of 5 degrees
        // outwards: 60 + 10 = 70.
        Assert.Equal(70f, camera.FieldOfView, 4);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.05f)]
    public void APinchWithASlowOrStillFingerChangesNothing(float slowFingerStep)
    {
        host.Input.FingerDown(1, new Vector2(600f, 400f));
        host.Input.FingerDown(2, new Vector2(680f, 400f));
        host.Frame();
        for (var i = 1; i <= 3; i++)
        {
            // 0.05 pixels a frame at 60 frames a second is 3 pixels a second, below the 5 needed.
            host.Input.FingerMove(1, new Vector2(600f - slowFingerStep * i, 400f));
            // The second finger moves 10 pixels a frame and the gap clearly widens, yet nothing
            // may zoom: both fingers have to be fast enough.
            host.Input.FingerMove(2, new Vector2(680f + 10f * i, 400f));
            host.Frame();
        }
        Assert.Equal(60f, camera.FieldOfView, 4);
    }

    [Fact]
    public void RotatePointAroundPivotTurnsAboutThePivot()
    {
        // The point lies (2, 2, 0) from the pivot. The turn makes that (0, 2, −2), and adding the
        // pivot (1, 0, 1) back gives (1, 2, −1).
        var p = CameraControl.RotatePointAroundPivot(new Vector3(3f, 2f, 1f), new Vector3(1f, 0f, 1f), new Vector3(0f, 90f, 0f));
        // A +90 turn about y takes +x to −z.
        Assert.Equal(new Vector3(1f, 2f, -1f), p, new VectorTolerance(1e-5f));
    }

    /// <summary>
    /// Follows the view direction from the camera down to the plane y = 0: the distance is the
    /// height divided by how far the direction drops per unit. The camera must be looking
    /// downwards, or the result is behind it or infinite.
    /// </summary>
    private Vector3 LookedAtGroundPoint()
    {
        var t = control.Transform;
        return t.Position + t.Forward * (t.Position.Y / -t.Forward.Y);
    }
}

/// <summary>
/// Counts two vectors as equal when they are no further apart than the tolerance, for positions
/// that have been through a rotation. The hash is the same for all vectors, because two that count
/// as equal must not differ in hash.
/// </summary>
internal sealed class VectorTolerance(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    public int GetHashCode(Vector3 v) => 0;
}

/// <summary>A press that starts on the interface belongs to it: the camera leaves it alone wherever it goes.</summary>
public sealed class CameraAndInterfaceTests : IDisposable
{
    private readonly PlacementFixture f = new();

    public void Dispose() => f.Dispose();

    private Transform CameraTransform => f.Scene.MainCamera!.Transform;

    public enum Start { BarBacking, UnaffordableButton, DescriptionPanel, ZintCounter, Placement }

    [Theory]
    [InlineData(Start.BarBacking)]
    [InlineData(Start.UnaffordableButton)]
    [InlineData(Start.DescriptionPanel)]
    [InlineData(Start.ZintCounter)]
    [InlineData(Start.Placement)]
    public void APressThatStartsOnTheInterfaceNeverMovesTheCamera(Start start)
    {
        // With no zints the Home button cannot start a placement, so a press on it is just a press
        // on the interface. Only the placement case gets enough to buy.
        f.GameManager.zints = start == Start.Placement ? 1000 : 0;
        f.Host.Frame();
        if (start == Start.DescriptionPanel) f.OpenDescription("Home");
        var from = start switch
        {
            Start.BarBacking => f.GapRightOf("Home"),
            Start.UnaffordableButton or Start.Placement => f.ButtonCentre("Home"),
            Start.DescriptionPanel => f.Panel.GetComponent<RectTransform>()!.ScreenRect.Center,
            _ => f.Scene.Find("ZintCounter")!.GetComponent<RectTransform>()!.ScreenRect.Center,
        };
        // Read after the description has been opened, so that only the press and the drag can
        // account for a difference.
        var position = CameraTransform.Position;
        var rotation = CameraTransform.Rotation;

        f.Host.Press(from);
        if (start == Start.Placement)
        {
            f.Host.DragTo(f.Host.ScreenOf(new Vector3(4.3f, 0f, 3.2f)), 6);
        }
        else
        {
            // Up (or down) into the middle of the world, then across it.
            f.Host.DragTo(new Vector2(700f, 420f), 6);
            f.Host.DragTo(new Vector2(400f, 380f), 6);
        }
        f.Host.Release();
        f.Host.Frames(3);

        Assert.Equal(position, CameraTransform.Position);
        Assert.Equal(rotation, CameraTransform.Rotation);
        // Shows that the placement case really did carry and place a building, and that the other
        // drags bought nothing.
        Assert.Equal(start == Start.Placement ? 1 : 0, f.Buildings("Home").Count);

        // A press that starts in the world still pans.
        f.Host.Press(new Vector2(640f, 400f));
        f.Host.DragTo(new Vector2(540f, 400f), 4);
        f.Host.Release();
        // Dragging to the left moves the camera to the right. This shows that the camera was free
        // to move and that the earlier press left no block behind.
        Assert.True(CameraTransform.Position.X > position.X + 0.5f);
    }

    [Fact]
    public void TheWheelOverAPanelDoesNotZoomTheWorldBehindIt()
    {
        var camera = f.Scene.MainCamera!;
        f.OpenDescription("Home");
        f.Host.Input.MoveTo(f.Panel.GetComponent<RectTransform>()!.ScreenRect.Center);
        f.Host.Input.Scroll(2f);
        f.Host.Frame();
        Assert.Equal(60f, camera.FieldOfView);

        f.Host.Input.MoveTo(new Vector2(800f, 400f));
        f.Host.Input.Scroll(2f);
        f.Host.Frame();
        // The same two notches away from the panel give 60 − 2 × 5 = 50, so it was the panel that
        // stopped the first scroll.
        Assert.Equal(50f, camera.FieldOfView, 4);
    }
}
