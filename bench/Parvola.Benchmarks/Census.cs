using System.Reflection;

namespace Parvola.Benchmarks;

/// <summary>
/// "census [late]": the components of the mid-game settlement (with "late", the full late-game
/// one) that the scene calls each frame (awake, active, enabled, and their class defines Update or
/// LateUpdate), counted by class.
/// </summary>
public static class Census
{
    public static int Run(string[] args)
    {
        using var mid = args.Length > 0 && args[0] == "late" ? null : new MidGameSettlement();
        var late = mid == null ? new FullSettlementBenchmarks() : null;
        late?.Setup();
        var host = mid?.Host ?? late!.Host;
        host.Advance(30);
        var counts = new Dictionary<string, int>();
        foreach (var o in host.Scene.Objects)
            foreach (var c in o.Components)
            {
                if (c.Dormant || !c.IsActiveAndEnabled) continue;
                var t = c.GetType();
                var u = t.GetMethod("Update", BindingFlags.Instance | BindingFlags.NonPublic)!.DeclaringType != typeof(Parvola.Platform.Component);
                var l = t.GetMethod("LateUpdate", BindingFlags.Instance | BindingFlags.NonPublic)!.DeclaringType != typeof(Parvola.Platform.Component);
                if (!u && !l) continue;
                var k = t.Name + (u ? " U" : "") + (l ? " L" : "");
                counts[k] = counts.GetValueOrDefault(k) + 1;
            }
        foreach (var (k, v) in counts.OrderByDescending(p => p.Value)) Console.WriteLine($"{v,5} {k}");
        Console.WriteLine($"{counts.Values.Sum(),5} in all");
        late?.Cleanup();
        return 0;
    }
}
