/*
 * Builds the game menu and its restart question, and keeps the menu's column of buttons laid out.
 * Build creates the canvas, both panels and the opening button, and wires the clicks to the
 * GameMenu component, which is given the canvas and panels. AddEntry works only after that, since
 * it finds "MenuPanel" and "MenuCanvas" by name; AddSettings and AddLinks go through it.
 * LayOutEntries runs after each added button and works out the positions and panel height from the
 * current children, so no count is stored between calls.
 */
using System.Numerics;
using Parvola.Game.Core;
using Parvola.Game.Extras;
using Parvola.Platform;

namespace Parvola.Game.SceneConfig;

/// <summary>
/// The "Menu" button at the top left of the counters, and the menu it opens on "MenuCanvas": a
/// panel with a column of entries ending in "Restart", then "Close", and the question that a
/// restart asks first. Other screens add their entries with <see cref="AddEntry"/>; the game's web
/// links come last, above "Restart" (<see cref="AddLinks"/>).
/// </summary>
public static class MenuScreen
{
    /// <summary>
    /// Together with EntryGap this sets the step from one entry to the next, 58 + 12 = 70 units,
    /// which LayOutEntries uses for both the positions and the panel height.
    /// </summary>
    public const float EntryHeight = 58f;
    public const float EntryGap = 12f;
    /// <summary>
    /// Space kept above the entries for the title, which ends 14 + 54 = 68 units down.
    /// </summary>
    private const float PanelTop = 76f;
    /// <summary>
    /// Space kept below the entries for "Close", whose top edge is 24 + 52 = 76 units up. Both
    /// margins inset "Entries" and are added to the panel height, so the column fits exactly.
    /// </summary>
    private const float PanelBottom = 96f;

    private static readonly Color PanelColour = new(0.1f, 0.12f, 0.19f, 0.96f);
    private static readonly Color ShadeColour = new(0f, 0f, 0f, 0.45f);
    private static readonly Color MenuButtonColour = new(0.2f, 0.42f, 0.78f);
    private static readonly Color DangerColour = new(0.78f, 0.24f, 0.22f);
    private static readonly Color QuietColour = new(0.32f, 0.36f, 0.46f);
    private static readonly Color LinkColour = new(0.22f, 0.5f, 0.56f);
    private static readonly Color TextColour = new(0.86f, 0.9f, 0.96f);


    /// <summary>
    /// Must run once before any AddEntry call. The returned GameMenu is the component that the
    /// buttons here call.
    /// </summary>
    public static GameMenu Build(Scene scene)
    {
        var canvasObject = scene.CreateObject("MenuCanvas");
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1280, 720);
        canvas.MatchWidthOrHeight = 1f;
        canvas.SortOrder = 40;
        // The canvas starts disabled, so the shade and panel stay out of sight until the menu is
        // opened.
        canvas.Enabled = false;
        var menu = canvasObject.AddComponent<GameMenu>();
        menu.menuCanvas = canvas;

        // A shade over the whole screen, so that a press beside the panel reaches nothing below it.
        var shade = scene.CreateObject("Shade", canvasObject.Transform);
        shade.AddComponent<RectTransform>().Stretch();
        shade.AddComponent<Image>().Color = ShadeColour;

        // Created after the shade, so that it lies in front of it. Only the width of 420 lasts:
        // LayOutEntries replaces the height below and again with each new entry.
        var panel = Panel(scene, "MenuPanel", canvasObject.Transform, new Vector2(420f, 440f));
        Title(scene, panel, "Menu");
        var entries = scene.CreateObject("Entries", panel.Transform);
        entries.AddComponent<RectTransform>().Stretch(top: PanelTop, bottom: PanelBottom);
        // "Restart" is created first but must stay last in the column, so LayOutEntries picks it
        // out by this object name; renaming it here alone would leave it at the top.
        var restart = InterfaceParts.PushButton(scene, "RestartButton", entries.Transform, "Restart", DangerColour, 24f);
        restart.OnClick.AddListener(menu.AskRestart);
        LayOutEntries(panel);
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
        // The two answers sit 128 units either side of the middle; at 230 wide each, that leaves a
        // gap of 26 between them.
        keep.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(-128f, 26f), new Vector2(230f, 56f));
        keep.OnClick.AddListener(menu.CancelRestart);
        var really = InterfaceParts.PushButton(scene, "ConfirmRestartButton", confirm.Transform, "Restart", DangerColour, 24f);
        really.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(128f, 26f), new Vector2(230f, 56f));
        really.OnClick.AddListener(menu.ConfirmRestart);
        // Hidden on its own, because enabling the canvas would otherwise show the question
        // together with the menu.
        confirm.SetActive(false);
        menu.confirmPanel = confirm;

        // The opening button belongs on the counters' canvas, as the menu's own canvas is disabled
        // while the menu is closed. The menu canvas is the fallback parent when no "CounterCanvas"
        // is found.
        var counters = scene.Find("CounterCanvas");
        var openParent = counters != null ? counters.Transform : canvasObject.Transform;
        var open = InterfaceParts.PushButton(scene, "MenuButton", openParent, "Menu", MenuButtonColour, 24f);
        // The lower edge lies 8 + 58 = 66 units down, 8 above the monument progress strip that
        // MonumentScreens places at 74.
        open.GetComponent<RectTransform>()!.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(12f, -8f), new Vector2(130f, 58f));
        // Half the button's height of 58, which rounds its ends fully.
        open.GetComponent<Image>()!.CornerRadius = 29f;
        open.OnClick.AddListener(menu.Toggle);
        return menu;
    }

    /// <summary>"Settings", the first entry of the menu.</summary>
    public static void AddSettings(Scene scene) =>
        AddEntry(scene, "SettingsButton", "Settings", MenuButtonColour,
            () => scene.Find(SettingsScreen.CanvasName)?.GetComponent<SettingsPanel>()?.Open());

    /// <summary>
    /// The game's links, with their addresses from the configuration the game ships with; a link
    /// whose address is refused cannot be pressed.
    /// </summary>
    public static void AddLinks(Scene scene)
    {
        // Read once while building; the click handler and the check for Interactable both use this
        // same value.
        var webAddress = OpenWebpage.Configured(scene, OpenWebpage.WebPageKey);
        // The link component sits on the button that AddEntry returns, so it does not exist yet
        // when the handler is written. The handler captures the variable, not its present null,
        // and reads it on the click, after the assignment below.
        OpenWebpage? webLink = null;
        var web = AddEntry(scene, "WebPageButton", "Parvola on the web", LinkColour, () => webLink!.OpenHyperlink(webAddress));
        webLink = web.GameObject.AddComponent<OpenWebpage>();
        web.Interactable = WebAddress.TryParse(webAddress, out _, out _);
        BetaFeedbackLink? feedbackLink = null;
        var feedback = AddEntry(scene, "FeedbackButton", "Send feedback", LinkColour, () => feedbackLink!.LinkToFeedback());
        feedbackLink = feedback.GameObject.AddComponent<BetaFeedbackLink>();
        // The feedback address is only tested here and not handed to the handler, which leaves the
        // opening to BetaFeedbackLink.
        feedback.Interactable = WebAddress.TryParse(OpenWebpage.Configured(scene, BetaFeedbackLink.FeedbackFormKey), out _, out _);
    }

    /// <summary>
    /// Adds a button to the menu's column, after the entries added before it and above "Restart",
    /// and makes the panel taller to hold it. Its click closes the menu first.
    /// </summary>
    public static Button AddEntry(Scene scene, string name, string text, Color colour, Action onClick)
    {
        // The lookup includes inactive objects, so entries can be added while the menu is hidden.
        // Without an earlier Build the result is null and the call fails.
        var panel = scene.FindIncludingInactive("MenuPanel")!;
        var menu = scene.FindIncludingInactive("MenuCanvas")!.GetComponent<GameMenu>()!;
        var button = InterfaceParts.PushButton(scene, name, panel.Transform.Find("Entries")!, text, colour, 24f);
        button.OnClick.AddListener(() =>
        {
            menu.Close();
            onClick();
        });
        LayOutEntries(panel);
        return button;
    }

    /// <summary>The entries one under another from the top, "Restart" last; the panel grows with them.</summary>
    private static void LayOutEntries(GameObject panel)
    {
        // Children come in their own order and only "Restart" is held back, so the entries added
        // first stand highest.
        var entries = panel.Transform.Find("Entries")!;
        var order = new List<Transform>();
        Transform? restart = null;
        foreach (var child in entries.Children)
        {
            if (child.Name == "RestartButton") restart = child;
            else order.Add(child);
        }
        if (restart != null) order.Add(restart);
        for (var i = 0; i < order.Count; i++)
        {
            // Offsets run down from the top of "Entries": 0 for the first entry, -70 for the
            // second, -140 for the third.
            order[i].GameObject.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f),
                new Vector2(0f, -i * (EntryHeight + EntryGap)), new Vector2(300f, EntryHeight));
        }
        // Four entries give 76 + 96 + 4 * 58 + 3 * 12 = 440. Math.Max keeps an empty column from
        // subtracting a gap.
        var height = PanelTop + PanelBottom + order.Count * EntryHeight + Math.Max(0, order.Count - 1) * EntryGap;
        var rect = panel.GetComponent<RectTransform>()!;
        rect.SizeDelta = rect.SizeDelta with { Y = height };
    }

    /// <summary>
    /// The panel is anchored at the middle of its parent, so a change in height moves its top and
    /// bottom edges equally.
    /// </summary>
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
