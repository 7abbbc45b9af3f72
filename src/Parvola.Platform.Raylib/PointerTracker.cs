using System.Numerics;

namespace Parvola.Platform.Raylib;

/// <summary>What the mouse did in one frame, as the game sees it: where the pointer is, how far it came since the last frame.</summary>
public readonly record struct PointerFrame(Vector2 Position, Vector2 Delta, bool Held, bool Pressed, bool Released, bool DoubleClick, Touch? Touch);

/// <summary>
/// Turns the left mouse button into the primary pointer and the first touch, and recognises
/// double clicks: a press within <see cref="RaylibInput.DoubleClickSeconds"/> and
/// <see cref="RaylibInput.DoubleClickPixels"/> of the previous press. A third quick press starts a
/// new pair. The touch of a double click keeps its tap count of 2 until it ends.
/// <para>
/// The button's presses and releases are queued (<see cref="Queue"/>) as the window reported them,
/// and each frame takes at most one, so that the game sees every one of them: a press and a release
/// that came between the same two frames are a press in one frame (held) and a release in the
/// next. Where the window cannot report them one by one, the button's state read once a frame
/// (<c>windowHeld</c>) stands for them.
/// </para>
/// <para>
/// A press or release counts where the pointer was when the button changed, whatever the pointer
/// did after it before the frame: the frame that shows the change shows the pointer there, and
/// the way it went on comes in the next frame. A pointer that jumps onto a button and presses at
/// once presses that button, and one let go and moved on is let go where the button came up.
/// </para>
/// </summary>
public sealed class PointerTracker
{
    /// <summary>More waiting changes than this are dropped, oldest pairs first: the game would see them long after they happened.</summary>
    public const int MaxWaiting = 16;

    private readonly List<(bool Pressed, Vector2? Where)> arrived = new();
    private readonly Queue<(bool Pressed, double At, Vector2? Where)> waiting = new();
    private double clock;
    private double lastPressTime = double.NegativeInfinity;
    private Vector2 lastPressPosition;
    private Vector2 lastPosition;
    private int tapCount = 1;
    private float sinceChange;
    private bool held;
    private bool first = true;

    /// <summary>A press (true) or release (false) of the button reported since the last frame; call in the order they happened.</summary>
    public void Queue(bool pressed) => arrived.Add((pressed, null));

    /// <summary>A press or release reported since the last frame with the pointer at <paramref name="where"/> (pixels from the bottom left) as it happened.</summary>
    public void Queue(bool pressed, Vector2 where) => arrived.Add((pressed, where));

    /// <summary>
    /// The next frame, <paramref name="deltaTime"/> seconds after the last, with the pointer at
    /// <paramref name="position"/> and the button as the window holds it now.
    /// </summary>
    public PointerFrame Step(float deltaTime, Vector2 position, bool windowHeld)
    {
        clock += deltaTime;

        // What arrived since the last frame happened by now. The changes end where the window's
        // button is; where they do not (none were reported, or some were lost), the window's state
        // counts as a change of its own.
        foreach (var (p, where) in arrived) waiting.Enqueue((p, clock, where));
        arrived.Clear();
        var last = held;
        foreach (var (p, _, _) in waiting) last = p;
        if (last != windowHeld) waiting.Enqueue((windowHeld, clock, null));
        while (waiting.Count > MaxWaiting)
        {
            waiting.Dequeue();
            waiting.Dequeue();
        }

        var pressed = false;
        var released = false;
        var pressedAt = clock;
        var shown = position;
        while (waiting.TryDequeue(out var change))
        {
            if (change.Pressed == held) continue; // a repeat of the state the button is in
            held = change.Pressed;
            pressed = held;
            released = !held;
            pressedAt = change.At;
            // Where the button changed; the pointer gets to where it is now in the next frame.
            shown = change.Where ?? position;
            break;
        }

        if (first)
        {
            lastPosition = shown;
            first = false;
        }
        var delta = shown - lastPosition;
        lastPosition = shown;

        var doubleClick = false;
        if (pressed)
        {
            // Timed from when the window reported the press, so that a quick pair reported
            // together still counts however long the frames between are.
            doubleClick = pressedAt - lastPressTime <= RaylibInput.DoubleClickSeconds + 1e-6 &&
                          Vector2.Distance(shown, lastPressPosition) <= RaylibInput.DoubleClickPixels;
            tapCount = doubleClick ? 2 : 1;
            lastPressTime = doubleClick ? double.NegativeInfinity : pressedAt;
            lastPressPosition = shown;
        }

        Touch? touch = null;
        if (held || pressed || released)
        {
            TouchPhase phase;
            if (pressed) phase = TouchPhase.Began;
            else if (released) phase = TouchPhase.Ended;
            else if (delta != Vector2.Zero) phase = TouchPhase.Moved;
            else phase = TouchPhase.Stationary;
            sinceChange = phase == TouchPhase.Stationary ? sinceChange + deltaTime : deltaTime;
            touch = new Touch(0, shown, pressed ? Vector2.Zero : delta, phase, tapCount, sinceChange);
        }
        return new PointerFrame(shown, delta, held, pressed, released, doubleClick, touch);
    }
}
