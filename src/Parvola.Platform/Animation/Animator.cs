using System.Numerics;

namespace Parvola.Platform;

/// <summary>
/// One state of an <see cref="Animator"/>: how long it lasts, whether it loops, and what it does to its
/// object over its normalised time t (0 at entry, 1 at the end of one pass).
/// </summary>
public sealed class AnimatorState(string name, float length, bool loop = false)
{
    public string Name { get; } = name;

    /// <summary>Seconds of one pass; 0 for a state that only holds its pose.</summary>
    public float Length { get; } = length;
    public bool Loop { get; } = loop;

    /// <summary>Factor on the object's local scale as it was when the state was entered.</summary>
    public Func<float, Vector3>? Scale { get; init; }

    /// <summary>Offset added to the object's local position as it was when the state was entered.</summary>
    public Func<float, Vector3>? Slide { get; init; }

    /// <summary>Opacity the renderer reads through <see cref="Animator.Fade"/>.</summary>
    public Func<float, float>? Fade { get; init; }

    /// <summary>The state that follows when a non-looping pass ends; null to stay on the last pose.</summary>
    public string? Next { get; init; }

    /// <summary>A float parameter the state's clock runs at (0 holds it, 1 is its own pace); null for always 1.</summary>
    public string? SpeedParameter { get; init; }
}

/// <summary>
/// A small animation controller: named states, transitions fired by named triggers, float
/// parameters, the normalised time of the current state, and events on state entry and exit.
/// The first state added is the default state. The pose is applied in LateUpdate, so a trigger set
/// during Update takes effect in the same frame.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, AnimatorState> states = new();
    private readonly List<(string? From, string Trigger, string To)> transitions = new();
    private readonly HashSet<string> triggers = new();
    private readonly Dictionary<string, float> floats = new();
    private Vector3 baseScale;
    private Vector3 basePosition;
    private float elapsed;
    private bool entered;

    public AnimatorState? CurrentState { get; private set; }

    /// <summary>Passes made through the current state: 0 at entry, 1 at the end of the first pass.</summary>
    public float NormalizedTime
    {
        get
        {
            WakeHolder();
            return NormalizedTimeAt(elapsed);
        }
    }

    /// <summary>What <see cref="NormalizedTime"/> reads when the current state's clock stands at <paramref name="seconds"/>.</summary>
    public float NormalizedTimeAt(float seconds) => CurrentState == null || CurrentState.Length <= 0 ? 1f : seconds / CurrentState.Length;

    /// <summary>Seconds the current state's clock stands at (its speed parameter taken in).</summary>
    public float Elapsed
    {
        get
        {
            WakeHolder();
            return elapsed;
        }
    }

    /// <summary>
    /// Whether LateUpdate does nothing but move the clock on: a looping state that sets no pose,
    /// with no trigger waiting. Its frames can then be made up later by <see cref="Advance"/>.
    /// </summary>
    public bool OnlyKeepsTime =>
        CurrentState is { Loop: true, Length: > 0f, Scale: null, Slide: null, Fade: null } && triggers.Count == 0;

    /// <summary>How far one LateUpdate of a frame <paramref name="deltaTime"/> long moves the current state's clock.</summary>
    public float StepOf(float deltaTime)
    {
        var state = CurrentState;
        return state?.SpeedParameter == null ? deltaTime : deltaTime * GetFloat(state.SpeedParameter);
    }

    // Whoever holds the clock (see HoldClock), told before anything reads or changes it.
    private Action? holder;

    /// <summary>
    /// Lets an owner keep this animator's clock while it sleeps (it must <see cref="OnlyKeepsTime"/>):
    /// the animator goes dormant, and whatever next reads or changes its clock, its parameters or
    /// its state first calls <paramref name="wake"/>, which is to make up the frames slept through
    /// with <see cref="Advance"/> and let go with <see cref="ReleaseClock"/>.
    /// </summary>
    public void HoldClock(Action wake)
    {
        if (!OnlyKeepsTime) throw new InvalidOperationException($"{Name}'s animator does more than keep time; its clock cannot be held.");
        holder = wake;
        Dormant = true;
    }

    /// <summary>The owner gives the clock back: the animator runs every frame again.</summary>
    public void ReleaseClock()
    {
        holder = null;
        UpdateDormant();
    }

    private void WakeHolder()
    {
        if (holder is { } wake) wake();
    }

    /// <summary>Opacity of the current state (1 when the state does not fade).</summary>
    public float Fade { get; private set; } = 1f;

    /// <summary>Raised with the state's name as a state is entered.</summary>
    public event Action<string>? StateEntered;

    /// <summary>Raised with the state's name as a state is left.</summary>
    public event Action<string>? StateExited;

    public Animator AddState(AnimatorState state)
    {
        WakeHolder();
        states.Add(state.Name, state);
        if (CurrentState == null) CurrentState = state;
        UpdateDormant();
        return this;
    }

    /// <summary>Moves to <paramref name="to"/> when <paramref name="trigger"/> is set while in <paramref name="from"/> (null: from any state).</summary>
    public Animator AddTransition(string? from, string trigger, string to)
    {
        if (from != null && !states.ContainsKey(from)) throw new ArgumentException($"No state {from}.", nameof(from));
        if (!states.ContainsKey(to)) throw new ArgumentException($"No state {to}.", nameof(to));
        transitions.Add((from, trigger, to));
        return this;
    }

    public bool HasState(string name) => states.ContainsKey(name);

    public bool IsInState(string name) => CurrentState?.Name == name;

    /// <summary>Sets a trigger; it stays set until a transition uses it or it is reset.</summary>
    public void SetTrigger(string name)
    {
        WakeHolder();
        triggers.Add(name);
        UpdateDormant();
    }

    public void ResetTrigger(string name)
    {
        WakeHolder();
        triggers.Remove(name);
        UpdateDormant();
    }

    // A state that only holds its pose, with no trigger waiting, leaves LateUpdate nothing to do;
    // nor does one whose clock an owner holds.
    private void UpdateDormant() => Dormant = holder != null || CurrentState == null || (CurrentState.Length <= 0 && triggers.Count == 0);

    public bool IsTriggerSet(string name) => triggers.Contains(name);

    public void SetFloat(string name, float value)
    {
        WakeHolder();
        floats[name] = value;
        if (lastName != null && string.Equals(lastName, name, StringComparison.Ordinal)) lastValue = value;
    }

    public float GetFloat(string name)
    {
        // A walk reads the same parameter several times a frame: the last one read is kept.
        if (ReferenceEquals(name, lastName)) return lastValue;
        var v = floats.TryGetValue(name, out var found) ? found : 0f;
        lastName = name;
        lastValue = v;
        return v;
    }

    private string? lastName;
    private float lastValue;

    /// <summary>Enters a state at once, as a transition would.</summary>
    public void Play(string name)
    {
        WakeHolder();
        Enter(states[name]);
    }

    protected internal override void Start()
    {
        if (CurrentState != null) Enter(CurrentState);
    }

    protected internal override void LateUpdate() => Advance(Time.DeltaTime);

    /// <summary>What LateUpdate does in <paramref name="frames"/> frames, each <paramref name="deltaTime"/> long, one after the other.</summary>
    public void Advance(float deltaTime, int frames)
    {
        if (frames <= 0) return;
        if (!OnlyKeepsTime)
        {
            for (var i = 0; i < frames; i++) Advance(deltaTime);
            return;
        }
        // Only the clock moves, by the same step each frame: the sums of those frames.
        var step = StepOf(deltaTime);
        var e = elapsed;
        for (var i = 0; i < frames; i++) e += step;
        elapsed = e;
    }

    /// <summary>What LateUpdate does in a frame <paramref name="deltaTime"/> long (an owner making up the frames it held the clock through calls it for each).</summary>
    public void Advance(float deltaTime)
    {
        var state = CurrentState;
        if (state == null) return;

        if (triggers.Count > 0)
        {
            foreach (var (from, trigger, to) in transitions)
            {
                if ((from == null || from == state.Name) && triggers.Remove(trigger))
                {
                    Enter(states[to]);
                    state = CurrentState!;
                    break;
                }
            }
        }

        if (state.Length <= 0) return;
        elapsed += StepOf(deltaTime);
        if (!state.Loop && elapsed >= state.Length)
        {
            elapsed = state.Length;
            Apply(state, 1f);
            if (state.Next != null) Enter(states[state.Next]);
            return;
        }
        // A state that only keeps time (a walk whose steps its owner makes) has no pose to work out.
        if (state.Scale == null && state.Slide == null && state.Fade == null) return;
        var t = state.Loop ? elapsed / state.Length % 1f : elapsed / state.Length;
        Apply(state, t);
    }

    private void Enter(AnimatorState state)
    {
        var previous = CurrentState;
        if (previous != null && entered)
        {
            Restore(previous);
            StateExited?.Invoke(previous.Name);
        }
        CurrentState = state;
        entered = true;
        elapsed = 0f;
        baseScale = Transform.LocalScale;
        basePosition = Transform.LocalPosition;
        Fade = 1f;
        UpdateDormant();
        StateEntered?.Invoke(state.Name);
        Apply(state, 0f);
    }

    private void Restore(AnimatorState state)
    {
        if (state.Scale != null) Transform.LocalScale = baseScale;
        if (state.Slide != null) Transform.LocalPosition = basePosition;
    }

    private void Apply(AnimatorState state, float t)
    {
        if (state.Scale != null) Transform.LocalScale = baseScale * state.Scale(t);
        if (state.Slide != null) Transform.LocalPosition = basePosition + state.Slide(t);
        if (state.Fade != null) Fade = state.Fade(t);
    }
}
