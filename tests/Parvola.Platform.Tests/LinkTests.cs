using Parvola.Platform;

namespace Parvola.Platform.Tests;

/// <summary>Which addresses reach the system's opener, and what the game reads from its configuration.</summary>
public sealed class LinkTests
{
    [Theory]
    [InlineData("https://parvola.example/", "https://parvola.example/")]
    [InlineData("http://parvola.example/feedback?from=game&v=2#top", "http://parvola.example/feedback?from=game&v=2#top")]
    [InlineData("HTTPS://Parvola.Example:8443/a%20b", "https://parvola.example:8443/a%20b")]
    public void Absolute_http_and_https_addresses_are_accepted(string text, string handedOver)
    {
        Assert.True(WebAddress.TryParse(text, out var address, out var problem), problem);
        Assert.Equal(handedOver, address.AbsoluteUri);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("https://parvola.example/a page")]
    [InlineData("https://parvola.example/\"; rm -rf ~ \"")]
    [InlineData("https://parvola.example/'quoted'")]
    [InlineData("https://parvola.example/`id`")]
    [InlineData("https://parvola.example/$(id)")]
    [InlineData("-https://parvola.example/")]
    [InlineData("--help")]
    [InlineData("parvola.example/feedback")]
    [InlineData("/feedback")]
    [InlineData("../feedback")]
    [InlineData(" https://parvola.example/")]
    [InlineData("https://parvola.example/\nsecond line")]
    [InlineData("https://user:secret@parvola.example/")]
    [InlineData("https:///no-host")]
    [InlineData("ftp://parvola.example/")]
    [InlineData("mailto:someone@parvola.example")]
    [InlineData("https://parvolä.example/")]
    [InlineData("")]
    [InlineData(null)]
    public void Hostile_or_unusable_addresses_are_refused_and_open_nothing(string? text)
    {
        Assert.False(WebAddress.TryParse(text, out var address, out var problem));
        Assert.Null(address);
        Assert.False(string.IsNullOrEmpty(problem));

        var opener = new RecordingOpener();
        var services = new Services();
        services.Set<ISystemOpener>(opener);
        var log = new Log();
        Assert.False(WebLinks.Open(services, log, text));
        Assert.Empty(opener.WebPages);
        var warning = Assert.Single(log.Recent, m => m.Level == LogLevel.Warning);
        Assert.StartsWith("Link not opened", warning.Text);
        Assert.DoesNotContain('\n', warning.Text);
    }

    [Fact]
    public void An_address_longer_than_the_limit_is_refused()
    {
        var text = "https://parvola.example/" + new string('a', WebAddress.MaxLength);
        Assert.False(WebAddress.TryParse(text, out _, out var problem));
        Assert.Contains("longer", problem);
    }

    [Fact]
    public void An_accepted_address_goes_to_the_opener_once_as_it_was_checked_and_a_failing_opener_is_a_warning()
    {
        var opener = new RecordingOpener();
        var services = new Services();
        services.Set<ISystemOpener>(opener);
        var log = new Log();
        Assert.True(WebLinks.Open(services, log, "https://parvola.example/feedback"));
        Assert.Equal(["https://parvola.example/feedback"], opener.WebPages);

        opener.Failure = "no browser";
        Assert.False(WebLinks.Open(services, log, "https://parvola.example/"));
        Assert.Contains(log.Recent, m => m.Level == LogLevel.Warning && m.Text.Contains("no browser"));
    }

    [Fact]
    public void The_configuration_takes_short_texts_and_leaves_out_the_rest()
    {
        using var tmp = new TempFolder();
        var path = Path.Combine(tmp.Path, AppConfiguration.FileName);
        File.WriteAllText(path, """
            {
              // comments are fine
              "WebPage": "https://parvola.example/",
              "Number": 12,
              "Nested": { "WebPage": "https://elsewhere.example/" },
              "Long": "LONG",
            }
            """.Replace("LONG", new string('x', AppConfiguration.MaxValueLength + 1)));
        var log = new Log();
        var config = AppConfiguration.Load(path, log);
        Assert.Equal("https://parvola.example/", config.GetString("WebPage"));
        Assert.Equal(1, config.Count);
        Assert.Null(config.GetString("Number"));
        Assert.Single(log.Recent, m => m.Level == LogLevel.Warning && m.Text.Contains("3 value(s)"));
    }

    [Theory]
    [InlineData("not json at all")]
    [InlineData("[\"https://parvola.example/\"]")]
    [InlineData("{\"a\": {\"b\": {\"c\": {\"d\": {\"e\": 1}}}}}")]
    [InlineData("")]
    public void A_configuration_that_cannot_be_read_is_empty_with_a_warning(string content)
    {
        using var tmp = new TempFolder();
        var path = Path.Combine(tmp.Path, AppConfiguration.FileName);
        File.WriteAllText(path, content);
        var log = new Log();
        Assert.Equal(0, AppConfiguration.Load(path, log).Count);
        Assert.Single(log.Recent, m => m.Level == LogLevel.Warning);
    }

    [Fact]
    public void A_configuration_too_large_or_missing_is_empty()
    {
        using var tmp = new TempFolder();
        var path = Path.Combine(tmp.Path, AppConfiguration.FileName);
        var log = new Log();
        Assert.Equal(0, AppConfiguration.Load(path, log).Count);
        Assert.DoesNotContain(log.Recent, m => m.Level != LogLevel.Information);

        File.WriteAllText(path, "{\"WebPage\": \"" + new string('a', AppConfiguration.MaxFileBytes) + "\"}");
        Assert.Equal(0, AppConfiguration.Load(path, log).Count);
        Assert.Single(log.Recent, m => m.Level == LogLevel.Warning);
    }
}
