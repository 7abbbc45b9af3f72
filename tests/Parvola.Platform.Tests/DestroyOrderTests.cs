namespace Parvola.Platform.Tests;

/// <summary>
/// Removing destroyed objects closes up the scene's lists from the first destroyed entry on. Through
/// seeded runs of objects and children made, destroyed (old ones and new ones, some in the frame
/// they were made, some from another's OnDestroy), switched off and given components, the scene's
/// objects, its components and the order in which Update and LateUpdate run must stay exactly
/// those of a plain list that drops what was destroyed, sleeping components passed by.
/// </summary>
public sealed class DestroyOrderTests
{
    private sealed class Recorder : Component
    {
        public List<string> Calls = null!;
        public GameObject? DestroyWith;
        public Scene Owner = null!;

        public void Sleep(bool asleep) => Dormant = asleep;

        protected override void Update() => Calls.Add("U " + Name);
        protected override void LateUpdate() => Calls.Add("L " + Name);

        protected override void OnDestroy()
        {
            if (DestroyWith != null) Owner.Destroy(DestroyWith);
        }
    }

    private sealed class LateOnly : Component
    {
        public List<string> Calls = null!;
        protected override void LateUpdate() => Calls.Add("l " + Name);
    }

    private sealed class Quiet : Component
    {
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void The_scene_keeps_the_order_of_what_is_left_after_every_removal(int seed)
    {
        var t = new TestScene();
        var random = new Random(seed);
        var calls = new List<string>();
        // What the scene should hold, in the order made; destroyed objects are dropped from it.
        var model = new List<GameObject>();
        var modelComponents = new List<Component>();

        GameObject Make(string name, Transform? parent)
        {
            var o = t.Create(name, parent);
            model.Add(o);
            switch (random.Next(4))
            {
                case 0: modelComponents.Add(Attach(o)); break;
                case 1: modelComponents.Add(o.AddComponent<LateOnly>()); ((LateOnly)modelComponents[^1]).Calls = calls; break;
                case 2: modelComponents.Add(o.AddComponent<Quiet>()); modelComponents.Add(Attach(o)); break;
                default: break;
            }
            return o;
        }

        Recorder Attach(GameObject o)
        {
            var r = o.AddComponent<Recorder>();
            r.Calls = calls;
            r.Owner = t.Scene;
            return r;
        }

        for (var i = 0; i < 30; i++) Make($"o{i}", null);
        var made = 30;
        for (var frame = 0; frame < 120; frame++)
        {
            for (var step = random.Next(4); step > 0; step--)
            {
                var live = model.FindAll(o => !o.IsDestroyPending);
                var o = live.Count > 0 ? live[random.Next(live.Count)] : null;
                switch (random.Next(7))
                {
                    case 0:
                        Make($"o{made++}", null);
                        break;
                    case 1 when o != null:
                        Make($"o{made++}", o.Transform);
                        break;
                    case 2 when o != null:
                        t.Scene.Destroy(o);
                        break;
                    case 3 when o != null:
                        // Made and gone in one frame, or taking another with it when it goes.
                        var brief = Make($"o{made++}", random.Next(2) == 0 ? o.Transform : null);
                        if (random.Next(2) == 0)
                        {
                            t.Scene.Destroy(brief);
                        }
                        else
                        {
                            var r = brief.GetComponent<Recorder>() ?? Attach(brief);
                            if (!modelComponents.Contains(r)) modelComponents.Add(r);
                            r.DestroyWith = live[random.Next(live.Count)];
                        }
                        break;
                    case 4 when o != null:
                        o.SetActive(!o.ActiveSelf);
                        break;
                    case 5 when o != null:
                        modelComponents.Add(Attach(o));
                        break;
                    case 6 when o?.GetComponent<Recorder>() is { } sleeper:
                        // Asleep, it is passed by: its flag must stay with it as the lists close up.
                        sleeper.Sleep(!sleeper.Dormant);
                        break;
                }
            }

            calls.Clear();
            t.Frame();

            model.RemoveAll(o => o.IsDestroyed);
            modelComponents.RemoveAll(c => c.GameObject.IsDestroyed);
            Assert.Equal(model, t.Scene.Objects);
            Assert.Equal(modelComponents.Count, t.Scene.ComponentCount);
            // Finding leaves out objects marked for removal (by an OnDestroy of the last removal).
            Assert.Equal(modelComponents.OfType<Recorder>().Where(r => !r.GameObject.IsDestroyPending), t.Scene.FindComponents<Recorder>());
            Assert.Equal(modelComponents.OfType<LateOnly>().Where(r => !r.GameObject.IsDestroyPending), t.Scene.FindComponents<LateOnly>());

            // The next frame's calls: every active component, in the order it was added (one
            // marked in the last removal, by another's OnDestroy, still runs until its own).
            var expected = new List<string>();
            var running = modelComponents.FindAll(c => c.IsActiveAndEnabled && !c.Dormant);
            expected.AddRange(running.OfType<Recorder>().Select(r => "U " + r.Name));
            foreach (var c in running)
            {
                if (c is Recorder) expected.Add("L " + c.Name);
                else if (c is LateOnly) expected.Add("l " + c.Name);
            }
            calls.Clear();
            t.Frame();
            Assert.Equal(expected, calls);
            model.RemoveAll(o => o.IsDestroyed);
            modelComponents.RemoveAll(c => c.GameObject.IsDestroyed);
        }
    }

    [Fact]
    public void A_component_added_to_an_object_already_removed_leaves_the_lists_at_the_next_removal()
    {
        var t = new TestScene();
        var calls = new List<string>();
        var keep = t.Create("keep");
        keep.AddComponent<LateOnly>().Calls = calls;
        var gone = t.Create("gone");
        t.Scene.Destroy(gone);
        t.Frame();
        Assert.True(gone.IsDestroyed);

        var stray = gone.AddComponent<LateOnly>();
        stray.Calls = calls;
        var other = t.Create("other");
        t.Scene.Destroy(other);
        t.Frame();

        Assert.Equal(new[] { keep }, t.Scene.Objects);
        Assert.DoesNotContain(stray, t.Scene.FindComponents<LateOnly>());
        Assert.Equal(1, t.Scene.ComponentCount);
        calls.Clear();
        t.Frame();
        Assert.Equal(new[] { "l keep" }, calls);
    }
}
