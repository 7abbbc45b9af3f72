using Parvola.Game.Core;
using Parvola.Platform;

namespace Parvola.Game.Research;

/// <summary>
/// Opens and closes the research panel. Its rows stay live while it is closed (only its canvas is
/// switched off), so every research item has its count from the first frame on. While it is open
/// the game is in menu mode and the world ignores the pointer.
/// </summary>
public sealed class ResearchPanel : Component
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
        panelCanvas.Enabled = true;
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
