using System.Numerics;
using Parvola.Platform;

namespace Parvola.Game.Boosts;

/// <summary>
/// The advert offer's entrance: its animator's "Transition" trigger slides the card (the child
/// "Card") in from the right edge of the screen, and, fired again, slides it out. Unlike a panel it
/// has no backdrop and its card stays live while hidden (see-through and letting every press pass),
/// so the accept button hears the advertising service from the start.
/// </summary>
public sealed class OfferSlide : Component
{
    public const string HiddenState = "Hidden";
    public const string ShownState = "Shown";
    public const string LeavingState = "Leaving";

    public Animator animator = null!;
    public CanvasGroup group = null!;
    public RectTransform card = null!;

    private Vector2 cardRest;

    /// <summary>The states of an offer that slides in by <paramref name="distance"/> from the right and out again.</summary>
    public static void AddStates(Animator animator, float distance)
    {
        animator.AddState(new AnimatorState(HiddenState, 0f) { Fade = _ => 0f });
        animator.AddState(new AnimatorState(ShownState, 0.4f)
        {
            Fade = t => MathF.Min(1f, t * 2f),
            Slide = t => new Vector3(distance * (1f - t) * (1f - t), 0f, 0f),
        });
        animator.AddState(new AnimatorState(LeavingState, 0.3f)
        {
            Fade = t => 1f - t,
            Slide = t => new Vector3(distance * t * t, 0f, 0f),
            Next = HiddenState,
        });
        animator.AddTransition(HiddenState, AdvertButton.TransitionTrigger, ShownState);
        animator.AddTransition(ShownState, AdvertButton.TransitionTrigger, LeavingState);
    }

    protected override void Start()
    {
        animator = GetComponent<Animator>()!;
        group = GetComponent<CanvasGroup>()!;
        card = Transform.Find("Card")!.GameObject.GetComponent<RectTransform>()!;
        cardRest = card.AnchoredPosition;
    }

    /// <summary>In, or on its way in.</summary>
    public bool Shown => animator.IsInState(ShownState);

    /// <summary>An offer that is in slides out.</summary>
    public void Withdraw()
    {
        if (Shown && !animator.IsTriggerSet(AdvertButton.TransitionTrigger)) animator.SetTrigger(AdvertButton.TransitionTrigger);
    }

    protected override void LateUpdate()
    {
        var shown = Shown;
        group.Alpha = animator.Fade;
        group.BlocksRaycasts = shown;
        group.Interactable = shown;
        var slide = Transform.LocalPosition;
        card.AnchoredPosition = cardRest + new Vector2(slide.X, slide.Y);
    }
}
