/*
 * Steps an Animator through HeadlessHost frames of 0.1 s and checks its states, triggers, curves
 * and float parameters. Each test builds its own Rig, whose scene callback creates one object,
 * fills a four-state graph and records entered and exited events. A test then sets triggers or
 * calls Play, runs frames, and reads back the state, the normalized time and the object's
 * transform. The expected numbers follow from the frame step and the state lengths, so changing
 * either changes them.
 */
using System.Numerics;
using Parvola.Platform;

namespace Parvola.Platform.Tests;

public class AnimatorTests
{
    private sealed class Rig : IDisposable
    {
        public readonly HeadlessHost Host;
        /// <summary>
        /// Filled in by the scene callback, which has to run before the host's constructor returns:
        /// the float tests use Animator without running a frame.
        /// </summary>
        public Animator Animator = null!;
        public GameObject Object = null!;
        public readonly List<string> Events = new();

        public Rig()
        {
            Host = new HeadlessHost(scene =>
            {
                Object = scene.CreateObject("Panel");
                // The base position is not zero, so the tests can tell a Slide added to it from
                // one that replaces it.
                Object.Transform.LocalPosition = new Vector3(1, 2, 3);
                Animator = Object.AddComponent<Animator>();
                Animator.AddState(new AnimatorState("Hidden", 0f));
                Animator.AddState(new AnimatorState("Show", 1f)
                {
                    Slide = t => new Vector3(0, 10f * (1f - t), 0),
                    Fade = t => t,
                    Next = "Shown",
                });
                Animator.AddState(new AnimatorState("Shown", 0f));
                // Runs the scale from 1 towards 2 over each 0.5 s pass.
                Animator.AddState(new AnimatorState("Pulse", 0.5f, loop: true) { Scale = t => Vector3.One * (1f + t) });
                Animator.AddTransition("Hidden", "Open", "Show");
                // With null as the source state the trigger works from whichever state is current;
                // the looping test fires it from Hidden.
                Animator.AddTransition(null, "Pulse", "Pulse");
                Animator.StateEntered += s => Events.Add("enter " + s);
                Animator.StateExited += s => Events.Add("exit " + s);
            }, new HeadlessOptions { FrameStep = 0.1f });
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Trigger_moves_through_a_timed_state_to_its_follower()
    {
        using var rig = new Rig();
        rig.Host.Frame();
        Assert.True(rig.Animator.IsInState("Hidden"));

        rig.Animator.SetTrigger("Open");
        rig.Host.Frame(); // enters Show and runs 0.1 s of it
        Assert.True(rig.Animator.IsInState("Show"));
        Assert.Equal(0.1f, rig.Animator.NormalizedTime, 4);
        Assert.Equal(0.1f, rig.Animator.Fade, 4);
        // At t = 0.1 Slide gives 10 * (1 - 0.1) = 9, added to the base height of 2.
        Assert.Equal(2f + 9f, rig.Object.Transform.LocalPosition.Y, 3);
        Assert.False(rig.Animator.IsTriggerSet("Open"));

        // Ten more frames bring Show to 1.1 s, past its length of 1 s, so Next has taken over.
        rig.Host.Frames(10);
        Assert.True(rig.Animator.IsInState("Shown"));
        Assert.Equal(new Vector3(1, 2, 3), rig.Object.Transform.LocalPosition);
        // The initial entry is listed too, so the first state is entered only after the callback
        // has attached its handlers.
        Assert.Equal(["enter Hidden", "exit Hidden", "enter Show", "exit Show", "enter Shown"], rig.Events);
    }

    [Fact]
    public void A_trigger_without_a_transition_from_the_current_state_waits_until_reset()
    {
        using var rig = new Rig();
        rig.Host.Frame();
        // Open leads out of Hidden only, so in Shown the trigger finds no transition and stays
        // set.
        rig.Animator.Play("Shown");
        rig.Animator.SetTrigger("Open");
        rig.Host.Frames(3);
        Assert.True(rig.Animator.IsInState("Shown"));
        Assert.True(rig.Animator.IsTriggerSet("Open"));
        rig.Animator.ResetTrigger("Open");
        Assert.False(rig.Animator.IsTriggerSet("Open"));
    }

    [Fact]
    public void A_looping_state_repeats_and_restores_the_scale_when_left()
    {
        using var rig = new Rig();
        rig.Host.Frame();
        rig.Animator.SetTrigger("Pulse");
        rig.Host.Frames(3); // 0.3 s into a 0.5 s loop
        // 0.3 s of 0.5 s is t = 0.6, so the scale is 1 + 0.6.
        Assert.Equal(1.6f, rig.Object.Transform.LocalScale.X, 3);
        rig.Host.Frames(4); // 0.7 s: second pass, t = 0.4
        Assert.Equal(1.4f, rig.Object.Transform.LocalScale.X, 3);
        // NormalizedTime counts whole passes as well (0.7 / 0.5 = 1.4), while the Scale curve gets
        // only the fraction, 0.4.
        Assert.Equal(1.4f, rig.Animator.NormalizedTime, 3);

        // No frame runs before the check, so Play itself has to put the scale back.
        rig.Animator.Play("Hidden");
        Assert.Equal(Vector3.One, rig.Object.Transform.LocalScale);
    }

    [Fact]
    public void Float_parameters_read_back_and_default_to_zero()
    {
        using var rig = new Rig();
        Assert.Equal(0f, rig.Animator.GetFloat("Speed"));
        rig.Animator.SetFloat("Speed", 2.5f);
        Assert.Equal(2.5f, rig.Animator.GetFloat("Speed"));
    }

    [Fact]
    public void A_float_read_again_shows_every_later_setting_whatever_string_names_it()
    {
        using var rig = new Rig();
        var a = rig.Animator;
        var speed = "Speed";
        Assert.Equal(0f, a.GetFloat(speed));
        // The same name made afresh, not the string read before.
        a.SetFloat(new string("Speed".AsSpan()), 3f);
        // Names must match by their characters and not by reference, even straight after a read
        // with another string instance.
        Assert.Equal(3f, a.GetFloat(speed));
        a.SetFloat("Pace", 7f);
        Assert.Equal(3f, a.GetFloat(speed));
        Assert.Equal(7f, a.GetFloat("Pace"));
        a.SetFloat(speed, -1f);
        Assert.Equal(7f, a.GetFloat("Pace"));
        Assert.Equal(-1f, a.GetFloat(new string("Speed".AsSpan())));
        Assert.Equal(-1f, a.GetFloat(speed));
        Assert.Equal(0f, a.GetFloat("Missing"));
        // The read just before found nothing; that miss must not hide the value set now.
        a.SetFloat("Missing", 2f);
        Assert.Equal(2f, a.GetFloat("Missing"));
    }

    [Fact]
    public void Transitions_must_name_known_states()
    {
        using var rig = new Rig();
        Assert.Throws<ArgumentException>(() => rig.Animator.AddTransition("Hidden", "Go", "Nowhere"));
        Assert.Throws<ArgumentException>(() => rig.Animator.AddTransition("Nowhere", "Go", "Shown"));
    }
}
