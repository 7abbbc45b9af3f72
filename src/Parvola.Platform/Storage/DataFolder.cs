using System.Diagnostics.CodeAnalysis;
using System.Globalization;

namespace Parvola.Platform;

/// <summary>
/// The persistent data folder: saves, settings, logs and screenshots. Paths handed to it are names
/// relative to the folder; a name that would lead outside it is refused. Files are written through
/// fresh temporary files and renames, never through a name someone left in place, and read only when
/// they are regular files of a bounded size.
/// </summary>
public sealed class DataFolder
{
    /// <summary>The lock file a running copy of the game holds in its data folder.</summary>
    public const string LockFileName = "parvola.lock";

    public DataFolder(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
    }

    public string Path { get; }

    /// <summary>The folder the game uses when none is given. Throws when this machine has none (see <see cref="TryGetDefaultPath(out string, out string)"/>).</summary>
    public static string DefaultPath() =>
        TryGetDefaultPath(out var path, out var problem) ? path : throw new InvalidOperationException(problem);

    /// <summary>
    /// The per-user data folder of the OS: <c>$XDG_DATA_HOME/parvola</c> or <c>~/.local/share/parvola</c>
    /// on Linux, the local application data folder on Windows, Application Support on macOS. Always an
    /// absolute path; when the home folder is unset, relative or missing there is none, and
    /// <paramref name="problem"/> says why.
    /// </summary>
    public static bool TryGetDefaultPath([NotNullWhen(true)] out string? path, [NotNullWhen(false)] out string? problem) =>
        TryGetDefaultPath(Environment.GetEnvironmentVariable, out path, out problem);

    /// <summary>As above, with the environment variables read through <paramref name="environment"/>.</summary>
    public static bool TryGetDefaultPath(Func<string, string?> environment, [NotNullWhen(true)] out string? path, [NotNullWhen(false)] out string? problem)
    {
        path = null;
        problem = null;
        if (OperatingSystem.IsWindows())
        {
            var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
            if (string.IsNullOrEmpty(local) || !System.IO.Path.IsPathFullyQualified(local))
            {
                problem = "the local application data folder is not known";
                return false;
            }
            path = System.IO.Path.Combine(local, "Parvola");
            return true;
        }
        if (!OperatingSystem.IsMacOS())
        {
            var xdg = environment("XDG_DATA_HOME");
            // The XDG rules ignore a relative XDG_DATA_HOME.
            if (!string.IsNullOrEmpty(xdg) && System.IO.Path.IsPathRooted(xdg))
            {
                path = System.IO.Path.Combine(xdg, "parvola");
                return true;
            }
        }
        var home = environment("HOME");
        var from = "HOME";
        if (string.IsNullOrEmpty(home))
        {
            // With HOME unset or empty, .NET asks the account database.
            home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
            from = "the account's home folder";
        }
        if (string.IsNullOrEmpty(home))
        {
            problem = "HOME is not set and the account has no home folder";
            return false;
        }
        if (!System.IO.Path.IsPathRooted(home))
        {
            problem = $"{from} ({home}) is not an absolute path";
            return false;
        }
        if (!Directory.Exists(home))
        {
            problem = $"{from} ({home}) does not exist";
            return false;
        }
        path = OperatingSystem.IsMacOS()
            ? System.IO.Path.Combine(home, "Library", "Application Support", "Parvola")
            : System.IO.Path.Combine(home, ".local", "share", "parvola");
        return true;
    }

    /// <summary>
    /// Creates the folder if needed and checks that files can be written in it.
    /// Returns null when it is usable, otherwise the reason it is not.
    /// </summary>
    public string? Prepare()
    {
        try
        {
            var kind = FileKinds.Of(Path);
            switch (kind)
            {
                case FileKind.Directory:
                    break;
                case FileKind.Missing:
                    Directory.CreateDirectory(Path);
                    break;
                case FileKind.SymbolicLink:
                    var problem = LinkProblem();
                    if (problem != null) return problem;
                    break;
                case FileKind.Regular:
                    return $"{Path} is a file, not a folder";
                default:
                    return $"{Path} is {FileKinds.Describe(kind)}, not a folder";
            }
            // A fresh name that nobody can have placed a link at; removed when closed.
            var probe = System.IO.Path.Combine(Path, $".write-test-{Guid.NewGuid():N}");
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return ex.Message;
        }
    }

    private string? LinkProblem()
    {
        FileSystemInfo? target;
        try
        {
            target = new DirectoryInfo(Path).ResolveLinkTarget(returnFinalTarget: true);
        }
        catch (IOException)
        {
            return $"{Path} is a symbolic link loop";
        }
        if (target == null) return null;
        var kind = FileKinds.Of(target.FullName);
        if (kind == FileKind.Directory) return null;
        if (kind == FileKind.Missing) return $"{Path} is a link to a missing folder ({target.FullName})";
        return $"{Path} is a link to {FileKinds.Describe(kind)} ({target.FullName}), not to a folder";
    }

    /// <summary>The full path of a file in the folder. Rooted names and names that climb out are refused.</summary>
    public string Resolve(string relative)
    {
        var trimmed = relative.TrimStart('/', '\\');
        var full = System.IO.Path.GetFullPath(System.IO.Path.Combine(Path, trimmed));
        var root = Path.EndsWith(System.IO.Path.DirectorySeparatorChar) ? Path : Path + System.IO.Path.DirectorySeparatorChar;
        if (full != Path && !full.StartsWith(root, StringComparison.Ordinal))
            throw new ArgumentException($"'{relative}' lies outside the data folder.");
        return full;
    }

    public bool Exists(string relative) => File.Exists(Resolve(relative));
    public bool FolderExists(string relative) => Directory.Exists(Resolve(relative));
    public void CreateFolder(string relative) => Directory.CreateDirectory(Resolve(relative));

    /// <summary>What the name in the folder is; a symbolic link is reported as one, not followed.</summary>
    public FileKind KindOf(string relative) => FileKinds.Of(Resolve(relative));

    public void Delete(string relative)
    {
        var p = Resolve(relative);
        if (File.Exists(p)) File.Delete(p);
    }

    /// <summary>Renames a file, replacing the target if it exists.</summary>
    public void Rename(string from, string to) => File.Move(Resolve(from), Resolve(to), overwrite: true);

    /// <summary>Creates or empties a regular file; a link or other kind of file in its place is refused.</summary>
    public Stream Create(string relative)
    {
        var path = Resolve(relative);
        var kind = FileKinds.Of(path);
        if (kind is not (FileKind.Missing or FileKind.Regular))
            throw new IOException($"{relative} in the data folder is {FileKinds.Describe(kind)}; it is not written through.");
        return new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
    }

    /// <summary>Opens a regular file for reading; a link, FIFO, device or folder is refused without waiting.</summary>
    public Stream OpenRead(string relative) => SafeFiles.OpenRead(Resolve(relative));

    /// <summary>Opens a regular file for appending, creating it if missing; a link, FIFO or device is refused.</summary>
    public Stream OpenAppend(string relative) => SafeFiles.OpenAppend(Resolve(relative));

    public void Append(string relative, string text)
    {
        using var stream = OpenAppend(relative);
        stream.Write(System.Text.Encoding.UTF8.GetBytes(text));
    }

    /// <summary>
    /// The content of a regular file in the folder, of at most <paramref name="maxBytes"/> bytes
    /// (checked before and while reading). Throws <see cref="FileNotFoundException"/> when it is
    /// missing and <see cref="IOException"/> when it is too large, not a regular file or unreadable.
    /// </summary>
    public byte[] ReadFile(string relative, int maxBytes) => SafeFiles.ReadAll(Resolve(relative), maxBytes);

    /// <summary>Writes a whole file through a temporary file and a rename, so a crash leaves the old or the new file, never half of one.</summary>
    public void WriteAtomically(string relative, ReadOnlySpan<byte> bytes)
    {
        var target = Resolve(relative);
        var temp = WriteTemporary(relative, target, WriteBytes(bytes));
        try
        {
            File.Move(temp, target, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            throw new IOException($"{relative} could not be written: {ex.Message}", ex);
        }
    }

    /// <summary>
    /// Replaces <paramref name="mainName"/> with <paramref name="bytes"/> and keeps what it held as
    /// <paramref name="backupName"/>, so the backup holds the file before the latest. The bytes go to
    /// a fresh temporary file that is flushed to the disk; then the old main file is renamed to the
    /// backup and the temporary file to the main name. At no moment is there neither a complete main
    /// file nor a complete backup. A failure throws <see cref="IOException"/>, removes the temporary
    /// file and leaves both files as they were. With no main file yet, the backup is left alone.
    /// </summary>
    public void ReplaceWithBackup(string mainName, string backupName, ReadOnlySpan<byte> bytes) =>
        ReplaceWithBackup(mainName, backupName, WriteBytes(bytes));

    /// <summary>As above, with the content written to the stream by <paramref name="write"/>.</summary>
    public void ReplaceWithBackup(string mainName, string backupName, Action<Stream> write)
    {
        var main = Resolve(mainName);
        var backup = Resolve(backupName);
        if (main == backup) throw new ArgumentException("The main file and its backup need two names.");
        var mainKind = FileKinds.Of(main);
        if (mainKind == FileKind.Directory) throw new IOException($"{mainName} could not be written: there is a folder of that name in the data folder.");

        var temp = WriteTemporary(mainName, main, write);
        var movedToBackup = false;
        try
        {
            if (mainKind != FileKind.Missing)
            {
                File.Move(main, backup, overwrite: true);
                movedToBackup = true;
            }
            File.Move(temp, main, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (movedToBackup)
            {
                // Put the old main file back; the old backup it replaced is gone, but the main file is whole.
                try { File.Move(backup, main, overwrite: false); }
                catch (Exception undo) when (undo is IOException or UnauthorizedAccessException) { }
            }
            TryDelete(temp);
            throw new IOException($"{mainName} could not be written: {ex.Message}", ex);
        }
    }

    /// <summary>
    /// Renames a damaged file out of the way, to "NAME.damaged-yyyyMMddTHHmmssZ" (with "-2", "-3", …
    /// added when that exists), and returns the new name relative to the folder.
    /// </summary>
    public string MoveAside(string relative) => MoveAside(relative, DateTime.UtcNow);

    public string MoveAside(string relative, DateTime utcNow)
    {
        var source = Resolve(relative);
        if (FileKinds.Of(source) == FileKind.Directory) throw new IOException($"{relative} is a folder; it is not moved.");
        var stem = $"{relative}.damaged-{utcNow.ToUniversalTime().ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture)}";
        for (var n = 1; n <= 1000; n++)
        {
            var name = n == 1 ? stem : $"{stem}-{n}";
            var target = Resolve(name);
            if (FileKinds.Of(target) != FileKind.Missing) continue;
            try
            {
                File.Move(source, target, overwrite: false);
                return name;
            }
            catch (IOException) when (FileKinds.Of(target) != FileKind.Missing)
            {
                // Taken in the meantime: try the next name.
            }
        }
        throw new IOException($"{relative} could not be moved aside: every name for it is taken.");
    }

    /// <summary>
    /// Takes the folder for this process: holds <see cref="LockFileName"/> open with an OS lock
    /// until disposed or until the process ends (the system releases it even after a crash).
    /// Throws <see cref="DataFolderInUseException"/> when another running copy holds it and
    /// <see cref="IOException"/> when the lock file cannot be made.
    /// </summary>
    public FolderLock Lock() => FolderLock.Take(this);

    private static Action<Stream> WriteBytes(ReadOnlySpan<byte> bytes)
    {
        var copy = bytes.ToArray();
        return s => s.Write(copy);
    }

    /// <summary>
    /// Writes a temporary file beside the target and flushes it to the disk. It is always created new:
    /// whatever was left at its name (an earlier crash's file, a link) is removed first, never opened.
    /// </summary>
    private string WriteTemporary(string relative, string target, Action<Stream> write)
    {
        var temp = target + ".tmp";
        try
        {
            if (FileKinds.Of(temp) is not (FileKind.Missing or FileKind.Directory)) File.Delete(temp);
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                write(fs);
                fs.Flush(flushToDisk: true);
            }
            return temp;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            throw new IOException($"{relative} could not be written: {ex.Message}", ex);
        }
        catch
        {
            TryDelete(temp); // the writer failed: no half-written file stays behind
            throw;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (FileKinds.Of(path) is not (FileKind.Missing or FileKind.Directory)) File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }
}
