using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Loopdrive.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Loopdrive.Desktop;

/// <summary>
/// The speakers: one raylib stream that the main thread tops up each frame from the game's mixer,
/// so no game object is ever touched from the audio thread. While it plays, the mixer's sources
/// advance as their samples are mixed; without a device the game runs silent and they advance
/// with frame time instead.
/// </summary>
sealed unsafe partial class AudioOutput : IDisposable
{
    public const int SampleRate = 48000;
    /// <summary>Frames per block; raylib keeps <see cref="BuffersQueued"/>, so about 43 ms can be queued ahead.</summary>
    internal const int BlockFrames = 1024;
    internal const int BuffersQueued = 2;
    /// <summary>raylib plays a stream at centre pan, which scales each channel by this.</summary>
    internal const float StreamPan = 0.6875f;

    readonly AudioMixer mixer;
    readonly AudioStream stream;
    readonly float[] block = new float[BlockFrames * 2];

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
        SetAudioStreamBufferSizeDefault(BlockFrames);
        var stream = LoadAudioStream(SampleRate, 32, 2);
        if (!IsAudioStreamValid(stream))
        {
            CloseAudioDevice();
            Log.Notice("Audio: the sound device would not take a stream; the game runs silent");
            return null;
        }
        var output = new AudioOutput(mixer, stream);
        mixer.driven = true;
        output.Pump();
        PlayAudioStream(stream);
        return output;
    }

    /// <summary>Mixes and queues every block the device has finished with.</summary>
    public void Pump()
    {
        for (int i = 0; i < BuffersQueued && IsAudioStreamProcessed(stream); i++)
        {
            mixer.Mix(block, SampleRate);
            fixed (float* samples = block) UpdateAudioStream(stream, samples, BlockFrames);
        }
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

    public void Dispose()
    {
        mixer.driven = false;
        StopAudioStream(stream);
        UnloadAudioStream(stream);
        CloseAudioDevice();
    }
}
