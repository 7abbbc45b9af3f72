using System.Numerics;
using Parvola.Game.Core;
using Parvola.Game.Extras;
using Parvola.Platform;

namespace Parvola.Game.SceneConfig;

/// <summary>
/// The "Menu" button at the top left of the counters, and the menu it opens on "MenuCanvas": a
/// panel with "Settings", "Restart", the game's web page and feedback links, and "Close", and the
/// question that a restart asks first.
/// </summary>
public static class MenuScreen
{
    private static readonly Color PanelColour = new(0.1f, 0.12f, 0.19f, 0.96f);
    private static readonly Color ShadeColour = new(0f, 0f, 0f, 0.45f);
    private static readonly Color MenuButtonColour = new(0.2f, 0.42f, 0.78f);
    private static readonly Color DangerColour = new(0.78f, 0.24f, 0.22f);
    private static readonly Color QuietColour = new(0.32f, 0.36f, 0.46f);
    private static readonly Color LinkColour = new(0.22f, 0.5f, 0.56f);
    private static readonly Color TextColour = new(0.86f, 0.9f, 0.96f);


    public static GameMenu Build(Scene scene)
    {
        var canvasObject = scene.CreateObject("MenuCanvas");
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1280, 720);
        canvas.MatchWidthOrHeight = 1f;
        canvas.SortOrder = 40;
        canvas.Enabled = false;
        var menu = canvasObject.AddComponent<GameMenu>();
        menu.menuCanvas = canvas;

        // A shade over the whole screen, so that a press beside the panel reaches nothing below it.
        var shade = scene.CreateObject("Shade", canvasObject.Transform);
        shade.AddComponent<RectTransform>().Stretch();
        shade.AddComponent<Image>().Color = ShadeColour;

        var panel = Panel(scene, "MenuPanel", canvasObject.Transform, new Vector2(420f, 440f));
        Title(scene, panel, "Menu");
        var settings = InterfaceParts.PushButton(scene, "SettingsButton", panel.Transform, "Settings", MenuButtonColour, 24f);
        settings.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -82f), new Vector2(300f, 58f));
        settings.OnClick.AddListener(() =>
        {
            menu.Close();
            scene.Find(SettingsScreen.CanvasName)?.GetComponent<SettingsPanel>()?.Open();
        });
        var restart = InterfaceParts.PushButton(scene, "RestartButton", panel.Transform, "Restart", DangerColour, 24f);
        restart.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -152f), new Vector2(300f, 58f));
        restart.OnClick.AddListener(menu.AskRestart);
        // The game's links, with their addresses from the configuration the game ships with.
        var web = InterfaceParts.PushButton(scene, "WebPageButton", panel.Transform, "Parvola on the web", LinkColour, 22f);
        web.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -222f), new Vector2(300f, 54f));
        var webLink = web.GameObject.AddComponent<OpenWebpage>();
        var webAddress = OpenWebpage.Configured(scene, OpenWebpage.WebPageKey);
        web.OnClick.AddListener(() => webLink.OpenHyperlink(webAddress));
        web.Interactable = WebAddress.TryParse(webAddress, out _, out _);
        var feedback = InterfaceParts.PushButton(scene, "FeedbackButton", panel.Transform, "Send feedback", LinkColour, 22f);
        feedback.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -288f), new Vector2(300f, 54f));
        var feedbackLink = feedback.GameObject.AddComponent<BetaFeedbackLink>();
        feedback.OnClick.AddListener(() => feedbackLink.LinkToFeedback());
        feedback.Interactable = WebAddress.TryParse(OpenWebpage.Configured(scene, BetaFeedbackLink.FeedbackFormKey), out _, out _);
        var close = InterfaceParts.PushButton(scene, "CloseButton", panel.Transform, "Close", QuietColour, 24f);
        close.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 24f), new Vector2(300f, 52f));
        close.OnClick.AddListener(menu.Close);
        menu.menuPanel = panel;

        var confirm = Panel(scene, "RestartConfirmPanel", canvasObject.Transform, new Vector2(560f, 300f));
        Title(scene, confirm, "Start again?");
        var question = InterfaceParts.Label(scene, "Question", confirm.Transform,
            "Your settlement, your zints and all your research will be gone for good, and every setting goes back to its default. The game closes; start it again to begin anew.",
            21f, TextAnchor.UpperCenter, TextColour);
        question.GetComponent<RectTransform>()!.Stretch(left: 34f, bottom: 100f, right: 34f, top: 76f);
        var keep = InterfaceParts.PushButton(scene, "KeepPlayingButton", confirm.Transform, "Keep playing", QuietColour, 24f);
        keep.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(-128f, 26f), new Vector2(230f, 56f));
        keep.OnClick.AddListener(menu.CancelRestart);
        var really = InterfaceParts.PushButton(scene, "ConfirmRestartButton", confirm.Transform, "Restart", DangerColour, 24f);
        really.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(128f, 26f), new Vector2(230f, 56f));
        really.OnClick.AddListener(menu.ConfirmRestart);
        confirm.SetActive(false);
        menu.confirmPanel = confirm;

        var counters = scene.Find("CounterCanvas");
        var openParent = counters != null ? counters.Transform : canvasObject.Transform;
        var open = InterfaceParts.PushButton(scene, "MenuButton", openParent, "Menu", MenuButtonColour, 24f);
        open.GetComponent<RectTransform>()!.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(12f, -8f), new Vector2(130f, 58f));
        open.GetComponent<Image>()!.CornerRadius = 29f;
        open.OnClick.AddListener(menu.Toggle);
        return menu;
    }

    private static GameObject Panel(Scene scene, string name, Transform parent, Vector2 size)
    {
        var panel = scene.CreateObject(name, parent);
        panel.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        var image = panel.AddComponent<Image>();
        image.Color = PanelColour;
        image.CornerRadius = 18f;
        return panel;
    }

    private static void Title(Scene scene, GameObject panel, string text)
    {
        var title = InterfaceParts.Label(scene, "Title", panel.Transform, text, 32f, TextAnchor.MiddleCenter, Color.White, wordWrap: false);
        title.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -14f), new Vector2(400f, 54f));
    }
}
