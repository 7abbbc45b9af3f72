using Microsoft.Win32.SafeHandles;

namespace Parvola.Platform;

/// <summary>
/// Reading and appending to files that may have been tampered with: only regular files are opened
/// (no folder, FIFO, device or symbolic link, so nothing can make a read wait forever or run without
/// end), and a read stops at a size limit however large the file claims or grows to be.
/// </summary>
public static class SafeFiles
{
    /// <summary>
    /// The whole content of a regular file of at most <paramref name="maxBytes"/> bytes.
    /// Throws <see cref="FileNotFoundException"/> when there is nothing at the path and
    /// <see cref="IOException"/> with a readable message for anything else that stops the read.
    /// </summary>
    public static byte[] ReadAll(string path, int maxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        using var handle = OpenForReading(path);
        try
        {
            var declared = RandomAccess.GetLength(handle);
            if (declared > maxBytes) throw TooLarge(path, declared, maxBytes);
            var buffer = new byte[(int)declared];
            var total = 0;
            Span<byte> one = stackalloc byte[1];
            while (true)
            {
                if (total == buffer.Length)
                {
                    // The file may have grown since its length was taken: look for one byte more.
                    if (RandomAccess.Read(handle, one, total) == 0) break;
                    if (total + 1L > maxBytes) throw TooLarge(path, total + 1L, maxBytes);
                    Array.Resize(ref buffer, (int)Math.Min(maxBytes, Math.Max(4096L, buffer.Length * 2L)));
                    buffer[total++] = one[0];
                    continue;
                }
                var read = RandomAccess.Read(handle, buffer.AsSpan(total), total);
                if (read == 0) break; // the file shrank
                total += read;
            }
            if (total != buffer.Length) Array.Resize(ref buffer, total);
            return buffer;
        }
        catch (UnauthorizedAccessException ex)
        {
            throw new IOException($"{path} cannot be read: {ex.Message}", ex);
        }
    }

    /// <summary>Opens a regular file for reading; a link or any other kind of file is refused without waiting.</summary>
    public static FileStream OpenRead(string path) => new(OpenForReading(path), FileAccess.Read);

    /// <summary>Opens a regular file for appending, creating it if missing. A link or any other kind of file is refused.</summary>
    public static FileStream OpenAppend(string path)
    {
        try
        {
            if (LinuxFiles.Available) return new FileStream(LinuxFiles.OpenRegularForAppending(path), FileAccess.Write);
            RefuseLinksAndFolders(path);
            return new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        }
        catch (UnauthorizedAccessException ex)
        {
            throw new IOException($"{path} cannot be written: {ex.Message}", ex);
        }
    }

    private static SafeFileHandle OpenForReading(string path)
    {
        try
        {
            if (LinuxFiles.Available) return LinuxFiles.OpenRegularForReading(path);
            RefuseLinksAndFolders(path);
            return File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        }
        catch (UnauthorizedAccessException ex)
        {
            throw new IOException($"{path} cannot be read: {ex.Message}", ex);
        }
    }

    private static void RefuseLinksAndFolders(string path)
    {
        var kind = FileKinds.Of(path);
        if (kind == FileKind.Missing) throw new FileNotFoundException($"{path} does not exist.", path);
        if (kind != FileKind.Regular) throw new IOException($"{path} is {FileKinds.Describe(kind)}, not a regular file.");
    }

    private static IOException TooLarge(string path, long size, int maxBytes) =>
        new($"{path} is larger than the {maxBytes} bytes it may be ({size} bytes or more).");
}
