using BenchmarkDotNet.Attributes;
using Parvola.Game.SceneConfig.Sounds;
using Parvola.Platform;

namespace Parvola.Benchmarks;

/// <summary>
/// What the mixer costs for one second of 48 kHz stereo, rendered in the sound card's blocks of
/// 1024 frames: the music as it plays (a streamed piece made while it plays, and two at a change of
/// track), eight effects at once from their sample arrays, and the silent device's clock alone.
/// </summary>
[MemoryDiagnoser]
public class MixerBenchmarks
{
    private const int Block = 1024;
    private readonly float[] buffer = new float[Block * 2];
    private AudioMixer mixer = null!;
    private TestSceneHost host = null!;
    private AudioSource[] sources = null!;
    private AudioClip effect = null!;

    [Params("music", "track change", "eight effects", "silent")]
    public string Load { get; set; } = "music";

    [GlobalSetup]
    public void Setup()
    {
        GameSounds.PrepareRest();
        GameSounds.Prepared.Wait();
        host = new TestSceneHost();
        mixer = AudioMixer.Of(host.Scene);
        sources = Enumerable.Range(0, 8).Select(i => host.Scene.CreateObject("Source " + i).AddComponent<AudioSource>()).ToArray();
        effect = GameSounds.Effect("MonumentUnlockSFX");
    }

    [IterationSetup]
    public void Begin()
    {
        mixer.StopAll();
        switch (Load)
        {
            case "music":
                sources[0].Clip = GameSounds.Pieces[0];
                sources[0].Play();
                break;
            case "track change":
                sources[0].Clip = GameSounds.Pieces[0];
                sources[1].Clip = GameSounds.Pieces[1];
                sources[0].Play();
                sources[1].Play();
                break;
            case "eight effects":
                foreach (var s in sources)
                {
                    s.Clip = effect;
                    s.Play();
                }
                break;
        }
        // Past the first second: the pieces are in full flow.
        for (var i = 0; i < 47; i++) mixer.Render(buffer);
    }

    /// <summary>One second of sound: 47 blocks of 1024 frames.</summary>
    [Benchmark]
    public void OneSecond()
    {
        if (Load == "silent")
        {
            mixer.Skip(AudioMixer.SampleRate);
            return;
        }
        for (var i = 0; i < 47; i++) mixer.Render(buffer);
    }

    /// <summary>A bare scene to put sources on.</summary>
    private sealed class TestSceneHost
    {
        public TestSceneHost()
        {
            var log = new Log();
            Scene = new Scene(new SceneContext(log, new GameRandom(1), new DataFolder(Path.GetTempPath()), new StoredSettings(log), new Services()));
        }

        public Scene Scene { get; }
    }
}
