namespace Loopdrive.Game;

/// <summary>
/// The game's process-wide statics: the game state, the daylight level, the advertising manager, the
/// deployment settings and the player's settings. Every start of the game puts them back to their start-of-process values, so a
/// run (or a test) never inherits what an earlier one in the same process left.
/// </summary>
public static class GameState
{
    public static void Reset()
    {
        Constants.ResetToInitialValues();
        DayNightScript.value = 0f;
        // The advertising manager reads its identifiers from the deployment settings.
        DeploymentSettings.Current = new DeploymentSettings();
        AdmobManager.ResetToInitialValues();
        PlayerSettings.Current = new PlayerSettings();
        PlayerSettings.replayed = null;
        Replays.Forget();
    }
}
