namespace Parvola.Platform;

/// <summary>A monitor's area on the desktop, in screen pixels with y downwards (as window positions are given).</summary>
public readonly record struct ScreenArea(int X, int Y, int Width, int Height);

/// <summary>
/// Where the window was and how large, and whether it was full screen, kept in the stored
/// settings from one run to the next. What is read back may be anything (an edited or damaged
/// settings file, a monitor since unplugged), so <see cref="Sanitise"/> makes it usable first.
/// </summary>
public sealed record WindowGeometry(int? X, int? Y, int Width, int Height, bool FullScreen)
{
    public const string XKey = "WindowX";
    public const string YKey = "WindowY";
    public const string WidthKey = "WindowWidth";
    public const string HeightKey = "WindowHeight";
    public const string FullScreenKey = "WindowFullScreen";

    /// <summary>No window is taken larger than this, whatever the settings say.</summary>
    public const int MaxSide = 16384;

    /// <summary>How much of the window's top (its title bar) must lie on a monitor for a stored position to count.</summary>
    public const int GrabWidth = 100, GrabHeight = 24, TopBand = 48;

    /// <summary>The geometry in the settings as it stands there, or null when no size was ever kept.</summary>
    public static WindowGeometry? Load(StoredSettings settings)
    {
        if (!settings.HasKey(WidthKey) || !settings.HasKey(HeightKey)) return null;
        int? x = settings.HasKey(XKey) && settings.HasKey(YKey) ? settings.GetInt(XKey, int.MinValue) : null;
        int? y = x != null ? settings.GetInt(YKey, int.MinValue) : null;
        if (x == int.MinValue || y == int.MinValue) x = y = null; // kept as another kind of value
        return new WindowGeometry(x, y, settings.GetInt(WidthKey, -1), settings.GetInt(HeightKey, -1), settings.GetInt(FullScreenKey) == 1);
    }

    /// <summary>Keeps the geometry for the next run, unless every setting was just deleted (a restart).</summary>
    public void Store(StoredSettings settings)
    {
        if (settings.Wiped) return;
        if (X is { } x && Y is { } y)
        {
            settings.SetInt(XKey, x);
            settings.SetInt(YKey, y);
        }
        else
        {
            settings.DeleteKey(XKey);
            settings.DeleteKey(YKey);
        }
        settings.SetInt(WidthKey, Width);
        settings.SetInt(HeightKey, Height);
        settings.SetInt(FullScreenKey, FullScreen ? 1 : 0);
    }

    /// <summary>
    /// A geometry the window can take on these monitors: a size below the minimum or beyond
    /// <see cref="MaxSide"/> gives the default size; a size larger than every monitor is cut to
    /// the largest; a position that leaves too little of the window's top on every monitor is
    /// dropped (the window manager places the window). With no monitor known, positions are dropped.
    /// </summary>
    public static WindowGeometry Sanitise(WindowGeometry? stored, IReadOnlyList<ScreenArea> monitors, int minWidth, int minHeight, int defaultWidth, int defaultHeight)
    {
        if (stored == null) return new WindowGeometry(null, null, defaultWidth, defaultHeight, false);
        var width = stored.Width;
        var height = stored.Height;
        if (width < minWidth || height < minHeight || width > MaxSide || height > MaxSide)
        {
            width = defaultWidth;
            height = defaultHeight;
        }
        if (monitors.Count > 0)
        {
            var widest = 0;
            var tallest = 0;
            foreach (var m in monitors)
            {
                widest = Math.Max(widest, m.Width);
                tallest = Math.Max(tallest, m.Height);
            }
            if (widest > 0) width = Math.Max(minWidth, Math.Min(width, widest));
            if (tallest > 0) height = Math.Max(minHeight, Math.Min(height, tallest));
        }

        int? x = null, y = null;
        if (stored.X is { } sx && stored.Y is { } sy && OnSomeMonitor(sx, sy, width, monitors))
        {
            x = sx;
            y = sy;
        }
        return new WindowGeometry(x, y, width, height, stored.FullScreen);
    }

    private static bool OnSomeMonitor(int x, int y, int width, IReadOnlyList<ScreenArea> monitors)
    {
        foreach (var m in monitors)
        {
            // In long arithmetic: stored positions may be anywhere in the range of an int.
            long left = Math.Max((long)x, m.X), right = Math.Min((long)x + width, (long)m.X + m.Width);
            long top = Math.Max((long)y, m.Y), bottom = Math.Min((long)y + TopBand, (long)m.Y + m.Height);
            if (right - left >= GrabWidth && bottom - top >= GrabHeight) return true;
        }
        return false;
    }
}
