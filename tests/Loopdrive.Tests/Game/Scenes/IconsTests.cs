/*
 * Looks up icons by name through reflection and works out the bounds of each of their parts, which
 * must have some area and lie in a unit square centred on the origin.
 */
using System.Numerics;
using Loopdrive.Engine;
using Loopdrive.Game;

namespace Loopdrive.Tests.Game.Scenes;

public sealed class IconsTests
{
    public static TheoryData<string> Names() => new() { "Coin", "Lock", "Pause", "Play", "Home", "Retry", "Star", "Back" };

    /// <summary>
    /// A name with no matching public field gives null here, so a renamed icon fails its case.
    /// </summary>
    static Icon Named(string name) => (Icon)typeof(Icons).GetField(name)!.GetValue(null)!;

    [Theory]
    [MemberData(nameof(Names))]
    public void Every_icon_draws_something_and_keeps_inside_its_square(string name)
    {
        var icon = Named(name);
        Assert.NotEmpty(icon.parts);
        foreach (var part in icon.parts)
        {
            // A box keeps a corner in a and its size in b, a disc its centre in a; other kinds are
            // measured as three corners.
            var (min, max) = part.kind switch
            {
                IconPartKind.Box or IconPartKind.RoundedBox => (part.a, part.a + part.b),
                IconPartKind.Disc or IconPartKind.Ring => (part.a - new Vector2(part.radius), part.a + new Vector2(part.radius)),
                _ => (Vector2.Min(part.a, Vector2.Min(part.b, part.c)), Vector2.Max(part.a, Vector2.Max(part.b, part.c))),
            };
            Assert.True(min.X >= -0.5001f && min.Y >= -0.5001f && max.X <= 0.5001f && max.Y <= 0.5001f, $"{name}: {part.kind} reaches {min}..{max}");
            Assert.True(max.X > min.X && max.Y > min.Y, $"{name}: {part.kind} has no area");
        }
    }
}
