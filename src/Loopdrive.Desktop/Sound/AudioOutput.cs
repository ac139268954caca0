using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Loopdrive.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Loopdrive.Desktop;

/// <summary>
/// The speakers: one raylib stream whose device thread takes samples from an <see cref="OutputQueue"/>
/// that the main thread tops up each frame from the game's mixer, so no game object is ever touched
/// from the audio thread. While it plays, the mixer's sources advance as their samples are mixed;
/// without a device the game runs silent and they advance with frame time instead.
/// </summary>
sealed unsafe partial class AudioOutput : IDisposable
{
    public const int SampleRate = 48000;
    /// <summary>raylib plays a stream at centre pan, which scales each channel by this.</summary>
    internal const float StreamPan = 0.6875f;
    /// <summary>What the mix is scaled by on its way out, so the player hears it at the mixer's level.</summary>
    internal const float Gain = 1f / StreamPan;

    // The one the device thread reads; one output plays at a time.
    static volatile OutputQueue? playing;

    readonly AudioMixer mixer;
    readonly AudioStream stream;
    readonly OutputQueue queue = new(SampleRate);
    readonly Stopwatch clock = new();
    bool closed;

    AudioOutput(AudioMixer mixer, AudioStream stream)
    {
        this.mixer = mixer;
        this.stream = stream;
    }

    /// <summary>Opens the sound device; null (and one log line) when there is none.</summary>
    public static AudioOutput? Open(AudioMixer mixer)
    {
        QuietAlsa();
        InitAudioDevice();
        if (!IsAudioDeviceReady())
        {
            Log.Notice("Audio: no sound device found; the game runs silent");
            return null;
        }
        SetAudioStreamBufferSizeDefault(OutputQueue.BlockFrames);
        var stream = LoadAudioStream(SampleRate, 32, 2);
        if (!IsAudioStreamValid(stream))
        {
            CloseAudioDevice();
            Log.Notice("Audio: the sound device would not take a stream; the game runs silent");
            return null;
        }
        var output = new AudioOutput(mixer, stream);
        mixer.driven = true;
        mixer.leaving = output.Leave;
        output.queue.TopUp(mixer);
        playing = output.queue;
        SetAudioStreamCallback(stream, &Fill);
        PlayAudioStream(stream);
        return output;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void Fill(void* buffer, uint frames)
    {
        var into = new Span<float>(buffer, (int)frames * 2);
        if (playing is { } q) q.Take(into);
        else into.Clear();
    }

    /// <summary>Mixes what the device will want next.</summary>
    public void Pump()
    {
        if (closed) return;
        queue.TopUp(mixer);
        if (!clock.IsRunning) clock.Start();
        else if (clock.Elapsed.TotalSeconds >= 1 && queue.TakenFasterThanPlayed(clock.Elapsed.TotalSeconds)) NoListener();
    }

    void Leave()
    {
        if (!closed) queue.Leave(mixer);
    }

    /// <summary>
    /// A null sink (as on a machine with no sound card set up for one) swallows samples as fast as they
    /// come, and the device's thread would spin a core filling it: it is closed, and the game runs silent.
    /// </summary>
    void NoListener()
    {
        Log.Notice("Audio: the sound device takes samples far faster than it plays them; the game runs silent");
        Close();
    }

    void Close()
    {
        if (closed) return;
        closed = true;
        mixer.driven = false;
        mixer.leaving = null;
        StopAudioStream(stream);
        UnloadAudioStream(stream);
        CloseAudioDevice();
        playing = null;
    }

    /// <summary>
    /// Without a sound card, ALSA writes a few dozen lines of its own errors to the terminal while the
    /// device is looked for; the game says what matters in one line, so ALSA's handler is silenced.
    /// </summary>
    static void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { snd_lib_error_set_handler(&IgnoreAlsaError); }
        catch (DllNotFoundException) { }          // no ALSA: nothing to silence
        catch (EntryPointNotFoundException) { }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void IgnoreAlsaError(sbyte* file, int line, sbyte* function, int error, sbyte* format) { }

    [LibraryImport("libasound.so.2")]
    private static partial int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void> handler);

    public void Dispose() => Close();
}
