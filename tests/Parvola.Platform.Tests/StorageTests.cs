/*
 * Tests what the platform keeps on disk and reports: the settings store, the data folder that
 * confines file names, and the log with its console and file outputs. TempFolder gives a test a
 * directory of its own with a DataFolder on it, and removes both at the end. Settings tests
 * usually write through one store and read through a second one on the same folder, so that values
 * must come from the file. A Log passed to the store counts the warnings that damaged or
 * unwritable files must cause.
 */
namespace Parvola.Platform.Tests;

/// <summary>
/// Create it with using, so that the directory goes away even when an assert fails. The random name
/// keeps tests that run at the same time apart.
/// </summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        // System.IO.Path is written out because the property Path hides the class inside this
        // type.
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "parvola-engine-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
        Folder = new DataFolder(Path);
    }

    public string Path { get; }
    public DataFolder Folder { get; }
    /// <summary>
    /// Goes around Folder, so a test can plant or inspect files without relying on the code it
    /// checks.
    /// </summary>
    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        // A directory that is already gone or still in use does not fail the test; errors that are
        // not an IOException, such as denied access, still come through.
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}

public class StoredSettingsTests
{
    [Fact]
    public void Values_are_kept_by_kind_with_defaults_for_missing_or_other_kinds()
    {
        // Without a folder the store works in memory alone.
        var s = new StoredSettings(new Log());
        s.SetInt("PerformanceMode", 1);
        s.SetFloat("MusicVolume", 0.25f);
        s.SetString("MusicOrder", "2,0,1");
        Assert.Equal(1, s.GetInt("PerformanceMode"));
        Assert.Equal(0.25f, s.GetFloat("MusicVolume"));
        Assert.Equal("2,0,1", s.GetString("MusicOrder"));
        Assert.Equal(7, s.GetInt("Missing", 7));
        // The key exists but holds another kind, so the default is returned instead of a converted
        // 1.
        Assert.Equal(0.5f, s.GetFloat("PerformanceMode", 0.5f)); // an int is not a float
        Assert.True(s.HasKey("MusicVolume"));
        s.DeleteKey("MusicVolume");
        Assert.False(s.HasKey("MusicVolume"));
        Assert.Equal(1f, s.GetFloat("MusicVolume", 1f));
        s.SetInt("MusicOrder", 3); // a key changes kind when set again
        Assert.Equal(3, s.GetInt("MusicOrder"));
        Assert.Equal("", s.GetString("MusicOrder"));
        s.DeleteAll();
        Assert.False(s.HasKey("PerformanceMode") || s.HasKey("MusicOrder"));
    }

    [Fact]
    public void Flush_writes_atomically_and_values_survive_a_reload()
    {
        using var tmp = new TempFolder();
        var log = new Log();
        var s = new StoredSettings(tmp.Folder, log);
        s.SetInt("RatingRequest", -1);
        s.SetFloat("SFXVolume", 0.1f);
        // JSON has no number for NaN, so the store must write it in another form and recognise
        // that form on reading.
        s.SetFloat("Odd", float.NaN);
        s.SetString("MusicOrder", "äö \"quoted\" \n line");
        Assert.False(File.Exists(tmp.File("settings.json"))); // nothing is written before the flush
        s.Flush();
        Assert.True(File.Exists(tmp.File("settings.json")));
        // A leftover temporary file would mean that the atomic write did not finish its
        // replacement.
        Assert.Empty(Directory.GetFiles(tmp.Path, "*.tmp"));

        // A second store on the same folder has only the file to go by, which shows that the
        // values were written and not just remembered.
        var again = new StoredSettings(tmp.Folder, log);
        Assert.Equal(-1, again.GetInt("RatingRequest"));
        Assert.Equal(0.1f, again.GetFloat("SFXVolume"));
        Assert.True(float.IsNaN(again.GetFloat("Odd")));
        Assert.Equal("äö \"quoted\" \n line", again.GetString("MusicOrder"));
        // Both stores share this log, so neither the writing nor the reading may have warned.
        Assert.Equal(0, log.WarningCount);

        // Clearing must reach the file as well: a third store, reading afresh, no longer finds the
        // key.
        again.DeleteAll();
        again.Flush();
        Assert.False(new StoredSettings(tmp.Folder, log).HasKey("RatingRequest"));
    }

    /// <summary>
    /// Each row is a label and the file's text. Some texts are not JSON at all; others, such as the
    /// array, null and the flat values, are valid JSON of the wrong shape, or hold a value that
    /// does not fit its kind, like 1e40 for an int.
    /// </summary>
    public static TheoryData<string, string> Damaged => new()
    {
        { "garbage", "\u0001\u0002 not json at all {{{" },
        { "empty", "" },
        { "an array", "[1, 2, 3]" },
        { "null", "null" },
        { "too deep", new string('[', 100) + new string(']', 100) },
        { "flat values", "{\"MusicVolume\": 0.5}" },
        { "wrong kinds", "{\"MusicVolume\": {\"float\": \"loud\"}, \"SFXVolume\": {\"int\": 1e40}, \"X\": {\"int\": null}}" },
        { "truncated", "{\"A\": {\"int\": 1}, \"B\": {\"str" },
        { "UTF-16 without its byte-order mark", "\u007b\u0000\u007d\u0000" },
        { "a comment never closed", "{\"A\": {\"int\": 1}} /* and then" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_file_gives_a_warning_and_defaults_is_kept_aside_and_a_new_file_is_written_on_the_next_flush(string what, string content)
    {
        // The label only names the case in the test results; the discard marks it as deliberately
        // unused.
        _ = what;
        using var tmp = new TempFolder();
        File.WriteAllText(tmp.File("settings.json"), content);
        // Bytes are kept rather than text, so that a copy decoded and encoded again on the way
        // would be noticed.
        var original = File.ReadAllBytes(tmp.File("settings.json"));
        var log = new Log();
        var s = new StoredSettings(tmp.Folder, log);
        // Only a lower bound, because the number of warnings may depend on the kind of damage.
        Assert.True(log.WarningCount >= 1);
        Assert.Equal(0.75f, s.GetFloat("MusicVolume", 0.75f));

        // The player's file is not lost: it is renamed, and the warning says to what.
        var aside = Assert.Single(Directory.GetFiles(tmp.Path, "settings.json.damaged-*"));
        // The last warning must carry the new name, since that is how the player finds the old
        // file.
        Assert.Contains($"kept as {Path.GetFileName(aside)}", log.Recent.Last(m => m.Level == LogLevel.Warning).Text);
        Assert.Equal(original, File.ReadAllBytes(aside));

        // No value was set since loading, yet this flush must leave a folder that the next store
        // reads without a warning.
        s.Flush();
        var reread = new Log();
        new StoredSettings(tmp.Folder, reread);
        Assert.Equal(0, reread.WarningCount);
        // Checked again after the flush, which must not touch the file kept aside.
        Assert.Equal(original, File.ReadAllBytes(aside));
    }

    [Fact]
    public void A_huge_file_is_not_read()
    {
        using var tmp = new TempFolder();
        // The inner using closes the file before the store opens it.
        using (var f = File.Create(tmp.File("settings.json")))
        {
            f.Write("{\"A\": {\"string\": \""u8);
            // 3 << 20 is 3,145,728 bytes inside an otherwise well-formed entry, so size is the
            // only ground for refusing it.
            f.Write(new byte[3 << 20].Select(_ => (byte)'a').ToArray());
            f.Write("\"}}"u8);
        }
        var log = new Log();
        var s = new StoredSettings(tmp.Folder, log);
        Assert.Equal(1, log.WarningCount);
        Assert.False(s.HasKey("A"));
        s.Flush();
        // The store holds nothing, so the flush replaces more than 3 MB with a file of under 100
        // bytes.
        Assert.True(new FileInfo(tmp.File("settings.json")).Length < 100);
    }

    /// <summary>
    /// The second value is the key the event must carry: an empty text stands for no event at all,
    /// while null stands for one event without a key, as when everything is deleted.
    /// </summary>
    [Theory]
    [InlineData("set int", "A")]
    [InlineData("set float", "B")]
    [InlineData("set string", "C")]
    [InlineData("same int", "")]
    [InlineData("same float", "")]
    [InlineData("same string", "")]
    [InlineData("other zero", "B")]
    [InlineData("other kind", "A")]
    [InlineData("delete", "A")]
    [InlineData("delete missing", "")]
    [InlineData("delete all", null)]
    public void Every_change_is_told_with_its_key_and_nothing_else_is(string change, string? told)
    {
        var s = new StoredSettings(new Log());
        s.SetInt("A", 1);
        s.SetFloat("B", 0f);
        s.SetString("C", "c");
        var heard = new List<string?>();
        // Subscribed after the three values are set, so that setting them up is not heard.
        s.Changed += heard.Add;
        // Reading and flushing change nothing and must stay silent.
        _ = s.GetInt("A") + s.GetFloat("B") + s.GetString("C").Length;
        s.Flush();
        Assert.Empty(heard);

        switch (change)
        {
            case "set int": s.SetInt("A", 2); break;
            case "set float": s.SetFloat("B", 0.25f); break;
            case "set string": s.SetString("C", "x"); break;
            case "same int": s.SetInt("A", 1); break;
            case "same float": s.SetFloat("B", 0f); break;
            case "same string": s.SetString("C", "c"); break;
            // -0f == 0f is true for floats, so a store comparing with == would miss this change;
            // the two must be told apart.
            case "other zero": s.SetFloat("B", -0f); break;
            // The number stays 1 but the kind goes from int to float, which counts as a change.
            case "other kind": s.SetFloat("A", 1f); break;
            case "delete": s.DeleteKey("A"); break;
            case "delete missing": s.DeleteKey("Z"); break;
            default: s.DeleteAll(); break;
        }
        // For null this expects a list with one null in it, not an empty list: DeleteAll raises
        // the event once, not once for each key.
        Assert.Equal(told == "" ? [] : new[] { told }, heard);
    }

    [Fact]
    public void A_key_written_twice_keeps_the_last_value()
    {
        using var tmp = new TempFolder();
        // Parsers may accept a repeated name, so the rule is fixed here: the later entry wins.
        File.WriteAllText(tmp.File("settings.json"), "{\"A\": {\"int\": 1}, \"A\": {\"int\": 2}}");
        var s = new StoredSettings(tmp.Folder, new Log());
        Assert.Equal(2, s.GetInt("A"));
    }

    [Fact]
    public void Good_entries_next_to_a_damaged_one_are_kept()
    {
        using var tmp = new TempFolder();
        File.WriteAllText(tmp.File("settings.json"), "{\"A\": {\"int\": 4}, \"B\": {\"int\": \"x\"}}");
        var log = new Log();
        var s = new StoredSettings(tmp.Folder, log);
        Assert.Equal(4, s.GetInt("A"));
        Assert.False(s.HasKey("B"));
        // Only the entry that cannot be read is dropped, with one warning for it; the rest of the
        // file still counts.
        Assert.Equal(1, log.WarningCount);
    }

    [Fact]
    public void A_flush_that_cannot_write_warns_instead_of_crashing()
    {
        using var tmp = new TempFolder();
        Directory.CreateDirectory(tmp.File("settings.json")); // a folder where the file should go
        var log = new Log();
        var s = new StoredSettings(tmp.Folder, log);
        s.SetInt("A", 1);
        s.Flush();
        // The log covers loading and flushing together, so the two may give just one warning
        // between them.
        Assert.Equal(1, log.WarningCount);
        // The failed write must not cost the value in memory.
        Assert.Equal(1, s.GetInt("A"));
    }
}

public class DataFolderTests
{
    /// <summary>
    /// What counts is where the whole name ends up: a/../../x goes one level down and two up, so it
    /// lands outside although it starts inside.
    /// </summary>
    [Theory]
    [InlineData("../x")]
    [InlineData("a/../../x")]
    [InlineData("..")]
    [InlineData("sub/../../../etc/passwd")]
    public void Resolve_refuses_names_that_climb_out(string name)
    {
        using var tmp = new TempFolder();
        Assert.Throws<ArgumentException>(() => tmp.Folder.Resolve(name));
        // Exists must throw as well; answering false would hide the bad name from the caller.
        Assert.Throws<ArgumentException>(() => tmp.Folder.Exists(name));
    }

    /// <summary>
    /// A leading slash means the data folder, not the root of the disk, and dots are allowed as
    /// long as the result stays inside: a/./b/../c becomes a/c.
    /// </summary>
    [Theory]
    [InlineData("/etc/passwd", "etc/passwd")]
    [InlineData("player.save", "player.save")]
    [InlineData("/Console_Logs/log.txt", "Console_Logs/log.txt")]
    [InlineData("a/./b/../c", "a/c")]
    public void Resolve_keeps_names_inside_the_folder(string name, string expected)
    {
        using var tmp = new TempFolder();
        Assert.Equal(Path.GetFullPath(Path.Combine(tmp.Path, expected)), tmp.Folder.Resolve(name));
    }

    [Fact]
    public void A_sibling_folder_with_the_same_prefix_is_outside()
    {
        using var tmp = new TempFolder();
        // The sibling's full path begins with the same characters as the folder's, so a check by
        // plain text prefix, without a separator at the end, would let it through.
        var sibling = "../" + Path.GetFileName(tmp.Path) + "-other/x";
        Assert.Throws<ArgumentException>(() => tmp.Folder.Resolve(sibling));
    }

    [Fact]
    public void Files_can_be_created_appended_renamed_and_deleted()
    {
        using var tmp = new TempFolder();
        var f = tmp.Folder;
        // The stream must be closed before the rename below, which Windows would otherwise refuse.
        using (var s = f.Create("player.save")) s.Write(new byte[] { 1, 2, 3 });
        f.Append("notes.txt", "a");
        f.Append("notes.txt", "b");
        Assert.Equal("ab", File.ReadAllText(f.Resolve("notes.txt")));
        f.Rename("player.save", "backup_player.save");
        Assert.False(f.Exists("player.save"));
        using (var s = f.OpenRead("backup_player.save")) Assert.Equal(3, s.Length);
        // The target already exists with three bytes; afterwards it holds only the new one, so
        // nothing of the old content remains.
        f.WriteAtomically("backup_player.save", new byte[] { 9 });
        Assert.Equal(new byte[] { 9 }, File.ReadAllBytes(f.Resolve("backup_player.save")));
        f.Delete("backup_player.save");
        f.Delete("backup_player.save"); // deleting a missing file is fine
        Assert.False(f.Exists("backup_player.save"));
        f.CreateFolder("Console_Logs");
        Assert.True(f.FolderExists("Console_Logs"));
        Assert.Empty(Directory.GetFiles(tmp.Path, "*.tmp"));
    }

    [Fact]
    public void Prepare_creates_the_folder_or_reports_a_file_in_its_place()
    {
        using var tmp = new TempFolder();
        // Two levels are missing, so Prepare has to create the parent too. Null from it means
        // success; otherwise it returns a message.
        var fresh = new DataFolder(Path.Combine(tmp.Path, "a", "b"));
        Assert.Null(fresh.Prepare());
        Assert.True(Directory.Exists(fresh.Path));
        // Whatever Prepare does to check the folder, it must leave no file behind.
        Assert.Empty(Directory.GetFiles(fresh.Path));

        File.WriteAllText(tmp.File("plain"), "x");
        var blocked = new DataFolder(tmp.File("plain"));
        Assert.Contains("is a file", blocked.Prepare());
        // A folder cannot be made below a plain file. Only the presence of a message is checked,
        // not its wording.
        var below = new DataFolder(Path.Combine(tmp.File("plain"), "sub"));
        Assert.NotNull(below.Prepare());
    }

    [Fact]
    public void The_default_folder_is_a_per_user_parvola_folder()
    {
        var p = DataFolder.DefaultPath();
        Assert.True(Path.IsPathRooted(p));
        // Only the last part of the path is checked, and without regard to case, so the test holds
        // wherever the platform puts user data.
        Assert.Equal("parvola", Path.GetFileName(p), ignoreCase: true);
    }
}

public class LogTests
{
    [Fact]
    public void Messages_reach_subscribers_counts_and_the_console_by_level()
    {
        var log = new Log();
        var seen = new List<LogMessage>();
        log.MessageLogged += seen.Add;
        var console = new StringWriter();
        log.WriteToConsole(console);
        // Set after the console was attached, so the level must be looked at for each message
        // rather than fixed on attaching.
        log.ConsoleLevel = LogLevel.Warning;

        log.Information("GameSaved");
        log.Warning("Save file not found in /x");
        log.Error("broken");
        log.Write(LogLevel.Warning, "again");

        Assert.Equal(new[] { LogLevel.Information, LogLevel.Warning, LogLevel.Error, LogLevel.Warning }, seen.Select(m => m.Level));
        Assert.Equal("GameSaved", seen[0].Text);
        // One from Warning and one from Write with that level: both ways must count alike.
        Assert.Equal(2, log.WarningCount);
        Assert.Equal(1, log.ErrorCount);
        // On Windows each line keeps its \r after this split, which is why Contains is used below.
        var lines = console.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(3, lines.Length); // the information message stays off the console
        Assert.Contains("WARN Save file not found in /x", lines[0]);
        Assert.Contains("ERROR broken", lines[1]);
        Assert.Equal(4, log.Recent.Count);
    }

    [Fact]
    public void The_file_sink_appends_every_level()
    {
        using var tmp = new TempFolder();
        var path = tmp.File("log.txt");
        File.WriteAllText(path, "earlier\n");
        // Disposing the log at the end of this block releases the file before it is read.
        using (var log = new Log())
        {
            log.WriteToFile(path);
            log.Information("one");
            log.Error("two");
        }
        var lines = File.ReadAllLines(path);
        Assert.Equal("earlier", lines[0]);
        // Comparing only the end leaves room for whatever the log puts before the level.
        Assert.EndsWith("INFO one", lines[1]);
        Assert.EndsWith("ERROR two", lines[2]);
    }

    [Fact]
    public void A_file_given_later_gets_the_messages_logged_before_it_once()
    {
        using var tmp = new TempFolder();
        var first = tmp.File("first.log");
        var second = tmp.File("second.log");
        using (var log = new Log())
        {
            log.Warning("before any file");
            // Hands over the earlier messages, which the second file then must not receive again
            // although it asks for them too.
            log.WriteToFile(File.Open(first, FileMode.Append), first, withEarlier: true);
            log.Information("with the first file");
            // A file that follows another starts where it comes in.
            log.WriteToFile(File.Open(second, FileMode.Append), second, withEarlier: true);
            log.Information("with the second file");
        }
        var lines = File.ReadAllLines(first);
        // The third message is missing here: a new file takes the place of the one before instead
        // of joining it.
        Assert.Equal(2, lines.Length);
        Assert.EndsWith("WARN before any file", lines[0]);
        Assert.EndsWith("INFO with the first file", lines[1]);
        Assert.EndsWith("INFO with the second file", Assert.Single(File.ReadAllLines(second)));
    }

    [Fact]
    public void A_console_given_later_shows_the_earlier_messages_of_its_level_once()
    {
        var log = new Log { ConsoleLevel = LogLevel.Warning };
        log.Information("too low for the console");
        log.Warning("before the console");
        var console = new StringWriter();
        log.WriteToConsole(console, withEarlier: true);
        log.Error("after");
        var again = new StringWriter();
        // The earlier messages were already shown on the first console, so this one starts empty
        // and takes over from it.
        log.WriteToConsole(again, withEarlier: true);
        log.Warning("on the second console");

        var lines = console.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The information message stays out even when earlier messages are caught up, so the level
        // applies to them as well.
        Assert.Collection(lines,
            l => Assert.EndsWith("WARN before the console", l.TrimEnd()),
            l => Assert.EndsWith("ERROR after", l.TrimEnd()));
        Assert.EndsWith("WARN on the second console", Assert.Single(again.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)).TrimEnd());
    }

    [Fact]
    public void A_file_given_later_without_the_earlier_messages_starts_where_it_comes_in()
    {
        using var tmp = new TempFolder();
        var path = tmp.File("log.txt");
        using (var log = new Log())
        {
            log.Information("before");
            // Without withEarlier the messages logged so far are left out.
            log.WriteToFile(File.Open(path, FileMode.Append), path);
            log.Information("after");
        }
        Assert.EndsWith("INFO after", Assert.Single(File.ReadAllLines(path)));
    }

    [Fact]
    public void Recent_keeps_the_last_messages_only()
    {
        var log = new Log { RecentCapacity = 3 };
        for (var i = 0; i < 10; i++) log.Information("m" + i);
        // With room for three, the ten messages m0 to m9 leave the last three, oldest first.
        Assert.Equal(new[] { "m7", "m8", "m9" }, log.Recent.Select(m => m.Text));
    }

    [Fact]
    public void A_failing_subscriber_does_not_break_the_caller_or_other_subscribers()
    {
        var log = new Log();
        var got = 0;
        // The failing subscriber comes first on purpose: raising the event in the ordinary way
        // would stop at its exception, and the second one would not be called.
        log.MessageLogged += _ => throw new InvalidOperationException("console broke");
        log.MessageLogged += _ => got++;
        log.Information("hello");
        Assert.Equal(1, got);
    }
}
