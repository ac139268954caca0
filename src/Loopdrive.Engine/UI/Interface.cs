using System.Numerics;

namespace Loopdrive.Engine;

/// <summary>A pointer event on an interface element.</summary>
public struct PointerEvent
{
    public int pointerId;
    /// <summary>Screen position in pixels, y from the bottom edge.</summary>
    public Vector2 position;
}

/// <summary>The interface system: pointer events to the topmost element. TODO(ui): hit testing and dispatch.</summary>
public sealed class Interface
{
    readonly Runtime runtime;
    internal Interface(Runtime runtime) { this.runtime = runtime; }

    internal void DispatchPointers(Scene scene) { _ = runtime; _ = scene; }
}
