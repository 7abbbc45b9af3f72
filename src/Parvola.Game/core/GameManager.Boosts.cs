using Parvola.Game.Boosts;
using Parvola.Game.Buildings;

namespace Parvola.Game.Core;

/// <summary>
/// The boosts: the countdown of the active ones each frame, their activation and storing (never
/// more than <see cref="maxBoosts"/> active, never one record twice), the time away charged to
/// them, a clock set back that costs them all, and the advert offer that wins new ones. Every
/// addition and removal goes through <see cref="boosts"/> or <see cref="inactiveBoosts"/> one boost
/// at a time, so each subscriber hears each one.
/// </summary>
public sealed partial class GameManager
{
    /// <summary>The daily reward, which a continued game checks after loading and after every return.</summary>
    public DailyReward? dailyRewardScript;

    /// <summary>Whether one more boost may be activated now.</summary>
    public bool CanActivateBoost => boosts.Count < maxBoosts;

    /// <summary>
    /// The frame's countdown of the active boosts: each loses the frame's time, and every one with
    /// no time left is removed, in list order, each removal heard by the subscribers.
    /// </summary>
    public void UpdateBoostList()
    {
        var elapsed = Time.DeltaTime;
        for (var i = 0; i < boosts.Count; i++) boosts[i].remainingTime -= elapsed;
        var j = 0;
        while (j < boosts.Count)
        {
            if (boosts[j].remainingTime <= 0f) boosts.RemoveAt(j);
            else j++;
        }
    }

    /// <summary>Asks for an advert offer, which may win a boost; adds nothing itself.</summary>
    public void AddBoost() => Scene.Find("AdvertButton")?.GetComponent<AdvertButton>()?.OfferAd();

    /// <summary>
    /// Activates a boost just won (from a reward panel): it joins the active list and counts as an
    /// activation. Refused (false, nothing changed) at the limit of active boosts, for a boost that
    /// is already in either list, and for a damaged one.
    /// </summary>
    public bool TryActivateBoost(Boost boost)
    {
        if (!CanActivateBoost || BoostProblem(boost) != null || boosts.Contains(boost) || inactiveBoosts.Contains(boost)) return false;
        boosts.Add(boost);
        activatedBoosts += 1;
        return true;
    }

    /// <summary>
    /// Activates a stored boost: the same record moves from the stored list to the active list and
    /// counts as an activation. Refused (false, nothing changed) at the limit and for a boost that
    /// is not stored.
    /// </summary>
    public bool TryActivateStoredBoost(Boost boost)
    {
        if (!CanActivateBoost || !inactiveBoosts.Contains(boost) || boosts.Contains(boost)) return false;
        boosts.Add(boost);
        inactiveBoosts.Remove(boost);
        activatedBoosts += 1;
        return true;
    }

    /// <summary>Stores a boost just won for later; refused for one already in either list and for a damaged one.</summary>
    public bool TryStoreBoost(Boost boost)
    {
        if (BoostProblem(boost) != null || boosts.Contains(boost) || inactiveBoosts.Contains(boost)) return false;
        inactiveBoosts.Add(boost);
        return true;
    }

    /// <summary>
    /// Why a boost cannot be used, or null when it can: it names "Any" or a building type, and its
    /// multiplier and times are finite and not negative.
    /// </summary>
    public static string? BoostProblem(Boost? boost)
    {
        if (boost == null) return "the boost is missing";
        var target = boost.affectedBuildings;
        if (target != "Any" && (target is null or "" or "END" or "OOB" || !BuildingActions.propertyDict.ContainsKey(target)))
            return "it is for no building type";
        if (!float.IsFinite(boost.boostMultiplier) || boost.boostMultiplier < 0f) return "its multiplier is not a factor";
        if (!float.IsFinite(boost.boostDuration) || boost.boostDuration < 0f || !float.IsFinite(boost.remainingTime) || boost.remainingTime < 0f)
            return "its time is not a length of time";
        return null;
    }

    /// <summary>
    /// The boosts of a save about to be applied: a damaged one is dropped with a warning, the rest
    /// kept in their order. Active boosts past <see cref="maxBoosts"/> are stored instead, so no
    /// save makes more active than the game allows.
    /// </summary>
    internal void TidyLoadedBoosts(PlayerData data)
    {
        data.boosts = Usable(data.boosts, "active");
        data.inactiveBoosts = Usable(data.inactiveBoosts, "stored");
        var over = data.boosts.Count - Math.Max(0, maxBoosts);
        if (over <= 0) return;
        var extra = data.boosts.GetRange(data.boosts.Count - over, over);
        data.boosts.RemoveRange(data.boosts.Count - over, over);
        data.inactiveBoosts.AddRange(extra);
        Log.Warning($"The save has {data.boosts.Count + over} active boosts, more than {maxBoosts} can be: the last {over} are stored");
    }

    private List<Boost> Usable(List<Boost> loaded, string kind)
    {
        var kept = new List<Boost>(loaded.Count);
        foreach (var boost in loaded)
        {
            var problem = BoostProblem(boost);
            if (problem == null) kept.Add(boost);
            else Log.Warning($"A damaged {kind} boost in the save is dropped: {problem}");
        }
        return kept;
    }

    /// <summary>
    /// The day streak on a return <paramref name="days"/> calendar days after the last save: the next
    /// day adds one, two days or more start it again from 0, the same day leaves it. The longest
    /// streak follows it up, never down.
    /// </summary>
    public void CountReturnAfterDays(int days)
    {
        if (days >= 2) dayStreak = 0;
        else if (days == 1) dayStreak += 1;
        if (dayStreak > maxDayStreak) maxDayStreak = dayStreak;
    }

    /// <summary>
    /// Before the game closes: a reward on an open panel that the player has not yet taken is
    /// stored, so the save keeps it.
    /// </summary>
    public void KeepUnclaimedRewards()
    {
        dailyRewardScript?.KeepUnclaimedReward();
        foreach (var panel in Scene.FindComponents<PostAdPanel>()) panel.KeepUnclaimedReward();
    }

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
