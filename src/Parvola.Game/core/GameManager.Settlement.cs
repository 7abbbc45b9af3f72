using Parvola.Game.Buildings;
using Parvola.Game.Research;
using Parvola.Platform;

namespace Parvola.Game.Core;

/// <summary>Where harvested zints came from.</summary>
public enum ZintSource
{
    /// <summary>The player tapped a pickup.</summary>
    Tap,

    /// <summary>A drone unloaded its hold at the central base or a drone platform.</summary>
    Drone,

    /// <summary>The drones' work while the game was closed.</summary>
    Offline,

    /// <summary>A UFO was shot down and its loot returned.</summary>
    Ufo,

    /// <summary>A reward that doubles or adds to the balance.</summary>
    Reward,
}

/// <summary>A building that has just joined the settlement.</summary>
/// <param name="Building">The building's behaviour.</param>
/// <param name="Paid">What it cost (0 for a free or re-created building).</param>
/// <param name="FromSave">Re-created from the save: its counts and effects are already in the tables.</param>
public readonly record struct PlacedBuilding(BuildingActions Building, double Paid, bool FromSave);

/// <summary>
/// The only writers of the settlement's balance, lifetime harvest, building counts, modifier tables,
/// monuments and registrations. Every other component reads the fields and asks for changes here;
/// each change raises its event after the state has changed, synchronously, on the main thread.
/// </summary>
public sealed partial class GameManager
{
    /// <summary>Zints reached the balance.</summary>
    public event Action<double, ZintSource>? Harvested;

    /// <summary>A building was registered with the settlement.</summary>
    public event Action<PlacedBuilding>? Placed;

    /// <summary>A building left the settlement (taken back), after its counts and effects were reverted.</summary>
    public event Action<BuildingActions>? Removed;

    /// <summary>A research item was bought; the name and its new purchase count.</summary>
    public event Action<string, int>? Researched;

    /// <summary>
    /// Adds harvested zints to the balance and to the lifetime total. Amounts that are not a
    /// positive finite number change nothing.
    /// </summary>
    public void Earn(double amount, ZintSource source)
    {
        if (!(amount > 0) || double.IsInfinity(amount)) return;
        zints += amount;
        totalHarvestedZints += amount;
        Harvested?.Invoke(amount, source);
    }

    /// <summary>
    /// Takes back the balance and the lifetime harvest a saved game left off with (neither is
    /// harvested again: no <see cref="Harvested"/>). The save was checked before it is applied, so
    /// both are finite and not negative.
    /// </summary>
    public void RestoreZints(double balance, double lifetimeHarvest)
    {
        zints = balance;
        totalHarvestedZints = lifetimeHarvest;
    }

    /// <summary>Gives zints back without counting them as harvested (a purchase taken back).</summary>
    public void Refund(double amount)
    {
        if (!(amount > 0) || double.IsInfinity(amount)) return;
        zints += amount;
    }

    /// <summary>
    /// Takes <paramref name="amount"/> from the balance if the balance covers it; the balance never
    /// goes below zero. False, and nothing taken, otherwise.
    /// </summary>
    public bool TrySpend(double amount)
    {
        if (double.IsNaN(amount) || amount < 0 || amount > zints) return false;
        zints -= amount;
        return true;
    }

    /// <summary>What the next building of a type costs now, exactly as its placement charges it.</summary>
    public double BuildingPrice(string tag) => BuildingActions.Price(tag, buildingCounts[tag], globalAddition["BuildingCost"]);

    /// <summary>What the next purchase of a research item costs now.</summary>
    public double ResearchCost(string name) =>
        ResearchPurchaseButton.Cost(ResearchCatalogue.researchDict[name], researchPurchaceCount[name], globalAddition["ResearchCost"]);

    /// <summary>
    /// Pays for a building the player has let go over free squares. False, with nothing charged,
    /// when the balance no longer covers its price (another purchase came first).
    /// </summary>
    public bool PayForBuilding(BuildingActions building, out double price)
    {
        price = BuildingPrice(building.Tag);
        return TrySpend(price);
    }

    /// <summary>
    /// Adds a building that has claimed its squares to the settlement. A new one counts toward its
    /// type, applies its settlement-wide effects, joins the monuments if it is one, and becomes the
    /// building that can be taken back; one re-created from the save brings those already with the
    /// loaded tables.
    /// </summary>
    public void RegisterBuilding(BuildingActions building, double paid, bool fromSave)
    {
        var tag = building.Tag;
        if (!fromSave)
        {
            if (tag != "CentralBase")
            {
                lastPlacedBuilding = building.GameObject;
                lastPlacedOccupiedSquares = building.occupiedSquares;
            }
            buildingCounts[tag] += 1;
            WakePriceWatchers();
        }
        placedBuildings.Add(building.GameObject);
        placedActions.Add(building);
        if (!fromSave)
        {
            var properties = BuildingActions.propertyDict[tag];
            ApplyEffects(properties.globalAddition, properties.globalMultiplier, properties.perMonument);
            if (building.isMonument) placedMonuments.Add(tag);
        }
        if (tag is "CentralBase" or "DronePlatform") droneUnloadBuildings.Add(building.GameObject);
        if (!fromSave) numberOfPlacedBuildings += 1;
        Placed?.Invoke(new PlacedBuilding(building, paid, fromSave));
    }

    /// <summary>
    /// Takes a registered building out of the settlement again: its count, its effects, its place
    /// among the monuments and the unloading buildings. Its squares are the building's own to free.
    /// </summary>
    public void UnregisterBuilding(BuildingActions building)
    {
        var tag = building.Tag;
        if (!placedBuildings.Remove(building.GameObject)) return;
        placedActions.Remove(building);
        buildingCounts[tag] -= 1;
        WakePriceWatchers();
        var properties = BuildingActions.propertyDict[tag];
        RevertEffects(properties.globalAddition, properties.globalMultiplier, properties.perMonument);
        if (building.isMonument) placedMonuments.Remove(tag);
        droneUnloadBuildings.Remove(building.GameObject);
        numberOfPlacedBuildings -= 1;
        if (lastPlacedBuilding == building.GameObject)
        {
            lastPlacedBuilding = null;
            lastPlacedOccupiedSquares = null;
        }
        Removed?.Invoke(building);
    }

    /// <summary>A harvested building can no longer be taken back.</summary>
    public void ForgetLastPlacement(GameObject building)
    {
        if (lastPlacedBuilding != null && lastPlacedBuilding == building) lastPlacedBuilding = null;
    }

    /// <summary>
    /// Buys one more of a research item if it is below its limit and the balance covers its cost
    /// now: pays, counts it, and applies its effect. When the purchase changes the settlement's
    /// tables, every building's rate and the settlement's rate are worked out again at once, so
    /// the purchase shows in the next production tick. False, and nothing changed, otherwise.
    /// </summary>
    public bool BuyResearch(string name)
    {
        var properties = ResearchCatalogue.researchDict[name];
        var n = researchPurchaceCount[name];
        if (n >= properties.maxPurchases) return false;
        if (!TrySpend(ResearchCost(name))) return false;
        researchPurchaceCount[name] = n + 1;
        WakePriceWatchers();

        var effect = properties.researchEffect;
        if (effect != null)
        {
            if (effect.StartsWith("AddDrone", StringComparison.Ordinal)) CreateDrone();
            else if (effect.StartsWith("AddAstronaut", StringComparison.Ordinal)) CreateAstronaut();
            else if (effect.StartsWith("DroneSpeed", StringComparison.Ordinal) || effect.StartsWith("DroneHold", StringComparison.Ordinal)) droneModifiers.Add(effect);
            else if (effect.StartsWith("DroneBattery", StringComparison.Ordinal) || effect.StartsWith("DroneOfflineEfficiency", StringComparison.Ordinal)) offlineModifiers.Add(effect);
        }
        // "Good Publicity" makes every placed monument count for more, as monuments with a
        // per-monument bonus do.
        if (ApplyEffects(properties.researchAdd, properties.researchMultiply, properties.perMonument)) UpdateOptimalZPS();
        Researched?.Invoke(name, n + 1);
        return true;
    }

    /// <summary>One new drone, at the template's own position and rotation.</summary>
    public GameObject CreateDrone()
    {
        var template = droneTemplate ?? throw new InvalidOperationException("The scene gives the game no drone template.");
        return Scene.Instantiate(template);
    }

    /// <summary>One new settler on a random square of the usable area.</summary>
    public GameObject CreateAstronaut()
    {
        var template = astronautTemplate ?? throw new InvalidOperationException("The scene gives the game no settler template.");
        var placementGrid = grid ?? Scene.Find("Placement Grid")!.GetComponent<PlacementGrid>()!;
        var position = placementGrid.GetRandomBoundedPosition(gridLims[centralBaseLevel]);
        return Scene.Instantiate(template, position, template.DefaultRotation);
    }

    /// <summary>A point on the ground inside the usable square of the current central base level, where drones and UFOs wander.</summary>
    public System.Numerics.Vector3 RandomGroundPoint()
    {
        var half = gridLims[centralBaseLevel] / 2;
        var x = Random.Range(-half, (float)half);
        var z = Random.Range(-half, (float)half);
        return new System.Numerics.Vector3(x, 0f, z);
    }

    /// <summary>Adds to and multiplies into the settlement's tables; true when anything was there to apply.</summary>
    private bool ApplyEffects(IReadOnlyDictionary<string, float>? addition, IReadOnlyDictionary<string, float>? multiplier, float perMonument)
    {
        var any = false;
        if (addition != null)
        {
            foreach (var (key, value) in addition) globalAddition[key] += value;
            any |= addition.Count > 0;
        }
        if (multiplier != null)
        {
            foreach (var (key, value) in multiplier) globalMultiplier[key] *= value;
            any |= multiplier.Count > 0;
        }
        if (perMonument != 0f)
        {
            perMonumentAddition += perMonument;
            any = true;
        }
        return any;
    }

    private void RevertEffects(IReadOnlyDictionary<string, float>? addition, IReadOnlyDictionary<string, float>? multiplier, float perMonument)
    {
        if (addition != null)
        {
            foreach (var (key, value) in addition) globalAddition[key] -= value;
        }
        if (multiplier != null)
        {
            foreach (var (key, value) in multiplier) globalMultiplier[key] /= value;
        }
        if (perMonument != 0f) perMonumentAddition -= perMonument;
    }
}
