/*
 * Feeds command lines to LaunchCommand.Parse and checks what comes back: the ParsedLaunch with its
 * options or exit code, and the text written for the player. The Parse helper turns one string
 * into arguments and catches both writers, so a test needs no process, window or game. Refused
 * lines must give exit code 2 and a message on the error writer, while accepted ones are compared
 * with a LaunchOptions built by hand.
 */
using Loopdrive.Desktop;

namespace Loopdrive.Tests.Desktop;

public class LaunchCommandTests
{
    static (ParsedLaunch parsed, string output, string error) Parse(string commandLine)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        // Splitting at blanks knows no quotes, so a value in these tests cannot contain a space.
        // An empty string gives an empty array, which stands for starting the program with no
        // arguments.
        var args = commandLine.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // Tuple elements are evaluated from left to right, so both writers are read after the
        // parser has written to them. Moving the parse call to the end would return empty texts.
        return (LaunchCommand.Parse(args, output, error), output.ToString(), error.ToString());
    }

    /// <summary>
    /// The big numbers probe the edges of the integer types: 99999999999 does not fit an int, and
    /// 9223372036854775807 is the largest long. Both must be called too large, unlike 'ten' or
    /// '1.5', which are no whole numbers. A value such as -5 starts with a dash and must still be
    /// taken as the number for --frames, not as another option.
    /// </summary>
    [Theory]
    [InlineData("--frames 0", "--frames must be at least 1, not 0")]
    [InlineData("--frames -5", "--frames must be at least 1")]
    [InlineData("--frames ten", "--frames expects a whole number, not 'ten'")]
    [InlineData("--frames 99999999999", "--frames is too large: at most 2147483647, not '99999999999'")]
    [InlineData("--frames 9223372036854775807", "--frames is too large: at most 2147483647, not '9223372036854775807'")]
    [InlineData("--frames -99999999999", "--frames is too small: at least 1, not '-99999999999'")]
    [InlineData("--width 99999999999", "--width is too large: at most 16384, not '99999999999'")]
    [InlineData("--seed 1.5", "--seed expects a whole number, not '1.5'")]
    [InlineData("--width 100", "--width must be between 320 and 16384, not 100")]
    [InlineData("--height 0", "--height must be between 240 and 16384")]
    [InlineData("--speed 3", "'--speed'")]
    [InlineData("--scene", "--scene")]
    [InlineData("--headless", "--headless needs --frames")]
    [InlineData("--headless --frames 10 --screenshot shot.png", "--screenshot needs a window")]
    [InlineData("--screenshot shot.png", "--screenshot needs --frames")]
    [InlineData("--frames 5 --screenshot shot.jpg", "does not end in .png")]
    [InlineData("--headless --frames 5 --report /", "is a folder")]
    [InlineData("@/etc/passwd", "'@/etc/passwd'")]
    [InlineData("@/tmp", "'@/tmp'")]
    public void A_bad_command_line_exits_with_code_2_and_a_clear_message(string commandLine, string expected)
    {
        var (parsed, _, error) = Parse(commandLine);

        Assert.False(parsed.ShouldRun);
        Assert.Equal(2, parsed.ExitCode);
        Assert.Contains(expected, error);
        Assert.StartsWith("loopdrive: ", error);
        // With (?m) the ^ matches at the start of each line, so an indented "at Name(" anywhere in
        // the message fails the test.
        Assert.DoesNotMatch(@"(?m)^\s+at \S+\(", error);     // no stack trace
    }

    [Fact]
    public void Every_option_is_read_into_the_launch_options()
    {
        var (parsed, _, error) = Parse(
            "--scene 01 --autopilot --frames 900 --screenshot out/race.png --report out/r.json --seed -7 " +
            "--data-dir tmp/ld --width 1024 --height 600 --fullscreen --mute");

        Assert.Equal("", error);
        // The whole object is compared, so an option that lands in the wrong property, or one set
        // without being asked for, fails as well.
        Assert.Equal(new LaunchOptions
        {
            Scene = "01", Autopilot = true, Frames = 900, Screenshot = "out/race.png", Report = "out/r.json", Seed = -7,
            DataDir = "tmp/ld", Width = 1024, Height = 600, Fullscreen = true, Mute = true,
        }, parsed.Options);
    }

    [Fact]
    public void No_options_start_the_game_in_a_window_with_everything_from_the_settings()
    {
        var (parsed, _, _) = Parse("");

        Assert.Equal(new LaunchOptions(), parsed.Options);
    }

    [Fact]
    public void Help_lists_the_options_and_exits_0()
    {
        var (parsed, output, _) = Parse("--help");

        Assert.False(parsed.ShouldRun);
        Assert.Equal(0, parsed.ExitCode);
        foreach (var option in new[] { "--scene", "--autopilot", "--headless", "--report", "--seed", "--data-dir", "--fullscreen", "--mute" })
            Assert.Contains(option, output);
    }

    [Fact]
    public void An_argument_starting_with_an_at_sign_is_a_value_never_a_file_to_read()
    {
        // The --verbose behind the value shows that parsing goes on normally after an argument
        // that begins with an at sign.
        var (parsed, _, error) = Parse("--data-dir @saves --verbose");

        Assert.True(parsed.ShouldRun, error);
        Assert.Equal("@saves", parsed.Options!.DataDir);
        Assert.True(parsed.Options.Verbose);
    }
}
