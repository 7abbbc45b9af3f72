/*
 * Runs the built game under dotnet for the end-to-end tests and gives them throwaway folders to
 * work in. The game's dll is located once, by walking up from the test's own output folder to the
 * solution file. Start hands over a live process, which a test can signal while it runs; Run
 * builds on it to wait for the exit and collect the output.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Parvola.EndToEnd.Tests;

public sealed record RunResult(int ExitCode, string StandardOutput, string StandardError);

/// <summary>Starts the built game as a separate process, the way a player or a script does.</summary>
public static class Executable
{
    /// <summary>Parvola.dll of the same configuration as this test assembly, from the executable's own build folder.</summary>
    public static string DllPath { get; } = FindDll();

    /// <summary>
    /// Called from the DllPath initializer, so an exception here reaches the first user of the
    /// class wrapped in a TypeInitializationException.
    /// </summary>
    private static string FindDll()
    {
        var here = AppContext.BaseDirectory; // …/tests/Parvola.EndToEnd.Tests/bin/<Configuration>/<tfm>/
        var tfmDir = new DirectoryInfo(here.TrimEnd(Path.DirectorySeparatorChar));
        // The last two folders of the output path name the build: bin/Release/<tfm> gives
        // configuration "Release", so a Release test run starts the Release game.
        var configuration = tfmDir.Parent!.Name;
        var tfm = tfmDir.Name;
        for (var dir = tfmDir; dir != null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "Parvola.slnx"))) continue;
            var dll = Path.Combine(dir.FullName, "src", "Parvola", "bin", configuration, tfm, "Parvola.dll");
            if (File.Exists(dll)) return dll;
            // The first folder holding the solution file decides; the search does not go on to a
            // dll further up.
            throw new FileNotFoundException($"The game is not built at {dll}; build the solution first.");
        }
        throw new DirectoryNotFoundException($"No Parvola.slnx above {here}.");
    }

    /// <summary>
    /// The caller owns the process and must dispose it. Both outputs are piped, so a caller that
    /// leaves them unread can stall a game that writes much.
    /// </summary>
    public static Process Start(IEnumerable<string> args, string? workingDirectory = null, IDictionary<string, string>? environment = null)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory ?? Path.GetTempPath(),
        };
        // The dll must come first, since dotnet passes what follows it to the game. ArgumentList
        // does the quoting, so arguments may contain spaces.
        info.ArgumentList.Add(DllPath);
        foreach (var a in args) info.ArgumentList.Add(a);
        // Added on top of the inherited environment, replacing variables of the same name.
        if (environment != null) foreach (var (k, v) in environment) info.Environment[k] = v;
        return Process.Start(info) ?? throw new InvalidOperationException("dotnet did not start.");
    }

    public static RunResult Run(IEnumerable<string> args, TimeSpan timeout, string? workingDirectory = null, IDictionary<string, string>? environment = null)
    {
        using var p = Start(args, workingDirectory, environment);
        // Both reads start before the wait: a full pipe would otherwise block the game, and it
        // would never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            // Disposing a Process does not end it, so a hung game and its children are killed
            // before the timeout is reported.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"Parvola {string.Join(' ', args)} did not exit within {timeout.TotalSeconds} s.");
        }
        p.WaitForExit();
        return new RunResult(p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>
    /// Returns 0 on success; SetLastError keeps errno for the message in Signal.
    /// </summary>
    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int SysKill(int pid, int signal);

    /// <summary>Sends a POSIX signal (15 = SIGTERM, 2 = SIGINT).</summary>
    public static void Signal(Process p, int signal)
    {
        if (SysKill(p.Id, signal) != 0) throw new InvalidOperationException($"kill({p.Id}, {signal}) failed: {Marshal.GetLastPInvokeError()}");
    }
}

/// <summary>A fresh folder under the temporary folder, removed afterwards.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        // The random name keeps tests running at the same time out of each other's folders.
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "parvola-e2e-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    /// <summary>
    /// Hides System.IO.Path inside this class, which is why the calls here spell out the full name.
    /// </summary>
    public string Path { get; }

    /// <summary>
    /// Only joins the path; nothing is created, so the named file may be absent.
    /// </summary>
    public string this[string name] => System.IO.Path.Combine(Path, name);

    /// <summary>
    /// A file still held open, or a folder already gone, must not fail a test that has otherwise
    /// passed.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
