/*
 * Covers small scene behaviours: parts that turn, the rocket on its pad, the camera flash, the
 * tutorial's bar positions and the log console. The rotor tests build a tiny scene of one object,
 * while the others use the real scene, either directly or through ExtrasFixture. Time passes only
 * as the host runs frames, so waits and turns are exact sums of frame steps. A test typically sets
 * a state or sends input, advances the host, and then reads the components.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Parvola.Game.Buildings;
using Parvola.Game.Extras;
using Parvola.Game.SceneConfig;
using Parvola.Game.SceneConfig.Models;
using Parvola.Platform;

namespace Parvola.Game.Tests.Extras;

/// <summary>Turning parts, the landing pad's rocket, the animation-state hooks, the tutorial's reset.</summary>
public sealed class SmallBehaviourTests
{
    /// <summary>
    /// Builds a scene with one turning object. The scene function has run by the time the host is
    /// constructed, so the rotor is set when it is returned. Axis and speed are assigned after
    /// AddComponent, so the component has to read them later than its creation. At 90° a second and
    /// 0.1 s a frame it turns 9° a frame. The caller owns the host and must dispose it.
    /// </summary>
    private static (HeadlessHost Host, RotateObject Rotor) Rotor(string axis, Quaternion start)
    {
        RotateObject rotor = null!;
        var host = new HeadlessHost(scene =>
        {
            var o = scene.CreateObject("Rotor");
            o.Transform.Rotation = start;
            rotor = o.AddComponent<RotateObject>();
            rotor.rotationAxisString = axis;
            rotor.roatationSpeed = 90f;
        }, new HeadlessOptions { FrameStep = 0.1f });
        return (host, rotor);
    }

    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData("up")]
    [InlineData("UP")]
    [InlineData("Up")]
    public void A_part_turns_about_its_own_up_axis_whatever_the_case_of_the_name(string axis)
    {
        // The tilted start makes the part's own up differ from the world's, so a turn about the
        // world axis would fail the checks below.
        var start = MathEx.Euler(30f, 45f, 10f);
        var (host, rotor) = Rotor(axis, start);
        using var _ = host;
        var t = rotor.Transform;
        var up = t.Up;
        var forward = t.Forward;
        host.Frames(10); // 1 s at 90° a second

        // The stored axis is in the part's own space, hence plain (0, 1, 0) in spite of the tilt.
        AssertClose(Vector3.UnitY, rotor.rotationAxis);
        AssertClose(up, t.Up);
        // A quarter turn about the own up axis takes forward to where right was.
        AssertClose(Vector3.Transform(Vector3.UnitX, start), t.Forward);
        // A quarter turn moves the tip of a unit vector by √2, about 1.41, so a part that stood
        // still would fail here.
        Assert.True(Vector3.Distance(forward, t.Forward) > 1f);
    }

    [Theory]
    [InlineData("forward", 0f, 0f, 1f)]
    [InlineData("Right", 1f, 0f, 0f)]
    public void The_other_axes_are_the_parts_own_forward_and_right(string axis, float x, float y, float z)
    {
        var (host, rotor) = Rotor(axis, MathEx.Euler(0f, 70f, 0f));
        using var _ = host;
        // The axis of a turn is the one direction it leaves alone. After 7 frames, or 63°, the
        // chosen axis must still point where it did.
        var kept = axis.ToLowerInvariant() == "forward" ? rotor.Transform.Forward : rotor.Transform.Right;
        host.Frames(7);
        AssertClose(new Vector3(x, y, z), rotor.rotationAxis);
        AssertClose(kept, axis.ToLowerInvariant() == "forward" ? rotor.Transform.Forward : rotor.Transform.Right);
    }

    [Fact]
    public void An_axis_of_another_name_is_an_error_logged_once_and_the_part_stays_still()
    {
        var start = MathEx.Euler(0f, 20f, 0f);
        var (host, rotor) = Rotor("sideways", start);
        using var _ = host;
        // Twenty frames with a single log entry show that the error is not repeated from frame to
        // frame. The rotation is compared exactly, because a zero axis must leave it untouched.
        host.Frames(20);
        Assert.Equal(Vector3.Zero, rotor.rotationAxis);
        Assert.Equal(start, rotor.Transform.Rotation);
        Assert.Single(host.Log.Recent, m => m.Level == LogLevel.Error && m.Text == RotateObject.InvalidAxisError);
    }

    [Theory]
    [InlineData("ZintMill", "Sails")]
    [InlineData("Mine", "WindingWheel")]
    [InlineData("Workshop", "Gear")]
    [InlineData("Lab", "Dish")]
    [InlineData("FerrisWheel", "Wheel")]
    public void Buildings_with_a_turning_part_carry_it_as_a_turning_child_and_their_icon_keeps_it(string tag, string part)
    {
        var body = BuildingModels.Body(tag);
        var moving = BuildingModels.MovingParts(tag);
        // Counts through the children as well, since a moving part can carry others, as the ferris
        // wheel carries its cabins.
        int Count(IReadOnlyList<MovingPart> parts) => parts.Sum(p => p.Model.Parts.Count + Count(p.Children));
        // The whole model (the button's icon) is the body and the moving parts together.
        Assert.Equal(BuildingModels.For(tag).Parts.Count, body.Parts.Count + Count(moving));
        Assert.Contains(moving, p => p.Name == part);

        using var host = new HeadlessHost(GameScene.Build);
        var o = host.Scene.Instantiate(BuildingPrefabs.Building(tag));
        var child = o.Transform.Find(part)!.GameObject;
        // Asks for the same instance, not an equal one: Body must hand out one shared model per
        // tag, and the prefab must use it.
        Assert.Same(body, o.GetComponent<MeshRenderer>()!.Model);
        Assert.NotNull(child.GetComponent<MeshRenderer>()!.Model);
        Assert.NotEqual(0f, child.GetComponent<RotateObject>()!.roatationSpeed);
    }

    [Fact]
    public void The_ferris_wheels_cabins_hang_level_while_the_wheel_turns()
    {
        using var host = new HeadlessHost(GameScene.Build);
        var wheel = host.Scene.Instantiate(BuildingPrefabs.Building("FerrisWheel")).Transform.Find("Wheel")!;
        var cabin = wheel.Find("Cabin")!;
        var start = cabin.Position;
        host.Advance(4);
        Assert.True(Vector3.Distance(start, cabin.Position) > 0.2f, "the cabin goes round with the wheel");
        // The cabin is a child of the wheel and inherits its turn, so it stays level only if its
        // own rotation cancels the wheel's.
        AssertClose(Vector3.UnitY, cabin.Up);
        AssertClose(Vector3.UnitZ, cabin.Forward);
    }
}

/// <summary>The landing pad's rocket, in the real scene.</summary>
public sealed class RocketTests : IDisposable
{
    private readonly ExtrasFixture f = new();

    public RocketTests() => f.GameManager.zints = 1e12;

    public void Dispose() => f.Dispose();

    [Fact]
    public void A_rocket_on_a_pad_being_dragged_stays_put_and_after_placement_climbs_3_to_10_seconds_later_and_comes_back()
    {
        var grid = f.Scene.Find("Placement Grid")!.GetComponent<PlacementGrid>()!;
        var pad = f.Scene.Instantiate(f.GameManager.buildingTemplateDict["LandingPad"], grid.FindWorldPos([21, 21]), Quaternion.Identity)
            .GetComponent<BuildingActions>()!;
        var rocket = pad.Transform.Find("Rocket")!.GameObject.GetComponent<RocketTakeOff>()!;
        var ground = rocket.Transform.LocalPosition;
        // The pad exists but its first placement frame has not been set, so it counts as still
        // being dragged. 12 s is longer than the longest wait, so a rocket that ignored this would
        // have left by now.
        f.Host.Advance(12);
        Assert.False(rocket.placed);
        Assert.Equal(0, rocket.climbs);
        Assert.Equal(ground, rocket.Transform.LocalPosition);

        // Setting this flag and running one frame is what places the pad, as the fixture's Place
        // does for other buildings.
        pad.firstPlacementFrame = true;
        f.Host.Frame();
        var placedAt = f.Scene.Time.Time;
        while (rocket.Transform.LocalPosition.Y <= ground.Y && f.Scene.Time.Time - placedAt < 15) f.Host.Frame();
        // The loop above stops at the first rise or after 15 s, so a rocket that never leaves
        // fails the range check instead of hanging the test. The extra 0.1 s allows for the climb
        // showing a little after the wait ends.
        var firstClimb = f.Scene.Time.Time - placedAt;
        Assert.InRange(firstClimb, RocketTakeOff.MinWait, RocketTakeOff.MaxWait + 0.1);
        Assert.Equal(1, rocket.climbs);
        Assert.Equal(ground, rocket.groundPos);

        // Its smoke is left on the pad and blows away.
        var smoke = f.Scene.Find("RocketSmoke");
        Assert.NotNull(smoke);

        // The extra 0.1 s covers what is left of the climb after the frame that first showed it.
        // The height is then compared exactly, so the climb must end on its target without
        // overshooting.
        f.Host.Advance(rocket.takeoffTime + 0.1);
        Assert.Equal(ground + new Vector3(0f, rocket.takeoffHeight, 0f), rocket.Transform.LocalPosition);
        Assert.True(smoke!.IsDestroyed || f.Scene.Find("RocketSmoke") == smoke);
        // These 3 s also count towards the rocket's wait at the top, which is why they are
        // subtracted from the next advance.
        f.Host.Advance(3);
        Assert.True(smoke.IsDestroyed, "the smoke is destroyed once its animation has played");

        // Up there for 3 to 10 s, then down again in the same time.
        f.Host.Advance(RocketTakeOff.MaxWait + rocket.takeoffTime + 0.2 - 3);
        Assert.Equal(ground, rocket.Transform.LocalPosition);
    }
}

/// <summary>The camera flash switches itself off when its animation state is left; the tutorial's bars go back to their first buttons.</summary>
public sealed class AnimationHookTests : IDisposable
{
    private readonly ExtrasFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void The_flash_is_switched_off_when_its_state_is_left_and_plays_again_next_time()
    {
        var flash = f.Scene.FindIncludingInactive("ScreenFlash")!;
        Assert.False(flash.ActiveSelf);
        // The second round proves that a flash that switched itself off can be started again.
        // Escape and the half second clear the picture panel away from the camera button in
        // between.
        for (var i = 0; i < 2; i++)
        {
            f.Click(ExtrasScreens.CameraButtonName, framesAfter: 4);
            Assert.True(flash.ActiveSelf);
            Assert.True(flash.GetComponent<CanvasGroup>()!.Alpha > 0f);
            f.Host.Advance(0.6);
            Assert.False(flash.ActiveSelf);
            f.Escape();
            f.Host.Advance(0.5);
        }
    }

    [Fact]
    public void Reset_positions_moves_both_rows_across_and_keeps_their_heights()
    {
        // Uses a host of its own because the fixture skips the introduction, and with it the start
        // button clicked below.
        using var host = new HeadlessHost(GameScene.Build);
        host.Frames(3);
        var bar = host.Scene.FindIncludingInactive("BuildingBar")!.Transform.Find("Content")!.GameObject.GetComponent<RectTransform>()!;
        var monuments = host.Scene.FindIncludingInactive("MonumentBar")!.Transform.Find("Content")!.GameObject.GetComponent<RectTransform>()!;
        // The heights 3 and -2 differ from zero and from each other, so a reset that also wrote
        // the vertical position would show.
        bar.AnchoredPosition = new Vector2(-420f, 3f);
        monuments.AnchoredPosition = new Vector2(-120f, -2f);

        // "Let's build!" starts the tutorial with the bars at their first buttons.
        host.Click(host.Scene.Find("StartButton")!.GetComponent<RectTransform>()!.ScreenRect.Center);
        Assert.Equal(new Vector2(0f, 3f), bar.AnchoredPosition);
        Assert.Equal(new Vector2(0f, -2f), monuments.AnchoredPosition);

        var reset = host.Scene.FindIncludingInactive("Tutorial")!.GetComponent<ResetTutorialPosition>()!;
        // The monument row must take its position from otherOrigPos, so -100 there moves it to
        // -100 while its height stays at -2.
        reset.purchaseOrigPos = 0f;
        reset.otherOrigPos = -100f;
        reset.ResetPositions();
        Assert.Equal(new Vector2(-100f, -2f), monuments.AnchoredPosition);
    }
}

/// <summary>The on-screen log console.</summary>
public sealed class ConsoleTests : IDisposable
{
    private readonly ExtrasFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Looked up again at each use, so after a scene reload it returns the new scene's console.
    /// </summary>
    private ConsoleToGUI Console => f.Scene.Find("ConsoleCanvas")!.GetComponent<ConsoleToGUI>()!;
    private Canvas Canvas => f.Scene.Find("ConsoleCanvas")!.GetComponent<Canvas>()!;

    [Fact]
    public void The_text_keeps_the_last_700_characters_and_the_file_under_Console_Logs_keeps_everything()
    {
        f.Host.Log.Information("before the long one");
        var message = string.Concat(Enumerable.Range(0, 1000).Select(i => (char)('a' + i % 26)));
        f.Host.Log.Warning(message);

        // The message alone is 1000 characters, so the earlier line is pushed out and the first
        // 300 letters are cut. The kept text ends with the message itself: in the console the line
        // break comes before an entry, in the file after it.
        Assert.Equal(700, Console.myLog.Length);
        Assert.Equal(message[^700..], Console.myLog);

        var name = Console.filename;
        Assert.Equal(f.Host.Folder.Resolve(ConsoleToGUI.FolderName), Path.GetDirectoryName(name));
        var m = Regex.Match(Path.GetFileName(name), @"^log-(\d+)\.txt$");
        Assert.True(m.Success, name);
        Assert.InRange(int.Parse(m.Groups[1].Value), 1000, 9998);
        var text = File.ReadAllText(name);
        Assert.EndsWith("before the long one\n" + message + "\n", text);
    }

    [Theory]
    [InlineData(Key.F12)]
    [InlineData(Key.Backquote)]
    public void Its_key_shows_and_hides_it_once_a_press_however_long_it_is_held(Key key)
    {
        Assert.False(Canvas.Enabled);
        // The key stays down for 10 frames. Toggling on each of them would end hidden again, since
        // 10 is even, so the check catches a missing once-per-press rule.
        f.Host.Input.KeyDown(key);
        f.Host.Frames(10);
        Assert.True(Console.doShow);
        Assert.True(Canvas.Enabled);
        Assert.Equal(Console.myLog, f.Scene.Find("LogText")!.GetComponent<TextLabel>()!.Text);
        // The key must be released for a frame before the tap, or the tap would not count as a new
        // press.
        f.Host.Input.KeyUp(key);
        f.Host.Frame();
        f.Host.Input.Tap(key);
        f.Host.Frame();
        Assert.False(Console.doShow);
        Assert.False(Canvas.Enabled);
    }

    [Fact]
    public void Space_leaves_the_console_alone_and_still_turns_the_camera()
    {
        var camera = f.Scene.MainCamera!.Transform;
        var before = camera.Rotation;
        f.Host.Input.KeyDown(Key.Space);
        f.Host.Frames(5);
        f.Host.Input.KeyUp(Key.Space);
        f.Host.Advance(2);
        Assert.False(Console.doShow);
        // The changed rotation proves that the key press reached the game, so the closed console
        // is not just the result of lost input.
        Assert.NotEqual(before, camera.Rotation);
    }

    [Fact]
    public void Three_fingers_on_the_screen_toggle_it_once()
    {
        // Three fingers stay down for 6 frames, an even number, so toggling on each frame would
        // leave the console hidden. Lifting them must not toggle it either.
        for (var i = 0; i < 3; i++) f.Host.Input.FingerDown(10 + i, new Vector2(300 + 40 * i, 400));
        f.Host.Frames(6);
        Assert.True(Console.doShow);
        for (var i = 0; i < 3; i++) f.Host.Input.FingerUp(10 + i);
        f.Host.Frames(2);
        Assert.True(Console.doShow);
    }

    [Fact]
    public void The_shown_text_follows_the_log_and_takes_no_pointer()
    {
        f.Host.Input.Tap(Key.F12);
        f.Host.Frame();
        f.Host.Log.Information("a line to read");
        // The label takes over the log's text when a frame runs, not at the moment of logging.
        f.Host.Frame();
        var label = f.Scene.Find("LogText")!.GetComponent<TextLabel>()!;
        Assert.EndsWith("\na line to read", label.Text);
        // With rich text off, tags inside a log message are shown as they are written instead of
        // changing the display.
        Assert.False(label.RichTextEnabled);
        var area = f.Scene.Find("LogArea")!.GetComponent<Image>()!;
        Assert.False(area.RaycastTarget);
    }

    [Fact]
    public void A_reloaded_scene_leaves_the_old_console_deaf()
    {
        var old = Console;
        f.Scene.Context.Services.Get<IAppControl>().ReloadScene();
        f.Host.Frame();
        // Read after the reload frame, so messages logged by the reload itself do not disturb the
        // comparison. The host's log outlives the scene, so the old console must have stopped
        // listening to it.
        var before = old.myLog;
        f.Host.Log.Information("after the reload");
        Assert.Equal(before, old.myLog);
        Assert.EndsWith("after the reload", Console.myLog);
    }
}
