using System.Collections.Specialized;
using System.Numerics;
using Parvola.Game.Core;
using Parvola.Platform;

namespace Parvola.Game.Boosts;

/// <summary>
/// The stored boosts, as a grid of tiles in a scroll view: this component is the scroll content,
/// whose size it sets. Each tile shows the boost's icon, multiplier and length and has a button
/// that activates it (<see cref="InacitveBoost"/>). The tiles fill rows of <see cref="ncols"/> left
/// to right, top row first, centred in the content; with nothing stored the "NoBoosts" marker
/// shows instead. Rebuilt whenever the stored list changes.
/// </summary>
public sealed class BoostInventory : Component
{
    public Prefab? boostPanelTemplate;
    public int ncols = 4;
    public float colHeight = 150f;
    public float colWidth = 100f;
    public GameManager gameManager = null!;
    public RectTransform contentRect = null!;
    public GameObject? noBoostIcon;
    public BoostDisplay boostDisplay = null!;

    protected override void Start()
    {
        gameManager = Scene.Find("Game Manager")!.GetComponent<GameManager>()!;
        gameManager.inactiveBoosts.CollectionChanged += InactiveBoosts_CollectionChanged;
        noBoostIcon = Transform.Parent?.Parent?.Find("NoBoosts")?.GameObject;
        boostDisplay = Scene.Find("BoostDisplay")!.GetComponent<BoostDisplay>()!;
        contentRect = GetComponent<RectTransform>()!;
        InitializeBoostCollection();
    }

    protected override void OnDestroy()
    {
        if (gameManager != null) gameManager.inactiveBoosts.CollectionChanged -= InactiveBoosts_CollectionChanged;
    }

    public void InitializeBoostCollection() => Rebuild();

    public void InactiveBoosts_CollectionChanged(object? sender, NotifyCollectionChangedEventArgs change) => Rebuild();

    /// <summary>Where the tile of the stored boost at <paramref name="index"/> sits, from the content's centre.</summary>
    public Vector2 TilePosition(int index, int count)
    {
        var rows = MathF.Ceiling(count / (float)ncols);
        var row = index / ncols;
        var col = index % ncols;
        var x = colWidth * 0.5f + colWidth * col - colWidth * ncols * 0.5f;
        var y = -(colHeight * row) - colHeight * 0.5f + rows * colHeight * 0.5f;
        return new Vector2(x, y);
    }

    private void Rebuild()
    {
        foreach (var child in Transform.Children)
        {
            child.GameObject.SetActive(false);
            Scene.Destroy(child.GameObject);
        }

        var stored = gameManager.inactiveBoosts;
        var n = stored.Count;
        var rows = MathF.Ceiling(n / (float)ncols);
        contentRect.SizeDelta = new Vector2(colWidth * ncols, rows * colHeight);

        if (boostPanelTemplate != null)
        {
            for (var i = 0; i < n; i++)
            {
                var boost = stored[i];
                var position = TilePosition(i, n);
                var tile = Scene.Instantiate(boostPanelTemplate, Transform, new Vector3(position.X, position.Y, 0f));
                var rect = tile.GetComponent<RectTransform>();
                if (rect != null) rect.AnchoredPosition = position;
                var control = tile.GetComponent<InacitveBoost>();
                if (control != null) control.boost = boost;
                var icon = tile.Transform.Find("BuildingIcon")?.GameObject.GetComponent<Image>();
                if (icon != null) icon.Model = boostDisplay.buildingIconDict[boost.affectedBuildings];
                SetText(tile, "TimeText", BoostTexts.Time(boost.boostDuration));
                SetText(tile, "MultiplierText", BoostTexts.Multiplier(boost.boostMultiplier));
                SetText(tile, "TargetText", BoostTexts.Target(boost.affectedBuildings));
            }
        }
        noBoostIcon?.SetActive(n == 0);
    }

    private static void SetText(GameObject tile, string child, string text)
    {
        var label = tile.Transform.Find(child)?.GameObject.GetComponent<TextLabel>();
        if (label != null) label.Text = text;
    }
}
