/*
 * Checks that a Runtime owns its store, random sequence and shared objects, and that the static
 * Prefs and Rng follow whichever runtime was constructed or made current last.
 */
using Loopdrive.Engine;

namespace Loopdrive.Tests.Engine;

public sealed class RuntimeTests
{
    [Fact]
    public void Each_runtime_has_its_own_store_and_random_source_and_the_facades_read_the_current_one()
    {
        // A separate source with the same seed supplies the first two draws to expect, so no drawn
        // number is hard-coded.
        var reference = new RandomSource(5);
        int first = reference.Range(0, 1_000_000), second = reference.Range(0, 1_000_000);

        var a = new Runtime(seed: 5);
        a.Store.SetInt("k", 1);
        Assert.Equal(first, Rng.Range(0, 1_000_000));

        var b = new Runtime(seed: 5);   // now the current one
        Assert.False(Prefs.Store.HasKey("k"));
        Assert.Equal(first, Rng.Range(0, 1_000_000));

        // Constructing b took over the facades, so a must be made current again before its key and
        // its second draw show through them.
        a.MakeCurrent();
        Assert.Equal(1, Prefs.Store.GetInt("k"));
        Assert.Equal(second, Rng.Range(0, 1_000_000));   // b's draw took nothing from a's sequence
    }

    sealed class Counts { public int n; }
    sealed class Names { public string last = ""; }

    [Fact]
    public void Shared_state_is_one_per_runtime_and_type_made_at_the_first_ask()
    {
        var a = new Runtime();
        var b = new Runtime();
        // Shared returns the kept instance itself, so a field set on it is still set at the next
        // ask.
        a.Shared<Counts>().n = 3;
        a.Shared<Names>().last = "a";

        Assert.Same(a.Shared<Counts>(), a.Shared<Counts>());
        Assert.Equal(3, a.Shared<Counts>().n);
        Assert.Equal("a", a.Shared<Names>().last);
        Assert.Equal(0, b.Shared<Counts>().n);
        Assert.Equal("", b.Shared<Names>().last);
        Assert.NotSame(a.Shared<Counts>(), b.Shared<Counts>());
    }
}
