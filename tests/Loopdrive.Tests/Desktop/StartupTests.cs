/*
 * Checks how a launch reads its data folder and what the player sees of the outcome. Each test
 * writes the files it needs into a temporary folder of its own, resolves that with
 * DataFolders.Resolve and hands it to one Startup step: ReadDeployment, Prepare or OpenStore.
 * Results are read back from the static DeploymentSettings.Current, the log, the simulated ad
 * network or the platform's toasts. Two tests need no files and call DesktopServices directly.
 */
using Loopdrive.Desktop;
using Loopdrive.Engine;
using Loopdrive.Game;

namespace Loopdrive.Tests.Desktop;

public class StartupTests : GameTest
{
    readonly string folder = Directory.CreateTempSubdirectory("loopdrive-startup-").FullName;

    public override void Dispose()
    {
        // Recursive, because tests leave files here and one leaves a directory named prefs.json.
        Directory.Delete(folder, recursive: true);
        base.Dispose();
    }

    [Fact]
    public void Deployment_settings_in_the_config_folder_are_used_and_can_take_the_adverts_offline()
    {
        File.WriteAllText(Path.Combine(folder, DeploymentSettings.FileName), """{ "makerPage": "https://example.org/maker", "adsOffline": true }""");

        Startup.ReadDeployment(DataFolders.Resolve(folder));

        Assert.Equal("https://example.org/maker", DeploymentSettings.Current.makerPage);
        Assert.True(DeploymentSettings.Current.adsOffline);
        Assert.Contains(log.Lines, l => l.StartsWith("Deployment settings from ") && l.Contains(folder));
    }

    [Fact]
    public void The_ad_units_of_a_deployment_file_are_the_ones_the_game_loads_its_adverts_from()
    {
        File.WriteAllText(Path.Combine(folder, DeploymentSettings.FileName), """{ "bannerAdUnit": "unit-b", "interstitialAdUnit": "unit-i" }""");
        var network = new SimulatedAdNetwork();
        runtime.Platform.UseAds(network);

        // Exit code 0 means the launch may go on. The adverts are looked at only after Begin and
        // one frame, and Assert.Single also fails if a unit is requested twice.
        Assert.Equal(0, Startup.Prepare(runtime, new LaunchOptions(), DataFolders.Resolve(folder), TextWriter.Null, out var game, out var scene, out _));
        game.Begin(scene, host.FrameTime);
        host.Frame();

        Assert.Equal("unit-b", Assert.Single(network.Banners).adUnitId);
        Assert.Equal("unit-i", Assert.Single(network.Interstitials).adUnitId);
        Replays.Stop();
    }

    [Fact]
    public void Without_a_deployment_file_the_defaults_hold_and_the_adverts_stay_online()
    {
        Startup.ReadDeployment(DataFolders.Resolve(folder));

        // Compared with a fresh instance rather than a literal, so changing the default page does
        // not break this test.
        Assert.Equal(new DeploymentSettings().makerPage, DeploymentSettings.Current.makerPage);
        Assert.False(DeploymentSettings.Current.adsOffline);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("www.example.org")]
    [InlineData("; rm -rf ~")]
    public void Only_web_addresses_are_handed_to_the_browser(string address)
    {
        var services = new DesktopServices(runtime.Platform.toasts);

        Assert.False(services.OpenUrl(address));
    }

    [Fact]
    public void A_toast_goes_to_the_board_the_interface_draws()
    {
        new DesktopServices(runtime.Platform.toasts).ShowToast("COINS INSUFICIENTES: 80");

        Assert.Equal("COINS INSUFICIENTES: 80", runtime.Platform.toasts.message);
    }

    [Fact]
    public void Progress_restored_from_its_backup_is_shown_on_screen_and_a_failed_save_too()
    {
        // The main file is cut off and the backup is whole, so only the backup can supply the
        // progress.
        File.WriteAllText(Path.Combine(folder, "prefs.json"), "{ damaged");
        File.WriteAllText(Path.Combine(folder, "prefs.json.bak"), "{ \"TotalCoins\": 75 }");

        var store = Startup.OpenStore(runtime, DataFolders.Resolve(folder));

        Assert.Equal("Your progress was restored from its backup", runtime.Platform.toasts.message);
        Assert.Contains(store, runtime.RealTime);          // retried every few seconds
        // CreateDirectory throws if a file has this name, so this also relies on OpenStore having
        // moved the damaged file away.
        Directory.CreateDirectory(Path.Combine(folder, "prefs.json"));   // a folder takes the file's place: saving fails
        store.Flush();
        Assert.StartsWith("Progress cannot be saved", runtime.Platform.toasts.message);
    }
}
