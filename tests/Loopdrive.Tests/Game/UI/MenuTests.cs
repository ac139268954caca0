using Loopdrive.Engine;
using Loopdrive.Game;

namespace Loopdrive.Tests.Game.UI;

public sealed class MenuTests : GameTest
{
    Scene OpenMenu()
    {
        GameScenes.Register(runtime.Scenes);
        runtime.LoadSceneNow(MenuScene.Name);
        host.Frame();
        return runtime.Scene;
    }

    Text CoinLabel => runtime.Scene.FindPath("Canvas/Coins/Text")!.GetComponent<Text>()!;

    [Fact]
    public void A_fresh_install_shows_no_coins_the_first_colour_bare_and_the_rest_priced_and_locked()
    {
        var scene = OpenMenu();
        host.Frame();
        Assert.Equal("x0", CoinLabel.text);
        var grid = scene.FindPath("Canvas/Store/Grid")!.transform;
        Assert.Equal(0, grid.GetChild(0).childCount);
        for (int k = 1; k < 10; k++)
        {
            Assert.Equal("x80", grid.GetChild(k).Find("Price")!.gameObject.GetComponent<Text>()!.text);
            Assert.NotNull(grid.GetChild(k).Find("Lock"));
        }
    }
}
