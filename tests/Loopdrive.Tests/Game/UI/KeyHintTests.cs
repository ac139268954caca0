/*
 * Checks that a KeyHint rewrites its text in the frame after a binding changes, yet reads no
 * binding while nothing does. Counted wraps the settings in use and counts reads through the
 * indexer.
 */
using Loopdrive.Engine;
using Loopdrive.Game;

namespace Loopdrive.Tests.Game.UI;

public sealed class KeyHintTests : GameTest
{
    /// <summary>The settings on screen, counting how often a value is read.</summary>
    sealed class Counted(IPlayerSettings inner) : IPlayerSettings
    {
        public int reads;
        public float this[Setting s] { get { reads++; return inner[s]; } set => inner[s] = value; }
        public void Save() { }
        /// <summary>
        /// Passed on without counting, so looking at the change number costs no read.
        /// </summary>
        public int changes => inner.changes;
    }

    [Fact]
    public void A_hint_names_a_new_binding_at_once_and_reads_no_binding_while_nothing_is_set()
    {
        var keys = new Counted(new ReplayedSettings(PlayerSettings.Current));
        PlayerSettings.replayed = keys;
        LoadScene(scene =>
        {
            var hint = new GameObject("Hint");
            hint.AddComponent(new Text());
            hint.AddComponent(new KeyHint { compose = k => "PAUSE " + Controls.Name(Controls.PauseKey, k[Controls.PauseKey]) });
            scene.Add(hint);
        });
        host.Frame();
        var text = runtime.Scene.Find("Hint")!.GetComponent<Text>()!;
        Assert.Equal("PAUSE P", text.text);

        // The first text had to read the binding; counting starts again here, so 600 idle frames
        // must add nothing.
        keys.reads = 0;
        host.Frames(600);
        Assert.Equal(0, keys.reads);

        keys[Controls.PauseKey] = (float)Key.O;
        host.Frame();
        Assert.Equal("PAUSE O", text.text);
    }
}
