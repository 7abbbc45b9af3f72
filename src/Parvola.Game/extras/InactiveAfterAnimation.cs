using Parvola.Platform;

namespace Parvola.Game.Extras;

/// <summary>
/// Attached to one state (<see cref="stateName"/>) of its object's animator: when that state is
/// left, the object is switched off (a flash that has faded, ready to be switched on again).
/// </summary>
public sealed class InactiveAfterAnimation : Component
{
    public string stateName = "";
    public Animator? animator;

    protected override void Awake()
    {
        animator ??= GetComponent<Animator>();
        if (animator != null) animator.StateExited += OnStateExited;
    }

    private void OnStateExited(string state)
    {
        if (state == stateName) GameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (animator != null) animator.StateExited -= OnStateExited;
    }
}
