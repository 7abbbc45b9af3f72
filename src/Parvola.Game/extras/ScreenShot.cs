using System.Collections;
using System.Globalization;
using Parvola.Game.Core;
using Parvola.Platform;

namespace Parvola.Game.Extras;

/// <summary>
/// The camera button's picture of the settlement: the caption of the player's figures is written,
/// the game's canvases are switched off for one frame while that frame is read from the screen,
/// the picture is saved as a PNG in the data folder, named after the local time, and shown in the
/// display panel, whose share button then knows the file.
/// </summary>
public sealed class ScreenShot : Component
{
    public const string FilePrefix = "Screenshot_";
    public const string TimeFormat = "HH-mm-ss_dd-MM-yyyy";

    /// <summary>The widest copy kept for the display panel; a larger capture is resampled to it.</summary>
    public const int DisplayWidth = 960;

    public GameObject? screenShotObjects;
    public GameManager gameManager = null!;
    public GameObject? screenShotDisplayPanel;
    public TextLabel? statsText;

    /// <summary>The panel's line for where the picture went, and its line for what went wrong or what sharing did.</summary>
    public TextLabel? pathText;
    public TextLabel? statusText;

    /// <summary>The largest size the picture is shown at in the panel, in canvas units.</summary>
    public System.Numerics.Vector2 pictureBox = new(640f, 360f);

    /// <summary>Played over the screen once the picture is taken.</summary>
    public GameObject? flash;

    /// <summary>What the display panel shows: one picture, given new pixels by each capture.</summary>
    public Texture? displayPicture;

    /// <summary>Where the last picture was written, null when the last capture could not be written.</summary>
    public string? lastFilePath;

    public int capturesRunning;

    protected override void Start()
    {
        gameManager ??= Scene.Find("Game Manager")!.GetComponent<GameManager>()!;
    }

    /// <summary>The three-line caption: the lifetime harvest, the buildings placed and the monuments unlocked.</summary>
    public static string Caption(double totalHarvestedZints, int numberOfPlacedBuildings, int monuments) =>
        "Total Zints Collected: " + NumberStringFormatters.ScientificFormat(totalHarvestedZints, 2) +
        "\nBuildings Placed: " + numberOfPlacedBuildings.ToString(CultureInfo.InvariantCulture) +
        "\nMonuments Unlocked: " + monuments.ToString(CultureInfo.InvariantCulture);

    /// <summary>The file name of a picture taken at a local time: two in the same second share it.</summary>
    public static string FileNameFor(DateTime localTime) =>
        FilePrefix + localTime.ToString(TimeFormat, CultureInfo.InvariantCulture) + ".png";

    /// <summary>Bound to the camera button.</summary>
    public void OnClickScreenCaptureButton()
    {
        if (statsText != null) statsText.Text = Caption(gameManager.totalHarvestedZints, gameManager.numberOfPlacedBuildings, gameManager.placedMonuments.Count);
        StartRoutine(CaptureScreen());
    }

    public IEnumerator CaptureScreen()
    {
        capturesRunning++;
        var now = Scene.Services.Get<ISystemClock>().Now;
        var fileName = FileNameFor(now);
        var filePath = Scene.Context.DataFolder.Resolve(fileName);
        yield return null;

        // Every canvas but the caption's goes for one frame: the bars, the counters, any hint.
        var hidden = new List<Canvas>();
        var captionCanvas = screenShotObjects?.GetComponent<Canvas>();
        foreach (var canvas in Scene.FindComponents<Canvas>())
        {
            if (canvas == captionCanvas || !canvas.Enabled) continue;
            canvas.Enabled = false;
            hidden.Add(canvas);
        }
        screenShotObjects?.SetActive(true);
        yield return WaitForEndOfFrame.Instance;

        Texture? picture;
        try
        {
            picture = Scene.Services.Get<IScreenCapture>().CaptureScreen();
        }
        finally
        {
            foreach (var canvas in hidden) canvas.Enabled = true;
            screenShotObjects?.SetActive(false);
        }
        if (picture != null) flash?.GetComponent<ScreenFlash>()?.Play();
        yield return WaitForEndOfFrame.Instance;

        capturesRunning--;
        string? problem = null;
        if (picture == null)
        {
            problem = "There is no screen to take a picture of.";
            Log.Warning("Screenshot not taken: there is no screen to capture");
        }
        else
        {
            try
            {
                Scene.Context.DataFolder.WriteAtomically(fileName, PngEncoder.Encode(picture));
                Log.Information($"Screenshot saved to {filePath}");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                problem = $"The picture could not be saved in {Scene.Context.DataFolder.Path}: {ex.Message}";
                Log.Warning($"Screenshot could not be saved to {filePath}: {ex.Message}");
            }
        }
        StartRoutine(DisplayScreenShot(picture, problem == null ? filePath : null, problem));
    }

    /// <summary>Shows the picture in the display panel and tells its share button the file (none when it could not be written).</summary>
    public IEnumerator DisplayScreenShot(Texture? screenShotTexture, string? filePath, string? problem = null)
    {
        lastFilePath = filePath;
        var panel = screenShotDisplayPanel;
        if (panel != null)
        {
            var share = panel.Transform.Find("Card/ShareButton")?.GameObject.GetComponent<ShareScreenshot>();
            if (share != null)
            {
                share.screenShotPath = filePath;
                share.ResetStatus();
            }
            var image = panel.Transform.Find("Card/ScreenShot")?.GameObject.GetComponent<RawImage>();
            if (image != null)
            {
                image.Texture = screenShotTexture == null ? null : DisplayCopy(screenShotTexture);
                image.Enabled = image.Texture != null;
                // The picture keeps its shape inside the panel's frame, whatever the window's shape.
                if (image.Texture is { } t && image.GetComponent<RectTransform>() is { } rect)
                {
                    var aspect = (float)t.Width / t.Height;
                    rect.SizeDelta = aspect >= pictureBox.X / pictureBox.Y
                        ? new System.Numerics.Vector2(pictureBox.X, pictureBox.X / aspect)
                        : new System.Numerics.Vector2(pictureBox.Y * aspect, pictureBox.Y);
                }
            }
            if (pathText != null) pathText.Text = filePath == null ? "" : "Saved as " + filePath;
            if (statusText != null) statusText.Text = problem ?? "";

            var transition = panel.GetComponent<TransitionPanel>();
            // Up already (a second picture while it shows): it stays up with the new picture.
            if (transition == null || !transition.Shown) panel.GetComponent<Animator>()?.SetTrigger(TransitionPanel.Trigger);
        }
        yield return null;
    }

    /// <summary>The picture for the panel: the capture itself, or a resampled copy no wider than <see cref="DisplayWidth"/>.</summary>
    private Texture DisplayCopy(Texture capture)
    {
        displayPicture ??= new Texture("ScreenShotDisplay", 1, 1, new byte[4]);
        displayPicture.Reformat(capture.Width, capture.Height, (byte[])capture.Pixels.Clone());
        if (capture.Width > DisplayWidth)
        {
            var height = Math.Max(1, (int)Math.Round(capture.Height * (double)DisplayWidth / capture.Width));
            TextureScale.Bilinear(displayPicture, DisplayWidth, height);
        }
        return displayPicture;
    }

    /// <summary>Bound to the panel's close control.</summary>
    public void CloseDisplay() => screenShotDisplayPanel?.GetComponent<TransitionPanel>()?.Close();
}
