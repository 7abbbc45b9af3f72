/*
 * Plays the game menu's restart on a headless host, once backed out of and once confirmed. The
 * constructor runs the game on a save folder until both the save and its backup exist, so each
 * test starts with two files that a restart could wipe. Clicks land on the centre of a button's
 * screen rectangle and Escape goes in as a key, so the tests take the player's path to the menu.
 */
using System.Numerics;
using Parvola.Game.Core;
using Parvola.Platform;

namespace Parvola.Game.Tests.Core;

/// <summary>The game menu's restart, played through the pointer and the keyboard.</summary>
public sealed class GameMenuTests : IDisposable
{
    private readonly SaveFolder folder = new();
    private readonly HeadlessHost host;

    public GameMenuTests()
    {
        host = folder.Start();
        NewGame.SkipIntroduction(host);
        // Runs just past two auto-save intervals, because the tests need the backup as well as the
        // save.
        host.Advance(GameManager.AutoSaveSeconds * 2 + 0.1);
        Assert.True(folder.Has("player.save") && folder.Has("backup_player.save"));
    }

    public void Dispose()
    {
        host.Dispose();
        folder.Dispose();
    }

    private GameMenu Menu => host.Scene.FindIncludingInactive("MenuCanvas")!.GetComponent<GameMenu>()!;
    private GameManager Manager => host.Scene.Find("Game Manager")!.GetComponent<GameManager>()!;

    private void Click(string name) => host.Click(host.Scene.Find(name)!.GetComponent<RectTransform>()!.ScreenRect.Center);

    private void Escape()
    {
        host.Input.Tap(Key.Escape);
        host.Frame();
    }

    [Fact]
    public void Restart_asks_first_and_keep_playing_or_escape_changes_nothing()
    {
        Click("MenuButton");
        Assert.True(Menu.IsOpen);
        Assert.True(Manager.menuMode);
        Click("RestartButton");
        Assert.True(Menu.IsAsking);

        Click("KeepPlayingButton");
        Assert.False(Menu.IsAsking);
        Assert.True(Menu.IsOpen);
        Click("RestartButton");
        Escape();
        Assert.False(Menu.IsAsking);
        Assert.True(Menu.IsOpen);
        // Escape closes one layer at a time: the first tap took away the question, this one the
        // menu.
        Escape();
        Assert.False(Menu.IsOpen);
        Assert.False(Manager.menuMode);

        Assert.False(host.Session.QuitRequested);
        Assert.True(folder.Has("player.save") && folder.Has("backup_player.save"));
    }

    [Fact]
    public void Confirming_the_restart_wipes_the_game_and_quits_without_saving()
    {
        Click("MenuButton");
        Click("RestartButton");
        Click("ConfirmRestartButton");

        Assert.True(host.Session.QuitRequested);
        // The click only requests the quit, so it is carried out here; a save made on the way out
        // would bring player.save back and fail the next check.
        host.Session.Quit();
        Assert.False(folder.Has("player.save"));
        Assert.False(folder.Has("backup_player.save"));
        Assert.False(host.Scene.Context.Settings.HasKey("RatingRequest"));
    }
}
