using Parvola.Platform;

namespace Parvola.Game.Core;

/// <summary>
/// A control that shows whether the balance covers a price (a building button, its price, a
/// research row) sleeps while neither can change what it shows: it arms a watch with its price,
/// and the game wakes it when the balance crosses that price or any price may have changed.
/// </summary>
public sealed class BalanceWatch
{
    internal BalanceWatch(Action wake) => Wake = wake;

    // Clears the control's sleeping flag (only the control itself may).
    internal Action Wake { get; }
    internal double Price;
    internal bool Armed;
}

public sealed partial class GameManager
{
    private double balance;

    /// <summary>
    /// The balance. Written only by the game's own operations (earning, spending, refunds, loot,
    /// loading); a write that crosses an armed watch's price wakes that watch's control.
    /// </summary>
    public double zints
    {
        get => balance;
        set
        {
            var old = balance;
            balance = value;
            // Within the band no watched price lies between the old balance and the new one.
            if (!(value >= quietFrom && value < quietBelow)) WakeCrossed(old, value);
        }
    }

    private readonly List<BalanceWatch> balanceWatches = new();

    // The balance may move anywhere in [quietFrom, quietBelow) without crossing an armed price.
    private double quietFrom = double.NegativeInfinity;
    private double quietBelow = double.PositiveInfinity;

    /// <summary>A watch for a control, which <paramref name="wake"/> wakes.</summary>
    internal BalanceWatch NewBalanceWatch(Action wake)
    {
        var w = new BalanceWatch(wake);
        balanceWatches.Add(w);
        return w;
    }

    internal void DropBalanceWatch(BalanceWatch w)
    {
        w.Armed = false;
        balanceWatches.Remove(w);
    }

    /// <summary>
    /// Puts the watch's control to sleep until the balance crosses <paramref name="price"/> (what
    /// the control shows depends on price ≤ balance alone) or a price may have changed. A price
    /// that is not a number cannot be compared: false, and the control stays awake. True when the
    /// control may now sleep.
    /// </summary>
    internal bool SleepUntilBalanceCrosses(BalanceWatch w, double price)
    {
        if (double.IsNaN(price) || double.IsNaN(balance)) return false;
        w.Price = price;
        w.Armed = true;
        if (price <= balance) quietFrom = Math.Max(quietFrom, price);
        else quietBelow = Math.Min(quietBelow, price);
        return true;
    }

    private void WakeCrossed(double old, double now)
    {
        var from = double.NegativeInfinity;
        var below = double.PositiveInfinity;
        foreach (var w in balanceWatches)
        {
            if (!w.Armed) continue;
            var p = w.Price;
            if (double.IsNaN(now) || (p <= old) != (p <= now))
            {
                w.Armed = false;
                w.Wake();
            }
            else if (p <= now) from = Math.Max(from, p);
            else below = Math.Min(below, p);
        }
        quietFrom = from;
        quietBelow = below;
    }

    /// <summary>A count, a cost factor or the whole settlement changed: every watched control looks again.</summary>
    private void WakePriceWatchers()
    {
        foreach (var w in balanceWatches)
        {
            if (!w.Armed) continue;
            w.Armed = false;
            w.Wake();
        }
        quietFrom = double.NegativeInfinity;
        quietBelow = double.PositiveInfinity;
    }
}
