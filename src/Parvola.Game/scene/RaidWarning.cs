using System.Numerics;
using Parvola.Game.Core;
using Parvola.Platform;

namespace Parvola.Game.SceneConfig;

/// <summary>
/// The warning that UFOs have found the settlement, on its own canvas "RaidCanvas": the game
/// state's <c>UFOWarningPanel</c>, brought up by its "Transition" trigger the first time single
/// UFOs begin on this computer, and taken away by its button.
/// </summary>
public static class RaidWarning
{
    public const string Title = "UFOs have found you";
    public const string Text =
        "Your settlement has grown big enough to be seen from space. From now on UFOs will come " +
        "down now and then to steal zints from your buildings. Click a UFO to shoot it down: you " +
        "get back everything it stole, and a bounty on top.";
    public const string ButtonText = "Got it";

    private static readonly Color DimColour = new(0.02f, 0.03f, 0.08f, 0.6f);
    private static readonly Color CardColour = new(0.96f, 0.94f, 0.88f);
    private static readonly Color InkColour = new(0.12f, 0.12f, 0.14f);
    private static readonly Color AlertColour = new(0.55f, 0.22f, 0.62f);
    private static readonly Color ActionColour = new(0.26f, 0.55f, 0.32f);

    public static TransitionPanel Build(Scene scene)
    {
        var gameManager = scene.Find("Game Manager")!.GetComponent<GameManager>()!;

        var canvasObject = scene.CreateObject("RaidCanvas");
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1280, 720);
        canvas.MatchWidthOrHeight = 1f;
        // Over the bars and the welcome panel; the menus and the return summaries stay in front of it.
        canvas.SortOrder = 35;

        var panel = scene.CreateObject("UFOWarningPanel", canvasObject.Transform);
        panel.AddComponent<RectTransform>().Stretch();
        // While the warning is up its backdrop catches every press, so nothing under it is hit by mistake.
        panel.AddComponent<Image>().Color = DimColour;
        var group = panel.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        group.BlocksRaycasts = false;
        group.Interactable = false;
        TransitionPanel.AddStates(panel.AddComponent<Animator>());

        var card = scene.CreateObject("Card", panel.Transform);
        card.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 10f), new Vector2(580f, 300f));
        var cardImage = card.AddComponent<Image>();
        cardImage.Color = CardColour;
        cardImage.CornerRadius = 16f;
        card.SetActive(false);

        var title = InterfaceParts.Label(scene, "Title", card.Transform, Title, 32f, TextAnchor.MiddleCenter, AlertColour, wordWrap: false);
        TopStrip(title.GetComponent<RectTransform>()!, -24f, 40f, 44f);
        var text = InterfaceParts.Label(scene, "Text", card.Transform, Text, 20f, TextAnchor.UpperCenter, InkColour);
        TopStrip(text.GetComponent<RectTransform>()!, -84f, 44f, 150f);

        var button = InterfaceParts.PushButton(scene, "OkButton", card.Transform, ButtonText, ActionColour, 24f);
        button.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 24f), new Vector2(220f, 56f));

        var warning = panel.AddComponent<TransitionPanel>();
        button.OnClick.AddListener(warning.Close);
        gameManager.UFOWarningPanel = panel;
        return warning;
    }

    /// <summary>Across the card's width less <paramref name="inset"/> on each side, its top edge <paramref name="top"/> from the card's.</summary>
    private static void TopStrip(RectTransform rect, float top, float inset, float height)
    {
        rect.AnchorMin = new Vector2(0f, 1f);
        rect.AnchorMax = new Vector2(1f, 1f);
        rect.Pivot = new Vector2(0.5f, 1f);
        rect.AnchoredPosition = new Vector2(0f, top);
        rect.SizeDelta = new Vector2(-2f * inset, height);
    }
}
