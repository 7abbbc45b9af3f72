/*
 * Checks the audio mixer down to single samples, and its life inside a game session. The mixer
 * tests put sources in a TestScene and move the scene's mixer by hand, through Render, Skip or a
 * SilentAudioDevice, so the clock advances only by the frames asked for and results are exact. The
 * session tests let a HeadlessHost drive the mixer through its frames instead, to check pausing,
 * reloading and quitting. Sources reach the mixer through their scene, which is why the tests
 * fetch it with AudioMixer.Of or from the scene's services.
 */
namespace Parvola.Platform.Tests;

public class AudioMixerTests
{
    /// <summary>A mono clip of distinct values, so that any sample out of place shows.</summary>
    private static AudioClip Ramp(string name, int frames, float from)
    {
        var s = new float[frames];
        // The tests repeat this very expression for their expected values, so they can compare
        // floats exactly, without a tolerance.
        for (var i = 0; i < frames; i++) s[i] = from + i * 1e-4f;
        return AudioClip.FromSamples(name, s);
    }

    /// <summary>The same values as <see cref="Ramp"/>, made while playing.</summary>
    private sealed class RampStream(float from) : IAudioStream
    {
        /// <summary>
        /// Kept between reads, so that consecutive blocks continue the ramp without a gap or a
        /// repeat.
        /// </summary>
        private long at;
        public void Read(Span<float> buffer)
        {
            for (var i = 0; i < buffer.Length; i++) buffer[i] = from + at++ * 1e-4f;
        }
        /// <summary>
        /// Moves on without producing samples: after Skip(500) the next Read begins at from + 0.05,
        /// which is what a late start needs.
        /// </summary>
        public void Skip(long frames) => at += frames;
    }

    /// <summary>
    /// The factory makes a new RampStream on each call, so each one begins at its own frame 0.
    /// </summary>
    private static AudioClip StreamedRamp(string name, int frames, float from) =>
        AudioClip.Streamed(name, frames, 1, () => new RampStream(from));

    private static (AudioSource A, AudioSource B, TestScene T) TwoSources()
    {
        var t = new TestScene();
        var a = t.Create("A").AddComponent<AudioSource>();
        var b = t.Create("B").AddComponent<AudioSource>();
        t.Frame();
        return (a, b, t);
    }

    /// <summary>Renders <paramref name="frames"/> frames in blocks of <paramref name="block"/> and returns the left channel.</summary>
    private static float[] RenderLeft(AudioMixer mixer, int frames, int block)
    {
        var left = new float[frames];
        // Two floats for each frame, left and right interleaved.
        var buffer = new float[block * 2];
        for (var done = 0; done < frames; done += block)
        {
            // The last block may be shorter: 10,000 frames in blocks of 333 leave 10 for the end.
            var n = Math.Min(block, frames - done);
            mixer.Render(buffer.AsSpan(0, n * 2));
            for (var i = 0; i < n; i++)
            {
                left[done + i] = buffer[2 * i];
                Assert.Equal(buffer[2 * i], buffer[2 * i + 1]); // mono plays the same on both sides
            }
        }
        return left;
    }

    /// <summary>
    /// The block sizes move the joint between the clips to different places. With 333 or 4096 the
    /// start and the joint fall inside a block, so the mixer has to place them by the sample and
    /// not by the block; with 1 each edge is a block edge.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(333, false)]
    [InlineData(1024, false)]
    [InlineData(4096, false)]
    [InlineData(333, true)]
    [InlineData(4096, true)]
    public void A_clip_scheduled_for_the_end_of_another_follows_it_on_the_next_sample(int block, bool streamed)
    {
        var (a, b, t) = TwoSources();
        const int lengthA = 5000, lengthB = 3000;
        a.Clip = streamed ? StreamedRamp("a", lengthA, 0.1f) : Ramp("a", lengthA, 0.1f);
        b.Clip = streamed ? StreamedRamp("b", lengthB, -0.3f) : Ramp("b", lengthB, -0.3f);
        var mixer = AudioMixer.Of(t.Scene);
        // Times are given in seconds, so the mixer has to turn this quotient back into exactly
        // frame 1234.
        var start = 1234 / (double)AudioMixer.SampleRate;
        a.PlayScheduled(start);
        // The second clip begins at frame 1234 + 5000 = 6234, the first one after the last sample
        // of a.
        b.PlayScheduled(start + a.Clip.Length);

        var left = RenderLeft(mixer, 10_000, block);

        // Expected layout: silence to 1233, a from 1234 to 6233, b from 6234 to 9233, then silence
        // to 9999. Any overlap or gap of one sample fails.
        for (var i = 0; i < 1234; i++) Assert.Equal(0f, left[i]);
        for (var i = 0; i < lengthA; i++) Assert.Equal(0.1f + i * 1e-4f, left[1234 + i]);
        for (var i = 0; i < lengthB; i++) Assert.Equal(-0.3f + i * 1e-4f, left[1234 + lengthA + i]);
        for (var i = 1234 + lengthA + lengthB; i < left.Length; i++) Assert.Equal(0f, left[i]);
        Assert.False(a.IsPlaying);
        Assert.False(b.IsPlaying);
        // Voices that have run out are dropped by the mixer itself; nothing here stops them.
        Assert.Equal(0, mixer.VoiceCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_clip_scheduled_for_a_time_already_past_starts_that_far_in_and_ends_when_it_was_meant_to(bool streamed)
    {
        var (a, _, t) = TwoSources();
        var mixer = AudioMixer.Of(t.Scene);
        // Puts the clock at frame 2000 without rendering, so a start at frame 1500 lies 500 frames
        // back.
        mixer.Skip(2000);
        a.Clip = streamed ? StreamedRamp("a", 1000, 0.2f) : Ramp("a", 1000, 0.2f);
        a.PlayScheduled(1500 / (double)AudioMixer.SampleRate);

        var left = RenderLeft(mixer, 1000, 256);

        // The 500 missed samples are left out and not played late: the clip goes on from sample
        // 500 and ends at frame 2500, where 1500 + 1000 puts it.
        for (var i = 0; i < 500; i++) Assert.Equal(0.2f + (500 + i) * 1e-4f, left[i]);
        for (var i = 500; i < 1000; i++) Assert.Equal(0f, left[i]);
    }

    [Fact]
    public void Play_starts_at_the_next_frame_mixed_with_its_first_sample_whole_and_at_its_volume()
    {
        var (a, _, t) = TwoSources();
        var mixer = AudioMixer.Of(t.Scene);
        // Starts from a clock that is not zero, so that Play cannot pass by simply starting at
        // frame 0.
        mixer.Skip(777);
        a.Clip = Ramp("a", 100, 0.5f);
        a.Volume = 0.5f;
        a.Play();
        Assert.True(a.IsPlaying);

        var left = RenderLeft(mixer, 200, 64);

        // 0.5 * 0.5 with no fade-in: the first sample already has the full volume of the source.
        Assert.Equal(0.25f, left[0]);
        Assert.Equal((0.5f + 99e-4f) * 0.5f, left[99]);
        Assert.Equal(0f, left[100]);
        // 777 skipped and 200 rendered: skipped frames count as mixed.
        Assert.Equal(977, mixer.FramesMixed);
    }

    [Fact]
    public void A_volume_change_while_playing_glides_to_its_value_within_ten_milliseconds()
    {
        var (a, _, t) = TwoSources();
        var mixer = AudioMixer.Of(t.Scene);
        // A constant signal makes the output a direct picture of the volume. Four glides of length
        // outlast the frames rendered here, so the end of the clip cannot pass for a falling
        // level.
        a.Clip = AudioClip.FromSamples("one", Enumerable.Repeat(0.5f, 4 * AudioMixer.GlideFrames).ToArray());
        a.Play();
        // Some frames must be mixed at the old volume first; the change then comes in the middle
        // of the sound.
        RenderLeft(mixer, 10, 10);
        a.Volume = 0.2f;

        // The level has to fall from 0.5 to 0.5 * 0.2 = 0.1. Spread evenly over GlideFrames that
        // is 0.4 / GlideFrames a step, within the 0.5 / GlideFrames allowed below, whereas a jump
        // would break the limit.
        var left = RenderLeft(mixer, 2 * AudioMixer.GlideFrames, 100);

        // Every step is small (no click), the level falls steadily, and it gets there in time.
        for (var i = 1; i < left.Length; i++) Assert.True(left[i] <= left[i - 1] && left[i - 1] - left[i] <= 0.5f / AudioMixer.GlideFrames + 1e-6f);
        // The glide begins with the very first frame after the change.
        Assert.True(left[0] < 0.5f);
        Assert.Equal(0.1f, left[AudioMixer.GlideFrames], 5);
        Assert.Equal(0.1f, left[^1], 5);
    }

    [Theory]
    [InlineData(float.NaN, 0f)]
    [InlineData(7f, 1f)]
    [InlineData(-3f, 0f)]
    [InlineData(0.8f, 0.8f)]
    public void A_volume_out_of_range_plays_at_the_nearest_end(float asked, float heard)
    {
        var (a, _, t) = TwoSources();
        a.Clip = AudioClip.FromSamples("one", [0.5f, 0.5f]);
        a.Volume = asked;
        // The range is applied by the time the property is read back, before anything plays. NaN
        // has no nearest end and becomes 0.
        Assert.Equal(heard, a.Volume);
        a.Play();
        Assert.Equal(0.5f * heard, RenderLeft(AudioMixer.Of(t.Scene), 1, 1)[0], 6);
    }

    [Fact]
    public void Stop_fades_out_in_five_milliseconds_and_a_sound_not_begun_is_never_heard()
    {
        var (a, b, t) = TwoSources();
        var mixer = AudioMixer.Of(t.Scene);
        a.Clip = AudioClip.FromSamples("one", Enumerable.Repeat(0.5f, AudioMixer.SampleRate).ToArray());
        b.Clip = AudioClip.FromSamples("two", Enumerable.Repeat(0.25f, AudioMixer.SampleRate).ToArray());
        a.Play();
        // Half a second ahead of the clock, so b has not begun when it is stopped.
        b.PlayScheduled(mixer.Time + 0.5);
        RenderLeft(mixer, 100, 100);
        a.Stop();
        b.Stop();
        // The flag drops at once, although the mixer still has the fade of a to render.
        Assert.False(a.IsPlaying);
        Assert.False(b.IsPlaying);

        var left = RenderLeft(mixer, AudioMixer.SampleRate, 480);

        Assert.True(left[0] is > 0f and < 0.5f);
        // Strictly falling, so a fade that holds its level for even one frame fails.
        for (var i = 1; i < AudioMixer.FadeFrames; i++) Assert.True(left[i] < left[i - 1]);
        // This one second also covers the time b was scheduled for, so silence here shows that its
        // start was cancelled. The clip of a would have sounded nearly to the end without the
        // stop.
        for (var i = AudioMixer.FadeFrames; i < left.Length; i++) Assert.Equal(0f, left[i]);
        Assert.Equal(0, mixer.VoiceCount);
    }

    [Fact]
    public void Playing_a_source_again_starts_its_clip_over_and_fades_the_sound_before()
    {
        var (a, _, t) = TwoSources();
        var mixer = AudioMixer.Of(t.Scene);
        a.Clip = Ramp("a", 10_000, 0.1f);
        a.Play();
        RenderLeft(mixer, 1000, 1000);
        a.Play();
        // The old sound keeps its own voice while it fades, so one source can hold two voices for
        // a while.
        Assert.Equal(2, mixer.VoiceCount);

        var left = RenderLeft(mixer, AudioMixer.FadeFrames + 10, 1000);

        // The new start gives 0.1. The old sound had reached sample 1000, worth 0.1 + 0.1 = 0.2,
        // and is already one fade step down.
        Assert.Equal(0.1f + (0.1f + 1000 * 1e-4f) * (1f - 1f / AudioMixer.FadeFrames), left[0], 5); // the new start and the old, fading
        // Past the fade only the new voice is left, at its own sample FadeFrames + 5.
        Assert.Equal(0.1f + (AudioMixer.FadeFrames + 5) * 1e-4f, left[AudioMixer.FadeFrames + 5], 6);
        Assert.Equal(1, mixer.VoiceCount);
    }

    [Fact]
    public void A_source_switched_off_or_destroyed_falls_silent()
    {
        var (a, b, t) = TwoSources();
        // The samples are all zero because only IsPlaying matters here. One second of clip cannot
        // run out by itself, as nothing renders.
        a.Clip = b.Clip = AudioClip.FromSamples("one", new float[AudioMixer.SampleRate]);
        a.Play();
        b.Play();
        a.GameObject.SetActive(false);
        t.Scene.Destroy(b.GameObject);
        // A frame passes before the flags are read, so the test does not ask for them to drop
        // within the call that switched off or destroyed the object.
        t.Frame();
        Assert.False(a.IsPlaying);
        Assert.False(b.IsPlaying);
        a.Play(); // an inactive source does not play
        Assert.False(a.IsPlaying);
    }

    [Fact]
    public void Sums_up_to_the_knee_pass_unchanged_and_larger_ones_bend_below_one()
    {
        float[] sums = [0f, 0.5f, -0.9f, 0.9f, 0.95f, 1.2f, -4f, 40f, float.NaN, float.PositiveInfinity];
        var out_ = sums.ToArray();
        AudioMixer.Limit(out_);
        // The first four lie within 0.9 of zero and must come back exactly, with no tolerance.
        for (var i = 0; i < 4; i++) Assert.Equal(sums[i], out_[i]);
        Assert.True(out_[4] is > 0.9f and < 0.95f);
        // The bend keeps the order: a larger sum still gives a larger output, below 1.
        Assert.True(out_[5] > out_[4] && out_[5] < 1f);
        // The end itself is allowed here, since a float this close to the limit may round to it.
        Assert.True(out_[6] is >= -1f and < -0.99f);
        Assert.True(out_[7] is <= 1f and > 0.99f);
        // NaN becomes silence and infinity the full level, so neither gets through to the output.
        Assert.Equal(0f, out_[8]);
        Assert.Equal(1f, out_[9]);
    }

    [Fact]
    public void The_silent_device_runs_the_audio_clock_on_the_reported_time_and_stands_still_while_paused()
    {
        var (a, _, t) = TwoSources();
        var mixer = AudioMixer.Of(t.Scene);
        var device = new SilentAudioDevice(mixer);
        a.Clip = AudioClip.FromSamples("half a second", new float[AudioMixer.SampleRate / 2]);
        a.Play();
        // 29 steps make about 0.483 s, just short of the half-second clip; the next step reaches
        // 0.5 s and ends it.
        for (var i = 0; i < 29; i++) device.Advance(1 / 60.0);
        Assert.True(a.IsPlaying);
        device.Advance(1 / 60.0);
        Assert.False(a.IsPlaying);
        for (var i = 0; i < 30; i++) device.Advance(1 / 60.0);
        Assert.Equal(AudioMixer.SampleRate, mixer.FramesMixed); // fractions of a frame carried, none lost
        device.SetPaused(true);
        // Time reported while paused is dropped and not made up after resuming, so the clock still
        // stands at 1.0.
        device.Advance(5);
        Assert.Equal(1.0, mixer.Time);
        device.SetPaused(false);
        // NaN and negative steps must leave the clock alone: only the 0.25 after them counts.
        device.Advance(double.NaN);
        device.Advance(-1);
        device.Advance(0.25);
        Assert.Equal(1.25, mixer.Time);
    }
}

public class AudioSessionTests
{
    private sealed class Player : Component
    {
        public AudioSource Source = null!;
        protected override void Awake()
        {
            Source = GameObject.AddComponent<AudioSource>();
            // A minute of silence, longer than the tests run, so a sound that stops was stopped
            // and did not run out.
            Source.Clip = AudioClip.FromSamples("long", new float[AudioMixer.SampleRate * 60]);
        }
    }

    private static void Build(Scene scene) => scene.CreateObject("Player").AddComponent<Player>();

    [Fact]
    public void Every_session_has_a_mixer_on_the_silent_device_that_keeps_game_time_and_stops_while_paused()
    {
        using var host = new HeadlessHost(Build);
        var mixer = host.Scene.Services.Get<AudioMixer>();
        Assert.True(host.Scene.Services.Get<IAudioDevice>().IsSilent);
        host.Frames(120);
        // 120 frames come to 2 s of audio, so the host's default step is a sixtieth of a second.
        Assert.Equal(2.0, mixer.Time, 6);

        host.Session.SetPaused(true);
        host.Frames(60);
        // The host goes on running frames while paused, but the mixer must not follow them.
        Assert.Equal(2.0, mixer.Time, 6);
        host.Session.SetPaused(false);
        host.Frames(60);
        Assert.Equal(3.0, mixer.Time, 6);
    }

    [Fact]
    public void A_reloaded_scene_and_a_quit_leave_no_sound_playing()
    {
        using var host = new HeadlessHost(Build);
        host.Frame();
        // Held across the reload, because the new scene can no longer be asked for the old player.
        var first = host.Scene.Find("Player")!.GetComponent<Player>()!;
        first.Source.Play();
        host.Scene.Services.Get<IAppControl>().ReloadScene();
        host.Frame();
        Assert.False(first.Source.IsPlaying);

        // Looked up again: the reload ran Build once more, and this is the new scene's own player.
        var second = host.Scene.Find("Player")!.GetComponent<Player>()!;
        second.Source.Play();
        host.Frame();
        // Makes sure the sound is on before quitting; otherwise the checks after Quit would prove
        // nothing.
        Assert.True(second.Source.IsPlaying);
        host.Session.Quit();
        Assert.False(second.Source.IsPlaying);
        // Not even a fading voice may be left, and no frame runs after Quit to finish one.
        Assert.Equal(0, host.Scene.Services.Get<AudioMixer>().VoiceCount);
    }
}
