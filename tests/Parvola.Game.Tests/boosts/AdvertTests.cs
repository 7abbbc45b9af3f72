/*
 * Follows a boost from its random draw through the offer, the break and the reward panel into the
 * active or stored boosts. GameManager.AddBoost or the offer timer makes AdvertButton put up an
 * offer, and AcceptAdvert holds its boost and starts the break once one is ready. A break that
 * runs to its end hands that same Boost object to PostAdPanel, where it is activated or stored;
 * one that is skipped or fails hands over nothing. The tests drive this with simulated time and
 * clicks, so each wait must cover the slide, the loading or the break that comes before the next
 * check. The last class starts the game on a save folder to check what is read from settings and
 * what survives closing.
 */
using Parvola.Game.Boosts;
using Parvola.Game.Core;
using Parvola.Game.SceneConfig;
using Parvola.Game.Tests.Core;
using Parvola.Platform;

namespace Parvola.Game.Tests.Boosts;

/// <summary>The clamped normal random number that boosts are drawn with.</summary>
public sealed class RandomGaussianTests
{
    [Theory]
    [InlineData(1f, 6f)]
    [InlineData(30f, 600f)]
    [InlineData(4f, 6f)]
    [InlineData(600f, 1200f)]
    [InlineData(-2f, 2f)]
    public void It_stays_within_its_bounds_and_centres_on_their_middle(float min, float max)
    {
        var random = new GameRandom(17);
        // With this many draws the mean strays by about sigma / 447, so the 1 % tolerance on it
        // leaves more than four standard errors of room.
        const int draws = 200_000;
        var sum = 0.0;
        var squares = 0.0;
        var atBounds = 0;
        for (var i = 0; i < draws; i++)
        {
            var x = AdvertButton.RandomGaussian(min, max, random);
            Assert.InRange(x, min, max);
            Assert.True(float.IsFinite(x));
            sum += x;
            // The cast widens before multiplying, so the square is not rounded to float precision
            // before it enters the sum used for the deviation.
            squares += x * (double)x;
            // The clamp returns the bound itself, so exact equality finds the clamped draws.
            if (x == min || x == max) atBounds++;
        }
        var mean = sum / draws;
        var sd = Math.Sqrt(squares / draws - mean * mean);
        var middle = (min + max) / 2.0;
        var sigma = (max - middle) / 3.0;
        Assert.Equal(middle, mean, sigma * 0.01);
        // Three standard deviations to either bound: nearly normal, a few draws caught by the clamp.
        Assert.Equal(sigma, sd, sigma * 0.02);
        // About 0.27 % of a normal distribution lies beyond three deviations, roughly 540 of the
        // 200,000 draws. At least one shows that the clamp is reached, and the upper limit of
        // 1,200 catches a spread that is too wide.
        Assert.InRange(atBounds, 1, draws * 0.006);
    }

    /// <summary>
    /// With no room between the bounds the deviation is 0, and the draw must still come back with
    /// the value and not with NaN or an endless search.
    /// </summary>
    [Fact]
    public void Equal_bounds_give_that_value()
    {
        var random = new GameRandom(3);
        for (var i = 0; i < 100; i++) Assert.Equal(5f, AdvertButton.RandomGaussian(5f, 5f, random));
    }
}

/// <summary>Offers of a boost for a short break, the break on the desktop, and the reward after it.</summary>
public sealed class AdvertTests : IDisposable
{
    private readonly BoostGame game = new();

    public void Dispose() => game.Dispose();

    private GameManager Gm => game.Gm;
    private AdvertButton Offer => game.Offer;
    private OfferSlide Slide => game.Scene.Find("AdvertButton")!.GetComponent<OfferSlide>()!;
    private bool BreakShown => game.Scene.Find("AdvertCanvas")!.GetComponent<Canvas>()!.Enabled;

    /// <summary>An offer comes in and the break behind it is ready.</summary>
    private Boost Offered()
    {
        Gm.AddBoost();
        // The wait covers both the loading of a break and the slide coming in; the button can be
        // pressed only after the first.
        game.Host.Advance(game.Adverts.ReadySeconds + 0.5);
        Assert.True(Slide.Shown);
        Assert.True(game.Accept.myButton!.Interactable);
        // The same object is expected later on the reward panel and in the boost lists, so callers
        // compare it by reference.
        return game.Accept.currentBoost!;
    }

    /// <summary>Takes the offer as the player does and lets the break run to its end.</summary>
    private Boost WatchedToTheEnd()
    {
        var boost = Offered();
        game.Click("AcceptAdvert");
        Assert.True(BreakShown);
        // The extra 0.1 s carries the clock just past the end. The reward panel needs about half a
        // second more to come up, which callers wait for themselves before they look at it or
        // click on it.
        game.Host.Advance(game.Adverts.BreakSeconds + 0.1);
        Assert.False(BreakShown);
        return boost;
    }

    [Fact]
    public void An_offer_chance_comes_every_minute_of_play_outside_the_tutorial()
    {
        // A probability of 1 turns each chance into an offer, so what is left to test is the
        // timing alone.
        Offer.offerProbability = 1f;
        Gm.ToggleTutorialMode();
        // 90 s is longer than the minute between chances, so an offer would have come if the
        // tutorial did not hold it back.
        game.Host.Advance(90);
        Assert.False(Offer.offering);

        Gm.ToggleTutorialMode();
        // Reading the countdown instead of assuming 60 s keeps the two steps on either side of the
        // moment it runs out: 0.1 s before and 0.1 s after.
        game.Host.Advance(Offer.countdown - 0.1);
        Assert.False(Offer.offering);
        game.Host.Advance(0.2);
        Assert.True(Offer.offering);
        Assert.Equal(1, game.OfferSound.Plays);
        game.Host.Advance(0.5);
        Assert.True(Slide.Shown);

        // While it shows, the countdown stands still; turned down, the offer leaves and the timer runs again.
        var countdown = Offer.countdown;
        game.Host.Advance(120);
        Assert.Equal(countdown, Offer.countdown);
        game.Click("DismissButton");
        Assert.False(Offer.offering);
        game.Host.Advance(0.5);
        Assert.False(Slide.Shown);
        Assert.True(Offer.countdown < countdown);
    }

    [Fact]
    public void With_the_usual_chance_about_one_chance_in_five_brings_an_offer()
    {
        // Chances once a second rather than once a minute, so the test plays 500 chances quickly.
        Offer.potentialAdFrequency = 1f;
        // The countdown holds the time left to the next chance, so it is shortened along with the
        // frequency; otherwise the first chance would still wait for what was left of the minute.
        Offer.countdown = 1f;
        var offers = 0;
        for (var chance = 0; chance < 500; chance++)
        {
            game.Host.Advance(1);
            if (!Offer.offering) continue;
            offers++;
            // The countdown stands still while an offer is up, so without clearing it no further
            // chance would come.
            Offer.StopOffering();
        }
        // 500 chances at 0.2: 100 expected, well inside 60..140.
        Assert.InRange(offers, 60, 140);
    }

    [Fact]
    public void An_offer_is_for_something_the_settlement_makes_and_a_second_one_changes_nothing()
    {
        game.Game.Place("Farm", 21, 21);
        var targets = BoostTexts.Targets(Gm);

        Gm.AddBoost();
        var first = game.Accept.currentBoost!;
        // Both ways of asking for an offer are tried while one is up; neither may replace the
        // boost or play the sound again.
        Gm.AddBoost();
        Offer.OfferAd();
        Assert.Same(first, game.Accept.currentBoost);
        Assert.Equal(1, game.OfferSound.Plays);
        Assert.Contains(first.affectedBuildings, targets);
        Assert.InRange(first.boostMultiplier, 1f, 6f);
        Assert.InRange(first.boostDuration, 30f, 600f);
        // The drawn duration is rounded to whole seconds, and the remaining time starts out equal
        // to it.
        Assert.Equal(MathF.Round(first.boostDuration), first.boostDuration);
        Assert.Equal(first.boostDuration, first.remainingTime);

        // The offer previews it.
        game.Host.Frame();
        var visual = game.Scene.Find("AdvertButton")!.Transform.Find("Card/BoostVisual")!;
        Assert.Equal(BoostTexts.Multiplier(first.boostMultiplier), visual.Find("Multiplier/Text")!.GameObject.GetComponent<TextLabel>()!.Text);
        Assert.Equal(BoostTexts.Time(first.boostDuration), visual.Find("Time/Text")!.GameObject.GetComponent<TextLabel>()!.Text);
        Assert.Equal(BoostTexts.Target(first.affectedBuildings), visual.Find("Target")!.GameObject.GetComponent<TextLabel>()!.Text);
        Assert.Same(game.Display.buildingIconDict[first.affectedBuildings], visual.Find("BuildingIcon")!.GameObject.GetComponent<Image>()!.Model);
    }

    [Fact]
    public void Over_many_offers_every_target_comes_up_and_the_boosts_keep_to_their_ranges()
    {
        game.Game.Place("Farm", 21, 21);
        game.Game.Place("Factory", 27, 21);
        var seen = new HashSet<string>();
        for (var i = 0; i < 300; i++)
        {
            // OfferAd changes nothing while an offer is up, so the previous one has to be cleared
            // or all 300 rounds would see the same boost.
            Offer.StopOffering();
            Offer.OfferAd();
            var boost = game.Accept.currentBoost!;
            seen.Add(boost.affectedBuildings);
            Assert.InRange(boost.boostMultiplier, 1f, 6f);
            Assert.InRange(boost.boostDuration, 30f, 600f);
        }
        // The set has no order of its own, so it is sorted ordinally to match the list.
        // CentralBase appears without being placed here because the scene starts with one.
        Assert.Equal(["Any", "CentralBase", "Factory", "Farm"], seen.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void The_offer_cannot_be_taken_until_a_break_is_ready()
    {
        // This test builds its own host because the advert service must be set before the scene is
        // built; 5 s of loading leaves time to see the button while it is still disabled.
        using var host = new HeadlessHost(GameScene.Build, new HeadlessOptions
        {
            ConfigureServices = s => s.Set<IAdvertService>(new LocalAdvertService { ReadySeconds = 5f }),
        });
        host.Frame();
        NewGame.SkipIntroduction(host);
        var gm = host.Scene.Find("Game Manager")!.GetComponent<GameManager>()!;
        var accept = host.Scene.FindComponent<AcceptAdvert>()!;
        gm.AddBoost();
        host.Advance(1);
        Assert.False(accept.myButton!.Interactable);
        // The click lands on the disabled button, and the check after it shows that no break was
        // started.
        host.Click(accept.GetComponent<RectTransform>()!.ScreenRect.Center);
        Assert.Null(host.Adverts.Current);

        host.Advance(4);
        Assert.True(accept.myButton.Interactable);
        host.Click(accept.GetComponent<RectTransform>()!.ScreenRect.Center);
        Assert.NotNull(host.Adverts.Current);
        // While it runs and after it, the button waits for the next break to get ready.
        host.Adverts.Finish();
        host.Frame();
        Assert.False(accept.myButton.Interactable);
    }

    [Fact]
    public void A_break_watched_to_the_end_opens_the_reward_which_activates_the_very_boost()
    {
        var boost = WatchedToTheEnd();
        game.Host.Advance(0.5);
        Assert.True(BoostGame.Up(game.PostAd));
        Assert.Same(boost, game.PostAd.boostReward);
        Assert.False(Offer.offering);
        Assert.False(Slide.Shown);
        var card = game.Scene.Find("PostAdPanel")!.Transform.Find("Card")!;
        Assert.Equal(BoostTexts.Multiplier(boost.boostMultiplier), card.Find("BoostVisual/Multiplier/Text")!.GameObject.GetComponent<TextLabel>()!.Text);
        Assert.Equal(BoostTexts.Time(boost.boostDuration), card.Find("BoostVisual/Time/Text")!.GameObject.GetComponent<TextLabel>()!.Text);

        game.Click("ActivateNow");

        Assert.Same(boost, Assert.Single(Gm.boosts));
        Assert.Equal(1, Gm.activatedBoosts);
        Assert.Equal(1, game.ActivateSound.Plays);
        game.Host.Advance(0.5);
        Assert.False(BoostGame.Up(game.PostAd));
        // The offer timer runs again.
        var countdown = Offer.countdown;
        game.Host.Advance(1);
        Assert.True(Offer.countdown < countdown);
    }

    [Fact]
    public void Activating_and_then_storing_one_reward_grants_it_once_as_active()
    {
        // The panel's methods are called directly, so the test does not depend on buttons that may
        // be gone once the panel closes. The first call uses up the reward and the two after it
        // find nothing to grant.
        var boost = WatchedToTheEnd();
        game.PostAd.ActivateBoost();
        game.PostAd.StoreBoost();
        game.PostAd.ActivateBoost();
        Assert.Same(boost, Assert.Single(Gm.boosts));
        Assert.Empty(Gm.inactiveBoosts);
        Assert.Equal(1, Gm.activatedBoosts);
    }

    [Fact]
    public void At_the_limit_the_reward_can_only_be_stored()
    {
        // Three active boosts are the limit. They last 900 s so that none runs out while the offer
        // loads and the break plays, which would free a place.
        for (var i = 0; i < 3; i++) Gm.TryActivateBoost(BoostGame.Won("Any", 1.5f, 900f));
        var boost = WatchedToTheEnd();
        game.Host.Advance(0.5);
        Assert.False(game.PostAd.activateNowButton!.Interactable);
        Assert.True(game.Scene.Find("PostAdPanel")!.Transform.Find("Card/LimitNote")!.GameObject.ActiveSelf);

        game.Click("ActivateNow");
        Assert.True(BoostGame.Up(game.PostAd));
        Assert.Equal(3, Gm.boosts.Count);

        game.Click("StoreButton");
        Assert.Same(boost, Assert.Single(Gm.inactiveBoosts));
        // Storing does not count as activating, so the number stays at the three from the start.
        Assert.Equal(3, Gm.activatedBoosts);
        game.Host.Advance(0.5);
        Assert.False(BoostGame.Up(game.PostAd));
    }

    /// <summary>
    /// Each string must have a case in the switch below; one without a case would let the break run
    /// to its end and earn the reward.
    /// </summary>
    public static TheoryData<string> EndsBeforeTheBar => ["skip button", "escape", "skip", "fail"];

    [Theory]
    [MemberData(nameof(EndsBeforeTheBar))]
    public void A_break_that_does_not_run_to_the_end_earns_nothing(string how)
    {
        Offered();
        game.Click("AcceptAdvert");
        game.Host.Advance(game.Adverts.BreakSeconds * 0.8);
        Assert.True(BreakShown);
        switch (how)
        {
            case "skip button": game.Click("SkipButton"); break;
            case "escape":
                game.Host.Input.Tap(Key.Escape);
                game.Host.Frame();
                break;
            case "skip": game.Adverts.Skip(); break;
            case "fail": game.Adverts.Fail(); break;
        }
        // A full break length more passes the moment at which the break would have ended, so a
        // reward that came late would be caught as well.
        game.Host.Advance(game.Adverts.BreakSeconds);

        Assert.False(BreakShown);
        Assert.Empty(Gm.boosts);
        Assert.Empty(Gm.inactiveBoosts);
        Assert.False(BoostGame.Up(game.PostAd));
        Assert.Null(game.PostAd.boostReward);
        Assert.False(Offer.offering);
        var log = game.Host.Log.Recent;
        // A failure is logged as a warning with its own message, while the three ways of skipping
        // share one text.
        if (how == "fail") Assert.Contains(log, e => e.Level == LogLevel.Warning && e.Text == AcceptAdvert.FailedMessage);
        else Assert.Contains(log, e => e.Text == "Ad Skipped");
    }

    [Fact]
    public void The_break_shows_its_progress_a_tip_and_the_seconds_left()
    {
        Offered();
        game.Click("AcceptAdvert");
        game.Host.Advance(6);
        var canvas = game.Scene.Find("AdvertCanvas")!;
        var panel = canvas.GetComponent<AdvertBreakPanel>()!;
        // The fill is worked out from BreakSeconds, but the "9 s" below is fixed and fits a break
        // of about 15 s, 6 s in; changing the length means changing that text too.
        Assert.Equal(6f / game.Adverts.BreakSeconds, panel.progressFill!.FillAmount, 2);
        Assert.Equal("9 s", panel.remainingText!.Text);
        Assert.Contains(panel.tipText!.Text, AdvertBreakPanel.Tips);
        Assert.Equal(AdvertBreakPanel.Title, panel.titleText!.Text);
        // The world and the bars take no press while it runs.
        var balance = Gm.zints;
        game.Host.Click(new System.Numerics.Vector2(200f, 60f));
        Assert.Equal(balance, Gm.zints);
        Assert.True(BreakShown);
    }

    [Fact]
    public void Escape_stores_a_reward_that_is_up_rather_than_losing_it()
    {
        // The reward is neither activated nor stored at this point, so Escape has to decide, and
        // it must end up in the inventory and not among the active boosts.
        var boost = WatchedToTheEnd();
        game.Host.Advance(0.5);
        game.Host.Input.Tap(Key.Escape);
        game.Host.Frame();
        Assert.Same(boost, Assert.Single(Gm.inactiveBoosts));
        game.Host.Advance(0.5);
        Assert.False(BoostGame.Up(game.PostAd));
    }
}

/// <summary>What the advertising side reads from the settings and keeps over a closed game.</summary>
public sealed class AdvertSettingsTests : IDisposable
{
    private readonly SaveFolder folder = new();

    public void Dispose() => folder.Dispose();

    private static GameManager Manager(HeadlessHost host) => host.Scene.Find("Game Manager")!.GetComponent<GameManager>()!;

    [Theory]
    [InlineData("not a number", false)]
    [InlineData("12345", false)]
    [InlineData("7654321", true)]
    public void The_game_id_comes_from_the_settings_and_a_bad_one_leaves_offers_that_cannot_be_taken(string gameId, bool works)
    {
        // The file is written before the host starts, so the id is already there when the settings
        // are read. Each setting is an object whose key names its type, here "string".
        System.IO.File.WriteAllText(folder.File("settings.json"), $"{{\"{AcceptAdvert.GameIdSetting}\": {{\"string\": \"{gameId}\"}}}}");
        using var host = folder.Start();
        host.Advance(2);
        var accept = host.Scene.FindComponent<AcceptAdvert>()!;
        Assert.Equal(gameId, accept.gameId);
        // A rejected id means that no break ever gets ready. The offer still appears, but its
        // button stays disabled, as the check after AddBoost shows.
        Assert.Equal(works, host.Adverts.IsReady(accept.myPlacementId));
        Manager(host).AddBoost();
        host.Frame();
        Assert.Equal(works, accept.myButton!.Interactable);
        if (!works) Assert.Contains(host.Log.Recent, e => e.Level == LogLevel.Error && e.Text.Contains("7-digit", StringComparison.Ordinal));
        // The settings file's text is not repeated in the log.
        Assert.DoesNotContain(host.Log.Recent, e => !works && e.Text.Contains(gameId, StringComparison.Ordinal));
    }

    [Fact]
    public void A_reward_left_on_its_panel_when_the_game_closes_is_kept_in_the_inventory()
    {
        // The first session must quit and be disposed before the second starts on the same folder,
        // so that the second reads what the first one saved.
        using (var host = folder.Start())
        {
            NewGame.SkipIntroduction(host);
            var panel = host.Scene.FindComponent<PostAdPanel>()!;
            // The reward is put on the panel directly, without an offer or a break, and is left
            // there undecided when the game quits.
            panel.UpdateBoost(BoostGame.Won("Farm", 4f, 500f));
            panel.ShowPanel();
            host.Frames(3);
            host.Session.Quit();
        }
        using var again = folder.Start();
        var stored = Assert.Single(Manager(again).inactiveBoosts);
        // The remaining time comes back as the full 500 s, so a stored boost does not run down
        // while it waits.
        Assert.Equal(("Farm", 4f, 500f, 500f), (stored.affectedBuildings, stored.boostMultiplier, stored.boostDuration, stored.remainingTime));
        Assert.Empty(Manager(again).boosts);
    }
}
