/*
 * Checks the words and colours that explain prices, unlocks and expiring pickups. The bar tests
 * set fields of the GameManager, run a frame and read the labels again, so they rely on the labels
 * following the game state from frame to frame. The expiry tests start their games from a
 * SaveFolder instead, because the mark that the note has been seen must pass from one game to the
 * next. They advance the clock by seconds and depend on how soon the first pickup of the central
 * base expires.
 */
using System.Numerics;
using Parvola.Game.Core;
using Parvola.Game.Harvesting;
using Parvola.Game.Placement;
using Parvola.Game.Tests.Core;
using Parvola.Platform;

namespace Parvola.Game.Tests.Placement;

/// <summary>What tells a new player what the bars sell and what a red pickup number means.</summary>
public sealed class BarHelpTests : IDisposable
{
    private readonly PlacementFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// On a building's button this label is the cost in zints; on a monument's it is the total
    /// harvest that unlocks it.
    /// </summary>
    private TextLabel Price(string tag) => f.ButtonObject(tag).Transform.Find("Price")!.GameObject.GetComponent<TextLabel>()!;

    /// <summary>
    /// The cases lie on either side of Home's cost of 100: 99 is one short, and a balance of
    /// exactly 100 already counts as enough.
    /// </summary>
    [Theory]
    [InlineData(99.0, false)]
    [InlineData(100.0, true)]
    public void A_price_the_balance_does_not_cover_reads_red(double balance, bool affordable)
    {
        f.GameManager.zints = balance;
        f.Host.Frame();
        Assert.Equal(affordable ? PriceLabel.AffordableColour : PriceLabel.UnaffordableColour, Price("Home").Color);
        Assert.Equal("100", Price("Home").Text);
    }

    [Fact]
    public void A_monuments_number_is_captioned_as_the_harvest_that_unlocks_it_then_unlocked_then_placed()
    {
        f.ShowMonuments();
        var caption = f.ButtonObject("Statue").Transform.Find("CaptionStrip/Caption")!.GameObject.GetComponent<TextLabel>()!;
        Assert.Equal("Unlocks at", caption.Text);
        Assert.Equal("100000", Price("Statue").Text);
        // Exactly the 100000 on the label, so reaching the number is enough to unlock. It is the
        // total ever harvested that counts here, not the balance.
        f.GameManager.totalHarvestedZints = 1e5;
        f.Host.Frame();
        Assert.Equal("Unlocked", caption.Text);
        // The harvest still meets the target, so "Placed" has to win over "Unlocked".
        f.GameManager.placedMonuments.Add("Statue");
        f.Host.Frame();
        Assert.Equal("Placed", caption.Text);
    }

    [Fact]
    public void The_note_over_the_button_under_the_pointer_names_the_building_and_what_it_needs()
    {
        var tooltip = f.Scene.Find("BarTooltip")!.GetComponent<BarTooltip>()!;
        f.GameManager.zints = 120;
        f.Host.Input.MoveTo(f.ButtonCentre("Factory"));
        f.Host.Frame();
        f.Host.Frame();
        Assert.True(tooltip.title.IsActiveAndEnabled);
        Assert.Equal("Factory", tooltip.title.Text);
        // The shortage is the cost less the balance: 500 − 120 = 380.
        Assert.Equal("Costs 500 zints, 380 more needed", tooltip.detail.Text);
        // Above the button it belongs to.
        var button = f.ButtonObject("Factory").GetComponent<RectTransform>()!.ScreenRect;
        var box = tooltip.box.ScreenRect;
        // Y grows upwards on the screen, so the lower edge of the note must be at or above the
        // upper edge of the button.
        Assert.True(box.Y >= button.YMax, $"note at {box}, button at {button}");
        Assert.InRange(box.Center.X, button.Center.X - 1f, button.Center.X + 1f);

        f.GameManager.zints = 600;
        f.Host.Frame();
        // The pointer has not moved since the last check, so the text must follow the balance
        // while the note stays open. With 600 against a cost of 500 nothing is missing and the
        // second half of the sentence goes.
        Assert.Equal("Costs 500 zints", tooltip.detail.Text);

        // Off the bar, the note goes.
        f.Host.Input.MoveTo(f.Host.ScreenOf(new Vector3(3f, 0f, 3f)));
        f.Host.Frame();
        Assert.False(tooltip.title.IsActiveAndEnabled);

        f.ShowMonuments();
        f.Host.Input.MoveTo(f.ButtonCentre("BroadcastTower"));
        f.Host.Frames(2);
        Assert.Equal("Broadcast Tower", tooltip.title.Text);
        Assert.Equal("Unlocks once 1.0×10<sup>7</sup> zints are harvested in all", tooltip.detail.Text);
    }

    [Fact]
    public void No_note_covers_the_view_while_a_building_is_carried()
    {
        var tooltip = f.Scene.Find("BarTooltip")!.GetComponent<BarTooltip>()!;
        f.GameManager.zints = 1000;
        f.Host.Frame();
        f.Host.Press(f.ButtonCentre("Home"));
        // Home is affordable, so the press alone starts the placement. The pointer is still on the
        // button, where the note would otherwise be shown.
        Assert.True(f.GameManager.placingMode);
        Assert.False(tooltip.title.IsActiveAndEnabled);
        f.Host.Release();
    }
}

/// <summary>The note that explains a red pickup number, the first time one turns red.</summary>
public sealed class ExpiryHintTests : IDisposable
{
    /// <summary>
    /// Games started from the same folder share their settings, which lets the second game below
    /// find what the first one stored.
    /// </summary>
    private readonly SaveFolder folder = new();

    public void Dispose() => folder.Dispose();

    private static ExpiryHint Hint(HeadlessHost host) => host.Scene.Find("ExpiryHint")!.GetComponent<ExpiryHint>()!;

    [Fact]
    public void The_first_red_number_brings_the_note_once_and_a_later_game_on_this_computer_does_not_show_it_again()
    {
        using (var host = folder.Start())
        {
            NewGame.SkipIntroduction(host);
            var hint = Hint(host);
            // Two ticks of the central base are kept; the third makes the first expire.
            host.Advance(25);
            Assert.False(hint.Showing);
            host.Advance(7);
            Assert.True(hint.Showing);
            // The mark is stored as soon as the note appears, before the player has dismissed it.
            Assert.Equal(1, host.Scene.Context.Settings.GetInt(ExpiryHint.SeenKey));
            host.Click(hint.hint.Transform.Find("GotItButton")!.GameObject.GetComponent<RectTransform>()!.ScreenRect.Center);
            Assert.False(hint.Showing);
            // Later red numbers say nothing more.
            host.Advance(30);
            Assert.False(hint.Showing);
            host.Session.Quit();
        }
        using var again = folder.Start();
        // 40 seconds is well past the 25 + 7 = 32 after which the note had appeared in the first
        // game.
        again.Advance(40);
        Assert.False(Hint(again).Showing);
    }

    [Fact]
    public void The_note_waits_for_the_welcome_panel_and_the_tutorial_to_go()
    {
        using var host = folder.Start();
        var hint = Hint(host);
        // Left on the welcome panel, the base's numbers turn red behind it: nothing covers the panel.
        host.Advance(40);
        Assert.True(host.Scene.Find("Game Manager")!.GetComponent<GameManager>()!.menuMode);
        Assert.False(hint.Showing);
        // A note that is held back must not be marked as seen, or it would be lost by the time the
        // panels are gone.
        Assert.Equal(0, host.Scene.Context.Settings.GetInt(ExpiryHint.SeenKey));
        host.Scene.Find("WelcomePanel")!.GetComponent<WelcomePanel>()!.Close();
        host.Advance(3);
        // The welcome panel is closed but the tutorial still runs, and that alone must hold the
        // note back.
        Assert.False(hint.Showing);
        host.Scene.Find("Tutorial")!.GetComponent<Tutorial>()!.Skip();
        host.Advance(2);
        Assert.True(hint.Showing);
    }

    [Fact]
    public void The_note_goes_by_itself_after_a_while()
    {
        using var host = folder.Start();
        NewGame.SkipIntroduction(host);
        var hint = Hint(host);
        host.Advance(32);
        Assert.True(hint.Showing);
        // The length is read from the component, so the test follows a change to it; the extra
        // second puts the check clearly past the end.
        host.Advance(hint.showSeconds + 1);
        Assert.False(hint.Showing);
    }
}
