using Parvola.Game.Core;
using Parvola.Platform;

namespace Parvola.Game.Harvesting;

/// <summary>
/// The settlers asleep between two turns, and when each must wake. A settler walking straight
/// on at a steady frame length does the same few sums every frame until its next turn, which it
/// can tell ahead; so it sleeps until that frame (<see cref="Astronaut"/>) and makes up the frames
/// it slept through when it wakes. Before each frame's Update this wakes the settlers whose turn
/// has come, and every one of them when the frame is not as long as the one before (the frames
/// they foresaw were all of one length) or the performance mode changes.
/// </summary>
public sealed class SettlerNaps : ISceneSystem
{
    private readonly PriorityQueue<Astronaut, long> due = new();
    private readonly HashSet<Astronaut> asleep = new();
    private readonly List<Astronaut> waking = new();
    private int lastDelta = -1;
    private long lastFrame = -1;
    private GameManager? watched;

    /// <summary>Whether this frame is as long as the one before it, bit for bit.</summary>
    public bool SteadyFrames { get; private set; }

    /// <summary>How many settlers sleep now.</summary>
    public int Asleep => asleep.Count;

    /// <summary>How many naps have lasted until the turn foreseen for their end.</summary>
    public long NapsToTheTurn { get; private set; }

    public static SettlerNaps Of(Scene scene, GameManager gameManager)
    {
        var naps = scene.GetSystem<SettlerNaps>();
        if (naps == null)
        {
            naps = new SettlerNaps();
            scene.AddSystem(naps);
        }
        if (naps.watched != gameManager)
        {
            if (naps.watched != null) naps.watched.PerformanceModeChanged -= naps.WakeAll;
            naps.watched = gameManager;
            gameManager.PerformanceModeChanged += naps.WakeAll;
        }
        return naps;
    }

    public void BeforeUpdate(Scene scene)
    {
        var frame = scene.Time.FrameCount;
        if (frame == lastFrame) return;
        lastFrame = frame;
        var delta = BitConverter.SingleToInt32Bits(scene.Time.DeltaTime);
        // The frame done the long way calls every component, asleep or not: none may sleep then.
        SteadyFrames = delta == lastDelta && !scene.EverythingEveryFrame;
        lastDelta = delta;
        if (!SteadyFrames)
        {
            WakeAll();
            return;
        }
        while (due.TryPeek(out var settler, out var at) && at <= frame)
        {
            due.Dequeue();
            // A settler woken earlier (and maybe asleep again since, until another frame) is passed by.
            if (settler.NapsUntil != at) continue;
            settler.WakeFromNap(lookedAt: false);
            NapsToTheTurn++;
        }
        if (due.Count > 4 * asleep.Count + 64) Prune();
    }

    internal void Add(Astronaut settler, long wakeAt)
    {
        asleep.Add(settler);
        due.Enqueue(settler, wakeAt);
    }

    internal void Remove(Astronaut settler) => asleep.Remove(settler);

    /// <summary>Wakes every settler asleep, each having made up its frames.</summary>
    public void WakeAll()
    {
        if (asleep.Count == 0) return;
        waking.AddRange(asleep);
        foreach (var s in waking) s.WakeFromNap(lookedAt: false);
        waking.Clear();
        due.Clear();
    }

    // Entries left by settlers woken before their time.
    private void Prune()
    {
        foreach (var (s, at) in due.UnorderedItems)
        {
            if (s.NapsUntil == at) kept.Add((s, at));
        }
        due.Clear();
        foreach (var (s, at) in kept) due.Enqueue(s, at);
        kept.Clear();
    }

    private readonly List<(Astronaut, long)> kept = new();
}
