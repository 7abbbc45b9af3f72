using System.Numerics;
using Parvola.Game.Core;
using Parvola.Platform;

namespace Parvola.Game.SceneConfig;

/// <summary>Pieces the interface builders share.</summary>
internal static class InterfaceParts
{
    /// <summary>The tints of a push button: a touch brighter under the pointer, darker pressed, greyed when it cannot be used.</summary>
    public static readonly ColorBlock ButtonColours = new(
        Color.White,
        new Color(1.08f, 1.08f, 1.08f),
        new Color(0.8f, 0.8f, 0.8f),
        new Color(0.45f, 0.45f, 0.5f, 0.8f));

    /// <summary>A rounded push button of one colour with a one-line text; its rectangle is left for the caller to place.</summary>
    public static Button PushButton(Scene scene, string name, Transform parent, string text, Color colour, float fontSize)
    {
        var o = scene.CreateObject(name, parent);
        o.AddComponent<RectTransform>();
        var image = o.AddComponent<Image>();
        image.Color = colour;
        image.CornerRadius = 12f;
        var button = o.AddComponent<Button>();
        button.Colors = ButtonColours;
        var label = Label(scene, "Text", o.Transform, text, fontSize, TextAnchor.MiddleCenter, Color.White, wordWrap: false);
        label.GetComponent<RectTransform>()!.Stretch(left: 6f, right: 6f);
        return button;
    }

    /// <summary>A text on an object of its own under <paramref name="parent"/>; its rectangle is left for the caller to place.</summary>
    public static TextLabel Label(Scene scene, string name, Transform parent, string text, float size, TextAnchor alignment, Color colour, bool wordWrap = true)
    {
        var o = scene.CreateObject(name, parent);
        o.AddComponent<RectTransform>();
        var label = o.AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = size;
        label.Alignment = alignment;
        label.Color = colour;
        label.WordWrap = wordWrap;
        return label;
    }

    /// <summary>
    /// A list that scrolls up and down under a panel's title bar, one wheel notch a row of
    /// <paramref name="rowHeight"/>; the returned content, anchored to the top, holds the rows.
    /// </summary>
    public static RectTransform ScrollingList(Scene scene, string name, Transform parent, float rowHeight)
    {
        var scrollObject = scene.CreateObject(name, parent);
        scrollObject.AddComponent<RectTransform>().Stretch(left: 18f, bottom: 18f, right: 18f, top: 78f);
        scrollObject.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.15f);
        var scroll = scrollObject.AddComponent<ScrollView>();
        scroll.Horizontal = false;
        scroll.ScrollSensitivity = rowHeight;

        var content = scene.CreateObject("Content", scrollObject.Transform);
        var contentRect = content.AddComponent<RectTransform>();
        contentRect.AnchorMin = new Vector2(0f, 1f);
        contentRect.AnchorMax = new Vector2(1f, 1f);
        contentRect.Pivot = new Vector2(0.5f, 1f);
        contentRect.AnchoredPosition = Vector2.Zero;
        scroll.Content = contentRect;
        return contentRect;
    }

    /// <summary>The dim backdrop behind a panel that is up.</summary>
    public static readonly Color DimColour = new(0.02f, 0.03f, 0.08f, 0.6f);

    /// <summary>The cream of a panel's card.</summary>
    public static readonly Color CardColour = new(0.96f, 0.94f, 0.88f);

    /// <summary>
    /// A hidden full-screen panel that "Transition" brings up and takes away (a <see cref="TransitionPanel"/>):
    /// a dim backdrop that, while the panel is up, catches every press so that nothing under it is
    /// hit, a fading group, its animator, and the child "Card" of <paramref name="cardSize"/>,
    /// <paramref name="cardRaise"/> above the middle.
    /// </summary>
    public static GameObject CardPanel(Scene scene, Transform parent, string name, Vector2 cardSize, out Transform card, float cardRaise = 10f)
    {
        var panel = scene.CreateObject(name, parent);
        panel.AddComponent<RectTransform>().Stretch();
        panel.AddComponent<Image>().Color = DimColour;
        var group = panel.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        group.BlocksRaycasts = false;
        group.Interactable = false;
        TransitionPanel.AddStates(panel.AddComponent<Animator>());

        var cardObject = scene.CreateObject("Card", panel.Transform);
        cardObject.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, cardRaise), cardSize);
        var cardImage = cardObject.AddComponent<Image>();
        cardImage.Color = CardColour;
        cardImage.CornerRadius = 16f;
        cardObject.SetActive(false);
        card = cardObject.Transform;

        panel.AddComponent<TransitionPanel>();
        return panel;
    }

    /// <summary>Across the parent's width less <paramref name="inset"/> on each side, its top edge <paramref name="top"/> from the parent's.</summary>
    public static void TopStrip(RectTransform rect, float top, float inset, float height)
    {
        rect.AnchorMin = new Vector2(0f, 1f);
        rect.AnchorMax = new Vector2(1f, 1f);
        rect.Pivot = new Vector2(0.5f, 1f);
        rect.AnchoredPosition = new Vector2(0f, top);
        rect.SizeDelta = new Vector2(-2f * inset, height);
    }
}

/// <summary>
/// Lights a graphic of its own while its button is under the pointer or pressed: for buttons whose
/// target graphic already shows something else (a building button's icon shows what it can sell).
/// It sleeps while the button's state cannot have changed.
/// </summary>
internal sealed class HoverBacking : Component
{
    public static readonly Color Lit = new(1.35f, 1.35f, 1.4f);

    private Selectable? button;
    private Graphic? backing;

    public void Watch(Selectable watched, Graphic graphic)
    {
        button = watched;
        backing = graphic;
        watched.WakeWith(this);
        Dormant = false;
    }

    protected override void LateUpdate()
    {
        if (button == null || backing == null) return;
        var state = button.CurrentState;
        backing.Tint = state is SelectionState.Highlighted or SelectionState.Pressed ? Lit : Color.White;
        // The button's state changes only where the button's own look does: it wakes this too.
        Scene.SleepUntilControlsChange(this);
    }
}
