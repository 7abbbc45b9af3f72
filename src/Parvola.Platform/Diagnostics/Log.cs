namespace Parvola.Platform;

public enum LogLevel { Information, Warning, Error }

public readonly record struct LogMessage(LogLevel Level, string Text, DateTime UtcTime);

/// <summary>
/// The game's log: three levels, an event a console can subscribe to, and sinks (standard error, a
/// file in the data folder). Safe to call from any thread; the event is raised on the caller's thread.
/// </summary>
public sealed class Log : IDisposable
{
    private readonly object gate = new();
    private readonly List<LogMessage> recent = new();
    private TextWriter? file;
    private TextWriter? console;

    /// <summary>How many messages <see cref="Recent"/> keeps.</summary>
    public int RecentCapacity { get; set; } = 500;

    /// <summary>Raised for every message.</summary>
    public event Action<LogMessage>? MessageLogged;

    /// <summary>The lowest level written to standard error.</summary>
    public LogLevel ConsoleLevel { get; set; } = LogLevel.Information;

    public int WarningCount { get; private set; }
    public int ErrorCount { get; private set; }

    public IReadOnlyList<LogMessage> Recent
    {
        get { lock (gate) return recent.ToArray(); }
    }

    public void WriteToConsole(TextWriter writer) => console = writer;

    /// <summary>Appends every following message to a file (created if missing).</summary>
    public void WriteToFile(string path)
    {
        lock (gate)
        {
            file?.Dispose();
            var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            file = new StreamWriter(stream) { AutoFlush = true };
        }
    }

    public void Information(string text) => Write(LogLevel.Information, text);
    public void Warning(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    public void Write(LogLevel level, string text)
    {
        var msg = new LogMessage(level, text, DateTime.UtcNow);
        lock (gate)
        {
            if (level == LogLevel.Warning) WarningCount++;
            if (level == LogLevel.Error) ErrorCount++;
            recent.Add(msg);
            if (recent.Count > RecentCapacity) recent.RemoveRange(0, recent.Count - RecentCapacity);
            var line = $"{msg.UtcTime:yyyy-MM-dd HH:mm:ss.fff} {LevelName(level)} {text}";
            try
            {
                file?.WriteLine(line);
                if (level >= ConsoleLevel) console?.WriteLine(line);
            }
            catch (IOException)
            {
                // A full disk must not take the game down with it; the message still reaches subscribers.
            }
        }
        var handlers = MessageLogged;
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try
            {
                ((Action<LogMessage>)d)(msg);
            }
            catch (Exception ex)
            {
                // A broken console must not break the code that logged, nor the other subscribers.
                lock (gate)
                {
                    try { console?.WriteLine($"log subscriber failed: {ex.Message}"); }
                    catch (IOException) { }
                }
            }
        }
    }

    public static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Information => "INFO",
        LogLevel.Warning => "WARN",
        _ => "ERROR",
    };

    public void Dispose()
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
        }
    }
}
