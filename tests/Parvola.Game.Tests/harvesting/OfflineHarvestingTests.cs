/*
 * Exercises the credit, the panels and the boosts that follow when a player comes back after time
 * away. Most tests buy research for drones, battery or efficiency, then call Return, which sets
 * the save time, starts the harvest routine and runs the five frames it waits. They then check the
 * offline credits gathered from the Harvested event, the summary's labels, the panels' animator
 * states and the flags that guard against a second harvest. The expected credit is the smaller of
 * two amounts: what the drones could bring while their battery lasted, and what the buildings
 * produced over the whole absence.
 */
using System.Collections.Specialized;
using Parvola.Game.Core;
using Parvola.Game.Harvesting;
using Parvola.Platform;

namespace Parvola.Game.Tests.Harvesting;

/// <summary>
/// Returns to the game in the real scene: a new game past its introduction, the central base alone
/// producing 10 zints a second, and a save time set against the host's test clock.
/// </summary>
public sealed class OfflineHarvestingTests : IDisposable
{
    /// <summary>
    /// The huge balance pays for dozens of research levels, so Buy does not run short of zints.
    /// </summary>
    private readonly TestGame game = new(zints: 1e20);
    private readonly List<double> offlineCredits = new();

    public OfflineHarvestingTests()
    {
        NewGame.SkipIntroduction(game.Host);
        // Only amounts whose source is Offline are kept, so a harvest made during ordinary play
        // does not disturb the counts.
        game.GameManager.Harvested += (amount, source) =>
        {
            if (source == ZintSource.Offline) offlineCredits.Add(amount);
        };
    }

    public void Dispose() => game.Dispose();

    private GameManager Gm => game.GameManager;
    private OfflineHarvesting Harvesting => Gm.offlineHarvestPanel!;
    private TestClock Clock => (TestClock)game.Host.Clock;
    /// <summary>
    /// The lookup includes inactive objects because tests also read the state of a hidden panel,
    /// when a plain Find no longer returns even its ContinueButton.
    /// </summary>
    private Animator SummaryAnimator => game.Scene.FindIncludingInactive("OfflineHarvestPanel")!.GetComponent<Animator>()!;
    private Animator CheatAnimator => game.Scene.FindIncludingInactive("TimeCheatPanel")!.GetComponent<Animator>()!;
    private bool SummaryUp => SummaryAnimator.IsInState(TransitionPanel.ShownState);
    private bool CheatUp => CheatAnimator.IsInState(TransitionPanel.ShownState);

    private string Label(string name)
    {
        var panel = game.Scene.FindIncludingInactive("OfflineHarvestPanel")!.Transform;
        return Descendant(panel, name)!.GameObject.GetComponent<TextLabel>()!.Text;
    }

    /// <summary>
    /// Searches depth first and returns the first match in child order, or null when the whole
    /// subtree has none.
    /// </summary>
    private static Transform? Descendant(Transform parent, string name)
    {
        foreach (var child in parent.Children)
        {
            if (child.Name == name) return child;
            var found = Descendant(child, name);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>
    /// Each purchase is asserted, so a refused one fails here and not later as a puzzling credit.
    /// </summary>
    private void Buy(string research, int times)
    {
        for (var i = 0; i < times; i++) Assert.True(Gm.BuyResearch(research));
    }

    /// <summary>The play the active boosts count down while the harvest waits its five frames.</summary>
    private const float Waited = 5 * HeadlessHost.DefaultStep;

    /// <summary>The save was written this long before the moment the harvest reads the clock.</summary>
    private void SavedBefore(double seconds) => Harvesting.savedAt = () => Clock.UtcNow - TimeSpan.FromSeconds(seconds);

    /// <summary>The game comes back: the routine starts as the game state starts it, and its five frames pass.</summary>
    private void Return(double secondsAway)
    {
        // The save time is worked out from the clock at the moment the harvest asks for it, so the
        // five frames do not lengthen the absence: Return(30) means 30 seconds away.
        SavedBefore(secondsAway);
        Harvesting.StartRoutine(Harvesting.ActivateOfflineHarvestAfterFrames(5));
        game.Host.Frames(5);
    }

    private void ClickContinue()
    {
        var button = game.Scene.Find("ContinueButton")!;
        // Clicks a place on the screen instead of calling ClosePanel, so a panel lying in front
        // can take the click. The button must be active, or Find returns null.
        game.Host.Click(button.GetComponent<RectTransform>()!.ScreenRect.Center);
    }

    [Fact]
    public void One_drone_away_two_hours_brings_a_battery_s_worth_and_the_panel_tells_of_it()
    {
        Buy("Automatic Harvesting", 1);
        var balance = Gm.zints;
        var lifetime = Gm.totalHarvestedZints;

        Return(7200);

        // One drone brings 200 zints every 5 seconds, or 40 a second; at 25 % that is 10 a second,
        // and the battery lasts 3,600 of the 7,200 seconds, which gives 36,000. The base made
        // 72,000 in that time, so the drone is the limit.
        Assert.Equal(new[] { 36000.0 }, offlineCredits);
        Assert.Equal(balance + 36000.0, Gm.zints, 6);
        Assert.Equal(lifetime + 36000.0, Gm.totalHarvestedZints, 6);
        Assert.Equal("2 Hours and 0 Minutes", Label("TimeGone"));
        Assert.Equal("1 Hours and 0 Minutes", Label("TimeLasted"));
        Assert.Equal("25% Efficiency", Label("DroneEfficiency"));
        Assert.Equal("3.600×10<sup>4</sup> Zints", Label("HarvestedZints"));
        Assert.True(SummaryUp);
        Assert.False(CheatUp);
        Assert.True(Gm.menuMode);
        Assert.True(Harvesting.panelDisplayed);
        Assert.False(Harvesting.isRunning);

        game.Host.Advance(0.5);
        ClickContinue();
        Assert.False(Gm.menuMode);
        Assert.False(Harvesting.panelDisplayed);
        game.Host.Advance(0.5);
        Assert.True(SummaryAnimator.IsInState(TransitionPanel.HiddenState));
        Assert.Null(game.Scene.Find("ContinueButton"));
    }

    [Fact]
    public void The_harvest_waits_five_frames_and_measures_the_time_away_then()
    {
        Buy("Automatic Harvesting", 1);
        // The save moment is fixed here, unlike in SavedBefore, so the clock's advance over the
        // five frames adds to the 59.95 seconds.
        var saved = Clock.UtcNow - TimeSpan.FromSeconds(59.95);
        Harvesting.savedAt = () => saved;
        Harvesting.StartRoutine(Harvesting.ActivateOfflineHarvestAfterFrames(5));
        Assert.True(Harvesting.isRunning);
        // The flag goes up as soon as the routine starts, before it is known whether a panel will
        // show; an absence of under a minute lowers it again.
        Assert.True(Harvesting.panelDisplayed);

        game.Host.Frames(4);
        Assert.Empty(offlineCredits);
        game.Host.Frame();

        // Under a minute when it was started, more than a minute five frames later.
        Assert.Single(offlineCredits);
        Assert.Equal("1 Minutes", Label("TimeGone"));
        Assert.True(Harvesting.panelDisplayed);
    }

    [Fact]
    public void Under_a_minute_away_is_credited_without_a_panel_and_the_next_return_is_credited_again()
    {
        Buy("Automatic Harvesting", 1);

        Return(30);

        // 200 per 5 s of flight, for 30 s at 25 %: 300, which the base's 10 zints a second cover.
        Assert.Equal(new[] { 300.0 }, offlineCredits);
        // The label is filled in even though the panel stays hidden.
        Assert.Equal("Less than a minute", Label("TimeGone"));
        // Both flags must be down again, or the second Return below would be turned away.
        Assert.False(Harvesting.isRunning);
        Assert.False(Harvesting.panelDisplayed);
        Assert.False(Gm.menuMode);
        game.Host.Advance(0.5);
        Assert.True(SummaryAnimator.IsInState(TransitionPanel.HiddenState));

        Return(30);
        Assert.Equal(new[] { 300.0, 300.0 }, offlineCredits);
    }

    [Fact]
    public void A_return_while_the_panel_is_up_credits_nothing_until_it_is_closed()
    {
        Buy("Automatic Harvesting", 1);
        Return(7200);
        Assert.Single(offlineCredits);

        // The routine is started again with the summary still up. It must end without a credit and
        // leave the panel's flag as it was, so that closing the panel is what lets the third
        // return through.
        Return(7200);
        Assert.Single(offlineCredits);
        Assert.True(Harvesting.panelDisplayed);
        Assert.False(Harvesting.isRunning);

        game.Host.Advance(0.5);
        ClickContinue();
        game.Host.Advance(0.5);
        Return(7200);
        Assert.Equal(2, offlineCredits.Count);
        Assert.True(SummaryUp);
    }

    [Fact]
    public void A_return_while_a_harvest_waits_its_frames_is_ignored()
    {
        Buy("Automatic Harvesting", 1);
        SavedBefore(30);
        Harvesting.StartRoutine(Harvesting.ActivateOfflineHarvestAfterFrames(5));
        game.Host.Frames(2);
        // The first routine still has three frames to wait. The ten frames that follow are enough
        // for both to finish, so a second credit would show.
        Harvesting.StartRoutine(Harvesting.ActivateOfflineHarvestAfterFrames(5));
        game.Host.Frames(10);
        Assert.Single(offlineCredits);
    }

    /// <summary>
    /// Units are cut, not rounded: 1,300,000 seconds are 15 days (1,296,000) and 4,000 seconds,
    /// that is 1 hour, 6 minutes and 40 seconds that are dropped. Once a larger unit appears, the
    /// smaller ones are shown even at zero.
    /// </summary>
    [Theory]
    [InlineData(0.0, "0 Seconds (Or less)")]
    [InlineData(30.0, "Less than a minute")]
    [InlineData(59.9, "Less than a minute")]
    [InlineData(60.0, "1 Minutes")]
    [InlineData(3599.9, "59 Minutes")]
    [InlineData(3600.0, "1 Hours and 0 Minutes")]
    [InlineData(5430.0, "1 Hours and 30 Minutes")]
    [InlineData(86399.0, "23 Hours and 59 Minutes")]
    [InlineData(86400.0, "1 Days, 0 Hours and 0 Minutes")]
    [InlineData(93600.0, "1 Days, 2 Hours and 0 Minutes")]
    [InlineData(95400.0, "1 Days, 2 Hours and 30 Minutes")]
    [InlineData(1300000.0, "15 Days, 1 Hours and 6 Minutes")]
    public void The_time_away_reads_in_whole_units_rounded_down(double away, string expected)
    {
        Return(away);
        Assert.Equal(expected, Label("TimeGone"));
        // The summary opens from a full minute on, and also when no time or negative time has
        // passed; only the span between stays silent.
        Assert.Equal(away >= 60 || away <= 0, SummaryUp);
    }

    /// <summary>
    /// The battery lasts 60 minutes plus 5 for each Better Batteries, and efficiency is 25 % plus 1
    /// for each Deep Learning, so 7 batteries give 95 minutes. The whole time is reported when the
    /// absence fits the battery, the limit included: 3,600 seconds fit, 3,600.5 do not, and one
    /// battery covers 3,900 exactly.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 3600.0, "The Whole Time", "25% Efficiency")]
    [InlineData(0, 0, 3600.5, "1 Hours and 0 Minutes", "25% Efficiency")]
    [InlineData(1, 1, 3900.0, "The Whole Time", "26% Efficiency")]
    [InlineData(2, 0, 7200.0, "1 Hours and 10 Minutes", "25% Efficiency")]
    [InlineData(7, 0, 7200.0, "1 Hours and 35 Minutes", "25% Efficiency")]
    [InlineData(12, 0, 86400.0, "2 Hours and 0 Minutes", "25% Efficiency")]
    [InlineData(0, 50, 7200.0, "1 Hours and 0 Minutes", "75% Efficiency")]
    public void Battery_and_efficiency_follow_the_research_bought(int batteries, int learning, double away, string lasted, string efficiency)
    {
        Buy("Better Batteries", batteries);
        Buy("Deep Learning", learning);
        Return(away);
        Assert.Equal(lasted, Label("TimeLasted"));
        Assert.Equal(efficiency, Label("DroneEfficiency"));
    }

    [Fact]
    public void More_battery_and_efficiency_bring_more_zints()
    {
        Buy("Automatic Harvesting", 1);
        Buy("Better Batteries", 12);
        Buy("Deep Learning", 25);

        Return(86400);

        // 40 zints a second of flight for two hours at 50 %, well within a day of the base's production.
        Assert.Equal(40.0 * 7200 * 0.5, offlineCredits.Single(), tolerance: 0.1);
    }

    [Fact]
    public void Faster_drones_with_larger_holds_and_a_wider_grid_change_the_estimate_as_a_drone_flies()
    {
        // These purchases set the factors of the estimate: two boosters bring the speed to 1.5,
        // one larger hold raises 200 to 300, and the base upgrade widens the grid to 20 squares.
        Buy("Automatic Harvesting", 2);
        Buy("Improved Boosters", 2);
        Buy("Larger Drone Hold", 1);
        Buy("Upgrade Central Base", 1);
        Assert.Equal(1, Gm.centralBaseLevel);
        // Enough production that the drones, not the buildings, decide.
        game.Place("ZintMill", 30, 30);
        game.Settle();

        Return(600);

        // Hold 300, speed 1.5, 20 squares wide: each drone brings 300 every 10 / 1.5 s, for 600 s at 25 %.
        var estimate = 300.0 * 2 / (20 * 0.5 / 1.5) * 600 * 0.25;
        // Two drones bring 600 every 6.67 seconds, or 90 a second; over 600 seconds at a quarter
        // that is 13,500. A settlement making only 10 a second would have capped it at 6,000.
        Assert.Equal(estimate, offlineCredits.Single(), tolerance: 1e-6);
    }

    [Fact]
    public void A_large_drone_estimate_is_cut_to_what_the_settlement_produced()
    {
        Buy("Automatic Harvesting", 10);
        Assert.Equal(10.0, Gm.optimalZPS, 6);

        Return(3600);

        // Ten drones would bring 360,000; the base made 36,000 in the hour.
        Assert.Equal(36000.0, offlineCredits.Single(), 6);
        Assert.Equal("3.600×10<sup>4</sup> Zints", Label("HarvestedZints"));
    }

    [Fact]
    public void Without_drones_nothing_is_harvested_but_the_panel_still_shows()
    {
        var balance = Gm.zints;
        Return(7200);
        // A harvest of zero raises no Offline event at all, so the list is empty and does not hold
        // a 0.
        Assert.Empty(offlineCredits);
        Assert.Equal(balance, Gm.zints);
        Assert.Equal("0.000×10<sup>0</sup> Zints", Label("HarvestedZints"));
        Assert.True(SummaryUp);
    }

    /// <summary>
    /// The base makes 10 a second, doubled while the boost lasts: 600 boosted seconds of 1,200 give
    /// 12,000 + 6,000 = 18,000. A boost as long as the absence is used up and removed. One for
    /// farms adds nothing to the base's production, yet its time still runs down, from 1,800 to
    /// 600.
    /// </summary>
    [Theory]
    [InlineData("CentralBase", 600f, 1200.0, 18000.0, null)]
    [InlineData("Any", 600f, 1200.0, 18000.0, null)]
    [InlineData("CentralBase", 1800f, 1200.0, 24000.0, 600f)]
    [InlineData("CentralBase", 1200f, 1200.0, 24000.0, null)]
    [InlineData("Farm", 1800f, 1200.0, 12000.0, 600f)]
    public void A_boost_raises_the_production_for_the_part_of_the_absence_it_lasted(string affected, float remaining, double away, double credit, float? left)
    {
        Buy("Automatic Harvesting", 10);
        // It has `remaining` left when the harvest comes, after the five frames of play before it.
        var boost = new Boost(affected, 2f, 3600f, remaining + Waited);
        Gm.boosts.Add(boost);

        Return(away);

        // The drones could bring far more; what the base made decides: 10 zints a second, boosted.
        Assert.Equal(credit, offlineCredits.Single(), 2);
        // A null `left` stands for a boost that ran out, so the collection must then be empty.
        if (left is { } l)
        {
            Assert.Same(boost, Assert.Single(Gm.boosts));
            Assert.Equal(l, boost.remainingTime, 2);
        }
        else
        {
            Assert.Empty(Gm.boosts);
        }
    }

    [Fact]
    public void Boosts_that_run_out_while_away_are_removed_and_every_building_hears_it()
    {
        Buy("Automatic Harvesting", 1);
        var centralBase = game.CentralBase;
        Gm.boosts.Add(new Boost("Any", 2f, 300f, 300f));
        Gm.boosts.Add(new Boost("CentralBase", 3f, 900f, 900f));
        Gm.boosts.Add(new Boost("Any", 1.5f, 3600f, 3600f));
        // Multipliers of boosts that apply to the same building are multiplied: 2 × 3 × 1.5 = 9.
        // When the first runs out, 3 × 1.5 = 4.5 remains.
        Assert.Equal(9f, centralBase.boostZPSMod);
        var removed = 0;
        // Counts Remove notifications only, so a collection that was cleared with a Reset or
        // refilled would not give the expected number.
        Gm.boosts.CollectionChanged += (_, e) => removed += e.Action == NotifyCollectionChangedAction.Remove ? 1 : 0;

        Return(600);

        Assert.Equal(1, removed);
        Assert.Equal(new[] { 3f, 1.5f }, Gm.boosts.Select(b => b.boostMultiplier));
        // Less the five frames of play before the harvest.
        Assert.Equal(new[] { 300f - Waited, 3000f - Waited }, Gm.boosts.Select(b => b.remainingTime), (a, b) => MathF.Abs(a - b) < 1e-3f);
        Assert.Equal(4.5f, centralBase.boostZPSMod);
        Assert.Equal(10.0 * 4.5, Gm.optimalZPS, 4);
    }

    [Fact]
    public void A_clock_set_back_loses_every_active_boost_warns_and_credits_nothing()
    {
        Buy("Automatic Harvesting", 10);
        Gm.boosts.Add(new Boost("Any", 2f, 600f, 600f));
        Gm.boosts.Add(new Boost("CentralBase", 3f, 600f, 600f));
        // This boost has not been activated, so the loss of the active ones must leave it alone.
        var stored = new Boost("Any", 2f, 600f, 600f);
        Gm.inactiveBoosts.Add(stored);
        var removals = 0;
        Gm.boosts.CollectionChanged += (_, e) => removals += e.Action == NotifyCollectionChangedAction.Remove ? 1 : 0;
        var balance = Gm.zints;
        var lifetime = Gm.totalHarvestedZints;

        // A negative absence puts the save time an hour ahead of the clock.
        Return(-3600);

        Assert.Equal("0 Seconds (Or less)", Label("TimeGone"));
        Assert.Empty(Gm.boosts);
        Assert.Equal(2, removals);
        Assert.Equal(1f, game.CentralBase.boostZPSMod);
        Assert.Same(stored, Assert.Single(Gm.inactiveBoosts));
        Assert.Empty(offlineCredits);
        // The check rules out a loss but leaves room for a gain from ordinary play.
        Assert.True(Gm.zints >= balance);
        Assert.True(Gm.totalHarvestedZints >= lifetime);
        Assert.Equal("0.000×10<sup>0</sup> Zints", Label("HarvestedZints"));
        Assert.True(CheatUp);
        Assert.True(SummaryUp);
        Assert.True(Gm.menuMode);

        // The warning is in front: its OK takes it away and leaves the summary up.
        game.Host.Advance(0.5);
        var ok = game.Scene.Find("OkButton")!.GetComponent<RectTransform>()!.ScreenRect.Center;
        var continueButton = game.Scene.Find("ContinueButton")!.GetComponent<RectTransform>()!.ScreenRect;
        // The centre of the OK button lies outside the Continue button, so the click below cannot
        // close the summary by landing on its button.
        Assert.False(continueButton.Contains(ok));
        game.Host.Click(ok);
        game.Host.Advance(0.5);
        Assert.True(CheatAnimator.IsInState(TransitionPanel.HiddenState));
        Assert.True(SummaryUp);
        Assert.True(Harvesting.panelDisplayed);
        ClickContinue();
        Assert.False(Gm.menuMode);
    }

    [Fact]
    public void While_the_warning_is_up_the_summary_under_it_cannot_be_closed()
    {
        Return(-60);
        game.Host.Advance(0.5);
        var continueCentre = game.Scene.Find("ContinueButton")!.GetComponent<RectTransform>()!.ScreenRect.Center;
        var okRect = game.Scene.Find("OkButton")!.GetComponent<RectTransform>()!.ScreenRect;
        // The place clicked is not on the OK button, so the unchanged panels show that the warning
        // also holds back clicks that miss its own button.
        Assert.False(okRect.Contains(continueCentre));

        game.Host.Click(continueCentre);

        Assert.True(Harvesting.panelDisplayed);
        Assert.True(SummaryUp);
        Assert.True(CheatUp);
    }

    [Fact]
    public void Without_a_save_time_nothing_is_computed_or_credited_and_a_later_return_can_run()
    {
        Buy("Automatic Harvesting", 1);
        Gm.boosts.Add(new Boost("Any", 2f, 600f, 600f));
        // With no save time the routine still waits its frames, then ends without touching labels,
        // panels or credits.
        Harvesting.savedAt = () => null;
        Harvesting.StartRoutine(Harvesting.ActivateOfflineHarvestAfterFrames(5));
        game.Host.Frames(5);

        Assert.Empty(offlineCredits);
        Assert.False(Harvesting.isRunning);
        Assert.False(Harvesting.panelDisplayed);
        Assert.False(SummaryUp);
        Assert.False(Gm.menuMode);
        // Only the five frames of play count against it, not the unknown time away.
        Assert.Equal(600f - Waited, Assert.Single(Gm.boosts).remainingTime, 3);
        Assert.Equal("", Label("TimeGone"));

        // This works only if the empty run lowered both flags on its way out.
        Return(30);
        Assert.Single(offlineCredits);
    }

    /// <summary>
    /// ClosePanel may be called with no summary up; it must neither start a transition that ends in
    /// a visible panel nor switch menu mode on.
    /// </summary>
    [Fact]
    public void Closing_a_panel_that_is_not_up_brings_nothing_up()
    {
        Harvesting.ClosePanel();
        game.Host.Advance(0.5);
        Assert.True(SummaryAnimator.IsInState(TransitionPanel.HiddenState));
        Assert.False(Gm.menuMode);
    }

    [Fact]
    public void A_new_game_shows_neither_panel()
    {
        // Needs a game of its own, because the constructor has already taken the shared one past
        // its introduction.
        using var fresh = new TestGame();
        fresh.Host.Advance(2);
        var scene = fresh.Scene;
        Assert.True(scene.FindIncludingInactive("OfflineHarvestPanel")!.GetComponent<Animator>()!.IsInState(TransitionPanel.HiddenState));
        Assert.True(scene.FindIncludingInactive("TimeCheatPanel")!.GetComponent<Animator>()!.IsInState(TransitionPanel.HiddenState));
        Assert.Null(scene.Find("ContinueButton"));
        Assert.Null(scene.Find("OkButton"));
        // The welcome panel's button is not behind anything.
        var start = scene.Find("StartButton")!.GetComponent<RectTransform>()!.ScreenRect.Center;
        fresh.Host.Click(start);
        Assert.False(fresh.GameManager.menuMode);
    }
}
