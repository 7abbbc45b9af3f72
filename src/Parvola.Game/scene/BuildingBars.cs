/*
 * Builds the whole bottom-of-screen shop as scene objects in one call to Build and returns the
 * canvas object. The description panel is made first, because each button stores a reference to
 * that one shared panel. Then come the two scroll bars, filled from the catalogue tags by a
 * generic button builder whose type argument picks ordinary or monument behaviour, and last the
 * tabs, which need both finished bars to switch between them. Nothing is kept in static state
 * apart from constants and colours: after building, behaviour lives in the attached components and
 * in the listeners, which capture their own button, bar or panel.
 */
using System.Numerics;
using Parvola.Game.Buildings;
using Parvola.Game.Core;
using Parvola.Game.Placement;
using Parvola.Game.SceneConfig.Models;
using Parvola.Platform;

namespace Parvola.Game.SceneConfig;

/// <summary>
/// The two button bars along the bottom of the screen, below the "ScreenSplit" line, on the canvas
/// "UICanvas": one for the ordinary buildings, one for the monuments, switched by two tabs at the
/// left. Each bar scrolls sideways; each button shows its building's model and price. Above the bars
/// sits the description panel that the buttons raise and lower.
/// </summary>
public static class BuildingBars
{
    public const string CanvasName = "UICanvas";
    public const float SlotWidth = 112f;
    /// <summary>
    /// The parts of a slot add up to this height: 4 above the icon, 100 of icon, 28 of price label
    /// and 2 below it make 134. Change one and the others need adjusting.
    /// </summary>
    public const float SlotHeight = 134f;
    public const float SlotGap = 8f;
    /// <summary>
    /// Sizes the tabs and also sets the left inset of both bars, so the two stay clear of each
    /// other when it changes.
    /// </summary>
    public const float TabWidth = 128f;

    private static readonly Color BarColour = new(0.08f, 0.1f, 0.16f, 0.9f);
    private static readonly Color SlotColour = new(0.2f, 0.24f, 0.34f, 0.95f);
    private static readonly Color TabOn = new(0.33f, 0.5f, 0.78f);
    private static readonly Color TabOff = new(0.2f, 0.24f, 0.34f);
    private static readonly Color PanelColour = new(0.96f, 0.94f, 0.88f, 0.97f);
    private static readonly Color InkColour = new(0.12f, 0.12f, 0.14f);
    private static readonly Color TickColour = new(0.1f, 0.75f, 0.25f);

    /// <summary>Icon colours: the normal tint, and the greyed one of a button that cannot sell now.</summary>
    public static readonly ColorBlock ButtonColours = new(
        Color.White,
        new Color(0.92f, 0.96f, 1f),
        new Color(0.78f, 0.8f, 0.85f),
        new Color(0.4f, 0.4f, 0.46f, 0.85f));

    /// <summary>The tags of the building bar: every ordinary type a player can buy, in catalogue order.</summary>
    public static IEnumerable<string> BuildingTags()
    {
        // Runs lazily, so each enumeration walks the catalogue again. "CentralBase" is left out by
        // name, and monuments are left out because Build gives them their own bar.
        foreach (var tag in BuildingPrefabs.PlaceableTags())
        {
            if (tag != "CentralBase" && !BuildingPrefabs.Monuments.Contains(tag)) yield return tag;
        }
    }

    /// <summary>
    /// The dictionary must hold a prefab for each tag shown in either bar, since the lookup by tag
    /// has no fallback and a missing one stops the build partway, with the canvas already created.
    /// </summary>
    public static GameObject Build(Scene scene, IReadOnlyDictionary<string, Prefab> prefabs)
    {
        var canvasObject = scene.CreateObject(CanvasName);
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1280, 720);
        canvas.MatchWidthOrHeight = 1f;
        canvas.SortOrder = 5;

        var panel = BuildDescriptionPanel(scene, canvasObject.Transform);

        var bars = scene.CreateObject("ButtonBars", canvasObject.Transform);
        bars.AddComponent<RectTransform>().Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(0f, TopBar.ButtonBarHeight));
        var barsRect = bars.GetComponent<RectTransform>()!;
        // Place has just set a point anchor at the bottom left. Moving the right anchor to 1
        // afterwards makes the bar span the canvas, with the zero width in the size meaning no
        // difference from the parent's width.
        barsRect.AnchorMax = new Vector2(1f, 0f);
        bars.AddComponent<Image>().Color = BarColour;

        var buildingBar = BuildBar(scene, bars.Transform, "BuildingBar");
        var monumentBar = BuildBar(scene, bars.Transform, "MonumentBar");
        var buildingContent = buildingBar.Content!;
        var monumentContent = monumentBar.Content!;

        var i = 0;
        // The index is passed before it is raised, so slots count from 0 and i ends as the number
        // of buttons, which is what SizeContent needs. It must be reset before the second bar, or
        // the monuments would start far to the right.
        foreach (var tag in BuildingTags()) AddButton<PlacementButton>(scene, buildingBar, buildingContent, i++, tag, prefabs[tag], panel);
        SizeContent(buildingContent, i);
        i = 0;
        foreach (var tag in BuildingPrefabs.PlaceableTags())
        {
            if (BuildingPrefabs.Monuments.Contains(tag)) AddButton<MonumentPlacementButton>(scene, monumentBar, monumentContent, i++, tag, prefabs[tag], panel);
        }
        SizeContent(monumentContent, i);
        monumentBar.GameObject.SetActive(false);

        BuildTabs(scene, bars.Transform, buildingBar.GameObject, monumentBar.GameObject);
        return canvasObject;
    }

    private static ScrollView BuildBar(Scene scene, Transform parent, string name)
    {
        var barObject = scene.CreateObject(name, parent);
        // The left inset of 136 keeps the column for the tabs free; they end at 130.
        barObject.AddComponent<RectTransform>().Stretch(left: TabWidth + 8f, bottom: 4f, right: 4f, top: 4f);
        // A faint backing, so a drag that starts between buttons reaches the scroll view.
        barObject.AddComponent<Image>().Color = new Color(1f, 1f, 1f, 0.02f);
        var scroll = barObject.AddComponent<ScrollView>();
        scroll.Horizontal = true;
        scroll.Vertical = false;

        var content = scene.CreateObject("Content", barObject.Transform);
        var contentRect = content.AddComponent<RectTransform>();
        contentRect.AnchorMin = Vector2.Zero;
        contentRect.AnchorMax = new Vector2(0f, 1f);
        // With the pivot on the left edge, the width that SizeContent sets later grows to the
        // right only, so slot 0 stays at the start of the bar.
        contentRect.Pivot = new Vector2(0f, 0.5f);
        contentRect.AnchoredPosition = Vector2.Zero;
        contentRect.SizeDelta = new Vector2(0f, 0f);
        scroll.Content = contentRect;
        return scroll;
    }

    /// <summary>
    /// One gap before the first slot and one after each. For 3 slots this gives 8 + 3 * 120 = 368:
    /// the last slot starts at 248, ends at 360 and keeps a margin of 8. An empty bar is 8 wide.
    /// The height of 0 means the full height of the bar, through the anchors.
    /// </summary>
    private static void SizeContent(RectTransform content, int count) =>
        content.SizeDelta = new Vector2(SlotGap + count * (SlotWidth + SlotGap), 0f);

    private static void AddButton<T>(Scene scene, ScrollView bar, RectTransform content, int index, string tag, Prefab template, GameObject panel)
        where T : PlacementButtonBase, new()
    {
        // Compares the exact type, so a class derived from MonumentPlacementButton would get the
        // ordinary look, without caption or tick.
        var monument = typeof(T) == typeof(MonumentPlacementButton);
        var slot = scene.CreateObject(tag + "Button", content.Transform);
        slot.Tag = tag;
        // Uses the same step of 120 as SizeContent: index 2 lands at 8 + 2 * 120 = 248. Both
        // formulas must change together, or the last slots fall outside the scrollable width.
        slot.AddComponent<RectTransform>().Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f),
            new Vector2(SlotGap + index * (SlotWidth + SlotGap), 0f), new Vector2(SlotWidth, SlotHeight));
        var backing = slot.AddComponent<Image>();
        backing.Color = SlotColour;
        backing.CornerRadius = 10f;

        var iconObject = scene.CreateObject("Icon", slot.Transform);
        iconObject.AddComponent<RectTransform>().Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -4f), new Vector2(100f, 100f));
        var icon = iconObject.AddComponent<Image>();
        icon.Model = BuildingModels.For(tag);
        // The icon covers most of the slot, so it must let the pointer through to the slot object,
        // which carries the button and the trigger.
        icon.RaycastTarget = false;

        var priceColour = monument ? new Color(0.75f, 0.8f, 0.9f) : new Color(1f, 0.88f, 0.4f);
        var priceObject = InterfaceParts.Label(scene, "Price", slot.Transform, "", 18f, TextAnchor.MiddleCenter, priceColour, wordWrap: false).GameObject;
        // The top inset of 104 and the bottom inset of 2 leave a strip 28 high under the icon.
        priceObject.GetComponent<RectTransform>()!.Stretch(left: 2f, bottom: 2f, right: 2f, top: SlotHeight - 30f);
        var priceLabel = priceObject.AddComponent<PriceLabel>();
        priceLabel.buildingTag = tag;
        priceLabel.monument = monument;
        if (monument)
        {
            // The number under a monument is the lifetime harvest that unlocks it, not a price.
            var strip = scene.CreateObject("CaptionStrip", slot.Transform);
            // Sits directly above the price, 16 high (134 - 88 - 30), over the lower edge of the
            // icon.
            strip.AddComponent<RectTransform>().Stretch(left: 8f, bottom: 30f, right: 8f, top: SlotHeight - 46f);
            var stripImage = strip.AddComponent<Image>();
            stripImage.Color = new Color(0.08f, 0.1f, 0.16f, 0.7f);
            stripImage.CornerRadius = 7f;
            stripImage.RaycastTarget = false;
            priceLabel.caption = InterfaceParts.Label(scene, "Caption", strip.Transform, "Unlocks at", 12f, TextAnchor.MiddleCenter, priceColour, wordWrap: false);
            priceLabel.caption.GetComponent<RectTransform>()!.Stretch();
        }

        if (monument)
        {
            var tick = scene.CreateObject("Tick", slot.Transform);
            tick.AddComponent<RectTransform>().Place(new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-6f, -6f), new Vector2(28f, 28f));
            var tickImage = tick.AddComponent<Image>();
            tickImage.Color = TickColour;
            tickImage.CornerRadius = 14f;
            tickImage.RaycastTarget = false;
            InterfaceParts.Label(scene, "Mark", tick.Transform, "OK", 13f, TextAnchor.MiddleCenter, Color.White, wordWrap: false)
                .GetComponent<RectTransform>()!.Stretch();
            // Starts hidden, so whatever marks the monument as done has to activate this object.
            tick.SetActive(false);
        }

        var button = slot.AddComponent<Button>();
        button.TargetGraphic = icon;
        button.Colors = ButtonColours;
        // The icon's tint tells what the button can do; the pointer over it lights the slot.
        slot.AddComponent<HoverBacking>().Watch(button, backing);
        var trigger = slot.AddComponent<EventTrigger>();
        var placement = slot.AddComponent<T>();
        // The template and the panel are set before the handlers below are attached, so no press
        // or click can reach a placement component without them.
        placement.spawnTemplate = template;
        placement.statsDescription = panel;

        // A press on the button picks it and starts the drag; a click opens its description.
        trigger.Add(EventTriggerType.PointerDown, () =>
        {
            // ButtonDown must stay ahead of PlaceBuilding: the pick comes first, then the drag
            // that relies on it. Both run on the press, before the click that shows the
            // description.
            placement.ButtonDown();
            placement.PlaceBuilding();
        });
        // The trigger takes the wheel from the bar behind it; hand it on so the bar still scrolls.
        trigger.Add(EventTriggerType.Scroll, e => bar.OnScroll(e));
        button.OnClick.AddListener(placement.DisplayStats);
    }

    private static void BuildTabs(Scene scene, Transform parent, GameObject buildingBar, GameObject monumentBar)
    {
        var buildings = Tab(scene, parent, "BuildingsTab", "Buildings", 1f);
        var monuments = Tab(scene, parent, "MonumentsTab", "Monuments", 0f);
        // The only place that switches bars after building. It sets both bars and both tab colours
        // together, so one bar is active at a time and the lit tab matches it.
        void Show(bool showMonuments)
        {
            buildingBar.SetActive(!showMonuments);
            monumentBar.SetActive(showMonuments);
            buildings.GetComponent<Image>()!.Color = showMonuments ? TabOff : TabOn;
            monuments.GetComponent<Image>()!.Color = showMonuments ? TabOn : TabOff;
        }
        // The bar does not switch under an open menu.
        bool MenuOpen() => scene.Find("Game Manager")?.GetComponent<GameManager>()?.menuMode == true;
        buildings.GetComponent<Button>()!.OnClick.AddListener(() => { if (!MenuOpen()) Show(false); });
        monuments.GetComponent<Button>()!.OnClick.AddListener(() => { if (!MenuOpen()) Show(true); });
        // Sets the starting state, and also gives the tabs their first colours, which Tab leaves
        // unset.
        Show(false);
    }

    /// <summary>
    /// The value of top is a switch, not a distance: exactly 1 selects the upper half, anything
    /// else the lower.
    /// </summary>
    private static GameObject Tab(Scene scene, Transform parent, string name, string text, float top)
    {
        var tab = scene.CreateObject(name, parent);
        var rect = tab.AddComponent<RectTransform>();
        // Two tabs stacked in the left column of the bars, each half of its height.
        rect.AnchorMin = new Vector2(0f, top == 1f ? 0.5f : 0f);
        rect.AnchorMax = new Vector2(0f, top == 1f ? 1f : 0.5f);
        rect.Pivot = new Vector2(0f, 0.5f);
        rect.AnchoredPosition = new Vector2(6f, 0f);
        // Width 124 from x = 6. The height is relative to the half column, so -10 leaves a margin
        // of 5 above and below each tab.
        rect.SizeDelta = new Vector2(TabWidth - 4f, -10f);
        var image = tab.AddComponent<Image>();
        image.CornerRadius = 8f;
        tab.AddComponent<Button>().Colors = InterfaceParts.ButtonColours;
        InterfaceParts.Label(scene, "Text", tab.Transform, text, 20f, TextAnchor.MiddleCenter, Color.White, wordWrap: false)
            .GetComponent<RectTransform>()!.Stretch();
        return tab;
    }

    /// <summary>The description panel: a light card above the bars that wipes open from the left.</summary>
    private static GameObject BuildDescriptionPanel(Scene scene, Transform parent)
    {
        var panel = scene.CreateObject("DescriptionPanel", parent);
        panel.AddComponent<RectTransform>().Place(Vector2.Zero, Vector2.Zero, new Vector2(10f, TopBar.ButtonBarHeight + 10f), new Vector2(480f, 262f));
        var image = panel.AddComponent<Image>();
        image.Color = PanelColour;
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Horizontal;
        image.FillOrigin = 0;
        // Starts fully wiped shut, matching the inactive state set at the end; opening needs both
        // the object activated and the fill raised.
        image.FillAmount = 0f;
        image.CornerRadius = 12f;
        panel.AddComponent<RectMask>();

        // The right inset of 60 keeps long names clear of the close button, which takes up the
        // last 42 units of the panel.
        Text(scene, panel.Transform, "Name", 14f, 12f, 60f, 38f, 28f, TextAnchor.MiddleLeft);
        Text(scene, panel.Transform, "Description", 14f, 52f, 14f, 64f, 17f, TextAnchor.UpperLeft);
        // Shares a row with the cost. On the 480 wide panel this label runs from 14 to 230 and the
        // cost from 230 to 466, so they meet without overlapping.
        Text(scene, panel.Transform, "BaseZPS", 14f, 120f, 250f, 28f, 21f, TextAnchor.MiddleLeft);
        Text(scene, panel.Transform, "Cost", 230f, 120f, 14f, 28f, 21f, TextAnchor.MiddleRight);
        Text(scene, panel.Transform, "Modifiers", 14f, 154f, 14f, 100f, 17f, TextAnchor.UpperLeft);

        var description = panel.AddComponent<DescriptionPanel>();

        var close = scene.CreateObject("Close", panel.Transform);
        close.AddComponent<RectTransform>().Place(Vector2.One, Vector2.One, new Vector2(-8f, -8f), new Vector2(34f, 34f));
        var closeImage = close.AddComponent<Image>();
        closeImage.Color = new Color(0.82f, 0.8f, 0.75f);
        closeImage.CornerRadius = 17f;
        var closeButton = close.AddComponent<Button>();
        closeButton.Colors = InterfaceParts.ButtonColours;
        closeButton.OnClick.AddListener(description.HidePanel);
        var x = Text(scene, close.Transform, "Text", 0f, 0f, 0f, 0f, 20f, TextAnchor.MiddleCenter);
        // Replaces the zero-height layout that Text gave the label, so the letter is centred over
        // the whole button.
        x.GetComponent<RectTransform>()!.Stretch();
        x.GetComponent<TextLabel>()!.Text = "X";

        panel.SetActive(false);
        return panel;
    }

    /// <summary>A label placed by its distance from the panel's left, top and right edges.</summary>
    private static GameObject Text(Scene scene, Transform parent, string name, float left, float top, float right, float height, float fontSize, TextAnchor alignment)
    {
        var o = InterfaceParts.Label(scene, name, parent, "", fontSize, alignment, InkColour).GameObject;
        var rect = o.GetComponent<RectTransform>()!;
        rect.AnchorMin = new Vector2(0f, 1f);
        rect.AnchorMax = new Vector2(1f, 1f);
        rect.Pivot = new Vector2(0f, 1f);
        rect.AnchoredPosition = new Vector2(left, -top);
        // The width is relative to the parent because the anchors span it: for the name, 480 - (14
        // + 60) = 406. The top distance is negated above because y grows upwards from the top
        // anchor.
        rect.SizeDelta = new Vector2(-(left + right), height);
        return o;
    }
}
