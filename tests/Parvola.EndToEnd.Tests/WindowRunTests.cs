/*
 * Runs the game executable in a window and judges it from outside, by its exit code, its
 * parvola.log and the picture it leaves. One test expects success, then builds the game's scene in
 * this process with HeadlessHost to work out what the picture must show. The other blocks the
 * screenshot path and expects exit code 1 with the quit still logged.
 */
using Parvola.Game.SceneConfig;
using Parvola.Platform;
using Xunit.Abstractions;

namespace Parvola.EndToEnd.Tests;

/// <summary>The executable in a real window, where a display exists.</summary>
[Collection("Window")]
public class WindowRunTests(ITestOutputHelper output)
{
    [SkippableFact]
    public void A_short_window_run_writes_a_screenshot_of_the_drawn_scene()
    {
        Display.Require();
        using var tmp = new TempFolder();
        var shot = tmp["out.png"];

        var result = Executable.Run(["--quit-after", "2", "--screenshot", shot, "--data-dir", tmp["data"], "--seed", "3"], TimeSpan.FromMinutes(2));

        // Checked before the log is opened, so a run that died early reports its standard error
        // instead of a missing file.
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.StandardError}");
        var log = File.ReadAllText(Path.Combine(tmp["data"], "parvola.log"));
        foreach (var line in log.Split('\n').Where(l => l.Contains("First frame drawn"))) output.WriteLine(line.Trim());
        Assert.Contains($"Screenshot written to {shot}", log);
        Assert.Contains("INFO Quit", log);
        Assert.DoesNotContain(" ERROR ", log);

        var png = Png.Read(shot);
        Assert.Equal((1280, 720), (png.Width, png.Height));

        // What the picture must show follows from the game's scene: its camera's background, and
        // more than that as soon as the scene has anything to draw.
        using var headless = new HeadlessHost(GameScene.Build);
        var scene = headless.Scene;
        var camera = scene.MainCamera;
        Assert.NotNull(camera);
        // A renderer that is disabled, has no model or sits on an inactive object doesn't count,
        // so a scene with only such renderers is held to the plain background below.
        var drawable = scene.FindComponents<MeshRenderer>().Count(r => r.Enabled && r.Model != null && r.GameObject.ActiveInHierarchy);
        var colours = png.DistinctColours();
        output.WriteLine($"{drawable} mesh renderers in the scene, {colours} distinct colours in the screenshot");
        if (drawable > 0)
        {
            Assert.True(colours > 16, $"the screenshot is nearly flat ({colours} colours) although the scene has {drawable} meshes");
        }
        else
        {
            var bg = camera!.BackgroundColor;
            // Channels go from 0..1 to bytes by rounding, not truncating: 0.5 gives 127.5, which
            // Math.Round takes to the even 128.
            var expected = ((byte)Math.Round(bg.R * 255), (byte)Math.Round(bg.G * 255), (byte)Math.Round(bg.B * 255));
            var (r, g, b, _) = png[png.Width / 2, png.Height / 2];
            Assert.Equal(expected, (r, g, b));
            // The centre pixel settles which colour it is; a count of one extends that to the
            // whole picture.
            Assert.Equal(1, colours);
        }
    }

    [SkippableFact]
    public void A_screenshot_that_cannot_be_written_fails_the_run_after_the_quit_path()
    {
        Display.Require();
        using var tmp = new TempFolder();
        // A folder where the picture should go: no file can be written there, not even by root.
        var shot = tmp["out.png"];
        Directory.CreateDirectory(shot);

        var result = Executable.Run(["--quit-after", "1", "--screenshot", shot, "--data-dir", tmp["data"]], TimeSpan.FromMinutes(2));

        Assert.True(result.ExitCode == 1, $"exit {result.ExitCode}: {result.StandardError}");
        var log = File.ReadAllText(Path.Combine(tmp["data"], "parvola.log"));
        Assert.Contains($"The screenshot could not be written to {shot}", log);
        Assert.Contains("INFO Quit", log);
        // The failed write must leave nothing behind inside the folder either.
        Assert.Empty(Directory.GetFileSystemEntries(shot));
    }
}
