using Parvola.Platform;

namespace Parvola.Game.Extras;

/// <summary>The button that opens the beta feedback form in the system browser.</summary>
public sealed class BetaFeedbackLink : Component
{
    public const string FeedbackFormKey = "BetaFeedbackForm";

    /// <summary>Bound to a button. True when the form's address was handed to the browser.</summary>
    public bool LinkToFeedback() => WebLinks.Open(Scene.Services, Log, OpenWebpage.Configured(Scene, FeedbackFormKey));
}
