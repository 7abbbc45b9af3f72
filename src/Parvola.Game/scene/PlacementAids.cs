using System.Numerics;
using Parvola.Game.Placement;
using Parvola.Platform;

namespace Parvola.Game.SceneConfig;

/// <summary>
/// Helps while building: the undo button at the right of the bars' top edge on "UICanvas" (light
/// while the last purchase can be taken back, dim otherwise; Ctrl+Z does the same while no panel
/// holds the game), and the label "PlacementPreview" that floats over a dragged building with the
/// change it would make to the settlement's rate.
/// </summary>
public static class PlacementAids
{
    private static readonly Color InkColour = new(0.12f, 0.14f, 0.2f);

    /// <summary>The button's colours: its own light colour while usable, a dim one while there is nothing to take back.</summary>
    public static readonly ColorBlock Colours = new(
        new Color(0.97f, 0.95f, 0.9f),
        new Color(1f, 1f, 1f),
        new Color(0.85f, 0.83f, 0.78f),
        new Color(0.62f, 0.64f, 0.7f, 0.75f));

    public static void Build(Scene scene)
    {
        BuildUndo(scene);
        var preview = scene.CreateObject("PlacementPreview");
        var label = preview.AddComponent<WorldLabel>();
        label.WorldSize = 0f;
        label.FontSize = 26f;
        label.ShadowColor = new Color(0f, 0f, 0f, 0.75f);
        preview.AddComponent<PlacementPreview>();
        BuildTooltip(scene);
    }

    /// <summary>The note over the bar button under the pointer: its name and what it costs or needs.</summary>
    private static void BuildTooltip(Scene scene)
    {
        var canvas = scene.Find(BuildingBars.CanvasName)!;
        var o = scene.CreateObject("BarTooltip", canvas.Transform);
        o.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(330f, 54f));
        var image = o.AddComponent<Image>();
        image.Color = new Color(0.06f, 0.08f, 0.13f, 0.94f);
        image.CornerRadius = 10f;
        image.RaycastTarget = false;
        InterfaceParts.Label(scene, "Title", o.Transform, "", 18f, TextAnchor.UpperCenter, Color.White, wordWrap: false)
            .GetComponent<RectTransform>()!.Stretch(left: 8f, right: 8f, top: 5f, bottom: 26f);
        InterfaceParts.Label(scene, "Detail", o.Transform, "", 14f, TextAnchor.LowerCenter, new Color(0.8f, 0.85f, 0.92f), wordWrap: false)
            .GetComponent<RectTransform>()!.Stretch(left: 8f, right: 8f, bottom: 6f, top: 28f);
        o.AddComponent<BarTooltip>();
    }

    private static UndoButton BuildUndo(Scene scene)
    {
        var canvas = scene.Find(BuildingBars.CanvasName)!;
        var o = scene.CreateObject("UndoButton", canvas.Transform);
        o.AddComponent<RectTransform>().Place(new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(-12f, TopBar.ButtonBarHeight + 10f), new Vector2(150f, 48f));
        var image = o.AddComponent<Image>();
        image.CornerRadius = 24f;
        var button = o.AddComponent<Button>();
        button.Colors = Colours;
        var label = InterfaceParts.Label(scene, "Text", o.Transform, "\u2190 Undo", 22f, TextAnchor.MiddleCenter, InkColour, wordWrap: false);
        label.GetComponent<RectTransform>()!.Stretch(left: 6f, right: 6f);
        var undo = o.AddComponent<UndoButton>();
        button.OnClick.AddListener(undo.Undo);
        // Ctrl+Z waits while a panel holds the game; the Escape key knows every such panel.
        undo.panelOpen = () => scene.FindComponent<EscapeKey>()?.ModalPanelOpen == true;
        return undo;
    }
}
