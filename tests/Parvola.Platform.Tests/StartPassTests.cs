namespace Parvola.Platform.Tests;

/// <summary>
/// The start pass is skipped while no waiting component is awake, enabled and active. Through a
/// seeded run of objects switched on and off, components enabled and disabled, reparented,
/// added and destroyed, every component that stands awake, enabled and active at the end of a
/// frame must have started by the next frame's Update, and none may start while it is off.
/// </summary>
public sealed class StartPassTests
{
    private sealed class Starter : Component
    {
        public bool HasStarted;
        public bool StartedWhileOff;

        protected override void Start()
        {
            if (!IsActiveAndEnabled) StartedWhileOff = true;
            HasStarted = true;
        }

        protected override void Update() { }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Every_component_that_can_start_starts_at_the_next_frame(int seed)
    {
        var t = new TestScene();
        var random = new Random(seed);
        var objects = new List<GameObject>();
        var starters = new List<Starter>();
        for (var i = 0; i < 6; i++) objects.Add(t.Create($"root{i}"));
        for (var step = 0; step < 400; step++)
        {
            var live = objects.FindAll(o => !o.IsDestroyed && !o.IsDestroyPending);
            var o = live[random.Next(live.Count)];
            switch (random.Next(7))
            {
                case 0:
                    o.SetActive(!o.ActiveSelf);
                    break;
                case 1:
                    var child = t.Create($"child{step}", o.Transform);
                    if (random.Next(2) == 0) child.SetActive(false);
                    objects.Add(child);
                    break;
                case 2:
                    var s = o.AddComponent<Starter>();
                    if (random.Next(3) == 0) s.Enabled = false;
                    starters.Add(s);
                    break;
                case 3:
                    var own = starters.FindAll(x => x.GameObject == o);
                    if (own.Count > 0) own[random.Next(own.Count)].Enabled ^= true;
                    break;
                case 4:
                    var parent = live[random.Next(live.Count)];
                    var cycle = false;
                    for (var p = parent.Transform; p != null; p = p.Parent) cycle |= p == o.Transform;
                    if (!cycle) o.Transform.SetParent(random.Next(4) == 0 ? null : parent.Transform);
                    break;
                case 5:
                    // The roots stay, so there is always something to work on.
                    if (random.Next(4) == 0 && o.Name.StartsWith("child", StringComparison.Ordinal)) t.Scene.Destroy(o);
                    break;
                default:
                    // Several changes in one frame now and then.
                    continue;
            }
            if (random.Next(3) == 0) continue;
            t.Frame();
            var ready = starters.FindAll(x => !x.GameObject.IsDestroyed && x.IsActiveAndEnabled);
            t.Frame();
            foreach (var x in ready)
            {
                if (x.GameObject.IsDestroyed || !x.IsActiveAndEnabled) continue;
                Assert.True(x.HasStarted, $"step {step}: {x.GameObject.Name} stands ready and has not started");
            }
            Assert.DoesNotContain(starters, x => x.StartedWhileOff);
        }
        Assert.True(starters.Count(x => x.HasStarted) > 10, $"too few components started to tell ({starters.Count(x => x.HasStarted)} of {starters.Count})");
        Assert.True(starters.Count(x => !x.HasStarted) > 5, $"too few components waited to tell ({starters.Count(x => !x.HasStarted)} of {starters.Count})");
    }
}
