/*
 * Creates the screenshot, review and console interfaces in a scene and connects their buttons to
 * the components or static handlers that do the work. Build is the entry point; it looks up the
 * game manager, the counters and the tutorial's objects by name, so those have to exist before it
 * runs. Screenshot, flash and console components get references to the labels and objects they
 * use, while the review panel is reached by its name. Sort orders decide what covers what:
 * screenshot panel 35, review request 45, caption 50, flash 95, console 100.
 */
using System.Numerics;
using Parvola.Game.Core;
using Parvola.Game.Extras;
using Parvola.Platform;

namespace Parvola.Game.SceneConfig;

/// <summary>
/// The extras of the scene: the camera button left of "Research" with the caption that only
/// pictures carry, the screenshot panel ("ScreenShotCanvas") with its share button, the camera
/// flash, the review request ("ReviewRequest") that a placed monument asks for, the on-screen log
/// console ("ConsoleCanvas"), and the tutorial's reset of the bars.
/// </summary>
public static class ExtrasScreens
{
    public const string CameraButtonName = "ScreenshotButton";
    public const string CaptionName = "ScreenShotCaption";
    /// <summary>
    /// EscapeKey looks the panel up by this name to close it, so the object created below has to
    /// carry exactly this constant.
    /// </summary>
    public const string DisplayPanelName = "ScreenShotDisplayPanel";

    public const string ReviewTitle = "Enjoying Parvola?";
    public const string ReviewText = "If you like the game, a rating on its web page helps other players find it. It only takes a moment.";

    /// <summary>
    /// Also paints the lens of the camera icon, which therefore looks like a hole through to the
    /// button. Another button colour keeps that effect only if both go on using this field.
    /// </summary>
    private static readonly Color TopButtonColour = new(0.2f, 0.42f, 0.78f);
    private static readonly Color InkColour = new(0.12f, 0.12f, 0.14f);
    private static readonly Color MutedColour = new(0.38f, 0.38f, 0.42f);
    private static readonly Color ActionColour = new(0.26f, 0.55f, 0.32f);
    private static readonly Color NeutralColour = new(0.3f, 0.34f, 0.44f);
    private static readonly Color QuietColour = new(0.55f, 0.55f, 0.58f);
    private static readonly Color CaptionBackColour = new(0.05f, 0.07f, 0.12f, 0.72f);
    private static readonly Color GoldColour = new(0.98f, 0.78f, 0.16f);
    private static readonly Color FrameColour = new(0.12f, 0.12f, 0.14f, 0.12f);

    /// <summary>
    /// Needs an active "Game Manager" with its component; without one the lookup fails before
    /// anything is created. Meant for one call per scene, since a second would create the canvases
    /// again and subscribe the rating handler twice.
    /// </summary>
    public static void Build(Scene scene)
    {
        var gameManager = scene.Find("Game Manager")!.GetComponent<GameManager>()!;
        BuildScreenShot(scene, gameManager);
        BuildReviewRequest(scene);
        // Placing a building is what leads to the rating request: the manager listens to its own
        // event, and the subscription is made here, once the review panel it may open exists.
        gameManager.Placed += gameManager.AskForRatingAfter;
        BuildConsole(scene);
        BindTutorialReset(scene);
    }

    // ----- screenshots -----

    private static ScreenShot BuildScreenShot(Scene scene, GameManager gameManager)
    {
        // Wires one ScreenShot component to what it needs: the caption to switch on, the panel to
        // open, the labels to fill and the flash to play. The component sits on this canvas, which
        // stays active while the panel, caption and flash come and go.
        var canvasObject = scene.CreateObject("ScreenShotCanvas");
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1280, 720);
        canvas.MatchWidthOrHeight = 1f;
        canvas.SortOrder = 35;
        var shot = canvasObject.AddComponent<ScreenShot>();
        shot.gameManager = gameManager;

        // The caption: on a canvas of its own that is on only while the picture is taken.
        var captionObject = scene.CreateObject(CaptionName);
        var captionCanvas = captionObject.AddComponent<Canvas>();
        captionCanvas.ReferenceResolution = new Vector2(1280, 720);
        captionCanvas.MatchWidthOrHeight = 1f;
        captionCanvas.SortOrder = 50;
        var box = scene.CreateObject("CaptionBox", captionObject.Transform);
        box.AddComponent<RectTransform>().Place(Vector2.Zero, Vector2.Zero, new Vector2(24f, 24f), new Vector2(470f, 138f));
        var boxImage = box.AddComponent<Image>();
        boxImage.Color = CaptionBackColour;
        boxImage.CornerRadius = 14f;
        boxImage.RaycastTarget = false;
        var wordmark = InterfaceParts.Label(scene, "Title", box.Transform, "Parvola", 28f, TextAnchor.UpperLeft, GoldColour, wordWrap: false);
        // The box is 138 high, and the insets split it into two rows: the title gets 138 - 92 - 10
        // = 36 units at the top, the statistics 138 - 10 - 48 = 80 units below, with 2 units
        // between them.
        wordmark.GetComponent<RectTransform>()!.Stretch(left: 18f, bottom: 92f, right: 18f, top: 10f);
        var stats = InterfaceParts.Label(scene, "StatsText", box.Transform, "", 21f, TextAnchor.UpperLeft, Color.White, wordWrap: false);
        stats.GetComponent<RectTransform>()!.Stretch(left: 18f, bottom: 10f, right: 18f, top: 48f);
        captionObject.SetActive(false);
        shot.screenShotObjects = captionObject;
        shot.statsText = stats;

        // The panel that shows the picture, with Share and Close.
        var panel = InterfaceParts.CardPanel(scene, canvasObject.Transform, DisplayPanelName, new Vector2(760f, 600f), out var card, cardRaise: 0f);
        Heading(scene, card, "Title", "Your settlement", 30f, -16f, 40f, InkColour);
        var frame = scene.CreateObject("Frame", card);
        // Twelve units larger than the picture both ways, which leaves a border of 6 on every
        // side. The frame's top is at -64, so the picture's top has to be at -70.
        frame.AddComponent<RectTransform>().Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -64f), shot.pictureBox + new Vector2(12f, 12f));
        var frameImage = frame.AddComponent<Image>();
        frameImage.Color = FrameColour;
        frameImage.CornerRadius = 8f;
        frameImage.RaycastTarget = false;
        var picture = scene.CreateObject("ScreenShot", card);
        // The pivot is the picture's centre, so a change of size keeps it centred in the frame.
        // Half the height is subtracted to bring the top edge to -70: a box 300 high has its
        // centre at -220 and spans -70 to -370, inside a frame from -64 to -376.
        picture.AddComponent<RectTransform>().Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f), new Vector2(0f, -70f - shot.pictureBox.Y / 2f), shot.pictureBox);
        var raw = picture.AddComponent<RawImage>();
        raw.RaycastTarget = false;
        // No texture is assigned here, so the image stays off until there is a picture to show.
        raw.Enabled = false;

        var path = InterfaceParts.Label(scene, "PathText", card, "", 15f, TextAnchor.UpperCenter, MutedColour);
        InterfaceParts.TopStrip(path.GetComponent<RectTransform>()!, -444f, 30f, 40f);
        // A file path is shown literally; characters in it that look like markup must not be read
        // as formatting.
        path.RichTextEnabled = false;
        var status = InterfaceParts.Label(scene, "StatusText", card, "", 17f, TextAnchor.UpperCenter, InkColour);
        // The strip ends 482 + 44 = 526 below the card's top, just where the buttons begin (600 -
        // 22 - 52 = 526). A taller status text or button needs a taller card.
        InterfaceParts.TopStrip(status.GetComponent<RectTransform>()!, -482f, 30f, 44f);
        status.RichTextEnabled = false;
        shot.pathText = path;
        shot.statusText = status;

        var shareButton = InterfaceParts.PushButton(scene, "ShareButton", card, "Share", ActionColour, 24f);
        shareButton.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(-120f, 22f), new Vector2(220f, 52f));
        var share = shareButton.GameObject.AddComponent<ShareScreenshot>();
        // Shares the label with ScreenShot, so a message about sharing replaces the one about the
        // picture.
        share.statusText = status;
        shareButton.OnClick.AddListener(share.OnShareButtonClick);
        var close = InterfaceParts.PushButton(scene, "CloseScreenShotButton", card, "Close", NeutralColour, 24f);
        close.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(120f, 22f), new Vector2(220f, 52f));
        close.OnClick.AddListener(shot.CloseDisplay);
        shot.screenShotDisplayPanel = panel;

        shot.flash = BuildFlash(scene);

        // The camera button, left of "Research" in the top bar.
        var counters = scene.Find("CounterCanvas");
        // Without the counters the button goes on the screenshot canvas instead, at the same
        // distance from the top right corner, so pictures can still be taken.
        var buttonParent = counters != null ? counters.Transform : canvasObject.Transform;
        var camera = InterfaceParts.PushButton(scene, CameraButtonName, buttonParent, "", TopButtonColour, 20f);
        camera.GetComponent<RectTransform>()!.Place(new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-192f, -8f), new Vector2(58f, 58f));
        // Half of the 58 unit side, which makes the button a circle.
        camera.GetComponent<Image>()!.CornerRadius = 29f;
        CameraIcon(scene, camera.Transform);
        camera.OnClick.AddListener(shot.OnClickScreenCaptureButton);
        return shot;
    }

    /// <summary>A little camera drawn in white: body, viewfinder bump and a lens.</summary>
    private static void CameraIcon(Scene scene, Transform button)
    {
        // Parts are created from back to front, since later ones cover earlier ones: the lens has
        // to follow the body and the glass the lens. None takes raycasts, so a click on the icon
        // reaches the button beneath.
        void Part(string name, Vector2 position, Vector2 size, Color colour, float radius)
        {
            var o = scene.CreateObject(name, button);
            o.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), position, size);
            var image = o.AddComponent<Image>();
            image.Color = colour;
            image.CornerRadius = radius;
            image.RaycastTarget = false;
        }
        Part("Bump", new Vector2(-5f, 10f), new Vector2(12f, 8f), Color.White, 2f);
        Part("Body", new Vector2(0f, -1f), new Vector2(32f, 21f), Color.White, 4f);
        Part("Lens", new Vector2(0f, -1f), new Vector2(14f, 14f), TopButtonColour, 7f);
        Part("Glass", new Vector2(0f, -1f), new Vector2(7f, 7f), new Color(0.75f, 0.85f, 1f), 3.5f);
    }

    /// <summary>A white flash over the whole screen as the picture is taken; it fades and switches itself off.</summary>
    private static GameObject BuildFlash(Scene scene)
    {
        var flash = scene.CreateObject("ScreenFlash");
        var canvas = flash.AddComponent<Canvas>();
        // Above the game's panels built here, but under the console at 100, which stays readable
        // during a flash.
        canvas.SortOrder = 95;
        var white = scene.CreateObject("White", flash.Transform);
        white.AddComponent<RectTransform>().Stretch();
        var image = white.AddComponent<Image>();
        image.Color = Color.White;
        image.RaycastTarget = false;
        var group = flash.AddComponent<CanvasGroup>();
        // Starts transparent so that no white shows before the animator sets the first fade. With
        // raycasts off, the full-screen image does not swallow clicks while it fades.
        group.Alpha = 0f;
        group.BlocksRaycasts = false;
        group.Interactable = false;
        var animator = flash.AddComponent<Animator>();
        animator.AddState(new AnimatorState("Idle", 0f) { Fade = _ => 0f });
        // The fade is squared, so it drops fast and trails off: 0.75 at the start, about 0.19
        // halfway (0.75 × 0.5 × 0.5) and 0 at the end, which meets Idle without a jump.
        animator.AddState(new AnimatorState(ScreenFlash.FlashState, 0.45f) { Fade = t => 0.75f * (1f - t) * (1f - t), Next = "Idle" });
        animator.AddTransition(null, ScreenFlash.FlashState, ScreenFlash.FlashState);
        flash.AddComponent<ScreenFlash>();
        // Has to name the state that was added above; it is the end of that state that switches
        // the object off again.
        flash.AddComponent<InactiveAfterAnimation>().stateName = ScreenFlash.FlashState;
        flash.SetActive(false);
        return flash;
    }

    // ----- the rating request -----

    private static void BuildReviewRequest(Scene scene)
    {
        var canvasObject = scene.CreateObject("ReviewCanvas");
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1280, 720);
        canvas.MatchWidthOrHeight = 1f;
        canvas.SortOrder = 45;

        // The returned panel is not kept: EscapeKey finds it by RatingsRequest.PanelName, and the
        // button handlers are given only the scene.
        InterfaceParts.CardPanel(scene, canvasObject.Transform, RatingsRequest.PanelName, new Vector2(640f, 270f), out var card, cardRaise: 0f);
        Heading(scene, card, "Title", ReviewTitle, 32f, -22f, 44f, InkColour);
        var text = InterfaceParts.Label(scene, "Text", card, ReviewText, 21f, TextAnchor.UpperCenter, InkColour);
        InterfaceParts.TopStrip(text.GetComponent<RectTransform>()!, -84f, 50f, 90f);

        // May be disabled at the end of this method, if the configured address does not parse.
        // That check is made once, while building, and leaves the other two buttons usable for
        // dismissing the panel.
        var rate = InterfaceParts.PushButton(scene, "RateButton", card, "Rate Parvola", ActionColour, 22f);
        // Three buttons 190 wide, centred at -200, 0 and 200, leave gaps of 10 and together span
        // 590 of the card's 640 units.
        rate.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(-200f, 24f), new Vector2(190f, 54f));
        rate.OnClick.AddListener(() => RatingsRequest.RatingRedirect(scene));
        var later = InterfaceParts.PushButton(scene, "LaterButton", card, "Not now", NeutralColour, 22f);
        later.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 24f), new Vector2(190f, 54f));
        later.OnClick.AddListener(() => RatingsRequest.Later(scene));
        var never = InterfaceParts.PushButton(scene, "DontAskButton", card, "Don't ask again", QuietColour, 22f);
        never.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(200f, 24f), new Vector2(190f, 54f));
        never.OnClick.AddListener(() => RatingsRequest.DontAsk(scene));
        // A store page that is not configured cannot be rated on.
        if (!WebAddress.TryParse(OpenWebpage.Configured(scene, OpenWebpage.WebPageKey), out _, out _)) rate.Interactable = false;
    }

    // ----- the console -----

    private static void BuildConsole(Scene scene)
    {
        var canvasObject = scene.CreateObject("ConsoleCanvas");
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1200, 800);
        canvas.MatchWidthOrHeight = 0.5f;
        canvas.SortOrder = 100;
        // Only the canvas is disabled, not the object, so that ConsoleToGUI on the same object
        // stays active while the console is hidden.
        canvas.Enabled = false;

        // The text area at (10, 10), 1080 × 740 of a 1200 × 800 screen, whatever the window's shape.
        var area = scene.CreateObject("LogArea", canvasObject.Transform);
        var rect = area.AddComponent<RectTransform>();
        // Anchors count from the bottom, the area's position from the top, hence the subtraction
        // from 1: the lower edge, 10 + 740 = 750 down, becomes 1 - 750/800 = 0.0625, and the upper
        // edge 1 - 10/800 = 0.9875.
        rect.AnchorMin = new Vector2(10f / 1200f, 1f - 750f / 800f);
        rect.AnchorMax = new Vector2(1090f / 1200f, 1f - 10f / 800f);
        // With no extra size or offset the rectangle is exactly what the anchors span, so it
        // scales with the window.
        rect.SizeDelta = Vector2.Zero;
        rect.AnchoredPosition = Vector2.Zero;
        var back = area.AddComponent<Image>();
        back.Color = new Color(0f, 0f, 0f, 0.72f);
        back.CornerRadius = 6f;
        back.RaycastTarget = false;
        var text = InterfaceParts.Label(scene, "LogText", area.Transform, "", 17f, TextAnchor.LowerLeft, new Color(0.85f, 1f, 0.85f));
        text.GetComponent<RectTransform>()!.Stretch(left: 12f, bottom: 10f, right: 12f, top: 10f);
        // Logged text can contain angle brackets, as in the name of a generic type, and has to
        // appear as written.
        text.RichTextEnabled = false;

        var console = canvasObject.AddComponent<ConsoleToGUI>();
        console.consoleCanvas = canvas;
        console.logText = text;
    }

    /// <summary>The welcome panel's button starts the tutorial: the bars are put back at their first buttons for it.</summary>
    private static void BindTutorialReset(Scene scene)
    {
        // Both objects may be inactive at this point, so the search includes inactive ones. If
        // either is missing the reset is left out silently; a missing bar only leaves its field
        // null.
        var tutorial = scene.FindIncludingInactive("Tutorial");
        var start = scene.FindIncludingInactive("StartButton")?.GetComponent<Button>();
        if (tutorial == null || start == null) return;
        var reset = tutorial.AddComponent<ResetTutorialPosition>();
        reset.purchaseButtons = scene.FindIncludingInactive("BuildingBar")?.Transform.Find("Content")?.GameObject.GetComponent<RectTransform>();
        reset.otherButtons = scene.FindIncludingInactive("MonumentBar")?.Transform.Find("Content")?.GameObject.GetComponent<RectTransform>();
        // Both bars begin with their first button at the left edge.
        reset.otherOrigPos = 0f;
        start.OnClick.AddListener(reset.ResetPositions);
    }

    // ----- panel pieces, in the style of the game's other panels -----

    private static void Heading(Scene scene, Transform card, string name, string text, float size, float top, float height, Color colour)
    {
        // The top is negative, counted down from the card's upper edge: the review title at -22
        // with height 44 ends at -66, clear of the text at -84. Without word wrap a heading stays
        // on one line, so a long one needs a smaller size.
        var label = InterfaceParts.Label(scene, name, card, text, size, TextAnchor.MiddleCenter, colour, wordWrap: false);
        InterfaceParts.TopStrip(label.GetComponent<RectTransform>()!, top, 40f, height);
    }

}
