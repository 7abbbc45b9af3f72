/*
 * Follows the rating request from a placed monument to the player's answer, on simulated time.
 * Placing goes through the fixture, Advance runs the clock past the delay, and the tests read
 * whether the panel is shown and what the stored setting holds. A setting of 1 means that the game
 * may still ask, and 0 that the player has answered. After the panel opens or closes, Settle has
 * to run before the next click or check that depends on its movement.
 */
using Parvola.Game.Core;
using Parvola.Game.Extras;
using Parvola.Platform;

namespace Parvola.Game.Tests.Extras;

/// <summary>The request for a rating ten seconds after each placed monument, until the player rates or declines.</summary>
public sealed class RatingRequestTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no setting or building
    /// carries over.
    /// </summary>
    private readonly ExtrasFixture f = new();

    public RatingRequestTests() => f.GameManager.zints = 1e12;

    public void Dispose() => f.Dispose();

    private TransitionPanel Review => f.Scene.Find(RatingsRequest.PanelName)!.GetComponent<TransitionPanel>()!;
    private StoredSettings Settings => f.Scene.Context.Settings;

    /// <summary>Lets the panel finish coming in or going out.</summary>
    private void Settle() => f.Host.Advance(0.6);

    [Fact]
    public void A_new_game_asks_ten_seconds_after_the_first_monument_and_again_after_the_next_until_it_is_answered()
    {
        Assert.Equal(1, Settings.GetInt(RatingsRequest.SettingKey));
        f.Place("Statue", 21, 21);
        // 9.9 s and then 0.2 s more make 10.1 s, which brackets the ten-second mark from both
        // sides.
        f.Host.Advance(9.9);
        Assert.False(Review.Shown);
        f.Host.Advance(0.2);
        Assert.True(Review.Shown);

        // "Not now" only closes it: the next monument asks again.
        Settle();
        f.Click("LaterButton");
        Settle();
        Assert.False(Review.Shown);
        Assert.Equal(1, Settings.GetInt(RatingsRequest.SettingKey));
        f.Place("BroadcastTower", 27, 21);
        f.Host.Advance(10.1);
        Assert.True(Review.Shown);
    }

    [Theory]
    [InlineData("DontAskButton", false)]
    [InlineData("RateButton", true)]
    public void Once_declined_or_rated_later_monuments_ask_no_more_and_the_answer_is_on_disk(string button, bool opensStorePage)
    {
        f.Place("Statue", 21, 21);
        f.Host.Advance(10.1);
        Settle();
        f.Click(button);
        Settle();

        Assert.False(Review.Shown);
        Assert.Equal(0, Settings.GetInt(RatingsRequest.SettingKey));
        // A second StoredSettings on the same folder has to read the answer from disk. The default
        // of -1 tells a missing key apart from a stored 0.
        Assert.Equal(0, new StoredSettings(f.Host.Folder, new Log()).GetInt(RatingsRequest.SettingKey, -1));
        Assert.Equal(opensStorePage ? [ExtrasFixture.WebPage] : [], f.Opener.WebPages);

        f.Place("BroadcastTower", 27, 21);
        f.Host.Advance(15);
        Assert.False(Review.Shown);
    }

    [Fact]
    public void With_no_stored_setting_no_request_is_made()
    {
        // A missing key counts as not asking, so the request depends on the 1 that a new game
        // stores.
        Settings.DeleteKey(RatingsRequest.SettingKey);
        f.Place("Statue", 21, 21);
        f.Host.Advance(15);
        Assert.False(Review.Shown);
    }

    [Fact]
    public void A_monument_taken_back_within_the_ten_seconds_asks_nothing_and_ordinary_or_loaded_buildings_never_ask()
    {
        var statue = f.Place("Statue", 21, 21);
        // 5 s before the removal and 10 s after it make 15 s, well past the moment the request was
        // due.
        f.Host.Advance(5);
        // Taken back, as an undo does.
        f.GameManager.UnregisterBuilding(statue);
        f.Scene.Destroy(statue.GameObject);
        f.Host.Advance(10);
        Assert.False(Review.Shown);

        f.Place("Factory", 16, 16);
        f.Place("BroadcastTower", 27, 21, fromSave: true);
        f.Host.Advance(15);
        Assert.False(Review.Shown);
    }

    [Fact]
    public void The_request_waits_for_a_placement_in_progress_and_escape_closes_it_as_not_now()
    {
        f.Place("Statue", 21, 21);
        // The 12 s run out while a placement is in progress. Once it ends, two frames are enough
        // for the panel, so the request was held back and its delay does not start again.
        f.GameManager.BeginPlacement(f.GameManager.GameObject);
        f.Host.Advance(12);
        Assert.False(Review.Shown);
        f.GameManager.EndPlacement();
        f.Host.Frames(2);
        Assert.True(Review.Shown);

        Settle();
        f.Escape();
        Settle();
        Assert.False(Review.Shown);
        Assert.Equal(1, Settings.GetInt(RatingsRequest.SettingKey));
    }
}
