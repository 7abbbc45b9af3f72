/*
 * Checks what the player reads about progress: statistics lines, achievement ticks, the rate in
 * the top bar and the growth chart. The first class builds a game, a bare host or a save folder
 * inside each test, because the tests need different starts. The second shares one fixture setup
 * and opens panels by clicks and keys or through ModalPanel. Values are set on the game manager,
 * frames are run so that the displays pick them up, and then the labels are read. Lookups include
 * inactive objects, since closed panels must be found too.
 */
using System.Numerics;
using Parvola.Game.Core;
using Parvola.Game.SceneConfig;
using Parvola.Game.Tests.Placement;
using Parvola.Platform;

namespace Parvola.Game.Tests.Core;

/// <summary>The statistics panel, the achievements and the rate in the top bar, in the real scene.</summary>
public sealed class StatusDisplayTests
{
    /// <summary>A line of the statistics panel, which is opened to read it (a closed panel is not kept up to date).</summary>
    private static string Text(Scene scene, string name) => Open(scene).GetComponent<GameStats>() is { } stats
        ? name switch
        {
            "BuildingCount" => stats.numberOfBuidings.Text,
            "MonumentCount" => stats.numberOfMonuments.Text,
            "BoostCount" => stats.boostCount.Text,
            "ZPS" => stats.optimalZPS.Text,
            _ => stats.totalHarvestedZints.Text,
        }
        : throw new InvalidOperationException("no statistics");

    private static GameObject Open(Scene scene)
    {
        // Opening refreshes the lines at once, so the text can be read without running another
        // frame.
        scene.FindIncludingInactive("StatisticsCanvas")!.GetComponent<ModalPanel>()!.Open();
        return scene.FindIncludingInactive("StatisticsPanel")!;
    }

    [Fact]
    public void A_closed_panel_is_not_rewritten_and_opening_brings_it_up_to_date()
    {
        using var game = new TestGame();
        game.Host.Frames(2);
        var stats = game.Scene.FindIncludingInactive("StatisticsPanel")!.GetComponent<GameStats>()!;
        var before = stats.totalHarvestedZints.Text;
        game.GameManager.totalHarvestedZints = 5e6;
        game.Host.Frames(2);
        // Two frames with a changed total leave the old text in place, because the panel is
        // closed.
        Assert.Equal(before, stats.totalHarvestedZints.Text);
        game.Scene.FindIncludingInactive("StatisticsCanvas")!.GetComponent<ModalPanel>()!.Open();
        // No frame has run since Open, so the new text comes from the opening itself.
        Assert.Equal("Total Harvested Zints: 5.0000×10<sup>6</sup>", stats.totalHarvestedZints.Text);
    }

    [Fact]
    public void A_new_game_counts_no_building_until_the_central_base_has_registered()
    {
        // A bare host is used so that the test itself runs the very first frame.
        using var host = new HeadlessHost(GameScene.Build);
        // Open from the very start: the first frame's lines come before the base registers in it.
        Open(host.Scene);
        host.Frame();
        var stats = host.Scene.FindIncludingInactive("StatisticsPanel")!.GetComponent<GameStats>()!;
        // Read from the label directly and not through Text, which would call Open again and could
        // rewrite the line being checked.
        Assert.Equal("Number of Buildings: 0", stats.numberOfBuidings.Text);
        host.Frame();
        // The line follows one frame behind the registration: 0 in the first frame, 1 in the
        // second.
        Assert.Equal("Number of Buildings: 1", stats.numberOfBuidings.Text);
        Assert.Equal("Number of Monuments: 0", Text(host.Scene, "MonumentCount"));
        Assert.Equal("Number of Boosts Activated: 0", Text(host.Scene, "BoostCount"));
        Assert.Equal("Total Harvested Zints: 0.0000×10<sup>0</sup>", Text(host.Scene, "HarvestedZints"));
    }

    [Fact]
    public void The_five_lines_follow_the_game()
    {
        using var game = new TestGame(centralBaseLevel: 2);
        var gm = game.GameManager;
        game.Place("Home", 20, 20);
        game.Place("Statue", 30, 30);
        gm.activatedBoosts = 12;
        gm.totalHarvestedZints = 123456;
        game.Host.Frames(2);
        // Central base, home and statue make three; the statue is counted again as the one
        // monument.
        Assert.Equal("Number of Buildings: 3", Text(game.Scene, "BuildingCount"));
        Assert.Equal("Number of Monuments: 1", Text(game.Scene, "MonumentCount"));
        Assert.Equal("Number of Boosts Activated: 12", Text(game.Scene, "BoostCount"));
        Assert.Equal("Total Building ZPS: " + NumberStringFormatters.ScientificFormat(gm.optimalZPS, 4), Text(game.Scene, "ZPS"));
        // The line before takes its expected text from the same formatter and rate, so this one
        // pins the leading digit independently.
        Assert.StartsWith("Total Building ZPS: 1.", Text(game.Scene, "ZPS"));
        // 123456 is 1.23456×10^5, rounded to four decimals.
        Assert.Equal("Total Harvested Zints: 1.2346×10<sup>5</sup>", Text(game.Scene, "HarvestedZints"));
    }

    /// <summary>
    /// Entries are children of the scroll's content and carry the achievement's key as their object
    /// name.
    /// </summary>
    private static GameObject Entry(Scene scene, string key) => scene.FindIncludingInactive("AchievementScroll")!.Transform.Find("Content/" + key)!.GameObject;

    private static bool Ticked(Scene scene, string key) => Entry(scene, key).GetComponent<Toggle>()!.IsOn;

    public enum Counter { Factories, Farms, LandingPads, Boosts }

    /// <summary>
    /// Factories and farms count together towards 15: 14 + 1 and 0 + 15 reach it, 14 + 0 does not.
    /// The other rows take the limit itself and one below it, 3 and 2 landing pads, 10 and 9
    /// boosts.
    /// </summary>
    [Theory]
    [InlineData("FactoryFarms", 14, 1, 0, 0, true)]
    [InlineData("FactoryFarms", 14, 0, 0, 0, false)]
    [InlineData("FactoryFarms", 0, 15, 0, 0, true)]
    [InlineData("LandingPads", 0, 0, 3, 0, true)]
    [InlineData("LandingPads", 0, 0, 2, 0, false)]
    [InlineData("10Boosts", 0, 0, 0, 10, true)]
    [InlineData("10Boosts", 0, 0, 0, 9, false)]
    public void Achievements_tick_at_their_limits_and_not_below(string key, int factories, int farms, int pads, int boosts, bool reached)
    {
        using var game = new TestGame();
        var gm = game.GameManager;
        // Lets the game's first frame pass before the counts are overwritten; the frame after the
        // changes is the one that evaluates them.
        game.Host.Frame();
        gm.buildingCounts["Factory"] = factories;
        gm.buildingCounts["Farm"] = farms;
        gm.buildingCounts["LandingPad"] = pads;
        gm.activatedBoosts = boosts;
        game.Host.Frame();
        Assert.Equal(reached, Ticked(game.Scene, key));
        // Content is not a name unique to this list, so if the object found first has no
        // Achievements component, the parent of the entry is used.
        var achievements = game.Scene.FindIncludingInactive("Content")!.GetComponent<Achievements>()
            ?? Entry(game.Scene, key).Transform.Parent!.GameObject.GetComponent<Achievements>()!;
        // A reached achievement leaves the waiting list, and one not reached stays in it.
        Assert.Equal(!reached, achievements.achievements.Exists(o => o.Name == key));
        if (key == "10Boosts" && reached)
        {
            // The larger boost milestones stay waiting.
            foreach (var other in new[] { "25Boosts", "50Boosts", "100Boosts" })
            {
                Assert.False(Ticked(game.Scene, other));
                Assert.Contains(achievements.achievements, o => o.Name == other);
            }
        }
    }

    [Fact]
    public void An_achievement_once_ticked_stays_ticked_while_the_game_runs_and_is_ticked_again_after_a_restart_only_if_it_still_holds()
    {
        using var folder = new SaveFolder();
        using (var first = folder.Start())
        {
            var gm = first.Scene.Find("Game Manager")!.GetComponent<GameManager>()!;
            // 26 passes the milestones at 10 and 25 but not the one at 50.
            gm.activatedBoosts = 26;
            gm.buildingCounts["LandingPad"] = 3;
            first.Frame();
            Assert.True(Ticked(first.Scene, "25Boosts"));
            Assert.True(Ticked(first.Scene, "LandingPads"));
            // Falls below the limit of 3 after the tick; as the achievement is no longer waiting,
            // the tick stays.
            gm.buildingCounts["LandingPad"] = 2;
            first.Frames(3);
            Assert.True(Ticked(first.Scene, "LandingPads"));
            gm.SavePlayer();
        }
        // The first game has been disposed by now, and this one starts from the same folder. Ticks
        // are worked out again from the loaded state: the 26 boosts still earn theirs, while the
        // landing pads no longer reach three.
        using var again = folder.Start();
        again.Frame();
        Assert.True(Ticked(again.Scene, "10Boosts"));
        Assert.True(Ticked(again.Scene, "25Boosts"));
        Assert.False(Ticked(again.Scene, "50Boosts"));
        Assert.False(Ticked(again.Scene, "LandingPads"));
    }

    [Fact]
    public void Every_key_has_an_entry_under_the_headings_and_a_name_that_is_none_warns_every_frame()
    {
        var log = new Log();
        var warnings = new List<string>();
        // Subscribed before the host is created, so that warnings logged while the scene is built
        // are caught as well.
        log.MessageLogged += m => { if (m.Level == LogLevel.Warning) warnings.Add(m.Text); };
        using var host = new HeadlessHost(GameScene.Build, new HeadlessOptions { Log = log });
        var content = host.Scene.FindIncludingInactive("AchievementScroll")!.Transform.Find("Content")!;
        var names = content.Children.Select(c => c.Name).ToList();
        // Compares the order as well as the names, so a key added to the list needs its entry at
        // the matching place in the scene.
        Assert.Equal(Achievements.Keys, names.Where(n => !n.StartsWith("Separator", StringComparison.Ordinal)));
        Assert.Equal(5, names.Count(n => n.StartsWith("Separator", StringComparison.Ordinal)));

        // With a Toggle it looks like a real entry, but its name matches no key. It therefore
        // gives one warning per frame, three for three frames, and is never ticked.
        var odd = host.Scene.CreateObject("Moonwalker", content);
        odd.AddComponent<RectTransform>();
        odd.AddComponent<Toggle>();
        host.Frames(3);
        Assert.Equal(3, warnings.Count(w => w == "Achievement Moonwalker not recognised"));
        Assert.False(odd.GetComponent<Toggle>()!.IsOn);
        // The dividers are not achievements.
        Assert.DoesNotContain(warnings, w => w.Contains("Separator", StringComparison.Ordinal));
    }

    /// <summary>
    /// Below 100 the rate keeps one decimal, dropped when it is zero; from 100 on it is whole.
    /// Halves go to the even neighbour: 10.25 gives 10.2, 100.5 gives 100 and 101.5 gives 102.
    /// 99.96 rounds up to 100 and so shows no decimal. A slightly negative rate reads 0 without a
    /// minus sign, and a million is still written out, while 2.5e9 is in powers of ten.
    /// </summary>
    [Theory]
    [InlineData(0.0, "0 zints per second")]
    [InlineData(-0.01, "0 zints per second")]
    [InlineData(10.0, "10 zints per second")]
    [InlineData(10.5, "10.5 zints per second")]
    [InlineData(10.25, "10.2 zints per second")]
    [InlineData(99.96, "100 zints per second")]
    [InlineData(100.5, "100 zints per second")]
    [InlineData(101.5, "102 zints per second")]
    [InlineData(1_000_000.0, "1000000 zints per second")]
    [InlineData(2.5e9, "2.5000×10<sup>9</sup> zints per second")]
    public void The_rate_under_the_balance_reads_as_the_balance_does_with_a_tenth_below_100(double rate, string expected) =>
        Assert.Equal(expected, ZpsDisplay.RateText(rate));

    [Fact]
    public void The_top_bar_shows_the_settlements_rate_under_the_balance()
    {
        using var host = new HeadlessHost(GameScene.Build);
        host.Advance(1);
        var rate = host.Scene.Find("ZPSText")!.GetComponent<TextLabel>()!;
        var balance = host.Scene.Find("ZintText")!.GetComponent<TextLabel>()!;
        var gm = host.Scene.Find("Game Manager")!.GetComponent<GameManager>()!;
        Assert.True(gm.optimalZPS > 0);
        Assert.Equal(ZpsDisplay.RateText(gm.optimalZPS), rate.Text);
        // Screen Y grows upwards, so the top edge of the rate must not pass the bottom edge of the
        // balance; one unit of overlap is allowed.
        Assert.True(rate.ScreenRect.YMax <= balance.ScreenRect.Y + 1f, "the rate is under the balance");
        var strip = host.Scene.Find("ZintCounter")!.GetComponent<RectTransform>()!.ScreenRect;
        Assert.True(rate.ScreenRect.Y >= strip.Y && rate.ScreenRect.YMax <= strip.YMax, "inside the strip");
    }
}

/// <summary>The menu's entries for the statistics and the achievements, and the chart of growth.</summary>
public sealed class ProgressPanelTests : IDisposable
{
    private readonly PlacementFixture f = new();

    public void Dispose() => f.Dispose();

    private Vector2 CentreOf(string name) => f.Scene.FindIncludingInactive(name)!.GetComponent<RectTransform>()!.ScreenRect.Center;

    private ModalPanel Panel(string canvas) => f.Scene.FindIncludingInactive(canvas)!.GetComponent<ModalPanel>()!;

    [Theory]
    [InlineData("StatisticsButton", "StatisticsCanvas")]
    [InlineData("AchievementsButton", "AchievementsCanvas")]
    public void The_menu_opens_each_panel_which_holds_the_game_until_closed_by_escape_its_button_or_a_click_beside_it(string button, string canvas)
    {
        var menu = f.Scene.FindIncludingInactive("MenuCanvas")!.GetComponent<GameMenu>()!;
        f.Host.Click(CentreOf("MenuButton"));
        Assert.True(menu.IsOpen);
        // Both entries stand above "Restart", one under another inside the panel.
        var restart = f.Scene.FindIncludingInactive("RestartButton")!.GetComponent<RectTransform>()!.ScreenRect;
        var entry = f.Scene.FindIncludingInactive(button)!.GetComponent<RectTransform>()!.ScreenRect;
        var panelRect = f.Scene.FindIncludingInactive("MenuPanel")!.GetComponent<RectTransform>()!.ScreenRect;
        // With Y growing upwards, the bottom of the entry lies above the top of Restart.
        Assert.True(entry.Y > restart.YMax);
        // The entry's upper left corner and Restart's lower left corner both lie inside the panel,
        // so the column between them fits its height.
        Assert.True(panelRect.Contains(new Vector2(entry.X, entry.YMax)) && panelRect.Contains(new Vector2(restart.X, restart.Y)));

        f.Host.Click(entry.Center);
        var panel = Panel(canvas);
        Assert.False(menu.IsOpen);
        Assert.True(panel.IsOpen);
        // The menu has closed, yet menuMode stays set because the panel now holds the game.
        Assert.True(f.GameManager.menuMode);

        f.Host.Input.Tap(Key.Escape);
        f.Host.Frame();
        Assert.False(panel.IsOpen);
        Assert.False(f.GameManager.menuMode);

        // Reopened directly, because only the remaining ways of closing are tested from here on.
        panel.Open();
        f.Host.Frame();
        // The card is named differently on each canvas, but both names end in Panel.
        var card = f.Scene.FindIncludingInactive(canvas)!.Transform.Children.First(c => c.Name.EndsWith("Panel", StringComparison.Ordinal));
        f.Host.Click(card.Find("CloseButton")!.GameObject.GetComponent<RectTransform>()!.ScreenRect.Center);
        Assert.False(panel.IsOpen);

        panel.Open();
        f.Host.Frame();
        f.Host.Click(new Vector2(20f, 300f)); // the backdrop beside the card
        Assert.False(panel.IsOpen);
        Assert.False(f.GameManager.menuMode);
    }

    [Fact]
    public void The_history_keeps_a_reading_every_few_seconds_and_thins_itself_to_stay_bounded()
    {
        var history = f.GameManager.GameObject.GetComponent<GrowthHistory>()!;
        var before = history.Samples.Count;
        // Three intervals and a little more hold three readings, or a fourth depending on how far
        // the current interval had already run.
        f.Host.Advance(history.sampleSeconds * 3 + 0.1);
        Assert.InRange(history.Samples.Count - before, 3, 4);
        Assert.True(history.Samples[^1].Zps > 0);

        // The arguments are time, balance and rate. Times start at 100 so that they follow the
        // readings already taken, which the check for rising times relies on.
        for (var i = 0; i < 1000; i++) history.Record(100 + i, i, i);
        Assert.True(history.Samples.Count <= history.maxSamples);
        // Thinning must not drop the newest reading, here the one from the last pass of the loop.
        Assert.Equal(999, history.Samples[^1].Zints);
        // Thinning also lengthens the interval between readings, so the list does not fill up
        // again at the old pace.
        Assert.True(history.Interval > history.sampleSeconds);
        // Still in time order, first reading kept.
        for (var i = 1; i < history.Samples.Count; i++) Assert.True(history.Samples[i].Seconds > history.Samples[i - 1].Seconds);
    }

    /// <summary>
    /// The bottom is the power of ten at or below the smallest positive reading, and the top one
    /// above the largest, moved up until it falls on a mark. From 12 to 3e15 the powers run from 1
    /// to 16; in steps of four the marks are 1, 5, 9, 13 and 17, so the top becomes 17. From 3 to
    /// 2e6 steps of two move it from 7 to 8. Without a positive reading the scale is 1 to 10. Marks
    /// are written in powers of ten from a million on.
    /// </summary>
    [Theory]
    // smallest and largest reading, the scale in powers of ten (its top on a mark), its marks
    [InlineData(10.0, 450.0, 1, 3, "10|100|1000")]
    [InlineData(0.0, 0.0, 0, 1, "1|10")]
    [InlineData(5.0, 5.0, 0, 1, "1|10")]
    [InlineData(12.0, 3e15, 1, 17, "10|100000|1×10<sup>9</sup>|1×10<sup>13</sup>|1×10<sup>17</sup>")]
    [InlineData(3.0, 2e6, 0, 8, "1|100|10000|1×10<sup>6</sup>|1×10<sup>8</sup>")]
    public void The_chart_scale_spans_the_readings_in_whole_powers_of_ten(double low, double high, int lowDecade, int highDecade, string marks)
    {
        // The second reading has a rate of 0, which must not pull the bottom of the scale down:
        // with 10 and 450 it still starts at 10.
        var samples = new List<GrowthSample> { new(0, low, low), new(5, high, 0) };
        var (a, b) = GrowthChart.Decades(samples);
        Assert.Equal((lowDecade, highDecade), (a, b));
        var ticks = GrowthChart.Ticks(a, b);
        Assert.True(ticks.Count <= GrowthChart.MaxTicks);
        Assert.Equal(marks, string.Join("|", ticks.Select(GrowthChart.TickText)));
        // Zero has no logarithm, so it is drawn on the bottom line; the top of the scale is at
        // height 1.
        Assert.Equal(0f, GrowthChart.Height(0, a, b));
        Assert.Equal(1f, GrowthChart.Height(Math.Pow(10, b), a, b), 5);
    }

    [Fact]
    public void The_chart_draws_both_curves_once_there_are_two_readings_and_the_panel_is_open()
    {
        var chart = f.Scene.FindIncludingInactive("Chart")!.GetComponent<GrowthChart>()!;
        var history = f.GameManager.GameObject.GetComponent<GrowthHistory>()!;
        f.GameManager.zints = 5000;
        // Two intervals and a margin give at least the two readings a curve needs.
        f.Host.Advance(history.sampleSeconds * 2 + 1.5);
        Assert.True(history.Samples.Count >= 2);
        // Closed, the chart is not drawn.
        Assert.Empty(chart.balanceLine.Points);

        Panel("StatisticsCanvas").Open();
        f.Host.Frame();
        Assert.Equal(history.Samples.Count, chart.balanceLine.Points.Count);
        Assert.Equal(history.Samples.Count, chart.zpsLine.Points.Count);
        // Points run from 0 to 1 across the chart, the first reading at the left edge and the
        // newest at the right.
        Assert.Equal(0f, chart.balanceLine.Points[0].X);
        Assert.Equal(1f, chart.balanceLine.Points[^1].X);
        // The balance (5000) lies above the rate (tens of zints a second) on the shared scale.
        Assert.True(chart.balanceLine.Points[^1].Y > chart.zpsLine.Points[^1].Y);
        Assert.False(chart.emptyNote!.ActiveSelf);
        // 1000 is the power of ten just below the balance of 5000, so it is among the marks shown.
        // Labels not needed are inactive, hence the check on ActiveSelf.
        Assert.Contains(chart.tickLabels, t => t.GameObject.ActiveSelf && t.Text == "1000");
        Assert.Equal(NumberStringFormatters.SecondsToMinutesAndSeconds(history.Samples[^1].Seconds), chart.endTime.Text);
    }
}
