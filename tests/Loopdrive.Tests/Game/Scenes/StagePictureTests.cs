/*
 * Builds the card picture of each stage and checks its colours, that its parts stay inside the
 * card, and that no two stages share a picture.
 */
using System.Numerics;
using Loopdrive.Engine;
using Loopdrive.Game;

namespace Loopdrive.Tests.Game.Scenes;

/// <summary>The picture on each stage's card: painted in that stage's colours, and nowhere outside the card.</summary>
public sealed class StagePictureTests
{
    const float Aspect = 168f / 128f;

    public static TheoryData<string> Stages => StageCases.Stages();

    [Theory]
    [MemberData(nameof(Stages))]
    public void A_card_shows_its_own_stage_in_its_own_colours_within_the_card(string name)
    {
        var stage = StageLayouts.Get(name);
        var picture = StagePicture.For(stage, Aspect, 0.125f);
        var tints = picture.parts.Select(p => p.tint).ToHashSet();
        // A stage whose daylight starts at 0.2 or less has a night card, which is only required to
        // show the night fog colour.
        bool night = stage.daylight[0].value <= 0.2f;
        if (!night)
            foreach (var c in new[] { stage.palette.fogDay, stage.palette.grass, stage.palette.asphalt, stage.palette.trees[0].crown, stage.palette.barrier.main })
                Assert.Contains(c, tints);
        else Assert.Contains(stage.palette.fogNight, tints);

        // The card is centred on the origin, 1 high and Aspect wide, so the limits are 0.65625 and
        // 0.5, with a little slack for rounding.
        float w = Aspect / 2 + 1e-4f, h = 0.5f + 1e-4f;
        foreach (var p in picture.parts)
        {
            // Extreme points are enough, as the card is convex. A box holds its corner in a and
            // its size in b; a disc is bounded by its square. A new part kind throws here until it
            // gets bounds.
            var corners = p.kind switch
            {
                IconPartKind.Box or IconPartKind.RoundedBox => new[] { p.a, p.a + p.b },
                IconPartKind.Disc => new[] { p.a - new Vector2(p.radius), p.a + new Vector2(p.radius) },
                IconPartKind.Triangle => new[] { p.a, p.b, p.c },
                _ => throw new InvalidOperationException($"no bounds for {p.kind}"),
            };
            foreach (var c in corners) Assert.True(MathF.Abs(c.X) <= w && MathF.Abs(c.Y) <= h, $"{p.kind} reaches {c}, outside the card");
        }
    }

    [Fact]
    public void The_cards_differ()
    {
        var pictures = StageLayouts.All.Select(s => StagePicture.For(s, Aspect, 0.125f)).ToArray();
        // Starting k at i + 1 compares each pair once and never a picture with itself.
        for (int i = 0; i < pictures.Length; i++)
            for (int k = i + 1; k < pictures.Length; k++)
                Assert.NotEqual(pictures[i].parts, pictures[k].parts);
    }
}
