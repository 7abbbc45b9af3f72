using System.Numerics;
using Parvola.Game.Buildings;
using Parvola.Game.Core;
using Parvola.Game.Placement;
using Parvola.Game.SceneConfig;
using Parvola.Platform;

namespace Parvola.Game.Tests.Placement;

/// <summary>The real scene through the headless host, with helpers to find and press the bar buttons.</summary>
public sealed class PlacementFixture : IDisposable
{
    public PlacementFixture()
    {
        Host = new HeadlessHost(GameScene.Build);
        // The first frames start the game and place the free central base.
        Host.Frames(3);
        GameManager = Host.Scene.Find("Game Manager")!.GetComponent<GameManager>()!;
        Grid = Host.Scene.Find("Placement Grid")!.GetComponent<PlacementGrid>()!;
        NewGame.SkipIntroduction(Host);
    }

    public HeadlessHost Host { get; }
    public GameManager GameManager { get; }
    public PlacementGrid Grid { get; }
    public Scene Scene => Host.Scene;

    public void Dispose() => Host.Dispose();

    public GameObject ButtonObject(string tag) => Scene.FindIncludingInactive(tag + "Button")!;

    public T Button<T>(string tag) where T : PlacementButtonBase => ButtonObject(tag).GetComponent<T>()!;

    /// <summary>Centre of a button's rectangle on the screen, as the interface last laid it out.</summary>
    public Vector2 ButtonCentre(string tag) => ButtonObject(tag).GetComponent<RectTransform>()!.ScreenRect.Center;

    /// <summary>Switches the bottom bar to the monuments (or back) through its tab.</summary>
    public void ShowMonuments(bool show = true)
    {
        var tab = Scene.Find(show ? "MonumentsTab" : "BuildingsTab")!;
        Host.Click(tab.GetComponent<RectTransform>()!.ScreenRect.Center);
        Host.Frame();
    }

    public Image Icon(string tag) => (Image)ButtonObject(tag).GetComponent<Button>()!.TargetGraphic!;

    public bool TriggerOn(string tag) => ButtonObject(tag).GetComponent<EventTrigger>()!.Enabled;

    /// <summary>The building objects of a type that stand in the scene (dragged ones included).</summary>
    public List<GameObject> Buildings(string tag) => Scene.FindObjectsWithTag(tag).FindAll(o => o.GetComponent<BuildingActions>() != null);

    /// <summary>The scroll view of the bar that holds a button.</summary>
    public ScrollView BarOf(string tag) => ButtonObject(tag).GetComponentInParent<ScrollView>()!;

    public GameObject Panel => Scene.FindIncludingInactive("DescriptionPanel")!;

    /// <summary>Opens the description panel with a click on a button and lets it wipe fully open.</summary>
    public void OpenDescription(string tag)
    {
        Host.Click(ButtonCentre(tag));
        Host.Advance(0.6);
    }

    /// <summary>A point on the bar's own backing, in the gap just right of a button.</summary>
    public Vector2 GapRightOf(string tag)
    {
        var r = ButtonObject(tag).GetComponent<RectTransform>()!.ScreenRect;
        return new Vector2(r.XMax + BuildingBars.SlotGap * 0.5f, r.Center.Y);
    }

    /// <summary>Presses a bar button and drags the pointer to a ground point, holding it there.</summary>
    public void PressAndDragTo(string tag, Vector3 ground, int steps = 6)
    {
        Host.Press(ButtonCentre(tag));
        Host.DragTo(Host.ScreenOf(ground), steps);
        Host.Frame();
    }
}
