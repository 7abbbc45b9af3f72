/*
 * Lets a test build objects in a scene and move time on only by calling Frame or Frames. Probe
 * components record their lifecycle calls as text, so a test can compare the order of calls with
 * an expected list, or run its own code inside a call through the callbacks. Each Probe starts
 * with its own list, so an order across several probes shows only once they are given the same
 * Journal.
 */
using System.Numerics;

namespace Parvola.Platform.Tests;

/// <summary>A bare scene with no data folder behind it, stepped by hand.</summary>
internal sealed class TestScene
{
    public TestScene(bool rethrow = true, int seed = 1)
    {
        Log = new Log();
        var folder = new DataFolder(Path.Combine(Path.GetTempPath(), "parvola-unused"));
        Scene = new Scene(new SceneContext(Log, new GameRandom(seed), folder, new StoredSettings(Log), new Services()))
        {
            RethrowExceptions = rethrow,
        };
    }

    public Scene Scene { get; }
    public Log Log { get; }

    /// <summary>
    /// Without input, each frame gets a new InputState, so nothing carries over from the frame
    /// before.
    /// </summary>
    public void Frame(float dt = 1f / 60f, InputState? input = null, Action? draw = null) =>
        Scene.RunFrame(dt, input ?? new InputState(), draw);

    /// <summary>
    /// Zero or a negative n runs no frame; Frames(30) at the default step advances about half a
    /// second.
    /// </summary>
    public void Frames(int n, float dt = 1f / 60f)
    {
        for (var i = 0; i < n; i++) Frame(dt);
    }

    public GameObject Create(string name, Transform? parent = null) => Scene.CreateObject(name, parent);

    public GameObject Create(string name, Vector3 position)
    {
        var o = Scene.CreateObject(name);
        o.Transform.Position = position;
        return o;
    }
}

/// <summary>Writes every lifecycle call into a shared journal as "name.Call".</summary>
internal class Probe : Component
{
    public List<string> Journal { get; set; } = new();
    public string Label { get; set; } = "";
    public Action<Probe>? OnAwake { get; set; }
    public Action<Probe>? OnStart { get; set; }
    public Action<Probe>? OnUpdate { get; set; }
    public int Updates { get; private set; }
    public int LateUpdates { get; private set; }
    public int Taps { get; private set; }

    /// <summary>
    /// Read at each call, so a changed Label affects later entries only.
    /// </summary>
    private string Who => Label.Length > 0 ? Label : Name;

    protected override void Awake() { Journal.Add(Who + ".Awake"); OnAwake?.Invoke(this); }
    protected override void OnEnable() => Journal.Add(Who + ".OnEnable");
    protected override void OnDisable() => Journal.Add(Who + ".OnDisable");
    protected override void Start() { Journal.Add(Who + ".Start"); OnStart?.Invoke(this); }
    /// <summary>
    /// The count and entry come before the callback, so OnUpdate sees Updates as 1 on the first
    /// call, and its own entries follow.
    /// </summary>
    protected override void Update() { Updates++; Journal.Add(Who + ".Update"); OnUpdate?.Invoke(this); }
    protected override void LateUpdate() { LateUpdates++; Journal.Add(Who + ".LateUpdate"); }
    protected override void OnTap() { Taps++; Journal.Add(Who + ".OnTap"); }
    protected override void OnDestroy() => Journal.Add(Who + ".OnDestroy");
}

/// <summary>A component that does nothing, for hosting invocations and routines.</summary>
internal sealed class Host : Component
{
}
