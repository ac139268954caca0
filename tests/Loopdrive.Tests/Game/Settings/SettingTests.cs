/*
 * Checks how a setting turns an arbitrary float into a value it can hold, and how a key binding
 * travels to and from text. The theory rows pass through a single assertion on Sane, so another
 * range or kind of setting is covered by adding a row. The last test guards the shipped table:
 * names must be distinct, and each default binding must be accepted beside the others.
 */
using Loopdrive.Engine;
using Loopdrive.Game;

namespace Loopdrive.Tests.Game.Settings;

public class SettingTests
{
    /// <summary>
    /// The numbers are default, lowest and highest: 5 is raised to 320, but infinity falls back to
    /// 1280 instead of being cut to 16384.
    /// </summary>
    static readonly Setting Width = new("w", SettingKind.Number, 1280, 320, 16384);
    /// <summary>
    /// The automatic value 0 lies outside the range 0.25 to 1, so 0.1 is raised to 0.25 while -3
    /// gives 0.
    /// </summary>
    static readonly Setting Scale = new("s", SettingKind.Number, 0, 0.25f, 1, auto: 0);

    public static TheoryData<Setting, float, float> Cases => new()
    {
        { PlayerSettings.MusicVolume, 0.4f, 0.4f },
        { PlayerSettings.MusicVolume, 7f, 1f },
        { PlayerSettings.MusicVolume, -1f, 0f },
        { PlayerSettings.MusicVolume, float.NaN, 1f },
        { PlayerSettings.Muted, 5f, 1f },
        { PlayerSettings.Muted, 0f, 0f },
        { Width, 5f, 320f },
        { Width, float.PositiveInfinity, 1280f },
        { Scale, 0.1f, 0.25f },
        { Scale, -3f, 0f },
        { Scale, 0.5f, 0.5f },
        { Controls.SteerLeftKey, (float)Key.J, (float)Key.J },
        { Controls.SteerLeftKey, 999f, (float)Key.Left },
        { Controls.SteerLeftKey, 2.5f, (float)Key.Left },
        { Controls.PauseButton, (float)PadButton.X, (float)PadButton.X },
        { Controls.PauseButton, -1f, (float)PadButton.Start },
        { Controls.SteerLeftKey, (float)Key.None, (float)Key.Left },        // the first key is never taken away
        { Controls.PauseButton, (float)PadButton.None, (float)PadButton.Start },
        { Controls.PauseKey2, (float)Key.None, (float)Key.None },           // a second key may be none
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_value_is_brought_into_what_its_setting_can_hold(Setting setting, float value, float sane)
        => Assert.Equal(sane, setting.Sane(value));

    [Theory]
    [InlineData("J", true, (float)Key.J)]
    [InlineData("Semicolon", true, (float)Key.Semicolon)]
    [InlineData("F13", false, (float)Key.Left)]
    [InlineData("", false, (float)Key.Left)]
    public void A_key_is_written_and_read_by_its_name(string word, bool known, float value)
    {
        // An unknown word returns false but still sets the out value to the default key, which the
        // next assertion relies on.
        Assert.Equal(known, Controls.SteerLeftKey.FromWord(word, out float read));
        Assert.Equal(value, read);
        if (known) Assert.Equal(word, Controls.SteerLeftKey.Word(read));
    }

    [Fact]
    public void Every_setting_has_a_name_of_its_own_and_the_bindings_start_free_of_conflicts()
    {
        Assert.Equal(PlayerSettings.All.Count, PlayerSettings.All.Select(s => s.name).Distinct().Count());
        var defaults = new PlayerSettings();
        // A null refusal means that the binding is accepted.
        Assert.All(Controls.All, s => Assert.Null(Controls.Refusal(defaults, s, defaults[s])));
    }
}
