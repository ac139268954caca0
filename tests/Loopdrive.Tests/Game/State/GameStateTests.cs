/*
 * Shows that the game's static state belongs to the current runtime and not to the process. One
 * game is played and leaves marks, a second runtime is created and must see start values, and then
 * the first is made current again and must find its marks untouched. A last test reads the state
 * on a thread that has no runtime and expects an exception.
 */
using Loopdrive.Engine;
using Loopdrive.Game;

namespace Loopdrive.Tests.Game.State;

public sealed class GameStateTests : GameTest
{
    /// <summary>Leaves a played game's marks on every piece of the game's shared state.</summary>
    void Play()
    {
        // The game begins and runs a frame before the marks are set, so its start-up can't
        // overwrite them.
        new LoopdriveGame(runtime).Begin(LoopdriveGame.FirstScene, host.FrameTime);
        host.Frame();
        Constants.GAME_STATUS = Constants._GAME_OVER;
        Constants.SCORE = 321;
        Constants.ROAD_DIR = Constants.BACKWARD;
        Constants.UNLOCKED_COLORS[4] = 1;
        Constants.UNLOCKED_LEVELS[2] = 1;
        DayNightScript.value = 0.4f;
        AdmobManager.interCount = 50f;
        ArcadeController.wheelLGround = true;
        DeploymentSettings.Current = new DeploymentSettings { bannerAdUnit = "last-run" };
        PlayerSettings.Current = new PlayerSettings();
        PlayerSettings.Current.Set(PlayerSettings.FrameStats, true);
        Replays.Start(runtime, keepIn: null);
    }

    /// <summary>
    /// Reads through the same statics each time, so the result depends on which runtime is current
    /// when it is called.
    /// </summary>
    static (int, int, int, int, int, float, float, bool) Marks() => (Constants.GAME_STATUS, Constants.SCORE, Constants.ROAD_DIR,
        Constants.UNLOCKED_COLORS[4], Constants.UNLOCKED_LEVELS[2], DayNightScript.value, AdmobManager.interCount, ArcadeController.wheelLGround);

    [Fact]
    public void A_new_runtime_starts_the_game_state_from_its_start_whatever_another_left()
    {
        Play();
        // Taken while the first runtime is current; after the next one exists these values can't
        // be read until MakeCurrent.
        var played = Marks();

        // From here the statics answer for the new runtime, which is why Marks gives start values
        // below without any reset in the test.
        using var next = new HeadlessHost(seed: 2);
        var network = new SimulatedAdNetwork();
        // The simulated network is attached before the game begins, so the banner it asks for can
        // be counted.
        next.Runtime.Platform.UseAds(network);
        var game = new LoopdriveGame(next.Runtime);
        Assert.Equal((Constants._RUNNING, 0, Constants.FORWARD, 0, 0, 0f, 0f, false), Marks());
        Assert.Equal(new DeploymentSettings().bannerAdUnit, DeploymentSettings.Current.bannerAdUnit);
        Assert.False(PlayerSettings.Current.On(PlayerSettings.FrameStats));
        Assert.Null(Replays.recording);

        // The advertising manager starts again on the new runtime's network, as in a new process.
        game.Begin(LoopdriveGame.FirstScene, next.FrameTime);
        next.Frame();
        var banner = Assert.Single(network.Banners);
        Assert.Equal(new DeploymentSettings().bannerAdUnit, banner.adUnitId);

        // The first runtime's state is its own: the second changed none of it.
        runtime.MakeCurrent();
        Assert.Equal(played, Marks());
        Assert.Equal("last-run", DeploymentSettings.Current.bannerAdUnit);
        Assert.True(PlayerSettings.Current.On(PlayerSettings.FrameStats));
        Assert.NotNull(Replays.recording);
    }

    [Fact]
    public void A_thread_without_a_runtime_reaches_no_game_state_rather_than_one_shared_by_all()
    {
        // An exception that escapes a plain thread ends the whole test process, so a failure is
        // carried back and asserted after Join.
        Exception? failed = null;
        var thread = new Thread(() =>
        {
            try { Assert.Throws<InvalidOperationException>(() => Constants.SCORE); }
            catch (Exception e) { failed = e; }
        });
        thread.Start();
        thread.Join();
        Assert.Null(failed);
    }
}
