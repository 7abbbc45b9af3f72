using System.Numerics;
using Parvola.Game.Harvesting;
using Parvola.Platform;

namespace Parvola.Game.SceneConfig;

/// <summary>
/// Notes that explain the game the first time it needs explaining, on their own canvas
/// "HintCanvas", just above the bars on the right, clear of the description panel, the undo
/// button and the pickups over the settlement: for now, what a red pickup number means.
/// </summary>
public static class Hints
{
    private static readonly Color StripColour = new(0.36f, 0.08f, 0.1f, 0.9f);
    private static readonly Color ButtonColour = new(0.3f, 0.34f, 0.44f);

    public static void Build(Scene scene)
    {
        var canvasObject = scene.CreateObject("HintCanvas");
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1280, 720);
        canvas.MatchWidthOrHeight = 1f;
        canvas.SortOrder = 30;

        var root = scene.CreateObject("ExpiryHint", canvasObject.Transform);
        root.AddComponent<RectTransform>().Stretch();
        var strip = scene.CreateObject("Hint", root.Transform);
        strip.AddComponent<RectTransform>().Place(new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(-176f, TopBar.ButtonBarHeight + 10f), new Vector2(580f, 78f));
        var image = strip.AddComponent<Image>();
        image.Color = StripColour;
        image.CornerRadius = 12f;
        image.RaycastTarget = false;
        InterfaceParts.Label(scene, "Text", strip.Transform, ExpiryHint.Text, 16f, TextAnchor.MiddleLeft, Color.White)
            .GetComponent<RectTransform>()!.Stretch(left: 18f, right: 120f);
        var ok = InterfaceParts.PushButton(scene, "GotItButton", strip.Transform, "Got it", ButtonColour, 20f);
        ok.GetComponent<RectTransform>()!.Place(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-12f, 0f), new Vector2(92f, 42f));
        var hint = root.AddComponent<ExpiryHint>();
        ok.OnClick.AddListener(hint.Dismiss);
    }
}
