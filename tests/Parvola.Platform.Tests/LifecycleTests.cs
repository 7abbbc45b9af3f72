/*
 * Pins down when components receive Awake, OnEnable, Start, Update, LateUpdate, OnDisable and
 * OnDestroy, and how activity, parenting, destruction and lookups affect that. Most tests attach
 * probes that append entries such as "A.Start" to a journal list, step the scene with Frame or
 * Frames, and compare the journal with the expected order. Attaching to an active object outside a
 * build scope wakes and enables the component at once, while Start and the updates need a frame.
 * Tests interested only in later events therefore clear the journal after setup.
 */
using System.Numerics;

namespace Parvola.Platform.Tests;

public class LifecycleTests
{
    private sealed class FindsChildInAwake : Component
    {
        public Transform? Found;
        public Probe? ChildProbe;
        /// <summary>
        /// Both lookups run once, here, so the fields keep what the tree looked like at wake time.
        /// Found stays null if Arm and Hand do not exist yet.
        /// </summary>
        protected override void Awake()
        {
            Found = Transform.Find("Arm/Hand");
            ChildProbe = GetComponentInChildren<Probe>();
        }
    }

    [Fact]
    public void Awake_runs_once_the_prefab_is_assembled_so_children_can_be_found()
    {
        var t = new TestScene();
        var journal = new List<string>();
        FindsChildInAwake? finder = null;
        // The delegate runs inside Instantiate, so finder is null until then. The second argument
        // ends up as the root object's tag.
        var prefab = new Prefab("Crane", "Home", root =>
        {
            // Attached before Arm and Hand are created: waking it straight away would make the
            // path lookup fail.
            finder = root.AddComponent<FindsChildInAwake>();
            root.AddComponent(new Probe { Journal = journal, Label = "root" });
            Assert.Empty(journal); // nothing wakes while the prefab is still being built
            var arm = root.Scene.CreateObject("Arm", root.Transform);
            var hand = root.Scene.CreateObject("Hand", arm.Transform);
            hand.AddComponent(new Probe { Journal = journal, Label = "hand" });
        });

        var o = t.Scene.Instantiate(prefab, new Vector3(3, 0, 4), Quaternion.Identity);

        Assert.NotNull(finder!.Found);
        Assert.Equal("Hand", finder.Found!.Name);
        Assert.NotNull(finder.ChildProbe);
        // Each component gets Awake and OnEnable as a pair before the next one wakes, the root
        // ahead of its descendants.
        Assert.Equal(new[] { "root.Awake", "root.OnEnable", "hand.Awake", "hand.OnEnable" }, journal);
        Assert.Equal(new Vector3(3, 0, 4), o.Transform.Position);
        Assert.Equal("Home", o.Tag);
    }

    [Fact]
    public void A_build_scope_delays_Awake_until_it_closes_and_Awake_runs_once()
    {
        var t = new TestScene();
        var journal = new List<string>();
        // Scopes nest, and only closing the outermost one wakes the components, in the order they
        // were attached.
        using (t.Scene.BuildScope())
        {
            var a = t.Create("A");
            a.AddComponent(new Probe { Journal = journal });
            using (t.Scene.BuildScope())
            {
                t.Create("B", a.Transform).AddComponent(new Probe { Journal = journal });
            }
            Assert.Empty(journal); // the inner scope closing does not wake anything
        }
        Assert.Equal(new[] { "A.Awake", "A.OnEnable", "B.Awake", "B.OnEnable" }, journal);
        // A frame after the scope must start both probes without waking them again, so the Awake
        // count stays at 2.
        t.Frame();
        Assert.Equal(2, journal.Count(e => e.EndsWith(".Start")));
        Assert.Equal(2, journal.Count(e => e.EndsWith(".Awake")));
    }

    [Fact]
    public void Start_runs_before_the_first_Update_and_Update_every_frame_after()
    {
        var t = new TestScene();
        var journal = new List<string>();
        t.Create("A").AddComponent(new Probe { Journal = journal });
        // Two frames show the difference: Start appears once, Update and LateUpdate once per
        // frame.
        t.Frames(2);
        Assert.Equal(new[] { "A.Awake", "A.OnEnable", "A.Start", "A.Update", "A.LateUpdate", "A.Update", "A.LateUpdate" }, journal);
    }

    [Fact]
    public void SetActive_on_the_object_or_a_parent_sends_OnDisable_and_OnEnable_once()
    {
        var t = new TestScene();
        var journal = new List<string>();
        var parent = t.Create("P");
        var child = t.Create("C", parent.Transform);
        child.AddComponent(new Probe { Journal = journal });
        // Drops the Awake and OnEnable entries from attaching, so the lists below hold only what
        // the switches cause.
        journal.Clear();

        parent.SetActive(false);
        Assert.Equal(new[] { "C.OnDisable" }, journal);
        child.SetActive(false); // already inactive in the hierarchy: no second notice
        // The child's own switch is still off, so turning the parent on changes nothing for it.
        // OnEnable comes only when the whole chain is on.
        parent.SetActive(true);
        Assert.Equal(new[] { "C.OnDisable" }, journal);
        child.SetActive(true);
        Assert.Equal(new[] { "C.OnDisable", "C.OnEnable" }, journal);
        Assert.True(child.ActiveInHierarchy);
    }

    [Fact]
    public void Enabled_toggles_OnEnable_OnDisable_and_stops_Update()
    {
        var t = new TestScene();
        var journal = new List<string>();
        var p = t.Create("A").AddComponent(new Probe { Journal = journal });
        t.Frame();
        p.Enabled = false;
        t.Frames(3);
        // The single update is from the frame before disabling; the three frames after it add
        // none.
        Assert.Equal(1, p.Updates);
        p.Enabled = true;
        t.Frame();
        Assert.Equal(2, p.Updates);
        // "able" occurs in both OnEnable and OnDisable but in none of the other event names, so
        // this keeps just those two kinds.
        Assert.Equal(new[] { "A.OnEnable", "A.OnDisable", "A.OnEnable" }, journal.Where(e => e.Contains("able")));
    }

    [Fact]
    public void A_component_can_be_disabled_before_it_is_attached()
    {
        var t = new TestScene();
        var journal = new List<string>();
        // Enabled is cleared before attaching. That holds back OnEnable, Start and the updates,
        // but not Awake, which depends on the object and not on this switch.
        var p = t.Create("A").AddComponent(new Probe { Journal = journal, Enabled = false });
        t.Frame();
        Assert.Equal(new[] { "A.Awake" }, journal);
        p.Enabled = true;
        t.Frame();
        Assert.Equal(new[] { "A.Awake", "A.OnEnable", "A.Start", "A.Update", "A.LateUpdate" }, journal);
    }

    [Fact]
    public void Start_waits_until_the_component_is_active_and_enabled()
    {
        var t = new TestScene();
        var journal = new List<string>();
        var o = t.Create("A");
        o.SetActive(false);
        // The object is already inactive here. The checks below fix Awake's place before OnEnable,
        // but not whether it runs now or on activation.
        o.AddComponent(new Probe { Journal = journal });
        t.Frames(3);
        Assert.DoesNotContain("A.Start", journal);
        Assert.DoesNotContain("A.OnEnable", journal);
        o.SetActive(true);
        t.Frame();
        Assert.Equal(new[] { "A.Awake", "A.OnEnable", "A.Start", "A.Update", "A.LateUpdate" }, journal);
    }

    [Theory]
    [InlineData("Update")]
    [InlineData("Start")]
    public void A_component_added_during_a_frame_starts_in_the_next_frame(string when)
    {
        var t = new TestScene();
        var journal = new List<string>();
        // OnUpdate is called each frame, so without this guard the second frame would create
        // another object and add its entries to the journal.
        var added = false;
        void Spawn(Probe p)
        {
            if (added) return;
            added = true;
            t.Create("New").AddComponent(new Probe { Journal = journal });
        }
        // The spawner writes to a list of its own, which keeps its events out of the comparisons
        // on the new object.
        var spawner = new Probe { Journal = new List<string>() };
        if (when == "Update") spawner.OnUpdate = Spawn;
        else spawner.OnStart = Spawn;
        t.Create("Spawner").AddComponent(spawner);

        t.Frame();
        if (when == "Update")
        {
            // Created after this frame's starts: it wakes now, starts and updates next frame.
            Assert.Equal(new[] { "New.Awake", "New.OnEnable" }, journal);
            t.Frame();
            Assert.Equal(new[] { "New.Awake", "New.OnEnable", "New.Start", "New.Update", "New.LateUpdate" }, journal);
        }
        else
        {
            // Created by a Start: it starts in the same pass, before the first Update.
            Assert.Equal(new[] { "New.Awake", "New.OnEnable", "New.Start", "New.Update", "New.LateUpdate" }, journal);
        }
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_with_children()
    {
        var t = new TestScene();
        var journal = new List<string>();
        var parent = t.Create("P");
        parent.AddComponent(new Probe { Journal = journal });
        var child = t.Create("C", parent.Transform);
        child.AddComponent(new Probe { Journal = journal });
        var grandchild = t.Create("G", child.Transform);
        var other = t.Create("Other");
        // This probe has no journal, so the entries checked below come only from P and C.
        other.AddComponent(new Probe
        {
            OnUpdate = p =>
            {
                // The count is 2 during the second Frame call, so the first frame passes normally
                // and starts the probes. Start entries are then cleared away before the frame
                // under test.
                if (t.Scene.Time.FrameCount != 2) return;
                t.Scene.Destroy(parent);
                // Still there for the rest of the frame, but marked.
                Assert.True(parent.IsDestroyPending);
                // The mark reaches the whole subtree at once, even the grandchild, which has no
                // component.
                Assert.True(grandchild.IsDestroyPending);
                Assert.False(parent.IsDestroyed);
                // Name lookup drops a marked object immediately, although the object itself lives
                // until the frame ends.
                Assert.Null(t.Scene.Find("P"));
            },
        });
        t.Frame();
        journal.Clear();
        t.Frame();
        Assert.True(parent.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.True(grandchild.IsDestroyed);
        Assert.False(other.IsDestroyed);
        // Both still ran this frame, then were shut down: disabled before destroyed.
        foreach (var who in new[] { "P", "C" })
        {
            // Filtering by object checks the order within P and within C, and leaves open how the
            // two interleave.
            var mine = journal.Where(e => e.StartsWith(who + ".")).ToList();
            Assert.Equal(new[] { who + ".Update", who + ".LateUpdate", who + ".OnDisable", who + ".OnDestroy" }, mine);
        }
        Assert.DoesNotContain(t.Scene.Objects, o => o == parent || o == child || o == grandchild);
        journal.Clear();
        t.Frame();
        Assert.Empty(journal);
    }

    [Fact]
    public void Find_skips_inactive_and_destroyed_objects()
    {
        var t = new TestScene();
        var hidden = t.Create("Panel");
        hidden.SetActive(false);
        var parent = t.Create("Parent");
        var under = t.Create("Under", parent.Transform);
        parent.SetActive(false);
        var gone = t.Create("Gone");
        // No frame has run since this call, so Gone is only marked for destruction during the
        // lookups below. Both lookups must skip it already, including the one that accepts
        // inactive objects.
        t.Scene.Destroy(gone);

        Assert.Null(t.Scene.Find("Panel"));
        Assert.Same(hidden, t.Scene.FindIncludingInactive("Panel"));
        // Under is switched on itself; its inactive parent is enough to hide it.
        Assert.Null(t.Scene.Find("Under"));
        Assert.Same(under, t.Scene.FindIncludingInactive("Under"));
        Assert.Null(t.Scene.Find("Gone"));
        Assert.Null(t.Scene.FindIncludingInactive("Gone"));

        // Names may repeat: Find passes over the older, inactive Panel and returns this one.
        var visible = t.Create("Panel");
        Assert.Same(visible, t.Scene.Find("Panel"));
        t.Frame();
        Assert.True(gone.IsDestroyed);
        Assert.False(gone.ActiveInHierarchy);
    }

    [Fact]
    public void Tags_are_found_only_on_live_active_objects()
    {
        var t = new TestScene();
        var a = t.Create("a"); a.Tag = "Zint";
        var b = t.Create("b"); b.Tag = "Zint"; b.SetActive(false);
        var c = t.Create("c"); c.Tag = "Zint"; t.Scene.Destroy(c);
        var d = t.Create("d"); d.Tag = "Home";
        // Only a remains: b is inactive, c is waiting for destruction, and d has another tag.
        Assert.Equal(new[] { a }, t.Scene.FindObjectsWithTag("Zint"));
        Assert.Same(d, t.Scene.FindWithTag("Home"));
        Assert.True(a.CompareTag("Zint"));
    }

    [Fact]
    public void An_exception_in_a_component_is_logged_and_the_frame_goes_on_unless_rethrown()
    {
        var logged = new TestScene(rethrow: false);
        var bad = new Probe { OnUpdate = _ => throw new InvalidOperationException("boom") };
        var good = new Probe();
        logged.Create("Bad").AddComponent(bad);
        logged.Create("Good").AddComponent(good);
        logged.Frames(2);
        Assert.Equal(2, good.Updates);
        // One error per frame: a component that throws stays enabled and is called again in the
        // next frame.
        Assert.Equal(2, logged.Log.ErrorCount);
        Assert.Contains("boom", logged.Log.Recent[0].Text);

        var strict = new TestScene(rethrow: true);
        strict.Create("Bad").AddComponent(new Probe { OnUpdate = _ => throw new InvalidOperationException("boom") });
        // The exception leaves Frame with its own type and message, not wrapped in another;
        // Assert.Throws accepts only the exact type.
        var ex = Assert.Throws<InvalidOperationException>(() => strict.Frame());
        Assert.Equal("boom", ex.Message);
    }

    [Fact]
    public void Reparenting_under_an_inactive_parent_disables_the_component()
    {
        var t = new TestScene();
        var journal = new List<string>();
        var off = t.Create("Off");
        off.SetActive(false);
        var o = t.Create("A");
        o.AddComponent(new Probe { Journal = journal });
        journal.Clear();
        // Neither the object's switch nor the component's changes; the new parent alone turns the
        // component off, and moving back to the root turns it on.
        o.Transform.SetParent(off.Transform);
        Assert.Equal(new[] { "A.OnDisable" }, journal);
        o.Transform.SetParent(null);
        Assert.Equal(new[] { "A.OnDisable", "A.OnEnable" }, journal);
        // Puts A below Off again, so that moving Off under A would close a loop, which SetParent
        // must refuse.
        o.Transform.SetParent(off.Transform);
        Assert.Throws<InvalidOperationException>(() => off.Transform.SetParent(o.Transform));
    }

    [Theory]
    [InlineData("object activated")]
    [InlineData("parent activated")]
    [InlineData("component enabled")]
    [InlineData("moved out of an inactive parent")]
    public void A_waiting_component_starts_in_the_frame_after_it_can_however_long_it_waited(string how)
    {
        var t = new TestScene();
        var journal = new List<string>();
        var parent = t.Create("Parent");
        var o = t.Create("A", parent.Transform);
        var probe = new Probe { Journal = journal };
        // Blocks the probe before it is attached, so it has never been able to start. Two cases
        // share the inactive parent and differ only in how the probe is released below.
        switch (how)
        {
            case "object activated": o.SetActive(false); break;
            case "parent activated" or "moved out of an inactive parent": parent.SetActive(false); break;
            case "component enabled": probe.Enabled = false; break;
        }
        o.AddComponent(probe);
        // The long wait checks that a component that cannot start yet stays queued, however many
        // frames go by.
        t.Frames(20);
        Assert.DoesNotContain("A.Start", journal);

        switch (how)
        {
            case "object activated": o.SetActive(true); break;
            case "parent activated": parent.SetActive(true); break;
            case "component enabled": probe.Enabled = true; break;
            // The parent stays inactive; leaving it is what makes the object active.
            case "moved out of an inactive parent": o.Transform.SetParent(null); break;
        }
        t.Frame();
        // Skips the Awake and OnEnable entries, since the cases need not agree on when those
        // occur. A second Start would still show up and fail the comparison.
        Assert.Equal(["A.Start", "A.Update", "A.LateUpdate"], journal.SkipWhile(e => e != "A.Start"));
        t.Frame();
        Assert.Equal(2, probe.Updates);
    }

    [Fact]
    public void Active_in_hierarchy_follows_every_switch_and_move_anywhere_up_the_tree()
    {
        var t = new TestScene();
        // The fixed seed repeats the same sequence of steps on a given runtime, so a failing step
        // number can be reproduced.
        var random = new Random(11);
        var objects = new List<GameObject>();
        for (var i = 0; i < 30; i++)
        {
            // The first object has nothing to attach to and becomes a root; later ones get an
            // earlier object as parent three times in four, so no loop can form here.
            var parent = i > 0 && random.Next(4) > 0 ? objects[random.Next(objects.Count)].Transform : null;
            objects.Add(t.Create("O" + i, parent));
        }

        // Works out the expected answer from scratch: an object is active only if its own switch
        // and those of all its ancestors are on. It never reads ActiveInHierarchy, so the two can
        // be compared.
        static bool Walk(GameObject o)
        {
            for (var x = o.Transform; x != null; x = x.Parent)
                if (!x.GameObject.ActiveSelf) return false;
            return true;
        }

        for (var step = 0; step < 2000; step++)
        {
            var o = objects[random.Next(objects.Count)];
            if (random.Next(3) > 0)
            {
                o.SetActive(!o.ActiveSelf);
            }
            else
            {
                // One move in five goes to the root. Otherwise the target can be any object,
                // including o itself or something below it.
                var target = random.Next(5) == 0 ? null : objects[random.Next(objects.Count)].Transform;
                try { o.Transform.SetParent(target); }
                catch (InvalidOperationException) { } // would become its own descendant
            }
            // Checks all 30 objects, not just the one touched, because one switch or move can
            // change a whole subtree. It also runs after a refused move, which must leave every
            // state consistent.
            foreach (var x in objects) Assert.True(Walk(x) == x.ActiveInHierarchy, $"{x.Name} after step {step}");
        }
    }
}
