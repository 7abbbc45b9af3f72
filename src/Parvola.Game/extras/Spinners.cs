using System.Numerics;
using System.Runtime.CompilerServices;
using Parvola.Game.Core;
using Parvola.Platform;

namespace Parvola.Game.Extras;

/// <summary>
/// Turns everything that spins steadily: the pickups and the turning parts of buildings. The
/// objects of one axis and speed share one <see cref="SharedSpin"/>, which this steps once a frame
/// by that frame's turn; each object's rotation takes the turn when it is read (drawn, queried),
/// exactly as if it had turned itself every frame. The pickups stand still in performance mode.
/// </summary>
public sealed class Spinners : Component
{
    private static readonly ConditionalWeakTable<Scene, Spinners> ofScene = new();

    private readonly List<Group> groups = new();
    private GameManager? gameManager;
    private bool lookedForGameManager;

    private sealed record Group(SharedSpin Spin, Vector3 Axis, float DegreesPerSecond, bool StopsInPerformanceMode);

    /// <summary>The scene's spinners, made with the first object that spins.</summary>
    public static Spinners Of(Scene scene)
    {
        if (ofScene.TryGetValue(scene, out var found) && !found.GameObject.IsDestroyPending) return found;
        var spinners = scene.CreateObject("Spinners").AddComponent<Spinners>();
        ofScene.AddOrUpdate(scene, spinners);
        return spinners;
    }

    /// <summary>The spin of objects turning about <paramref name="axis"/> (their own) by <paramref name="degreesPerSecond"/>.</summary>
    public SharedSpin SpinOf(Vector3 axis, float degreesPerSecond, bool stopsInPerformanceMode)
    {
        foreach (var g in groups)
        {
            if (g.StopsInPerformanceMode == stopsInPerformanceMode && Same(g.Axis, axis) && Same(g.DegreesPerSecond, degreesPerSecond)) return g.Spin;
        }
        var spin = new SharedSpin(Scene);
        groups.Add(new Group(spin, axis, degreesPerSecond, stopsInPerformanceMode));
        return spin;
    }

    protected override void Update()
    {
        if (!lookedForGameManager)
        {
            gameManager = Scene.Find("Game Manager")?.GetComponent<GameManager>();
            lookedForGameManager = gameManager != null;
        }
        var still = gameManager is { performanceModeOn: true };
        var dt = Time.DeltaTime;
        foreach (var g in groups)
        {
            if (still && g.StopsInPerformanceMode) continue;
            g.Spin.Step(Transform.TurnOf(g.Axis, g.DegreesPerSecond * dt));
        }
    }

    private static bool Same(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

    private static bool Same(Vector3 a, Vector3 b) => Same(a.X, b.X) && Same(a.Y, b.Y) && Same(a.Z, b.Z);
}
