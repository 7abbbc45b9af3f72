using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Parvola.Platform.Raylib;

/// <summary>
/// The sound card through raylib: one 48 kHz stereo float stream whose callback, on raylib's audio
/// thread, has our mixer render straight into the device's buffer. Where no device opens, there is
/// none: the caller keeps the silent device, and the log says so once.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    // The callback is a plain function; it finds the mixer here. One device is open at a time.
    private static AudioMixer? current;

    private readonly AudioStream stream;
    private bool disposed;

    private RaylibAudioDevice(AudioStream stream, string description)
    {
        this.stream = stream;
        Description = description;
    }

    public bool IsSilent => false;
    public string Description { get; }

    /// <summary>Opens the sound card and starts pulling <paramref name="mixer"/>; null (logged once) when none can be opened.</summary>
    public static RaylibAudioDevice? TryOpen(AudioMixer mixer, Log log)
    {
        if (current != null) throw new InvalidOperationException("A sound device is open already.");
        try
        {
            var alsa = AlsaMessages.Quiet();
            Rl.InitAudioDevice();
            if (alsa && AlsaMessages.Count_ > 0) log.Information($"ALSA reported {AlsaMessages.Count_} problems while the sound device was opened");
            if (!Rl.IsAudioDeviceReady())
            {
                log.Information("No sound device could be opened: the game plays silent");
                return null;
            }
            // About 21 ms a buffer: short enough that a click is heard at once, long enough for a slow machine.
            Rl.SetAudioStreamBufferSizeDefault(1024);
            var stream = Rl.LoadAudioStream(AudioMixer.SampleRate, 32, AudioMixer.Channels);
            if (!Rl.IsAudioStreamValid(stream))
            {
                Rl.CloseAudioDevice();
                log.Information("The sound device gave no stream: the game plays silent");
                return null;
            }
            current = mixer;
            Rl.SetAudioStreamCallback(stream, &Render);
            Rl.PlayAudioStream(stream);
            log.Information($"Sound: {AudioMixer.SampleRate} Hz stereo");
            return new RaylibAudioDevice(stream, "raylib");
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or SEHException)
        {
            log.Information($"The sound device could not be opened ({ex.Message}): the game plays silent");
            return null;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Render(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)frames * AudioMixer.Channels);
        try
        {
            var mixer = current;
            if (mixer == null) output.Clear();
            else mixer.Render(output);
        }
        catch
        {
            // Nothing may unwind into native code; a failing block is silence.
            output.Clear();
        }
    }

    /// <summary>The card keeps its own time.</summary>
    public void Advance(double seconds) { }

    public void SetPaused(bool paused)
    {
        if (disposed) return;
        if (paused) Rl.PauseAudioStream(stream);
        else Rl.ResumeAudioStream(stream);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Rl.StopAudioStream(stream);
        Rl.UnloadAudioStream(stream);
        Rl.CloseAudioDevice();
        current = null;
    }
}

/// <summary>
/// ALSA writes its complaints straight to standard error (a machine without a sound card gives a
/// dozen lines on every start). While the device opens they are counted instead, and the count goes
/// to the log at information level.
/// </summary>
internal static unsafe class AlsaMessages
{
    private static int count;

    [DllImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static extern int SetHandler(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void> handler);

    // ALSA's handler takes a format and its arguments; the arguments are left where they are.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Count(sbyte* file, int line, sbyte* function, int error, sbyte* format) => Interlocked.Increment(ref count);

    /// <summary>Counts ALSA's messages from now on; false where there is no ALSA.</summary>
    public static bool Quiet()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            return SetHandler(&Count) == 0;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    public static int Count_ => Volatile.Read(ref count);
}
