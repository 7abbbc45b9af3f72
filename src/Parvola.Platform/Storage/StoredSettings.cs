using System.Text.Json;
using System.Globalization;

namespace Parvola.Platform;

/// <summary>
/// Player preferences by key: integers, floats and strings, kept in a small JSON file in the data
/// folder. Changes stay in memory until <see cref="Flush"/>, which writes the file atomically.
/// A damaged file is reported as a warning and replaced by defaults on the next flush.
/// </summary>
public sealed class StoredSettings
{
    public const string FileName = "settings.json";

    private enum Kind { Int, Float, String }

    private readonly Dictionary<string, (Kind Kind, object Value)> values = new(StringComparer.Ordinal);
    private readonly DataFolder? folder;
    private readonly Log log;
    private bool dirty;

    /// <summary>Settings with no file behind them (tests, or a folder that cannot be used).</summary>
    public StoredSettings(Log log)
    {
        this.log = log;
    }

    public StoredSettings(DataFolder folder, Log log)
    {
        this.folder = folder;
        this.log = log;
        Load();
    }

    public bool HasKey(string key) => values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var v) && v.Kind == Kind.Int ? (int)v.Value : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        values.TryGetValue(key, out var v) && v.Kind == Kind.Float ? (float)v.Value : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out var v) && v.Kind == Kind.String ? (string)v.Value : defaultValue;

    public void SetInt(string key, int value) => Set(key, Kind.Int, value);
    public void SetFloat(string key, float value) => Set(key, Kind.Float, value);
    public void SetString(string key, string value) => Set(key, Kind.String, value);

    public void DeleteKey(string key)
    {
        if (values.Remove(key)) dirty = true;
    }

    public void DeleteAll()
    {
        values.Clear();
        dirty = true;
    }

    private void Set(string key, Kind kind, object value)
    {
        values[key] = (kind, value);
        dirty = true;
    }

    /// <summary>Writes the settings file if anything changed since the last flush.</summary>
    public void Flush()
    {
        if (!dirty || folder == null) return;
        try
        {
            var buffer = new System.Buffers.ArrayBufferWriter<byte>();
            using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
            {
                w.WriteStartObject();
                foreach (var (key, (kind, value)) in values)
                {
                    w.WriteStartObject(key);
                    switch (kind)
                    {
                        case Kind.Int:
                            w.WriteNumber("int", (int)value);
                            break;
                        case Kind.Float:
                            var f = (float)value;
                            // JSON has no NaN or infinity; those are written by name.
                            if (float.IsFinite(f)) w.WriteNumber("float", f);
                            else w.WriteString("float", f.ToString(CultureInfo.InvariantCulture));
                            break;
                        default:
                            w.WriteString("string", (string)value);
                            break;
                    }
                    w.WriteEndObject();
                }
                w.WriteEndObject();
            }
            folder.WriteAtomically(FileName, buffer.WrittenSpan);
            dirty = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            log.Warning($"Settings could not be written: {ex.Message}");
        }
    }

    private void Load()
    {
        if (folder == null || !folder.Exists(FileName)) return;
        try
        {
            var info = new FileInfo(folder.Resolve(FileName));
            if (info.Length > 1 << 20) throw new InvalidDataException("the file is larger than a settings file can be");
            using var doc = JsonDocument.Parse(File.ReadAllBytes(info.FullName), new JsonDocumentOptions { MaxDepth = 8 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the file does not hold an object");
            foreach (var property in doc.RootElement.EnumerateObject())
            {
                if (!TryRead(property.Value, out var entry))
                {
                    log.Warning($"Setting '{property.Name}' in {FileName} is damaged and was dropped.");
                    dirty = true; // the next flush writes the file without it
                    continue;
                }
                values[property.Name] = entry; // a key given twice: the last one counts
            }
        }
        catch (Exception ex) when (ex is JsonException or InvalidDataException or IOException or UnauthorizedAccessException)
        {
            values.Clear();
            dirty = true; // the next flush replaces the damaged file
            log.Warning($"{FileName} could not be read ({ex.Message}); using default settings.");
        }
    }

    /// <summary>One entry: an object with a single member "int", "float" or "string".</summary>
    private static bool TryRead(JsonElement e, out (Kind Kind, object Value) entry)
    {
        entry = default;
        if (e.ValueKind != JsonValueKind.Object) return false;
        var members = e.EnumerateObject();
        if (!members.MoveNext()) return false;
        var m = members.Current;
        if (members.MoveNext()) return false;
        var v = m.Value;
        switch (m.Name)
        {
            case "int" when v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i):
                entry = (Kind.Int, i);
                return true;
            case "float" when v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var f) && float.IsFinite(f):
                entry = (Kind.Float, f);
                return true;
            case "float" when v.ValueKind == JsonValueKind.String && v.GetString() is "NaN" or "Infinity" or "-Infinity":
                entry = (Kind.Float, float.Parse(v.GetString()!, CultureInfo.InvariantCulture));
                return true;
            case "string" when v.ValueKind == JsonValueKind.String:
                entry = (Kind.String, v.GetString()!);
                return true;
            default:
                return false;
        }
    }
}
