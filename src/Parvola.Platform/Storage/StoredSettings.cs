using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Parvola.Platform;

/// <summary>
/// Player preferences by key: integers, floats and strings, kept in a small JSON file in the data
/// folder. Changes stay in memory until <see cref="Flush"/>, which writes the file atomically.
/// The reader takes what is harmless to take (a byte-order mark, UTF-16 with its mark, comments,
/// trailing commas). A file it cannot read whole, or whose entries it has to drop, is kept aside
/// under a new name (a warning names it) and the next flush writes a new file; nothing the player
/// had is overwritten.
/// </summary>
public sealed class StoredSettings
{
    public const string FileName = "settings.json";

    /// <summary>The largest settings file read or written.</summary>
    public const int MaxFileBytes = 1 << 20;

    private static readonly JsonDocumentOptions ReadOptions = new()
    {
        MaxDepth = 8,
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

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
        if (!values.Remove(key)) return;
        dirty = true;
        Changed?.Invoke(key);
    }

    public void DeleteAll()
    {
        values.Clear();
        dirty = true;
        Wiped = true;
        Changed?.Invoke(null);
    }

    /// <summary>
    /// Raised after a setting is set to another value or kind, or deleted, with its key (null when
    /// every setting went), so that what follows a setting can rest until it changes instead of
    /// reading it every frame (a panel that stores its sliders every frame it shows changes nothing).
    /// </summary>
    public event Action<string?>? Changed;

    /// <summary>Every setting was deleted in this run (the game is starting over); nothing should put back what went.</summary>
    public bool Wiped { get; private set; }

    private void Set(string key, Kind kind, object value)
    {
        var same = values.TryGetValue(key, out var was) && was.Kind == kind && kind switch
        {
            Kind.Int => (int)was.Value == (int)value,
            // Bit for bit: a zero of the other sign, or another NaN, is a change.
            Kind.Float => BitConverter.SingleToInt32Bits((float)was.Value) == BitConverter.SingleToInt32Bits((float)value),
            _ => string.Equals((string)was.Value, (string)value, StringComparison.Ordinal),
        };
        values[key] = (kind, value);
        dirty = true;
        if (!same) Changed?.Invoke(key);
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
            // The reader refuses a larger file, so none is written: the one on disk stays as it was.
            if (buffer.WrittenCount > MaxFileBytes)
            {
                log.Warning($"Settings were not written: they would take {buffer.WrittenCount} bytes, more than the {MaxFileBytes} a settings file may hold.");
                return;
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
        if (folder == null) return;
        var dropped = new List<string>();
        try
        {
            // No file, nothing to lose. A folder in its place holds no settings either; the flush will say it cannot write.
            if (folder.KindOf(FileName) is FileKind.Missing or FileKind.Directory) return;
            var text = Decode(folder.ReadFile(FileName, MaxFileBytes));
            using var doc = JsonDocument.Parse(text, ReadOptions);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the file does not hold an object");
            foreach (var property in doc.RootElement.EnumerateObject())
            {
                string name;
                try
                {
                    name = property.Name;
                }
                catch (InvalidOperationException)
                {
                    dropped.Add("(a name that is not valid text)");
                    continue;
                }
                if (!TryReadEntry(property.Value, out var entry))
                {
                    dropped.Add($"'{name}'");
                    continue;
                }
                values[name] = entry; // a key given twice: the last one counts
            }
        }
        catch (Exception ex) when (ex is JsonException or InvalidDataException or IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            values.Clear();
            KeepAside($"{FileName} could not be read ({ex.Message}); default settings are used");
            return;
        }
        if (dropped.Count > 0)
            KeepAside($"{(dropped.Count == 1 ? "Setting" : "Settings")} {string.Join(", ", dropped)} in {FileName} {(dropped.Count == 1 ? "is" : "are")} damaged and {(dropped.Count == 1 ? "was" : "were")} dropped");
    }

    /// <summary>Renames the file the settings came from out of the way, so that the next flush does not overwrite it.</summary>
    private void KeepAside(string what)
    {
        dirty = true; // the next flush writes a new file
        try
        {
            var aside = folder!.MoveAside(FileName);
            log.Warning($"{what}. The file was kept as {aside}.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"{what}. It could not be kept aside ({ex.Message}).");
        }
    }

    /// <summary>The file as UTF-8 JSON: a UTF-8 byte-order mark is dropped, UTF-16 with its mark is converted.</summary>
    private static ReadOnlyMemory<byte> Decode(byte[] bytes)
    {
        ReadOnlySpan<byte> span = bytes;
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) return bytes.AsMemory(3);
        Encoding? wide = span.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xFE]) ? new UnicodeEncoding(false, false, true)
            : span.StartsWith((ReadOnlySpan<byte>)[0xFE, 0xFF]) ? new UnicodeEncoding(true, false, true)
            : null;
        if (wide == null) return bytes;
        return Encoding.UTF8.GetBytes(wide.GetString(bytes, 2, bytes.Length - 2));
    }

    private static bool TryReadEntry(JsonElement e, out (Kind Kind, object Value) entry)
    {
        try
        {
            return TryRead(e, out entry);
        }
        catch (InvalidOperationException)
        {
            entry = default; // text in it that is not valid UTF-8
            return false;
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
