/*
 * Checks how Script.Parse turns lines of text into steps, without running any of them. One test
 * reads a script of valid lines and looks at the fields of the steps; the other gives it one bad
 * line at a time and checks the ScriptError. Line numbers count from 1 and include blank and
 * comment lines, so they match what an editor shows.
 */
using Loopdrive.Desktop;
using Loopdrive.Engine;

namespace Loopdrive.Tests.Desktop.Scripting;

public sealed class ScriptTests
{
    [Fact]
    public void Steps_are_read_one_a_line_with_comments_and_blank_lines_passed_over()
    {
        var script = Script.Parse(new[]
        {
            "# a tour",
            "",
            "click Canvas/Menu/Play   # go",
            "hold right 1.5",
            "key escape",
            "key P 0.5",
            "wait 2",
            "expect scene SS",
            "expect text Canvas/Coins/Text x  40  coins",
            "expect active Canvas/Dialog false",
            "screenshot shots/ss.png",
        });
        var s = script.steps;
        Assert.Equal(9, s.Count);
        Assert.Equal((3, StepKind.Click, "Canvas/Menu/Play"), (s[0].line, s[0].kind, s[0].path));
        // The flag field depends on the kind of step: here true means right, and for ExpectActive
        // it is the state expected.
        Assert.Equal((StepKind.Hold, true, 1.5f), (s[1].kind, s[1].flag, s[1].seconds));
        // Key names match in any case, and a key without a time is held for 0.1 s.
        Assert.Equal((Key.Escape, 0.1f), (s[2].key, s[2].seconds));
        Assert.Equal((Key.P, 0.5f), (s[3].key, s[3].seconds));
        Assert.Equal("SS", s[5].path);
        // Only the gap after the path separates the two; the double spaces inside the text are
        // kept, since the text is compared as written.
        Assert.Equal(("Canvas/Coins/Text", "x  40  coins"), (s[6].path, s[6].expected));
        Assert.Equal((StepKind.ExpectActive, false), (s[7].kind, s[7].flag));
        Assert.Equal((11, "shots/ss.png"), (s[8].line, s[8].path));
    }

    /// <summary>
    /// "key 3" has its own case because .NET's enum parsing accepts a number as a value, so a plain
    /// parse would let it through.
    /// </summary>
    [Theory]
    [InlineData("jump Canvas/Menu", "unknown step")]
    [InlineData("click", "click PATH")]
    [InlineData("hold up 2", "left or right")]
    [InlineData("hold left soon", "not a number of seconds")]
    [InlineData("wait -1", "not a number of seconds")]
    [InlineData("key Banana", "no key named")]
    [InlineData("key 3", "no key named")]
    [InlineData("expect text Canvas/Coins/Text", "expect text PATH TEXT")]
    [InlineData("expect active Canvas/Dialog maybe", "true or false")]
    [InlineData("expect colour red", "expect scene, text or active")]
    [InlineData("screenshot shot.jpg", ".png")]
    public void A_line_that_cannot_be_read_is_refused_with_its_line_number(string line, string why)
    {
        var e = Assert.Throws<ScriptError>(() => Script.Parse(new[] { "wait 1", "# fine", line }));
        Assert.Equal(3, e.line);
        Assert.Contains("script line 3", e.Message);
        Assert.Contains(why, e.Message);
    }
}
