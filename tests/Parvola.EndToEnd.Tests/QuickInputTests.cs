using System.Numerics;
using Parvola.Platform;
using Parvola.Platform.Raylib;
using ConfigFlags = Raylib_cs.ConfigFlags;
using Rl = Raylib_cs.Raylib;

namespace Parvola.EndToEnd.Tests;

/// <summary>
/// Clicks and key taps quicker than a frame, sent to the real window by the X server (xdotool),
/// through the window host's own loop into a scene. While a frame's update runs, the window does
/// not look at its events, so whatever xdotool does in that time reaches the window in one go at
/// the next frame's event poll: the press and the release of a click between the same two frames.
/// </summary>
[Collection("Window")]
public class QuickInputTests(SharedWindow shared)
{
    private static void RequireXdotool()
    {
        Display.Require();
        Skip.If(X11.Find("xdotool") == null, "xdotool is not on the PATH (.ci/run installs it).");
    }

    /// <summary>A scene with one button over the whole screen, and a probe that notes each frame's input and acts on chosen frames.</summary>
    private sealed class Probe : Component
    {
        public readonly List<InputState> Seen = new();
        public Action<int, Probe>? Act;
        public int Clicks;

        protected override void Update()
        {
            Seen.Add(Input);
            Act?.Invoke(Seen.Count - 1, this);
        }
    }

    private static Probe Run(WindowHost window, Action<int, Probe> act)
    {
        using var tmp = new TempFolder();
        var folder = new DataFolder(tmp["data"]);
        Assert.Null(folder.Prepare());
        var log = new Log();
        var context = new SceneContext(log, new GameRandom(1), folder, new StoredSettings(folder, log), new Services());
        Probe? probe = null;
        using var session = new GameSession(context, scene =>
        {
            var canvas = scene.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            var o = scene.CreateObject("Button", canvas.Transform);
            o.AddComponent<RectTransform>().Stretch();
            o.AddComponent<Image>();
            var button = o.AddComponent<Button>();
            probe = scene.CreateObject("Probe").AddComponent<Probe>();
            button.OnClick.AddListener(() => probe!.Clicks++);
        }, screenSize: new Vector2(window.Width, window.Height));
        probe!.Act = (frame, p) =>
        {
            act(frame, p);
            if (frame >= 600) session.Context.Services.Get<IAppControl>().Quit(); // in case what was sent never came
        };
        window.Run(session);
        // A failure inside the frame (xdotool, say) is logged by the scene, not thrown: show it.
        Assert.Empty(log.Recent.Where(m => m.Level == LogLevel.Error).Select(m => m.Text));
        return probe;
    }

    /// <summary>Runs xdotool and then waits a moment, so that everything it sent is waiting for the window's next poll.</summary>
    private static void Send(params string[] args)
    {
        X11.Xdotool(null, args);
        Thread.Sleep(150);
    }

    [SkippableTheory]
    [InlineData(1, 0)]  // a click
    [InlineData(2, 1)]  // a double click: both clicks between the same two frames
    public void A_click_quicker_than_a_frame_reaches_the_game(int clicks, int doubleClicks)
    {
        RequireXdotool();
        var probe = shared.Run(window =>
        {
            Assert.True(MouseButtonQueue.Installed, "the window's button presses are not queued");
            var id = X11.WindowOf(Environment.ProcessId, null, TimeSpan.FromSeconds(10));
            var sentAt = -1;
            return Run(window, (frame, p) =>
            {
                if (frame == 2) Send("mousemove", "--window", id, (window.Width / 2).ToString(), (window.Height / 2).ToString());
                if (frame == 5)
                {
                    Send(clicks == 1 ? ["click", "1"] : ["click", "--repeat", clicks.ToString(), "--delay", "30", "1"]);
                    sentAt = frame;
                }
                if (sentAt >= 0 && frame > sentAt + 4 * clicks + 2) p.Scene.Services.Get<IAppControl>().Quit();
            });
        });

        Assert.Equal(clicks, probe.Clicks);
        Assert.Equal(clicks, probe.Seen.Count(i => i.PrimaryPressed));
        Assert.Equal(clicks, probe.Seen.Count(i => i.PrimaryReleased));
        Assert.Equal(doubleClicks, probe.Seen.Count(i => i.PrimaryDoubleClick));
        // Each press is held in its frame and let go in a later one, the touch beginning and ending with it.
        foreach (var (input, next) in probe.Seen.Zip(probe.Seen.Skip(1)).Where(pair => pair.First.PrimaryPressed))
        {
            Assert.True(input.PrimaryHeld);
            Assert.Equal(TouchPhase.Began, Assert.Single(input.Touches).Phase);
            Assert.True(next.PrimaryReleased);
            Assert.Equal(TouchPhase.Ended, Assert.Single(next.Touches).Phase);
        }
    }

    /// <summary>
    /// The pointer jumps, presses and moves on between two frames, and later moves, lets go and
    /// moves on again: the game sees the press and the release where they happened and the moves
    /// after them in the frames that follow.
    /// </summary>
    [SkippableFact]
    public void A_press_and_a_release_count_where_they_happened_whatever_the_pointer_did_after_them()
    {
        RequireXdotool();
        var (seen, height) = shared.Run(window =>
        {
            Assert.True(MouseButtonQueue.Installed, "the window's button presses are not queued");
            var id = X11.WindowOf(Environment.ProcessId, null, TimeSpan.FromSeconds(10));
            string[] To(int x, int y) => ["mousemove", "--window", id, x.ToString(), y.ToString()];
            var probe = Run(window, (frame, p) =>
            {
                if (frame == 2) Send(To(20, 20));
                if (frame == 5) Send([.. To(60, 50), "mousedown", "1", .. To(200, 150)]);
                if (frame == 10) Send([.. To(120, 90), "mouseup", "1", .. To(30, 140)]);
                if (frame == 15) p.Scene.Services.Get<IAppControl>().Quit();
            });
            return (probe.Seen, window.Height);
        });

        // Window pixels from the top left as xdotool sends them; the game's are from the bottom left.
        Vector2 Game(float x, float y) => new(x, height - y);
        var press = seen.FindIndex(i => i.PrimaryPressed);
        Assert.True(press > 0, "the press never reached the game");
        Assert.Equal(Game(60, 50), seen[press].PointerPosition);
        Assert.Equal(Game(60, 50) - seen[press - 1].PointerPosition, seen[press].PointerDelta);
        Assert.Equal((Game(200, 150), Game(200, 150) - Game(60, 50)), (seen[press + 1].PointerPosition, seen[press + 1].PointerDelta));
        Assert.True(seen[press + 1].PrimaryHeld);

        var release = seen.FindIndex(i => i.PrimaryReleased);
        Assert.True(release > press, "the release never reached the game");
        Assert.Equal(Game(120, 90), seen[release].PointerPosition);
        Assert.Equal(Game(120, 90), Assert.Single(seen[release].Touches).Position);
        Assert.Equal(Game(30, 140), seen[release + 1].PointerPosition);
        Assert.False(seen[release + 1].PrimaryHeld);
    }

    [SkippableFact]
    public void F11_tapped_quicker_than_a_frame_switches_to_full_screen_and_back()
    {
        RequireXdotool();
        var (states, keyFrames) = shared.Run(window =>
        {
            var id = X11.WindowOf(Environment.ProcessId, null, TimeSpan.FromSeconds(10));
            var borderless = new List<bool>();
            var keys = new List<int>();
            Run(window, (frame, p) =>
            {
                borderless.Add(Rl.IsWindowState(ConfigFlags.BorderlessWindowMode));
                if (p.Input.GetKeyDown(Key.F11)) keys.Add(frame);
                if (frame == 2) Send("windowfocus", "--sync", id);
                if (frame is 5 or 15) Send("key", "F11");
                if (frame == 25) p.Scene.Services.Get<IAppControl>().Quit();
            });
            // Whatever happened, the shared window goes back to its windowed self for the tests after this one.
            if (Rl.IsWindowState(ConfigFlags.BorderlessWindowMode)) Rl.ToggleBorderlessWindowed();
            return (borderless, keys);
        });

        Assert.Equal([6, 16], keyFrames);
        Assert.False(states[5]);
        Assert.True(states[6], "the tap did not switch to full screen");
        Assert.True(states[15]);
        Assert.False(states[16], "the second tap did not switch back");
    }
}
