using System.Collections.Specialized;
using System.Numerics;
using Parvola.Game.Core;
using Parvola.Platform;

namespace Parvola.Game.Boosts;

/// <summary>
/// The active boosts on the main screen, on the scene object "BoostDisplay": one tile per active
/// boost (the building's icon, the multiplier, the time left), in two rows of four filled left to
/// right, upper row first; a ninth boost and later ones get no tile, and the overflow symbol shows
/// instead. The tiles are rebuilt whenever the active list changes; the times count down every
/// frame. Also owns the icons of the boost targets, which the other boost views read.
/// </summary>
public sealed class BoostDisplay : Component
{
    public Prefab? boostDisplayTemplate;
    public List<BuildingIcon> buildingIconList = new();
    public GameObject? overflowSymbol;
    public List<Vector2> positions =
    [
        new(-150f, 60f), new(-60f, 60f), new(30f, 60f), new(120f, 60f),
        new(-150f, -25f), new(-60f, -25f), new(30f, -25f), new(120f, -25f),
    ];
    public GameManager gameManager = null!;
    public Dictionary<string, Model?> buildingIconDict = new();
    public Dictionary<TextLabel, Boost> timeTextForBoosts = new();

    // The whole seconds each time label shows, so it is rewritten only when they change.
    private readonly Dictionary<TextLabel, long> shownSeconds = new();

    protected override void Start()
    {
        gameManager = Scene.Find("Game Manager")!.GetComponent<GameManager>()!;
        gameManager.boosts.CollectionChanged += Boosts_CollectionChanged;
        // A tag listed twice is a mistake in the scene: Add says so.
        foreach (var icon in buildingIconList) buildingIconDict.Add(icon.buildingName, icon.buildingIcon);
        InitializeBoosts();
    }

    protected override void OnDestroy()
    {
        if (gameManager != null) gameManager.boosts.CollectionChanged -= Boosts_CollectionChanged;
    }

    public void InitializeBoosts() => Rebuild();

    public void Boosts_CollectionChanged(object? sender, NotifyCollectionChangedEventArgs change) => Rebuild();

    protected override void Update()
    {
        foreach (var (label, boost) in timeTextForBoosts)
        {
            var seconds = BoostTexts.ShownSeconds(boost.remainingTime);
            if (shownSeconds.TryGetValue(label, out var shown) && shown == seconds) continue;
            shownSeconds[label] = seconds;
            label.Text = BoostTexts.Time(boost.remainingTime);
        }
        overflowSymbol?.SetActive(gameManager.boosts.Count > positions.Count);
    }

    /// <summary>The tiles of the boosts active now, made afresh.</summary>
    private void Rebuild()
    {
        timeTextForBoosts.Clear();
        shownSeconds.Clear();
        // Hidden at once, so the old tiles are not drawn under the new ones in this frame.
        foreach (var child in Transform.Children)
        {
            child.GameObject.SetActive(false);
            Scene.Destroy(child.GameObject);
        }
        if (boostDisplayTemplate == null) return;

        var boosts = gameManager.boosts;
        var count = Math.Min(boosts.Count, positions.Count);
        for (var i = 0; i < count; i++)
        {
            var boost = boosts[i];
            var position = positions[i];
            var tile = Scene.Instantiate(boostDisplayTemplate, Transform, new Vector3(position.X, position.Y, 0f));
            var rect = tile.GetComponent<RectTransform>();
            if (rect != null) rect.AnchoredPosition = position;

            var time = tile.Transform.Find("Time/Text")?.GameObject.GetComponent<TextLabel>();
            if (time != null)
            {
                time.Text = BoostTexts.Time(boost.remainingTime);
                timeTextForBoosts.Add(time, boost);
                shownSeconds[time] = BoostTexts.ShownSeconds(boost.remainingTime);
            }
            var multiplier = tile.Transform.Find("Multiplier/Text")?.GameObject.GetComponent<TextLabel>();
            if (multiplier != null) multiplier.Text = BoostTexts.Multiplier(boost.boostMultiplier);
            var icon = tile.Transform.Find("BuildingIcon")?.GameObject.GetComponent<Image>();
            if (icon != null) icon.Model = buildingIconDict[boost.affectedBuildings];
        }
        overflowSymbol?.SetActive(boosts.Count > positions.Count);
    }
}
