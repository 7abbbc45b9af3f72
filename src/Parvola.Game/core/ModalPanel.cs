using Parvola.Platform;

namespace Parvola.Game.Core;

/// <summary>
/// A panel on a canvas of its own that holds the game still while it is open (menu mode): the
/// statistics, the achievements, the research panel and the boost inventory. Its contents stay
/// live while it is closed (only its canvas is switched off), so what they keep count of is
/// current the moment it opens.
/// </summary>
public class ModalPanel : Component
{
    public Canvas? panelCanvas;
    public GameManager gameManager = null!;

    public bool IsOpen => panelCanvas != null && panelCanvas.Enabled;

    protected override void Start()
    {
        gameManager = Scene.Find("Game Manager")!.GetComponent<GameManager>()!;
    }

    public void Open()
    {
        if (panelCanvas == null || IsOpen) return;
        gameManager ??= Scene.Find("Game Manager")!.GetComponent<GameManager>()!;
        panelCanvas.Enabled = true;
        // What it shows is brought up to date before it is first drawn.
        foreach (var stats in panelCanvas.GameObject.GetComponentsInChildren<GameStats>()) stats.Refresh();
        gameManager.MenuModeOn();
    }

    public void Close()
    {
        if (panelCanvas == null || !IsOpen) return;
        panelCanvas.Enabled = false;
        gameManager.MenuModeOff();
    }

    public void Toggle()
    {
        if (IsOpen) Close();
        else Open();
    }
}
