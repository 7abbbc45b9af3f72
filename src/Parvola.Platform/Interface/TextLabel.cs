using System.Numerics;

namespace Parvola.Platform;

/// <summary>
/// Text in a rectangle. Rich text ("&lt;sup&gt;", "&lt;#RRGGBB&gt;" … "&lt;/color&gt;", see <see cref="RichText"/>)
/// is parsed once per change of the text. Labels do not catch the pointer unless
/// <see cref="Graphic.RaycastTarget"/> is set, so a label over a button lets the button take the press.
/// </summary>
public sealed class TextLabel : Graphic
{
    private readonly StyledText styled = new();

    public TextLabel() => RaycastTarget = false;

    public string Text
    {
        get => styled.Text;
        set => styled.Text = value ?? "";
    }

    /// <summary>Font size in canvas units.</summary>
    public float FontSize { get; set; } = 24f;

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>Break lines at spaces to fit the width (newlines always break).</summary>
    public bool WordWrap { get; set; } = true;

    /// <summary>When false, tags are shown as written.</summary>
    public bool RichTextEnabled
    {
        get => styled.Rich;
        set => styled.Rich = value;
    }

    public float LineSpacing { get; set; } = 1f;

    /// <summary>
    /// Turn of the drawn text about the centre of its rectangle, degrees counterclockwise on the
    /// screen (0: upright). Layout and hits keep to the unturned rectangle.
    /// </summary>
    public float Rotation { get; set; }

    /// <summary>The styled runs of the current text.</summary>
    public IReadOnlyList<TextRun> Runs => styled.Runs;

    /// <summary>The layout for the last resolved rectangle and scale, rebuilt only when something it depends on changed.</summary>
    public TextLayout GetLayout(IFontMetrics metrics)
    {
        var r = ScreenRect;
        return styled.Layout(metrics, FontSize * PixelScale, r.Width, r.Height, Alignment, WordWrap, LineSpacing);
    }
}

/// <summary>
/// Text attached to a scene object, drawn in the world facing the camera (over the 3D scene) at the
/// object's position plus <see cref="Offset"/>. Its height is <see cref="WorldSize"/> world units when
/// that is positive (it shrinks with distance), else <see cref="FontSize"/> screen pixels. Hidden
/// while its object is inactive or it is disabled.
/// </summary>
public sealed class WorldLabel : Component
{
    private readonly StyledText styled = new();

    public string Text
    {
        get => styled.Text;
        set => styled.Text = value ?? "";
    }

    public Color Color { get; set; } = Color.White;

    /// <summary>Height of a line in world units; 0 or less uses <see cref="FontSize"/> pixels.</summary>
    public float WorldSize { get; set; } = 0.5f;

    public float FontSize { get; set; } = 24f;

    /// <summary>World-space offset from the object's position.</summary>
    public Vector3 Offset { get; set; }

    /// <summary>Colour of a one-pixel shadow behind the text for legibility; fully transparent for none.</summary>
    public Color ShadowColor { get; set; } = new(0, 0, 0, 0.6f);

    public IReadOnlyList<TextRun> Runs => styled.Runs;

    protected internal override void Awake() => InterfaceSystem.Of(Scene);

    protected internal override void OnEnable() => InterfaceSystem.Of(Scene).AddWorldLabel(this);

    protected internal override void OnDisable() => InterfaceSystem.Of(Scene).RemoveWorldLabel(this);

    /// <summary>
    /// Where the label's centre lands on screen (pixels, y up) and its pixel size through a camera;
    /// false when the point is behind the camera or the label is not shown.
    /// </summary>
    public bool TryProject(Camera camera, out Vector2 screen, out float pixelSize) => TryProject(new ScreenProjection(camera), out screen, out pixelSize);

    /// <summary>As <see cref="TryProject(Camera, out Vector2, out float)"/>, through a camera's view worked out once for many labels.</summary>
    public bool TryProject(in ScreenProjection view, out Vector2 screen, out float pixelSize)
    {
        screen = default;
        pixelSize = 0;
        if (!IsActiveAndEnabled || string.IsNullOrEmpty(Text)) return false;
        var p = view.WorldToScreenPoint(Transform.Position + Offset);
        if (p.Z <= view.NearClip) return false;
        screen = new Vector2(p.X, p.Y);
        if (WorldSize > 0)
        {
            pixelSize = WorldSize * view.ScreenHeight / (2f * p.Z * view.TanHalf);
        }
        else
        {
            pixelSize = FontSize;
        }
        return pixelSize >= 1f;
    }

    /// <summary>The layout centred on the label's point at a pixel size.</summary>
    public TextLayout GetLayout(IFontMetrics metrics, float pixelSize) =>
        styled.Layout(metrics, metrics.SnapSize(pixelSize), 0, 0, TextAnchor.MiddleCenter, false, 1f);
}

/// <summary>Text with its parsed runs and a cached layout, shared by the screen and world labels.</summary>
internal sealed class StyledText
{
    private string text = "";
    private bool rich = true;
    private List<TextRun>? runs;
    private TextLayout? layout;
    private IFontMetrics? lMetrics;
    private float lSize, lWidth, lHeight, lSpacing;
    private TextAnchor lAlign;
    private bool lWrap;

    public string Text
    {
        get => text;
        set
        {
            if (value == text) return;
            text = value;
            runs = null;
            layout = null;
        }
    }

    public bool Rich
    {
        get => rich;
        set
        {
            if (value == rich) return;
            rich = value;
            runs = null;
            layout = null;
        }
    }

    public IReadOnlyList<TextRun> Runs => runs ??= rich
        ? RichText.Parse(text)
        : (text.Length == 0 ? new List<TextRun>() : new List<TextRun> { new(text, null, false) });

    public TextLayout Layout(IFontMetrics metrics, float size, float width, float height, TextAnchor align, bool wrap, float spacing)
    {
        if (layout != null && ReferenceEquals(metrics, lMetrics) && size == lSize && width == lWidth && height == lHeight
            && align == lAlign && wrap == lWrap && spacing == lSpacing)
        {
            return layout;
        }
        lMetrics = metrics;
        lSize = size;
        lWidth = width;
        lHeight = height;
        lAlign = align;
        lWrap = wrap;
        lSpacing = spacing;
        layout = TextLayout.Build(Runs, size, width, height, align, wrap, metrics, spacing);
        return layout;
    }
}
