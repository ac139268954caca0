/*
 * Checks WavFile by writing samples and reading them back, through a file in a temporary folder or
 * through a MemoryStream whose bytes go straight to Read. The tests on extra chunks and refused
 * files edit the bytes of a file that Write made, so they depend on its layout: the data chunk
 * starts at byte 36 and the samples at byte 44. xUnit makes a new instance for each case, so each
 * has its own folder, which Dispose deletes.
 */
using System.Buffers.Binary;
using Loopdrive.Engine;

namespace Loopdrive.Tests.Engine;

public sealed class WavFileTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("loopdrive-wav-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    static float[] Ramp(int count) => Enumerable.Range(0, count).Select(i => (float)Math.Sin(i * 0.05) * 0.9f).ToArray();

    [Theory]
    [InlineData(1, 22050)]
    [InlineData(2, 48000)]
    public void Samples_written_come_back_within_one_step_of_16_bits(int channels, int rate)
    {
        var samples = Ramp(2000 * channels);
        var path = Path.Combine(folder, "ramp.wav");

        WavFile.Write(path, samples, channels, rate);
        var read = WavFile.Read(path);

        Assert.Equal(channels, read.channels);
        Assert.Equal(rate, read.sampleRate);
        Assert.Equal(2000, read.frames);
        for (int i = 0; i < samples.Length; i++) Assert.Equal(samples[i], read.samples[i], 1f / 32767);
        // The header takes 44 bytes and each sample two, so the mono case gives 4044 bytes and the
        // stereo case 8044.
        Assert.Equal(44 + samples.Length * 2, new FileInfo(path).Length);
    }

    [Fact]
    public void Levels_beyond_full_scale_are_clipped_not_wrapped()
    {
        using var stream = new MemoryStream();
        WavFile.Write(stream, new[] { 1.5f, -3f, 1f, -1f }, 1, 8000);

        var read = WavFile.Read(stream.ToArray());

        Assert.Equal(new[] { 1f, -1f, 1f, -1f }, read.samples);
    }

    [Fact]
    public void Chunks_it_does_not_need_are_skipped()
    {
        using var stream = new MemoryStream();
        WavFile.Write(stream, new[] { 0.5f, -0.25f }, 1, 8000);
        var plain = stream.ToArray();
        // Slip an odd-sized "LIST" chunk (padded to even) between the format and the data.
        var list = new byte[] { (byte)'L', (byte)'I', (byte)'S', (byte)'T', 3, 0, 0, 0, 1, 2, 3, 0 };
        // The chunk's size field says 3 but four bytes follow it, so a reader that does not round
        // up to even looks for the data chunk one byte early.
        var bytes = plain[..36].Concat(list).Concat(plain[36..]).ToArray();

        var read = WavFile.Read(bytes);

        Assert.Equal(new[] { 0.5f, -0.25f }, read.samples, new Near(1f / 32767));
    }

    [Theory]
    [InlineData("not a wave")]
    [InlineData("8-bit")]
    [InlineData("cut short")]
    [InlineData("no data")]
    public void A_file_it_cannot_read_is_refused(string fault)
    {
        using var stream = new MemoryStream();
        WavFile.Write(stream, new[] { 0.1f, 0.2f, 0.3f, 0.4f }, 1, 8000);
        var bytes = stream.ToArray();
        switch (fault)
        {
            case "not a wave": bytes[8] = (byte)'X'; break;
            case "8-bit": BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(34), 8); break;
            // 46 bytes keep the header and one of the four samples, so the data chunk claims more
            // than is there.
            case "cut short": bytes = bytes[..46]; break;
            case "no data": bytes = bytes[..36]; break;
        }

        Assert.Throws<InvalidDataException>(() => WavFile.Read(bytes));
    }

    [Theory]
    [InlineData(3)]
    [InlineData(0)]
    public void Only_mono_and_stereo_are_written(int channels)
    {
        using var stream = new MemoryStream();
        // Six samples divide evenly by 3, so that case is refused for its channel count and not
        // for a leftover sample.
        Assert.Throws<ArgumentOutOfRangeException>(() => WavFile.Write(stream, new float[6], channels, 8000));
    }

    sealed class Near(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => Math.Abs(a - b) <= tolerance;
        public int GetHashCode(float v) => 0;
    }
}
