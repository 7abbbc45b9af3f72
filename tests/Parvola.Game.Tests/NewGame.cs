using Parvola.Game.Core;
using Parvola.Game.Placement;
using Parvola.Platform;

namespace Parvola.Game.Tests;

/// <summary>Gets a new game past its welcome panel and tutorial, for tests of what comes after.</summary>
public static class NewGame
{
    /// <summary>Closes the welcome panel, lets it fade away and skips the tutorial, as a player would.</summary>
    public static void SkipIntroduction(HeadlessHost host)
    {
        var scene = host.Scene;
        scene.Find("WelcomePanel")?.GetComponent<WelcomePanel>()?.Close();
        host.Advance(0.5);
        scene.Find("Tutorial")?.GetComponent<Tutorial>()?.Skip();
        host.Frame();
    }
}
