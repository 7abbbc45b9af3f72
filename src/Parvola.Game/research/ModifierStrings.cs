using System.Globalization;
using Parvola.Platform;

namespace Parvola.Game.Research;

/// <summary>
/// The drone and offline modifier strings: a key written directly before its number, either
/// "Key+number" (added, sign included: "DroneSpeed+0.25") or "Key×number" (multiplied:
/// "DroneHold×1.5"). Numbers use "." as the decimal point. An entry whose number does not read is
/// skipped with a warning, so one bad entry in a save never stops the drones.
/// </summary>
public static class ModifierStrings
{
    public const string Times = "\u00D7";

    public const float BaseDroneHold = 200f;

    /// <summary>
    /// The number of an additive entry for <paramref name="key"/>: everything after the key. False
    /// when the entry has another key; false with a warning when the rest is not a number.
    /// </summary>
    public static bool TryAdditive(string entry, string key, Log? log, out float value)
    {
        value = 0f;
        if (!entry.StartsWith(key, StringComparison.Ordinal)) return false;
        return TryNumber(entry, entry.AsSpan(key.Length), log, out value);
    }

    /// <summary>The factor of a multiplicative entry for <paramref name="key"/>: everything after the key and "×".</summary>
    public static bool TryMultiplicative(string entry, string key, Log? log, out float value)
    {
        value = 1f;
        if (!entry.StartsWith(key, StringComparison.Ordinal)) return false;
        var rest = entry.AsSpan(key.Length);
        if (!rest.StartsWith(Times, StringComparison.Ordinal))
        {
            log?.Warning("Modifier \"" + entry + "\" ignored: " + key + " takes a factor after \"" + Times + "\"");
            return false;
        }
        return TryNumber(entry, rest[Times.Length..], log, out value);
    }

    private static bool TryNumber(string entry, ReadOnlySpan<char> text, Log? log, out float value)
    {
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value)) return true;
        value = 0f;
        log?.Warning("Modifier \"" + entry + "\" ignored: its number cannot be read");
        return false;
    }

    /// <summary>
    /// Speed factor and hold of every drone: the speed starts at 1 and adds each "DroneSpeed" entry;
    /// the hold starts at 200 and is multiplied by each "DroneHold" factor, then rounded to a whole
    /// zint (halves to even, so 1012.5 holds 1012). Other keys are left to their readers.
    /// </summary>
    public static (float Speed, double Hold) DroneFigures(IEnumerable<string> droneModifiers, Log? log)
    {
        var s = 1f;
        var h = 1f;
        foreach (var entry in droneModifiers)
        {
            if (entry.StartsWith("DroneSpeed", StringComparison.Ordinal))
            {
                if (TryAdditive(entry, "DroneSpeed", log, out var add)) s += add;
            }
            else if (entry.StartsWith("DroneHold", StringComparison.Ordinal))
            {
                if (TryMultiplicative(entry, "DroneHold", log, out var factor)) h *= factor;
            }
        }
        var hold = Math.Round((double)(BaseDroneHold * h), MidpointRounding.ToEven);
        return (s, hold);
    }

    /// <summary>The sum of every additive entry for <paramref name="key"/> on top of <paramref name="baseValue"/>.</summary>
    public static float Sum(IEnumerable<string> modifiers, string key, float baseValue, Log? log)
    {
        var total = baseValue;
        foreach (var entry in modifiers)
        {
            if (TryAdditive(entry, key, log, out var add)) total += add;
        }
        return total;
    }
}
