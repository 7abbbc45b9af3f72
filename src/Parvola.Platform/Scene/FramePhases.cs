/*
 * Looks up by reflection which per-frame callbacks a component class overrides; the Component
 * constructor keeps the resulting flags for its instance.
 */
using System.Reflection;

namespace Parvola.Platform;

/// <summary>The per-frame callbacks of a component.</summary>
[Flags]
internal enum FramePhase
{
    None = 0,
    /// <summary>
    /// Distinct bits, so a class overriding Update and OnDrawInterface gets 1 | 4 = 5.
    /// </summary>
    Update = 1,
    LateUpdate = 2,
    OnDrawInterface = 4,
}

/// <summary>Which per-frame callbacks a component class overrides, worked out once per class.</summary>
internal static class FramePhases
{
    private static readonly Dictionary<Type, FramePhase> known = new();
    private static readonly Lock gate = new();

    public static FramePhase Of(Type type)
    {
        // Held through lookup and Add, so two threads cannot both add the same type, which would
        // throw.
        lock (gate)
        {
            if (known.TryGetValue(type, out var phases)) return phases;
            phases = FramePhase.None;
            if (Overrides(type, nameof(Component.Update))) phases |= FramePhase.Update;
            if (Overrides(type, nameof(Component.LateUpdate))) phases |= FramePhase.LateUpdate;
            if (Overrides(type, nameof(Component.OnDrawInterface))) phases |= FramePhase.OnDrawInterface;
            known.Add(type, phases);
            return phases;
        }
    }

    private static bool Overrides(Type type, string name)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        // An override inherited from an intermediate class counts; a method that hides Component's
        // with "new" has its own base definition and does not.
        return method != null && method.GetBaseDefinition().DeclaringType == typeof(Component) && method.DeclaringType != typeof(Component);
    }
}
