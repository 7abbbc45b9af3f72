using Parvola.Game.Boosts;
using Parvola.Game.Buildings;
using Parvola.Game.Core;
using Parvola.Game.Harvesting;
using Parvola.Game.Research;
using Parvola.Platform;

namespace Parvola.Game.SceneConfig;

/// <summary>
/// Escape closes the open panel that lies on top, one panel a press: a running break (skipped, so
/// it earns nothing), else a reward panel (the reward is stored for later, so it is not lost; the
/// daily reward only once its shuffle has settled), else the clock warning, else the summary of
/// the time away, else the settings panel, else the review request (as "Not now"), else the game menu (its restart
/// question goes back to the menu), else the statistics or the achievements, else the
/// congratulations on the last monument, else the UFO warning, else the screenshot panel, else the welcome panel (as its
/// button does), else the boost inventory, else the research panel, else the description panel
/// (at once, as its close button does). With none open it does nothing at all; the window host leaves Escape to the game
/// and never closes the window on it.
/// </summary>
public sealed class EscapeKey : Component
{
    public WelcomePanel? welcome;
    public ResearchPanel? research;
    public DescriptionPanel? description;
    public GameMenu? menu;
    public OfflineHarvesting? offline;
    public TransitionPanel? offlineSummary;
    public TransitionPanel? clockWarning;
    public TransitionPanel? reviewRequest;
    public TransitionPanel? screenShotPanel;
    public AdvertBreakPanel? advertBreak;
    public PostAdPanel? postAd;
    public TransitionPanel? postAdPanel;
    public DailyReward? daily;
    public TransitionPanel? dailyPanel;
    public BoostInventoryPanel? inventory;
    public TransitionPanel? ufoWarning;
    public SettingsPanel? settings;
    public ModalPanel? statistics;
    public ModalPanel? achievements;
    public TransitionPanel? congratulations;

    /// <summary>Puts the key on the bars' canvas, which is always active, with the panels it closes.</summary>
    public static EscapeKey Attach(Scene scene)
    {
        var keys = scene.Find(BuildingBars.CanvasName)!.AddComponent<EscapeKey>();
        keys.welcome = scene.FindIncludingInactive("WelcomePanel")?.GetComponent<WelcomePanel>();
        keys.research = scene.FindIncludingInactive("ResearchCanvas")?.GetComponent<ResearchPanel>();
        keys.description = scene.FindIncludingInactive("DescriptionPanel")?.GetComponent<DescriptionPanel>();
        keys.menu = scene.FindIncludingInactive("MenuCanvas")?.GetComponent<GameMenu>();
        keys.offline = scene.FindIncludingInactive("OfflineHarvestPanel")?.GetComponent<OfflineHarvesting>();
        keys.offlineSummary = scene.FindIncludingInactive("OfflineHarvestPanel")?.GetComponent<TransitionPanel>();
        keys.clockWarning = scene.FindIncludingInactive("TimeCheatPanel")?.GetComponent<TransitionPanel>();
        keys.reviewRequest = scene.FindIncludingInactive(Extras.RatingsRequest.PanelName)?.GetComponent<TransitionPanel>();
        keys.screenShotPanel = scene.FindIncludingInactive(ExtrasScreens.DisplayPanelName)?.GetComponent<TransitionPanel>();
        keys.advertBreak = scene.FindIncludingInactive("AdvertCanvas")?.GetComponent<AdvertBreakPanel>();
        keys.postAd = scene.FindIncludingInactive("PostAdPanel")?.GetComponent<PostAdPanel>();
        keys.postAdPanel = scene.FindIncludingInactive("PostAdPanel")?.GetComponent<TransitionPanel>();
        keys.daily = scene.FindIncludingInactive("DailyRewardPanel")?.GetComponent<DailyReward>();
        keys.dailyPanel = scene.FindIncludingInactive("DailyRewardPanel")?.GetComponent<TransitionPanel>();
        keys.inventory = scene.FindIncludingInactive("BoostInventoryCanvas")?.GetComponent<BoostInventoryPanel>();
        keys.ufoWarning = scene.FindIncludingInactive("UFOWarningPanel")?.GetComponent<TransitionPanel>();
        keys.settings = scene.FindIncludingInactive(SettingsScreen.CanvasName)?.GetComponent<SettingsPanel>();
        keys.statistics = scene.FindIncludingInactive("StatisticsCanvas")?.GetComponent<ModalPanel>();
        keys.achievements = scene.FindIncludingInactive("AchievementsCanvas")?.GetComponent<ModalPanel>();
        keys.congratulations = scene.FindIncludingInactive("CongratulationsPanel")?.GetComponent<TransitionPanel>();
        return keys;
    }

    /// <summary>A panel that holds the game is open: any of those Escape closes but the description panel.</summary>
    public bool ModalPanelOpen =>
        (clockWarning != null && clockWarning.Shown)
        || (offlineSummary != null && offlineSummary.Shown)
        || (menu != null && menu.IsOpen)
        || (statistics != null && statistics.IsOpen)
        || (achievements != null && achievements.IsOpen)
        || (congratulations != null && congratulations.Shown)
        || (welcome != null && welcome.animator != null && welcome.animator.IsInState(WelcomePanel.ShownState))
        || (research != null && research.IsOpen);

    protected override void Update()
    {
        if (!Input.GetKeyDown(Key.Escape)) return;
        if (advertBreak != null && advertBreak.IsShowing)
        {
            advertBreak.Skip();
        }
        // The daily reward's panel is built after the other and lies over it.
        else if (daily != null && dailyPanel != null && dailyPanel.Shown)
        {
            if (!daily.scramble) daily.SaveBoost();
        }
        else if (postAd != null && postAdPanel != null && postAdPanel.Shown)
        {
            postAd.StoreBoost();
            if (postAd.rewardAccepted) postAdPanel.Close();
        }
        else if (clockWarning != null && clockWarning.Shown)
        {
            clockWarning.Close();
        }
        else if (offline != null && offlineSummary != null && offlineSummary.Shown)
        {
            offline.ClosePanel();
        }
        else if (settings != null && settings.IsOpen)
        {
            settings.Close();
        }
        else if (reviewRequest != null && reviewRequest.Shown)
        {
            // As "Not now": the next monument asks again.
            reviewRequest.Close();
        }
        else if (menu != null && menu.IsAsking)
        {
            menu.CancelRestart();
        }
        else if (menu != null && menu.IsOpen)
        {
            menu.Close();
        }
        else if (statistics != null && statistics.IsOpen)
        {
            statistics.Close();
        }
        else if (achievements != null && achievements.IsOpen)
        {
            achievements.Close();
        }
        else if (congratulations != null && congratulations.Shown)
        {
            congratulations.Close();
        }
        else if (ufoWarning != null && ufoWarning.Shown)
        {
            ufoWarning.Close();
        }
        else if (screenShotPanel != null && screenShotPanel.Shown)
        {
            screenShotPanel.Close();
        }
        // The welcome panel counts as open until it begins to fade away.
        else if (welcome != null && welcome.animator != null && welcome.animator.IsInState(WelcomePanel.ShownState))
        {
            welcome.Close();
        }
        else if (inventory != null && inventory.IsOpen)
        {
            inventory.Close();
        }
        else if (research != null && research.IsOpen)
        {
            research.Close();
        }
        else if (description != null && description.GameObject.ActiveSelf)
        {
            description.HidePanel();
        }
    }
}
