/*
 * Checks that the data folder, the settings and the log keep the user's files whole when the file
 * system misbehaves: links, FIFOs, devices or folders in a file's place, failed writes, damaged
 * content and a full disk. Each test sets up its trouble in a TempFolder, makes one call on
 * DataFolder, SafeFiles, StoredSettings or Log, then looks at the disk and at the message given. A
 * second TempFolder often holds a file that a planted link points to and that must stay unchanged.
 * Calls that could block forever go through Fixtures.WithinSeconds.
 */
using System.Runtime.InteropServices;
using System.Text;

namespace Parvola.Platform.Tests;

/// <summary>File-system fixtures that work for root as well: FIFOs, links, folders in a file's place.</summary>
internal static class Fixtures
{
    /// <summary>
    /// SetLastError keeps the error number of the call, which the failure message below reads back.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, int mode);

    /// <summary>
    /// Skipping works by throwing, so a test that gets here has to be a SkippableFact or
    /// SkippableTheory, or it is reported as failed.
    /// </summary>
    public static void SkipUnlessLinux() =>
        Skip.IfNot(OperatingSystem.IsLinux(), "FIFOs and devices are told apart from files on Linux only.");

    public static void Fifo(string path)
    {
        SkipUnlessLinux();
        // The mode is octal 666, read and write for everyone before the umask; C# has no octal
        // literals.
        if (mkfifo(path, 0x1B6) != 0) throw new IOException($"mkfifo {path} failed: {Marshal.GetLastPInvokeError()}");
    }

    /// <summary>Runs <paramref name="action"/> on another thread and fails instead of hanging when it does not finish.</summary>
    public static T WithinSeconds<T>(int seconds, Func<T> action)
    {
        // On a timeout the action is not cancelled: it stays blocked on its thread while the test
        // fails. An exception in the action comes out of Wait wrapped in an AggregateException, so
        // a caller who wants the exception itself has to catch it inside the action.
        var task = Task.Run(action);
        Assert.True(task.Wait(TimeSpan.FromSeconds(seconds)), $"did not finish within {seconds} s");
        return task.Result;
    }

    public static void WithinSeconds(int seconds, Action action) => WithinSeconds(seconds, () => { action(); return 0; });
}

public class ReplaceWithBackupTests
{
    private const string Main = "player.save";
    private const string Backup = "backup_player.save";

    private static string Text(TempFolder tmp, string name) => File.ReadAllText(tmp.File(name));

    [Fact]
    public void Each_replacement_keeps_the_file_before_it_as_the_backup()
    {
        using var tmp = new TempFolder();
        var folder = tmp.Folder;

        folder.ReplaceWithBackup(Main, Backup, "one"u8);
        Assert.Equal("one", Text(tmp, Main));
        // The first save has no file before it, so there is nothing to back up and no backup may
        // appear.
        Assert.False(File.Exists(tmp.File(Backup)));

        folder.ReplaceWithBackup(Main, Backup, "two"u8);
        Assert.Equal(("two", "one"), (Text(tmp, Main), Text(tmp, Backup)));

        // The overload that writes through a stream has to rotate the files just as the one taking
        // bytes does.
        folder.ReplaceWithBackup(Main, Backup, s => s.Write("three"u8));
        Assert.Equal(("three", "two"), (Text(tmp, Main), Text(tmp, Backup)));
        // Exactly these two names: the temporary file must be gone as well.
        Assert.Equal(new[] { Backup, Main }, Directory.GetFileSystemEntries(tmp.Path).Select(Path.GetFileName).Order());
    }

    /// <summary>
    /// Without a main file, the backup is the only older copy there is. A replacement that cleared
    /// the backup before looking for a main file would lose it.
    /// </summary>
    [Fact]
    public void With_no_main_file_the_backup_is_left_alone()
    {
        using var tmp = new TempFolder();
        File.WriteAllText(tmp.File(Backup), "older");
        tmp.Folder.ReplaceWithBackup(Main, Backup, "new"u8);
        Assert.Equal(("new", "older"), (Text(tmp, Main), Text(tmp, Backup)));
    }

    /// <summary>
    /// Factories and not exceptions, so each run throws a new one. The first two stand for failures
    /// of the file system, the third for a failure of the code that produces the content.
    /// </summary>
    public static TheoryData<string, Func<Exception>> WriteFailures => new()
    {
        { "the disk is full", () => new IOException("No space left on device") },
        { "the access is denied", () => new UnauthorizedAccessException("Access to the path is denied.") },
        { "the record cannot be written", () => new RecordFormatException("a list element is null") },
    };

    [Theory]
    [MemberData(nameof(WriteFailures))]
    public void A_failure_while_writing_leaves_both_files_as_they_were_and_no_temporary_file(string what, Func<Exception> failure)
    {
        // Only names the case in the test report.
        _ = what;
        using var tmp = new TempFolder();
        File.WriteAllText(tmp.File(Main), "latest");
        File.WriteAllText(tmp.File(Backup), "before");

        var ex = Assert.ThrowsAny<Exception>(() => tmp.Folder.ReplaceWithBackup(Main, Backup, s =>
        {
            s.Write(new byte[10_000]); // half a file is on its way when the failure comes
            throw failure();
        }));

        // UnauthorizedAccessException is not an IOException, so that row passes only if the folder
        // turns it into one that names the file.
        if (ex is IOException io) Assert.Contains($"{Main} could not be written: ", io.Message);
        else Assert.IsType<RecordFormatException>(ex); // the writer's own failure passes through as it was
        Assert.Equal(("latest", "before"), (Text(tmp, Main), Text(tmp, Backup)));
        // Only the two saves are left, so the half-written temporary file was removed.
        Assert.Equal(2, Directory.GetFileSystemEntries(tmp.Path).Length);
    }

    [Theory]
    [InlineData(Backup)]
    [InlineData(Main)]
    public void A_folder_in_the_way_fails_cleanly_and_changes_nothing(string blocked)
    {
        using var tmp = new TempFolder();
        var other = blocked == Main ? Backup : Main;
        File.WriteAllText(tmp.File(other), "kept");
        Directory.CreateDirectory(tmp.File(blocked));
        // Something inside the folder, so that clearing it away to make room would show.
        File.WriteAllText(Path.Combine(tmp.File(blocked), "inside.txt"), "inside");

        var ex = Assert.Throws<IOException>(() => tmp.Folder.ReplaceWithBackup(Main, Backup, "new"u8));

        Assert.Contains($"{Main} could not be written", ex.Message);
        // When the backup name is blocked, the other file is the main one: the call must fail
        // before replacing it, or the latest save would change in spite of the error.
        Assert.Equal("kept", Text(tmp, other));
        Assert.Equal("inside", File.ReadAllText(Path.Combine(tmp.File(blocked), "inside.txt")));
        Assert.Equal(2, Directory.GetFileSystemEntries(tmp.Path).Length);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_link_left_at_the_temporary_name_is_removed_not_written_through(bool withBackup)
    {
        using var tmp = new TempFolder();
        using var outside = new TempFolder();
        var precious = outside.File("precious.txt");
        File.WriteAllText(precious, "not yours");
        // Opening this name for writing in the usual way would follow the link and overwrite the
        // file outside.
        File.CreateSymbolicLink(tmp.File(Main + ".tmp"), precious);

        // Both ways of writing go through a temporary file of this name, so both are tried.
        if (withBackup) tmp.Folder.ReplaceWithBackup(Main, Backup, "saved"u8);
        else tmp.Folder.WriteAtomically(Main, "saved"u8);

        Assert.Equal("not yours", File.ReadAllText(precious));
        Assert.Equal("saved", Text(tmp, Main));
        // File.Exists follows links and is false for a dangling one, so the link itself is looked
        // for too.
        Assert.False(File.Exists(tmp.File(Main + ".tmp")) || new FileInfo(tmp.File(Main + ".tmp")).LinkTarget != null);
    }

    [Fact]
    public void A_data_folder_that_is_gone_gives_a_clear_failure()
    {
        using var tmp = new TempFolder();
        File.WriteAllText(tmp.File("file"), "x");
        // A path below a regular file can neither be opened nor created as a folder, and that
        // holds for root as well.
        var under = new DataFolder(Path.Combine(tmp.File("file"), "data"));

        var ex = Assert.Throws<IOException>(() => under.ReplaceWithBackup(Main, Backup, "new"u8));

        Assert.StartsWith($"{Main} could not be written", ex.Message);
        Assert.Equal("x", Text(tmp, "file"));
    }
}

public class SafeReadTests
{
    /// <summary>
    /// 65,536 bytes; the boundary test expects this number in the message.
    /// </summary>
    private const int Limit = 1 << 16;

    /// <summary>
    /// Each case comes with the words that must name the obstacle, so a general failure to read is
    /// not enough. Even a link to a good file is refused.
    /// </summary>
    public static TheoryData<string, string> NotRegular => new()
    {
        { "a FIFO", "is a FIFO" },
        { "a link to /dev/zero", "symbolic link" },
        { "a link to a regular file", "symbolic link" },
        { "a folder", "is a folder" },
        { "/dev/zero itself", "character device" },
    };

    [SkippableTheory]
    [MemberData(nameof(NotRegular))]
    public void Only_regular_files_are_read_and_nothing_waits_or_grows(string what, string message)
    {
        Fixtures.SkipUnlessLinux();
        using var tmp = new TempFolder();
        var path = tmp.File("settings.json");
        switch (what)
        {
            case "a FIFO": Fixtures.Fifo(path); break;
            case "a link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "a link to a regular file": File.WriteAllText(tmp.File("real"), "{}"); File.CreateSymbolicLink(path, tmp.File("real")); break;
            case "a folder": Directory.CreateDirectory(path); break;
            // The device itself is read in place, not through anything in the temporary folder.
            default: path = "/dev/zero"; break;
        }

        var (ex, allocated) = Fixtures.WithinSeconds(20, () =>
        {
            // The counter belongs to the thread, so both readings have to be taken in the same
            // action as the read.
            var before = GC.GetAllocatedBytesForCurrentThread();
            // Caught here and returned as a value, so it does not leave the task wrapped in
            // another exception.
            var thrown = Record.Exception(() => SafeFiles.ReadAll(path, Limit));
            return (thrown, GC.GetAllocatedBytesForCurrentThread() - before);
        });

        Assert.IsType<IOException>(ex);
        Assert.Contains(message, ex.Message);
        // /dev/zero never ends. A reader that noticed only after filling a buffer up to the limit
        // would fail here, so the kind of file has to be settled before its content is read.
        Assert.True(allocated < Limit, $"{allocated} bytes allocated");
    }

    [Fact]
    public void The_size_limit_holds_at_its_boundary()
    {
        using var tmp = new TempFolder();
        // Exactly the limit is still accepted; one byte more is refused.
        File.WriteAllBytes(tmp.File("exact"), new byte[Limit]);
        File.WriteAllBytes(tmp.File("over"), new byte[Limit + 1]);

        Assert.Equal(Limit, tmp.Folder.ReadFile("exact", Limit).Length);
        Assert.Contains("larger than the 65536 bytes", Assert.Throws<IOException>(() => tmp.Folder.ReadFile("over", Limit)).Message);
        // A missing file keeps its own exception type, so callers can tell it from one that is
        // there but cannot be read.
        Assert.Throws<FileNotFoundException>(() => tmp.Folder.ReadFile("missing", Limit));
    }
}

public class MoveAsideTests
{
    /// <summary>
    /// A fixed time makes the new names predictable: it is written as 20260102T030405Z.
    /// </summary>
    private static readonly DateTime When = new(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc);

    [Fact]
    public void A_damaged_file_is_renamed_with_the_time_and_a_number_when_that_name_is_taken()
    {
        using var tmp = new TempFolder();
        File.WriteAllText(tmp.File("player.save"), "first");
        Assert.Equal("player.save.damaged-20260102T030405Z", tmp.Folder.MoveAside("player.save", When));

        // The same time again, so the name is taken; the number begins at 2, and the earlier copy
        // must not be overwritten.
        File.WriteAllText(tmp.File("player.save"), "second");
        Assert.Equal("player.save.damaged-20260102T030405Z-2", tmp.Folder.MoveAside("player.save", When));

        Assert.False(File.Exists(tmp.File("player.save")));
        Assert.Equal("first", File.ReadAllText(tmp.File("player.save.damaged-20260102T030405Z")));
        Assert.Equal("second", File.ReadAllText(tmp.File("player.save.damaged-20260102T030405Z-2")));
    }

    [Fact]
    public void A_link_is_moved_as_a_link_and_a_folder_is_not_moved()
    {
        // Moving has to act on the link and not on what it points to: the target keeps its name
        // and content, and the renamed link still leads to it.
        using var tmp = new TempFolder();
        File.WriteAllText(tmp.File("target"), "kept");
        File.CreateSymbolicLink(tmp.File("settings.json"), tmp.File("target"));

        var aside = tmp.Folder.MoveAside("settings.json", When);

        Assert.Equal(tmp.File("target"), new FileInfo(tmp.File(aside)).LinkTarget);
        Assert.Equal("kept", File.ReadAllText(tmp.File("target")));
        Directory.CreateDirectory(tmp.File("folder"));
        // A folder is refused with an exception and stays where it was.
        Assert.Throws<IOException>(() => tmp.Folder.MoveAside("folder", When));
        Assert.True(Directory.Exists(tmp.File("folder")));
    }

    [SkippableFact]
    public void A_fifo_is_moved_without_being_opened()
    {
        using var tmp = new TempFolder();
        Fixtures.Fifo(tmp.File("settings.json"));
        // Opening a FIFO for reading waits for a writer, and none comes here; hence the time
        // limit.
        var aside = Fixtures.WithinSeconds(20, () => tmp.Folder.MoveAside("settings.json", When));
        // Still a FIFO under the new name, so it was renamed and not copied into a plain file.
        Assert.Equal(FileKind.Fifo, tmp.Folder.KindOf(aside));
    }
}

public class FolderLockTests
{
    [Fact]
    public void A_second_lock_on_the_folder_is_refused_until_the_first_is_released()
    {
        using var tmp = new TempFolder();
        // Not a using declaration, because the lock is released halfway through the test.
        var first = tmp.Folder.Lock();

        // A separate DataFolder for the same path, in the same process: the lock has to belong to
        // the folder on disk and not to the object or the process.
        var ex = Assert.Throws<DataFolderInUseException>(() => new DataFolder(tmp.Path).Lock());
        Assert.Contains($"the data folder {tmp.Path} is in use by another running copy of Parvola", ex.Message);
        // The exception names the process holding the lock, which here is the test's own. It is
        // checked on Linux only.
        if (OperatingSystem.IsLinux()) Assert.Equal(Environment.ProcessId, ex.ProcessId);

        first.Dispose();
        // Taking the lock again has to work although a lock file may still be there from the first
        // time: the file alone does not mean that the folder is in use.
        using var second = tmp.Folder.Lock();
        Assert.Equal(FileKind.Regular, tmp.Folder.KindOf(DataFolder.LockFileName));
    }

    [SkippableTheory]
    [InlineData("a link")]
    [InlineData("a FIFO")]
    public void Something_left_at_the_lock_name_is_replaced_not_opened(string what)
    {
        using var tmp = new TempFolder();
        using var outside = new TempFolder();
        var precious = outside.File("precious.txt");
        File.WriteAllText(precious, "not yours");
        var lockPath = tmp.File(DataFolder.LockFileName);
        if (what == "a FIFO") Fixtures.Fifo(lockPath);
        else File.CreateSymbolicLink(lockPath, precious);

        // Opening the FIFO could wait forever, so the lock is taken under a time limit; it is then
        // held until the test ends.
        using var held = Fixtures.WithinSeconds(20, () => tmp.Folder.Lock());

        Assert.Equal("not yours", File.ReadAllText(precious));
        Assert.Equal(FileKind.Regular, tmp.Folder.KindOf(DataFolder.LockFileName));
        // A second attempt must be refused, which shows that the file put in place of the link or
        // FIFO really carries the lock.
        Assert.Throws<DataFolderInUseException>(() => tmp.Folder.Lock());
    }

    [Fact]
    public void A_folder_at_the_lock_name_is_a_clear_failure()
    {
        using var tmp = new TempFolder();
        Directory.CreateDirectory(tmp.File(DataFolder.LockFileName));
        var ex = Assert.Throws<IOException>(() => tmp.Folder.Lock());
        // This must not look like another running copy, or the user would be told to close a
        // program that is not there.
        Assert.IsNotType<DataFolderInUseException>(ex);
        Assert.Contains("is a folder", ex.Message);
    }
}

public class DataFolderPrepareTests
{
    /// <summary>
    /// A null problem means that the folder can be used: a link to a real folder is accepted, and
    /// each other kind of link gets its own wording.
    /// </summary>
    [Theory]
    [InlineData("a link loop", "is a symbolic link loop")]
    [InlineData("a dangling link", "is a link to a missing folder")]
    [InlineData("a link to a file", "is a link to a file")]
    [InlineData("a link to a folder", null)]
    public void A_link_as_the_data_folder_is_reported_for_what_it_is(string what, string? problem)
    {
        using var tmp = new TempFolder();
        var data = tmp.File("data");
        switch (what)
        {
            case "a link loop":
                // Two links that point at each other, so following them never arrives anywhere.
                File.CreateSymbolicLink(data, tmp.File("other"));
                File.CreateSymbolicLink(tmp.File("other"), data);
                break;
            case "a dangling link":
                File.CreateSymbolicLink(data, tmp.File("gone"));
                break;
            case "a link to a file":
                File.WriteAllText(tmp.File("plain"), "x");
                File.CreateSymbolicLink(data, tmp.File("plain"));
                break;
            default:
                Directory.CreateDirectory(tmp.File("real"));
                Directory.CreateSymbolicLink(data, tmp.File("real"));
                break;
        }

        // Prepare returns its finding as text, or null when all is well; it does not throw for
        // these cases.
        var result = new DataFolder(data).Prepare();

        if (problem == null) Assert.Null(result);
        else Assert.Contains($"{data} {problem}", result);
        // The plain-file message would mislead, since what stands at this path is a link.
        Assert.DoesNotContain("is a file, not a folder", result ?? "");
    }

    [SkippableFact]
    public void A_fifo_as_the_data_folder_is_reported_as_one()
    {
        using var tmp = new TempFolder();
        Fixtures.Fifo(tmp.File("data"));
        Assert.Contains("is a FIFO (named pipe), not a folder", new DataFolder(tmp.File("data")).Prepare());
    }
}

public class DefaultDataFolderTests
{
    /// <summary>
    /// The rules require a home that exists, so the tests borrow the temporary folder, which is
    /// there on any machine. The slash at its end is cut off.
    /// </summary>
    private static readonly string ExistingHome = Path.GetTempPath().TrimEnd('/');

    /// <summary>
    /// A relative XDG_DATA_HOME is passed over in favour of HOME, while an unusable HOME gives no
    /// folder but a reason. Path and reason never come together.
    /// </summary>
    public static TheoryData<string?, string?, string?, string?> Cases => new()
    {
        // XDG_DATA_HOME, HOME, the folder it gives (or null), the reason there is none (or null)
        { "/srv/xdg", ExistingHome, "/srv/xdg/parvola", null },
        { "relative/xdg", ExistingHome, Path.Combine(ExistingHome, ".local", "share", "parvola"), null },
        { null, ExistingHome, Path.Combine(ExistingHome, ".local", "share", "parvola"), null },
        { null, "/no/such/home-for-parvola", null, "HOME (/no/such/home-for-parvola) does not exist" },
        { "", "home/relative", null, "HOME (home/relative) is not an absolute path" },
    };

    [SkippableTheory]
    [MemberData(nameof(Cases))]
    public void The_default_folder_is_absolute_or_there_is_none_with_a_reason(string? xdg, string? home, string? expected, string? problem)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "These are the Linux rules.");
        // The variables are handed in through a lookup function, so the environment of the test
        // process stays as it is and tests cannot disturb each other.
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };

        var found = DataFolder.TryGetDefaultPath(name => env.GetValueOrDefault(name), out var path, out var why);

        Assert.Equal(expected, path);
        Assert.Equal(problem, why);
        Assert.Equal(expected != null, found);
    }

    [Fact]
    public void With_home_unset_the_folder_comes_from_the_account_and_is_never_relative()
    {
        // What the account gives depends on the machine, so both outcomes are allowed: a full
        // path, or none with a reason.
        var found = DataFolder.TryGetDefaultPath(_ => null, out var path, out var why);
        if (found) Assert.True(Path.IsPathFullyQualified(path!), path);
        else Assert.False(string.IsNullOrEmpty(why));
    }
}

public class StoredSettingsSafetyTests
{
    /// <summary>
    /// The link stands once where the temporary file goes and once where the settings file itself
    /// belongs; a save has to replace either without following it.
    /// </summary>
    [Theory]
    [InlineData("settings.json.tmp")]
    [InlineData("settings.json")]
    public void A_link_left_in_the_folder_is_never_written_through(string linked)
    {
        using var tmp = new TempFolder();
        using var outside = new TempFolder();
        var precious = outside.File("precious.txt");
        File.WriteAllText(precious, "not yours");
        File.CreateSymbolicLink(tmp.File(linked), precious);

        var log = new Log();
        var s = new StoredSettings(tmp.Folder, log);
        s.SetInt("A", 1);
        s.Flush();

        Assert.Equal("not yours", File.ReadAllText(precious));
        // The settings file must now be a file of its own and not a link.
        Assert.Null(new FileInfo(tmp.File(StoredSettings.FileName)).LinkTarget);
        // A new instance has only the disk to read from, so this shows that the value was really
        // saved.
        Assert.Equal(1, new StoredSettings(tmp.Folder, new Log()).GetInt("A"));
        Assert.Empty(Directory.GetFiles(tmp.Path, "*.tmp"));
    }

    /// <summary>
    /// Each content holds the same two entries in another form. The letter é takes more than one
    /// byte in UTF-8, so a wrong guess at the encoding would show in S.
    /// </summary>
    public static TheoryData<string, byte[]> Harmless => new()
    {
        { "a UTF-8 byte-order mark", [0xEF, 0xBB, 0xBF, .. "{\"A\": {\"int\": 4}, \"S\": {\"string\": \"é\"}}"u8] },
        { "trailing commas", "{\"A\": {\"int\": 4,}, \"S\": {\"string\": \"é\"},}"u8.ToArray() },
        { "comments", "// settings\n{\"A\": /* four */ {\"int\": 4}, \"S\": {\"string\": \"é\"}}"u8.ToArray() },
        { "UTF-16 little-endian with its mark", [0xFF, 0xFE, .. Encoding.Unicode.GetBytes("{\"A\": {\"int\": 4}, \"S\": {\"string\": \"é\"}}")] },
        { "UTF-16 big-endian with its mark", [0xFE, 0xFF, .. Encoding.BigEndianUnicode.GetBytes("{\"A\": {\"int\": 4}, \"S\": {\"string\": \"é\"}}")] },
    };

    [Theory]
    [MemberData(nameof(Harmless))]
    public void What_is_harmless_to_accept_is_read_as_it_is(string what, byte[] content)
    {
        _ = what;
        using var tmp = new TempFolder();
        File.WriteAllBytes(tmp.File(StoredSettings.FileName), content);
        var log = new Log();
        var s = new StoredSettings(tmp.Folder, log);
        Assert.Equal((4, "é"), (s.GetInt("A"), s.GetString("S")));
        Assert.Equal(0, log.WarningCount);
        // Only the settings file itself is there: nothing was set aside as damaged.
        Assert.Single(Directory.GetFileSystemEntries(tmp.Path));
    }

    [Fact]
    public void Text_that_is_not_UTF_8_drops_only_its_entry_and_the_file_is_kept_aside()
    {
        using var tmp = new TempFolder();
        // The value of B holds two bytes that UTF-8 never uses, and the next key is a lead byte
        // without its second byte. A stands before them and C after them, so the reader has to
        // drop bad entries and still go on to the end.
        byte[] content = [.. "{\"A\": {\"int\": 4}, \"B\": {\"string\": \"x"u8, 0xff, 0xfe, .. "\"}, \""u8, 0xc3, .. "\": {\"int\": 1}, \"C\": {\"float\": 0.5}}"u8];
        File.WriteAllBytes(tmp.File(StoredSettings.FileName), content);
        var log = new Log();

        var s = new StoredSettings(tmp.Folder, log);

        Assert.Equal((4, 0.5f), (s.GetInt("A"), s.GetFloat("C")));
        Assert.False(s.HasKey("B"));
        // One warning in all, though two entries were dropped; it names B and the file kept aside.
        var warning = Assert.Single(log.Recent, m => m.Level == LogLevel.Warning).Text;
        Assert.Contains("'B'", warning);
        var aside = Assert.Single(Directory.GetFiles(tmp.Path, "settings.json.damaged-*"));
        Assert.Contains(Path.GetFileName(aside), warning);
        // The copy has to be the original byte for byte, as the dropped entries exist nowhere
        // else.
        Assert.Equal(content, File.ReadAllBytes(aside));
        // Saving afterwards writes the entries that could be read, so A survives into the next
        // start.
        s.Flush();
        Assert.Equal(4, new StoredSettings(tmp.Folder, new Log()).GetInt("A"));
    }

    [SkippableTheory]
    [InlineData("a FIFO")]
    [InlineData("a link to /dev/zero")]
    public void A_settings_file_that_is_no_regular_file_neither_hangs_nor_grows_and_is_kept_aside(string what)
    {
        using var tmp = new TempFolder();
        var path = tmp.File(StoredSettings.FileName);
        if (what == "a FIFO") Fixtures.Fifo(path);
        else File.CreateSymbolicLink(path, "/dev/zero");
        var log = new Log();

        // The constructor is what reads the file, so it runs under the time limit and the
        // allocation count. The count is kept per thread, so both readings are taken in here.
        var (settings, allocated) = Fixtures.WithinSeconds(20, () =>
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            var s = new StoredSettings(tmp.Folder, log);
            return (s, GC.GetAllocatedBytesForCurrentThread() - before);
        });

        // Reading the endless device up to the size limit would already allocate this much.
        Assert.True(allocated < StoredSettings.MaxFileBytes, $"{allocated} bytes allocated");
        Assert.Equal(1, log.WarningCount);
        Assert.Contains("kept as settings.json.damaged-", log.Recent[0].Text);
        // A new value, so that Flush has something to save; the file it makes has to be a regular
        // one in place of what was moved away.
        settings.SetInt("A", 2);
        settings.Flush();
        Assert.Equal(FileKind.Regular, tmp.Folder.KindOf(StoredSettings.FileName));
    }

    [SkippableFact]
    public void A_file_that_cannot_be_opened_is_kept_aside()
    {
        // For root the file would open and nothing would be tested.
        Skip.If(Environment.IsPrivilegedProcess, "Root reads files whatever their permissions; the other fixtures stand in for this.");
        Skip.If(OperatingSystem.IsWindows(), "File modes are a Unix matter.");
        using var tmp = new TempFolder();
        var path = tmp.File(StoredSettings.FileName);
        File.WriteAllText(path, "{\"A\": {\"int\": 4}}");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.None);
        var log = new Log();

        var s = new StoredSettings(tmp.Folder, log);

        Assert.Equal(1, log.WarningCount);
        // Renaming needs rights on the folder and not on the file, so a file that cannot be read
        // can still be set aside.
        Assert.Single(Directory.GetFiles(tmp.Path, "settings.json.damaged-*"));
        s.Flush();
        // The 4 was never read, so the new file does not hold it and the value falls back to 0.
        Assert.Equal(0, new StoredSettings(tmp.Folder, new Log()).GetInt("A"));
    }

    [Fact]
    public void The_writer_writes_what_the_reader_reads_up_to_the_size_limit_and_not_a_byte_more()
    {
        using var tmp = new TempFolder();
        var s = new StoredSettings(tmp.Folder, new Log());
        s.SetString("S", "a");
        s.Flush();
        // The size of all that surrounds the value: the file holds a single one-byte letter, so
        // its length less 1.
        var overhead = new FileInfo(tmp.File(StoredSettings.FileName)).Length - 1;

        // Each letter a is one byte on disk, so this string makes the file exactly MaxFileBytes
        // long.
        var exact = new string('a', (int)(StoredSettings.MaxFileBytes - overhead));
        s.SetString("S", exact);
        s.Flush();
        Assert.Equal(StoredSettings.MaxFileBytes, new FileInfo(tmp.File(StoredSettings.FileName)).Length);
        var log = new Log();
        Assert.Equal(exact, new StoredSettings(tmp.Folder, log).GetString("S"));
        // The reader takes a file of exactly the limit without complaint; if its limit were lower
        // than the writer's, saved settings would be refused at the next start.
        Assert.Equal(0, log.WarningCount);

        var writeLog = new Log();
        var t = new StoredSettings(tmp.Folder, writeLog);
        // One byte over the limit. Flush does not throw: it logs one message and leaves the file
        // alone.
        t.SetString("S", exact + "a");
        t.Flush();
        Assert.Contains("were not written", Assert.Single(writeLog.Recent).Text);
        Assert.Equal(exact, new StoredSettings(tmp.Folder, new Log()).GetString("S")); // the file on disk is the last good one
    }
}

public class LogFileFailureTests
{
    [SkippableFact]
    public void A_log_file_on_a_full_disk_is_dropped_with_one_note_and_logging_goes_on()
    {
        // This device can be opened, but each write to it fails as on a disk without space.
        Skip.IfNot(File.Exists("/dev/full"), "/dev/full is what a full disk looks like here; this system has none.");
        // Two other outputs, the console and the event, watch whether the broken file disturbs
        // them.
        var console = new StringWriter();
        var seen = new List<string>();
        var log = new Log();
        log.WriteToConsole(console);
        log.MessageLogged += m => seen.Add(m.Text);
        log.WriteToFile("/dev/full");

        log.Information("one");
        log.Warning("two");
        log.Error("three");

        Assert.False(log.WritesToFile);
        var lines = console.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // One note for three messages: after the first failure the file is given up and not tried
        // again.
        Assert.Single(lines, l => l.Contains("the log file /dev/full cannot be written"));
        Assert.Single(lines, l => l.EndsWith("INFO one"));
        Assert.Single(lines, l => l.EndsWith("WARN two"));
        Assert.Single(lines, l => l.EndsWith("ERROR three"));
        // The note about the file goes to the console only; listeners get just the three messages,
        // in order.
        Assert.Equal(new[] { "one", "two", "three" }, seen);
        log.Dispose();
    }
}
