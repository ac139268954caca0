using System.Numerics;

namespace Loopdrive.Engine;

/// <summary>Queries against the physics world of the loaded scene.</summary>
public static class Physics
{
    /// <summary>Nearest hit along the ray within <paramref name="maxDistance"/>; never a trigger, never a
    /// collider that contains the origin, never a layer outside <paramref name="layerMask"/>.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastMask)
        => Runtime.Current.Scene.physics.Raycast(origin, direction, out hit, maxDistance, layerMask);

    public static Vector3 gravity
    {
        get => Runtime.Current.Scene.physics.gravity;
        set => Runtime.Current.Scene.physics.gravity = value;
    }
}
