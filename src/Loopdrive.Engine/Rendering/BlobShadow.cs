namespace Loopdrive.Engine;

/// <summary>
/// A soft round shadow on the ground straight below the object, fading as the object rises above it:
/// what keeps a car, a rock or a coin from floating, at the cost of one ray and a handful of vertices.
/// </summary>
public sealed class BlobShadow : Component
{
    /// <summary>Width across the object and length along its forward axis; a round one has both the same.</summary>
    public System.Numerics.Vector2 size = System.Numerics.Vector2.One;
    /// <summary>How dark it is right below the object, 0 to 1.</summary>
    public float strength = 0.5f;
    /// <summary>Height above the ground at which it has faded out.</summary>
    public float fadeHeight = 8f;
}
