using System.Globalization;
using Loopdrive.Engine;

namespace Loopdrive.Game;

/// <summary>What a setting holds, which decides how the file writes it and how the settings screen shows and changes it.</summary>
public enum SettingKind
{
    /// <summary>0 to 1, a slider.</summary>
    Volume,
    /// <summary>On or off, a switch.</summary>
    Switch,
    /// <summary>A number in its range, kept in the file only.</summary>
    Number,
    /// <summary>A keyboard key, by its name.</summary>
    Key,
    /// <summary>A gamepad button, by its name.</summary>
    Button,
}

/// <summary>
/// One setting, declared once: its name in the settings file, its kind, its default and range, and the
/// label the settings screen shows it under (none: the file keeps it and the screen leaves it out).
/// Every value is held as a float: a switch as 0 or 1, a key or button as its number.
/// </summary>
/// <param name="auto">a value at or below which the game chooses for itself; kept as it is rather than brought into the range</param>
/// <param name="shownOff">a switch the screen shows the other way round: "muted" set reads SOUND OFF</param>
public sealed record Setting(string name, SettingKind kind, float defaultValue, float min = 0, float max = 1, string? label = null,
    float? auto = null, bool shownOff = false)
{
    public static Setting Volume(string name, string label) => new(name, SettingKind.Volume, 1f, label: label);
    public static Setting Switch(string name, string? label, bool shownOff = false) => new(name, SettingKind.Switch, 0, label: label, shownOff: shownOff);
    public static Setting Key(string name, string label, Key key) => new(name, SettingKind.Key, (float)key, label: label);
    public static Setting Button(string name, string label, PadButton button) => new(name, SettingKind.Button, (float)button, label: label);

    /// <summary>The value brought into what the setting can hold: the range, a switch's two states, a key the game
    /// knows (none only where none is the default: an action keeps at least its first key and its button).</summary>
    public float Sane(float v)
    {
        if (!float.IsFinite(v)) return defaultValue;
        bool bindable = v == MathF.Floor(v) && (v != 0 || defaultValue == 0);
        return kind switch
        {
            SettingKind.Switch => v != 0 ? 1 : 0,
            SettingKind.Key => bindable && Enum.IsDefined((Engine.Key)(int)v) ? v : defaultValue,
            SettingKind.Button => bindable && Enum.IsDefined((PadButton)(int)v) ? v : defaultValue,
            _ when auto is { } a && v <= a => a,
            _ => Math.Clamp(v, min, max),
        };
    }

    /// <summary>The value as the file writes it, for the kinds written as words: a key's or button's name.</summary>
    public string Word(float v) => kind switch
    {
        SettingKind.Key => ((Engine.Key)(int)v).ToString(),
        SettingKind.Button => ((PadButton)(int)v).ToString(),
        _ => v.ToString(CultureInfo.InvariantCulture),
    };

    /// <summary>A word the file holds, as the value; false for one the setting cannot hold.</summary>
    public bool FromWord(string word, out float v)
    {
        v = defaultValue;
        if (kind == SettingKind.Key && Enum.TryParse<Engine.Key>(word, out var k) && Enum.IsDefined(k)) v = (float)k;
        else if (kind == SettingKind.Button && Enum.TryParse<PadButton>(word, out var b) && Enum.IsDefined(b)) v = (float)b;
        else return false;
        return true;
    }
}
