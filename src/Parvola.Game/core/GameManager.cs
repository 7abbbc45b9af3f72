using System.Collections.ObjectModel;
using System.Collections.Specialized;
using System.Numerics;
using Parvola.Game.Buildings;
using Parvola.Game.Harvesting;
using Parvola.Game.Research;
using Parvola.Platform;

namespace Parvola.Game.Core;

/// <summary>
/// The state of the game in progress, on the scene object "Game Manager": the balance, the placed
/// buildings and their counts, the settlement-wide modifier tables, the boost lists, the monument
/// sequence, the research counts and the central base level. Other components read its fields;
/// changes go through its operations (earn, spend, register, buy research), which raise events.
/// </summary>
public sealed partial class GameManager : Component
{
    private static bool screenAwakeLogged;

    /// <summary>A building is being carried from the bar (<see cref="BeginPlacement"/> to <see cref="EndPlacement"/>).</summary>
    public bool placingMode { get; private set; }
    /// <summary>The camera is turning a quarter about its look-at point.</summary>
    public bool rotatingMode { get; private set; }
    public Prefab? initialCentralBase;
    /// <summary>The bar button whose building is being carried, while <see cref="placingMode"/> holds.</summary>
    public GameObject? buttonPressed { get; private set; }
    /// <summary>The building tag whose description panel was opened last.</summary>
    public string descriptionPanelBuilding { get; private set; } = "";
    public double totalHarvestedZints = 0;
    /// <summary>
    /// How many buildings the player has placed. Placed buildings watch it to collect their
    /// neighbours again; those that found it unchanged sleep until it changes.
    /// </summary>
    public int numberOfPlacedBuildings
    {
        get => placedCount;
        set
        {
            if (placedCount == value) return;
            placedCount = value;
            WakeWatchers();
        }
    }

    private int placedCount;

    // Placed buildings asleep until the number of placed buildings changes.
    private readonly List<BuildingActions> countWatchers = new();

    /// <summary>A placed building whose neighbours hold for the present count sleeps until the count changes.</summary>
    internal void SleepUntilCountChanges(BuildingActions building) => countWatchers.Add(building);

    private void WakeWatchers()
    {
        // The count has changed: every sleeping building looks at it again, in its own turn.
        foreach (var b in countWatchers) b.CountChanged();
        countWatchers.Clear();
    }
    public List<GameObject> placedBuildings = new();
    public int lastNumberOfPlacedBuildings = 0;
    public bool menuMode = false;
    public bool tutorialMode = false;
    public bool firstFrame = true;
    public ResearchPurchaseButton? upgradeCentralBaseButtonScript;
    public GameObject? lastPlacedBuilding;
    public List<int[]>? lastPlacedOccupiedSquares;
    public Dictionary<string, int> buildingCounts = new();
    public Dictionary<string, float> globalMultiplier = new();
    public Dictionary<string, float> globalAddition = new();
    public float perMonumentAddition = 0f;
    public ObservableCollection<string> droneModifiers = new();
    public ObservableCollection<string> offlineModifiers = new();
    public double optimalZPS = 0;
    public float zintLifetime = 20f;
    public List<string> monumentOrder = [.. BuildingActions.monumentTags, "END"];
    public List<string> placedMonuments = new();
    public int nextMonumentUnlockIndex = 0;
    public string nextMonumentUnlock = "";
    public string lastMonumentUnlock = "";
    public float monumentUnlockProgress = 0f;
    public float logMonumentUnlockProgress = 0f;
    public List<MonumentSprite> monumentList = new();
    public Dictionary<string, int> researchPurchaceCount = new();
    public List<GameObject> droneUnloadBuildings = new();
    public List<Drone> droneScripts = new();
    public float screenSplit;
    private System.Numerics.Vector2 screenSplitFor;
    public List<int> gridLims = [10, 20, 30, 40, 50];
    public int centralBaseLevel = 0;
    public PlacementGrid grid = null!;
    /// <summary>The graphics-quality setting asks for the lighter picture (no confetti, fewer effects); <see cref="PerformanceModeChanged"/> tells of each change.</summary>
    public bool performanceModeOn
    {
        get => performanceMode;
        private set
        {
            if (performanceMode == value) return;
            performanceMode = value;
            PerformanceModeChanged?.Invoke();
        }
    }

    private bool performanceMode;

    /// <summary>Raised after <see cref="performanceModeOn"/> changed (the settings set it every frame; only changes tell).</summary>
    public event Action? PerformanceModeChanged;
    public bool isSaving = false;
    public bool saveOnPause = true;
    public int dayStreak = 0;
    public int maxDayStreak = 0;
    public ObservableCollection<Boost> inactiveBoosts = new();
    public ObservableCollection<Boost> boosts = new();
    public int activatedBoosts = 0;
    public int maxBoosts = 3;
    public List<BuildingTemplates> buildingTemplates = new();
    public Dictionary<string, Prefab> buildingTemplateDict = new();
    public GameObject? welcomePanel;

    /// <summary>The offline harvest panel: a continued game credits the time away through it.</summary>
    public OfflineHarvesting? offlineHarvestPanel;
    public int lastZintLifetime = 0;
    public Prefab? ufoTemplate;

    /// <summary>Templates of the drones and settlers that research buys and loading re-creates.</summary>
    public Prefab? droneTemplate;
    public Prefab? astronautTemplate;
    public bool ufoSpawn = false;
    public float ufoSpawnWait = 25f;
    public float ufoSpawnProbability = 0.2f;
    public GameObject? UFOWarningPanel;
    public bool ufoAttack = false;
    public bool ufoAttackInitiated = false;
    public float probabilityOfAttackWave = 0.01f;

    protected override void Start()
    {
        // The desktop has no screen dimming to hold off; say once that the game would.
        if (!screenAwakeLogged)
        {
            screenAwakeLogged = true;
            Log.Information("Screen kept awake while the game runs");
        }
        audioController = Scene.Find("Music")?.GetComponent<AudioController>();

        foreach (var entry in buildingTemplates) buildingTemplateDict.Add(entry.buildingTag, entry.template);

        screenSplit = ScreenSplitMarker.VerticalPosition(Scene);
        screenSplitFor = Scene.ScreenSize;
        grid = Scene.Find("Placement Grid")!.GetComponent<PlacementGrid>()!;

        // A saved game continues where it was left, and the time away is credited a few frames
        // later; without one (or with none that can be used) a new game begins.
        if (!(SaveSystem.CheckForSave(Scene.Context.DataFolder) && LoadPlayer())) BeginNewGame();
        else ResumeAfterAbsence();

        boosts.CollectionChanged += Boosts_CollectionChanged;

        zintLifetime = 20f;
        if (globalAddition.TryGetValue("ZintLifetime", out var extraLifetime)) zintLifetime += extraLifetime;

        grid.GridBoundsToCentralBaseLevel(gridLims[centralBaseLevel]);

        InvokeRepeating(SavePlayer, AutoSaveSeconds, AutoSaveSeconds);
        // The first save's code compiled on a worker meanwhile, not in the frame that saves.
        SaveSystem.StartWriterWarmUp();
        Invoke(UpdateOptimalZPS, 0.5f);

        firstFrame = false;
    }

    private void BeginNewGame()
    {
        boosts = new ObservableCollection<Boost>();
        inactiveBoosts = new ObservableCollection<Boost>();
        welcomePanel?.GetComponent<Animator>()?.SetTrigger("Transition");
        tutorialMode = true;

        var template = initialCentralBase ?? throw new InvalidOperationException("The scene gives the game no central base template.");
        var centralBase = Scene.Instantiate(template, Vector3.Zero, template.DefaultRotation);
        centralBase.GetComponent<BuildingActions>()!.firstPlacementFrame = true;

        foreach (var entry in BuildingActions.propertyDict)
        {
            buildingCounts.Add(entry.Key, 0);
            globalAddition.Add(entry.Key, 0f);
            globalMultiplier.Add(entry.Key, 1f);
        }
        globalAddition.Add("ZintProd", 0f);
        globalMultiplier.Add("ZintProd", 1f);
        globalAddition.Add("ResearchCost", 0f);
        globalAddition.Add("BuildingCost", 0f);
        globalAddition.Add("ZintLifetime", 0f);

        Scene.Context.Settings.SetInt("RatingRequest", 1);
    }

    protected override void Update()
    {
        UpdateBoostList();
        // The bars scale with the window, so their top edge moves when the window is resized.
        if (Scene.ScreenSize != screenSplitFor)
        {
            screenSplit = ScreenSplitMarker.VerticalPosition(Scene);
            screenSplitFor = Scene.ScreenSize;
        }

        MonumentStep();

        if (lastNumberOfPlacedBuildings != numberOfPlacedBuildings)
        {
            UpdateOptimalZPS();
            lastNumberOfPlacedBuildings = numberOfPlacedBuildings;
        }

        var refrigeration = researchPurchaceCount["Refrigeration"];
        if (lastZintLifetime != refrigeration)
        {
            UpdateZintLifetime();
            lastZintLifetime = refrigeration;
        }

        // The raids begin once the settlement has grown: single UFOs after 20 buildings, waves after five monuments.
        if (!ufoSpawn && numberOfPlacedBuildings > 20)
        {
            ufoSpawn = true;
            StartRoutine(UFOSpawner());
        }
        if (!ufoAttackInitiated && placedMonuments.Count > 5)
        {
            ufoAttackInitiated = true;
            StartRoutine(UFOAttackSpawner());
        }
    }

    /// <summary>The settlement's full rate in zints per second, as if every zint were harvested.</summary>
    public void UpdateOptimalZPS()
    {
        optimalZPS = 0;
        // Nothing changes the tables while every rate is worked out: each type's part is worked out once.
        RatesOfTypes = typeRates;
        typeRates.Clear();
        try
        {
            for (var i = 0; i < placedBuildings.Count; i++)
            {
                var building = placedBuildings[i];
                var actions = ActionsOf(building, i);
                actions.UpdateAdjacentBuildings();
                // That has just worked the rate out from these same figures; asking again would give
                // the same rate, except that a destroyed building warns once more each time it is asked.
                if (building.IsDestroyed) actions.UpdateTotalZPS();
                optimalZPS += actions.totalzps / actions.zintSpawnInterval;
            }
        }
        finally
        {
            RatesOfTypes = null;
        }
    }

    private readonly TypeRates typeRates = new();

    // The BuildingActions of placedBuildings, in the same order, as registering and unregistering
    // leave them; each is checked against the list before it is used.
    private readonly List<BuildingActions> placedActions = new();

    private BuildingActions ActionsOf(GameObject building, int i) =>
        i < placedActions.Count && placedActions[i].GameObject == building ? placedActions[i] : building.GetComponent<BuildingActions>()!;

    /// <summary>Set while every building's rate is being worked out at once.</summary>
    internal TypeRates? RatesOfTypes { get; private set; }

    /// <summary>Each type's part of the rate, by the type's name (the same string for every building of a type, so looked up by reference first).</summary>
    internal sealed class TypeRates
    {
        private readonly List<(string Tag, BuildingActions.TypePart Part)> known = new();

        public void Clear() => known.Clear();

        public BuildingActions.TypePart Of(string tag, GameManager game)
        {
            foreach (var (t, part) in known)
            {
                if (t == tag) return part;
            }
            var made = BuildingActions.TypePart.Of(tag, RateTables.Of(game));
            known.Add((tag, made));
            return made;
        }
    }

    /// <summary>Twenty seconds, plus twenty for each purchase of "Refrigeration".</summary>
    public void UpdateZintLifetime() => zintLifetime = 20f * researchPurchaceCount["Refrigeration"] + 20f;

    /// <summary>The press on a bar button starts carrying its building; the camera stops listening until <see cref="EndPlacement"/>.</summary>
    public void BeginPlacement(GameObject button)
    {
        placingMode = true;
        buttonPressed = button;
    }

    /// <summary>The building carried from the bar was placed or given up.</summary>
    public void EndPlacement()
    {
        placingMode = false;
        buttonPressed = null;
    }

    /// <summary>The camera's quarter turn starts (true) or ends (false).</summary>
    public void SetRotatingMode(bool turning) => rotatingMode = turning;

    /// <summary>The description panel now belongs to the building <paramref name="tag"/>.</summary>
    public void ShowDescriptionOf(string tag) => descriptionPanelBuilding = tag;

    /// <summary>The graphics-quality setting as stored: on asks for the lighter picture.</summary>
    public void SetPerformanceMode(bool on) => performanceModeOn = on;

    /// <summary>A drone joins the settlement's fleet (the searches and the unloading read it).</summary>
    public void RegisterDrone(Drone drone)
    {
        if (!droneScripts.Contains(drone)) droneScripts.Add(drone);
    }

    public void MenuModeOn() => menuMode = true;

    public void MenuModeOff() => menuMode = false;

    public void ToggleMenuMode() => menuMode = !menuMode;

    public void ToggleTutorialMode() => tutorialMode = !tutorialMode;

    public void DoubleZints() => Earn(zints, ZintSource.Reward);

    /// <summary>Raises the central base level by one and widens the buildable square to the new level's side.</summary>
    public void IncreaseCentralBaseLevel()
    {
        // Past the last entry of gridLims there is no wider square to grow into.
        if (centralBaseLevel > 8 || centralBaseLevel + 1 >= gridLims.Count) return;
        centralBaseLevel++;
        grid.GridBoundsToCentralBaseLevel(gridLims[centralBaseLevel]);
    }

    /// <summary>Every activation and expiry of a boost changes the settlement's rate.</summary>
    public void Boosts_CollectionChanged(object? sender, NotifyCollectionChangedEventArgs change) => UpdateOptimalZPS();
}
