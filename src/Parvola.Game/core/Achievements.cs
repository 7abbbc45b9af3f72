using Parvola.Platform;

namespace Parvola.Game.Core;

/// <summary>
/// Milestones that tick themselves off: each child of this component's object (except the
/// dividers, whose names begin with "Separator") is an achievement named by its key, with a toggle
/// that shows whether it has been reached. An entry is checked every frame until its condition
/// holds, then ticked and not looked at again while the game runs. Nothing is stored: every start
/// works them out again from the saved counts.
/// </summary>
public sealed class Achievements : Component
{
    public List<GameObject> achievements = new();
    public GameManager gameManager = null!;
    public int researchCount;

    /// <summary>Every key an entry may have, in the order of the list.</summary>
    public static readonly IReadOnlyList<string> Keys =
    [
        "10Boosts", "25Boosts", "50Boosts", "100Boosts",
        "50Buildings", "100Buildings", "300Buildings", "500Buildings",
        "100Research", "300Research", "500Research", "1000Research",
        "FactoryFarms", "MineWells", "LandingPads",
        "5Days", "15Days", "30Days",
    ];

    protected override void Start()
    {
        gameManager = Scene.Find("Game Manager")!.GetComponent<GameManager>()!;
        foreach (var child in Transform.Children)
        {
            if (!child.Name.StartsWith("Separator", StringComparison.Ordinal)) achievements.Add(child.GameObject);
        }
    }

    protected override void Update()
    {
        var sum = 0;
        foreach (var count in gameManager.researchPurchaceCount.Values) sum += count;
        researchCount = sum;

        for (var i = achievements.Count - 1; i >= 0; i--)
        {
            var entry = achievements[i];
            var reached = Reached(entry.Name, gameManager, researchCount);
            if (reached == null)
            {
                Log.Warning("Achievement " + entry.Name + " not recognised");
                continue;
            }
            if (reached != true) continue;
            var toggle = entry.GetComponent<Toggle>();
            if (toggle != null) toggle.IsOn = true;
            achievements.RemoveAt(i);
        }
    }

    /// <summary>Whether the achievement of a key has been reached; null for a key that is not one.</summary>
    public static bool? Reached(string key, GameManager game, int researchCount)
    {
        int Count(string tag) => game.buildingCounts.TryGetValue(tag, out var n) ? n : 0;
        return key switch
        {
            "10Boosts" => game.activatedBoosts >= 10,
            "25Boosts" => game.activatedBoosts >= 25,
            "50Boosts" => game.activatedBoosts >= 50,
            "100Boosts" => game.activatedBoosts >= 100,
            "50Buildings" => game.numberOfPlacedBuildings >= 50,
            "100Buildings" => game.numberOfPlacedBuildings >= 100,
            "300Buildings" => game.numberOfPlacedBuildings >= 300,
            "500Buildings" => game.numberOfPlacedBuildings >= 500,
            "100Research" => researchCount >= 100,
            "300Research" => researchCount >= 300,
            "500Research" => researchCount >= 500,
            "1000Research" => researchCount >= 1000,
            "FactoryFarms" => Count("Factory") + Count("Farm") >= 15,
            "MineWells" => Count("Mine") + Count("Well") >= 15,
            "LandingPads" => Count("LandingPad") >= 3,
            "5Days" => game.maxDayStreak >= 5,
            "15Days" => game.maxDayStreak >= 15,
            "30Days" => game.maxDayStreak >= 30,
            _ => null,
        };
    }
}
