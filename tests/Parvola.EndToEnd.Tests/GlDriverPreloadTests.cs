using Parvola.Platform.Raylib;

namespace Parvola.EndToEnd.Tests;

/// <summary>Where the GL's driver is looked for before the window loads it.</summary>
public class GlDriverPreloadTests
{
    /// <summary>
    /// The driver folders named in LIBGL_DRIVERS_PATH are looked in first to last, relative ones
    /// skipped; without that variable the folders distributions use; a driver in none is not loaded.
    /// </summary>
    [Theory]
    [InlineData("/opt/mesa/dri:/usr/lib/x86_64-linux-gnu/dri", new[] { "/opt/mesa/dri/swrast_dri.so", "/usr/lib/x86_64-linux-gnu/dri/swrast_dri.so" }, "/opt/mesa/dri/swrast_dri.so")]
    [InlineData("/opt/mesa/dri:/opt/other/dri", new[] { "/opt/other/dri/swrast_dri.so" }, "/opt/other/dri/swrast_dri.so")]
    [InlineData("mesa/dri::/opt/other/dri", new[] { "mesa/dri/swrast_dri.so", "/opt/other/dri/swrast_dri.so" }, "/opt/other/dri/swrast_dri.so")]
    [InlineData("/opt/mesa/dri", new[] { "/usr/lib64/dri/swrast_dri.so" }, null)] // the variable set: the usual folders are not Mesa's then
    [InlineData(null, new[] { "/usr/lib64/dri/swrast_dri.so", "/usr/lib/dri/swrast_dri.so" }, "/usr/lib64/dri/swrast_dri.so")]
    [InlineData("", new[] { "/usr/lib/dri/swrast_dri.so" }, "/usr/lib/dri/swrast_dri.so")]
    [InlineData(null, new string[0], null)]
    public void The_driver_is_looked_for_where_Mesa_keeps_it(string? driversPath, string[] present, string? expected)
    {
        var files = new HashSet<string>(present);
        Assert.Equal(expected, GlDriverPreload.DriverPath(driversPath, "swrast_dri.so", files.Contains));
    }
}
