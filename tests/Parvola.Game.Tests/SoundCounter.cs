using Parvola.Game.Core;
using Parvola.Platform;

namespace Parvola.Game.Tests;

/// <summary>Counts the plays of a named sound effect of the scene.</summary>
internal sealed class SoundCounter : Component, ISoundEffect
{
    public int Plays;

    public void Play() => Plays++;

    /// <summary>Puts a counter in front of the sound object of that name (any real one is set aside).</summary>
    public static SoundCounter For(Scene scene, string name)
    {
        var existing = scene.Find(name);
        if (existing != null) existing.Name += " (set aside)";
        return scene.CreateObject(name).AddComponent<SoundCounter>();
    }
}
