using System.Runtime.CompilerServices;
using Loopdrive.Engine;
using Loopdrive.Game;

namespace Loopdrive.Tests.Game.Content;

/// <summary>Big content is made once while in use, let go with what used it, and the last asked for of its group kept.</summary>
public sealed class KeptWhileUsedTests : GameTest
{
    [Fact]
    public void A_thing_is_made_once_while_held_let_go_after_and_the_last_asked_for_stays()
    {
        var group = new KeptWhileUsed<object>.Group();
        int made = 0;
        var first = new KeptWhileUsed<object>(group, () => { made++; return new object(); });
        var second = new KeptWhileUsed<object>(group, () => { made++; return new object(); });

        var firstMade = AskTwice(first);
        Assert.Equal(1, made);
        var secondMade = AskTwice(second);
        Collect();
        Assert.False(firstMade.IsAlive, "the first is still held once the second was asked for");
        Assert.True(secondMade.IsAlive, "the last asked for was let go");
        AskTwice(first);
        Assert.Equal(3, made);
    }

    /// <summary>Through the real loop: a stage raced and left for another, then the menu, holds neither its meshes nor its music.</summary>
    [Fact]
    public void A_stage_left_for_another_lets_go_of_its_meshes_and_its_music()
    {
        var layouts = OwnStages();
        using var first = StageLayouts.With(layouts[0]);
        using var second = StageLayouts.With(layouts[1]);
        GameScenes.Register(runtime.Scenes);

        var left = Race(host, layouts[0].name);
        Race(host, layouts[1].name);
        runtime.LoadSceneNow(LoopdriveGame.FirstScene);
        host.Seconds(1f);
        Collect();
        Assert.All(left, w => Assert.False(w.reference.IsAlive, $"the left stage's {w.what} is still held"));
    }

    /// <summary>Copies of the first two stages, under the next free stage names, with meshes and music of
    /// their own that nothing else running beside a test asks for. Add them with <see cref="StageLayouts.With"/>.</summary>
    internal static StageLayout[] OwnStages()
    {
        var music = new KeptWhileUsed<AudioClip>.Group();
        return new[] { 0, 1 }.Select(k =>
        {
            var clip = new KeptWhileUsed<AudioClip>(music, () => new AudioClip("m" + k, new float[4800], 48000));
            return StageLayouts.All[k] with { name = "0" + (StageLayouts.All.Count + k), music = () => clip.Value };
        }).ToArray();
    }

    // Out of line, so no local or temporary of a test holds what they made.
    [MethodImpl(MethodImplOptions.NoInlining)]
    static WeakReference AskTwice(KeptWhileUsed<object> thing)
    {
        var value = thing.Value;
        Assert.Same(value, thing.Value);
        return new WeakReference(value);
    }

    /// <summary>Races <paramref name="stage"/> for a second; what it holds, weakly.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static List<(string what, WeakReference reference)> Race(HeadlessHost host, string stage)
    {
        host.Runtime.LoadSceneNow(stage);
        host.Seconds(1f);
        var scene = host.Runtime.Scene;
        var geometry = StageLayouts.Get(stage).geometry;
        var clip = scene.FindAll<AudioSource>(includeInactive: true).Select(s => s.clip).Single(c => c != null && c.name.StartsWith('m'));
        return [("scene", new(scene)), ("geometry", new(geometry)), ("ground mesh", new(geometry.groundDrawn)), ("woods mesh", new(geometry.woods)), ("music", new(clip))];
    }

    static void Collect()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }
}
