/*
 * Checks scripted input at two levels: the snapshot that one poll returns, and a click that
 * travels through a running scene. In the first class the tests queue actions on a ScriptedInput
 * and then call Poll, which closes a frame, so what is asserted depends on how many polls lie
 * between an action and the check. In the second a HeadlessHost does the polling, and a small
 * component counts what arrives in the world.
 */
using System.Numerics;

namespace Parvola.Platform.Tests;

public class ScriptedInputTests
{
    [Fact]
    public void Press_drag_and_release_edges_last_one_frame_and_the_mouse_is_touch_zero()
    {
        var input = new ScriptedInput(new Vector2(100, 100));
        // The press is queued until the next Poll. That one snapshot carries the pressed edge, the
        // held state and a touch in phase Began; the following poll keeps only the held state.
        input.Press(new Vector2(200, 300));
        var pressed = input.Poll(0.016f);
        Assert.True(pressed.PrimaryPressed);
        Assert.True(pressed.PrimaryHeld);
        Assert.False(pressed.PrimaryReleased);
        Assert.Equal(new Vector2(200, 300), pressed.PointerPosition);
        var touch = Assert.Single(pressed.Touches);
        Assert.Equal(0, touch.FingerId);
        Assert.Equal(TouchPhase.Began, touch.Phase);

        var held = input.Poll(0.016f);
        Assert.False(held.PrimaryPressed);
        Assert.True(held.PrimaryHeld);
        Assert.Equal(TouchPhase.Stationary, held.GetTouch(0).Phase);

        // The pointer goes from (200, 300) to (230, 290), so the delta is (30, -10). The axes and
        // the touch's DeltaPosition must report the same movement.
        input.MoveTo(230, 290);
        var dragged = input.Poll(0.016f);
        Assert.Equal(new Vector2(30, -10), dragged.PointerDelta);
        Assert.Equal(30, dragged.HorizontalAxis);
        Assert.Equal(-10, dragged.VerticalAxis);
        Assert.Equal(TouchPhase.Moved, dragged.GetTouch(0).Phase);
        Assert.Equal(new Vector2(30, -10), dragged.GetTouch(0).DeltaPosition);
        // A poll with no move in between must give a zero delta, since movement belongs to one
        // frame and does not accumulate.
        Assert.Equal(Vector2.Zero, input.Poll(0.016f).PointerDelta);

        input.Release();
        var released = input.Poll(0.016f);
        Assert.True(released.PrimaryReleased);
        Assert.False(released.PrimaryHeld);
        Assert.Equal(TouchPhase.Ended, released.GetTouch(0).Phase);

        // The ended touch is still listed in the frame of the release and leaves the list one poll
        // later.
        var after = input.Poll(0.016f);
        Assert.False(after.PrimaryReleased);
        Assert.Equal(0, after.TouchCount);
    }

    [Fact]
    public void Keys_wheel_and_double_clicks_are_edges()
    {
        var input = new ScriptedInput();
        input.KeyDown(Key.Space);
        // A tap is down and up within one frame, yet the first poll must show it as both down and
        // held, or a short key press would be lost. Space, which stays down, remains held in the
        // second poll without a new edge.
        input.Tap(Key.Escape);
        input.Scroll(2);
        input.Press(new Vector2(5, 5), isDoubleClick: true);
        var first = input.Poll(0.016f);
        Assert.True(first.GetKeyDown(Key.Space) && first.GetKey(Key.Space));
        Assert.True(first.GetKeyDown(Key.Escape) && first.GetKey(Key.Escape));
        Assert.Equal(2, first.Wheel);
        Assert.True(first.PrimaryDoubleClick);
        Assert.Equal(2, first.GetTouch(0).TapCount);

        var second = input.Poll(0.016f);
        Assert.True(second.GetKey(Key.Space));
        Assert.False(second.GetKeyDown(Key.Space));
        Assert.False(second.GetKey(Key.Escape));
        Assert.Equal(0, second.Wheel);
        Assert.False(second.PrimaryDoubleClick);
        input.KeyUp(Key.Space);
        Assert.False(input.Poll(0.016f).GetKey(Key.Space));
    }

    [Fact]
    public void Fingers_go_through_began_moved_stationary_and_ended()
    {
        // With the mouse kept out of the touch list, index 0 can only be the scripted finger 3.
        var input = new ScriptedInput { MouseIsTouch = false };
        input.FingerDown(3, new Vector2(10, 10));
        Assert.Equal(TouchPhase.Began, input.Poll(0.1f).GetTouch(0).Phase);
        var still = input.Poll(0.1f).GetTouch(0);
        Assert.Equal(TouchPhase.Stationary, still.Phase);
        input.FingerMove(3, new Vector2(20, 10));
        var moved = input.Poll(0.1f).GetTouch(0);
        Assert.Equal(TouchPhase.Moved, moved.Phase);
        Assert.Equal(new Vector2(10, 0), moved.DeltaPosition);
        input.FingerUp(3);
        Assert.Equal(TouchPhase.Ended, input.Poll(0.1f).GetTouch(0).Phase);
        Assert.Equal(0, input.Poll(0.1f).TouchCount);
    }
}

public class HeadlessHostTests
{
    private sealed class Clicks : Component
    {
        public int Taps;
        public int Presses;
        protected override void OnTap() => Taps++;
        /// <summary>
        /// Counts the frames that see the pressed edge, so a click must add exactly one although it
        /// spans more than one frame.
        /// </summary>
        protected override void Update() { if (Input.PrimaryPressed) Presses++; }
    }

    [Fact]
    public void The_host_steps_frames_and_clicks_reach_the_world_through_the_camera()
    {
        Clicks? target = null;
        using var host = new HeadlessHost(scene =>
        {
            var cam = scene.CreateObject("Main Camera");
            // Ten up and ten back with a 45 degree pitch puts the world origin, where the box
            // stands, on the camera's line of sight.
            cam.Transform.Position = new Vector3(0, 10, -10);
            cam.Transform.EulerAngles = new Vector3(45, 0, 0);
            cam.AddComponent<Camera>();
            var box = scene.CreateObject("Box");
            box.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
            target = box.AddComponent<Clicks>();
        });
        host.Frame();
        host.Click(host.ScreenOf(Vector3.Zero));
        Assert.Equal(1, target!.Taps);
        Assert.Equal(1, target.Presses);
        host.Advance(1.0);
        // Three steps come before the advance: one from Frame and two from Click, which presses in
        // one frame and releases in the next.
        Assert.Equal(1.0 + 3 * HeadlessHost.DefaultStep, host.Scene.Time.Time, 3);
        Assert.True(Directory.Exists(host.Folder.Path));
        var folder = host.Folder.Path;
        // The using declaration disposes the host again at the end of the method, so Dispose has
        // to bear a second call. The path is read beforehand because the folder is gone
        // afterwards.
        host.Dispose();
        Assert.False(Directory.Exists(folder));
    }
}
