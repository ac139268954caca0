/*
 * Plays one game, leaves its static state dirty, then creates a second game on a new host in the
 * same process and checks that nothing carries over. The constructor does the resetting and Begin
 * starts the first scene, so the values are checked between the two.
 */
using Loopdrive.Engine;
using Loopdrive.Game;

namespace Loopdrive.Tests.Game.State;

public sealed class GameStateTests : GameTest
{
    [Fact]
    public void A_new_game_in_the_process_starts_from_the_start_of_process_state_whatever_the_last_one_left()
    {
        new LoopdriveGame(runtime).Begin(LoopdriveGame.FirstScene, host.FrameTime);
        host.Frame();
        Constants.GAME_STATUS = Constants._GAME_OVER;
        Constants.SCORE = 321;
        Constants.ROAD_DIR = Constants.BACKWARD;
        Constants.UNLOCKED_COLORS[4] = 1;
        DayNightScript.value = 0.4f;
        AdmobManager.interCount = 50f;
        DeploymentSettings.Current = new DeploymentSettings { bannerAdUnit = "last-run" };

        using var next = new HeadlessHost(seed: 2);
        var network = new SimulatedAdNetwork();
        // The network must be in place before Begin, which is when the advertising starts.
        next.Runtime.Platform.UseAds(network);
        var game = new LoopdriveGame(next.Runtime);
        // Begin hasn't been called yet, so creating the game must already have cleared these.
        Assert.Equal((Constants._RUNNING, 0, Constants.FORWARD, 0), (Constants.GAME_STATUS, Constants.SCORE, Constants.ROAD_DIR, Constants.UNLOCKED_COLORS[4]));
        Assert.Equal((0f, 0f), (DayNightScript.value, AdmobManager.interCount));
        Assert.Equal(new DeploymentSettings().bannerAdUnit, DeploymentSettings.Current.bannerAdUnit);

        // The advertising manager starts again on the new runtime's network, as in a new process.
        game.Begin(LoopdriveGame.FirstScene, next.FrameTime);
        next.Frame();
        // Exactly one banner, with the default unit and not "last-run".
        var banner = Assert.Single(network.Banners);
        Assert.Equal(new DeploymentSettings().bannerAdUnit, banner.adUnitId);
    }
}
