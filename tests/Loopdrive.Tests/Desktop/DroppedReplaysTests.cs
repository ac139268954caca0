/*
 * Drops files on the running game and checks the outcome: a file that cannot be played gives one
 * message and changes neither the scene nor the store, while a playable one starts a replay that
 * will return to the scene it was dropped on. The constructor runs a short race on stage 00 and
 * leaves it through the pause menu, so that a last race exists on disk, then loads the scene the
 * drops land on. File makes each test file, from that race where it needs one, and the tests step
 * one frame after the drop before they look.
 */
using Loopdrive.Desktop;
using Loopdrive.Engine;
using Loopdrive.Game;

namespace Loopdrive.Tests.Desktop;

/// <summary>Files dropped onto the window, handed over as the window host hands them.</summary>
public sealed class DroppedReplaysTests : ReplayGameTest
{
    public DroppedReplaysTests() : base("dropped")
    {
        game.Begin("00", host.FrameTime);
        host.Seconds(3f);
        host.Tap("Canvas/UI/PauseButton");
        host.Seconds(1f);
        host.Tap("Canvas/Pause/Menu");        // a race kept as the stage's last
        runtime.LoadSceneNow(SSScene.Name);
        host.Frame();
    }

    string File(string kind)
    {
        string path = Path.Combine(folder, kind + ".replay");
        switch (kind)
        {
            case "a race": System.IO.File.Copy(library.LastPath("00"), path); break;
            case "garbage": System.IO.File.WriteAllText(path, "not a race"); break;
            case "damaged":
                var bytes = System.IO.File.ReadAllBytes(library.LastPath("00"));
                // Flips a single bit near the end. The length and the start of the file stay as
                // they were, so it is refused as damaged, not as something other than a replay.
                bytes[^20] ^= 0x40;
                System.IO.File.WriteAllBytes(path, bytes);
                break;
            // Nothing is written, so the path returned leads to no file.
            case "missing": break;
        }
        return path;
    }

    [Theory]
    [InlineData("garbage", "garbage.replay cannot be played: not a replay file")]
    [InlineData("damaged", "damaged.replay cannot be played: the replay is damaged or cut short")]
    [InlineData("missing", "missing.replay cannot be played: there is no such file")]
    public void A_file_that_is_no_replay_of_this_game_gets_one_line_on_screen_and_nothing_else(string kind, string says)
    {
        // Read after the constructor's race has done its own saving, so only a flush caused by the
        // drop would change it.
        var stored = store.flushCount;
        DroppedReplays.Take(runtime, [File(kind)]);
        host.Frame();
        Assert.Equal(says, runtime.Platform.toasts.message);
        Assert.False(Replays.Watching);
        Assert.Equal((SSScene.Name, stored), (runtime.Scene.name, store.flushCount));
    }

    [Fact]
    public void A_dropped_replay_plays_and_ends_back_where_it_was_dropped()
    {
        // The playable file comes first; the null message below shows that the garbage after it
        // raises no complaint.
        DroppedReplays.Take(runtime, [File("a race"), File("garbage")]);
        host.Frame();
        Assert.True(Replays.Watching);
        Assert.Equal("00", runtime.Scene.name);
        Assert.Null(runtime.Platform.toasts.message);
        Assert.Equal(SSScene.Name, Replays.playback!.returnTo);
    }
}
