namespace Parvola.Platform;

/// <summary>How a shown advert ended.</summary>
public enum ShowResult
{
    /// <summary>It could not be shown, or broke off.</summary>
    Failed,

    /// <summary>The player left it before the end.</summary>
    Skipped,

    /// <summary>It ran to the end: the only result that earns a reward.</summary>
    Finished,
}

/// <summary>What the advertising service tells the game. Every call comes on the main thread.</summary>
public interface IAdvertListener
{
    /// <summary>An advert of the placement can be shown now.</summary>
    void OnAdvertReady(string placementId);

    /// <summary>An advert of the placement has begun.</summary>
    void OnAdvertStarted(string placementId);

    /// <summary>The advert of the placement has ended.</summary>
    void OnAdvertFinished(string placementId, ShowResult result);

    /// <summary>The service cannot do what it was asked.</summary>
    void OnAdvertError(string message);
}

/// <summary>A rewarded-video advertising service: the game asks it to show adverts and hears how they ended.</summary>
public interface IAdvertService
{
    /// <summary>Starts the service for the game with this identifier; <paramref name="testMode"/> asks for test adverts.</summary>
    void Initialize(string gameId, bool testMode);

    void AddListener(IAdvertListener listener);

    void RemoveListener(IAdvertListener listener);

    /// <summary>Whether an advert of the placement can be shown now.</summary>
    bool IsReady(string placementId);

    /// <summary>Shows an advert of the placement; the listeners hear how it ended.</summary>
    void Show(string placementId);
}

/// <summary>
/// The desktop's advertising service: nothing is fetched and nothing is sent anywhere. Shortly after
/// it is initialised its placements are ready; "showing" one is a short break of
/// <see cref="BreakSeconds"/> that the game draws from <see cref="Current"/>. The break finishes when
/// its time has run (it counts only the frames the session runs, so not while minimised), or earlier
/// through <see cref="Skip"/>, <see cref="Finish"/> or <see cref="Fail"/>, which the game's skip
/// control and the headless host's tests call. After each break the next one is ready again after
/// <see cref="ReadySeconds"/>.
/// </summary>
public sealed class LocalAdvertService : IAdvertService
{
    /// <summary>The placement the service offers unless it is given others.</summary>
    public const string DefaultPlacement = "rewardedVideo";

    private readonly HashSet<string> placements;
    private readonly List<IAdvertListener> listeners = new();
    private readonly Log? log;
    private float loading = -1f;
    private bool ready;

    public LocalAdvertService(Log? log = null, IEnumerable<string>? placements = null)
    {
        this.log = log;
        this.placements = new HashSet<string>(placements ?? [DefaultPlacement], StringComparer.Ordinal);
    }

    /// <summary>Seconds from initialising (and from the end of a break) until a placement is ready.</summary>
    public float ReadySeconds { get; set; } = 1f;

    /// <summary>How long a break lasts when nobody cuts it short.</summary>
    public float BreakSeconds { get; set; } = 15f;

    public bool IsInitialized { get; private set; }

    public bool TestMode { get; private set; }

    /// <summary>The break being shown, or null.</summary>
    public AdvertBreak? Current { get; private set; }

    public int ListenerCount => listeners.Count;

    /// <summary>A game identifier the service accepts: exactly seven digits 0–9.</summary>
    public static bool IsValidGameId(string? gameId)
    {
        if (gameId is not { Length: 7 }) return false;
        foreach (var c in gameId)
        {
            if (c is < '0' or > '9') return false;
        }
        return true;
    }

    public void Initialize(string gameId, bool testMode)
    {
        // A new scene starts the service again; a break of the scene before it has nobody to reward.
        if (Current != null) End(ShowResult.Failed);
        if (IsInitialized) return;
        if (!IsValidGameId(gameId))
        {
            // The identifier comes from the settings file: say what is wrong without repeating it.
            Error("The advertising service cannot start: the game id is not a 7-digit number");
            return;
        }
        IsInitialized = true;
        TestMode = testMode;
        loading = ReadySeconds;
        log?.Information($"Local advertising service started{(testMode ? " in test mode" : "")}; nothing is sent anywhere");
    }

    public void AddListener(IAdvertListener listener)
    {
        if (!listeners.Contains(listener)) listeners.Add(listener);
    }

    public void RemoveListener(IAdvertListener listener) => listeners.Remove(listener);

    public bool IsReady(string placementId) => IsInitialized && ready && Current == null && placements.Contains(placementId);

    public void Show(string placementId)
    {
        if (!IsReady(placementId))
        {
            foreach (var l in listeners.ToArray()) l.OnAdvertFinished(placementId, ShowResult.Failed);
            return;
        }
        ready = false;
        Current = new AdvertBreak(placementId, BreakSeconds, TestMode);
        foreach (var l in listeners.ToArray()) l.OnAdvertStarted(placementId);
    }

    /// <summary>Lets <paramref name="seconds"/> of the session pass: a placement gets ready, a break runs on and may finish.</summary>
    public void Tick(float seconds)
    {
        if (!(seconds > 0) || float.IsInfinity(seconds)) return;
        if (loading >= 0f)
        {
            loading -= seconds;
            if (loading <= 0f)
            {
                loading = -1f;
                ready = true;
                foreach (var placement in placements)
                {
                    foreach (var l in listeners.ToArray()) l.OnAdvertReady(placement);
                }
            }
        }
        if (Current is { } shown)
        {
            shown.Elapsed = MathF.Min(shown.Length, shown.Elapsed + seconds);
            if (shown.Elapsed >= shown.Length) End(ShowResult.Finished);
        }
    }

    /// <summary>The player leaves the break: it ends as skipped.</summary>
    public void Skip() => End(ShowResult.Skipped);

    /// <summary>The break ends now as if it had run its time.</summary>
    public void Finish() => End(ShowResult.Finished);

    /// <summary>The break breaks off: it ends as failed.</summary>
    public void Fail() => End(ShowResult.Failed);

    /// <summary>Reports a service error to the listeners, as a real service would.</summary>
    public void Error(string message)
    {
        foreach (var l in listeners.ToArray()) l.OnAdvertError(message);
    }

    /// <summary>
    /// The scene that registered the listeners is gone: they are dropped, and a break it was
    /// showing ends unrewarded.
    /// </summary>
    public void SceneEnded()
    {
        listeners.Clear();
        if (Current != null)
        {
            Current = null;
            loading = ReadySeconds;
        }
    }

    private void End(ShowResult result)
    {
        if (Current is not { } shown) return;
        Current = null;
        loading = ReadySeconds;
        foreach (var l in listeners.ToArray()) l.OnAdvertFinished(shown.PlacementId, result);
    }
}

/// <summary>One break of the local advertising service while it is shown.</summary>
public sealed class AdvertBreak(string placementId, float length, bool testMode)
{
    public string PlacementId { get; } = placementId;
    public float Length { get; } = length;
    public bool TestMode { get; } = testMode;

    /// <summary>Seconds of the break that have passed.</summary>
    public float Elapsed { get; internal set; }

    /// <summary>How far the break has come, from 0 to 1.</summary>
    public float Progress => Length > 0 ? Math.Clamp(Elapsed / Length, 0f, 1f) : 1f;

    public float Remaining => MathF.Max(0f, Length - Elapsed);
}
