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

        // While the warning is up its backdrop catches every press, so nothing under it is hit by mistake.
        var panel = InterfaceParts.CardPanel(scene, canvasObject.Transform, "UFOWarningPanel", new Vector2(580f, 300f), out var card);

        var title = InterfaceParts.Label(scene, "Title", card, Title, 32f, TextAnchor.MiddleCenter, AlertColour, wordWrap: false);
        InterfaceParts.TopStrip(title.GetComponent<RectTransform>()!, -24f, 40f, 44f);
        var text = InterfaceParts.Label(scene, "Text", card, Text, 20f, TextAnchor.UpperCenter, InkColour);
        InterfaceParts.TopStrip(text.GetComponent<RectTransform>()!, -84f, 44f, 150f);

        var button = InterfaceParts.PushButton(scene, "OkButton", card, ButtonText, ActionColour, 24f);
        button.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 24f), new Vector2(220f, 56f));

        var warning = panel.GetComponent<TransitionPanel>()!;
        button.OnClick.AddListener(warning.Close);
        gameManager.UFOWarningPanel = panel;
        return warning;
    }
}
