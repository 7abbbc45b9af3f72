namespace Parvola.Game.Core;

/// <summary>
/// A timed production multiplier for one building type or for every building ("Any"). One record is
/// shared by reference between the stored list, the active list, the displays and the reward
/// panels: activating a stored boost moves this very record. <see cref="boostDuration"/> is the
/// length as won, for display; <see cref="remainingTime"/> counts down only while the boost is active.
/// </summary>
public sealed class Boost
{
    public string affectedBuildings { get; set; } = "";
    public float boostMultiplier { get; set; }
    public float boostDuration { get; set; }
    public float remainingTime { get; set; }

    public Boost() { }

    public Boost(string affectedBuildings, float boostMultiplier, float boostDuration, float remainingTime)
    {
        this.affectedBuildings = affectedBuildings;
        this.boostMultiplier = boostMultiplier;
        this.boostDuration = boostDuration;
        this.remainingTime = remainingTime;
    }
}
