using System.Globalization;
using System.Text.RegularExpressions;
using Loopdrive.Engine;

namespace Loopdrive.Desktop;

public enum StepKind { Click, Hold, Key, Button, Wait, ExpectScene, ExpectText, ExpectActive, Screenshot }

/// <summary>One line of a script: what to do, with its line number for messages.</summary>
/// <param name="path">the object path, scene name or file the step names</param>
/// <param name="expected">the text an "expect text" step looks for</param>
/// <param name="flag">right for "hold", the wanted state for "expect active"</param>
public sealed record ScriptStep(int line, StepKind kind, string source, string path = "", string expected = "",
    float seconds = 0, Key key = Key.None, bool flag = false, PadButton button = PadButton.None)
{
    public override string ToString() => source;
}

/// <summary>A line the script reader could not understand.</summary>
public sealed class ScriptError(int line, string message) : Exception($"script line {line}: {message}")
{
    public int line { get; } = line;
}

/// <summary>
/// A script of steps for the running game, one a line; '#' starts a comment:
/// <code>
/// click PATH                  press and release the interface element at that object path
/// hold left|right SECONDS     hold a steering touch on that half of the lower screen
/// key NAME [SECONDS]          hold a key (0.1 s unless given)
/// button NAME [SECONDS]       hold a gamepad button: A, B, X, Y, Start, Back, Up, Down, Left, Right, ...
/// wait SECONDS                let the game run
/// expect scene NAME
/// expect text PATH TEXT       the rest of the line is the text
/// expect active PATH true|false   (an object that is not there counts as not active)
/// screenshot FILE
/// </code>
/// </summary>
public sealed class Script
{
    public IReadOnlyList<ScriptStep> steps { get; }

    Script(List<ScriptStep> steps) { this.steps = steps; }

    public static Script Load(string path) => Parse(SafeFile.ReadAllText(path).Split('\n').Select(l => l.TrimEnd('\r')).ToArray());

    public static Script Parse(IReadOnlyList<string> lines)
    {
        var steps = new List<ScriptStep>();
        for (int i = 0; i < lines.Count; i++)
        {
            int n = i + 1;
            string line = lines[i];
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            line = line.Trim();
            if (line.Length == 0) continue;
            steps.Add(ParseLine(n, line));
        }
        return new Script(steps);
    }

    static ScriptStep ParseLine(int n, string line)
    {
        var words = line.Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        string verb = words[0].ToLowerInvariant();
        switch (verb)
        {
            case "click":
                Count(n, words, 2, 2, "click PATH");
                return new ScriptStep(n, StepKind.Click, line, path: words[1]);
            case "hold":
                Count(n, words, 3, 3, "hold left|right SECONDS");
                string side = words[1].ToLowerInvariant();
                if (side != "left" && side != "right") throw new ScriptError(n, $"hold takes left or right, not '{words[1]}'");
                return new ScriptStep(n, StepKind.Hold, line, seconds: Seconds(n, words[2]), flag: side == "right");
            case "key":
                Count(n, words, 2, 3, "key NAME [SECONDS]");
                if (!Enum.TryParse<Key>(words[1], ignoreCase: true, out var key) || key == Key.None || int.TryParse(words[1], out _))
                    throw new ScriptError(n, $"no key named '{words[1]}' (keys: {string.Join(", ", Enum.GetNames<Key>().Skip(1))})");
                return new ScriptStep(n, StepKind.Key, line, seconds: words.Length == 3 ? Seconds(n, words[2]) : 0.1f, key: key);
            case "button":
                Count(n, words, 2, 3, "button NAME [SECONDS]");
                if (!Enum.TryParse<PadButton>(words[1], ignoreCase: true, out var button) || button == PadButton.None || int.TryParse(words[1], out _))
                    throw new ScriptError(n, $"no gamepad button named '{words[1]}' (buttons: {string.Join(", ", Enum.GetNames<PadButton>().Skip(1))})");
                return new ScriptStep(n, StepKind.Button, line, seconds: words.Length == 3 ? Seconds(n, words[2]) : 0.1f, button: button);
            case "wait":
                Count(n, words, 2, 2, "wait SECONDS");
                return new ScriptStep(n, StepKind.Wait, line, seconds: Seconds(n, words[1]));
            case "screenshot":
                Count(n, words, 2, 2, "screenshot FILE");
                if (!words[1].EndsWith(".png", StringComparison.OrdinalIgnoreCase)) throw new ScriptError(n, $"screenshots are .png files, not '{words[1]}'");
                return new ScriptStep(n, StepKind.Screenshot, line, path: words[1]);
            case "expect":
                return ParseExpect(n, line, words);
            default:
                throw new ScriptError(n, $"unknown step '{words[0]}' (steps: click, hold, key, button, wait, expect, screenshot)");
        }
    }

    static ScriptStep ParseExpect(int n, string line, string[] words)
    {
        if (words.Length < 2) throw new ScriptError(n, "expect scene|text|active ...");
        switch (words[1].ToLowerInvariant())
        {
            case "scene":
                Count(n, words, 3, 3, "expect scene NAME");
                return new ScriptStep(n, StepKind.ExpectScene, line, path: words[2]);
            case "text":
                // The text is the rest of the line, inner blanks as written.
                var m = ExpectTextLine.Match(line);
                if (!m.Success) throw new ScriptError(n, "expected 'expect text PATH TEXT'");
                return new ScriptStep(n, StepKind.ExpectText, line, path: m.Groups[1].Value, expected: m.Groups[2].Value.Trim());
            case "active":
                Count(n, words, 4, 4, "expect active PATH true|false");
                if (!bool.TryParse(words[3], out bool active)) throw new ScriptError(n, $"expect active takes true or false, not '{words[3]}'");
                return new ScriptStep(n, StepKind.ExpectActive, line, flag: active, path: words[2]);
            default:
                throw new ScriptError(n, $"expect scene, text or active, not '{words[1]}'");
        }
    }

    static readonly Regex ExpectTextLine = new(@"^expect\s+text\s+(\S+)\s+(\S.*)$", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant);

    static void Count(int n, string[] words, int min, int max, string usage)
    {
        if (words.Length < min || words.Length > max) throw new ScriptError(n, $"expected '{usage}'");
    }

    static float Seconds(int n, string word)
    {
        if (!float.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out float s) || !float.IsFinite(s) || s < 0)
            throw new ScriptError(n, $"'{word}' is not a number of seconds");
        return s;
    }
}
