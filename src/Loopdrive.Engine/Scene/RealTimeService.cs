namespace Loopdrive.Engine;

/// <summary>
/// Something registered on a runtime that moves on once a frame by the frame's real (unscaled) time,
/// after the timed routines and before the frame's destruction and scene loads, so it goes on while
/// the game is paused.
/// </summary>
public interface IRealTimeService
{
    void Advance(float realSeconds);
}
