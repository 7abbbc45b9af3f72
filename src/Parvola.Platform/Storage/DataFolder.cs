namespace Parvola.Platform;

/// <summary>
/// The persistent data folder: saves, settings, logs and screenshots. Paths handed to it are names
/// relative to the folder; a name that would lead outside it is refused.
/// </summary>
public sealed class DataFolder
{
    public DataFolder(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
    }

    public string Path { get; }

    /// <summary>The folder the game uses when none is given: the per-user data folder of the OS.</summary>
    public static string DefaultPath()
    {
        if (OperatingSystem.IsWindows())
            return System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Parvola");
        if (OperatingSystem.IsMacOS())
            return System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Library", "Application Support", "Parvola");
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && System.IO.Path.IsPathRooted(xdg)) return System.IO.Path.Combine(xdg, "parvola");
        return System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", "parvola");
    }

    /// <summary>
    /// Creates the folder if needed and checks that files can be written in it.
    /// Returns null when it is usable, otherwise the reason it is not.
    /// </summary>
    public string? Prepare()
    {
        try
        {
            if (File.Exists(Path)) return $"{Path} is a file, not a folder";
            Directory.CreateDirectory(Path);
            var probe = System.IO.Path.Combine(Path, $".write-test-{Environment.ProcessId}");
            File.WriteAllText(probe, "ok");
            File.Delete(probe);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return ex.Message;
        }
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

    public void Delete(string relative)
    {
        var p = Resolve(relative);
        if (File.Exists(p)) File.Delete(p);
    }

    /// <summary>Renames a file, replacing the target if it exists.</summary>
    public void Rename(string from, string to) => File.Move(Resolve(from), Resolve(to), overwrite: true);

    public Stream Create(string relative) => new FileStream(Resolve(relative), FileMode.Create, FileAccess.Write, FileShare.None);
    public Stream OpenRead(string relative) => new FileStream(Resolve(relative), FileMode.Open, FileAccess.Read, FileShare.Read);
    public void Append(string relative, string text) => File.AppendAllText(Resolve(relative), text);

    /// <summary>Writes a whole file through a temporary file and a rename, so a crash leaves the old or the new file, never half of one.</summary>
    public void WriteAtomically(string relative, ReadOnlySpan<byte> bytes)
    {
        var target = Resolve(relative);
        var temp = target + ".tmp";
        using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        File.Move(temp, target, overwrite: true);
    }
}
