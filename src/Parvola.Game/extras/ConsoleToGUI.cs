using Parvola.Platform;

namespace Parvola.Game.Extras;

/// <summary>
/// An on-screen log for testing: every message the game logs while it is enabled is added to
/// <see cref="myLog"/>, of which the last <see cref="kChars"/> characters are kept, and to a file
/// of its own under "Console_Logs" in the data folder, which keeps everything. F12 or the
/// backquote key shows and hides it, once a press (three fingers on a touch screen do the same);
/// it takes no pointer presses, so the game goes on beneath it.
/// </summary>
public sealed class ConsoleToGUI : Component
{
    public const string FolderName = "Console_Logs";

    public string myLog = "*begin log";
    public string filename = "";
    public bool doShow = false;
    public int kChars = 700;

    /// <summary>The text area, and the canvas it is on (shown while <see cref="doShow"/> is set).</summary>
    public TextLabel? logText;
    public Canvas? consoleCanvas;

    private readonly Lock gate = new();
    private StreamWriter? file;
    private bool fileFailed;
    private bool changed = true;
    private int lastTouchCount;
    private Log? subscribed;

    protected override void OnEnable()
    {
        subscribed = Scene.Log;
        subscribed.MessageLogged += OnMessage;
    }

    protected override void OnDisable()
    {
        if (subscribed != null) subscribed.MessageLogged -= OnMessage;
        subscribed = null;
        lock (gate)
        {
            file?.Dispose();
            file = null;
        }
    }

    private void OnMessage(LogMessage message) => Log(message.Text, "", message.Level);

    /// <summary>Takes one message (from any thread); the stack trace and the severity are not used.</summary>
    public new void Log(string logString, string stackTrace, LogLevel type)
    {
        lock (gate)
        {
            myLog = myLog + "\n" + logString;
            if (myLog.Length > kChars) myLog = myLog[^kChars..];
            changed = true;
            if (fileFailed) return;
            try
            {
                if (filename.Length == 0)
                {
                    var folder = Scene.Context.DataFolder.Resolve(FolderName);
                    Directory.CreateDirectory(folder);
                    filename = Path.Combine(folder, "log-" + System.Random.Shared.Next(1000, 9999) + ".txt");
                }
                file ??= new StreamWriter(SafeFiles.OpenAppend(filename)) { AutoFlush = true };
                file.Write(logString + "\n");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                // Not logged: that would come straight back here. The console says it instead.
                fileFailed = true;
                file = null;
                myLog = (myLog + "\n*the console's log file cannot be written: " + ex.Message) is var m && m.Length > kChars ? m[^kChars..] : m;
            }
        }
    }

    protected override void Update()
    {
        var touches = Input.TouchCount;
        var threeFingers = touches == 3 && lastTouchCount != 3;
        lastTouchCount = touches;
        if (Input.GetKeyDown(Key.F12) || Input.GetKeyDown(Key.Backquote) || threeFingers) doShow = !doShow;

        if (consoleCanvas != null && consoleCanvas.Enabled != doShow) consoleCanvas.Enabled = doShow;
        if (!doShow || logText == null) return;
        lock (gate)
        {
            if (!changed) return;
            logText.Text = myLog;
            changed = false;
        }
    }
}
