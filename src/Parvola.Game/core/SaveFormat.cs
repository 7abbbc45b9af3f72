/*
 * Turns a PlayerData record into save file bytes and back. One table of definitions, built once
 * when the class is first used, pairs each name in the file with a getter and a setter, so Write
 * and Read work from the same list. Both translate the record library's RecordFormatException into
 * SaveFormatException, the type callers catch. Reading settles only that the bytes decode; whether
 * the values fit the game is judged separately by PlayerData.Problem.
 */
using Parvola.Platform;

namespace Parvola.Game.Core;

/// <summary>A save file that cannot be read: damaged, cut short, or not a save at all.</summary>
public sealed class SaveFormatException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// The save file's records: <see cref="PlayerData"/> and the records inside it, each under its class
/// name with every field under its name, in the order the save lists them. Only these classes are
/// ever read from a save.
/// </summary>
public static class SaveFormat
{
    /// <summary>The largest save the game reads: far above a full settlement's (about 200 KB).</summary>
    public const int MaxFileBytes = 16 << 20;

    public static readonly RecordFormat Records = Build();

    /// <summary>
    /// The quoted names belong to the file, the lambdas to the code: renaming a C# field leaves old
    /// saves readable, while changing a string changes the format.
    /// </summary>
    private static RecordFormat Build()
    {
        // The byte limit is 16 << 20 = 16 × 1,048,576 = 16,777,216. It is a const, so it has its
        // value before the static Records initializer runs.
        var format = new RecordFormat { MaxBytes = MaxFileBytes, MaxDepth = 16 };
        // Shared by buildingCounts and researchPurchaseCount, so a change here alters both tables.
        format.Define("SerializableCount", () => new SerializableCount(), f =>
        {
            f.String("key", r => r.key, (r, v) => r.key = v);
            f.Int("count", r => r.count, (r, v) => r.count = v);
        });
        format.Define("FloatSerializableCount", () => new FloatSerializableCount(), f =>
        {
            f.String("key", r => r.key, (r, v) => r.key = v);
            f.Float("number", r => r.number, (r, v) => r.number = v);
        });
        // PlayerData.Problem does not look at boosts, so a bad value here does not reject the
        // whole save.
        format.Define("Boost", () => new Boost(), f =>
        {
            f.String("affectedBuildings", r => r.affectedBuildings, (r, v) => r.affectedBuildings = v);
            f.Float("boostMultiplier", r => r.boostMultiplier, (r, v) => r.boostMultiplier = v);
            f.Float("boostDuration", r => r.boostDuration, (r, v) => r.boostDuration = v);
            f.Float("remainingTime", r => r.remainingTime, (r, v) => r.remainingTime = v);
        });
        format.Define("BuildingPosInfo", () => new BuildingPosInfo(), f =>
        {
            f.String("tag", r => r.tag, (r, v) => r.tag = v);
            // One two-number array per covered square, first and second grid index. Problem
            // rejects any other length.
            f.IntArrayList("gridCoords", r => r.gridCoords, (r, v) => r.gridCoords = v);
            f.FloatArray("worldPos", r => r.worldPos, (r, v) => r.worldPos = v);
            // Four numbers in the order x, y, z, w, as the capturing constructor stores them.
            f.FloatArray("worldRotation", r => r.worldRotation, (r, v) => r.worldRotation = v);
        });
        // Reading starts from the parameterless constructor, since the other one captures a
        // running game.
        format.Define("PlayerData", () => new PlayerData(), f =>
        {
            // This name and the next differ from their C# fields, savedBalance and
            // savedLifetimeHarvest.
            f.Double("zints", r => r.savedBalance, (r, v) => r.savedBalance = v);
            f.Double("totalHarvestedZints", r => r.savedLifetimeHarvest, (r, v) => r.savedLifetimeHarvest = v);
            f.Int("numberOfPlacedBuildings", r => r.numberOfPlacedBuildings, (r, v) => r.numberOfPlacedBuildings = v);
            f.RecordList<SerializableCount>("buildingCounts", r => r.buildingCounts, (r, v) => r.buildingCounts = v);
            f.RecordList<FloatSerializableCount>("globalAddition", r => r.globalAddition, (r, v) => r.globalAddition = v);
            f.RecordList<FloatSerializableCount>("globalMultiplier", r => r.globalMultiplier, (r, v) => r.globalMultiplier = v);
            f.Float("perMonumentAddition", r => r.perMonumentAddition, (r, v) => r.perMonumentAddition = v);
            f.StringList("droneModifiers", r => r.droneModifiers, (r, v) => r.droneModifiers = v);
            f.StringList("offlineModifiers", r => r.offlineModifiers, (r, v) => r.offlineModifiers = v);
            f.StringList("placedMonuments", r => r.placedMonuments, (r, v) => r.placedMonuments = v);
            // Tied to nextMonumentUnlock: unless that name is empty, Problem wants it to be the
            // tag at this index, or "END" when the index equals the number of tags.
            f.Int("nextMonumentUnlockIndex", r => r.nextMonumentUnlockIndex, (r, v) => r.nextMonumentUnlockIndex = v);
            f.String("nextMonumentUnlock", r => r.nextMonumentUnlock, (r, v) => r.nextMonumentUnlock = v);
            f.String("lastMonumentUnlock", r => r.lastMonumentUnlock, (r, v) => r.lastMonumentUnlock = v);
            f.Int("centralBaseLevel", r => r.centralBaseLevel, (r, v) => r.centralBaseLevel = v);
            f.RecordList<SerializableCount>("researchPurchaseCount", r => r.researchPurchaseCount, (r, v) => r.researchPurchaseCount = v);
            f.RecordList<Boost>("boosts", r => r.boosts, (r, v) => r.boosts = v);
            f.RecordList<Boost>("inactiveBoosts", r => r.inactiveBoosts, (r, v) => r.inactiveBoosts = v);
            f.Int("activatedBoosts", r => r.activatedBoosts, (r, v) => r.activatedBoosts = v);
            // Kept as text from FormatSaveTime; ParseSaveTime gives null if it cannot be read.
            f.String("saveDateTime", r => r.saveDateTime, (r, v) => r.saveDateTime = v);
            f.Int("dayStreak", r => r.dayStreak, (r, v) => r.dayStreak = v);
            f.Int("maxDayStreak", r => r.maxDayStreak, (r, v) => r.maxDayStreak = v);
            f.RecordMap<BuildingPosInfo>("buildingPosDict", r => r.buildingPosDict, (r, v) => r.buildingPosDict = v);
            // Holds the same buildings as the map above, without their keys. Problem checks this
            // list, not the map.
            f.RecordList<BuildingPosInfo>("buildingPosList", r => r.buildingPosList, (r, v) => r.buildingPosList = v);
        });
        return format;
    }

    /// <summary>The save file for a record.</summary>
    public static byte[] Write(PlayerData data)
    {
        try
        {
            return Records.Write(data);
        }
        catch (RecordFormatException ex)
        {
            // The cause stays as the inner exception. Other exception types pass through
            // unchanged.
            throw new SaveFormatException(ex.Message, ex);
        }
    }

    /// <summary>The record in a save file; <see cref="SaveFormatException"/> for anything that is not a whole save.</summary>
    public static PlayerData Read(byte[] bytes)
    {
        try
        {
            return Records.Read<PlayerData>(bytes);
        }
        catch (RecordFormatException ex)
        {
            throw new SaveFormatException(ex.Message, ex);
        }
    }
}
