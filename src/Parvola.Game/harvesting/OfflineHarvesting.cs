using System.Collections;
using System.Globalization;
using Parvola.Game.Buildings;
using Parvola.Game.Core;
using Parvola.Game.Research;
using Parvola.Platform;

namespace Parvola.Game.Harvesting;

/// <summary>
/// Credits what the drones would have gathered while the game was closed or in the background,
/// limited by their battery time, their offline efficiency and what the settlement produced in
/// that time; charges the time away to the active boosts; and treats a clock that went backwards
/// as cheating (the active boosts are lost and a warning comes up). Lives on the summary panel,
/// whose labels it fills.
/// </summary>
public sealed class OfflineHarvesting : Component
{
    public const string TransitionTrigger = "Transition";

    public Animator panelAnimator = null!;
    public Animator timeCheatAnimator = null!;
    public bool isRunning;
    public bool panelDisplayed;
    public GameManager gameManager = null!;
    public TextLabel? timeGoneText;
    public TextLabel? timeLastedText;
    public TextLabel? efficiencyText;
    public TextLabel? harvestedZintsText;
    public float baseDroneBatteryTime = 3600f;
    public float baseDroneEfficiency = 0.25f;

    /// <summary>
    /// The UTC time of the last save, read from the save file when the harvest runs; null when no
    /// save record can be read or its time cannot be understood. Without it nothing is credited.
    /// </summary>
    public Func<DateTime?>? savedAt;

    /// <summary>
    /// Waits <paramref name="framesPause"/> frames, then harvests. Ignored while a harvest is
    /// waiting or its panel is still up, so one absence is credited once.
    /// </summary>
    public IEnumerator ActivateOfflineHarvestAfterFrames(int framesPause)
    {
        if (isRunning || panelDisplayed) yield break;
        isRunning = true;
        panelDisplayed = true;
        yield return WaitFor.Frames(framesPause);
        OfflineHarvest();
    }

    /// <summary>Works out the time away and the harvest, credits it and fills the panel.</summary>
    public void OfflineHarvest()
    {
        gameManager = Scene.Find("Game Manager")!.GetComponent<GameManager>()!;
        timeGoneText = FindLabel("TimeGone");
        timeLastedText = FindLabel("TimeLasted");
        efficiencyText = FindLabel("DroneEfficiency");
        harvestedZintsText = FindLabel("HarvestedZints");

        var saved = savedAt?.Invoke();
        if (saved == null)
        {
            Log.Information("No offline harvest: the time of the last save cannot be read");
            isRunning = false;
            panelDisplayed = false;
            return;
        }
        var now = Scene.Services.Get<ISystemClock>().UtcNow;
        var t = (AsUtc(now) - AsUtc(saved.Value)).TotalSeconds;

        var showPanel = true;
        string timeGone;
        if (t <= 0) timeGone = "0 Seconds (Or less)";
        else if (t < 60)
        {
            timeGone = "Less than a minute";
            showPanel = false;
        }
        else timeGone = TimeAwayText(t);
        SetText(timeGoneText, timeGone);

        if (t < 0)
        {
            timeCheatAnimator.SetTrigger(TransitionTrigger);
            var lost = gameManager.LoseActiveBoosts();
            Log.Warning($"The clock is {(-t).ToString("0", CultureInfo.InvariantCulture)} s behind the last save: {lost} active boost(s) lost");
        }

        var battery = ModifierStrings.Sum(gameManager.offlineModifiers, "DroneBattery", baseDroneBatteryTime, Log);
        var efficiency = ModifierStrings.Sum(gameManager.offlineModifiers, "DroneOfflineEfficiency", baseDroneEfficiency, Log);

        SetText(timeLastedText, t <= battery ? "The Whole Time" : BatteryText(battery));
        SetText(efficiencyText, MathF.Round(efficiency * 100f, MidpointRounding.ToEven).ToString("0", CultureInfo.InvariantCulture) + "% Efficiency");

        var production = 0.0;
        var boosts = gameManager.boosts;
        foreach (var building in gameManager.placedBuildings)
        {
            var tag = building.Tag;
            var f = 1.0;
            foreach (var boost in boosts)
            {
                if (boost.affectedBuildings != "Any" && boost.affectedBuildings != tag) continue;
                double r = boost.remainingTime;
                double m = boost.boostMultiplier;
                // A boost that ran out while away raised production only for the part of the time it lasted.
                f *= t >= r && t > 0 ? r / t * m + (t - r) / t : m;
            }
            production += f * building.GetComponent<BuildingActions>()!.ReturnUnboostedZPS();
        }

        gameManager.AgeActiveBoosts(t);

        var (speed, hold) = ModifierStrings.DroneFigures(gameManager.droneModifiers, Log);

        var drones = gameManager.researchPurchaceCount["Automatic Harvesting"];
        var gridWidth = gameManager.gridLims[gameManager.centralBaseLevel];
        double flying = t > battery ? battery : t;
        // Each drone brings one full hold every time it flies half the grid's width.
        var estimate = hold * drones / (gridWidth * 0.5 / speed) * flying * efficiency;
        // Never more than the buildings made meanwhile; and a clock set back earns nothing.
        var harvest = t > 0 ? Math.Min(estimate, t * production) : 0.0;
        if (!(harvest > 0)) harvest = 0.0;

        gameManager.Earn(harvest, ZintSource.Offline);
        SetText(harvestedZintsText, NumberStringFormatters.ScientificFormat(harvest, 3) + " Zints");
        Log.Information($"Offline harvest: {t.ToString("0", CultureInfo.InvariantCulture)} s away, {harvest.ToString("0.##", CultureInfo.InvariantCulture)} zints credited");

        if (showPanel)
        {
            panelAnimator.SetTrigger(TransitionTrigger);
            gameManager.MenuModeOn();
            isRunning = false;
        }
        else
        {
            isRunning = false;
            panelDisplayed = false;
        }
    }

    /// <summary>Bound to the panel's close control: the panel leaves and the world listens again.</summary>
    public void ClosePanel()
    {
        // Only a panel that is up can be closed; the trigger would otherwise bring it up.
        if (!panelDisplayed || isRunning) return;
        panelAnimator.SetTrigger(TransitionTrigger);
        gameManager.MenuModeOff();
        panelDisplayed = false;
    }

    /// <summary>
    /// A time away of a minute or more in whole minutes, hours and days, each rounded down
    /// ("1 Days, 2 Hours and 30 Minutes"). The parts are taken from the whole seconds, so an
    /// absence of exactly 26 hours reads 2 hours, not 1 hour and 59 minutes.
    /// </summary>
    public static string TimeAwayText(double seconds)
    {
        var whole = Math.Floor(seconds);
        var minutes = Math.Floor(whole % 3600 / 60);
        if (whole < 3600) return Whole(Math.Floor(whole / 60)) + " Minutes";
        if (whole < 86400) return Whole(Math.Floor(whole / 3600)) + " Hours and " + Whole(minutes) + " Minutes";
        return Whole(Math.Floor(whole / 86400)) + " Days, " + Whole(Math.Floor(whole % 86400 / 3600)) + " Hours and " + Whole(minutes) + " Minutes";
    }

    /// <summary>How long the drones' batteries last, in whole hours and minutes rounded down.</summary>
    public static string BatteryText(float seconds)
    {
        var hours = MathF.Floor(seconds / 3600f);
        var minutes = MathF.Floor((seconds - hours * 3600f) / 60f);
        return Whole(hours) + " Hours and " + Whole(minutes) + " Minutes";
    }

    private static string Whole(double value) => value.ToString("0", CultureInfo.InvariantCulture);

    private static DateTime AsUtc(DateTime time) => time.Kind switch
    {
        DateTimeKind.Local => time.ToUniversalTime(),
        DateTimeKind.Unspecified => DateTime.SpecifyKind(time, DateTimeKind.Utc),
        _ => time,
    };

    private static void SetText(TextLabel? label, string text)
    {
        if (label != null) label.Text = text;
    }

    /// <summary>The label on the descendant of the panel with that name.</summary>
    private TextLabel? FindLabel(string name) => FindDescendant(Transform, name)?.GameObject.GetComponent<TextLabel>();

    private static Transform? FindDescendant(Transform parent, string name)
    {
        foreach (var child in parent.Children)
        {
            if (child.Name == name) return child;
            var found = FindDescendant(child, name);
            if (found != null) return found;
        }
        return null;
    }
}
