using System.Text;

namespace Loopdrive.Engine;

/// <summary>A replay as lines of text, so it can travel inside a file a person reads and sends (a fault report).</summary>
public sealed partial class Replay
{
    const string TextBegin = "-----BEGIN LOOPDRIVE REPLAY-----", TextEnd = "-----END LOOPDRIVE REPLAY-----";

    public string ToText() => TextBegin + Environment.NewLine
        + Convert.ToBase64String(ToBytes(), Base64FormattingOptions.InsertLineBreaks) + Environment.NewLine
        + TextEnd + Environment.NewLine;

    /// <summary>The replay written as text somewhere in <paramref name="file"/>, or null when there is none.</summary>
    static byte[]? FromText(ReadOnlySpan<byte> file)
    {
        int begin = file.IndexOf(Encoding.ASCII.GetBytes(TextBegin));
        if (begin < 0) return null;
        var rest = file[(begin + TextBegin.Length)..];
        int end = rest.IndexOf(Encoding.ASCII.GetBytes(TextEnd));
        if (end < 0) throw new ReplayFormatException("the replay in this text is cut short");
        try
        {
            return Convert.FromBase64String(Encoding.ASCII.GetString(rest[..end]));
        }
        catch (FormatException)
        {
            throw new ReplayFormatException("the replay in this text is damaged");
        }
    }
}
