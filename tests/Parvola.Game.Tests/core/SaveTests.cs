/*
 * Checks that a settlement survives being saved, closed and started again, and that unusable save
 * files lead to the backup or to a new game. SaveFolder owns one temporary folder and one clock; a
 * test starts a HeadlessHost on it, changes the GameManager, saves, and starts a second host that
 * reads what the first left behind. The main file is player.save, and backup_player.save holds the
 * save before it. SaveTests covers the round trip, automatic saving, offline harvest and the key
 * and time formats, while DamagedSaveTests spoils files between two starts. Each test gets its own
 * folder, which Dispose deletes.
 */
using System.Globalization;
using System.Numerics;
using Parvola.Game.Buildings;
using Parvola.Game.Core;
using Parvola.Game.Harvesting;
using Parvola.Game.SceneConfig;
using Parvola.Platform;

namespace Parvola.Game.Tests.Core;

/// <summary>A data folder that outlives several starts of the game, as a player's does.</summary>
public sealed class SaveFolder : IDisposable
{
    /// <summary>
    /// The Path initializer runs before this constructor body, so the folder name is already set
    /// when the folder is created.
    /// </summary>
    public SaveFolder() => Directory.CreateDirectory(Path);

    /// <summary>
    /// A fresh GUID keeps tests that run at the same time out of each other's folders.
    /// </summary>
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "parvola-save-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Shared by every host that Start creates here, so advancing it between two starts plays the
    /// part of time spent away from the game.
    /// </summary>
    public TestClock Clock { get; } = new(new DateTime(2026, 3, 1, 9, 0, 0, DateTimeKind.Utc));

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public bool Has(string name) => System.IO.File.Exists(File(name));

    /// <summary>The files moved aside because they could not be used.</summary>
    public string[] KeptAside() => Directory.GetFiles(Path, "*.damaged-*").Select(System.IO.Path.GetFileName).ToArray()!;

    /// <summary>Starts the game on this folder and runs its first frame.</summary>
    public HeadlessHost Start()
    {
        var host = new HeadlessHost(GameScene.Build, new HeadlessOptions { DataFolder = Path, Clock = Clock });
        host.Frame();
        return host;
    }

    public void Dispose()
    {
        // A folder that cannot be deleted because of an IOException is left in the temp directory
        // rather than failing the test.
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}

public sealed class SaveTests : IDisposable
{
    private readonly SaveFolder folder = new();

    public void Dispose() => folder.Dispose();

    private static GameManager Manager(HeadlessHost host) => host.Scene.Find("Game Manager")!.GetComponent<GameManager>()!;

    /// <summary>
    /// Puts a building down without a pointer: the corner comes from the grid square, half the
    /// extents lead from there to the centre, and the grid then snaps that centre. Extents takes
    /// the rotation because a turned footprint may cover a different width and depth.
    /// </summary>
    private static BuildingActions Place(HeadlessHost host, string tag, int column, int row, float rotation = 0f)
    {
        var grid = host.Scene.Find("Placement Grid")!.GetComponent<PlacementGrid>()!;
        var size = BuildingActions.propertyDict[tag].zeroDimentions;
        var (x, z) = PlacementGrid.Extents(size[0], size[1], rotation);
        var corner = grid.FindWorldPos([column, row]);
        var centre = grid.CornerSnappedToGrid(corner + new Vector3(x * 0.5f, 0f, z * 0.5f), size[0], size[1], rotation);
        var o = host.Scene.Instantiate(Manager(host).buildingTemplateDict[tag], centre, MathEx.Euler(0f, rotation, 0f));
        var actions = o.GetComponent<BuildingActions>()!;
        // The flag is set before the frame runs, and by the end of that frame the building has its
        // squares and is counted, so callers can inspect it at once.
        actions.firstPlacementFrame = true;
        host.Frame();
        return actions;
    }

    /// <summary>What a player would call "the same settlement": every building's type, squares and heading.</summary>
    private static List<string> Settlement(HeadlessHost host)
    {
        // Doubles as a consistency check: while describing each building it asserts that the
        // building's squares on the grid point back to that same object.
        var grid = host.Scene.Find("Placement Grid")!.GetComponent<PlacementGrid>()!;
        var list = new List<string>();
        foreach (var o in Manager(host).placedBuildings)
        {
            var a = o.GetComponent<BuildingActions>()!;
            // Squares are ordered within a building, and the finished list is ordered too, so two
            // settlements compare equal even if loading rebuilt them in another sequence.
            var squares = string.Join(";", a.occupiedSquares.Select(s => $"{s[0]},{s[1]}").Order());
            // Whole degrees absorb the small float error of turning a rotation back into Euler
            // angles.
            list.Add($"{o.Tag} {squares} {MathF.Round(o.Transform.EulerAngles.Y)}");
            foreach (var s in a.occupiedSquares) Assert.Same(o, grid.gridOccupancy[s[0], s[1]]);
        }
        list.Sort(StringComparer.Ordinal);
        return list;
    }

    [Fact]
    public void A_saved_game_comes_back_whole_on_the_next_start()
    {
        List<string> before;
        float leftAtSave;
        // The block disposes the first host before the second one opens the same folder; the two
        // variables above carry the expected values across.
        using (var host = folder.Start())
        {
            NewGame.SkipIntroduction(host);
            var gm = Manager(host);
            // Enough to pay for the purchases below; the balance that the test compares is set
            // later.
            gm.zints = 1e9;
            gm.IncreaseCentralBaseLevel();
            Place(host, "ZintSilo", 20, 20, 90f);
            Place(host, "Factory", 28, 20);
            Place(host, "MarketHall", 30, 28, 270f);
            for (var i = 0; i < 3; i++) Assert.True(gm.BuyResearch("Automatic Harvesting"));
            for (var i = 0; i < 2; i++) Assert.True(gm.BuyResearch("More Settlers"));
            Assert.True(gm.BuyResearch("Refrigeration"));
            gm.boosts.Add(new Boost("Factory", 2f, 300f, 30f));
            gm.inactiveBoosts.Add(new Boost("Any", 3f, 600f, 600f));
            host.Frames(2);
            before = Settlement(host);
            // Set after the last frame and straight before the save, so neither income nor
            // spending can move it before it is written.
            gm.zints = 12345.5;
            leftAtSave = gm.boosts.Single().remainingTime;
            gm.SavePlayer();
        }
        Assert.True(folder.Has("player.save"));

        using var again = folder.Start();
        // Start has already run one frame, so these three make the four that the boost check below
        // subtracts.
        again.Frames(3);
        var loaded = Manager(again);
        Assert.Equal(12345.5, loaded.zints);
        Assert.Equal(before, Settlement(again));
        // Research comes back as effects and not just as counts: three harvesting levels give
        // three drones, and two settler levels give two astronauts.
        Assert.Equal(3, loaded.droneScripts.Count);
        Assert.Equal(2, again.Scene.FindComponents<Astronaut>().Count());
        Assert.Equal(3, loaded.researchPurchaceCount["Automatic Harvesting"]);
        Assert.Equal(1, loaded.researchPurchaceCount["Refrigeration"]);
        Assert.Equal(40f, loaded.zintLifetime);
        Assert.Equal(1, loaded.centralBaseLevel);
        Assert.Equal(-0.02f, loaded.globalAddition["BuildingCost"]);
        Assert.Equal(1, loaded.buildingCounts["ZintSilo"]);
        // The three buildings placed above plus the central base, which counts as a placed
        // building too.
        Assert.Equal(4, loaded.numberOfPlacedBuildings);
        Assert.False(loaded.tutorialMode);
        Assert.False(loaded.menuMode);
        // A boost keeps the time it had left, less the four frames played since; the stored one is
        // still waiting, with all of its time.
        Assert.Equal(leftAtSave - 4 * HeadlessHost.DefaultStep, loaded.boosts.Single().remainingTime, 3);
        Assert.Equal("Any", loaded.inactiveBoosts.Single().affectedBuildings);
        Assert.Equal(600f, loaded.inactiveBoosts.Single().remainingTime);
        // Research prices follow the loaded counts.
        Assert.Equal(14061, loaded.ResearchCost("Automatic Harvesting"));
        Assert.Empty(folder.KeptAside());
    }

    /// <summary>
    /// The balance is first found unchanged after the opening frame and then raised within the next
    /// five, so the credit arrives in the frames that follow the load.
    /// </summary>
    [Fact]
    public void Two_hours_away_with_one_drone_are_credited_on_the_next_start()
    {
        double saved;
        using (var host = folder.Start())
        {
            NewGame.SkipIntroduction(host);
            var gm = Manager(host);
            gm.zints = 10_000;
            Place(host, "Farm", 21, 21);
            Place(host, "Farm", 21, 28);
            Assert.True(gm.BuyResearch("Automatic Harvesting"));
            host.Frames(40);
            // Read just before Quit, which saves, so this is the balance the second start loads.
            saved = gm.zints;
            host.Session.Quit();
        }
        folder.Clock.Advance(TimeSpan.FromHours(2));

        using var again = folder.Start();
        var loaded = Manager(again);
        Assert.Equal(saved, loaded.zints, 6);
        again.Frames(5);
        // One drone, no upgrades, the smallest base: 200 × 1 / (10 × 0.5 / 1) × 3600 × 0.25.
        Assert.Equal(saved + 36_000, loaded.zints, 3);
        var panel = again.Scene.FindIncludingInactive("OfflineHarvestPanel")!;
        // The statistics panel has a "HarvestedZints" of its own: look inside this panel only.
        static Transform? Inside(Transform t, string name)
        {
            // Goes depth first: a child whose name does not match is searched before its next
            // sibling, and a null result moves the loop on.
            foreach (var child in t.Children) if ((child.Name == name ? child : Inside(child, name)) is { } found) return found;
            return null;
        }
        string Label(string name) => Inside(panel.Transform, name)!.GameObject.GetComponent<TextLabel>()!.Text;
        // The harvest covers one hour of the two away. 200 / 5 is 40 a second, 3600 seconds make
        // 144,000, and a quarter of that is the 36,000 the last label shows in scientific form.
        Assert.Equal("2 Hours and 0 Minutes", Label("TimeGone"));
        Assert.Equal("1 Hours and 0 Minutes", Label("TimeLasted"));
        Assert.Equal("25% Efficiency", Label("DroneEfficiency"));
        Assert.Equal("3.600×10<sup>4</sup> Zints", Label("HarvestedZints"));
        Assert.True(loaded.menuMode);
    }

    [Fact]
    public void The_first_save_makes_the_main_file_and_the_second_the_backup()
    {
        using var host = folder.Start();
        Assert.False(folder.Has("player.save"));
        // The extra tenth carries the game past the first interval, so the next advance of exactly
        // one interval crosses the second.
        host.Advance(GameManager.AutoSaveSeconds + 0.1);
        Assert.True(folder.Has("player.save"));
        Assert.False(folder.Has("backup_player.save"));
        var first = System.IO.File.ReadAllBytes(folder.File("player.save"));

        // A different balance makes the new main file differ from the first one, so the byte
        // comparison below shows that the backup is the old main file and not a copy of the new
        // one.
        Manager(host).zints = 777;
        host.Advance(GameManager.AutoSaveSeconds);
        Assert.True(folder.Has("backup_player.save"));
        Assert.Equal(first, System.IO.File.ReadAllBytes(folder.File("backup_player.save")));
        Assert.Equal(2, host.Log.Recent.Count(e => e.Text == "GameSaved"));
        // Nothing but the two files and the settings stays behind.
        Assert.Empty(Directory.GetFiles(folder.Path, "*.tmp*"));
    }

    [Fact]
    public void The_writers_head_start_makes_a_whole_save_of_every_kind_and_leaves_the_folder_alone()
    {
        // The bytes are read back through SaveFormat to show they form a real save. Single fails
        // on an empty collection as well as on a longer one, so it demands exactly one entry
        // wherever it is used below.
        var bytes = SaveSystem.WarmUpWriter();
        Assert.NotNull(bytes);
        var back = SaveFormat.Read(bytes!);
        Assert.Equal(("Home", 1), (back.buildingCounts.Single().key, back.buildingCounts.Single().count));
        Assert.Equal(2f, back.globalMultiplier.Single().number);
        Assert.Equal(["Statue"], back.placedMonuments);
        Assert.Equal(30f, back.boosts.Single().remainingTime);
        Assert.Equal([1, 2], back.buildingPosDict["0"].gridCoords.Single());
        Assert.Equal("Home", back.buildingPosList.Single().tag);

        // A game that has just started runs it on a worker, and still no save appears before the first automatic one.
        using var host = folder.Start();
        // Stops one second short of the first automatic save, so a file found here could only have
        // come from the warm-up.
        host.Advance(GameManager.AutoSaveSeconds - 1);
        Assert.False(folder.Has("player.save"));
        // The pattern also catches the backup and names that have something after .save.
        Assert.Empty(Directory.GetFiles(folder.Path, "*.save*"));
    }

    /// <summary>
    /// The grid refers to the same object from each square a building covers, so a list made square
    /// by square would repeat the silo nine times. Single and the counts, 9 for the silo and 16 for
    /// the central base, show that each is listed once with its full footprint.
    /// </summary>
    [Fact]
    public void A_large_building_is_saved_once_with_all_its_squares_and_the_border_never()
    {
        using var host = folder.Start();
        var gm = Manager(host);
        gm.zints = 1e9;
        Place(host, "ZintSilo", 21, 21);
        var grid = host.Scene.Find("Placement Grid")!.GetComponent<PlacementGrid>()!;
        var data = new PlayerData(gm, grid, DateTime.UtcNow);

        Assert.Equal(["CentralBase", "ZintSilo"], data.buildingPosList.Select(b => b.tag).Order());
        Assert.Equal(9, data.buildingPosList.Single(b => b.tag == "ZintSilo").gridCoords.Count);
        Assert.Equal(16, data.buildingPosList.Single(b => b.tag == "CentralBase").gridCoords.Count);
        Assert.DoesNotContain(data.buildingPosList, b => b.tag == "OOB");
        Assert.Equal(data.buildingPosDict.Count, data.buildingPosList.Count);
    }

    /// <summary>
    /// Run together, the first pair would both read Home123: 1 and 23 against 12 and 3.
    /// </summary>
    [Theory]
    // Two buildings whose name and position parts would run together without a separator.
    [InlineData(1f, 23f, 12f, 3f)]
    [InlineData(-1f, 2f, -12f, 0f)]
    public void Building_keys_keep_the_name_and_both_positions_apart(float x1, float z1, float x2, float z2) =>
        Assert.NotEqual(PlayerData.BuildingKey("Home", new Vector3(x1, 0f, z1)), PlayerData.BuildingKey("Home", new Vector3(x2, 0f, z2)));

    /// <summary>
    /// The reference text uses the round-trip format and the invariant culture, so the key has to
    /// match it for negative zero, the smallest float, NaN and infinity too. The height is 99 in
    /// each case and must not appear in the key.
    /// </summary>
    [Theory]
    [InlineData("Home", 1.5f, 23.5f)]
    [InlineData("ZintSilo", -0f, 0.1f)]
    [InlineData("Field", 1e-45f, -3.4028235e38f)]
    [InlineData("Workshop", float.NaN, float.NegativeInfinity)]
    [InlineData("", 0.333333343f, 12345.6789f)]
    [InlineData("A building name far longer than any in the catalogue, longer than sixty-four letters", 7f, -7.25f)]
    public void A_building_key_reads_as_the_name_and_both_positions_joined(string name, float x, float z) =>
        Assert.Equal(
            name + "|" + x.ToString("R", CultureInfo.InvariantCulture) + "|" + z.ToString("R", CultureInfo.InvariantCulture),
            PlayerData.BuildingKey(name, new Vector3(x, 99f, z)));

    /// <summary>
    /// An offset is converted to UTC, so 09:00 at +02:00 reads as 07:00. The slash form is month
    /// first, giving 1 March. Empty text, words and impossible dates give null instead of an
    /// exception.
    /// </summary>
    [Theory]
    [InlineData("2026-03-01T09:00:00Z", "2026-03-01T09:00:00")]
    [InlineData("2026-03-01T09:00:00+02:00", "2026-03-01T07:00:00")]
    [InlineData("2026-03-01T09:00:00.250Z", "2026-03-01T09:00:00.25")]
    [InlineData("03/01/2026 09:00:00", "2026-03-01T09:00:00")]
    [InlineData("", null)]
    [InlineData("yesterday", null)]
    [InlineData("2026-13-45T99:00:00Z", null)]
    public void Save_times_are_read_as_iso_first_and_otherwise_as_unknown(string text, string? expected)
    {
        var parsed = PlayerData.ParseSaveTime(text);
        if (expected == null) Assert.Null(parsed);
        else
        {
            // DateTime equality compares ticks and ignores the kind, hence the separate check of
            // Kind.
            Assert.Equal(DateTime.Parse(expected, System.Globalization.CultureInfo.InvariantCulture), parsed);
            Assert.Equal(DateTimeKind.Utc, parsed!.Value.Kind);
        }
    }

    [Fact]
    public void The_save_time_is_written_in_utc_whatever_the_language()
    {
        // The 900 milliseconds are cut off, not rounded up: the text ends in 07, and reading it
        // back gives that whole second.
        var written = PlayerData.FormatSaveTime(new DateTime(2026, 3, 1, 9, 5, 7, 900, DateTimeKind.Utc));
        Assert.Equal("2026-03-01T09:05:07Z", written);
        Assert.Equal(new DateTime(2026, 3, 1, 9, 5, 7, DateTimeKind.Utc), PlayerData.ParseSaveTime(written));
    }

    [Fact]
    public void Pausing_and_quitting_save_the_game()
    {
        using var host = folder.Start();
        Manager(host).zints = 4321;
        host.Session.SetPaused(true);
        Assert.True(folder.Has("player.save"));
        host.Session.SetPaused(false);
        // No frame runs after this change, so 9876 reaches the disk through Quit.
        Manager(host).zints = 9876;
        host.Session.Quit();

        // The first host is not disposed until the method ends, so this start depends on Quit
        // having finished its write.
        using var again = folder.Start();
        Assert.Equal(9876, Manager(again).zints);
    }

    [Fact]
    public void Restarting_leaves_no_save_and_no_setting_and_quits_without_saving()
    {
        using (var host = folder.Start())
        {
            // Two intervals are needed, because the first save creates no backup.
            host.Advance(GameManager.AutoSaveSeconds * 2 + 0.1);
            host.Scene.Context.Settings.SetInt("SomeSetting", 3);
            host.Scene.Context.Settings.Flush();
            Assert.True(folder.Has("player.save") && folder.Has("backup_player.save"));

            Manager(host).RestartGameSave();
            Assert.True(host.Session.QuitRequested);
            // Quitting normally saves; after a restart it must not, or the deleted files would
            // return.
            host.Session.Quit();
            Assert.False(folder.Has("player.save"));
            Assert.False(folder.Has("backup_player.save"));
            Assert.False(host.Scene.Context.Settings.HasKey("SomeSetting"));
            Assert.False(host.Scene.Context.Settings.HasKey("RatingRequest"));
        }
        using var again = folder.Start();
        Assert.True(Manager(again).tutorialMode);
    }
}

/// <summary>Save files damaged on disk: every start ends in a loaded backup or a new game, and no file is lost.</summary>
public sealed class DamagedSaveTests : IDisposable
{
    private readonly SaveFolder folder = new();

    public void Dispose() => folder.Dispose();

    private static GameManager Manager(HeadlessHost host) => host.Scene.Find("Game Manager")!.GetComponent<GameManager>()!;

    /// <summary>Writes a main file and a backup, each holding its own balance.</summary>
    private (byte[] Main, byte[] Backup) TwoSaves()
    {
        // The second SavePlayer turns the existing main file into the backup, which leaves 222 in
        // the main file and 111 in the backup. Both are read straight after that call, so the save
        // has to be complete when it returns.
        using var host = folder.Start();
        Manager(host).zints = 111;
        Manager(host).SavePlayer();
        Manager(host).zints = 222;
        Manager(host).SavePlayer();
        return (System.IO.File.ReadAllBytes(folder.File("player.save")), System.IO.File.ReadAllBytes(folder.File("backup_player.save")));
    }

    public static TheoryData<string> Damages =>
    [
        "empty", "truncated-1", "truncated-half", "truncated-last", "random", "flipped-early", "flipped-middle", "flipped-late",
        "huge-length", "deep-nesting", "other-class", "directory", "text",
    ];

    /// <summary>
    /// Replaces a save with one kind of damage. The sound content comes in as good, from which the
    /// truncated and flipped cases are made; it stays unmodified, because the flipped cases work on
    /// a clone.
    /// </summary>
    private static void Damage(string path, string damage, byte[] good)
    {
        var random = new Random(damage.GetHashCode(StringComparison.Ordinal));
        switch (damage)
        {
            case "empty": System.IO.File.WriteAllBytes(path, []); break;
            case "truncated-1": System.IO.File.WriteAllBytes(path, good[..1]); break;
            case "truncated-half": System.IO.File.WriteAllBytes(path, good[..(good.Length / 2)]); break;
            case "truncated-last": System.IO.File.WriteAllBytes(path, good[..^1]); break;
            case "random":
                // As long as the sound file, so the size alone does not give the damage away.
                var bytes = new byte[good.Length];
                random.NextBytes(bytes);
                System.IO.File.WriteAllBytes(path, bytes);
                break;
            case "flipped-early": case "flipped-middle": case "flipped-late":
                var copy = (byte[])good.Clone();
                // Picks a byte near the start, in the middle or three from the end. Xor with a
                // non-zero value is bound to change that byte, while the length stays the same.
                var at = damage == "flipped-early" ? 12 : damage == "flipped-middle" ? copy.Length / 2 : copy.Length - 3;
                copy[at] ^= 0x5A;
                System.IO.File.WriteAllBytes(path, copy);
                break;
            case "huge-length":
                // A map header that claims four billion entries.
                System.IO.File.WriteAllBytes(path, [0xDF, 0xFF, 0xFF, 0xFF, 0xFF, 0xA1, 0x61]);
                break;
            case "deep-nesting":
                var deep = new byte[200_000];
                Array.Fill(deep, (byte)0x91);
                System.IO.File.WriteAllBytes(path, deep);
                break;
            case "other-class":
                System.IO.File.WriteAllBytes(path, [0x81, 0xA6, 0x53, 0x79, 0x73, 0x74, 0x65, 0x6D, 0x80]);
                break;
            case "directory":
                // The file has to go first, since a directory cannot be created under a name that
                // a file holds.
                System.IO.File.Delete(path);
                Directory.CreateDirectory(path);
                break;
            case "text": System.IO.File.WriteAllText(path, "{\"zints\": 1e300}"); break;
        }
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_main_file_is_kept_aside_and_the_backup_continues(string damage)
    {
        // Just the main file is damaged, so 111 from the backup is the balance to expect. 222
        // would mean the main file was still used, and 0 that a new game had begun.
        var (main, _) = TwoSaves();
        Damage(folder.File("player.save"), damage, main);

        using var host = folder.Start();
        Assert.Equal(111, Manager(host).zints);
        Assert.False(Manager(host).tutorialMode);
        // A folder in the save's place is not the game's to move; anything else is kept aside.
        Assert.Equal(damage == "directory" ? 0 : 1, folder.KeptAside().Length);
        Assert.Contains(host.Log.Recent, e => e.Level == LogLevel.Warning && e.Text.Contains("player.save", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("random")]
    [InlineData("truncated-half")]
    [InlineData("directory")]
    public void With_both_files_damaged_a_new_game_begins_and_both_are_kept(string damage)
    {
        var (main, backup) = TwoSaves();
        Damage(folder.File("player.save"), damage, main);
        Damage(folder.File("backup_player.save"), damage, backup);

        using var host = folder.Start();
        Assert.True(Manager(host).tutorialMode);
        Assert.Equal(0, Manager(host).zints);
        // Directories are left where they are, so nothing is kept aside and they still occupy both
        // save names. The remaining checks are for damaged files.
        if (damage == "directory") return;
        Assert.Equal(2, folder.KeptAside().Length);

        // The new game saves normally afterwards.
        Manager(host).SavePlayer();
        Assert.True(folder.Has("player.save"));
    }

    /// <summary>
    /// One value is changed in otherwise valid data, which SaveFormat then writes, so the file
    /// decodes properly and the refusal has to come from checking the values. The test makes no
    /// earlier save, so there is no backup to fall back on and a refusal shows up as a new game.
    /// </summary>
    [Theory]
    [InlineData("negative count")]
    [InlineData("nan balance")]
    [InlineData("unknown tag")]
    [InlineData("square off the grid")]
    [InlineData("level out of range")]
    [InlineData("overlapping buildings")]
    [InlineData("unknown next monument")]
    [InlineData("next monument out of its place")]
    [InlineData("unknown last monument")]
    public void A_readable_save_with_impossible_values_is_refused_whole(string fault)
    {
        using (var host = folder.Start())
        {
            var gm = Manager(host);
            gm.zints = 1e6;
            var grid = host.Scene.Find("Placement Grid")!.GetComponent<PlacementGrid>()!;
            var home = host.Scene.Instantiate(gm.buildingTemplateDict["Home"], grid.FindWorldPos([22, 22]) + new Vector3(0.5f, 0f, 0.5f), Quaternion.Identity);
            home.GetComponent<BuildingActions>()!.firstPlacementFrame = true;
            host.Frame();
            // Confirms that the building is counted before the data is spoilt, so the zero after
            // the reload shows that the save was not applied in part.
            Assert.Equal(1, gm.buildingCounts["Home"]);
            var data = new PlayerData(gm, grid, DateTime.UtcNow);
            switch (fault)
            {
                case "negative count": data.buildingCounts.First(c => c.key == "Home").count = -4; break;
                case "nan balance": data.savedBalance = double.NaN; break;
                case "unknown tag": data.buildingPosList[0].tag = "Spaceport"; break;
                case "square off the grid": data.buildingPosList[0].gridCoords[0] = [60, 2]; break;
                case "level out of range": data.centralBaseLevel = 7; break;
                // Adds the last entry a second time, so two buildings claim the same squares.
                case "overlapping buildings": data.buildingPosList.Add(data.buildingPosList[^1]); break;
                case "unknown next monument": data.nextMonumentUnlock = "Pyramid"; break;
                // Here the name and its index disagree, unlike the case above, where the name
                // itself is unknown.
                case "next monument out of its place": data.nextMonumentUnlock = "Museum"; data.nextMonumentUnlockIndex = 8; break;
                // Home is a building tag and not a monument, so a name known elsewhere in the game
                // is still refused here.
                case "unknown last monument": data.lastMonumentUnlock = "Home"; break;
            }
            System.IO.File.WriteAllBytes(folder.File("player.save"), SaveFormat.Write(data));
        }

        using var again = folder.Start();
        var loaded = Manager(again);
        Assert.True(loaded.tutorialMode);
        Assert.Equal(0, loaded.zints);
        Assert.Equal(0, loaded.buildingCounts["Home"]);
        Assert.Single(folder.KeptAside());
    }

    [Fact]
    public void A_save_that_cannot_be_written_leaves_both_files_and_is_tried_again()
    {
        var (main, backup) = TwoSaves();
        using var host = folder.Start();
        var gm = Manager(host);
        // Something is in the way of the rename that keeps the previous save.
        System.IO.File.Delete(folder.File("backup_player.save"));
        Directory.CreateDirectory(folder.File("backup_player.save"));
        // The file inside keeps the directory from being empty, so it cannot simply be removed or
        // replaced during the save.
        System.IO.File.WriteAllText(folder.File("backup_player.save/blocker"), "x");
        gm.zints = 333;
        gm.SavePlayer();

        // A failed save has to end tidily: the flag is cleared, an error is logged, the main file
        // still holds its 222 and no temporary file remains.
        Assert.False(gm.isSaving);
        Assert.Contains(host.Log.Recent, e => e.Level == LogLevel.Error && e.Text.Contains("could not be saved", StringComparison.Ordinal));
        Assert.Equal(main, System.IO.File.ReadAllBytes(folder.File("player.save")));
        Assert.Empty(Directory.GetFiles(folder.Path, "*.tmp*"));

        // With the obstacle gone, the retry does the normal exchange: the 222 file becomes the
        // backup and 333 goes into the main file.
        Directory.Delete(folder.File("backup_player.save"), recursive: true);
        gm.SavePlayer();
        Assert.Equal(main, System.IO.File.ReadAllBytes(folder.File("backup_player.save")));
        using var again = folder.Start();
        _ = backup;
        Assert.Equal(333, Manager(again).zints);
    }
}
