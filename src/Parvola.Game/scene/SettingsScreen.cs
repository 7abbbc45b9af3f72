/*
 * Builds the settings panel as a tree of objects under a disabled canvas and wires each control to
 * the component that reacts to it. Build makes the frame and two groups, the row methods fill the
 * groups, and the volume and switch rows get their slider from one shared method that assembles
 * track, fill and knob. Object names and nesting count as much as looks, because Settings finds
 * its sliders by path. Afterwards SliderText and SwitchFill read their slider's value in
 * LateUpdate rather than listen for changes, so a value set from anywhere in code reaches the
 * screen too.
 */
using System.Globalization;
using System.Numerics;
using Parvola.Game.Core;
using Parvola.Platform;

namespace Parvola.Game.SceneConfig;

/// <summary>
/// The settings panel on "SettingsCanvas", opened from the game menu: the music and effects
/// volumes, the performance mode as a switch, and the frame rate as a button that steps through
/// 30, 60 and the display's rate. The canvas carries <see cref="Settings"/>, which
/// finds the sliders at "Background/Audio/Music Volume/Slider", "Background/Audio/SFX Volume/Slider"
/// and "Background/Graphics Quality/Graphics/Slider".
/// </summary>
public static class SettingsScreen
{
    public const string CanvasName = "SettingsCanvas";

    private static readonly Color PanelColour = new(0.1f, 0.12f, 0.19f, 0.96f);
    private static readonly Color ShadeColour = new(0f, 0f, 0f, 0.45f);
    private static readonly Color TextColour = new(0.86f, 0.9f, 0.96f);
    private static readonly Color HintColour = new(0.62f, 0.67f, 0.76f);
    private static readonly Color TrackColour = new(0.22f, 0.26f, 0.36f);
    private static readonly Color FillColour = new(0.18f, 0.64f, 0.63f);
    private static readonly Color HandleColour = new(0.96f, 0.97f, 0.99f);
    private static readonly Color QuietColour = new(0.32f, 0.36f, 0.46f);

    public static Settings Build(Scene scene)
    {
        var canvasObject = scene.CreateObject(CanvasName);
        var canvas = canvasObject.AddComponent<Canvas>();
        // Sizes and offsets below are in units of this 1280 × 720 layout. A match of 1 scales by
        // height alone, so the 530-high panel takes about 74 % of the screen's height whatever the
        // window's shape.
        canvas.ReferenceResolution = new Vector2(1280, 720);
        canvas.MatchWidthOrHeight = 1f;
        // Above the counters (10) and the welcome canvas (30), so the settings cover both.
        canvas.SortOrder = 45;
        // Closed means that the canvas is off, not that the object is inactive; the panel
        // component is given the canvas to switch.
        canvas.Enabled = false;
        var panel = canvasObject.AddComponent<SettingsPanel>();
        panel.canvas = canvas;

        // A press beside the panel reaches nothing below it, and a click there closes it.
        var shade = scene.CreateObject("Shade", canvasObject.Transform);
        shade.AddComponent<RectTransform>().Stretch();
        shade.AddComponent<Image>().Color = ShadeColour;
        shade.AddComponent<EventTrigger>().Add(EventTriggerType.PointerClick, panel.Close);

        // Heights measured down from the top of the 530-high panel: title 14 to 68, sound group 74
        // to 234, graphics group 240 to 440, and the Done button, placed 22 above the bottom edge,
        // 456 to 508. A taller group has to push down what lies below it or enlarge the panel.
        var background = scene.CreateObject("Background", canvasObject.Transform);
        background.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(580f, 530f));
        var backgroundImage = background.AddComponent<Image>();
        backgroundImage.Color = PanelColour;
        backgroundImage.CornerRadius = 18f;

        var title = InterfaceParts.Label(scene, "Title", background.Transform, "Settings", 32f, TextAnchor.MiddleCenter, Color.White, wordWrap: false);
        title.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -14f), new Vector2(400f, 54f));

        // The first string is the object's name, a step in the path Settings looks up; the heading
        // is only what the player reads and can be reworded freely.
        var audio = Group(scene, "Audio", background.Transform, "Sound", top: -74f, height: 160f);
        // Rows are 50 high, so these two cover 46 to 96 and 106 to 156 of the 160-high group.
        VolumeRow(scene, "Music Volume", audio.Transform, "Music", -46f);
        VolumeRow(scene, "SFX Volume", audio.Transform, "Effects", -106f);

        var graphics = Group(scene, "Graphics Quality", background.Transform, "Graphics", top: -240f, height: 200f);
        SwitchRow(scene, "Graphics", graphics.Transform, "Performance mode", "Fewer effects and lighter drawing, for slower computers", -46f);
        FrameRateRow(scene, graphics.Transform, -136f);

        var done = InterfaceParts.PushButton(scene, "DoneButton", background.Transform, "Done", QuietColour, 24f);
        done.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 22f), new Vector2(240f, 52f));
        done.OnClick.AddListener(panel.Close);

        // Added last, when the slider paths already exist; placed earlier, a lookup made on being
        // added would find nothing.
        return canvasObject.AddComponent<Settings>();
    }

    /// <summary>
    /// Here top is an offset from the panel's top edge, negative downwards, and the rows inside
    /// count their own y from the top of the group. The heading takes the first 30 units, so rows
    /// have to start below that.
    /// </summary>
    private static GameObject Group(Scene scene, string name, Transform parent, string heading, float top, float height)
    {
        var group = scene.CreateObject(name, parent);
        group.AddComponent<RectTransform>().Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, top), new Vector2(520f, height));
        var label = InterfaceParts.Label(scene, "Heading", group.Transform, heading, 22f, TextAnchor.MiddleLeft, HintColour, wordWrap: false);
        label.GetComponent<RectTransform>()!.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, 0f), new Vector2(300f, 30f));
        return group;
    }

    /// <summary>
    /// Makes the part that the rows share: a 520 × 50 strip with its label in the left 230 units.
    /// The control on the right is left to the caller, which parents it to the returned rectangle.
    /// </summary>
    private static RectTransform Row(Scene scene, string name, Transform parent, string text, float y)
    {
        var row = scene.CreateObject(name, parent);
        var rect = row.AddComponent<RectTransform>();
        rect.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, y), new Vector2(520f, 50f));
        var label = InterfaceParts.Label(scene, "Label", row.Transform, text, 24f, TextAnchor.MiddleLeft, TextColour, wordWrap: false);
        label.GetComponent<RectTransform>()!.Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0f), new Vector2(230f, 40f));
        return rect;
    }

    /// <summary>A name, a slider from 0 to 1 (dragged or pressed where it should be) and its value in percent.</summary>
    private static void VolumeRow(Scene scene, string name, Transform parent, string text, float y)
    {
        var row = Row(scene, name, parent, text, y);
        // The offset counts from the row's centre: a track 230 wide at 75 runs from -40 to 190,
        // and the 66-wide value at the right edge begins at 194. A longer track would run under
        // the number.
        var slider = Slider(scene, row.Transform, new Vector2(75f, 0f), new Vector2(230f, 22f), handle: 34f);
        var value = InterfaceParts.Label(scene, "Value", row.Transform, "", 22f, TextAnchor.MiddleRight, TextColour, wordWrap: false);
        value.GetComponent<RectTransform>()!.Place(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(0f, 0f), new Vector2(66f, 40f));
        // A value of 0.756 becomes 75.6, rounds to 76 and shows as "76 %".
        value.GameObject.AddComponent<SliderText>().Bind(slider, v => ((int)MathF.Round(v * 100f)).ToString(CultureInfo.InvariantCulture) + " %");
    }

    /// <summary>A name, a switch (a slider from 0 to 1 that a click flips) with its state, and a line saying what it does.</summary>
    private static void SwitchRow(Scene scene, string name, Transform parent, string text, string hint, float y)
    {
        var row = Row(scene, name, parent, text, y);
        var slider = Slider(scene, row.Transform, new Vector2(180f, 0f), new Vector2(84f, 40f), handle: 34f);
        // Leaves only 0 and 1 as values, so the test for "On" at 0.5 and the one in SwitchFill
        // above 0 agree.
        slider.WholeNumbers = true;
        // Off shows no colour at all.
        slider.GameObject.AddComponent<SwitchFill>().slider = slider;
        // The switch does not follow the pointer: a click anywhere on it flips it.
        slider.Interactable = false;
        // A slider that is not interactable takes its disabled tint, which would make the switch
        // look greyed out, so that tint is set to the normal one. The with expression changes a
        // copy, and the colours shared by the buttons stay as they are.
        slider.Colors = slider.Colors with { DisabledColor = slider.Colors.NormalColor };
        var toggle = slider.GameObject.AddComponent<SliderToToggle>();
        // As the slider itself ignores input, the click goes through the trigger to SliderToToggle
        // on the same object. The track's image is what the pointer hits, since fill and knob are
        // not raycast targets.
        slider.GameObject.AddComponent<EventTrigger>().Add(EventTriggerType.PointerClick, toggle.Change01);
        slider.GetComponent<Image>()!.CornerRadius = 20f;

        var state = InterfaceParts.Label(scene, "State", row.Transform, "", 22f, TextAnchor.MiddleRight, TextColour, wordWrap: false);
        state.GetComponent<RectTransform>()!.Place(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(0f, 0f), new Vector2(80f, 40f));
        state.GameObject.AddComponent<SliderText>().Bind(slider, v => v >= 0.5f ? "On" : "Off");

        // A child of the group and not of the row, so its y counts from the group's top. At y - 42
        // it overlaps the row's lower 8 units: for y = -46 it starts at 88, while the row ends at
        // 96.
        var line = InterfaceParts.Label(scene, "Hint", parent, hint, 18f, TextAnchor.MiddleLeft, HintColour, wordWrap: false);
        line.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, y - 42f), new Vector2(520f, 26f));
    }

    /// <summary>The frame rate: a name, a button that steps through the rates and shows the chosen one, and a line saying what it does.</summary>
    private static void FrameRateRow(Scene scene, Transform parent, float y)
    {
        var row = Row(scene, "Frame Rate", parent, "Frame rate", y);
        var button = InterfaceParts.PushButton(scene, "Choice", row.Transform, "", TrackColour, 22f);
        button.GetComponent<RectTransform>()!.Place(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(200f, 42f));
        var choice = button.GameObject.AddComponent<FrameRateChoice>();
        // Relies on PushButton naming its caption "Text"; with another name Find gives null and
        // this line throws while the scene is being built.
        choice.label = button.Transform.Find("Text")!.GameObject.GetComponent<TextLabel>();
        button.OnClick.AddListener(choice.Next);

        var line = InterfaceParts.Label(scene, "Hint", parent, "Fewer frames a second keep the computer cooler and quieter", 18f, TextAnchor.MiddleLeft, HintColour, wordWrap: false);
        line.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, y - 42f), new Vector2(520f, 26f));
    }

    /// <summary>A rounded track with a coloured fill up to the value and a round handle at it, in a "Slider" object.</summary>
    private static Slider Slider(Scene scene, Transform parent, Vector2 at, Vector2 size, float handle)
    {
        var o = scene.CreateObject("Slider", parent);
        o.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), at, size);
        var track = o.AddComponent<Image>();
        track.Color = TrackColour;
        // Half the height makes the ends full semicircles: 11 for a volume track of 22, 20 for the
        // switch of 40.
        track.CornerRadius = size.Y / 2f;

        var fillArea = scene.CreateObject("Fill Area", o.Transform);
        // Both areas are inset by half the track's height, so that the knob's centre stays within
        // the rounded ends. On a 230 × 22 track it travels from 11 to 219.
        fillArea.AddComponent<RectTransform>().Stretch(left: size.Y / 2f, right: size.Y / 2f);
        var fill = scene.CreateObject("Fill", fillArea.Transform);
        var fillRect = fill.AddComponent<RectTransform>();
        // The negative inset undoes the area's left margin, so the colour begins at the track's
        // very end and not 11 units in.
        fillRect.Stretch(left: -size.Y / 2f);
        var fillImage = fill.AddComponent<Image>();
        fillImage.Color = FillColour;
        fillImage.CornerRadius = size.Y / 2f;
        fillImage.RaycastTarget = false;

        var handleArea = scene.CreateObject("Handle Slide Area", o.Transform);
        handleArea.AddComponent<RectTransform>().Stretch(left: size.Y / 2f, right: size.Y / 2f);
        var knob = scene.CreateObject("Handle", handleArea.Transform);
        var knobRect = knob.AddComponent<RectTransform>();
        // The height is a difference from the slide area, which is as tall as the track: 34 - 22
        // adds 12 for a volume slider, 34 - 40 takes off 6 for the switch. Both knobs come out 34
        // × 34, as long as the anchors span the area's height.
        knobRect.SizeDelta = new Vector2(handle, handle - size.Y);
        var knobImage = knob.AddComponent<Image>();
        knobImage.Color = HandleColour;
        knobImage.CornerRadius = handle / 2f;
        knobImage.RaycastTarget = false;

        var slider = o.AddComponent<Slider>();
        slider.FillRect = fillRect;
        slider.HandleRect = knobRect;
        slider.Colors = InterfaceParts.ButtonColours;
        return slider;
    }
}

/// <summary>A text that shows a slider's value, remade only when the value changes.</summary>
public sealed class SliderText : Component
{
    private Slider? slider;
    private Func<float, string>? format;
    /// <summary>
    /// NaN equals no number, so the first LateUpdate after Bind writes the text even for a slider
    /// at 0, whose label would otherwise stay empty.
    /// </summary>
    private float shown = float.NaN;

    /// <summary>
    /// Only stores the two; the text follows in the next LateUpdate. Meant to be called once, since
    /// shown is not reset and a second format would wait for the value to change.
    /// </summary>
    public void Bind(Slider s, Func<float, string> f)
    {
        slider = s;
        format = f;
    }

    protected override void LateUpdate()
    {
        if (slider == null || format == null || slider.Value == shown) return;
        shown = slider.Value;
        // The label must be on this same object, which is why the rows add SliderText to the
        // label's own object.
        GetComponent<TextLabel>()!.Text = format(shown);
    }
}

/// <summary>The colour of a switch shows only while it is on.</summary>
public sealed class SwitchFill : Component
{
    public Slider? slider;

    protected override void LateUpdate()
    {
        // Without a slider, a fill or an image on it the chain gives null and nothing happens; a
        // fill that was found therefore proves that slider is set.
        var fill = slider?.FillRect?.GameObject.GetComponent<Image>();
        // Needed because the fill starts half a track height before its area: at 0 a strip of
        // colour 20 units wide would remain at the switch's left end.
        if (fill != null) fill.Enabled = slider!.Value > 0f;
    }
}
