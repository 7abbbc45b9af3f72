using System.Numerics;

namespace Parvola.Platform;

/// <summary>
/// The interface part of the frame. Before the components' Update it lays out every enabled
/// canvas, hit-tests the pointer against the raycast-target graphics (top-most first: later in the
/// tree, higher canvas sort order), marks <see cref="InputState.PointerOverInterface"/>, and routes
/// the pointer: a press that starts over the interface is the interface's for its whole gesture
/// (<see cref="InputState.PointerTakenByInterface"/> is set on every frame of it, so the world's tap
/// dispatch and camera leave it alone). The object that took the press gets pointer up, and the
/// object that took the drag keeps getting drag events, wherever the pointer goes; a click needs
/// a release that was seen, over the pressed object, of a press that never became a drag (one
/// that moved past <see cref="DragThreshold"/> with a drag handler under it). Events go to the
/// nearest object up the tree from the hit graphic that has an enabled handler for them.
/// After LateUpdate it lays out again, so the drawing sees this frame's changes. A layout is left
/// as it was while nothing it reads has changed: the scene's structure, its interface changes
/// (<see cref="Scene.InterfaceVersion"/>), the screen size and the canvases registered.
/// </summary>
public sealed class InterfaceSystem : ISceneSystem
{
    private readonly List<Canvas> canvases = new();
    private readonly List<Graphic> graphics = new();
    private readonly List<WorldLabel> worldLabels = new();
    private readonly PointerEventData data = new();
    private readonly List<Component> handlerBuffer = new();
    private int registrations;
    private bool canvasesSorted;

    // What the last layout was made from; while all of it holds, laying out again gives the same.
    private bool laidOut;
    private long laidStructure, laidInterface;
    private Vector2 laidScreen;

    /// <summary>Layouts made, and layouts left as they were because nothing they read had changed.</summary>
    public int LayoutsMade { get; private set; }
    public int LayoutsKept { get; private set; }

    private bool gesture;
    private bool dragging;
    private bool eligibleForClick;
    private GameObject? pressTarget;
    private GameObject? dragTarget;
    private GameObject? enterTarget;

    /// <summary>Pixels the pointer must move from the press before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>Font measurements for text layout; the renderer puts the real font here.</summary>
    public IFontMetrics FontMetrics { get; set; } = ApproximateFontMetrics.Instance;

    /// <summary>Every visible graphic of the last layout, in drawing order.</summary>
    public IReadOnlyList<Graphic> Graphics => graphics;

    public IReadOnlyList<WorldLabel> WorldLabels => worldLabels;

    /// <summary>The top-most object under the pointer in this frame, or null.</summary>
    public GameObject? Hovered { get; private set; }

    /// <summary>The object that took the current press, or null.</summary>
    public GameObject? Pressed => pressTarget;

    /// <summary>The current press has moved past the drag threshold and is a drag (so it will be no click).</summary>
    public bool Dragging => dragging;

    /// <summary>The interface system of a scene, added to it if it has none yet.</summary>
    public static InterfaceSystem Of(Scene scene)
    {
        var s = scene.GetSystem<InterfaceSystem>();
        if (s != null) return s;
        s = new InterfaceSystem();
        scene.AddSystem(s);
        return s;
    }

    internal void Register(Canvas c)
    {
        if (canvases.Contains(c)) return;
        c.RegistrationIndex = registrations++;
        canvases.Add(c);
        canvasesSorted = false;
        laidOut = false;
    }

    internal void Unregister(Canvas c)
    {
        canvases.Remove(c);
        laidOut = false;
    }
    internal void AddWorldLabel(WorldLabel l) { if (!worldLabels.Contains(l)) worldLabels.Add(l); }
    internal void RemoveWorldLabel(WorldLabel l) => worldLabels.Remove(l);

    public void BeforeUpdate(Scene scene)
    {
        Layout(scene);
        ProcessPointer(scene);
    }

    public void AfterLateUpdate(Scene scene) => Layout(scene);

    // ----- layout -----

    /// <summary>
    /// Resolves every rectangle of every enabled canvas and rebuilds the drawing order, unless
    /// nothing the last layout read has changed since.
    /// </summary>
    public void Layout(Scene scene)
    {
        if (laidOut && canvasesSorted && laidStructure == scene.StructureVersion && laidInterface == scene.InterfaceVersion && laidScreen == scene.ScreenSize)
        {
            LayoutsKept++;
            return;
        }
        LayoutAll(scene);
        laidOut = true;
        laidStructure = scene.StructureVersion;
        laidInterface = scene.InterfaceVersion;
        laidScreen = scene.ScreenSize;
        LayoutsMade++;
    }

    /// <summary>Lays out every canvas now, whether or not anything changed (what a kept layout must equal).</summary>
    public void LayoutAfresh(Scene scene)
    {
        laidOut = false;
        Layout(scene);
    }

    private void LayoutAll(Scene scene)
    {
        graphics.Clear();
        if (!canvasesSorted)
        {
            canvases.Sort((a, b) => a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.RegistrationIndex.CompareTo(b.RegistrationIndex));
            canvasesSorted = true;
        }
        for (var i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (i > 0 && canvases[i - 1].SortOrder > c.SortOrder) canvasesSorted = false;
            if (!c.IsActiveAndEnabled || c.GameObject.IsDestroyed) continue;
            var s = c.ScaleFactor;
            var root = c.CanvasRect;
            var rt = c.GetComponent<RectTransform>();
            if (rt != null)
            {
                rt.Rect = root;
                rt.ScreenRect = new UiRect(0, 0, scene.ScreenSize.X, scene.ScreenSize.Y);
                rt.PixelScale = s;
            }
            var frame = new Frame(root, new Vector2(s, s), Vector2.Zero, UiRect.Infinite, 1f, true);
            VisitContents(c.GameObject, frame, rt != null ? rt.ScreenRect : new UiRect(0, 0, scene.ScreenSize.X, scene.ScreenSize.Y));
            foreach (var child in c.Transform.Children) Visit(child.GameObject, frame);
        }
    }

    private readonly record struct Frame(UiRect Local, Vector2 Scale, Vector2 Offset, UiRect Clip, float Alpha, bool Blocks)
    {
        public UiRect ToScreen(UiRect r) =>
            UiRect.FromMinMax(r.X * Scale.X + Offset.X, r.Y * Scale.Y + Offset.Y, r.XMax * Scale.X + Offset.X, r.YMax * Scale.Y + Offset.Y);
    }

    private void Visit(GameObject o, Frame parent)
    {
        if (!o.ActiveSelf || o.IsDestroyPending) return;
        var frame = parent;
        var rt = o.GetComponent<RectTransform>();
        UiRect screen;
        if (rt != null)
        {
            var local = rt.ResolveIn(parent.Local);
            var k = new Vector2(o.Transform.LocalScale.X, o.Transform.LocalScale.Y);
            var pivot = new Vector2(local.X + local.Width * rt.Pivot.X, local.Y + local.Height * rt.Pivot.Y);
            var scale = parent.Scale * k;
            var offset = parent.Scale * pivot * (Vector2.One - k) + parent.Offset;
            frame = frame with { Local = local, Scale = scale, Offset = offset };
            screen = frame.ToScreen(local);
            rt.Rect = local;
            rt.ScreenRect = screen;
            rt.PixelScale = MathF.Abs(scale.Y);
        }
        else
        {
            screen = parent.ToScreen(parent.Local);
        }
        frame = VisitContents(o, frame, screen);
        foreach (var child in o.Transform.Children) Visit(child.GameObject, frame);
    }

    private Frame VisitContents(GameObject o, Frame frame, UiRect screen)
    {
        var group = o.GetComponent<CanvasGroup>();
        if (group != null && group.Enabled)
        {
            frame = frame with { Alpha = frame.Alpha * group.Alpha, Blocks = frame.Blocks && group.BlocksRaycasts };
        }
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic g && g.Enabled)
            {
                g.ScreenRect = screen;
                g.ClipRect = frame.Clip;
                g.PixelScale = MathF.Abs(frame.Scale.Y);
                g.GroupAlpha = frame.Alpha;
                g.GroupBlocksRaycasts = frame.Blocks;
                graphics.Add(g);
            }
        }
        var mask = o.GetComponent<RectMask>();
        if (mask != null && mask.Enabled)
        {
            var image = o.GetComponent<Image>();
            var clip = image != null && image.Enabled ? image.FilledRect : screen;
            frame = frame with { Clip = frame.Clip.Intersect(clip) };
        }
        return frame;
    }

    // ----- hits -----

    /// <summary>The top-most graphic that a screen point hits, as last laid out.</summary>
    public Graphic? HitTest(Vector2 screen)
    {
        for (var i = graphics.Count - 1; i >= 0; i--)
        {
            var g = graphics[i];
            if (g.Hits(screen) && g.IsActiveAndEnabled) return g;
        }
        return null;
    }

    /// <summary>The nearest object from <paramref name="start"/> up the tree with an enabled handler of type T.</summary>
    public static GameObject? FindHandler<T>(GameObject? start) where T : class
    {
        for (var t = start?.Transform; t != null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is T && comps[i].IsActiveAndEnabled) return t.GameObject;
            }
            if (t.GameObject.GetComponent<Canvas>() != null) break;
        }
        return null;
    }

    private void Send<T>(Scene scene, GameObject? target, Action<T, PointerEventData> call, string what) where T : class
    {
        if (target == null || target.IsDestroyed) return;
        handlerBuffer.Clear();
        var comps = target.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is T && comps[i].IsActiveAndEnabled) handlerBuffer.Add(comps[i]);
        }
        for (var i = 0; i < handlerBuffer.Count; i++)
        {
            var c = handlerBuffer[i];
            if (c.IsActiveAndEnabled) scene.Guard(c, what, () => call((T)(object)c, data));
        }
        handlerBuffer.Clear();
    }

    // ----- the pointer -----

    private void ProcessPointer(Scene scene)
    {
        var input = scene.Input;
        var pos = input.PointerPosition;
        var hit = HitTest(pos);
        var hovered = hit?.GameObject;
        // The controls' looks follow the object under the pointer.
        if (hovered != Hovered) scene.WakeControlSleepers();
        Hovered = hovered;
        input.PointerOverInterface = hit != null;
        data.Position = pos;
        data.Delta = input.PointerDelta;
        data.Hovered = Hovered;

        var enter = FindHandler<IPointerEnterHandler>(Hovered);
        if (enter != enterTarget)
        {
            var old = enterTarget;
            enterTarget = enter;
            if (old != null && !old.IsDestroyed) Send<IPointerExitHandler>(scene, old, (h, e) => h.OnPointerExit(e), "OnPointerExit");
            Send<IPointerEnterHandler>(scene, enter, (h, e) => h.OnPointerEnter(e), "OnPointerEnter");
        }

        if (input.Wheel != 0 && hit != null)
        {
            data.ScrollDelta = input.Wheel;
            Send<IScrollHandler>(scene, FindHandler<IScrollHandler>(Hovered), (h, e) => h.OnScroll(e), "OnScroll");
            data.ScrollDelta = 0;
        }

        if (input.PrimaryPressed)
        {
            if (gesture) EndGesture(scene, hit);
            if (hit != null) BeginGesture(scene, pos);
        }

        if (gesture && (input.PrimaryHeld || input.PrimaryReleased))
        {
            if (!dragging && dragTarget != null && Vector2.Distance(pos, data.PressPosition) >= DragThreshold)
            {
                dragging = true;
                data.Dragging = true;
                // A press that became a drag is no click, even let go over the object it began on.
                eligibleForClick = false;
                Send<IBeginDragHandler>(scene, dragTarget, (h, e) => h.OnBeginDrag(e), "OnBeginDrag");
                if (pressTarget != dragTarget)
                {
                    Send<IPointerUpHandler>(scene, pressTarget, (h, e) => h.OnPointerUp(e), "OnPointerUp");
                    pressTarget = null;
                    data.PointerPress = null;
                }
            }
            if (dragging && input.PointerDelta != Vector2.Zero)
            {
                Send<IDragHandler>(scene, dragTarget, (h, e) => h.OnDrag(e), "OnDrag");
            }
        }

        var taken = gesture;
        if (gesture && (input.PrimaryReleased || !input.PrimaryHeld))
        {
            // A button found up with no release seen (let go while the window was minimised) ends
            // the gesture, but the player clicked nothing.
            if (!input.PrimaryReleased) eligibleForClick = false;
            EndGesture(scene, hit);
        }
        input.PointerTakenByInterface = taken;
    }

    private void BeginGesture(Scene scene, Vector2 pos)
    {
        gesture = true;
        dragging = false;
        eligibleForClick = true;
        data.PressPosition = pos;
        data.Dragging = false;
        pressTarget = FindHandler<IPointerDownHandler>(Hovered) ?? FindHandler<IPointerClickHandler>(Hovered);
        dragTarget = FindHandler<IDragHandler>(Hovered);
        data.PointerPress = pressTarget;
        data.PointerDrag = dragTarget;
        Send<IPointerDownHandler>(scene, pressTarget, (h, e) => h.OnPointerDown(e), "OnPointerDown");
        Send<IInitializePotentialDragHandler>(scene, dragTarget, (h, e) => h.OnInitializePotentialDrag(e), "OnInitializePotentialDrag");
    }

    private void EndGesture(Scene scene, Graphic? hit)
    {
        Send<IPointerUpHandler>(scene, pressTarget, (h, e) => h.OnPointerUp(e), "OnPointerUp");
        if (eligibleForClick && pressTarget != null && FindHandler<IPointerClickHandler>(hit?.GameObject) == pressTarget)
        {
            Send<IPointerClickHandler>(scene, pressTarget, (h, e) => h.OnPointerClick(e), "OnPointerClick");
        }
        if (dragging) Send<IEndDragHandler>(scene, dragTarget, (h, e) => h.OnEndDrag(e), "OnEndDrag");
        gesture = false;
        dragging = false;
        eligibleForClick = false;
        pressTarget = null;
        dragTarget = null;
        data.PointerPress = null;
        data.PointerDrag = null;
        data.Dragging = false;
    }
}
