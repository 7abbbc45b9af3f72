using System.Diagnostics;
using Xunit.Abstractions;

namespace Parvola.EndToEnd.Tests;

/// <summary>
/// The executable's window minimised and restored by a window manager (openbox on a display of
/// the test's own): the game hears of the pause, and a quit request is carried out at once
/// whatever state the window is in.
/// </summary>
[Collection("Window")]
public class WindowStateTests(ITestOutputHelper output)
{
    private static readonly TimeSpan Startup = TimeSpan.FromSeconds(60);

    [SkippableTheory]
    [InlineData(15, false)] // SIGTERM while minimised
    [InlineData(2, false)]  // SIGINT while minimised
    [InlineData(15, true)]  // SIGTERM after the window came back
    public void A_minimised_window_pauses_the_game_and_a_signal_still_quits_at_once(int signal, bool restoreFirst)
    {
        PrivateDisplay.Require();
        using var display = new PrivateDisplay(1280, 720);
        using var tmp = new TempFolder();
        using var game = new RunningGame(["--data-dir", tmp["data"], "--seed", "5"], display.Name);
        Assert.True(game.WaitFor("First frame drawn", Startup), $"the game did not draw a frame:\n{game.Log}");
        var window = X11.WindowOf(game.Process.Id, display.Name, TimeSpan.FromSeconds(10));

        display.Xdotool("windowminimize", "--sync", window);
        Assert.True(game.WaitFor("Window minimised: paused", TimeSpan.FromSeconds(5)), $"the pause did not reach the game:\n{game.Log}");
        if (restoreFirst)
        {
            display.Xdotool("windowactivate", "--sync", window);
            Assert.True(game.WaitFor("Window restored: resumed", TimeSpan.FromSeconds(5)), $"the game did not resume:\n{game.Log}");
        }
        else
        {
            Thread.Sleep(500); // a while minimised, as a player would leave it
        }

        var watch = Stopwatch.StartNew();
        Executable.Signal(game.Process, signal);
        var exited = game.Process.WaitForExit(TimeSpan.FromSeconds(2));
        output.WriteLine($"exit {watch.ElapsedMilliseconds} ms after the signal");
        Assert.True(exited, $"still running 2 s after signal {signal}:\n{game.Log}");
        game.Process.WaitForExit();
        Assert.Equal(0, game.Process.ExitCode);
        var log = File.ReadAllText(Path.Combine(tmp["data"], "parvola.log"));
        Assert.Contains("INFO Quit", log);
        Assert.DoesNotContain(" ERROR ", log);
    }

    [SkippableFact]
    public void A_window_without_the_focus_draws_less_often_and_the_full_rate_comes_back_with_the_focus()
    {
        PrivateDisplay.Require();
        using var display = new PrivateDisplay(1280, 720);
        using var tmp = new TempFolder();
        using var game = new RunningGame(["--data-dir", tmp["data"], "--seed", "5"], display.Name);
        Assert.True(game.WaitFor("First frame drawn", Startup), $"the game did not draw a frame:\n{game.Log}");
        var window = X11.WindowOf(game.Process.Id, display.Name, TimeSpan.FromSeconds(10));

        // A second copy of the game (a data folder of its own) opens over it and takes the focus.
        using (var other = new RunningGame(["--data-dir", tmp["other"], "--seed", "6"], display.Name))
        {
            Assert.True(other.WaitFor("First frame drawn", Startup), $"the second game did not draw a frame:\n{other.Log}");
            var otherWindow = X11.WindowOf(other.Process.Id, display.Name, TimeSpan.FromSeconds(10));
            display.Xdotool("windowactivate", "--sync", otherWindow);
            Assert.True(game.WaitFor("Window not focused: at most 30 frames a second", TimeSpan.FromSeconds(5)), $"the rate did not drop:\n{game.Log}");

            display.Xdotool("windowactivate", "--sync", window);
            Assert.True(game.WaitFor("Window focused: at most 60 frames a second", TimeSpan.FromSeconds(2)), $"the rate did not come back:\n{game.Log}");
        }

        Executable.Signal(game.Process, 15);
        Assert.True(game.Process.WaitForExit(TimeSpan.FromSeconds(5)), $"still running after SIGTERM:\n{game.Log}");
        game.Process.WaitForExit();
        Assert.Equal(0, game.Process.ExitCode);
        Assert.DoesNotContain(" ERROR ", File.ReadAllText(Path.Combine(tmp["data"], "parvola.log")));
    }

    /// <summary>Pixels of two pictures of the same size within 8 of each other in every channel.</summary>
    private static int Matching(Png a, Png b)
    {
        Assert.Equal(a.Width, b.Width);
        var same = 0;
        for (var y = 0; y < a.Height; y++)
        for (var x = 0; x < a.Width; x++)
        {
            var (r0, g0, b0, _) = a[x, y];
            var (r1, g1, b1, _) = b[x, y];
            if (Math.Abs(r0 - r1) <= 8 && Math.Abs(g0 - g1) <= 8 && Math.Abs(b0 - b1) <= 8) same++;
        }
        return same;
    }

    /// <summary>The screen of a display as a picture (scrot).</summary>
    private static Png Screen(PrivateDisplay display, TempFolder tmp, string name)
    {
        var path = tmp[name];
        var (code, _, error) = X11.Run("scrot", display.Name, TimeSpan.FromSeconds(10), "-o", path);
        Assert.True(code == 0, $"scrot failed: {error}");
        return Png.Read(path);
    }

    [SkippableFact]
    public void A_window_back_from_being_minimised_shows_its_picture_at_once_though_nothing_in_it_changed()
    {
        PrivateDisplay.Require();
        Skip.If(X11.Find("scrot") == null, "scrot is not installed: the screen cannot be read");
        using var display = new PrivateDisplay(1280, 720);
        using var tmp = new TempFolder();
        using var game = new RunningGame(["--data-dir", tmp["data"], "--seed", "5"], display.Name);
        Assert.True(game.WaitFor("First frame drawn", Startup), $"the game did not draw a frame:\n{game.Log}");
        var window = X11.WindowOf(game.Process.Id, display.Name, TimeSpan.FromSeconds(10));
        // The welcome panel settles; from then on the game keeps its picture on screen.
        Thread.Sleep(2500);
        var before = Screen(display, tmp, "before.png");
        for (var i = 0; i < 20; i++)
        {
            Thread.Sleep(300);
            var again = Screen(display, tmp, "before.png");
            var settled = Matching(before, again) >= before.Width * before.Height * 0.995;
            before = again;
            if (settled) break;
        }

        display.Xdotool("windowminimize", "--sync", window);
        Assert.True(game.WaitFor("Window minimised: paused", TimeSpan.FromSeconds(5)), $"the pause did not reach the game:\n{game.Log}");
        Thread.Sleep(300);
        display.Xdotool("windowactivate", "--sync", window);
        Assert.True(game.WaitFor("Window restored: resumed", TimeSpan.FromSeconds(5)), $"the game did not resume:\n{game.Log}");
        // The picture is back (the base's turning zint aside), not the window system's empty window,
        // well within the second after which an unchanged picture is shown again anyway (a loaded
        // machine may take a few frames to get there).
        var watch = Stopwatch.StartNew();
        var same = 0;
        do
        {
            Thread.Sleep(100);
            same = Matching(before, Screen(display, tmp, "after.png"));
        }
        while (same < before.Width * before.Height * 0.97 && watch.ElapsedMilliseconds < 500);
        Assert.True(same >= before.Width * before.Height * 0.97, $"only {same} of {before.Width * before.Height} pixels as before the window was minimised, {watch.ElapsedMilliseconds} ms after it came back");

        Executable.Signal(game.Process, 15);
        Assert.True(game.Process.WaitForExit(TimeSpan.FromSeconds(5)), $"still running after SIGTERM:\n{game.Log}");
        game.Process.WaitForExit();
        Assert.Equal(0, game.Process.ExitCode);
    }
}
