namespace Parvola.Game.Core;

/// <summary>
/// A timed production multiplier for one building type or for every building ("Any"). One record is
/// shared by reference between the stored list, the active list and the displays.
/// </summary>
public class Boost
{
    public string affectedBuildings = "Any";
    public float boostMultiplier = 1f;
    public float boostDuration;
    public float remainingTime;

    public Boost() { }

    public Boost(string affectedBuildings, float boostMultiplier, float boostDuration, float remainingTime)
    {
        this.affectedBuildings = affectedBuildings;
        this.boostMultiplier = boostMultiplier;
        this.boostDuration = boostDuration;
        this.remainingTime = remainingTime;
    }
}
