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
sealed unsafe class AudioOutput : IDisposable
{
    public const int SampleRate = 48000;
    /// <summary>Frames per block; raylib keeps two, so about 43 ms can be queued ahead.</summary>
    const int BlockFrames = 1024;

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
        InitAudioDevice();
        if (!IsAudioDeviceReady())
        {
            Log.Write("Audio: no sound device found; the game runs silent");
            return null;
        }
        SetAudioStreamBufferSizeDefault(BlockFrames);
        var stream = LoadAudioStream(SampleRate, 32, 2);
        if (!IsAudioStreamValid(stream))
        {
            CloseAudioDevice();
            Log.Write("Audio: the sound device would not take a stream; the game runs silent");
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
        for (int i = 0; i < 2 && IsAudioStreamProcessed(stream); i++)
        {
            mixer.Mix(block, SampleRate);
            fixed (float* samples = block) UpdateAudioStream(stream, samples, BlockFrames);
        }
    }

    public void Dispose()
    {
        mixer.driven = false;
        StopAudioStream(stream);
        UnloadAudioStream(stream);
        CloseAudioDevice();
    }
}
