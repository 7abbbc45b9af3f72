using Parvola.Game.Core;
using Parvola.Platform;

namespace Parvola.Game.Boosts;

/// <summary>
/// The reward panel after a break that ran to the end: it shows the boost earned, which the player
/// activates at once (while fewer than the limit are active) or stores for later. Each reward is
/// granted once, by whichever button is pressed first. Its animator's "Enter" trigger opens it.
/// </summary>
public sealed class PostAdPanel : Component
{
    public const string EnterTrigger = "Enter";

    public Boost? boostReward;
    public GameManager gameManager = null!;
    public BoostDisplay? boostDisplay;
    public Animator? animator;
    public Image? boostDisplayImage;
    public TextLabel? boostDisplayTime;
    public TextLabel? boostDisplayMultiplier;
    public TextLabel? boostDisplayTarget;
    public Button? activateNowButton;

    /// <summary>Says why the reward cannot be activated now; shown while the limit of active boosts is reached.</summary>
    public GameObject? limitNote;

    /// <summary>The sound object played on activation.</summary>
    public string boostActivateSFX = "ActivateBoostSFX";
    public bool rewardAccepted;

    private bool found;

    protected override void Start() => FindParts();

    private void FindParts()
    {
        if (found) return;
        found = true;
        gameManager = Scene.Find("Game Manager")!.GetComponent<GameManager>()!;
        boostDisplay = Scene.Find("BoostDisplay")?.GetComponent<BoostDisplay>();
        animator = GetComponent<Animator>();
        var visual = Descendant(Transform, "BoostVisual");
        boostDisplayImage = visual?.Find("BuildingIcon")?.GameObject.GetComponent<Image>();
        boostDisplayTime = visual?.Find("Time/Text")?.GameObject.GetComponent<TextLabel>();
        boostDisplayMultiplier = visual?.Find("Multiplier/Text")?.GameObject.GetComponent<TextLabel>();
        boostDisplayTarget = visual?.Find("Target")?.GameObject.GetComponent<TextLabel>();
        activateNowButton = Descendant(Transform, "ActivateNow")?.GameObject.GetComponent<Button>();
    }

    protected override void Update()
    {
        var below = gameManager.boosts.Count < gameManager.maxBoosts;
        if (activateNowButton != null) activateNowButton.Interactable = below;
        if (limitNote != null && limitNote.ActiveSelf == below) limitNote.SetActive(!below);
    }

    public void ShowPanel()
    {
        FindParts();
        animator?.SetTrigger(EnterTrigger);
    }

    /// <summary>The boost the last break earned, shown and not yet taken.</summary>
    public void UpdateBoost(Boost boost)
    {
        FindParts();
        boostReward = boost;
        if (boostDisplayImage != null && boostDisplay != null) boostDisplayImage.Model = boostDisplay.buildingIconDict.GetValueOrDefault(boost.affectedBuildings);
        if (boostDisplayMultiplier != null) boostDisplayMultiplier.Text = BoostTexts.Multiplier(boost.boostMultiplier);
        if (boostDisplayTime != null) boostDisplayTime.Text = BoostTexts.Time(boost.boostDuration);
        if (boostDisplayTarget != null) boostDisplayTarget.Text = BoostTexts.Target(boost.affectedBuildings);
        rewardAccepted = false;
    }

    /// <summary>Bound to "ActivateNow": the reward runs from now, unless it was taken or the limit is reached.</summary>
    public void ActivateBoost()
    {
        FindParts();
        if (rewardAccepted || boostReward == null || !gameManager.CanActivateBoost) return;
        Sounds.Play(Scene, boostActivateSFX);
        if (gameManager.TryActivateBoost(boostReward)) rewardAccepted = true;
    }

    /// <summary>Bound to the store button: the reward waits in the inventory, unless it was taken.</summary>
    public void StoreBoost()
    {
        FindParts();
        if (rewardAccepted || boostReward == null) return;
        if (gameManager.TryStoreBoost(boostReward)) rewardAccepted = true;
    }

    /// <summary>A reward still on offer when the game closes is stored, so it is saved.</summary>
    public void KeepUnclaimedReward()
    {
        if (boostReward != null && !rewardAccepted) StoreBoost();
    }

    internal static Transform? Descendant(Transform parent, string name)
    {
        foreach (var child in parent.Children)
        {
            if (child.Name == name) return child;
            var found = Descendant(child, name);
            if (found != null) return found;
        }
        return null;
    }
}
