/*
 * Drives small recording components through a headless host and checks which per-frame callbacks
 * run, in what order, and what happens when one throws. The delegate given to the host builds the
 * scene and hands objects out through captured locals, so these start as null and are read with
 * `!` once the host exists. Each test then steps whole frames and compares the recorded calls with
 * an exact list or count.
 */
using Parvola.Platform;

namespace Parvola.Platform.Tests;

public class FrameDispatchTests
{
    private class Counting : Component
    {
        public readonly List<string> Calls = new();
        protected override void Update() => Calls.Add("Update");
        protected override void OnDrawInterface() => Calls.Add("Draw");
    }

    // Overrides only LateUpdate; the per-frame callbacks of its base class still run.
    private sealed class Derived : Counting
    {
        protected override void LateUpdate() => Calls.Add("Late");
    }

    private sealed class Failing : Component
    {
        /// <summary>
        /// Raised before the throw, so it counts attempts, not completed updates.
        /// </summary>
        public int Updates;
        protected override void Update()
        {
            Updates++;
            throw new InvalidOperationException("broken");
        }
    }

    [Fact]
    public void Callbacks_defined_anywhere_in_the_class_chain_run_each_frame_in_order()
    {
        Derived? d = null;
        using var host = new HeadlessHost(scene => d = scene.CreateObject("A").AddComponent<Derived>());
        host.Frames(2);
        // Each frame adds three entries: Update and Draw from the base class, with Late from the
        // derived one between them.
        Assert.Equal(["Update", "Late", "Draw", "Update", "Late", "Draw"], d!.Calls);
    }

    [Fact]
    public void A_failing_update_is_logged_and_the_frame_goes_on()
    {
        Failing? f = null;
        Counting? c = null;
        using var host = new HeadlessHost(scene =>
        {
            f = scene.CreateObject("F").AddComponent<Failing>();
            // Added after the failing component, so its updates show that the frame continues past
            // the exception.
            c = scene.CreateObject("C").AddComponent<Counting>();
        }, new HeadlessOptions { RethrowExceptions = false });
        host.Frames(3);
        Assert.Equal(3, f!.Updates);
        Assert.Equal(3, c!.Calls.Count(x => x == "Update"));
        // One throw in each of three frames gives three errors: a failing component is called
        // again the next frame.
        Assert.Equal(3, host.Log.ErrorCount);
    }

    [Fact]
    public void A_component_on_an_inactive_object_starts_and_updates_once_activated()
    {
        Counting? c = null;
        GameObject? o = null;
        using var host = new HeadlessHost(scene =>
        {
            o = scene.CreateObject("Hidden");
            c = o.AddComponent<Counting>();
            // Switched off during setup, before any frame is stepped, so the list must still be
            // empty after three frames.
            o.SetActive(false);
        });
        host.Frames(3);
        Assert.Empty(c!.Calls);
        o!.SetActive(true);
        host.Frame();
        // One frame's calls only: the three spent inactive are not made up.
        Assert.Equal(["Update", "Draw"], c.Calls);
    }

    private sealed class Journaling : Component
    {
        /// <summary>
        /// One list shared by all components in the test, so entries show the order between objects
        /// as well as within one.
        /// </summary>
        public required List<string> Journal;
        public bool Late;
        protected override void Update() => Journal.Add(Name + ".Update");
        protected override void LateUpdate()
        {
            // With Late unset, the callback leaves no trace, which is why C has no Late entry
            // below.
            if (Late) Journal.Add(Name + ".Late");
        }
    }

    private sealed class LateOnly : Component
    {
        public required List<string> Journal;
        protected override void LateUpdate() => Journal.Add(Name + ".Late");
    }

    [Fact]
    public void Each_phase_calls_components_in_the_order_they_were_added_whatever_their_class()
    {
        var journal = new List<string>();
        Scene? scene = null;
        using var host = new HeadlessHost(s =>
        {
            scene = s;
            s.CreateObject("A").AddComponent(new Journaling { Journal = journal, Late = true });
            s.CreateObject("B").AddComponent(new LateOnly { Journal = journal });
            var c = s.CreateObject("C");
            c.AddComponent<BoxCollider>(); // defines no per-frame callback
            c.AddComponent(new Journaling { Journal = journal });
            s.CreateObject("D").AddComponent(new LateOnly { Journal = journal });
            s.CreateObject("E").AddComponent(new Journaling { Journal = journal, Late = true });
        });
        host.Frame();
        // All updates come before the first late update, and B, of another class, keeps its place
        // between A and E.
        Assert.Equal(["A.Update", "C.Update", "E.Update", "A.Late", "B.Late", "D.Late", "E.Late"], journal);

        // Destroyed ones leave their place; a new one joins at the end from the next frame on.
        scene!.Destroy(scene.Find("C"));
        scene.Destroy(scene.Find("D"));
        host.Frame();
        // Drops the entries of the earlier frames, so the last check sees only the frame in which
        // F first runs.
        journal.Clear();
        scene.CreateObject("F").AddComponent(new Journaling { Journal = journal, Late = true });
        host.Frame();
        Assert.Equal(["A.Update", "E.Update", "F.Update", "A.Late", "B.Late", "E.Late", "F.Late"], journal);
    }
}
