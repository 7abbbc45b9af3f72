using Parvola.Platform;

namespace Parvola.Game.Extras;

/// <summary>
/// Attached to one state (<see cref="stateName"/>) of its object's animator: when that state is
/// entered, the object is destroyed once the state's length has passed (a puff of smoke that has
/// blown away).
/// </summary>
public sealed class DestroyAfterAnimation : Component
{
    public string stateName = "";
    public Animator? animator;

    // Heard from Awake on, so that the animator's first state, entered when it starts, is not missed.
    protected override void Awake()
    {
        animator ??= GetComponent<Animator>();
        if (animator != null) animator.StateEntered += OnStateEntered;
    }

    private void OnStateEntered(string state)
    {
        if (state != stateName || animator?.CurrentState is not { } entered) return;
        Invoke(() => Scene.Destroy(GameObject), entered.Length);
    }

    protected override void OnDestroy()
    {
        if (animator != null) animator.StateEntered -= OnStateEntered;
    }
}
