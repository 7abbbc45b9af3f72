using System.Collections;
using Parvola.Game.Core;
using Parvola.Platform;

namespace Parvola.Game.Boosts;

/// <summary>
/// The daily reward, on its panel. When a continued game starts, or comes back from the background,
/// on a later calendar day than its last save (the player's local days), the day streak moves on
/// (one more for the next day, back to 0 after a longer absence) and a boost is won: ×4 to ×6, plus
/// one for each full 30 days of streak, for 10 to 20 minutes plus 10 seconds a streak day, on "Any"
/// or on a building type the settlement produces with. The panel shuffles random rewards for two
/// seconds, settles on the real one, and the player activates it at once or stores it.
/// A clock set back before the last save earns nothing and leaves the streak alone.
/// </summary>
public sealed class DailyReward : Component
{
    public const string TransitionTrigger = "Transition";
    public const string PulseTrigger = "Pulse";
    public const float ScrambleSeconds = 2f;

    public Animator? panelAnimator;
    public bool offerReward;
    public bool scramble;
    public GameManager? gameManager;
    public BoostDisplay? boostDisplay;
    public TextLabel? dayStreakText;
    public GameObject? boostVisual;
    public Image? buildingIcon;
    public TextLabel? boostTimeText;
    public TextLabel? boostMultiplierText;
    public TextLabel? boostTargetText;
    public Boost? rewardBoost;
    public Dictionary<string, Model?> buildingIconDict = new();
    public List<string> potentialBuildings = ["Any"];

    /// <summary>The sound object played on activation.</summary>
    public string boostActivateSFX = "ActivateBoostSFX";

    /// <summary>The UTC time of the last save, read from the save file; null when it cannot be read.</summary>
    public Func<DateTime?>? savedAt;

    /// <summary>The panel's two buttons, each of which can be used once per reward, and the group that holds them back during the shuffle.</summary>
    public Button? activateButton;
    public Button? saveButton;
    public CanvasGroup? buttonGroup;

    /// <summary>The reward has been activated or stored.</summary>
    public bool rewardClaimed;

    /// <summary>Says why the reward cannot be activated now; shown while the limit of active boosts is reached.</summary>
    public GameObject? limitNote;

    /// <summary>The panel is up.</summary>
    public bool PanelShown => panelAnimator != null && panelAnimator.IsInState(TransitionPanel.ShownState);

    protected override void Start() => FindParts();

    protected override void Update()
    {
        if (buttonGroup != null) buttonGroup.Interactable = !scramble;
        var below = gameManager!.CanActivateBoost;
        if (limitNote != null && limitNote.ActiveSelf == below) limitNote.SetActive(!below);
    }

    /// <summary>Whether today earns a reward and, if so, the reward and its panel. Called by the game state.</summary>
    public void CheckForDailyReward()
    {
        FindParts();
        offerReward = false;
        var gm = gameManager!;
        var folder = Scene.Context.DataFolder;
        if (SaveSystem.CheckForSave(folder) && savedAt?.Invoke() is { } saved)
        {
            var clock = Scene.Services.Get<ISystemClock>();
            var savedUtc = DateTime.SpecifyKind(saved, DateTimeKind.Utc);
            var days = 0;
            // A clock set back before the last save earns nothing and changes no streak.
            if (AsUtc(clock.UtcNow) >= savedUtc)
            {
                var lastDay = clock.ToLocal(savedUtc).Date;
                var today = clock.Now.Date;
                if (lastDay < today)
                {
                    offerReward = true;
                    days = (today - lastDay).Days;
                }
            }
            gm.CountReturnAfterDays(days);
        }
        if (!offerReward) return;

        if (dayStreakText != null) dayStreakText.Text = gm.dayStreak + " Days";
        potentialBuildings = BoostTexts.Targets(gm);
        buildingIconDict = new Dictionary<string, Model?>();
        if (boostDisplay != null)
        {
            foreach (var icon in boostDisplay.buildingIconList) buildingIconDict[icon.buildingName] = icon.buildingIcon;
        }
        GenerateDailyReward();
    }

    /// <summary>Today's reward, from the streak; then the panel shows it.</summary>
    public void GenerateDailyReward()
    {
        FindParts();
        var s = gameManager!.dayStreak;
        // A reward of an earlier day that is still on the panel is not lost to this one.
        KeepUnclaimedReward();
        StopAllRoutines();

        var baseDuration = MathF.Round(AdvertButton.RandomGaussian(600f, 1200f, Random), MidpointRounding.ToEven);
        var target = potentialBuildings[Random.Range(0, potentialBuildings.Count)];
        var multiplier = AdvertButton.RandomGaussian(4f, 6f, Random) + s / 30;
        var duration = baseDuration + 10f * s;
        rewardBoost = new Boost
        {
            affectedBuildings = target,
            boostMultiplier = multiplier,
            boostDuration = duration,
            remainingTime = duration,
        };
        rewardClaimed = false;
        StartRoutine(DailyRewardDisplay());
    }

    /// <summary>The panel opens, shuffles random rewards for two seconds, then settles on the real one with a pulse.</summary>
    public IEnumerator DailyRewardDisplay()
    {
        OpenPanel();
        if (activateButton != null) activateButton.Enabled = true;
        if (saveButton != null) saveButton.Enabled = true;
        scramble = true;
        if (buttonGroup != null) buttonGroup.Interactable = false;
        StartRoutine(ScrambleBoolFalse(ScrambleSeconds));
        while (scramble)
        {
            var target = potentialBuildings[Random.Range(0, potentialBuildings.Count)];
            var multiplier = AdvertButton.RandomGaussian(4f, 6f, Random);
            var duration = MathF.Round(AdvertButton.RandomGaussian(600f, 1200f, Random), MidpointRounding.ToEven);
            Show(target, multiplier, duration);
            yield return null;
        }
        if (rewardBoost != null) Show(rewardBoost.affectedBuildings, rewardBoost.boostMultiplier, rewardBoost.boostDuration);
        boostVisual?.GetComponent<Animator>()?.SetTrigger(PulseTrigger);
        yield return null;
    }

    public IEnumerator ScrambleBoolFalse(float secondsDelay)
    {
        yield return new WaitForSeconds(secondsDelay);
        scramble = false;
        yield return null;
    }

    /// <summary>Bound to the activate button: the reward runs from now (never past the limit of active boosts), and the panel closes.</summary>
    public void ActivateBoostNow()
    {
        FindParts();
        if (rewardClaimed || rewardBoost == null || !gameManager!.CanActivateBoost) return;
        Sounds.Play(Scene, boostActivateSFX);
        ClosePanel();
        rewardClaimed = gameManager.TryActivateBoost(rewardBoost);
    }

    /// <summary>Bound to the store button: the reward waits in the inventory, and the panel closes.</summary>
    public void SaveBoost()
    {
        FindParts();
        if (rewardClaimed || rewardBoost == null) return;
        ClosePanel();
        rewardClaimed = gameManager!.TryStoreBoost(rewardBoost);
    }

    /// <summary>Bound to the panel's buttons, so that each is used once.</summary>
    public void DeactivateButton(Button button) => button.Enabled = false;

    /// <summary>A reward not yet taken is stored, so it is not lost (the game closes, or a new day brings another).</summary>
    public void KeepUnclaimedReward()
    {
        if (rewardBoost == null || rewardClaimed) return;
        rewardClaimed = gameManager!.TryStoreBoost(rewardBoost);
    }

    /// <summary>Up it comes, or, if it is up already, up it stays.</summary>
    private void OpenPanel()
    {
        if (panelAnimator == null) return;
        if (PanelShown) panelAnimator.ResetTrigger(TransitionTrigger);
        else panelAnimator.SetTrigger(TransitionTrigger);
    }

    private void ClosePanel()
    {
        if (panelAnimator != null && panelAnimator.IsInState(TransitionPanel.ShownState) && !panelAnimator.IsTriggerSet(TransitionTrigger))
            panelAnimator.SetTrigger(TransitionTrigger);
    }

    private void Show(string target, float multiplier, float duration)
    {
        if (buildingIcon != null) buildingIcon.Model = buildingIconDict.GetValueOrDefault(target);
        if (boostMultiplierText != null) boostMultiplierText.Text = BoostTexts.Multiplier(multiplier);
        if (boostTimeText != null) boostTimeText.Text = BoostTexts.Time(duration);
        if (boostTargetText != null) boostTargetText.Text = BoostTexts.Target(target);
    }

    /// <summary>The collaborators by name; the check can come before the panel's own start.</summary>
    private void FindParts()
    {
        gameManager = Scene.Find("Game Manager")!.GetComponent<GameManager>()!;
        boostDisplay = Scene.FindIncludingInactive("BoostDisplay")?.GetComponent<BoostDisplay>();
        panelAnimator ??= GetComponent<Animator>();
        dayStreakText = PostAdPanel.Descendant(Transform, "DayStreak")?.GameObject.GetComponent<TextLabel>();
        boostVisual = PostAdPanel.Descendant(Transform, "BoostVisual")?.GameObject;
        var visual = boostVisual?.Transform;
        buildingIcon = visual?.Find("BuildingIcon")?.GameObject.GetComponent<Image>();
        boostTimeText = visual?.Find("Time/Text")?.GameObject.GetComponent<TextLabel>();
        boostMultiplierText = visual?.Find("Multiplier/Text")?.GameObject.GetComponent<TextLabel>();
        boostTargetText = visual?.Find("Target")?.GameObject.GetComponent<TextLabel>();
    }

    private static DateTime AsUtc(DateTime time) => time.Kind switch
    {
        DateTimeKind.Local => time.ToUniversalTime(),
        DateTimeKind.Unspecified => DateTime.SpecifyKind(time, DateTimeKind.Utc),
        _ => time,
    };
}
