using Loopdrive.Engine;

namespace Loopdrive.Game;

/// <summary>
/// The keys that work the program around the race rather than the race (mute, full screen, frame
/// figures, screenshots): a race's recording leaves them out, and while a replay plays, the
/// watcher's own reach the game beside the recorded input.
/// </summary>
sealed class PlayerKeys(InputFrame player) : IInputSource
{
    /// <summary>Those keys as the player has them bound now.</summary>
    public static Key[] OwnKeys() => [.. Controls.MuteKeys(PlayerSettings.Current), Key.F3, Key.F11, Key.F12];

    readonly Key[] own = OwnKeys();

    public void Poll(InputFrame frame)
    {
        foreach (var k in own)
            if (player.keysDown.Contains(k)) frame.keysDown.Add(k);
    }
}
