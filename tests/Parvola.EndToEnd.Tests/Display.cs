using System.Collections.Concurrent;
using Parvola.Platform;
using Parvola.Platform.Raylib;

namespace Parvola.EndToEnd.Tests;

public static class Display
{
    /// <summary>Whether a window can be opened here: Windows and macOS always; Linux when an X display is set (CI runs under Xvfb).</summary>
    public static bool Available =>
        !OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public static void Require() =>
        Skip.IfNot(Available, "No display (DISPLAY is not set): the window tests need one; .ci/run provides Xvfb.");
}

/// <summary>The window tests open real windows one at a time.</summary>
[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<SharedWindow>;

/// <summary>
/// The one real window that the in-process window tests draw in, opened with the host's automatic
/// quality on first use and closed after the last test. A GL context belongs to the thread that
/// made it, and raylib does not reliably survive closing and reopening windows many times in one
/// process, so the window lives on a thread of its own and tests hand it their work.
/// </summary>
public sealed class SharedWindow : IDisposable
{
    private readonly BlockingCollection<Action> work = new();
    private readonly Thread thread;
    private WindowHost? window;

    public SharedWindow()
    {
        thread = new Thread(() =>
        {
            foreach (var item in work.GetConsumingEnumerable()) item();
        }) { IsBackground = true, Name = "Window tests" };
        thread.Start();
    }

    /// <summary>Raylib's messages and the host's own (the quality choice among them) while the window is open.</summary>
    public Log Log { get; } = new();

    /// <summary>Runs <paramref name="body"/> on the window's thread and hands back its result or rethrows what it threw.</summary>
    public T Run<T>(Func<WindowHost, T> body)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        work.Add(() =>
        {
            try
            {
                window ??= WindowHost.Open(new WindowOptions { TargetFps = 0, UnfocusedFps = 0, Sound = false }, Log);
                done.SetResult(body(window));
            }
            catch (Exception ex)
            {
                done.SetException(ex);
            }
        });
        return done.Task.GetAwaiter().GetResult();
    }

    public void Run(Action<WindowHost> body) => Run(w =>
    {
        body(w);
        return true;
    });

    public void Dispose()
    {
        work.Add(() => window?.Dispose());
        work.CompleteAdding();
        thread.Join();
    }
}
