/*
 * Checks how a starting game sorts the boosts it finds in a save: damaged ones are dropped, those
 * beyond the active limit become stored, and everything else loads. Save runs a first game, builds
 * its PlayerData with the given boosts and writes player.save. That game is closed before the test
 * starts a second one on the same folder and reads its GameManager.
 */
using Parvola.Game.Buildings;
using Parvola.Game.Core;
using Parvola.Game.Tests.Core;
using Parvola.Platform;

namespace Parvola.Game.Tests.Boosts;

/// <summary>Boosts in save files written with figures that no game makes: each such boost costs only itself.</summary>
public sealed class BoostSaveTests : IDisposable
{
    private readonly SaveFolder folder = new();

    public void Dispose() => folder.Dispose();

    private static GameManager Manager(HeadlessHost host) => host.Scene.Find("Game Manager")!.GetComponent<GameManager>()!;

    /// <summary>A save of a game with a balance to recognise it by and the given boosts.</summary>
    private void Save(List<Boost> active, List<Boost> stored)
    {
        using var host = folder.Start();
        var gm = Manager(host);
        gm.zints = 4242;
        // The boosts are put into the data and not into the GameManager, whose Try methods would
        // refuse the damaged ones.
        var data = new PlayerData(gm, host.Scene.Find("Placement Grid")!.GetComponent<PlacementGrid>()!, folder.Clock.UtcNow)
        {
            boosts = active,
            inactiveBoosts = stored,
        };
        System.IO.File.WriteAllBytes(folder.File("player.save"), SaveFormat.Write(data));
    }

    public static TheoryData<string, float, float, float> Damaged => new()
    {
        { "Any", float.NaN, 600f, 600f },
        { "Any", float.PositiveInfinity, 600f, 600f },
        { "Any", -2f, 600f, 600f },
        { "Farm", 2f, float.NegativeInfinity, 600f },
        { "Farm", 2f, -1f, 600f },
        { "Farm", 2f, 600f, float.NaN },
        { "Farm", 2f, 600f, -30f },
        { "Spaceport", 2f, 600f, 600f },
        { "OOB", 2f, 600f, 600f },
        { "", 2f, 600f, 600f },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_boost_is_dropped_with_a_warning_and_the_game_and_the_other_boosts_load(string target, float multiplier, float duration, float remaining)
    {
        // The damaged boost stands between two good ones in the active list and first in the
        // stored list, so the good ones after it must survive too. It occurs twice, hence the two
        // warnings expected below.
        Save(
            [new Boost("Any", 2f, 600f, 300f), new Boost(target, multiplier, duration, remaining), new Boost("Farm", 3f, 600f, 200f)],
            [new Boost(target, multiplier, duration, remaining), new Boost("Factory", 1.5f, 900f, 900f)]);

        using var host = folder.Start();
        var gm = Manager(host);
        Assert.Equal(4242, gm.zints);
        Assert.Equal(["Any", "Farm"], gm.boosts.Select(b => b.affectedBuildings));
        Assert.Equal(["Factory"], gm.inactiveBoosts.Select(b => b.affectedBuildings));
        Assert.Equal(2, host.Log.Recent.Count(e => e.Level == LogLevel.Warning && e.Text.StartsWith("A damaged", StringComparison.Ordinal)));
        // No save was set aside, so a bad boost does not condemn the whole file.
        Assert.Empty(folder.KeptAside());
        // Nothing undefined reached production.
        Assert.True(float.IsFinite(host.Scene.Find("CentralBase")?.GetComponent<BuildingActions>()?.totalzps ?? 0f));
        // Lets the game work out its rates from the loaded boosts for a few frames.
        host.Frames(3);
        Assert.True(double.IsFinite(gm.optimalZPS));
    }

    [Fact]
    public void A_save_with_more_active_boosts_than_the_limit_keeps_the_rest_stored()
    {
        // Multipliers 1 to 5 and times 100 to 104 tell the boosts apart, so the checks can see
        // which moved and in what order.
        var active = Enumerable.Range(0, 5).Select(i => new Boost("Any", 1f + i, 600f, 100f + i)).ToList();
        Save(active, [new Boost("Farm", 2f, 300f, 300f)]);

        using var host = folder.Start();
        var gm = Manager(host);
        Assert.Equal([1f, 2f, 3f], gm.boosts.Select(b => b.boostMultiplier));
        // The first three stay active; the fourth and fifth go behind what was already stored.
        Assert.Equal(["Farm", "Any", "Any"], gm.inactiveBoosts.Select(b => b.affectedBuildings));
        Assert.Equal([4f, 5f], gm.inactiveBoosts.Skip(1).Select(b => b.boostMultiplier));
        // They keep the time they had left for when they are activated.
        Assert.Equal([103f, 104f], gm.inactiveBoosts.Skip(1).Select(b => b.remainingTime));
        Assert.Contains(host.Log.Recent, e => e.Level == LogLevel.Warning && e.Text.Contains("more than 3", StringComparison.Ordinal));
    }
}
