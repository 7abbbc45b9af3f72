namespace Parvola.Platform.Tests;

/// <summary>The desktop's advertising service: when a break is ready, how it ends, and who hears it.</summary>
public class LocalAdvertServiceTests
{
    private sealed class Listener : IAdvertListener
    {
        public readonly List<string> Heard = new();
        public void OnAdvertReady(string placementId) => Heard.Add("ready " + placementId);
        public void OnAdvertStarted(string placementId) => Heard.Add("started " + placementId);
        public void OnAdvertFinished(string placementId, ShowResult result) => Heard.Add($"finished {placementId} {result}");
        public void OnAdvertError(string message) => Heard.Add("error");
    }

    private const string Placement = LocalAdvertService.DefaultPlacement;

    private static (LocalAdvertService Service, Listener Listener) Started()
    {
        var service = new LocalAdvertService();
        var listener = new Listener();
        service.AddListener(listener);
        service.Initialize("1234567", testMode: false);
        return (service, listener);
    }

    private static void Run(LocalAdvertService service, double seconds, float step = 1f / 60f)
    {
        for (var t = 0.0; t < seconds - 1e-6; t += step) service.Tick(step);
    }

    [Fact]
    public void A_break_is_ready_shortly_after_starting_and_runs_its_time_to_the_end()
    {
        var (service, listener) = Started();
        Assert.False(service.IsReady(Placement));
        Run(service, service.ReadySeconds * 0.9);
        Assert.False(service.IsReady(Placement));
        Run(service, service.ReadySeconds * 0.2);
        Assert.True(service.IsReady(Placement));
        Assert.Equal(["ready rewardedVideo"], listener.Heard);

        service.Show(Placement);
        Assert.Equal("started rewardedVideo", listener.Heard[^1]);
        Assert.False(service.IsReady(Placement));
        Assert.NotNull(service.Current);
        Run(service, service.BreakSeconds / 2);
        Assert.Equal(0.5f, service.Current!.Progress, 2);
        Assert.Equal(service.BreakSeconds / 2, service.Current.Remaining, 1);
        Run(service, service.BreakSeconds / 2 + 0.05);

        Assert.Null(service.Current);
        Assert.Equal("finished rewardedVideo Finished", listener.Heard[^1]);
        // The next one has to get ready first.
        Assert.False(service.IsReady(Placement));
        Run(service, service.ReadySeconds + 0.05);
        Assert.True(service.IsReady(Placement));
    }

    [Theory]
    [InlineData("skip", ShowResult.Skipped)]
    [InlineData("fail", ShowResult.Failed)]
    [InlineData("finish", ShowResult.Finished)]
    public void A_break_ends_on_command_once(string command, ShowResult result)
    {
        var (service, listener) = Started();
        Run(service, service.ReadySeconds + 0.05);
        service.Show(Placement);
        Run(service, 3);
        Action end = command switch { "skip" => service.Skip, "fail" => service.Fail, _ => service.Finish };
        end();
        end();
        service.Finish();
        Run(service, service.BreakSeconds);

        Assert.Single(listener.Heard, h => h.StartsWith("finished", StringComparison.Ordinal));
        Assert.Equal($"finished rewardedVideo {result}", listener.Heard.Single(h => h.StartsWith("finished", StringComparison.Ordinal)));
    }

    [Fact]
    public void Time_that_does_not_pass_does_not_run_the_break()
    {
        var (service, _) = Started();
        Run(service, service.ReadySeconds + 0.05);
        service.Show(Placement);
        foreach (var bad in new[] { 0f, -5f, float.NaN, float.PositiveInfinity, float.NegativeInfinity }) service.Tick(bad);
        Assert.Equal(0f, service.Current!.Elapsed);
        // A long hitch ends it, but only once and exactly at its length.
        service.Tick(1000f);
        Assert.Null(service.Current);
    }

    [Theory]
    [InlineData("rewardedVideo", true)]
    [InlineData("video", false)]
    [InlineData("", false)]
    public void Only_its_own_placements_are_ready_and_asking_for_another_fails_at_once(string placement, bool ready)
    {
        var (service, listener) = Started();
        Run(service, service.ReadySeconds + 0.05);
        Assert.Equal(ready, service.IsReady(placement));
        if (ready) return;
        service.Show(placement);
        Assert.Null(service.Current);
        Assert.Equal($"finished {placement} Failed", listener.Heard[^1]);
        // The real placement is still there to be shown.
        Assert.True(service.IsReady(Placement));
    }

    [Fact]
    public void Showing_before_ready_or_during_a_break_fails_without_disturbing_the_break()
    {
        var (service, listener) = Started();
        service.Show(Placement);
        Assert.Equal("finished rewardedVideo Failed", listener.Heard[^1]);
        Run(service, service.ReadySeconds + 0.05);
        service.Show(Placement);
        var shown = service.Current;
        service.Show(Placement);
        Assert.Same(shown, service.Current);
        Assert.Equal("finished rewardedVideo Failed", listener.Heard[^1]);
    }

    [Theory]
    [InlineData("123456")]
    [InlineData("12345678")]
    [InlineData("12a4567")]
    [InlineData("")]
    [InlineData(" 123456")]
    [InlineData("١٢٣٤٥٦٧")]
    [InlineData(null)]
    public void A_game_id_that_is_not_seven_digits_is_an_error_and_nothing_gets_ready(string? gameId)
    {
        var service = new LocalAdvertService();
        var listener = new Listener();
        service.AddListener(listener);
        service.Initialize(gameId!, testMode: false);
        Run(service, service.ReadySeconds * 3);

        Assert.Equal(["error"], listener.Heard);
        Assert.False(service.IsInitialized);
        Assert.False(service.IsReady(Placement));
    }

    [Fact]
    public void A_new_scene_drops_the_old_listeners_and_the_break_they_were_shown()
    {
        var (service, old) = Started();
        Run(service, service.ReadySeconds + 0.05);
        service.Show(Placement);
        service.SceneEnded();
        Assert.Equal(0, service.ListenerCount);
        Assert.Null(service.Current);

        var fresh = new Listener();
        service.AddListener(fresh);
        service.Initialize("1234567", testMode: true);
        Run(service, service.BreakSeconds + service.ReadySeconds + 1);
        Assert.DoesNotContain(old.Heard, h => h.StartsWith("finished", StringComparison.Ordinal));
        Assert.Equal(["ready rewardedVideo"], fresh.Heard);
        // Started once; a second start changes nothing (not even to test mode).
        Assert.False(service.TestMode);
    }

    [Fact]
    public void A_listener_that_leaves_during_a_call_hears_no_more()
    {
        var service = new LocalAdvertService();
        var first = new Listener();
        var leaving = new Leaving(service);
        service.AddListener(leaving);
        service.AddListener(first);
        service.AddListener(first);
        service.Initialize("7654321", testMode: false);
        Run(service, service.ReadySeconds + 0.05);
        service.Show(Placement);
        service.Finish();

        Assert.Equal(["ready rewardedVideo", "started rewardedVideo", "finished rewardedVideo Finished"], first.Heard);
        Assert.Equal(1, leaving.Calls);
    }

    private sealed class Leaving(LocalAdvertService service) : IAdvertListener
    {
        public int Calls;
        public void OnAdvertReady(string placementId)
        {
            Calls++;
            service.RemoveListener(this);
        }
        public void OnAdvertStarted(string placementId) => Calls++;
        public void OnAdvertFinished(string placementId, ShowResult result) => Calls++;
        public void OnAdvertError(string message) => Calls++;
    }

    [Fact]
    public void In_a_session_the_break_runs_with_the_frames_stops_while_minimised_and_ends_with_its_scene()
    {
        using var host = new HeadlessHost(_ => { });
        var service = host.Adverts;
        var listener = new Listener();
        service.AddListener(listener);
        service.Initialize("1234567", testMode: false);
        host.Advance(service.ReadySeconds + 0.1);
        service.Show(Placement);
        host.Advance(5);
        var elapsed = service.Current!.Elapsed;
        Assert.Equal(5f, elapsed, 1);

        host.Session.SetPaused(true);
        host.Frames(600);
        Assert.Equal(elapsed, service.Current!.Elapsed);
        host.Session.SetPaused(false);
        host.Frame();
        Assert.True(service.Current!.Elapsed > elapsed);

        host.Session.Context.Services.Get<IAppControl>().ReloadScene();
        host.Frame();
        Assert.Equal(1, host.Session.Reloads);
        Assert.Null(service.Current);
        Assert.Equal(0, service.ListenerCount);
        Assert.DoesNotContain(listener.Heard, h => h.StartsWith("finished", StringComparison.Ordinal));
    }
}
