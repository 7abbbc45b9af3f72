using System.Numerics;

namespace Parvola.Platform;

/// <summary>
/// An input source driven by a test: move, press, drag and release the pointer, turn the wheel,
/// press keys and put fingers down. Each call changes what the next polled frame sees; edges
/// (pressed, released, key down) last for one frame.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private sealed class Finger
    {
        public int Id;
        public Vector2 Position;
        public Vector2 LastPosition;
        public TouchPhase Phase;
        public int TapCount = 1;
        public float SinceChange;
    }

    private Vector2 position;
    private Vector2 lastPosition;
    private bool held;
    private bool pressedEdge;
    private bool releasedEdge;
    private bool doubleClick;
    private float wheel;
    private readonly HashSet<Key> keys = new();
    private readonly HashSet<Key> keysDown = new();
    private readonly List<Finger> fingers = new();
    private bool mouseIsTouch = true;

    public ScriptedInput(Vector2 start = default)
    {
        position = start;
        lastPosition = start;
    }

    /// <summary>Whether the held primary button is also reported as the first touch (as on the desktop).</summary>
    public bool MouseIsTouch { get => mouseIsTouch; set => mouseIsTouch = value; }

    public Vector2 Position => position;
    public bool Held => held;

    public void MoveTo(Vector2 p) => position = p;
    public void MoveTo(float x, float y) => position = new(x, y);
    public void MoveBy(Vector2 d) => position += d;

    public void Press(Vector2 p, bool isDoubleClick = false)
    {
        position = p;
        lastPosition = p;
        held = true;
        pressedEdge = true;
        doubleClick = isDoubleClick;
    }

    public void Press(float x, float y) => Press(new Vector2(x, y));

    /// <summary>
    /// The pointer jumps to <paramref name="p"/> and the button goes down there before the next
    /// frame: that frame sees the press together with the whole move (its delta is the jump).
    /// </summary>
    public void MoveAndPress(Vector2 p)
    {
        position = p;
        held = true;
        pressedEdge = true;
        doubleClick = false;
    }

    public void Release()
    {
        held = false;
        releasedEdge = true;
    }

    /// <summary>
    /// The button comes up without its release being seen, as when it was let go while the window
    /// was minimised: the next frame finds it up, with no release edge.
    /// </summary>
    public void LetGoUnseen()
    {
        held = false;
        releasedEdge = false;
    }

    public void Scroll(float notches) => wheel += notches;

    public void KeyDown(Key key)
    {
        keys.Add(key);
        keysDown.Add(key);
    }

    public void KeyUp(Key key) => keys.Remove(key);

    /// <summary>Presses and releases a key within one frame.</summary>
    public void Tap(Key key)
    {
        keysDown.Add(key);
    }

    public void FingerDown(int id, Vector2 p)
    {
        fingers.RemoveAll(f => f.Id == id);
        fingers.Add(new Finger { Id = id, Position = p, LastPosition = p, Phase = TouchPhase.Began });
    }

    public void FingerMove(int id, Vector2 p)
    {
        foreach (var f in fingers) if (f.Id == id) f.Position = p;
    }

    public void FingerUp(int id)
    {
        foreach (var f in fingers) if (f.Id == id) f.Phase = TouchPhase.Ended;
    }

    public InputState Poll(float deltaTime)
    {
        // Nothing held, no fingers, no keys: the frame's state shares the empty collections.
        List<Touch>? touches = null;
        if (mouseIsTouch && (held || releasedEdge))
        {
            var phase = pressedEdge ? TouchPhase.Began : releasedEdge ? TouchPhase.Ended :
                position != lastPosition ? TouchPhase.Moved : TouchPhase.Stationary;
            (touches ??= new List<Touch>()).Add(new Touch(0, position, pressedEdge ? Vector2.Zero : position - lastPosition, phase, doubleClick ? 2 : 1, deltaTime));
        }
        foreach (var f in fingers)
        {
            var delta = f.Position - f.LastPosition;
            var phase = f.Phase == TouchPhase.Began || f.Phase == TouchPhase.Ended ? f.Phase :
                delta != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary;
            f.SinceChange = phase == TouchPhase.Stationary ? f.SinceChange + deltaTime : deltaTime;
            (touches ??= new List<Touch>()).Add(new Touch(f.Id, f.Position, delta, phase, f.TapCount, f.SinceChange));
        }

        var state = new InputState
        {
            PointerPosition = position,
            PointerDelta = position - lastPosition,
            PrimaryHeld = held,
            PrimaryPressed = pressedEdge,
            PrimaryReleased = releasedEdge,
            PrimaryDoubleClick = doubleClick && pressedEdge,
            Wheel = wheel,
            Touches = touches ?? (IReadOnlyList<Touch>)Array.Empty<Touch>(),
            KeysHeld = keys.Count + keysDown.Count == 0 ? InputState.NoKeys : new HashSet<Key>(keys.Concat(keysDown)),
            KeysPressed = keysDown.Count == 0 ? InputState.NoKeys : new HashSet<Key>(keysDown),
        };

        lastPosition = position;
        pressedEdge = false;
        releasedEdge = false;
        doubleClick = false;
        wheel = 0;
        keysDown.Clear();
        fingers.RemoveAll(f => f.Phase == TouchPhase.Ended);
        foreach (var f in fingers)
        {
            if (f.Phase == TouchPhase.Began) f.Phase = TouchPhase.Stationary;
            f.LastPosition = f.Position;
        }
        return state;
    }
}
