/*
 * Checks delayed and repeating callbacks, frame time and iterator routines by stepping a scene by
 * hand and comparing counts, frame numbers and times. A test builds a scene, schedules work on a
 * component, advances with Frame or Frames, then asserts. Game time moves only in those calls, so
 * the expected numbers can be worked out exactly. Frames count from 1, and work started before the
 * first frame sees frame 0 and time 0. A destroy requested between frames takes effect at the end
 * of the next one, so that frame's firing still belongs in the expected counts.
 */
using System.Collections;

namespace Parvola.Platform.Tests;

public class InvocationTests
{
    [Fact]
    public void Invoke_fires_once_in_the_first_frame_at_or_after_the_delay()
    {
        var t = new TestScene();
        var host = t.Create("H").AddComponent<Host>();
        var firedAt = new List<long>();
        t.Frame(0.1f); // time 0.1
        host.Invoke(() => firedAt.Add(t.Scene.Time.FrameCount), 0.5f); // due at 0.6
        // Runs well past the due time, so a second firing would add another entry to the list and
        // fail the comparison.
        for (var i = 0; i < 20; i++) t.Frame(0.1f);
        Assert.Equal(new long[] { 6 }, firedAt); // frame 6 is the first whose time reaches 0.6
        Assert.False(host.IsInvoking());
    }

    /// <summary>
    /// The steps and delays are floats whose errors need not agree. Three steps of 0.1f add up to
    /// about 0.3000000045, while 0.3f is about 0.3000000119, so an exact comparison would wait
    /// until frame 4 although frame 3 is expected. The due check therefore needs a small tolerance,
    /// yet not one so wide that it fires a frame early.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0.6f, 6)]
    [InlineData(0.1f, 0.3f, 3)]
    [InlineData(0.1f, 0.7f, 7)]
    [InlineData(1f / 60f, 1f, 60)]
    [InlineData(0.05f, 0.35f, 7)]
    [InlineData(0.2f, 1.4f, 7)]
    [InlineData(0.3f, 2.1f, 7)]
    public void Invoke_and_WaitForSeconds_are_neither_early_nor_late_by_float_rounding(float step, float delay, int frame)
    {
        var t = new TestScene();
        var host = t.Create("H").AddComponent<Host>();
        // Starting at -1 keeps "did not happen" apart from any real frame number.
        long invoked = -1, waited = -1;
        host.Invoke(() => invoked = t.Scene.Time.FrameCount, delay);
        host.StartRoutine(Wait());
        System.Collections.IEnumerator Wait()
        {
            yield return new WaitForSeconds(delay);
            waited = t.Scene.Time.FrameCount;
        }
        // The three spare frames let a late firing or resume show up as a wrong frame number
        // instead of as -1.
        t.Frames(frame + 3, step);
        Assert.Equal(frame, invoked);
        Assert.Equal(frame, waited);
    }

    [Fact]
    public void InvokeRepeating_keeps_its_period_at_an_uneven_frame_rate()
    {
        var t = new TestScene();
        var host = t.Create("H").AddComponent<Host>();
        var times = new List<double>();
        var frameStarts = new List<double>();
        // Due times are 10, 20 and so on to 1000, which makes 100 firings. Each must be counted
        // from the previous due time; counting from the frame that fired would add that frame's
        // lateness every period and the error would grow.
        host.InvokeRepeating(() => times.Add(t.Scene.Time.Time), 10f, 10f);
        // The fixed seed repeats the same uneven frame times on every run, so a failure can be
        // reproduced.
        var rng = new Random(7);
        var stalled = false;
        while (t.Scene.Time.Time < 1000.0)
        {
            var prev = t.Scene.Time.Time;
            // Normal frames last 0.016 to 0.05 s. The stall comes in the first frame that starts
            // after 500 s and, once capped, ends well before the firing due at 510, so the 0.05 s
            // lateness limit below still holds for every firing.
            float dt = !stalled && prev > 500 ? 2f : 0.016f + (float)rng.NextDouble() * 0.034f;
            stalled |= dt > 1; // one long stall, cut to 1/3 s
            t.Frame(dt);
            frameStarts.Add(prev);
        }
        // Only the last frame may overshoot 1000 s; a firing at 1000 lands there or earlier.
        Assert.Equal(100, times.Count);
        for (var k = 0; k < times.Count; k++)
        {
            var due = 10.0 * (k + 1);
            Assert.True(times[k] >= due - 1e-6, $"firing {k} at {times[k]} before {due}");
            Assert.True(times[k] < due + 0.05 + 1e-6, $"firing {k} at {times[k]} late for {due}");
        }
    }

    [Fact]
    public void A_frame_longer_than_the_period_catches_up_every_firing_it_covered()
    {
        var t = new TestScene();
        var host = t.Create("H").AddComponent<Host>();
        var count = 0;
        // All three calls happen inside the single frame below. A scheduler that fired at most
        // once a frame would leave the count at 1.
        host.InvokeRepeating(() => count++, 0.1f, 0.1f);
        t.Frame(5f); // capped: only 1/3 s of game time passes
        Assert.Equal(1f / 3f, t.Scene.Time.DeltaTime, 6);
        Assert.Equal(3, count); // 0.1, 0.2, 0.3
    }

    [Fact]
    public void CancelInvoke_stops_all_or_one_action()
    {
        var t = new TestScene();
        var host = t.Create("H").AddComponent<Host>();
        int a = 0, b = 0;
        void A() => a++;
        void B() => b++;
        host.InvokeRepeating(A, 0.1f, 0.1f);
        host.InvokeRepeating(B, 0.1f, 0.1f);
        t.Frames(6, 0.1f);
        // Each use of A as an argument is a delegate made from the same local function over the
        // same captured variables, and such delegates compare equal. The match must go by that
        // equality, as two separately written lambdas with the same body would not match.
        host.CancelInvoke(A);
        Assert.False(host.IsInvoking(A));
        Assert.True(host.IsInvoking(B));
        t.Frames(4, 0.1f);
        host.CancelInvoke();
        t.Frames(4, 0.1f);
        // A fired in the first 6 frames only; B went on for 4 more until the cancel without an
        // argument, giving 10. The last 4 frames add to neither.
        Assert.Equal(6, a);
        Assert.Equal(10, b);
        Assert.False(host.IsInvoking());
    }

    [Fact]
    public void An_invocation_can_cancel_itself_from_inside()
    {
        var t = new TestScene();
        var host = t.Create("H").AddComponent<Host>();
        var n = 0;
        // The cancel happens while the scheduler is still running this very callback, so it must
        // not queue the next repeat after the callback returns. Otherwise the count would keep
        // rising over the 20 frames.
        void Tick() { if (++n == 3) host.CancelInvoke(Tick); }
        host.InvokeRepeating(Tick, 0f, 0.1f);
        t.Frames(20, 0.1f);
        Assert.Equal(3, n);
    }

    [Fact]
    public void Invocations_of_a_destroyed_object_stop()
    {
        var t = new TestScene();
        var o = t.Create("H");
        var host = o.AddComponent<Host>();
        var n = 0;
        host.InvokeRepeating(() => n++, 0.1f, 0.1f);
        // Adding 100 makes a stray one-shot easy to tell from a stray repeat: the object is gone
        // before 1 s, so this must not run.
        host.Invoke(() => n += 100, 1f);
        t.Frames(3, 0.1f);
        t.Scene.Destroy(o); // between frames: it goes at the end of the next one, which still fires at 0.4
        t.Frames(20, 0.1f);
        Assert.Equal(4, n);
        // The entries must be gone from the scheduler, not merely silent, or they would pile up as
        // objects come and go.
        Assert.Equal(0, t.Scene.Scheduler.Count);
    }

    /// <summary>
    /// Sets up owners whose invocations ended in different ways (ran once, cancelled from outside,
    /// cancelled from inside) beside some still ticking and some that had none, then destroys them
    /// in two rounds. Removing one owner's entries must leave the others' entries and counts
    /// untouched.
    /// </summary>
    [Fact]
    public void A_destroy_stops_exactly_the_destroyed_objects_invocations_however_the_others_ended()
    {
        var t = new TestScene();
        var fired = new Dictionary<string, int>();
        Host Make(string name)
        {
            var h = t.Create(name).AddComponent<Host>();
            fired[name] = 0;
            return h;
        }
        void Count(string name) => fired[name]++;
        var ticking = Make("Ticking");
        ticking.InvokeRepeating(() => Count("Ticking"), 0.1f, 0.1f);
        var once = Make("Once");
        // Due at 0.05, so it fires in the first frame and has no entry left when its object is
        // destroyed.
        once.Invoke(() => Count("Once"), 0.05f);
        var cancelled = Make("Cancelled");
        cancelled.InvokeRepeating(() => Count("Cancelled"), 0.1f, 0.1f);
        var selfStopping = Make("SelfStopping");
        void Stop() { Count("SelfStopping"); selfStopping.CancelInvoke(Stop); }
        selfStopping.InvokeRepeating(Stop, 0.1f, 0.1f);
        var bystander = Make("Bystander");
        bystander.InvokeRepeating(() => Count("Bystander"), 0.1f, 0.1f);
        // Objects with nothing scheduled, and a child of a ticking object.
        var idle = Enumerable.Range(0, 5).Select(i => t.Create("Idle" + i)).ToList();
        var child = t.Create("Child", ticking.Transform).AddComponent<Host>();
        child.InvokeRepeating(() => fired["Child"]++, 0.1f, 0.1f);
        // The callback above increments an existing key, so this must be set before the first
        // frame or the lookup would throw.
        fired["Child"] = 0;

        t.Frames(3, 0.1f);
        cancelled.CancelInvoke();
        // Ticking, its child and the bystander: the one-shot ran, the others were cancelled.
        Assert.Equal(3, t.Scene.Scheduler.Count);
        foreach (var o in idle) t.Scene.Destroy(o);
        foreach (var h in new Component[] { once, cancelled, selfStopping }) t.Scene.Destroy(h.GameObject);
        // This frame carries out the destroys. The count must stay at 3, since none of the
        // destroyed objects still had an entry.
        t.Frame(0.1f);
        Assert.Equal(3, t.Scene.Scheduler.Count);
        var before = new Dictionary<string, int>(fired);
        t.Frames(5, 0.1f);
        Assert.Equal(before["Ticking"] + 5, fired["Ticking"]);
        Assert.Equal(before["Bystander"] + 5, fired["Bystander"]);
        Assert.Equal(before["Child"] + 5, fired["Child"]);
        Assert.Equal((1, 1), (fired["Once"], fired["SelfStopping"]));

        // The ticking object goes with its child; the bystander ticks on.
        t.Scene.Destroy(ticking.GameObject);
        t.Frame(0.1f);
        // Taken after the frame of the destroy, because the ticking object and its child may still
        // fire in that frame. From here on their counts must stand still.
        before = new Dictionary<string, int>(fired);
        t.Frames(5, 0.1f);
        Assert.Equal(before["Ticking"], fired["Ticking"]);
        Assert.Equal(before["Child"], fired["Child"]);
        Assert.Equal(before["Bystander"] + 5, fired["Bystander"]);
        Assert.Equal(1, t.Scene.Scheduler.Count);
        Assert.True(bystander.IsInvoking());
    }

    [Fact]
    public void A_repeating_invocation_needs_a_positive_period()
    {
        var t = new TestScene();
        var host = t.Create("H").AddComponent<Host>();
        // With a period of 0 the next due time would never move forward, so catching up on missed
        // firings could not end.
        Assert.Throws<ArgumentOutOfRangeException>(() => host.InvokeRepeating(() => { }, 1f, 0f));
    }
}

public class TimeTests
{
    /// <summary>
    /// Negative and NaN frame times count as 0, so time neither runs backwards nor turns into NaN,
    /// which would stay in the running sum for good. Such a frame still counts, hence the frame
    /// count of 2 in every case. A real time of 0.5 gives a delta of 1/3 and a total of about
    /// 0.433.
    /// </summary>
    [Theory]
    [InlineData(0.016f, 0.016f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(1f / 3f, 1f / 3f)]
    [InlineData(0.5f, 1f / 3f)]
    [InlineData(30f, 1f / 3f)]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void DeltaTime_is_the_frame_time_capped_at_a_third_of_a_second(float real, float expected)
    {
        var t = new TestScene();
        t.Frame(0.1f);
        t.Frame(real);
        Assert.Equal(expected, t.Scene.Time.DeltaTime, 6);
        Assert.Equal(0.1 + expected, t.Scene.Time.Time, 5);
        Assert.Equal(2, t.Scene.Time.FrameCount);
    }

    [Fact]
    public void Unscaled_time_keeps_the_real_frame_time()
    {
        var t = new TestScene();
        t.Frame(2f);
        Assert.Equal(2f, t.Scene.Time.UnscaledDeltaTime);
        Assert.Equal(2.0, t.Scene.Time.UnscaledTime, 6);
        Assert.Equal(1.0 / 3, t.Scene.Time.Time, 6);
    }
}

public class RoutineTests
{
    /// <summary>
    /// Gives each test its own scene, so frame numbers start afresh and no routine carries over.
    /// </summary>
    private static (TestScene t, Host host) Setup()
    {
        var t = new TestScene();
        var host = t.Create("H").AddComponent<Host>();
        return (t, host);
    }

    [Fact]
    public void A_routine_runs_at_once_to_its_first_yield_and_yield_null_resumes_next_frame()
    {
        var (t, host) = Setup();
        var steps = new List<long>();
        IEnumerator Body()
        {
            steps.Add(t.Scene.Time.FrameCount);
            yield return null;
            steps.Add(t.Scene.Time.FrameCount);
            yield return null;
            steps.Add(t.Scene.Time.FrameCount);
        }
        // OnUpdate runs every frame, so the check on the frame number keeps this to a single
        // start.
        var starter = new Probe { OnUpdate = p => { if (t.Scene.Time.FrameCount == 2) p.StartRoutine(Body()); } };
        t.Create("S").AddComponent(starter);
        t.Frames(6);
        Assert.Equal(new long[] { 2, 3, 4 }, steps); // started in Update, not resumed in the same frame
    }

    [Fact]
    public void WaitForSeconds_resumes_in_the_first_frame_the_time_has_passed()
    {
        var (t, host) = Setup();
        double? resumed = null;
        IEnumerator Body()
        {
            yield return new WaitForSeconds(1f);
            resumed = t.Scene.Time.Time;
        }
        t.Frame(0.1f);
        // Started at time 0.1, so the one-second wait ends at 1.1 and not at 1.0.
        var r = host.StartRoutine(Body());
        for (var i = 0; i < 30; i++) t.Frame(0.1f);
        Assert.NotNull(resumed);
        Assert.Equal(1.1, resumed!.Value, 5);
        Assert.False(r.IsRunning);
    }

    [Fact]
    public void WaitForEndOfFrame_resumes_after_the_frame_is_drawn()
    {
        var (t, host) = Setup();
        var order = new List<string>();
        IEnumerator Body()
        {
            order.Add("start");
            yield return WaitForEndOfFrame.Instance;
            order.Add("end of frame " + t.Scene.Time.FrameCount);
            // This wait begins during the end-of-frame pass of frame 1 and must last until the
            // pass of frame 2. Resuming it in the same pass would put "end of frame 1" in the list
            // twice.
            yield return WaitForEndOfFrame.Instance;
            order.Add("end of frame " + t.Scene.Time.FrameCount);
        }
        var starter = new Probe { OnUpdate = p => { if (t.Scene.Time.FrameCount == 1) p.StartRoutine(Body()); } };
        t.Create("S").AddComponent(starter);
        t.Frame(draw: () => order.Add("draw 1"));
        t.Frame(draw: () => order.Add("draw 2"));
        Assert.Equal(new[] { "start", "draw 1", "end of frame 1", "draw 2", "end of frame 2" }, order);
    }

    [Fact]
    public void WaitUntil_resumes_in_the_first_frame_the_condition_holds()
    {
        var (t, host) = Setup();
        var flag = false;
        long? resumed = null;
        IEnumerator Body()
        {
            yield return new WaitUntil(() => flag);
            resumed = t.Scene.Time.FrameCount;
        }
        host.StartRoutine(Body());
        t.Frames(5);
        Assert.Null(resumed);
        flag = true;
        t.Frame();
        Assert.Equal(6, resumed);

        // A condition true at once does not wait at all.
        var ran = false;
        // The condition is tested as soon as it is yielded, so the body finishes inside
        // StartRoutine and the flag is set without another frame.
        IEnumerator Immediate() { yield return new WaitUntil(() => true); ran = true; }
        host.StartRoutine(Immediate());
        Assert.True(ran);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(0)]
    public void WaitFor_Frames_lets_exactly_that_many_frames_pass(int frames)
    {
        var (t, host) = Setup();
        long? resumed = null;
        IEnumerator Body()
        {
            yield return WaitFor.Frames(frames);
            resumed = t.Scene.Time.FrameCount;
        }
        t.Frame();
        host.StartRoutine(Body()); // started between frames 1 and 2
        t.Frames(frames + 3);
        // Counts from frame 1: waiting 1 frame resumes in frame 2 and 5 in frame 6. Waiting 0
        // resumes while the count is still 1, before frame 2 begins.
        Assert.Equal(1 + frames, resumed);
    }

    [Fact]
    public void Nested_iterators_run_to_their_end_before_the_outer_one_continues()
    {
        var (t, host) = Setup();
        var log = new List<string>();
        IEnumerator Inner(string n)
        {
            log.Add(n + " in");
            yield return null;
            log.Add(n + " out");
        }
        IEnumerator Outer()
        {
            yield return Inner("a");
            yield return Inner("b");
            log.Add("done " + t.Scene.Time.FrameCount);
        }
        host.StartRoutine(Outer());
        t.Frames(5);
        // "a in" is logged by StartRoutine itself. Frame 1 finishes the first inner iterator and
        // goes straight on into the second, and frame 2 finishes that and the outer one. Ending an
        // inner iterator thus costs no frame of its own, or the last entry would show a later
        // number.
        Assert.Equal(new[] { "a in", "a out", "b in", "b out", "done 2" }, log);
    }

    [Fact]
    public void A_routine_ends_when_its_object_is_destroyed()
    {
        var (t, host) = Setup();
        var n = 0;
        IEnumerator Forever() { while (true) { n++; yield return null; } }
        var r = host.StartRoutine(Forever());
        t.Frames(3);
        t.Scene.Destroy(host.GameObject);
        t.Frame(); // still runs in the frame of the destroy
        t.Frames(5);
        // One step at the start, three in the frames before the destroy and one in the frame that
        // carries it out.
        Assert.Equal(5, n);
        Assert.False(r.IsRunning);
        Assert.Equal(0, t.Scene.Routines.Count);
    }

    [Fact]
    public void StopAllRoutines_stops_only_the_routines_of_that_component()
    {
        var (t, host) = Setup();
        var other = t.Create("O").AddComponent<Host>();
        int a = 0, b = 0, c = 0;
        IEnumerator Count(Action tick) { while (true) { tick(); yield return null; } }
        IEnumerator AtEnd(Action tick) { while (true) { tick(); yield return WaitForEndOfFrame.Instance; } }
        host.StartRoutine(Count(() => a++));
        host.StartRoutine(AtEnd(() => b++));
        other.StartRoutine(Count(() => c++));
        t.Frames(2);
        host.StopAllRoutines();
        t.Frames(3);
        // Both counters of the stopped component tick once at the start and once in each of 2
        // frames, whichever kind of wait they use. The other component's routine also gets the 3
        // later frames, so 1 + 2 + 3 = 6.
        Assert.Equal(3, a);
        Assert.Equal(3, b);
        Assert.Equal(6, c);
    }

    [Fact]
    public void A_routine_can_stop_the_routines_of_its_component_while_they_wait_in_the_same_pass()
    {
        var (t, host) = Setup();
        int later = 0, laterAtEnd = 0;
        IEnumerator Stopper() { yield return null; host.StopAllRoutines(); }
        // Counts after the yield, so only a resume shows, not the run up to the first yield.
        IEnumerator Counter() { while (true) { yield return null; later++; } }
        IEnumerator EndStopper() { yield return WaitForEndOfFrame.Instance; host.StopAllRoutines(); }
        IEnumerator EndCounter() { while (true) { yield return WaitForEndOfFrame.Instance; laterAtEnd++; } }
        // Start order matters: the stopper resumes first in frame 1, when the counter is due in
        // the same pass but has not had its turn. The pass must notice that the counter was
        // stopped meanwhile. The second half repeats this for the end-of-frame pass.
        host.StartRoutine(Stopper());
        host.StartRoutine(Counter());
        t.Frames(4);
        Assert.Equal(0, later);

        host.StartRoutine(EndStopper());
        host.StartRoutine(EndCounter());
        t.Frames(4);
        Assert.Equal(0, laterAtEnd);
    }

    [Fact]
    public void StopRoutine_ends_one_routine()
    {
        var (t, host) = Setup();
        var n = 0;
        IEnumerator Forever() { while (true) { n++; yield return null; } }
        var r = host.StartRoutine(Forever());
        t.Frames(2);
        host.StopRoutine(r);
        t.Frames(3);
        Assert.Equal(3, n);
        Assert.False(r.IsRunning);
    }

    /// <summary>
    /// Yields first so that the exception comes from a resume inside Frame and not from the
    /// StartRoutine call.
    /// </summary>
    private static IEnumerator Failing()
    {
        yield return null;
        throw new InvalidOperationException("routine broke");
    }

    [Fact]
    public void An_exception_in_a_routine_is_logged_and_ends_it_when_not_rethrown()
    {
        var t = new TestScene(rethrow: false);
        var host = t.Create("H").AddComponent<Host>();
        var r = host.StartRoutine(Failing());
        t.Frames(3);
        Assert.False(r.IsRunning);
        // The routine throws in frame 1. Exactly one error after three frames shows that it was
        // not resumed again.
        Assert.Equal(1, t.Log.ErrorCount);
        Assert.Contains("routine broke", t.Log.Recent[0].Text);
    }

    [Fact]
    public void An_exception_in_a_routine_is_thrown_when_rethrowing()
    {
        var t = new TestScene(rethrow: true);
        var host = t.Create("H").AddComponent<Host>();
        var r = host.StartRoutine(Failing());
        var ex = Assert.Throws<InvalidOperationException>(() => t.Frame());
        Assert.Equal("routine broke", ex.Message);
        // The routine must be marked as ended even though the exception leaves Frame, so cleanup
        // has to happen on the throwing path too.
        Assert.False(r.IsRunning);
    }
}
