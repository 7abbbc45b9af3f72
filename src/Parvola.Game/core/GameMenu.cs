using Parvola.Platform;

namespace Parvola.Game.Core;

/// <summary>
/// The game menu from the top bar: for now it holds "Restart", which wipes the settlement and every
/// setting. Because that cannot be undone, the restart asks the player first; only the second,
/// explicit "Restart" in the question carries it out. While the menu is open the game is in menu
/// mode and the world ignores the pointer.
/// </summary>
public sealed class GameMenu : Component
{
    public Canvas? menuCanvas;
    public GameObject? menuPanel;
    public GameObject? confirmPanel;
    public GameManager gameManager = null!;

    public bool IsOpen => menuCanvas != null && menuCanvas.Enabled;

    /// <summary>The question "start again?" is up.</summary>
    public bool IsAsking => IsOpen && confirmPanel != null && confirmPanel.ActiveSelf;

    protected override void Start()
    {
        gameManager = Scene.Find("Game Manager")!.GetComponent<GameManager>()!;
    }

    public void Open()
    {
        if (menuCanvas == null || IsOpen) return;
        menuCanvas.Enabled = true;
        menuPanel?.SetActive(true);
        confirmPanel?.SetActive(false);
        gameManager.MenuModeOn();
    }

    public void Close()
    {
        if (menuCanvas == null || !IsOpen) return;
        menuCanvas.Enabled = false;
        gameManager.MenuModeOff();
    }

    public void Toggle()
    {
        if (IsOpen) Close();
        else Open();
    }

    /// <summary>"Restart" in the menu: asks whether the player means it.</summary>
    public void AskRestart()
    {
        if (!IsOpen) return;
        menuPanel?.SetActive(false);
        confirmPanel?.SetActive(true);
    }

    /// <summary>"Keep playing": back to the menu, nothing changed.</summary>
    public void CancelRestart()
    {
        confirmPanel?.SetActive(false);
        menuPanel?.SetActive(true);
    }

    /// <summary>"Restart" in the question: the saves and settings go and the game quits without saving.</summary>
    public void ConfirmRestart()
    {
        if (!IsAsking) return;
        gameManager.RestartGameSave();
    }
}
