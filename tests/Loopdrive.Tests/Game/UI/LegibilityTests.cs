using System.Numerics;
using Loopdrive.Engine;
using Loopdrive.Game;

namespace Loopdrive.Tests.Game.UI;

/// <summary>The words that tell a newcomer the keys (or what a colour still costs) read on any backdrop: at least 4.5:1 against what lies behind them.</summary>
public sealed class LegibilityTests : GameTest
{
    public LegibilityTests() { GameScenes.Register(runtime.Scenes); }

    [Theory]
    [InlineData("Menu", "Canvas/Menu/Tagline")]
    [InlineData("00", "Canvas/Pause/Keys")]
    [InlineData("Menu", "Canvas/Store/ShortPlate/Short")]   // over the car preview and the road
    public void The_key_hints_stand_out_on_the_brightest_and_the_darkest_backdrop(string scene, string path)
    {
        runtime.LoadSceneNow(scene);
        var element = runtime.Scene.FindPath(path)!;
        string words = path.EndsWith("Tagline", StringComparison.Ordinal) ? MenuScene.Tagline(PlayerSettings.Current)
            : path.EndsWith("Keys", StringComparison.Ordinal) ? RaceScreen.ContinueKeys(PlayerSettings.Current)
            : ShortNotice.CoinsShort(80);
        element.GetComponent<ShortNotice>()?.show(words);
        var text = element.GetComponent<Text>()!;
        Assert.Equal(words, text.text);

        // The nearest picture at or above the text is what it is drawn on; the 3D scene shows through it.
        Image? backing = null;
        for (var t = element.transform; t != null && backing == null; t = t.parent) backing = t.gameObject.GetComponent<Image>();
        Assert.NotNull(backing);
        foreach (var backdrop in new[] { Vector3.One, Vector3.Zero, new Vector3(150, 196, 235) / 255f })
        {
            var behind = Over(backing!.color, backdrop);
            Assert.True(Contrast(Over(text.color, behind), behind) >= 4.5f, $"{path} on {backdrop}: {Contrast(Over(text.color, behind), behind):F2}:1");
        }
    }

    [Fact]
    public void The_menu_names_the_arrow_keys_and_the_letters()
    {
        Assert.Contains("\u2190 / \u2192 or A / D", MenuScene.Tagline(PlayerSettings.Current));
        Assert.Equal("Esc, P or START to continue", RaceScreen.ContinueKeys(PlayerSettings.Current));
    }

    /// <summary>
    /// Blends by alpha: white at 0.5 over black gives 0.5 in each channel.
    /// </summary>
    static Vector3 Over(Vector4 c, Vector3 under) => new Vector3(c.X, c.Y, c.Z) * c.W + under * (1 - c.W);

    static float Contrast(Vector3 a, Vector3 b)
    {
        float la = Luminance(a), lb = Luminance(b);
        // The lighter colour goes on top, so the argument order does not matter; white on black
        // gives 1.05 / 0.05 = 21.
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    static float Luminance(Vector3 c) => 0.2126f * Linear(c.X) + 0.7152f * Linear(c.Y) + 0.0722f * Linear(c.Z);

    /// <summary>
    /// Undoes the sRGB curve, because luminance may only be summed from linear light.
    /// </summary>
    static float Linear(float v) => v <= 0.03928f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
}
