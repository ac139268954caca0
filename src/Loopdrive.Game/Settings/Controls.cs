using Loopdrive.Engine;

namespace Loopdrive.Game;

/// <summary>
/// The keys and gamepad buttons the player can choose: two keys and a button for each of steering
/// left, steering right, pause and mute. The game keeps its other keys for itself (the interface's,
/// the window's, the replay's), and a choice that would take one of those, or one already bound to
/// something else, is refused with the reason.
/// </summary>
public static class Controls
{
    public static readonly Setting SteerLeftKey = Setting.Key("steerLeftKey", "STEER LEFT", Key.Left);
    public static readonly Setting SteerLeftKey2 = Setting.Key("steerLeftKey2", "STEER LEFT", Key.A);
    public static readonly Setting SteerLeftButton = Setting.Button("steerLeftButton", "STEER LEFT", PadButton.Left);
    public static readonly Setting SteerRightKey = Setting.Key("steerRightKey", "STEER RIGHT", Key.Right);
    public static readonly Setting SteerRightKey2 = Setting.Key("steerRightKey2", "STEER RIGHT", Key.D);
    public static readonly Setting SteerRightButton = Setting.Button("steerRightButton", "STEER RIGHT", PadButton.Right);
    public static readonly Setting PauseKey = Setting.Key("pauseKey", "PAUSE", Key.P);
    public static readonly Setting PauseKey2 = Setting.Key("pauseKey2", "PAUSE", Key.None);
    public static readonly Setting PauseButton = Setting.Button("pauseButton", "PAUSE", PadButton.Start);
    public static readonly Setting MuteKey = Setting.Key("muteKey", "MUTE", Key.M);
    public static readonly Setting MuteKey2 = Setting.Key("muteKey2", "MUTE", Key.None);
    public static readonly Setting MuteButton = Setting.Button("muteButton", "MUTE", PadButton.Back);

    // Each action: its key, its second key, its gamepad button.
    public static readonly Setting[] SteerLeft = [SteerLeftKey, SteerLeftKey2, SteerLeftButton];
    public static readonly Setting[] SteerRight = [SteerRightKey, SteerRightKey2, SteerRightButton];
    public static readonly Setting[] Pause = [PauseKey, PauseKey2, PauseButton];
    public static readonly Setting[] Mute = [MuteKey, MuteKey2, MuteButton];

    /// <summary>The actions, one row each on the controls page.</summary>
    public static readonly Setting[][] Rows = [SteerLeft, SteerRight, Pause, Mute];

    public static readonly IReadOnlyList<Setting> All = [.. Rows.SelectMany(r => r)];

    /// <summary>Keys the game keeps, and what for.</summary>
    public static readonly (Key key, string use)[] KeptKeys =
    [
        (Key.Escape, "BACK"), (Key.Enter, "PRESS"), (Key.Space, "PRESS"), (Key.Tab, "FOCUS"), (Key.Shift, "FOCUS"),
        (Key.Up, "FOCUS"), (Key.Down, "FOCUS"), (Key.F3, "FRAME FIGURES"), (Key.F11, "FULL SCREEN"), (Key.F12, "SCREENSHOT"),
        (Key.R, "REPLAY"), (Key.One, "REPLAY SPEED"), (Key.Two, "REPLAY SPEED"), (Key.Four, "REPLAY SPEED"),
    ];

    /// <summary>Gamepad buttons the game keeps, and what for.</summary>
    public static readonly (PadButton button, string use)[] KeptButtons =
    [
        (PadButton.A, "PRESS"), (PadButton.B, "BACK"), (PadButton.Up, "FOCUS"), (PadButton.Down, "FOCUS"),
        (PadButton.Y, "REPLAY"), (PadButton.LeftShoulder, "REPLAY SPEED"), (PadButton.RightShoulder, "REPLAY SPEED"),
    ];

    internal static bool Steers(Setting s) => SteerLeft.Contains(s) || SteerRight.Contains(s);

    /// <summary>The bindings a race is raced with, which its replay keeps: steering and pause.</summary>
    public static IEnumerable<Setting> OfTheRace => [.. SteerLeft, .. SteerRight, .. Pause];

    /// <summary>The keys bound to mute, which a race's recording leaves out.</summary>
    public static IEnumerable<Key> MuteKeys(IPlayerSettings settings)
    {
        foreach (var s in Mute)
            if (s.kind == SettingKind.Key && settings[s] != 0) yield return settings.KeyOf(s);
    }

    /// <summary>Hands the steering keys to the engine's "Horizontal" axis.</summary>
    public static void Apply(IPlayerSettings settings, InputState input)
        => input.steer = new SteerKeys(settings.KeyOf(SteerLeftKey), settings.KeyOf(SteerLeftKey2), settings.ButtonOf(SteerLeftButton),
            settings.KeyOf(SteerRightKey), settings.KeyOf(SteerRightKey2), settings.ButtonOf(SteerRightButton));

    /// <summary>Why <paramref name="value"/> cannot be bound to <paramref name="slot"/>, in words for the screen; null when it can.</summary>
    public static string? Refusal(IPlayerSettings settings, Setting slot, float value)
    {
        if (value == (float)Key.None) return null;
        string name = Name(slot, value);
        if (slot.kind == SettingKind.Key)
            foreach (var (key, use) in KeptKeys)
                if ((float)key == value) return $"{name} IS KEPT FOR {use}";
        if (slot.kind == SettingKind.Button)
            foreach (var (button, use) in KeptButtons)
                if ((float)button == value) return $"{name} IS KEPT FOR {use}";
        foreach (var other in All)
            if (other != slot && other.kind == slot.kind && settings[other] == value) return $"{name} ALREADY DOES {other.label}";
        return null;
    }

    /// <summary>A binding as the screens name it: the key's or button's name, or a dash for none.</summary>
    public static string Name(Setting slot, float value)
        => value == 0 ? "\u2014" : slot.kind == SettingKind.Button ? Word((PadButton)(int)value) : Word((Key)(int)value);

    /// <summary>The names of the keys and button bound to an action, "P / START" for the hints.</summary>
    public static string Named(IPlayerSettings settings, Setting[] row, bool withButton = true)
    {
        var names = new List<string>(3);
        foreach (var s in row)
        {
            if (settings[s] == 0 || (!withButton && s.kind == SettingKind.Button)) continue;
            names.Add(Name(s, settings[s]));
        }
        return string.Join(" / ", names);
    }

    /// <summary>The steering keys for a hint, in pairs: "← / → or A / D".</summary>
    public static string SteerPairs(IPlayerSettings s)
    {
        var pairs = new List<string>(2);
        foreach (var (left, right) in new[] { (SteerLeftKey, SteerRightKey), (SteerLeftKey2, SteerRightKey2) })
            if (s[left] != 0 && s[right] != 0) pairs.Add(Name(left, s[left]) + " / " + Name(right, s[right]));
        return string.Join(" or ", pairs);
    }

    /// <summary>The keys and button bound to an action for a hint, after the ones the game keeps: "Esc, P or START".</summary>
    public static string Either(IPlayerSettings s, Setting[] action, params string[] first)
    {
        var names = new List<string>(first);
        foreach (var slot in action)
            if (s[slot] != 0) names.Add(Name(slot, s[slot]));
        return names.Count < 2 ? string.Join("", names) : string.Join(", ", names[..^1]) + " or " + names[^1];
    }

    /// <summary>What every key and button does on each screen, as bound now: (screen, action, keys), always the same entries in the same order.</summary>
    public static IReadOnlyList<(string screen, string action, string keys)> Listing(IPlayerSettings s) =>
    [
        ("MENUS", "MOVE", "\u2190 \u2191 \u2192 \u2193 / D-PAD / STICK"),
        ("MENUS", "PRESS", "ENTER / SPACE / A"),
        ("MENUS", "BACK", "ESC / B"),
        ("MENUS", "NEXT", "TAB / SHIFT+TAB"),
        ("RACE", "STEER LEFT", Named(s, SteerLeft) + " / STICK"),
        ("RACE", "STEER RIGHT", Named(s, SteerRight) + " / STICK"),
        ("RACE", "PAUSE", "ESC / " + Named(s, Pause)),
        ("PAUSED", "CONTINUE", "ESC / " + Named(s, Pause) + " / B"),
        ("GAME OVER", "WATCH", "R"),
        ("REPLAY", "PAUSE", "SPACE / A / START"),
        ("REPLAY", "SPEED", "1 / 2 / 4 / LB / RB"),
        ("REPLAY", "AGAIN", "R / Y"),
        ("REPLAY", "LEAVE", "ESC / B"),
        ("ANYWHERE", "MUTE", Named(s, Mute)),
        ("ANYWHERE", "FULL SCREEN", "F11"),
        ("ANYWHERE", "FRAME FIGURES", "F3"),
        ("ANYWHERE", "SCREENSHOT", "F12"),
    ];

    // Named once: the screens name the bindings every frame.
    static readonly Dictionary<Key, string> KeyWords = Enum.GetValues<Key>().Distinct().ToDictionary(k => k, Spelled);
    static readonly Dictionary<PadButton, string> ButtonWords = Enum.GetValues<PadButton>().Distinct().ToDictionary(b => b, Spelled);

    static string Word(Key key) => KeyWords.TryGetValue(key, out var word) ? word : Spelled(key);

    static string Word(PadButton button) => ButtonWords.TryGetValue(button, out var word) ? word : Spelled(button);

    static string Spelled(Key key) => key switch
    {
        Key.Left => "\u2190", Key.Right => "\u2192", Key.Up => "\u2191", Key.Down => "\u2193",
        Key.Escape => "ESC", Key.One => "1", Key.Two => "2", Key.Three => "3", Key.Four => "4", Key.Five => "5",
        Key.Six => "6", Key.Seven => "7", Key.Eight => "8", Key.Nine => "9", Key.Zero => "0",
        Key.Comma => ",", Key.Period => ".", Key.Slash => "/", Key.Semicolon => ";",
        _ => key.ToString().ToUpperInvariant(),
    };

    static string Spelled(PadButton button) => button switch
    {
        PadButton.Up => "D-PAD \u2191", PadButton.Down => "D-PAD \u2193", PadButton.Left => "D-PAD \u2190", PadButton.Right => "D-PAD \u2192",
        PadButton.LeftShoulder => "LB", PadButton.RightShoulder => "RB",
        _ => button.ToString().ToUpperInvariant(),
    };
}
