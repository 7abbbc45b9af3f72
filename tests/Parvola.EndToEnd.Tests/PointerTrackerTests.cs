using System.Numerics;
using Parvola.Platform;
using Parvola.Platform.Raylib;

namespace Parvola.EndToEnd.Tests;

/// <summary>The desktop's mouse as the game's first touch and double tap (no window needed).</summary>
public class PointerTrackerTests
{
    private const float Frame = 1f / 60f;

    /// <summary>Clicks at the start (0, 0), then a second press <paramref name="gapFrames"/> frames after the first, at a distance.</summary>
    [Theory]
    [InlineData(10, 0f, true)]    // 0.17 s, same spot
    [InlineData(18, 3f, true)]    // 0.30 s, 3 px away
    [InlineData(19, 0f, false)]   // 0.32 s: too slow
    [InlineData(10, 5f, false)]   // 5 px away: too far
    public void A_second_press_soon_and_near_is_a_double_click(int gapFrames, float distance, bool expected)
    {
        var t = new PointerTracker();
        var at = new Vector2(200, 300);
        t.Step(Frame, at, windowHeld: true);
        t.Step(Frame, at, windowHeld: false);
        for (var i = 2; i < gapFrames; i++) t.Step(Frame, at, false);

        var second = t.Step(Frame, at + new Vector2(distance, 0), windowHeld: true);

        Assert.True(second.Pressed);
        Assert.Equal(expected, second.DoubleClick);
        Assert.Equal(expected ? 2 : 1, second.Touch!.Value.TapCount);
    }

    [Fact]
    public void A_third_quick_press_starts_a_new_pair()
    {
        var t = new PointerTracker();
        var at = new Vector2(50, 50);
        var results = new List<bool>();
        for (var click = 0; click < 4; click++)
        {
            results.Add(t.Step(Frame, at, true).DoubleClick);
            t.Step(Frame, at, false);
        }
        Assert.Equal([false, true, false, true], results);
    }

    [Fact]
    public void A_held_button_is_touch_zero_through_its_phases()
    {
        var t = new PointerTracker();
        var a = new Vector2(10, 10);
        var b = new Vector2(14, 7);

        Assert.Null(t.Step(Frame, a, false).Touch);
        var began = t.Step(Frame, a, true).Touch!.Value;
        var still = t.Step(Frame, a, true).Touch!.Value;
        var still2 = t.Step(Frame, a, true).Touch!.Value;
        var moved = t.Step(Frame, b, true);
        var ended = t.Step(Frame, b, false).Touch!.Value;
        Assert.Null(t.Step(Frame, b, false).Touch);

        Assert.Equal((0, TouchPhase.Began), (began.FingerId, began.Phase));
        Assert.Equal(TouchPhase.Stationary, still.Phase);
        Assert.Equal(3 * Frame, still2.DeltaTime, 5);           // the frames since it began, as ScriptedInput counts them
        Assert.Equal(TouchPhase.Moved, moved.Touch!.Value.Phase);
        Assert.Equal(new Vector2(4, -3), moved.Touch!.Value.DeltaPosition);
        Assert.Equal(new Vector2(4, -3), moved.Delta);
        Assert.Equal(Frame, moved.Touch!.Value.DeltaTime, 5);
        Assert.Equal((TouchPhase.Ended, b), (ended.Phase, ended.Position));
    }

    /// <summary>
    /// The button's changes as the window reported them before each frame ("P" a press, "R" a
    /// release; frames split by "|"), and what each frame then shows the game: "P" pressed (held,
    /// the touch begins), "D" pressed as the second of a double click, "H" held, "R" released (the
    /// touch ends), "-" up. After the last report the frames go on with nothing new.
    /// </summary>
    [Theory]
    [InlineData("PR", "PR-")]               // a click quicker than a frame: pressed in one frame, released in the next
    [InlineData("PRPR", "PRDR-")]           // a double click inside one frame is still a double click
    [InlineData("PRPRPR", "PRDRPR-")]       // a third click starts a new pair
    [InlineData("P|||R", "PHHR-")]          // held across frames
    [InlineData("P|R", "PR-")]              // the release alone in a later frame
    [InlineData("R|", "--")]                // a release of a press the window never reported: nothing
    [InlineData("PRP||||R", "PRDHR-")]      // press, release and press in one frame, the release later
    [InlineData("P|RP|R", "PRDR-")]         // release and the next press in one frame
    [InlineData("PR|PR", "PRDR-")]          // a click in each of two frames
    public void Presses_and_releases_between_two_frames_each_reach_the_game(string reported, string shown)
    {
        var t = new PointerTracker();
        var at = new Vector2(100, 100);
        var polls = reported.Split('|');
        var windowHeld = false;
        var seen = new System.Text.StringBuilder();
        for (var frame = 0; frame < shown.Length; frame++)
        {
            if (frame < polls.Length)
            {
                foreach (var c in polls[frame])
                {
                    t.Queue(c == 'P');
                    windowHeld = c == 'P';
                }
            }
            var f = t.Step(Frame, at, windowHeld);
            Assert.False(f.Pressed && f.Released);
            Assert.Equal(f.Held || f.Released, f.Touch != null);
            if (f.Pressed) Assert.Equal(TouchPhase.Began, f.Touch!.Value.Phase);
            if (f.Released) Assert.Equal(TouchPhase.Ended, f.Touch!.Value.Phase);
            seen.Append(f.DoubleClick ? 'D' : f.Pressed ? 'P' : f.Released ? 'R' : f.Held ? 'H' : '-');
        }
        Assert.Equal(shown, seen.ToString());
    }

    /// <summary>
    /// Each frame's reports, frames split by "|": "P x y" a press and "R x y" a release with the
    /// pointer at (x, y) as the window reported it, then "@ x y" where the pointer is when the frame
    /// reads it; "down" and "up" the button's state the window holds with no change reported. What each frame shows is "P", "H", "R" or "-" (pressed, held, released, up) with
    /// the position the game sees; the pointer starts at rest at (0, 0).
    /// </summary>
    [Theory]
    // Jumps onto a button and presses at once, then moves on before the frame: pressed on the button.
    [InlineData("P 200 80 @ 300 400 | @ 300 400", "P 200 80, H 300 400")]
    // Pressed where it rested, moved and let go in one frame, then moved on: let go where it came up.
    [InlineData("P 10 10 @ 10 10 | @ 100 100 | R 140 120 @ 200 200 | @ 200 200", "P 10 10, H 100 100, R 140 120, - 200 200")]
    // A whole click on the way between two frames: pressed and let go where it happened.
    [InlineData("P 50 60 R 50 60 @ 400 300 | @ 400 300 | @ 400 300", "P 50 60, R 50 60, - 400 300")]
    // A press reported without where it was (nor a queue at all) counts where the frame finds the pointer.
    [InlineData("@ 70 70 | down @ 80 90 | up @ 85 95", "- 70 70, P 80 90, R 85 95")]
    public void A_change_counts_where_the_pointer_was_when_it_happened(string reported, string shown)
    {
        var t = new PointerTracker();
        t.Step(Frame, Vector2.Zero, windowHeld: false);
        var windowHeld = false;
        var frames = new List<string>();
        var previous = Vector2.Zero;
        var deltas = new List<(Vector2 Delta, Vector2 Moved)>();
        foreach (var poll in reported.Split('|'))
        {
            var words = poll.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            var at = Vector2.Zero;
            for (var i = 0; i < words.Length; i++)
            {
                switch (words[i])
                {
                    case "P" or "R":
                        t.Queue(words[i] == "P", new Vector2(float.Parse(words[i + 1]), float.Parse(words[i + 2])));
                        windowHeld = words[i] == "P";
                        i += 2;
                        break;
                    case "@":
                        at = new Vector2(float.Parse(words[i + 1]), float.Parse(words[i + 2]));
                        i += 2;
                        break;
                    case "down" or "up":
                        windowHeld = words[i] == "down";
                        break;
                }
            }
            var f = t.Step(Frame, at, windowHeld);
            var state = f.Pressed ? "P" : f.Released ? "R" : f.Held ? "H" : "-";
            frames.Add($"{state} {f.Position.X} {f.Position.Y}");
            deltas.Add((f.Delta, f.Position - previous));
            if (f.Touch is { } touch) Assert.Equal(f.Position, touch.Position);
            previous = f.Position;
        }
        Assert.Equal(shown, string.Join(", ", frames));
        // However the frames split the way, the deltas add up to it: nothing is counted twice or lost.
        foreach (var (delta, moved) in deltas) Assert.Equal(moved, delta);
    }

    [Fact]
    public void A_quick_pair_reported_together_with_the_pointer_moved_on_is_still_a_double_click()
    {
        var t = new PointerTracker();
        t.Step(Frame, new Vector2(30, 40), windowHeld: false);
        var at = new Vector2(30, 40);
        foreach (var p in new[] { true, false, true, false }) t.Queue(p, at);
        // By the time the frame looks, the pointer is far from where both clicks were.
        var frames = Enumerable.Range(0, 5).Select(_ => t.Step(Frame, new Vector2(500, 400), windowHeld: false)).ToList();
        Assert.Equal([true, false, true, false, false], frames.Select(f => f.Pressed).ToList());
        Assert.True(frames[2].DoubleClick);
        Assert.All(frames.Take(4), f => Assert.Equal(at, f.Position));
        Assert.Equal(new Vector2(500, 400), frames[4].Position);
        Assert.Equal(new Vector2(470, 360), frames[4].Delta);
    }

    [Fact]
    public void A_quick_pair_reported_together_is_a_double_click_however_slow_the_frames()
    {
        // Four frames of a quarter second each pass before the second press reaches the game;
        // both presses came in the same frame.
        var t = new PointerTracker();
        var at = new Vector2(30, 40);
        foreach (var p in new[] { true, false, true, false }) t.Queue(p);
        var frames = Enumerable.Range(0, 4).Select(_ => t.Step(0.25f, at, windowHeld: false)).ToList();
        Assert.Equal([true, false, true, false], frames.Select(f => f.Pressed).ToList());
        Assert.True(frames[2].DoubleClick);
        Assert.Equal(2, frames[2].Touch!.Value.TapCount);
    }

    [Fact]
    public void A_change_the_window_did_not_report_is_taken_from_its_button_state()
    {
        // The queue missed a press (it was made before the window listened): the held button still
        // counts, and the queued release after it ends the touch.
        var t = new PointerTracker();
        var at = new Vector2(5, 5);
        var pressed = t.Step(Frame, at, windowHeld: true);
        t.Queue(false);
        var released = t.Step(Frame, at, windowHeld: false);
        Assert.True(pressed.Pressed && pressed.Held);
        Assert.True(released.Released && !released.Held);
        Assert.False(t.Step(Frame, at, windowHeld: false).Released);
    }

    [Fact]
    public void A_long_backlog_is_cut_to_its_newest_changes_and_ends_where_the_button_is()
    {
        var t = new PointerTracker();
        var at = new Vector2(5, 5);
        for (var i = 0; i < 50; i++)
        {
            t.Queue(true);
            t.Queue(false);
        }
        t.Queue(true);
        var frames = Enumerable.Range(0, 40).Select(_ => t.Step(Frame, at, windowHeld: true)).ToList();
        Assert.True(frames.Count(f => f.Pressed) <= PointerTracker.MaxWaiting / 2 + 1);
        Assert.True(frames[^1].Held);
        Assert.False(frames[^1].Pressed || frames[^1].Released);
    }
}

/// <summary>The keyboard map both ways: a tapped key comes back from the window's queue as the game's key.</summary>
public class KeyMapTests
{
    [Fact]
    public void Every_game_key_maps_to_its_own_window_key_and_back()
    {
        var keys = Enum.GetValues<Key>().Where(k => k != Key.None).ToList();
        var raylibKeys = keys.Select(RaylibInput.ToRaylib).ToList();
        Assert.DoesNotContain(Raylib_cs.KeyboardKey.Null, raylibKeys);
        Assert.Equal(keys.Count, raylibKeys.Distinct().Count());
        Assert.All(keys, k => Assert.Equal(k, RaylibInput.FromRaylib(RaylibInput.ToRaylib(k))));
        Assert.Null(RaylibInput.FromRaylib(Raylib_cs.KeyboardKey.KpAdd));
    }
}
