/*
 * Builds the welcome canvas with its two children, the tutorial strip and the welcome panel, and
 * hands the panel to the game manager, through which it is later shown. The game manager must
 * therefore be in the scene before Build runs. The panel's look is driven by an animator that goes
 * from hidden to shown on one trigger, and from shown through a short closing state back to hidden
 * on another. The strip starts inactive and the panel's component holds a reference to it, so that
 * the hints can follow the welcome.
 */
using System.Numerics;
using Parvola.Game.Core;
using Parvola.Game.Placement;
using Parvola.Platform;

namespace Parvola.Game.SceneConfig;

/// <summary>
/// What a new game opens with: the welcome panel over everything (the game state's
/// <c>welcomePanel</c>, shown by its "Transition" trigger) and the tutorial hints that follow it.
/// </summary>
public static class WelcomeScreens
{
    public const string WelcomeText =
        "Your settlers have landed on a small planet. Collect the zints your buildings make, buy more " +
        "buildings, and grow the settlement until it is worthy of monuments.";

    private static readonly Color DimColour = new(0.02f, 0.03f, 0.08f, 0.6f);
    private static readonly Color CardColour = new(0.96f, 0.94f, 0.88f);
    private static readonly Color InkColour = new(0.12f, 0.12f, 0.14f);
    private static readonly Color ActionColour = new(0.26f, 0.55f, 0.32f);
    private static readonly Color HintColour = new(0.08f, 0.1f, 0.16f, 0.88f);

    public static void Build(Scene scene)
    {
        // The null-forgiving marks check nothing at run time: a missing object throws here, a
        // missing component only at the assignment at the end of this method.
        var gameManager = scene.Find("Game Manager")!.GetComponent<GameManager>()!;

        var canvasObject = scene.CreateObject("WelcomeCanvas");
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1280, 720);
        canvas.MatchWidthOrHeight = 1f;
        // Between the counters (10), which the dim backdrop covers, and the settings (45), which
        // open above it.
        canvas.SortOrder = 30;

        // Made first because the panel needs the finished strip as an argument.
        var tutorial = BuildTutorial(scene, canvasObject.Transform);
        gameManager.welcomePanel = BuildWelcomePanel(scene, canvasObject.Transform, tutorial);
    }

    private static GameObject BuildWelcomePanel(Scene scene, Transform parent, GameObject tutorial)
    {
        var panel = scene.CreateObject("WelcomePanel", parent);
        panel.AddComponent<RectTransform>().Stretch();
        // The dim backdrop catches every press while the panel shows, so the world stays still.
        panel.AddComponent<Image>().Color = DimColour;
        // The same as the hidden state's fade, so the panel is already clear before the animator
        // has applied any state.
        panel.AddComponent<CanvasGroup>().Alpha = 0f;

        var animator = panel.AddComponent<Animator>();
        animator.AddState(new AnimatorState(WelcomePanel.HiddenState, 0f) { Fade = _ => 0f });
        // Over 0.6 seconds the panel fades in evenly while it rises into place, fast at first and
        // then slowing: the offset is -60 at t = 0, -15 at 0.5 and 0 at 1. With no Next, the state
        // stays until it is told to close.
        animator.AddState(new AnimatorState(WelcomePanel.ShownState, 0.6f)
        {
            Fade = t => t,
            Slide = t => new Vector3(0f, -60f * (1f - t) * (1f - t), 0f),
        });
        // Returns to hidden by itself through Next, from where "Transition" can show the panel
        // again.
        animator.AddState(new AnimatorState("Closing", 0.3f) { Fade = t => 1f - t, Next = WelcomePanel.HiddenState });
        animator.AddTransition(WelcomePanel.HiddenState, "Transition", WelcomePanel.ShownState);
        // Only the shown state has a way out on "Close", so the closing fade starts from a panel
        // that has been opened.
        animator.AddTransition(WelcomePanel.ShownState, "Close", "Closing");

        var card = scene.CreateObject("Card", panel.Transform);
        card.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 20f), new Vector2(560f, 300f));
        var cardImage = card.AddComponent<Image>();
        cardImage.Color = CardColour;
        cardImage.CornerRadius = 16f;

        // Heights down the 300-high card: title 24 to 68, text 84 to 204, and the button, 24 above
        // the bottom edge, 220 to 276. A longer welcome text needs a taller card, as just 16 units
        // are free above the button.
        Label(scene, card.Transform, "Title", "Welcome to Parvola", 34f, new Vector2(0f, -24f), new Vector2(-40f, 44f), TextAnchor.MiddleCenter);
        Label(scene, card.Transform, "Text", WelcomeText, 20f, new Vector2(0f, -84f), new Vector2(-60f, 120f), TextAnchor.UpperCenter);

        var start = scene.CreateObject("StartButton", card.Transform);
        start.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 24f), new Vector2(220f, 56f));
        var startImage = start.AddComponent<Image>();
        startImage.Color = ActionColour;
        startImage.CornerRadius = 12f;
        var startButton = start.AddComponent<Button>();
        startButton.Colors = InterfaceParts.ButtonColours;
        var startText = Label(scene, start.Transform, "Text", "Let's build!", 24f, Vector2.Zero, Vector2.Zero, TextAnchor.MiddleCenter, Color.White);
        // Label leaves a strip of no height along the top edge when given a zero size, so the text
        // has to be stretched over the button afterwards.
        startText.GetComponent<RectTransform>()!.Stretch();

        var welcome = panel.AddComponent<WelcomePanel>();
        welcome.tutorial = tutorial;
        startButton.OnClick.AddListener(welcome.Close);
        return panel;
    }

    /// <summary>The hint strip under the top bar; only its Skip button catches the pointer, so the world stays playable.</summary>
    private static GameObject BuildTutorial(Scene scene, Transform parent)
    {
        var strip = scene.CreateObject("Tutorial", parent);
        // The counter strip in the top bar ends 66 units down (8 + 58), which leaves a gap of 12
        // above this one.
        strip.AddComponent<RectTransform>().Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -78f), new Vector2(700f, 64f));
        var image = strip.AddComponent<Image>();
        image.Color = HintColour;
        image.CornerRadius = 12f;
        image.RaycastTarget = false;

        var hint = Label(scene, strip.Transform, "Hint", "", 20f, Vector2.Zero, Vector2.Zero, TextAnchor.MiddleLeft, Color.White);
        // The right inset keeps the hint clear of the Skip button, which takes 12 + 92 = 104 units
        // from that edge, with 16 to spare.
        hint.GetComponent<RectTransform>()!.Stretch(left: 18f, right: 120f);

        var skip = scene.CreateObject("SkipButton", strip.Transform);
        skip.AddComponent<RectTransform>().Place(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-12f, 0f), new Vector2(92f, 42f));
        var skipImage = skip.AddComponent<Image>();
        skipImage.Color = new Color(0.3f, 0.34f, 0.44f);
        skipImage.CornerRadius = 10f;
        var skipButton = skip.AddComponent<Button>();
        skipButton.Colors = InterfaceParts.ButtonColours;
        var skipText = Label(scene, skip.Transform, "Text", "Skip", 20f, Vector2.Zero, Vector2.Zero, TextAnchor.MiddleCenter, Color.White);
        skipText.GetComponent<RectTransform>()!.Stretch();

        var tutorial = strip.AddComponent<Tutorial>();
        skipButton.OnClick.AddListener(tutorial.Skip);
        // Switched off only after its parts are wired; the strip appears when the holder of the
        // returned object activates it.
        strip.SetActive(false);
        return strip;
    }

    /// <summary>
    /// Places text against the top edge of its parent. The anchors span the parent's width, so
    /// sizeDelta.X is added to that width while sizeDelta.Y is the height itself: -60 on the
    /// 560-wide card gives 500, or 30 free at each side. A negative offset.Y moves the text down.
    /// Without a colour it gets the dark ink meant for the light card, so text on dark surfaces
    /// passes white.
    /// </summary>
    private static GameObject Label(Scene scene, Transform parent, string name, string text, float size, Vector2 offset, Vector2 sizeDelta, TextAnchor alignment, Color? colour = null)
    {
        var label = InterfaceParts.Label(scene, name, parent, text, size, alignment, colour ?? InkColour);
        var o = label.GameObject;
        var rect = o.GetComponent<RectTransform>()!;
        rect.AnchorMin = new Vector2(0f, 1f);
        rect.AnchorMax = new Vector2(1f, 1f);
        rect.Pivot = new Vector2(0.5f, 1f);
        rect.AnchoredPosition = offset;
        rect.SizeDelta = sizeDelta;
        return o;
    }
}
