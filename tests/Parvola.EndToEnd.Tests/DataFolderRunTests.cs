/*
 * Starts the executable on data folders that are locked, unreachable, linked to nowhere or filled
 * with unusual files, and checks whether it refuses with code 3 or carries on with a warning.
 * Trouble with the folder itself ends the run, while a bad settings or log file inside it does
 * not. Most runs are headless with a short --quit-after, so that they end by themselves. The test
 * of two copies instead keeps one process alive, waits for its log through WaitUntilRunning, and
 * kills it at the end.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Parvola.EndToEnd.Tests;

/// <summary>What the executable does with a data folder that is busy, odd or missing.</summary>
public class DataFolderRunTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    /// <summary>
    /// SetLastError keeps the errno of the call, which Marshal.GetLastPInvokeError reads when the
    /// result is not zero.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, int mode);

    /// <summary>Makes a FIFO at the path (skips the test where FIFOs cannot be told apart).</summary>
    internal static void Fifo(string path)
    {
        // Skipping works by throwing, so a test that calls this needs a Skippable attribute; under
        // a plain Fact or Theory the skip would count as a failure.
        Skip.IfNot(OperatingSystem.IsLinux(), "FIFOs are told apart from files on Linux only.");
        if (mkfifo(path, 0x1B6) != 0) throw new IOException($"mkfifo {path} failed: {Marshal.GetLastPInvokeError()}");
    }

    /// <summary>
    /// Polls the log every 50 ms for up to 30 seconds until the process has written its start line.
    /// The second copy must not be launched earlier, or it could reach the folder first and the
    /// roles would be swapped.
    /// </summary>
    private static async Task WaitUntilRunning(Process p, string log)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < deadline && !(File.Exists(log) && File.ReadAllText(log).Contains("starting")))
        {
            // A process that has already exited will not write the line, so the test fails at once
            // and does not sit out the deadline.
            Assert.False(p.HasExited, "the first copy stopped on its own");
            await Task.Delay(50);
        }
        Assert.True(File.ReadAllText(log).Contains("starting"), "the first copy did not start");
    }

    [Fact]
    public async Task A_second_copy_on_the_same_folder_exits_3_and_a_killed_copy_does_not_block_the_next()
    {
        using var tmp = new TempFolder();
        var data = tmp["data"];
        using var first = Executable.Start(["--headless", "--data-dir", data]);
        // Standard error is drained from the start, since a process that writes to a full pipe
        // blocks. The task ends when the pipe closes, so it is awaited only after the kill.
        var firstErr = first.StandardError.ReadToEndAsync();
        try
        {
            await WaitUntilRunning(first, Path.Combine(data, "parvola.log"));

            var second = Executable.Run(["--headless", "--quit-after", "0", "--data-dir", data], Timeout);

            Assert.Equal(3, second.ExitCode);
            Assert.Contains($"the data folder {data} is in use by another running copy of Parvola (process {first.Id})", second.StandardError);
            // The refused copy must not disturb the one that holds the folder.
            Assert.False(first.HasExited);
            // The second copy wrote nothing: one start in the log.
            Assert.Single(File.ReadAllLines(Path.Combine(data, "parvola.log")), l => l.Contains("Parvola starting"));
        }
        finally
        {
            first.Kill(); // SIGKILL: no quit path, no clean-up of any kind
            first.WaitForExit();
        }
        await firstErr;

        // The killed copy had no chance to release anything, so exit code 0 here shows that its
        // claim on the folder ended with the process.
        var third = Executable.Run(["--headless", "--quit-after", "0", "--data-dir", data], Timeout);

        Assert.True(third.ExitCode == 0, $"exit {third.ExitCode}: {third.StandardError}");
        // The first copy was killed and the second was refused, so this line can only come from
        // the third.
        Assert.Contains("INFO Quit", File.ReadAllText(Path.Combine(data, "parvola.log")));
    }

    [SkippableTheory]
    [InlineData("/no/such/home-for-parvola", "HOME (/no/such/home-for-parvola) does not exist")]
    [InlineData("relative-home", "HOME (relative-home) is not an absolute path")]
    public void Without_a_usable_home_folder_the_game_exits_3_and_writes_nothing(string home, string message)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "These are the Linux rules.");
        using var cwd = new TempFolder();
        Directory.CreateDirectory(cwd["relative-home"]); // exists relative to the working folder, and still is no home

        var result = Executable.Run(["--headless", "--quit-after", "0"], Timeout, workingDirectory: cwd.Path,
            environment: new Dictionary<string, string> { ["HOME"] = home, ["XDG_DATA_HOME"] = "" });

        Assert.Equal(3, result.ExitCode);
        Assert.Contains($"there is no data folder to use: {message}. Name one with --data-dir DIR.", result.StandardError);
        // The one entry left is the folder the test made itself; the next check shows that the
        // game did not use it either.
        Assert.Equal(new[] { cwd["relative-home"] }, Directory.EnumerateFileSystemEntries(cwd.Path));
        Assert.Empty(Directory.EnumerateFileSystemEntries(cwd["relative-home"]));
    }

    [Fact]
    public void With_home_empty_help_names_an_absolute_folder()
    {
        using var cwd = new TempFolder();
        var result = Executable.Run(["--help"], Timeout, workingDirectory: cwd.Path,
            environment: new Dictionary<string, string> { ["HOME"] = "", ["XDG_DATA_HOME"] = "" });

        Assert.Equal(0, result.ExitCode);
        // Help must print exactly one of the two sentences, and Single fails on none or on both.
        // If a folder is named, the slice below takes the text between the prefix and " unless":
        // "The data folder is /x/parvola unless" gives "/x/parvola".
        var line = result.StandardOutput.Split('\n').Single(l => l.StartsWith("The data folder is ") || l.StartsWith("There is no default data folder"));
        if (line.StartsWith("The data folder is "))
            Assert.True(Path.IsPathFullyQualified(line["The data folder is ".Length..line.IndexOf(" unless")]), line);
        else
            Assert.Contains("There is no default data folder here", line);
        Assert.Empty(Directory.EnumerateFileSystemEntries(cwd.Path));
    }

    [Theory]
    [InlineData("a link loop", "is a symbolic link loop")]
    [InlineData("a dangling link", "is a link to a missing folder")]
    public void A_data_folder_link_that_leads_nowhere_is_reported_for_what_it_is(string what, string message)
    {
        using var tmp = new TempFolder();
        var data = tmp["data"];
        // Two links that point at each other make the loop. The first can be created before its
        // target exists, because a symbolic link only stores a path. In the other case nothing is
        // ever made at the target.
        if (what == "a link loop")
        {
            File.CreateSymbolicLink(data, tmp["other"]);
            File.CreateSymbolicLink(tmp["other"], data);
        }
        else File.CreateSymbolicLink(data, tmp["gone"]);

        var result = Executable.Run(["--headless", "--quit-after", "0", "--data-dir", data], Timeout);

        Assert.Equal(3, result.ExitCode);
        Assert.Contains($"{data} {message}", result.StandardError);
        // A link that cannot be followed is neither a folder nor a file, and must not be reported
        // as a file.
        Assert.DoesNotContain("is a file", result.StandardError);
    }

    [SkippableTheory]
    [InlineData("a FIFO")]
    [InlineData("a link to /dev/zero")]
    [InlineData("text that is not UTF-8")]
    public void A_settings_file_that_cannot_be_read_neither_stops_nor_hangs_the_game_and_is_kept(string what)
    {
        using var tmp = new TempFolder();
        var settings = tmp["settings.json"];
        // Each case fails in its own way: opening a FIFO to read blocks until a writer comes,
        // /dev/zero never reaches an end, and 0xc3 opens a two-byte UTF-8 sequence that 0x28
        // cannot complete.
        switch (what)
        {
            case "a FIFO": Fifo(settings); break;
            case "a link to /dev/zero": File.CreateSymbolicLink(settings, "/dev/zero"); break;
            default: File.WriteAllBytes(settings, [.. "{\"MusicOrder\": {\"string\": \""u8, 0xc3, 0x28, .. "\"}}"u8]); break;
        }

        // A game that hangs on the file would not quit after its one second, so the timeout is
        // what catches it.
        var result = Executable.Run(["--headless", "--quit-after", "1", "--data-dir", tmp.Path], Timeout);

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.StandardError}");
        Assert.Contains("WARN", result.StandardError);
        Assert.Contains("kept as settings.json.damaged-", result.StandardError);
        // Exactly one copy is kept under the new name, so the player's file is set aside and not
        // lost.
        Assert.Single(Directory.GetFileSystemEntries(tmp.Path, "settings.json.damaged-*"));
    }

    [SkippableTheory]
    [InlineData("a FIFO")]
    [InlineData("a folder")]
    public void A_log_file_that_cannot_be_written_does_not_stop_the_game(string what)
    {
        using var tmp = new TempFolder();
        var log = tmp["parvola.log"];
        // Opening a FIFO to write can block while nobody reads it, whereas opening a folder as a
        // file fails at once; the game has to survive both.
        if (what == "a FIFO") Fifo(log);
        else Directory.CreateDirectory(log);

        var result = Executable.Run(["--headless", "--quit-after", "1", "--data-dir", tmp.Path], Timeout);

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.StandardError}");
        Assert.Contains("the log file cannot be written, going on without it", result.StandardError);
        Assert.Contains("INFO Quit", result.StandardError); // the log goes on on standard error
    }

    [Fact]
    public void Inspect_save_changes_nothing_on_disk()
    {
        using var tmp = new TempFolder();
        var data = tmp["data"];

        // The data folder does not exist yet, and it lies in the working folder, so one listing at
        // the end covers both.
        var result = Executable.Run(["--inspect-save", "--data-dir", data], Timeout, workingDirectory: tmp.Path);

        Assert.Equal(3, result.ExitCode); // there is no save

        Assert.StartsWith("Parvola: ", result.StandardError);
        Assert.Empty(result.StandardOutput);
        Assert.Empty(Directory.EnumerateFileSystemEntries(tmp.Path)); // no folder made, no lock, no log
    }
}
