using System.Numerics;
using Parvola.Platform;

namespace Parvola.Game.Core;

/// <summary>
/// The panel that greets a new game. It rests hidden (see-through, letting every press pass) until
/// the game state fires its "Transition" trigger; then it slides up and fades in, and blocks the
/// world until the player closes it, which starts the tutorial. Its animator's fade and slide are
/// carried over to the interface here: the fade into the panel's group, the slide onto its card.
/// </summary>
public sealed class WelcomePanel : Component
{
    public const string HiddenState = "Hidden";
    public const string ShownState = "Shown";

    public GameManager gameManager = null!;
    public Animator animator = null!;
    public CanvasGroup group = null!;
    public RectTransform card = null!;
    public GameObject? tutorial;

    private Vector2 cardRest;

    protected override void Start()
    {
        gameManager = Scene.Find("Game Manager")!.GetComponent<GameManager>()!;
        animator = GetComponent<Animator>()!;
        group = GetComponent<CanvasGroup>()!;
        card = Transform.Find("Card")!.GameObject.GetComponent<RectTransform>()!;
        cardRest = card.AnchoredPosition;
        animator.StateEntered += OnStateEntered;
    }

    private void OnStateEntered(string state)
    {
        if (state == ShownState) gameManager.MenuModeOn();
    }

    public bool Showing => !animator.IsInState(HiddenState);

    /// <summary>Bound to the panel's button: the panel fades away, the world listens again and the tutorial begins.</summary>
    public void Close()
    {
        if (!Showing) return;
        animator.SetTrigger("Close");
        gameManager.MenuModeOff();
        tutorial?.SetActive(true);
    }

    protected override void LateUpdate()
    {
        var showing = Showing;
        group.Alpha = animator.Fade;
        group.BlocksRaycasts = showing;
        group.Interactable = showing;
        card.GameObject.SetActive(showing);
        var slide = Transform.LocalPosition;
        card.AnchoredPosition = cardRest + new Vector2(slide.X, slide.Y);
    }
}
