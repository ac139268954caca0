/*
 * Converts between float samples and 16-bit PCM WAV data, in both directions. The path and clip
 * overloads only open or load the file and pass on to the stream and byte-span versions, where the
 * checks and the conversion are. Writing puts out one fixed 44-byte header and then the samples in
 * blocks; reading walks the chunks in file order and returns at the first data chunk, so the
 * format chunk has to come before it. Both directions scale by 32767, which keeps levels the same
 * through a round trip, apart from rounding and clipping.
 */
using System.Buffers.Binary;
using System.Text;

namespace Loopdrive.Engine;

/// <summary>Samples read from a WAV file: interleaved by channel, in -1..1.</summary>
public sealed record WavData(float[] samples, int channels, int sampleRate)
{
    public int frames => samples.Length / channels;
}

/// <summary>16-bit PCM WAV files, mono or stereo: for tests and tools, the game itself loads none.</summary>
public static class WavFile
{
    public static void Write(string path, AudioClip clip) => Write(path, clip.samples, 1, clip.sampleRate);

    public static void Write(string path, ReadOnlySpan<float> interleaved, int channels, int sampleRate)
    {
        using var file = File.Create(path);
        Write(file, interleaved, channels, sampleRate);
    }

    /// <summary>Writes a whole file; samples beyond -1..1 are clipped.</summary>
    public static void Write(Stream stream, ReadOnlySpan<float> interleaved, int channels, int sampleRate)
    {
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), channels, "mono or stereo only");
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        // Five samples in stereo are refused; an empty span passes and gives a file of just the
        // header.
        if (interleaved.Length % channels != 0) throw new ArgumentException("the samples do not fill whole frames", nameof(interleaved));

        // Both checked sums run before the first write, so a length too big for the size fields
        // throws with nothing sent to the stream.
        int dataBytes = checked(interleaved.Length * 2);
        var header = new byte[44];
        Encoding.ASCII.GetBytes("RIFF").CopyTo(header, 0);
        // This size leaves out the first 8 bytes of the file: 100 mono samples make 200 data
        // bytes, and 236 is stored here.
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(4), checked(36 + dataBytes));
        Encoding.ASCII.GetBytes("WAVEfmt ").CopyTo(header, 8);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(header.AsSpan(20), 1);                      // PCM
        BinaryPrimitives.WriteInt16LittleEndian(header.AsSpan(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(24), sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(28), sampleRate * channels * 2); // bytes a second
        BinaryPrimitives.WriteInt16LittleEndian(header.AsSpan(32), (short)(channels * 2));   // bytes a frame
        BinaryPrimitives.WriteInt16LittleEndian(header.AsSpan(34), 16);
        Encoding.ASCII.GetBytes("data").CopyTo(header, 36);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(40), dataBytes);
        stream.Write(header);

        // 8192 bytes hold 4096 samples, so a long clip needs no second buffer of its full size.
        var block = new byte[8192];
        for (int start = 0; start < interleaved.Length; start += block.Length / 2)
        {
            int count = Math.Min(block.Length / 2, interleaved.Length - start);
            for (int i = 0; i < count; i++)
            {
                float v = Math.Clamp(interleaved[start + i], -1f, 1f);
                // Clamping comes first because 1.5 * 32767 would not fit a short; -1 becomes
                // -32767.
                BinaryPrimitives.WriteInt16LittleEndian(block.AsSpan(2 * i), (short)MathF.Round(v * short.MaxValue));
            }
            stream.Write(block, 0, count * 2);
        }
    }

    public static WavData Read(string path) => Read(File.ReadAllBytes(path));

    /// <summary>Reads a 16-bit PCM file, skipping chunks it does not need; anything else is an <see cref="InvalidDataException"/>.</summary>
    public static WavData Read(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < 12 || !bytes[..4].SequenceEqual("RIFF"u8) || !bytes[8..12].SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a RIFF WAVE file");
        int channels = 0, sampleRate = 0;
        int at = 12;
        while (at + 8 <= bytes.Length)
        {
            var id = bytes.Slice(at, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(bytes[(at + 4)..]);
            // The sum is done in long, since a size near the int limit would wrap round and pass
            // the test.
            if (size < 0 || at + 8 + (long)size > bytes.Length) throw new InvalidDataException("a chunk runs past the end of the file");
            var body = bytes.Slice(at + 8, size);
            if (id.SequenceEqual("fmt "u8))
            {
                // The last field read below ends at byte 16 of the body.
                if (size < 16) throw new InvalidDataException("format chunk too short");
                int format = BinaryPrimitives.ReadInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadInt16LittleEndian(body[2..]);
                sampleRate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                int bits = BinaryPrimitives.ReadInt16LittleEndian(body[14..]);
                if (format != 1 || bits != 16) throw new InvalidDataException($"only 16-bit PCM is read (format {format}, {bits} bits)");
                if (channels is not (1 or 2) || sampleRate <= 0) throw new InvalidDataException($"unsupported layout: {channels} channels at {sampleRate} Hz");
            }
            else if (id.SequenceEqual("data"u8))
            {
                // Zero channels can only mean that no format chunk has been read, as one that
                // gives zero is refused above.
                if (channels == 0) throw new InvalidDataException("data before the format chunk");
                // Integer division drops an incomplete last frame: 7 bytes in stereo give 3
                // samples, then 1 frame, so 2 samples are kept.
                int count = size / 2 / channels * channels;
                var samples = new float[count];
                for (int i = 0; i < count; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(body[(2 * i)..]) / (float)short.MaxValue;
                return new WavData(samples, channels, sampleRate);
            }
            // A 5-byte chunk moves on by 14: 8 of header, 5 of body and 1 of padding.
            at += 8 + size + (size & 1);   // chunks are padded to even sizes
        }
        throw new InvalidDataException("no data chunk");
    }
}
