/*
 * Starts the built game as a separate process with --headless and judges it from outside, by its
 * exit code, its standard error and the parvola.log it leaves in the data folder. Each test gives
 * the process a temporary folder of its own, so the log read afterwards holds that run alone. Two
 * tests let --quit-after end the game; the third leaves it running and ends it with a signal.
 */
using Xunit.Abstractions;

namespace Parvola.EndToEnd.Tests;

/// <summary>The game run headless by the executable, as an automated run would.</summary>
public class HeadlessRunTests(ITestOutputHelper output)
{
    /// <summary>
    /// The level is matched with a space on both sides, so a word such as ERRORS in a message does
    /// not count.
    /// </summary>
    private static string[] Problems(string log) =>
        log.Split('\n').Where(l => l.Contains(" WARN ") || l.Contains(" ERROR ")).ToArray();

    [Fact]
    public void Ten_minutes_of_game_time_run_and_quit_cleanly()
    {
        using var tmp = new TempFolder();
        var data = tmp["data"];
        var watch = System.Diagnostics.Stopwatch.StartNew();

        var result = Executable.Run(["--headless", "--quit-after", "600", "--data-dir", data, "--seed", "7"], TimeSpan.FromMinutes(3));
        output.WriteLine($"600 game seconds headless took {watch.Elapsed.TotalSeconds:F1} s");

        // Checked with True rather than Equal so that a failure shows what the game wrote to
        // standard error.
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.StandardError}");
        var log = File.ReadAllText(Path.Combine(data, "parvola.log"));
        Assert.Empty(Problems(log));
        Assert.Contains("seed 7", log);
        Assert.Contains("INFO Quit", log);
        Assert.Contains("Headless run ended after 600.0 game seconds", log);
        // Everything the log file holds also went to standard error.
        Assert.Contains("INFO Quit", result.StandardError);
    }

    [Fact]
    public void Quit_after_zero_runs_no_game_time_and_still_quits_through_the_quit_path()
    {
        using var tmp = new TempFolder();
        var result = Executable.Run(["--headless", "--quit-after", "0", "--data-dir", tmp.Path], TimeSpan.FromMinutes(1));

        Assert.Equal(0, result.ExitCode);
        var log = File.ReadAllText(tmp["parvola.log"]);
        Assert.Contains("INFO Quit", log);
        Assert.Contains("after 0.0 game seconds", log);
    }

    [Theory]
    [InlineData(15)] // SIGTERM
    [InlineData(2)]  // SIGINT
    public async Task A_termination_signal_quits_through_the_quit_path(int signal)
    {
        if (OperatingSystem.IsWindows()) return; // no POSIX signals to send there
        using var tmp = new TempFolder();
        using var p = Executable.Start(["--headless", "--data-dir", tmp.Path]);
        // Reading starts before the wait, since a full pipe would block the game and it could
        // never exit; the text is awaited at the end.
        var stderr = p.StandardError.ReadToEndAsync();

        // Wait until the game runs, then ask it to stop.
        var log = tmp["parvola.log"];
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < deadline && !(File.Exists(log) && File.ReadAllText(log).Contains("starting"))) await Task.Delay(50);
        await Task.Delay(300);
        Assert.False(p.HasExited, "the game stopped on its own before the signal");
        Executable.Signal(p, signal);

        Assert.True(p.WaitForExit(TimeSpan.FromSeconds(30)), "the game did not quit after the signal");
        // A process killed by the signal itself reports 128 plus its number, 143 for SIGTERM and
        // 130 for SIGINT, so zero means the game caught it.
        Assert.Equal(0, p.ExitCode);
        var text = File.ReadAllText(log);
        Assert.Contains("INFO Quit", text);
        Assert.Empty(Problems(text));
        Assert.Contains("INFO Quit", await stderr);
    }
}
