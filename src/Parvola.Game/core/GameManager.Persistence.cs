using System.Collections.ObjectModel;
using System.Numerics;
using Parvola.Game.Buildings;
using Parvola.Game.Research;
using Parvola.Platform;

namespace Parvola.Game.Core;

/// <summary>Saving, loading and restarting the game in progress, and the pause and quit notices.</summary>
public sealed partial class GameManager
{
    /// <summary>Seconds between the automatic saves.</summary>
    public const float AutoSaveSeconds = 20f;

    /// <summary>Writes the save, keeping the previous one as the backup; skipped while a save is under way.</summary>
    public void SavePlayer()
    {
        if (isSaving) return;
        isSaving = true;
        try
        {
            SaveSystem.SavePlayer(this, grid);
            Log.Information("GameSaved");
        }
        catch (SaveException ex)
        {
            // The files on disk are as they were; the next save tries again.
            Log.Error($"The game could not be saved: {ex.Message}");
        }
        finally
        {
            isSaving = false;
        }
    }

    /// <summary>
    /// Continues the saved game: reads the save (or its backup), checks it whole, and applies it.
    /// False when neither file holds a game that can be applied; a new game then begins. A file that
    /// could not be used is kept aside under another name, never deleted. A damaged boost is the
    /// one thing dropped on its own, with a warning.
    /// </summary>
    public bool LoadPlayer()
    {
        var data = SaveSystem.LoadPlayer(Scene.Context.DataFolder, Log, record =>
        {
            var problem = record.Problem((IReadOnlyCollection<string>)ResearchCatalogue.Names, grid, gridLims);
            // A damaged boost costs only itself, not the whole save.
            if (problem == null) TidyLoadedBoosts(record);
            return problem;
        });
        if (data == null) return false;
        try
        {
            Apply(data);
            return true;
        }
        catch (Exception ex)
        {
            // Whatever was created is thrown away with the scene; the next start tries the backup.
            Log.Error($"The saved game could not be applied: {ex.Message}");
            SaveSystem.ReloadBackup(Scene);
            return true;
        }
    }

    private void Apply(PlayerData data)
    {
        RestoreZints(data.savedBalance, data.savedLifetimeHarvest);
        numberOfPlacedBuildings = data.numberOfPlacedBuildings;
        droneModifiers = new ObservableCollection<string>(data.droneModifiers);
        offlineModifiers = new ObservableCollection<string>(data.offlineModifiers);
        placedMonuments = [.. data.placedMonuments];
        nextMonumentUnlockIndex = data.nextMonumentUnlockIndex;
        nextMonumentUnlock = data.nextMonumentUnlock;
        lastMonumentUnlock = data.lastMonumentUnlock;
        centralBaseLevel = data.centralBaseLevel;
        boosts = new ObservableCollection<Boost>(data.boosts);
        inactiveBoosts = new ObservableCollection<Boost>(data.inactiveBoosts);
        activatedBoosts = data.activatedBoosts;
        dayStreak = data.dayStreak;
        maxDayStreak = data.maxDayStreak;
        perMonumentAddition = data.perMonumentAddition;

        foreach (var c in data.buildingCounts) buildingCounts[c.key] = c.count;
        foreach (var c in data.researchPurchaseCount) researchPurchaceCount[c.key] = c.count;
        foreach (var m in data.globalMultiplier) globalMultiplier[m.key] = m.number;
        foreach (var a in data.globalAddition) globalAddition[a.key] = a.number;
        WakePriceWatchers();

        foreach (var info in data.buildingPosList)
        {
            var template = buildingTemplateDict[info.tag];
            var position = new Vector3(info.worldPos[0], info.worldPos[1], info.worldPos[2]);
            var rotation = Quaternion.Normalize(new Quaternion(info.worldRotation[0], info.worldRotation[1], info.worldRotation[2], info.worldRotation[3]));
            var building = Scene.Instantiate(template, position, rotation);
            var actions = building.GetComponent<BuildingActions>()!;
            actions.firstPlacementFrame = true;
            actions.loadingFromSave = true;
            foreach (var square in info.gridCoords) grid.gridOccupancy[square[0], square[1]] = building;
        }

        if (researchPurchaceCount.TryGetValue("Automatic Harvesting", out var drones))
        {
            for (var i = 0; i < drones; i++) CreateDrone();
        }
        if (researchPurchaceCount.TryGetValue("More Settlers", out var settlers))
        {
            for (var i = 0; i < settlers; i++) CreateAstronaut();
        }
    }

    /// <summary>
    /// Starts over: deletes both save files and every stored setting, and quits without saving.
    /// Bound to the restart control, which asks the player first.
    /// </summary>
    public void RestartGameSave()
    {
        SaveSystem.DeleteAllSaves(Scene.Context.DataFolder, Log);
        Scene.Context.Settings.DeleteAll();
        saveOnPause = false;
        Scene.Context.Services.Get<IAppControl>().Quit();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            if (saveOnPause) SavePlayer();
            return;
        }
        if (firstFrame) return;
        ResumeAfterAbsence();
    }

    protected override void OnApplicationQuit()
    {
        if (!saveOnPause) return;
        KeepUnclaimedRewards();
        SavePlayer();
    }

    /// <summary>
    /// Credits the time away a few frames after the game comes back, and looks whether it is a new
    /// day that earns the daily reward.
    /// </summary>
    private void ResumeAfterAbsence()
    {
        if (offlineHarvestPanel != null) offlineHarvestPanel.StartRoutine(offlineHarvestPanel.ActivateOfflineHarvestAfterFrames(5));
        dailyRewardScript?.CheckForDailyReward();
    }
}
