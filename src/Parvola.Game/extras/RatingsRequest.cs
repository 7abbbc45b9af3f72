using System.Collections;
using Parvola.Game.Core;
using Parvola.Platform;

namespace Parvola.Game.Extras;

/// <summary>
/// The request for a rating, ten seconds after each monument the player places, for as long as
/// the stored "RatingRequest" is 1: going to the store page or declining sets it to 0 for good (a
/// restart's new game sets it to 1 again). On the desktop the store page is the game's web page.
/// </summary>
public static class RatingsRequest
{
    public const string SettingKey = "RatingRequest";
    public const string PanelName = "ReviewRequest";
    public const float DelaySeconds = 10f;

    /// <summary>Whether the player may still be asked.</summary>
    public static bool MayAsk(Scene scene) => scene.Context.Settings.GetInt(SettingKey) == 1;

    /// <summary>Run as a routine of the placed monument, so that a monument taken back within the ten seconds asks nothing.</summary>
    public static IEnumerator DelayedRequestRating(Scene scene)
    {
        yield return new WaitForSeconds(DelaySeconds);
        // Not in the middle of a placement: the panel would take the release and lose the building.
        var gameManager = scene.Find("Game Manager")?.GetComponent<GameManager>();
        if (gameManager is { placingMode: true }) yield return new WaitUntil(() => !gameManager.placingMode);
        RequestRating(scene);
    }

    /// <summary>
    /// Brings the review request panel in, unless it is up already or the player has declined in
    /// the meantime (after an earlier monument's request).
    /// </summary>
    public static void RequestRating(Scene scene)
    {
        if (!MayAsk(scene)) return;
        var panel = Panel(scene);
        if (panel == null || panel.Shown) return;
        panel.animator.SetTrigger(TransitionPanel.Trigger);
        scene.Log.Information("Rating requested");
    }

    /// <summary>"Rate Parvola": the store page opens and the game asks no more.</summary>
    public static void RatingRedirect(Scene scene)
    {
        WebLinks.Open(scene.Services, scene.Log, OpenWebpage.Configured(scene, OpenWebpage.WebPageKey));
        Stop(scene);
    }

    /// <summary>"Don't ask again".</summary>
    public static void DontAsk(Scene scene) => Stop(scene);

    /// <summary>"Not now" and Escape: the panel goes; the next monument asks again.</summary>
    public static void Later(Scene scene) => Panel(scene)?.Close();

    private static void Stop(Scene scene)
    {
        var settings = scene.Context.Settings;
        settings.SetInt(SettingKey, 0);
        // The answer is kept at once: it must not be lost with a crash before the next save.
        settings.Flush();
        Panel(scene)?.Close();
    }

    private static TransitionPanel? Panel(Scene scene) => scene.FindIncludingInactive(PanelName)?.GetComponent<TransitionPanel>();
}
