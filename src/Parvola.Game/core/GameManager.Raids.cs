using System.Collections;
using System.Numerics;
using Parvola.Game.Raids;
using Parvola.Platform;

namespace Parvola.Game.Core;

/// <summary>
/// UFO raids: single UFOs come now and then once the settlement has more than 20 buildings, and
/// once more than five monuments stand an attack wave may send a UFO every two seconds for as long
/// as the invasion music plays. Both schedules are routines of the game state that its frame
/// starts once their condition holds; neither is saved, so each starts again after every launch.
/// </summary>
public sealed partial class GameManager
{
    /// <summary>The stored setting that says the UFO warning has been shown on this computer.</summary>
    public const string UFOWarningKey = "UFOWarning";

    /// <summary>Height at which a UFO comes into being, high above the settlement.</summary>
    public const float UFOSpawnHeight = 50f;

    /// <summary>Seconds between two UFOs of an attack wave.</summary>
    public const float WaveSpawnSeconds = 2f;

    /// <summary>The music the waves follow; looked up on "Music" when a wave begins.</summary>
    public IInvasionMusic? invasionMusic;

    private bool noMusicLogged;
    private WaitUntil? waitForInvasionTrack;

    /// <summary>
    /// The single-UFO schedule. The first time it runs on this computer the warning panel comes
    /// up; then every period it gives a UFO with the chance <see cref="ufoSpawnProbability"/>,
    /// the first draw at once.
    /// </summary>
    public IEnumerator UFOSpawner()
    {
        var settings = Scene.Context.Settings;
        if (!settings.HasKey(UFOWarningKey))
        {
            settings.SetInt(UFOWarningKey, 1);
            // Once a computer, so it is written at once, not only when the game next pauses or quits.
            settings.Flush();
            UFOWarningPanel?.GetComponent<Animator>()?.SetTrigger(TransitionPanel.Trigger);
        }

        while (true)
        {
            if (Random.Range(0f, 1f) < ufoSpawnProbability) SpawnUFO();
            yield return new WaitForSeconds(ufoSpawnWait);
        }
    }

    /// <summary>
    /// The wave schedule: every period a draw, made whether or not a wave is under way; a wave
    /// starts when none is and the draw falls below <see cref="probabilityOfAttackWave"/>.
    /// </summary>
    public IEnumerator UFOAttackSpawner()
    {
        while (true)
        {
            var r = Random.Range(0f, 1f);
            if (!ufoAttack && r < probabilityOfAttackWave) StartRoutine(UFOWave());
            yield return new WaitForSeconds(ufoSpawnWait);
        }
    }

    /// <summary>
    /// One attack wave: asks for the invasion track, waits until it plays, then sends a UFO every
    /// two seconds while it plays. <see cref="ufoAttack"/> is set from the start of the wave until
    /// the first look after the track has ended.
    /// </summary>
    public IEnumerator UFOWave()
    {
        var music = invasionMusic ??= Scene.Find("Music")?.GetComponent<IInvasionMusic>();
        if (music == null)
        {
            // A wave lasts as long as its track; with no music there is nothing for it to last.
            if (!noMusicLogged)
            {
                noMusicLogged = true;
                Log.Warning("No music to play the invasion track, so no attack wave can begin");
            }
            yield break;
        }

        ufoAttack = true;
        music.RequestInvasionTrack();
        yield return waitForInvasionTrack ??= new WaitUntil(UFOMusicPlaying);

        var pause = new WaitForSeconds(WaveSpawnSeconds);
        while (UFOMusicPlaying())
        {
            SpawnUFO();
            yield return pause;
        }

        ufoAttack = false;
        yield return null;
    }

    /// <summary>The wave's wait condition: the invasion track is playing.</summary>
    public bool UFOMusicPlaying() => invasionMusic != null && invasionMusic.InvasionTrackPlaying;

    /// <summary>One UFO, high above a random point inside the usable area of the current central base level.</summary>
    public GameObject SpawnUFO()
    {
        var template = ufoTemplate ?? throw new InvalidOperationException("The scene gives the game no UFO template.");
        var p = grid.GetRandomBoundedPosition(gridLims[centralBaseLevel]);
        return Scene.Instantiate(template, new Vector3(p.X, UFOSpawnHeight, p.Z), template.DefaultRotation);
    }

    /// <summary>
    /// The loot of a UFO shot down goes to the balance. It was never harvested, so the lifetime
    /// total, and with it the progress toward the next monument, stays where it is. Amounts that
    /// are not a positive finite number change nothing.
    /// </summary>
    public void RecoverLoot(double amount)
    {
        if (!(amount > 0) || double.IsInfinity(amount)) return;
        zints += amount;
    }
}
