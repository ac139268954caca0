using Loopdrive.Engine;

namespace Loopdrive.Game;

/// <summary>A car's engine sound follows the race status: paused with the race, playing again when it runs.</summary>
public static class EngineSound
{
    /// <summary><paramref name="flagAudio"/> is true while the sound is held by a pause. At game over nothing changes.</summary>
    public static void FollowPause(AudioSource runAudio, ref bool flagAudio)
    {
        if (Constants.GAME_STATUS == Constants._PAUSE && !flagAudio)
        {
            runAudio.Pause();
            flagAudio = true;
        }
        else if (Constants.GAME_STATUS == Constants._RUNNING && flagAudio)
        {
            flagAudio = false;
            runAudio.Play();
        }
    }
}
