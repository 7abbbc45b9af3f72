namespace Parvola.Platform;

/// <summary>
/// Something the interface draws in a rectangle: an image, a raw image or a text. Its own colour is
/// <see cref="Color"/>; a control (a button) tints it through <see cref="Tint"/>, and canvas groups
/// fade it, so game code that sets the colour and a button that shows its state do not overwrite
/// each other.
/// </summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the pointer hits this graphic (and so the interface, not the world, takes a press on it).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Colour multiplied in by the control that owns this graphic (its state colour).</summary>
    public Color Tint { get; set; } = Color.White;

    /// <summary>Resolved each frame: the rectangle in screen pixels.</summary>
    public UiRect ScreenRect { get; internal set; }

    /// <summary>Resolved each frame: the clip rectangle in screen pixels (<see cref="UiRect.Infinite"/> when unclipped).</summary>
    public UiRect ClipRect { get; internal set; } = UiRect.Infinite;

    /// <summary>Resolved each frame: screen pixels per canvas unit.</summary>
    public float PixelScale { get; internal set; } = 1f;

    /// <summary>Resolved each frame: the product of the canvas groups' alphas above it.</summary>
    public float GroupAlpha { get; internal set; } = 1f;

    internal bool GroupBlocksRaycasts { get; set; } = true;

    /// <summary>The colour to draw with: own colour, tint and group alpha.</summary>
    public Color DrawColor
    {
        get
        {
            var c = Color * Tint;
            return c with { A = c.A * GroupAlpha };
        }
    }

    /// <summary>Whether a screen point hits this graphic as last laid out.</summary>
    public bool Hits(System.Numerics.Vector2 screen) =>
        RaycastTarget && GroupBlocksRaycasts && HitRect.Contains(screen) && ClipRect.Contains(screen);

    /// <summary>The part of the screen rectangle that catches the pointer.</summary>
    protected virtual UiRect HitRect => ScreenRect;
}

public enum ImageType { Simple, Filled }

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>
/// A coloured rectangle, or a picture tinted by the colour. A filled image shows only
/// <see cref="FillAmount"/> of itself: a horizontal or vertical part from its <see cref="FillOrigin"/>
/// side, or a pie sector around its centre starting at the origin side (0 bottom, 1 right, 2 top,
/// 3 left) and turning clockwise unless <see cref="FillClockwise"/> is false.
/// </summary>
public sealed class Image : Graphic
{
    private float fillAmount = 1f;

    public Texture? Texture { get; set; }

    /// <summary>
    /// A model shown as the picture (a building's icon): the renderer draws it once from a fixed
    /// three-quarter view into a picture it keeps, then draws that picture like <see cref="Texture"/>.
    /// Used when no <see cref="Texture"/> is set.
    /// </summary>
    public Model? Model { get; set; }

    private ImageType type = ImageType.Simple;
    private FillMethod fillMethod = FillMethod.Horizontal;
    private int fillOrigin;

    // A filled image's filled part is the clip of a mask on its object: the layout reads it.
    public ImageType Type { get => type; set { if (type != value) { type = value; InterfaceChanged(); } } }
    public FillMethod FillMethod { get => fillMethod; set { if (fillMethod != value) { fillMethod = value; InterfaceChanged(); } } }

    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int FillOrigin { get => fillOrigin; set { if (fillOrigin != value) { fillOrigin = value; InterfaceChanged(); } } }

    public bool FillClockwise { get; set; } = true;

    /// <summary>Clamped to 0..1.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set
        {
            var amount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (BitConverter.SingleToInt32Bits(amount) == BitConverter.SingleToInt32Bits(fillAmount)) return;
            fillAmount = amount;
            InterfaceChanged();
        }
    }

    /// <summary>Radius of rounded corners in canvas units (0: square corners; half the shorter side or more: a round image).</summary>
    public float CornerRadius { get; set; }

    /// <summary>
    /// For a round image with a radial fill: the hole in the middle as a fraction of the radius,
    /// so the sector is drawn as a ring (0: a full pie).
    /// </summary>
    public float RingInnerRadius { get; set; }

    /// <summary>Round: corners rounded by at least half the shorter side (it draws as an ellipse).</summary>
    public bool IsRound => CornerRadius * PixelScale * 2f >= MathF.Min(ScreenRect.Width, ScreenRect.Height) - 0.01f && CornerRadius > 0;

    /// <summary>
    /// The part of the screen rectangle a horizontal or vertical fill shows (the whole rectangle for
    /// a simple image; for a radial fill, the whole rectangle, the sector being cut when drawn).
    /// </summary>
    public UiRect FilledRect
    {
        get
        {
            var r = ScreenRect;
            if (Type != ImageType.Filled) return r;
            switch (FillMethod)
            {
                case FillMethod.Horizontal:
                    {
                        var w = r.Width * fillAmount;
                        return FillOrigin == 1 ? new UiRect(r.XMax - w, r.Y, w, r.Height) : r with { Width = w };
                    }
                case FillMethod.Vertical:
                    {
                        var h = r.Height * fillAmount;
                        return FillOrigin == 1 ? new UiRect(r.X, r.YMax - h, r.Width, h) : r with { Height = h };
                    }
                default:
                    return r;
            }
        }
    }

    /// <summary>A filled image catches the pointer only where its fill shows (a wiping panel, as far as it has wiped).</summary>
    protected override UiRect HitRect => FilledRect;

    /// <summary>
    /// For a radial fill: the start angle and the signed sweep in degrees, counterclockwise from
    /// the +x axis in y-up screen space (a clockwise fill has a negative sweep).
    /// </summary>
    public (float StartDegrees, float SweepDegrees) RadialSector
    {
        get
        {
            var start = (FillOrigin & 3) switch { 0 => 270f, 1 => 0f, 2 => 90f, _ => 180f };
            var sweep = 360f * fillAmount;
            return (start, FillClockwise ? -sweep : sweep);
        }
    }
}

/// <summary>A picture drawn as it is, with a choice of the part of it shown (<see cref="UvRect"/>, fractions of the picture).</summary>
public sealed class RawImage : Graphic
{
    public Texture? Texture { get; set; }
    public UiRect UvRect { get; set; } = new(0, 0, 1, 1);
}

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}
