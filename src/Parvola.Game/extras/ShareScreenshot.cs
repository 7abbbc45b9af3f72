using Parvola.Platform;

namespace Parvola.Game.Extras;

/// <summary>
/// The share button of the screenshot panel. The desktop has no share sheet, so sharing puts the
/// picture's full path on the clipboard and opens the folder that holds it in the file manager,
/// from where the player drags or attaches it; the panel says which of the two worked.
/// </summary>
public sealed class ShareScreenshot : Component
{
    /// <summary>The title and subject a share sheet would carry; the desktop share has nowhere to put them.</summary>
    public const string ShareTitle = "My Progress in Parvola";
    public const string ShareSubject = "Here is my settlement from Parvola!";

    public const string SharedText = "The picture's path is on the clipboard and its folder is open: attach the picture from there, or paste the path.";

    /// <summary>The full path of the picture to share; null while there is none (the last capture could not be saved).</summary>
    public string? screenShotPath;

    /// <summary>The panel's line that tells what sharing did.</summary>
    public TextLabel? statusText;

    /// <summary>A new picture: the share button can be used again if there is a file, and the old message goes.</summary>
    public void ResetStatus()
    {
        var button = GetComponent<Button>();
        if (button != null) button.Interactable = screenShotPath != null;
    }

    /// <summary>Bound to the share button.</summary>
    public void OnShareButtonClick()
    {
        if (screenShotPath == null)
        {
            Say("There is no saved picture to share.");
            return;
        }
        if (!File.Exists(screenShotPath))
        {
            Say("The picture is no longer where it was saved.");
            Log.Warning($"Screenshot to share is gone: {screenShotPath}");
            return;
        }

        var copied = Scene.Services.Get<IClipboard>().SetText(screenShotPath);
        var folder = Path.GetDirectoryName(Path.GetFullPath(screenShotPath))!;
        var failure = Scene.Services.Get<ISystemOpener>().OpenFolder(folder);
        if (failure != null) Log.Warning($"The screenshot folder {folder} could not be opened: {failure}");
        if (!copied) Log.Warning("The screenshot's path could not be put on the clipboard");

        Say((copied, failure == null) switch
        {
            (true, true) => SharedText,
            (true, false) => "The picture's path is on the clipboard; its folder could not be opened.",
            (false, true) => "The picture's folder is open; its path could not be put on the clipboard.",
            _ => "Neither the clipboard nor the file manager could be reached. The picture is at " + screenShotPath,
        });
        Log.Information($"Screenshot shared: {screenShotPath}");
    }

    private void Say(string text)
    {
        if (statusText != null) statusText.Text = text;
    }
}
