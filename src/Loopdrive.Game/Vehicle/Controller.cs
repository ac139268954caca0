using Loopdrive.Engine;

namespace Loopdrive.Game;

/// <summary>The player's car. (Driving, steering and road following are built on this.)</summary>
public class Controller : Behaviour
{
    public int maxVelocity = 28;
}
