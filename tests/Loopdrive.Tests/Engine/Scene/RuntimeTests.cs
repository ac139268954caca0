/*
 * Checks that two runtimes with the same seed share no state, and that the static Prefs and Rng
 * follow whichever is current.
 */
using Loopdrive.Engine;

namespace Loopdrive.Tests.Engine;

public sealed class RuntimeTests
{
    [Fact]
    public void Each_runtime_has_its_own_store_and_random_source_and_the_facades_read_the_current_one()
    {
        var reference = new RandomSource(5);
        int first = reference.Range(0, 1_000_000), second = reference.Range(0, 1_000_000);

        var a = new Runtime(seed: 5);
        a.Store.SetInt("k", 1);
        // Constructing a runtime also makes it current, so this draws from a without a MakeCurrent
        // call.
        Assert.Equal(first, Rng.Range(0, 1_000_000));

        var b = new Runtime(seed: 5);   // now the current one
        Assert.False(Prefs.Store.HasKey("k"));
        Assert.Equal(first, Rng.Range(0, 1_000_000));

        a.MakeCurrent();
        Assert.Equal(1, Prefs.Store.GetInt("k"));
        Assert.Equal(second, Rng.Range(0, 1_000_000));   // b's draw took nothing from a's sequence
    }
}
