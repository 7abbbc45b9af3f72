using System.Diagnostics;

namespace Parvola.EndToEnd.Tests;

/// <summary>The X11 tools the window tests drive windows with: xdotool for the pointer, keys and window states.</summary>
public static class X11
{
    /// <summary>The full path of a program on the PATH, or null.</summary>
    public static string? Find(string program)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var path = Path.Combine(dir, program);
            if (File.Exists(path)) return path;
        }
        return null;
    }

    /// <summary>Runs xdotool on a display (the test's own when null) and hands back what it printed; throws when it fails.</summary>
    public static string Xdotool(string? display, params string[] args)
    {
        var (code, output, error) = Run("xdotool", display, TimeSpan.FromSeconds(20), args);
        if (code != 0) throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed ({code}): {error}");
        return output;
    }

    public static (int Code, string Output, string Error) Run(string program, string? display, TimeSpan timeout, params string[] args)
    {
        var info = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) info.ArgumentList.Add(a);
        if (display != null) info.Environment["DISPLAY"] = display;
        using var p = Process.Start(info) ?? throw new InvalidOperationException($"{program} did not start.");
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{program} {string.Join(' ', args)} did not finish within {timeout.TotalSeconds} s.");
        }
        p.WaitForExit();
        return (p.ExitCode, output.Result.Trim(), error.Result.Trim());
    }

    /// <summary>The visible window of a process (the game sets its process id on its window), waiting for it to appear.</summary>
    public static string WindowOf(int pid, string? display, TimeSpan timeout)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            var (code, output, _) = Run("xdotool", display, TimeSpan.FromSeconds(20), "search", "--onlyvisible", "--pid", pid.ToString());
            var id = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            if (code == 0 && id != null) return id.Trim();
            if (watch.Elapsed > timeout) throw new TimeoutException($"No visible window of process {pid} within {timeout.TotalSeconds} s.");
            Thread.Sleep(100);
        }
    }
}

/// <summary>
/// A virtual display of its own with a window manager (openbox) on it, for the tests that need
/// one: minimising and full screen are the window manager's work, and it must not disturb the
/// test run's shared display.
/// </summary>
public sealed class PrivateDisplay : IDisposable
{
    private readonly Process server;
    private readonly Process? manager;

    /// <summary>Why such a display cannot be made here, or null when it can.</summary>
    public static string? Missing()
    {
        if (!OperatingSystem.IsLinux()) return "needs X11 (Linux)";
        var missing = new[] { "Xvfb", "openbox", "xdotool" }.Where(p => X11.Find(p) == null).ToList();
        return missing.Count == 0 ? null : $"needs {string.Join(", ", missing)} on the PATH (.ci/run installs them)";
    }

    public static void Require()
    {
        var missing = Missing();
        Skip.If(missing != null, $"A display with a window manager {missing}.");
    }

    public PrivateDisplay(int width, int height)
    {
        // Xvfb picks a free display number and writes it to the given descriptor once it accepts clients.
        var info = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" }) info.ArgumentList.Add(a);
        server = Process.Start(info) ?? throw new InvalidOperationException("Xvfb did not start.");
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        var line = server.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(20)) || !int.TryParse(line.Result, out var number))
        {
            Stop(server);
            throw new InvalidOperationException("Xvfb did not report its display.");
        }
        Name = ":" + number;

        // openbox now and then quits at once on a display that has only just come up (several
        // tests make displays side by side); it is started again, a few times at most.
        var said = new System.Text.StringBuilder();
        for (var attempt = 1; ; attempt++)
        {
            var wm = new ProcessStartInfo("openbox") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            wm.Environment["DISPLAY"] = Name;
            var started = Process.Start(wm);
            if (started == null)
            {
                Stop(server);
                throw new InvalidOperationException("openbox did not start.");
            }
            started.OutputDataReceived += (_, _) => { };
            started.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (said) said.AppendLine(e.Data); };
            started.BeginOutputReadLine();
            started.BeginErrorReadLine();
            // The window manager is up once it answers for the desktops.
            var watch = Stopwatch.StartNew();
            while (!started.HasExited && watch.Elapsed < TimeSpan.FromSeconds(20)
                   && X11.Run("xdotool", Name, TimeSpan.FromSeconds(10), "get_num_desktops").Code != 0)
                Thread.Sleep(100);
            if (!started.HasExited && watch.Elapsed < TimeSpan.FromSeconds(20))
            {
                manager = started;
                break;
            }
            Stop(started);
            if (attempt == 3 || watch.Elapsed >= TimeSpan.FromSeconds(20))
            {
                Stop(server);
                string told;
                lock (said) told = said.ToString().Trim();
                throw new InvalidOperationException("openbox did not take the display." + (told.Length > 0 ? " It said: " + told : ""));
            }
            Thread.Sleep(200);
        }
    }

    /// <summary>The display's name for DISPLAY (":57").</summary>
    public string Name { get; }

    public string Xdotool(params string[] args) => X11.Xdotool(Name, args);

    private static void Stop(Process p)
    {
        try
        {
            if (!p.HasExited) p.Kill();
            p.WaitForExit(5000);
        }
        catch (InvalidOperationException) { }
        p.Dispose();
    }

    public void Dispose()
    {
        if (manager != null) Stop(manager);
        Stop(server);
    }
}

/// <summary>The game started as a process on a display, with its standard error read line by line as it comes.</summary>
public sealed class RunningGame : IDisposable
{
    private readonly List<string> lines = new();
    private readonly object gate = new();

    public RunningGame(IEnumerable<string> args, string display)
    {
        Process = Executable.Start(args, environment: new Dictionary<string, string> { ["DISPLAY"] = display });
        Process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (gate)
            {
                lines.Add(e.Data);
                Monitor.PulseAll(gate);
            }
        };
        Process.OutputDataReceived += (_, _) => { };
        Process.BeginErrorReadLine();
        Process.BeginOutputReadLine();
    }

    public Process Process { get; }

    public string Log
    {
        get { lock (gate) return string.Join('\n', lines); }
    }

    /// <summary>Waits for a line of the log that contains <paramref name="text"/>; false when none came in time or the game ended.</summary>
    public bool WaitFor(string text, TimeSpan timeout)
    {
        var deadline = Stopwatch.StartNew();
        lock (gate)
        {
            while (true)
            {
                if (lines.Exists(l => l.Contains(text, StringComparison.Ordinal))) return true;
                var left = timeout - deadline.Elapsed;
                if (left <= TimeSpan.Zero || Process.HasExited) return false;
                Monitor.Wait(gate, left < TimeSpan.FromMilliseconds(200) ? left : TimeSpan.FromMilliseconds(200));
            }
        }
    }

    public void Dispose()
    {
        try
        {
            if (!Process.HasExited) Process.Kill(entireProcessTree: true);
            Process.WaitForExit(5000);
        }
        catch (InvalidOperationException) { }
        Process.Dispose();
    }
}
