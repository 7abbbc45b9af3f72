using Parvola.Platform;

namespace Parvola.Game.Harvesting;

/// <summary>Makes a drone from its template, at the template's own position and rotation.</summary>
public sealed class DroneSpawner : Component
{
    public Prefab? droneTemplate;

    public void SpawnDrone()
    {
        if (droneTemplate != null) Scene.Instantiate(droneTemplate);
    }
}
