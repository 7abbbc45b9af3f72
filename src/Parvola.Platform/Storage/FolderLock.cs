using System.Globalization;

namespace Parvola.Platform;

/// <summary>
/// The data folder held by this process: <see cref="DataFolder.LockFileName"/> open with an OS lock
/// (FileShare.None: flock on Unix, a sharing lock on Windows). The system drops the lock when the
/// process ends, however it ends, so a crashed copy never blocks the next start. The file itself
/// stays: removing it could let two copies hold locks on two different files of the same name.
/// </summary>
public sealed class FolderLock : IDisposable
{
    private readonly FileStream stream;

    private FolderLock(string path, FileStream stream)
    {
        Path = path;
        this.stream = stream;
    }

    public string Path { get; }

    internal static FolderLock Take(DataFolder folder)
    {
        var path = folder.Resolve(DataFolder.LockFileName);
        var kind = FileKinds.Of(path);
        if (kind == FileKind.Directory)
            throw new IOException($"{DataFolder.LockFileName} in {folder.Path} is a folder; the game keeps its lock file there.");
        // A link, FIFO or device left at the name is removed (a link's target is not touched), not opened.
        if (kind is not (FileKind.Missing or FileKind.Regular)) File.Delete(path);

        FileStream stream;
        try
        {
            stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException ex) when (IsHeldElsewhere(ex))
        {
            throw new DataFolderInUseException(folder.Path, OwnerOf(path));
        }
        catch (UnauthorizedAccessException ex)
        {
            throw new IOException($"{DataFolder.LockFileName} in {folder.Path} cannot be opened: {ex.Message}", ex);
        }
        try
        {
            // Who holds it, for the message another copy gives.
            stream.SetLength(0);
            stream.Write(System.Text.Encoding.ASCII.GetBytes($"{Environment.ProcessId}\n"));
            stream.Flush();
        }
        catch (IOException)
        {
            // The lock holds without the note.
        }
        return new FolderLock(path, stream);
    }

    private static bool IsHeldElsewhere(IOException ex) =>
        // EWOULDBLOCK from flock (Linux 11, macOS 35); ERROR_SHARING_VIOLATION / ERROR_LOCK_VIOLATION on Windows.
        ex.HResult is 11 or 35 or unchecked((int)0x80070020) or unchecked((int)0x80070021);

    /// <summary>The process id written in the lock file, where it can be read without taking the lock.</summary>
    private static int? OwnerOf(string path)
    {
        if (!LinuxFiles.Available) return null; // elsewhere reading it would meet the lock itself
        try
        {
            var text = System.Text.Encoding.ASCII.GetString(SafeFiles.ReadAll(path, 64)).Trim();
            return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var pid) ? pid : null;
        }
        catch (IOException)
        {
            return null;
        }
    }

    public void Dispose() => stream.Dispose();
}

/// <summary>Another running copy of the game holds the data folder.</summary>
public sealed class DataFolderInUseException(string folder, int? processId)
    : IOException($"the data folder {folder} is in use by another running copy of Parvola" + (processId is { } pid ? $" (process {pid})" : ""))
{
    public string Folder { get; } = folder;
    public int? ProcessId { get; } = processId;
}
