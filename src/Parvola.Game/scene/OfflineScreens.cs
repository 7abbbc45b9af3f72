/*
 * Builds the two cards that can greet a returning player, the offline harvest summary and the
 * clock warning, and connects them to the game state. InterfaceParts.CardPanel supplies each
 * hidden panel with its animator and TransitionPanel, and the helpers below fill the cards with
 * headings, rows and a button. Build then adds OfflineHarvesting to the summary panel, gives it
 * both animators and a way to read the last save time, and stores it in the GameManager, which
 * must already be in the scene.
 */
using System.Numerics;
using Parvola.Game.Core;
using Parvola.Game.Harvesting;
using Parvola.Platform;

namespace Parvola.Game.SceneConfig;

/// <summary>
/// The panels of a return to the game, on their own canvas "OfflineCanvas" over every other one:
/// the summary of the offline harvest (the game state's <c>offlineHarvestPanel</c>) and, in front
/// of it, the warning that the clock went backwards. Each comes up on its animator's "Transition"
/// trigger and leaves on the next.
/// </summary>
public static class OfflineScreens
{
    public const string SummaryTitle = "While you were away";
    public const string SummarySubtitle = "Your drones kept harvesting.";
    public const string CheatTitle = "Your clock went backwards";
    public const string CheatText =
        "The clock on this computer is earlier than when the game was last saved, so your active " +
        "boosts have been lost.";

    /// <summary>
    /// Rows follow each other every 52 + 8 = 60 units; Build multiplies that step by the row's
    /// index.
    /// </summary>
    private const float RowHeight = 52f;
    private const float RowGap = 8f;

    private static readonly Color InkColour = new(0.12f, 0.12f, 0.14f);
    private static readonly Color MutedColour = new(0.38f, 0.38f, 0.42f);
    private static readonly Color RowColour = new(0.12f, 0.12f, 0.14f, 0.06f);
    private static readonly Color HarvestRowColour = new(0.98f, 0.78f, 0.16f, 0.3f);
    private static readonly Color HarvestInkColour = new(0.42f, 0.28f, 0.02f);
    private static readonly Color ActionColour = new(0.26f, 0.55f, 0.32f);
    private static readonly Color WarningColour = new(0.72f, 0.22f, 0.24f);
    private static readonly Color NeutralColour = new(0.3f, 0.34f, 0.44f);

    /// <summary>
    /// Returns the same OfflineHarvesting that it stores in the game state, so a caller can reach
    /// it without a lookup.
    /// </summary>
    public static OfflineHarvesting Build(Scene scene)
    {
        // Looked up before anything is created, so a scene without "Game Manager" fails here and
        // gets no half-built canvas.
        var gameManager = scene.Find("Game Manager")!.GetComponent<GameManager>()!;

        var canvasObject = scene.CreateObject("OfflineCanvas");
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1280, 720);
        canvas.MatchWidthOrHeight = 1f;
        canvas.SortOrder = 40;

        // The summary first, so the warning, built after it, is drawn and hit in front of it.
        var summary = InterfaceParts.CardPanel(scene, canvasObject.Transform, "OfflineHarvestPanel", new Vector2(660f, 450f), out var summaryCard);
        var cheat = InterfaceParts.CardPanel(scene, canvasObject.Transform, "TimeCheatPanel", new Vector2(560f, 270f), out var cheatCard);

        Heading(scene, summaryCard, "Title", SummaryTitle, 34f, -22f, 44f, InkColour);
        Heading(scene, summaryCard, "Subtitle", SummarySubtitle, 20f, -70f, 28f, MutedColour);
        // Tops are negative because they are measured down from the card's top edge. The subtitle
        // ends at -98, so the first row starts 14 below it.
        var top = -112f;
        Row(scene, summaryCard, "TimeAway", "Time away", "TimeGone", top, RowColour, InkColour);
        Row(scene, summaryCard, "BatteryTime", "Drone battery lasted", "TimeLasted", top - (RowHeight + RowGap), RowColour, InkColour);
        Row(scene, summaryCard, "Efficiency", "Drones worked at", "DroneEfficiency", top - 2 * (RowHeight + RowGap), RowColour, InkColour);
        // The rows start at -112, -172, -232 and -292. This last one ends at -344, and the
        // button's top edge is at -370 in a card 450 high, so another row would need a taller
        // card.
        Row(scene, summaryCard, "Harvest", "Harvested", "HarvestedZints", top - 3 * (RowHeight + RowGap), HarvestRowColour, HarvestInkColour);
        var summaryClose = PushButton(scene, summaryCard, "ContinueButton", "Continue", ActionColour);

        Heading(scene, cheatCard, "Title", CheatTitle, 32f, -24f, 44f, WarningColour);
        var text = InterfaceParts.Label(scene, "Text", cheatCard, CheatText, 21f, TextAnchor.UpperCenter, InkColour);
        InterfaceParts.TopStrip(text.GetComponent<RectTransform>()!, -86f, 96f, 84f);
        var cheatClose = PushButton(scene, cheatCard, "OkButton", "OK", NeutralColour);

        // Added after CardPanel has put the Animator on the panel, since the next lines fetch it
        // and rely on its being there.
        var harvesting = summary.AddComponent<OfflineHarvesting>();
        harvesting.panelAnimator = summary.GetComponent<Animator>()!;
        harvesting.timeCheatAnimator = cheat.GetComponent<Animator>()!;
        // The summary closes through OfflineHarvesting, while the warning needs nothing beyond its
        // own TransitionPanel and closes there directly.
        summaryClose.OnClick.AddListener(harvesting.ClosePanel);
        cheatClose.OnClick.AddListener(cheat.GetComponent<TransitionPanel>()!.Close);

        // The save time is passed as a function, so the file is read when OfflineHarvesting calls
        // it and not while the scene is being built.
        gameManager.offlineHarvestPanel = harvesting;
        // The time away runs from the last save on disk.
        harvesting.savedAt = () => SaveSystem.ReadSaveTime(scene.Context.DataFolder, scene.Context.Log);
        return harvesting;
    }

    /// <summary>A caption on the left and its value on the right, on a rounded strip across the card.</summary>
    private static void Row(Scene scene, Transform card, string name, string caption, string valueName, float top, Color colour, Color valueColour)
    {
        // The row object carries name and the value label carries valueName, as in "TimeAway" with
        // "TimeGone" inside it. The value starts as an empty text, so it shows nothing until
        // something fills it in.
        var row = scene.CreateObject(name, card);
        // An inset of 32 on both sides makes the strip 64 narrower than the card: 596 units on the
        // 660 wide summary.
        InterfaceParts.TopStrip(row.AddComponent<RectTransform>(), top, 32f, RowHeight);
        var image = row.AddComponent<Image>();
        image.Color = colour;
        image.CornerRadius = 10f;
        image.RaycastTarget = false;

        var captionLabel = InterfaceParts.Label(scene, "Caption", row.Transform, caption, 20f, TextAnchor.MiddleLeft, MutedColour, wordWrap: false);
        var captionRect = captionLabel.GetComponent<RectTransform>()!;
        // Anchored along the row's left edge over its full height. The zero in SizeDelta therefore
        // means as tall as the row, while the width is fixed at 210.
        captionRect.AnchorMin = Vector2.Zero;
        captionRect.AnchorMax = new Vector2(0f, 1f);
        captionRect.Pivot = new Vector2(0f, 0.5f);
        captionRect.AnchoredPosition = new Vector2(16f, 0f);
        captionRect.SizeDelta = new Vector2(210f, 0f);

        var value = InterfaceParts.Label(scene, valueName, row.Transform, "", 23f, TextAnchor.MiddleRight, valueColour, wordWrap: false);
        // The value takes the rest of the row, 596 - 220 - 16 = 360 units on the summary card, and
        // is aligned to the right.
        value.GetComponent<RectTransform>()!.Stretch(left: 220f, right: 16f);
    }

    /// <summary>
    /// A single line centred across the card, 40 units in from each side. It does not wrap, so a
    /// long text needs a smaller size; top is negative, as for the rows.
    /// </summary>
    private static void Heading(Scene scene, Transform card, string name, string text, float size, float top, float height, Color colour)
    {
        var label = InterfaceParts.Label(scene, name, card, text, size, TextAnchor.MiddleCenter, colour, wordWrap: false);
        InterfaceParts.TopStrip(label.GetComponent<RectTransform>()!, top, 40f, height);
    }

    /// <summary>
    /// Unlike InterfaceParts.PushButton, this one also places the button, centred 24 units above
    /// the card's bottom edge. With its height of 56 it takes up the lowest 80 units, which the
    /// card's other content has to leave free.
    /// </summary>
    private static Button PushButton(Scene scene, Transform card, string name, string text, Color colour)
    {
        var o = scene.CreateObject(name, card);
        o.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 24f), new Vector2(220f, 56f));
        var image = o.AddComponent<Image>();
        image.Color = colour;
        image.CornerRadius = 12f;
        var button = o.AddComponent<Button>();
        button.Colors = InterfaceParts.ButtonColours;
        var label = InterfaceParts.Label(scene, "Text", o.Transform, text, 24f, TextAnchor.MiddleCenter, Color.White, wordWrap: false);
        label.GetComponent<RectTransform>()!.Stretch();
        return button;
    }
}
