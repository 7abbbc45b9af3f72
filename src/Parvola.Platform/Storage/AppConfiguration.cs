using System.Text.Json;

namespace Parvola.Platform;

/// <summary>
/// The small read-only configuration the game ships with, "parvola.config.json" beside the
/// executable: a JSON object of text values by key (the addresses its links open, for one). The
/// file may have been changed by anyone, so it is read with limits (size, depth), only text
/// values are taken, and each user checks the value it takes (a link goes through
/// <see cref="WebAddress"/>). A file that is missing or cannot be read gives an empty
/// configuration and one line in the log.
/// </summary>
public sealed class AppConfiguration
{
    public const string FileName = "parvola.config.json";
    public const int MaxFileBytes = 64 * 1024;
    public const int MaxValueLength = 4096;

    private readonly Dictionary<string, string> values;

    public AppConfiguration(IReadOnlyDictionary<string, string>? values = null) =>
        this.values = values == null ? new Dictionary<string, string>(StringComparer.Ordinal) : new Dictionary<string, string>(values, StringComparer.Ordinal);

    /// <summary>The text under <paramref name="key"/>, or null when the configuration has none.</summary>
    public string? GetString(string key) => values.TryGetValue(key, out var v) ? v : null;

    public int Count => values.Count;

    /// <summary>The configuration the game was installed with.</summary>
    public static AppConfiguration LoadFromAppFolder(Log log) => Load(Path.Combine(AppContext.BaseDirectory, FileName), log);

    public static AppConfiguration Load(string path, Log log)
    {
        try
        {
            if (!File.Exists(path))
            {
                log.Information($"No configuration at {path}; the game's links are off");
                return new AppConfiguration();
            }
            var bytes = SafeFiles.ReadAll(path, MaxFileBytes);
            return Parse(bytes, log, path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or InvalidDataException or InvalidOperationException)
        {
            log.Warning($"The configuration {path} cannot be read ({ex.Message}); the game's links are off");
            return new AppConfiguration();
        }
    }

    private static AppConfiguration Parse(byte[] bytes, Log log, string path)
    {
        var dropped = 0;
        using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 4, CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException("it does not hold an object");
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            if (p.Value.ValueKind == JsonValueKind.String && p.Value.GetString() is { Length: <= MaxValueLength } text) values[p.Name] = text;
            else dropped++;
        }
        if (dropped > 0) log.Warning($"The configuration {path} has {dropped} value(s) that are not short texts; they are left out");
        return new AppConfiguration(values);
    }
}
