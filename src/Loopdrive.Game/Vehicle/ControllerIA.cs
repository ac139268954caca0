using Loopdrive.Engine;

namespace Loopdrive.Game;

/// <summary>A traffic car. (Path pursuit is built on this.)</summary>
public class ControllerIA : Behaviour
{
    public int maxVelocity;
}
