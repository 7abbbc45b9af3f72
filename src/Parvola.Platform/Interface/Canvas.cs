using System.Numerics;

namespace Parvola.Platform;

/// <summary>
/// The root of an interface tree, covering the whole screen. Its children are laid out in canvas
/// units: the reference resolution scaled to the screen by a blend of the width and height ratios
/// (<see cref="MatchWidthOrHeight"/>: 0 follows the width, 1 the height). Canvases with a higher
/// <see cref="SortOrder"/> are drawn over (and hit before) lower ones; a disabled canvas is neither
/// drawn nor hit.
/// </summary>
public sealed class Canvas : Component
{
    private Vector2 referenceResolution = new(1280, 720);
    private float matchWidthOrHeight = 1f;
    private bool scaleWithScreenSize = true;
    private float constantScale = 1f;
    private int sortOrder;

    public Vector2 ReferenceResolution { get => referenceResolution; set { referenceResolution = value; InterfaceChanged(); } }

    /// <summary>0: scale with the screen width; 1: with the height; between: a logarithmic blend.</summary>
    public float MatchWidthOrHeight { get => matchWidthOrHeight; set { matchWidthOrHeight = value; InterfaceChanged(); } }

    /// <summary>When false the canvas uses <see cref="ConstantScale"/> instead of following the screen.</summary>
    public bool ScaleWithScreenSize { get => scaleWithScreenSize; set { scaleWithScreenSize = value; InterfaceChanged(); } }

    public float ConstantScale { get => constantScale; set { constantScale = value; InterfaceChanged(); } }

    public int SortOrder { get => sortOrder; set { sortOrder = value; InterfaceChanged(); } }

    internal int RegistrationIndex { get; set; }

    /// <summary>Screen pixels per canvas unit for the current screen size.</summary>
    public float ScaleFactor
    {
        get
        {
            if (!ScaleWithScreenSize) return ConstantScale;
            var screen = Scene.ScreenSize;
            if (screen.X <= 0 || screen.Y <= 0 || ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0) return 1f;
            var logW = MathF.Log2(screen.X / ReferenceResolution.X);
            var logH = MathF.Log2(screen.Y / ReferenceResolution.Y);
            var match = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
            return MathF.Pow(2f, logW + (logH - logW) * match);
        }
    }

    /// <summary>The whole screen in canvas units.</summary>
    public UiRect CanvasRect
    {
        get
        {
            var s = ScaleFactor;
            return new UiRect(0, 0, Scene.ScreenSize.X / s, Scene.ScreenSize.Y / s);
        }
    }

    protected internal override void Awake() => InterfaceSystem.Of(Scene).Register(this);

    protected internal override void OnDestroy() => InterfaceSystem.Of(Scene).Unregister(this);
}

/// <summary>Fades and blocks a whole subtree: alpha multiplies down, and it can stop hits and interaction.</summary>
public sealed class CanvasGroup : Component
{
    private float alpha = 1f;
    private bool blocksRaycasts = true;

    public float Alpha
    {
        get => alpha;
        set
        {
            if (BitConverter.SingleToInt32Bits(alpha) == BitConverter.SingleToInt32Bits(value)) return;
            alpha = value;
            InterfaceChanged();
        }
    }

    public bool BlocksRaycasts
    {
        get => blocksRaycasts;
        set
        {
            if (blocksRaycasts == value) return;
            blocksRaycasts = value;
            InterfaceChanged();
        }
    }

    public bool Interactable
    {
        get => interactable;
        set
        {
            if (interactable == value) return;
            interactable = value;
            GameObject?.Scene.WakeControlSleepers();
        }
    }

    private bool interactable = true;
}

/// <summary>
/// Clips the drawing and the hits of its descendants to its own rectangle. On an object whose
/// <see cref="Image"/> is filled horizontally or vertically, the clip follows the filled part, so
/// a panel that wipes open reveals its contents with it.
/// </summary>
public sealed class RectMask : Component
{
}
