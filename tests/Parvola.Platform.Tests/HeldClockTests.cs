namespace Parvola.Platform.Tests;

/// <summary>
/// An owner may hold an animator's clock while it sleeps and make up the frames later; the scene
/// tells an owner woken in the middle of a frame which of the frame's calls it has come past.
/// </summary>
public sealed class HeldClockTests
{
    /// <summary>Holds a walk-like animator's clock for a while, then makes the frames up with Advance when woken.</summary>
    private sealed class Holder : Component
    {
        public Animator Animator = null!;
        public int Wakes;
        private long heldFrom = -1;

        public void Hold()
        {
            heldFrom = Time.FrameCount;
            Animator.HoldClock(Wake);
        }

        private void Wake()
        {
            Wakes++;
            Animator.ReleaseClock();
            // Between frames: every frame since the hold was one the animator slept through.
            for (var f = heldFrom + 1; f <= Time.FrameCount; f++) Animator.Advance(1f / 60f);
        }
    }

    private static (TestScene Scene, Animator Animator, Holder Holder) Walker()
    {
        var t = new TestScene();
        var o = t.Create("Walker");
        var animator = o.AddComponent<Animator>();
        animator.AddState(new AnimatorState("Walk", 1f, loop: true) { SpeedParameter = "Pace" });
        animator.AddState(new AnimatorState("Stand", 0f));
        animator.AddTransition(null, "Stop", "Stand");
        animator.SetFloat("Pace", 0.75f);
        var holder = o.AddComponent<Holder>();
        holder.Animator = animator;
        return (t, animator, holder);
    }

    public static TheoryData<string> Touches => new() { "NormalizedTime", "Elapsed", "SetFloat", "SetTrigger", "ResetTrigger", "Play" };

    [Theory]
    [MemberData(nameof(Touches))]
    public void A_held_clock_is_made_up_before_anything_reads_or_changes_it(string touch)
    {
        var (held, animator, holder) = Walker();
        var (plain, reference, _) = Walker();
        held.Frames(3);
        plain.Frames(3);
        holder.Hold();
        Assert.True(animator.Dormant);
        held.Frames(37);
        plain.Frames(37);

        object? Touch(Animator a) => touch switch
        {
            "NormalizedTime" => a.NormalizedTime,
            "Elapsed" => a.Elapsed,
            "SetFloat" => Do(() => a.SetFloat("Pace", 2f)),
            "SetTrigger" => Do(() => a.SetTrigger("Stop")),
            "ResetTrigger" => Do(() => a.ResetTrigger("Stop")),
            _ => Do(() => a.Play("Walk")),
        };
        Assert.Equal(Touch(reference), Touch(animator));
        Assert.Equal(1, holder.Wakes);
        Assert.False(animator.Dormant);
        held.Frames(5);
        plain.Frames(5);
        Assert.Equal(reference.NormalizedTime, animator.NormalizedTime);
        Assert.Equal(reference.CurrentState!.Name, animator.CurrentState!.Name);
        Assert.Equal(1, holder.Wakes);
    }

    private static object? Do(Action a)
    {
        a();
        return null;
    }

    [Fact]
    public void Only_a_clock_that_does_nothing_but_keep_time_can_be_held()
    {
        var (t, animator, holder) = Walker();
        t.Frame();
        Assert.True(animator.OnlyKeepsTime);
        animator.SetTrigger("Stop");
        Assert.False(animator.OnlyKeepsTime);
        Assert.Throws<InvalidOperationException>(holder.Hold);
        t.Frame();
        // Standing: a state of no length keeps no time.
        Assert.False(animator.OnlyKeepsTime);
        var posing = t.Create("Pulse").AddComponent<Animator>();
        posing.AddState(new AnimatorState("Pulse", 1f, loop: true) { Scale = s => System.Numerics.Vector3.One * (1f + s) });
        t.Frame();
        Assert.False(posing.OnlyKeepsTime);
    }

    /// <summary>Records, when asked, which of the others the scene's passes have come past.</summary>
    private sealed class Looker : Component
    {
        public Component[] Others = [];
        public readonly List<string> Seen = new();

        protected override void Update() => Look("U");

        protected override void LateUpdate() => Look("L");

        public void Look(string when)
        {
            var s = when + ":";
            foreach (var c in Others) s += (Scene.UpdatePassed(c) ? "u" : "-") + (Scene.LateUpdatePassed(c) ? "l" : "-") + " ";
            Seen.Add(s.TrimEnd());
        }
    }

    private sealed class Both : Component
    {
        protected override void Update() { }

        protected override void LateUpdate() { }
    }

    [Fact]
    public void The_scene_tells_which_calls_of_the_frame_it_has_come_past()
    {
        var t = new TestScene();
        var before = t.Create("Before").AddComponent<Both>();
        var looker = t.Create("Looker").AddComponent<Looker>();
        var after = t.Create("After").AddComponent<Both>();
        // Asleep, it still has its place in the frame.
        var sleeper = t.Create("Sleeper").AddComponent<Sleeper>();
        looker.Others = [before, after, sleeper];
        t.Frame();
        looker.Seen.Clear();
        t.Frame();
        looker.Look("between");
        Assert.Equal(["U:u- -- --", "L:ul u- u-", "between:ul ul ul"], looker.Seen);

        // During the routines, between the two passes.
        looker.Seen.Clear();
        looker.StartRoutine(LookDuringRoutines(looker));
        t.Frame();
        Assert.Equal(["U:u- -- --", "R:u- u- u-", "L:ul u- u-"], looker.Seen);
    }

    private static System.Collections.IEnumerator LookDuringRoutines(Looker looker)
    {
        yield return null;
        looker.Look("R");
    }

    private sealed class Sleeper : Component
    {
        protected override void Awake() => Dormant = true;

        protected override void Update() => throw new InvalidOperationException("asleep");

        protected override void LateUpdate() => throw new InvalidOperationException("asleep");
    }
}
