namespace Parvola.Game.Core;

/// <summary>
/// Upkeep of the active boosts outside the frame-by-frame countdown: time spent away from the game
/// is charged to them, and a clock set back costs them all. Every removal goes through
/// <see cref="GameManager.boosts"/> one boost at a time, so each subscriber hears each one.
/// </summary>
public sealed partial class GameManager
{
    /// <summary>
    /// Charges <paramref name="seconds"/> of absence to the active boosts: a boost with no more than
    /// that left is removed, every other one loses that much of its remaining time. A negative or
    /// undefined time changes nothing (a clock set back is <see cref="LoseActiveBoosts"/>'s case).
    /// </summary>
    public void AgeActiveBoosts(double seconds)
    {
        if (!(seconds >= 0)) return;
        var elapsed = (float)seconds;
        var i = 0;
        while (i < boosts.Count)
        {
            var boost = boosts[i];
            if (boost.remainingTime <= seconds)
            {
                boosts.RemoveAt(i);
            }
            else
            {
                boost.remainingTime -= elapsed;
                i++;
            }
        }
    }

    /// <summary>Removes every active boost, the last activated first; returns how many there were.</summary>
    public int LoseActiveBoosts()
    {
        var lost = boosts.Count;
        while (boosts.Count > 0) boosts.RemoveAt(boosts.Count - 1);
        return lost;
    }
}
