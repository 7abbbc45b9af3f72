using System.Numerics;
using Parvola.Game.Core;
using Parvola.Platform;

namespace Parvola.Game.SceneConfig;

/// <summary>
/// The counters along the top of the screen (the zint balance, and under it the settlement's
/// rate) on the canvas "CounterCanvas", and
/// the "ScreenSplit" marker: a rectangle along the bottom whose top edge is where the button bars
/// end and the world view begins.
/// </summary>
public static class TopBar
{
    /// <summary>Height of the button bars in canvas units: everything below this line belongs to them.</summary>
    public const float ButtonBarHeight = 150f;

    public const float Height = 58f;

    private static readonly Color StripColour = new(0.08f, 0.1f, 0.16f, 0.82f);
    private static readonly Color CoinColour = new(0.98f, 0.78f, 0.16f);
    private static readonly Color CoinFaceColour = new(1f, 0.9f, 0.45f);
    private static readonly Color RateColour = new(0.55f, 0.9f, 0.65f);

    public static GameObject Build(Scene scene)
    {
        var canvasObject = scene.CreateObject("CounterCanvas");
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1280, 720);
        canvas.MatchWidthOrHeight = 1f;
        canvas.SortOrder = 10;

        var marker = scene.CreateObject(ScreenSplitMarker.Name, canvasObject.Transform);
        var markerRect = marker.AddComponent<RectTransform>();
        markerRect.AnchorMin = Vector2.Zero;
        markerRect.AnchorMax = new Vector2(1f, 0f);
        markerRect.Pivot = new Vector2(0.5f, 0f);
        markerRect.AnchoredPosition = Vector2.Zero;
        markerRect.SizeDelta = new Vector2(0f, ButtonBarHeight);

        var strip = scene.CreateObject("ZintCounter", canvasObject.Transform);
        strip.AddComponent<RectTransform>().Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -8f), new Vector2(440f, Height));
        var stripImage = strip.AddComponent<Image>();
        stripImage.Color = StripColour;
        stripImage.CornerRadius = Height / 2f;

        var coin = scene.CreateObject("ZintIcon", strip.Transform);
        coin.AddComponent<RectTransform>().Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(12f, 0f), new Vector2(38f, 38f));
        var coinImage = coin.AddComponent<Image>();
        coinImage.Color = CoinColour;
        coinImage.CornerRadius = 19f;
        coinImage.RaycastTarget = false;
        var face = scene.CreateObject("ZintIconFace", coin.Transform);
        face.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(22f, 22f));
        var faceImage = face.AddComponent<Image>();
        faceImage.Color = CoinFaceColour;
        faceImage.CornerRadius = 11f;
        faceImage.RaycastTarget = false;

        var text = InterfaceParts.Label(scene, "ZintText", strip.Transform, "", 27f, TextAnchor.MiddleCenter, Color.White, wordWrap: false).GameObject;
        text.GetComponent<RectTransform>()!.Stretch(left: 58f, right: 18f, bottom: 19f);
        text.AddComponent<ZintDisplay>();
        // The settlement's income under the balance.
        var rate = InterfaceParts.Label(scene, "ZPSText", strip.Transform, "", 15f, TextAnchor.MiddleCenter, RateColour, wordWrap: false).GameObject;
        rate.GetComponent<RectTransform>()!.Stretch(left: 58f, right: 18f, bottom: 3f, top: Height - 19f);
        rate.AddComponent<ZpsDisplay>();
        return canvasObject;
    }
}
