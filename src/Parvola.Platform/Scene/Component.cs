using System.Collections;

namespace Parvola.Platform;

/// <summary>
/// A behaviour attached to a scene object. The scene calls the lifecycle methods at fixed moments:
/// Awake when created, OnEnable/OnDisable when it becomes active or inactive, Start before its first
/// Update, Update and LateUpdate every frame, OnTap when the player taps its collider,
/// OnDrawInterface when the interface is drawn, OnDestroy when its object is removed.
/// </summary>
public abstract class Component
{
    private bool enabled = true;

    public GameObject GameObject { get; private set; } = null!;
    public Transform Transform => GameObject.Transform;
    public Scene Scene => GameObject.Scene;

    /// <summary>Counts a change the interface's layout reads (<see cref="Scene.InterfaceVersion"/>); nothing before the component is attached.</summary>
    private protected void InterfaceChanged() => GameObject?.Scene.InterfaceChanged();
    public GameTime Time => GameObject.Scene.Time;
    public GameRandom Random => GameObject.Scene.Random;
    public InputState Input => GameObject.Scene.Input;
    public Log Log => GameObject.Scene.Log;
    public string Name => GameObject.Name;
    public string Tag => GameObject.Tag;

    internal bool Awoken { get; set; }

    /// <summary>The per-frame callbacks this component's class defines (the scene skips the others).</summary>
    internal FramePhase Callbacks { get; }

    protected Component() => Callbacks = FramePhases.Of(GetType());
    internal bool Started { get; set; }

    /// <summary>Whether the component's Start has run (the scene calls its per-frame callbacks only then).</summary>
    public bool IsStarted => Started;

    /// <summary>Where the component stands in the scene's list of all components.</summary>
    internal int SceneIndex { get; set; } = -1;

    /// <summary>
    /// Set by a component while its per-frame callbacks would do nothing (an animator holding a
    /// still pose, a placed building whose neighbours cannot have changed), so the scene passes it
    /// by without looking at it. Whoever changes what the component watches wakes it by clearing
    /// the flag; the scene looks at the flag when it comes to the component, so a component woken
    /// by one earlier in the same phase still runs in that phase, as it would have without it.
    /// </summary>
    public bool Dormant
    {
        get => dormant;
        protected internal set
        {
            if (dormant == value) return;
            dormant = value;
            if (GameObject != null) Scene.OnDormantChanged(this);
        }
    }

    private bool dormant;

    /// <summary>On the scene's list of components asleep until a control's state may change.</summary>
    internal bool WaitsForControls { get; set; }

    // Where the component stands in the scene's list for each per-frame callback (−1: not in it).
    private int updateSlot = -1;
    private int lateUpdateSlot = -1;
    private int interfaceSlot = -1;

    internal void SetSlot(FramePhase phase, int slot)
    {
        switch (phase)
        {
            case FramePhase.Update: updateSlot = slot; break;
            case FramePhase.LateUpdate: lateUpdateSlot = slot; break;
            default: interfaceSlot = slot; break;
        }
    }

    internal int SlotIn(FramePhase phase) => phase switch
    {
        FramePhase.Update => updateSlot,
        FramePhase.LateUpdate => lateUpdateSlot,
        _ => interfaceSlot,
    };

    internal bool EnabledCalled { get; set; }

    /// <summary>Whether the scene runs this component's Update and LateUpdate.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            // A component not attached yet only records the flag; attaching applies it.
            if (GameObject != null) Scene.OnComponentEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && GameObject.ActiveInHierarchy;

    internal void Attach(GameObject gameObject) => GameObject = gameObject;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnTap() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationQuit() { }
    protected internal virtual void OnDrawInterface() { }
    protected internal virtual void OnDestroy() { }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        GameObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>Runs <paramref name="action"/> once, <paramref name="delay"/> seconds of game time from now.</summary>
    public void Invoke(Action action, float delay) => Scene.Scheduler.Add(this, action, delay, -1f);

    /// <summary>Runs <paramref name="action"/> after <paramref name="delay"/> seconds and then every <paramref name="period"/> seconds.</summary>
    public void InvokeRepeating(Action action, float delay, float period)
    {
        if (period <= 0) throw new ArgumentOutOfRangeException(nameof(period), "A repeating invocation needs a positive period.");
        Scene.Scheduler.Add(this, action, delay, period);
    }

    /// <summary>Cancels every pending invocation of this component.</summary>
    public void CancelInvoke() => Scene.Scheduler.Cancel(this, null);

    /// <summary>Cancels the pending invocations of one action of this component.</summary>
    public void CancelInvoke(Action action) => Scene.Scheduler.Cancel(this, action);

    public bool IsInvoking() => Scene.Scheduler.Has(this, null);
    public bool IsInvoking(Action action) => Scene.Scheduler.Has(this, action);

    /// <summary>
    /// Starts a routine owned by this component. It runs at once up to its first yield and resumes
    /// as its yields say; it ends when it finishes or when its object is destroyed.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine) => Scene.Routines.Start(this, routine);

    public void StopRoutine(Routine routine) => routine.Stop();

    public void StopAllRoutines() => Scene.Routines.StopAll(this);
}
