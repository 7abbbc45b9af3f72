using System.Text.Json;
using System.Text.Json.Nodes;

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
        var root = new JsonObject();
        foreach (var (key, (kind, value)) in values)
        {
            root[key] = kind switch
            {
                Kind.Int => new JsonObject { ["int"] = (int)value },
                Kind.Float => new JsonObject { ["float"] = (float)value },
                _ => new JsonObject { ["string"] = (string)value },
            };
        }
        try
        {
            folder.WriteAtomically(FileName, JsonSerializer.SerializeToUtf8Bytes(root, new JsonSerializerOptions { WriteIndented = true }));
            dirty = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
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
            var node = JsonNode.Parse(File.ReadAllBytes(info.FullName), documentOptions: new JsonDocumentOptions { MaxDepth = 8 });
            if (node is not JsonObject root) throw new InvalidDataException("the file does not hold an object");
            foreach (var (key, entry) in root)
            {
                if (entry is not JsonObject e || e.Count != 1) continue;
                var (kindName, v) = e.First();
                try
                {
                    switch (kindName)
                    {
                        case "int": values[key] = (Kind.Int, v!.GetValue<int>()); break;
                        case "float": values[key] = (Kind.Float, v!.GetValue<float>()); break;
                        case "string": values[key] = (Kind.String, v!.GetValue<string>()); break;
                    }
                }
                catch (Exception ex) when (ex is FormatException or InvalidOperationException or NullReferenceException)
                {
                    log.Warning($"Setting '{key}' in {FileName} is damaged and was dropped.");
                }
            }
        }
        catch (Exception ex) when (ex is JsonException or InvalidDataException or IOException or UnauthorizedAccessException)
        {
            values.Clear();
            dirty = true; // the next flush replaces the damaged file
            log.Warning($"{FileName} could not be read ({ex.Message}); using default settings.");
        }
    }
}
