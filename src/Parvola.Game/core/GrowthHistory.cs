using Parvola.Platform;

namespace Parvola.Game.Core;

/// <summary>One reading of the settlement: seconds since the game started, the balance and the full rate.</summary>
public readonly record struct GrowthSample(float Seconds, double Zints, double Zps);

/// <summary>
/// The balance and the settlement's full rate over this run of the game, read every few seconds,
/// for the statistics chart. It keeps a bounded number of readings: when they fill up, every other
/// one goes and the readings come half as often, so the whole run stays in view in fixed memory.
/// Nothing of it is saved.
/// </summary>
public sealed class GrowthHistory : Component
{
    /// <summary>Seconds between readings at first.</summary>
    public float sampleSeconds = 5f;

    /// <summary>Most readings kept.</summary>
    public int maxSamples = 240;

    public GameManager gameManager = null!;

    private readonly List<GrowthSample> samples = new();
    private float interval;
    private double nextAt;
    private double startedAt;

    /// <summary>Changes whenever a reading is added or the readings are thinned.</summary>
    public int Version { get; private set; }

    public IReadOnlyList<GrowthSample> Samples => samples;

    /// <summary>Seconds between readings now.</summary>
    public float Interval => interval;

    protected override void Start()
    {
        gameManager = Scene.Find("Game Manager")!.GetComponent<GameManager>()!;
        interval = sampleSeconds > 0f ? sampleSeconds : 5f;
        startedAt = Time.Time;
        // The settlement's rate is first worked out half a second after the start.
        nextAt = 1f;
    }

    protected override void Update()
    {
        var now = Time.Time - startedAt;
        if (now < nextAt) return;
        Record((float)now, gameManager.zints, gameManager.optimalZPS);
        nextAt = now + interval;
    }

    /// <summary>Adds a reading, thinning the older ones when the room is used up.</summary>
    public void Record(float seconds, double zints, double zps)
    {
        samples.Add(new GrowthSample(seconds, zints, zps));
        if (samples.Count > Math.Max(4, maxSamples))
        {
            // Keep the first, then every second one, and always the newest.
            var kept = 0;
            for (var i = 0; i < samples.Count; i++)
            {
                if (i % 2 == 0 || i == samples.Count - 1) samples[kept++] = samples[i];
            }
            samples.RemoveRange(kept, samples.Count - kept);
            interval *= 2f;
        }
        Version++;
    }
}
