using Parvola.Game.Buildings;
using Parvola.Platform;

namespace Parvola.Game.Core;

/// <summary>A save that could not be written; the files on disk are as they were before it.</summary>
public sealed class SaveException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// The two save files in the data folder: "player.save" and, holding the save before it,
/// "backup_player.save". A new save is written whole to a temporary file and flushed to the disk
/// before the renames that make it the main file, so that at every moment a complete main file or a
/// complete backup exists. A file that cannot be read is moved aside, never deleted.
/// </summary>
public static class SaveSystem
{
    public const string FileName = "player.save";
    public const string BackupFileName = "backup_player.save";

    /// <summary>Where the main save lives.</summary>
    public static string path(DataFolder folder) => folder.Resolve(FileName);

    /// <summary>Where the backup lives.</summary>
    public static string backupPath(DataFolder folder) => folder.Resolve(BackupFileName);

    /// <summary>Writes a new save of the game in progress; the save it replaces becomes the backup.</summary>
    /// <exception cref="SaveException">Nothing was written; both files are as they were.</exception>
    public static void SavePlayer(GameManager gameManager, PlacementGrid grid)
    {
        var context = gameManager.Scene.Context;
        var now = context.Services.TryGet<ISystemClock>()?.UtcNow ?? DateTime.UtcNow;
        try
        {
            var bytes = SaveFormat.Write(new PlayerData(gameManager, grid, now));
            // Written from the array itself (the span overload would copy it first).
            context.DataFolder.ReplaceWithBackup(FileName, BackupFileName, s => s.Write(bytes));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or SaveFormatException)
        {
            throw new SaveException(ex.Message, ex);
        }
    }

    /// <summary>
    /// Has a worker encode, once a process, a small record of every kind the save holds, and nothing
    /// else: no game state is read and no file is touched. Started as a session starts, it has the runtime compile the
    /// writer's code and load the checksum's library there, so the first automatic save does not
    /// stall a frame of the game for them.
    /// </summary>
    public static void StartWriterWarmUp()
    {
        // Once a process: a new game or a reload in the same run finds the code compiled already.
        if (Interlocked.Exchange(ref writerWarmUpStarted, 1) == 0)
            ThreadPool.UnsafeQueueUserWorkItem(_ => WarmUpWriter(), null);
    }

    private static int writerWarmUpStarted;

    /// <summary>The head start's own work (<see cref="StartWriterWarmUp"/>): the bytes of the small record, or null.</summary>
    public static byte[]? WarmUpWriter()
    {
        try
        {
            var sample = new PlayerData
            {
                buildingCounts = [new SerializableCount("Home", 1)],
                globalAddition = [new FloatSerializableCount("ZintProd", 0.5f)],
                globalMultiplier = [new FloatSerializableCount("ZintProd", 2f)],
                droneModifiers = ["Speed"],
                offlineModifiers = ["Battery"],
                placedMonuments = ["Statue"],
                researchPurchaseCount = [new SerializableCount("Refrigeration", 1)],
                boosts = [new Boost("All", 2f, 60f, 30f)],
                inactiveBoosts = [new Boost("Home", 3f, 60f, 60f)],
                buildingPosDict = { ["0"] = new BuildingPosInfo("Home", [[1, 2]], [1f, 0f, 2f], [0f, 0f, 0f, 1f]) },
                buildingPosList = [new BuildingPosInfo("Home", [[1, 2]], [1f, 0f, 2f], [0f, 0f, 0f, 1f])],
            };
            return SaveFormat.Write(sample);
        }
        catch (Exception)
        {
            // Only a head start: the real save does the same work and reports its own failures.
            return null;
        }
    }

    /// <summary>Whether there is a save to continue: the main file or the backup.</summary>
    public static bool CheckForSave(DataFolder folder) => Present(folder, FileName) || Present(folder, BackupFileName);

    // Anything standing under a save's name counts: a folder or a link there is reported when it
    // is read, not taken for "no save" (which would start a new game over the player's backup).
    private static bool Present(DataFolder folder, string name) => folder.KindOf(name) != FileKind.Missing;

    /// <summary>
    /// The saved game: the main file if it can be read and passes <paramref name="check"/> (null
    /// for a record that can be applied, else the reason), else the backup likewise; null when
    /// neither can be used. Each file that fails is moved aside with a warning that names it.
    /// </summary>
    public static PlayerData? LoadPlayer(DataFolder folder, Log log, Func<PlayerData, string?>? check = null)
    {
        if (!CheckForSave(folder))
        {
            log.Error("Save file not found in " + path(folder) + "or" + backupPath(folder));
            return null;
        }
        foreach (var name in new[] { FileName, BackupFileName })
        {
            if (!Present(folder, name)) continue;
            var data = TryRead(folder, name, log, check);
            if (data == null) continue;
            log.Information($"Continuing the saved game from {name} (saved {data.saveDateTime})");
            return data;
        }
        return null;
    }

    /// <summary>Reads the save time of the saved game without applying anything; null when no save can be read.</summary>
    public static DateTime? ReadSaveTime(DataFolder folder, Log log)
    {
        foreach (var name in new[] { FileName, BackupFileName })
        {
            if (folder.KindOf(name) != FileKind.Regular) continue;
            try
            {
                return PlayerData.ParseSaveTime(SaveFormat.Read(folder.ReadFile(name, SaveFormat.MaxFileBytes)).saveDateTime);
            }
            catch (Exception ex) when (ex is SaveFormatException or IOException or UnauthorizedAccessException)
            {
                log.Warning($"The save time in {name} cannot be read: {ex.Message}");
            }
        }
        return null;
    }

    private static PlayerData? TryRead(DataFolder folder, string name, Log log, Func<PlayerData, string?>? check)
    {
        string problem;
        var kind = folder.KindOf(name);
        if (kind != FileKind.Regular)
        {
            // Not ours to move: say what is there and go on without it.
            log.Warning($"The saved game {name} cannot be read: it is {FileKinds.Describe(kind)}");
            return null;
        }
        try
        {
            var data = SaveFormat.Read(folder.ReadFile(name, SaveFormat.MaxFileBytes));
            var refused = check?.Invoke(data);
            if (refused == null) return data;
            problem = refused;
        }
        catch (Exception ex) when (ex is SaveFormatException or IOException or UnauthorizedAccessException)
        {
            problem = ex.Message;
        }
        try
        {
            var aside = folder.MoveAside(name);
            log.Warning($"The saved game in {name} cannot be used ({problem}); it is kept as {aside}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The saved game in {name} cannot be used ({problem}) nor moved aside: {ex.Message}");
        }
        return null;
    }

    /// <summary>Deletes the main file if there is one, else the backup.</summary>
    public static void DeleteSave(DataFolder folder, Log log)
    {
        if (folder.Exists(FileName)) folder.Delete(FileName);
        else if (folder.Exists(BackupFileName)) folder.Delete(BackupFileName);
        else log.Error("No saves left to delete!");
    }

    /// <summary>Deletes both save files.</summary>
    public static void DeleteAllSaves(DataFolder folder, Log log)
    {
        foreach (var name in new[] { FileName, BackupFileName })
        {
            try
            {
                if (folder.Exists(name)) folder.Delete(name);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                log.Error($"Cannot delete {name}: {ex.Message}");
            }
        }
    }

    /// <summary>
    /// After a saved game failed while being applied: the main file (or, without one, the backup)
    /// is moved aside and the scene starts again, which continues from what is left.
    /// </summary>
    public static void ReloadBackup(Scene scene)
    {
        var folder = scene.Context.DataFolder;
        var name = folder.Exists(FileName) ? FileName : folder.Exists(BackupFileName) ? BackupFileName : null;
        if (name == null) scene.Context.Log.Error("No saves left to delete!");
        else
        {
            var aside = folder.MoveAside(name);
            scene.Context.Log.Warning($"The saved game in {name} is kept as {aside}");
        }
        scene.Context.Services.Get<IAppControl>().ReloadScene();
    }
}
