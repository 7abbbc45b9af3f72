using System.Numerics;

namespace Parvola.Platform;

/// <summary>A part of the frame that belongs to the engine rather than to a component (interface input, tap dispatch).</summary>
public interface ISceneSystem
{
    /// <summary>Runs after Start and before the components' Update.</summary>
    void BeforeUpdate(Scene scene) { }

    /// <summary>Runs after LateUpdate, before the frame is drawn.</summary>
    void AfterLateUpdate(Scene scene) { }
}

/// <summary>
/// The objects of one running scene and the frame loop that drives their components.
/// One frame: clock, input, Start of new components, engine systems, Update, due invocations,
/// routines, LateUpdate, OnDrawInterface, drawing (by the host), end-of-frame routines, then the
/// destroys of the frame take effect.
/// </summary>
public sealed class Scene
{
    private readonly List<GameObject> objects = new();
    private readonly List<Component> components = new();

    // Whether a component was added to an object already removed (the next removal then looks at every component).
    private bool strayComponents;
    private List<Component> pendingStart = new();
    private List<Component> startBatch = new();
    private readonly List<Component> pendingAwake = new();
    private readonly List<GameObject> pendingDestroy = new();
    private readonly List<ISceneSystem> systems = new();

    // The components that define each per-frame callback, in the order they were added. Lists only
    // grow during a frame (destroys take effect after its last phase), so a phase that walks the
    // first Count entries sees exactly the components that existed when it began.
    private readonly PhaseList updaters = new(FramePhase.Update);
    private readonly PhaseList lateUpdaters = new(FramePhase.LateUpdate);
    private readonly PhaseList interfaceDrawers = new(FramePhase.OnDrawInterface);

    // The structure version at which the start pass last found every waiting component unable to
    // start; while it is current, the pass has nothing to do.
    private long startsSettledAt = -1;

    // Components that have heard OnEnable and not started yet: the only ones a start pass can start.
    private int startable;
    private int buildDepth;

    public Scene(SceneContext context)
    {
        Context = context;
        Time = new GameTime();
        Scheduler = new Scheduler(Time);
        Routines = new RoutineRunner(this);
        Physics = new PhysicsWorld(this);
        systems.Add(new TapDispatch());
    }

    public SceneContext Context { get; }
    public GameTime Time { get; }
    public Scheduler Scheduler { get; }
    public RoutineRunner Routines { get; }
    public PhysicsWorld Physics { get; }
    public Log Log => Context.Log;
    public GameRandom Random => Context.Random;
    public Services Services => Context.Services;

    /// <summary>The input of the current frame.</summary>
    public InputState Input { get; private set; } = new();

    /// <summary>Size of the screen (window) in pixels.</summary>
    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    /// <summary>The camera the world is drawn through and taps are cast from.</summary>
    public Camera? MainCamera { get; set; }

    /// <summary>When set, an exception in a component stops the frame instead of being logged (tests use this).</summary>
    public bool RethrowExceptions { get; set; }

    /// <summary>
    /// The frame done the long way, to compare the usual one against: dormant components are
    /// called all the same and every shared spin turns its members as it steps. What the game does
    /// must come out bit for bit the same either way.
    /// </summary>
    public bool EverythingEveryFrame { get; set; }

    public IReadOnlyList<GameObject> Objects => objects;

    /// <summary>
    /// Changes whenever the scene's structure may have changed: an object created, switched on or
    /// off, reparented, marked for destruction or removed; a component added, woken, enabled or
    /// disabled. Transforms moving leave it alone. While it stays the same, whatever was worked out
    /// from the objects' activity and enabled flags still holds.
    /// </summary>
    public long StructureVersion { get; private set; }

    /// <summary>A change of the structure of <paramref name="o"/>'s tree: counted for the scene and for the tree's root.</summary>
    internal void StructureChanged(GameObject o)
    {
        StructureVersion++;
        if (controlSleepers.Count > 0) WakeControlSleepers();
        var root = o.Transform;
        while (root.Parent != null) root = root.Parent;
        var top = root.GameObject;
        top.TreeStructureVersion++;
        top.TreeChanged?.Invoke();
    }

    /// <summary>
    /// How many times a mesh renderer of the scene has been given another model. While it and
    /// <see cref="StructureVersion"/> stay the same, every renderer draws the model it drew before.
    /// </summary>
    public long RendererModelChanges { get; private set; }

    internal void RendererModelChanged() => RendererModelChanges++;

    /// <summary>How many times the position of a transform that <see cref="Transform.ReportsMoves"/> has changed.</summary>
    public long ReportedMoves { get; private set; }

    internal void MoveReported() => ReportedMoves++;

    /// <summary>
    /// Changes whenever something the interface's layout reads may have changed beyond the
    /// structure: a rectangle's anchors, pivot, position or size, the local scale of an object with
    /// a rectangle, a canvas's scaling or order, a group's alpha or blocking, an image's fill. With
    /// this, <see cref="StructureVersion"/> and the screen size the same, the layout would come out
    /// as it did.
    /// </summary>
    public long InterfaceVersion { get; private set; }

    internal void InterfaceChanged() => InterfaceVersion++;

    public int ComponentCount => components.Count;

    private readonly List<SharedSpin> spins = new();

    internal void AddSpin(SharedSpin spin) => spins.Add(spin);

    /// <summary>Every shared spin's members take their pending steps (the physics world asks before a query).</summary>
    internal void CatchUpSpins()
    {
        foreach (var s in spins) s.CatchUpAll();
    }

    public void AddSystem(ISceneSystem system) => systems.Insert(systems.Count - 1, system);

    public T? GetSystem<T>() where T : class, ISceneSystem
    {
        foreach (var s in systems) if (s is T t) return t;
        return null;
    }

    // ----- objects -----

    public GameObject CreateObject(string name, Transform? parent = null)
    {
        var o = new GameObject(this, name) { SceneIndex = objects.Count };
        objects.Add(o);
        StructureChanged(o);
        if (parent != null) o.Transform.SetParent(parent);
        return o;
    }

    /// <summary>Builds a fresh object from a prefab at the prefab's own pose.</summary>
    public GameObject Instantiate(Prefab prefab) => Instantiate(prefab, prefab.DefaultPosition, prefab.DefaultRotation);

    public GameObject Instantiate(Prefab prefab, Vector3 position, Quaternion rotation)
    {
        var o = BuildPrefab(prefab, null);
        o.Transform.Position = position;
        o.Transform.Rotation = rotation;
        EndBuild();
        return o;
    }

    public GameObject Instantiate(Prefab prefab, Transform parent, Vector3 localPosition)
    {
        var o = BuildPrefab(prefab, parent);
        o.Transform.LocalPosition = localPosition;
        o.Transform.LocalRotation = prefab.DefaultRotation;
        EndBuild();
        return o;
    }

    private GameObject BuildPrefab(Prefab prefab, Transform? parent)
    {
        buildDepth++;
        var o = CreateObject(prefab.Name, parent);
        o.Tag = prefab.Tag;
        o.Prefab = prefab;
        o.Transform.LocalPosition = prefab.DefaultPosition;
        o.Transform.LocalRotation = prefab.DefaultRotation;
        o.Transform.LocalScale = prefab.DefaultScale;
        try
        {
            prefab.Build(o);
        }
        catch
        {
            buildDepth--;
            throw;
        }
        return o;
    }

    /// <summary>
    /// Groups object creation so that the Awake of every component runs only once the whole group is
    /// assembled (components can then find their siblings and children in Awake).
    /// </summary>
    public IDisposable BuildScope()
    {
        buildDepth++;
        return new ScopeEnd(this);
    }

    private sealed class ScopeEnd(Scene scene) : IDisposable
    {
        private bool done;
        public void Dispose()
        {
            if (done) return;
            done = true;
            scene.EndBuild();
        }
    }

    private void EndBuild()
    {
        buildDepth--;
        if (buildDepth > 0) return;
        while (pendingAwake.Count > 0)
        {
            var batch = pendingAwake.ToArray();
            pendingAwake.Clear();
            foreach (var c in batch) AwakeAndEnable(c);
        }
    }

    internal void OnComponentAdded(Component c)
    {
        c.SceneIndex = components.Count;
        components.Add(c);
        if (c.GameObject.IsDestroyed) strayComponents = true;
        if ((c.Callbacks & FramePhase.Update) != 0) updaters.Add(c);
        if ((c.Callbacks & FramePhase.LateUpdate) != 0) lateUpdaters.Add(c);
        if ((c.Callbacks & FramePhase.OnDrawInterface) != 0) interfaceDrawers.Add(c);
        if (c is RectTransform) c.GameObject.Transform.HasRect = true;
        pendingStart.Add(c);
        StructureChanged(c.GameObject);
        if (buildDepth > 0) pendingAwake.Add(c);
        else AwakeAndEnable(c);
    }

    private void AwakeAndEnable(Component c)
    {
        StructureChanged(c.GameObject);
        if (c.GameObject.IsDestroyed) return;
        if (!c.Awoken)
        {
            c.Awoken = true;
            Run(c, Lifecycle.Awake);
        }
        if (c.IsActiveAndEnabled && !c.EnabledCalled)
        {
            c.EnabledCalled = true;
            if (!c.Started) startable++;
            Run(c, Lifecycle.OnEnable);
        }
    }

    // Components asleep until a control's state may have changed (see SleepUntilControlsChange).
    private readonly List<Component> controlSleepers = new();

    /// <summary>
    /// Puts <paramref name="c"/> to sleep until something every control's look reads may have
    /// changed: the scene's structure (objects and components switched on or off, added, removed,
    /// reparented), the object under the pointer, or a canvas group's interactable flag. For
    /// components that show a control's state; changes of one control's own state wake it (and
    /// what watches it) through its setters.
    /// </summary>
    public void SleepUntilControlsChange(Component c)
    {
        c.Dormant = true;
        if (c.WaitsForControls) return;
        c.WaitsForControls = true;
        controlSleepers.Add(c);
    }

    /// <summary>Wakes every component put to sleep by <see cref="SleepUntilControlsChange"/>.</summary>
    internal void WakeControlSleepers()
    {
        // Waking changes no structure, so nothing is added to the list while it is walked.
        foreach (var c in controlSleepers)
        {
            c.WaitsForControls = false;
            c.Dormant = false;
        }
        controlSleepers.Clear();
    }

    internal void OnDormantChanged(Component c)
    {
        if ((c.Callbacks & FramePhase.Update) != 0) updaters.DormantChanged(c);
        if ((c.Callbacks & FramePhase.LateUpdate) != 0) lateUpdaters.DormantChanged(c);
        if ((c.Callbacks & FramePhase.OnDrawInterface) != 0) interfaceDrawers.DormantChanged(c);
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        StructureChanged(c.GameObject);
        if (!c.Awoken || c.GameObject.IsDestroyed) return;
        SyncEnabled(c);
    }

    private void SyncEnabled(Component c)
    {
        var on = c.IsActiveAndEnabled;
        if (on && !c.EnabledCalled)
        {
            c.EnabledCalled = true;
            if (!c.Started) startable++;
            Run(c, Lifecycle.OnEnable);
        }
        else if (!on && c.EnabledCalled)
        {
            c.EnabledCalled = false;
            if (!c.Started) startable--;
            Run(c, Lifecycle.OnDisable);
        }
    }

    internal void NotifyHierarchyActivation(GameObject root, bool active)
    {
        StructureChanged(root);
        Walk(root);

        void Walk(GameObject o)
        {
            foreach (var c in o.Components.ToArray())
            {
                if (c.Awoken) SyncEnabled(c);
            }
            foreach (var child in o.Transform.Children.ToArray()) Walk(child.GameObject);
        }
    }

    /// <summary>Marks an object and its descendants for removal at the end of the frame.</summary>
    public void Destroy(GameObject? o)
    {
        if (o == null || o.IsDestroyed || o.IsDestroyPending) return;
        o.IsDestroyPending = true;
        StructureChanged(o);
        pendingDestroy.Add(o);
        foreach (var child in o.Transform.Children) Destroy(child.GameObject);
    }

    /// <summary>
    /// Ends the scene at once, as a reload does: every object is destroyed now (their components
    /// hear OnDisable and OnDestroy) and nothing of it runs again.
    /// </summary>
    public void Unload()
    {
        foreach (var o in objects.ToArray())
        {
            if (o.Transform.Parent == null) Destroy(o);
        }
        FlushDestroys();
    }

    /// <summary>The first active object with this name.</summary>
    public GameObject? Find(string name)
    {
        foreach (var o in objects)
        {
            if (o.Name == name && !o.IsDestroyPending && o.ActiveInHierarchy) return o;
        }
        return null;
    }

    /// <summary>The first object with this name, active or not.</summary>
    public GameObject? FindIncludingInactive(string name)
    {
        foreach (var o in objects)
        {
            if (o.Name == name && !o.IsDestroyPending) return o;
        }
        return null;
    }

    public GameObject? FindWithTag(string tag)
    {
        foreach (var o in objects)
        {
            if (o.Tag == tag && !o.IsDestroyPending && o.ActiveInHierarchy) return o;
        }
        return null;
    }

    public List<GameObject> FindObjectsWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var o in objects)
        {
            if (o.Tag == tag && !o.IsDestroyPending && o.ActiveInHierarchy) list.Add(o);
        }
        return list;
    }

    public T? FindComponent<T>() where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.GameObject.IsDestroyPending) return t;
        }
        return null;
    }

    public List<T> FindComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
        {
            if (c is T t && !c.GameObject.IsDestroyPending) list.Add(t);
        }
        return list;
    }

    // ----- the frame -----

    private bool firstStartsRun;

    /// <summary>
    /// Begins the first frame with its start pass, ahead of the rest of it: a host that has the
    /// scene before it can draw (the window still opening) lets the components start meanwhile.
    /// The frame is counted as begun, with no time gone and no input yet; the next
    /// <see cref="RunFrame"/> goes on with it from there, so the components see the frame they would have.
    /// Does nothing once a frame has begun.
    /// </summary>
    public void RunFirstStarts()
    {
        if (Time.FrameCount != 0) return;
        Time.Advance(0);
        firstStartsRun = true;
        RunStarts();
    }

    /// <summary>Runs one frame of <paramref name="realSeconds"/> with this frame's input; <paramref name="draw"/> draws it.</summary>
    public void RunFrame(float realSeconds, InputState input, Action? draw = null)
    {
        Time.Advance(realSeconds, newFrame: !firstStartsRun);
        firstStartsRun = false;
        Input = input;

        RunStarts();
        foreach (var s in systems) s.BeforeUpdate(this);

        RunPhaseOfFrame(FramePhase.Update);

        Scheduler.Run(this);
        Routines.RunFrame();

        RunPhaseOfFrame(FramePhase.LateUpdate);
        foreach (var s in systems) s.AfterLateUpdate(this);

        RunPhaseOfFrame(FramePhase.OnDrawInterface);

        draw?.Invoke();
        Routines.RunEndOfFrame();
        FlushDestroys();
    }

    // The pass under way (None between passes), the entry of its list being called, and the frame
    // in which the Update and LateUpdate passes last came to their end.
    private FramePhase passing;
    private int passingIndex;
    private long updatesPassed = -1;
    private long lateUpdatesPassed = -1;

    private void RunPhaseOfFrame(FramePhase phase)
    {
        passing = phase;
        passingIndex = 0;
        try
        {
            RunPhase(phase);
        }
        finally
        {
            passing = FramePhase.None;
            if (phase == FramePhase.Update) updatesPassed = Time.FrameCount;
            else if (phase == FramePhase.LateUpdate) lateUpdatesPassed = Time.FrameCount;
        }
    }

    /// <summary>
    /// Whether this frame's Update pass has come past <paramref name="c"/>: its Update has run
    /// this frame, or would have, were it awake (between frames: the last frame's pass). Whoever
    /// lets a component sleep and then makes up for the frames it slept through can tell from this
    /// whether the current frame is one of them.
    /// </summary>
    public bool UpdatePassed(Component c) => Passed(c, FramePhase.Update, updatesPassed);

    /// <summary>As <see cref="UpdatePassed"/>, for the LateUpdate pass.</summary>
    public bool LateUpdatePassed(Component c) => Passed(c, FramePhase.LateUpdate, lateUpdatesPassed);

    private bool Passed(Component c, FramePhase phase, long passedFrame)
    {
        if (passedFrame == Time.FrameCount) return true;
        return passing == phase && c.SlotIn(phase) is var slot && slot >= 0 && slot < passingIndex;
    }

    /// <summary>
    /// Runs one per-frame callback on every started, active component that defines it. Each
    /// callback has its own list of the components whose class defines it, so the others cost
    /// nothing, and no delegate or copy is made per call: a scene of thousands of objects costs no
    /// garbage per frame. Dormant components are passed by on the list's own bits, a word of 64 at a
    /// time. Components added during the phase wait for the next frame.
    /// </summary>
    private void RunPhase(FramePhase phase)
    {
        var list = phase switch
        {
            FramePhase.Update => updaters,
            FramePhase.LateUpdate => lateUpdaters,
            _ => interfaceDrawers,
        };
        var n = list.Count;
        if (n == 0) return;
        var all = EverythingEveryFrame;
        var word = 0;
        var bits = all ? ulong.MaxValue : list.AwakeWord(0);
        // The entries after the one being called, in its word.
        var later = ulong.MaxValue;
        Component? current = null;
        // One guarded stretch for the whole phase (not one per call): a failing callback is
        // reported and the phase goes on from the next entry.
        while (true)
        {
            try
            {
                while (true)
                {
                    while (bits == 0)
                    {
                        word++;
                        if (word * 64 >= n) return;
                        bits = all ? ulong.MaxValue : list.AwakeWord(word);
                    }
                    var b = System.Numerics.BitOperations.TrailingZeroCount(bits);
                    var i = word * 64 + b;
                    if (i >= n) return;
                    later = ~((2UL << b) - 1);
                    passingIndex = i;
                    current = list[i];
                    // Active in the hierarchy takes in that the object is not destroyed.
                    if (current.Started && current.IsActiveAndEnabled) Call(current, phase);
                    // The word is read again: a component woken (or put to sleep) by this one,
                    // further on in the list, is called (or passed by) as it would be on reaching it.
                    bits = (all ? ulong.MaxValue : list.AwakeWord(word)) & later;
                }
            }
            catch (Exception ex) when (!RethrowExceptions)
            {
                ReportException(current!, phase.ToString(), ex);
                bits = (all ? ulong.MaxValue : list.AwakeWord(word)) & later;
            }
        }

        static void Call(Component c, FramePhase phase)
        {
            switch (phase)
            {
                case FramePhase.Update: c.Update(); break;
                case FramePhase.LateUpdate: c.LateUpdate(); break;
                default: c.OnDrawInterface(); break;
            }
        }
    }

    private void RunStarts()
    {
        // Nothing has changed since the last pass found every waiting component unable to start.
        if (startsSettledAt == StructureVersion) return;
        // No waiting component is awake, enabled and active: none could start (the changes were
        // elsewhere, or switched waiting ones off).
        if (startable == 0)
        {
            startsSettledAt = StructureVersion;
            return;
        }
        var settled = false;
        try
        {
            settled = StartWaiting();
        }
        finally
        {
            // Components still able to start (the guard ran out, or a Start failed) are looked at
            // again next frame.
            if (settled || pendingStart.Count == 0) startsSettledAt = StructureVersion;
        }
    }

    /// <summary>Starts the waiting components that can start; true when none that can is left.</summary>
    private bool StartWaiting()
    {
        // Components created by a Start get theirs in the same pass, before the first Update.
        for (var guard = 0; guard < 16 && pendingStart.Count > 0; guard++)
        {
            // Swap in the spare list: inactive components wait here frame after frame, so no copy is made.
            var batch = pendingStart;
            pendingStart = startBatch;
            startBatch = batch;
            pendingStart.Clear();
            var started = 0;
            foreach (var c in batch)
            {
                if (c.GameObject.IsDestroyed || c.GameObject.IsDestroyPending) continue;
                if (!c.IsActiveAndEnabled || !c.Awoken)
                {
                    pendingStart.Add(c);
                    continue;
                }
                c.Started = true;
                if (c.EnabledCalled) startable--;
                started++;
                Run(c, Lifecycle.Start);
            }
            batch.Clear();
            // With no Start run, no code ran that could have added or woken anything.
            if (started == 0 || pendingStart.TrueForAll(static c => !c.IsActiveAndEnabled || !c.Awoken)) return true;
        }
        return pendingStart.Count == 0;
    }

    private void FlushDestroys()
    {
        if (pendingDestroy.Count == 0) return;
        var batch = pendingDestroy.ToArray();
        pendingDestroy.Clear();
        foreach (var o in batch)
        {
            foreach (var c in o.Components)
            {
                if (c.EnabledCalled)
                {
                    c.EnabledCalled = false;
                    if (!c.Started) startable--;
                    Run(c, Lifecycle.OnDisable);
                }
            }
            foreach (var c in o.Components)
            {
                if (c.Awoken) Run(c, Lifecycle.OnDestroy);
            }
            Scheduler.CancelAllOf(o);
        }
        StructureVersion++;
        foreach (var o in batch) StructureChanged(o);
        foreach (var o in batch)
        {
            o.IsDestroyed = true;
            if (o.Transform.Parent is { } p && !p.GameObject.IsDestroyPending) o.Transform.SetParent(null);
        }
        // Everything before the first entry of a destroyed object stays where it is, so each list
        // is closed up from there (objects made late, as most destroyed ones are, sit at the end).
        var firstObject = int.MaxValue;
        var firstComponent = int.MaxValue;
        int firstUpdater = int.MaxValue, firstLateUpdater = int.MaxValue, firstDrawer = int.MaxValue;
        var unstarted = false;
        foreach (var o in batch)
        {
            firstObject = Math.Min(firstObject, o.SceneIndex);
            foreach (var c in o.Components)
            {
                firstComponent = Math.Min(firstComponent, c.SceneIndex);
                var slot = c.SlotIn(FramePhase.Update);
                if (slot >= 0) firstUpdater = Math.Min(firstUpdater, slot);
                slot = c.SlotIn(FramePhase.LateUpdate);
                if (slot >= 0) firstLateUpdater = Math.Min(firstLateUpdater, slot);
                slot = c.SlotIn(FramePhase.OnDrawInterface);
                if (slot >= 0) firstDrawer = Math.Min(firstDrawer, slot);
                unstarted |= !c.Started;
            }
        }
        if (strayComponents)
        {
            // A component was added to an object already removed: look everywhere, as at first.
            firstComponent = firstUpdater = firstLateUpdater = firstDrawer = 0;
            unstarted = true;
            strayComponents = false;
        }
        CloseUp(objects, firstObject, static o => o.IsDestroyed, static (o, i) => o.SceneIndex = i);
        CloseUp(components, firstComponent, static c => c.GameObject.IsDestroyed, static (c, i) => c.SceneIndex = i);
        updaters.RemoveDestroyed(firstUpdater);
        lateUpdaters.RemoveDestroyed(firstLateUpdater);
        interfaceDrawers.RemoveDestroyed(firstDrawer);
        // Only components that have not started wait to start.
        if (unstarted) pendingStart.RemoveAll(c => c.GameObject.IsDestroyed);
        Physics.OnObjectsDestroyed();
    }

    /// <summary>Removes the entries that <paramref name="gone"/> picks from <paramref name="from"/> on, keeping the order of the rest and telling each where it now stands.</summary>
    private static void CloseUp<T>(List<T> list, int from, Func<T, bool> gone, Action<T, int> moved)
    {
        var kept = Math.Max(from, 0);
        if (kept >= list.Count) return;
        for (var i = kept; i < list.Count; i++)
        {
            var item = list[i];
            if (gone(item)) continue;
            if (kept != i)
            {
                list[kept] = item;
                moved(item, kept);
            }
            kept++;
        }
        list.RemoveRange(kept, list.Count - kept);
    }

    /// <summary>Sends the pause or resume notice to every component.</summary>
    public void NotifyApplicationPause(bool paused) =>
        ForEachComponent(c => Guard(c, "OnApplicationPause", () => c.OnApplicationPause(paused)));

    /// <summary>Sends the quit notice to every component (the game saves here).</summary>
    public void NotifyApplicationQuit() => ForEachComponent(c => Guard(c, "OnApplicationQuit", c.OnApplicationQuit));

    private void ForEachComponent(Action<Component> action)
    {
        foreach (var c in components.ToArray())
        {
            if (c.Awoken && !c.GameObject.IsDestroyed) action(c);
        }
    }

    private enum Lifecycle { Awake, OnEnable, OnDisable, Start, OnDestroy }

    /// <summary>Runs a lifecycle callback as <see cref="Guard(Component, string, Action)"/> does, without making a delegate for it.</summary>
    private void Run(Component c, Lifecycle what)
    {
        if (RethrowExceptions)
        {
            Call(c, what);
            return;
        }
        try
        {
            Call(c, what);
        }
        catch (Exception ex)
        {
            ReportException(c, what.ToString(), ex);
        }

        static void Call(Component c, Lifecycle what)
        {
            switch (what)
            {
                case Lifecycle.Awake: c.Awake(); break;
                case Lifecycle.OnEnable: c.OnEnable(); break;
                case Lifecycle.OnDisable: c.OnDisable(); break;
                case Lifecycle.Start: c.Start(); break;
                default: c.OnDestroy(); break;
            }
        }
    }

    /// <summary>Runs a component callback; a failure is logged (or rethrown in tests) and the frame goes on.</summary>
    internal void Guard(Component c, string what, Action action)
    {
        if (RethrowExceptions)
        {
            action();
            return;
        }
        try
        {
            action();
        }
        catch (Exception ex)
        {
            ReportException(c, what, ex);
        }
    }

    internal bool Guard(Component c, string what, Func<bool> func)
    {
        if (RethrowExceptions) return func();
        try
        {
            return func();
        }
        catch (Exception ex)
        {
            ReportException(c, what, ex);
            return false;
        }
    }

    internal void ReportException(Component c, string what, Exception ex)
    {
        // Rethrown as it is (like a failing Update), with its own stack trace.
        if (RethrowExceptions) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(ex);
        Log.Error($"{what} of {c.GetType().Name} on {c.GameObject.Name} failed: {ex}");
    }
}

/// <summary>A component callback failed while the scene runs with <see cref="Scene.RethrowExceptions"/>.</summary>
public sealed class ComponentException(string message, Exception inner) : Exception(message, inner);
