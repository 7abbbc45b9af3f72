using Parvola.Platform;

namespace Parvola.Platform.Tests;

/// <summary>The window's size, place and full-screen state kept in the settings, and what is made of a stored one.</summary>
public sealed class WindowGeometryTests
{
    private static readonly ScreenArea[] TwoMonitors = [new(0, 0, 1920, 1080), new(1920, 0, 1280, 1024)];

    private static WindowGeometry Sanitise(WindowGeometry? stored, IReadOnlyList<ScreenArea>? monitors = null) =>
        WindowGeometry.Sanitise(stored, monitors ?? TwoMonitors, 960, 540, 1280, 720);

    [Fact]
    public void A_geometry_goes_through_the_settings_file_and_back()
    {
        using var tmp = new TempFolder();
        var log = new Log();
        var settings = new StoredSettings(tmp.Folder, log);
        new WindowGeometry(2000, 40, 1100, 700, true).Store(settings);
        settings.Flush();
        Assert.Equal(new WindowGeometry(2000, 40, 1100, 700, true), WindowGeometry.Load(new StoredSettings(tmp.Folder, log)));

        // Without a place, none is kept.
        new WindowGeometry(null, null, 1000, 600, false).Store(settings);
        Assert.Equal(new WindowGeometry(null, null, 1000, 600, false), WindowGeometry.Load(settings));
        Assert.Null(WindowGeometry.Load(new StoredSettings(log)));
    }

    [Fact]
    public void After_every_setting_was_deleted_the_quit_keeps_no_geometry()
    {
        using var tmp = new TempFolder();
        var log = new Log();
        var settings = new StoredSettings(tmp.Folder, log);
        new WindowGeometry(40, 40, 1100, 700, false).Store(settings);
        settings.Flush();

        // A restart deletes every setting, then the window quits and would keep its geometry.
        settings.DeleteAll();
        new WindowGeometry(40, 40, 1100, 700, false).Store(settings);
        settings.Flush();
        Assert.Null(WindowGeometry.Load(new StoredSettings(tmp.Folder, log)));
    }

    public static TheoryData<WindowGeometry?, WindowGeometry> Cases => new()
    {
        // Nothing stored: the defaults, placed by the window manager.
        { null, new(null, null, 1280, 720, false) },
        // On the second monitor: kept as it is, full screen too.
        { new(2100, 100, 1100, 800, true), new(2100, 100, 1100, 800, true) },
        // Off every monitor (a monitor since unplugged): the size stays, the place goes.
        { new(4000, 100, 1100, 800, false), new(null, null, 1100, 800, false) },
        { new(-5000, -5000, 1100, 800, false), new(null, null, 1100, 800, false) },
        // Across two monitors: most of it on the second, so it stays.
        { new(1870, 300, 1000, 600, false), new(1870, 300, 1000, 600, false) },
        // Only 50 pixels of its top on a monitor: too little to take hold of.
        { new(-950, 300, 1000, 600, false), new(null, null, 1000, 600, false) },
        // The title bar above the top of every monitor.
        { new(100, -40, 1000, 600, false), new(null, null, 1000, 600, false) },
        // Smaller than the window may be, or absurdly large: the default size.
        { new(10, 10, 300, 200, false), new(10, 10, 1280, 720, false) },
        { new(10, 10, -1, 720, false), new(10, 10, 1280, 720, false) },
        { new(10, 10, 100000, 720, false), new(10, 10, 1280, 720, false) },
        // Larger than any monitor: cut to the largest.
        { new(0, 0, 3000, 2000, false), new(0, 0, 1920, 1080, false) },
        // Positions at the ends of the range do not overflow.
        { new(int.MaxValue, int.MaxValue, 1280, 720, false), new(null, null, 1280, 720, false) },
        { new(int.MinValue, int.MinValue, 1280, 720, false), new(null, null, 1280, 720, false) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_stored_geometry_is_made_to_fit_the_monitors_there_are(WindowGeometry? stored, WindowGeometry expected)
    {
        Assert.Equal(expected, Sanitise(stored));
    }

    [Fact]
    public void Without_monitors_to_check_against_no_place_is_trusted()
    {
        Assert.Equal(new WindowGeometry(null, null, 1100, 800, false), Sanitise(new(100, 100, 1100, 800, false), []));
    }

    [Fact]
    public void Settings_of_the_wrong_kind_give_no_place_and_a_size_that_is_then_replaced()
    {
        var settings = new StoredSettings(new Log());
        settings.SetString(WindowGeometry.XKey, "left");
        settings.SetInt(WindowGeometry.YKey, 10);
        settings.SetFloat(WindowGeometry.WidthKey, 1000.5f);
        settings.SetInt(WindowGeometry.HeightKey, 700);
        var stored = WindowGeometry.Load(settings);
        Assert.Equal(new WindowGeometry(null, null, -1, 700, false), stored);
        Assert.Equal(new WindowGeometry(null, null, 1280, 720, false), Sanitise(stored));
    }
}
