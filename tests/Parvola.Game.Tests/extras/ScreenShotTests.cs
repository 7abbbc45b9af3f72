/*
 * Takes pictures through the camera button and checks the caption, the saved file, the panel and
 * sharing. The fixture's capture object returns whatever its Picture function makes, so a test can
 * choose the size, return nothing, or look at the scene at the moment of capture. The file name
 * comes from the fixture's clock, which makes the path predictable. A picture has to be taken
 * before the panel and its share button have anything to work on, and the panel has to be closed
 * before the camera button is used again.
 */
using System.Buffers.Binary;
using Parvola.Game.Core;
using Parvola.Game.Extras;
using Parvola.Game.SceneConfig;
using Parvola.Platform;

namespace Parvola.Game.Tests.Extras;

/// <summary>The camera button: caption, capture without the game's canvases, the PNG, the panel and sharing.</summary>
public sealed class ScreenShotTests : IDisposable
{
    private readonly ExtrasFixture f = new();

    public void Dispose() => f.Dispose();

    private ScreenShot Shot => f.Scene.Find("ScreenShotCanvas")!.GetComponent<ScreenShot>()!;
    private TransitionPanel DisplayPanel => f.Scene.Find(ExtrasScreens.DisplayPanelName)!.GetComponent<TransitionPanel>()!;
    /// <summary>
    /// Searched with inactive objects included, because the label belongs to a panel that may be
    /// switched off.
    /// </summary>
    private TextLabel Status => f.Scene.FindIncludingInactive("StatusText")!.GetComponent<TextLabel>()!;
    /// <summary>
    /// The clock's 12:00 UTC plus its two-hour offset gives 14-00-00. The name holds whole seconds,
    /// so it fits only while the simulated clock is still within that first second.
    /// </summary>
    private const string ExpectedName = "Screenshot_14-00-00_01-01-2026.png";

    /// <summary>A click on the camera button and the frames the capture takes (it is done in the third).</summary>
    private void TakePicture()
    {
        f.Click(ExtrasScreens.CameraButtonName, framesAfter: 4);
    }

    /// <summary>
    /// The caption keeps two decimals, so 1234.5 reads 1.23 with exponent 3. Zero has no logarithm
    /// to take an exponent from and must still come out as 0.00 with exponent 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, "Total Zints Collected: 0.00×10<sup>0</sup>", "Buildings Placed: 0", "Monuments Unlocked: 0")]
    [InlineData(1234.5, 17, 3, "Total Zints Collected: 1.23×10<sup>3</sup>", "Buildings Placed: 17", "Monuments Unlocked: 3")]
    public void The_caption_is_three_lines_of_the_players_figures(double total, int buildings, int monuments, string first, string second, string third)
    {
        var lines = ScreenShot.Caption(total, buildings, monuments).Split('\n');
        Assert.Equal([first, second, third], lines);
    }

    [Fact]
    public void The_picture_is_taken_with_every_canvas_off_but_the_caption_which_shows_the_game_state()
    {
        f.GameManager.Earn(5e6, ZintSource.Tap);
        string[]? enabledAtCapture = null;
        bool? captionActive = null;
        string? captionText = null;
        // This function runs during the capture, the one moment when the canvases are off and the
        // caption is on. It stores what it sees in the locals above, which stay null and fail the
        // later checks if no capture takes place.
        f.Capture.Picture = () =>
        {
            enabledAtCapture = f.Scene.FindComponents<Canvas>().Where(c => c.IsActiveAndEnabled).Select(c => c.Name).ToArray();
            var caption = f.Scene.FindIncludingInactive(ExtrasScreens.CaptionName)!;
            captionActive = caption.ActiveInHierarchy;
            captionText = caption.Transform.Find("CaptionBox/StatsText")!.GameObject.GetComponent<TextLabel>()!.Text;
            return TestScreenCapture.Plain(64, 36);
        };
        // The list is compared again after the picture. ScreenFlash is left out of that comparison
        // because the flash is still playing four frames after the click.
        var enabledBefore = f.Scene.FindComponents<Canvas>().Where(c => c.IsActiveAndEnabled).Select(c => c.Name).ToArray();
        Assert.Contains("CounterCanvas", enabledBefore);
        Assert.Contains(BuildingBars.CanvasName, enabledBefore);

        TakePicture();

        Assert.Equal(1, f.Capture.Captures);
        Assert.Equal([ExtrasScreens.CaptionName], enabledAtCapture!);
        Assert.True(captionActive);
        Assert.Equal(ScreenShot.Caption(f.GameManager.totalHarvestedZints, f.GameManager.numberOfPlacedBuildings, f.GameManager.placedMonuments.Count), captionText);
        Assert.StartsWith("Total Zints Collected: 5.00×10", captionText);
        // Everything is back as it was, and the caption is gone again.
        Assert.Equal(enabledBefore.Order(), f.Scene.FindComponents<Canvas>().Where(c => c.IsActiveAndEnabled).Select(c => c.Name).Where(n => n != "ScreenFlash").Order());
        Assert.False(f.Scene.FindIncludingInactive(ExtrasScreens.CaptionName)!.ActiveSelf);
    }

    [Fact]
    public void The_picture_is_saved_as_a_png_named_after_the_local_time_and_shown_in_the_panel()
    {
        f.Capture.Picture = () => TestScreenCapture.Plain(1920, 1080);
        TakePicture();

        var path = f.Host.Folder.Resolve(ExpectedName);
        Assert.True(File.Exists(path));
        var bytes = File.ReadAllBytes(path);
        // These eight bytes are the PNG signature.
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, bytes[..8]);
        // The signature takes 8 bytes, then the header chunk's length and type take 4 each, so the
        // width starts at byte 16 and the height at byte 20, both big-endian.
        Assert.Equal(1920u, BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(16)));
        Assert.Equal(1080u, BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(20)));
        // The file must hold the picture at its full captured size, not the smaller copy made for
        // the panel.
        Assert.Equal(PngEncoder.Encode(TestScreenCapture.Plain(1920, 1080)), bytes);

        Assert.True(DisplayPanel.Shown);
        var picture = f.Scene.Find(ExtrasScreens.DisplayPanelName)!.Transform.Find("Card/ScreenShot")!.GameObject.GetComponent<RawImage>()!;
        Assert.True(picture.Enabled);
        // A full-HD capture is shown from a copy resampled to the panel's width, same shape.
        Assert.Equal((ScreenShot.DisplayWidth, 540), (picture.Texture!.Width, picture.Texture.Height));
        Assert.Equal(path, f.Scene.FindIncludingInactive("ShareButton")!.GetComponent<ShareScreenshot>()!.screenShotPath);
        Assert.Contains(path, f.Scene.FindIncludingInactive("PathText")!.GetComponent<TextLabel>()!.Text);
        Assert.Equal("", Status.Text);
    }

    [Fact]
    public void Two_pictures_in_the_same_second_share_one_file_and_the_second_replaces_the_first()
    {
        var call = 0;
        // The counter rises before it is used, so the first picture is 50 wide and the second 60.
        // Finding the 60-wide one in the file proves the replacement.
        f.Capture.Picture = () => TestScreenCapture.Plain(40 + 10 * ++call, 20);
        // Sets the clock 0.1 s into the second. With the half second needed to close the panel and
        // the frames of both clicks, the second picture still begins before the next second.
        f.Clock.UtcNow = new DateTime(2026, 1, 1, 12, 0, 0, 100, DateTimeKind.Utc);
        TakePicture();
        f.Escape();
        f.Host.Advance(0.5);
        Assert.True(f.Clock.UtcNow < new DateTime(2026, 1, 1, 12, 0, 1, DateTimeKind.Utc), "the test's two pictures must fall in one second");
        TakePicture();

        var shots = Directory.GetFiles(f.Host.Folder.Path, "Screenshot_*.png");
        Assert.Equal([f.Host.Folder.Resolve(ExpectedName)], shots);
        Assert.Equal(PngEncoder.Encode(TestScreenCapture.Plain(60, 20)), File.ReadAllBytes(shots[0]));
    }

    [Fact]
    public void Share_puts_the_path_on_the_clipboard_opens_its_folder_and_says_so()
    {
        TakePicture();
        var path = f.Host.Folder.Resolve(ExpectedName);
        f.Click("ShareButton");

        Assert.Equal(path, f.Clipboard.Text);
        // The opener is expected to receive the full folder path without a separator at its end,
        // so the expected value is brought to that form.
        Assert.Equal([Path.GetFullPath(f.Host.Folder.Path).TrimEnd(Path.DirectorySeparatorChar)], f.Opener.Folders);
        Assert.Empty(f.Opener.WebPages);
        Assert.Equal(ShareScreenshot.SharedText, Status.Text);
    }

    [Fact]
    public void A_file_manager_that_cannot_be_opened_is_told_on_the_panel_and_in_the_log()
    {
        TakePicture();
        f.Opener.Failure = "xdg-open could not be started";
        f.Click("ShareButton");

        // The path is on the clipboard even though the folder failed to open, so copying must not
        // depend on the opener's success.
        Assert.Equal(f.Host.Folder.Resolve(ExpectedName), f.Clipboard.Text);
        Assert.Contains("could not be opened", Status.Text);
        Assert.Contains(f.Host.Log.Recent, m => m.Level == LogLevel.Warning && m.Text.Contains("xdg-open could not be started"));
    }

    [Fact]
    public void A_picture_that_cannot_be_written_is_told_on_the_panel_and_in_the_log_and_cannot_be_shared()
    {
        // Where the file would go stands a folder: the write fails as on a folder that cannot be written.
        Directory.CreateDirectory(f.Host.Folder.Resolve(ExpectedName));
        TakePicture();

        Assert.True(DisplayPanel.Shown);
        Assert.StartsWith("The picture could not be saved", Status.Text);
        Assert.Contains(f.Host.Log.Recent, m => m.Level == LogLevel.Warning && m.Text.StartsWith("Screenshot could not be saved"));
        var share = f.Scene.FindIncludingInactive("ShareButton")!;
        // After a failed write the share button gets no path and is disabled. The click below must
        // therefore leave both the clipboard and the opener untouched.
        Assert.Null(share.GetComponent<ShareScreenshot>()!.screenShotPath);
        Assert.False(share.GetComponent<Button>()!.Interactable);
        f.Click("ShareButton");
        Assert.Null(f.Clipboard.Text);
        Assert.Empty(f.Opener.Folders);
    }

    [Fact]
    public void Without_a_screen_no_file_is_written_and_the_panel_says_why()
    {
        // A null picture is how the capture reports that there is no screen.
        f.Capture.Picture = () => null;
        TakePicture();

        // The pattern has no file ending, so a leftover under another extension would be found
        // too.
        Assert.Empty(Directory.GetFiles(f.Host.Folder.Path, "Screenshot_*"));
        Assert.True(DisplayPanel.Shown);
        Assert.Equal("There is no screen to take a picture of.", Status.Text);
    }

    [Fact]
    public void The_panel_closes_with_its_button_and_with_escape()
    {
        TakePicture();
        Assert.True(DisplayPanel.Shown);
        // Thirty frames let the panel finish leaving, so that the camera button can be clicked
        // again.
        f.Click("CloseScreenShotButton", framesAfter: 30);
        Assert.False(DisplayPanel.Shown);

        TakePicture();
        Assert.True(DisplayPanel.Shown);
        // Escape runs a single frame, so Shown must turn false as soon as closing begins, not when
        // the movement ends.
        f.Escape();
        Assert.False(DisplayPanel.Shown);
    }
}
