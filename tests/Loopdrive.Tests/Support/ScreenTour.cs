using Loopdrive.Engine;
using Loopdrive.Game;

namespace Loopdrive.Tests;

/// <summary>Every screen a player meets, the presses that bring each up, and the window shapes they are checked at.</summary>
public static class ScreenTour
{
    public static readonly Dictionary<string, (string scene, string[] taps)> Screens = new()
    {
        ["menu"] = ("Menu", []),
        ["settings"] = ("Menu", ["Canvas/Menu/SettingsButton"]),
        ["controls"] = ("Menu", ["Canvas/Menu/SettingsButton", "Canvas/Settings/List/Content/Controls"]),
        ["quit"] = ("Menu", ["Canvas/Menu/Quit"]),
        ["store"] = ("Menu", ["Canvas/Menu/StoreButton"]),
        ["store dialog"] = ("Menu", ["Canvas/Menu/StoreButton", "Canvas/Store/Grid/1"]),
        ["stages"] = ("SS", []),
        ["race"] = ("00", []),
        ["pause"] = ("00", ["Canvas/UI/PauseButton"]),
        ["pause settings"] = ("00", ["Canvas/UI/PauseButton", "Canvas/Pause/SettingsButton"]),
        ["pause controls"] = ("00", ["Canvas/UI/PauseButton", "Canvas/Pause/SettingsButton", "Canvas/Settings/List/Content/Controls"]),
    };

    /// <summary>Coins the player holds for a screen that needs them (a purchase asked about).</summary>
    static readonly Dictionary<string, int> CoinsHeld = new() { ["store dialog"] = 80 };

    public static readonly (int width, int height)[] Shapes = [(800, 600), (1280, 720), (1920, 1080), (2560, 1080), (600, 900)];

    public static TheoryData<int, int> WindowShapes()
    {
        var data = new TheoryData<int, int>();
        foreach (var (w, h) in Shapes) data.Add(w, h);
        return data;
    }

    public static TheoryData<string, int, int> ScreensAndShapes()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var screen in Screens.Keys)
            foreach (var (w, h) in Shapes) data.Add(screen, w, h);
        return data;
    }

    /// <summary>Starts the game on the screen's scene at that window size and presses the way to it.</summary>
    public static void Open(HeadlessHost host, string screen, int width, int height)
    {
        var runtime = host.Runtime;
        runtime.ScreenSize = new System.Numerics.Vector2(width, height);
        var (scene, taps) = Screens[screen];
        if (CoinsHeld.TryGetValue(screen, out int coins)) runtime.Store.SetInt(Constants.TotalCoins, coins);
        new LoopdriveGame(runtime).Begin(scene, host.FrameTime);
        host.Seconds(0.5f);
        foreach (var tap in taps)
        {
            host.Tap(tap);
            host.Seconds(1f);
        }
    }
}
