namespace Parvola.Platform.Tests;

/// <summary>
/// The scene passes sleeping components by a word of 64 at a time; the calls must be exactly those
/// of a walk over the list that looks at each component's flag on reaching it: one woken by an
/// earlier one in the same phase runs in that phase, one put to sleep by an earlier one does not,
/// whether it stands in the same word, in a later word or on a word's edges.
/// </summary>
public sealed class SleepingComponentTests
{
    /// <summary>What a component does when called: the others (by place in the list) whose flag it turns over, and whether it then sleeps.</summary>
    private static (int[] Flips, bool SleepsAfter) Plan(int seed, int frame, int id, int phase, int count)
    {
        var r = new Random(HashCode.Combine(seed, frame, id, phase));
        var flips = new int[r.Next(3)];
        for (var k = 0; k < flips.Length; k++) flips[k] = r.Next(count);
        return (flips, r.Next(10) == 0);
    }

    private sealed class Sleeper : Component
    {
        public int Id;
        public int Seed;
        public int FrameNumber;
        public List<string> Calls = null!;
        public List<Sleeper> All = null!;

        public void Sleep(bool asleep) => Dormant = asleep;

        protected override void Update() => Act(0, "U ");

        protected override void LateUpdate() => Act(1, "L ");

        private void Act(int phase, string mark)
        {
            Calls.Add(mark + Name);
            var (flips, sleepsAfter) = Plan(Seed, FrameNumber, Id, phase, All.Count);
            foreach (var f in flips) All[f].Sleep(!All[f].Dormant);
            if (sleepsAfter) Sleep(true);
        }
    }

    private sealed class Failing : Component
    {
        public List<string> Calls = null!;
        public bool Fails;

        public void Sleep(bool asleep) => Dormant = asleep;

        protected override void Update()
        {
            Calls.Add(Name);
            if (Fails) throw new InvalidOperationException("failed " + Name);
        }
    }

    [Theory]
    [InlineData(1, 10)]
    [InlineData(2, 64)]
    [InlineData(3, 200)]
    public void A_failing_component_is_reported_and_the_phase_goes_on_with_the_next(int seed, int count)
    {
        var t = new TestScene(rethrow: false);
        var calls = new List<string>();
        var random = new Random(seed);
        var all = new List<Failing>();
        for (var i = 0; i < count; i++)
        {
            var f = t.Create($"f{i}").AddComponent<Failing>();
            f.Calls = calls;
            // The last of a word and the first of the next among those that fail.
            f.Fails = random.Next(4) == 0 || i == 63 || i == 64;
            all.Add(f);
        }
        t.Frame();
        foreach (var f in all) f.Sleep(random.Next(3) == 0);
        var awake = all.FindAll(f => !f.Dormant);
        var errors = t.Log.ErrorCount;

        calls.Clear();
        t.Frame();
        Assert.Equal(awake.Select(f => f.Name), calls);
        Assert.Equal(awake.Count(f => f.Fails), t.Log.ErrorCount - errors);
    }

    [Theory]
    [InlineData(1, 63)]
    [InlineData(2, 64)]
    [InlineData(3, 65)]
    [InlineData(4, 200)]
    [InlineData(5, 700)]
    public void Components_woken_or_put_to_sleep_during_a_phase_are_called_as_a_plain_walk_would(int seed, int count)
    {
        var t = new TestScene();
        var calls = new List<string>();
        var all = new List<Sleeper>();
        for (var i = 0; i < count; i++)
        {
            var s = t.Create($"s{i}").AddComponent<Sleeper>();
            s.Id = i;
            s.Seed = seed;
            s.Calls = calls;
            s.All = all;
            all.Add(s);
        }
        t.Frame();
        var setup = new Random(seed);
        foreach (var s in all) s.Sleep(setup.Next(3) != 0);

        for (var frame = 0; frame < 40; frame++)
        {
            foreach (var s in all) s.FrameNumber = frame;
            // The model: the same flags and plans, each component's flag looked at when it is reached.
            var asleep = all.Select(s => s.Dormant).ToArray();
            var expected = new List<string>();
            for (var phase = 0; phase < 2; phase++)
            {
                for (var i = 0; i < all.Count; i++)
                {
                    if (asleep[i]) continue;
                    expected.Add((phase == 0 ? "U " : "L ") + all[i].Name);
                    var (flips, sleepsAfter) = Plan(seed, frame, all[i].Id, phase, all.Count);
                    foreach (var f in flips) asleep[f] = !asleep[f];
                    if (sleepsAfter) asleep[i] = true;
                }
            }

            calls.Clear();
            t.Frame();
            Assert.Equal(expected, calls);
            Assert.Equal(asleep, all.Select(s => s.Dormant).ToArray());

            // Now and then some are destroyed and others made: the flags of the rest must move with them.
            if (frame % 7 == 3)
            {
                for (var k = 0; k < 1 + all.Count / 20; k++)
                {
                    var victim = all[setup.Next(all.Count)];
                    t.Scene.Destroy(victim.GameObject);
                    all.Remove(victim);
                }
                for (var k = setup.Next(70); k > 0; k--)
                {
                    var s = t.Create($"n{frame}.{k}").AddComponent<Sleeper>();
                    s.Id = 10_000 + frame * 100 + k;
                    s.Seed = seed;
                    s.Calls = calls;
                    s.All = all;
                    s.FrameNumber = -1;
                    s.Sleep(setup.Next(2) == 0);
                    all.Add(s);
                }
                foreach (var s in all) s.FrameNumber = -1;
                t.Frame();
            }
        }
    }
}
