/*
 * Runs the Parvola executable as a separate process and judges it from outside: by its exit code,
 * its standard error and what it leaves in the data folder. Each test makes its own temporary
 * folder and passes a path in it as --data-dir, so no state carries over between tests. Runs that
 * must succeed with a window go through WindowRun, which insists on a clean exit and a drawn frame
 * before the caller looks at the files. Refused starts are run directly and matched against an
 * exit code, 3 for the data folder and 1 for the display, together with the message.
 */
using Parvola.Platform;
using Xunit.Abstractions;

namespace Parvola.EndToEnd.Tests;

/// <summary>
/// How the executable starts a window run: the start-up profile it keeps in the data folder (the
/// runtime's record of the code it compiled), the data folder set up while the window opens, and a
/// desktop without a display.
/// </summary>
[Collection("Window")]
public class StartRunTests(ITestOutputHelper output)
{
    /// <summary>
    /// Passed to each Executable.Run call. The copy begun with Executable.Start has no such limit
    /// and is ended by its test's finally block.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(2);

    /// <summary>
    /// Does not check for a display itself, so callers call Display.Require first. Returning at all
    /// means that the run exited with 0 and drew a frame.
    /// </summary>
    private RunResult WindowRun(string data)
    {
        var result = Executable.Run(["--quit-after", "1", "--data-dir", data], Timeout);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.StandardError}");
        // Written before the assertion below, so the profile lines are in the test's output even
        // when no frame was drawn.
        foreach (var line in result.StandardError.Split('\n').Where(l => l.Contains("First frame drawn") || l.Contains("profile"))) output.WriteLine(line.Trim());
        Assert.Contains("First frame drawn", result.StandardError);
        return result;
    }

    [SkippableFact]
    public void A_window_run_keeps_its_startup_profile_and_the_next_start_goes_from_it()
    {
        Display.Require();
        using var tmp = new TempFolder();
        var data = tmp["data"];
        var profile = Path.Combine(data, StartupProfile.FileName);

        WindowRun(data);
        Assert.Equal(FileKind.Regular, FileKinds.Of(profile));
        var recorded = File.ReadAllBytes(profile);
        Assert.True(recorded.Length > 1000, $"the profile holds {recorded.Length} bytes: nothing was recorded");
        // Once the process has ended only the finished name may remain, not the working one.
        Assert.Equal(FileKind.Missing, FileKinds.Of(Path.Combine(data, StartupProfile.WorkingName)));

        // The second start reads it and records its own over it.
        WindowRun(data);
        Assert.Equal(FileKind.Regular, FileKinds.Of(profile));
        Assert.True(new FileInfo(profile).Length > 1000);
        Assert.Equal(FileKind.Missing, FileKinds.Of(Path.Combine(data, StartupProfile.WorkingName)));
        // One line for each of the two runs: the second start adds to the log instead of replacing
        // it.
        Assert.Equal(2, File.ReadAllLines(Path.Combine(data, "parvola.log")).Count(l => l.Contains("First frame drawn")));
    }

    [Fact]
    public void A_headless_run_keeps_no_startup_profile()
    {
        using var tmp = new TempFolder();
        var result = Executable.Run(["--headless", "--quit-after", "1", "--data-dir", tmp.Path], Timeout);

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.StandardError}");
        Assert.Equal(FileKind.Missing, FileKinds.Of(tmp[StartupProfile.FileName]));
        Assert.Equal(FileKind.Missing, FileKinds.Of(tmp[StartupProfile.WorkingName]));
    }

    /// <summary>What is put in the profile's place (at <paramref name="name"/>) before a window run.</summary>
    [SkippableTheory]
    [InlineData(StartupProfile.FileName, "random bytes")]
    [InlineData(StartupProfile.FileName, "a record with bytes changed")]
    [InlineData(StartupProfile.FileName, "an empty file")]
    [InlineData(StartupProfile.FileName, "a file too large to be one")]
    [InlineData(StartupProfile.FileName, "a link to a file elsewhere")]
    [InlineData(StartupProfile.FileName, "a link to nothing")]
    [InlineData(StartupProfile.FileName, "a FIFO")]
    [InlineData(StartupProfile.FileName, "a folder")]
    [InlineData(StartupProfile.WorkingName, "a link to a file elsewhere")]
    [InlineData(StartupProfile.WorkingName, "a FIFO")]
    [InlineData(StartupProfile.WorkingName, "a folder")]
    public void A_damaged_or_foreign_profile_neither_stops_nor_hangs_the_start_and_nothing_is_written_through_it(string name, string what)
    {
        Display.Require();
        using var tmp = new TempFolder();
        var data = tmp["data"];
        // No run has created the data folder yet, and the cases below need it to exist to put
        // something in it.
        Directory.CreateDirectory(data);
        var at = Path.Combine(data, name);
        // Target of the link cases. Its text is compared after the run, so a write that followed
        // the link would show.
        var elsewhere = tmp["elsewhere.txt"];
        File.WriteAllText(elsewhere, "someone else's file");
        switch (what)
        {
            case "random bytes":
                // The fixed seed gives the same bytes on each test run, so a failure can be
                // repeated.
                File.WriteAllBytes(at, RandomBytes(50_000, seed: 1));
                break;
            case "a record with bytes changed":
                // A record of this build, with every 97th byte turned over.
                WindowRun(data);
                var bytes = File.ReadAllBytes(at);
                // Offsets 0, 97, 194 and so on. XOR with 0xff flips all eight bits, so each byte
                // touched does change (0x41 becomes 0xBE), while the length stays that of a real
                // record.
                for (var i = 0; i < bytes.Length; i += 97) bytes[i] ^= 0xff;
                File.WriteAllBytes(at, bytes);
                break;
            case "an empty file":
                File.WriteAllBytes(at, []);
                break;
            case "a file too large to be one":
                // One byte over the limit, set by length alone without writing content. The using
                // closes the file before the run starts.
                using (var big = File.Create(at)) big.SetLength(StartupProfile.MaxBytes + 1);
                break;
            case "a link to a file elsewhere":
                File.CreateSymbolicLink(at, elsewhere);
                break;
            case "a link to nothing":
                // The target is never created here; the check after the run shows that the start
                // did not create it through the link.
                File.CreateSymbolicLink(at, tmp["gone"]);
                break;
            case "a FIFO":
                // Opening a FIFO to read normally blocks until a writer appears, so a start that
                // simply opened it would hang until Timeout.
                DataFolderRunTests.Fifo(at);
                break;
            case "a folder":
                Directory.CreateDirectory(at);
                break;
        }

        WindowRun(data);

        Assert.Equal("someone else's file", File.ReadAllText(elsewhere));
        Assert.Equal(FileKind.Missing, FileKinds.Of(tmp["gone"]));
        // The finished profile's name, whichever of the two names was spoilt; "at" is the spoilt
        // one.
        var kept = FileKinds.Of(Path.Combine(data, StartupProfile.FileName));
        if (what == "a folder")
        {
            // Nothing of the folder's is removed; the run goes without a profile.
            Assert.Equal(FileKind.Directory, FileKinds.Of(at));
        }
        else
        {
            Assert.Equal(FileKind.Regular, kept);
            // Both ends are inclusive: 1001 matches the "more than 1000" used above, and MaxBytes
            // shuts out the oversized file of MaxBytes + 1. The empty and oversized files must
            // therefore have been replaced.
            Assert.InRange(new FileInfo(Path.Combine(data, StartupProfile.FileName)).Length, 1001, StartupProfile.MaxBytes);
            Assert.Equal(FileKind.Missing, FileKinds.Of(Path.Combine(data, StartupProfile.WorkingName)));
        }
    }

    private static byte[] RandomBytes(int count, int seed)
    {
        var bytes = new byte[count];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    [SkippableTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_data_folder_that_cannot_be_used_ends_a_window_run_with_3_with_or_without_a_display(bool display)
    {
        if (display) Display.Require();
        using var tmp = new TempFolder();
        var file = tmp["taken"];
        File.WriteAllText(file, "not a folder");
        // An empty DISPLAY alone would end the run with 1, as the last test shows. Expecting 3
        // here means that the folder's failure decides the exit code even when the window cannot
        // open either.
        var environment = display ? null : new Dictionary<string, string> { ["DISPLAY"] = "" };

        var result = Executable.Run(["--quit-after", "1", "--data-dir", file], Timeout, environment: environment);

        Assert.Equal(3, result.ExitCode);
        Assert.Contains($"the data folder {file} cannot be used", result.StandardError);
        Assert.DoesNotContain("First frame drawn", result.StandardError);
        Assert.Equal("not a folder", File.ReadAllText(file));
    }

    [SkippableFact]
    public async Task A_second_window_copy_on_a_folder_in_use_exits_3_and_writes_nothing_there()
    {
        Display.Require();
        using var tmp = new TempFolder();
        var data = tmp["data"];
        var log = Path.Combine(data, "parvola.log");
        // Started without --quit-after, so it goes on holding the folder until it is killed below.
        using var first = Executable.Start(["--headless", "--data-dir", data]);
        // Read all the while, since a child whose error pipe fills up would block on its next
        // write.
        var firstErr = first.StandardError.ReadToEndAsync();
        try
        {
            // Polls every 50 ms for up to 30 s until the log shows the first copy under way;
            // starting the second sooner could let it win the folder.
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while (DateTime.UtcNow < deadline && !(File.Exists(log) && File.ReadAllText(log).Contains("starting"))) await Task.Delay(50);
            Assert.False(first.HasExited, "the first copy stopped on its own");

            var second = Executable.Run(["--quit-after", "1", "--data-dir", data], Timeout);

            Assert.Equal(3, second.ExitCode);
            Assert.Contains($"the data folder {data} is in use by another running copy of Parvola (process {first.Id})", second.StandardError);
            Assert.DoesNotContain("First frame drawn", second.StandardError);
            Assert.Single(File.ReadAllLines(log), l => l.Contains("Parvola starting"));
            // The first copy is headless and keeps no profile, so one found here could only come
            // from the second.
            Assert.Equal(FileKind.Missing, FileKinds.Of(Path.Combine(data, StartupProfile.FileName)));
            Assert.Equal(FileKind.Missing, FileKinds.Of(Path.Combine(data, StartupProfile.WorkingName)));
        }
        finally
        {
            first.Kill();
            // Waits for the process to be gone before the temporary folder, disposed last, is
            // cleaned up.
            first.WaitForExit();
        }
        await firstErr;
    }

    /// <summary>raylib sets up its GL even when the window system failed to start, and crashed there.</summary>
    [SkippableTheory]
    [InlineData("", "there is no display (DISPLAY is not set)")]
    [InlineData(":4711", "the display :4711 cannot be reached")]
    public void Without_a_display_a_window_run_says_so_and_exits_1(string display, string message)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "The display is X11's on Linux.");
        using var tmp = new TempFolder();

        // The data folder is usable here, so the log can be opened and must carry the same message
        // as standard error.
        var result = Executable.Run(["--quit-after", "1", "--data-dir", tmp.Path], Timeout,
            environment: new Dictionary<string, string> { ["DISPLAY"] = display });

        Assert.Equal(1, result.ExitCode);
        Assert.Contains($"The window could not be opened: {message}.", result.StandardError);
        Assert.Contains($"The window could not be opened: {message}.", File.ReadAllText(tmp["parvola.log"]));
    }
}
