namespace Parvola.Platform;

/// <summary>Delayed and repeating invocations, run in due order on the main thread once per frame.</summary>
public sealed class Scheduler
{
    private sealed class Entry
    {
        public required Component Owner;
        public required Action Action;
        public double Due;
        public float Period;
        public bool Cancelled;
    }

    private readonly PriorityQueue<Entry, (double Due, long Order)> queue = new();
    private readonly List<Entry> live = new();

    // How many live invocations each object's components have: a destroyed object without any
    // (most of them) costs no walk over the thousands of buildings' ticks.
    private readonly Dictionary<GameObject, int> liveByObject = new();
    private readonly GameTime time;
    private long order;

    internal Scheduler(GameTime time) => this.time = time;

    /// <summary>Pending invocations.</summary>
    public int Count => live.Count;

    internal void Add(Component owner, Action action, float delay, float period)
    {
        var e = new Entry { Owner = owner, Action = action, Due = time.Time + Math.Max(0, delay), Period = period };
        live.Add(e);
        var o = owner.GameObject;
        liveByObject[o] = liveByObject.GetValueOrDefault(o) + 1;
        queue.Enqueue(e, (e.Due, order++));
    }

    // An entry no longer live: cancelled, run for the last time, or its object destroyed.
    private void Retire(Entry e)
    {
        if (e.Cancelled) return;
        e.Cancelled = true;
        var o = e.Owner.GameObject;
        var n = liveByObject.GetValueOrDefault(o) - 1;
        if (n > 0) liveByObject[o] = n;
        else liveByObject.Remove(o);
    }

    internal void Cancel(Component owner, Action? action)
    {
        foreach (var e in live)
        {
            if (e.Owner == owner && (action == null || e.Action.Equals(action))) Retire(e);
        }
        live.RemoveAll(e => e.Cancelled);
    }

    internal bool Has(Component owner, Action? action)
    {
        foreach (var e in live)
        {
            if (e.Owner == owner && (action == null || e.Action.Equals(action))) return true;
        }
        return false;
    }

    internal void CancelAllOf(GameObject gameObject)
    {
        if (!liveByObject.ContainsKey(gameObject)) return;
        var any = false;
        foreach (var e in live)
        {
            if (e.Owner.GameObject == gameObject) { Retire(e); any = true; }
        }
        if (any) live.RemoveAll(e => e.Cancelled);
    }

    /// <summary>
    /// Runs every invocation due by now, earliest first. A repeating one is rescheduled from its
    /// previous due time, so it keeps its period whatever the frame rate; a frame longer than the
    /// period runs it as many times as it fell due.
    /// </summary>
    internal void Run(Scene scene)
    {
        var now = time.Time + GameTime.DueTolerance;
        var removed = false;
        while (queue.TryPeek(out var e, out var key) && key.Due <= now)
        {
            queue.Dequeue();
            if (e.Cancelled) continue;
            if (e.Owner.GameObject.IsDestroyed)
            {
                Retire(e);
                removed = true;
                continue;
            }
            if (e.Period > 0)
            {
                e.Due += e.Period;
                queue.Enqueue(e, (e.Due, order++));
            }
            else
            {
                Retire(e);
                removed = true;
            }
            scene.Guard(e.Owner, "invocation", e.Action);
        }
        if (removed) live.RemoveAll(x => x.Cancelled);
    }
}
