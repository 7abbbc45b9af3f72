using Parvola.Game.Core;
using Parvola.Platform;

namespace Parvola.Game.Boosts;

/// <summary>
/// The offer's accept button, and the game's listener of the advertising service. It previews the
/// offered boost on the offer's "BoostVisual", can be pressed once the service has a break ready,
/// and asks the service to show one. Only a break that ran to the end opens the reward panel with
/// the boost; a skipped or failed one earns nothing. However it ended, the offer timer runs again.
/// </summary>
public sealed class AcceptAdvert : Component, IAdvertListener
{
    /// <summary>The stored setting that may give the game's identifier with the advertising service.</summary>
    public const string GameIdSetting = "AdvertGameId";

    /// <summary>The game's identifier when the settings give none.</summary>
    public const string DefaultGameId = "4817203";

    public const string SkippedMessage = "Ad Skipped";
    public const string FailedMessage = "The ad did not finish due to an error.";

    public string gameId = DefaultGameId;
    public bool testMode = false;
    public string myPlacementId = "rewardedVideo";
    public GameObject? postAdPanel;
    public GameManager gameManager = null!;
    public Button? myButton;
    public AdvertButton? adButtonScript;
    public Boost? currentBoost;
    public GameObject? boostVisual;
    public Image? buildingIcon;
    public TextLabel? mulitplierText;
    public TextLabel? timeText;
    public TextLabel? targetText;
    public BoostDisplay? boostDisplay;

    private IAdvertService? service;
    private Boost? previewed;

    protected override void Start()
    {
        gameManager = Scene.Find("Game Manager")!.GetComponent<GameManager>()!;
        boostDisplay = Scene.Find("BoostDisplay")?.GetComponent<BoostDisplay>();
        myButton = GetComponent<Button>();
        boostVisual = Transform.Parent?.Find("BoostVisual")?.GameObject;
        if (boostVisual != null)
        {
            buildingIcon = boostVisual.Transform.Find("BuildingIcon")?.GameObject.GetComponent<Image>();
            mulitplierText = boostVisual.Transform.Find("Multiplier/Text")?.GameObject.GetComponent<TextLabel>();
            timeText = boostVisual.Transform.Find("Time/Text")?.GameObject.GetComponent<TextLabel>();
            targetText = boostVisual.Transform.Find("Target")?.GameObject.GetComponent<TextLabel>();
        }
        service = Scene.Services.TryGet<IAdvertService>();
        if (myButton != null)
        {
            myButton.Interactable = service?.IsReady(myPlacementId) == true;
            myButton.OnClick.AddListener(ShowRewardedVideo);
        }
        if (service == null)
        {
            Log.Warning("No advertising service: offers cannot be taken");
            return;
        }
        service.AddListener(this);
        service.Initialize(gameId, testMode);
    }

    protected override void OnDestroy() => service?.RemoveListener(this);

    protected override void Update()
    {
        var boost = currentBoost;
        if (boost == null || string.IsNullOrEmpty(boost.affectedBuildings) || ReferenceEquals(boost, previewed)) return;
        previewed = boost;
        if (buildingIcon != null && boostDisplay != null) buildingIcon.Model = boostDisplay.buildingIconDict.GetValueOrDefault(boost.affectedBuildings);
        if (mulitplierText != null) mulitplierText.Text = BoostTexts.Multiplier(boost.boostMultiplier);
        if (timeText != null) timeText.Text = BoostTexts.Time(boost.boostDuration);
        if (targetText != null) targetText.Text = BoostTexts.Target(boost.affectedBuildings);
    }

    /// <summary>Bound to the button: asks the service for a break of the placement.</summary>
    public void ShowRewardedVideo() => service?.Show(myPlacementId);

    public void OnAdvertReady(string placementId)
    {
        if (placementId == myPlacementId && myButton != null) myButton.Interactable = true;
    }

    public void OnAdvertStarted(string placementId) { }

    public void OnAdvertFinished(string placementId, ShowResult result)
    {
        switch (result)
        {
            case ShowResult.Failed:
                Log.Warning(FailedMessage);
                break;
            case ShowResult.Skipped:
                Log.Information(SkippedMessage);
                break;
            case ShowResult.Finished:
                var panel = postAdPanel?.GetComponent<PostAdPanel>();
                if (panel != null && currentBoost != null)
                {
                    panel.UpdateBoost(currentBoost);
                    panel.ShowPanel();
                }
                break;
        }
        if (adButtonScript != null) adButtonScript.offering = false;
        // The next break has to get ready first.
        if (myButton != null) myButton.Interactable = service?.IsReady(myPlacementId) == true;
    }

    public void OnAdvertError(string message) => Log.Error(message);
}
