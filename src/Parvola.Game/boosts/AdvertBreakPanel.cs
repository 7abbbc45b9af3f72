using System.Globalization;
using Parvola.Platform;

namespace Parvola.Game.Boosts;

/// <summary>
/// What the desktop's advertising service shows: a short break over the whole screen, with a tip
/// about the game to read, a bar that fills as the break runs, the seconds left, and a skip control
/// (skipping earns nothing). The break itself, its time and how it ends belong to the service; this
/// panel shows whatever break the service is showing, and nothing otherwise.
/// </summary>
public sealed class AdvertBreakPanel : Component
{
    public const string Title = "A short break";
    public const string TestTitle = "A short break (test)";

    /// <summary>Things worth knowing about the game, one shown at a time during a break.</summary>
    public static readonly IReadOnlyList<string> Tips =
    [
        "Buildings work better beside the right neighbours: a building's description lists what it gives and what it takes from the buildings around it.",
        "Zints that nobody collects expire. Research \"Refrigeration\" keeps them waiting longer.",
        "Drones from \"Automatic Harvesting\" collect pickups for you, and they keep working for a while when you are away.",
        "Stored boosts never run down. Keep them for when your settlement is bigger, and activate them from the Boosts button.",
        "Up to three boosts can run at once. Boosts for the same building multiply each other.",
        "Come back the next day to keep your day streak: every streak day makes the daily reward last longer, and every 30 days make it stronger.",
        "Monuments unlock one after another as your lifetime harvest grows, and each one raises the production of the whole settlement.",
        "A drone platform gives the drones a nearer place to unload, so they spend less time flying.",
    ];

    public Canvas? breakCanvas;
    public Image? progressFill;
    public TextLabel? titleText;
    public TextLabel? tipText;
    public TextLabel? remainingText;

    /// <summary>Seconds each tip stays before the next one.</summary>
    public float tipSeconds = 5f;

    private LocalAdvertService? service;
    private AdvertBreak? shown;
    private int firstTip;
    private int tipShown = -1;
    private int secondsShown = -1;

    /// <summary>A break is being shown.</summary>
    public bool IsShowing => service?.Current != null;

    protected override void Start()
    {
        service = Scene.Services.TryGet<IAdvertService>() as LocalAdvertService;
        Update();
    }

    protected override void Update()
    {
        var current = service?.Current;
        if (breakCanvas != null && breakCanvas.Enabled != (current != null)) breakCanvas.Enabled = current != null;
        if (current == null)
        {
            shown = null;
            return;
        }
        if (!ReferenceEquals(current, shown))
        {
            shown = current;
            firstTip = Random.Range(0, Tips.Count);
            tipShown = -1;
            secondsShown = -1;
            if (titleText != null) titleText.Text = current.TestMode ? TestTitle : Title;
        }
        if (progressFill != null) progressFill.FillAmount = current.Progress;
        var tip = (firstTip + (int)(current.Elapsed / MathF.Max(0.5f, tipSeconds))) % Tips.Count;
        if (tip != tipShown && tipText != null)
        {
            tipShown = tip;
            tipText.Text = Tips[tip];
        }
        var seconds = (int)MathF.Ceiling(current.Remaining);
        if (seconds != secondsShown && remainingText != null)
        {
            secondsShown = seconds;
            remainingText.Text = seconds.ToString(CultureInfo.InvariantCulture) + " s";
        }
    }

    /// <summary>Bound to the skip control: the break ends now and earns nothing.</summary>
    public void Skip() => service?.Skip();
}
