using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Parvola.Platform.Raylib;

/// <summary>
/// Mouse and keyboard of the window as the game's input: the left button is the primary pointer
/// and, while held, the first touch; a second press within <see cref="DoubleClickSeconds"/> and
/// <see cref="DoubleClickPixels"/> of the first is a double click (a double tap). Positions are
/// pixels from the bottom left, y up. Further touch points are passed on where the machine has them.
/// A click or a key tapped quicker than a frame still counts: the keys come from raylib's queue of
/// presses, the button's changes from <see cref="MouseButtonQueue"/>, each where the pointer was
/// when it happened (see <see cref="PointerTracker"/>).
/// </summary>
public sealed class RaylibInput : IInputSource
{
    public const float DoubleClickSeconds = 0.3f;
    public const float DoubleClickPixels = 4f;

    private static readonly (Key Key, KeyboardKey Raylib)[] KeyMap = BuildKeyMap();

    private readonly Dictionary<int, FingerState> fingers = new();
    private readonly List<int> fingersSeen = new();
    private readonly PointerTracker pointer = new();

    private sealed class FingerState
    {
        public Vector2 Position;
        public float SinceChange;
        public bool Seen;
    }

    /// <summary>
    /// Starts queueing the left button's presses and releases one by one (see
    /// <see cref="MouseButtonQueue"/>); where that cannot be done, logs why once and reads the
    /// button once a frame. Call once the window is open.
    /// </summary>
    public void ListenToButton(Log log)
    {
        var problem = MouseButtonQueue.Install();
        if (problem == null || buttonProblemLogged) return;
        buttonProblemLogged = true;
        log.Information($"The mouse button is read once a frame (a click quicker than a frame may be missed): {problem}");
    }

    private static bool buttonProblemLogged;

    public InputState Poll(float deltaTime)
    {
        var height = Rl.GetScreenHeight();
        var mouse = Rl.GetMousePosition();
        var position = new Vector2(mouse.X, height - mouse.Y);
        if (MouseButtonQueue.Installed) MouseButtonQueue.Drain(pointer, height);
        // The pointer where this frame's press or release happened, if it has one, else where it is now.
        var frame = pointer.Step(deltaTime, position, Rl.IsMouseButtonDown(MouseButton.Left));

        var touches = new List<Touch>(2);
        if (frame.Touch is { } first) touches.Add(first);
        AddRealTouches(touches, height, deltaTime);

        var state = new InputState
        {
            PointerPosition = frame.Position,
            PointerDelta = frame.Delta,
            PrimaryHeld = frame.Held,
            PrimaryPressed = frame.Pressed,
            PrimaryReleased = frame.Released,
            PrimaryDoubleClick = frame.DoubleClick,
            Wheel = Rl.GetMouseWheelMove(),
            Touches = touches,
            KeysHeld = Keys(pressedOnly: false),
            KeysPressed = Keys(pressedOnly: true),
        };
        return state;
    }

    /// <summary>Touch points beyond the first, on machines with a touch screen (the first is the mouse).</summary>
    private void AddRealTouches(List<Touch> touches, int height, float deltaTime)
    {
        var count = Rl.GetTouchPointCount();
        foreach (var f in fingers.Values) f.Seen = false;
        if (count > 1)
        {
            for (var i = 1; i < count; i++)
            {
                var id = Rl.GetTouchPointId(i);
                if (id == 0) id = i; // the mouse already is finger 0
                var raw = Rl.GetTouchPosition(i);
                var p = new Vector2(raw.X, height - raw.Y);
                if (!fingers.TryGetValue(id, out var f))
                {
                    f = new FingerState { Position = p, SinceChange = deltaTime, Seen = true };
                    fingers[id] = f;
                    touches.Add(new Touch(id, p, Vector2.Zero, TouchPhase.Began, 1, deltaTime));
                    continue;
                }
                f.Seen = true;
                var d = p - f.Position;
                var phase = d == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
                f.SinceChange = phase == TouchPhase.Stationary ? f.SinceChange + deltaTime : deltaTime;
                f.Position = p;
                touches.Add(new Touch(id, p, d, phase, 1, f.SinceChange));
            }
        }
        if (fingers.Count == 0) return;
        fingersSeen.Clear();
        foreach (var (id, f) in fingers)
        {
            if (f.Seen) continue;
            touches.Add(new Touch(id, f.Position, Vector2.Zero, TouchPhase.Ended, 1, deltaTime));
            fingersSeen.Add(id);
        }
        foreach (var id in fingersSeen) fingers.Remove(id);
    }

    private static IReadOnlySet<Key> Keys(bool pressedOnly)
    {
        HashSet<Key>? set = null;
        foreach (var (key, raylib) in KeyMap)
        {
            var on = pressedOnly ? Rl.IsKeyPressed(raylib) : Rl.IsKeyDown(raylib);
            if (!on) continue;
            (set ??= new HashSet<Key>()).Add(key);
        }
        if (pressedOnly)
        {
            // A key pressed and let go again between two frames (a quick tap on a slow machine) is
            // up by the time the frame looks, but it is still in the window's queue of this
            // frame's presses.
            for (var code = Rl.GetKeyPressed(); code != 0; code = Rl.GetKeyPressed())
            {
                var key = FromRaylib((KeyboardKey)code);
                if (key != null) (set ??= new HashSet<Key>()).Add(key.Value);
            }
        }
        return set ?? InputState.NoKeys;
    }

    /// <summary>The game's key for a raylib key, or null for keys the game does not use.</summary>
    public static Key? FromRaylib(KeyboardKey raylib)
    {
        foreach (var (k, r) in KeyMap) if (r == raylib) return k;
        return null;
    }

    /// <summary>The raylib key for each of the game's keys.</summary>
    public static KeyboardKey ToRaylib(Key key)
    {
        foreach (var (k, r) in KeyMap) if (k == key) return r;
        return KeyboardKey.Null;
    }

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var list = new List<(Key, KeyboardKey)>
        {
            (Key.Space, KeyboardKey.Space), (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter),
            (Key.Tab, KeyboardKey.Tab), (Key.Backspace, KeyboardKey.Backspace), (Key.Delete, KeyboardKey.Delete),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.Minus, KeyboardKey.Minus), (Key.Equals, KeyboardKey.Equal),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.Backquote, KeyboardKey.Grave),
        };
        for (var i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        for (var i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        for (var i = 0; i < 10; i++) list.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        return list.ToArray();
    }
}
