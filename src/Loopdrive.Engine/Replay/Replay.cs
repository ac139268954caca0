using System.Security.Cryptography;
using System.Text;

namespace Loopdrive.Engine;

/// <summary>A replay file that cannot be used: the message is one line for the player.</summary>
public sealed class ReplayFormatException(string message) : Exception(message);

/// <summary>
/// One recorded run of a scene: who made it (the program's version), the scene, the seed its random
/// draws started from, the named values it started from and ended with, and every frame's time step
/// and input, encoded by <see cref="InputRecorder"/>, and (from format 2) the poses of the object the run
/// followed. The file is written whole and ends in a hash of everything before it, so a damaged file is
/// refused rather than played wrong.
/// </summary>
public sealed partial class Replay
{
    /// <summary>Larger files are refused unread: ten hours of racing stay far below this.</summary>
    public const int MaxFileBytes = 16 << 20;
    /// <summary>Two days of frames at 60 a second: a file that claims more is not a race (and would take that long to play).</summary>
    public const int MaxFrames = 10_000_000;
    /// <summary>The most frames one repeat record stands for (a minute at 60 a second), so the frames a
    /// file holds are bounded by its size: at most a third of this per byte.</summary>
    public const int MaxRepeat = 3600;
    /// <summary>2 added the poses; a file of format 1 reads as one without them.</summary>
    const int FormatVersion = 2, FirstFormat = 1;
    const int HashBytes = 8;
    const int MaxText = 128, MaxValues = 64;
    static ReadOnlySpan<byte> Magic => "LDRP"u8;

    public required string Version { get; init; }
    public required string Scene { get; init; }
    public required int Seed { get; init; }
    /// <summary>The values the run read when it started (stored record, coin total, ...).</summary>
    public IReadOnlyDictionary<string, int> Start { get; init; } = new Dictionary<string, int>();
    /// <summary>What the run ended with (score, ...), so a list of replays can be judged without playing them.</summary>
    public IReadOnlyDictionary<string, int> Result { get; init; } = new Dictionary<string, int>();
    public required int FrameCount { get; init; }
    public required byte[] Frames { get; init; }
    /// <summary>Where the followed object (the player's car) stood over the run; empty when none was taken.</summary>
    public PoseTrack Poses { get; init; } = new(Array.Empty<Pose>());

    public InputTape Play() => new(Frames, FrameCount);

    public byte[] ToBytes()
    {
        var file = new MemoryStream(Frames.Length + 256);
        var o = new BinaryWriter(file);
        o.Write(Magic);
        o.Write((byte)FormatVersion);
        Text(o, Version);
        Text(o, Scene);
        o.Write7BitEncodedInt64(ZigZag.Zig(Seed));
        Values(o, Start);
        Values(o, Result);
        o.Write7BitEncodedInt64(FrameCount);
        o.Write7BitEncodedInt64(Frames.Length);
        o.Write(Frames);
        PoseCoding.Write(o, Poses);
        o.Write(SHA256.HashData(file.GetBuffer().AsSpan(0, (int)file.Length)).AsSpan(0, HashBytes));
        return file.ToArray();
    }

    /// <summary>Reads a replay, refusing one made by another version of the program; every frame is checked here, so playing it cannot fail.</summary>
    public static Replay Read(ReadOnlySpan<byte> file, string version)
    {
        if (!file.StartsWith(Magic) && FromText(file) is { } inText) return Read(inText, version);
        if (file.Length < Magic.Length + 1 + HashBytes || !file.StartsWith(Magic)) throw new ReplayFormatException("not a replay file");
        int format = file[Magic.Length];
        if (format < FirstFormat || format > FormatVersion) throw new ReplayFormatException($"a replay of another format ({format})");
        var body = file[..^HashBytes];
        var r = new HeaderReader(body[(Magic.Length + 1)..].ToArray());
        // The version comes before the hash: a file from another version says so, whatever else differs in it.
        string made = r.Text(MaxText);
        if (made != version) throw new ReplayFormatException($"the replay was made by version {made}; this is version {version}");
        if (!SHA256.HashData(body).AsSpan(0, HashBytes).SequenceEqual(file[^HashBytes..]))
            throw new ReplayFormatException("the replay is damaged or cut short");
        string scene = r.Text(MaxText);
        int seed = ZigZag.Unzig(r.Number());
        var start = r.Values(MaxValues, MaxText);
        var result = r.Values(MaxValues, MaxText);
        ulong count = r.Number(), length = r.Number();
        if (count > MaxFrames || length > (ulong)r.Left || (format == FirstFormat && length != (ulong)r.Left))
            throw new ReplayFormatException("the replay is damaged");
        // Checked before a frame is decoded: a few bytes claiming days of frames are refused at once.
        if (count > length * (MaxRepeat / 3)) throw new ReplayFormatException("the replay claims more frames than its size can hold");
        var frames = r.Bytes((int)length);
        var poses = format == FirstFormat ? new PoseTrack(Array.Empty<Pose>()) : PoseCoding.Read(r.Rest());
        var replay = new Replay
        {
            Version = made, Scene = scene, Seed = seed, Start = start, Result = result,
            FrameCount = (int)count, Frames = frames, Poses = poses,
        };
        replay.Play().CheckAll();
        return replay;
    }

    /// <summary>Reads a replay file: a regular file no larger than <see cref="MaxFileBytes"/>.</summary>
    public static Replay ReadFile(string path, string version) => Read(ReadBounded(path), version);

    internal static byte[] ReadBounded(string path)
    {
        if (!File.Exists(path) && !Directory.Exists(path)) throw new ReplayFormatException("there is no such file");
        try
        {
            return SafeFile.ReadAllBytes(path, MaxFileBytes);
        }
        catch (FileRefusedException e)
        {
            throw new ReplayFormatException(e.TooLarge ? $"too large for a replay ({e.Message})" : e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReplayFormatException($"cannot be read ({e.Message})");
        }
    }

    static void Text(BinaryWriter o, string s)
    {
        var bytes = Encoding.UTF8.GetBytes(s);
        if (bytes.Length > MaxText) throw new ArgumentException($"'{s}' is too long for a replay", nameof(s));
        o.Write7BitEncodedInt64(bytes.Length);
        o.Write(bytes);
    }

    static void Values(BinaryWriter o, IReadOnlyDictionary<string, int> values)
    {
        o.Write7BitEncodedInt64(values.Count);
        foreach (var (name, value) in values.OrderBy(v => v.Key, StringComparer.Ordinal))
        {
            Text(o, name);
            o.Write7BitEncodedInt64(ZigZag.Zig(value));
        }
    }

    /// <summary>The header's fields, each refused as damage when it is cut short or out of bounds.</summary>
    sealed class HeaderReader(byte[] data)
    {
        readonly BinaryReader r = new(new MemoryStream(data, writable: false));

        public long Left => data.Length - r.BaseStream.Position;

        public byte[] Rest() => data[(int)r.BaseStream.Position..];

        public byte[] Bytes(int n) => r.ReadBytes(n);

        public ulong Number()
        {
            try { return (ulong)r.Read7BitEncodedInt64(); }
            catch (Exception e) when (e is EndOfStreamException or FormatException) { throw new ReplayFormatException("the replay is damaged"); }
        }

        public string Text(int max)
        {
            ulong n = Number();
            if (n > (ulong)max || n > (ulong)Left) throw new ReplayFormatException("not a replay file");
            return Encoding.UTF8.GetString(r.ReadBytes((int)n));
        }

        public Dictionary<string, int> Values(int max, int maxText)
        {
            ulong n = Number();
            if (n > (ulong)max) throw new ReplayFormatException("the replay is damaged");
            var values = new Dictionary<string, int>();
            for (ulong i = 0; i < n; i++)
            {
                string name = Text(maxText);
                values[name] = ZigZag.Unzig(Number());
            }
            return values;
        }
    }
}

/// <summary>The zigzag mapping that keeps small negative numbers short in 7-bit encoding.</summary>
static class ZigZag
{
    public static long Zig(long v) => (v << 1) ^ (v >> 63);

    public static int Unzig(ulong v) => (int)(long)((v >> 1) ^ (ulong)-(long)(v & 1));
}
