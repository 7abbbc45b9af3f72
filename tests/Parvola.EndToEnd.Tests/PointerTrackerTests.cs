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
        t.Step(Frame, at, held: true, pressed: true, released: false);
        t.Step(Frame, at, held: false, pressed: false, released: true);
        for (var i = 2; i < gapFrames; i++) t.Step(Frame, at, false, false, false);

        var second = t.Step(Frame, at + new Vector2(distance, 0), held: true, pressed: true, released: false);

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
            results.Add(t.Step(Frame, at, true, true, false).DoubleClick);
            t.Step(Frame, at, false, false, true);
        }
        Assert.Equal([false, true, false, true], results);
    }

    [Fact]
    public void A_held_button_is_touch_zero_through_its_phases()
    {
        var t = new PointerTracker();
        var a = new Vector2(10, 10);
        var b = new Vector2(14, 7);

        Assert.Null(t.Step(Frame, a, false, false, false).Touch);
        var began = t.Step(Frame, a, true, true, false).Touch!.Value;
        var still = t.Step(Frame, a, true, false, false).Touch!.Value;
        var still2 = t.Step(Frame, a, true, false, false).Touch!.Value;
        var moved = t.Step(Frame, b, true, false, false);
        var ended = t.Step(Frame, b, false, false, true).Touch!.Value;
        Assert.Null(t.Step(Frame, b, false, false, false).Touch);

        Assert.Equal((0, TouchPhase.Began), (began.FingerId, began.Phase));
        Assert.Equal(TouchPhase.Stationary, still.Phase);
        Assert.Equal(3 * Frame, still2.DeltaTime, 5);           // the frames since it began, as ScriptedInput counts them
        Assert.Equal(TouchPhase.Moved, moved.Touch!.Value.Phase);
        Assert.Equal(new Vector2(4, -3), moved.Touch!.Value.DeltaPosition);
        Assert.Equal(new Vector2(4, -3), moved.Delta);
        Assert.Equal(Frame, moved.Touch!.Value.DeltaTime, 5);
        Assert.Equal((TouchPhase.Ended, b), (ended.Phase, ended.Position));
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
