using System.Numerics;

namespace Loopdrive.Game;

/// <summary>Where the placement walk put something: a world position and the path index that goes with it.</summary>
public sealed class PositionInfo
{
    public Vector3 position;
    public int actualIndex;

    public PositionInfo(Vector3 pos, int i)
    {
        position = pos;
        actualIndex = i;
    }

    public void setPosition(Vector3 pos) => position = pos;
    public void setIndex(int i) => actualIndex = i;
    public Vector3 getPosition() => position;
    public int getIndex() => actualIndex;
}
