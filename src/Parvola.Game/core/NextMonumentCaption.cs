using System.Globalization;
using Parvola.Game.Buildings;
using Parvola.Game.Placement;
using Parvola.Platform;

namespace Parvola.Game.Core;

/// <summary>
/// The words beside the monument progress: which monument comes next, and the lifetime harvest
/// that unlocks it with how much of the way is done; that it is ready to place once unlocked; that
/// every monument stands at the end. Texts are remade only when what they say changes.
/// </summary>
public sealed class NextMonumentCaption : Component
{
    public TextLabel title = null!;
    public TextLabel detail = null!;
    public GameManager gameManager = null!;

    private string shownFor = "\0";
    private int shownPercent = -1;

    protected override void Start()
    {
        gameManager = Scene.Find("Game Manager")!.GetComponent<GameManager>()!;
        title = Transform.Find("Title")!.GameObject.GetComponent<TextLabel>()!;
        detail = Transform.Find("Detail")!.GameObject.GetComponent<TextLabel>()!;
    }

    protected override void Update()
    {
        var next = gameManager.nextMonumentUnlock;
        var progress = gameManager.monumentUnlockProgress;
        var percent = next is "" or "END" || !(progress >= 0f) ? 0 : progress >= 1f ? 100 : (int)MathF.Floor(progress * 100f);
        if (next == shownFor && percent == shownPercent) return;
        shownFor = next;
        shownPercent = percent;
        (title.Text, detail.Text) = Texts(next, percent, BuildingActions.propertyDict.ContainsKey(next) ? BuildingActions.propertyDict[next].zintUnlockThreashold : 0f);
    }

    /// <summary>The two lines for a next monument, the whole percent of the way done and its threshold.</summary>
    public static (string Title, string Detail) Texts(string next, int percent, float threshold)
    {
        if (next == "") return ("", "");
        if (next == "END") return ("All monuments built", "The settlement is complete");
        var name = DescriptionPanel.buildingDescriptions.TryGetValue(next, out var lines) ? lines[0] : next;
        if (percent >= 100) return (name + " unlocked!", "Place it from Monuments");
        return ("Next: " + name, percent.ToString(CultureInfo.InvariantCulture) + "% of " + PriceLabel.Format(threshold, 1) + " harvested");
    }
}
