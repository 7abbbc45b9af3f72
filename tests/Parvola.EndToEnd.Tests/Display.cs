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
public sealed class WindowCollection;
