using Parvola.Game.Boosts;
using Parvola.Game.Core;
using Parvola.Platform;

namespace Parvola.Game.Tests.Boosts;

/// <summary>
/// A new game in the real scene, past its introduction, with the two boost sounds standing in the
/// scene and counting their plays; helpers to find and press the boost views' parts.
/// </summary>
public sealed class BoostGame : IDisposable
{
    public BoostGame(double zints = 1e9)
    {
        Game = new TestGame(zints);
        NewGame.SkipIntroduction(Host);
        ActivateSound = SoundCounter.For(Scene, "ActivateBoostSFX");
        OfferSound = SoundCounter.For(Scene, "OfferingAdSFX");
        Host.Frame();
    }

    public TestGame Game { get; }
    public HeadlessHost Host => Game.Host;
    public Scene Scene => Game.Scene;
    public GameManager Gm => Game.GameManager;
    internal SoundCounter ActivateSound { get; }
    internal SoundCounter OfferSound { get; }

    public BoostDisplay Display => Scene.Find("BoostDisplay")!.GetComponent<BoostDisplay>()!;
    public BoostInventory Inventory => Scene.FindComponent<BoostInventory>()!;
    public BoostInventoryPanel InventoryPanel => Scene.FindComponent<BoostInventoryPanel>()!;
    public AdvertButton Offer => Scene.Find("AdvertButton")!.GetComponent<AdvertButton>()!;
    public AcceptAdvert Accept => Scene.FindComponent<AcceptAdvert>()!;
    public PostAdPanel PostAd => Scene.FindComponent<PostAdPanel>()!;
    public DailyReward Daily => Scene.FindComponent<DailyReward>()!;
    public LocalAdvertService Adverts => Host.Adverts;

    public static bool Up(Component panel) => panel.GetComponent<Animator>()!.IsInState(TransitionPanel.ShownState);

    /// <summary>The tiles a view shows now: its children that are not on their way out.</summary>
    public static List<GameObject> Tiles(Component view)
    {
        var tiles = new List<GameObject>();
        foreach (var child in view.Transform.Children)
        {
            if (!child.GameObject.IsDestroyPending && child.GameObject.ActiveSelf) tiles.Add(child.GameObject);
        }
        return tiles;
    }

    public static string Text(GameObject tile, string path) => tile.Transform.Find(path)!.GameObject.GetComponent<TextLabel>()!.Text;

    /// <summary>A boost as won: its whole length still to run.</summary>
    public static Boost Won(string target, float multiplier, float seconds) => new(target, multiplier, seconds, seconds);

    /// <summary>Clicks the middle of the named object as the player would (it must be on screen).</summary>
    public void Click(string name) => Click(Scene.Find(name)!);

    public void Click(GameObject o) => Host.Click(o.GetComponent<RectTransform>()!.ScreenRect.Center);

    public void Dispose() => Game.Dispose();
}
