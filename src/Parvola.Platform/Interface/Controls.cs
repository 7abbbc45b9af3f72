using System.Numerics;

namespace Parvola.Platform;

/// <summary>The state colours of a control, multiplied into its target graphic.</summary>
public readonly record struct ColorBlock(Color NormalColor, Color HighlightedColor, Color PressedColor, Color DisabledColor)
{
    public static readonly ColorBlock Default = new(
        Color.White,
        new Color(0.96f, 0.96f, 0.96f),
        new Color(0.78f, 0.78f, 0.78f),
        new Color(0.78f, 0.78f, 0.78f, 0.5f));
}

public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

/// <summary>
/// A control the player presses: it tints its <see cref="TargetGraphic"/> (by default the image on
/// its own object) with the colour of its state each frame, and ignores the pointer while not
/// <see cref="Interactable"/> (or under a canvas group that forbids interaction). Once its colour
/// is on, it sleeps until its state may change: its own setters and the pointer's presses wake it,
/// and the scene wakes every control when the object under the pointer, a canvas group's
/// interactable flag or the structure changes (<see cref="Scene.SleepUntilControlsChange"/>).
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler
{
    private Graphic? targetGraphic;
    private bool pointerDown;
    private bool interactable = true;
    private ColorBlock colors = ColorBlock.Default;
    private List<Component>? watchers;

    public bool Interactable
    {
        get => interactable;
        set
        {
            if (interactable == value) return;
            interactable = value;
            WakeUp();
        }
    }

    public ColorBlock Colors
    {
        get => colors;
        set
        {
            colors = value;
            WakeUp();
        }
    }

    public Graphic? TargetGraphic
    {
        get => targetGraphic ??= GetComponent<Image>();
        set
        {
            targetGraphic = value;
            WakeUp();
        }
    }

    /// <summary>
    /// <paramref name="watcher"/> shows this control's <see cref="CurrentState"/> and sleeps with
    /// <see cref="Scene.SleepUntilControlsChange"/>: it is woken with this control whenever the
    /// control's own state may have changed.
    /// </summary>
    public void WakeWith(Component watcher) => (watchers ??= new List<Component>()).Add(watcher);

    private void WakeUp()
    {
        Dormant = false;
        if (watchers == null) return;
        foreach (var w in watchers) w.Dormant = false;
    }

    public bool IsPointerDown => pointerDown;

    /// <summary>Interactable, enabled, and no canvas group above it forbids interaction.</summary>
    public bool IsInteractable()
    {
        if (!Interactable || !IsActiveAndEnabled) return false;
        foreach (var g in GroupsAbove())
        {
            if (g.Enabled && !g.Interactable) return false;
        }
        return true;
    }

    // The first canvas group of this object and of each ancestor, nearest first, as the scene's
    // structure stood when they were gathered: only adding, removing or reparenting (which change
    // the structure) can change which they are.
    private CanvasGroup[] groupsAbove = [];
    private long groupsGatheredAt = -1;
    private InterfaceSystem? interfaceSystem;

    private CanvasGroup[] GroupsAbove()
    {
        var version = Scene.StructureVersion;
        if (groupsGatheredAt == version) return groupsAbove;
        var found = gathering ??= new List<CanvasGroup>();
        found.Clear();
        for (var t = Transform; t != null; t = t.Parent)
        {
            var g = t.GameObject.GetComponent<CanvasGroup>();
            if (g != null) found.Add(g);
        }
        // Mostly the same groups as before: the kept array is then kept, and nothing is made.
        if (!SameGroups(found, groupsAbove)) groupsAbove = found.Count == 0 ? [] : found.ToArray();
        groupsGatheredAt = version;
        return groupsAbove;
    }

    [ThreadStatic] private static List<CanvasGroup>? gathering;

    private static bool SameGroups(List<CanvasGroup> found, CanvasGroup[] kept)
    {
        if (found.Count != kept.Length) return false;
        for (var i = 0; i < kept.Length; i++)
        {
            if (!ReferenceEquals(found[i], kept[i])) return false;
        }
        return true;
    }

    public SelectionState CurrentState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (pointerDown) return SelectionState.Pressed;
            var sys = interfaceSystem ??= Scene.GetSystem<InterfaceSystem>();
            for (var t = sys?.Hovered?.Transform; t != null; t = t.Parent)
            {
                if (t == Transform) return SelectionState.Highlighted;
            }
            return SelectionState.Normal;
        }
    }

    protected internal override void LateUpdate()
    {
        ApplyTint();
        if (GameObject != null) Scene.SleepUntilControlsChange(this);
    }

    protected internal override void OnDisable()
    {
        pointerDown = false;
        WakeUp();
        if (TargetGraphic != null) TargetGraphic.Tint = Colors.NormalColor;
    }

    /// <summary>Puts the state colour on the target graphic now.</summary>
    public void ApplyTint()
    {
        var g = TargetGraphic;
        if (g == null) return;
        var c = Colors;
        g.Tint = CurrentState switch
        {
            SelectionState.Disabled => c.DisabledColor,
            SelectionState.Pressed => c.PressedColor,
            SelectionState.Highlighted => c.HighlightedColor,
            _ => c.NormalColor,
        };
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (IsInteractable()) pointerDown = true;
        WakeUp();
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        pointerDown = false;
        WakeUp();
    }
}

/// <summary>A push button: <see cref="OnClick"/> runs when a press on it is released over it.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public InterfaceEvent OnClick { get; } = new();

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable()) OnClick.Invoke();
    }
}

/// <summary>An on/off switch; a click flips it. <see cref="Graphic"/> (the check mark) is shown while on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool isOn;

    public Graphic? Graphic { get; set; }
    public InterfaceEvent<bool> OnValueChanged { get; } = new();

    public bool IsOn
    {
        get => isOn;
        set
        {
            if (isOn == value) return;
            isOn = value;
            ShowGraphic();
            OnValueChanged.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value)
    {
        isOn = value;
        ShowGraphic();
    }

    protected internal override void Start() => ShowGraphic();

    private void ShowGraphic()
    {
        if (Graphic != null) Graphic.Enabled = isOn;
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable()) IsOn = !isOn;
    }
}

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> set by pressing or dragging
/// along it. It stretches <see cref="FillRect"/> to the value and puts <see cref="HandleRect"/> at it.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    private float value;

    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1f;
    public bool WholeNumbers { get; set; }
    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;
    public RectTransform? FillRect { get; set; }
    public RectTransform? HandleRect { get; set; }
    public InterfaceEvent<float> OnValueChanged { get; } = new();

    public float Value
    {
        get => value;
        set => Set(value, true);
    }

    public float NormalizedValue
    {
        get => MaxValue == MinValue ? 0f : (value - MinValue) / (MaxValue - MinValue);
        set => Value = MinValue + (MaxValue - MinValue) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private void Set(float v, bool notify)
    {
        var lo = MathF.Min(MinValue, MaxValue);
        var hi = MathF.Max(MinValue, MaxValue);
        v = float.IsNaN(v) ? lo : Math.Clamp(v, lo, hi);
        if (WholeNumbers) v = MathF.Round(v);
        if (v == value) return;
        value = v;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(v);
    }

    protected internal override void Start() => UpdateVisuals();

    private void UpdateVisuals()
    {
        var n = NormalizedValue;
        var horizontal = Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        var reversed = Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        if (FillRect != null)
        {
            FillRect.AnchorMin = horizontal ? new Vector2(reversed ? 1 - n : 0, 0) : new Vector2(0, reversed ? 1 - n : 0);
            FillRect.AnchorMax = horizontal ? new Vector2(reversed ? 1 : n, 1) : new Vector2(1, reversed ? 1 : n);
        }
        if (HandleRect != null)
        {
            var at = reversed ? 1 - n : n;
            HandleRect.AnchorMin = horizontal ? new Vector2(at, 0) : new Vector2(0, at);
            HandleRect.AnchorMax = horizontal ? new Vector2(at, 1) : new Vector2(1, at);
        }
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (IsInteractable()) SetFromPointer(e.Position);
    }

    public void OnInitializePotentialDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        if (IsInteractable()) SetFromPointer(e.Position);
    }

    private void SetFromPointer(Vector2 screen)
    {
        var track = GetComponent<RectTransform>()?.ScreenRect ?? default;
        var fillArea = FillRect?.Transform.Parent?.GameObject.GetComponent<RectTransform>();
        if (fillArea != null && fillArea != GetComponent<RectTransform>()) track = fillArea.ScreenRect;
        var horizontal = Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        var length = horizontal ? track.Width : track.Height;
        if (length <= 0) return;
        var t = horizontal ? (screen.X - track.X) / length : (screen.Y - track.Y) / length;
        t = Math.Clamp(t, 0f, 1f);
        if (Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom) t = 1 - t;
        NormalizedValue = t;
    }
}

public enum EventTriggerType { PointerEnter, PointerExit, PointerDown, PointerUp, PointerClick, BeginDrag, Drag, EndDrag, Scroll }

/// <summary>
/// Forwards the pointer events of its object to callbacks. While enabled it takes every kind of
/// pointer event for its object (so a drag that starts on it does not reach a scroll view behind
/// it); switched off, it takes none.
/// </summary>
public sealed class EventTrigger : Component,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private readonly List<(EventTriggerType Type, Action<PointerEventData> Callback)> entries = new();

    public int EntryCount => entries.Count;

    public EventTrigger Add(EventTriggerType type, Action<PointerEventData> callback)
    {
        entries.Add((type, callback));
        return this;
    }

    public EventTrigger Add(EventTriggerType type, Action callback) => Add(type, _ => callback());

    public void Clear() => entries.Clear();

    private void Fire(EventTriggerType type, PointerEventData e)
    {
        for (var i = 0; i < entries.Count; i++)
        {
            if (entries[i].Type == type) entries[i].Callback(e);
        }
    }

    public void OnPointerEnter(PointerEventData e) => Fire(EventTriggerType.PointerEnter, e);
    public void OnPointerExit(PointerEventData e) => Fire(EventTriggerType.PointerExit, e);
    public void OnPointerDown(PointerEventData e) => Fire(EventTriggerType.PointerDown, e);
    public void OnPointerUp(PointerEventData e) => Fire(EventTriggerType.PointerUp, e);
    public void OnPointerClick(PointerEventData e) => Fire(EventTriggerType.PointerClick, e);
    public void OnInitializePotentialDrag(PointerEventData e) { }
    public void OnBeginDrag(PointerEventData e) => Fire(EventTriggerType.BeginDrag, e);
    public void OnDrag(PointerEventData e) => Fire(EventTriggerType.Drag, e);
    public void OnEndDrag(PointerEventData e) => Fire(EventTriggerType.EndDrag, e);
    public void OnScroll(PointerEventData e) => Fire(EventTriggerType.Scroll, e);
}
