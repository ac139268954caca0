using System.Numerics;
using Loopdrive.Engine;

namespace Loopdrive.Game;

/// <summary>What a car hits of a prop: an upright capsule from the ground, <paramref name="height"/> tall.</summary>
public readonly record struct PropTrunk(float radius, float height);

/// <summary>
/// Draws a prop on a stage's card: standing at (x, y) on the picture's ground, <c>size</c> high, in
/// its two colours, the card's y growing downwards.
/// </summary>
public delegate void PropMark(List<IconPart> parts, float x, float y, float size, Vector4 main, Vector4 shade);

/// <summary>
/// A kind of thing that stands beside a stage's road and ends a race when hit (a tree, a cactus, a
/// boulder): its low-poly mesh in the stage's colours, the trunk a car collides with, and how the
/// stage's card draws it. A stage names the kinds it plants in its palette.
/// </summary>
public sealed record PropKind(string name, Func<Vector4, Vector4, Mesh> mesh, PropTrunk trunk, PropMark mark)
{
    public override string ToString() => name;
}

/// <summary>A prop kind in a stage's colours: the main one and a shade that alternates across its faces.</summary>
public readonly record struct PropStyle(PropKind kind, Vector4 crown, Vector4 shade);
