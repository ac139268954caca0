/*
 * Turns the program's arguments into a LaunchOptions to run with, or an exit code when there is
 * nothing to run. Parse declares the options, hangs a validator on those whose value needs
 * checking, adds one root validator for combinations, and only then parses. Errors are settled
 * first, then help or version, and last the values are copied out. WholeNumber builds the numeric
 * options, while CheckPath and CheckFile report problems on the option result they are given
 * instead of throwing. PrintVersion stands in for the library's own version action.
 */
using System.CommandLine;
using System.CommandLine.Invocation;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Numerics;
using Loopdrive.Game;

namespace Loopdrive.Desktop;

/// <summary>The result of reading the command line: options to run with, or an exit code (help shown, or an error).</summary>
public readonly record struct ParsedLaunch(LaunchOptions? Options, int ExitCode)
{
    public bool ShouldRun => Options != null;
}

/// <summary>The program's command line. Every mistake gets one clear line and exit code 2.</summary>
public static class LaunchCommand
{
    /// <summary>
    /// Also returned by the later start-up steps when a launch that parsed well still cannot be
    /// honoured, such as an unknown scene or no display.
    /// </summary>
    public const int UsageError = 2;

    /// <summary>Reads <paramref name="args"/>; help goes to <paramref name="output"/>, mistakes to <paramref name="error"/>.</summary>
    public static ParsedLaunch Parse(string[] args, TextWriter output, TextWriter error)
    {
        var scene = new Option<string?>("--scene") { Description = "Start in this scene (the main menu's start-up work runs first)", HelpName = "NAME" };
        var autopilot = new Option<bool>("--autopilot") { Description = "Let the autopilot steer" };
        // The minimum of 1 refuses --frames 0, so a frame count that is present always allows at
        // least one frame.
        var frames = WholeNumber("--frames", 1, int.MaxValue, "Run this many frames in the starting scene, then quit");
        var screenshot = new Option<string?>("--screenshot") { Description = "Save the last frame as a PNG file (needs --frames)", HelpName = "FILE" };
        var headless = new Option<bool>("--headless") { Description = "No window and no sound; fixed 1/60 s frames, as fast as they go (needs --frames)" };
        var report = new Option<string?>("--report") { Description = "Write a JSON summary of the run to this file at exit", HelpName = "FILE" };
        var seed = WholeNumber("--seed", int.MinValue, int.MaxValue, "Seed of every random draw, so a headless run repeats exactly");
        var dataDir = new Option<string?>("--data-dir") { Description = "Keep stored progress, logs and settings in this folder", HelpName = "DIR" };
        var width = WholeNumber("--width", 320, 16384, "Window width in pixels");
        var height = WholeNumber("--height", 240, 16384, "Window height in pixels");
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Start full screen (F11 switches)" };
        var mute = new Option<bool>("--mute") { Description = "Start without sound (M switches)" };
        var verbose = new Option<bool>("--verbose") { Description = "Also show every line of the log on the console, not just the notices" };
        var script = new Option<string?>("--script")
        {
            Description = "Play a script of steps (click, hold, key, wait, expect, screenshot; one a line) and quit when it ends; a failed step exits with code 3",
            HelpName = "FILE",
        };

        var replay = new Option<string?>("--replay")
        {
            Description = "Play a replay file (a race recorded by this version of the game), then quit; Space pauses, 1, 2 and 4 set the speed, R restarts it",
            HelpName = "FILE",
        };

        // Validators run during root.Parse and only for options that have a result, so leaving one
        // of these out is no error. Giving it a blank value is.
        screenshot.Validators.Add(r => CheckFile(r, ".png"));
        report.Validators.Add(r => CheckFile(r, null));
        dataDir.Validators.Add(r => CheckPath(r));
        script.Validators.Add(r =>
        {
            // CheckPath has already added its error, so stopping here keeps one mistake to one
            // line. Past this point the path is known not to be null or blank, which the `!` below
            // relies on.
            if (!CheckPath(r)) return;
            string path = r.GetValueOrDefault<string?>()!;
            if (!File.Exists(path)) r.AddError($"--script: there is no file '{path}'");
        });
        replay.Validators.Add(r =>
        {
            if (!CheckPath(r)) return;
            string path = r.GetValueOrDefault<string?>()!;
            // File.Exists is false for a folder too, so the folder case is told apart to give a
            // message that fits.
            if (!File.Exists(path)) r.AddError(Directory.Exists(path) ? $"--replay: '{path}' is a folder, not a replay file" : $"--replay: there is no file '{path}'");
        });
        scene.Validators.Add(r =>
        {
            if (string.IsNullOrWhiteSpace(r.GetValueOrDefault<string?>())) r.AddError("--scene needs a scene name");
        });

        var root = new RootCommand("Loopdrive: a small driving game. Steer with the arrow keys or A/D, or hold the left or right half of the screen.")
        {
            scene, autopilot, frames, screenshot, headless, report, seed, dataDir, width, height, fullscreen, mute, script, verbose, replay,
        };
        // The parser's own version option would print the version of whatever process hosts it.
        foreach (var option in root.Options)
            if (option is VersionOption version) version.Action = new PrintVersion();
        // These rules look at several options at once, so they sit on the root command. The
        // else-if chain reports only the first rule broken: --headless with --screenshot and no
        // --frames says that a screenshot needs a window, and nothing about frames.
        root.Validators.Add(r =>
        {
            // Presence only: a value that failed to convert has its own error already.
            bool Given(Option o) => r.GetResult(o) is { Implicit: false };
            // A replay brings its own stage and seed, so options that would choose either, or
            // drive the car, are refused.
            if (Given(replay) && (Given(scene) || Given(autopilot) || Given(script) || Given(seed)))
                r.AddError("--replay plays a recorded race; it cannot be used with --scene, --autopilot, --script or --seed");
            else if (Given(headless) && Given(screenshot)) r.AddError("--screenshot needs a window; it cannot be used with --headless");
            else if (Given(headless) && !Given(frames) && !Given(script) && !Given(replay)) r.AddError("--headless needs --frames N (how many frames to run) or a --script");
            else if (Given(screenshot) && !Given(frames)) r.AddError("--screenshot needs --frames N (the screenshot is of the last frame)");
        });

        // No response files: an argument starting with @ is a value like any other, never a file to read.
        var result = root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });
        // Comes before the look at result.Action, so a bad command line ends with UsageError
        // whatever action the parse picked. Each error gets its own line, then one hint follows.
        if (result.Errors.Count > 0)
        {
            foreach (var e in result.Errors) error.WriteLine($"loopdrive: {e.Message}");
            error.WriteLine("Try 'Loopdrive --help' for the options.");
            return new ParsedLaunch(null, UsageError);
        }
        // The root command is given no action of its own, so an ordinary launch leaves this null
        // and goes on to the options.
        if (result.Action != null)
        {
            // --help or --version: System.CommandLine prints them.
            int code = result.Invoke(new InvocationConfiguration { Output = output, Error = error });
            return new ParsedLaunch(null, code);
        }

        // Options left out come through as null, or false for the switches. That lets the caller
        // tell "not given" from a real value and fall back to the stored settings.
        return new ParsedLaunch(new LaunchOptions
        {
            Scene = result.GetValue(scene),
            Autopilot = result.GetValue(autopilot),
            Frames = result.GetValue(frames),
            Screenshot = result.GetValue(screenshot),
            Headless = result.GetValue(headless),
            Report = result.GetValue(report),
            Seed = result.GetValue(seed),
            DataDir = result.GetValue(dataDir),
            Width = result.GetValue(width),
            Height = result.GetValue(height),
            Fullscreen = result.GetValue(fullscreen),
            Mute = result.GetValue(mute),
            Script = result.GetValue(script),
            Replay = result.GetValue(replay),
            Verbose = result.GetValue(verbose),
        }, 0);
    }

    /// <summary>
    /// Builds an option whose value is an int between min and max inclusive. The type is nullable
    /// so that an absent option differs from 0. On bad input the parser adds an error and returns
    /// null, and that error stops Parse before the null could be used.
    /// </summary>
    static Option<int?> WholeNumber(string name, int min, int max, string description) => new(name)
    {
        Description = description,
        HelpName = "N",
        CustomParser = r =>
        {
            if (r.Tokens.Count == 0) { r.AddError($"{name} needs a number"); return null; }
            string text = r.Tokens[0].Value;
            // Only a leading sign is allowed, so "1.5", "1,000" and " 5" all fail, whatever the
            // system's language. A failure is then tried as a BigInteger: --frames 3000000000
            // parses there with a positive sign and is called too large, at most 2147483647, while
            // "abc" fails both and is called not a whole number.
            if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value))
            {
                // A whole number past what the option holds is refused for its size, not its form.
                r.AddError(!BigInteger.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var big)
                    ? $"{name} expects a whole number, not '{text}'"
                    : big.Sign > 0 ? $"{name} is too large: at most {max}, not '{text}'" : $"{name} is too small: at least {min}, not '{text}'");
                return null;
            }
            if (value < min || value > max)
            {
                // With no real upper limit, naming int.MaxValue would only confuse: --frames 0
                // gives "must be at least 1, not 0", but --width 100 gives "must be between 320
                // and 16384, not 100".
                r.AddError(max == int.MaxValue ? $"{name} must be at least {min}, not {value}" : $"{name} must be between {min} and {max}, not {value}");
                return null;
            }
            return value;
        },
    };

    /// <summary>
    /// Checks a file about to be written, so it need not exist yet, but it must not be a folder. A
    /// null extension accepts any name; otherwise case is ignored, and "shot.PNG" passes for
    /// ".png".
    /// </summary>
    static void CheckFile(OptionResult r, string? extension)
    {
        if (!CheckPath(r)) return;
        string path = r.GetValueOrDefault<string?>()!;
        string name = r.IdentifierToken?.Value ?? "the option";
        if (Directory.Exists(path)) r.AddError($"{name} needs a file name, but '{path}' is a folder");
        else if (extension != null && !string.Equals(Path.GetExtension(path), extension, StringComparison.OrdinalIgnoreCase))
            r.AddError($"{name} saves {extension} files; '{path}' does not end in {extension}");
    }

    /// <summary>
    /// Adds the error itself and returns false, so callers only have to stop. It looks at the text
    /// alone, never the disk: a --data-dir that does not exist yet passes, and Startup.OpenStore
    /// creates it.
    /// </summary>
    static bool CheckPath(OptionResult r)
    {
        string? path = r.GetValueOrDefault<string?>();
        string name = r.IdentifierToken?.Value ?? "the option";
        if (string.IsNullOrWhiteSpace(path)) { r.AddError($"{name} needs a path"); return false; }
        // The set of invalid characters depends on the platform, so a path refused on one system
        // may pass on another.
        if (path.IndexOfAny(Path.GetInvalidPathChars()) >= 0) { r.AddError($"{name}: '{path}' is not a valid path"); return false; }
        return true;
    }
}

/// <summary>--version: the game's own version, one line.</summary>
sealed class PrintVersion : SynchronousCommandLineAction
{
    public override int Invoke(ParseResult parseResult)
    {
        // Writes to the configuration's Output, which Parse sets to its own output writer, so
        // callers that pass another writer receive the version there.
        parseResult.InvocationConfiguration.Output.WriteLine(GameVersion.Current);
        return 0;
    }
}
