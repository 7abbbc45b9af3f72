using Parvola.Platform;

namespace Parvola.Game.Core;

/// <summary>Reads where the interface marker "ScreenSplit" sits: the line between the world view and the button bars.</summary>
public static class ScreenSplitMarker
{
    public const string Name = "ScreenSplit";

    /// <summary>
    /// The top edge of the marker in screen pixels from the bottom. Worked out from the canvas and
    /// the marker's anchors, so it holds before the interface has been laid out for the first time.
    /// </summary>
    public static float VerticalPosition(Scene scene)
    {
        var marker = scene.FindIncludingInactive(Name) ?? throw new InvalidOperationException("The scene has no \"ScreenSplit\" marker.");
        var rect = marker.GetComponent<RectTransform>()!;
        var canvas = marker.GetComponentInParent<Canvas>()!;
        return rect.ComputeRect().YMax * canvas.ScaleFactor;
    }
}
