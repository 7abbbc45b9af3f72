using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Parvola.Platform;

/// <summary>What a name in the file system is, without following a symbolic link at its end.</summary>
public enum FileKind { Missing, Regular, Directory, SymbolicLink, Fifo, CharacterDevice, BlockDevice, Socket, Other }

public static class FileKinds
{
    /// <summary>The kind of the entry at <paramref name="path"/>; a symbolic link is reported as one, not followed.</summary>
    public static FileKind Of(string path)
    {
        if (LinuxFiles.Available) return LinuxFiles.KindOf(path);
        // Elsewhere .NET tells folders and links apart; FIFOs and devices look like files.
        var info = new FileInfo(path);
        if (info.LinkTarget != null) return FileKind.SymbolicLink;
        if (Directory.Exists(path)) return FileKind.Directory;
        return info.Exists ? FileKind.Regular : FileKind.Missing;
    }

    /// <summary>"a folder", "a FIFO (named pipe)" and so on, for messages.</summary>
    public static string Describe(FileKind kind) => kind switch
    {
        FileKind.Missing => "missing",
        FileKind.Regular => "a file",
        FileKind.Directory => "a folder",
        FileKind.SymbolicLink => "a symbolic link",
        FileKind.Fifo => "a FIFO (named pipe)",
        FileKind.CharacterDevice => "a character device",
        FileKind.BlockDevice => "a block device",
        FileKind.Socket => "a socket",
        _ => "not a regular file",
    };
}

/// <summary>
/// The few Linux calls .NET does not offer: the type of a file (statx), and opening a file without
/// following a link at its end and without waiting on a FIFO (open with O_NOFOLLOW | O_NONBLOCK).
/// </summary>
internal static class LinuxFiles
{
    private const int AtFdCwd = -100;
    private const int AtSymlinkNoFollow = 0x100;
    private const int AtEmptyPath = 0x1000;
    private const uint StatxType = 0x1;
    private const int StatxModeOffset = 28; // struct statx: u32 mask, u32 blksize, u64 attributes, u32 nlink, uid, gid, then u16 mode
    private const int StatxSize = 256;

    private const int ORdOnly = 0x0, OWrOnly = 0x1, OCreat = 0x40, OAppend = 0x400, ONonBlock = 0x800, OCloExec = 0x80000;
    // O_NOFOLLOW is 0400000 on most Linux architectures and 0100000 on Arm and PowerPC.
    private static readonly int ONoFollow = RuntimeInformation.ProcessArchitecture is Architecture.Arm or Architecture.Arm64 or Architecture.Armv6 or Architecture.Ppc64le
        ? 0x8000 : 0x20000;

    private const int ENoEnt = 2, ELoop = 40, EIntr = 4;

    public static readonly bool Available = OperatingSystem.IsLinux() && Probe();

    private static bool Probe()
    {
        try
        {
            var buffer = new byte[StatxSize];
            return statx(AtFdCwd, "/", AtSymlinkNoFollow, StatxType, buffer) == 0;
        }
        catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException)
        {
            return false;
        }
    }

    public static FileKind KindOf(string path)
    {
        var buffer = new byte[StatxSize];
        if (statx(AtFdCwd, path, AtSymlinkNoFollow, StatxType, buffer) != 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            if (errno is ENoEnt or 20 /* ENOTDIR: a part of the path is a file */) return FileKind.Missing;
            throw new IOException($"{path}: {Marshal.GetPInvokeErrorMessage(errno)}");
        }
        return KindFromMode(BitConverter.ToUInt16(buffer, StatxModeOffset));
    }

    public static FileKind KindOf(SafeFileHandle handle)
    {
        var buffer = new byte[StatxSize];
        var added = false;
        handle.DangerousAddRef(ref added);
        try
        {
            if (statx((int)handle.DangerousGetHandle(), "", AtEmptyPath, StatxType, buffer) != 0)
                throw new IOException(Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError()));
        }
        finally
        {
            if (added) handle.DangerousRelease();
        }
        return KindFromMode(BitConverter.ToUInt16(buffer, StatxModeOffset));
    }

    private static FileKind KindFromMode(ushort mode) => (mode & 0xF000) switch
    {
        0x8000 => FileKind.Regular,
        0x4000 => FileKind.Directory,
        0xA000 => FileKind.SymbolicLink,
        0x1000 => FileKind.Fifo,
        0x2000 => FileKind.CharacterDevice,
        0x6000 => FileKind.BlockDevice,
        0xC000 => FileKind.Socket,
        _ => FileKind.Other,
    };

    /// <summary>Opens an existing regular file for reading. A link, FIFO, device or folder is refused without waiting.</summary>
    public static SafeFileHandle OpenRegularForReading(string path) =>
        OpenRegular(path, ORdOnly, 0);

    /// <summary>Opens a regular file for appending, creating it if missing; a link or any other kind is refused.</summary>
    public static SafeFileHandle OpenRegularForAppending(string path) =>
        OpenRegular(path, OWrOnly | OAppend | OCreat, 0x1A4 /* 0644 */);

    private static SafeFileHandle OpenRegular(string path, int flags, int mode)
    {
        int fd;
        do fd = open(path, flags | ONoFollow | ONonBlock | OCloExec, mode);
        while (fd < 0 && Marshal.GetLastPInvokeError() == EIntr);
        if (fd < 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            if (errno == ENoEnt) throw new FileNotFoundException($"{path} does not exist.", path);
            if (errno == ELoop) throw new IOException($"{path} is a symbolic link; it is not followed.");
            throw new IOException($"{path}: {Marshal.GetPInvokeErrorMessage(errno)}");
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            var kind = KindOf(handle);
            if (kind != FileKind.Regular) throw new IOException($"{path} is {FileKinds.Describe(kind)}, not a regular file.");
            return handle;
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int statx(int dirfd, string path, int flags, uint mask, byte[] buffer);

    [DllImport("libc", SetLastError = true)]
    private static extern int open(string path, int flags, int mode);
}
