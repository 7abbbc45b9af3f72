using System.Numerics;

namespace Parvola.Platform.Raylib;

/// <summary>What the mouse did in one frame, as the game sees it.</summary>
public readonly record struct PointerFrame(Vector2 Delta, bool DoubleClick, Touch? Touch);

/// <summary>
/// Turns the left mouse button into the first touch and recognises double clicks: a press within
/// <see cref="RaylibInput.DoubleClickSeconds"/> and <see cref="RaylibInput.DoubleClickPixels"/> of
/// the previous press. A third quick press starts a new pair. The touch of a double click keeps its
/// tap count of 2 until it ends.
/// </summary>
public sealed class PointerTracker
{
    private double clock;
    private double lastPressTime = double.NegativeInfinity;
    private Vector2 lastPressPosition;
    private Vector2 lastPosition;
    private int tapCount = 1;
    private float sinceChange;
    private bool first = true;

    public PointerFrame Step(float deltaTime, Vector2 position, bool held, bool pressed, bool released)
    {
        clock += deltaTime;
        if (first)
        {
            lastPosition = position;
            first = false;
        }
        var delta = position - lastPosition;
        lastPosition = position;

        var doubleClick = false;
        if (pressed)
        {
            doubleClick = clock - lastPressTime <= RaylibInput.DoubleClickSeconds + 1e-6 &&
                          Vector2.Distance(position, lastPressPosition) <= RaylibInput.DoubleClickPixels;
            tapCount = doubleClick ? 2 : 1;
            lastPressTime = doubleClick ? double.NegativeInfinity : clock;
            lastPressPosition = position;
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
            touch = new Touch(0, position, pressed ? Vector2.Zero : delta, phase, tapCount, sinceChange);
        }
        return new PointerFrame(delta, doubleClick, touch);
    }
}
