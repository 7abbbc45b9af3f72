using System.Numerics;
using Parvola.Platform;

namespace Parvola.Game.Core;

/// <summary>
/// A panel that its animator's "Transition" trigger brings up and, fired again, takes away. It
/// rests hidden (see-through, letting every press pass); while it is up or leaving, its dim
/// backdrop catches the pointer so the world stays still. The animator's fade goes onto the
/// panel's group and its slide onto the card, the child "Card".
/// </summary>
public sealed class TransitionPanel : Component
{
    public const string HiddenState = "Hidden";
    public const string ShownState = "Shown";
    public const string LeavingState = "Leaving";
    public const string Trigger = "Transition";

    public Animator animator = null!;
    public CanvasGroup group = null!;
    public RectTransform card = null!;

    private Vector2 cardRest;

    /// <summary>The states and transitions of a panel that slides up and fades in, and fades out again.</summary>
    public static void AddStates(Animator animator)
    {
        animator.AddState(new AnimatorState(HiddenState, 0f) { Fade = _ => 0f });
        animator.AddState(new AnimatorState(ShownState, 0.45f)
        {
            Fade = t => t,
            Slide = t => new Vector3(0f, -50f * (1f - t) * (1f - t), 0f),
        });
        animator.AddState(new AnimatorState(LeavingState, 0.25f) { Fade = t => 1f - t, Next = HiddenState });
        animator.AddTransition(HiddenState, Trigger, ShownState);
        animator.AddTransition(ShownState, Trigger, LeavingState);
    }

    protected override void Start()
    {
        animator = GetComponent<Animator>()!;
        group = GetComponent<CanvasGroup>()!;
        card = Transform.Find("Card")!.GameObject.GetComponent<RectTransform>()!;
        cardRest = card.AnchoredPosition;
    }

    /// <summary>Up, or on its way up: the state in which its controls answer.</summary>
    public bool Shown => animator.IsInState(ShownState);

    /// <summary>Bound to a close control: a panel that is up leaves.</summary>
    public void Close()
    {
        if (Shown && !animator.IsTriggerSet(Trigger)) animator.SetTrigger(Trigger);
    }

    protected override void LateUpdate()
    {
        var visible = !animator.IsInState(HiddenState);
        group.Alpha = animator.Fade;
        group.BlocksRaycasts = visible;
        group.Interactable = visible;
        card.GameObject.SetActive(visible);
        var slide = Transform.LocalPosition;
        card.AnchoredPosition = cardRest + new Vector2(slide.X, slide.Y);
    }
}
