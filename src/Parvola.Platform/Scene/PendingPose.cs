namespace Parvola.Platform;

/// <summary>
/// The local pose of a few transforms, set only when one of them (or anything below them) is next
/// read or written. For what moves every frame for the eye alone, such as a walker's legs: the
/// owner records each frame what the pose follows from and marks it pending, and the pose is set
/// from the last record when the renderer, or anyone, looks. Setting it must depend on that record
/// alone, so that setting it late gives what setting it every frame would have given.
/// </summary>
public abstract class PendingPose
{
    public bool Pending { get; private set; }

    /// <summary>What the pose follows from has changed: it is set when next looked at.</summary>
    public void MarkPending() => Pending = true;

    /// <summary>Sets the pose now if it is pending.</summary>
    public void Settle()
    {
        if (!Pending) return;
        Pending = false;
        Apply();
    }

    /// <summary>Sets the transforms' local poses from the last record.</summary>
    protected abstract void Apply();
}
