using System.Text;
using Parvola.Platform;

namespace Parvola.Game.Core;

/// <summary>
/// The music, on the scene object "Music": the opening track, then the pieces of
/// <see cref="selectionList"/> in a shuffled order kept in the stored setting "MusicOrder", so a
/// restarted game goes on with the rest of the round. Two sources take turns: each track is
/// scheduled on the audio clock half a second before the one playing ends, to start on the frame
/// it ends, so there is neither gap nor overlap. The UFO waves ask for the invasion track with
/// <see cref="ufoTrackNextUp"/>; it plays at the next change of track, and <see cref="ufoMusicPlaying"/>
/// is set while it does. The music plays at half its volume while the monument unlock sound plays.
/// </summary>
public sealed class AudioController : Component, Raids.IInvasionMusic
{
    public const string MusicOrderKey = "MusicOrder";
    public const string MusicVolumeKey = "MusicVolume";

    /// <summary>How long before the end of the track playing the next one is scheduled.</summary>
    public const double ScheduleAhead = 0.5;

    public AudioSource[] audioSources = new AudioSource[2];
    public int flip = 0;
    public AudioClip startMusic = null!;
    public List<AudioClip> selectionList = new();
    public AudioClip ufoInvasionMusic = null!;
    public int currentMusicIndex = -1;
    public bool ufoTrackNextUp = false;
    public bool ufoMusicPlaying = false;
    public GameObject? ufoInvasionWarning;
    public AudioClip? nextClip;
    public double nextSwitchTime;
    public AudioSource? monumentUnlockSFX;

    private StoredSettings Stored => Scene.Context.Settings;

    /// <summary>The audio clock now, in seconds.</summary>
    public double AudioTime => AudioMixer.Of(Scene).Time;

    protected override void Start()
    {
        if (selectionList.Count is < 1 or > 10)
            throw new InvalidOperationException($"The music needs 1 to 10 pieces to choose from, not {selectionList.Count}.");
        monumentUnlockSFX = Scene.Find("MonumentUnlockSFX")?.GetComponent<AudioSource>();

        // The opening starts now; the clock is read once, so its end is known to the frame.
        var now = AudioTime;
        audioSources[0].Clip = startMusic;
        audioSources[0].PlayScheduled(now);
        nextClip = startMusic;
        nextSwitchTime = now + startMusic.Length;
        flip = 1 - flip;
    }

    protected override void Update()
    {
        var volume = AudioPreferences.Volume(Stored, MusicVolumeKey);
        if (monumentUnlockSFX != null && monumentUnlockSFX.IsPlaying) volume *= 0.5f;
        audioSources[0].Volume = volume;
        audioSources[1].Volume = volume;

        if (nextSwitchTime >= AudioTime + ScheduleAhead) return;

        AudioClip clip;
        if (ufoTrackNextUp)
        {
            ufoTrackNextUp = false;
            ufoMusicPlaying = true;
            clip = ufoInvasionMusic;
            Invoke(UFOPlayingBoolFalse, (float)(clip.Length + ScheduleAhead));
            Invoke(ShowUFOWarning, (float)ScheduleAhead);
        }
        else
        {
            clip = GetNextTrack();
        }

        nextClip = clip;
        audioSources[flip].Clip = clip;
        audioSources[flip].PlayScheduled(nextSwitchTime);
        nextSwitchTime += clip.Length;
        flip = 1 - flip;
    }

    /// <summary>Takes the next piece of the stored order, making a new round when the order has run out.</summary>
    public AudioClip GetNextTrack()
    {
        var order = Stored.GetString(MusicOrderKey);
        if (order.Length == 0)
        {
            order = currentMusicIndex == -1
                ? RandomOrderOfInts(selectionList.Count)
                : RandomOrderOfInts(selectionList.Count, currentMusicIndex);
            Stored.SetString(MusicOrderKey, order);
        }

        var first = order[0];
        var digit = first is >= '0' and <= '9' ? first - '0' : -1;
        currentMusicIndex = digit;
        Stored.SetString(MusicOrderKey, order[1..]);
        if (digit >= 0 && digit < selectionList.Count) return selectionList[digit];

        var shown = order.Length > 20 ? order[..20] + "…" : order;
        Log.Warning($"The stored music order \"{shown}\" names no piece of the {selectionList.Count} there are: it is deleted and the first piece plays");
        Stored.DeleteKey(MusicOrderKey);
        currentMusicIndex = 0; // the piece that plays
        return selectionList[0];
    }

    /// <summary>The digits 0 to <paramref name="stopInt"/> − 1 in a random order.</summary>
    public string RandomOrderOfInts(int stopInt)
    {
        if (stopInt is < 1 or > 10) throw new ArgumentOutOfRangeException(nameof(stopInt), "An order holds one to ten digits.");
        var digits = new StringBuilder(stopInt);
        for (var i = 0; i < stopInt; i++) digits.Append((char)('0' + i));
        return Shuffle(digits.ToString());
    }

    /// <summary>As <see cref="RandomOrderOfInts(int)"/>, but an order that would begin with <paramref name="avoidFirstNumber"/> has it moved to the end.</summary>
    public string RandomOrderOfInts(int stopInt, int avoidFirstNumber)
    {
        var order = RandomOrderOfInts(stopInt);
        if (order[0] - '0' == avoidFirstNumber) order = order[1..] + order[0];
        return order;
    }

    /// <summary>The characters of <paramref name="str"/> shuffled (Fisher–Yates on the game's random generator).</summary>
    public string Shuffle(string str)
    {
        var chars = str.ToCharArray();
        for (var n = chars.Length; n >= 2; n--)
        {
            var k = Random.Range(0, n);
            (chars[k], chars[n - 1]) = (chars[n - 1], chars[k]);
        }
        return new string(chars);
    }

    public void ShowUFOWarning() => ufoInvasionWarning?.SetActive(true);

    public void UFOPlayingBoolFalse() => ufoMusicPlaying = false;

    /// <summary>A wave asks for the invasion track at the next change of track.</summary>
    void Raids.IInvasionMusic.RequestInvasionTrack() => ufoTrackNextUp = true;

    /// <summary>A wave lasts while the invasion track plays.</summary>
    bool Raids.IInvasionMusic.InvasionTrackPlaying => ufoMusicPlaying;
}

/// <summary>The stored sound preferences as the game reads them: damaged values are repaired once, with a warning.</summary>
public static class AudioPreferences
{
    public const float DefaultVolume = 0.5f;

    /// <summary>A stored volume, read every frame: anything but a number from 0 to 1 reads as the default.</summary>
    public static float Volume(StoredSettings settings, string key)
    {
        var v = settings.GetFloat(key, DefaultVolume);
        return v is >= 0f and <= 1f ? v : DefaultVolume;
    }

    /// <summary>
    /// The stored volume under <paramref name="key"/>, stored as the default first when missing; a
    /// value that is not a number from 0 to 1 (or not a float at all) is replaced by the default with a warning.
    /// </summary>
    public static float RepairVolume(StoredSettings settings, string key, Log log)
    {
        if (!settings.HasKey(key))
        {
            settings.SetFloat(key, DefaultVolume);
            return DefaultVolume;
        }
        var v = settings.GetFloat(key, float.NaN);
        if (v is >= 0f and <= 1f) return v;
        log.Warning($"The stored setting \"{key}\" is not a volume from 0 to 1 ({Describe(settings, key)}): {DefaultVolume} is used");
        settings.SetFloat(key, DefaultVolume);
        return DefaultVolume;
    }

    /// <summary>The stored performance mode, 0 or 1; anything else is replaced by 0 with a warning. Null when it is not stored.</summary>
    public static int? RepairPerformanceMode(StoredSettings settings, string key, Log log)
    {
        if (!settings.HasKey(key)) return null;
        var v = settings.GetInt(key, -1);
        if (v is 0 or 1) return v;
        log.Warning($"The stored setting \"{key}\" is neither 0 nor 1 ({Describe(settings, key)}): 0 is used");
        settings.SetInt(key, 0);
        return 0;
    }

    private static string Describe(StoredSettings settings, string key)
    {
        var i = settings.GetInt(key, int.MinValue);
        if (i != int.MinValue) return $"it holds the integer {i}";
        var s = settings.GetString(key, "\u0000");
        if (s != "\u0000") return $"it holds the text \"{(s.Length > 20 ? s[..20] + "…" : s)}\"";
        return $"it holds {settings.GetFloat(key, float.NaN).ToString(System.Globalization.CultureInfo.InvariantCulture)}";
    }
}
