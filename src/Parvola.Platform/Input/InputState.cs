using System.Numerics;

namespace Parvola.Platform;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on the screen (the left mouse button counts as the first finger).</summary>
public readonly record struct Touch(
    int FingerId,
    Vector2 Position,
    Vector2 DeltaPosition,
    TouchPhase Phase,
    int TapCount,
    float DeltaTime);

public enum Key
{
    None,
    Space, Escape, Enter, Tab, Backspace, Delete,
    Left, Right, Up, Down,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Minus, Equals, LeftShift, RightShift, LeftControl, RightControl,

    /// <summary>The key left of 1 on most keyboards (` and ~ on US ones).</summary>
    Backquote,
}

/// <summary>
/// The input of one frame. Screen positions are in pixels with the origin at the bottom left and
/// y upwards.
/// </summary>
public sealed class InputState
{
    public static readonly IReadOnlySet<Key> NoKeys = new HashSet<Key>();

    public Vector2 PointerPosition { get; init; }

    /// <summary>Pointer movement since the last frame, pixels.</summary>
    public Vector2 PointerDelta { get; init; }

    public bool PrimaryHeld { get; init; }
    public bool PrimaryPressed { get; init; }
    public bool PrimaryReleased { get; init; }

    /// <summary>The primary press of this frame is the second of a double click (or double tap).</summary>
    public bool PrimaryDoubleClick { get; init; }

    /// <summary>Wheel movement this frame, in notches (positive away from the player).</summary>
    public float Wheel { get; init; }

    public IReadOnlyList<Touch> Touches { get; init; } = Array.Empty<Touch>();
    public IReadOnlySet<Key> KeysHeld { get; init; } = NoKeys;
    public IReadOnlySet<Key> KeysPressed { get; init; } = NoKeys;

    /// <summary>Set by the interface when it takes this frame's press, so the world does not see it.</summary>
    public bool PointerTakenByInterface { get; set; }

    /// <summary>The pointer lies over an interface element this frame.</summary>
    public bool PointerOverInterface { get; set; }

    public int TouchCount => Touches.Count;
    public Touch GetTouch(int index) => Touches[index];

    /// <summary>Horizontal pointer movement axis: pixels moved since the last frame.</summary>
    public float HorizontalAxis => PointerDelta.X;

    /// <summary>Vertical pointer movement axis: pixels moved since the last frame, upwards positive.</summary>
    public float VerticalAxis => PointerDelta.Y;

    public bool GetKey(Key key) => KeysHeld.Contains(key);
    public bool GetKeyDown(Key key) => KeysPressed.Contains(key);
}

/// <summary>Where a host takes each frame's input from.</summary>
public interface IInputSource
{
    /// <summary>The input of the frame about to run, <paramref name="deltaTime"/> seconds after the last.</summary>
    InputState Poll(float deltaTime);
}
