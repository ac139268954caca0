/*
 * Checks that Printable.Escape leaves ordinary text alone, accented and Japanese letters included,
 * and turns control and bidirectional formatting characters into visible escapes.
 */
using Loopdrive.Engine;

namespace Loopdrive.Tests.Engine;

public sealed class PrintableTests
{
    [Theory]
    [InlineData("Stage 00, café, 東京", "Stage 00, café, 東京")]
    [InlineData("\u001b[2Jcleared", "\\x1B[2Jcleared")]
    [InlineData("done\rfake", "done\\x0Dfake")]
    [InlineData("a\tb\nc", "a\\x09b\\x0Ac")]
    [InlineData("\u0085\u009b31m", "\\x85\\x9B31m")]
    [InlineData("\u007f", "\\x7F")]
    [InlineData("abc\u202Egpj.exe", "abc\\u202Egpj.exe")]
    [InlineData("\u2066x\u2069\u200F", "\\u2066x\\u2069\\u200F")]
    public void Text_from_a_file_keeps_its_letters_and_shows_what_would_act_on_a_terminal(string text, string shown)
        => Assert.Equal(shown, Printable.Escape(text));
}
