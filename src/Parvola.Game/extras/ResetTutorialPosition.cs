using System.Numerics;
using Parvola.Platform;

namespace Parvola.Game.Extras;

/// <summary>
/// Puts the tutorial's two rows of buttons back at their starting places across the screen
/// (their vertical places stay): the purchase buttons at <see cref="purchaseOrigPos"/>, the
/// others at <see cref="otherOrigPos"/>.
/// </summary>
public sealed class ResetTutorialPosition : Component
{
    public RectTransform? purchaseButtons;
    public RectTransform? otherButtons;
    public float purchaseOrigPos = 0f;
    public float otherOrigPos = -100f;

    /// <summary>Bound to a control of the tutorial.</summary>
    public void ResetPositions()
    {
        if (purchaseButtons != null) purchaseButtons.AnchoredPosition = new Vector2(purchaseOrigPos, purchaseButtons.AnchoredPosition.Y);
        if (otherButtons != null) otherButtons.AnchoredPosition = new Vector2(otherOrigPos, otherButtons.AnchoredPosition.Y);
    }
}
