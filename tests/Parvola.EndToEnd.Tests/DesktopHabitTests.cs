/*
 * Drives the real game window from outside, with xdotool for input and geometry, and judges the
 * result from the log, the saved picture and settings.json. Start returns only when a frame has
 * been drawn and the window is found; Stop has to come before files are checked, since it waits
 * for the process to end. The second test runs the game four times on one data folder, and each
 * run depends on the settings the run before it left. The fixed pauses give the game and the
 * window manager time to react.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Parvola.EndToEnd.Tests;

/// <summary>
/// The executable in a window managed by openbox on a display of the test's own: the camera
/// button's picture on disk, and the window's size, place and full screen kept from one run to
/// the next.
/// </summary>
[Collection("Window")]
public class DesktopHabitTests(ITestOutputHelper output)
{
    private static readonly TimeSpan Startup = TimeSpan.FromSeconds(60);

    /// <summary>
    /// The order matters: the window is looked up only after the first frame is logged. The log is
    /// added to the failure message because the process runs out of the test's sight.
    /// </summary>
    private static RunningGame Start(PrivateDisplay display, string data, out string window)
    {
        var game = new RunningGame(["--data-dir", data, "--seed", "5"], display.Name);
        Assert.True(game.WaitFor("First frame drawn", Startup), $"the game did not draw a frame:\n{game.Log}");
        window = X11.WindowOf(game.Process.Id, display.Name, TimeSpan.FromSeconds(10));
        return game;
    }

    private static void Stop(RunningGame game)
    {
        // Signal 15 is SIGTERM, which a program can handle, unlike SIGKILL; the exit code of 0
        // below shows that the game quit in an orderly way.
        Executable.Signal(game.Process, 15);
        Assert.True(game.Process.WaitForExit(TimeSpan.FromSeconds(10)), $"the game did not quit:\n{game.Log}");
        // The call with a time limit can return before redirected output has been read to its end;
        // the one without a limit also waits for that.
        game.Process.WaitForExit();
        Assert.Equal(0, game.Process.ExitCode);
    }

    /// <summary>The window's size and place as the X server has them (xdotool getwindowgeometry).</summary>
    private static (int X, int Y, int Width, int Height) Geometry(PrivateDisplay display, string window)
    {
        var text = display.Xdotool("getwindowgeometry", window);
        // The position may be negative, when a window hangs over the left or top edge, so the
        // pattern allows a minus sign; a size cannot be.
        var at = Regex.Match(text, @"Position: (-?\d+),(-?\d+)");
        var size = Regex.Match(text, @"Geometry: (\d+)x(\d+)");
        return (int.Parse(at.Groups[1].Value), int.Parse(at.Groups[2].Value), int.Parse(size.Groups[1].Value), int.Parse(size.Groups[2].Value));
    }

    /// <summary>
    /// Each setting is stored as an object that names its type, such as "WindowX": { "int": 300 },
    /// hence the two steps down. A missing key throws and fails the test.
    /// </summary>
    private static int Setting(string data, string key) =>
        JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "settings.json"))).RootElement.GetProperty(key).GetProperty("int").GetInt32();

    private static void Click(PrivateDisplay display, string window, int x, int y)
    {
        display.Xdotool("mousemove", "--window", window, x.ToString(), y.ToString());
        // The pause lets the game see the pointer at its new place before the button goes down.
        Thread.Sleep(150);
        display.Xdotool("click", "1");
    }

    [SkippableFact]
    public void The_camera_button_saves_a_picture_without_the_games_controls_and_with_the_caption()
    {
        PrivateDisplay.Require();
        using var display = new PrivateDisplay(1280, 720);
        using var tmp = new TempFolder();
        var data = tmp["data"];
        // Using declarations are disposed in reverse order, so the game goes first, then its
        // folder, then the display it draws on.
        using var game = Start(display, data, out var window);
        display.Xdotool("windowsize", "--sync", window, "1280", "720");
        Thread.Sleep(500);

        Click(display, window, 640, 436); // "Let's build!" on the welcome panel
        Thread.Sleep(800);
        // At a width of 1280 this is the point (1059, 37), measured from the right edge, so it is
        // only right for the window size set above.
        Click(display, window, 1280 - 192 - 29, 8 + 29); // the camera button, left of "Research"
        Assert.True(game.WaitFor("Screenshot saved to", TimeSpan.FromSeconds(10)), $"no picture was saved:\n{game.Log}");
        Stop(game);

        var file = Assert.Single(Directory.GetFiles(data, "Screenshot_*.png"));
        Assert.Matches(@"Screenshot_\d\d-\d\d-\d\d_\d\d-\d\d-\d{4}\.png$", file);
        var png = Png.Read(file);
        Assert.Equal((1280, 720), (png.Width, png.Height));

        // Where "Research" and "Menu" are drawn (their blue: 51, 107, 199) the picture shows the world.
        static bool Blue((byte R, byte G, byte B, byte A) p) => Math.Abs(p.R - 51) < 20 && Math.Abs(p.G - 107) < 20 && Math.Abs(p.B - 199) < 20;
        // A pixel counts as the buttons' blue only if all three channels are within 20 of it,
        // which leaves room for shading.
        Assert.False(Blue(png[1183, 37]), $"the Research button is in the picture: {png[1183, 37]}");
        Assert.False(Blue(png[77, 37]), $"the Menu button is in the picture: {png[77, 37]}");
        // The bars along the bottom (their dark blue strip) are gone; the caption's dark box is in the bottom left.
        var caption = png[200, 720 - 40];
        Assert.True(caption.R < 100 && caption.G < 100 && caption.B < 110, $"no caption box: {caption}");
        var besideCaption = png[900, 720 - 40];
        // The sum must be above 210, an average of 70 per channel, so a dark strip here would fail
        // the test.
        Assert.True(besideCaption.R + besideCaption.G + besideCaption.B > 3 * 70, $"the bars are in the picture: {besideCaption}");
        output.WriteLine($"caption {caption}, beside it {besideCaption}");
    }

    [SkippableFact]
    public void The_window_opens_again_in_the_size_and_place_it_was_left_and_full_screen_if_it_was()
    {
        PrivateDisplay.Require();
        using var display = new PrivateDisplay(1600, 900);
        using var tmp = new TempFolder();
        var data = tmp["data"];

        using (var game = Start(display, data, out var window))
        {
            display.Xdotool("windowsize", "--sync", window, "1000", "600");
            display.Xdotool("windowmove", "--sync", window, "300", "200");
            // The move and resize need time to reach the game, because what it knows when it quits
            // is what it saves.
            Thread.Sleep(700);
            output.WriteLine($"left at {Geometry(display, window)}");
            Stop(game);
        }
        Assert.Equal((1000, 600, 0), (Setting(data, "WindowWidth"), Setting(data, "WindowHeight"), Setting(data, "WindowFullScreen")));
        // The saved place is kept for comparison after the next run, as it may differ from the
        // 300, 200 that was asked for.
        var savedX = Setting(data, "WindowX");
        var savedY = Setting(data, "WindowY");

        (int X, int Y, int Width, int Height) reopened;
        using (var game = Start(display, data, out var window))
        {
            Thread.Sleep(500);
            reopened = Geometry(display, window);
            output.WriteLine($"opened again at {reopened}");
            Assert.Equal((1000, 600), (reopened.Width, reopened.Height));
            // The frame the window manager adds may shift it a little, never far.
            Assert.InRange(reopened.X, 300 - 40, 300 + 40);
            Assert.InRange(reopened.Y, 200 - 60, 200 + 60);

            // Full screen (F11) is kept, and the window's own size behind it.
            display.Xdotool("key", "--window", window, "F11");
            Thread.Sleep(800);
            Stop(game);
        }
        Assert.Equal(1, Setting(data, "WindowFullScreen"));
        // Full screen covers 1600 by 900, but the saved size must stay at 1000 by 600, or leaving
        // full screen later would have no window size to return to.
        Assert.Equal((1000, 600), (Setting(data, "WindowWidth"), Setting(data, "WindowHeight")));
        // Measured against the first saved place, this limits how far the window drifts in one
        // cycle of opening and closing.
        Assert.InRange(Math.Abs(Setting(data, "WindowX") - savedX), 0, 40);
        Assert.InRange(Math.Abs(Setting(data, "WindowY") - savedY), 0, 60);

        using (var game = Start(display, data, out var window))
        {
            Thread.Sleep(500);
            var full = Geometry(display, window);
            output.WriteLine($"full screen at {full}");
            Assert.Equal((1600, 900), (full.Width, full.Height));
            Stop(game);
        }

        // A place off every monitor (a screen since unplugged, an edited file) is not used.
        var settings = File.ReadAllText(Path.Combine(data, "settings.json"));
        // The replacements match the file's exact indentation and line breaks, and Replace changes
        // nothing when the text is not found. The check on 9000 below proves the first one took
        // effect; a missed second one would open full screen and fail the size check.
        File.WriteAllText(Path.Combine(data, "settings.json"), settings
            .Replace($"\"WindowX\": {{\n    \"int\": {Setting(data, "WindowX")}", "\"WindowX\": {\n    \"int\": 9000")
            .Replace("\"WindowFullScreen\": {\n    \"int\": 1", "\"WindowFullScreen\": {\n    \"int\": 0"));
        Assert.Equal(9000, Setting(data, "WindowX"));
        using (var game = Start(display, data, out var window))
        {
            Thread.Sleep(500);
            var placed = Geometry(display, window);
            output.WriteLine($"with a place off the screen: {placed}");
            Assert.Equal((1000, 600), (placed.Width, placed.Height));
            // The window may start up to 20 pixels beyond the left edge and at most at 1500, so at
            // least 100 pixels of its width stay within reach.
            Assert.InRange(placed.X, -20, 1600 - 100);
            Assert.InRange(placed.Y, -20, 900 - 50);
            Assert.Contains("do not suit the monitors here", game.Log);
            Stop(game);
        }
    }
}
