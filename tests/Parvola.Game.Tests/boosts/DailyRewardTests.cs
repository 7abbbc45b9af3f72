/*
 * Checks when a daily reward is offered, how it moves the day streak, what it contains and how it
 * is taken. Most tests use one SaveFolder for two games: SavedAt sets the folder's clock and
 * writes a save with a chosen streak, then the test moves the clock and starts again. Others move
 * the clock while a running game is paused. The clock must be set before the start or the resume,
 * because that is when the days are compared. The bonus tests need no save and check the reward's
 * figures against a second random generator.
 */
using Parvola.Game.Boosts;
using Parvola.Game.Core;
using Parvola.Game.Tests.Core;
using Parvola.Platform;

namespace Parvola.Game.Tests.Boosts;

/// <summary>
/// The daily reward on the real save files: a game saved at one local time and started again at
/// another, with the player two hours east of UTC so that local and UTC days differ.
/// </summary>
public sealed class DailyRewardTests : IDisposable
{
    /// <summary>
    /// Local time is UTC plus this, so 01:00 on 10 March for the player is still 23:00 on 9 March
    /// in UTC.
    /// </summary>
    private static readonly TimeSpan East = TimeSpan.FromHours(2);

    private readonly SaveFolder folder = new();

    public DailyRewardTests() => folder.Clock.LocalOffset = East;

    public void Dispose() => folder.Dispose();

    private static GameManager Manager(HeadlessHost host) => host.Scene.Find("Game Manager")!.GetComponent<GameManager>()!;

    private static DailyReward Daily(HeadlessHost host) => host.Scene.FindComponent<DailyReward>()!;

    /// <summary>
    /// Reads the panel's animator state, which changes over time, so the tests advance a few tenths
    /// of a second before they ask.
    /// </summary>
    private static bool PanelUp(HeadlessHost host) => BoostGame.Up(Daily(host));

    /// <summary>The clock shows this local time.</summary>
    private void LocalNow(DateTime local) => folder.Clock.UtcNow = DateTime.SpecifyKind(local - East, DateTimeKind.Utc);

    /// <summary>A game with this streak, saved at this local time.</summary>
    private void SavedAt(DateTime local, int streak, int longest)
    {
        LocalNow(local);
        using var host = folder.Start();
        NewGame.SkipIntroduction(host);
        var gm = Manager(host);
        gm.dayStreak = streak;
        gm.maxDayStreak = longest;
        // Set a second time so that the save carries exactly this local time, whatever the start
        // and the introduction did to the clock.
        LocalNow(local);
        gm.SavePlayer();
    }

    /// <summary>
    /// The columns are a label, the local times of saving and returning, the streak before, whether
    /// a reward is due, and the streak after. Two minutes across midnight count as a new day, and a
    /// gap of two days still earns a reward but sets the streak to 0. A clock moved back changes
    /// nothing.
    /// </summary>
    public static TheoryData<string, DateTime, DateTime, int, bool, int> Returns => new()
    {
        { "a minute after midnight, saved a minute before", new(2026, 3, 9, 23, 59, 0), new(2026, 3, 10, 0, 1, 0), 3, true, 4 },
        { "the next day", new(2026, 3, 9, 8, 0, 0), new(2026, 3, 10, 20, 0, 0), 3, true, 4 },
        { "two days later", new(2026, 3, 9, 12, 0, 0), new(2026, 3, 11, 12, 0, 0), 3, true, 0 },
        { "a week later", new(2026, 3, 9, 12, 0, 0), new(2026, 3, 16, 9, 0, 0), 9, true, 0 },
        { "the same day", new(2026, 3, 9, 0, 5, 0), new(2026, 3, 9, 23, 55, 0), 3, false, 3 },
        { "the same UTC day but the next local day", new(2026, 3, 9, 21, 0, 0), new(2026, 3, 10, 1, 0, 0), 3, true, 4 },
        { "a clock set back a day", new(2026, 3, 9, 12, 0, 0), new(2026, 3, 8, 12, 0, 0), 3, false, 3 },
        { "a clock set back a minute", new(2026, 3, 9, 0, 1, 0), new(2026, 3, 9, 0, 0, 0), 3, false, 3 },
    };

    [Theory]
    [MemberData(nameof(Returns))]
    public void A_return_on_a_later_local_day_earns_a_reward_and_moves_the_streak(string _, DateTime saved, DateTime returned, int streak, bool offered, int after)
    {
        SavedAt(saved, streak, longest: 5);
        LocalNow(returned);

        using var host = folder.Start();
        host.Advance(0.3);

        var gm = Manager(host);
        var daily = Daily(host);
        Assert.Equal(offered, daily.offerReward);
        Assert.Equal(offered, PanelUp(host));
        Assert.Equal(after, gm.dayStreak);
        // The longest streak follows the streak up, never down.
        Assert.Equal(Math.Max(5, after), gm.maxDayStreak);
        if (!offered)
        {
            Assert.Null(daily.rewardBoost);
            return;
        }
        Assert.Equal(after + " Days", daily.dayStreakText!.Text);
        var reward = daily.rewardBoost!;
        Assert.Contains(reward.affectedBuildings, BoostTexts.Targets(gm));
        // The division is between integers, so the bonus grows only at every full 30 days; for the
        // streaks in these rows it is 0 and the range is 4 to 6.
        Assert.InRange(reward.boostMultiplier, 4f + after / 30, 6f + after / 30);
        // Ten seconds per streak day are taken off first: with a streak of 4 the reward may last
        // from 640 to 1240 seconds.
        Assert.InRange(reward.boostDuration - 10f * after, 600f, 1200f);
        Assert.Equal(MathF.Round(reward.boostDuration), reward.boostDuration);
        Assert.Equal(reward.boostDuration, reward.remainingTime);
    }

    /// <summary>
    /// One stamp is a date that does not exist and another lies far in the future, which counts
    /// like a clock set back. Only the year 1 can be a real time in the past.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("yesterday")]
    [InlineData("2026-02-30T12:00:00Z")]
    [InlineData("9999-12-31T23:59:59Z")]
    [InlineData("0001-01-01T00:00:00Z")]
    public void A_save_time_that_cannot_be_true_earns_nothing_and_leaves_the_streak(string stamp)
    {
        SavedAt(new DateTime(2026, 3, 9, 12, 0, 0), streak: 6, longest: 8);
        var data = SaveFormat.Read(System.IO.File.ReadAllBytes(folder.File("player.save")));
        data.saveDateTime = stamp;
        System.IO.File.WriteAllBytes(folder.File("player.save"), SaveFormat.Write(data));
        // With the backup gone, the altered save is the only one left to load.
        System.IO.File.Delete(folder.File("backup_player.save"));
        // One day after the save, so a believable stamp would have earned a reward and raised the
        // streak from 6 to 7.
        LocalNow(new DateTime(2026, 3, 10, 12, 0, 0));

        using var host = folder.Start();
        host.Advance(0.5);
        var gm = Manager(host);
        var longAgo = stamp.StartsWith("0001", StringComparison.Ordinal);
        // A stamp from the year 1 is a real time long ago: a reward, and the streak starts again.
        Assert.Equal(longAgo, PanelUp(host));
        Assert.Equal(longAgo ? 0 : 6, gm.dayStreak);
        Assert.Equal(8, gm.maxDayStreak);
    }

    [Fact]
    public void A_new_game_has_no_reward()
    {
        using var host = folder.Start();
        // Long enough for a panel to come up if one were going to.
        host.Advance(1);
        Assert.False(Daily(host).offerReward);
        Assert.False(PanelUp(host));
        Assert.Equal(0, Manager(host).dayStreak);
    }

    [Fact]
    public void Coming_back_to_the_window_on_the_next_day_earns_the_reward_there()
    {
        LocalNow(new DateTime(2026, 3, 9, 22, 0, 0));
        using var host = folder.Start();
        NewGame.SkipIntroduction(host);
        // Pausing stands for leaving the window; the days are compared again on resuming, without
        // a restart.
        host.Session.SetPaused(true);
        // Minimised overnight.
        LocalNow(new DateTime(2026, 3, 10, 7, 30, 0));
        host.Session.SetPaused(false);
        host.Advance(0.3);

        Assert.True(PanelUp(host));
        Assert.Equal(1, Manager(host).dayStreak);
        Assert.Equal(1, Manager(host).maxDayStreak);
        Assert.Equal("1 Days", Daily(host).dayStreakText!.Text);

        // Minimised again for a few minutes on the same day: nothing more.
        Daily(host).SaveBoost();
        // The reward has been taken and the panel gets time to close, so a panel seen after the
        // second pause could only be a new one.
        host.Advance(0.5);
        host.Session.SetPaused(true);
        folder.Clock.Advance(TimeSpan.FromMinutes(5));
        host.Session.SetPaused(false);
        host.Advance(0.5);
        Assert.False(PanelUp(host));
        Assert.Equal(1, Manager(host).dayStreak);
        Assert.Single(Manager(host).inactiveBoosts);
    }

    [Fact]
    public void The_panel_shuffles_for_two_seconds_then_settles_on_the_reward_with_a_pulse()
    {
        SavedAt(new DateTime(2026, 3, 9, 12, 0, 0), streak: 0, longest: 0);
        LocalNow(new DateTime(2026, 3, 10, 12, 0, 0));
        using var host = folder.Start();
        var daily = Daily(host);
        // The reward is already decided when the start returns, before any frame. The shuffle is
        // only for show and must end on this same object.
        var reward = daily.rewardBoost!;
        var multiplier = daily.boostMultiplierText!;
        var shown = new HashSet<string>();
        var activate = daily.activateButton!;

        // Stops just short of two seconds, so each frame inside the loop still belongs to the
        // shuffle.
        while (host.Scene.Time.Time < 1.9)
        {
            host.Frame();
            Assert.True(daily.scramble);
            Assert.False(activate.IsInteractable());
            // A set counts a repeated text once, so its size is the number of different rewards
            // shown.
            shown.Add(multiplier.Text + " " + daily.boostTimeText!.Text);
        }
        // Many different rewards went by.
        Assert.True(shown.Count > 20, $"only {shown.Count} rewards shown");
        Assert.Same(reward, daily.rewardBoost);

        // Takes the time to about 2.2 seconds, past the end of the shuffle.
        host.Advance(0.3);
        Assert.False(daily.scramble);
        Assert.Equal(BoostTexts.Multiplier(reward.boostMultiplier), multiplier.Text);
        Assert.Equal(BoostTexts.Time(reward.boostDuration), daily.boostTimeText!.Text);
        Assert.Same(Manager(host).Scene.Find("BoostDisplay")!.GetComponent<BoostDisplay>()!.buildingIconDict[reward.affectedBuildings], daily.buildingIcon!.Model);
        var pulse = daily.boostVisual!.GetComponent<Animator>()!;
        // The trigger may still be waiting or the animator may already have acted on it; either
        // proves that the pulse was started.
        Assert.True(pulse.IsInState("Pulsing") || pulse.IsTriggerSet(DailyReward.PulseTrigger));
        Assert.True(activate.IsInteractable());
        // The shuffle changed nothing.
        Assert.Empty(Manager(host).boosts);
        Assert.Empty(Manager(host).inactiveBoosts);
    }

    /// <summary>
    /// Escape counts as saving: it must leave the reward in the stored list, just as the save
    /// button does.
    /// </summary>
    public static TheoryData<string> Choices => ["activate", "save", "escape"];

    [Theory]
    [MemberData(nameof(Choices))]
    public void The_reward_is_taken_once_by_the_button_pressed_first_and_the_panel_closes(string choice)
    {
        SavedAt(new DateTime(2026, 3, 9, 12, 0, 0), streak: 0, longest: 0);
        LocalNow(new DateTime(2026, 3, 10, 12, 0, 0));
        using var host = folder.Start();
        // Placed before the choice is made, so that a play caused by the click is counted.
        var sound = SoundCounter.For(host.Scene, "ActivateBoostSFX");
        var gm = Manager(host);
        var daily = Daily(host);
        var reward = daily.rewardBoost!;
        // Once the shuffle has settled.
        host.Advance(2.5);
        var button = (choice == "activate" ? daily.activateButton : daily.saveButton)!.GameObject;

        if (choice == "escape")
        {
            host.Input.Tap(Key.Escape);
            host.Frame();
        }
        else
        {
            host.Click(button.GetComponent<RectTransform>()!.ScreenRect.Center);
            // Both buttons are spent.
            Assert.False(daily.activateButton!.Enabled);
            Assert.False(daily.saveButton!.Enabled);
        }
        // Both methods are called again after the choice. Each must see that the reward is spent,
        // or it would land in a list twice.
        daily.ActivateBoostNow();
        daily.SaveBoost();
        host.Advance(0.5);

        Assert.False(PanelUp(host));
        if (choice == "activate")
        {
            Assert.Same(reward, Assert.Single(gm.boosts));
            Assert.Empty(gm.inactiveBoosts);
            Assert.Equal(1, gm.activatedBoosts);
            Assert.Equal(1, sound.Plays);
        }
        else
        {
            Assert.Same(reward, Assert.Single(gm.inactiveBoosts));
            Assert.Empty(gm.boosts);
            // Saving neither counts as an activation nor plays the sound; both belong to the
            // moment the boost starts to run.
            Assert.Equal(0, gm.activatedBoosts);
            Assert.Equal(0, sound.Plays);
        }
    }

    [Fact]
    public void Escape_during_the_shuffle_waits_for_it_to_settle()
    {
        SavedAt(new DateTime(2026, 3, 9, 12, 0, 0), streak: 0, longest: 0);
        LocalNow(new DateTime(2026, 3, 10, 12, 0, 0));
        using var host = folder.Start();
        // Half a second into the two seconds of shuffling.
        host.Advance(0.5);
        host.Input.Tap(Key.Escape);
        host.Frame();
        Assert.True(PanelUp(host));
        // The key must not save the reward unseen, so nothing has been stored yet.
        Assert.Empty(Manager(host).inactiveBoosts);
    }

    [Fact]
    public void At_the_limit_the_reward_can_only_be_saved()
    {
        SavedAt(new DateTime(2026, 3, 9, 12, 0, 0), streak: 0, longest: 0);
        LocalNow(new DateTime(2026, 3, 10, 12, 0, 0));
        using var host = folder.Start();
        var gm = Manager(host);
        // After the time away has been charged to the active boosts.
        host.Advance(2.5);
        // An hour each, so that none of the three runs out during the test and frees a place.
        for (var i = 0; i < 3; i++) Assert.True(gm.TryActivateBoost(BoostGame.Won("Any", 1.5f, 3600f)));
        host.Frame();
        var activate = Daily(host).activateButton!;
        Assert.False(activate.IsInteractable());
        Assert.True(host.Scene.Find("DailyRewardPanel")!.Transform.Find("Card/LimitNote")!.GameObject.ActiveSelf);

        // Called directly, past the disabled button. The refusal leaves the panel up and the
        // reward unspent, which is why saving it still works below.
        Daily(host).ActivateBoostNow();
        Assert.True(PanelUp(host));
        Assert.Equal(3, gm.boosts.Count);
        host.Click(Daily(host).saveButton!.GetComponent<RectTransform>()!.ScreenRect.Center);
        Assert.Single(gm.inactiveBoosts);
    }

    [Fact]
    public void A_reward_still_on_the_panel_when_the_game_closes_is_kept()
    {
        SavedAt(new DateTime(2026, 3, 9, 12, 0, 0), streak: 4, longest: 4);
        LocalNow(new DateTime(2026, 3, 10, 12, 0, 0));
        Boost reward;
        using (var host = folder.Start())
        {
            host.Advance(0.5);
            reward = Daily(host).rewardBoost!;
            // Quitting must put the unclaimed reward among the stored boosts before the save is
            // written, as the next start reads only the file.
            host.Session.Quit();
        }
        using var again = folder.Start();
        var stored = Assert.Single(Manager(again).inactiveBoosts);
        // Compared by figures, since the boost read from the file is a new object.
        Assert.Equal((reward.affectedBuildings, reward.boostMultiplier, reward.boostDuration), (stored.affectedBuildings, stored.boostMultiplier, stored.boostDuration));
        // Started again the same day: no second reward, and the streak stays.
        Assert.False(PanelUp(again));
        Assert.Equal(5, Manager(again).dayStreak);
    }

    [Fact]
    public void A_new_day_while_the_last_reward_is_still_up_keeps_that_one_too()
    {
        LocalNow(new DateTime(2026, 3, 9, 22, 0, 0));
        using var host = folder.Start();
        NewGame.SkipIntroduction(host);
        var daily = Daily(host);
        // Nobody takes the reward of the first pass. The second pass puts a new one on the panel
        // and must move the first into the stored list, while the streak goes from 0 to 1 to 2.
        for (var day = 10; day <= 11; day++)
        {
            host.Session.SetPaused(true);
            LocalNow(new DateTime(2026, 3, day, 9, 0, 0));
            host.Session.SetPaused(false);
            host.Advance(0.5);
        }
        Assert.True(PanelUp(host));
        Assert.Equal(2, Manager(host).dayStreak);
        var first = Assert.Single(Manager(host).inactiveBoosts);
        Assert.NotSame(first, daily.rewardBoost);
    }
}

/// <summary>The reward itself: streak bonuses, from the game's own random numbers.</summary>
public sealed class DailyRewardBonusTests : IDisposable
{
    private readonly BoostGame game = new();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// The cases stand on both sides of each step of 30 days: 29 / 30 is 0 in whole numbers and 30
    /// / 30 is 1. The seconds grow daily, so 59 days give 590.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0f)]
    [InlineData(1, 0, 10f)]
    [InlineData(29, 0, 290f)]
    [InlineData(30, 1, 300f)]
    [InlineData(59, 1, 590f)]
    [InlineData(60, 2, 600f)]
    public void The_streak_adds_one_to_the_multiplier_per_thirty_days_and_ten_seconds_per_day(int streak, int multiplierBonus, float durationBonus)
    {
        var daily = game.Daily;
        game.Gm.dayStreak = streak;
        // A fixed list in place of the buildings actually standing, so that the twin's draw of an
        // index from 0 to 2 names the same target.
        daily.potentialBuildings = ["Any", "Farm", "Factory"];

        // The same draws from a twin of the game's generator, in the reward's order: length, target, multiplier.
        game.Scene.Random.Reseed(99);
        var twin = new GameRandom(99);
        // Rounded to whole seconds before the bonus is added, with halves going to the even
        // number. The three draws must follow the order used by GenerateDailyReward, since each
        // one moves the generator on and a swap would change all later values.
        var baseLength = MathF.Round(AdvertButton.RandomGaussian(600f, 1200f, twin), MidpointRounding.ToEven);
        var target = daily.potentialBuildings[twin.Range(0, 3)];
        var multiplier = AdvertButton.RandomGaussian(4f, 6f, twin);

        daily.GenerateDailyReward();

        var reward = daily.rewardBoost!;
        Assert.Equal(target, reward.affectedBuildings);
        // No tolerance is needed: the same seed and the same arithmetic give the same float.
        Assert.Equal(multiplier + multiplierBonus, reward.boostMultiplier);
        Assert.Equal(baseLength + durationBonus, reward.boostDuration);
        Assert.Equal(reward.boostDuration, reward.remainingTime);
    }
}
