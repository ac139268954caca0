namespace Loopdrive.Game;

/// <summary>The tags the scenes and templates put on objects and the behaviours compare against.</summary>
public static class Tags
{
    /// <summary>Trees and the barrier beside the road: the car dies on touching one.</summary>
    public const string Tree = "TreeTag";
    /// <summary>The player car's front collider: only a hit with it on a traffic car is a crash.</summary>
    public const string CarFront = "carFrontCollider";
    /// <summary>The traffic car and its colliders.</summary>
    public const string TrafficCar = "car_ia";
    /// <summary>The coin's trigger.</summary>
    public const string Coin = "CoinTag";
    /// <summary>The falling rock: a stall against one is put down to it.</summary>
    public const string Rock = "Rock";
    /// <summary>The player car's body.</summary>
    public const string Player = "Player";
}
