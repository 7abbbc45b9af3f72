using Parvola.Platform;

namespace Parvola.Game.Extras;

/// <summary>The camera's flash: its animator's fade goes onto its canvas group; the "Flash" trigger plays it.</summary>
public sealed class ScreenFlash : Component
{
    public const string FlashState = "Flash";

    private Animator? animator;
    private CanvasGroup? group;

    protected override void Awake()
    {
        animator = GetComponent<Animator>();
        group = GetComponent<CanvasGroup>();
    }

    /// <summary>Switches the flash on and plays it once.</summary>
    public void Play()
    {
        GameObject.SetActive(true);
        animator?.SetTrigger(FlashState);
    }

    protected override void LateUpdate()
    {
        if (animator != null && group != null) group.Alpha = animator.Fade;
    }
}
