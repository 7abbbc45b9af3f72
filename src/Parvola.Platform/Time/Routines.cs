using System.Collections;

namespace Parvola.Platform;

/// <summary>Resume the routine once this many seconds of game time have passed.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resume the routine at the end of the current frame, after it has been drawn.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resume the routine in the first frame in which the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Small reusable routines.</summary>
public static class WaitFor
{
    /// <summary>Lets <paramref name="frameCount"/> frames pass.</summary>
    public static IEnumerator Frames(int frameCount)
    {
        for (var i = 0; i < frameCount; i++) yield return null;
    }
}

/// <summary>A running routine: a stack of iterators (a yielded iterator runs to its end first).</summary>
public sealed class Routine
{
    /// <summary>The iterator on top of the stack, null once it is empty.</summary>
    internal IEnumerator? Active;

    /// <summary>The iterators under it, each waiting for the one above to finish; made only for a routine that nests one.</summary>
    internal Stack<IEnumerator>? Callers;

    internal object? Waiting;
    internal double WakeTime;
    internal long ParkedFrame = -1;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Active = body;
    }

    public Component Owner { get; }
    public bool IsRunning { get; private set; } = true;

    public void Stop() => IsRunning = false;

    internal void Finish() => IsRunning = false;
}

/// <summary>Runs the routines of a scene.</summary>
public sealed class RoutineRunner
{
    private readonly Scene scene;
    private List<Routine> running = new();
    private List<Routine> spare = new();
    private List<Routine> endOfFrame = new();
    private List<Routine> endOfFrameBatch = new();

    internal RoutineRunner(Scene scene) => this.scene = scene;

    public int Count => running.Count + endOfFrame.Count;

    internal Routine Start(Component owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        if (owner.GameObject.IsDestroyed) { r.Finish(); return r; }
        Step(r);
        if (r.IsRunning) Park(r);
        return r;
    }

    internal void StopAll(Component owner)
    {
        // Also the routines of the pass under way (a routine may stop its siblings).
        foreach (var r in running) if (r.Owner == owner) r.Stop();
        foreach (var r in spare) if (r.Owner == owner) r.Stop();
        foreach (var r in endOfFrame) if (r.Owner == owner) r.Stop();
        foreach (var r in endOfFrameBatch) if (r.Owner == owner) r.Stop();
    }

    /// <summary>Resumes the routines waiting for the next frame, for seconds or for a condition.</summary>
    internal void RunFrame()
    {
        var now = scene.Time.Time + GameTime.DueTolerance;
        (running, spare) = (spare, running);
        running.Clear();
        foreach (var r in spare)
        {
            if (!Alive(r)) continue;
            // A routine parked during this frame's updates waits for the next frame.
            bool ready = r.ParkedFrame != scene.Time.FrameCount && r.Waiting switch
            {
                null => true,
                WaitForSeconds => r.WakeTime <= now,
                WaitUntil u => scene.Guard(r.Owner, "routine condition", u.Condition),
                _ => true,
            };
            if (ready) Step(r);
            if (r.IsRunning) Park(r);
        }
        spare.Clear();
    }

    /// <summary>Resumes the routines that waited for the end of the frame.</summary>
    internal void RunEndOfFrame()
    {
        if (endOfFrame.Count == 0) return;
        (endOfFrame, endOfFrameBatch) = (endOfFrameBatch, endOfFrame);
        foreach (var r in endOfFrameBatch)
        {
            if (!Alive(r)) continue;
            Step(r);
            if (r.IsRunning) Park(r);
        }
        endOfFrameBatch.Clear();
    }

    private bool Alive(Routine r)
    {
        if (!r.IsRunning) return false;
        if (r.Owner.GameObject.IsDestroyed)
        {
            r.Finish();
            return false;
        }
        return true;
    }

    private void Park(Routine r)
    {
        r.ParkedFrame = scene.Time.FrameCount;
        if (r.Waiting is WaitForEndOfFrame) endOfFrame.Add(r);
        else running.Add(r);
    }

    /// <summary>Advances the routine to its next wait.</summary>
    private void Step(Routine r)
    {
        r.Waiting = null;
        while (r.IsRunning && r.Active != null)
        {
            var top = r.Active;
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                r.Finish();
                scene.ReportException(r.Owner, "routine", ex);
                return;
            }
            if (!moved)
            {
                r.Active = r.Callers is { Count: > 0 } callers ? callers.Pop() : null;
                continue;
            }
            switch (top.Current)
            {
                case IEnumerator nested:
                    (r.Callers ??= new Stack<IEnumerator>()).Push(top);
                    r.Active = nested;
                    continue;
                case WaitForSeconds w:
                    r.Waiting = w;
                    r.WakeTime = scene.Time.Time + w.Seconds;
                    return;
                case WaitUntil u:
                    if (scene.Guard(r.Owner, "routine condition", u.Condition)) continue;
                    r.Waiting = u;
                    return;
                default:
                    r.Waiting = top.Current; // null or WaitForEndOfFrame
                    return;
            }
        }
        if (r.Active == null) r.Finish();
    }
}
