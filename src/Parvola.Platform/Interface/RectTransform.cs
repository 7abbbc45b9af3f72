using System.Numerics;

namespace Parvola.Platform;

/// <summary>
/// The rectangle of an interface element, relative to its parent's rectangle. Sizes and positions
/// are in canvas units (pixels of the canvas's reference resolution). The anchors (fractions of the
/// parent's rectangle) fix the corners; the pivot (a fraction of the own rectangle) is the point
/// placed at the anchored position and the point that the object's local scale scales about.
/// The interface resolves every rectangle to screen pixels (origin bottom left, y up) each frame.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 anchoredPosition;
    private Vector2 sizeDelta = new(100, 100);

    public Vector2 AnchorMin { get => anchorMin; set => Set(ref anchorMin, value); }
    public Vector2 AnchorMax { get => anchorMax; set => Set(ref anchorMax, value); }
    public Vector2 Pivot { get => pivot; set => Set(ref pivot, value); }

    /// <summary>Position of the pivot relative to the anchor point (the pivot-weighted point of the anchor rectangle).</summary>
    public Vector2 AnchoredPosition { get => anchoredPosition; set => Set(ref anchoredPosition, value); }

    /// <summary>Size added to the anchor rectangle: the whole size when both anchors coincide.</summary>
    public Vector2 SizeDelta { get => sizeDelta; set => Set(ref sizeDelta, value); }

    private void Set(ref Vector2 field, Vector2 value)
    {
        // Bit for bit, so that a NaN set again counts as no change and -0 as one.
        if (BitConverter.SingleToInt32Bits(field.X) == BitConverter.SingleToInt32Bits(value.X)
            && BitConverter.SingleToInt32Bits(field.Y) == BitConverter.SingleToInt32Bits(value.Y)) return;
        field = value;
        InterfaceChanged();
    }

    /// <summary>Last resolved rectangle in canvas units, ignoring scales (what layout and scrolling work in).</summary>
    public UiRect Rect { get; internal set; }

    /// <summary>Last resolved rectangle in screen pixels, scales included.</summary>
    public UiRect ScreenRect { get; internal set; }

    /// <summary>Screen pixels per canvas unit (canvas scale times the object scales), vertically.</summary>
    public float PixelScale { get; internal set; } = 1f;

    /// <summary>Anchors both at one point with a fixed size.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = pivot;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    /// <summary>Fills the parent, inset by the given margins (canvas units).</summary>
    public RectTransform Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(bottom + top));
        AnchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
        return this;
    }

    /// <summary>The rectangle this element gets inside a parent rectangle (both in canvas units).</summary>
    public UiRect ResolveIn(UiRect parent)
    {
        var ax0 = parent.X + parent.Width * AnchorMin.X;
        var ax1 = parent.X + parent.Width * AnchorMax.X;
        var ay0 = parent.Y + parent.Height * AnchorMin.Y;
        var ay1 = parent.Y + parent.Height * AnchorMax.Y;
        var w = ax1 - ax0 + SizeDelta.X;
        var h = ay1 - ay0 + SizeDelta.Y;
        var px = ax0 + (ax1 - ax0) * Pivot.X + AnchoredPosition.X;
        var py = ay0 + (ay1 - ay0) * Pivot.Y + AnchoredPosition.Y;
        return new UiRect(px - w * Pivot.X, py - h * Pivot.Y, w, h);
    }

    /// <summary>
    /// The rectangle in canvas units computed now from the parents (not from the last frame's
    /// layout); for code that moves elements and needs their rectangles in the same frame.
    /// </summary>
    public UiRect ComputeRect()
    {
        var parent = ParentRect(Transform.Parent);
        return ResolveIn(parent);
    }

    private static UiRect ParentRect(Transform? t)
    {
        for (; t != null; t = t.Parent)
        {
            var canvas = t.GameObject.GetComponent<Canvas>();
            if (canvas != null) return canvas.CanvasRect;
            var rt = t.GameObject.GetComponent<RectTransform>();
            if (rt != null) return rt.ComputeRect();
        }
        return new UiRect(0, 0, 1280, 720);
    }
}
