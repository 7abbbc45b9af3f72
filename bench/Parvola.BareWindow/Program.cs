using System.Diagnostics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

// The baseline for start-up, idle CPU time and memory: a bare Raylib-cs window opened as the game
// opens its own (1280 × 720, resizable, vsync, at most 60 frames a second), clearing to a colour
// each frame. "--quit-after SECONDS" closes it after that long; it prints the time from process
// start to its first drawn frame as the game logs it.
var quitAfter = 10.0;
for (var i = 0; i < args.Length; i++)
{
    if (args[i] == "--quit-after" && i + 1 < args.Length) quitAfter = double.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);
}

Rl.SetTraceLogLevel(TraceLogLevel.Warning);
Rl.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow | ConfigFlags.VSyncHint);
Rl.InitWindow(1280, 720, "Parvola baseline");
Rl.SetTargetFPS(60);
var started = Process.GetCurrentProcess().StartTime;
var clock = Stopwatch.StartNew();
var first = true;
while (!Rl.WindowShouldClose() && clock.Elapsed.TotalSeconds < quitAfter)
{
    Rl.BeginDrawing();
    Rl.ClearBackground(new Color(40, 60, 90, 255));
    Rl.EndDrawing();
    if (first)
    {
        first = false;
        Console.WriteLine($"First frame drawn {(DateTime.Now - started).TotalMilliseconds:F0} ms after start");
    }
}
Rl.CloseWindow();
