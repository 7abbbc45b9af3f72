using System.Numerics;
using Parvola.Game.Core;
using Parvola.Game.Research;
using Parvola.Platform;

namespace Parvola.Game.SceneConfig;

/// <summary>
/// The research panel (one row per research item: title with count, description, purchase button)
/// on its own canvas "ResearchCanvas", and the "Research" button in the top bar that opens it.
/// While it is open a dim backdrop over the whole screen keeps the pointer from everything beneath
/// (bars, tabs, the world); a click on the backdrop, beside the panel, closes it.
/// </summary>
public static class ResearchScreen
{
    public const float RowHeight = 96f;

    private static readonly Color PanelColour = new(0.08f, 0.1f, 0.16f, 0.95f);
    private static readonly Color BackdropColour = new(0.02f, 0.03f, 0.08f, 0.35f);
    private static readonly Color RowColour = new(1f, 1f, 1f, 0.05f);
    private static readonly Color RowAltColour = new(1f, 1f, 1f, 0.1f);
    private static readonly Color BuyColour = new(0.16f, 0.62f, 0.42f);
    private static readonly Color TopButtonColour = new(0.2f, 0.42f, 0.78f);
    private static readonly Color CloseColour = new(0.72f, 0.22f, 0.24f);
    private static readonly Color DescriptionColour = new(0.78f, 0.84f, 0.9f);


    public static ResearchPanel Build(Scene scene)
    {
        var gameManager = scene.Find("Game Manager")!.GetComponent<GameManager>()!;

        var canvasObject = scene.CreateObject("ResearchCanvas");
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1280, 720);
        // Over every other canvas, the tutorial's hint strip included; the welcome panel, which
        // would lie beneath, keeps the Research button from being pressed while it shows.
        canvas.SortOrder = 40;
        canvas.Enabled = false;
        var panel = canvasObject.AddComponent<ResearchPanel>();
        panel.panelCanvas = canvas;

        var backdrop = scene.CreateObject("ResearchBackdrop", canvasObject.Transform);
        backdrop.AddComponent<RectTransform>().Stretch();
        backdrop.AddComponent<Image>().Color = BackdropColour;
        backdrop.AddComponent<EventTrigger>().Add(EventTriggerType.PointerClick, panel.Close);

        var back = scene.CreateObject("ResearchPanel", canvasObject.Transform);
        // Below the top bar, so the balance stays in sight while buying.
        back.AddComponent<RectTransform>().Stretch(left: 150f, bottom: 16f, right: 150f, top: TopBar.Height + 18f);
        var backImage = back.AddComponent<Image>();
        backImage.Color = PanelColour;
        backImage.CornerRadius = 18f;

        var heading = InterfaceParts.Label(scene, "Title", back.Transform, "Research", 34f, TextAnchor.MiddleLeft, Color.White);
        heading.GetComponent<RectTransform>()!.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(28f, -10f), new Vector2(400f, 56f));

        var close = InterfaceParts.PushButton(scene, "CloseButton", back.Transform, "Close", CloseColour, 22f);
        close.GetComponent<RectTransform>()!.Place(new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-18f, -14f), new Vector2(120f, 46f));
        close.OnClick.AddListener(panel.Close);

        // One notch of the mouse wheel moves the list by one row.
        var contentRect = InterfaceParts.ScrollingList(scene, "ResearchScroll", back.Transform, RowHeight);
        contentRect.SizeDelta = new Vector2(0f, RowHeight * ResearchCatalogue.Names.Count);
        var content = contentRect.GameObject;

        // A bigger central base also widens the area to build on, once the purchase has been paid.
        gameManager.Researched += (name, _) =>
        {
            if (name == "Upgrade Central Base") gameManager.IncreaseCentralBaseLevel();
        };

        for (var i = 0; i < ResearchCatalogue.Names.Count; i++)
        {
            var name = ResearchCatalogue.Names[i];
            var control = Row(scene, content.Transform, name, i);
            if (name == "Upgrade Central Base") gameManager.upgradeCentralBaseButtonScript = control;
        }

        var counters = scene.Find("CounterCanvas");
        var openParent = counters != null ? counters.Transform : canvasObject.Transform;
        var open = InterfaceParts.PushButton(scene, "ResearchButton", openParent, "Research", TopButtonColour, 24f);
        open.GetComponent<RectTransform>()!.Place(new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-12f, -8f), new Vector2(170f, 58f));
        open.GetComponent<Image>()!.CornerRadius = 29f;
        open.OnClick.AddListener(panel.Toggle);
        return panel;
    }

    private static ResearchPurchaseButton Row(Scene scene, Transform content, string name, int index)
    {
        var row = scene.CreateObject(name, content);
        var rect = row.AddComponent<RectTransform>();
        rect.AnchorMin = new Vector2(0f, 1f);
        rect.AnchorMax = new Vector2(1f, 1f);
        rect.Pivot = new Vector2(0.5f, 1f);
        rect.AnchoredPosition = new Vector2(0f, -RowHeight * index);
        rect.SizeDelta = new Vector2(-8f, RowHeight - 6f);
        var rowImage = row.AddComponent<Image>();
        rowImage.Color = index % 2 == 0 ? RowColour : RowAltColour;
        rowImage.CornerRadius = 10f;

        var title = InterfaceParts.Label(scene, "Research Name", row.Transform, name + " (0)", 26f, TextAnchor.MiddleLeft, Color.White);
        var titleRect = title.GetComponent<RectTransform>()!;
        titleRect.AnchorMin = new Vector2(0f, 0.5f);
        titleRect.AnchorMax = new Vector2(1f, 1f);
        titleRect.Pivot = new Vector2(0f, 0.5f);
        titleRect.AnchoredPosition = new Vector2(16f, -2f);
        titleRect.SizeDelta = new Vector2(-280f, 0f);
        title.WordWrap = false;

        var description = InterfaceParts.Label(scene, "Research Description", row.Transform, ResearchCatalogue.Descriptions[name], 19f, TextAnchor.UpperLeft, DescriptionColour);
        var descriptionRect = description.GetComponent<RectTransform>()!;
        descriptionRect.AnchorMin = new Vector2(0f, 0f);
        descriptionRect.AnchorMax = new Vector2(1f, 0.5f);
        descriptionRect.Pivot = new Vector2(0f, 0.5f);
        descriptionRect.AnchoredPosition = new Vector2(16f, 0f);
        descriptionRect.SizeDelta = new Vector2(-280f, 0f);

        var button = InterfaceParts.PushButton(scene, "PurchaseButton", row.Transform, "", BuyColour, 22f);
        button.GetComponent<RectTransform>()!.Place(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-14f, 0f), new Vector2(240f, 58f));
        var control = button.GameObject.AddComponent<ResearchPurchaseButton>();
        button.OnClick.AddListener(control.AddResearch);
        return control;
    }
}
