using System.ComponentModel;
using System.Diagnostics;
using Rl = Raylib_cs.Raylib;

namespace Parvola.Platform.Raylib;

/// <summary>
/// The system's own opener: xdg-open on Linux and the BSDs, open on macOS, the shell's default
/// for a web address and Explorer for a folder on Windows. The address or path is always one
/// argument of its own (never a command line that a shell would read), and only addresses that
/// <see cref="WebAddress"/> accepts and full folder paths are handed over.
/// </summary>
public sealed class DesktopOpener : ISystemOpener
{
    public string? OpenWebPage(Uri address)
    {
        // Checked again here: nothing reaches the system's opener that the game would refuse.
        if (!WebAddress.TryParse(address.OriginalString, out var checkedAddress, out var problem)) return problem;
        return Start(StartInfoFor(checkedAddress.AbsoluteUri, web: true, Platform()));
    }

    public string? OpenFolder(string fullPath)
    {
        if (!Path.IsPathFullyQualified(fullPath)) return "the folder is not given by its full path";
        if (!Directory.Exists(fullPath)) return "the folder does not exist";
        return Start(StartInfoFor(fullPath, web: false, Platform()));
    }

    public enum HostSystem { Linux, MacOS, Windows }

    public static HostSystem Platform() =>
        OperatingSystem.IsWindows() ? HostSystem.Windows : OperatingSystem.IsMacOS() ? HostSystem.MacOS : HostSystem.Linux;

    /// <summary>How the opener is started for a target on a system; <paramref name="target"/> is the single argument.</summary>
    public static ProcessStartInfo StartInfoFor(string target, bool web, HostSystem system)
    {
        ProcessStartInfo info;
        switch (system)
        {
            case HostSystem.Windows when web:
                // The shell's default browser for an http(s) address that has been checked.
                info = new ProcessStartInfo(target) { UseShellExecute = true };
                return info;
            case HostSystem.Windows:
                info = new ProcessStartInfo("explorer.exe") { UseShellExecute = false };
                break;
            case HostSystem.MacOS:
                info = new ProcessStartInfo("open") { UseShellExecute = false };
                break;
            default:
                info = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
                break;
        }
        info.ArgumentList.Add(target);
        // The opener's chatter goes nowhere near the game's own output.
        info.RedirectStandardOutput = false;
        info.RedirectStandardError = false;
        info.CreateNoWindow = true;
        return info;
    }

    private static string? Start(ProcessStartInfo info)
    {
        try
        {
            using var process = Process.Start(info);
            return process == null && !info.UseShellExecute ? $"{info.FileName} did not start" : null;
        }
        catch (Exception ex) when (ex is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            return $"{info.FileName} could not be started: {ex.Message}";
        }
    }
}

/// <summary>The window's clipboard (raylib's, through GLFW).</summary>
public sealed class RaylibClipboard : IClipboard
{
    public bool SetText(string text)
    {
        if (!Rl.IsWindowReady()) return false;
        Rl.SetClipboardText(text);
        return true;
    }
}
