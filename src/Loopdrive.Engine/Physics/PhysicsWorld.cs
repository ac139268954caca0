using System.Numerics;

namespace Loopdrive.Engine;

/// <summary>The physics of one scene. TODO(physics): Jitter2 world, bodies, contacts, triggers.</summary>
public sealed class PhysicsWorld : IDisposable
{
    readonly Scene scene;
    public Vector3 gravity = new(0, -9.81f, 0);

    internal PhysicsWorld(Scene scene) { this.scene = scene; }

    internal void Register(Component c) { }
    internal void Unregister(Component c) { }
    internal void OnActivationChanged() { }
    internal void Step(float dt) { }
    internal void DispatchEvents() { }

    internal bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask)
    {
        hit = default;
        return false;
    }

    public void Dispose() { }
    public override string ToString() => $"physics of {scene.name}";
}
