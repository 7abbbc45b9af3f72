namespace Parvola.Platform;

public enum LogLevel { Information, Warning, Error }

public readonly record struct LogMessage(LogLevel Level, string Text, DateTime UtcTime);

/// <summary>
/// The game's log: three levels, an event a console can subscribe to, and sinks (standard error, a
/// file in the data folder). Safe to call from any thread; the event is raised on the caller's thread.
/// A log file that cannot be written (a full disk, a removed device) never stops the game: the
/// console is told once and the file is dropped.
/// </summary>
public sealed class Log : IDisposable
{
    private readonly object gate = new();
    private readonly List<LogMessage> recent = new();
    private TextWriter? file;
    private string? fileName;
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

    /// <summary>
    /// Writes every following message of <see cref="ConsoleLevel"/> and above to <paramref name="writer"/>.
    /// With <paramref name="withEarlier"/>, those logged before any console was given (as far as
    /// <see cref="Recent"/> keeps them) are written to it first: the console can be set up later
    /// than the log (on a worker, say) and still show them all.
    /// </summary>
    public void WriteToConsole(TextWriter writer, bool withEarlier = false)
    {
        lock (gate)
        {
            var first = !hadConsole;
            hadConsole = true;
            console = writer;
            if (!withEarlier || !first) return;
            foreach (var msg in recent)
                if (msg.Level >= ConsoleLevel) WriteConsoleLine(writer, Line(msg));
        }
    }

    private bool hadConsole;

    /// <summary>Appends every following message to a file (created if missing).</summary>
    public void WriteToFile(string path) =>
        WriteToFile(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), path);

    /// <summary>
    /// Writes every following message to the stream, which the log now owns; <paramref name="name"/>
    /// names it in messages. With <paramref name="withEarlier"/>, the messages logged before any file
    /// was given (as far as <see cref="Recent"/> keeps them) are written to it first, so that a log
    /// started before its file could be opened still has them all.
    /// </summary>
    public void WriteToFile(Stream stream, string name, bool withEarlier = false)
    {
        lock (gate)
        {
            CloseFile();
            file = new StreamWriter(stream) { AutoFlush = true };
            fileName = name;
            var first = !hadFile;
            hadFile = true;
            if (!withEarlier || !first) return;
            try
            {
                foreach (var msg in recent) file.WriteLine(Line(msg));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                CloseFile();
                throw new IOException(ex.Message, ex);
            }
        }
    }

    private bool hadFile;

    private static string Line(LogMessage msg) => $"{msg.UtcTime:yyyy-MM-dd HH:mm:ss.fff} {LevelName(msg.Level)} {msg.Text}";

    /// <summary>Whether messages still go to a file.</summary>
    public bool WritesToFile
    {
        get { lock (gate) return file != null; }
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
            var line = Line(msg);
            if (file != null)
            {
                try
                {
                    file.WriteLine(line);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException)
                {
                    // A full disk must not take the game down with it: say so once, then go on without the file.
                    var name = fileName;
                    CloseFile();
                    WriteConsoleLine(console ?? Console.Error, $"Parvola: the log file {name} cannot be written ({ex.Message}); the log goes on here only.");
                }
            }
            if (level >= ConsoleLevel && console != null) WriteConsoleLine(console, line);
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
                    if (console != null) WriteConsoleLine(console, $"log subscriber failed: {ex.Message}");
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

    private static void WriteConsoleLine(TextWriter writer, string line)
    {
        try
        {
            writer.WriteLine(line);
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException)
        {
            // Standard error closed: nowhere left to tell.
        }
    }

    private void CloseFile()
    {
        var f = file;
        file = null;
        fileName = null;
        try
        {
            f?.Dispose();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException)
        {
            // What it still held could not be written either.
        }
    }

    public void Dispose()
    {
        lock (gate) CloseFile();
    }
}
