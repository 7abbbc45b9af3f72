using System.Globalization;
using Parvola.Game.Core;
using Parvola.Platform;

namespace Parvola.Game.Boosts;

/// <summary>
/// Opens and closes the boost inventory, and keeps its counts current: how many boosts are active
/// of the most that may be, and, on the top-bar button, how many are stored. The inventory stays
/// live while closed (only its canvas is switched off). While open the game is in menu mode.
/// </summary>
public sealed class BoostInventoryPanel : ModalPanel
{
    public TextLabel? activeText;
    public GameObject? storedBadge;
    public TextLabel? storedText;

    private int activeShown = -1;
    private int limitShown = -1;
    private int storedShown = -1;

    protected override void Start()
    {
        base.Start();
        Update();
    }

    protected override void Update()
    {
        var active = gameManager.boosts.Count;
        var limit = gameManager.maxBoosts;
        if ((active != activeShown || limit != limitShown) && activeText != null)
        {
            activeShown = active;
            limitShown = limit;
            activeText.Text = $"Active now: {active.ToString(CultureInfo.InvariantCulture)} of {limit.ToString(CultureInfo.InvariantCulture)}";
        }
        var stored = gameManager.inactiveBoosts.Count;
        if (stored != storedShown)
        {
            storedShown = stored;
            storedBadge?.SetActive(stored > 0);
            if (storedText != null) storedText.Text = stored > 99 ? "99+" : stored.ToString(CultureInfo.InvariantCulture);
        }
    }
}
