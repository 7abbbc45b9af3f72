/*
 * Plays pointer gestures against a headless scene and checks who receives them: hit testing,
 * buttons, triggers, toggles, sliders, scroll views and labels projected from the world. The
 * pattern is to build a scene, step a frame so that rectangles exist, then press, drag and release
 * through the host, whose gesture calls step frames themselves. A press settles who owns the
 * gesture until its release; crossing the drag threshold turns it from a possible click into a
 * drag. Scroll content sits at x = 0 at its start and moves to negative x, down to the view's
 * width minus its own.
 */
using System.Numerics;
using Parvola.Platform;
using static Parvola.Platform.Tests.Interface.UiTestKit;

namespace Parvola.Platform.Tests.Interface;

public class HitTestTests
{
    /// <summary>
    /// The boxes overlap on purpose, so that each point has a wrong answer waiting if a rule fails.
    /// At (180, 180), for instance, Back, Front and Popup all lie under the pointer.
    /// </summary>
    private static HeadlessHost Build() => Host(s =>
    {
        var c = Canvas(s);
        Box(s, "Back", c.Transform, 0, 0, 400, 400);
        Box(s, "Front", c.Transform, 100, 100, 100, 100);
        var label = Element(s, "Label", c.Transform, Vector2.Zero, Vector2.Zero, new Vector2(0, 300), new Vector2(400, 100)).GameObject.AddComponent<TextLabel>();
        label.Text = "a label over the back";
        var ghost = Box(s, "Ghost", c.Transform, 0, 0, 50, 50);
        ghost.RaycastTarget = false;
        var group = s.CreateObject("Group", c.Transform).AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        Box(s, "InGroup", group.Transform, 300, 0, 100, 100);
        var mask = Box(s, "Mask", c.Transform, 500, 0, 100, 100);
        mask.GameObject.AddComponent<RectMask>();
        // The child spans x from 500 to 800 but its mask ends at 600, so (650, 50) is inside the
        // child's rectangle and still hits nothing.
        Box(s, "Masked", mask.Transform, 0, 0, 300, 100);
        var overlay = Canvas(s, "Overlay", sortOrder: 1);
        Box(s, "Popup", overlay.Transform, 150, 150, 100, 100);
    });

    [Theory]
    [InlineData(120, 120, "Front")]    // later sibling over earlier
    [InlineData(99, 120, "Back")]
    [InlineData(180, 180, "Popup")]    // higher sort order canvas over everything
    [InlineData(10, 350, "Back")]      // labels do not catch the pointer
    [InlineData(10, 10, "Back")]       // neither do graphics that are not raycast targets
    [InlineData(350, 50, "Back")]      // nor a canvas group that does not block
    [InlineData(550, 50, "Masked")]    // inside the mask
    [InlineData(650, 50, null)]        // the masked child outside its mask
    [InlineData(900, 600, null)]
    public void The_top_most_raycast_target_wins(float x, float y, string? expected)
    {
        using var host = Build();
        host.Frame();
        var hit = host.Scene.GetSystem<InterfaceSystem>()!.HitTest(new Vector2(x, y));
        Assert.Equal(expected, hit?.Name);
    }

    [Fact]
    public void Pointer_over_interface_is_reported_each_frame()
    {
        using var host = Build();
        // Moving the pointer only scripts the input; the frame that follows takes it in and
        // refreshes the flag.
        host.Input.MoveTo(120, 120);
        host.Frame();
        Assert.True(host.Scene.Input.PointerOverInterface);
        host.Input.MoveTo(900, 600);
        host.Frame();
        Assert.False(host.Scene.Input.PointerOverInterface);
    }

    [Fact]
    public void An_inactive_element_no_longer_catches_the_pointer()
    {
        using var host = Build();
        host.Frame();
        host.Scene.FindIncludingInactive("Overlay")!.SetActive(false);
        host.Frame();
        // With the overlay's popup gone, the same point falls through to the next target below,
        // not to nothing.
        Assert.Equal("Front", host.Scene.GetSystem<InterfaceSystem>()!.HitTest(new Vector2(180, 180))?.Name);
    }
}

public class ControlTests
{
    /// <summary>
    /// Writes down trigger events by name in the order they fire, so a test can compare a whole
    /// gesture as one list.
    /// </summary>
    private sealed class Recorder
    {
        public readonly List<string> Events = new();
        public void Hook(EventTrigger t)
        {
            foreach (var type in new[] { EventTriggerType.PointerDown, EventTriggerType.BeginDrag, EventTriggerType.Drag,
                         EventTriggerType.EndDrag, EventTriggerType.PointerUp, EventTriggerType.PointerClick })
            {
                // The loop variable is new in each pass, so each handler records its own type.
                t.Add(type, () => Events.Add(type.ToString()));
            }
        }
    }

    /// <summary>A bottom bar (a scroll view) holding a row of buttons, one with an event trigger.</summary>
    private static HeadlessHost Bar(out Func<string, Button> button, out ScrollView scroll)
    {
        var host = Host(s =>
        {
            var c = Canvas(s);
            var bar = Box(s, "Bar", c.Transform, 0, 0, 1280, 120);
            var view = bar.GameObject.AddComponent<ScrollView>();
            // With the vertical axis off, upward movement never shifts the content, and tests can
            // judge scrolling by x alone.
            view.Vertical = false;
            var content = Element(s, "Content", bar.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(2000, 120));
            view.Content = content;
            for (var i = 0; i < 10; i++)
            {
                // Button i covers x from 10 + 200i to 190 + 200i and y from 10 to 110. So x = 100
                // is on Button0, 300 on Button1 and 500 on Button2 while the bar is unscrolled.
                var b = Box(s, "Button" + i, content.Transform, 10 + i * 200, 10, 180, 100);
                b.GameObject.AddComponent<Button>();
                // The label covers its whole button, so clicks on a button work only as long as
                // labels let the pointer through.
                var text = Element(s, "Text", b.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(180, 100));
                text.GameObject.AddComponent<TextLabel>().Text = "Home";
            }
        });
        button = name => Find<Button>(host, name);
        scroll = host.Scene.FindComponent<ScrollView>()!;
        // One frame lays the bar out before a test aims at a button.
        host.Frame();
        return host;
    }

    [Fact]
    public void Press_and_release_inside_clicks_once_even_through_the_label()
    {
        using var host = Bar(out var button, out _);
        var clicks = 0;
        button("Button0").OnClick.AddListener(() => clicks++);
        host.Click(new Vector2(100, 60));
        Assert.Equal(1, clicks);
        // Idle frames after the release must not raise the click again.
        host.Frames(3);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Sliding_off_the_button_before_release_does_not_click()
    {
        using var host = Bar(out var button, out _);
        var clicks = 0;
        button("Button0").OnClick.AddListener(() => clicks++);
        host.Press(new Vector2(100, 60));
        // At y = 400 the pointer is far above the bar, whose top is at 120. The release there must
        // clear the pressed state as well as withhold the click.
        host.DragTo(new Vector2(100, 400));
        host.Release();
        Assert.Equal(0, clicks);
        Assert.False(button("Button0").IsPointerDown);
    }

    [Fact]
    public void A_small_wobble_under_the_drag_threshold_still_clicks()
    {
        using var host = Bar(out var button, out _);
        var clicks = 0;
        button("Button0").OnClick.AddListener(() => clicks++);
        host.Press(new Vector2(100, 60));
        // A shift of (5, 2) is about 5.4 pixels, which must still count as a press. The 15 and 20
        // pixel moves in other tests are meant to start a drag.
        host.DragTo(new Vector2(105, 62));
        host.Release();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_disabled_button_shows_its_disabled_colour_does_not_click_and_still_keeps_the_press_from_the_world()
    {
        using var host = Bar(out var button, out _);
        var b = button("Button1");
        b.Interactable = false;
        var clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        host.Input.Press(new Vector2(300, 60));
        host.Frame();
        // Read while the pointer is still down. A disabled button keeps its claim on the press, or
        // the press would go through to whatever lies behind it in the world.
        Assert.True(host.Scene.Input.PointerTakenByInterface);
        host.Release();
        Assert.Equal(0, clicks);
        Assert.Equal(b.Colors.DisabledColor, b.TargetGraphic!.Tint);
        Assert.Equal(SelectionState.Disabled, b.CurrentState);
    }

    [Fact]
    public void Button_tints_follow_hover_and_press_without_touching_the_image_colour()
    {
        using var host = Bar(out var button, out _);
        var b = button("Button0");
        var image = (Image)b.TargetGraphic!;
        image.Color = new Color(0.2f, 0.4f, 0.6f);
        // The pointer is parked away from the bar first, so that the normal tint is seen before
        // the hover and press tints.
        host.Input.MoveTo(900, 600);
        host.Frame();
        Assert.Equal(b.Colors.NormalColor, image.Tint);
        host.Input.MoveTo(100, 60);
        host.Frame();
        Assert.Equal(b.Colors.HighlightedColor, image.Tint);
        host.Press(new Vector2(100, 60));
        Assert.Equal(b.Colors.PressedColor, image.Tint);
        // States are shown through Tint, so the colour set by the caller has to survive all of
        // them.
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f), image.Color);
    }

    [Fact]
    public void A_press_on_a_trigger_keeps_its_drag_and_up_events_after_leaving_it()
    {
        using var host = Bar(out var button, out var scroll);
        var rec = new Recorder();
        rec.Hook(button("Button0").GameObject.AddComponent<EventTrigger>());
        host.Press(new Vector2(100, 60));
        Assert.Equal(new[] { "PointerDown" }, rec.Events);
        // The 440 pixels go in four steps of 110, so the first step already passes the threshold.
        // That step raises BeginDrag and a Drag as well, which is why four Drag events are
        // expected and not three.
        host.DragTo(new Vector2(100, 500), steps: 4);   // up into the world
        Assert.Equal("BeginDrag", rec.Events[1]);
        Assert.Equal(4, rec.Events.Count(e => e == "Drag"));
        // The two flags part here: the press began on the trigger and stays taken, while the
        // pointer itself is no longer over any element.
        Assert.True(host.Scene.Input.PointerTakenByInterface);
        Assert.False(host.Scene.Input.PointerOverInterface);
        host.Release();
        // The order at the end of a drag is fixed: the up event comes before the end of the drag.
        Assert.Equal(new[] { "PointerUp", "EndDrag" }, rec.Events.TakeLast(2));
        Assert.DoesNotContain("PointerClick", rec.Events);
        // The trigger took the drag: the bar did not scroll.
        Assert.Equal(Vector2.Zero, scroll.Content!.AnchoredPosition);
    }

    /// <summary>
    /// In the second row the pointer stays on Button0 throughout, since 160 is below its right edge
    /// at 190. It is the distance moved that rules the click out, not leaving the control.
    /// </summary>
    [Theory]
    [InlineData(100f, 400f)]   // up out of the bar and back
    [InlineData(160f, 60f)]    // sideways along the button and back
    public void A_press_that_became_a_drag_is_no_click_even_when_released_over_its_own_control(float awayX, float awayY)
    {
        using var host = Bar(out var button, out _);
        var rec = new Recorder();
        rec.Hook(button("Button0").GameObject.AddComponent<EventTrigger>());
        var clicks = 0;
        button("Button0").OnClick.AddListener(() => clicks++);
        host.Press(new Vector2(100, 60));
        host.DragTo(new Vector2(awayX, awayY), steps: 4);
        host.DragTo(new Vector2(100, 60), steps: 4);
        host.Release();
        Assert.Equal(new[] { "PointerUp", "EndDrag" }, rec.Events.TakeLast(2));
        Assert.DoesNotContain("PointerClick", rec.Events);
        Assert.Equal(0, clicks);

        // The next press that stays a press clicks as ever.
        host.Click(new Vector2(100, 60));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_gesture_whose_release_was_never_seen_ends_without_a_click()
    {
        using var host = Bar(out var button, out _);
        var clicks = 0;
        button("Button0").OnClick.AddListener(() => clicks++);
        host.Press(new Vector2(100, 60));
        // The pointer is let go without a release edge, so the interface has to end the gesture
        // from the missing held state. It must not take this for a release over the button, which
        // would click.
        host.Input.LetGoUnseen();
        host.Frame();
        Assert.Equal(0, clicks);
        Assert.False(button("Button0").IsPointerDown);
        // The taken flag is checked one frame later than the pressed state, so it may still be set
        // in the frame that ends the gesture.
        host.Frame();
        Assert.False(host.Scene.Input.PointerTakenByInterface);

        host.Click(new Vector2(100, 60));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void With_its_trigger_switched_off_a_drag_on_a_button_scrolls_the_bar_and_does_not_click()
    {
        using var host = Bar(out var button, out var scroll);
        var rec = new Recorder();
        var trigger = button("Button2").GameObject.AddComponent<EventTrigger>();
        rec.Hook(trigger);
        // A disabled trigger must not claim the drag, which then passes to the scroll view around
        // the button.
        trigger.Enabled = false;
        var clicks = 0;
        button("Button2").OnClick.AddListener(() => clicks++);
        host.Press(new Vector2(500, 60));
        // This 20 pixel step crosses the threshold and becomes the start of the drag. The content
        // is measured from x = 480, so ending at 280 gives -200 and not -220.
        host.DragTo(new Vector2(480, 60), steps: 1);
        host.DragTo(new Vector2(280, 60), steps: 4);
        Assert.Equal(-200, scroll.Content!.AnchoredPosition.X, 3);
        host.Release();
        Assert.Empty(rec.Events);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void A_trigger_click_and_its_sequence_without_movement()
    {
        using var host = Bar(out var button, out _);
        var rec = new Recorder();
        rec.Hook(button("Button0").GameObject.AddComponent<EventTrigger>());
        host.Click(new Vector2(100, 60));
        // Without movement there are no drag events, and the click follows the up event.
        Assert.Equal(new[] { "PointerDown", "PointerUp", "PointerClick" }, rec.Events);
    }

    [Fact]
    public void The_interface_takes_the_press_before_the_worlds_tap_dispatch()
    {
        var taps = new List<string>();
        using var host = Host(s =>
        {
            var cam = s.CreateObject("Main Camera").AddComponent<Camera>();
            cam.Transform.Position = new Vector3(0, 0, -10);
            var cube = s.CreateObject("Cube");
            cube.AddComponent<BoxCollider>().Size = new Vector3(20, 20, 1);
            cube.AddComponent<TapCounter>().Taps = taps;
            var c = Canvas(s);
            Box(s, "Bar", c.Transform, 0, 0, 1280, 120);
        });
        host.Frame();
        // This point lies on the bar, which covers y from 0 to 120; the second click at the screen
        // centre lies above it and meets the cube on the camera's axis.
        host.Click(new Vector2(640, 60));
        Assert.Empty(taps);
        host.Click(new Vector2(640, 360));
        Assert.Equal(new[] { "Cube" }, taps);
        Assert.False(host.Scene.Input.PointerTakenByInterface);
    }

    [Fact]
    public void A_press_that_starts_in_the_world_is_not_taken_when_it_moves_over_the_interface()
    {
        using var host = Bar(out var button, out _);
        var clicks = 0;
        button("Button0").OnClick.AddListener(() => clicks++);
        host.Press(new Vector2(100, 500));
        // The owner is settled at the press. Moving over a button later changes what the pointer
        // is over but not who has the gesture, so the release there does not click.
        Assert.False(host.Scene.Input.PointerTakenByInterface);
        host.DragTo(new Vector2(100, 60));
        Assert.False(host.Scene.Input.PointerTakenByInterface);
        Assert.True(host.Scene.Input.PointerOverInterface);
        host.Release();
        Assert.Equal(0, clicks);
    }

    private sealed class TapCounter : Component
    {
        /// <summary>
        /// The test puts its own list here, so it can read the taps without looking the component
        /// up again.
        /// </summary>
        public List<string> Taps = new();
        protected override void OnTap() => Taps.Add(Name);
    }

    [Fact]
    public void Toggle_flips_on_click_and_shows_its_check_mark()
    {
        using var host = Host(s =>
        {
            var c = Canvas(s);
            var box = Box(s, "Toggle", c.Transform, 0, 0, 50, 50);
            var toggle = box.GameObject.AddComponent<Toggle>();
            toggle.Graphic = Box(s, "Check", box.Transform, 5, 5, 40, 40);
        });
        var t = Find<Toggle>(host, "Toggle");
        var seen = new List<bool>();
        t.OnValueChanged.AddListener(seen.Add);
        host.Frame();
        Assert.False(t.Graphic!.Enabled);
        host.Click(new Vector2(25, 25));
        Assert.True(t.IsOn);
        Assert.True(t.Graphic.Enabled);
        // The silent reset records nothing, so the second click turns the toggle on again and the
        // list holds two values of true with no false between them.
        t.SetIsOnWithoutNotify(false);
        host.Click(new Vector2(25, 25));
        Assert.Equal(new[] { true, true }, seen);
    }

    [Fact]
    public void Slider_takes_its_value_from_the_pointer_along_its_track_and_moves_its_fill()
    {
        using var host = Host(s =>
        {
            var c = Canvas(s);
            var track = Box(s, "Slider", c.Transform, 100, 100, 400, 20);
            var slider = track.GameObject.AddComponent<Slider>();
            slider.MaxValue = 10;
            slider.WholeNumbers = true;
            var fill = s.CreateObject("Fill", track.Transform).AddComponent<RectTransform>();
            // With no size of its own the fill matches its anchor span, so moving its upper anchor
            // is enough to show the value.
            fill.SizeDelta = Vector2.Zero;
            fill.GameObject.AddComponent<Image>();
            slider.FillRect = fill;
        });
        var slider = Find<Slider>(host, "Slider");
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);
        host.Frame();
        // The track runs from x = 100 to 500, so this point is 74 % along: 7.4 of 10, which whole
        // numbers round to 7.
        host.Press(new Vector2(100 + 400 * 0.74f, 110));
        Assert.Equal(7, slider.Value);
        // Past the end of the track the value stops at the maximum, and the fill's anchor reaches
        // 1 with it.
        host.DragTo(new Vector2(900, 110));
        host.Release();
        Assert.Equal(10, slider.Value);
        Assert.Equal(new Vector2(1, 1), slider.FillRect!.AnchorMax);
        Assert.Equal(new float[] { 7, 10 }, values);
        // The same limits hold for values set from code. This comes after the list of
        // notifications has been compared, so it has no effect on that check.
        slider.Value = -3;
        Assert.Equal(0, slider.Value);
    }
}

public class ScrollViewTests
{
    /// <summary>
    /// The view is 1280 units wide, so content of width w may travel from 0 to 1280 - w: -720 for
    /// 2000 units. Tests of free gliding pass 20000 to keep the edges out of reach.
    /// </summary>
    private static HeadlessHost Build(float contentWidth, out ScrollView view)
    {
        var host = Host(s =>
        {
            var c = Canvas(s);
            var bar = Box(s, "Bar", c.Transform, 0, 0, 1280, 120);
            var sv = bar.GameObject.AddComponent<ScrollView>();
            sv.Vertical = false;
            sv.Content = Element(s, "Content", bar.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(contentWidth, 120));
        });
        view = host.Scene.FindComponent<ScrollView>()!;
        host.Frame();
        return host;
    }

    /// <summary>
    /// The last name has no case of its own in the switch below and falls to the default branch. A
    /// new name needs its own case, or it would silently repeat the reparenting.
    /// </summary>
    public static TheoryData<string> ChangesAtRest => new() { "content narrowed", "content moved", "view resized", "screen resized", "axis switched", "content swapped", "reparented" };

    /// <summary>
    /// A scroll view at rest passes by its clamp while nothing the rectangles follow from changes;
    /// whatever changes, it comes out where one clamping every frame (the frame done in full) does.
    /// </summary>
    [Theory]
    [MemberData(nameof(ChangesAtRest))]
    public void At_rest_it_clamps_again_whenever_what_it_clamps_by_changes(string change)
    {
        using var usual = Build(2000, out var kept);
        using var full = Build(2000, out var every);
        // This host does the whole work of each frame and serves as the reference; both hosts then
        // go through the same script.
        full.Scene.EverythingEveryFrame = true;
        foreach (var (host, view) in new[] { (usual, kept), (full, every) })
        {
            // Inside the range of 0 to -720, so the view comes to rest here with nothing to clamp
            // before the change is made.
            view.Content!.AnchoredPosition = new Vector2(-700, 0);
            host.Frames(3);
            var content = view.Content;
            switch (change)
            {
                // The limit becomes 1280 - 1500 = -220, so content resting at -700 has to be
                // pulled back.
                case "content narrowed": content.SizeDelta = new Vector2(1500, 120); break;
                case "content moved": content.AnchoredPosition = new Vector2(50, 0); break;
                // A wider view also moves the limit, to 1800 - 2000 = -200, with the content
                // itself untouched.
                case "view resized": view.GetComponent<RectTransform>()!.SizeDelta = new Vector2(1800, 120); break;
                case "screen resized": host.Scene.ScreenSize = new Vector2(640, 720); break;
                case "axis switched":
                    // The 30 units upward are set while that axis is off. Once it is switched on,
                    // 120 units of content in a 120 unit view leave no room for them.
                    content.AnchoredPosition = new Vector2(-700, 30);
                    host.Frame();
                    view.Vertical = true;
                    break;
                case "content swapped":
                    var other = Element(host.Scene, "Other", view.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(900, 120));
                    other.AnchoredPosition = new Vector2(-600, 0);
                    host.Frame();
                    // The new content has already rested a frame at -600. It is narrower than the
                    // view, so becoming the content is what must bring it under the clamp.
                    view.Content = other;
                    break;
                default:
                    // The holder sits beside the view under the same parent, so the content
                    // changes its surroundings without being resized.
                    var holder = Box(host.Scene, "Holder", view.Transform.Parent!, 100, 0, 1000, 120);
                    content.Transform.SetParent(holder.Transform);
                    break;
            }
            host.Frames(2);
        }
        Assert.Equal(every.Content!.AnchoredPosition, kept.Content!.AnchoredPosition);
        Assert.Equal(every.Velocity, kept.Velocity);
    }

    [Fact]
    public void Dragging_moves_the_content_and_clamps_at_both_ends()
    {
        using var host = Build(2000, out var view);
        host.Press(new Vector2(600, 60));
        host.DragTo(new Vector2(620, 60), steps: 1);          // past the drag threshold: the drag starts here
        host.DragTo(new Vector2(900, 60));
        Assert.Equal(0, view.Content!.AnchoredPosition.X);   // nothing to reveal on the left
        // The offset is counted from where the drag began, 420 - 620 = -200, and not from the
        // overshoot at 900. Movement beyond an edge therefore leaves no debt to drag back through.
        host.DragTo(new Vector2(420, 60));
        Assert.Equal(-200, view.Content.AnchoredPosition.X, 3);
        host.DragTo(new Vector2(-900, 60));
        Assert.Equal(-720, view.Content.AnchoredPosition.X, 3); // right ends meet
        host.Release();
    }

    [Fact]
    public void Velocity_glides_and_decays_by_the_deceleration_rate()
    {
        using var host = Build(20000, out var view);
        view.Velocity = new Vector2(-600, 0);
        host.Frame();
        // The content moves by the velocity as it stood before the frame's decay; the decay by
        // 0.135 to the power of the step shows in the velocity afterwards.
        Assert.Equal(-600 * HeadlessHost.DefaultStep, view.Content!.AnchoredPosition.X, 3);
        Assert.Equal(-600 * MathF.Pow(0.135f, HeadlessHost.DefaultStep), view.Velocity.X, 2);
        host.Advance(1.0);
        // One second multiplies the speed by 0.135, to about -81. The 5 % margin covers the extra
        // frame already run.
        Assert.InRange(view.Velocity.X, -600 * 0.135f * 1.05f, -600 * 0.135f * 0.95f);
        host.Advance(5.0);
        // After six seconds pure decay would still leave about -0.004, so an exact zero means that
        // a very slow glide is brought to a stop.
        Assert.Equal(Vector2.Zero, view.Velocity);
        // The glide covers about v / ln(1 / rate) (300 units; a little more frame by frame).
        Assert.InRange(view.Content.AnchoredPosition.X, -310f, -295f);
    }

    [Fact]
    public void Velocity_stops_at_the_edge()
    {
        using var host = Build(2000, out var view);
        view.Velocity = new Vector2(-100000, 0);
        host.Frames(3);
        // The glide would shoot far past the end, so the position is held at 1280 - 2000 = -720
        // and the speed is dropped as well.
        Assert.Equal(-720, view.Content!.AnchoredPosition.X, 3);
        Assert.Equal(0, view.Velocity.X);
        view.Velocity = new Vector2(50000, 0);
        host.Advance(2);
        Assert.Equal(0, view.Content.AnchoredPosition.X, 3);
    }

    [Fact]
    public void A_release_after_a_fast_drag_keeps_gliding()
    {
        using var host = Build(20000, out var view);
        host.Press(new Vector2(1000, 60));
        // Six steps of 100 pixels to the left build up the speed that the release has to hand over
        // to the glide.
        host.DragTo(new Vector2(400, 60), steps: 6);
        host.Release();
        var atRelease = view.Content!.AnchoredPosition.X;
        Assert.True(view.Velocity.X < -1000, $"velocity {view.Velocity.X}");
        host.Frames(10);
        Assert.True(view.Content.AnchoredPosition.X < atRelease - 50);
    }

    [Fact]
    public void Pressing_stops_a_glide()
    {
        using var host = Build(20000, out var view);
        view.Velocity = new Vector2(-800, 0);
        host.Frame();
        host.Press(new Vector2(600, 60));
        // The press alone stops the glide; the pointer has not moved and no drag has begun.
        Assert.Equal(Vector2.Zero, view.Velocity);
    }

    /// <summary>The bar at 1920 × 1080, where a canvas unit is 1.5 pixels.</summary>
    private static HeadlessHost BuildLarge(out ScrollView view)
    {
        var host = Host(s =>
        {
            var c = Canvas(s);
            var bar = Box(s, "Bar", c.Transform, 0, 0, 1280, 120);
            var sv = bar.GameObject.AddComponent<ScrollView>();
            sv.Vertical = false;
            // Starting at -5000 leaves room in both directions, so neither the drag nor the glide
            // after it meets an edge.
            sv.Content = Element(s, "Content", bar.Transform, Vector2.Zero, Vector2.Zero, new Vector2(-5000, 0), new Vector2(20000, 120));
        }, 1920, 1080);
        view = host.Scene.FindComponent<ScrollView>()!;
        host.Frame();
        return host;
    }

    [Fact]
    public void A_drag_carried_for_another_control_moves_and_glides_as_the_views_own_drag()
    {
        // The view's own drag: it starts where the press passes the drag threshold.
        using var own = BuildLarge(out var ownView);
        own.Press(new Vector2(1000, 90));
        // The 15 pixels cross the threshold in one step, which makes x = 985 the start of the drag
        // and the point where the carried drag below must begin.
        own.DragTo(new Vector2(985, 90), steps: 1);
        Assert.True(ownView.IsDragging);
        var path = new List<float>();
        for (var i = 1; i <= 8; i++)
        {
            // Moved by hand with one frame per point, so that both sweeps have the same positions
            // in the same frames and their speeds can be compared.
            own.Input.MoveTo(985 - 30 * i, 90 + 5 * i);
            own.Frame();
            path.Add(ownView.Content!.AnchoredPosition.X);
        }
        own.Release();
        own.Frames(20);

        // The same sweep carried by code from the point where the own drag began.
        using var carried = BuildLarge(out var carriedView);
        carriedView.BeginDragAt(new Vector2(985, 90));
        Assert.True(carriedView.IsDragging);
        for (var i = 1; i <= 8; i++)
        {
            carriedView.DragTo(new Vector2(985 - 30 * i, 90 + 5 * i));
            carried.Frame();
            // Compared frame by frame: each 30 pixels are 20 canvas units at a scale of 1.5.
            Assert.Equal(path[i - 1], carriedView.Content!.AnchoredPosition.X, 3);
        }
        // 240 pixels are 160 canvas units; the vertical part is masked off.
        Assert.Equal(-5000f - 160f, carriedView.Content!.AnchoredPosition.X, 3);
        Assert.Equal(0f, carriedView.Content.AnchoredPosition.Y);
        // Repeats the last point of the sweep, 985 - 240 = 745 and 90 + 40 = 130, as the pointer
        // of the other host also rests there when it is released.
        carriedView.DragTo(new Vector2(745, 130));
        carriedView.EndDrag(glide: true);
        Assert.False(carriedView.IsDragging);
        // The other host ran one frame for its release and then 20, so this one needs 21 to have
        // glided for the same time.
        carried.Frames(21);
        Assert.Equal(ownView.Content!.AnchoredPosition.X, carriedView.Content.AnchoredPosition.X, 2);
        // The content must end more than 20 units beyond the drag's last position, so two views
        // that both failed to glide could not pass.
        Assert.True(carriedView.Content.AnchoredPosition.X < -5000f - 160f - 20f);
    }

    [Fact]
    public void A_carried_drag_let_go_without_glide_stops_where_it_is()
    {
        using var host = BuildLarge(out var view);
        view.Velocity = new Vector2(-900, 0);
        view.BeginDragAt(new Vector2(1000, 90));
        // Taking hold stops the glide, as a press does.
        Assert.Equal(Vector2.Zero, view.Velocity);
        for (var i = 1; i <= 6; i++)
        {
            view.DragTo(new Vector2(1000 - 40 * i, 90));
            host.Frame();
        }
        var at = view.Content!.AnchoredPosition.X;
        // The drag was moving 40 pixels per frame when let go, so without the flag this speed
        // would carry on as a glide.
        view.EndDrag(glide: false);
        host.Frames(30);
        Assert.Equal(at, view.Content.AnchoredPosition.X);
        Assert.Equal(Vector2.Zero, view.Velocity);
    }

    [Fact]
    public void Content_narrower_than_the_viewport_stays_at_the_start()
    {
        // Here 1280 - 500 is positive, so there is no way to travel. Neither a velocity nor a drag
        // to the right may push the content off 0.
        using var host = Build(500, out var view);
        view.Velocity = new Vector2(300, 0);
        host.Frames(5);
        Assert.Equal(0, view.Content!.AnchoredPosition.X);
        host.Press(new Vector2(100, 60));
        host.DragTo(new Vector2(400, 60));
        Assert.Equal(0, view.Content.AnchoredPosition.X);
    }

    [Fact]
    public void The_content_is_clipped_to_the_viewport()
    {
        using var host = Host(s =>
        {
            var c = Canvas(s);
            var bar = Box(s, "Bar", c.Transform, 100, 0, 400, 120);
            var sv = bar.GameObject.AddComponent<ScrollView>();
            sv.Content = Element(s, "Content", bar.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(2000, 120));
            Box(s, "Far", sv.Content.Transform, 1000, 0, 100, 100);
        });
        host.Frame();
        var far = Find<Image>(host, "Far");
        Assert.Equal(new UiRect(100, 0, 400, 120), far.ClipRect);
        // The box lies at x from 1100 to 1200 on screen, so the point is inside its rectangle; the
        // view's clip, which ends at 500, is what keeps it from being hit.
        Assert.Null(host.Scene.GetSystem<InterfaceSystem>()!.HitTest(new Vector2(1150, 50)));
    }
}

public class WorldLabelTests
{
    [Fact]
    public void Projects_over_its_object_shrinks_with_distance_and_hides_when_inactive()
    {
        using var host = Host(s =>
        {
            var cam = s.CreateObject("Main Camera").AddComponent<Camera>();
            cam.Transform.Position = new Vector3(0, 0, -10);
            var near = s.CreateObject("Near");
            var l = near.AddComponent<WorldLabel>();
            l.Text = "10<sup>3</sup>";
            // Lifts the label one unit above its object, which is why it must project above the
            // screen's middle at y = 360 while x stays at 640.
            l.Offset = new Vector3(0, 1, 0);
            var far = s.CreateObject("Far");
            far.Transform.Position = new Vector3(0, 0, 10);
            far.AddComponent<WorldLabel>().Text = "far";
        });
        host.Frame();
        var cam = host.Scene.MainCamera!;
        var near = Find<WorldLabel>(host, "Near");
        var far = Find<WorldLabel>(host, "Far");
        Assert.True(near.TryProject(cam, out var p, out var nearSize));
        Assert.Equal(640, p.X, 2);
        Assert.True(p.Y > 360);
        Assert.True(far.TryProject(cam, out _, out var farSize));
        // The camera stands at z = -10, so the objects are 10 and 20 units away, and twice the
        // distance halves the size.
        Assert.Equal(nearSize / 2, farSize, 2);
        // The superscript markup splits the text into two runs, the base and the raised 3.
        Assert.Equal(2, near.Runs.Count);

        var sys = host.Scene.GetSystem<InterfaceSystem>()!;
        Assert.Contains(near, sys.WorldLabels);
        near.GameObject.SetActive(false);
        // No frame is run after switching the object off, so the system's list has to drop the
        // label at once.
        Assert.DoesNotContain(near, sys.WorldLabels);
        Assert.False(near.TryProject(cam, out _, out _));

        // The projection uses the object's present position, again without a frame in between, and
        // refuses a point that has no place on the screen.
        far.Transform.Position = new Vector3(0, 0, -20);   // behind the camera
        Assert.False(far.TryProject(cam, out _, out _));
    }
}
