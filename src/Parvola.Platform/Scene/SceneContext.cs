namespace Parvola.Platform;

/// <summary>
/// What outlives a scene: the log, the random generator, stored settings, the data folder and the
/// platform services. A scene reload builds a new <see cref="Scene"/> on the same context.
/// </summary>
public sealed class SceneContext(Log log, GameRandom random, DataFolder dataFolder, StoredSettings settings, Services services)
{
    public Log Log { get; } = log;
    public GameRandom Random { get; } = random;
    public DataFolder DataFolder { get; } = dataFolder;
    public StoredSettings Settings { get; } = settings;
    public Services Services { get; } = services;
}

/// <summary>Platform services by interface type, each with a desktop implementation and a test double.</summary>
public sealed class Services
{
    private readonly Dictionary<Type, object> map = new();

    public void Set<T>(T service) where T : class => map[typeof(T)] = service;

    public T Get<T>() where T : class =>
        map.TryGetValue(typeof(T), out var s) ? (T)s : throw new InvalidOperationException($"No {typeof(T).Name} service is registered.");

    public T? TryGet<T>() where T : class => map.TryGetValue(typeof(T), out var s) ? (T)s : null;
}

/// <summary>UTC and local time.</summary>
public interface ISystemClock
{
    DateTime UtcNow { get; }
    DateTime Now { get; }

    /// <summary>A UTC time as the player's local time, with the offset that applied at that time; never throws.</summary>
    DateTime ToLocal(DateTime utc);
}

public sealed class SystemClock : ISystemClock
{
    public DateTime UtcNow => DateTime.UtcNow;
    public DateTime Now => DateTime.Now;
    public DateTime ToLocal(DateTime utc) => DateTime.SpecifyKind(utc, DateTimeKind.Utc).ToLocalTime();
}

/// <summary>A clock tests set by hand.</summary>
public sealed class TestClock(DateTime utcNow) : ISystemClock
{
    public DateTime UtcNow { get; set; } = utcNow;
    public TimeSpan LocalOffset { get; set; } = TimeSpan.Zero;
    public DateTime Now => DateTime.SpecifyKind(UtcNow + LocalOffset, DateTimeKind.Local);

    /// <summary>Like the system's conversion, a time that would fall off the calendar stops at its end.</summary>
    public DateTime ToLocal(DateTime utc)
    {
        var ticks = Math.Clamp(utc.Ticks + LocalOffset.Ticks, DateTime.MinValue.Ticks, DateTime.MaxValue.Ticks);
        return new DateTime(ticks, DateTimeKind.Local);
    }
    public void Advance(TimeSpan by) => UtcNow += by;
}

/// <summary>Quitting the app and reloading the scene; the host carries both out between frames.</summary>
public interface IAppControl
{
    void Quit();
    void ReloadScene();
}

/// <summary>The host side of <see cref="IAppControl"/>: it records the requests and the host loop acts on them.</summary>
public sealed class AppControl : IAppControl
{
    public bool QuitRequested { get; private set; }
    public bool ReloadRequested { get; set; }
    public void Quit() => QuitRequested = true;
    public void ReloadScene() => ReloadRequested = true;
}
