namespace Parvola.Platform;

/// <summary>
/// The components that define one per-frame callback, in the order they were added, each with a
/// copy of its dormant flag kept beside it, so that a frame passes the dormant ones by without
/// reading the components themselves.
/// </summary>
internal sealed class PhaseList(FramePhase phase)
{
    private Component[] components = new Component[64];
    private bool[] dormant = new bool[64];

    public int Count { get; private set; }

    public Component this[int index] => components[index];

    public bool IsDormant(int index) => dormant[index];

    public void Add(Component c)
    {
        if (Count == components.Length)
        {
            Array.Resize(ref components, Count * 2);
            Array.Resize(ref dormant, Count * 2);
        }
        components[Count] = c;
        dormant[Count] = c.Dormant;
        c.SetSlot(phase, Count);
        Count++;
    }

    public void DormantChanged(Component c)
    {
        var i = c.SlotIn(phase);
        if (i >= 0) dormant[i] = c.Dormant;
    }

    /// <summary>Drops the components of destroyed objects, keeping the order of the rest; the entries before <paramref name="from"/> are known to stay.</summary>
    public void RemoveDestroyed(int from = 0)
    {
        var kept = Math.Max(from, 0);
        if (kept >= Count) return;
        for (var i = kept; i < Count; i++)
        {
            var c = components[i];
            if (c.GameObject.IsDestroyed)
            {
                c.SetSlot(phase, -1);
                continue;
            }
            components[kept] = c;
            dormant[kept] = dormant[i];
            c.SetSlot(phase, kept);
            kept++;
        }
        Array.Clear(components, kept, Count - kept);
        Count = kept;
    }
}
