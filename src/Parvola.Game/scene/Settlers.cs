using System.Numerics;
using Parvola.Game.Harvesting;
using Parvola.Game.SceneConfig.Models;
using Parvola.Platform;

namespace Parvola.Game.SceneConfig;

/// <summary>The templates of the harvesting drone and of the settlers walking the settlement.</summary>
public static class Settlers
{
    /// <summary>Height drones fly at: above the roofs and the pickups over them.</summary>
    public const float DroneHeight = 3.2f;

    /// <summary>Seconds of one walking step cycle; a settler turns every fifth cycle.</summary>
    public const float StepCycle = 1f;

    public static Prefab DroneTemplate() => new("Drone", "Drone", root =>
    {
        root.AddComponent<MeshRenderer>().Model = GameModels.Drone;
        root.AddComponent<Drone>();
    })
    {
        // New drones take off over the central base, at the world origin.
        DefaultPosition = new Vector3(0f, DroneHeight, 0f),
    };

    public static Prefab AstronautTemplate() => new("Astronaut", "Astronaut", root =>
    {
        var scene = root.Scene;
        var body = scene.CreateObject("Body", root.Transform);
        body.AddComponent<MeshRenderer>().Model = GameModels.AstronautBody;
        foreach (var (name, side) in new[] { ("LegL", -1f), ("LegR", 1f) })
        {
            var leg = scene.CreateObject(name, body.Transform);
            leg.Transform.LocalPosition = new Vector3(side * GameModels.AstronautHipOffset, GameModels.AstronautHipHeight, 0f);
            leg.AddComponent<MeshRenderer>().Model = GameModels.AstronautLeg;
        }

        var animator = root.AddComponent<Animator>();
        animator.AddState(new AnimatorState("Walk", StepCycle, loop: true) { SpeedParameter = Astronaut.SpeedMod });
        root.AddComponent<Astronaut>();
        root.AddComponent<WalkCycle>();
    })
    {
        DefaultScale = new Vector3(1.6f),
    };
}
