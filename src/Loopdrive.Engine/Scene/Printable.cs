using System.Globalization;
using System.Text;

namespace Loopdrive.Engine;

/// <summary>
/// Text that came from a file, made safe to print: control characters (an escape sequence that
/// clears a terminal, a carriage return that writes over a line) and the marks that reverse the
/// direction of text are shown as \xNN or \uNNNN instead of acting.
/// </summary>
public static class Printable
{
    public static string Escape(string text)
    {
        int first = text.AsSpan().IndexOfAny(Acting);
        if (first < 0) return text;
        var o = new StringBuilder(text.Length + 8).Append(text, 0, first);
        foreach (char c in text.AsSpan(first))
        {
            if (!Acting.Contains(c)) o.Append(c);
            else if (c < 0x100) o.Append(CultureInfo.InvariantCulture, $"\\x{(int)c:X2}");
            else o.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:X4}");
        }
        return o.ToString();
    }

    static readonly System.Buffers.SearchValues<char> Acting = System.Buffers.SearchValues.Create(
        Enumerable.Range(0, 0x20).Concat(Enumerable.Range(0x7F, 0x21))
            .Concat(new[] { 0x200E, 0x200F, 0x2028, 0x2029 }).Concat(Enumerable.Range(0x202A, 5)).Concat(Enumerable.Range(0x2066, 4))
            .Select(c => (char)c).ToArray());
}
