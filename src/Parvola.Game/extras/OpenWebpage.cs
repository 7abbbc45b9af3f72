using Parvola.Platform;

namespace Parvola.Game.Extras;

/// <summary>
/// A link button: opens its address in the system browser. Only absolute http and https
/// addresses are opened (see <see cref="WebAddress"/>); anything else is refused with a warning.
/// </summary>
public sealed class OpenWebpage : Component
{
    /// <summary>Where the game's web page is in the configuration; on the desktop it is also the store page.</summary>
    public const string WebPageKey = "WebPage";

    /// <summary>Bound to a button with its address from the configuration. True when the address was handed to the browser.</summary>
    public bool OpenHyperlink(string? url) => WebLinks.Open(Scene.Services, Log, url);

    /// <summary>An address of the game's shipped configuration, or null when it has none.</summary>
    public static string? Configured(Scene scene, string key) => scene.Services.TryGet<AppConfiguration>()?.GetString(key);
}
