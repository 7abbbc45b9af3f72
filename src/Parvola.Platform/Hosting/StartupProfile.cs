using System.Runtime;

namespace Parvola.Platform;

/// <summary>
/// The runtime's record of the code a window run compiled while it started (its multicore JIT
/// profile), kept in the data folder. The next start hands it to the runtime, which compiles that
/// code on other cores at once, so the main thread finds it ready on its way to the first frame
/// instead of compiling it there. What the game does is unchanged; only when its code is compiled.
/// <para>
/// The record is a cache. A missing, damaged or out-of-date one (another build of the game) costs
/// only the time it would have saved: the runtime checks it against the assemblies it loads and
/// leaves out what does not match. The runtime reads and writes the file it is given by name, so it
/// is only ever given a file just made here (<see cref="WorkingName"/>, a copy of the kept record);
/// when the recording ends, that file is renamed over <see cref="FileName"/>. A link, FIFO or
/// device found at either name is removed, never read or written through; a folder there leaves
/// the start without a profile. One running copy holds a data folder, so one writer at a time.
/// </para>
/// </summary>
public sealed class StartupProfile
{
    /// <summary>The kept record in the data folder.</summary>
    public const string FileName = "startup.jitprofile";

    /// <summary>The copy the runtime reads and records into during a run.</summary>
    public const string WorkingName = "startup.jitprofile.new";

    /// <summary>A larger file is no record of ours (one start's is about 50 KB) and is dropped unread.</summary>
    public const int MaxBytes = 4 << 20;

    /// <summary>How long a run records: the start and its first seconds of frames.</summary>
    public static readonly TimeSpan RecordingTime = TimeSpan.FromSeconds(10);

    private readonly DataFolder folder;
    private readonly Log log;
    private readonly object gate = new();
    private bool ended;

    private StartupProfile(DataFolder folder, Log log)
    {
        this.folder = folder;
        this.log = log;
    }

    /// <summary>
    /// Hands the kept record to the runtime and starts recording this run; <see cref="End"/> stops
    /// and keeps it (at the latest after <see cref="RecordingTime"/>). Null when the folder cannot
    /// hold the record; the game starts as well without it. Call it once per process, with the
    /// data folder locked.
    /// </summary>
    public static StartupProfile? Begin(DataFolder folder, Log log)
    {
        try
        {
            if (!ClearForUse(folder, WorkingName, log) || !ClearForUse(folder, FileName, log)) return null;
            byte[]? kept = null;
            if (folder.KindOf(FileName) == FileKind.Regular)
            {
                try
                {
                    kept = folder.ReadFile(FileName, MaxBytes);
                }
                catch (IOException)
                {
                    // Too large or unreadable: not a record this game wrote. The run records a new one.
                    folder.Delete(FileName);
                }
            }
            using (var working = folder.Create(WorkingName))
            {
                if (kept != null) working.Write(kept);
            }
            var profile = new StartupProfile(folder, log);
            ProfileOptimization.SetProfileRoot(folder.Path);
            ProfileOptimization.StartProfile(WorkingName);
            _ = Task.Delay(RecordingTime).ContinueWith(_ => profile.End(), TaskScheduler.Default);
            return profile;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Information($"The start-up profile cannot be kept in the data folder ({ex.Message}); the game starts without it");
            return null;
        }
    }

    /// <summary>
    /// Makes way at <paramref name="name"/> for a regular file: a link, FIFO, device or socket there
    /// is removed (the link itself, never what it points to). False when a folder is in the way.
    /// </summary>
    private static bool ClearForUse(DataFolder folder, string name, Log log)
    {
        var kind = folder.KindOf(name);
        if (kind is FileKind.Missing or FileKind.Regular) return true;
        if (kind == FileKind.Directory)
        {
            log.Information($"\"{name}\" in the data folder is a folder; the game starts without its start-up profile");
            return false;
        }
        log.Information($"\"{name}\" in the data folder was {FileKinds.Describe(kind)}, not a start-up profile; it is removed");
        File.Delete(folder.Resolve(name));
        return true;
    }

    /// <summary>Stops the recording and keeps it for the next start. Only the first call does anything; any thread.</summary>
    public void End()
    {
        lock (gate)
        {
            if (ended) return;
            ended = true;
            try
            {
                // Stopping writes the record out, before this returns.
                ProfileOptimization.StartProfile(null);
                if (folder.KindOf(WorkingName) == FileKind.Regular) folder.Rename(WorkingName, FileName);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                log.Information($"The start-up profile could not be kept ({ex.Message}); the next start goes without it");
            }
        }
    }
}
