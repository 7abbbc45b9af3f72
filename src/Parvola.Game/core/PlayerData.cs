using System.Globalization;
using System.Numerics;
using Parvola.Game.Buildings;

namespace Parvola.Game.Core;

/// <summary>One entry of a count table as the save keeps it.</summary>
public sealed class SerializableCount
{
    public string key { get; set; } = "";
    public int count { get; set; }

    public SerializableCount() { }

    public SerializableCount(string key, int count)
    {
        this.key = key;
        this.count = count;
    }
}

/// <summary>One entry of a modifier table as the save keeps it.</summary>
public sealed class FloatSerializableCount
{
    public string key { get; set; } = "";
    public float number { get; set; }

    public FloatSerializableCount() { }

    public FloatSerializableCount(string key, float number)
    {
        this.key = key;
        this.number = number;
    }
}

/// <summary>Where one placed building stands: its type, every square it covers, its position and its rotation.</summary>
public sealed class BuildingPosInfo
{
    public string tag = "";
    public List<int[]> gridCoords = new();
    public float[] worldPos = new float[3];
    public float[] worldRotation = [0f, 0f, 0f, 1f];

    public BuildingPosInfo() { }

    public BuildingPosInfo(string tag, List<int[]> gridCoords, float[] worldPos, float[] worldRotation)
    {
        this.tag = tag;
        this.gridCoords = gridCoords;
        this.worldPos = worldPos;
        this.worldRotation = worldRotation;
    }
}

/// <summary>
/// The whole game state as the save file holds it, captured from the game manager and the
/// placement grid. Loading applies it back (<see cref="GameManager.LoadPlayer"/>).
/// </summary>
public sealed class PlayerData
{
    // The balance and the lifetime harvest as they were when the game was saved (the file's
    // "zints" and "totalHarvestedZints"); loading hands them back through GameManager.RestoreZints.
    public double savedBalance;
    public double savedLifetimeHarvest;
    public int numberOfPlacedBuildings;
    public List<SerializableCount> buildingCounts = new();
    public List<FloatSerializableCount> globalAddition = new();
    public List<FloatSerializableCount> globalMultiplier = new();
    public float perMonumentAddition;
    public List<string> droneModifiers = new();
    public List<string> offlineModifiers = new();
    public List<string> placedMonuments = new();
    public int nextMonumentUnlockIndex;
    public string nextMonumentUnlock = "";
    public string lastMonumentUnlock = "";
    public int centralBaseLevel;
    public List<SerializableCount> researchPurchaseCount = new();
    public List<Boost> boosts = new();
    public List<Boost> inactiveBoosts = new();
    public int activatedBoosts;
    public string saveDateTime = "";
    public int dayStreak;
    public int maxDayStreak;
    public Dictionary<string, BuildingPosInfo> buildingPosDict = new();
    public List<BuildingPosInfo> buildingPosList = new();

    /// <summary>An empty record, for the reader to fill.</summary>
    public PlayerData() { }

    /// <summary>Captures the game in progress; the save time is <paramref name="savedAtUtc"/>.</summary>
    public PlayerData(GameManager gameManager, PlacementGrid grid, DateTime savedAtUtc)
    {
        foreach (var (key, count) in gameManager.researchPurchaceCount) researchPurchaseCount.Add(new SerializableCount(key, count));
        foreach (var (key, count) in gameManager.buildingCounts) buildingCounts.Add(new SerializableCount(key, count));
        foreach (var (key, number) in gameManager.globalMultiplier) globalMultiplier.Add(new FloatSerializableCount(key, number));
        foreach (var (key, number) in gameManager.globalAddition) globalAddition.Add(new FloatSerializableCount(key, number));

        savedBalance = gameManager.zints;
        savedLifetimeHarvest = gameManager.totalHarvestedZints;
        numberOfPlacedBuildings = gameManager.numberOfPlacedBuildings;
        perMonumentAddition = gameManager.perMonumentAddition;
        droneModifiers = [.. gameManager.droneModifiers];
        offlineModifiers = [.. gameManager.offlineModifiers];
        placedMonuments = [.. gameManager.placedMonuments];
        nextMonumentUnlockIndex = gameManager.nextMonumentUnlockIndex;
        nextMonumentUnlock = gameManager.nextMonumentUnlock;
        lastMonumentUnlock = gameManager.lastMonumentUnlock;
        centralBaseLevel = gameManager.centralBaseLevel;
        // Copies: the save holds the boosts as they are now, not the live records.
        foreach (var b in gameManager.boosts) boosts.Add(new Boost(b.affectedBuildings, b.boostMultiplier, b.boostDuration, b.remainingTime));
        foreach (var b in gameManager.inactiveBoosts) inactiveBoosts.Add(new Boost(b.affectedBuildings, b.boostMultiplier, b.boostDuration, b.remainingTime));
        activatedBoosts = gameManager.activatedBoosts;
        saveDateTime = FormatSaveTime(savedAtUtc);
        dayStreak = gameManager.dayStreak;
        maxDayStreak = gameManager.maxDayStreak;

        // Every square of the grid, column by column: a building covering several squares gets
        // one record that lists them all in the order they were found.
        var occupancy = grid.gridOccupancy;
        for (var i = 0; i < occupancy.GetLength(0); i++)
        {
            for (var j = 0; j < occupancy.GetLength(1); j++)
            {
                var o = occupancy[i, j];
                if (o == null || o.IsDestroyed || o.CompareTag("OOB")) continue;
                var p = o.Transform.Position;
                var key = BuildingKey(o.Name, p);
                if (buildingPosDict.TryGetValue(key, out var info))
                {
                    info.gridCoords.Add([i, j]);
                    continue;
                }
                var r = o.Transform.Rotation;
                buildingPosDict.Add(key, new BuildingPosInfo(o.Tag, [[i, j]], [p.X, p.Y, p.Z], [r.X, r.Y, r.Z, r.W]));
            }
        }
        foreach (var info in buildingPosDict.Values)
        {
            buildingPosList.Add(new BuildingPosInfo(info.tag, info.gridCoords, info.worldPos, info.worldRotation));
        }
    }

    /// <summary>
    /// The key of a building in <see cref="buildingPosDict"/>: its name and its x and z positions
    /// kept apart, so that no two buildings share one.
    /// </summary>
    public static string BuildingKey(string name, Vector3 position)
    {
        // Put together in place: a save makes one for every square of the grid.
        Span<char> text = stackalloc char[128];
        if (name.Length <= 64 && name.AsSpan().TryCopyTo(text))
        {
            var n = name.Length;
            text[n++] = '|';
            if (position.X.TryFormat(text[n..], out var written, "R", CultureInfo.InvariantCulture))
            {
                n += written;
                text[n++] = '|';
                if (position.Z.TryFormat(text[n..], out written, "R", CultureInfo.InvariantCulture)) return new string(text[..(n + written)]);
            }
        }
        return name + "|" + position.X.ToString("R", CultureInfo.InvariantCulture) + "|" + position.Z.ToString("R", CultureInfo.InvariantCulture);
    }

    /// <summary>The save time as text: ISO 8601 in UTC, to the whole second, whatever the player's language.</summary>
    public static string FormatSaveTime(DateTime utc) =>
        DateTime.SpecifyKind(utc, DateTimeKind.Utc).ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);

    /// <summary>
    /// Reads a save time: ISO 8601 first, then the current culture's general date and time for files
    /// written that way. Null when it cannot be read: the time away is then unknown.
    /// </summary>
    public static DateTime? ParseSaveTime(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        if (DateTime.TryParseExact(text, "yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture,
                DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var exact)) return exact;
        if (text.Contains('T') && DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var iso))
            return iso.UtcDateTime;
        if (DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var general))
            return DateTime.SpecifyKind(general, DateTimeKind.Utc);
        return null;
    }

    private static bool SameSquares(List<int[]> a, List<int[]> b)
    {
        if (a.Count != b.Count) return false;
        var set = new HashSet<(int, int)>();
        foreach (var s in a) set.Add((s[0], s[1]));
        foreach (var s in b) if (!set.Contains((s[0], s[1]))) return false;
        return true;
    }

    /// <summary>
    /// Why this record cannot be applied to a game, or null when it can: every number finite and in
    /// range, every tag and name known, every square on the grid. A record is applied whole or not at
    /// all, except for its boosts: a damaged boost costs only itself (see
    /// <see cref="GameManager.TidyLoadedBoosts"/>).
    /// </summary>
    public string? Problem(IReadOnlyCollection<string> researchNames, PlacementGrid grid, IReadOnlyList<int> gridLims)
    {
        var gridSize = PlacementGrid.Size;
        var levels = gridLims.Count;
        if (!double.IsFinite(savedBalance) || savedBalance < 0) return $"the balance {savedBalance} is not a number of zints";
        if (!double.IsFinite(savedLifetimeHarvest) || savedLifetimeHarvest < 0) return $"the lifetime harvest {savedLifetimeHarvest} is not a number of zints";
        if (numberOfPlacedBuildings < 0) return "the number of buildings is negative";
        if (!float.IsFinite(perMonumentAddition)) return "the per-monument bonus is not a number";
        if (centralBaseLevel < 0 || centralBaseLevel >= levels) return $"central base level {centralBaseLevel} does not exist";
        if (activatedBoosts < 0 || dayStreak < 0 || maxDayStreak < 0) return "a boost or day count is negative";
        if (nextMonumentUnlockIndex < 0 || nextMonumentUnlockIndex > BuildingActions.monumentTags.Count) return $"monument {nextMonumentUnlockIndex} does not exist";

        var catalogue = BuildingActions.propertyDict;
        foreach (var c in buildingCounts)
        {
            if (c == null || !catalogue.ContainsKey(c.key)) return $"building count for unknown type \"{c?.key}\"";
            if (c.count < 0) return $"negative count of {c.key}";
        }
        foreach (var c in researchPurchaseCount)
        {
            if (c == null || !researchNames.Contains(c.key)) return $"research count for unknown item \"{c?.key}\"";
            if (c.count < 0) return $"negative count of {c.key}";
        }
        foreach (var table in new[] { globalAddition, globalMultiplier })
        {
            foreach (var e in table)
            {
                if (e == null || !(catalogue.ContainsKey(e.key) || e.key is "ZintProd" or "BuildingCost" or "ResearchCost" or "ZintLifetime"))
                    return $"modifier for unknown key \"{e?.key}\"";
                if (!float.IsFinite(e.number)) return $"modifier {e.key} is not a number";
            }
        }
        foreach (var list in new[] { droneModifiers, offlineModifiers })
        {
            foreach (var s in list) if (s == null) return "a modifier string is missing";
        }
        foreach (var m in placedMonuments)
        {
            if (m == null || !BuildingActions.monumentTags.Contains(m)) return $"unknown monument \"{m}\"";
        }
        if (nextMonumentUnlock == null || lastMonumentUnlock == null) return "the monument sequence is missing";
        // The next monument is the one at its index in the unlock order ("END" after the last).
        if (nextMonumentUnlock.Length > 0)
        {
            var order = BuildingActions.monumentTags;
            var expected = nextMonumentUnlockIndex < order.Count ? order[nextMonumentUnlockIndex] : "END";
            if (nextMonumentUnlock != expected) return $"the next monument \"{nextMonumentUnlock}\" is not number {nextMonumentUnlockIndex} of the order";
        }
        if (lastMonumentUnlock.Length > 0 && !BuildingActions.monumentTags.Contains(lastMonumentUnlock)) return $"unknown monument \"{lastMonumentUnlock}\"";
        var taken = new HashSet<(int, int)>();
        foreach (var info in buildingPosList)
        {
            if (info == null || info.tag == null) return "a building is missing";
            if (!catalogue.ContainsKey(info.tag) || info.tag is "" or "END" or "OOB") return $"building of unknown type \"{info.tag}\"";
            if (info.worldPos is not { Length: 3 } || info.worldRotation is not { Length: 4 }) return $"the place of a {info.tag} is incomplete";
            foreach (var v in info.worldPos) if (!float.IsFinite(v) || MathF.Abs(v) > 1e4f) return $"the place of a {info.tag} is off the planet";
            foreach (var v in info.worldRotation) if (!float.IsFinite(v) || MathF.Abs(v) > 1.001f) return $"the rotation of a {info.tag} is not a rotation";
            if (info.gridCoords == null || info.gridCoords.Count == 0) return $"a {info.tag} covers no squares";
            foreach (var square in info.gridCoords)
            {
                if (square is not { Length: 2 } || square[0] < 0 || square[0] >= gridSize || square[1] < 0 || square[1] >= gridSize)
                    return $"a {info.tag} covers a square off the grid";
                if (!taken.Add((square[0], square[1]))) return $"two buildings cover square {square[0]}, {square[1]}";
            }
            // The squares are the ones the building covers where it stands; a building whose
            // squares and place disagree would leave the grid and the scene at odds.
            var footprint = catalogue[info.tag].zeroDimentions;
            var position = new Vector3(info.worldPos[0], info.worldPos[1], info.worldPos[2]);
            var heading = Platform.MathEx.ToEuler(new Quaternion(info.worldRotation[0], info.worldRotation[1], info.worldRotation[2], info.worldRotation[3])).Y;
            var covered = grid.GetOccupiedGridSquares(position, footprint[0], footprint[1], heading);
            if (!SameSquares(covered, info.gridCoords)) return $"the squares of a {info.tag} are not where it stands";
            var half = gridLims[centralBaseLevel] / 2;
            var centre = gridSize / 2;
            foreach (var square in info.gridCoords)
            {
                if (square[0] < centre - half || square[0] >= centre + half || square[1] < centre - half || square[1] >= centre + half)
                    return $"a {info.tag} stands outside the usable area";
            }
        }
        return null;
    }
}
