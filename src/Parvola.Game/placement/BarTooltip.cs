using System.Numerics;
using Parvola.Game.Buildings;
using Parvola.Game.Core;
using Parvola.Platform;

namespace Parvola.Game.Placement;

/// <summary>
/// A note over the bar button under the pointer: the building's name, and what stands between
/// the player and it: its price and how many zints are still missing, or for a monument the
/// lifetime harvest that unlocks it. Hidden while a building is carried, under an open menu and
/// when the pointer is over no button.
/// </summary>
public sealed class BarTooltip : Component
{
    public GameManager gameManager = null!;
    public RectTransform box = null!;
    public TextLabel title = null!;
    public TextLabel detail = null!;

    private Canvas? canvas;
    private PlacementButtonBase? shownFor;
    private (double Zints, double Harvest, int Count, int Monuments) shownState;

    protected override void Start()
    {
        gameManager = Scene.Find("Game Manager")!.GetComponent<GameManager>()!;
        box = GetComponent<RectTransform>()!;
        title = Transform.Find("Title")!.GameObject.GetComponent<TextLabel>()!;
        detail = Transform.Find("Detail")!.GameObject.GetComponent<TextLabel>()!;
        canvas = GetComponentInParent<Canvas>();
        SetShown(false);
    }

    protected override void Update()
    {
        var button = gameManager.placingMode || gameManager.menuMode ? null : ButtonUnderPointer();
        if (button == null)
        {
            if (shownFor != null) SetShown(false);
            shownFor = null;
            return;
        }
        var tag = button.Tag;
        var state = (gameManager.zints, gameManager.totalHarvestedZints, gameManager.buildingCounts[tag], gameManager.placedMonuments.Count);
        if (button != shownFor || state != shownState)
        {
            shownFor = button;
            shownState = state;
            title.Text = DisplayName(tag);
            detail.Text = Detail(gameManager, tag, button is MonumentPlacementButton);
        }

        // Over the button, kept inside the screen.
        var scale = canvas != null ? canvas.ScaleFactor : 1f;
        var r = button.GetComponent<RectTransform>()!.ScreenRect;
        var width = box.SizeDelta.X;
        var screenWidth = Scene.ScreenSize.X / scale;
        var x = Math.Clamp(r.Center.X / scale, width / 2f + 4f, MathF.Max(width / 2f + 4f, screenWidth - width / 2f - 4f));
        box.AnchoredPosition = new Vector2(x, r.YMax / scale + 6f);
        SetShown(true);
    }

    private void SetShown(bool shown)
    {
        foreach (var child in Transform.Children) child.GameObject.SetActive(shown);
        if (GetComponent<Image>() is { } image) image.Enabled = shown;
    }

    private PlacementButtonBase? ButtonUnderPointer()
    {
        var hovered = InterfaceSystem.Of(Scene).Hovered;
        for (var t = hovered?.Transform; t != null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<PlacementButtonBase>() is { } button) return button;
        }
        return null;
    }

    public static string DisplayName(string tag) =>
        DescriptionPanel.buildingDescriptions.TryGetValue(tag, out var lines) ? lines[0] : tag;

    /// <summary>The second line: the price and what is missing, or a monument's unlock state.</summary>
    public static string Detail(GameManager game, string tag, bool monument)
    {
        if (monument)
        {
            if (game.placedMonuments.Contains(tag)) return "Placed: each monument stands once";
            var threshold = BuildingActions.propertyDict[tag].zintUnlockThreashold;
            if (game.totalHarvestedZints >= threshold) return "Unlocked: drag it onto the ground, free";
            return "Unlocks once " + PriceLabel.Format(threshold, 1) + " zints are harvested in all";
        }
        var price = game.BuildingPrice(tag);
        var text = "Costs " + PriceLabel.Format(price, 2) + " zints";
        if (price > game.zints) text += ", " + PriceLabel.Format(Math.Ceiling(price - game.zints), 2) + " more needed";
        return text;
    }
}
