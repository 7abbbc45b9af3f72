using Parvola.Platform;

namespace Parvola.Game.Harvesting;

/// <summary>Makes a settler from its template, at the template's own position and rotation.</summary>
public sealed class AstronautSpawner : Component
{
    public Prefab? astronautTemplate;

    public void SpawnAstronaut()
    {
        if (astronautTemplate != null) Scene.Instantiate(astronautTemplate);
    }
}
