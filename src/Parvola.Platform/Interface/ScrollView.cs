using System.Numerics;

namespace Parvola.Platform;

/// <summary>
/// Scrolls its <see cref="Content"/> inside its <see cref="Viewport"/> (by default its own
/// rectangle), horizontally and/or vertically: by dragging, by the wheel, and by
/// <see cref="Velocity"/> (canvas units per second, public so the game can push it), which glides
/// on after a drag and decays by <see cref="DecelerationRate"/> per second. The content is
/// clamped: it never leaves a gap inside the viewport (content smaller than the viewport sits at
/// its left or top), and hitting an edge stops the velocity along that axis. Clips its viewport.
/// </summary>
public sealed class ScrollView : Component,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private bool dragging;
    private Vector2 dragStartContent;
    private Vector2 dragStartPointer;
    private Vector2 lastPosition;
    private bool hasLast;

    public RectTransform? Content { get; set; }
    public RectTransform? Viewport { get; set; }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public bool Inertia { get; set; } = true;

    /// <summary>Fraction of the velocity left after one second of gliding.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Canvas units scrolled per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 40f;

    public Vector2 Velocity { get; set; }

    public bool IsDragging => dragging;

    private RectTransform? ViewRect => Viewport ?? GetComponent<RectTransform>();

    protected internal override void Awake()
    {
        if (GetComponent<RectMask>() == null && Viewport == null) GameObject.AddComponent<RectMask>();
    }

    public void OnInitializePotentialDrag(PointerEventData e) => Velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData e) => BeginDragAt(e.Position);

    public void OnDrag(PointerEventData e) => DragTo(e.Position);

    public void OnEndDrag(PointerEventData e) => EndDrag(glide: true);

    /// <summary>
    /// Takes hold of the content with the pointer at <paramref name="screen"/> (pixels): from now on
    /// it follows <see cref="DragTo"/>. The view's own drag starts this way; a control that keeps a
    /// press for itself (a bar button) can drag the view with its pointer in the same way.
    /// Taking hold stops any glide.
    /// </summary>
    public void BeginDragAt(Vector2 screen)
    {
        if (Content == null) return;
        dragging = true;
        Velocity = Vector2.Zero;
        dragStartContent = Content.AnchoredPosition;
        dragStartPointer = screen / PixelScale();
    }

    /// <summary>Moves the held content with the pointer, now at <paramref name="screen"/>.</summary>
    public void DragTo(Vector2 screen)
    {
        if (!dragging || Content == null) return;
        var delta = screen / PixelScale() - dragStartPointer;
        var target = dragStartContent + Mask(delta);
        Content.AnchoredPosition = new Vector2(Horizontal ? target.X : Content.AnchoredPosition.X, Vertical ? target.Y : Content.AnchoredPosition.Y);
        Clamp(false);
    }

    /// <summary>Lets go of the content: it glides on with the speed of the drag, or stops where it is.</summary>
    public void EndDrag(bool glide)
    {
        dragging = false;
        if (!glide) Velocity = Vector2.Zero;
    }

    public void OnScroll(PointerEventData e)
    {
        if (Content == null) return;
        var d = e.ScrollDelta * ScrollSensitivity;
        // The wheel scrolls the vertical axis when there is one, else the horizontal; wheel away scrolls up / left.
        var move = Vertical ? new Vector2(0, -d) : new Vector2(d, 0);
        Content.AnchoredPosition += move;
        Clamp(true);
    }

    protected internal override void LateUpdate()
    {
        if (Content == null) return;
        var dt = Time.DeltaTime;
        var pos = Content.AnchoredPosition;
        if (dragging)
        {
            if (hasLast && dt > 0)
            {
                var frameVelocity = (pos - lastPosition) / dt;
                Velocity = Vector2.Lerp(Velocity, frameVelocity, MathF.Min(1f, dt * 10f));
            }
        }
        else if (!Inertia)
        {
            Velocity = Vector2.Zero;
        }
        else if (Velocity != Vector2.Zero && dt > 0)
        {
            var v = Mask(Velocity);
            Content.AnchoredPosition = pos + v * dt;
            v *= MathF.Pow(DecelerationRate, dt);
            if (MathF.Abs(v.X) < 1f) v.X = 0;
            if (MathF.Abs(v.Y) < 1f) v.Y = 0;
            Velocity = v;
        }
        // At rest, with nothing the two rectangles follow from changed since a clamp found them in
        // range, they still are: the clamp would change nothing.
        var scene = Scene;
        var view = ViewRect;
        var atRest = !dragging && Velocity == Vector2.Zero && !scene.EverythingEveryFrame;
        if (!atRest || clampedStructure != scene.StructureVersion || clampedInterface != scene.InterfaceVersion ||
            clampedScreen != scene.ScreenSize || clampedContent != Content || clampedView != view || clampedAxes != (Horizontal, Vertical))
        {
            var inRange = Clamp(true);
            clampedStructure = inRange && atRest ? scene.StructureVersion : -1;
            clampedInterface = scene.InterfaceVersion;
            clampedScreen = scene.ScreenSize;
            clampedContent = Content;
            clampedView = view;
            clampedAxes = (Horizontal, Vertical);
        }
        lastPosition = Content.AnchoredPosition;
        hasLast = true;
    }

    // What the last clamp that found the content in range at rest saw (structure −1: none did).
    private long clampedStructure = -1;
    private long clampedInterface = -1;
    private Vector2 clampedScreen;
    private RectTransform? clampedContent;
    private RectTransform? clampedView;
    private (bool, bool) clampedAxes;

    /// <summary>0 at the left (or bottom) end of the scroll range, 1 at the right (or top).</summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            if (Content == null || ViewRect == null) return Vector2.Zero;
            var c = Content.ComputeRect();
            var v = ViewRect.ComputeRect();
            var rx = c.Width - v.Width;
            var ry = c.Height - v.Height;
            return new Vector2(rx <= 0 ? 0 : (v.X - c.X) / rx, ry <= 0 ? 1 : (v.Y - c.Y) / ry);
        }
        set
        {
            if (Content == null || ViewRect == null) return;
            var c = Content.ComputeRect();
            var v = ViewRect.ComputeRect();
            var rx = MathF.Max(0, c.Width - v.Width);
            var ry = MathF.Max(0, c.Height - v.Height);
            var dx = Horizontal ? (v.X - Math.Clamp(value.X, 0, 1) * rx) - c.X : 0;
            var dy = Vertical ? (v.Y - Math.Clamp(value.Y, 0, 1) * ry) - c.Y : 0;
            Content.AnchoredPosition += new Vector2(dx, dy);
        }
    }

    private Vector2 Mask(Vector2 v) => new(Horizontal ? v.X : 0, Vertical ? v.Y : 0);

    private float PixelScale()
    {
        var canvas = GetComponentInParent<Canvas>();
        return canvas == null ? 1f : MathF.Max(1e-6f, canvas.ScaleFactor);
    }

    /// <summary>Keeps the content covering the viewport; stops the velocity along an axis that hit an edge.</summary>
    /// <summary>Moves the content back into range; true when it was in range already.</summary>
    private bool Clamp(bool stopVelocity)
    {
        if (Content == null || ViewRect == null) return true;
        var c = Content.ComputeRect();
        var v = ViewRect.ComputeRect();
        var offset = Vector2.Zero;
        if (Horizontal)
        {
            if (c.Width <= v.Width) offset.X = v.X - c.X;
            else if (c.X > v.X) offset.X = v.X - c.X;
            else if (c.XMax < v.XMax) offset.X = v.XMax - c.XMax;
        }
        if (Vertical)
        {
            if (c.Height <= v.Height) offset.Y = v.YMax - c.YMax;
            else if (c.YMax < v.YMax) offset.Y = v.YMax - c.YMax;
            else if (c.Y > v.Y) offset.Y = v.Y - c.Y;
        }
        if (MathF.Abs(offset.X) < 1e-3f) offset.X = 0;
        if (MathF.Abs(offset.Y) < 1e-3f) offset.Y = 0;
        if (offset == Vector2.Zero) return true;
        Content.AnchoredPosition += offset;
        if (!stopVelocity) return false;
        var vel = Velocity;
        if (offset.X != 0) vel.X = 0;
        if (offset.Y != 0) vel.Y = 0;
        Velocity = vel;
        return false;
    }
}
