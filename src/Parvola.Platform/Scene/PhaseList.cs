namespace Parvola.Platform;

/// <summary>
/// The components that define one per-frame callback, in the order they were added, with a bit
/// per entry set while that component is awake, so that a frame goes from one awake entry to the
/// next, 64 entries a word, without reading the dormant components nor even one flag each of
/// theirs (a late-game settlement has thousands of them asleep and a few hundred awake).
/// </summary>
internal sealed class PhaseList(FramePhase phase)
{
    private Component[] components = new Component[64];
    private ulong[] awake = new ulong[1];

    public int Count { get; private set; }

    public Component this[int index] => components[index];

    public bool IsDormant(int index) => (awake[index >> 6] & (1UL << index)) == 0;

    /// <summary>The awake bits of entries 64 × <paramref name="word"/> to 64 × <paramref name="word"/> + 63 (bit b for entry 64 × word + b).</summary>
    public ulong AwakeWord(int word) => awake[word];

    public void Add(Component c)
    {
        if (Count == components.Length)
        {
            Array.Resize(ref components, Count * 2);
            Array.Resize(ref awake, components.Length / 64);
        }
        components[Count] = c;
        SetAwake(Count, !c.Dormant);
        c.SetSlot(phase, Count);
        Count++;
    }

    public void DormantChanged(Component c)
    {
        var i = c.SlotIn(phase);
        if (i >= 0) SetAwake(i, !c.Dormant);
    }

    private void SetAwake(int index, bool value)
    {
        if (value) awake[index >> 6] |= 1UL << index;
        else awake[index >> 6] &= ~(1UL << index);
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
            SetAwake(kept, !IsDormant(i));
            c.SetSlot(phase, kept);
            kept++;
        }
        Array.Clear(components, kept, Count - kept);
        // The entries past the end are asleep: an entry added there starts from its own flag.
        for (var i = kept; i < Count; i++) SetAwake(i, false);
        Count = kept;
    }

}
