using Loopdrive.Engine;

namespace Loopdrive.Game;

/// <summary>Every scene of the game, registered by name.</summary>
public static class GameScenes
{
    public static void Register(SceneManager scenes)
    {
        scenes.Register(MenuScene.Name, MenuScene.Build);
        scenes.Register(SSScene.Name, SSScene.Build);
        StageScene.Register(scenes);
        LabScene.Register(scenes);
    }
}
