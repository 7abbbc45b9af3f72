using Parvola.Platform;

namespace Parvola.Game.Core;

/// <summary>A sound effect of the scene, on one of the named sound objects ("BuildingPlaceSFX", …).</summary>
public interface ISoundEffect
{
    void Play();
}

/// <summary>Plays the scene's named sound effects; a name with no sound object behind it stays silent.</summary>
public static class Sounds
{
    public static void Play(Scene scene, string name) => scene.Find(name)?.GetComponent<ISoundEffect>()?.Play();
}
