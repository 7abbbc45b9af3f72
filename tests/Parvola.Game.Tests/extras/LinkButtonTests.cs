/*
 * Exercises the menu's link buttons and the highlight of buttons under the pointer. The link tests
 * hand ExtrasFixture a configuration, click through the menu, and read what the recording opener
 * and the log received. The hover tests look first at how the scene's buttons are set up, then
 * move the pointer and compare drawn colours. The menu has to be opened before a link in it can be
 * clicked, since the click aims at the button's place on the screen.
 */
using Parvola.Game.Core;
using Parvola.Game.Extras;
using Parvola.Game.SceneConfig;
using Parvola.Platform;

namespace Parvola.Game.Tests.Extras;

/// <summary>The menu's links open the configured addresses through the opener, and nothing else.</summary>
public sealed class LinkButtonTests
{
    [Fact]
    public void The_menus_links_open_the_web_page_and_the_feedback_form()
    {
        using var f = new ExtrasFixture();
        f.Click("MenuButton");
        f.Click("WebPageButton");
        // A link closes the menu, as every entry of it does.
        f.Click("MenuButton");
        f.Click("FeedbackButton");
        Assert.Equal([ExtrasFixture.WebPage, ExtrasFixture.FeedbackForm], f.Opener.WebPages);
        Assert.Empty(f.Opener.Folders);
    }

    [Fact]
    public void A_hostile_configured_address_leaves_its_button_off_and_opens_nothing()
    {
        using var f = new ExtrasFixture(new Dictionary<string, string>
        {
            ["WebPage"] = "javascript:alert(document.cookie)",
            ["BetaFeedbackForm"] = "file:///etc/passwd",
        });
        f.Click("MenuButton");
        foreach (var name in new[] { "WebPageButton", "FeedbackButton" })
        {
            Assert.False(f.Scene.Find(name)!.GetComponent<Button>()!.Interactable);
            f.Click(name);
        }
        // These calls go straight to the components and past the disabled buttons, so the refusal
        // has to come from the link code itself. The second passes an address with an option-like
        // prefix, which must be refused although a web address follows it.
        Assert.False(f.Scene.Find("FeedbackButton")!.GetComponent<BetaFeedbackLink>()!.LinkToFeedback());
        Assert.False(f.Scene.Find("WebPageButton")!.GetComponent<OpenWebpage>()!.OpenHyperlink("-x https://parvola.example/"));
        Assert.Empty(f.Opener.WebPages);
        // Two warnings match the two direct calls; the clicks on the disabled buttons must add
        // none.
        Assert.Equal(2, f.Host.Log.Recent.Count(m => m.Level == LogLevel.Warning && m.Text.StartsWith("Link not opened")));

        // Rating on a store page that is not there cannot be offered either.
        Assert.False(f.Scene.FindIncludingInactive("RateButton")!.GetComponent<Button>()!.Interactable);
    }

    [Fact]
    public void Without_a_configuration_the_links_are_off()
    {
        // An empty dictionary is not null, so the fixture does not fall back on its default
        // addresses.
        using var f = new ExtrasFixture(new Dictionary<string, string>());
        f.Click("MenuButton");
        Assert.False(f.Scene.Find("WebPageButton")!.GetComponent<Button>()!.Interactable);
        Assert.False(f.Scene.Find("FeedbackButton")!.GetComponent<Button>()!.Interactable);
    }
}

/// <summary>Every button shows that it can be pressed when the pointer is over it.</summary>
public sealed class HoverTests
{
    /// <summary>
    /// The largest gap in a single colour channel, with alpha left out. Gaps of 0.05, 0 and 0.1 in
    /// red, green and blue give 0.1.
    /// </summary>
    private static float Difference(Color a, Color b) => MathF.Max(MathF.Abs(a.R - b.R), MathF.Max(MathF.Abs(a.G - b.G), MathF.Abs(a.B - b.B)));

    [Fact]
    public void Every_button_in_the_scene_lights_up_under_the_pointer()
    {
        using var host = new HeadlessHost(GameScene.Build);
        host.Frames(2);
        var buttons = host.Scene.Objects.SelectMany(o => o.Components.OfType<Button>()).ToList();
        // Guards the loop below, which would pass without checking anything if the search found no
        // buttons.
        Assert.True(buttons.Count > 20, $"only {buttons.Count} buttons found");
        var watched = host.Scene.Objects.Where(o => o.GetComponent<HoverBacking>() != null).ToHashSet();
        foreach (var button in buttons)
        {
            // A button passes in one of two ways: its object carries a HoverBacking, or its target
            // is a plain image, without texture or model, whose highlighted colour differs from
            // the normal one by at least 0.05 in some channel.
            var lit = watched.Contains(button.GameObject)
                || (button.TargetGraphic is Image { Texture: null, Model: null } && Difference(button.Colors.HighlightedColor, button.Colors.NormalColor) >= 0.05f);
            Assert.True(lit, $"{button.GameObject} shows nothing under the pointer");
        }
    }

    [Theory]
    [InlineData(ExtrasScreens.CameraButtonName)]
    [InlineData("MenuButton")]
    [InlineData("HomeButton")]
    public void The_pointer_over_a_button_changes_how_it_is_drawn(string name)
    {
        using var f = new ExtrasFixture();
        var o = f.Scene.Find(name)!;
        // A building button lights its slot; the others their own image.
        Graphic graphic = o.GetComponent<HoverBacking>() != null ? o.GetComponent<Image>()! : o.GetComponent<Button>()!.TargetGraphic!;
        // Parks the pointer 400 above the button to read the resting colour first. Two frames
        // follow each move so that the new state reaches DrawColor.
        f.Host.Input.MoveTo(f.CentreOf(name) + new System.Numerics.Vector2(0f, 400f));
        f.Host.Frames(2);
        var before = graphic.DrawColor;
        f.Host.Input.MoveTo(f.CentreOf(name));
        f.Host.Frames(2);
        Assert.True(Difference(before, graphic.DrawColor) >= 0.03f, $"{name}: {before} and {graphic.DrawColor}");
    }
}
