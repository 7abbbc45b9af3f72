/*
 * Checks how settlers pick a direction at a grid corner, how they turn and walk, and how
 * performance mode stops them. The direction tests build their own 52 × 52 occupancy array and
 * pass it to IsOpen or ChooseDirection, so no building placed in the scene matters to them. The
 * movement tests instead run host frames and read the settler's state in between. xUnit makes a
 * new instance, and with it a new TestGame, for each test case.
 */
using System.Numerics;
using Parvola.Game.Harvesting;
using Parvola.Game.Research;
using Parvola.Platform;

namespace Parvola.Game.Tests.Harvesting;

public sealed class AstronautTests : IDisposable
{
    private readonly TestGame game = new();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Runs one frame after the purchase button has created the settler, so tests receive it one
    /// frame old. Taking the last component found relies on the scene listing the newest settler
    /// last.
    /// </summary>
    private Astronaut NewSettler()
    {
        game.Scene.Find("More Settlers")!.Transform.Find("PurchaseButton")!.GameObject.GetComponent<ResearchPurchaseButton>()!.CreateAstronaut();
        game.Host.Frame();
        return game.Scene.FindComponents<Astronaut>()[^1];
    }

    private GameObject[] Objects(int n) => Enumerable.Range(0, n).Select(i => game.Scene.CreateObject("Building " + i)).ToArray();

    /// <summary>
    /// A single random choice could not show which ways are open, so this gathers the distinct
    /// results of 400 draws; a way missing from the set counts as shut.
    /// </summary>
    private static HashSet<int> Choices(Astronaut settler, GameObject?[,] occupancy, int i, int j) =>
        Enumerable.Range(0, 400).Select(_ => settler.ChooseDirection(occupancy, i, j)).ToHashSet();

    [Fact]
    public void A_settler_never_walks_the_line_that_splits_a_building()
    {
        var settler = NewSettler();
        var building = Objects(1)[0];
        var occupancy = new GameObject?[52, 52];
        // Squares (9, 10) and (10, 10): the line north from corner (10, 10) runs between them.
        occupancy[9, 10] = building;
        occupancy[10, 10] = building;
        Assert.False(Astronaut.IsOpen(occupancy, 10, 10, 0));
        Assert.Equal(new HashSet<int> { 1, 2, 3 }, Choices(settler, occupancy, 10, 10));

        // Inside a 2 × 2 building every way is shut: it faces north and walks on.
        occupancy[9, 9] = building;
        occupancy[10, 9] = building;
        Assert.Equal(new HashSet<int> { 0 }, Choices(settler, occupancy, 10, 10));
    }

    /// <summary>
    /// A line is shut only when the same object lies on both sides of it. Here both sides are
    /// occupied, but by different objects.
    /// </summary>
    [Fact]
    public void Four_different_buildings_around_a_corner_leave_every_way_open()
    {
        var settler = NewSettler();
        var b = Objects(4);
        var occupancy = new GameObject?[52, 52];
        occupancy[9, 9] = b[0];
        occupancy[10, 9] = b[1];
        occupancy[9, 10] = b[2];
        occupancy[10, 10] = b[3];
        Assert.Equal(new HashSet<int> { 0, 1, 2, 3 }, Choices(settler, occupancy, 10, 10));
    }

    /// <summary>
    /// At corner (0, 0) only square (0, 0) is on the grid, at (52, 52) only (51, 51), and at (-3,
    /// 60) none. So no line has the building on both sides, although the array is full.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(52, 52)]
    [InlineData(-3, 60)]
    public void Squares_off_the_grid_count_as_empty(int i, int j)
    {
        var occupancy = new GameObject?[52, 52];
        var b = Objects(1)[0];
        for (var x = 0; x < 52; x++)
            for (var y = 0; y < 52; y++) occupancy[x, y] = b;
        for (var d = 0; d < 4; d++) Assert.True(Astronaut.IsOpen(occupancy, i, j, d));
    }

    [Fact]
    public void A_turn_starts_on_the_first_frame_and_ends_on_a_grid_corner_facing_along_a_line()
    {
        var settler = NewSettler();
        // NewSettler has already run the first frame, so the turn is under way here.
        Assert.True(settler.choosingDir);
        // A turn that ends while the step cycle is still at its very start is followed by another.
        for (var i = 0; i < 600 && (settler.choosingDir || settler.animCount < 0.05f); i++) game.Host.Frame();
        Assert.False(settler.choosingDir);
        var p = settler.Transform.Position;
        Assert.Equal(1f, settler.anim.GetFloat(Astronaut.SpeedMod));
        var forward = settler.Transform.Forward;
        Assert.Contains(Astronaut.Facings, f => Vector3.Distance(f, forward) < 1e-4f);

        // Walking: the animation carries it forward along that line.
        game.Host.Advance(1);
        var moved = settler.Transform.Position - p;
        // The dot product counts only movement along the facing, so a sideways drift would not
        // pass.
        Assert.True(Vector3.Dot(moved, forward) > 0.3f);
    }

    [Fact]
    public void Performance_mode_hides_and_holds_the_settlers()
    {
        var settler = NewSettler();
        game.Host.Advance(1.5);
        // As the settings panel leaves it: the stored mode sets the flag every frame.
        game.Scene.Context.Settings.SetInt("PerformanceMode", 1);
        game.Host.Frame();
        var p = settler.Transform.Position;
        game.Host.Advance(6);
        Assert.Equal(p, settler.Transform.Position);
        Assert.False(settler.bodyRenderer!.Enabled);
        Assert.All(settler.GameObject.GetComponentsInChildren<MeshRenderer>(), r => Assert.False(r.Enabled));
        Assert.False(settler.choosingDir);

        game.Scene.Context.Settings.SetInt("PerformanceMode", 0);
        game.Host.Advance(0.5);
        Assert.True(settler.bodyRenderer.Enabled);
        Assert.All(settler.GameObject.GetComponentsInChildren<MeshRenderer>(), r => Assert.True(r.Enabled));
    }
}
