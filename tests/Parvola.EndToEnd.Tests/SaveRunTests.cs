using System.Diagnostics;
using System.Text.Json;

namespace Parvola.EndToEnd.Tests;

/// <summary>The real executable's saves: printed by --inspect-save, and whole after any kill.</summary>
public sealed class SaveRunTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    /// <summary>Runs the game headless on a folder for a few game seconds past its first auto-save.</summary>
    private static RunResult Play(string data, double seconds = 45) =>
        Executable.Run(["--headless", "--data-dir", data, "--quit-after", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), "--seed", "5"], Timeout);

    private static JsonElement Inspect(string file, out RunResult result)
    {
        result = Executable.Run(["--inspect-save", file], Timeout);
        return result.ExitCode == 0 ? JsonDocument.Parse(result.StandardOutput).RootElement.Clone() : default;
    }

    [Fact]
    public void A_save_is_printed_with_its_field_names_and_a_damaged_one_is_refused_unchanged()
    {
        using var tmp = new TempFolder();
        var data = tmp["data"];
        Assert.Equal(0, Play(data).ExitCode);
        var save = Path.Combine(data, "player.save");

        var json = Inspect(save, out var ok);
        Assert.Equal(0, ok.ExitCode);
        var record = json.GetProperty("record");
        Assert.Equal("PlayerData", record.GetProperty("$class").GetString());
        foreach (var field in new[] { "zints", "totalHarvestedZints", "buildingCounts", "researchPurchaseCount", "saveDateTime", "buildingPosList" })
            Assert.True(record.TryGetProperty(field, out _), field);
        Assert.Contains(record.GetProperty("buildingPosList").EnumerateArray(), b => b.GetProperty("tag").GetString() == "CentralBase");

        var bytes = File.ReadAllBytes(save);
        bytes[bytes.Length / 2] ^= 0x20;
        File.WriteAllBytes(save, bytes);
        Inspect(save, out var bad);
        Assert.Equal(2, bad.ExitCode);
        Assert.Contains("cannot be read as a save", bad.StandardError);
        Assert.Equal(bytes, File.ReadAllBytes(save));

        Inspect(Path.Combine(data, "nothing.save"), out var missing);
        Assert.Equal(3, missing.ExitCode);
    }

    [Fact]
    public void Quitting_saves_and_the_next_start_continues()
    {
        using var tmp = new TempFolder();
        var data = tmp["data"];
        Assert.Equal(0, Play(data, 5).ExitCode); // quits before the first auto-save: the quit saves
        Assert.True(File.Exists(Path.Combine(data, "player.save")));

        var again = Play(data, 1);
        Assert.Equal(0, again.ExitCode);
        Assert.Contains("Continuing the saved game from player.save", again.StandardError);
    }

    /// <summary>
    /// Kills the game with SIGKILL at random moments while it saves every few hundred milliseconds.
    /// Once a first save exists, every later start must continue a complete save (the main file or
    /// the backup), never begin anew, and never go back past a save that was complete.
    /// PARVOLA_CRASH_RUNS sets how many kills (24 by default; hundreds when run by hand).
    /// </summary>
    [Fact]
    public void A_killed_game_always_comes_back_from_a_complete_save()
    {
        var runs = int.TryParse(Environment.GetEnvironmentVariable("PARVOLA_CRASH_RUNS"), out var n) && n > 0 ? n : 24;
        using var tmp = new TempFolder();
        var data = tmp["data"];
        var main = Path.Combine(data, "player.save");
        var backup = Path.Combine(data, "backup_player.save");
        var random = new Random(20261223);
        DateTime lastSeen = DateTime.MinValue;

        for (var i = 0; i < runs; i++)
        {
            using var game = Executable.Start(["--headless", "--data-dir", data, "--seed", i.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
            var stderr = new System.Text.StringBuilder();
            game.ErrorDataReceived += (_, e) => { lock (stderr) stderr.AppendLine(e.Data); };
            game.BeginErrorReadLine();
            game.BeginOutputReadLine();
            // The first run waits for its first save, every later one until it has continued the
            // saved game; then each lives a random while, saving as it goes, and is killed.
            string Log()
            {
                lock (stderr) return stderr.ToString();
            }
            var watch = Stopwatch.StartNew();
            while (watch.Elapsed < Timeout && (i == 0 ? !File.Exists(main) : !Log().Contains("Continuing the saved game", StringComparison.Ordinal)))
                Thread.Sleep(5);
            Thread.Sleep(random.Next(0, 400));
            game.Kill();
            game.WaitForExit();

            var log = Log();
            if (i > 0) Assert.Contains("Continuing the saved game", log);
            Assert.DoesNotContain("cannot be used", log);

            // What the next start will find: a complete main file, or else a complete backup.
            var usable = Inspect(main, out var fromMain);
            if (fromMain.ExitCode != 0) usable = Inspect(backup, out var fromBackup);
            Assert.True(usable.ValueKind == JsonValueKind.Object, $"run {i}: neither save is complete\n{log}");
            var saved = DateTime.Parse(usable.GetProperty("record").GetProperty("saveDateTime").GetString()!, System.Globalization.CultureInfo.InvariantCulture,
                System.Globalization.DateTimeStyles.AdjustToUniversal);
            Assert.True(saved >= lastSeen, $"run {i}: the save went back from {lastSeen:O} to {saved:O}");
            lastSeen = saved;
            Assert.Empty(Directory.GetFiles(data, "*.damaged-*"));
        }
    }
}
