/*
 * Builds two modal screens and hangs their open actions on the game menu. Build needs the game
 * manager to be in the scene already, because it adds a GrowthHistory to that object and later
 * hands it to the chart. Screen makes the frame shared by both (canvas, backdrop, card) and
 * returns the panel that opens and closes it, with the card as an out value for BuildStatistics or
 * BuildAchievements to fill. Figures, chart texts and ticks are laid out here without values; the
 * GameStats, GrowthChart and Achievements components are attached to the objects that hold them.
 */
using System.Numerics;
using Parvola.Game.Core;
using Parvola.Platform;

namespace Parvola.Game.SceneConfig;

/// <summary>
/// How far the player has come, opened from the game menu: the statistics panel on
/// "StatisticsCanvas" (the five figures of <see cref="GameStats"/> and the chart of growth over
/// this run of the game) and the achievements panel on "AchievementsCanvas" (the list that
/// <see cref="Achievements"/> ticks off, in groups under headings). Each holds the game still while
/// open, over a dim backdrop that closes it on a click beside the panel.
/// </summary>
public static class ProgressScreens
{
    /// <summary>
    /// Height of one entry's slot in the list, 4 units of which stay empty as the gap to the next.
    /// It is also the scrolling step given to the list, so one wheel notch moves by one entry.
    /// </summary>
    public const float AchievementRowHeight = 46f;
    public const float SeparatorHeight = 34f;

    private static readonly Color PanelColour = new(0.08f, 0.1f, 0.16f, 0.96f);
    private static readonly Color BackdropColour = new(0.02f, 0.03f, 0.08f, 0.45f);
    private static readonly Color CloseColour = new(0.72f, 0.22f, 0.24f);
    private static readonly Color EntryColour = new(0.24f, 0.46f, 0.7f);
    private static readonly Color FigureColour = new(0.9f, 0.93f, 0.98f);
    private static readonly Color MutedColour = new(0.6f, 0.66f, 0.76f);
    private static readonly Color ChartColour = new(0f, 0f, 0f, 0.22f);
    private static readonly Color GridColour = new(1f, 1f, 1f, 0.1f);
    /// <summary>
    /// Used for both the chart's line and the swatch in its key; the two must stay the same for the
    /// key to be right.
    /// </summary>
    public static readonly Color BalanceColour = new(0.98f, 0.78f, 0.16f);
    public static readonly Color ZpsColour = new(0.3f, 0.85f, 0.55f);
    private static readonly Color RowColour = new(1f, 1f, 1f, 0.05f);
    private static readonly Color BoxColour = new(1f, 1f, 1f, 0.14f);
    private static readonly Color TickColour = new(0.2f, 0.8f, 0.35f);
    private static readonly Color ReachedColour = new(0.96f, 0.98f, 1f);
    private static readonly Color UnreachedColour = new(0.62f, 0.66f, 0.74f);

    /// <summary>The achievements' groups: a heading, then each key with what it asks of the player.</summary>
    public static readonly IReadOnlyList<(string Heading, (string Key, string Text)[] Entries)> AchievementGroups =
    [
        ("Boosts", [("10Boosts", "Activate 10 boosts"), ("25Boosts", "Activate 25 boosts"), ("50Boosts", "Activate 50 boosts"), ("100Boosts", "Activate 100 boosts")]),
        ("Buildings", [("50Buildings", "Place 50 buildings"), ("100Buildings", "Place 100 buildings"), ("300Buildings", "Place 300 buildings"), ("500Buildings", "Place 500 buildings")]),
        ("Research", [("100Research", "Make 100 research purchases"), ("300Research", "Make 300 research purchases"), ("500Research", "Make 500 research purchases"), ("1000Research", "Make 1000 research purchases")]),
        ("Industry", [("FactoryFarms", "Run 15 factories and farms together"), ("MineWells", "Run 15 mines and wells together"), ("LandingPads", "Build 3 landing pads")]),
        ("Loyalty", [("5Days", "Come back 5 days in a row"), ("15Days", "Come back 15 days in a row"), ("30Days", "Come back 30 days in a row")]),
    ];

    public static void Build(Scene scene)
    {
        // The null-forgiving marks check nothing at run time: without a "Game Manager" object
        // carrying a GameManager, Build stops here or on the next line with a null reference.
        var gameManager = scene.Find("Game Manager")!.GetComponent<GameManager>()!;
        // Each call adds another history and another pair of canvases, so Build belongs once in
        // the making of a scene.
        var history = gameManager.GameObject.AddComponent<GrowthHistory>();

        var statistics = Screen(scene, "StatisticsCanvas", "StatisticsPanel", "Statistics", new Vector2(820f, 600f), out var statisticsCard);
        BuildStatistics(scene, statisticsCard, history);
        var achievements = Screen(scene, "AchievementsCanvas", "AchievementsPanel", "Achievements", new Vector2(660f, 620f), out var achievementsCard);
        BuildAchievements(scene, achievementsCard);

        // The entries take the Open methods of these particular panels, which is why both screens
        // are made before the menu is touched.
        MenuScreen.AddEntry(scene, "StatisticsButton", "Statistics", EntryColour, statistics.Open);
        MenuScreen.AddEntry(scene, "AchievementsButton", "Achievements", EntryColour, achievements.Open);
    }

    /// <summary>A closed canvas with a dim backdrop and a card with its title and "Close".</summary>
    private static ModalPanel Screen(Scene scene, string canvasName, string cardName, string title, Vector2 size, out Transform card)
    {
        var canvasObject = scene.CreateObject(canvasName);
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1280, 720);
        canvas.MatchWidthOrHeight = 1f;
        // In front of the raid warning, which sorts at 35, and level with the research canvas at
        // 40.
        canvas.SortOrder = 40;
        canvas.Enabled = false;
        var panel = canvasObject.AddComponent<ModalPanel>();
        panel.panelCanvas = canvas;

        // The backdrop is made before the card, so the card lies in front of it and its image
        // takes the clicks that land on the panel; only those beside it reach the backdrop and
        // close the screen.
        var backdrop = scene.CreateObject("Backdrop", canvasObject.Transform);
        backdrop.AddComponent<RectTransform>().Stretch();
        backdrop.AddComponent<Image>().Color = BackdropColour;
        backdrop.AddComponent<EventTrigger>().Add(EventTriggerType.PointerClick, panel.Close);

        var cardObject = scene.CreateObject(cardName, canvasObject.Transform);
        // The space under the top bar has its centre half a bar's height below the screen's
        // centre, so the card moves down by that much to sit in the middle of what is left.
        cardObject.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, -TopBar.Height / 2f), size);
        var image = cardObject.AddComponent<Image>();
        image.Color = PanelColour;
        image.CornerRadius = 18f;

        var heading = InterfaceParts.Label(scene, "Title", cardObject.Transform, title, 34f, TextAnchor.MiddleLeft, Color.White, wordWrap: false);
        heading.GetComponent<RectTransform>()!.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(28f, -10f), new Vector2(400f, 56f));
        var close = InterfaceParts.PushButton(scene, "CloseButton", cardObject.Transform, "Close", CloseColour, 22f);
        close.GetComponent<RectTransform>()!.Place(new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-18f, -14f), new Vector2(120f, 46f));
        close.OnClick.AddListener(panel.Close);
        card = cardObject.Transform;
        return panel;
    }

    private static void BuildStatistics(Scene scene, Transform card, GrowthHistory history)
    {
        // The names become the names of the label objects, and their order is the order down the
        // card. The texts start empty, and GameStats joins the card once all the labels are on it.
        var figures = new[] { "BuildingCount", "MonumentCount", "BoostCount", "ZPS", "HarvestedZints" };
        for (var i = 0; i < figures.Length; i++)
        {
            var label = InterfaceParts.Label(scene, figures[i], card, "", 22f, TextAnchor.MiddleLeft, FigureColour, wordWrap: false);
            // Rows start at 80 and step by 34: the tops lie at 80, 114, 148, 182 and 216 below the
            // card's top, and the last row ends at 248.
            label.GetComponent<RectTransform>()!.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(32f, -80f - i * 34f), new Vector2(700f, 32f));
        }
        card.GameObject.AddComponent<GameStats>();

        // The chart of this run: its area, the scale's marks on the left, the times below, the key above.
        var chart = scene.CreateObject("Chart", card);
        // The top inset is 80 + 5 * 34 + 40 = 290, where 5 is the number of figures above, written
        // out by hand. The key fills 258 to 282, between the last figure and the chart, so a sixth
        // figure needs this inset raised too. On the 820 by 600 card the chart comes out 678 wide
        // and 256 high.
        chart.AddComponent<RectTransform>().Stretch(left: 110f, bottom: 54f, right: 32f, top: 80f + 5 * 34f + 40f);
        var area = chart.AddComponent<Image>();
        area.Color = ChartColour;
        area.CornerRadius = 6f;
        area.RaycastTarget = false;
        var growth = chart.AddComponent<GrowthChart>();
        growth.history = history;

        // Makes the full number of marks the chart may use. A grid line and its label are added in
        // the same pass, so gridLines[i] and tickLabels[i] belong together; keep both lists in
        // step.
        for (var i = 0; i < GrowthChart.MaxTicks; i++)
        {
            var grid = scene.CreateObject("GridLine" + i, chart.Transform);
            var gridRect = grid.AddComponent<RectTransform>();
            // Anchored along the whole bottom edge with no extra width, the line spans the chart
            // at any size and needs only its height above the bottom changed to mark another
            // value.
            gridRect.AnchorMin = new Vector2(0f, 0f);
            gridRect.AnchorMax = new Vector2(1f, 0f);
            gridRect.Pivot = new Vector2(0.5f, 0.5f);
            gridRect.SizeDelta = new Vector2(0f, 1.5f);
            grid.AddComponent<Image>().Color = GridColour;
            growth.gridLines.Add(gridRect);

            var tick = InterfaceParts.Label(scene, "Tick" + i, chart.Transform, "", 15f, TextAnchor.MiddleRight, MutedColour, wordWrap: false);
            var tickRect = tick.GetComponent<RectTransform>()!;
            // Pinned by its right edge 8 units left of the chart, the label reaches out to 98,
            // inside the 110 that the chart leaves free on that side. Its vertical middle is the
            // pivot, as with the grid line, so equal heights line the two up.
            tickRect.AnchorMin = new Vector2(0f, 0f);
            tickRect.AnchorMax = new Vector2(0f, 0f);
            tickRect.Pivot = new Vector2(1f, 0.5f);
            tickRect.AnchoredPosition = new Vector2(-8f, 0f);
            tickRect.SizeDelta = new Vector2(90f, 24f);
            growth.tickLabels.Add(tick);
        }

        // Made after the grid, so the curves are drawn over its lines.
        growth.balanceLine = Line(scene, chart.Transform, "BalanceLine", BalanceColour);
        growth.zpsLine = Line(scene, chart.Transform, "ZPSLine", ZpsColour);

        // Anchored to the chart's bottom corner but pivoted at its own top, the text hangs 6 units
        // below the chart. The two times and the caption take 120 + 400 + 120 = 640 of the 678
        // units of width, so they don't touch.
        growth.startTime = InterfaceParts.Label(scene, "StartTime", chart.Transform, "", 15f, TextAnchor.UpperLeft, MutedColour, wordWrap: false);
        growth.startTime.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(0f, 1f), new Vector2(0f, -6f), new Vector2(120f, 22f));
        growth.endTime = InterfaceParts.Label(scene, "EndTime", chart.Transform, "", 15f, TextAnchor.UpperRight, MutedColour, wordWrap: false);
        growth.endTime.GetComponent<RectTransform>()!.Place(new Vector2(1f, 0f), new Vector2(1f, 1f), new Vector2(0f, -6f), new Vector2(120f, 22f));
        var span = InterfaceParts.Label(scene, "TimeCaption", chart.Transform, "time played this session (minutes:seconds)", 15f, TextAnchor.UpperCenter, MutedColour, wordWrap: false);
        span.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 1f), new Vector2(0f, -6f), new Vector2(400f, 22f));

        var note = InterfaceParts.Label(scene, "EmptyNote", chart.Transform, "The chart fills in as you play.", 18f, TextAnchor.MiddleCenter, MutedColour, wordWrap: false);
        note.GetComponent<RectTransform>()!.Stretch();
        // The chart gets the whole object rather than the label, as the note's words are fixed and
        // only its presence can matter.
        growth.emptyNote = note.GameObject;

        // Each key is 190 wide, so starting the second at 200 leaves 10 between them.
        Key(scene, chart.Transform, "BalanceKey", "Balance (zints)", BalanceColour, 0f);
        Key(scene, chart.Transform, "ZPSKey", "Settlement ZPS", ZpsColour, 200f);
    }

    /// <summary>
    /// Makes a curve without points that covers the whole chart, the same rectangle the grid lines
    /// are anchored to, so both can share one scale.
    /// </summary>
    private static LineGraphic Line(Scene scene, Transform chart, string name, Color colour)
    {
        var o = scene.CreateObject(name, chart);
        o.AddComponent<RectTransform>().Stretch();
        var line = o.AddComponent<LineGraphic>();
        line.Color = colour;
        line.Thickness = 3f;
        return line;
    }

    /// <summary>A swatch and its words above the chart's top left.</summary>
    private static void Key(Scene scene, Transform chart, string name, string text, Color colour, float x)
    {
        var key = scene.CreateObject(name, chart);
        // Anchored at the chart's top left and pivoted at its own bottom left, the key stands 8
        // units above the chart, in the gap its top inset leaves.
        key.AddComponent<RectTransform>().Place(new Vector2(0f, 1f), new Vector2(0f, 0f), new Vector2(x, 8f), new Vector2(190f, 24f));
        var swatch = scene.CreateObject("Swatch", key.Transform);
        swatch.AddComponent<RectTransform>().Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(22f, 5f));
        var swatchImage = swatch.AddComponent<Image>();
        swatchImage.Color = colour;
        swatchImage.RaycastTarget = false;
        InterfaceParts.Label(scene, "Text", key.Transform, text, 16f, TextAnchor.MiddleLeft, FigureColour, wordWrap: false)
            .GetComponent<RectTransform>()!.Stretch(left: 30f);
    }

    private static void BuildAchievements(Scene scene, Transform card)
    {
        var contentRect = InterfaceParts.ScrollingList(scene, "AchievementScroll", card, AchievementRowHeight);
        var content = contentRect.GameObject;

        // Distance from the top of the list to the next free slot; headings and entries each push
        // it down by their own slot height.
        var y = 0f;
        foreach (var (heading, entries) in AchievementGroups)
        {
            var separator = InterfaceParts.Label(scene, "Separator" + heading, content.Transform, heading, 20f, TextAnchor.LowerLeft, MutedColour, wordWrap: false);
            Row(separator.GetComponent<RectTransform>()!, y, SeparatorHeight, 14f);
            y += SeparatorHeight;
            foreach (var (key, text) in entries)
            {
                Entry(scene, content.Transform, key, text, y);
                y += AchievementRowHeight;
            }
        }
        // The height is known only after the loop. Five headings and 18 entries give 5 * 34 + 18 *
        // 46 = 998, and 8 more leave a margin under the last row; too small a value would put the
        // last rows out of the scroll's reach.
        contentRect.SizeDelta = new Vector2(0f, y + 8f);
        // Added last, when every row it is to tick off is already in the list.
        content.AddComponent<Achievements>();
    }

    /// <summary>
    /// Lays a rect into a full-width slot of the list. The top is counted downwards and negated for
    /// the upward axis; the centred pivot splits the width taken off evenly between both sides. The
    /// first entry, with top 34, height 46 and inset 8, covers 34 to 76, and the next begins at 80.
    /// </summary>
    private static void Row(RectTransform rect, float top, float height, float inset)
    {
        rect.AnchorMin = new Vector2(0f, 1f);
        rect.AnchorMax = new Vector2(1f, 1f);
        rect.Pivot = new Vector2(0.5f, 1f);
        rect.AnchoredPosition = new Vector2(0f, -top);
        rect.SizeDelta = new Vector2(-2f * inset, height - 4f);
    }

    /// <summary>One achievement: its row named by its key, with the toggle that shows it reached and its words.</summary>
    private static void Entry(Scene scene, Transform content, string key, string text, float top)
    {
        var row = scene.CreateObject(key, content);
        Row(row.AddComponent<RectTransform>(), top, AchievementRowHeight, 8f);
        var rowImage = row.AddComponent<Image>();
        rowImage.Color = RowColour;
        rowImage.CornerRadius = 8f;

        var box = scene.CreateObject("Box", row.Transform);
        box.AddComponent<RectTransform>().Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(10f, 0f), new Vector2(28f, 28f));
        var boxImage = box.AddComponent<Image>();
        boxImage.Color = BoxColour;
        boxImage.CornerRadius = 6f;
        boxImage.RaycastTarget = false;
        var tick = InterfaceParts.Label(scene, "Tick", box.Transform, "\u2713", 24f, TextAnchor.MiddleCenter, TickColour, wordWrap: false);
        tick.GetComponent<RectTransform>()!.Stretch();

        var label = InterfaceParts.Label(scene, "Text", row.Transform, text, 19f, TextAnchor.MiddleLeft, UnreachedColour, wordWrap: false);
        // The box ends at 10 + 28 = 38, so the words start 14 units to its right.
        label.GetComponent<RectTransform>()!.Stretch(left: 52f, right: 10f);

        // Reached or not is the game's to say: the player cannot flip it, and it is not greyed for that.
        var toggle = row.AddComponent<Toggle>();
        toggle.Interactable = false;
        toggle.Colors = new ColorBlock(Color.White, Color.White, Color.White, Color.White);
        toggle.TargetGraphic = rowImage;
        toggle.Graphic = tick;
        // The words change colour only through this event, so the label has to be created in the
        // colour for an unticked row. Each call captures its own label, and a row's toggle
        // recolours no other row.
        toggle.OnValueChanged.AddListener(on => label.Color = on ? ReachedColour : UnreachedColour);
    }
}
